namespace Integration.Tests.Window;

/// <summary>Runs the built app in a real window on the X display (Xvfb in CI) and hands back its last frame; for [WindowFact]s.</summary>
public static class WindowRun
{
    /// <summary>
    /// The test collection of every test that opens a window: they take turns, so that a test that looks
    /// at the screen or clicks into it meets only its own window.
    /// </summary>
    public const string Collection = "windows on one display";

    /// <summary>
    /// Runs the app with <paramref name="package"/> (and <paramref name="more"/> on its command line) for
    /// <paramref name="frames"/> frames and returns its output and screenshot path.
    /// </summary>
    public static async Task<(AppProcess.Result Run, string Shot)> RunAsync(TempFolder folder, string package, int frames, params string[] more)
    {
        Assert.True(WindowFactAttribute.HasDisplay, "The window tests need a display: run them through scripts/test.sh, which starts Xvfb.");
        var shot = folder["shot.png"];
        var run = await AppProcess.RunAsync(["--package", package, "--data", folder["data"], "--max-frames", frames.ToString(), "--screenshot", shot, .. more], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(shot), run.Output);
        return (run, shot);
    }
}
