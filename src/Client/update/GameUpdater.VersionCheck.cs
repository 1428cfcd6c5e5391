using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

public sealed partial class GameUpdater
{
    /// <summary>Attempts of each download of the version check before it gives up; the next attempt starts at once.</summary>
    private const int REQUEST_ATTEMPTS = 10;

    private WebRequest? m_request;
    private string m_appConfigText = "";
    private string? m_remoteDllSignature;
    private string? m_packagedPublicKey;
    private bool m_versionCheckFailed;
    private bool m_offlinePlay;
    private bool m_installKnown;

    /// <summary>
    /// The game module version the app package ships (its configuration's "dll_version"): what the
    /// installed module falls back to when the downloaded one is refused. 0 until the version check has
    /// read the packaged configuration. Main thread.
    /// </summary>
    internal long PackagedDllVersion { get; private set; }

    /// <summary>
    /// The version check sequence, started on the first frame (main thread): packaged and saved
    /// configuration, the updating switch, the remote configuration, the minimum app version, the wipe
    /// after an app upgrade, a newer server list and game module, then the patch list check or the hand-off.
    /// Every failure ends in <see cref="UpdaterState.Error"/> with its text, except a too old app, which gets
    /// the force-update box.
    /// </summary>
    public IEnumerator LoadLocalFile()
    {
        www_request_success = false;
        m_remoteConfig = null;
        m_requestInfo = null;
        m_remoteDllSignature = null;
        m_packagedPublicKey = null;
        m_versionCheckFailed = false;
        m_offlinePlay = false;
        m_installKnown = false;
        yield return LoadPackagedConfig();
        if (m_versionCheckFailed) yield break;
        m_offlinePlay = ClientSettings.OfflinePlay;
        yield return LoadSavedConfig();
        if (m_versionCheckFailed) yield break;
        m_installKnown = true;

        bool useUpdate = ClientSettings.UseUpdate;
        LogLine("use update:{0}", useUpdate);
        if (!useUpdate)
        {
            yield return StartTask(HandOffWithNothingToUpdate());
            yield break;
        }

        yield return LoadRemoteConfig();
        if (m_versionCheckFailed || m_remoteConfig is not { } remote) yield break;
        // A too old app stops at the force-update box, which is no failure of the sequence.
        if (!CheckAppVersion(remote, out bool upgraded)) yield break;
        if (upgraded)
        {
            yield return ResetAfterAppUpgrade(Engine.Application.Version, remote.min_app_version);
            if (m_versionCheckFailed) yield break;
        }
        yield return LoadServerList(remote);
        if (m_versionCheckFailed) yield break;
        yield return LoadDll(remote);
        if (m_versionCheckFailed) yield break;

        LogLine("patch_version local:{0} remote:{1}", GameInfoManager.PatchVersion, remote.patch_version);
        if (remote.patch_version > GameInfoManager.PatchVersion)
        {
            StartTask(LoadPatchesXml(remote));
            yield break;
        }
        MarkInstall(complete: true);
        yield return StartTask(HandOffWithNothingToUpdate());
    }

    // Archives still in the cache now belong to an update that ended before it removed them (a kill
    // right after the versions were saved): nothing will unpack them again.
    private IEnumerator HandOffWithNothingToUpdate()
    {
        PatchCache.DiscardUpdateArchives(ClientSettings.PatchCache);
        return GameLauncher();
    }

    private IEnumerator LoadPackagedConfig()
    {
        SetState(UpdaterState.LocalChecking, Msg(MessageKeys.LocalChecking));
        var path = UpdaterUtils.streamingAsset + "clientConfig.json";
        using var request = ReadLocal(path);
        yield return request;
        if (Failed(request))
        {
            Fail(request.Error ?? "");
            yield break;
        }
        m_appConfigText = request.Text;
        if (!GameInfoManager.LoadClientConfigLocal(m_appConfigText))
        {
            Fail(Msg(MessageKeys.PackagedConfigUnreadable));
            yield break;
        }
        m_packagedPublicKey = ClientSettings.PublicKey;
        PackagedDllVersion = GameInfoManager.DllVersion;
        LogLine("load app config: {0}", path);
        PrepareDocumentChecks();
    }

    private IEnumerator LoadSavedConfig()
    {
        var path = ClientSettings.ClientConfigLocal;
        LogLine("load local config: {0}", path);
        if (string.IsNullOrEmpty(path)) yield break;
        GameInfoManager.RemoveUnfinishedSaves(path);
        if (!File.Exists(path)) yield break;
        using var request = ReadLocal("file://" + path);
        yield return request;
        if (Failed(request))
        {
            Fail(Msg(MessageKeys.SavedConfigUnreadable));
            yield break;
        }
        if (GameInfoManager.LoadClientConfigLocal(request.Text)) LogLine("load local config success: {0}", path);
        else Log.Error(Line("load local clientConfig.json failed file:{0}", path));
        KeepPackagedKey();
    }

