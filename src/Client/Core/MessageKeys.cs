/// <summary>
/// Every key of the message table (the packaged resource "GameUpdaterConfig"). A text that takes arguments
/// is a composite format; each key's comment lists its placeholders as "{n}: meaning", and a text in the
/// table uses exactly those. A key without such a list takes no argument.
/// </summary>
public static class MessageKeys
{
    /// <summary>
    /// The display text of <paramref name="key"/> in <paramref name="table"/>, or the key itself when the
    /// table lacks it, so that nothing shows blank and no frame fails over a missing text. The lack is
    /// written as one error line: the first time for each key that <paramref name="reported"/> collects.
    /// The caller's thread; <paramref name="reported"/> belongs to that caller.
    /// </summary>
    public static string Text(IReadOnlyDictionary<string, string> table, string key, ISet<string> reported)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(reported);
        if (table.TryGetValue(key, out var text)) return text;
        if (reported.Add(key)) Engine.Log.Error($"The message table has no key {key}");
        return key;
    }

    /// <summary>Status line while the packaged and the saved configuration are read.</summary>
    public const string LocalChecking = "10000";

    /// <summary>Status line while the remote configuration is downloaded.</summary>
    public const string RemoteChecking = "10001";

    /// <summary>Status line while the server list is downloaded.</summary>
    public const string LoadServerList = "10002";

    /// <summary>Status line while the patch list is downloaded.</summary>
    public const string LoadPatches = "10003";

    /// <summary>
    /// Message box asking to confirm the download. Its argument, the downloaded and the total size of the first
    /// archive in MiB as "loaded M/total", is left out of the text: the box's size line says it plainly.
    /// </summary>
    public const string ConfirmDownload = "10004";

    /// <summary>
    /// Progress panel while a file is received. Its arguments (KiB in the local file, KiB expected, the archive's
    /// name) are left out of the text: the progress line gives the sizes, and an archive's name means nothing to a player.
    /// </summary>
    public const string DownLoading = "10005";

    /// <summary>Progress panel while unpacking. Its argument, the unpack worker's text ("[archive] file"), is left out of the text.</summary>
    public const string UnPacking = "10006";

    /// <summary>Status line once unpacking has finished.</summary>
    public const string UnPackEnded = "10007";

    /// <summary>Progress panel while a downloaded file is checked. Its arguments (the archive's name, KiB checked, the file's KiB) are left out.</summary>
    public const string Checking = "10009";

    /// <summary>Progress panel while a file's request is sent. Its arguments (the archive's name, KiB in the local file, KiB expected) are left out.</summary>
    public const string Request = "10010";

    /// <summary>Progress panel while a download is retried. {1}: the failures in a row, {2}: the retry limit (the archive's name, the first argument, is left out).</summary>
    public const string Retry = "10011";

    /// <summary>Error box: the app is older than the server's minimum app version.</summary>
    public const string AppTooOld = "10013";

    /// <summary>Error box: the configuration packaged with the app cannot be read.</summary>
    public const string PackagedConfigUnreadable = "10014";

    /// <summary>Error box: the saved configuration cannot be fetched.</summary>
    public const string SavedConfigUnreadable = "10015";

    /// <summary>Error box: the patch list cannot be downloaded.</summary>
    public const string PatchListFailed = "10018";

    /// <summary>Status line while the game module is downloaded.</summary>
    public const string LoadDll = "10019";

    /// <summary>Error box: the game module cannot be downloaded.</summary>
    public const string ModuleDownloadFailed = "10020";

    /// <summary>The launcher's tip text while the game module loads.</summary>
    public const string LoadingGame = "10021";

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

    /// <summary>Error box: a downloaded file or the configuration could not be written (the path and the failure go to the log).</summary>
    public const string FileWriteFailed = "10027";

    /// <summary>Error box: the downloaded game module's signature does not verify, so it was not installed.</summary>
    public const string ModuleSignatureInvalid = "10028";

    /// <summary>Error box: the writable data folder could not be emptied after an app upgrade (the failure goes to the log).</summary>
    public const string DataWipeFailed = "10029";

    /// <summary>Error box: the patch list lacks an archive the installed pack needs. {0}: the archive's name.</summary>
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

    /// <summary>Error box: the device lacks room for the update. {0}: the MiB to free, rounded up.</summary>
    public const string NotEnoughSpace = "10060";

    /// <summary>Error box: the patch list gives an archive the installed pack needs no size. {0}: the archive's name, {1}: the size it gives.</summary>
    public const string PatchArchiveSizeInvalid = "10061";

    /// <summary>Error box: the patch list gives no newest version that can be read as a pack number of 0 or more. {0}: the version as written (empty when none).</summary>
    public const string PatchListVersionUnreadable = "10070";

    /// <summary>Error box: the server's server list is empty, so it was not stored.</summary>
    public const string ServerListUnreadable = "10071";

    /// <summary>Error box: a file from the server is larger than the app reads. {0}: its file name, {1}: the limit in bytes.</summary>
    public const string DocumentTooLarge = "10072";

    /// <summary>Error box: the server could not be reached (refused, not found, timed out); what to do about it.</summary>
    public const string ServerUnreachable = "10080";

    /// <summary>Error box: the server answered, but with an error or a damaged file.</summary>
    public const string ServerTrouble = "10081";

    /// <summary>Error box: the server's documents do not belong together yet, as while a release is being published (the exact cause goes to the log).</summary>
    public const string ServerBeingUpdated = "10089";

    /// <summary>Error box: the device ran out of space for the update.</summary>
    public const string NoDiskSpace = "10082";

    /// <summary>Error box: any other failure of the start-up.</summary>
    public const string UpdateFailed = "10083";

    /// <summary>Added to an error box that offers to play the installed version without updating.</summary>
    public const string OfflinePlayOffer = "10084";

    /// <summary>The question box's size line when nothing is downloaded yet. {0}: the size of everything to download ("117.5 MB").</summary>
    public const string DownloadSize = "10085";

    /// <summary>The question box's size line when part of it is already here. {0}: what is left to download, {1}: what is already here, {2}: the whole size.</summary>
    public const string DownloadSizeLeft = "10086";

    /// <summary>Message box when the player closes the window during an update: asks whether to quit now.</summary>
    public const string QuitDuringUpdate = "10087";

    /// <summary>Status line while the installation finishes before the app closes.</summary>
    public const string FinishingBeforeQuit = "10088";

    /// <summary>Error box: the game is already running on this device's data folder, in another window.</summary>
    public const string AlreadyRunning = "10090";
}
