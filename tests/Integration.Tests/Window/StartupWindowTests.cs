using System.Text.Json.Nodes;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>Opens the real window (under Xvfb in CI) and looks at what it drew.</summary>
public sealed class StartupWindowTests : IDisposable
{
    // Where the error box lies in the 1280×720 window, and its message inside it.
    private const int BoxLeft = 290, BoxTop = 260, BoxRight = 990, BoxBottom = 580;
    private const int TextLeft = 320, TextTop = 335, TextRight = 960, TextBottom = 465;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public async Task The_start_up_scene_draws_its_error_box_in_the_window()
    {
        // An unreadable packaged configuration stops the start-up at once with the error box.
        var package = TestPackage.Create(_folder["pkg"], new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = TestPackage.Utf8("") });
        var (_, shot) = await WindowRun.RunAsync(_folder, package, frames: 40);

        using var image = new Screenshot(shot);
        Assert.Equal((1280, 720), image.Size);
        // Backdrop outside the box, the box's own colour inside it, and its text drawn on top.
        image.AssertNear(40, 40, new Color(18, 20, 28, 255));
        image.AssertNear(BoxLeft + 50, BoxTop + 30, new Color(32, 37, 52, 255));
        int bright = image.CountBright(BoxLeft, BoxTop, BoxRight, BoxBottom, 150);
        Assert.True(bright > 200, $"only {bright} bright pixels in the error box: its text was not drawn");
    }

    [LinuxFact]
    public async Task A_failure_text_far_too_long_for_the_box_stays_inside_its_message_area()
    {
        // A message table whose text for the failure is many times what the box holds, with a word longer than a line.
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.AppPackageSource, "resources", "GameUpdaterConfig.json")))!.AsObject();
        table[MessageKeys.PackagedConfigUnreadable] = string.Concat(Enumerable.Repeat("The game's configuration could not be read, please reinstall it. ", 30))
            + "/a/path/" + new string('x', 200);
        var package = TestPackage.Create(_folder["pkg"], new Dictionary<string, byte[]?>
        {
            ["assets/clientConfig.json"] = TestPackage.Utf8(""),
            ["resources/GameUpdaterConfig.json"] = TestPackage.Utf8(table.ToJsonString()),
        });
        var (_, shot) = await WindowRun.RunAsync(_folder, package, frames: 40);

        using var image = new Screenshot(shot);
        int inside = image.CountBright(TextLeft, TextTop, TextRight, TextBottom, 150);
        Assert.True(inside > 1000, $"only {inside} bright pixels in the message area");
        // Nothing of it beside the message area, between it and the buttons, or below the box.
        Assert.Equal(0, image.CountBright(BoxLeft + 1, TextTop, TextLeft - 1, TextBottom, 150));
        Assert.Equal(0, image.CountBright(TextRight + 1, TextTop, BoxRight - 1, TextBottom, 150));
        Assert.Equal(0, image.CountBright(BoxLeft + 1, TextBottom + 1, BoxRight - 1, 496, 150));
        Assert.Equal(0, image.CountBright(0, BoxBottom + 4, 1280, 720, 150));
        // The buttons' captions are still there to press.
        Assert.True(image.CountBright(BoxLeft, 500, BoxRight, 550, 200) > 50, "the buttons' captions were not drawn");
    }
}
