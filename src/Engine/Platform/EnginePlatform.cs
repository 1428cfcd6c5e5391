using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// What the device gives the engine: the installed package, the writable folder, which platform it is,
/// the network, the browser, the Android activity, the iOS host and the HTTP transport with its time-outs. A host
/// installs one when it is made; a new instance has the desktop's values, and tests and scripted runs
/// swap single services with <c>with</c>. Immutable, so any thread may read the installed one.
/// </summary>
public sealed record EnginePlatform
{
    private static volatile EnginePlatform s_installed = new();

    /// <summary>The installed app package; none until a host installs a platform that has one.</summary>
    public AppPackage? Package { get; init; }

    /// <summary>The folder the app may write to, without a trailing separator.</summary>
    public string DataFolder { get; init; } = DefaultDataFolder();

    /// <summary>The platform the app reports itself to run on.</summary>
    public RuntimePlatform RuntimePlatform { get; init; } = DetectPlatform();

    /// <summary>
    /// Asked each time the app wants to know how the device reaches the internet, from any thread. The
    /// desktop's answer: any available network counts as a local area network (a desktop has no mobile data).
    /// </summary>
    public Func<NetworkReachability> Reachability { get; init; } = ProbeNetwork;

    /// <summary>
    /// Opens an http or https page in the user's browser. The desktop's opener program is started
    /// directly, never through a shell.
    /// </summary>
    public Action<Uri> UrlOpener { get; init; } = OpenWithDesktop;

    /// <summary>The app's own Android activity, as the engine's Java bridge reaches it.</summary>
    public AndroidActivity Activity { get; init; } = new();

    /// <summary>The iOS host whose services the app's native bridge asks for; on this platform one that does nothing.</summary>
    public IosHost IosHost { get; init; } = new();

    /// <summary>
    /// The way to HTTP servers, with its time-outs, that the engine's web requests and the client's downloads
    /// share; the process's one (<see cref="HttpTransport.Shared"/>) unless another is given.
    /// </summary>
    public HttpTransport Http { get => field ?? HttpTransport.Shared; init; }

    /// <summary>
    /// Addresses whose connections go to another one (<see cref="Connections"/>), as when the port that the
    /// demo package names is held by another program and the demo server listens on a free one instead.
    /// Empty: every connection goes where its URL says.
    /// </summary>
    public IReadOnlyDictionary<DnsEndPoint, DnsEndPoint> Routes { get; init; } = new Dictionary<DnsEndPoint, DnsEndPoint>();

    /// <summary>The platform the engine runs on now: the desktop's until a host installs one.</summary>
    internal static EnginePlatform Installed => s_installed;

    internal void Install() => s_installed = this;

    private static NetworkReachability ProbeNetwork() =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    private static void OpenWithDesktop(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        Process.Start(info)?.Dispose();
    }

    private static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameClient");

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
