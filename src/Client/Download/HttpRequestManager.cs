using Engine;

/// <summary>
/// The download queue: runs <see cref="HttpRequest"/>s one after another, first in, first out. The main thread
/// queues, starts the first one, clears and polls; each later start comes from the completion of the previous
/// download on its worker thread. The queue and the current download are guarded by one lock, and a finished
/// download hands over to the next one inside it, so <see cref="isDone"/> never reads true between two files.
/// A download's lock may be held when this lock is taken (the hand-over), never the reverse: no other lock
/// is taken under this one, and <see cref="Clear"/> closes the downloads only after letting go of it
/// (docs/threads.md). There is one queue per process; the scene component only clears it when destroyed.
/// </summary>
public sealed class HttpRequestManager : ManagerTemplate<HttpRequestManager>
{
    private static readonly Lock s_lock = new();
    private static readonly Queue<HttpRequest> m_requestQueue = new();
    private static HttpRequest? m_currHttpRequest;
    private static volatile StartupFailure s_failure = StartupFailure.None;
    private static volatile bool s_isError;

    internal static void ResetStatics() => Reset();

    /// <summary>The text of the last download error, empty when there is none; published before <see cref="isError"/>. Any thread.</summary>
    public static string errorMsg => s_failure.Text;

    /// <summary>The same text as <see cref="errorMsg"/>.</summary>
    public static string errorMessage => s_failure.Text;

    /// <summary>The last download error with its kind, published whole before <see cref="isError"/>; <see cref="StartupFailure.None"/> when there is none. Any thread.</summary>
    public static StartupFailure Failure => s_failure;

    /// <summary>True once a download has failed, until <see cref="Clear"/>. Any thread.</summary>
    public static bool isError => s_isError;

    /// <summary>
    /// True when no download is current, or the current one has succeeded and nothing is queued behind it.
    /// Before the first <see cref="StartRequest"/> it is true even with files queued. Any thread.
    /// </summary>
    public static bool isDone
    {
        get
        {
            lock (s_lock) return m_currHttpRequest is null || (m_currHttpRequest.IsDone && m_requestQueue.Count == 0);
        }
    }

    /// <summary>Bytes of the current download, else of the next queued one (its resume point), else 0. Any thread.</summary>
    public static long loadedSize => Described()?.LoadedFileSize ?? 0;

    /// <summary>Expected size of the current download, else of the next queued one, else 0. Any thread.</summary>
    public static long totalSize => Described()?.RequestFileSize ?? 0;

    /// <summary>
    /// Prepares the download of <paramref name="info"/>, with the installed client services' waits, and queues it;
    /// it opens and sends nothing until it starts. Main thread.
    /// </summary>
    public static void EnqueueRequest(RequestFileInfo info, string requesturl, string savepath) => Queue(new HttpRequest(info, requesturl, savepath));

    /// <summary>Prepares the download of a planned archive and queues it, as <see cref="EnqueueRequest"/> does. Main thread.</summary>
    internal static void Enqueue(PlannedArchive archive) => Queue(new HttpRequest(archive));

    /// <summary>
    /// Makes the head of the queue current and starts it; with an empty queue no download is current. Main
    /// thread for the first one; later ones run on the worker that finished the previous download.
    /// </summary>
    public static void StartRequest()
    {
        HttpRequest? next, previous;
        lock (s_lock)
        {
            previous = m_currHttpRequest;
            next = DequeueRequest();
            m_currHttpRequest = next;
        }
        previous?.Dispose();
        next?.Start(Complete, message => Error(next, message));
    }

    /// <summary>
    /// Stops the current download for good (its pending work does nothing), drops every queued one, and
    /// forgets the last error. The stopped download stays current, so the flags and sizes still
    /// describe it until the next <see cref="StartRequest"/>. Main thread.
    /// </summary>
    public static void Clear()
    {
        HttpRequest? current;
        HttpRequest[] dropped;
        lock (s_lock)
        {
            current = m_currHttpRequest;
            dropped = [.. m_requestQueue];
            m_requestQueue.Clear();
        }
        current?.Dispose();
        foreach (var request in dropped) request.Dispose();
        s_isError = false;
        s_failure = StartupFailure.None;
    }

    /// <summary>
    /// <see cref="Clear"/>, and forgets the stopped download as well, so that the sizes describe the queue's head
    /// again, as before the first start: for an update that begins anew after a failure. Main thread.
    /// </summary>
    public static void Reset()
    {
        Clear();
        lock (s_lock) m_currHttpRequest = null;
    }

    /// <summary>True while the current download retries after a failure (<see cref="HttpRequest.IsRetrying"/>). Any thread.</summary>
    public static bool IsRetrying
    {
        get
        {
            lock (s_lock) return m_currHttpRequest?.IsRetrying == true;
        }
    }

    /// <summary>
    /// Stops the current download if it is retrying (<see cref="HttpRequest.Stop"/>): it fails, and the queue
    /// reports the failure as it reports any other. False when there was nothing to stop. Main thread.
    /// </summary>
    public static bool StopRetrying()
    {
        HttpRequest? current;
        lock (s_lock) current = m_currHttpRequest;
        return current?.Stop() == true;
    }

    /// <summary>The current download's text and progress ratio; the empty text and 0 when none is current. Main thread.</summary>
    public static string GetMessage(IReadOnlyDictionary<string, string> logConfig, out float process)
    {
        HttpRequest? current;
        lock (s_lock) current = m_currHttpRequest;
        if (current is not null) return current.GetMessage(logConfig, out process);
        process = 0;
        return "";
    }

    /// <summary>Nothing to set up: the queue is ready from the class's first use.</summary>
    protected override void InitManager() { }

    /// <summary>Clears the queue. Only the registered manager's end gets here, so a rejected duplicate never stops the downloads.</summary>
    protected override void OnReleaseInstance() => Clear();

    private static void Queue(HttpRequest request)
    {
        lock (s_lock) m_requestQueue.Enqueue(request);
    }

    // Call under s_lock.
    private static HttpRequest? DequeueRequest() => m_requestQueue.TryDequeue(out var request) ? request : null;

    private static HttpRequest? Described()
    {
        lock (s_lock) return m_currHttpRequest ?? (m_requestQueue.TryPeek(out var head) ? head : null);
    }

    private static void Complete() => StartRequest();

    private static void Error(HttpRequest failed, string message)
    {
        s_failure = new StartupFailure(failed.FailureKind, message);
        s_isError = true;
    }
}
