namespace Engine.RaylibHost;

/// <summary>
/// Finds the clicks that the window library's button state cannot show. The library keeps one state per
/// frame, so a press and its release that both arrive between two frames (a touchpad's tap) leave it as it
/// was; the platform's own button events still hold them. Fed, once a frame, those events and whether the
/// library shows the button down or pressed, it says whether the frame must report a click the library
/// missed. A press the library saw, in this frame or a later one, is never counted twice. Frame thread.
/// </summary>
internal sealed class ClickRecovery
{
    private bool _librarySawPress = true;

    /// <summary>
    /// <paramref name="events"/>: the button's events since the last frame, oldest first (true for a press);
    /// <paramref name="libraryDown"/>: whether the library shows the button down, or pressed, in this frame.
    /// </summary>
    public bool Missed(IReadOnlyList<bool> events, bool libraryDown)
    {
        bool missed = false;
        foreach (bool press in events)
        {
            if (press) _librarySawPress = false;
            else if (!_librarySawPress && !libraryDown)
            {
                missed = true;
                _librarySawPress = true;
            }
        }
        if (libraryDown) _librarySawPress = true;
        return missed;
    }
}
