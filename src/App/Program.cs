using System.CommandLine;
using GameApp;

var package = new Option<string>("--package") { Description = "The app package (zip) to start from.", DefaultValueFactory = _ => Path.Combine(AppContext.BaseDirectory, "app-package.zip") };
var data = new Option<string>("--data") { Description = "The writable data folder.", DefaultValueFactory = _ => new Engine.EnginePlatform().DataFolder };
var headless = new Option<bool>("--headless") { Description = "Run without a window." };
var frameTime = new Option<float>("--frame-time") { Description = "Seconds per frame in a headless run.", DefaultValueFactory = _ => 1f / 60 };
var autoConfirm = new Option<bool>("--auto-confirm") { Description = "Press the confirming button of every message box and error box as soon as it is shown." };
var exitWhenLoaded = new Option<bool>("--exit-when-loaded") { Description = "End with exit code 0 once the game module reports it has finished loading." };
var maxFrames = new Option<long?>("--max-frames") { Description = "End after this many frames." };
var maxSeconds = new Option<double?>("--max-seconds") { Description = "End after this many seconds of frame time." };
var screenshot = new Option<string?>("--screenshot") { Description = "Save the window's last frame as a PNG file (window runs only)." };
var logFile = new Option<string?>("--log") { Description = "Also write the engine log to this file." };
var demoSite = new Option<string?>("--demo-site") { Description = "Serve this patch site on 127.0.0.1:8470 while the app runs (default: the built demo site, when the app runs its own package)." };
var noDemoServer = new Option<bool>("--no-demo-server") { Description = "Do not serve the demo site." };
var demoRate = new Option<long>("--demo-rate") { Description = $"How fast the demo server sends each download, in KiB per second, so that downloads can be watched; 0 sends as fast as it goes (default {AppOptions.DefaultDemoRate}).", DefaultValueFactory = _ => AppOptions.DefaultDemoRate };
demoRate.Validators.Add(result =>
{
    if (result.GetValueOrDefault<long>() < 0) result.AddError("--demo-rate: give 0 or more KiB per second.");
});
var network = new Option<string?>("--network") { Description = "How the device reaches the internet: lan, mobile (metered: optional downloads wait for the player) or none. Default: lan whenever a network is up." };
network.AcceptOnlyFromAmong("lan", "mobile", "none");
var windowSize = new Option<string?>("--window-size") { Description = "The window's size in pixels as WIDTHxHEIGHT, such as 800x600 or 720x1280 (default 1280x720)." };
windowSize.Validators.Add(result =>
{
    if (result.GetValueOrDefault<string?>() is { } text && AppOptions.ParseWindowSize(text) is null)
        result.AddError($"--window-size {text}: give WIDTHxHEIGHT in pixels, each from {AppOptions.MinWindowSide} to {AppOptions.MaxWindowSide}, such as 800x600.");
});

var root = new RootCommand("Starts the game: brings it up to date from the servers, then runs it.")
{
    package, data, headless, frameTime, autoConfirm, exitWhenLoaded, maxFrames, maxSeconds, screenshot, logFile, demoSite, noDemoServer, demoRate, network, windowSize,
};
root.SetAction(parsed => AppRunner.Run(new AppOptions
{
    PackagePath = parsed.GetValue(package)!,
    DataFolder = parsed.GetValue(data)!,
    Headless = parsed.GetValue(headless),
    FrameSeconds = parsed.GetValue(frameTime),
    AutoConfirm = parsed.GetValue(autoConfirm),
    ExitWhenLoaded = parsed.GetValue(exitWhenLoaded),
    MaxFrames = parsed.GetValue(maxFrames),
    MaxSeconds = parsed.GetValue(maxSeconds),
    ScreenshotPath = parsed.GetValue(screenshot),
    LogPath = parsed.GetValue(logFile),
    WindowSize = parsed.GetValue(windowSize) is { } size ? AppOptions.ParseWindowSize(size)!.Value : AppOptions.DefaultWindowSize,
    Network = parsed.GetValue(network) switch
    {
        "lan" => Engine.NetworkReachability.ReachableViaLocalAreaNetwork,
        "mobile" => Engine.NetworkReachability.ReachableViaCarrierDataNetwork,
        "none" => Engine.NetworkReachability.NotReachable,
        _ => null,
    },
    DemoRate = parsed.GetValue(demoRate),
    DemoSite = DemoServer.ChooseSite(parsed.GetValue(demoSite), parsed.GetValue(noDemoServer), packageGiven: parsed.GetResult(package) is { Implicit: false }),
}));
return root.Parse(args).Invoke();
