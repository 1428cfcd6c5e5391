using System.Diagnostics;

/// <summary>
/// The I/O state of one download: the read buffer, the failure counters, and its current
/// <see cref="DownloadAttempt"/>, which owns the objects of one attempt (the HTTP request, the response body,
/// the open local file). An attempt runs from <see cref="ResetRequest"/> until it is closed; a close for a retry
/// or for the check pass makes the next attempt current, while <see cref="Close"/> ends the download's current
/// attempt with none after it. Every change of an attempt's objects, and every write into the local file,
/// happens while holding <see cref="Sync"/>: once <see cref="Close"/> returns, no attempt writes another byte.
/// Used by its <see cref="HttpRequest"/> on the main thread and on the HTTP client's worker threads.
/// </summary>
public sealed class RequestState
{
    /// <summary>The size of <see cref="BufferRead"/>: 512 KiB, what one read of the body or of the check pass takes at most.</summary>
    public const int BUFFER_SIZE = 524288;

    private int m_errorTest;
    private int m_isClose;
    private DownloadAttempt m_current;
    private byte[]? m_buffer;

    private RequestState(string httpUrl, string savePath)
    {
        this.httpUrl = httpUrl;
        SavePath = savePath;
        m_current = new DownloadAttempt(this);
    }

    /// <summary>
    /// The one buffer of this download, for every network read and every check-pass read. It is made at its
    /// first use, once the download has started, so a queued download holds none. Any thread.
    /// </summary>
    public byte[] BufferRead => LazyInitializer.EnsureInitialized(ref m_buffer, static () => new byte[BUFFER_SIZE]);

    /// <summary>Failures in a row since the last chunk was written; read by the main thread for the retry text.</summary>
    public int ErrorTest
    {
        get => Volatile.Read(ref m_errorTest);
        set => Volatile.Write(ref m_errorTest, value);
    }

    /// <summary>CRC mismatches since the download started. Worker threads only.</summary>
    public int ErrorCrcTest { get; set; }

    /// <summary>Check passes since the download started that could not read the local file. Worker threads only.</summary>
    public int ErrorCheckTest { get; set; }

    /// <summary>The full request URL of the current attempt: the same for every attempt, unless a mirror takes over. Written under <see cref="Sync"/>.</summary>
    public string httpUrl { get; internal set; }

    /// <summary>The full path of the local file.</summary>
    public string SavePath { get; }

    /// <summary>The current attempt's HTTP request, or none once closed.</summary>
    public HttpRequestMessage? Request => Current.Request;

    /// <summary>The current attempt's response body, or none.</summary>
    public Stream? ResponseStream => Current.ResponseStream;

    /// <summary>The open local file: for writing while downloading, for reading in the check pass; or none.</summary>
    public FileStream? FileStream => Current.FileStream;

    /// <summary>True from a close until the next <see cref="ResetRequest"/>; read and written with full barriers.</summary>
    public bool IsClose
    {
        get
        {
            bool closed = Volatile.Read(ref m_isClose) != 0;
            Interlocked.MemoryBarrier();
            return closed;
        }
        private set
        {
            Interlocked.MemoryBarrier();
            Volatile.Write(ref m_isClose, value ? 1 : 0);
        }
    }

    /// <summary>The attempt the download is in; an attempt that is open is always the current one. Any thread.</summary>
    internal DownloadAttempt Current
    {
        get
        {
            lock (Sync) return m_current;
        }
    }

    /// <summary>
    /// The download's lock, held by every step of its attempts. It may be held while the queue's lock is
    /// taken, never the other way round (docs/threads.md gives the whole order).
    /// </summary>
    internal Lock Sync { get; } = new();

    /// <summary>
    /// Creates the state of a download with its first attempt, which opens nothing until <see cref="ResetRequest"/>:
    /// a download waiting in the queue holds no file and no buffer. Main thread.
    /// </summary>
    public static RequestState Create(string httpUrl, string savePath) => new(httpUrl, savePath);

    /// <summary>
    /// Opens the current attempt: the local file for writing at its end (created if missing, never truncated)
    /// and a GET for the bytes from that length onwards, with HTTP/1.0 for "https". Called
    /// when the download starts and when a retry's pause is over; throws when the download has been closed. Any thread.
    /// </summary>
    public void ResetRequest()
    {
        lock (Sync)
        {
            var attempt = m_current;
            if (!attempt.Run(attempt.Open)) throw new InvalidOperationException("The download has been closed.");
            IsClose = false;
        }
    }

    /// <summary>
    /// Closes <paramref name="attempt"/> and makes a new attempt current, which opens nothing until
    /// <see cref="ResetRequest"/> (a retry) or its check pass begins. Call in a step of <paramref name="attempt"/>.
    /// </summary>
    internal DownloadAttempt CloseForNext(DownloadAttempt attempt)
    {
        lock (Sync)
        {
            Debug.Assert(attempt == m_current);
            IsClose = true;
            attempt.Close();
            m_current = new DownloadAttempt(this);
            return m_current;
        }
    }

    /// <summary>
    /// Ends the download's current attempt with none after it: its pending work and a pause under way do
    /// nothing, and the file, the response and the request are released. Any thread; safe to call more than once.
    /// </summary>
    public void Close()
    {
        lock (Sync)
        {
            IsClose = true;
            m_current.Close();
        }
    }
}
