/// <summary>The process exit codes the app ends with; scripts tell the ways a start-up ended by them.</summary>
public static class AppExitCode
{
    /// <summary>The app ended normally (the game finished loading in a scripted run, or the window closed).</summary>
    public const int Normal = 0;

    /// <summary>The app package or the data folder was unusable, or the demo site could not be served on any port.</summary>
    public const int StartupFailure = 1;

    /// <summary>The player left through the error box after a failed update.</summary>
    public const int UpdateFailed = 2;

    /// <summary>The player declined the patch download.</summary>
    public const int DownloadCancelled = 3;

    /// <summary>The app is older than the server's minimum and the player was sent to the app store.</summary>
    public const int ForceUpdate = 4;

    /// <summary>A scripted run hit its frame or time limit before the game had loaded.</summary>
    public const int LimitReached = 5;

    /// <summary>The command line was wrong; nothing ran. The number is the usual one for usage errors (sysexits' EX_USAGE).</summary>
    public const int UsageError = 64;
}
