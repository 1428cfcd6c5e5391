/*
 * Runs WebRequest against a loopback server, a raw TCP listener, local files and entries of the
 * app package, and checks the body, the error text and the failure kind it ends with. Finish sends
 * a request and polls until it is done; the tests of Wait and SendAfter hold the request
 * themselves and block on it instead. Tests that need a server start one on a temporary folder,
 * put files there and set how it misbehaves before they send. Time limits and the minimum rate
 * come from the shared Host.Platform, so a changed copy has to be in place before the request it
 * is meant for.
 */
using Engine;

namespace Engine.Tests;

public sealed class WebRequestTests : EngineTest
{
    /// <summary>
    /// Returns once the request is done, whether it succeeded or failed, so callers must check
    /// Failure or Error themselves. A request still running after 10 seconds fails the test here,
    /// which also bounds the time-out tests below.
    /// </summary>
    private static WebRequest Finish(string url, long maxBytes = long.MaxValue)
    {
        var request = WebRequest.Get(url, maxBytes).SendWebRequest();
        Eventually.True(() => request.IsDone, TimeSpan.FromSeconds(10), $"the request for {url} to finish");
        return request;
    }

    [Fact]
    public async Task Http_bodies_arrive_whole_and_error_statuses_read_like_a_status_line()
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        // The cast keeps the low eight bits, so the values run 0 to 255 and start again: index 256
        // holds 0. A lost or repeated stretch of the body shows up unless its length is a multiple
        // of 256.
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var url = server.Put("data.bin", bytes);

        var ok = Finish(url);
        Assert.Null(ok.Error);
        Assert.Equal(WebRequestFailure.None, ok.Failure);
        Assert.Equal(bytes, ok.Data);
        Assert.Equal(1f, ok.DownloadProgress);

        var missing = Finish(server.Url("nothing.txt"));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal((WebRequestFailure.HttpStatus, 404L), (missing.Failure, missing.ResponseCode));

