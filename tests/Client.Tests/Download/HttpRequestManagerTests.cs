/*
 * Drives the static download queue against the loopback server: files are enqueued, StartRequest
 * sets the first one going, and each finished file hands over to the next. The manager gives no
 * callback here, so the tests poll isDone, isError and the sizes until the queue drains or stops.
 * isDone is also true before the first start, so it marks the end only once StartRequest has been
 * called. The queue outlives a single test, and the base class clears it when each one is
 * disposed.
 */
using Engine;

namespace Client.Tests.Download;

public sealed class HttpRequestManagerTests : DownloadTest
{
    /// <summary>
    /// Different lengths and seeds make the three contents distinct, so a body saved under the
    /// wrong name fails its comparison.
    /// </summary>
    private static readonly byte[] A = RandomBytes(200_000, 1), B = RandomBytes(150_000, 2), C = RandomBytes(90_000, 3);

    private void EnqueueThree()
    {
        HttpRequestManager.EnqueueRequest(Serve("0-1.zip", A), PatchUrl, Local.Path);
        HttpRequestManager.EnqueueRequest(Serve("2.zip", B), PatchUrl, Local.Path);
        HttpRequestManager.EnqueueRequest(Serve("3.zip", C), PatchUrl, Local.Path);
    }

    [Fact]
    public void Before_the_first_start_it_is_done_and_sizes_describe_the_head_file()
    {
        // The head file has 1,234 of its 200,000 bytes on disk. The sizes show both numbers before
        // anything is requested, the first from the local copy and the second from the list entry.
        Local.Write("0-1.zip", A[..1234]);
        EnqueueThree();

        Assert.True(HttpRequestManager.isDone);
        Assert.Equal(1234, HttpRequestManager.loadedSize);
        Assert.Equal(A.Length, HttpRequestManager.totalSize);
        Assert.Equal("", HttpRequestManager.GetMessage(Texts, out float process));
        Assert.Equal(0f, process);
        Assert.Empty(Server.Requests);
    }

    [LinuxFact]
    public void A_queued_download_holds_no_file_and_no_buffer_until_it_starts()
    {
        Local.Write("0-1.zip", A[..1234]);
        // The counter covers this thread alone, which is enough because enqueueing runs on it. It
        // also takes in what Serve allocates, so the limit is stricter than the queue itself
        // needs.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) HttpRequestManager.EnqueueRequest(Serve($"{i}.zip", C), PatchUrl, Local.Path);
        HttpRequestManager.EnqueueRequest(Serve("0-1.zip", A), PatchUrl, Local.Path);

        // All of them together take less than the one read buffer each will have while it runs.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, RequestState.BUFFER_SIZE);
        // The hundred other requests have not even created an empty file.
        Assert.Equal(["0-1.zip"], Directory.GetFiles(Local.Path).Select(Path.GetFileName));
        Assert.DoesNotContain(Local["0-1.zip"], OpenFiles());

        HttpRequestManager.StartRequest();
        Eventually.True(() => HttpRequestManager.isDone, TimeSpan.FromSeconds(20), "the queue to drain");
        Assert.Equal(A, File.ReadAllBytes(Local["0-1.zip"]));
        Assert.DoesNotContain(Local["0-1.zip"], OpenFiles());
    }

    /// <summary>
    /// Entries that are not links have a null target, which becomes an empty string so that the
    /// list can be searched for a path.
    /// </summary>
    private static List<string> OpenFiles() =>
        [.. new DirectoryInfo("/proc/self/fd").EnumerateFileSystemInfos().Select(fd => fd.LinkTarget ?? "")];

    [Fact]
    public void Starting_an_empty_queue_leaves_nothing_current()
    {
        HttpRequestManager.StartRequest();

        Assert.True(HttpRequestManager.isDone);
        Assert.Equal(0, HttpRequestManager.loadedSize);
        Assert.Equal(0, HttpRequestManager.totalSize);
        Assert.Equal("", HttpRequestManager.GetMessage(Texts, out _));
    }

