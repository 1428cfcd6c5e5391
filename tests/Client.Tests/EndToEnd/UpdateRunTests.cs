using Client.Tests.Support;

namespace Client.Tests.EndToEnd;

/// <summary>
/// The built app as a child process, headless, confirming every box, against a patch site built with the
/// maker's tool: from the version check to the brick game on the new data.
/// </summary>
public sealed class UpdateRunTests : IAsyncLifetime
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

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
