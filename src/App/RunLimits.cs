using Engine;

namespace App;

/// <summary>When a run ends by itself (frame or time limit, game loaded) and with which exit code.</summary>
public sealed class RunLimits(AppOptions options, StartupScene.Parts scene)
{
    private bool _loaded, _limitHit;

    /// <summary>Checked before each frame: true ends the run.</summary>
    public bool Reached()
    {
        if (options.ExitWhenLoaded && scene.LauncherObject.GetComponent<GameLauncher>()?.IsGameLoaded == true)
        {
            Log.Info("the game has finished loading");
            _loaded = true;
            return true;
        }
        _limitHit = (options.MaxFrames is { } frames && Time.FrameCount >= frames)
            || (options.MaxSeconds is { } seconds && Time.SinceStart >= seconds);
        return _limitHit;
    }

    /// <summary>The exit code once the loop has ended.</summary>
    public int ExitCode()
    {
        if (Engine.Application.QuitRequested) return Engine.Application.ExitCode;
        if (_loaded) return AppExitCode.Normal;
        return _limitHit && options.ExitWhenLoaded ? AppExitCode.LimitReached : AppExitCode.Normal;
    }
}
