using System.IO.Compression;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Zip archive services: unpacking an archive into a folder with progress
/// (<see cref="UnZipDir(string, string, ZipProgressHandler?, ZipCompleteHandler?, ZipErrorHandler?, bool)"/>),
/// packing a folder into an archive (<see cref="ZipFileDirectory"/>) and the CRC-32 of a file
/// (<see cref="GetFileCRC"/>). Every operation and every callback runs on the calling thread;
/// unpacking may write the entries of an archive on further threads of its own meanwhile.
/// </summary>
public static class ZipTools
{
    /// <summary>Size of the block that unpacking streams each entry through.</summary>
    internal const int BUFFER_SIZE = 262144;

    /// <summary>The pause after every written block while <see cref="isNeedSleep"/> is set.</summary>
    internal static readonly TimeSpan SLEEP_TIME = TimeSpan.FromMilliseconds(35);

    /// <summary>
    /// While true, unpacking pauses after every block it writes, so an unpack during play leaves the
    /// device's disk and CPU to the game. Written on the main thread, read by the unpacking thread
    /// after each block.
    /// </summary>
    public static volatile bool isNeedSleep;

    internal static void ResetStatics() => isNeedSleep = false;

    // More than any volume holds; declared sizes add up to at most this, so no sum of them can wrap around.
    private const long BeyondAnyVolume = 1L << 61;

    /// <summary>
    /// Unpacks the archive <paramref name="zipfilepath"/> below the folder <paramref name="unzippath"/>,
    /// checking each entry's size and CRC-32 as its data streams. The entries are written on up to
    /// all cores but one at a time, or on the calling thread alone while <see cref="isNeedSleep"/>
    /// is set; either way the callbacks run on the calling thread (the unpack worker's), one at a
    /// time, as they would for an unpack entry by entry in stored order: progress after every block
    /// of each entry in turn, then completion once, or instead the failure's message once. Returns
    /// once no thread writes any more and lets no failure out. On a failure the archive file is
    /// closed; the entries before the failing one are whole, the failing one is dropped (its target
    /// keeps what it held before; after a failing progress callback, the entry it reported may be
    /// whole) and a later one is either whole or untouched. A bad archive (its format, an entry's
    /// size or CRC-32, an entry name) is then deleted to be fetched again, while one that failed for
    /// the destination (a full disk, a folder that cannot be written) stays to be unpacked again.
    /// With <paramref name="replace"/> false an entry whose target exists is skipped. An entry whose
    /// name would leave the destination, or entries whose declared sizes, less what the files they replace
    /// already take, do not fit the destination volume's free space with <see cref="DiskSpace.MARGIN"/> to
    /// spare (which leaves the archive to be unpacked again), fail the archive before anything is written;
    /// each entry then stops at its declared size.
    /// </summary>
    public static void UnZipDir(string zipfilepath, string unzippath, ZipProgressHandler? progressHandler,
        ZipCompleteHandler? completeHandler, ZipErrorHandler? errorHandler, bool replace) =>
        UnZipDir(zipfilepath, unzippath, progressHandler, completeHandler, errorHandler is null ? null : e => errorHandler(e.Message), replace);

    /// <summary>
    /// <see cref="UnZipDir(string, string, ZipProgressHandler?, ZipCompleteHandler?, ZipErrorHandler?, bool)"/>, with the
    /// failure itself for <paramref name="failed"/>, so that the unpack worker can tell what kind of failure it was.
    /// </summary>
    internal static void UnZipDir(string zipfilepath, string unzippath, ZipProgressHandler? progressHandler,
        ZipCompleteHandler? completeHandler, Action<Exception>? failed, bool replace)
    {
        try
        {
            using var file = File.OpenHandle(zipfilepath, FileMode.Open, FileAccess.Read, FileShare.Read);
            Unpack(file, zipfilepath, unzippath, progressHandler, replace);
            // The archive file stays open while completion runs: a chain that starts the next
            // archive from here nests one level per archive.
            completeHandler?.Invoke();
        }
        catch (Exception e)
        {
            Fail(zipfilepath, failed, e);
        }
    }

    /// <summary>
    /// Packs every file below <paramref name="strDirectory"/> into the new archive <paramref name="zipedFile"/>
    /// (deflate, UTF-8 names, backslash as the folder separator inside names). Calls
    /// <paramref name="progressHandler"/> before each file is added and <paramref name="completeHandler"/>
    /// after the last one, before the archive's directory is written. Runs on the calling thread;
    /// failures reach the caller, and the archive then stays as far as it was written.
    /// </summary>
    public static void ZipFileDirectory(string strDirectory, string zipedFile, ZipProgressHandler? progressHandler, ZipCompleteHandler? completeHandler)
    {
        using var file = new FileStream(zipedFile, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        using var writer = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8);
        ZipSetp(strDirectory, writer, "", progressHandler, completeHandler);
        completeHandler?.Invoke();
    }

