using Engine;

/// <summary>The game launcher (minimal for now: logs that the hand-off happened).</summary>
public sealed class GameLauncher : Component
{
    public UpdaterPanels updaterPanels = null!;
    public GameUpdater gameUpdater = null!;

    /// <summary>True once the game module reports that it has finished loading.</summary>
    public bool IsGameLoaded => false;

    protected override void OnCreate() => Log.Info("game launcher started");
}
