using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>
/// Base of tests that use the engine: a reset world on a headless host whose platform has a temp folder
/// for data, an installed app package and a watched browser, and the log captured. Everything is put
/// back on dispose.
/// </summary>
/// <remarks>
/// The engine and the client keep class-level state (the scene, the singletons, the queues, the log), as
/// a game does, so every test that derives from this one shares one test collection: they run one at a
/// time, each from a reset world, while test classes that touch no such state run beside them.
/// </remarks>
[Collection(Collection)]
public abstract class EngineTest : IDisposable
{
    /// <summary>The test collection of every test that touches the engine's or the client's class-level state.</summary>
    public const string Collection = "engine and client state";

    private readonly ConcurrentQueue<LogEntry> _log = new();

    protected EngineTest()
    {
        Scene.Reset();
        Log.ToConsole = false;
        Log.Written += _log.Enqueue;
        var desktop = new EnginePlatform();
        Host = new HeadlessHost(new EnginePlatform
        {
            Package = AppPackage.Open(TestPackage.Create(PackageFolder.Path)),
            DataFolder = Data.Path,
            RuntimePlatform = RuntimePlatform.LinuxPlayer,
            Reachability = () => Network ?? desktop.Reachability(),
            UrlOpener = uri => OpenedUrls.Enqueue(uri.AbsoluteUri),
        });
    }

    /// <summary>The host the test's frames run on; its platform is the test's.</summary>
    protected HeadlessHost Host { get; }

    /// <summary>How the app sees the network; when none, as the machine reports it.</summary>
    protected NetworkReachability? Network { get; set; }

    /// <summary>The writable data folder of the test's app.</summary>
    protected TempFolder Data { get; } = new();

    /// <summary>Where the test's app package lives.</summary>
    protected TempFolder PackageFolder { get; } = new();

    /// <summary>URLs the app asked the system to open.</summary>
    protected ConcurrentQueue<string> OpenedUrls { get; } = new();

    /// <summary>Every log entry written since the test started.</summary>
    protected IReadOnlyList<LogEntry> LogEntries => [.. _log];

    protected IEnumerable<string> LogLines(LogKind kind) => LogEntries.Where(e => e.Kind == kind).Select(e => e.Text);

    /// <summary>Installs a package built from the app's with <paramref name="overrides"/> applied.</summary>
    protected void InstallPackage(IReadOnlyDictionary<string, byte[]?> overrides) =>
        Host.Platform = Host.Platform with { Package = AppPackage.Open(TestPackage.Create(PackageFolder.Path, overrides, $"app-{Guid.NewGuid():N}.zip")) };

    public virtual void Dispose()
    {
        Scene.Reset();
        Log.Written -= _log.Enqueue;
        Data.Dispose();
        PackageFolder.Dispose();
        GC.SuppressFinalize(this);
    }
}
