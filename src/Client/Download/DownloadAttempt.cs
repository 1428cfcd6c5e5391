using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Engine;

/// <summary>
/// One attempt of a download and everything it opened: the HTTP request with its response, the response's
/// body stream and the local file open for writing; or, for the check pass, the local file open for reading.
/// A retry is a new attempt, made when the previous one closes: it waits out the pause with nothing open, then
/// <see cref="RequestState.ResetRequest"/> opens its file and request.
/// <para>
/// Every step of an attempt runs through <see cref="Run"/>, under its download's lock, and is refused once the
/// attempt is closed. Work begun for an attempt (a send, a read, a pause) captures it, so a completion that
/// arrives after the close does nothing; once <see cref="Close"/> returns, no step of the attempt runs again,
/// no byte is written and no callback is made for it. The members below that change the attempt's objects
/// are called only from within its steps.
/// </para>
/// </summary>
internal sealed class DownloadAttempt
{
    private readonly Lock m_sync;
    private readonly CancellationTokenSource m_abort = new();
    private HttpResponseMessage? m_response;
    private bool m_closed;

    /// <summary>Makes an attempt of <paramref name="state"/>'s download that has nothing open yet.</summary>
    public DownloadAttempt(RequestState state)
    {
        State = state;
        m_sync = state.Sync;
        Abort = m_abort.Token;
    }

    /// <summary>The download's I/O state: its buffer, its failure counters, its URL and local path.</summary>
    public RequestState State { get; }

    /// <summary>Cancelled when the attempt closes; the attempt's send, reads and pause all run under it.</summary>
    public CancellationToken Abort { get; }

    /// <summary>The GET of this attempt, or none before it is opened and after it is closed.</summary>
    public HttpRequestMessage? Request { get; private set; }

    /// <summary>The response's body stream, or none.</summary>
    public Stream? ResponseStream { get; private set; }

    /// <summary>The open local file: for writing while downloading, for reading in the check pass; or none.</summary>
    public FileStream? FileStream { get; private set; }

    /// <summary>The first byte this attempt asked for: the local file's length when the attempt was opened.</summary>
    public long RangeStart { get; private set; }

    /// <summary>How fast this attempt's body comes, against the transport's floor; none before the response.</summary>
    public BodyPace? Pace { get; set; }

    /// <summary>The local file's length at which the body is whole, or -1 when the response announced no length.</summary>
    public long BodyEnd { get; set; } = -1;

    /// <summary>
    /// The attempt's read that has not completed yet, if any. The next attempt waits for it to end, so that a
    /// late read of an abandoned attempt never lands in the buffer the next one uses.
    /// </summary>
    public Task<int> PendingRead { get; private set; } = Task.FromResult(0);

    /// <summary>Runs <paramref name="step"/> under the download's lock unless the attempt is closed; false when it refused. Any thread.</summary>
    public bool Run(Action step)
    {
        lock (m_sync)
        {
            if (m_closed) return false;
            step();
            return true;
        }
    }

    /// <summary>Runs <paramref name="step"/> like <see cref="Run(Action)"/> and hands out what it gave.</summary>
    public bool Run<T>(Func<T> step, out T result)
    {
        lock (m_sync)
        {
            if (m_closed)
            {
                result = default!;
                return false;
            }
            result = step();
            return true;
        }
    }

    /// <summary>
    /// Opens the local file for writing at its end (created if missing, never truncated) and a GET for the
    /// bytes from that length onwards, on a kept-alive connection, with HTTP/1.0 for "https". An attempt opens once.
    /// </summary>
    public void Open()
    {
        Debug.Assert(m_sync.IsHeldByCurrentThread);
        if (Request is not null || FileStream is not null) throw new InvalidOperationException("An attempt is opened once.");
        var file = new FileStream(State.SavePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, bufferSize: 0);
        try
        {
            file.Seek(0, SeekOrigin.End);
            Request = NewRequest(State.httpUrl, file.Length);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        FileStream = file;
        RangeStart = file.Length;
    }

    /// <summary>Takes the response and its body stream; both are released when the attempt closes.</summary>
    public void TakeResponse(HttpResponseMessage response)
    {
        Debug.Assert(m_sync.IsHeldByCurrentThread);
        m_response = response;
        ResponseStream = response.Content.ReadAsStream();
    }

    /// <summary>
    /// Begins the next read of the body into <paramref name="buffer"/>. True, with the count in
    /// <paramref name="read"/>, when it completed at once; false when it goes on as <see cref="PendingRead"/>.
    /// </summary>
    public bool TryReadBody(byte[] buffer, out int read)
    {
        Debug.Assert(m_sync.IsHeldByCurrentThread);
        var reading = ResponseStream!.ReadAsync(buffer, Abort);
        if (reading.IsCompleted)
        {
            read = reading.GetAwaiter().GetResult();
            return true;
        }
        PendingRead = reading.AsTask();
        read = 0;
        return false;
    }

    /// <summary>Opens the local file for reading, for the check pass.</summary>
    public FileStream OpenForCheck()
    {
        Debug.Assert(m_sync.IsHeldByCurrentThread);
        FileStream = new FileStream(State.SavePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0, FileOptions.SequentialScan);
        return FileStream;
    }

    /// <summary>
    /// Ends the attempt: refuses its later steps, cancels its network work and its pause, and releases the
    /// file, the response and the request. Each release that fails is logged and the rest still run. Any
    /// thread; a second call does nothing.
    /// </summary>
    public void Close()
    {
        lock (m_sync)
        {
            if (m_closed) return;
            // Closed before the cancellation runs its callbacks: a pause that ends there finds the attempt refusing.
            m_closed = true;
            Release(m_abort.Cancel);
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

    private static HttpRequestMessage NewRequest(string httpUrl, long from)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, httpUrl);
        if (StringUtil.StartsWithNonAlloc(httpUrl, "https"))
        {
            request.Version = HttpVersion.Version10;
            request.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
        }
        // The connection stays open for the next request: an archive after the documents, or the next archive,
        // takes it instead of paying a new handshake. A connection that failed is never reused: the pool drops a
        // connection whose request failed, and closing a body before its end closes its connection.
        request.Headers.Range = new RangeHeaderValue(from, null);
        return request;
    }

    private static void Release(Action release)
    {
        try { release(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
