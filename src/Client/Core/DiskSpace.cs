/// <summary>
/// Free space on the volumes the client writes to, and whether a failure means a full disk. The update
/// asks before it downloads, so a player with too little room is told how much to free instead of
/// watching a download fail part way; a write that fails for room is not worth retrying. Any thread.
/// </summary>
public static class DiskSpace
{
    /// <summary>
    /// Room kept free beyond the files themselves: the saved configuration, the copy an unpacked file is
    /// written to before it replaces the old one, the file system's own blocks.
    /// </summary>
    public const long MARGIN = 32L << 20;

    // errno values on Linux and macOS; Windows reports ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL as HRESULTs.
    private const int ENOSPC = 28;
    private const int EDQUOT_LINUX = 122;
    private const int EDQUOT_MAC = 69;
    private const int E_DISK_FULL = unchecked((int)0x80070070);
    private const int E_HANDLE_DISK_FULL = unchecked((int)0x80070027);

    /// <summary>
    /// How many bytes must be freed so that every need (a folder, which need not exist yet, and the bytes
    /// to be written below it) fits on its volume with <see cref="MARGIN"/> to spare; 0 when all fit.
    /// Needs on the same volume add up, as files that stay side by side do. A volume that cannot be
    /// measured is taken to fit: the writes themselves will tell.
    /// </summary>
    public static long Shortfall(IEnumerable<(string Folder, long Bytes)> needs)
    {
        long missing = 0;
        foreach (var volume in needs.GroupBy(n => VolumeOf(n.Folder), n => Math.Max(0, n.Bytes)))
        {
            long free;
            try
            {
                free = FreeOn(volume.Key);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                continue;
            }
            missing = SaturatingAdd(missing, Math.Max(0, SaturatingAdd(volume.Aggregate(0L, SaturatingAdd), MARGIN) - free));
        }
        return missing;
    }

    // Sizes come from lists the server writes: a sum that would wrap round must read as "far too much", never as "fits".
    private static long SaturatingAdd(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    /// <summary>True when <paramref name="failure"/>, or a failure inside it, is a write refused because the volume (or the user's quota) is full.</summary>
    public static bool IsOutOfSpace(Exception? failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is IOException && IsFullCode(e.HResult)) return true;
        }
        return false;
    }

    // The root of the volume that holds the path, which need not exist yet: its drive on Windows, elsewhere
    // the longest mount point that contains the path's nearest existing folder. An empty path is the working folder.
    private static string VolumeOf(string path)
    {
        var existing = NearestExisting(Path.GetFullPath(path.Length == 0 ? "." : path));
        if (OperatingSystem.IsWindows()) return Path.GetPathRoot(existing) ?? existing;
        var best = Path.GetPathRoot(existing) ?? "/";
        foreach (var drive in DriveInfo.GetDrives())
        {
            var root = drive.RootDirectory.FullName;
            if (root.Length > best.Length && Contains(root, existing)) best = root;
        }
        return best;
    }

    private static bool IsFullCode(int code) => code switch
    {
        ENOSPC or E_DISK_FULL or E_HANDLE_DISK_FULL => true,
        EDQUOT_LINUX => OperatingSystem.IsLinux(),
        EDQUOT_MAC => OperatingSystem.IsMacOS(),
        _ => false,
    };

    private static long FreeOn(string volume) => new DriveInfo(volume).AvailableFreeSpace;

    private static string NearestExisting(string path)
    {
        for (var folder = path; !string.IsNullOrEmpty(folder); folder = Path.GetDirectoryName(folder))
        {
            if (Directory.Exists(folder)) return folder;
        }
        return Path.GetPathRoot(path) ?? path;
    }

    private static bool Contains(string root, string path) =>
        path.StartsWith(root, StringComparison.Ordinal)
        && (root.EndsWith(Path.DirectorySeparatorChar) || path.Length == root.Length || path[root.Length] == Path.DirectorySeparatorChar);
}
