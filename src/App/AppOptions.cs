namespace App;

/// <summary>How the app was asked to run, from the command line.</summary>
public sealed record AppOptions
{
    /// <summary>The app package (zip) the app starts from, as the installed app's stand-in.</summary>
    public required string PackagePath { get; init; }
    /// <summary>The writable data folder: the saved configuration, the game's data, the downloads and the log.</summary>
    public required string DataFolder { get; init; }
    /// <summary>Run without a window, on frames of <see cref="FrameSeconds"/> kept in real time.</summary>
    public bool Headless { get; init; }
    /// <summary>The length of a headless frame in seconds; a window's frames are as long as they take.</summary>
    public float FrameSeconds { get; init; } = 1f / 60;
    /// <summary>Press the confirming button of each message box and error box on the frame after it shows (<see cref="App.AutoConfirm"/>).</summary>
    public bool AutoConfirm { get; init; }
    /// <summary>End with exit code 0 once the game module reports it has loaded; a limit reached first ends with another code.</summary>
    public bool ExitWhenLoaded { get; init; }
    /// <summary>End after this many frames; null: no frame limit.</summary>
    public long? MaxFrames { get; init; }
    /// <summary>End after this many seconds of frame time; null: no time limit.</summary>
    public double? MaxSeconds { get; init; }
    /// <summary>Where the window's last frame is saved as PNG when the run ends; a headless run saves none.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>The log file; null: logs/client.log in <see cref="DataFolder"/>, which falls back to the console alone when it cannot be written.</summary>
    public string? LogPath { get; init; }
    /// <summary>Also write the debug lines (one per network read).</summary>
    public bool LogDebug { get; init; }
    /// <summary>The patch site folder the demo server serves while the app runs; null: no demo server.</summary>
    public string? DemoSite { get; init; }

    /// <summary>How fast the demo server sends each download, in KiB per second; 0 as fast as it goes.</summary>
    public long DemoRate { get; init; } = DefaultDemoRate;

    /// <summary>Slow enough that the demo's downloads can be watched, paused and resumed.</summary>
    public const long DefaultDemoRate = 1024;

    /// <summary>The round trip of the slow link the demo server is reached through; zero: served directly.</summary>
    public TimeSpan DemoRoundTrip { get; init; }

    /// <summary>The screen's size in pixels: the window's when it opens, the headless host's throughout.</summary>
    public (int Width, int Height) ScreenSize { get; init; } = DefaultScreenSize;

    /// <summary>The size of a run that is given none: 1280x720.</summary>
    public static (int Width, int Height) DefaultScreenSize => (1280, 720);

    /// <summary>The network the app acts as if it had; null: what the system reports.</summary>
    public Engine.NetworkReachability? Network { get; init; }
}
