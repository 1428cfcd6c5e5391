namespace Engine;

/// <summary>How a host runs its frames; the same record serves the headless host and the window host.</summary>
public sealed record HostOptions
{
    /// <summary>Width of the screen in pixels: the headless host's fixed size, the window's first size.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the screen in pixels: the headless host's fixed size, the window's first size.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window's title; a headless host has none to show.</summary>
    public string Title { get; init; } = "Game";

    /// <summary>
    /// Seconds per frame: the headless host's frame clock moves exactly this far each frame; the window
    /// host measures its frames and, in real time, aims at this length (1/60 s: 60 frames per second).
    /// </summary>
    public float FrameDuration { get; init; } = 1f / 60;

    /// <summary>
    /// Holds each frame to <see cref="FrameDuration"/> of wall-clock time, so that downloads and unpacking
    /// get the time they would have on a device. Off, the next frame starts as soon as the last one ends.
    /// </summary>
    public bool RealTime { get; init; }
}
