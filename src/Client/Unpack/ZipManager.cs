using System.Collections.Concurrent;
using Engine;

/// <summary>
/// The unpack worker: unpacks a queue of downloaded archives one after another on a background
/// thread and publishes its progress and outcome in class-level fields that the main thread polls
/// every frame. The queue is filled and cleared on the main thread while no run is under way.
/// Each status field is published whole; a failure's text is published before its flag.
/// </summary>
public sealed class ZipManager : ManagerTemplate<ZipManager>
{
    private static long totalsize;
    private static long loadedsize;
    private static volatile bool isdone;
    private static volatile bool iserror;
    private static volatile string msg = "";
    private static volatile StartupFailure s_failure = StartupFailure.None;
    private static readonly ConcurrentQueue<Queued> m_fileinfoQueue = new();
    private static volatile RequestFileInfo? m_currPatche;
    private static volatile string? srcPath;
    private static volatile string? destPath;
    private static volatile bool m_replace = true;

    internal static void ResetStatics()
    {
        Clear();
        m_currPatche = null;
        srcPath = null;
        destPath = null;
        m_replace = true;
    }

    /// <summary>True once an archive has failed; <see cref="message"/> then holds the failure's text. Any thread.</summary>
    public static bool isError => iserror;

    /// <summary>True once every queued archive has been unpacked. Any thread.</summary>
    public static bool isDone => isdone;

    /// <summary>Bytes of the current entry written so far. Any thread.</summary>
    public static long loadedSize => Volatile.Read(ref loadedsize);

    /// <summary>Declared size of the current entry. Any thread.</summary>
    public static long totalSize => Volatile.Read(ref totalsize);

    /// <summary>The current entry's progress text ("[archive] file"), or the failure's text after a failure. Any thread.</summary>
    public static string message => msg;

    /// <summary>The failure with its kind, published whole before <see cref="isError"/>; <see cref="StartupFailure.None"/> before any. Any thread.</summary>
    public static StartupFailure Failure => s_failure;

    /// <summary>Appends an archive (its file name inside the source folder) to the queue. Main thread, not during a run.</summary>
    public static void Enqueue(RequestFileInfo fileinfo) => m_fileinfoQueue.Enqueue(new Queued(fileinfo, null));

    /// <summary>Appends a planned archive, which is unpacked from its own cache path into its own destination. Main thread, not during a run.</summary>
    internal static void Enqueue(PlannedArchive archive) => m_fileinfoQueue.Enqueue(new Queued(archive.Entry, archive));

    /// <summary>Removes and returns the head of the queue, or none when it is empty. The worker thread during a run, the main thread otherwise.</summary>
    public static RequestFileInfo? DequeuePatches() => Dequeue()?.Info;

    /// <summary>
    /// Starts a run on a new background thread that unpacks the queued archives from
    /// <paramref name="srcpath"/> into <paramref name="destpath"/>, overwriting existing files when
    /// <paramref name="replace"/> is true. Returns at once. Main thread; one run at a time. The status
    /// fields are not reset here: call <see cref="Clear"/> before a new run is watched.
    /// </summary>
    public static void StartUnZips(string srcpath, string destpath, bool replace)
    {
        srcPath = srcpath;
        destPath = destpath;
        m_replace = replace;
        new Thread(UnpackThread) { IsBackground = true }.Start();
    }

    /// <summary>The body of a run's background thread: unpacks the queue until it is empty or an archive fails.</summary>
    public static void UnpackThread() => UnZip();

    /// <summary>Empties the queue and resets both flags, both sizes and the text. Main thread, not during a run.</summary>
    public static void Clear()
    {
        m_fileinfoQueue.Clear();
        iserror = false;
        s_failure = StartupFailure.None;
        isdone = false;
        Volatile.Write(ref loadedsize, 0);
        Volatile.Write(ref totalsize, 0);
        msg = "";
    }

    /// <summary>Nothing to set up: the queue is ready from the class's first use.</summary>
    protected override void InitManager() { }

    /// <summary>Clears the queue. Only the registered manager's end gets here, so a rejected duplicate never drops queued archives.</summary>
    protected override void OnReleaseInstance() => Clear();

    // An archive in the queue: its list entry, and its plan when it came planned.
    private sealed record Queued(RequestFileInfo Info, PlannedArchive? Plan);

    private static Queued? Dequeue() => m_fileinfoQueue.TryDequeue(out var queued) ? queued : null;

    // Each archive's completion starts the next one, on the same thread, inside the previous call.
    private static void UnZip()
    {
        var queued = Dequeue();
        var next = queued?.Info;
        m_currPatche = next;
        if (queued is null || next is null)
        {
            isdone = true;
            return;
        }
        // A planned archive is where its download was saved; a name alone resolves the way the download's did.
        string? path = queued.Plan?.CachePath;
        if (path is null && !ContainedPath.TryResolve(srcPath ?? "", next.name ?? "", out path))
        {
            Error(FailureKind.BadDocument, string.Format("The patch archive name \"{0}\" points outside {1}.", next.name, srcPath));
            return;
        }
        if (!File.Exists(path))
        {
            // Waiting for an archive that is not there would leave the poller waiting for ever.
            Log.Error(string.Format("Unpack: the archive {0} is missing", path));
            Error(FailureKind.WriteFailed, string.Format("The patch archive {0} is missing from {1}.", next.name, srcPath));
            return;
        }
        ZipTools.UnZipDir(path, queued.Plan?.Destination ?? destPath ?? "", Progress, Complete, e => Error(FailureNotice.KindOf(e), e.Message), m_replace);
    }

    private static void Progress(string filename, long size, long tsize)
    {
        Volatile.Write(ref loadedsize, size);
        Volatile.Write(ref totalsize, tsize);
        msg = filename;
    }

    private static void Error(FailureKind kind, string error)
    {
        s_failure = new StartupFailure(kind, error);
        msg = error;
        iserror = true;
    }

    private static void Complete() => UnZip();
}
