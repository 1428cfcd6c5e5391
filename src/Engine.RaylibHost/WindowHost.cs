using System.Diagnostics;
using Raylib_cs;
using Engine.RaylibHost.X11;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Runs the engine's frame loop in a resizable desktop window and draws the scene's widgets. Its frame
/// clock is the measured frame time; in real time it aims at <see cref="HostOptions.FrameDuration"/> per
/// frame, otherwise frames follow each other at once. The window opens at the size the options ask for,
/// or smaller with the same shape where the screen's work area is smaller. The close button and Esc ask
/// the app (<see cref="Application.CloseRequestHandler"/>) before the window closes. Make, run and dispose
/// it on one thread: it becomes the frame thread.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly WidgetRenderer _renderer;
    private readonly List<float> _frameMs = [];
    private readonly Stopwatch _watch = new();
    private readonly RawButtons? _rawButtons;
    private readonly ClickRecovery _clicks = new();

    // The keys pressed since the last look at the window's events, also those already let go again: on a
    // frame slower than a quick tap, press and release come together and the key is down in neither frame.
    private readonly HashSet<KeyboardKey> _tapped = [];

    // Room left for a window manager's frame and title bar when the desktop names its work area.
    private const int FrameWidth = 16, FrameHeight = 48;

    /// <summary>Installs <paramref name="platform"/> and opens the window that <paramref name="options"/> describe (defaults when null).</summary>
    public WindowHost(EnginePlatform platform, HostOptions? options = null) : base(platform, options)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its size, so that a window too large for the screen is never shown.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
        InitWindow(Options.Width, Options.Height, Options.Title);
        FitToScreen();
        ClearWindowState(ConfigFlags.HiddenWindow);
        // Esc is a close request like the close button, which the app may refuse, not an exit.
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(Options.RealTime && Options.FrameDuration > 0 ? (int)MathF.Round(1 / Options.FrameDuration) : 0);
        _renderer = new WidgetRenderer();
        _rawButtons = RawButtons.TryOpen();
    }

    /// <summary>
    /// Work time of each frame so far, in milliseconds: the frame's update and the recording of its drawing,
    /// without the buffer swap, which also holds the wait for the next frame in real time.
    /// </summary>
    public IReadOnlyList<float> FrameTimesMs => _frameMs;

    /// <summary>Saves what the window shows now as a PNG file.</summary>
    public static void SaveScreenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = LoadImageFromScreen();
        try
        {
            if (!ExportImage(image, path)) throw new IOException($"Could not write the screenshot {path}.");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Frees the renderer's font and textures, stops reading the raw mouse buttons and closes the window. Frame thread.</summary>
    public override void Dispose()
    {
        _renderer.Dispose();
        _rawButtons?.Dispose();
        CloseWindow();
    }

    /// <summary>True in a frame after the window's close button or Esc.</summary>
    protected override bool CloseRequested => WindowShouldClose() || IsKeyPressed(KeyboardKey.Escape) || _tapped.Contains(KeyboardKey.Escape);

    /// <summary>Reads the window's size and the input that arrived with the last frame; the frame's duration is the last frame's.</summary>
    protected override float BeginFrame()
    {
        _watch.Restart();
        SetScreenSize(GetScreenWidth(), GetScreenHeight());
        ReadInput();
        return GetFrameTime();
    }

    /// <summary>Draws the widgets into the window and swaps the buffer, which also collects the window's new key presses.</summary>
    protected override void EndFrame(IReadOnlyList<Widget> widgets)
    {
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
        _renderer.Draw(widgets);
        _frameMs.Add((float)_watch.Elapsed.TotalMilliseconds);
        // The buffer swap also takes the window's new events, whose presses the next frame reads.
        EndDrawing();
        _tapped.Clear();
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed()) _tapped.Add(key);
    }

    private static readonly (KeyboardKey Native, Key Key)[] s_keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.F1, Key.F1),
    ];

    private void ReadInput()
    {
        var mouse = GetMousePosition();
        bool down = IsMouseButtonDown(MouseButton.Left), pressed = IsMouseButtonPressed(MouseButton.Left);
        // A press and release between two frames leave the library's state unchanged; the raw events still
        // have them. Only a click into this window counts: it has the focus and the pointer is over it.
        bool missed = _rawButtons is { } raw && _clicks.Missed(raw.Drain(), down || pressed) && IsWindowFocused() && IsCursorOnScreen();
        SetMouse(new Vector2(mouse.X, mouse.Y), down, pressed || missed);
        foreach (var (native, key) in s_keys) SetKeyState(key, IsKeyDown(native) || _tapped.Contains(native));
    }

    // Shrinks the window, keeping its shape, where the monitor's work area is smaller than the size asked for.
    private void FitToScreen()
    {
        int monitor = GetCurrentMonitor();
        var origin = GetMonitorPosition(monitor);
        var screen = new Rect(origin.X, origin.Y, GetMonitorWidth(monitor), GetMonitorHeight(monitor));
        var area = screen;
        int frameWidth = 0, frameHeight = 0;
        if (WorkArea.Query() is { } work)
        {
            // The work area may span several monitors: only this monitor's part of it counts.
            float left = Math.Max(screen.X, work.X), top = Math.Max(screen.Y, work.Y);
            float right = Math.Min(screen.Right, work.Right), bottom = Math.Min(screen.Bottom, work.Bottom);
            if (right > left && bottom > top) area = new Rect(left, top, right - left, bottom - top);
            (frameWidth, frameHeight) = (FrameWidth, FrameHeight);
        }
        var (width, height) = WindowFit.Into(Options.Width, Options.Height, (int)area.Width - frameWidth, (int)area.Height - frameHeight);
        if (width == Options.Width && height == Options.Height) return;
        SetWindowSize(width, height);
        SetWindowPosition((int)(area.X + (area.Width - width) / 2), (int)(area.Y + (area.Height - height) / 2));
        Log.Info($"the window opens at {width}x{height}, to fit the screen's work area of {area.Width}x{area.Height}");
    }
}
