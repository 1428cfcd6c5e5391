using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The built app as a child process, headless, confirming every box, against a patch site built with the
/// maker's tool: from the version check to the brick game on the new data.
/// </summary>
public sealed class UpdateRunTests : IAsyncLifetime
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    // Each world file takes long enough to write that they are not all whole yet when the unpacking is seen to reach the first.
    private const int WorldFiles = 4;
    private const int WorldFileSize = 32 << 20;

    private readonly TempFolder _device = new();
    private PatchSite _site = null!;

    private string Data => _device["data"];

    public async Task InitializeAsync() => _site = await PatchSite.StartAsync();

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _device.Dispose();
    }

    [Fact]
    public async Task A_fresh_install_updates_to_the_newest_pack_and_runs_the_downloaded_game_then_only_new_packs_are_fetched()
    {
        _site.Pack(1, demoPack: 1);
        _site.Pack(2, demoPack: 2);
        _site.Build();

        await RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal(["/patches/0-2.zip bytes=0-"], _site.ArchiveRequests());
        _site.AssertInstalled(Data, pack: 2);

        // Up to date: the remote configuration is asked for, nothing else.
        int served = _site.Server.Requests.Count;
        await RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal(["/clientConfig.json"], _site.Server.Requests.Skip(served).Select(r => r.Path));
        _site.AssertInstalled(Data, pack: 2);

        // The maker publishes pack 3: only its own archive comes.
        _site.Pack(3, demoPack: 2, new Dictionary<string, byte[]>
        {
            ["pack.json"] = TestPackage.Utf8("{ \"pack\": 3, \"name\": \"Night\" }"),
            ["levels/04-night.txt"] = TestPackage.Utf8("; Brought by data pack 3.\n..bbbbbbbbbb..\n.#..cccccc..#.\n"),
        });
        _site.Build();
        served = _site.Server.Requests.Count;
        await RunToGame("brick game ready: 4 levels from data pack 3");
        Assert.Equal(["/patches/3.zip bytes=0-"], _site.ArchiveRequests().Skip(1));
        Assert.Contains("/patches/Patches.xml", _site.Server.Requests.Skip(served).Select(r => r.Path));
        _site.AssertInstalled(Data, pack: 3);
    }

    [Fact]
    public async Task Killed_while_downloading_and_again_while_unpacking_the_next_run_ends_with_a_clean_updates_data()
    {
        // The intro is incompressible, so fetching the archive takes a while on the slowed server; the
        // world files compress to almost nothing but take a while to write out, so the unpacking does too.
        var extra = new Dictionary<string, byte[]> { ["media/intro.bin"] = RandomNumberGenerator.GetBytes(1_500_000) };
        for (int i = 1; i <= WorldFiles; i++) extra[$"media/world-{i}.bin"] = new byte[WorldFileSize];
        _site.Pack(1, demoPack: 1);
        _site.Pack(2, demoPack: 2, extra);
        _site.Build();
        long size = _site.ArchiveSize("0-2.zip");
        var archive = Path.Combine(Data, "patch_cache", "0-2.zip");
        var gameData = Path.Combine(Data, "game_data");
        _site.Server.ChunkSize = 16 * 1024;
        _site.Server.ChunkDelay = TimeSpan.FromMilliseconds(5);

        KillWhen(() => Length(archive) > 0);
        long partial = Length(archive);
        Assert.InRange(partial, 1, size - 1);
        Assert.False(Directory.Exists(gameData));
        Assert.Equal("0", SavedPackVersion());

        // The restart resumes the download; it is killed once the unpacking has reached the first world file.
        var media = Path.Combine(gameData, "media");
        KillWhen(() => Directory.Exists(media) && Directory.EnumerateFiles(media, "*world-1*").Any());
        Assert.Equal($"/patches/0-2.zip bytes={partial}-", _site.ArchiveRequests()[1]);
        Assert.Equal(size, Length(archive));
        Assert.False(Enumerable.Range(1, WorldFiles).All(i => File.Exists(Path.Combine(media, $"world-{i}.bin"))), "the unpacking had already ended");
        Assert.Equal("0", SavedPackVersion());

        _site.Server.ChunkDelay = TimeSpan.Zero;
        await RunToGame("brick game ready: 3 levels from data pack 2");
        Assert.Equal($"/patches/0-2.zip bytes={size}-", _site.ArchiveRequests()[2]);
        _site.AssertInstalled(Data, pack: 2);
    }

    private void KillWhen(Func<bool> moment)
    {
        using var app = AppProcess.Start(_site.AppArgs(Data));
        var watch = Stopwatch.StartNew();
        while (!moment())
        {
            Assert.False(app.HasExited, "the app ended before the moment to kill it:\n" + app.Output);
            Assert.True(watch.Elapsed < RunTimeout, "the moment to kill the app never came:\n" + app.Output);
            Thread.Sleep(1);
        }
        app.Kill();
    }

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    // The pack version the saved configuration records; the packaged "0" while none was saved.
    private string SavedPackVersion()
    {
        var path = Path.Combine(Data, "clientConfig.json");
        if (!File.Exists(path)) return "0";
        using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
        return saved.RootElement.TryGetProperty("pack_version", out var pack) ? pack.GetString()! : "0";
    }

    private async Task RunToGame(string gameReady)
    {
        var run = await AppProcess.RunAsync(_site.AppArgs(Data), RunTimeout);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("brick game module 1 entered", run.Output);
        Assert.Contains(gameReady, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[exception]", run.Output);
    }
}
