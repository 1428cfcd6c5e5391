using System.IO.Hashing;
using System.Net;
using System.Net.Security;
using System.Text;
using Engine;

/// <summary>
/// Downloads one archive into a local folder: resumes a partial copy with a byte range, checks the finished
/// file against the archive's CRC-32, and retries failures (up to <see cref="ERROR_COUNT"/> in a row, a pause
/// before each). After <see cref="Start"/> everything runs in completions of the HTTP client and of file reads
/// on thread-pool threads; the main thread only polls <see cref="GetMessage"/>, the sizes and <see cref="Status"/>.
/// <para>
/// Each completion carries the number of the attempt it was started for and does nothing once the state has
/// moved to another attempt, so a completion of a closed, retried or cleared attempt never acts on a newer one.
/// The steps that change the attempt, write to the file or report the outcome hold the state's lock, so
/// after <see cref="Dispose"/> (or the queue's clear) returns no byte is written and no callback runs.
/// </para>
/// </summary>
public sealed class HttpRequest : IDisposable
{
    /// <summary>The retry limit: failures in a row after which the download fails.</summary>
    public const int ERROR_COUNT = 60;

    /// <summary>The pause before each retry, in milliseconds.</summary>
    public const int ERROR_DELAY = 3000;

    /// <summary>How long a body read may take before the attempt counts as broken, in milliseconds.</summary>
    public const int READ_WAIT = 30000;

    /// <summary>How long the server may take to answer (connect, send the request, read the head), in milliseconds.</summary>
    public const int READ_WRITE_TIMEOUT = 20000;

    private const int CHECK_READ = RequestState.BUFFER_SIZE / 2;

    private static readonly HttpClient s_defaultClient = CreateClient(null);

    private readonly RequestState? requestState;
    private readonly RequestFileInfo requestFileInfo;
    private readonly Timings m_timings;
    private readonly string m_prepareFailure = "";
    private CompleteHandler? requestComplete;
    private ErrorHandler? requestError;
    private int m_started;
    private int m_status;
    private long m_requestFileSize;
    private long m_loadedFileSize;
    private long m_bodyEnd = -1;

    internal static void ResetStatics() => Client = s_defaultClient;

    /// <summary>
    /// Prepares the download of <paramref name="fileinfo"/> from "<paramref name="requestUrl"/>/name?ticks"
    /// into <paramref name="savePath"/> (created if missing): opens the local file and the first attempt,
    /// sends nothing. A failure to prepare leaves the request <see cref="RequestStatus.Failed"/>; starting it
    /// then reports the failure. Main thread.
    /// </summary>
    public HttpRequest(RequestFileInfo fileinfo, string requestUrl, string savePath, Timings? timings = null)
    {
        ArgumentNullException.ThrowIfNull(fileinfo);
        ArgumentNullException.ThrowIfNull(requestUrl);
        ArgumentNullException.ThrowIfNull(savePath);
        var name = fileinfo.name ?? throw new ArgumentException("The archive has no name.", nameof(fileinfo));
        requestFileInfo = fileinfo;
        m_timings = timings ?? Timings.Production;
        Status = RequestStatus.None;
        RequestFileSize = fileinfo.size;
        FileName = Path.GetFileNameWithoutExtension(name);
        var url = string.Format("{0}/{1}?{2}", requestUrl, name, DateTime.Now.Ticks);
        Directory.CreateDirectory(savePath);
        try
        {
            requestState = RequestState.Create(url, LocalPath(savePath, name));
            LoadedFileSize = requestState.FileStream!.Length;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            m_prepareFailure = e.Message;
            Error("httpManager checkFull Error: " + Describe(e));
        }
    }

    /// <summary>The phases of a download.</summary>
    public enum RequestStatus { None = 0, Request = 1, DownLoading = 2, Checking = 3, Retry = 4, Success = 5, Failed = 6 }

    /// <summary>The HTTP client every download uses; tests swap in one that trusts their own certificate.</summary>
    internal static HttpClient Client { get; set; } = s_defaultClient;

    /// <summary>The running CRC-32 (zip's CRC-32) of the check pass.</summary>
    public Crc32 CrcCoding { get; } = new();

