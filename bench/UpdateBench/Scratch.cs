namespace UpdateBench;

/// <summary>Folder chores between timed runs: copying a baseline, removing a run's files and flushing them to disk.</summary>
internal static class Scratch
{
    /// <summary>
    /// Copies the files below <paramref name="source"/> into <paramref name="target"/> and writes them out, so a run
    /// that starts on a large copy does not pay for its write-back (an app's own flushes would wait for it).
    /// </summary>
    public static void Copy(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        ChildProcess.Run("sync", []);
    }

    /// <summary>
    /// Removes <paramref name="folder"/> and writes out what the system still holds back, so a run never
    /// pays for the write-back of the one before it.
    /// </summary>
    public static void Clear(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        ChildProcess.Run("sync", []);
    }
}
