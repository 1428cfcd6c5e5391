/// <summary>Keys of the message table that this client adds to the ones every updater has.</summary>
public static class MessageKeys
{
    /// <summary>Error box: the packaged server list is empty, so the game has no servers to show.</summary>
    public const string PackagedServerListEmpty = "10022";

    /// <summary>Error box: the remote configuration arrived but is empty, cannot be applied, or its save failed.</summary>
    public const string RemoteConfigUnreadable = "10023";

    /// <summary>Error box: the server's minimum app version is not a version number. {0}: the text.</summary>
    public const string RemoteVersionUnreadable = "10024";

    /// <summary>Error box: the app's own version is not a version number. {0}: the text.</summary>
    public const string AppVersionUnreadable = "10025";

    /// <summary>Error box: the app version recorded in the configuration is not a version number. {0}: the text.</summary>
    public const string SavedVersionUnreadable = "10026";

    /// <summary>Error box: a downloaded file or the configuration could not be written. {0}: the path, {1}: the failure.</summary>
    public const string FileWriteFailed = "10027";

    /// <summary>Error box: the downloaded game module's signature does not verify, so it was not installed.</summary>
    public const string ModuleSignatureInvalid = "10028";

    /// <summary>Error box: the writable data folder could not be emptied after an app upgrade. {0}: the failure.</summary>
    public const string DataWipeFailed = "10029";

    /// <summary>Error box: the patch list lacks an archive the installed pack needs; {0} is its name.</summary>
    public const string PatchArchiveMissing = "10040";
}