        // The URL is the one that has just succeeded, so the 500 can only come from the failure
        // set here and not from the path.
        server.FailNext(1, 500);
        var failed = Finish(url);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", failed.Error);
        Assert.Equal((WebRequestFailure.HttpStatus, 500L), (failed.Failure, failed.ResponseCode));
    }

    /// <summary>
    /// Nothing is expected to listen on loopback port 1, so the connection is refused. The message
    /// is the transport's own and varies by platform, which is why only its presence is checked.
    /// </summary>
    [Fact]
    public void A_refused_connection_reports_the_transport_message_and_that_the_server_was_unreachable()
    {
        var request = Finish("http://127.0.0.1:1/x");
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(WebRequestFailure.Unreachable, request.Failure);
        Assert.Empty(request.Data);
    }

    [Fact]
    public async Task A_server_that_does_not_speak_http_is_a_bad_answer_and_one_that_stops_answering_times_out()
    {
        // Port 0 lets the system pick a free port, which can be read back only after Start.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var garbage = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            // The request is read before the answer goes out, so the client gets these bytes as
            // the reply to what it sent.
            _ = await stream.ReadAsync(new byte[1024]);
            await stream.WriteAsync("SSH-2.0-OpenSSH_9.6\r\n\r\n"u8.ToArray());
        });
        var bad = Finish($"http://127.0.0.1:{port}/x");
        // Awaiting the listener's task brings out an exception of its own, which would otherwise
        // pass for a bad answer.
        await garbage;
        Assert.Equal(WebRequestFailure.BadAnswer, bad.Failure);

        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        var url = server.Put("slow.txt", TestPackage.Utf8("late"));
        // The stall of 30 s outlasts the 10 s that Finish waits, so the request can end in time
        // only through the 50 ms answer time-out. That is set after the exchange above, which ran
        // with the limits already in place.
        server.StallNext(1, afterBytes: 0, TimeSpan.FromSeconds(30));
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(50) } };
        var stalled = Finish(url);
        Assert.Equal(WebRequestFailure.TimedOut, stalled.Failure);
        Assert.StartsWith("Request timeout", stalled.Error, StringComparison.Ordinal);
    }

    // The floor is 1000 bytes a second over each 200 ms: 1000-byte parts every 20 ms keep well above it; 10-byte parts
    // every 50 ms still arrive long before the read time-out, but at a fifth of the floor.
    [Theory]
    [InlineData(1000, 20, false)]
    [InlineData(10, 50, true)]
    public async Task A_body_that_comes_slower_than_the_floor_counts_as_stalled_though_bytes_still_arrive(int partBytes, int partMs, bool stalls)
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        // In 1000-byte parts the body takes about 20 x 20 ms = 0.4 s, long enough to span more
        // than one rate window. In 10-byte parts it would need 2000 x 50 ms = 100 s, far beyond
        // Finish's limit, so only the rate check can end it.
        var bytes = Enumerable.Range(0, 20_000).Select(i => (byte)i).ToArray();
        var url = server.Put("slow.bin", bytes);
        server.ChunkSize = partBytes;
        server.ChunkDelay = TimeSpan.FromMilliseconds(partMs);
        // The floor asks for 1000 x 0.2 = 200 bytes a window. Ten bytes every 50 ms bring about
        // 40, while 1000 bytes every 20 ms bring about 10,000.
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { MinimumRate = 1000, RateWindow = TimeSpan.FromMilliseconds(200) } };

        var request = Finish(url);

        Assert.Equal(stalls ? WebRequestFailure.TimedOut : WebRequestFailure.None, request.Failure);
        // The byte count is left open because it depends on timing; the measured time must lie
        // from 0.2 s to just under 0.3 s, so the stall is found at the end of a single window.
        if (stalls) Assert.Matches(@"^Request timeout: the server sent \d+ bytes in 0\.2\d* s, slower than the 1000 bytes a second a transfer must keep up$", request.Error);
        else Assert.Equal(bytes, request.Data);
    }

    [Fact]
    public void File_and_packaged_data_urls_read_files_and_package_entries()
    {
        // The file begins with a byte order mark, which Text must leave out.
        var file = Data.Write("a.txt", "\uFEFFsaved");
        Assert.Equal("saved", Finish("file://" + file).Text);

        var packaged = Finish("jar:file://" + Engine.Application.Package.Path + "!/assets/server_list.json");
        Assert.Null(packaged.Error);
        Assert.Equal(File.ReadAllText(Path.Combine(RepoPaths.AppPackageSource, "assets", "server_list.json")), packaged.Text);

        Assert.Equal(WebRequestFailure.LocalRead, Finish("jar:file://" + Engine.Application.Package.Path + "!/assets/missing.json").Failure);
        Assert.Equal(WebRequestFailure.LocalRead, Finish("file://" + Data["missing.txt"]).Failure);
        // The text alone is five bytes, so a limit of 3 is exceeded with or without the mark: the
        // limit holds for local reads too.
        var large = Finish("file://" + file, maxBytes: 3);
        Assert.True(large.IsTooLarge);
        Assert.Equal(WebRequestFailure.TooLarge, large.Failure);
    }

    [Fact]
    public void A_local_read_can_be_waited_for_on_the_calling_thread_and_a_request_never_sent_is_not_waited_for()
    {
        var file = Data.Write("config.json", "{}");

        var read = WebRequest.Get("file://" + file).SendWebRequest();

        Assert.True(read.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(read.IsDone);
        Assert.Equal("{}", read.Text);
        // A finished request gives true even with no time to wait, whereas one never sent gives
        // false although ten seconds are allowed.
        Assert.True(read.Wait(TimeSpan.Zero));
        Assert.False(WebRequest.Get("file://" + file).Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task A_request_sent_after_another_goes_out_once_that_one_has_succeeded_and_never_after_a_failure()
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        var document = server.Put("doc.json", TestPackage.Utf8("{}"));
        server.Put("doc.json.sig", TestPackage.Utf8("signed"));

        var first = WebRequest.Get(document).SendWebRequest();
        // The signature is queued while the document may still be under way; the server's list of
        // requests then proves the order.
        var behind = WebRequest.Get(document + ".sig").SendAfter(first);
        Assert.True(behind.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal("signed", behind.Text);
        Assert.Equal(["/doc.json", "/doc.json.sig"], server.Requests.Select(r => r.Path));

        var failing = WebRequest.Get(server.Url("missing.json")).SendWebRequest();
        var unsent = WebRequest.Get(document + ".sig").SendAfter(failing);
        // Aborted before it is queued, and behind a request that succeeds, so its failure can come
        // only from the abort: SendAfter must not revive it.
        var aborted = WebRequest.Get(document + ".sig");
        aborted.Abort();
        aborted.SendAfter(WebRequest.Get(document).SendWebRequest());
        Assert.True(unsent.Wait(TimeSpan.FromSeconds(10)));
        Assert.True(aborted.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal($"Not sent, because {server.Url("missing.json")} failed: HTTP/1.1 404 Not Found", unsent.Error);
        Assert.Empty(unsent.Data);
        Assert.Equal(WebRequestFailure.NotSent, unsent.Failure);
        Assert.Equal("Request aborted", aborted.Error);
        Assert.Equal(WebRequestFailure.Aborted, aborted.Failure);
        // Both first requests have been answered by now; neither request behind them went out.
        Assert.Equal(4, server.Requests.Count);
        // The four requests are /doc.json twice, /missing.json once and the signature once, which
        // is the one sent by the first pair.
        Assert.Single(server.Requests, r => r.Path == "/doc.json.sig");
    }

    [Fact]
    public async Task The_warm_up_makes_one_whole_exchange_with_an_answer_made_up_in_memory_and_requests_work_as_before()
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        var url = server.Put("a.json", TestPackage.Utf8("[1]"));

        var warmUp = WebRequest.WarmUp();
        await warmUp;

        // A second call hands back the same task, so the exchange is not repeated.
        Assert.Same(warmUp, WebRequest.WarmUp());
        Assert.Empty(server.Requests);
        Assert.Equal("[1]", Finish(url).Text);
    }

    /// <summary>
    /// 299,999 is one byte less than the body. A limit of 0 must refuse the body as well, and not
    /// be taken for no limit.
    /// </summary>
    [Theory]
    [InlineData(false, 299_999)]
    [InlineData(true, 299_999)]
    [InlineData(true, 0)]
    public async Task A_body_over_the_limit_is_refused_from_its_announced_length_or_by_counting(bool chunked, long limit)
    {
        using var root = new TempFolder();
        await using var server = await LoopbackServer.StartAsync(root.Path);
        // A chunked answer carries no Content-Length, so the size can be found out only by
        // counting what arrives.
        server.Chunked = chunked;
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        var url = server.Put("data.bin", bytes);

        var refused = Finish(url, limit);
        // The limit is inclusive: a body of exactly 300,000 bytes passes a limit of 300,000.
        var whole = Finish(url, bytes.Length);

        Assert.True(refused.IsTooLarge);
        Assert.Contains($"the {limit} bytes accepted", refused.Error, StringComparison.Ordinal);
        // What was read before the refusal is not handed out, so a caller can't take a cut body
        // for a whole one.
        Assert.Empty(refused.Data);
        // An announced length is refused before any of the body is read; without one, reading stops at the limit.
        Assert.InRange(refused.DownloadedBytes, 0, chunked ? limit : 0);
        Assert.False(whole.IsTooLarge);
        Assert.Null(whole.Error);
        Assert.Equal(bytes, whole.Data);
    }
}
