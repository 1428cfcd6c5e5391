using Engine;
using PatchServer;

namespace GameApp;

/// <summary>
/// The demo patch server inside the app: serves a site folder on 127.0.0.1:8470 while the app runs, so a
/// plain run of the app updates itself from the demo site built beside it. Started and stopped on the main
/// thread; requests are served on the thread pool and logged to the engine log.
/// </summary>
public static class DemoServer
{
    /// <summary>The demo site the build copies beside the executable.</summary>
    public static string BuiltSite => Path.Combine(AppContext.BaseDirectory, "demo-site");

    /// <summary>
    /// The site to serve: <paramref name="site"/> when given; otherwise, when the app runs its own package
    /// (no package given on the command line), the built demo site if there is one; none when switched off.
    /// </summary>
    public static string? ChooseSite(string? site, bool switchedOff, bool packageGiven)
    {
        if (switchedOff) return null;
        if (site is not null) return site;
        return !packageGiven && Directory.Exists(BuiltSite) ? BuiltSite : null;
    }

    /// <summary>
    /// Starts serving <paramref name="site"/>, each answer at most <paramref name="kibPerSecond"/> KiB per
    /// second (0: as fast as it goes); none when <paramref name="site"/> is none. When the port is taken the
    /// app goes on without it (another server, such as the patch tool's, is likely serving the demo).
    /// </summary>
    public static IDisposable? Start(string? site, long kibPerSecond)
    {
        if (site is null) return null;
        try
        {
            var server = SiteServer.StartAsync(site, SiteServer.DefaultPort, line => Log.Info($"demo server: {line}"), bytesPerSecond: kibPerSecond * 1024).GetAwaiter().GetResult();
            Log.Info($"demo server: serving {server.Root} at {server.BaseUrl}{(kibPerSecond > 0 ? $", {kibPerSecond} KiB/s per download" : "")}");
            return server;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"demo server: not started ({e.Message}); the app goes on without it");
            return null;
        }
    }
}
