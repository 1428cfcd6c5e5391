using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 that serves the files of a folder, with byte ranges ("bytes=N-" and
/// "bytes=N-M", 206, 416), and switches that make the next requests fail in the ways real networks do:
/// the next requests of any kind, or with a path given, the next requests for that one file while the
/// others are served as usual. Every request is recorded. Dispose stops it.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<Fault> _faults = [];
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly StrongBox<int> _connections;

    private LoopbackServer(WebApplication app, string root, StrongBox<int> connections)
    {
        _app = app;
        Root = root;
        _connections = connections;
    }

    /// <summary>The folder whose files are served; the URL path is the file's path inside it.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:{port}", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>The port of <see cref="BaseUrl"/>, for a slow link in front of the server.</summary>
    public int Port => new Uri(BaseUrl).Port;

    /// <summary>Every request received, in order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => [.. _requests];

    /// <summary>How many connections clients have opened to the server so far, whether or not they sent a request.</summary>
    public int Connections => Volatile.Read(ref _connections.Value);

    /// <summary>When set, ranges are ignored and every answer is the whole file with 200.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>When set, answers announce no length: the body goes chunked, and only its end tells how long it was.</summary>
    public bool Chunked { get; set; }

    /// <summary>Pause between body chunks, to keep a transfer open long enough to act during it.</summary>
    public TimeSpan ChunkDelay { get; set; }

    /// <summary>Body chunk size in bytes.</summary>
    public int ChunkSize { get; set; } = 64 * 1024;

    /// <summary>When set, every request for this file (a path inside Root, as for Url) is redirected to itself, for ever.</summary>
    public string? RedirectLoop { get; set; }

    /// <summary>Called with each request as it arrives, before any of the answer is sent; on the server's threads.</summary>
    public Action<RecordedRequest>? Received { get; set; }

    /// <summary>Starts serving <paramref name="root"/>; over HTTPS with <paramref name="certificate"/> when one is given.</summary>
    public static async Task<LoopbackServer> StartAsync(string root, X509Certificate2? certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        var connections = new StrongBox<int>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0, listen =>
            {
                // Counted as the connection is accepted, before TLS: a handshake that fails counts too.
                listen.Use(next => connection =>
                {
                    Interlocked.Increment(ref connections.Value);
                    return next(connection);
                });
                if (certificate is not null) listen.UseHttps(certificate);
            });
            k.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        var server = new LoopbackServer(app, root, connections);
        app.Run(server.HandleAsync);
        await app.StartAsync();
        var address = app.Urls.First();
        server.BaseUrl = address.TrimEnd('/');
        return server;
    }

    /// <summary>The URL of a file path inside <see cref="Root"/>.</summary>
    public string Url(string relative) => $"{BaseUrl}/{relative.TrimStart('/')}";

    // Each fault below goes to the next requests of any path, or with path given (a file path inside Root, as
    // for Url), to the next requests for that file only. A request takes the earliest queued fault it matches.

    /// <summary>The next <paramref name="count"/> requests answer <paramref name="status"/> with an empty body.</summary>
    public void FailNext(int count, int status = 500, string? path = null) => Enqueue(count, new Fault(FaultKind.Status, status, Path: path));

    /// <summary>The next <paramref name="count"/> requests send <paramref name="afterBytes"/> bytes of the body, then the connection is dropped.</summary>
    public void DropNext(int count, long afterBytes = 0, string? path = null) => Enqueue(count, new Fault(FaultKind.Drop, afterBytes, Path: path));

    /// <summary>The next <paramref name="count"/> requests send <paramref name="afterBytes"/> bytes, then go silent for <paramref name="stall"/>.</summary>
    public void StallNext(int count, long afterBytes, TimeSpan stall, string? path = null) => Enqueue(count, new Fault(FaultKind.Stall, afterBytes, stall, path));

    /// <summary>
    /// The next <paramref name="count"/> requests get an answer without a length whose body ends cleanly after
    /// <paramref name="afterBytes"/> bytes, as a server that closes an HTTP/1.0 answer early would send it.
    /// </summary>
    public void EndEarlyNext(int count, long afterBytes, string? path = null) => Enqueue(count, new Fault(FaultKind.EndEarly, afterBytes, Path: path));

    /// <summary>The next <paramref name="count"/> requests get a body of the right length whose bytes are all flipped.</summary>
    public void CorruptNext(int count, string? path = null) => Enqueue(count, new Fault(FaultKind.Corrupt, 0, Path: path));

    /// <summary>Writes a file to serve and returns its URL.</summary>
    public string Put(string relative, byte[] content)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return Url(relative);
    }

    public string Put(string relative, string text) => Put(relative, TestPackage.Utf8(text));

    public async ValueTask DisposeAsync()
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
    }

    private void Enqueue(int count, Fault fault)
    {
        var matched = fault with { Path = fault.Path is null ? null : "/" + fault.Path.TrimStart('/') };
        lock (_faults) _faults.AddRange(Enumerable.Repeat(matched, count));
    }

    private Fault? TakeFault(string path)
    {
        lock (_faults)
        {
            int index = _faults.FindIndex(f => f.Path is null || f.Path == path);
            if (index < 0) return null;
            var fault = _faults[index];
            _faults.RemoveAt(index);
            return fault;
        }
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var recorded = new RecordedRequest(request.Path.Value ?? "", request.QueryString.Value ?? "", request.Headers.Range.ToString(), request.Protocol);
        _requests.Enqueue(recorded);
        Received?.Invoke(recorded);
        if (RedirectLoop is { } loop && recorded.Path == "/" + loop.TrimStart('/'))
        {
            context.Response.Redirect(recorded.Path + recorded.Query);
            return;
        }
        var fault = TakeFault(recorded.Path);
        if (fault?.Kind == FaultKind.Status)
        {
            context.Response.StatusCode = (int)fault.Amount;
            return;
        }

        var file = Path.GetFullPath(Path.Combine(Root, Uri.UnescapeDataString(request.Path.Value ?? "").TrimStart('/')));
        if (!file.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var content = await File.ReadAllBytesAsync(file);
        long start = 0, end = content.Length - 1;
        if (!IgnoreRanges && TryParseRange(request.Headers.Range.ToString(), content.Length, out var range))
        {
            if (range.Start >= content.Length)
            {
                context.Response.StatusCode = 416;
                context.Response.Headers.ContentRange = $"bytes */{content.Length}";
                return;
            }
            (start, end) = range;
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = $"bytes {start}-{end}/{content.Length}";
        }
        context.Response.Headers.AcceptRanges = "bytes";
        if (!Chunked && fault?.Kind != FaultKind.EndEarly) context.Response.ContentLength = end - start + 1;
        await SendBodyAsync(context, content.AsMemory((int)start, (int)(end - start + 1)), fault);
    }

    private async Task SendBodyAsync(HttpContext context, ReadOnlyMemory<byte> body, Fault? fault)
    {
        if (fault?.Kind == FaultKind.Corrupt)
        {
            var flipped = body.ToArray();
            for (int i = 0; i < flipped.Length; i++) flipped[i] ^= 0xFF;
            body = flipped;
        }
        long limit = fault?.Kind is FaultKind.Drop or FaultKind.Stall or FaultKind.EndEarly ? fault.Amount : long.MaxValue;
        long sent = 0;
        var aborted = context.RequestAborted;
        try
        {
            while (sent < body.Length)
            {
                int n = (int)Math.Min(Math.Min(ChunkSize, body.Length - sent), limit - sent);
                if (n <= 0) break;
                await context.Response.Body.WriteAsync(body.Slice((int)sent, n), aborted);
                await context.Response.Body.FlushAsync(aborted);
                sent += n;
                if (ChunkDelay > TimeSpan.Zero) await Task.Delay(ChunkDelay, aborted);
            }
            if (sent >= body.Length || fault!.Kind == FaultKind.EndEarly) return;
            if (fault.Kind == FaultKind.Stall) await Task.Delay(fault.Stall, aborted);
            context.Features.Get<IHttpResetFeature>()?.Reset(0);
            context.Abort();
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    private static bool TryParseRange(string header, long length, out (long Start, long End) range)
    {
        range = default;
        if (!header.StartsWith("bytes=", StringComparison.Ordinal)) return false;
        var first = header["bytes=".Length..].Split(',')[0].Trim();
        var dash = first.IndexOf('-');
        if (dash <= 0 || !long.TryParse(first[..dash], out long start)) return false;
        long end = length - 1;
        if (dash < first.Length - 1 && long.TryParse(first[(dash + 1)..], out long last)) end = Math.Min(last, length - 1);
        range = (start, end);
        return true;
    }

    private enum FaultKind { Status, Drop, Stall, Corrupt, EndEarly }

    private sealed record Fault(FaultKind Kind, long Amount, TimeSpan Stall = default, string? Path = null);
}

/// <summary>One request the loopback server received.</summary>
public sealed record RecordedRequest(string Path, string Query, string Range, string Protocol);
