using System.Security.Cryptography;
using PatchServer;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// The built app against a patch site on real servers that lag behind or fail: a caching edge (varnish) that still
/// holds the last release's files under their fixed names, and a release whose configuration lists mirrors on
/// several nginx origins (one dead, one stale, one slow, one healthy). In each the newest release installs with
/// no error box.
/// </summary>
public sealed class MirrorRunTests : IAsyncLifetime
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

    [VarnishFact]
    public async Task An_edge_that_still_serves_the_last_release_s_patch_list_under_its_fixed_name_does_not_hold_up_the_new_release()
    {
        _site.Pack(1, demoPack: 1);
        _site.Build();
        using var origin = NginxServer.Start(_site.Server.Root);
        using var edge = VarnishServer.Start(origin.Port);
        using var client = new HttpClient();
        var lastRelease = await client.GetByteArrayAsync(edge.BaseUrl + "/patches/Patches.xml");

        // The maker publishes release 2 and purges the configuration on the edge, as the hosting notes say; the
        // edge goes on serving release 1's patch list under its fixed name.
        _site.Pack(2, demoPack: 2);
        _site.Build();
        await edge.PurgeAsync("/clientConfig.json");
        await edge.PurgeAsync("/clientConfig.json.sig");
        Assert.Equal(lastRelease, await client.GetByteArrayAsync(edge.BaseUrl + "/patches/Patches.xml"));
        Assert.NotEqual(lastRelease, File.ReadAllBytes(Path.Combine(_site.Server.Root, "patches", "Patches.xml")));

        var run = await AppProcess.RunAsync(_site.AppArgs(Data, package: _site.AppPackageAt(edge.BaseUrl)), RunTimeout);

        AssertClean(run, "brick game ready: 3 levels from data pack 2");
        _site.AssertInstalled(Data, pack: 2);
        Assert.Contains(origin.AccessLog, l => l.StartsWith("/patches/sha256/", StringComparison.Ordinal) && l.Contains(".xml 200", StringComparison.Ordinal));
    }

    [NginxTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_update_past_a_dead_a_stale_and_a_slow_copy_installs_the_newest_release_from_the_healthy_mirror(bool immutableNames)
    {
        _site.Pack(1, demoPack: 1);
        _site.Build();
        var stale = _device["stale-site"];
        CopyFolder(_site.Server.Root, stale);
        using var staleOrigin = NginxServer.Start(stale);
        using var healthy = NginxServer.Start(_site.Server.Root);
        using var slowOrigin = NginxServer.Start(_site.Server.Root);
        await using var slow = SlowLink.Start(slowOrigin.Port, TimeSpan.FromMilliseconds(2), bytesPerSecond: 20_000);
        // Release 2 brings an archive that the slow copy would take about a minute to send.
        _site.Pack(2, demoPack: 2, new Dictionary<string, byte[]> { ["media/intro.bin"] = RandomNumberGenerator.GetBytes(1_200_000) });
        const string dead = "http://127.0.0.1:1/patches";
        _site.Build(members: [new("patch_url", dead), new("patch_mirrors", $"{staleOrigin.BaseUrl}/patches {slow.BaseUrl}/patches {healthy.BaseUrl}/patches")]);
        if (!immutableNames) _site.DropImmutableNames();

        // The app package names the patch site the release names: the dead copy.
        var package = _site.AppPackageAt(healthy.BaseUrl, new Dictionary<string, string?> { ["patch_url"] = dead });
        var run = await AppProcess.RunAsync(_site.AppArgs(Data, package: package), RunTimeout);

        AssertClean(run, "brick game ready: 3 levels from data pack 2");
        _site.AssertInstalled(Data, pack: 2);
        Assert.Contains($"patch site {dead} could not be reached", run.Output);
        Assert.Contains($"patch site {staleOrigin.BaseUrl}/patches {(immutableNames ? "does not have the file" : "serves a document of another release")}", run.Output);
        Assert.Contains($"patch site {slow.BaseUrl}/patches sends far too slowly", run.Output);
        Assert.DoesNotContain(staleOrigin.AccessLog, l => l.Contains(".zip ", StringComparison.Ordinal));
        // The healthy copy sends the rest of the archive, after what the slow one had sent.
        var archive = Assert.Single(healthy.AccessLog, l => l.Contains(".zip ", StringComparison.Ordinal));
        Assert.Matches(@" 206 bytes=[1-9][0-9]*-$", archive);
    }

    private static void AssertClean(AppProcess.Result run, string gameReady)
    {
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(gameReady, run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[exception]", run.Output);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
