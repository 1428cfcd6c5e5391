namespace App;

/// <summary>How the app was asked to run, from the command line.</summary>
public sealed record AppOptions
{
    public required string PackagePath { get; init; }
    public required string DataFolder { get; init; }
    public bool Headless { get; init; }
    public float FrameSeconds { get; init; } = 1f / 60;
    public bool AutoConfirm { get; init; }
    public bool ExitWhenLoaded { get; init; }
    public long? MaxFrames { get; init; }
    public double? MaxSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? LogPath { get; init; }
    public bool LogDebug { get; init; }
    public string? DemoSite { get; init; }

    /// <summary>How fast the demo server sends each download, in KiB per second; 0 as fast as it goes.</summary>
    public long DemoRate { get; init; } = DefaultDemoRate;

    /// <summary>Slow enough that the demo's downloads can be watched, paused and resumed.</summary>
    public const long DefaultDemoRate = 1024;

    /// <summary>The round trip of the slow link the demo server is reached through; zero: served directly.</summary>
    public TimeSpan DemoRoundTrip { get; init; }

    /// <summary>The screen's size in pixels: the window's when it opens, the headless host's throughout.</summary>
    public (int Width, int Height) ScreenSize { get; init; } = DefaultScreenSize;

    public static (int Width, int Height) DefaultScreenSize => (1280, 720);

    /// <summary>The network the app acts as if it had; null: what the system reports.</summary>
    public Engine.NetworkReachability? Network { get; init; }
}
