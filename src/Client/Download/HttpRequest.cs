using System.Globalization;
using System.IO.Hashing;
using System.Net;
using System.Text;
using Engine;

/// <summary>
/// Downloads one archive into a local folder: resumes a partial copy with a byte range, checks the finished
/// file against the archive's CRC-32 and, when its list gives one, its SHA-256, and retries failures (up to <see cref="ERROR_COUNT"/> in a row, a pause
/// before each). On a patch site with mirrors a failure moves the download to the next copy (<see cref="SiteCopies"/>),
/// where it resumes its byte range at once, without the pause; so does a copy that sends far too slowly while a
/// copy is left that has not been tried. After <see cref="Start"/> everything runs in completions of the HTTP client and of file reads
/// on thread-pool threads; the main thread only polls <see cref="GetMessage"/>, the sizes and <see cref="Status"/>.
/// <para>
/// The work is done in attempts (<see cref="DownloadAttempt"/>): one request with its response, or the check
/// pass. Each step runs as a guarded step of the attempt it was begun for, under the download's lock, and an
/// attempt that has been closed refuses every later step; so a completion of a closed, retried or cleared
/// attempt never acts on a newer one, and after <see cref="Dispose"/> (or the queue's clear) returns no byte is
/// written and no callback runs. This file holds the phases and the reporting; the check pass is in
/// HttpRequest.Check.cs.
/// </para>
/// </summary>
public sealed partial class HttpRequest : IDisposable
{
    /// <summary>The retry limit: failures in a row after which the download fails.</summary>
    public const int ERROR_COUNT = 60;

    /// <summary>The pause before each retry, in milliseconds.</summary>
    public const int ERROR_DELAY = 3000;

    private readonly RequestState? requestState;
    private readonly RequestFileInfo requestFileInfo;
    private readonly PlannedArchive? m_archive;
    private readonly Timings m_timings;
    private readonly HttpTransport m_http;
    private readonly string m_prepareFailure = "";
    private readonly FailureKind m_prepareKind;

    // Message keys the display text found missing and logged; main thread only.
    private readonly HashSet<string> m_missingKeys = [];
    private CompleteHandler? requestComplete;
    private ErrorHandler? requestError;
    private int m_started;
    private int m_status;

    // When the download last made progress at the transport's floor (or started), on the transport's clock; the
    // time since counts toward the timings' budget. Written in the attempts' steps.
    private long m_progressAt;

    // From a failed attempt until the download makes progress again: what the last failure was, for a Stop.
    private volatile bool m_retrying;
    private volatile string m_retryCause = "";
    private int m_retryKind;
    private int m_failureKind;
    private long m_requestFileSize;
    private long m_loadedFileSize;

    // The copies of the site this download moves between, from its start; and, for the current attempt, when it was
    // sent, when its body began, how much of the file was there then and how long it sends before its pace is judged.
    // Under the download's lock.
    private SiteCopies.Cursor? m_copies;
    private long m_asked;
    private long m_bodyStarted;
    private long m_bodyFrom;
    private TimeSpan m_paceWindow;

    /// <summary>
    /// Prepares the download of <paramref name="fileinfo"/> from "<paramref name="requestUrl"/>/name?ticks"
    /// into <paramref name="savePath"/> (created if missing): notes how much of the local file is already
    /// there, opens nothing and sends nothing, so a long queue of downloads costs no files and no buffers. It
    /// goes through the installed HTTP transport with its time-outs and waits as <paramref name="timings"/> says
    /// (the installed client services' when none). A failure to prepare leaves the request
    /// <see cref="RequestStatus.Failed"/>; starting it then reports the failure, as it reports a local file that
    /// cannot be opened. Main thread.
    /// </summary>
    public HttpRequest(RequestFileInfo fileinfo, string requestUrl, string savePath, Timings? timings = null)
        : this(fileinfo, () => PlannedArchive.Plan(fileinfo, requestUrl, savePath, destination: ""), Folder(requestUrl, savePath), timings)
    {
    }

