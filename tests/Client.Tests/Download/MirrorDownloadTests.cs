using Engine;

namespace Client.Tests.Download;

/// <summary>
/// An archive from a patch site with mirrors: the first copy lets the download down in one way or another, and the
/// download moves on to the mirror, resuming its byte range there at once; the run remembers which copy worked.
/// The mirror is a second loopback server over the same folder.
/// </summary>
public sealed class MirrorDownloadTests : DownloadTest
{
    private const string Name = "3.zip";
    private static readonly byte[] Archive = RandomBytes(900_000, seed: 3);

    private LoopbackServer _mirror = null!;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        _mirror = await LoopbackServer.StartAsync(Served.Path);
    }

    public override async Task DisposeAsync()
    {
        await _mirror.DisposeAsync();
        await base.DisposeAsync();
    }

    /// <summary>Rows: what the first copy does to the download, and whether the mirror is asked for the rest (a range past 0) or the whole file.</summary>
    public static TheoryData<string, Action<LoopbackServer>, bool> FirstCopyTroubles => new()
    {
        { "answers 500", s => s.FailNext(1, 500), false },
        { "does not have the file", s => s.FailNext(1, 404), false },
        { "drops the connection part of the way", s => s.DropNext(1, afterBytes: 400_000), true },
        { "ends the body early", s => s.EndEarlyNext(1, afterBytes: 400_000), true },
        { "serves other bytes", s => s.CorruptNext(1), false },
    };

    [Theory]
    [MemberData(nameof(FirstCopyTroubles))]
    public async Task A_copy_that_lets_the_download_down_gives_way_to_the_mirror_at_once_which_serves_the_rest(string what, Action<LoopbackServer> trouble, bool resumes)
    {
        var info = Serve(Name, Archive);
        trouble(Server);
        var waits = new WatchedWaits();
        var site = SiteCopies.Of(PatchUrl, _mirror.Url("patches"));
        using var request = new HttpRequest(PlannedArchive.Plan(info, site, Local.Path, ""), waits.On(Fast));

        Assert.Null(await RunAsync(request));

        Assert.Equal(Archive, File.ReadAllBytes(Local[Name]));
        var asked = Assert.Single(_mirror.Requests);
        Assert.Equal("/patches/" + Name, asked.Path);
        Assert.True(resumes == RangeStart(asked) > 0, $"{what}: the mirror was asked for {asked.Range}");
        Assert.Equal(0, waits.PausesBegun);
        Assert.Contains(LogLines(LogKind.Info), l => l.StartsWith($"patch site {PatchUrl} ", StringComparison.Ordinal) && l.EndsWith($"; trying {_mirror.Url("patches")}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_first_copy_that_cannot_be_reached_is_left_for_the_run_so_the_next_archive_starts_on_the_mirror()
    {
        var first = Serve("1.zip", Archive);
        var second = Serve("2.zip", Archive[..500_000]);
        var site = SiteCopies.Of("http://127.0.0.1:1/patches", $"{_mirror.Url("patches")} {PatchUrl}");

        using (var request = new HttpRequest(PlannedArchive.Plan(first, site, Local.Path, ""), Fast)) Assert.Null(await RunAsync(request));
        using (var request = new HttpRequest(PlannedArchive.Plan(second, site, Local.Path, ""), Fast)) Assert.Null(await RunAsync(request));

        Assert.Equal(["/patches/1.zip", "/patches/2.zip"], _mirror.Requests.Select(r => r.Path));
        Assert.Empty(Server.Requests);
        Assert.Single(LogLines(LogKind.Info), l => l.StartsWith("patch site http://127.0.0.1:1/patches could not be reached", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_copy_that_sends_far_too_slowly_gives_way_to_the_mirror_which_resumes_where_it_stopped()
    {
        var info = Serve(Name, Archive);
        await using var slow = await LoopbackServer.StartAsync(Served.Path);
        slow.ChunkSize = 4 * 1024;
        slow.ChunkDelay = TimeSpan.FromMilliseconds(20);
        var timings = Fast with { SlowWindow = TimeSpan.FromMilliseconds(300) };
        using var request = new HttpRequest(PlannedArchive.Plan(info, SiteCopies.Of(slow.Url("patches"), _mirror.Url("patches")), Local.Path, ""), timings);

        Assert.Null(await RunAsync(request));

        Assert.Equal(Archive, File.ReadAllBytes(Local[Name]));
        Assert.InRange(RangeStart(Assert.Single(_mirror.Requests)), 1, Archive.Length - 1);
        Assert.Contains(LogLines(LogKind.Info), l => l.StartsWith($"patch site {slow.Url("patches")} sends far too slowly", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_last_copy_left_keeps_its_download_however_slowly_it_sends()
    {
        var info = Serve(Name, Archive[..200_000]);
        Server.ChunkSize = 4 * 1024;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(5);
        var timings = Fast with { SlowWindow = TimeSpan.FromMilliseconds(50), SlowFloor = 100 << 20 };
        using var request = new HttpRequest(PlannedArchive.Plan(info, SiteCopies.Of(PatchUrl), Local.Path, ""), timings);

        Assert.Null(await RunAsync(request));

        Assert.Equal("bytes=0-", Assert.Single(Server.Requests).Range);
        Assert.DoesNotContain(LogLines(LogKind.Info), l => l.StartsWith("patch site ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task When_every_copy_fails_the_download_fails_after_the_usual_number_of_retries_pausing_only_when_it_comes_round_again()
    {
        var info = Serve(Name, Archive);
        Server.FailNext(HttpRequest.ERROR_COUNT + 1, 503);
        _mirror.FailNext(HttpRequest.ERROR_COUNT + 1, 503);
        var waits = new WatchedWaits();
        using var request = new HttpRequest(PlannedArchive.Plan(info, SiteCopies.Of(PatchUrl, _mirror.Url("patches")), Local.Path, ""), waits.On(Fast));

        var error = await RunAsync(request);

        Assert.StartsWith("httpManager ResponseCallback0 Error: Response status code does not indicate success: 503", error);
        Assert.Equal(HttpRequest.ERROR_COUNT + 1, Server.Requests.Count + _mirror.Requests.Count);
        Assert.Equal(HttpRequest.ERROR_COUNT - 1, waits.PausesBegun);
    }
}