    [Fact]
    public void Three_files_run_in_order_and_done_never_reads_true_before_the_last_one()
    {
        EnqueueThree();
        HttpRequestManager.StartRequest();

        Eventually.True(() => HttpRequestManager.isDone, TimeSpan.FromSeconds(10), "the queue to drain");

        Assert.Equal(new[] { "/patches/0-1.zip", "/patches/2.zip", "/patches/3.zip" }, Server.Requests.Select(r => r.Path));
        Assert.Equal(A, File.ReadAllBytes(Local["0-1.zip"]));
        Assert.Equal(B, File.ReadAllBytes(Local["2.zip"]));
        Assert.Equal(C, File.ReadAllBytes(Local["3.zip"]));
        Assert.False(HttpRequestManager.isError);
        // Once the last file is finished no request is current, so both sizes fall back to zero
        // instead of keeping the last file's.
        Assert.Equal(0, HttpRequestManager.loadedSize);
        Assert.Equal(0, HttpRequestManager.totalSize);
    }

    [Fact]
    public void Done_never_flickers_while_many_files_hand_over()
    {
        // Sixty files of 2,000 to 2,059 bytes give fifty-nine quick hand-overs, each a moment at
        // which isDone could wrongly read true.
        const int files = 60;
        var contents = Enumerable.Range(0, files).Select(i => RandomBytes(2000 + i, i)).ToArray();
        for (int i = 0; i < files; i++) HttpRequestManager.EnqueueRequest(Serve($"{i}.zip", contents[i]), PatchUrl, Local.Path);

        HttpRequestManager.StartRequest();
        Eventually.True(() =>
        {
            Assert.False(HttpRequestManager.isError);
            return HttpRequestManager.isDone;
        }, TimeSpan.FromSeconds(20), "the queue to drain");

        // The first true read must mean that every file is there, the last one included.
        for (int i = 0; i < files; i++) Assert.Equal(contents[i], File.ReadAllBytes(Local[$"{i}.zip"]));
        Assert.Equal(files, Server.Requests.Count);
    }

    [Fact]
    public void A_failure_stops_the_queue_and_keeps_the_rest_queued()
    {
        EnqueueThree();
        // The list entry stays valid and only the served file goes, so the second download meets a
        // 404 on every attempt until its retries run out.
        File.Delete(Path.Combine(Served.Path, "patches", "2.zip"));
        HttpRequestManager.StartRequest();

        Eventually.True(() => HttpRequestManager.isError, TimeSpan.FromSeconds(10), "the missing file to fail");

        // The failure is reported in the failed download's last step, which starts nothing after it.
        Assert.StartsWith("httpManager ResponseCallback0 Error: ", HttpRequestManager.errorMsg);
        Assert.Equal(HttpRequestManager.errorMsg, HttpRequestManager.errorMessage);
        Assert.False(HttpRequestManager.isDone);
        Assert.DoesNotContain(Server.Requests, r => r.Path == "/patches/3.zip");
        Assert.Equal("", HttpRequestManager.GetMessage(Texts, out float process));
        Assert.Equal(1f, process);

        // A new start goes on with the third file. The failed one has left the queue; were it
        // still at the head, the queue would fail again instead of draining.
        HttpRequestManager.StartRequest();
        Eventually.True(() => HttpRequestManager.isDone, TimeSpan.FromSeconds(10), "the rest of the queue to drain");
        Assert.Equal(C, File.ReadAllBytes(Local["3.zip"]));
    }

