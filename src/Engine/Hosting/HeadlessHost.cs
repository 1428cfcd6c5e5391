namespace Engine;

/// <summary>
/// Runs the frame loop with no window on the calling thread: each <see cref="Step"/> is one frame of
/// <see cref="FrameDuration"/> seconds. Tests and scripted runs drive it frame by frame.
/// </summary>
public sealed class HeadlessHost(float frameDuration = 1f / 60, int width = 1280, int height = 720)
{
    public float FrameDuration { get; set; } = frameDuration;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        Screen.Width = width;
        Screen.Height = height;
        FrameLoop.Step(FrameDuration);
        UiLayout.Layout();
    }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the app asks to quit.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, the app quits, or <paramref name="maxFrames"/> pass.
    /// When frames wait for other threads (downloads) it lets them run by pausing <paramref name="realPauseMs"/> between frames.
    /// </summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 10_000, int realPauseMs = 0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (Application.QuitRequested) return done();
            Step();
            if (realPauseMs > 0) Thread.Sleep(realPauseMs);
        }
        return done();
    }
}
