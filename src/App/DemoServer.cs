using System.Net;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Loader;
using Engine;
using PatchServer;

namespace App;

/// <summary>
/// The demo patch server inside the app: serves a site folder on 127.0.0.1:8470 while the app runs (on a free
/// port, with the app's connections to 127.0.0.1:8470 led there, when another program holds that one), so a
/// plain run of the app updates itself from the demo site built beside it, directly or through a slow link that
/// gives it a real network's round trip. Started and stopped on the main thread; requests are served on the
/// thread pool and logged to the engine log.
/// </summary>
/// <remarks>
/// The server is built on ASP.NET Core, which is not among the app's frameworks: players never run it, so
/// the app must start where only the .NET runtime is installed. Its assemblies are loaded when the server
/// starts, from the ASP.NET Core installed beside the running .NET runtime; a self-contained build has none
/// beside it, and then goes on without the demo server.
/// </remarks>
public static class DemoServer
{
    private const string AspNetCoreFramework = "Microsoft.AspNetCore.App";

    private static string? s_aspNetCoreFolder;

    /// <summary>The address that the demo package's configuration names for every server.</summary>
    public static DnsEndPoint PackageAddress { get; } = new("127.0.0.1", SiteServer.DefaultPort);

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
    /// second (0: as fast as it goes), through a link with the round trip <paramref name="roundTrip"/> when it is
    /// above zero, on 127.0.0.1:8470, the address the demo package names; none when
    /// <paramref name="site"/> is none, or when ASP.NET Core is not installed (the app goes on without it, as
    /// another server, such as the patch tool's, may be serving the demo). When another program holds the port,
    /// the site is served on a free one, and the result's routes lead the package's address there.
    /// </summary>
    /// <exception cref="IOException">The site cannot be served (on any port, or its folder is gone); the message says why.</exception>
    public static Serving? Start(string? site, long kibPerSecond, TimeSpan roundTrip)
    {
        if (site is null) return null;
        if (!LoadAspNetCore(out var missing))
        {
            Log.Error($"demo server: not started ({missing}); the app goes on without it");
            return null;
        }
        try
        {
            return Serve(site, kibPerSecond, roundTrip, SiteServer.DefaultPort);
        }
        catch (IOException taken) when (taken is not DirectoryNotFoundException)
        {
            // Whatever holds the port would answer the demo's requests, and its answers would fail the security checks.
            Log.Info($"demo server: 127.0.0.1:{SiteServer.DefaultPort} is taken ({taken.Message}); serving on a free port instead");
        }
        try
        {
            return Serve(site, kibPerSecond, roundTrip, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The demo server cannot serve {site}: 127.0.0.1:{SiteServer.DefaultPort} is taken, and no other port could be had ({e.Message})."
                + " Stop the program that holds the port, or serve the site yourself and start with --no-demo-server.", e);
        }
    }

    // Kept apart from Start, so that nothing of ASP.NET Core is looked for before the resolver is in place.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Serving Serve(string site, long kibPerSecond, TimeSpan roundTrip, int port)
    {
        // Behind a link the server takes any free port, and the link the one the app's connections go to.
        bool linked = roundTrip > TimeSpan.Zero;
        var server = SiteServer.StartAsync(site, linked ? 0 : port, line => Log.Info($"demo server: {line}"), bytesPerSecond: kibPerSecond * 1024).GetAwaiter().GetResult();
        IDisposable serving = server;
        int servedPort = new Uri(server.BaseUrl).Port;
        var through = "";
        if (linked)
        {
            try
            {
                var link = SlowLink.Start(servedPort, roundTrip, port: port);
                serving = new LinkedServer(link, server);
                servedPort = link.Port;
                through = $" through a link of {roundTrip.TotalMilliseconds:0} ms round trip";
            }
            catch
            {
                server.Dispose();
                throw;
            }
        }
        var served = new DnsEndPoint(PackageAddress.Host, servedPort);
        Dictionary<DnsEndPoint, DnsEndPoint> routes = [];
        if (!served.Equals(PackageAddress)) routes[PackageAddress] = served;
        Log.Info($"demo server: serving {server.Root} at http://{served.Host}:{served.Port}{through}{(kibPerSecond > 0 ? $", {kibPerSecond} KiB/s per download" : "")}"
            + (routes.Count > 0 ? $"; the app's connections to {PackageAddress.Host}:{PackageAddress.Port} go there" : ""));
        return new Serving(serving, routes);
    }

