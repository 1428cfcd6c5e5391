namespace Engine;

/// <summary>
/// Mouse and keyboard state of the current frame. The host writes it before <see cref="FrameLoop.Step"/>
/// (tests through <see cref="HeadlessHost"/>); everyone else reads it. Main thread only.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> s_held = [];
    private static readonly HashSet<Key> s_pressed = [];

    /// <summary>Mouse position in pixels from the window's top-left corner.</summary>
    public static Vector2 MousePosition { get; internal set; }

    /// <summary>True in the frame in which the left mouse button went down.</summary>
    public static bool MouseClicked { get; private set; }

    /// <summary>True while the left mouse button is held.</summary>
    public static bool MouseHeld { get; internal set; }

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public static bool GetKey(Key key) => s_held.Contains(key);

    /// <summary>True in the frame in which <paramref name="key"/> went down.</summary>
    public static bool GetKeyDown(Key key) => s_pressed.Contains(key);

    /// <summary>Reports a click at <paramref name="position"/> for the next frame.</summary>
    internal static void Click(Vector2 position)
    {
        MousePosition = position;
        MouseClicked = true;
    }

    /// <summary>Sets a key's state for the next frame; a key that goes down also counts as pressed.</summary>
    internal static void SetKey(Key key, bool down)
    {
        if (down && s_held.Add(key)) s_pressed.Add(key);
        if (!down) s_held.Remove(key);
    }

    internal static void EndFrame()
    {
        MouseClicked = false;
        s_pressed.Clear();
    }

    internal static void Reset()
    {
        EndFrame();
        s_held.Clear();
        MouseHeld = false;
        MousePosition = Vector2.Zero;
    }
}
