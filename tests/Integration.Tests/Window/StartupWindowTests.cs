using System.Text.Json;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>Opens the real window (under Xvfb in CI) and looks at what it drew.</summary>
[Collection(WindowRun.Collection)]
public sealed class StartupWindowTests : IDisposable
{
    // Where the error box lies in the 1280×720 window, and its message inside it.
    private const int BoxLeft = 290, BoxTop = 260, BoxRight = 990, BoxBottom = 580;
    private const int TextLeft = 320, TextTop = 335, TextRight = 960, TextBottom = 465;

    // The box's own colour, over whatever lies behind it.
    private static readonly Color BoxColor = new(33, 38, 54, 255);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public async Task The_start_up_scene_draws_its_error_box_in_the_window()
    {
        var (_, shot) = await WindowRun.RunAsync(_folder, StoppedAtOnce(), frames: 40);

        using var image = new Screenshot(shot);
        Assert.Equal((1280, 720), image.Size);
        // The backdrop's picture outside the box, the box's own colour inside it, and its text drawn on top.
        image.AssertNear(40, 40, new Color(11, 12, 27, 255));
        image.AssertNear(BoxLeft + 50, BoxTop + 30, BoxColor);
        int bright = image.CountBright(BoxLeft, BoxTop, BoxRight, BoxBottom, 150);
        Assert.True(bright > 200, $"only {bright} bright pixels in the error box: its text was not drawn");
    }

    [WindowFact]
    public async Task A_failure_text_far_too_long_for_the_box_stays_inside_its_message_area()
    {
        // A message table whose text for the failure is many times what the box holds, with a word longer than a line.
        var table = TestPackage.MessageTable();
        table[MessageKeys.PackagedConfigUnreadable] = string.Concat(Enumerable.Repeat("The game's configuration could not be read, please reinstall it. ", 30))
            + "/a/path/" + new string('x', 200);
        var package = TestPackage.Create(_folder["pkg"], new Dictionary<string, byte[]?>
        {
            ["assets/clientConfig.json"] = TestPackage.Utf8(""),
            [TestPackage.MessageTableEntry] = JsonSerializer.SerializeToUtf8Bytes(table),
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

    [WindowTheory]
    [WindowSizeData(800, 600, 591, 270)] // shrunk until the panels fit
    [WindowSizeData(2560, 1440, 933, 427)] // grown beyond 1920x1080
    [WindowSizeData(720, 1280, 532, 288)] // portrait: as narrow as it must be, a little taller
    public async Task The_error_box_and_the_title_fit_the_window_at_any_size(int width, int height, int boxWidth, int boxHeight)
    {
        var (_, shot) = await WindowRun.RunAsync(_folder, StoppedAtOnce(), frames: 40, "--window-size", $"{width}x{height}");

        using var image = new Screenshot(shot);
        Assert.Equal((width, height), image.Size);
        var box = image.Bounds(BoxColor) ?? throw new Xunit.Sdk.XunitException("the error box is not on screen");
        Assert.True(box.Left > 8 && box.Top > 8 && box.Right < width - 8 && box.Bottom < height - 8, $"the box {box} leaves the {width}x{height} window");
        Assert.InRange(box.Right - box.Left, boxWidth * 0.97, boxWidth * 1.03);
        Assert.InRange(box.Bottom - box.Top, boxHeight * 0.97, boxHeight * 1.03);
        int text = image.CountBright(box.Left, box.Top, box.Right, box.Bottom, 150);
        Assert.True(text > boxWidth / 2, $"only {text} bright pixels in the error box: its text was not drawn");
        int title = image.CountBright(box.Left, 0, box.Right, box.Top, 200);
        Assert.True(title > boxWidth / 2, $"only {title} bright pixels above the box, where the title stands");
        // The backdrop's picture covers the window: its night sky darkens towards the top on both sides,
        // where a picture only fitted inside would leave bars of one colour.
        foreach (int x in new[] { 1, width - 2 })
        {
            Color top = image.Pixel(x, 1), low = image.Pixel(x, height - 2);
            Assert.True(low.B - top.B > 16, $"at x {x} the window shows {top} at the top and {low} at the bottom, not the picture's sky");
        }
    }

    // An unreadable packaged configuration stops the start-up at once with the error box.
    private string StoppedAtOnce() =>
        TestPackage.Create(_folder["pkg"], new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = TestPackage.Utf8("") });
}
