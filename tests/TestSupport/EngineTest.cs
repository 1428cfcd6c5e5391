using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>
/// Base of tests that use the engine: a reset world, a temp folder for data, an installed app package,
/// and the log captured. Everything is put back on dispose.
/// </summary>
public abstract class EngineTest : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _log = new();

    protected EngineTest()
    {
        Scene.Reset();
        Engine.Application.ResetQuit();
        Engine.Application.Platform = RuntimePlatform.LinuxPlayer;
        Engine.Application.UrlOpener = uri => OpenedUrls.Enqueue(uri.AbsoluteUri);
        Engine.Application.InternetReachabilityOverride = null;
        AndroidBridge.CurrentActivity = new AndroidActivity();
        Log.ToConsole = false;
        Log.Written += _log.Enqueue;
        Engine.Application.PersistentDataPath = Data.Path;
        Engine.Application.Package = AppPackage.Open(TestPackage.Create(PackageFolder.Path));
    }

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
        Engine.Application.Package = AppPackage.Open(TestPackage.Create(PackageFolder.Path, overrides, $"app-{Guid.NewGuid():N}.zip"));

    public virtual void Dispose()
    {
        Scene.Reset();
        Log.Written -= _log.Enqueue;
        Engine.Application.ResetQuit();
        Engine.Application.InternetReachabilityOverride = null;
        Data.Dispose();
        PackageFolder.Dispose();
        GC.SuppressFinalize(this);
    }
}
