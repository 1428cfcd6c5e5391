using Engine;

namespace SampleGame;

/// <summary>
/// The question the game asks when the player closes the window (or presses Esc) while the extra levels
/// download or install, as the start-up asks during an update: "Keep going" lets them go on, "Quit" stops a
/// download with what it has and ends the app, or lets an installation finish first. Closing again while asked
/// ends the app at once, and the question goes away by itself when the download ends. The system's request to
/// end the app (SIGTERM) is taken as "Quit", and a second one ends it at once. At any other time a close or an
/// end is answered by whoever answered it before the game. Made and disposed with the game; frame thread.
/// </summary>
internal sealed class QuitQuestion : IDisposable
{
    private readonly Func<bool>? _before;
    private readonly Func<bool> _handler;
    private readonly Action? _beforeEnd;
    private readonly Action _endHandler;
    private bool _ending;

    public QuitQuestion()
    {
        _before = Application.CloseRequestHandler;
        _handler = CloseRequested;
        Application.CloseRequestHandler = _handler;
        _beforeEnd = Application.EndRequestHandler;
        _endHandler = EndRequested;
        Application.EndRequestHandler = _endHandler;
    }

    /// <summary>True while the question (or the notice that the game closes after installing) is shown.</summary>
    public bool IsAsking { get; private set; }

    /// <summary>True once Quit was pressed during the installation: the game closes when it is over.</summary>
    public bool IsFinishing { get; private set; }

    /// <summary>"Keep going": the question goes, the download goes on.</summary>
    public void KeepGoing() => IsAsking = false;

    /// <summary>"Quit": the download stops where it is safe to, and the app ends.</summary>
    public void Quit()
    {
        if (ExtraLevels.IsInstalling)
        {
            Log.Info("brick game: quit once the extra levels are installed");
            IsFinishing = true;
            return;
        }
        Log.Info("brick game: quit; the extra levels go on from what is downloaded at a later start");
        ExtraLevels.StopForQuit();
        Application.Quit(AppExitCode.Normal);
    }

    /// <summary>Once a frame: ends the app after an installation it waited for; drops a question the download no longer needs.</summary>
    public void Tick()
    {
        if (IsFinishing && !ExtraLevels.IsInstalling) Application.Quit(AppExitCode.Normal);
        else if (IsAsking && !IsFinishing && !ExtraLevels.IsBusy) IsAsking = false;
    }

    public void Dispose()
    {
        if (Application.CloseRequestHandler == _handler) Application.CloseRequestHandler = _before;
        if (Application.EndRequestHandler == _endHandler) Application.EndRequestHandler = _beforeEnd;
    }

    // The system asks the app to end (a log-out, a shut-down): the first time during the download as "Quit" does,
    // with the notice telling why the window stays while an installation finishes; otherwise as before the game.
    private void EndRequested()
    {
        if (ExtraLevels.IsBusy && !_ending)
        {
            _ending = true;
            IsAsking = true;
            Quit();
            return;
        }
        if (_beforeEnd is { } before) before();
        else Application.Quit(AppExitCode.Normal);
    }

    private bool CloseRequested()
    {
        if (!IsAsking && !ExtraLevels.IsBusy) return _before?.Invoke() ?? true;
        if (IsAsking)
        {
            // Asked twice: the player means it. The download stops cleanly; an installation cut short is redone next time.
            ExtraLevels.StopForQuit();
            return true;
        }
        IsAsking = true;
        return false;
    }
}