    /// <summary>Prepares the download of a planned archive, as the other constructor does; its cache folder is created if missing. Main thread.</summary>
    internal HttpRequest(PlannedArchive archive, Timings? timings = null)
        : this(archive.Entry, () => archive, Path.GetDirectoryName(archive.CachePath) ?? "", timings)
    {
    }

    private HttpRequest(RequestFileInfo fileinfo, Func<PlannedArchive> plan, string folder, Timings? timings)
    {
        ArgumentNullException.ThrowIfNull(fileinfo);
        var name = fileinfo.name ?? throw new ArgumentException("The archive has no name.", nameof(fileinfo));
        requestFileInfo = fileinfo;
        m_timings = timings ?? ClientServices.Installed.Downloads;
        m_http = HttpTransport.Installed;
        Status = RequestStatus.None;
        RequestFileSize = fileinfo.size;
        FileName = Path.GetFileNameWithoutExtension(name);
        Directory.CreateDirectory(folder);
        try
        {
            var archive = plan();
            m_archive = archive;
            // The copy it is asked from is chosen when the download starts, after the downloads before it in the run.
            requestState = RequestState.Create(archive.Url, archive.CachePath);
            LoadedFileSize = LengthOnDisk(requestState.SavePath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            m_prepareFailure = e.Message;
            m_prepareKind = FailureNotice.KindOf(e);
            Error(m_prepareKind, "httpManager checkFull Error: " + Describe(e));
        }
    }

    private static string Folder(string requestUrl, string savePath)
    {
        ArgumentNullException.ThrowIfNull(requestUrl);
        return savePath ?? throw new ArgumentNullException(nameof(savePath));
    }

    /// <summary>The phases of a download.</summary>
    public enum RequestStatus
    {
        /// <summary>Not started.</summary>
        None = 0,

        /// <summary>The first attempt has asked the server and waits for the response to begin.</summary>
        Request = 1,

        /// <summary>The body is arriving and being written to the local file.</summary>
        DownLoading = 2,

        /// <summary>The file is all there; its CRC-32 (and SHA-256 when the list gives one) is being checked.</summary>
        Checking = 3,

        /// <summary>A later attempt, after a failure and its pause, has asked for the bytes from the saved length on.</summary>
        Retry = 4,

        /// <summary>The file is complete and checked, and closed for the next download or the unpack.</summary>
        Success = 5,

        /// <summary>The download has given up; the error callback has its text.</summary>
        Failed = 6,
    }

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

    /// <summary>What kind of failure the error callback reported; set before it is called. Any thread.</summary>
    public FailureKind FailureKind => (FailureKind)Volatile.Read(ref m_failureKind);

    /// <summary>True exactly when the download has succeeded. Any thread.</summary>
    public bool IsDone => Status == RequestStatus.Success;

    /// <summary>
    /// True from a failed attempt until the download makes progress again, while it has not ended: the time when
    /// the player may stop it (<see cref="Stop"/>). Any thread.
    /// </summary>
    public bool IsRetrying => m_retrying && Status is not (RequestStatus.Success or RequestStatus.Failed);

    /// <summary>
    /// Ends a download that is retrying (<see cref="IsRetrying"/>) as a failure of the kind its last attempt failed
    /// with, as if its retries had run out: its pause or attempt under way does nothing, its file stays for a later
    /// resume, and the error callback is called. False, and nothing changes, when it is not retrying. Main thread.
    /// </summary>
    public bool Stop()
    {
        if (!IsRetrying || requestState is null) return false;
        Log.Info(string.Format("{0}: the player stopped the download while it retried", requestFileInfo.name));
        Error((FailureKind)Volatile.Read(ref m_retryKind), "httpManager Stop: stopped while retrying after: " + m_retryCause, requestState.Current);
        return true;
    }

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
        DownloadAttempt? first = null;
        try
        {
            var state = requestState ?? throw new InvalidOperationException(
                $"The download of {requestFileInfo.name} could not be prepared: {m_prepareFailure}");
            first = state.Current;
            // A download closed before it started stays as it is.
            if (!first.Run(() =>
            {
                state.ErrorTest = 0;
                state.ErrorCrcTest = 0;
                state.ErrorCheckTest = 0;
                m_progressAt = m_http.Clock.GetTimestamp();
                Status = RequestStatus.Request;
                m_copies = m_archive!.Site.Start();
                state.httpUrl = CopyUrl();
                state.ResetRequest();
                LoadedFileSize = first.RangeStart;
            })) return;
            BeginResponse(first);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            var message = "httpManager start Error: " + Describe(e);
            var kind = requestState is null ? m_prepareKind : FailureNotice.KindOf(e);
            if (first is null) Error(kind, message);
            else Error(kind, message, first);
        }
    }

