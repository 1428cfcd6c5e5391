using System.Net;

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

    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(20),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    // Requests sent and not yet done, and a signal each one gives when it is: a headless host that waits
    // for work between frames sleeps on these instead of guessing a pause.
    private static int s_inFlight;
    private static readonly AutoResetEvent s_oneFinished = new(false);

    private readonly CancellationTokenSource _cancel = new();
    private readonly long _maxBytes;
    private volatile bool _done;
    private volatile bool _tooLarge;
    private volatile string? _error;
    private byte[]? _data;
    private long _received, _expected = -1;

    private WebRequest(string url, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        Url = url;
        _maxBytes = maxBytes;
    }

    public string Url { get; }

    /// <summary>True when the transfer has finished, failed or was aborted.</summary>
    public bool IsDone => _done;

    /// <summary>
    /// Null while running and after success; otherwise "HTTP/1.1 {code} {reason}" for an error status,
    /// or the transport's message.
    /// </summary>
    public string? Error => _error;

    /// <summary>True once done when the body was refused for being larger than the request's limit; <see cref="Error"/> says so.</summary>
    public bool IsTooLarge => _done && _tooLarge;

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

    /// <summary>Starts the transfer and returns this request; safe to call once, from any thread.</summary>
    public WebRequest SendWebRequest()
    {
        Interlocked.Increment(ref s_inFlight);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the transfer; the request ends done with the error "Request aborted".</summary>
    public void Abort() => _cancel.Cancel();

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
            await TransferAsync();
        }
        finally
        {
            Interlocked.Decrement(ref s_inFlight);
            s_oneFinished.Set();
        }
    }

    private async Task TransferAsync()
    {
        // One timer for the whole transfer, set again before each wait: first for the answer, then for
        // every read. A server that stops sending is given up on, one that is merely slow is not.
        var platform = EnginePlatform.Installed;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        var waits = new Waits(timer, platform.WebRequestAnswerTimeout, platform.WebRequestReadTimeout);
        try
        {
            _data = Url.StartsWith(PackagePrefix, StringComparison.Ordinal) ? await ReadPackageAsync()
                : Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? await ReadFileAsync(waits)
                : await GetHttpAsync(waits);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            _error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            _error = "Request timeout: " + waits.Describe();
        }
        catch (BodyTooLargeException e)
        {
            _tooLarge = true;
            _error = e.Message;
        }
        catch (Exception e)
        {
            _error = e.Message;
        }
        _done = true;
    }

    private async Task<byte[]> GetHttpAsync(Waits waits)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        using var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, waits.ForAnswer());
        ResponseCode = (long)response.StatusCode;
        if (response.Content.Headers.ContentLength is { } length) Announce(length);
        await using var body = await response.Content.ReadAsStreamAsync(waits.ForRead());
        var bytes = await ReadAllAsync(body, waits);
        if ((int)response.StatusCode >= 400)
            _error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}";
        return bytes;
    }

    private async Task<byte[]> ReadFileAsync(Waits waits)
    {
        var path = new Uri(Url).LocalPath;
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, useAsync: true);
        Announce(file.Length);
        return await ReadAllAsync(file, waits);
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

    private async Task<byte[]> ReadAllAsync(Stream source, Waits waits)
    {
        var sink = new MemoryStream();
        var buffer = new byte[1 << 16];
        int read;
        while ((read = await source.ReadAsync(buffer, waits.ForRead())) > 0)
        {
            // Counted as it arrives, so a body without a length (or with a false one) stops one buffer past the limit.
            if (read > _maxBytes - sink.Length) throw new BodyTooLargeException($"The answer is longer than the {_maxBytes} bytes accepted.");
            sink.Write(buffer, 0, read);
            Interlocked.Add(ref _received, read);
        }
        return sink.Length == sink.Capacity ? sink.GetBuffer() : sink.ToArray();
    }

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

    private sealed class BodyTooLargeException(string message) : IOException(message);
}