    // The link stops first, so no connection reaches a server that has stopped.
    private sealed class LinkedServer(SlowLink link, SiteServer server) : IDisposable
    {
        public void Dispose()
        {
            link.Dispose();
            server.Dispose();
        }
    }

    /// <summary>Makes ASP.NET Core's assemblies loadable; false, with the reason, when no fitting version is installed.</summary>
    private static bool LoadAspNetCore(out string missing)
    {
        missing = "";
        if (s_aspNetCoreFolder is not null) return true;
        if (FindAspNetCore() is not { } folder)
        {
            var where = IsSelfContained
                ? "a self-contained build carries none"
                : $"it is not installed beside the .NET runtime in {RuntimeEnvironment.GetRuntimeDirectory()}";
            missing = $"it needs ASP.NET Core {Environment.Version.Major} ({AspNetCoreFramework}), and {where}; serve the site with the patch tool's serve or any web server";
            return false;
        }
        s_aspNetCoreFolder = folder;
        AssemblyLoadContext.Default.Resolving += (context, name) =>
        {
            var path = Path.Combine(folder, name.Name + ".dll");
            return File.Exists(path) ? context.LoadFromAssemblyPath(path) : null;
        };
        Log.Info($"demo server: ASP.NET Core from {folder}");
        return true;
    }

    private static bool IsSelfContained =>
        Path.TrimEndingDirectorySeparator(RuntimeEnvironment.GetRuntimeDirectory()) == Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>
    /// The installed ASP.NET Core that fits the running runtime: the same version when there is one (they are
    /// released together), else the newest of the same major version; none when there is none.
    /// </summary>
    private static string? FindAspNetCore()
    {
        // The shared runtime lives in {dotnet}/shared/Microsoft.NETCore.App/{version}/, ASP.NET Core beside it.
        var runtime = new DirectoryInfo(RuntimeEnvironment.GetRuntimeDirectory().TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        var frameworks = new DirectoryInfo(Path.Combine(runtime.Parent?.Parent?.FullName ?? runtime.FullName, AspNetCoreFramework));
        if (!frameworks.Exists) return null;
        var candidates = frameworks.EnumerateDirectories()
            .Select(d => (Folder: d.FullName, Version: Version.TryParse(d.Name.Split('-')[0], out var v) ? v : null))
            .Where(c => c.Version?.Major == Environment.Version.Major && File.Exists(Path.Combine(c.Folder, "Microsoft.AspNetCore.dll")))
            .OrderByDescending(c => c.Version)
            .ToList();
        return candidates.FirstOrDefault(c => c.Folder.EndsWith(Path.DirectorySeparatorChar + runtime.Name, StringComparison.Ordinal)).Folder
            ?? candidates.FirstOrDefault().Folder;
    }

    /// <summary>The demo server while it runs, and where the app's connections must go to reach it. Dispose stops it.</summary>
    public sealed class Serving(IDisposable server, IReadOnlyDictionary<DnsEndPoint, DnsEndPoint> routes) : IDisposable
    {
        /// <summary>The package's address led to the server's, when it serves on another port; else none.</summary>
        public IReadOnlyDictionary<DnsEndPoint, DnsEndPoint> Routes { get; } = routes;

        /// <summary>Stops the demo server; the app goes on without it.</summary>
        public void Dispose() => server.Dispose();
    }
}
