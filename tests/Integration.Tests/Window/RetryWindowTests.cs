using System.Runtime.InteropServices;
using Integration.Tests.EndToEnd;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>
/// The error box's Retry in the real window: pressed with a tap, whose press and release reach the app
/// together, it begins the start-up again, which succeeds once the server is back. The log says when to
/// tap: a box's line is written in the frame that draws it.
/// </summary>
public sealed class RetryWindowTests : IAsyncLifetime
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    // Buttons in the 1280×720 window, which opens at the screen's top-left corner on an Xvfb without a window
    // manager: Retry in the error box's row of Quit and Retry; Download on the right of the question box.
    private const int RetryX = 747, RetryY = 525;
    private const int DownloadX = 780, DownloadY = 515;

    private readonly TempFolder _folder = new();
    private PatchSite _site = null!;

    public async Task InitializeAsync() => _site = await PatchSite.StartAsync();

    public async Task DisposeAsync()
    {
        await _site.DisposeAsync();
        _folder.Dispose();
    }

    [LinuxFact]
    public async Task Retry_after_the_server_comes_back_updates_and_starts_the_game()
    {
        _site.Pack(1, demoPack: 1);
        _site.Pack(2, demoPack: 2);
        _site.Build();
        // The server fails every attempt of the first version check, then answers again.
        _site.Server.FailNext(10, 503);
        var shot = _folder["shot.png"];
        using var app = AppProcess.Start(["--package", _site.AppPackage, "--data", _folder["data"], "--no-demo-server", "--exit-when-loaded",
            "--max-seconds", "60", "--screenshot", shot]);
        Eventually.True(() => app.Output.Contains("error box after RemoteChecking: "), TimeSpan.FromSeconds(30), "the error box after the failed version check");

        Tap(RetryX, RetryY);
        Eventually.True(() => app.Output.Contains("download question: "), TimeSpan.FromSeconds(30), "the download question after the retry");
        Tap(DownloadX, DownloadY);
        var run = await app.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("retry: the start-up begins again from the version check", run.Output);
        Assert.Contains("brick game ready: 3 levels from data pack 2", run.Output);
        Assert.Equal(["/patches/0-2.zip bytes=0-"], _site.ArchiveRequests());
        // The game's own picture, not the updater's: pack 2's blue in the top row of bricks.
        using var image = new Screenshot(shot);
        image.AssertNear(87, 104, new Color(0x5f, 0xa8, 0xff, 255));
    }

    // Moves the pointer there, then presses and releases the left button in one go, as a touchpad's tap does.
    private static void Tap(int x, int y)
    {
        nint display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        Assert.True(display != 0, "Could not connect to the X display.");
        try
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(XTest)] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport(XTest)] private static extern int XTestFakeButtonEvent(nint display, uint button, bool press, ulong delay);
}