    /// <summary>
    /// The display text for the current phase (from <paramref name="logConfig"/>'s keys
    /// <see cref="MessageKeys.Request"/>, <see cref="MessageKeys.DownLoading"/>, <see cref="MessageKeys.Checking"/>
    /// and <see cref="MessageKeys.Retry"/>; a key the table lacks shows as itself, logged once) and the progress
    /// ratio in <paramref name="process"/>. Main thread.
    /// </summary>
    public string GetMessage(IReadOnlyDictionary<string, string> logConfig, out float process)
    {
        long loaded = LoadedFileSize, total = RequestFileSize;
        string Text(string key) => MessageKeys.Text(logConfig, key, m_missingKeys);
        switch (Status)
        {
            case RequestStatus.Request:
                process = ProgressRatio.Of(loaded, total);
                return string.Format(Text(MessageKeys.Request), FileName, loaded / 1024, total / 1024);
            case RequestStatus.DownLoading:
                process = ProgressRatio.Of(loaded, total);
                return string.Format(Text(MessageKeys.DownLoading), loaded / 1024, total / 1024, FileName);
            case RequestStatus.Checking:
                process = ProgressRatio.Of(loaded, total);
                return string.Format(Text(MessageKeys.Checking), FileName, loaded / 1024, total / 1024);
            case RequestStatus.Retry:
                int errors = requestState?.ErrorTest ?? 0;
                process = (float)errors / ERROR_COUNT;
                return string.Format(Text(MessageKeys.Retry), FileName, errors, ERROR_COUNT);
            case RequestStatus.Success:
            case RequestStatus.Failed:
                process = 1;
                return "";
            default:
                process = 0;
                return "";
        }
    }

    /// <summary>
    /// The local file's length after flushing it; before the download starts, the length on disk; 0 when no
    /// file is open after that. Main thread.
    /// </summary>
    public long GetLocalFileSize()
    {
        if (Volatile.Read(ref m_started) == 0) return requestState is null ? 0 : LengthOnDisk(requestState.SavePath);
        long size = 0;
        var attempt = requestState?.Current;
        attempt?.Run(() =>
        {
            if (attempt.FileStream is not { } file) return;
            file.Flush();
            size = file.Length;
        });
        return size;
    }

    /// <summary>Closes the download for good: its pending work does nothing, its file is released. Any thread.</summary>
    public void Dispose() => requestState?.Close();

    private static long LengthOnDisk(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }

