using Integration.Tests.Launch;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>The built app with updating switched off goes straight through the start-up into the game window.</summary>
[Collection(WindowRun.Collection)]
public sealed class GameWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowFact]
    public async Task With_updating_off_the_window_shows_the_brick_game_with_its_data_pack()
    {
        var package = BuiltGame.PackageWithUpdatingOff(_folder, pack: 2);
        var (run, shot) = await WindowRun.RunAsync(_folder, package, frames: 90);

        Assert.Contains("brick game ready: 3 levels from data pack 2", run.Output);
        using var image = new Screenshot(shot);
        Assert.Equal((1280, 720), image.Size);
        // Pack 2's blue in the top row of bricks and its paddle colour: the game covers the screen, not the updater.
        image.AssertNear(87, 104, new Color(0x5f, 0xa8, 0xff, 255));
        image.AssertNear(600, 669, new Color(0xff, 0xe3, 0xc2, 255));
        int lit = image.CountBright(40, 682, 560, 712, 200);
        Assert.True(lit > 60, $"only {lit} bright pixels where the corner names the data pack and module");
    }
}