    // Leaves m_remoteConfig null when the sequence cannot go on; the error is set by then.
    private IEnumerator LoadRemoteConfig()
    {
        var url = ClientSettings.ClientConfigUrl;
        SetState(UpdaterState.RemoteChecking, Msg(MessageKeys.RemoteChecking));
        yield return RetryRequest(() => url, "download remote clientConfig.json file:{0}", DocumentLimits.Document, signed: true);
        if (!www_request_success)
        {
            Fail(Line("download remote clientConfig.json failed\nfile:{0}\nerror:{1}", url, LastRequestError()));
            yield break;
        }
        var text = m_request!.Text;
        yield return TrustRemoteConfig(url, m_request.Data);
        if (m_versionCheckFailed) yield break;
        var body = HoldBackMembers(text);
        m_remoteConfig = GameInfoManager.LoadClientConfigRemote(body);
        if (m_remoteConfig is null)
        {
            Log.Error(Line("load remote clientConfig.json failed file:{0}", url));
            // Without the server's versions there is nothing to compare; stopping beats a silent stall.
            Fail(Msg(MessageKeys.RemoteConfigUnreadable));
        }
    }

    /// <summary>
    /// Takes out of the remote document what it may not apply directly. The signature belongs to the
    /// module the server offers, not to the one installed, so it is held back and stored only together
    /// with that module and its version; until then the saved signature keeps matching the installed
    /// module, which the launcher checks at every start. <see cref="PackageOnlyMembers"/> are dropped with
    /// an error line. A body that is not a JSON object is passed on as it is, for the store to reject.
    /// </summary>
    private string HoldBackMembers(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return body;
            var rest = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(rest))
            {
                writer.WriteStartObject();
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (member.Name == ClientSettings.Keys.DllSignature)
                        m_remoteDllSignature = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                    else if (PackageOnlyMembers.Names.Contains(member.Name))
                        Log.Error(Line("the remote configuration may not set {0}; the member was ignored", member.Name));
                    else
                        member.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            return Encoding.UTF8.GetString(rest.WrittenSpan);
        }
        catch (JsonException)
        {
            return body;
        }
    }

    // False when the sequence stops here: the force-update box is up, or the sequence failed.
    // Upgraded: the app is newer than the one the data folder was prepared for.
    private bool CheckAppVersion(ClientConfig remote, out bool upgraded)
    {
        upgraded = false;
        if (!TryReadVersion(remote.min_app_version, MessageKeys.RemoteVersionUnreadable, out var minimum)) return false;
        var appText = Engine.Application.Version;
        if (!TryReadVersion(appText, MessageKeys.AppVersionUnreadable, out var app)) return false;
        if (minimum > app)
        {
            ShowErrorBox(Msg(MessageKeys.AppTooOld), ForceUpdate);
            return false;
        }
        if (!TryReadVersion(GameInfoManager.AppVersion, MessageKeys.SavedVersionUnreadable, out var recorded)) return false;
        upgraded = app > recorded;
        return true;
    }

    private bool TryReadVersion(string? text, string errorKey, out Version version)
    {
        if (Version.TryParse(text, out version!)) return true;
        Log.Error(Line("version text \"{0}\" cannot be read ({1})", text, errorKey));
        Fail(string.Format(CultureInfo.InvariantCulture, Msg(errorKey), text));
        return false;
    }

    // The data folder was prepared for an older app: start over from the packaged configuration. The
    // folder can hold gigabytes of game data, so it is emptied on a worker while the frames go on.
    private IEnumerator ResetAfterAppUpgrade(string appVersion, string? minAppVersion)
    {
        var folder = UpdaterUtils.persistentDataPath;
        var log = Log.FilePath;
        var wipe = Task.Run(() => EmptyKeeping(folder, log));
        while (!wipe.IsCompleted) yield return null;
        if (wipe.Exception?.InnerException is { } e)
        {
            Log.Exception(e);
            Fail(Msg(MessageKeys.DataWipeFailed));
            yield break;
        }
        GameInfoManager.LoadClientConfigLocal(m_appConfigText);
        GameInfoManager.AppVersion = appVersion;
        GameInfoManager.MinAppVersion = minAppVersion;
        // The data folder is empty now; it holds a whole game again only once a start completes.
        ClientSettings.InstallIncomplete = true;
        TrySaveConfig();
    }

    // Empties the folder as UpdaterUtils.DeleteDir does, except for the log file being written in it (and
    // the folders on its way): on Windows an open file cannot go, and its folder then could not either.
    private static void EmptyKeeping(string folder, string? keep)
    {
        foreach (var dir in Directory.GetDirectories(folder))
        {
            if (keep is not null && keep.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) EmptyKeeping(dir, keep);
            else Directory.Delete(dir, true);
        }
        foreach (var file in Directory.GetFiles(folder))
            if (!string.Equals(Path.GetFullPath(file), keep, StringComparison.Ordinal)) File.Delete(file);
    }

    private IEnumerator LoadServerList(ClientConfig remote)
    {
        LogLine("server_list version local:{0} remote:{1}", GameInfoManager.ServerListVersion, remote.server_list_version);
        if (remote.server_list_version <= GameInfoManager.ServerListVersion) yield break;
        SetState(UpdaterState.LoadServerList, Msg(MessageKeys.LoadServerList));
        var url = ClientSettings.ServerListUrl;
        var target = ClientSettings.ServerListLocal;
        yield return RetryRequest(() => url, "download server_list {0}", DocumentLimits.Document, signed: true);
        if (!www_request_success)
        {
            Fail(Line("download server_list failed\nfile:{0}\nerror:{1}", url, LastRequestError()));
            yield break;
        }
        var list = m_request!.Text;
        yield return TrustDocument(ReleaseDocument.ServerList, () => DocumentTrust.SignatureUrl(url), m_request.Data);
        if (m_versionCheckFailed) yield break;
        // The list is the game's to read, in whatever form it takes; but an empty one would be kept, its version
        // recorded, and never fetched again.
        if (list.Length == 0)
        {
            Log.Error(Line("the server list from {0} is empty; it was not stored", url));
            Fail(Msg(MessageKeys.ServerListUnreadable));
            yield break;
        }
        // The list's folder is not created: it is the data folder itself, which the host provides.
        if (!TryWrite(target, path => AtomicFile.WriteAllText(path, list))) yield break;
        LogLine("download server list success :{0}", target);
        GameInfoManager.ServerListVersion = remote.server_list_version;
        TrySaveConfig();
    }

    private IEnumerator LoadDll(ClientConfig remote)
    {
        LogLine("dll version local:{0} remote:{1}", GameInfoManager.DllVersion, remote.dll_version);
        if (remote.dll_version <= GameInfoManager.DllVersion) yield break;
        // Without a key no downloaded module could pass its check, so fetching one would only end in the error
        // box at every start; the installed module runs instead.
        if (!ChecksDocuments)
        {
            Log.Info(Line("warning: game module {0} is not downloaded: without \"{1}\" in the app package no downloaded module can be installed, so module {2} runs",
                remote.dll_version, ClientSettings.Keys.PublicKey, GameInfoManager.DllVersion));
            yield break;
        }
        SetState(UpdaterState.LoadDll, Msg(MessageKeys.LoadDll));
        var target = ClientSettings.CodeLocal;
        m_transfer.Reset();
        m_showRequestProgress = true;
        yield return RetryRequest(() => ClientSettings.CodeUrl, "download dll {0}", DocumentLimits.Module);
        m_showRequestProgress = false;
        if (!www_request_success)
        {
            Fail(Msg(MessageKeys.ModuleDownloadFailed));
            yield break;
        }
        var module = m_request!.Data;
        // The module is code that will run in this process: it is written only when its signature
        // verifies for exactly the version the server announces, so neither a forged module nor an old
        // signed one offered as newer gets in. The installed module, its version and signature stay otherwise.
        if (!ReleaseSignature.VerifyModule(m_packagedPublicKey, module, remote.dll_version, m_remoteDllSignature))
        {
            Log.Error(Line("the downloaded game module has no valid signature for version {0}; it was not installed", remote.dll_version));
            Fail(Msg(MessageKeys.ModuleSignatureInvalid));
            yield break;
        }
        // The new module may need data that the patches have not brought yet.
        MarkInstall(complete: false);
        if (!TryWrite(target, path => WriteModule(path, module))) yield break;
        LogLine("download localDll success :{0}", target);
        GameInfoManager.DllVersion = remote.dll_version;
        ClientSettings.DllSignature = m_remoteDllSignature;
        TrySaveConfig();
    }

    private static void WriteModule(string path, byte[] module)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(path, module);
    }

    /// <summary>
    /// Up to <see cref="REQUEST_ATTEMPTS"/> attempts, each on a fresh request for the URL that
    /// <paramref name="url"/> gives at that moment and logged with <paramref name="attemptLine"/> first;
    /// <paramref name="sent"/>, when given, is the first attempt, already on its way. With
    /// <paramref name="needsBody"/> an empty body also counts as a failed attempt. A body larger than
    /// <paramref name="maxBytes"/> is refused at once, without further attempts: the sequence fails with
    /// its own text. With <paramref name="signed"/>, each attempt has its document's signature asked for right
    /// behind it (see <see cref="ChainSignature"/>). Sets <c>www_request_success</c>; the last request stays in
    /// <c>m_request</c>.
    /// </summary>
    private IEnumerator RetryRequest(Func<string> url, string attemptLine, long maxBytes, bool needsBody = false, bool signed = false, WebRequest? sent = null)
    {
        www_request_success = false;
        int failures = 0;
        while (failures < REQUEST_ATTEMPTS)
        {
            var next = sent?.Url ?? url();
            LogLine(attemptLine, next);
            m_request?.Dispose();
            m_request = sent ?? WebRequest.Get(next, maxBytes).SendWebRequest();
            sent = null;
            if (signed) ChainSignature(m_request);
            yield return m_request;
            if (m_request.IsTooLarge)
            {
                // The server would only send the same file again.
                Log.Error(Line("{0}: {1}", next, m_request.Error));
                Fail(string.Format(CultureInfo.InvariantCulture, Msg(MessageKeys.DocumentTooLarge), FileNameOf(next), maxBytes));
                yield break;
            }
            if (!Failed(m_request) && !(needsBody && m_request.Data.Length == 0))
            {
                www_request_success = true;
                yield break;
            }
            failures++;
        }
    }

    private static string FileNameOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Path.GetFileName(uri.AbsolutePath) : url;

    /// <summary>
    /// The force-update box's action: opens the app's store page ("apk_url" instead of "app_url" when the
    /// activity says the app was installed from an APK), then quits.
    /// </summary>
    private void ForceUpdate()
    {
        var url = ClientSettings.AppUrl;
        try
        {
            if (AndroidBridge.CurrentActivity.Call<bool>("IsApk")) url = ClientSettings.ApkUrl;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
        Engine.Application.OpenURL(url ?? "");
        LogLine("download app:{0}", url);
        Engine.Application.Quit(AppExitCode.ForceUpdate);
    }

    private bool TryWrite(string? path, Action<string> write)
    {
        try
        {
            write(path ?? throw new InvalidOperationException("The configuration names no path for this file."));
            return true;
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Log.Error(Line("{0} could not be written: {1}", path, e.Message));
            Log.Exception(e);
            Fail(Msg(FailureNotice.IsDiskFull(e) ? MessageKeys.NoDiskSpace : MessageKeys.FileWriteFailed));
            return false;
        }
    }

    private bool TrySaveConfig() => TryWrite(ClientSettings.ClientConfigLocal, _ => GameInfoManager.SaveClientConfig());

    /// <summary>
    /// Records whether the installed module and data belong together (a start has completed since the last
    /// change) and saves it when it changed. A save that fails is logged and the update goes on: the writes
    /// that follow would fail the same way and say so, and this run already knows the state.
    /// </summary>
    private static void MarkInstall(bool complete)
    {
        bool incomplete = ClientSettings.InstallIncomplete;
        if (incomplete != complete) return;
        ClientSettings.InstallIncomplete = !complete;
        try
        {
            GameInfoManager.SaveClientConfig();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            Log.Error(Line("the installation's state could not be saved: {0}", e.Message));
        }
    }

    // What writing a file or the configuration may fail with; anything else is a fault of the program.
    private static bool IsWriteFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException;

    /// <summary>
    /// True when the game may run on what is installed instead of updating: the app package allows it
    /// ("offline_play"), the saved state was read, and no update has changed the module or the data since the
    /// last complete start.
    /// </summary>
    private bool CanPlayInstalled() => m_offlinePlay && m_installKnown && !ClientSettings.InstallIncomplete;

    // Ends the sequence: the controller shows the text in the error box. The first failure is the cause, so
    // a caller that reports the same end once more in its own words does not replace it.
    private void Fail(string text)
    {
        if (m_versionCheckFailed) return;
        SetState(UpdaterState.Error, text);
        m_versionCheckFailed = true;
    }

    private string LastRequestError() => m_request?.Error ?? "";

    // A request that has not completed counts as failed, like one that reports an error.
    private static bool Failed(WebRequest request) => !request.IsDone || !string.IsNullOrEmpty(request.Error);

    private static string Line(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void LogLine(string format, params object?[] args) => Log.Info(Line(format, args));
}
