using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>Opens the real window (under Xvfb in CI) and looks at what it drew.</summary>
public sealed class StartupWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [LinuxFact]
    public async Task The_start_up_scene_draws_its_error_box_in_the_window()
    {
        // An unreadable packaged configuration stops the start-up at once with the error box.
        var package = TestPackage.Create(_folder["pkg"], new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = TestPackage.Utf8("") });
        var (_, shot) = await WindowRun.RunAsync(_folder, package, frames: 40);

        using var image = new Screenshot(shot);
        Assert.Equal((1280, 720), image.Size);
        // Backdrop outside the box, the box's own colour inside it, and its text drawn on top.
        image.AssertNear(40, 40, new Color(18, 20, 28, 255));
        image.AssertNear(340, 290, new Color(32, 37, 52, 255));
        int bright = image.CountBright(330, 280, 950, 560, 150);
        Assert.True(bright > 200, $"only {bright} bright pixels in the error box: its text was not drawn");
    }
}