    private void BeginResponse(DownloadAttempt attempt) =>
        attempt.Run(() =>
        {
            m_asked = m_http.Clock.GetTimestamp();
            var sent = m_http.Client.SendAsync(attempt.Request!, HttpCompletionOption.ResponseHeadersRead, attempt.Abort);
            sent.WaitAsync(m_http.AnswerTimeout).ContinueWith(
                answered => ResponseCallback(answered, sent, attempt), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        });

    private void ResponseCallback(Task<HttpResponseMessage> answered, Task<HttpResponseMessage> sent, DownloadAttempt attempt)
    {
        try
        {
            var response = Answer(answered, sent);
            if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            {
                // Nothing left past the end of the local copy: it is complete, so check it.
                response.Dispose();
                DownloadSuccess(attempt);
                return;
            }
            if (!response.IsSuccessStatusCode)
            {
                response.Dispose();
                throw new HttpRequestException(
                    $"Response status code does not indicate success: {(int)response.StatusCode} ({response.ReasonPhrase}).", null, response.StatusCode);
            }
            if (!attempt.Run(() => TakeResponse(attempt, response)))
            {
                response.Dispose();
                return;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException)
        {
            Fail(attempt, e, "httpManager ResponseCallback0 Error: ");
            return;
        }
        catch (Exception e)
        {
            Fail(attempt, e, "httpManager ResponseCallback1 Error: ");
            return;
        }
        BeginRead(attempt);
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
            throw new TimeoutException($"The server did not answer within {m_http.AnswerTimeout.TotalMilliseconds} ms.", e);
        }
    }

    // A step of the attempt.
    private void TakeResponse(DownloadAttempt attempt, HttpResponseMessage response)
    {
        attempt.TakeResponse(response);
        var file = attempt.FileStream!;
        if (response.StatusCode != HttpStatusCode.PartialContent && attempt.RangeStart > 0)
        {
            // The server ignored the range and sends the whole file: appending it would corrupt the copy.
            Log.Info(string.Format("{0}: the server sent the whole file instead of the bytes from {1}; starting again from byte 0", FileName, attempt.RangeStart));
            file.SetLength(0);
        }
        attempt.BodyEnd = response.Content.Headers.ContentLength is long length ? file.Length + length : -1;
        attempt.Pace = new BodyPace(m_http);
        LoadedFileSize = file.Length;
        m_bodyStarted = m_http.Clock.GetTimestamp();
        m_bodyFrom = file.Length;
        // A few round trips, which the answer's wait stands for, carry a new connection out of its slow start.
        m_paceWindow = TimeSpan.FromTicks(Math.Max(m_timings.SlowWindow.Ticks, 4 * m_http.Clock.GetElapsedTime(m_asked, m_bodyStarted).Ticks));
        Status = RequestStatus.DownLoading;
    }

    // The current copy's URL for this archive; each attempt on a fixed name asks with a query of its own moment.
    private string CopyUrl() => m_copies!.Url(m_archive!.SitePath, m_archive.Immutable);

    // Reads that complete at once are written in the same step, on this thread, until a read has to wait.
    private void BeginRead(DownloadAttempt attempt)
    {
        try
        {
            while (true)
            {
                int n = 0;
                bool waiting = false;
                if (!attempt.Run(() =>
                {
                    if (attempt.TryReadBody(attempt.State.BufferRead, out n)) return TakeChunk(attempt, n);
                    WaitForRead(attempt);
                    waiting = true;
                    return false;
                }, out bool whole)) return;
                if (waiting) return;
                LogSynchronousRead(n);
                if (n > 0)
                {
                    if (!whole && MovedOnForPace(attempt)) return;
                    continue;
                }
                EndOfBody(attempt, whole, synchronously: true);
                return;
            }
        }
        catch (Exception e)
        {
            Fail(attempt, e, "httpManager ReadCallback1 Error: ");
        }
    }

    // One line per read is thousands for one archive: a debug line, built only when debug lines are on.
    private static void LogSynchronousRead(int n)
    {
        if (Log.DebugEnabled) Log.Debug(string.Format("read0:{0} IsCompleted:{1} CompletedSynchronously:{2}", n, true, true));
    }

    // A step of the attempt: the read that goes on gets its time limit, which the callback ends.
    private void WaitForRead(DownloadAttempt attempt)
    {
        var read = attempt.PendingRead;
        var limitOver = new CancellationTokenSource();
        var limit = m_timings.ReadDelay(m_http.ReadTimeout, limitOver.Token);
        Task.WhenAny(read, limit).ContinueWith(
            _ => ReadCallback(read, limitOver, attempt), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void ReadCallback(Task<int> read, CancellationTokenSource limitOver, DownloadAttempt attempt)
    {
        try
        {
            TakeRead(read, attempt);
        }
        finally
        {
            // Ended only now, so that a wait that is over tells the read and all it led to have been dealt with.
            limitOver.Cancel();
            limitOver.Dispose();
        }
    }

    private void TakeRead(Task<int> read, DownloadAttempt attempt)
    {
        try
        {
            if (!read.IsCompleted)
            {
                if (!attempt.Run(() => Log.Error("result.AsyncWaitHandle.WaitOne time out"))) return;
                throw new TimeoutException($"No data from the server for {m_http.ReadTimeout.TotalMilliseconds} ms.");
            }
            int n = read.GetAwaiter().GetResult();
            if (!attempt.Run(() => TakeChunk(attempt, n), out bool whole)) return;
            if (n == 0)
            {
                EndOfBody(attempt, whole, synchronously: false);
                return;
            }
            if (!whole && MovedOnForPace(attempt)) return;
        }
        catch (Exception e)
        {
            Fail(attempt, e, "httpManager ReadCallback1 Error: ");
            return;
        }
        BeginRead(attempt);
    }

    // A step of the attempt: writes one chunk; true when the body is whole so far.
    private bool TakeChunk(DownloadAttempt attempt, int n)
    {
        if (n > 0)
        {
            attempt.FileStream!.Write(attempt.State.BufferRead, 0, n);
            LoadedFileSize += n;
            attempt.State.ErrorTest = 0;
            // Kept before it is judged: a body too slow to go on with still leaves its bytes for the resume.
            attempt.Pace!.Keep(n);
            if (attempt.Pace.Progressed)
            {
                m_progressAt = m_http.Clock.GetTimestamp();
                m_retrying = false;
            }
        }
        // The patch list's size counts too: a body without a length (HTTP/1.0 may end it by closing) that
        // stops short is a broken transfer, not a whole file. A longer file is left for the check to judge.
        return LoadedFileSize >= Math.Max(attempt.BodyEnd, requestFileInfo.size);
    }

    // A copy that sends below the floor for a whole window while a fresh copy is left gives way to it, unless what is
    // left comes within another window even at this pace; true when the download moved on (or was closed), so the
    // attempt reads no further. Without mirrors no copy is ever left.
    private bool MovedOnForPace(DownloadAttempt attempt)
    {
        if (!attempt.Run(() =>
        {
            var elapsed = m_http.Clock.GetElapsedTime(m_bodyStarted);
            if (elapsed < m_paceWindow) return null;
            double pace = (LoadedFileSize - m_bodyFrom) / elapsed.TotalSeconds;
            if (pace >= m_timings.SlowFloor || (requestFileInfo.size - LoadedFileSize) < pace * m_paceWindow.TotalSeconds) return null;
            if (m_copies is not { HasFreshCopy: true }) return null;
            return string.Format(CultureInfo.InvariantCulture, "{0:0.#} KiB/s over {1:0.0} s, below {2:0.#} KiB/s", pace / 1024, elapsed.TotalSeconds, m_timings.SlowFloor / 1024);
        }, out string? slow)) return true;
        if (slow is null) return false;
        RetryError(attempt, MirrorTrouble.Slow, slow);
        return true;
    }

    private void EndOfBody(DownloadAttempt attempt, bool whole, bool synchronously)
    {
        if (Log.DebugEnabled) Log.Debug(string.Format("read1:{0} IsCompleted:{1} CompletedSynchronously:{2}", 0, true, synchronously));
        // A body that ended with every announced byte is whole: check it now, no retry round trip.
        if (whole) DownloadSuccess(attempt);
        else RetryError(attempt, MirrorTrouble.Unreachable, "the body ended before the whole file had come");
    }

    private void Fail(DownloadAttempt attempt, Exception e, string prefix)
    {
        // A full disk is still full after the pause: the download fails at once and keeps what it has, to be
        // resumed once there is room.
        // Attempts that bring nothing (or a trickle below the floor) may go on for the timings' budget, not for
        // sixty of them: a server that accepts and never answers ends in the error box within minutes.
        var trouble = SiteCopies.TroubleOf(e);
        if (!attempt.Run(() =>
        {
            // On a site with mirrors the copy's failure is told by the site's line, with the copy the download goes on at.
            if (trouble is null || m_copies is not { Copies: > 1 }) LogFailure(e);
            if (!BelowRetryLimit(attempt.State) || DiskSpace.IsOutOfSpace(e)) return false;
            var stuck = m_http.Clock.GetElapsedTime(m_progressAt);
            if (stuck >= m_timings.NoProgressBudget)
            {
                Log.Error(string.Format("{0}: no progress for {1:0} s; giving up", requestFileInfo.name, stuck.TotalSeconds));
                return false;
            }
            Volatile.Write(ref m_retryKind, (int)FailureNotice.KindOf(e));
            m_retryCause = e.Message;
            m_retrying = true;
            return true;
        }, out bool retry)) return;
        if (retry) RetryError(attempt, trouble, e.Message);
        else Error(FailureNotice.KindOf(e), prefix + Describe(e), attempt);
    }

    // A time-out is the network's doing, and its stack trace only says where the wait was: the cause is one
    // error line, the trace a debug line. Anything else may be a fault of the program and keeps its trace.
    private void LogFailure(Exception e)
    {
        if (e is not TimeoutException)
        {
            Log.Exception(e);
            return;
        }
        Log.Error(string.Format("{0}: {1}", requestFileInfo.name, e.Message));
        if (Log.DebugEnabled) Log.Debug(e.ToString());
    }

    // Check passes that could not read the file count as well: each one fetches the whole file again, and a
    // file that never reads back must not be fetched for ever.
    private static bool BelowRetryLimit(RequestState state) => state.ErrorTest + state.ErrorCheckTest < ERROR_COUNT;

    // Retries from where the local copy ends; <trouble> is what the current copy did, when it was the copy's doing.
    private void RetryError(DownloadAttempt attempt, MirrorTrouble? trouble, string detail) => CloseThenRetry(attempt, fromZero: false, trouble, detail);

    // Deletes the local copy and retries, so the file comes again from byte 0.
    private void RestartFromZero(DownloadAttempt attempt, MirrorTrouble? trouble, string detail) => CloseThenRetry(attempt, fromZero: true, trouble, detail);

    private void CloseThenRetry(DownloadAttempt attempt, bool fromZero, MirrorTrouble? trouble, string detail)
    {
        Task<int> pending = null!;
        bool untried = false;
        if (!attempt.Run(() =>
        {
            pending = attempt.PendingRead;
            var following = attempt.State.CloseForNext(attempt);
            if (fromZero)
            {
                DeleteLocalFile(attempt.State);
                attempt.State.ErrorTest = 0;
            }
            if (trouble is { } what && m_copies is { } copies)
            {
                untried = copies.MoveOn(what, detail);
                attempt.State.httpUrl = CopyUrl();
            }
            return following;
        }, out var next)) return;
        // A copy not tried yet is asked at once: the pause gives a troubled server time, and this one had no trouble with the download.
        PauseThenRetry(next, pending, untried ? TimeSpan.Zero : m_timings.RetryPause);
    }

    private void PauseThenRetry(DownloadAttempt next, Task<int> pending, TimeSpan pause)
    {
        // The abandoned attempt's last read must be over before the next attempt reads into the same buffer.
        // The retry runs on the thread that ends the pause; a close during the pause ends it at once.
        Task.WhenAll(pause > TimeSpan.Zero ? m_timings.RetryDelay(pause, next.Abort) : Task.CompletedTask, pending).ContinueWith(ended =>
        {
            _ = ended.Exception;
            _ = pending.Exception;
            Retry(next);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Retry(DownloadAttempt next)
    {
        try
        {
            // Closed for good during the pause (the queue was cleared): the step refuses and it stays closed.
            if (!next.Run(() =>
            {
                Status = RequestStatus.Retry;
                next.State.ErrorTest++;
                Log.Info(string.Format("RetryError :{0}", next.State.ErrorTest));
                next.State.ResetRequest();
            })) return;
            BeginResponse(next);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Error(FailureNotice.KindOf(e), "httpManager RetryError: " + Describe(e), next);
        }
    }

    private void Complete(DownloadAttempt attempt) =>
        attempt.Run(() =>
        {
            // The file is released before the next download or the unpack opens it.
            attempt.State.Close();
            m_copies?.Served();
            Status = RequestStatus.Success;
            // Reported under the lock: a close that returns has either seen the hand-over to the next
            // download finish or stopped it from happening.
            requestComplete?.Invoke();
        });

    private void Error(FailureKind kind, string message, DownloadAttempt attempt, bool deleteCopy = false) =>
        attempt.Run(() =>
        {
            attempt.State.Close();
            if (deleteCopy) DeleteLocalFile(attempt.State);
            Error(kind, message);
        });

    // Also the failures before there is an attempt: preparing the download, or starting one that could not be prepared.
    private void Error(FailureKind kind, string message)
    {
        Volatile.Write(ref m_failureKind, (int)kind);
        Status = RequestStatus.Failed;
        requestError?.Invoke(message);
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
        if (e is TimeoutException) return e.Message;
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException) text.Append(" ---> ").Append(inner.Message);
        return text.Append('\n').Append(e.StackTrace).ToString();
    }

    /// <summary>
    /// The waits of a download and how they are waited out; tests shorten them or hold them open, production
    /// uses <see cref="Production"/>. How long the server may take to answer, and to send the next part of the
    /// body, are the HTTP transport's time-outs, which the documents keep as well.
    /// </summary>
    /// <param name="RetryPause">The pause before each retry.</param>
    public sealed record Timings(TimeSpan RetryPause)
    {
        /// <summary>
        /// The pace in bytes per second below which a copy of a patch site with mirrors gives way to a copy not yet
        /// tried, once it has sent for its window (<see cref="SlowWindow"/>): far below what a player's line carries, far above a stall.
        /// </summary>
        public double SlowFloor { get; init; } = 256 * 1024;

        /// <summary>
        /// The least time a copy sends before its pace is judged against <see cref="SlowFloor"/>; at least four times
        /// as long as it took to answer, so that a new connection has come out of its slow start on any link.
        /// </summary>
        public TimeSpan SlowWindow { get; init; } = TimeSpan.FromMilliseconds(250);

        /// <summary>
        /// How long a download may go without progress (a stretch of body at the transport's floor) before a failed
        /// attempt ends it instead of being retried; timed on the transport's clock.
        /// </summary>
        public TimeSpan NoProgressBudget { get; init; } = TimeSpan.FromMinutes(2);

        /// <summary><see cref="ERROR_DELAY"/> before each retry, every wait waited out on the real clock.</summary>
        public static Timings Production { get; } = new(TimeSpan.FromMilliseconds(ERROR_DELAY));

        /// <summary>
        /// Waits out the pause before a retry: called with <see cref="RetryPause"/> and a token that is cancelled
        /// when the download is closed during the pause. The retry begins on the thread that completes the task.
        /// </summary>
        public Func<TimeSpan, CancellationToken, Task> RetryDelay { get; init; } = Task.Delay;

        /// <summary>
        /// Runs out the time of a body read that did not complete at once: called with the transport's read
        /// time-out and a token that is cancelled once the read has ended and all it led to has been done. A read
        /// still running when the task ends counts as stalled.
        /// </summary>
        public Func<TimeSpan, CancellationToken, Task> ReadDelay { get; init; } = Task.Delay;
    }
}
