/*
 * Runs single downloads through HttpRequest against a loopback server that can fail, drop, stall,
 * corrupt or slow its answers. A request opens its local file at the start, asks for the bytes
 * from that file's length on, appends the body and then checks the CRC-32 and SHA-256 of the whole
 * copy. Failures lead through a pause to a retry, up to ERROR_COUNT of them, and a first hash
 * mismatch leads to a fresh fetch from zero. Most tests await RunAsync, which ends with null or
 * the error text; those that look at a phase in progress poll the request or hold its pauses with
 * WatchedWaits.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using static HttpRequest;

namespace Client.Tests.Download;

public sealed class HttpRequestTests : DownloadTest
{
    /// <summary>
    /// 700,000 bytes are 683 whole KiB, the total that the progress texts below show.
    /// </summary>
    private static readonly byte[] Archive = RandomBytes(700_000);

    [Fact]
    public async Task A_missing_local_file_is_fetched_from_byte_zero_with_a_tick_query()
    {
        var info = Serve("2-5.zip", Archive);
        using var request = NewRequest(info);
        Assert.Equal(RequestStatus.None, request.Status);
        Assert.Equal(0, request.LoadedFileSize);
        Assert.False(File.Exists(Local["2-5.zip"]), "a request opens its local file only when it starts");

        Assert.Null(await RunAsync(request));

        Assert.Equal(RequestStatus.Success, request.Status);
        Assert.Equal(Archive, File.ReadAllBytes(Local["2-5.zip"]));
        var sent = Assert.Single(Server.Requests);
        Assert.Equal("/patches/2-5.zip", sent.Path);
        // The query is a bare number of at least eighteen digits, the length of a present-day
        // DateTime.Ticks value.
        Assert.Matches(@"^\?\d{18,}$", sent.Query);
        Assert.Equal("bytes=0-", sent.Range);
        Assert.Equal("HTTP/1.1", sent.Protocol);
        // FileName drops the extension; the texts show this shorter name.
        Assert.Equal("2-5", request.FileName);
    }

    /// <summary>
    /// The cases are the two edges and a middle: one byte present, and one byte missing, where
    /// "bytes=699999-" asks for the last byte alone.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(300_000)]
    [InlineData(699_999)]
    public async Task A_partial_copy_is_resumed_from_its_length(int present)
    {
        var info = Serve("1.zip", Archive);
        Local.Write("1.zip", Archive[..present]);
        using var request = NewRequest(info);
        // The size is known before the start, read from the copy on disk.
        Assert.Equal(present, request.LoadedFileSize);

        Assert.Null(await RunAsync(request));

        Assert.Equal("bytes=" + present + "-", Assert.Single(Server.Requests).Range);
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
    }

    /// <summary>
    /// The last byte of a complete copy is number 699,999, so resuming from its length asks for a
    /// range past the end, which HTTP answers with 416. The request takes that as a sign to check
    /// the copy, not as a failure to retry.
    /// </summary>
    [Fact]
    public async Task A_complete_copy_answered_416_is_checked_and_succeeds_without_a_byte()
    {
        var info = Serve("1.zip", Archive);
        var path = Local.Write("1.zip", Archive);
        var written = File.GetLastWriteTimeUtc(path);
        using var request = NewRequest(info);
        Log.DebugEnabled = true;
        try
        {
            Assert.Null(await RunAsync(request));
        }
        finally
        {
            // The switch is static, so it is turned off even when the run fails and cannot add
            // debug lines to a later test.
            Log.DebugEnabled = false;
        }

        Assert.Equal(RequestStatus.Success, request.Status);
        Assert.Equal("bytes=700000-", Assert.Single(Server.Requests).Range);
        // An unchanged write time shows that the copy was only read.
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        Assert.Equal(Archive.Length, request.LoadedFileSize);
        Assert.DoesNotContain(LogEntries, e => e.Kind == LogKind.Exception);
        // No body came, so every read line is the check pass's: one per read of the file, the last at its end.
        string[] reads = ["read0:262144 IsCompleted:True CompletedSynchronously:True", "read0:262144 IsCompleted:True CompletedSynchronously:True",
            "read0:175712 IsCompleted:True CompletedSynchronously:True", "read0:0 IsCompleted:True CompletedSynchronously:True"];
        // Two full reads of 262,144 bytes and one of 175,712 make up the 700,000, and the read of
        // 0 finds the end.
        Assert.Equal(reads, LogLines(LogKind.Debug).Where(l => l.StartsWith("read", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_dropped_connection_resumes_where_the_file_ends()
    {
        var info = Serve("1.zip", Archive);
        Server.DropNext(1, afterBytes: 200_000);
        using var request = NewRequest(info);

        Assert.Null(await RunAsync(request));

        Assert.Equal(2, Server.Requests.Count);
        long resumedAt = RangeStart(Server.Requests[1]);
        // Bytes sent just before the drop may be lost on the way, so the resume point can lie
        // below 200,000 but not above it. Zero would mean that the partial copy had been thrown
        // away.
        Assert.InRange(resumedAt, 1, 200_000);
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
        Assert.Contains("RetryError :1", LogLines(LogKind.Info));
    }

    [Fact]
    public async Task The_end_of_a_whole_body_goes_straight_to_the_check_without_a_retry()
    {
        var info = Serve("1.zip", Archive);
        // A retry would wait in its pause for ever.
        var waits = new WatchedWaits(passingPauses: 0);
        using var request = NewRequest(info, waits.On(Fast));
        Log.DebugEnabled = true;
        try
        {
            Assert.Null(await RunAsync(request));
        }
        finally
        {
            Log.DebugEnabled = false;
        }

        Assert.Equal(0, waits.PausesBegun);
        Assert.Single(Server.Requests);
        // "read1" marks reads of the body, and its count of 0 is the end of the stream. With all
        // the bytes present, that end must not be taken for a lost connection.
        Assert.Contains(LogLines(LogKind.Debug), l => l.StartsWith("read1:0 IsCompleted:True", StringComparison.Ordinal));
        Assert.DoesNotContain(LogLines(LogKind.Info), l => l.StartsWith("RetryError", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    public async Task An_error_status_is_retried_sixty_times_then_fails(int status)
    {
        var info = Serve("1.zip", Archive);
        // The first attempt and sixty retries make 61 requests, so 61 failures are just enough to
        // use them all up.
        Server.FailNext(ERROR_COUNT + 1, status);
        using var request = NewRequest(info);

        var error = await RunAsync(request);

        Assert.Equal(RequestStatus.Failed, request.Status);
        Assert.StartsWith("httpManager ResponseCallback0 Error: ", error);
        Assert.Contains($"{status} (", error);
        Assert.Equal(ERROR_COUNT + 1, Server.Requests.Count);
        Assert.Contains("RetryError :60", LogLines(LogKind.Info));
        Assert.DoesNotContain("RetryError :61", LogLines(LogKind.Info));
        // Each failed attempt logs its exception, the last one included, although no retry follows
        // it.
        Assert.Equal(ERROR_COUNT + 1, LogEntries.Count(e => e.Kind == LogKind.Exception));
    }

    [Fact]
    public async Task The_sixtieth_retry_may_still_succeed()
    {
        var info = Serve("1.zip", Archive);
        // Sixty failures use up the first attempt and fifty-nine retries, which leaves the
        // sixtieth retry to succeed as request 61.
        Server.FailNext(ERROR_COUNT, 503);
        using var request = NewRequest(info);

        Assert.Null(await RunAsync(request));

        Assert.Equal(ERROR_COUNT + 1, Server.Requests.Count);
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
    }

    [Fact]
    public async Task A_missing_server_file_gives_a_clear_404()
    {
        // The list entry is made without serving the file, so the request itself is valid and only
        // the server lacks it.
        using var request = NewRequest(Entry("absent.zip", Archive));

        var error = await RunAsync(request);

        Assert.StartsWith("httpManager ResponseCallback0 Error: Response status code does not indicate success: 404 (Not Found).", error);
    }

    [Fact]
    public async Task One_crc_mismatch_fetches_the_file_again_from_zero()
    {
        var info = Serve("1.zip", Archive);
        Server.CorruptNext(1);
        using var request = NewRequest(info);

        Assert.Null(await RunAsync(request));

        // The corrupted copy already had its full length, so a resume would have asked from byte
        // 700,000. The second "bytes=0-" shows that the copy was discarded first.
        Assert.Equal(new[] { "bytes=0-", "bytes=0-" }, Server.Requests.Select(r => r.Range));
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
    }

    [Theory]
    [InlineData("CRC-32")]
    [InlineData("SHA-256")]
    public async Task A_second_mismatch_of_either_hash_fails_and_deletes_the_copy(string hash)
    {
        var info = Serve("1.zip", Archive);
        // Each case must fail twice. Two corrupted bodies do it for the CRC-32, while a wrong
        // listed SHA-256 fails against every intact body.
        if (hash == "CRC-32") Server.CorruptNext(2);
        // Bytes whose CRC-32 is the listed one but whose SHA-256 is not: an archive made to match the CRC.
        else info.sha256 = DocumentTrust.Sha256Hex([.. Archive, 0]);
        using var request = NewRequest(info);

        var error = await RunAsync(request);

        Assert.Equal(RequestStatus.Failed, request.Status);
        Assert.StartsWith($"httpManager CrcCallback Error: 1.zip failed its {hash} check twice", error);
        // A bad copy of full length left on disk would make the next request skip the download and
        // check the same bytes again.
        Assert.False(File.Exists(Local["1.zip"]));
        Assert.Equal(2, Server.Requests.Count);
    }

    [Fact]
    public async Task A_server_that_ignores_ranges_gets_the_file_restarted_from_zero()
    {
        var info = Serve("1.zip", Archive);
        Local.Write("1.zip", Archive[..123_456]);
        // The server now answers the range request with the whole file. Appending that to the
        // 123,456 bytes present would give 823,456, so the copy has to be emptied first, and the
        // one answer is then enough.
        Server.IgnoreRanges = true;
        using var request = NewRequest(info);

        Assert.Null(await RunAsync(request));

        Assert.Equal("bytes=123456-", Assert.Single(Server.Requests).Range);
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
    }

    [Fact]
    public async Task A_stalled_body_times_out_and_resumes()
    {
        const int sentBeforeStall = 100_000;
        var info = Serve("1.zip", Archive);
        // The stall lasts 5 seconds and the usual read limit is 30, so the real limit would not
        // run out here. The time-out comes only from the ReadDelay below, and the logged 30000 ms
        // is the limit, not the time spent waiting.
        Server.StallNext(1, afterBytes: sentBeforeStall, TimeSpan.FromSeconds(5));
        HttpRequest? request = null;
        // Interlocked.Exchange lets a single read see the 0, so the resumed download is not timed
        // out as well.
        int ranOut = 0;
        // Once the copy holds every byte sent before the stall, the next read can only wait on the stall:
        // that one read runs out of time at once; every other read has the usual limit.
        Task ReadDelay(TimeSpan limit, CancellationToken token) =>
            request!.LoadedFileSize >= sentBeforeStall && Interlocked.Exchange(ref ranOut, 1) == 0 ? Task.CompletedTask : Task.Delay(limit, token);
        // The delay function reads the request's own size, so the variable must be set before the
        // start; the function runs only once a body is being read.
        using var stalled = request = NewRequest(info, Fast with { ReadDelay = ReadDelay });

        Assert.Null(await RunAsync(stalled));

        Assert.Contains("result.AsyncWaitHandle.WaitOne time out", LogLines(LogKind.Error));
        Assert.Contains("1.zip: No data from the server for 30000 ms.", LogLines(LogKind.Error));
        Assert.DoesNotContain(LogEntries, e => e.Kind == LogKind.Exception);
        Assert.Equal(2, Server.Requests.Count);
        // The time-out waits for all 100,000 bytes to be in the copy, so here the resume point is
        // exact.
        Assert.Equal(sentBeforeStall, RangeStart(Server.Requests[1]));
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
    }

    [Fact]
    public void A_server_that_never_answers_shows_the_request_text_then_times_out_into_a_retry()
    {
        // The listener completes connections but no code reads or answers them, so the request
        // gets past connecting and waits for an answer.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/patches";
        Local.Write("3.zip", Archive[..2048]);
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(200) } };
        using var request = new HttpRequest(Entry("3.zip", Archive), url, Local.Path, Fast);

        // Both callbacks may be null; progress is then seen through the texts and the log.
        request.Start(null, null);
        // The request text gives the name, the KiB present and the KiB in all: 2,048 bytes are 2
        // and 700,000 are 683, rounded down.
        Assert.Equal("Q|3|2|683", request.GetMessage(Texts, out float process));
        Assert.Equal(2048f / Archive.Length, process);
        Eventually.True(() => LogLines(LogKind.Info).Contains("RetryError :1"), TimeSpan.FromSeconds(10), "the first retry");

        // A time-out is the network's doing, not the program's: its cause in one line, no stack trace.
        Assert.Contains("3.zip: The server did not answer within 200 ms.", LogLines(LogKind.Error));
        Assert.DoesNotContain(LogEntries, e => e.Kind == LogKind.Exception);
    }

    [Fact]
    public async Task Time_outs_to_the_last_retry_fail_with_their_cause_and_keep_the_stack_traces_for_the_debug_lines()
    {
        var info = Serve("1.zip", Archive);
        // Each stall outlasts the 20 ms answer limit, so all 61 attempts time out. With the 2 ms
        // pauses that takes about 1.3 seconds, well inside the 15 that RunAsync allows.
        Server.StallNext(ERROR_COUNT + 1, afterBytes: 0, TimeSpan.FromSeconds(5));
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(20) } };
        using var request = NewRequest(info, Fast);
        Log.DebugEnabled = true;
        string? error;
        try
        {
            error = await RunAsync(request);
        }
        finally
        {
            Log.DebugEnabled = false;
        }

        Assert.Equal("httpManager ResponseCallback0 Error: The server did not answer within 20 ms.", error);
        Assert.Equal(ERROR_COUNT + 1, LogLines(LogKind.Error).Count(l => l == "1.zip: The server did not answer within 20 ms."));
        Assert.DoesNotContain(LogEntries, e => e.Kind == LogKind.Exception);
        // The stack trace, known by its "   at " lines, is written once per attempt, and only as a
        // debug line.
        Assert.Equal(ERROR_COUNT + 1, LogLines(LogKind.Debug).Count(l => l.StartsWith("System.TimeoutException: The server did not answer", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_download_from_a_routed_address_comes_from_where_the_platform_routes_it()
    {
        var info = Serve("1.zip", Archive);
        // A name that resolves nowhere: only the route can reach the server.
        Host.Platform = Host.Platform with { Routes = new Dictionary<DnsEndPoint, DnsEndPoint> { [new("demo.invalid", 8470)] = new("127.0.0.1", new Uri(Server.BaseUrl).Port) } };
        // The route is keyed by host and port together, so the URL must carry port 8470 to match
        // it.
        using var request = new HttpRequest(info, "http://demo.invalid:8470/patches", Local.Path, Fast);

        Assert.Null(await RunAsync(request));

        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
        Assert.Equal("/patches/1.zip", Assert.Single(Server.Requests).Path);
    }

    [Fact]
    public async Task The_texts_follow_the_phases_with_their_argument_orders()
    {
        var info = Serve("2-5.zip", Archive);
        // The body goes out in 43 chunks over about 0.65 seconds, long enough to catch the text in
        // the middle of the download.
        Server.ChunkSize = 16 * 1024;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(15);
        using var request = NewRequest(info);
        Assert.Equal("", request.GetMessage(Texts, out float before));
        Assert.Equal(0f, before);

        var run = RunAsync(request);
        Eventually.True(() => request.Status == RequestStatus.DownLoading && request.LoadedFileSize > 0, TimeSpan.FromSeconds(10), "the first bytes of the body");
        var text = request.GetMessage(Texts, out float during);
        // The download text puts the name last, after the KiB loaded and the KiB in all, while the
        // request text puts it first.
        Assert.Matches(@"^D\|\d+\|683\|2-5$", text);
        Assert.InRange(during, 0.000001f, 0.99f);
        Server.ChunkDelay = TimeSpan.Zero;
        Assert.Null(await run);

        Assert.Equal("", request.GetMessage(Texts, out float after));
        // The text is empty both before the start and after the end; the progress of 0 or 1 tells
        // the two apart.
        Assert.Equal(1f, after);
    }

    [Fact]
    public async Task The_retry_text_counts_the_failures()
    {
        var info = Serve("2-5.zip", Archive);
        Server.FailNext(2, 500);
        // The first pause passes; the second, after the first retry has failed as well, is held.
        var waits = new WatchedWaits(passingPauses: 1);
        using var request = NewRequest(info, waits.On(Fast));

        var run = RunAsync(request);
        await waits.HeldPauseBegun.WaitAsync(TimeSpan.FromSeconds(10));

        // Two attempts have failed, but the count is of retries begun: the first has run and the
        // second is still in its pause. Progress is that count over the sixty allowed.
        Assert.Equal("R|2-5|1|60", request.GetMessage(Texts, out float process));
        Assert.Equal(1f / 60, process);
        waits.ReleasePauses();
        Assert.Null(await run);
        Assert.Equal(3, Server.Requests.Count);
    }

    [LinuxFact]
    public async Task Closing_during_the_body_stops_every_write_and_a_new_request_resumes_the_file()
    {
        var info = Serve("1.zip", Archive);
        Server.ChunkSize = 16 * 1024;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(10);
        var waits = new WatchedWaits();
        var request = NewRequest(info, waits.On(Fast));
        // No success callback is given, and the error callback fails the test if it is called,
        // since closing is not an error to report.
        request.Start(null, _ => Assert.Fail("a closed download reports nothing"));
        Eventually.True(() => request.LoadedFileSize > 64 * 1024, TimeSpan.FromSeconds(10), "64 KiB of the body");

        request.Dispose();
        long length = new FileInfo(Local["1.zip"]).Length;
        Assert.False(IsOpenInProcess(Local["1.zip"]));
        Eventually.True(() => waits.ReadsOver, TimeSpan.FromSeconds(10), "the read under way at the close to end");

        // The read pending at the close has ended by now, so an equal length shows that its bytes
        // were not written.
        Assert.Equal(length, new FileInfo(Local["1.zip"]).Length);
        Assert.Equal(length, request.LoadedFileSize);
        Assert.Single(Server.Requests);
        Assert.Equal(0, waits.PausesBegun);
        // Closing leaves the status where it was, so the status alone does not tell a closed
        // download from a running one.
        Assert.Equal(RequestStatus.DownLoading, request.Status);

        Server.ChunkDelay = TimeSpan.Zero;
        using var again = NewRequest(info);
        Assert.Null(await RunAsync(again));
        // What the closed request had written is a valid beginning of the file, so the new one
        // goes on from exactly that length.
        Assert.Equal("bytes=" + length + "-", Server.Requests[1].Range);
        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
    }

    [Fact]
    public async Task A_local_file_that_cannot_be_opened_fails_the_request_when_it_starts()
    {
        // A folder with the archive's name makes opening the file fail. Creating the request still
        // works and the size reads as 0, because the file is not opened until the start.
        Directory.CreateDirectory(Local["1.zip"]);
        using var request = NewRequest(Serve("1.zip", Archive));
        Assert.Equal(RequestStatus.None, request.Status);
        Assert.Equal(0, request.GetLocalFileSize());

        var error = await RunAsync(request);

        Assert.StartsWith("httpManager start Error: ", error);
        Assert.Contains(Local["1.zip"], error);
        Assert.Equal(RequestStatus.Failed, request.Status);
        // A failure to open is final: it is reported before anything is sent and is not retried.
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// One name climbs out with ".." and the other is rooted. Both are refused at the start,
    /// through the error callback and not by the constructor.
    /// </summary>
    [Theory]
    [InlineData("../outside.zip")]
    [InlineData("/tmp/outside.zip")]
    public async Task A_name_that_leaves_the_download_folder_is_refused(string name)
    {
        using var request = NewRequest(Entry(name, Archive));

        var error = await RunAsync(request);

        Assert.StartsWith("httpManager start Error: ", error);
        Assert.Contains("points outside the download folder", error);
        // Path.Combine returns a rooted second path as it stands, so for both names this looks
        // where the file would have landed.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(Local.Path, name))));
    }

    [Fact]
    public async Task The_local_file_size_is_flushed_and_read_from_the_open_file()
    {
        var info = Serve("1.zip", Archive);
        Local.Write("1.zip", Archive[..5000]);
        using var request = NewRequest(info);

        Assert.Equal(5000, request.GetLocalFileSize());
        Assert.Null(await RunAsync(request));
        // After the end this size reads 0 although the complete file is on disk, so it cannot
        // serve as proof of a finished download.
        Assert.Equal(0, request.GetLocalFileSize());
    }
}
