namespace Engine;

/// <summary>
/// Every piece of class-level state of the engine, and the one place that puts it back, in this order:
/// <list type="number">
/// <item>The scene's objects are destroyed first, while everything else still holds: their destroy hooks
/// run against the state they knew, their libraries' statics included.</item>
/// <item>Frame tasks, then tweens (their runner object is already gone).</item>
/// <item>The frame clock, the input, the screen's sleep setting, the quit request, the close and end handlers and the pending end requests, the crash-report settings.</item>
/// <item>The libraries built on the engine, each with the list it registered (the client's), in registration order.</item>
/// </list>
/// Kept on purpose: the installed <see cref="EnginePlatform"/> and the screen size (both the host's: a
/// reset world runs on the same host), the log's file, listeners and console switch (they belong to
/// whoever opened them), web requests in flight (they end by themselves), the shared HTTP connections and the
/// warm-ups of the web requests and the JSON mapper (each runs once per process).
/// </summary>
public static class StaticState
{
    private static readonly Lock s_lock = new();
    private static readonly List<Action> s_libraries = [];

    /// <summary>
    /// Adds a library's own reset, run after the engine's own state is back. A library calls this once,
    /// when it is loaded (any thread); it names its statics and their order itself.
    /// </summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_lock) s_libraries.Add(reset);
    }

    internal static void Reset()
    {
        Scene.DestroyAll();
        FrameTask.StopEverything();
        Tween.Reset();
        Time.Reset();
        Input.Reset();
        Screen.ResetSleep();
        Application.ResetQuit();
        CrashReport.Reset();
        Action[] libraries;
        lock (s_lock) libraries = [.. s_libraries];
        foreach (var reset in libraries) reset();
    }
}
