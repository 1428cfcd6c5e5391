/// <summary>
/// One running app per data folder: the first start claims the folder by holding its lock file open, locked, for
/// the rest of the process; a second start on the same folder finds it held and does not update beside it (two
/// unpacks into one folder, or one resuming an archive the other is still writing, would leave files broken).
/// The system drops the lock with the process however it ends, so a killed app never leaves the folder held.
/// Frame thread.
/// </summary>
public static class DataFolderLock
{
    /// <summary>The lock file's name inside the data folder; the wipe after an app upgrade keeps it.</summary>
    public const string FileName = ".instance.lock";

    private static FileStream? s_held;
    private static string? s_folder;

    // A normal end lets the folder go; the hook is set once per process.
    static DataFolderLock() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Release();

    /// <summary>The lock file of the folder claimed now; none before a claim.</summary>
    public static string? HeldPath => s_held?.Name;

    /// <summary>
    /// True when the app that held the folder before this one did not end normally (it was killed, or the device
    /// went down): the claim finds the mark that every claim leaves in the lock file and a normal end takes away.
    /// </summary>
    public static bool PreviousEndUnclean { get; private set; }

    /// <summary>
    /// Claims <paramref name="folder"/> for this process, or finds it already claimed by it. False when another
    /// process holds it.
    /// </summary>
    public static bool TryClaim(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (s_held is not null && s_folder == full) return true;
        Release();
        Directory.CreateDirectory(full);
        var path = Path.Combine(full, FileName);
        try
        {
            // An exclusive open is a lock the system holds for the process: a second open of the file fails while it lasts.
            s_held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            s_folder = full;
            PreviousEndUnclean = s_held.Length > 0;
            s_held.WriteByte(1);
            s_held.Flush();
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Lets the folder go with the mark of a normal end taken away: at the app's normal end (the process's exit
    /// hook, <see cref="AppDomain.ProcessExit"/>) and at the end of a test's world. A killed process lets it go by
    /// ending and leaves the mark.
    /// </summary>
    public static void Release()
    {
        if (s_held is { } held)
        {
            try
            {
                held.SetLength(0);
            }
            catch (IOException)
            {
                // The next start then checks the files in full, which costs time and loses nothing.
            }
            held.Dispose();
        }
        s_held = null;
        s_folder = null;
        PreviousEndUnclean = false;
    }
}
