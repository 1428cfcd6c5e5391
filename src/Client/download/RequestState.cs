using System.Net;
using System.Net.Http.Headers;
using Engine;

/// <summary>
/// The I/O of one download: the read buffer, the failure counters, and the objects of the current attempt
/// (the HTTP request, the response body, the open local file). An attempt runs from <see cref="ResetRequest"/>
/// to the next <see cref="Close"/>; each of the two moves to a new <see cref="Attempt"/> number, so work that
/// was started for an earlier number knows it is stale. Every change of the attempt's objects, and every
/// write into the local file, happens while holding <see cref="Sync"/>: once <see cref="Close"/> returns, no
/// earlier attempt writes another byte. Used by its <see cref="HttpRequest"/> on the main thread and on the
/// HTTP client's worker threads.
/// </summary>
public sealed class RequestState
{
    public const int BUFFER_SIZE = 524288;

    private int m_errorTest;
    private int m_isClose;
    private int m_attempt;
    private HttpResponseMessage? m_response;
    private CancellationTokenSource m_abort = new();

    private RequestState(string httpUrl, string savePath)
    {
        this.httpUrl = httpUrl;
        SavePath = savePath;
    }

    /// <summary>The one buffer of this download, for every network read and every check-pass read.</summary>
    public byte[] BufferRead { get; } = new byte[BUFFER_SIZE];

    /// <summary>Failures in a row since the last chunk was written; read by the main thread for the retry text.</summary>
    public int ErrorTest
    {
        get => Volatile.Read(ref m_errorTest);
        set => Volatile.Write(ref m_errorTest, value);
    }

    /// <summary>CRC mismatches since the download started. Worker threads only.</summary>
    public int ErrorCrcTest { get; set; }

    /// <summary>The full request URL, the same for every attempt.</summary>
    public string httpUrl { get; }

    /// <summary>The full path of the local file.</summary>
    public string SavePath { get; }

    /// <summary>The current attempt's HTTP request, or none once closed.</summary>
    public HttpRequestMessage? Request { get; private set; }

    /// <summary>The current attempt's response body, or none.</summary>
    public Stream? ResponseStream { get; private set; }

    /// <summary>The open local file: for writing while downloading, for reading in the check pass; or none.</summary>
    public FileStream? FileStream { get; private set; }

    /// <summary>True from <see cref="Close"/> until the next <see cref="ResetRequest"/>; read and written with full barriers.</summary>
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

    /// <summary>The number of the current attempt; it changes with every open and every close. Read it under <see cref="Sync"/>.</summary>
    internal int Attempt => m_attempt;

    /// <summary>Held while the attempt's objects change and while a chunk is written to the local file.</summary>
    internal Lock Sync { get; } = new();

    /// <summary>Cancelled when the current attempt is closed; every network operation of the attempt runs under it.</summary>
    internal CancellationToken AbortToken { get; private set; }

    /// <summary>The first byte this attempt asked for: the local file's length when it was prepared.</summary>
    internal long RangeStart { get; private set; }

    /// <summary>
    /// The read of this download that is still running, if any. A new attempt waits for it to end, so that
    /// a late read of an abandoned attempt never lands in the buffer the new one uses.
    /// </summary>
    internal Task PendingRead { get; set; } = Task.CompletedTask;

    /// <summary>Creates the state with its buffer and prepares the first attempt (opens the local file). Main thread.</summary>
    public static RequestState Create(string httpUrl, string savePath)
    {
        var state = new RequestState(httpUrl, savePath);
        state.ResetRequest();
        return state;
    }

    /// <summary>
    /// Prepares a new attempt: opens the local file for writing at its end (created if missing, never
    /// truncated) and a GET for the bytes from that length onwards, with keep-alive off and HTTP/1.0 for
    /// "https". Any thread.
    /// </summary>
    public void ResetRequest()
    {
        lock (Sync)
        {
            var file = new FileStream(SavePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
            try
            {
                file.Seek(0, SeekOrigin.End);
                Request = NewRequest(file.Length);
            }
            catch
            {
                file.Dispose();
                throw;
            }
            FileStream = file;
            RangeStart = file.Length;
            m_abort = new CancellationTokenSource();
            AbortToken = m_abort.Token;
            m_attempt++;
            IsClose = false;
        }
    }

    /// <summary>Takes the current attempt's response and its body stream. Call under <see cref="Sync"/>.</summary>
    internal void SetResponse(HttpResponseMessage response, Stream body)
    {
        m_response = response;
        ResponseStream = body;
    }

    /// <summary>Opens the local file for the check pass. Call under <see cref="Sync"/> after <see cref="Close"/>.</summary>
    internal FileStream OpenForCheck()
    {
        FileStream = new FileStream(SavePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
        return FileStream;
    }

    /// <summary>
    /// Ends the current attempt: marks the state closed, aborts the network operations and releases the
    /// file, the response and the request. Each release that fails is logged and the rest still run. Any thread;
    /// safe to call more than once.
    /// </summary>
    public void Close()
    {
        lock (Sync)
        {
            IsClose = true;
            m_attempt++;
            Release(() => m_abort.Cancel());
            Release(() => FileStream?.Dispose());
            FileStream = null;
            Release(() =>
            {
                ResponseStream?.Dispose();
                m_response?.Dispose();
            });
            ResponseStream = null;
            m_response = null;
            Release(() => Request?.Dispose());
            Request = null;
        }
    }

    private HttpRequestMessage NewRequest(long from)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, httpUrl);
        if (StringUtil.StartsWithNonAlloc(httpUrl, "https"))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        // One connection per attempt: a retry never lands on a connection that has just failed.
        request.Headers.ConnectionClose = true;
        request.Headers.Range = new RangeHeaderValue(from, null);
        return request;
    }

    private static void Release(Action release)
    {
        try { release(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
