using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// One device's data folder, updated from a patch site by the built app as a child process: runs to the
/// game, runs killed at a chosen moment, and what the folder holds afterwards.
/// </summary>
public sealed class SiteDevice(PatchSite site, string data)
{
    public static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The device's data folder.</summary>
    public string Data => data;

    /// <summary>The game's data folder inside it.</summary>
    public string GameData => Path.Combine(data, "game_data");

    /// <summary>Runs the app until the game has loaded and asserts a clean run that printed <paramref name="gameReady"/>; returns the output.</summary>
    public async Task<string> RunToGame(string gameReady)
    {
        var run = await AppProcess.RunAsync(site.AppArgs(data), RunTimeout);
        AssertClean(run, gameReady);
        return run.Output;
    }

    /// <summary>
    /// Starts the app and kills it, as the system kills a process, as soon as <paramref name="moment"/> holds;
    /// fails when the app ends first. The moment is watched without pause, so the kill lands close to it.
    /// </summary>
    public void KillWhen(Func<bool> moment, int? playSeconds = null)
    {
        using var app = AppProcess.Start(site.AppArgs(data, playSeconds));
        var watch = Stopwatch.StartNew();
        while (!moment())
        {
            Assert.False(app.HasExited, "the app ended before the moment to kill it:\n" + app.Output);
            Assert.True(watch.Elapsed < RunTimeout, "the moment to kill the app never came:\n" + app.Output);
            Thread.Yield();
        }
        app.Kill();
    }

    /// <summary>A member of the saved configuration; <paramref name="packaged"/> while none was saved.</summary>
    public string Saved(string member, string packaged)
    {
        var path = Path.Combine(data, "clientConfig.json");
        if (!File.Exists(path)) return packaged;
        using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
        return saved.RootElement.GetProperty(member).GetString()!;
    }

    /// <summary>Every file below <paramref name="folder"/> by its relative path, with its SHA-256.</summary>
    public static SortedDictionary<string, string> Files(string folder) =>
        new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    /// <summary>The length of the file at <paramref name="path"/>, 0 while there is none.</summary>
    public static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>Asserts that the run ended normally in the downloaded game, which printed <paramref name="gameReady"/>, with no error logged.</summary>
    public static void AssertClean(AppProcess.Result run, string gameReady)
    {
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("brick game module 1 entered", run.Output);
        Assert.Contains(gameReady, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[exception]", run.Output);
    }
}
