namespace Engine;

/// <summary>The frame clock, set by the host at the start of each frame. Main thread only.</summary>
public static class Time
{
    /// <summary>The duration of the last frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Seconds of frame time since the start.</summary>
    public static double SinceStart { get; private set; }

    /// <summary>Number of the current frame, 1 for the first.</summary>
    public static long FrameCount { get; private set; }

    internal static void BeginFrame(float delta)
    {
        DeltaTime = delta;
        SinceStart += delta;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        SinceStart = 0;
        FrameCount = 0;
    }
}
