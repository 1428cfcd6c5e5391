using System.Text.RegularExpressions;
using Integration.Tests.EndToEnd;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>The download's progress as the window shows it, against a patch site that sends slowly.</summary>
public sealed partial class ProgressWindowTests : IAsyncLifetime
{
    // The progress panel's rows in the 1280×720 window: the message, the bar, then the progress line
    // beside the percentage.
    private const int PanelLeft = 190, PanelRight = 1090;
    private const int BarLeft = 220, BarTop = 525, BarRight = 1060, BarBottom = 547;
    private const int LineTop = 562, LineBottom = 594, LineRight = 840, PercentLeft = 860;

    private readonly TempFolder _folder = new();
    private PatchSite _site = null!;

    public async Task InitializeAsync() => _site = await PatchSite.StartAsync();

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _folder.Dispose();
    }

    [LinuxFact]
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

    [GeneratedRegex(@"\[debug\] progress line: (.+)")]
    private static partial Regex ProgressLine();

    // "9.3 of 24.1 MB · 1.6 MB/s · 10 s left"
    [GeneratedRegex(@"^\d+\.\d of \d+\.\d MB · \d+(\.\d)? [KM]B/s · (\d+ (s|min|h)( \d+ (s|min))?) left$")]
    private static partial Regex FullLine();
}
