using Engine;

/// <summary>
/// The question on top of the start-up screen when the player closes the window (or presses Esc) while an
/// update downloads or installs: "Keep going" lets it go on, "Quit" quits once nothing is half written (see
/// <see cref="GameUpdater.QuitSafely"/>). Outside an update, and when the player closes again while asked,
/// the window closes at once. The system's request to end the app (SIGTERM) is taken as "Quit", and a
/// second one ends it at once. The question goes away by itself when the update ends. It lives on an object
/// of its own that stays shown, and shows and hides <see cref="box"/>. Frame thread.
/// </summary>
public sealed class QuitConfirmation : Component
{
    /// <summary>The controller whose update the question guards; set by the scene.</summary>
    public GameUpdater updater = null!;

    /// <summary>The question's object (its shade, box, text and buttons), hidden until a close asks; set by the scene.</summary>
    public SceneObject box = null!;

    /// <summary>The question's text; set by the scene.</summary>
    public Text message = null!;

    /// <summary>The row of "Keep going" and "Quit", hidden while the installation finishes before the app closes; set by the scene.</summary>
    public SceneObject buttons = null!;

    private bool m_ending;

    /// <summary>True while the question (or the notice that the app closes after installing) is shown.</summary>
    public bool IsAsking => box.ActiveSelf;

    /// <summary>"Keep going": the question goes, the update goes on.</summary>
    public void KeepGoing() => box.SetActive(false);

    /// <summary>"Quit": the update stops where it is safe to, and the app ends.</summary>
    public void Quit()
    {
        message.Value = updater.Msg(MessageKeys.FinishingBeforeQuit);
        buttons.SetActive(false);
        updater.QuitSafely();
    }

    /// <summary>Takes the engine's close and end requests, so that a close during an update asks first.</summary>
    protected override void OnCreate()
    {
        Engine.Application.CloseRequestHandler = CloseRequested;
        Engine.Application.EndRequestHandler = EndRequested;
    }

    /// <summary>Hides the question once the update it guards has ended.</summary>
    protected override void OnUpdate()
    {
        if (IsAsking && !updater.IsUpdating) box.SetActive(false);
    }

    /// <summary>Gives the close and end requests back to the engine, unless another component has taken them since.</summary>
    protected override void OnDestroy()
    {
        if (Engine.Application.CloseRequestHandler == (Func<bool>)CloseRequested) Engine.Application.CloseRequestHandler = null;
        if (Engine.Application.EndRequestHandler == (Action)EndRequested) Engine.Application.EndRequestHandler = null;
    }

    // The system asks the app to end (a log-out, a shut-down): the first time during an update as "Quit" does,
    // with the notice telling why the window stays while an installation finishes; outside an update, or
    // asked again, at once.
    private void EndRequested()
    {
        if (updater.IsUpdating && !m_ending)
        {
            m_ending = true;
            box.SetActive(true);
            Quit();
            return;
        }
        Engine.Application.Quit(AppExitCode.Normal);
    }

    private bool CloseRequested()
    {
        if (!updater.IsUpdating) return true;
        if (IsAsking)
        {
            // Asked twice: the player means it. The download stops cleanly; an install cut short is redone next time.
            updater.QuitSafely();
            return true;
        }
        message.Value = updater.Msg(MessageKeys.QuitDuringUpdate);
        buttons.SetActive(true);
        box.SetActive(true);
        return false;
    }
}
