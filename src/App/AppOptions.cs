namespace GameApp;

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
    public string? DemoSite { get; init; }

    /// <summary>The network the app acts as if it had; null: what the system reports.</summary>
    public Engine.NetworkReachability? Network { get; init; }
}
