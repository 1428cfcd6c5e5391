/*
 * Runs the built app as its own process with updating off, then judges it by its exit code, its
 * output and the log file it leaves in the data folder.
 */
namespace Integration.Tests.Launch;

/// <summary>The built app, headless, from start-up to the loaded game.</summary>
public sealed class AppLaunchTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task With_updating_off_a_headless_run_ends_as_soon_as_the_game_has_loaded_and_logs_into_the_data_folder()
    {
        var package = BuiltGame.PackageWithUpdatingOff(_folder, pack: 1);

        var run = await AppProcess.RunAsync(["--package", package, "--data", _folder["data"], "--headless", "--exit-when-loaded", "--max-frames", "600"], TimeSpan.FromSeconds(60));

        // The output is the failure message, so a wrong exit code shows what the app printed
        // before it ended.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("brick game ready: 2 levels from data pack 1", run.Output);
        Assert.Contains("the game has finished loading", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        // The log goes to the data folder without being asked for.
        var log = File.ReadAllText(Path.Combine(_folder["data"], "logs", "client.log"));
        // The same sentence must be in the output and in the file.
        Assert.Contains("the game has finished loading", log);
        Assert.Contains("[info] exit code 0", log);
    }
}
