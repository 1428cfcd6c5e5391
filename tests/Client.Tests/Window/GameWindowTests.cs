/*
 * Launches the packaged app with updating off and judges it only from outside, by exit code,
 * printed output and the screenshot it leaves. BuiltGame prepares a package with data pack 2, and
 * AppProcess runs it for 90 frames within a one-minute limit. The screenshot is then sampled at a
 * few points and along one text strip, so moving the bricks, paddle or corner label means changing
 * the coordinates here. Package, data and image all live under one temporary folder that Dispose
 * removes.
 */
using Client.Tests.Launch;
using Client.Tests.Support;
using Raylib_cs;

namespace Client.Tests.Window;

/// <summary>The built app with updating switched off goes straight through the start-up into the game window.</summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task With_updating_off_the_window_shows_the_brick_game_with_its_data_pack()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The window tests need a display: run them through scripts/test.sh, which starts Xvfb.");
        var package = BuiltGame.PackageWithUpdatingOff(_folder, pack: 2);
        var shot = _folder["shot.png"];

        var run = await AppProcess.RunAsync(["--package", package, "--data", _folder["data"], "--max-frames", "90", "--screenshot", shot], TimeSpan.FromSeconds(60));

        // Passing the app's own output as the message makes a failed start show its cause in the
        // test report.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("brick game ready: 3 levels from data pack 2", run.Output);
        Assert.True(File.Exists(shot), run.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // Pack 2's blue in the top row of bricks and its paddle colour: the game covers the screen, not the updater.
            AssertNear(new Color(0x5f, 0xa8, 0xff, 255), Raylib.GetImageColor(image, 87, 104));
            AssertNear(new Color(0xff, 0xe3, 0xc2, 255), Raylib.GetImageColor(image, 600, 669));
            int lit = 0;
            // Every second pixel is sampled, 260 columns by 15 rows, so over 60 of 3900 points
            // must be bright.
            for (int x = 40; x < 560; x += 2)
            for (int y = 682; y < 712; y += 2)
                if (Raylib.GetImageColor(image, x, y).R > 200) lit++;
            Assert.True(lit > 60, $"only {lit} bright pixels where the corner names the data pack and module");
        }
        finally
        {
            // The image is held in native memory, so it is released here even when an assertion
            // above throws.
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertNear(Color expected, Color actual)
    {
        // Each channel may be off by at most 7: an expected red of 0x5f (95) accepts 88 to 102.
        bool near = Math.Abs(expected.R - actual.R) < 8 && Math.Abs(expected.G - actual.G) < 8 && Math.Abs(expected.B - actual.B) < 8;
        Assert.True(near, $"expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }
}
