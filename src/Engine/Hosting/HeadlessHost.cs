using System.Diagnostics;

namespace Engine;

/// <summary>
/// Runs the frame loop with no window on the calling thread: each <see cref="GameHost.Step"/> is one frame
/// of <see cref="FrameDuration"/> seconds on the frame clock, and with <see cref="HostOptions.RealTime"/> it
/// also lasts that long on the wall clock. Tests and scripted runs drive it frame by frame and give it
/// the input a window would.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    // While web requests are in flight the host waits for one of them between frames, but never longer
    // than this: other threads (downloads, unpacking) publish progress that only a frame can see.
    private static readonly TimeSpan RequestWait = TimeSpan.FromMilliseconds(10);

    private static readonly TimeSpan DefaultBudget = TimeSpan.FromSeconds(10);

    private long _frameStart;

    /// <summary>Installs <paramref name="platform"/>; the frames follow <paramref name="options"/> (defaults when null).</summary>
    public HeadlessHost(EnginePlatform platform, HostOptions? options = null) : base(platform, options)
    {
        FrameDuration = Options.FrameDuration;
        SetScreenSize(Options.Width, Options.Height);
    }

    /// <summary>Seconds each frame adds to the frame clock; starts as <see cref="HostOptions.FrameDuration"/>.</summary>
    public float FrameDuration { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames, stopping early when the app asks to quit.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Step();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, the app quits, or <paramref name="budget"/> of wall-clock
    /// time (10 s when none) has passed; returns <paramref name="done"/>'s last answer. Frames follow each other
    /// at once, except that while web requests are in flight it waits briefly for one of them to finish.
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan? budget = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        var allowed = budget ?? DefaultBudget;
        long start = Stopwatch.GetTimestamp();
        while (!done())
        {
            var left = allowed - Stopwatch.GetElapsedTime(start);
            if (Application.QuitRequested || left <= TimeSpan.Zero) return done();
            Step();
            WebRequest.WaitForOneToFinish(left < RequestWait ? left : RequestWait);
        }
        return true;
    }

    /// <summary>Reports a click at <paramref name="position"/> for the next frame, as a window's mouse would.</summary>
    public void Click(Vector2 position) => Input.Click(position);

    /// <summary>
    /// Presses the left button at <paramref name="position"/>, as a window's mouse would: the next frame sees a
    /// click, even when <see cref="ReleaseMouse"/> comes before it (a tap on a touchpad).
    /// </summary>
    public void PressMouse(Vector2 position) => SetMouse(position, held: true, pressed: true);

    /// <summary>Lets the left button go at <paramref name="position"/>; a press in the same frame still counts.</summary>
    public void ReleaseMouse(Vector2 position) => SetMouse(position, held: false, pressed: false);

    /// <summary>Asks the app to close, as a window's close button does; true when the app lets it close now.</summary>
    public bool RequestClose() => Application.AllowClose();

    /// <summary>Moves the mouse pointer to <paramref name="position"/>.</summary>
    public void MoveMouse(Vector2 position) => Input.MousePosition = position;

    /// <summary>Sets a key's state for the next frame; a key that goes down also counts as pressed.</summary>
    public void SetKey(Key key, bool down) => Input.SetKey(key, down);

    /// <summary>Gives the engine the configured screen size; the frame lasts the configured frame duration.</summary>
    protected override float BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        SetScreenSize(Options.Width, Options.Height);
        return FrameDuration;
    }

    /// <summary>Draws nothing; in real time the frame's thread sleeps out what is left of the frame's duration.</summary>
    protected override void EndFrame(IReadOnlyList<Widget> widgets)
    {
        if (!Options.RealTime) return;
        var left = TimeSpan.FromSeconds(FrameDuration) - Stopwatch.GetElapsedTime(_frameStart);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }
}
