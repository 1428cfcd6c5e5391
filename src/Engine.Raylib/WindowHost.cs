using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.RaylibHost;

/// <summary>
/// Runs the engine's frame loop in a resizable desktop window at 60 frames per second and draws the
/// scene's widgets. Construct, <see cref="Run"/> and dispose on one thread: it becomes the frame thread.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly WidgetRenderer _renderer;
    private readonly List<float> _frameMs = [];

    public WindowHost(int width = 1280, int height = 720, string title = "Game")
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(width, height, title);
        SetTargetFPS(60);
        _renderer = new WidgetRenderer();
    }

    /// <summary>
    /// Work time of each frame so far, in milliseconds: the frame's update and the recording of its drawing,
    /// without the buffer swap, which also holds the wait for the next frame at 60 per second.
    /// </summary>
    public IReadOnlyList<float> FrameTimesMs => _frameMs;

    /// <summary>
    /// Runs frames until the window is closed, the app quits, or <paramref name="stop"/> says so.
    /// <paramref name="afterFrame"/> runs after each drawn frame with the frame's number.
    /// </summary>
    public void Run(Func<bool>? stop = null, Action<long>? afterFrame = null)
    {
        var watch = new Stopwatch();
        while (!WindowShouldClose() && !Application.QuitRequested && !(stop?.Invoke() ?? false))
        {
            watch.Restart();
            Screen.Width = GetScreenWidth();
            Screen.Height = GetScreenHeight();
            ReadInput();
            FrameLoop.Step(GetFrameTime());
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(18, 20, 28, 255));
            _renderer.Draw(UiLayout.Layout());
            _frameMs.Add((float)watch.Elapsed.TotalMilliseconds);
            EndDrawing();
            afterFrame?.Invoke(Time.FrameCount);
        }
    }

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

    public void Dispose()
    {
        _renderer.Dispose();
        CloseWindow();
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
        Input.MousePosition = new Vector2(mouse.X, mouse.Y);
        Input.MouseHeld = IsMouseButtonDown(MouseButton.Left);
        if (IsMouseButtonPressed(MouseButton.Left)) Input.Click(Input.MousePosition);
        foreach (var (native, key) in s_keys) Input.SetKey(key, IsKeyDown(native));
    }
}
