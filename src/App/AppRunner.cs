using System.Runtime.InteropServices;
using Engine;
using Engine.RaylibHost;

namespace App;

/// <summary>Sets the engine up from the options, builds the start-up scene and runs it in the chosen host.</summary>
public static class AppRunner
{
    /// <summary>The log file when none is named on the command line, inside the data folder.</summary>
    public static string DefaultLogPath(string dataFolder) => Path.Combine(dataFolder, "logs", "client.log");

    /// <summary>
    /// Runs the app to its end and returns its exit code; the log file is closed on every way out. A data
    /// folder or a named log file that cannot be written ends the run at once, told in one line.
    /// </summary>
    public static int Run(AppOptions options)
    {
        if (WriteProblem(options.DataFolder) is { } dataProblem)
        {
            Console.Error.WriteLine($"The data folder {options.DataFolder} cannot be written: {dataProblem} Choose a writable folder with --data DIR.");
            return AppExitCode.StartupFailure;
        }
        if (!OpenLog(options)) return AppExitCode.UsageError;
        try
        {
            return RunLogged(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // The log named on the command line must open; the one in the data folder is only tried, as a log that
    // cannot be written there (another program holding it) leaves the console and the app runs all the same.
    private static bool OpenLog(AppOptions options)
    {
        Log.DebugEnabled = options.LogDebug;
        var path = options.LogPath ?? DefaultLogPath(options.DataFolder);
        try
        {
            Log.OpenFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (options.LogPath is not null)
            {
                Console.Error.WriteLine($"The log file {path} cannot be written: {e.Message} Give another with --log FILE.");
                return false;
            }
            Console.Error.WriteLine($"The log file {path} cannot be written ({e.Message}); the log goes to the console only.");
            return true;
        }
    }

    // A log-out, a shut-down, a service manager or kill ends the app with SIGTERM: it goes the way the player's
    // Quit goes, on the frame thread, instead of being cut off wherever it is. None where the system has no such signal.
    private static PosixSignalRegistration? ListenForSigterm()
    {
        try
        {
            return PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
            {
                context.Cancel = true;
                Log.Info("SIGTERM: the app ends as its Quit button ends it");
                Engine.Application.RequestEnd();
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Why files cannot be written in <paramref name="folder"/> (created if missing); none when they can.</summary>
    private static string? WriteProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // Only a write proves it: a folder can exist and still refuse files (its permissions, a read-only disk).
            using (File.Create(Path.Combine(folder, $".write-check-{Environment.ProcessId}"), 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
    }

    private static int RunLogged(AppOptions options)
    {
        using var endSignal = ListenForSigterm();
        DemoServer.Serving? demoServer;
        try
        {
            demoServer = DemoServer.Start(options.DemoSite, options.DemoRate, options.DemoRoundTrip);
        }
        catch (IOException e)
        {
            // The package's servers would be whatever holds the port, or nothing: no start could succeed.
            Log.Error(e.Message);
            return AppExitCode.StartupFailure;
        }
        using var demoServing = demoServer;
        AppPackage package;
        try
        {
            package = AppPackage.Open(options.PackagePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open the app package {options.PackagePath}: {e.Message}");
            return AppExitCode.StartupFailure;
        }
        var platform = new EnginePlatform { Package = package, DataFolder = Path.GetFullPath(options.DataFolder) };
        if (demoServer is { Routes.Count: > 0 }) platform = platform with { Routes = demoServer.Routes };
        if (options.Network is { } network) platform = platform with { Reachability = () => network };
        if (options.Headless)
            platform = platform with { UrlOpener = uri => Log.Info($"no desktop to open {uri} on (headless run)") };

        Log.Info($"app {package.VersionName} from {package.Path}, data in {platform.DataFolder}, log in {Log.FilePath ?? "the console only"}");
        // Both hosts keep real time, so downloads and unpacking get the time they would have on a device.
        using GameHost host = options.Headless
            ? new HeadlessHost(platform, new HostOptions { Width = options.ScreenSize.Width, Height = options.ScreenSize.Height, FrameDuration = options.FrameSeconds, RealTime = true })
            : new WindowHost(platform, new HostOptions { Width = options.ScreenSize.Width, Height = options.ScreenSize.Height, Title = "Brick Breaker", RealTime = true });
        var scene = StartupScene.Build(AppLook.Startup(package));
        if (options.AutoConfirm)
        {
            new SceneObject("AutoConfirm").AddComponent(new AutoConfirm
            {
                Boxes = [(scene.Panels.msgboxtrans, scene.Confirm), (scene.Panels.errorboxtrans, scene.ErrorConfirm)],
            });
        }
        var limits = new RunLimits(options, scene);
        host.Run(limits.Reached);
        if (host is WindowHost && options.ScreenshotPath is { } shot)
        {
            WindowHost.SaveScreenshot(shot);
            Log.Info($"screenshot saved to {shot}");
        }
        int code = limits.ExitCode();
        Log.Info($"exit code {code}");
        return code;
    }
}
