using Engine;
using Engine.RaylibHost;

namespace GameApp;

/// <summary>Sets the engine up from the options, builds the start-up scene and runs it in the chosen host.</summary>
public static class AppRunner
{
    public static int Run(AppOptions options)
    {
        if (options.LogPath is { } logPath) Log.OpenFile(logPath);
        using var demoServer = DemoServer.Start(options.DemoSite);
        try
        {
            Engine.Application.Package = AppPackage.Open(options.PackagePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open the app package {options.PackagePath}: {e.Message}");
            return AppExitCode.StartupFailure;
        }
        Directory.CreateDirectory(options.DataFolder);
        Engine.Application.PersistentDataPath = Path.GetFullPath(options.DataFolder);
        Engine.Application.InternetReachabilityOverride = options.Network;
        if (options.Headless)
            Engine.Application.UrlOpener = uri => Log.Info($"no desktop to open {uri} on (headless run)");

        Log.Info($"app {Engine.Application.Version} from {Engine.Application.Package.Path}, data in {Engine.Application.PersistentDataPath}");
        var scene = StartupScene.Build(AppLook.Startup(Engine.Application.Package));
        if (options.AutoConfirm)
        {
            new SceneObject("AutoConfirm").AddComponent(new AutoConfirm
            {
                Boxes = [(scene.Panels.msgboxtrans, scene.Confirm), (scene.Panels.errorboxtrans, scene.ErrorConfirm)],
            });
        }
        var limits = new RunLimits(options, scene);
        int code = options.Headless ? RunHeadless(options, limits) : RunWindow(options, limits);
        Log.Info($"exit code {code}");
        Log.CloseFile();
        return code;
    }

    private static int RunHeadless(AppOptions options, RunLimits limits)
    {
        var host = new HeadlessHost(options.FrameSeconds);
        var pace = TimeSpan.FromSeconds(options.FrameSeconds);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Engine.Application.QuitRequested && !limits.Reached())
        {
            // A headless run keeps real time, so downloads and unpacking get the time they would have in a window.
            var frameStart = watch.Elapsed;
            host.Step();
            var left = pace - (watch.Elapsed - frameStart);
            if (left > TimeSpan.Zero) Thread.Sleep(left);
        }
        return limits.ExitCode();
    }

    private static int RunWindow(AppOptions options, RunLimits limits)
    {
        using var host = new WindowHost(options.WindowSize.Width, options.WindowSize.Height, "Brick Breaker");
        host.Run(limits.Reached);
        if (options.ScreenshotPath is { } shot)
        {
            WindowHost.SaveScreenshot(shot);
            Log.Info($"screenshot saved to {shot}");
        }
        return limits.ExitCode();
    }
}
