using System.Text.RegularExpressions;
using Integration.Tests.EndToEnd;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>
/// The update as the real window shows it, against a patch site built with the maker's tool: the progress of
/// a download that comes slowly, and Retry after a failure. The window is 1280×720; the points below are
/// its own. The log says when to tap: a box's line is written in the frame that draws it.
/// </summary>
[Collection(WindowRun.Collection)]
public sealed partial class UpdateWindowTests : IAsyncLifetime
{

    // The progress panel's rows: the message, the bar, then the progress line beside the percentage.
    private const int PanelLeft = 190, PanelRight = 1090;
    private const int BarLeft = 220, BarTop = 525, BarRight = 1060, BarBottom = 547;
    private const int LineTop = 562, LineBottom = 594, LineRight = 840, PercentLeft = 860;

    // Retry in the error box's row of Quit and Retry; Download on the right of the question box.
    private const int RetryX = 747, RetryY = 525;
    private const int DownloadX = 780, DownloadY = 515;

    private readonly TempFolder _folder = new();
    private PatchSite _site = null!;

    public async Task InitializeAsync() => _site = await PatchSite.StartAsync();

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _folder.Dispose();
    }

    [WindowFact]
    public async Task A_throttled_download_shows_megabytes_speed_and_time_left_beside_the_percentage_and_clear_of_the_bar()
    {
        var big = new byte[24 << 20];
        new Random(5).NextBytes(big);
        _site.Pack(1, demoPack: 1, new Dictionary<string, byte[]> { ["big.bin"] = big });
        _site.Build();
        // About 1.6 MB/s: the archive takes some fifteen seconds, the picture is taken after about seven.
        _site.Server.ChunkSize = 64 * 1024;
        _site.Server.ChunkDelay = TimeSpan.FromMilliseconds(40);

        var (run, shot) = await WindowRun.RunAsync(_folder, _site.AppPackage, frames: 420, "--no-demo-server", "--auto-confirm", "--log-debug");

        // What the line said, in the app's debug lines: the sizes, the speed and the time left.
        var lines = ProgressLine().Matches(run.Output).Select(m => m.Groups[1].Value).ToList();
        Assert.Contains(lines, l => FullLine().IsMatch(l));
        using var image = new Screenshot(shot);
        // The bar shows part of the download: filled at its start, not at its end.
        image.AssertNear(BarLeft + 20, (BarTop + BarBottom) / 2, new Color(64, 179, 89, 255));
        image.AssertNear(BarRight - 20, (BarTop + BarBottom) / 2, new Color(51, 56, 69, 255));
        // No text on the bar; the progress line and the percentage in the row below, side by side.
        Assert.Equal(0, image.CountBright(BarLeft, BarTop, BarRight, BarBottom, 150));
        int line = image.CountBright(BarLeft, LineTop, LineRight, LineBottom, 150);
        int percent = image.CountBright(PercentLeft, LineTop, BarRight, LineBottom, 150);
        Assert.True(line > 150, $"only {line} bright pixels where the progress line is");
        Assert.True(percent > 30, $"only {percent} bright pixels where the percentage is");
        Assert.Equal(0, image.CountBright(PanelLeft, LineBottom + 2, PanelRight, 720, 150));
    }

    [WindowFact]
    public async Task Retry_tapped_after_the_server_comes_back_updates_and_starts_the_game()
    {
        _site.Pack(1, demoPack: 1);
        _site.Pack(2, demoPack: 2);
        _site.Build();
        // The server fails every attempt of the first version check, then answers again.
        _site.Server.FailNext(10, 503, path: "clientConfig.json");
        var shot = _folder["shot.png"];
        using var app = AppProcess.Start(["--package", _site.AppPackage, "--data", _folder["data"], "--no-demo-server", "--exit-when-loaded",
            "--max-seconds", "60", "--screenshot", shot]);
        using var x = XDisplay.Open();
        var window = x.WaitForWindow("Brick Breaker", TimeSpan.FromSeconds(30));
        Eventually.True(() => app.Output.Contains("error box after RemoteChecking: "), TimeSpan.FromSeconds(30), "the error box after the failed version check");

        x.Tap(window, RetryX, RetryY);
        Eventually.True(() => app.Output.Contains("download question: "), TimeSpan.FromSeconds(30), "the download question after the retry");
        x.Tap(window, DownloadX, DownloadY);
        var run = await app.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("retry: the start-up begins again from the version check", run.Output);
        Assert.Contains("brick game ready: 3 levels from data pack 2", run.Output);
        Assert.Equal(["/patches/0-2.zip bytes=0-"], _site.ArchiveRequests());
        // The game's own picture, not the updater's: pack 2's blue in the top row of bricks.
        using var image = new Screenshot(shot);
        image.AssertNear(87, 104, new Color(0x5f, 0xa8, 0xff, 255));
    }

    [GeneratedRegex(@"\[debug\] progress line: (.+)")]
    private static partial Regex ProgressLine();

    // "9.3 of 24.1 MB · 1.6 MB/s · 10 s left"
    [GeneratedRegex(@"^\d+\.\d of \d+\.\d MB · \d+(\.\d)? [KM]B/s · (\d+ (s|min|h)( \d+ (s|min))?) left$")]
    private static partial Regex FullLine();
}