    /// <summary>The current phase; written by the workers, readable from any thread.</summary>
    public RequestStatus Status
    {
        get => (RequestStatus)Volatile.Read(ref m_status);
        private set => Volatile.Write(ref m_status, (int)value);
    }

    /// <summary>The archive's name without folder and last extension, for display texts.</summary>
    public string FileName { get; }

    /// <summary>The expected size; once the check pass starts, the local file's actual length. Any thread.</summary>
    public long RequestFileSize
    {
        get => Volatile.Read(ref m_requestFileSize);
        private set => Volatile.Write(ref m_requestFileSize, value);
    }

    /// <summary>Bytes in the local file while downloading; bytes checked during the check pass. Any thread.</summary>
    public long LoadedFileSize
    {
        get => Volatile.Read(ref m_loadedFileSize);
        private set => Volatile.Write(ref m_loadedFileSize, value);
    }

    /// <summary>True exactly when the download has succeeded. Any thread.</summary>
    public bool IsDone => Status == RequestStatus.Success;

    /// <summary>
    /// Builds an HTTP client for downloads: no decompression (a byte range counts the bytes as stored), no
    /// cookies, no overall time-out (each step has its own). Certificates are validated the standard way
    /// unless <paramref name="validate"/> replaces that check.
    /// </summary>
    internal static HttpClient CreateClient(RemoteCertificateValidationCallback? validate) =>
        new(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = validate },
        })
        { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>
    /// Begins the first attempt and returns at once; <paramref name="complete"/> or <paramref name="error"/>
    /// is called later on a worker thread (either may be none). A request is started once; one that was
    /// closed before it started stays as it is. Main thread, or the worker that finished the previous download.
    /// </summary>
    public void Start(CompleteHandler? complete, ErrorHandler? error)
    {
        if (Interlocked.Exchange(ref m_started, 1) != 0)
            throw new InvalidOperationException("A download starts once; make a new one to download the file again.");
        requestComplete = complete;
        requestError = error;
        try
        {
            var state = requestState ?? throw new InvalidOperationException(
                $"The download of {requestFileInfo.name} could not be prepared: {m_prepareFailure}");
            int attempt;
            lock (state.Sync)
            {
                if (state.IsClose) return;
                state.ErrorTest = 0;
                state.ErrorCrcTest = 0;
                Status = RequestStatus.Request;
                attempt = state.Attempt;
            }
            BeginResponse(state, attempt);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Error("httpManager start Error: " + Describe(e));
        }
    }

    /// <summary>
    /// The display text for the current phase (from <paramref name="logConfig"/>, which must hold the keys
    /// <see cref="MessageKeys.Request"/>, <see cref="MessageKeys.DownLoading"/>, <see cref="MessageKeys.Checking"/>
    /// and <see cref="MessageKeys.Retry"/>) and the progress ratio in <paramref name="process"/>. Main thread.
    /// </summary>
    public string GetMessage(IReadOnlyDictionary<string, string> logConfig, out float process)
    {
        long loaded = LoadedFileSize, total = RequestFileSize;
        switch (Status)
        {
            case RequestStatus.Request:
                process = ProgressRatio.Of(loaded, total);
                return string.Format(logConfig[MessageKeys.Request], FileName, loaded / 1024, total / 1024);
            case RequestStatus.DownLoading:
                process = ProgressRatio.Of(loaded, total);
                return string.Format(logConfig[MessageKeys.DownLoading], loaded / 1024, total / 1024, FileName);
            case RequestStatus.Checking:
                process = ProgressRatio.Of(loaded, total);
                return string.Format(logConfig[MessageKeys.Checking], FileName, loaded / 1024, total / 1024);
            case RequestStatus.Retry:
                int errors = requestState?.ErrorTest ?? 0;
                process = (float)errors / ERROR_COUNT;
                return string.Format(logConfig[MessageKeys.Retry], FileName, errors, ERROR_COUNT);
            case RequestStatus.Success:
            case RequestStatus.Failed:
                process = 1;
                return "";
            default:
                process = 0;
                return "";
        }
    }

    /// <summary>The local file's length after flushing it; 0 when no file is open. Main thread.</summary>
    public long GetLocalFileSize()
    {
        var state = requestState;
        if (state is null) return 0;
        lock (state.Sync)
        {
            var file = state.FileStream;
            if (file is null) return 0;
            file.Flush();
            return file.Length;
        }
    }

    /// <summary>Closes the download for good: its pending work does nothing, its file is released. Any thread.</summary>
    public void Dispose() => requestState?.Close();

    // The name comes from the server: it may name a sub-folder, but never a place outside the download folder.
    private static string LocalPath(string savePath, string name) =>
        ContainedPath.TryResolve(savePath, name, out var path) ? path
            : throw new IOException($"The archive name \"{name}\" points outside the download folder {Path.GetFullPath(savePath)}.");

    private void BeginResponse(RequestState state, int attempt)
    {
        HttpRequestMessage message;
        CancellationToken abort;
        lock (state.Sync)
        {
            if (state.Attempt != attempt) return;
            message = state.Request!;
            abort = state.AbortToken;
        }
        var sent = Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, abort);
        sent.WaitAsync(m_timings.ResponseTimeout).ContinueWith(
            answered => ResponseCallback(answered, sent, state, attempt), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void ResponseCallback(Task<HttpResponseMessage> answered, Task<HttpResponseMessage> sent, RequestState state, int attempt)
    {
        if (!IsCurrent(state, attempt))
        {
            DisposeWhenDone(sent);
            return;
        }
        HttpResponseMessage response;
        try
        {
            response = Answer(answered, sent);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // Nothing left past the end of the local copy: it is complete, so check it.
                response.Dispose();
                DownloadSuccess(state, attempt);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                response.Dispose();
                throw new HttpRequestException(
                    $"Response status code does not indicate success: {(int)response.StatusCode} ({response.ReasonPhrase}).", null, response.StatusCode);
            }
            if (!TakeResponse(state, attempt, response)) return;
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException)
        {
            Fail(state, attempt, e, "httpManager ResponseCallback0 Error: ");
            return;
        }
        catch (Exception e)
        {
            Fail(state, attempt, e, "httpManager ResponseCallback1 Error: ");
            return;
        }
        BeginRead(state, attempt);
    }

    private HttpResponseMessage Answer(Task<HttpResponseMessage> answered, Task<HttpResponseMessage> sent)
    {
        try
        {
            return answered.GetAwaiter().GetResult();
        }
        catch (TimeoutException e)
        {
            DisposeWhenDone(sent);
            throw new TimeoutException($"The server did not answer within {m_timings.ResponseTimeout.TotalMilliseconds} ms.", e);
        }
    }

    private bool TakeResponse(RequestState state, int attempt, HttpResponseMessage response)
    {
        lock (state.Sync)
        {
            if (state.Attempt != attempt)
            {
                response.Dispose();
                return false;
            }
            state.SetResponse(response, response.Content.ReadAsStream());
            var file = state.FileStream!;
            if (response.StatusCode != HttpStatusCode.PartialContent && state.RangeStart > 0)
            {
                // The server ignored the range and sends the whole file: appending it would corrupt the copy.
                Log.Info(string.Format("{0}: the server sent the whole file instead of the bytes from {1}; starting again from byte 0", FileName, state.RangeStart));
                file.SetLength(0);
            }
            m_bodyEnd = response.Content.Headers.ContentLength is long length ? file.Length + length : -1;
            LoadedFileSize = file.Length;
            Status = RequestStatus.DownLoading;
            return true;
        }
    }

    private void BeginRead(RequestState state, int attempt)
    {
        try
        {
            while (true)
            {
                Stream body;
                CancellationToken abort;
                lock (state.Sync)
                {
                    if (state.Attempt != attempt) return;
                    body = state.ResponseStream!;
                    abort = state.AbortToken;
                }
                var read = body.ReadAsync(state.BufferRead, abort);
                if (!read.IsCompleted)
                {
                    var pending = read.AsTask();
                    state.PendingRead = pending;
                    pending.WaitAsync(m_timings.ReadWait).ContinueWith(
                        done => ReadCallback(done, state, attempt), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
                    return;
                }
                if (!TakeChunk(read.GetAwaiter().GetResult(), state, attempt, synchronously: true)) return;
            }
        }
        catch (Exception e)
        {
            Fail(state, attempt, e, "httpManager ReadCallback1 Error: ");
        }
    }

    private void ReadCallback(Task<int> done, RequestState state, int attempt)
    {
        if (!IsCurrent(state, attempt)) return;
        try
        {
            if (done.Exception?.InnerException is TimeoutException)
            {
                Log.Error("result.AsyncWaitHandle.WaitOne time out");
                throw new TimeoutException($"No data from the server for {m_timings.ReadWait.TotalMilliseconds} ms.");
            }
            if (!TakeChunk(done.GetAwaiter().GetResult(), state, attempt, synchronously: false)) return;
        }
        catch (Exception e)
        {
            Fail(state, attempt, e, "httpManager ReadCallback1 Error: ");
            return;
        }
        BeginRead(state, attempt);
    }

    // Writes one chunk; true when the next read should begin. At the end of the body it moves on itself.
    private bool TakeChunk(int n, RequestState state, int attempt, bool synchronously)
    {
        bool complete;
        lock (state.Sync)
        {
            if (state.Attempt != attempt) return false;
            if (n > 0)
            {
                state.FileStream!.Write(state.BufferRead, 0, n);
                LoadedFileSize += n;
                state.ErrorTest = 0;
            }
            complete = m_bodyEnd < 0 || LoadedFileSize >= m_bodyEnd;
        }
        if (synchronously) Log.Info(string.Format("read0:{0} IsCompleted:{1} CompletedSynchronously:{2}", n, true, true));
        if (n > 0) return true;
        Log.Info(string.Format("read1:{0} IsCompleted:{1} CompletedSynchronously:{2}", n, true, synchronously));
        // A body that ended with every announced byte is whole: check it now, no retry round trip.
        if (complete) DownloadSuccess(state, attempt);
        else RetryError(state, attempt);
        return false;
    }

    private void Fail(RequestState state, int attempt, Exception e, string prefix)
    {
        if (!IsCurrent(state, attempt)) return;
        Log.Exception(e);
        if (state.ErrorTest < ERROR_COUNT) RetryError(state, attempt);
        else Error(prefix + Describe(e), state, attempt);
    }

    private void RetryError(RequestState state, int attempt) => CloseThenRetry(state, attempt, fromZero: false);

    // Deletes the local copy and retries, so the file comes again from byte 0.
    private void RestartFromZero(RequestState state, int attempt) => CloseThenRetry(state, attempt, fromZero: true);

    private void CloseThenRetry(RequestState state, int attempt, bool fromZero)
    {
        int closed;
        Task pending;
        lock (state.Sync)
        {
            if (state.Attempt != attempt) return;
            state.Close();
            if (fromZero)
            {
                DeleteLocalFile(state);
                state.ErrorTest = 0;
            }
            closed = state.Attempt;
            pending = state.PendingRead;
        }
        PauseThenRetry(state, closed, pending);
    }

    private void PauseThenRetry(RequestState state, int closed, Task pending)
    {
        // The abandoned attempt's last read must be over before a new attempt reads into the same buffer.
        var readOver = pending.ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        Task.WhenAll(Task.Delay(m_timings.RetryPause), readOver).ContinueWith(
            _ => Retry(state, closed), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Retry(RequestState state, int closed)
    {
        try
        {
            int next;
            lock (state.Sync)
            {
                // Closed for good during the pause (the queue was cleared): stay closed.
                if (state.Attempt != closed) return;
                Status = RequestStatus.Retry;
                state.ErrorTest++;
                Log.Info(string.Format("RetryError :{0}", state.ErrorTest));
                state.ResetRequest();
                next = state.Attempt;
            }
            BeginResponse(state, next);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Error("httpManager RetryError: " + Describe(e), state, closed);
        }
    }

    private void DownloadSuccess(RequestState state, int attempt)
    {
        int check;
        lock (state.Sync)
        {
            if (state.Attempt != attempt) return;
            state.Close();
            check = state.Attempt;
        }
        FileStream file;
        try
        {
            lock (state.Sync)
            {
                if (state.Attempt != check) return;
                CrcCoding.Reset();
                Status = RequestStatus.Checking;
                file = state.OpenForCheck();
                RequestFileSize = file.Length;
                LoadedFileSize = 0;
            }
        }
        catch (Exception e)
        {
            CheckFailed(state, check, e);
            return;
        }
        CrcCallback(state, check, file);
    }

    // The check pass reads the finished file, which is normally still in the page cache: plain reads in a loop
    // on this worker beat a thread hop per chunk, and half-buffer reads keep the bytes in the core's cache
    // between the read and the hashing. Each chunk still stops at once when the attempt was closed.
    private void CrcCallback(RequestState state, int check, FileStream file)
    {
        try
        {
            int n;
            do
            {
                if (!IsCurrent(state, check)) return;
                n = file.Read(state.BufferRead, 0, CHECK_READ);
                LoadedFileSize += n;
                CrcCoding.Append(state.BufferRead.AsSpan(0, n));
            }
            while (n > 0);
        }
        catch (Exception e)
        {
            CheckFailed(state, check, e);
            return;
        }
        CheckVerdict(state, check);
    }

    // At the end of the file: a match completes; the first mismatch fetches the file again, the second fails.
    private void CheckVerdict(RequestState state, int check)
    {
        uint crc = CrcCoding.GetCurrentHashAsUInt32();
        CrcCoding.Reset();
        int verdict;
        lock (state.Sync)
        {
            if (state.Attempt != check) return;
            state.Close();
            verdict = state.Attempt;
        }
        if (crc == requestFileInfo.crc) Complete(state, verdict);
        else if (state.ErrorCrcTest < 1)
        {
            state.ErrorCrcTest++;
            Log.Info(string.Format("{0}: CRC-32 {1} where {2} was expected; downloading it again", FileName, crc, requestFileInfo.crc));
            RestartFromZero(state, verdict);
        }
        else FailCorrupt(state, verdict, crc);
    }

    private void CheckFailed(RequestState state, int check, Exception e)
    {
        if (!IsCurrent(state, check)) return;
        Log.Exception(e);
        RestartFromZero(state, check);
    }

    private void FailCorrupt(RequestState state, int verdict, uint crc)
    {
        // A copy that failed its check twice is never passed on as downloaded, nor kept to be resumed.
        lock (state.Sync)
        {
            if (state.Attempt != verdict) return;
            DeleteLocalFile(state);
        }
        Error(string.Format("httpManager CrcCallback Error: {0} failed its CRC-32 check twice (the file gave {1}, the patch list says {2}); the file was deleted.",
            requestFileInfo.name, crc, requestFileInfo.crc), state, verdict);
    }

    private void Complete(RequestState state, int verdict)
    {
        lock (state.Sync)
        {
            if (state.Attempt != verdict) return;
            Status = RequestStatus.Success;
            // Reported under the lock: a close that returns has either seen the hand-over to the next
            // download finish or stopped it from happening.
            requestComplete?.Invoke();
        }
    }

    private void Error(string message, RequestState state, int attempt)
    {
        lock (state.Sync)
        {
            if (state.Attempt != attempt) return;
            state.Close();
            Status = RequestStatus.Failed;
            requestError?.Invoke(message);
        }
    }

    // Failures outside any attempt: preparing or starting the download.
    private void Error(string message)
    {
        requestState?.Close();
        Status = RequestStatus.Failed;
        requestError?.Invoke(message);
    }

    private static bool IsCurrent(RequestState state, int attempt)
    {
        lock (state.Sync) return state.Attempt == attempt;
    }

    private static void DeleteLocalFile(RequestState state)
    {
        try
        {
            File.Delete(state.SavePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    private static void DisposeWhenDone(Task<HttpResponseMessage> sent) =>
        sent.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            else _ = t.Exception;
        }, TaskScheduler.Default);

    private static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException) text.Append(" ---> ").Append(inner.Message);
        return text.Append('\n').Append(e.StackTrace).ToString();
    }

    /// <summary>The waits of a download; tests shorten them, production uses <see cref="Production"/>.</summary>
    /// <param name="RetryPause">The pause before each retry.</param>
    /// <param name="ReadWait">How long one body read may take.</param>
    /// <param name="ResponseTimeout">How long the server may take to answer a request.</param>
    public sealed record Timings(TimeSpan RetryPause, TimeSpan ReadWait, TimeSpan ResponseTimeout)
    {
        /// <summary>3 s before each retry, 30 s per read, 20 s for the answer.</summary>
        public static Timings Production { get; } = new(
            TimeSpan.FromMilliseconds(ERROR_DELAY), TimeSpan.FromMilliseconds(READ_WAIT), TimeSpan.FromMilliseconds(READ_WRITE_TIMEOUT));
    }
}
