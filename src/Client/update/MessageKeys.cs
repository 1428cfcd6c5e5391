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

    /// <summary>Error box: a release document has no valid signature under the packaged key, so nothing of it was used. {0}: its file name.</summary>
    public const string DocumentUntrusted = "10050";

    /// <summary>Error box: the server offers an older release than the one accepted before. {0}: the offered release, {1}: the accepted one.</summary>
    public const string ReleaseReplayed = "10051";

    /// <summary>Error box: the server's release has expired (or its expiry cannot be read). {0}: the release, {1}: its expiry time.</summary>
    public const string ReleaseExpired = "10052";

    /// <summary>Error box: a validly signed document is not the one the current release names. {0}: its file name.</summary>
    public const string DocumentNotInRelease = "10053";

    /// <summary>Error box: a list names an archive without its SHA-256, so the archive cannot be checked. {0}: the archive's name.</summary>
    public const string ArchiveHashMissing = "10054";
}
