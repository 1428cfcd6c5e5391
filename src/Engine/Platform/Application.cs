using System.Globalization;

namespace Engine;

/// <summary>
/// The running app: its package and version, its writable data folder, the system language, network
/// reachability, opening a URL and quitting. Everything but the quit request comes from the platform the
/// host installed (<see cref="EnginePlatform"/>).
/// </summary>
public static class Application
{
    // Written by any thread (a signal handler's), taken by the frame thread.
    private static int s_endRequests;

    /// <summary>The installed app package.</summary>
    public static AppPackage Package =>
        EnginePlatform.Installed.Package ?? throw new InvalidOperationException("No app package is installed.");

    /// <summary>The app's own version: the version name of the installed package.</summary>
    public static string Version => Package.VersionName;

    /// <summary>The folder the app may write to, without a trailing separator.</summary>
    public static string PersistentDataPath => EnginePlatform.Installed.DataFolder;

    /// <summary>The platform the app runs on.</summary>
    public static RuntimePlatform Platform => EnginePlatform.Installed.RuntimePlatform;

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

    /// <summary>How the device reaches the internet, asked afresh on each read. Any thread.</summary>
    public static NetworkReachability InternetReachability => EnginePlatform.Installed.Reachability();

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
        try { EnginePlatform.Installed.UrlOpener(uri); }
        catch (Exception e) { Log.Error($"Could not open {url}: {e.Message}"); }
    }

    /// <summary>Asks the host to end the app after this frame; the first call's code wins.</summary>
    public static void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>
    /// Asked on the frame thread when the user asks to close the app (the window's close button, or Esc);
    /// true lets it close at once. An app in the middle of something that should not be cut short answers
    /// false, and may ask the player and call <see cref="Quit"/> later. None: the app closes.
    /// </summary>
    public static Func<bool>? CloseRequestHandler { get; set; }

    /// <summary>
    /// Called on the frame thread, before a frame, once for every time the system asked the app to end (see
    /// <see cref="RequestEnd"/>); it ends the app as the app's own way out does, at once or once that is safe,
    /// through <see cref="Quit"/>. None: the app quits at once with code 0.
    /// </summary>
    public static Action? EndRequestHandler { get; set; }

    /// <summary>
    /// Asks the app to end on the system's behalf (SIGTERM: a log-out, a shut-down, a service manager, kill).
    /// Any thread, a signal handler's included; the frame thread acts on it before its next frame.
    /// </summary>
    public static void RequestEnd() => Interlocked.Increment(ref s_endRequests);

    /// <summary>Whether a close that the user asked for may happen now (see <see cref="CloseRequestHandler"/>).</summary>
    internal static bool AllowClose() => CloseRequestHandler?.Invoke() ?? true;

    /// <summary>Acts on the end requests that came since the last frame; frame thread.</summary>
    internal static void HandleEndRequests()
    {
        while (Volatile.Read(ref s_endRequests) > 0)
        {
            Interlocked.Decrement(ref s_endRequests);
            if (EndRequestHandler is not { } handler)
            {
                Quit();
                continue;
            }
            try
            {
                handler();
            }
            catch (Exception e)
            {
                // The system wants the app gone: a handler that fails must not keep it running.
                Log.Exception(e);
                Quit();
            }
        }
    }

    internal static void ResetQuit()
    {
        QuitRequested = false;
        ExitCode = 0;
        CloseRequestHandler = null;
        EndRequestHandler = null;
        Volatile.Write(ref s_endRequests, 0);
    }
}
