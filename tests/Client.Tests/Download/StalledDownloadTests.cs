using Engine;
using static HttpRequest;

namespace Client.Tests.Download;

/// <summary>
/// A download that makes no progress ends within minutes: a body slower than the transport's floor counts as
/// stalled, and attempts that bring nothing (or only such a trickle) may go on for the timings' budget only,
/// while attempts that bring bytes at the floor's pace keep their sixty retries.
/// </summary>
public sealed class StalledDownloadTests : DownloadTest
{
    private static readonly byte[] Archive = RandomBytes(600_000);

    private readonly ManualClock _clock = new();

    // Every pause before a retry moves the transport's clock on by this much.
    private Timings PausesTaking(TimeSpan time) => Fast with
    {
        RetryDelay = (_, _) =>
        {
            _clock.Advance(time);
            return Task.CompletedTask;
        },
    };

    private void UseTheTestClock() => Host.Platform = Host.Platform with { Http = Host.Platform.Http with { Clock = _clock } };

    // Failures at 0, 30, 60 and 90 s are retried; the one at 120 s is past the budget.
    [Fact]
    public async Task Attempts_that_bring_nothing_end_the_download_after_two_minutes_with_its_usual_text()
    {
        var info = Serve("1.zip", Archive);
        Server.FailNext(ERROR_COUNT + 1, 503);
        UseTheTestClock();
        using var request = NewRequest(info, PausesTaking(TimeSpan.FromSeconds(30)));

        var error = await RunAsync(request);

        Assert.StartsWith("httpManager ResponseCallback0 Error: ", error);
        Assert.Equal(5, Server.Requests.Count);
        Assert.Contains("1.zip: no progress for 120 s; giving up", LogLines(LogKind.Error));
        Assert.Equal(FailureKind.ServerTrouble, request.FailureKind);
    }

    // Each attempt brings 100 KB before its connection drops, far above the floor: the download goes on however
    // long its pauses make it, and resumes each time from what it has.
    [Fact]
    public async Task Attempts_that_bring_bytes_at_the_floor_s_pace_keep_their_retries_however_long_it_takes()
    {
        var info = Serve("1.zip", Archive);
        Server.DropNext(5, afterBytes: 100_000);
        UseTheTestClock();
        using var request = NewRequest(info, PausesTaking(TimeSpan.FromSeconds(100)));

        Assert.Null(await RunAsync(request));

        Assert.Equal(Archive, File.ReadAllBytes(Local["1.zip"]));
        Assert.Equal(6, Server.Requests.Count);
    }

    // A server that sends a few bytes now and then is never silent for a read's time-out, but stays far below the
    // floor (1000 bytes a second over each 100 ms): each attempt stalls, keeps its bytes, and the budget ends them.
    [Fact]
    public async Task A_body_that_trickles_below_the_floor_stalls_and_the_budget_ends_the_download()
    {
        var info = Serve("1.zip", Archive);
        Server.ChunkSize = 10;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(20);
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { MinimumRate = 1000, RateWindow = TimeSpan.FromMilliseconds(100) } };
        using var request = NewRequest(info, Fast with { NoProgressBudget = TimeSpan.FromMilliseconds(300) });

        var error = await RunAsync(request);

        Assert.StartsWith("httpManager ReadCallback1 Error: the server sent ", error);
        Assert.Contains("slower than the 1000 bytes a second a transfer must keep up", error);
        Assert.InRange(Server.Requests.Count, 2, 10);
        Assert.InRange(new FileInfo(Local["1.zip"]).Length, 1, Archive.Length - 1);
    }
}