    [LinuxFact]
    public void Clear_stops_the_running_file_for_good_and_forgets_the_error()
    {
        // At 8 KiB every 10 ms the 200,000 bytes take about a quarter of a second, which leaves
        // time to clear the queue in the middle of the body.
        Server.ChunkSize = 8 * 1024;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(10);
        var waits = new WatchedWaits();
        (ClientServices.Installed with { Downloads = waits.On(Fast) }).Install();
        EnqueueThree();
        HttpRequestManager.StartRequest();
        Eventually.True(() => HttpRequestManager.loadedSize > 32 * 1024, TimeSpan.FromSeconds(10), "32 KiB of the first file");

        HttpRequestManager.Clear();
        // The length is taken straight after the clear and compared once the pending read has
        // ended, so bytes delivered by that read must not reach the file.
        long length = new FileInfo(Local["0-1.zip"]).Length;
        Assert.False(IsOpenInProcess(Local["0-1.zip"]), "the stopped download releases its file");
        Eventually.True(() => waits.ReadsOver, TimeSpan.FromSeconds(10), "the read under way at the clear to end");

        Assert.Equal(length, new FileInfo(Local["0-1.zip"]).Length);
        Assert.Single(Server.Requests);
        Assert.Equal(0, waits.PausesBegun);
        // A cleared download was not completed, so isDone stays false although nothing is running.
        Assert.False(HttpRequestManager.isDone);
        Assert.False(HttpRequestManager.isError);
        Assert.Equal("", HttpRequestManager.errorMsg);
        // The stopped request remains the current one for display, so its download text is still
        // given.
        Assert.StartsWith("D|", HttpRequestManager.GetMessage(Texts, out _));
        Assert.False(IsOpenInProcess(Local["2.zip"]), "a dropped request releases its file");
    }

    [Fact]
    public async Task A_retry_pausing_when_the_queue_is_cleared_never_starts_again()
    {
        // No pause may pass by itself, so the first retry is certain to be waiting when the queue
        // is cleared.
        var waits = new WatchedWaits(passingPauses: 0);
        (ClientServices.Installed with { Downloads = waits.On(Fast) }).Install();
        HttpRequestManager.EnqueueRequest(Serve("1.zip", A), PatchUrl, Local.Path);
        Server.FailNext(1, 500);
        HttpRequestManager.StartRequest();
        var pause = await waits.HeldPauseBegun.WaitAsync(TimeSpan.FromSeconds(10));

        HttpRequestManager.Clear();
        Assert.True(pause.IsCancellationRequested, "clearing ends the pause");
        // The pause is let go only after the clear. A retry that ignored the cancellation would
        // now run, log its line and send a second request.
        waits.ReleasePauses();

        Assert.Single(Server.Requests);
        Assert.DoesNotContain("RetryError :1", LogLines(LogKind.Info));
        Assert.StartsWith("Q|1|", HttpRequestManager.GetMessage(Texts, out _));
        Assert.False(HttpRequestManager.isError);
    }

    [LinuxFact]
    public void After_clear_a_new_request_for_a_dropped_file_opens_and_finishes_it()
    {
        EnqueueThree();
        HttpRequestManager.Clear();
        Assert.False(IsOpenInProcess(Local["0-1.zip"]));

        // The server still has the file from the first enqueueing, so only a list entry is needed.
        // The single request at the end shows that the other dropped files did not come back.
        HttpRequestManager.EnqueueRequest(Entry("2.zip", B), PatchUrl, Local.Path);
        HttpRequestManager.StartRequest();
        Eventually.True(() => HttpRequestManager.isDone, TimeSpan.FromSeconds(10), "the new request to finish");

        Assert.Equal(B, File.ReadAllBytes(Local["2.zip"]));
        Assert.Equal("/patches/2.zip", Assert.Single(Server.Requests).Path);
    }

    [Fact]
    public void Clear_after_success_keeps_done_true()
    {
        HttpRequestManager.EnqueueRequest(Serve("1.zip", A), PatchUrl, Local.Path);
        HttpRequestManager.EnqueueRequest(Serve("2.zip", B), PatchUrl, Local.Path);
        HttpRequestManager.StartRequest();
        // Counting the requests as well makes sure that both files were really asked for before
        // isDone is believed.
        Eventually.True(() => Server.Requests.Count == 2 && HttpRequestManager.isDone, TimeSpan.FromSeconds(10), "both files");

        HttpRequestManager.Clear();

        // Clearing keeps the outcome: true after a drained queue, false after a download cut
        // short.
        Assert.True(HttpRequestManager.isDone);
    }
}
