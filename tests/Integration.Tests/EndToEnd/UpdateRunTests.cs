using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The built app as a child process, headless, confirming every box, against a patch site built with the
/// maker's tool: from the version check to the brick game on the new data.
/// </summary>
public sealed class UpdateRunTests : SiteTest
{
    // Each world file takes long enough to write that they are not all whole yet when the unpacking is seen to reach the first.
    private const int WorldFiles = 4;
    private const int WorldFileSize = 32 << 20;

    // Long enough for the game to fetch, unpack and load the extra levels while it runs.
    private const int PlaySeconds = 8;

    // What a start with nothing to update asks for, in ordinal order: the documents it sends for at once.
    private static readonly string[] IdleStartRequests = ["/clientConfig.json", "/clientConfig.json.sig", "/patches/Patches.xml", "/patches/Patches.xml.sig"];

    private string Data => Device.Data;

    [Fact]
    public async Task A_fresh_install_updates_to_the_newest_pack_and_runs_the_downloaded_game_then_only_new_packs_are_fetched()
    {
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2);
        Site.Build();

        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal(["/patches/0-2.zip bytes=0-"], Site.ArchiveRequests());
        // Every file of the release is asked for by its immutable name, which caches may keep for good; only the patch
        // list goes out by its fixed name too, ahead of the configuration, and is used as it is the list the release pins.
        Assert.All(Site.Server.Requests.Where(r => !r.Path.StartsWith("/clientConfig.json", StringComparison.Ordinal) && !r.Path.StartsWith("/patches/Patches.xml", StringComparison.Ordinal)),
            r => Assert.Contains("/sha256/", r.Path));
        Site.AssertInstalled(Data, pack: 2);

        // Up to date: the remote configuration and its signature are asked for, and the patch list with its
        // signature beside them (before the configuration says it is not needed); nothing else.
        int served = Site.Server.Requests.Count;
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal(IdleStartRequests, Site.Server.Requests.Skip(served).Select(r => r.Path).Order(StringComparer.Ordinal));
        Site.AssertInstalled(Data, pack: 2);

