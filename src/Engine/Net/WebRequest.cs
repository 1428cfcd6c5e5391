namespace Engine;

/// <summary>
/// The engine's asynchronous GET of "http(s)://", "file://" and packaged-data URLs
/// ("jar:file://" + package path + "!/" + entry name). The transfer runs on thread-pool threads; the frame
/// thread polls <see cref="IsDone"/>, which is published after the body and the error text, so a caller that
/// sees it true may read everything else. A frame task may yield the request to wait for it. The body is held
/// in memory as it arrives, never reserved from the length the other side announces, and a request made with a
/// limit refuses a larger body: from its announced length before reading, else by counting as it reads.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const string PackagePrefix = "jar:file://";

    // Requests sent and not yet done, and a signal each one gives when it is: a headless host that waits
    // for work between frames sleeps on these instead of guessing a pause.
    private static int s_inFlight;
    private static readonly AutoResetEvent s_oneFinished = new(false);

    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly long _maxBytes;
    private volatile bool _done;
    private volatile bool _sent;
    private volatile string? _error;
    private volatile WebRequestFailure _failure;
    private byte[]? _data;
    private long _received, _expected = -1;

    private WebRequest(string url, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        Url = url;
        _maxBytes = maxBytes;
    }

    /// <summary>The URL as it was given, before any redirect.</summary>
    public string Url { get; }

    /// <summary>True when the transfer has finished, failed or was aborted.</summary>
    public bool IsDone => _done;

    /// <summary>
    /// Null while running and after success; otherwise "HTTP/1.1 {code} {reason}" for an error status (or a
    /// redirect that was not followed: a loop, or one without a place to go), or the transport's message.
    /// </summary>
    public string? Error => _error;

    /// <summary>True once done when the body was refused for being larger than the request's limit; <see cref="Error"/> says so.</summary>
    public bool IsTooLarge => _done && _failure == WebRequestFailure.TooLarge;

    /// <summary>What kind of failure <see cref="Error"/> describes, once done; <see cref="WebRequestFailure.None"/> while running and after success.</summary>
    public WebRequestFailure Failure => _done ? _failure : WebRequestFailure.None;

    /// <summary>The HTTP status code, 0 for other schemes or before the answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body's bytes once done (also for an error status); empty before.</summary>
    public byte[] Data => _done ? _data ?? [] : [];

    /// <summary>The body as UTF-8 text (a byte-order mark is dropped); empty before the request is done.</summary>
    public string Text => TextDecoding.Utf8(Data);

    /// <summary>Fraction of the body received, 0 to 1; 1 once done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? Math.Min(1f, (float)Interlocked.Read(ref _received) / expected) : 0f;
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The body's length as the server (or the file) announced it; -1 while it is not known. Any thread.</summary>
    public long ExpectedBytes => Interlocked.Read(ref _expected);

    /// <summary>A GET request for <paramref name="url"/> with no limit on its body; nothing is sent before <see cref="SendWebRequest"/>.</summary>
    // Its own overload, not an optional argument: game modules built against the one-argument form keep binding to it.
    public static WebRequest Get(string url) => new(url, long.MaxValue);

    /// <summary>
    /// A GET request for <paramref name="url"/>; nothing is sent before <see cref="SendWebRequest"/>. A body of
    /// more than <paramref name="maxBytes"/> bytes ends the request with <see cref="IsTooLarge"/> and no data.
    /// </summary>
    public static WebRequest Get(string url, long maxBytes) => new(url, maxBytes);

    /// <summary>
    /// Gets the HTTP code ready on a pool thread before the first real request needs it: one exchange, through the
    /// same code as every request, with an answer made up in memory, so nothing goes out on the network. At start-up
    /// most of a first request's time is the runtime compiling that code; done meanwhile, the first request to a
    /// server costs little more than its round trip. Only the first call starts it; every call returns it, and no
    /// caller needs to wait for it (it fails only when the exchange could not be made). Any thread.
    /// </summary>
    public static Task WarmUp() => WarmUpState.Exchange.Value;

    // Loading the HTTP assemblies is part of the work, so this runs on the pool thread from its first line.
    private static async Task WarmUpAsync()
    {
        var handler = HttpTransport.CreateHandler();
        handler.ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedAnswer());
        using var client = new HttpClient(handler);
        var request = new WebRequest("http://warm-up.invalid/", long.MaxValue);
        await request.TransferAsync(new HttpTransport(client));
        if (request.Error is { } error) throw new InvalidOperationException("The warm-up exchange failed: " + error);
    }

    /// <summary>Starts the transfer and returns this request; safe to call once, from any thread.</summary>
    public WebRequest SendWebRequest()
    {
        _sent = true;
        Start();
        return this;
    }

    /// <summary>
    /// Sends this request as soon as <paramref name="first"/> has succeeded, from the thread that finished it: a
    /// request that is only wanted after another one goes out at once instead of when a frame next looks. When
    /// <paramref name="first"/> fails (an error status, a transport error, an abort), or this one is aborted first,
    /// this one ends done without going out, its error saying so. <paramref name="first"/> must have been sent. Call
    /// once, instead of <see cref="SendWebRequest"/>; any thread. Returns this request.
    /// </summary>
    public WebRequest SendAfter(WebRequest first)
    {
        ArgumentNullException.ThrowIfNull(first);
        _sent = true;
        first._finished.Task.ContinueWith(_ =>
        {
            if (_cancel.IsCancellationRequested) EndUnsent(WebRequestFailure.Aborted, "Request aborted");
            else if (!string.IsNullOrEmpty(first.Error)) EndUnsent(WebRequestFailure.NotSent, $"Not sent, because {first.Url} failed: {first.Error}");
            else Start();
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return this;
    }

    private void Start()
    {
        Interlocked.Increment(ref s_inFlight);
        _ = Task.Run(RunAsync);
    }

    private void EndUnsent(WebRequestFailure failure, string error)
    {
        _failure = failure;
        _error = error;
        _done = true;
        _finished.SetResult();
    }

    /// <summary>Stops the transfer; the request ends done with the error "Request aborted".</summary>
    public void Abort() => _cancel.Cancel();

    /// <summary>
    /// Blocks the calling thread until the request is done or <paramref name="max"/> has passed; true when it is
    /// done. Meant for a small local read (a file or packaged data), which takes a fraction of a frame: the frame
    /// thread may wait for it instead of a frame. Any thread; false at once for a request that was never sent.
    /// </summary>
    public bool Wait(TimeSpan max) => _done || (_sent && _finished.Task.Wait(max));

    /// <summary>Stops a transfer under way and releases its cancellation source; a request that is done keeps its result.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }

    /// <summary>
    /// Waits until a request in flight is done or <paramref name="max"/> has passed; returns at once when
    /// none is in flight. A request that finished since the last wait ends this one at once.
    /// </summary>
    internal static void WaitForOneToFinish(TimeSpan max)
    {
        if (Volatile.Read(ref s_inFlight) > 0 && max > TimeSpan.Zero) s_oneFinished.WaitOne(max);
    }

    private async Task RunAsync()
    {
        try
        {
            await TransferAsync(HttpTransport.Installed);
        }
        finally
        {
            Interlocked.Decrement(ref s_inFlight);
            s_oneFinished.Set();
        }
    }

    private async Task TransferAsync(HttpTransport http)
    {
        // One timer for the whole transfer, set again before each wait: first for the answer, then for
        // every read. A server that stops sending is given up on, one that is merely slow is not.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        var waits = new Waits(timer, http.AnswerTimeout, http.ReadTimeout);
        bool local = Url.StartsWith(PackagePrefix, StringComparison.Ordinal) || Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase);
        try
        {
            _data = Url.StartsWith(PackagePrefix, StringComparison.Ordinal) ? await ReadPackageAsync()
                : local ? ReadFile(timer.Token)
                : await GetHttpAsync(http, waits);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            Failed(WebRequestFailure.Aborted, "Request aborted");
        }
        catch (OperationCanceledException)
        {
            Failed(WebRequestFailure.TimedOut, "Request timeout: " + waits.Describe());
        }
        catch (TimeoutException e)
        {
            Failed(WebRequestFailure.TimedOut, "Request timeout: " + e.Message);
        }
        catch (BodyTooLargeException e)
        {
            Failed(WebRequestFailure.TooLarge, e.Message);
        }
        catch (Exception e)
        {
            Failed(local ? WebRequestFailure.LocalRead : KindOf(e), e.Message);
        }
        _done = true;
        _finished.SetResult();
    }

    private async Task<byte[]> GetHttpAsync(HttpTransport http, Waits waits)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        using var response = await http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, waits.ForAnswer());
        ResponseCode = (long)response.StatusCode;
        if (response.Content.Headers.ContentLength is { } length) Announce(length);
        await using var body = await response.Content.ReadAsStreamAsync(waits.ForRead());
        var bytes = await ReadAllAsync(body, waits, new BodyPace(http));
        // A redirect still there after the handler has followed what it follows leads nowhere (a loop, or no
        // place to go): it is no answer either.
        if ((int)response.StatusCode >= 300)
            Failed(WebRequestFailure.HttpStatus, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}");
        return bytes;
    }

    // The kind is published with the text, both before the done flag.
    private void Failed(WebRequestFailure failure, string error)
    {
        _failure = failure;
        _error = error;
    }

    // What the HTTP stack says of a failure in its own terms: a server that answered in a way it cannot read, or
    // one that could not be reached at all; anything that is not the network's (a URL it cannot request) is other.
    private static WebRequestFailure KindOf(Exception e) => e switch
    {
        HttpRequestException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError
            or HttpRequestError.ConfigurationLimitExceeded or HttpRequestError.VersionNegotiationError } => WebRequestFailure.BadAnswer,
        HttpIOException { HttpRequestError: HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError } => WebRequestFailure.BadAnswer,
        HttpRequestException or IOException or System.Net.Sockets.SocketException => WebRequestFailure.Unreachable,
        _ => WebRequestFailure.Other,
    };

    // Plain reads on this pool thread: the files asked for are small (configurations, pictures, the module), and the
    // asynchronous file path costs more to get going at start-up than the whole read of one of them.
    private byte[] ReadFile(CancellationToken abort)
    {
        var path = new Uri(Url).LocalPath;
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        Announce(file.Length);
        var sink = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            abort.ThrowIfCancellationRequested();
            Keep(sink, buffer, read);
        }
        return Body(sink);
    }

    private Task<byte[]> ReadPackageAsync()
    {
        var rest = Url[PackagePrefix.Length..];
        int bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0) throw new FormatException($"Not a packaged-data URL: {Url}");
        var package = AppPackage.Open(rest[..bang]);
        var entry = rest[(bang + 2)..];
        var bytes = package.Read(entry) ?? throw new FileNotFoundException($"The app package has no entry {entry}.");
        Announce(bytes.Length);
        return Task.FromResult(bytes);
    }

    // The announced length only feeds the progress and the early refusal: it is the other side's word, so no
    // memory is reserved on it.
    private void Announce(long length)
    {
        if (length > _maxBytes) throw new BodyTooLargeException($"The answer announces {length} bytes, more than the {_maxBytes} bytes accepted.");
        Interlocked.Exchange(ref _expected, length);
    }

    private async Task<byte[]> ReadAllAsync(Stream source, Waits waits, BodyPace pace)
    {
        var sink = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = await source.ReadAsync(buffer, waits.ForRead())) > 0)
        {
            Keep(sink, buffer, read);
            pace.Keep(read);
        }
        return Body(sink);
    }

    // Counted as it arrives, so a body without a length (or with a false one) stops one buffer past the limit.
    private void Keep(MemoryStream sink, byte[] buffer, int read)
    {
        if (read > _maxBytes - sink.Length) throw new BodyTooLargeException($"The answer is longer than the {_maxBytes} bytes accepted.");
        sink.Write(buffer, 0, read);
        Interlocked.Add(ref _received, read);
    }

    private static byte[] Body(MemoryStream sink) => sink.Length == sink.Capacity ? sink.GetBuffer() : sink.ToArray();

    // The transfer's timer and what it is waiting for, so that a time-out can say which wait ran out.
    private sealed class Waits(CancellationTokenSource timer, TimeSpan answer, TimeSpan read)
    {
        private bool _reading;

        public CancellationToken ForAnswer() => Arm(answer, reading: false);

        public CancellationToken ForRead() => Arm(read, reading: true);

        public string Describe() => _reading
            ? FormattableString.Invariant($"no data from the server for {read.TotalSeconds:0.###} s")
            : FormattableString.Invariant($"no answer from the server within {answer.TotalSeconds:0.###} s");

        private CancellationToken Arm(TimeSpan limit, bool reading)
        {
            _reading = reading;
            timer.CancelAfter(limit);
            return timer.Token;
        }
    }

    // Apart from the requests' class-level state, so that nothing of the warm-up is made before it is asked for.
    private static class WarmUpState
    {
        public static readonly Lazy<Task> Exchange = new(() => Task.Run(WarmUpAsync));
    }

    private sealed class BodyTooLargeException(string message) : IOException(message);
}
