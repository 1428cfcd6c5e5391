using Client.Tests.Support;
using Raylib_cs;

namespace Client.Tests.Window;

/// <summary>Opens the real window (under Xvfb in CI) and looks at what it drew.</summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task The_start_up_scene_draws_its_error_box_in_the_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "The window tests need a display: run them through scripts/test.sh, which starts Xvfb.");
        // An unreadable packaged configuration stops the start-up at once with the error box.
        var package = TestPackage.Create(_folder["pkg"], new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = TestPackage.Utf8("") });
        var shot = _folder["shot.png"];

        var run = await AppProcess.RunAsync(["--package", package, "--data", _folder["data"], "--max-frames", "40", "--screenshot", shot], TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(shot), run.Output);
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, image.Width);
            Assert.Equal(720, image.Height);
            // Backdrop outside the box, the box's own colour inside it, and its text drawn on top.
            AssertNear(new Color(18, 20, 28, 255), Raylib.GetImageColor(image, 40, 40));
            AssertNear(new Color(32, 37, 52, 255), Raylib.GetImageColor(image, 340, 290));
            int bright = 0;
            for (int x = 330; x < 950; x += 2)
            for (int y = 280; y < 560; y += 2)
                if (Raylib.GetImageColor(image, x, y).R > 150) bright++;
            Assert.True(bright > 200, $"only {bright} bright pixels in the error box: its text was not drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void AssertNear(Color expected, Color actual)
    {
        bool near = Math.Abs(expected.R - actual.R) < 8 && Math.Abs(expected.G - actual.G) < 8 && Math.Abs(expected.B - actual.B) < 8;
        Assert.True(near, $"expected about {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }
}
