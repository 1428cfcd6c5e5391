using Engine;
using Engine.RaylibHost;

namespace GameApp;

/// <summary>Sets the engine up from the options, builds the start-up scene and runs it in the chosen host.</summary>
public static class AppRunner
{
    /// <summary>Runs the app to its end and returns its exit code; the log file, when one was asked for, is closed on every way out.</summary>
    public static int Run(AppOptions options)
    {
        if (options.LogPath is { } logPath) Log.OpenFile(logPath);
        try
        {
            return RunLogged(options);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int RunLogged(AppOptions options)
    {
        using var demoServer = DemoServer.Start(options.DemoSite, options.DemoRate);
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
        Directory.CreateDirectory(options.DataFolder);
        var platform = new EnginePlatform { Package = package, DataFolder = Path.GetFullPath(options.DataFolder) };
        if (options.Network is { } network) platform = platform with { Reachability = () => network };
        if (options.Headless)
            platform = platform with { UrlOpener = uri => Log.Info($"no desktop to open {uri} on (headless run)") };

        Log.Info($"app {package.VersionName} from {package.Path}, data in {platform.DataFolder}");
        // Both hosts keep real time, so downloads and unpacking get the time they would have on a device.
        using GameHost host = options.Headless
            ? new HeadlessHost(platform, new HostOptions { FrameDuration = options.FrameSeconds, RealTime = true })
            : new WindowHost(platform, new HostOptions { Width = options.WindowSize.Width, Height = options.WindowSize.Height, Title = "Brick Breaker", RealTime = true });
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
