/// <summary>The phases of an update, as the controller and the sub-asset downloader report them.</summary>
public enum UpdaterState
{
    /// <summary>Nothing to act on: the controller has acted on the last report, or a sub-asset run is idle.</summary>
    None = 0,
    /// <summary>The packaged and the saved configuration are being read.</summary>
    LocalChecking = 1,
    /// <summary>The remote configuration is being fetched and compared with the installed versions.</summary>
    RemoteChecking = 2,
    /// <summary>A newer server list is being fetched.</summary>
    LoadServerList = 3,
    /// <summary>The patch list is being fetched and the archives chosen.</summary>
    LoadPatches = 4,
    /// <summary>The archives are chosen: the player is asked whether to download them.</summary>
    ResReady = 5,
    /// <summary>The archives are being downloaded.</summary>
    DownLoading = 6,
    /// <summary>A sub-asset run stopped downloading: paused by the game module, or after a failed download.</summary>
    DownLoadPause = 7,
    /// <summary>Every archive is downloaded; the unpack begins.</summary>
    DownEnded = 8,
    /// <summary>The archives are being unpacked on the unpack thread.</summary>
    UnPacking = 9,
    /// <summary>Every archive is unpacked; the new versions (or the full install) are recorded next.</summary>
    UnPackEnded = 10,
    /// <summary>A sub-asset run has installed its archive.</summary>
    Complete = 11,
    /// <summary>A phase failed; the message says why.</summary>
    Error = 12,
    /// <summary>A newer game module is being fetched.</summary>
    LoadDll = 13,
}