        // The maker publishes pack 3: only its own archive comes.
        Site.Pack(3, demoPack: 2, new Dictionary<string, byte[]>
        {
            ["pack.json"] = TestPackage.Utf8("{ \"pack\": 3, \"name\": \"Night\" }"),
            ["levels/04-night.txt"] = TestPackage.Utf8("; Brought by data pack 3.\n..bbbbbbbbbb..\n.#..cccccc..#.\n"),
        });
        Site.Build();
        served = Site.Server.Requests.Count;
        await Device.RunToGame("brick game ready: 4 levels from data pack 3");
        Assert.Equal(["/patches/3.zip bytes=0-"], Site.ArchiveRequests().Skip(1));
        Assert.Contains("/patches/Patches.xml", Site.Server.Requests.Skip(served).Select(r => Site.FixedPath(r.Path)));
        Site.AssertInstalled(Data, pack: 3);
    }

    // The site's name does not resolve: the update can only succeed through the proxy the environment names, and the
    // proxy sees each request the server answers, documents, module and archive alike.
    [Fact]
    public async Task An_update_goes_through_the_proxy_the_environment_names_request_by_request()
    {
        await using var proxy = new RecordingProxy();
        Site.Address = $"http://patch-site.test:{Site.Server.Port}";
        Site.Pack(1, demoPack: 1);
        Site.Build();

        var run = await AppProcess.RunAsync(Site.AppArgs(Data), SiteDevice.RunTimeout, new Dictionary<string, string>
        {
            ["HTTP_PROXY"] = proxy.Url, ["http_proxy"] = proxy.Url, ["NO_PROXY"] = "", ["no_proxy"] = "",
        });

        SiteDevice.AssertClean(run, "brick game ready: 2 levels from data pack 1");
        var served = Site.Server.Requests.Select(r => r.Path + r.Query).Order(StringComparer.Ordinal);
        Assert.Equal(served, proxy.Requests.Select(url => new Uri(url).PathAndQuery).Order(StringComparer.Ordinal));
        Assert.Contains(proxy.Requests, url => url.StartsWith(Site.Address, StringComparison.Ordinal) && Site.FixedPath(new Uri(url).AbsolutePath) == "/patches/0-1.zip");
        Assert.Contains(proxy.Requests, url => url.StartsWith(Site.Address + "/code/", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_archive_swapped_with_its_crc_written_into_the_patch_list_is_refused_and_the_game_data_stays()
    {
        Site.Pack(1, demoPack: 1);
        Site.Build();
        await Device.RunToGame("brick game ready: 2 levels from data pack 1");
        var installed = SiteDevice.Files(Path.Combine(Data, "game_data"));
        var saved = File.ReadAllBytes(Path.Combine(Data, "clientConfig.json"));

        // The maker publishes pack 2; on the way to the device 2.zip becomes another archive, and the patch
        // list is made to give that archive's CRC-32, size and SHA-256, under the fixed names and the immutable ones
        // alike. Its signature cannot follow.
        Site.Pack(2, demoPack: 2);
        Site.Build();
        using var forgery = new MemoryStream();
        using (var zip = new ZipArchive(forgery, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("pack.json").Open();
            entry.Write(TestPackage.Utf8("{ \"pack\": 2, \"name\": \"Someone else's\" }"));
        }
        var bytes = forgery.ToArray();
        foreach (var archive in new[] { Site.ArchivePath("2.zip"), Site.PinnedFile("/patches/2.zip") }) File.WriteAllBytes(archive, bytes);
        foreach (var listPath in new[] { Path.Combine(Site.Server.Root, "patches", "Patches.xml"), Site.PinnedFile("/patches/Patches.xml") })
        {
            var list = XDocument.Load(listPath);
            var listed = list.Root!.Elements().Single(e => (string?)e.Attribute("name") == "2.zip");
            listed.SetAttributeValue("crc", System.IO.Hashing.Crc32.HashToUInt32(bytes));
            listed.SetAttributeValue("size", bytes.Length);
            listed.SetAttributeValue("sha256", Convert.ToHexStringLower(SHA256.HashData(bytes)));
            list.Save(listPath);
        }
        int served = Site.Server.Requests.Count;

        var run = await AppProcess.RunAsync(Site.AppArgs(Data), SiteDevice.RunTimeout);

        Assert.True(run.ExitCode == 2, run.Output);
        Assert.Contains("Patches.xml has no valid signature; it was not used", run.Output);
        Assert.DoesNotContain(Site.Server.Requests.Skip(served), r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal(installed, SiteDevice.Files(Path.Combine(Data, "game_data")));
        Assert.False(Directory.Exists(Path.Combine(Data, "patch_cache")));
        using var before = JsonDocument.Parse(saved);
        using var after = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Data, "clientConfig.json")));
        Assert.Equal(("1", "1"), (after.RootElement.GetProperty("pack_version").GetString(), after.RootElement.GetProperty("patch_version").GetString()));
        Assert.Equal(before.RootElement.GetProperty("pack_version").GetString(), after.RootElement.GetProperty("pack_version").GetString());
    }

    [Fact]
    public async Task Killed_while_downloading_and_again_while_unpacking_the_next_run_ends_with_a_clean_updates_data()
    {
        // The intro is incompressible, so fetching the archive takes a while on the slowed server; the
        // world files compress to almost nothing but take a while to write out, so the unpacking does too.
        var extra = new Dictionary<string, byte[]> { ["media/intro.bin"] = RandomNumberGenerator.GetBytes(1_500_000) };
        for (int i = 1; i <= WorldFiles; i++) extra[$"media/world-{i}.bin"] = new byte[WorldFileSize];
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2, extra);
        Site.Build();
        long size = Site.ArchiveSize("0-2.zip");
        var archive = Path.Combine(Data, "patch_cache", "0-2.zip");
        var gameData = Path.Combine(Data, "game_data");
        Site.Server.ChunkSize = 16 * 1024;
        Site.Server.ChunkDelay = TimeSpan.FromMilliseconds(5);

        Device.KillWhen(() => SiteDevice.Length(archive) > 0);
        long partial = SiteDevice.Length(archive);
        Assert.InRange(partial, 1, size - 1);
        Assert.False(Directory.Exists(gameData));
        Assert.Equal("0", Device.Saved("pack_version", packaged: "0"));

        // The restart resumes the download; it is killed once the unpacking has reached the first world file.
        var media = Path.Combine(gameData, "media");
        Device.KillWhen(() => Directory.Exists(media) && Directory.EnumerateFiles(media, "*world-1*").Any());
        Assert.Equal($"/patches/0-2.zip bytes={partial}-", Site.ArchiveRequests()[1]);
        Assert.Equal(size, SiteDevice.Length(archive));
        Assert.False(Enumerable.Range(1, WorldFiles).All(i => File.Exists(Path.Combine(media, $"world-{i}.bin"))), "the unpacking had already ended");
        Assert.Equal("0", Device.Saved("pack_version", packaged: "0"));

        // The next restart finishes the update and is killed once it has saved the versions: the hand-off
        // window, before the cache is removed.
        Site.Server.ChunkDelay = TimeSpan.Zero;
        Device.KillWhen(() => Device.Saved("pack_version", packaged: "0") == "2");
        Assert.Equal($"/patches/0-2.zip bytes={size}-", Site.ArchiveRequests()[2]);
        // How far the removal got depends on the microsecond the kill landed; one a moment earlier leaves the whole archive.
        if (!File.Exists(archive))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
            File.Copy(Site.ArchivePath("0-2.zip"), archive);
        }

        // With nothing left to update, the last start removes it and fetches nothing.
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal(3, Site.ArchiveRequests().Count);
        Site.AssertInstalled(Data, pack: 2);
    }

    [SmallDiskFact]
    public async Task On_a_full_disk_the_update_stops_at_once_saying_how_much_to_free_keeps_what_it_has_and_later_resumes()
    {
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2, new Dictionary<string, byte[]> { ["media/intro.bin"] = RandomNumberGenerator.GetBytes(3_000_000) });
        Site.Build();
        long size = Site.ArchiveSize("0-2.zip");
        // Less than the archive and its unpacked files take with the margin kept free.
        using var disk = SmallDisk.Mount(16 << 20);
        var data = disk["data"];
        var archive = Path.Combine(data, "patch_cache", "0-2.zip");

        // Too small from the start: the start-up says so before it downloads anything.
        var early = await AppProcess.RunAsync(Site.AppArgs(data), SiteDevice.RunTimeout);
        Assert.True(early.ExitCode == AppExitCode.UpdateFailed, early.Output);
        Assert.Matches("error box after LoadPatches: " + SpaceText, early.Output);
        Assert.Empty(Site.ArchiveRequests());

        // Room enough when the download starts, but something else fills the disk while the archive comes.
        disk.Resize(64 << 20);
        Site.Server.ChunkSize = 16 * 1024;
        Site.Server.ChunkDelay = TimeSpan.FromMilliseconds(5);
        AppProcess.Result full;
        using (var app = AppProcess.Start(Site.AppArgs(data)))
        {
            Eventually.True(() => SiteDevice.Length(archive) > 0 || app.HasExited, SiteDevice.RunTimeout, "the download to begin");
            disk.Fill();
            full = await app.WaitAsync(SiteDevice.RunTimeout);
        }
        Assert.True(full.ExitCode == AppExitCode.UpdateFailed, full.Output);
        Assert.Matches("error box after DownLoading: " + SpaceText, full.Output);
        Assert.DoesNotContain("RetryError", full.Output);
        long partial = SiteDevice.Length(archive);
        Assert.InRange(partial, 1, size - 1);

        // With room again, the next start resumes where the download stopped.
        disk.Unfill();
        Site.Server.ChunkDelay = TimeSpan.Zero;
        var run = await AppProcess.RunAsync(Site.AppArgs(data), SiteDevice.RunTimeout);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal([$"/patches/0-2.zip bytes=0-", $"/patches/0-2.zip bytes={partial}-"], Site.ArchiveRequests());
        Site.AssertInstalled(data, pack: 2);
    }

    [LinuxFact]
    public async Task SIGTERM_during_the_download_ends_the_app_as_quit_does_and_the_next_start_resumes_the_archive()
    {
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2, new Dictionary<string, byte[]> { ["media/intro.bin"] = RandomNumberGenerator.GetBytes(3_000_000) });
        Site.Build();
        long size = Site.ArchiveSize("0-2.zip");
        var archive = Path.Combine(Data, "patch_cache", "0-2.zip");
        Site.Server.ChunkSize = 16 * 1024;
        Site.Server.ChunkDelay = TimeSpan.FromMilliseconds(5);

        AppProcess.Result ended;
        using (var app = AppProcess.Start(Site.AppArgs(Data)))
        {
            Eventually.True(() => SiteDevice.Length(archive) > 0 || app.HasExited, SiteDevice.RunTimeout, "the download to begin");
            app.Terminate();
            ended = await app.WaitAsync(SiteDevice.RunTimeout);
        }

        Assert.True(ended.ExitCode == AppExitCode.Normal, ended.Output);
        Assert.Contains("SIGTERM: the app ends as its Quit button ends it", ended.Output);
        Assert.Contains("quit: the download stops and goes on at the next start", ended.Output);
        Assert.Contains("exit code 0", ended.Output);
        long partial = SiteDevice.Length(archive);
        Assert.InRange(partial, 1, size - 1);

        Site.Server.ChunkDelay = TimeSpan.Zero;
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal(["/patches/0-2.zip bytes=0-", $"/patches/0-2.zip bytes={partial}-"], Site.ArchiveRequests());
        Site.AssertInstalled(Data, pack: 2);
    }

    [Fact]
    public async Task On_a_local_network_the_extra_levels_install_by_themselves_while_the_game_runs_and_a_second_start_does_not_offer_them()
    {
        Site.Pack(1, demoPack: 1);
        Site.SubAssets(new Dictionary<string, byte[]> { ["extra/media/filler.bin"] = RandomNumberGenerator.GetBytes(1 << 20) });
        Site.Build();

        var first = await AppProcess.RunAsync(Site.AppArgs(Data, PlaySeconds), SiteDevice.RunTimeout);
        SiteDevice.AssertClean(first, "brick game ready: 2 levels from data pack 1");
        Assert.Contains("extra levels ready: 3 levels (Neon)", first.Output);
        Assert.Equal(["/patches/0-1.zip bytes=0-", "/patches/SubAssets.zip bytes=0-"], Site.ArchiveRequests());
        Site.AssertInstalled(Data, pack: 1);

        int served = Site.Server.Requests.Count;
        var second = await Device.RunToGame("brick game ready: 2 levels from data pack 1");
        Assert.Contains("extra levels already installed", second);
        Assert.Equal(IdleStartRequests, Site.Server.Requests.Skip(served).Select(r => r.Path).Order(StringComparer.Ordinal));
        Site.AssertInstalled(Data, pack: 1);
    }

    [Fact]
    public async Task Killed_while_unpacking_the_extra_levels_the_next_start_installs_the_whole_pack()
    {
        // The unpacking of optional files pauses after every block, so these take a while though they compress to nothing.
        var extra = new Dictionary<string, byte[]>();
        for (int i = 1; i <= 3; i++) extra[$"extra/media/world-{i}.bin"] = new byte[4 << 20];
        Site.Pack(1, demoPack: 1);
        Site.SubAssets(extra);
        Site.Build();
        var media = Path.Combine(Data, "game_data", "extra", "media");

        // Killed once the first world file is being written: the pack goes in whole or not at all, so none is there yet.
        Device.KillWhen(() => Directory.Exists(media) && Directory.EnumerateFiles(media, "*world-1*").Any(), PlaySeconds);
        Assert.Empty(Directory.EnumerateFiles(media, "world-*.bin"));
        Assert.Equal("1", Device.Saved("small_client", packaged: "1"));

        var run = await AppProcess.RunAsync(Site.AppArgs(Data, PlaySeconds), SiteDevice.RunTimeout);
        SiteDevice.AssertClean(run, "brick game ready: 2 levels from data pack 1");
        Assert.Contains("extra levels ready: 3 levels (Neon)", run.Output);
        Site.AssertInstalled(Data, pack: 1);
    }

    [Fact]
    public async Task Two_starts_on_one_data_folder_at_once_update_it_once_and_the_second_says_the_game_is_running()
    {
        Site.Pack(1, demoPack: 1);
        Site.Pack(2, demoPack: 2, new Dictionary<string, byte[]> { ["media/intro.bin"] = RandomNumberGenerator.GetBytes(1_500_000) });
        Site.Build();
        // The download takes a while, so the second start comes while the first is still at it, as a double click does.
        Site.Server.ChunkDelay = TimeSpan.FromMilliseconds(5);

        using var first = AppProcess.Start(Site.AppArgs(Data));
        first.WaitForOutput("download remote clientConfig.json", SiteDevice.RunTimeout);
        var second = await AppProcess.RunAsync(Site.AppArgs(Data), SiteDevice.RunTimeout);
        var ended = await first.WaitAsync(SiteDevice.RunTimeout);

        Assert.True(second.ExitCode == AppExitCode.UpdateFailed, second.Output);
        Assert.True(second.Output.Contains("is in use by another app: this one does not update it", StringComparison.Ordinal), second.Output);
        SiteDevice.AssertClean(ended, "brick game ready: 3 levels from data pack 2");
        Assert.Equal(["/patches/0-2.zip bytes=0-"], Site.ArchiveRequests());
        Site.AssertInstalled(Data, pack: 2);
    }

    // The packaged text for a disk without room, as a pattern: the MiB to free may be any number.
    private static string SpaceText =>
        Regex.Escape(TestPackage.MessageTable()[MessageKeys.NotEnoughSpace]).Replace(@"\{0}", "[0-9]+", StringComparison.Ordinal);
}