    /// <summary>
    /// The CRC-32 (ZIP / IEEE 802.3) of the whole file, as the unsigned 32-bit value, read in blocks
    /// of <paramref name="buffer"/>'s length. Runs on the calling thread; failures reach the caller.
    /// </summary>
    public static long GetFileCRC(string filename, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // An empty buffer would read nothing and report the CRC of an empty file.
        if (buffer.Length == 0) throw new ArgumentException("The read buffer must not be empty.", nameof(buffer));
        using var file = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        var crc = new System.IO.Hashing.Crc32();
        int read;
        while ((read = file.Read(buffer, 0, buffer.Length)) > 0) crc.Append(buffer.AsSpan(0, read));
        return crc.GetCurrentHashAsUInt32();
    }

    /// <summary>
    /// The destination that entry names are appended to: a "/" is added unless the path ends with ":/"
    /// or is "/" alone or empty. A doubled "/" addresses the same folder.
    /// </summary>
    private static string FixDestination(string unzippath) =>
        StringUtil.EndsWithNonAlloc(unzippath, "/") && StringUtil.EndsWithNonAlloc(unzippath, ":/") ? unzippath : unzippath + "/";

    // Its own frame, so that nothing of an unpacked archive but its open file stays alive while the
    // archives chained from its completion unpack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Unpack(SafeFileHandle file, string zipfilepath, string unzippath, ZipProgressHandler? progressHandler, bool replace)
    {
        var destination = FixDestination(unzippath);
        var folder = Path.GetDirectoryName(destination);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var reader = ZipReader.Open(file);
        var targets = UnpackTargets.Plan(reader.Entries, destination);
        var services = ClientServices.Installed;
        CheckRoom(services, zipfilepath, destination, StillToWrite(reader.Entries, targets, replace));
        var pacing = new UnpackPacing(() => isNeedSleep, SLEEP_TIME, services.UnpackPause);
        new UnpackRun(reader, targets, Path.GetFileNameWithoutExtension(zipfilepath), progressHandler, replace, services.UnpackThreads, pacing).Run();
    }

    // What each file entry adds to the volume: its declared size less what its target already holds, as the
    // entry replaces that file (or, without replace, leaves it be). An unpack that a full disk stopped has left
    // its first files whole; counting them again would ask the player for room that is already taken.
    private static IEnumerable<long> StillToWrite(IReadOnlyList<ZipEntryInfo> entries, UnpackTargets targets, bool replace)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            if (targets[i] is not { } target) continue;
            var existing = new FileInfo(target);
            if (!existing.Exists) yield return entries[i].Length;
            else if (replace) yield return entries[i].Length - existing.Length;
        }
    }

    // The sizes are the archive's word, which the entries are then held to: a few MiB that declare far more
    // than the volume has left are refused here instead of filling the disk.
    private static void CheckRoom(ClientServices services, string zipfilepath, string destination, IEnumerable<long> addedSizes)
    {
        long added = 0;
        foreach (long size in addedSizes) added = Math.Min(BeyondAnyVolume, added + Math.Clamp(size, 0, BeyondAnyVolume));
        long missing = services.SpaceShortfall([(destination, added)]);
        if (missing > 0)
        {
            throw new IOException(string.Format("The archive {0} adds {1} bytes to {3}, {2} more than the free space left there allows.",
                Path.GetFileName(zipfilepath), added, missing, destination));
        }
    }

    private static void Fail(string zipfilepath, Action<Exception>? failed, Exception failure)
    {
        try
        {
            failed?.Invoke(failure);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Log.Exception(failure);
        // A bad archive must be fetched again, so it goes. Any other failure is the destination's or the
        // disk's: the archive stays, and the next start unpacks it without downloading it again (its
        // CRC-32 is checked again first, so a copy that went bad on the disk is still fetched anew).
        if (failure is not InvalidDataException) return;
        try
        {
            File.Delete(zipfilepath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    private static void ZipSetp(string strDirectory, ZipArchive s, string parentPath, ZipProgressHandler? progressHandler, ZipCompleteHandler? completeHandler)
    {
        if (!strDirectory.EndsWith(Path.DirectorySeparatorChar)) strDirectory += Path.DirectorySeparatorChar;
        var paths = Directory.GetFileSystemEntries(strDirectory);
        int n = paths.Length;
        int count = 0;
        foreach (var path in paths)
        {
            var name = OwnName(path);
            if (Directory.Exists(path))
            {
                ZipSetp(path, s, parentPath + name + "\\", progressHandler, completeHandler);
                continue;
            }
            var buffer = File.ReadAllBytes(path);
            var entryName = parentPath + name;
            count++;
            progressHandler?.Invoke(entryName, count, n);
            var entry = s.CreateEntry(entryName);
            entry.LastWriteTime = DateTimeOffset.Now;
            using var stream = entry.Open();
            stream.Write(buffer);
        }
    }

    private static string OwnName(string path) => path[(path.LastIndexOfAny(['/', '\\']) + 1)..];
}
