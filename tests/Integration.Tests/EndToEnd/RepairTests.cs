namespace Integration.Tests.EndToEnd;

/// <summary>
/// Installed files that something damaged after the install, found at the next start against the kept manifest
/// (by size always, by content on demand and after an unclean end) and fetched again from the release's full
/// archive by byte ranges of just their entries: the built app as a child process against a signed patch site.
/// </summary>
public sealed class RepairTests : SiteTest
{
    private string Installed(string name) => Path.Combine(Device.GameData, name);

    private async Task InstallPack2()
    {
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2);
        Site.Build();
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
    }

    [Fact]
    public async Task Files_removed_or_cut_short_are_fetched_again_by_byte_ranges_of_their_entries_at_the_next_start()
    {
        await InstallPack2();
        File.Delete(Installed("levels/02-arches.txt"));
        File.WriteAllBytes(Installed("media/scenery.bin"), File.ReadAllBytes(Installed("media/scenery.bin"))[..100]);
        int served = Site.Server.Requests.Count;

        var output = await Device.RunToGame("brick game ready: 3 levels from data pack 2");

        Assert.Matches("checked the [0-9]+ files of pack 2 by size in [0-9]+ ms: 2 differ", output);
        Assert.Contains("repair done: 2 file(s) from 0-2.zip", output);
        var ranges = Site.Server.Requests.Skip(served).Where(r => Site.FixedPath(r.Path) == "/patches/0-2.zip").Select(r => r.Range).ToList();
        Assert.NotEmpty(ranges);
        Assert.All(ranges, r => Assert.Matches("^bytes=[0-9]+-[0-9]+$", r));
        Site.AssertInstalled(Device.Data, pack: 2);
    }

    public static TheoryData<string> ContentChecks => ["not asked for", "asked for with --verify-files", "after an unclean end"];

    [Theory]
    [MemberData(nameof(ContentChecks))]
    public async Task A_file_changed_in_place_is_found_when_the_start_checks_contents(string check)
    {
        await InstallPack2();
        // The same size, other bytes: only its SHA-256 tells.
        var level = Installed("levels/01-first-light.txt");
        var original = File.ReadAllBytes(level);
        File.WriteAllBytes(level, [.. original.Select(b => b == (byte)'.' ? (byte)'#' : b)]);
        if (check == "after an unclean end")
        {
            // Killed while the game runs, once this run's own log says so.
            var log = Path.Combine(Device.Data, "logs", "client.log");
            File.Delete(log);
            Device.KillWhen(() => File.Exists(log) && ReadShared(log).Contains("brick game ready", StringComparison.Ordinal), playSeconds: 30);
        }

        var run = await AppProcess.RunAsync([.. Site.AppArgs(Device.Data), .. check == "asked for with --verify-files" ? ["--verify-files"] : Array.Empty<string>()], SiteDevice.RunTimeout);

        SiteDevice.AssertClean(run, "brick game ready: 3 levels from data pack 2");
        if (check == "not asked for")
        {
            Assert.Matches("checked the [0-9]+ files of pack 2 by size in [0-9]+ ms: 0 differ", run.Output);
            Assert.NotEqual(original, File.ReadAllBytes(level));
            return;
        }
        Assert.Matches("checked the [0-9]+ files of pack 2 by size and SHA-256 in [0-9]+ ms: 1 differ", run.Output);
        Assert.Contains("repair done: 1 file(s) from 0-2.zip", run.Output);
        Site.AssertInstalled(Device.Data, pack: 2);
    }

    public static TheoryData<string> RepairKillMoments => ["while the entries are fetched", "while the repaired files are staged"];

    [Theory]
    [MemberData(nameof(RepairKillMoments))]
    public async Task Killed_during_a_repair_the_next_start_repairs_again_and_ends_with_exactly_a_clean_installs_data(string moment)
    {
        // Big files that compress to nothing: fetched in a moment, but they take a while to write.
        var worlds = Enumerable.Range(1, 4).ToDictionary(i => $"media/world-{i}.bin", _ => new byte[32 << 20]);
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2, worlds);
        Site.Build();
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        foreach (var world in worlds.Keys) File.WriteAllBytes(Installed(world), [1, 2, 3]);
        var cache = Path.Combine(Device.Data, "patch_cache");
        var journal = Installed(".unpack-journal");
        if (moment == "while the entries are fetched")
        {
            Site.Server.ChunkSize = 16 * 1024;
            Site.Server.ChunkDelay = TimeSpan.FromMilliseconds(5);
        }
        Func<bool> when = moment == "while the entries are fetched"
            ? () => Directory.Exists(cache) && Directory.EnumerateFiles(cache, "*.repair").Any()
            : () => File.Exists(journal);

        Device.KillWhen(when);

        Assert.All(worlds.Keys, w => Assert.Equal(3, new FileInfo(Installed(w)).Length));
        Site.Server.ChunkDelay = TimeSpan.Zero;
        var output = await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Contains("repair done: 4 file(s) from 0-2.zip", output);
        Site.AssertInstalled(Device.Data, pack: 2);
    }

    // The log is being written by the running app.
    private static string ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(file).ReadToEnd();
    }
}
