namespace Engine;

/// <summary>The screen (window) size in pixels and the sleep setting. The host keeps the size current. Main thread only.</summary>
public static class Screen
{
    /// <summary>Never let the screen dim or sleep.</summary>
    public const int NeverSleep = -1;

    /// <summary>Let the system decide when the screen sleeps.</summary>
    public const int SystemSetting = -2;

    /// <summary>Width in pixels, as the host measured it at the start of the frame.</summary>
    public static int Width { get; internal set; } = 1280;

    /// <summary>Height in pixels, as the host measured it at the start of the frame.</summary>
    public static int Height { get; internal set; } = 720;

    /// <summary>How long the screen may stay idle before it sleeps: <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>The whole screen as a rectangle.</summary>
    public static Rect Bounds => new(0, 0, Width, Height);

    internal static void ResetSleep() => SleepTimeout = SystemSetting;
}
