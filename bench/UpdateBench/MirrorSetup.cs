using System.Net;
using System.Net.Sockets;
using PatchServer;
using TestSupport;

namespace UpdateBench;

/// <summary>
/// The copies of the patch site that a mirrored case's release lists, in this order: a dead one (a link to a port
/// where nothing listens, so the connection is closed one round trip after it was made), one at 50 KB/s (a link of
/// that rate to nginx), a stale one (the site as its first release left it, before the patch) and the site itself,
/// healthy. Each copy is reached with the round trip of the bench's link; the rate of the healthy and stale ones is
/// the link's too. The slow and dead links are stopped on dispose.
/// </summary>
internal sealed class MirrorSetup : IDisposable
{
    /// <summary>The slow copy's rate, in bytes per second.</summary>
    public const long SlowRate = 50_000;

    private readonly SlowLink _dead;
    private readonly SlowLink _slow;

    private MirrorSetup(SlowLink dead, SlowLink slow)
    {
        _dead = dead;
        _slow = slow;
    }

    /// <summary>What the case's sites are named with beside the plain ones.</summary>
    public string Suffix => "-mirrors";

    /// <summary>Starts the dead and the slow link in front of <paramref name="nginx"/>, with the round trip <paramref name="roundTrip"/>.</summary>
    public static MirrorSetup Start(NginxServer nginx, TimeSpan roundTrip) =>
        new(SlowLink.Start(ClosedPort(), roundTrip), SlowLink.Start(nginx.Port, roundTrip, SlowRate));

    /// <summary>
    /// The maker's tool options that make the release of the site named <paramref name="name"/>, reached at
    /// <paramref name="serverUrl"/>, list the copies: "patch_url" the dead one, "patch_mirrors" the others in order.
    /// </summary>
    public IReadOnlyList<string> ReleaseOptions(string serverUrl, string name) =>
        ["--set", $"patch_url={_dead.BaseUrl}/{name}/patches",
         "--set", $"patch_mirrors={_slow.BaseUrl}/{name}/patches {serverUrl}/{StaleName(name)}/patches {serverUrl}/{name}/patches"];

    /// <summary>Keeps the site in <paramref name="siteFolder"/> as it is now, the first release, as the stale copy beside it.</summary>
    public static void KeepStale(string siteFolder) => Scratch.Copy(siteFolder, Path.Combine(Path.GetDirectoryName(siteFolder)!, StaleName(Path.GetFileName(siteFolder))));

    /// <summary>The stale copy's folder beside <paramref name="siteFolder"/>, for removing it.</summary>
    public static string StaleFolder(string siteFolder) => Path.Combine(Path.GetDirectoryName(siteFolder)!, StaleName(Path.GetFileName(siteFolder)));

    public void Dispose()
    {
        _dead.Dispose();
        _slow.Dispose();
    }

    private static string StaleName(string name) => name + "-stale";

    // A port that was free a moment ago and has nothing listening on it.
    private static int ClosedPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
