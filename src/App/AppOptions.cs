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

    /// <summary>How fast the demo server sends each download, in KiB per second; 0 as fast as it goes.</summary>
    public long DemoRate { get; init; } = DefaultDemoRate;

    /// <summary>Slow enough that the demo's downloads can be watched, paused and resumed.</summary>
    public const long DefaultDemoRate = 1024;

    /// <summary>The smallest and largest side of a window that <see cref="ParseWindowSize"/> accepts, in pixels.</summary>
    public const int MinWindowSide = 200, MaxWindowSide = 8192;

    public static (int Width, int Height) DefaultWindowSize => (1280, 720);

    /// <summary>The window's size in pixels at start.</summary>
    public (int Width, int Height) WindowSize { get; init; } = DefaultWindowSize;

    /// <summary>"WIDTHxHEIGHT" as two whole numbers within the window limits; null for anything else.</summary>
    public static (int Width, int Height)? ParseWindowSize(string text)
    {
        var parts = text.Split('x');
        if (parts.Length != 2) return null;
        bool read = int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int w)
            & int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int h);
        return read && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide ? (w, h) : null;
    }

    /// <summary>The network the app acts as if it had; null: what the system reports.</summary>
    public Engine.NetworkReachability? Network { get; init; }
}
