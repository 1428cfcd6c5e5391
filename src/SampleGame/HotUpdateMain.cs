using SampleGame;
using Engine;

/// <summary>
/// The module's entry type, found by name by the launcher: it enters the module once, then pulses
/// <see cref="Update"/> every frame, reads <see cref="isAllDone"/> and <see cref="progress"/>, and calls
/// <see cref="Reset"/> when it goes away. Loading reads the data files on the thread pool, and each frame
/// takes what has arrived; then the game plays.
/// Every member runs on the frame thread.
/// </summary>
public static class HotUpdateMain
{
    private static ContentLoader? s_loader;
    private static ExtraLevels? s_extras;
    private static Game? s_game;

    /// <summary>True once the content is loaded and the game is on screen.</summary>
    public static bool isAllDone;

    /// <summary>True once the game has taken over the screen from the updater.</summary>
    public static bool launcherFinish;

    /// <summary>How far loading has come, 0 to 1.</summary>
    public static float progress => s_loader?.Progress ?? 0;

    /// <summary>Called once on entry, before anything else.</summary>
    public static void LoadMetadataForAOTAssemblies()
    {
        // The module runs on a just-in-time runtime, so there is no ahead-of-time metadata to register;
        // entry is the moment to pick the data folder that loading will read.
        var folder = GameInfoManager.GetAttibute("patch_local");
        Log.Info($"brick game module {ModuleInfo.Version} entered; data folder: {(string.IsNullOrEmpty(folder) ? "(none)" : folder)}");
        s_loader = new ContentLoader(folder);
        s_extras = new ExtraLevels(folder);
        // The game follows the network from the start; this platform's bridge does nothing with it.
        CommonIosBridge.Instance?.InitNetAbility();
    }

    /// <summary>One frame: the loading results that have arrived while loading, then one frame of play.</summary>
    public static void Update()
    {
        if (s_game is not null)
        {
            s_game.Tick(Time.DeltaTime);
            return;
        }
        if (s_loader is null || s_extras is null || !s_loader.Step()) return;
        s_game = new Game(s_loader.Content, s_extras);
        Log.Info($"brick game ready: {s_loader.Content.Levels.Count} levels from {s_loader.Content.SourceLabel}");
        s_extras.Start();
        isAllDone = true;
        launcherFinish = true;
    }

    /// <summary>Called once when the launcher goes away: the game leaves the screen and forgets its state.</summary>
    public static void Reset()
    {
        s_game?.Dispose();
        s_game = null;
        s_loader = null;
        s_extras = null;
        CommonIosBridge.Instance?.RemoveNetAbilityCheck();
        isAllDone = false;
        launcherFinish = false;
    }
}
