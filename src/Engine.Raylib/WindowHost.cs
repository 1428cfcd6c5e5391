using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Runs the engine's frame loop in a resizable desktop window and draws the scene's widgets. Its frame
/// clock is the measured frame time; in real time it aims at <see cref="HostOptions.FrameDuration"/> per
/// frame, otherwise frames follow each other at once. Make, run and dispose it on one thread: it
/// becomes the frame thread.
/// </summary>
public sealed class WindowHost : GameHost
{
    private readonly WidgetRenderer _renderer;
    private readonly List<float> _frameMs = [];
    private readonly Stopwatch _watch = new();

    /// <summary>Installs <paramref name="platform"/> and opens the window that <paramref name="options"/> describe (defaults when null).</summary>
    public WindowHost(EnginePlatform platform, HostOptions? options = null) : base(platform, options)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(Options.Width, Options.Height, Options.Title);
        SetTargetFPS(Options.RealTime && Options.FrameDuration > 0 ? (int)MathF.Round(1 / Options.FrameDuration) : 0);
        _renderer = new WidgetRenderer();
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

    public override void Dispose()
    {
        _renderer.Dispose();
        CloseWindow();
    }

    protected override bool CloseRequested => WindowShouldClose();

    protected override float BeginFrame()
    {
        _watch.Restart();
        SetScreenSize(GetScreenWidth(), GetScreenHeight());
        ReadInput();
        return GetFrameTime();
    }

    protected override void EndFrame(IReadOnlyList<Widget> widgets)
    {
        BeginDrawing();
        ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
        _renderer.Draw(widgets);
        _frameMs.Add((float)_watch.Elapsed.TotalMilliseconds);
        EndDrawing();
    }

    private static readonly (KeyboardKey Native, Key Key)[] s_keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.F1, Key.F1),
    ];

    private static void ReadInput()
    {
        var mouse = GetMousePosition();
        SetMouse(new Vector2(mouse.X, mouse.Y), IsMouseButtonDown(MouseButton.Left), IsMouseButtonPressed(MouseButton.Left));
        foreach (var (native, key) in s_keys) SetKeyState(key, IsKeyDown(native));
    }
}
