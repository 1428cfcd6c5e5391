namespace Engine;

/// <summary>
/// What every host does: installs its <see cref="EnginePlatform"/>, and runs frames (its input and screen,
/// the engine's frame, the layout, then its own drawing or pacing). The headless host and the window host
/// differ only in those two ends of a frame. Make, run and dispose a host on one thread: it becomes the
/// frame thread.
/// </summary>
public abstract class GameHost : IDisposable
{
    private EnginePlatform _platform;

    /// <summary>Installs <paramref name="platform"/>; the frames follow <paramref name="options"/> (defaults when null).</summary>
    protected GameHost(EnginePlatform platform, HostOptions? options)
    {
        ArgumentNullException.ThrowIfNull(platform);
        Options = options ?? new HostOptions();
        _platform = platform;
        platform.Install();
    }

    /// <summary>How the frames run.</summary>
    public HostOptions Options { get; }

    /// <summary>
    /// The platform the engine runs on. Setting it between frames installs another, as when a test
    /// takes the network away or installs a different app package.
    /// </summary>
    public EnginePlatform Platform
    {
        get => _platform;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _platform = value;
            value.Install();
        }
    }

    /// <summary>Runs one frame, after acting on the system's requests to end the app (<see cref="Application.RequestEnd"/>).</summary>
    public void Step()
    {
        Application.HandleEndRequests();
        float delta = BeginFrame();
        FrameLoop.Step(delta);
        EndFrame(UiLayout.Layout());
    }

    /// <summary>
    /// Runs frames until the host is closed (and the app lets it close, see
    /// <see cref="Application.CloseRequestHandler"/>), the app quits, or <paramref name="stop"/> (asked before
    /// each frame) says so. <paramref name="afterFrame"/> runs after each frame with the frame's number.
    /// </summary>
    public void Run(Func<bool>? stop = null, Action<long>? afterFrame = null)
    {
        while (!Application.QuitRequested && !(stop?.Invoke() ?? false))
        {
            if (CloseRequested && Application.AllowClose()) return;
            Step();
            afterFrame?.Invoke(Time.FrameCount);
        }
    }

    /// <summary>Releases what the host holds (the window); the engine's state stays as it is.</summary>
    public virtual void Dispose() { }

    /// <summary>Gives the engine the screen's size for the frame that begins.</summary>
    protected static void SetScreenSize(int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
    }

    /// <summary>
    /// Gives the engine the mouse for the frame that begins: where the pointer is, whether the left button
    /// is held, and whether it went down since the last frame (a click at <paramref name="position"/>). A
    /// press counts even when the button is already up again: a click is the press, however short.
    /// </summary>
    protected static void SetMouse(Vector2 position, bool held, bool pressed)
    {
        Input.MousePosition = position;
        Input.MouseHeld = held;
        if (pressed) Input.Click(position);
    }

    /// <summary>Gives the engine a key's state for the frame that begins; a key that goes down also counts as pressed.</summary>
    protected static void SetKeyState(Key key, bool down) => Input.SetKey(key, down);

    /// <summary>True in a frame in which the user has asked to close the host (the window's close button, Esc).</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>Brings the screen size and the input up to date; returns the frame's duration in seconds.</summary>
    protected abstract float BeginFrame();

    /// <summary>Finishes the frame with the laid-out widgets, bottom-most first: draws them, or waits out the frame.</summary>
    protected abstract void EndFrame(IReadOnlyList<Widget> widgets);
}
