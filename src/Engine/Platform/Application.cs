using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;

namespace Engine;

/// <summary>
/// The running app: its package and version, its writable data folder, the system language, network
/// reachability, opening a URL and quitting. The host sets the package and data folder before the first frame.
/// </summary>
public static class Application
{
    private static AppPackage? s_package;

    /// <summary>The installed app package.</summary>
    public static AppPackage Package
    {
        get => s_package ?? throw new InvalidOperationException("No app package is installed.");
        set => s_package = value;
    }

    /// <summary>The app's own version: the version name of the installed package.</summary>
    public static string Version => Package.VersionName;

    /// <summary>The folder the app may write to, without a trailing separator.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataFolder();

    public static RuntimePlatform Platform { get; set; } = DetectPlatform();

    /// <summary>The English name of the system's language, such as "English" or "Chinese".</summary>
    public static string SystemLanguage
    {
        get
        {
            var culture = CultureInfo.CurrentUICulture;
            while (!culture.Parent.Equals(CultureInfo.InvariantCulture) && !culture.IsNeutralCulture) culture = culture.Parent;
            return culture.Equals(CultureInfo.InvariantCulture) ? "Unknown" : culture.EnglishName;
        }
    }

    /// <summary>
    /// How the device reaches the internet: <see cref="InternetReachabilityOverride"/> when set, otherwise any
    /// available network counts as a local area network (a desktop has no mobile data). Any thread.
    /// </summary>
    public static NetworkReachability InternetReachability =>
        InternetReachabilityOverride
        ?? (NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);

    /// <summary>When set, the answer of <see cref="InternetReachability"/>, so tests and scripted runs choose the network; none by default.</summary>
    public static NetworkReachability? InternetReachabilityOverride { get; set; }

    /// <summary>
    /// Opens pages in the user's browser. Replaceable so that tests and scripted runs can watch it;
    /// the default starts the desktop's opener program directly, never through a shell.
    /// </summary>
    public static Action<Uri> UrlOpener { get; set; } = OpenWithDesktop;

    /// <summary>True once <see cref="Quit"/> was called; the host ends its loop after the frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>The exit code passed to the first <see cref="Quit"/> call.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Opens an http or https URL with the system; anything else is refused and logged.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"Refused to open a URL that is not http or https: {url}");
            return;
        }
        try { UrlOpener(uri); }
        catch (Exception e) { Log.Error($"Could not open {url}: {e.Message}"); }
    }

    /// <summary>Asks the host to end the app after this frame; the first call's code wins.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Forgets a quit request, so that the next run in this process starts clean.</summary>
    public static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
    }

    private static void OpenWithDesktop(Uri uri)
    {
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        Process.Start(info)?.Dispose();
    }

    private static string DefaultDataFolder() =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameClient");

    private static RuntimePlatform DetectPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;
}
