using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// One start-up of the update flow, from the packaged configuration to the hand-off or the question before the
/// download: the controller makes a new one at every start and every Retry, so nothing of an earlier attempt
/// is carried into the next. Its steps are frame tasks that hand what they produce (a configuration read, a
/// document with its signature, a plan of archives) to the step after them as their result. A failure is
/// reported once, through <see cref="Fail(StartupFailure)"/>, and ends the run: no step of it is resumed afterwards. The
/// controller keeps the mailbox that the run reports to and the per-frame hook that acts on it. This file holds
/// the sequence of the version check and its steps; StartupRun.Documents.cs the downloads of documents and
/// their checks, StartupRun.Patches.cs the patch list check. Frame thread.
/// </summary>
internal sealed partial class StartupRun
{
    // Files on the device read in a fraction of a frame, so a step that needs one waits for it within its
    // frame instead of giving the frame up; a read that takes longer is waited for across frames as usual.
    private static readonly TimeSpan LocalReadWait = TimeSpan.FromMilliseconds(16);

    private readonly GameUpdater m_updater;

    // What the app package says, once the first step has read it.
    private PackagedConfig? m_packaged;

    // The saved state has been read, so whether the installation is whole is known.
    private bool m_installKnown;

    // The patch list asked for together with the remote configuration, and the patch site it came from; none
    // once the patch list check took it, or once the run no longer needs it.
    private (string PatchUrl, SentRequests Requests)? m_listAhead;

    /// <summary>A run of <paramref name="updater"/>'s start-up; nothing starts before <see cref="VersionCheck"/>.</summary>
    public StartupRun(GameUpdater updater) => m_updater = updater;

    /// <summary>The failure that ended the run; none while it goes on or after it succeeded.</summary>
    public StartupFailure? Failure { get; private set; }

    /// <summary>The game module version the app package ships; 0 until the run has read the packaged configuration.</summary>
    public long PackagedDllVersion => m_packaged?.DllVersion ?? 0;

    /// <summary>
    /// True when the game may run on what is installed instead of updating: the app package allows it
    /// ("offline_play"), the saved state was read, and no update has changed the module or the data since the
    /// last complete start.
    /// </summary>
    public bool CanPlayInstalled => m_packaged is { OfflinePlay: true } && m_installKnown && !ClientSettings.InstallIncomplete;

    /// <summary>
    /// The version check sequence: packaged and saved configuration, the updating switch, the remote
    /// configuration, the minimum app version, the wipe after an app upgrade, a newer server list and game
    /// module, then the patch list check or the hand-off. A too old app stops at the force-update box, which is
    /// no failure of the run.
    /// </summary>
    public IEnumerator VersionCheck() => Guard(VersionCheckSteps());

    private IEnumerator VersionCheckSteps()
    {
        if (!ClaimDataFolder()) yield break;
        var packaged = Produce<PackagedConfig>(ReadPackagedConfig);
        yield return packaged;
        m_packaged = packaged.Value;
        yield return Guard(ReadSavedConfig());
        m_installKnown = true;

        bool useUpdate = ClientSettings.UseUpdate;
        LogLine("use update:{0}", useUpdate);
        if (!useUpdate)
        {
            yield return m_updater.StartTask(HandOffWithNothingToUpdate());
            yield break;
        }

        SendPatchListAhead();
        var release = Produce<RemoteRelease>(FetchRemoteConfig);
        yield return release;
        var remote = release.Value.Config;
        var app = CheckAppVersion(remote);
        if (app == AppCheck.Stop)
        {
            DropPatchListAhead();
            yield break;
        }
        if (app == AppCheck.Upgraded) yield return Guard(ResetAfterAppUpgrade(Engine.Application.Version, remote.min_app_version));
        yield return Guard(RefreshServerList(remote));
        yield return Guard(RefreshModule(release.Value));

        LogLine("patch_version local:{0} remote:{1}", GameInfoManager.PatchVersion, remote.patch_version);
        if (remote.patch_version > GameInfoManager.PatchVersion)
        {
            m_updater.StartTask(m_updater.LoadPatchesXml(remote));
            yield break;
        }
        yield return Guard(CheckInstalledFiles());
        MarkInstall(complete: true);
        yield return m_updater.StartTask(HandOffWithNothingToUpdate());
    }

    /// <summary>What the packaged configuration gave: its text (for the reset after an app upgrade), the key whose signatures count, the module version it ships, and whether the game may run offline.</summary>
    private sealed record PackagedConfig(string Text, string? PublicKey, long DllVersion, bool OfflinePlay);

    /// <summary>The remote configuration's versions, and the module signature held back from it.</summary>
    private sealed record RemoteRelease(ClientConfig Config, string? DllSignature);

    private enum AppCheck { Current, Upgraded, Stop }

    // With a packaged key every release document must pass DocumentTrust before it is used.
    private bool ChecksDocuments => DocumentTrust.IsRequired(m_packaged?.PublicKey);

    // Archives still in the cache now belong to an update that ended before it removed them (a kill
    // right after the versions were saved): nothing will unpack them again.
    private IEnumerator HandOffWithNothingToUpdate()
    {
        DropPatchListAhead();
        PatchCache.DiscardUpdateArchives(ClientSettings.PatchCache);
        return m_updater.GameLauncher();
    }

    // Two apps on one data folder would update it at once; the second one says so and touches nothing.
    private bool ClaimDataFolder()
    {
        var folder = UpdaterUtils.persistentDataPath;
        if (DataFolderLock.TryClaim(folder)) return true;
        Log.Error(Line("the data folder {0} is in use by another app: this one does not update it", folder));
        Fail(FailureKind.AlreadyRunning, Line("The data folder {0} is in use by another app.", folder));
        return false;
    }

    private IEnumerator ReadPackagedConfig(Step<PackagedConfig> step)
    {
        m_updater.SetState(UpdaterState.LocalChecking, Msg(MessageKeys.LocalChecking));
        var path = UpdaterUtils.streamingAsset + "clientConfig.json";
        using var request = ReadLocal(path);
        yield return request;
        if (Failed(request))
        {
            Fail(FailureKind.AppPackageBroken, request.Error ?? "");
            yield break;
        }
        var text = request.Text;
        if (!GameInfoManager.LoadClientConfigLocal(text))
        {
            FailTelling(FailureKind.AppPackageBroken, Msg(MessageKeys.PackagedConfigUnreadable));
            yield break;
        }
        var packaged = new PackagedConfig(text, ClientSettings.PublicKey, GameInfoManager.DllVersion, ClientSettings.OfflinePlay);
        LogLine("load app config: {0}", path);
        PrepareDocumentChecks(packaged.PublicKey);
        step.Produce(packaged);
    }

    private IEnumerator ReadSavedConfig()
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
            FailTelling(FailureKind.WriteFailed, Msg(MessageKeys.SavedConfigUnreadable));
            yield break;
        }
        if (GameInfoManager.LoadClientConfigLocal(request.Text)) LogLine("load local config success: {0}", path);
        else Log.Error(Line("load local clientConfig.json failed file:{0}", path));
        KeepPackagedKey();
    }

    private IEnumerator FetchRemoteConfig(Step<RemoteRelease> step)
    {
        var url = ClientSettings.ClientConfigUrl;
        m_updater.SetState(UpdaterState.RemoteChecking, Msg(MessageKeys.RemoteChecking));
        var document = Produce<SignedDocument>(s => FetchSigned(s, new Fetch(() => url, "download remote clientConfig.json file:{0}", DocumentLimits.Document),
            request => new StartupFailure(FailureNotice.KindOf(request), Line("download remote clientConfig.json failed\nfile:{0}\nerror:{1}", url, request.Error ?? "")),
            () => DocumentTrust.SignatureUrl(url), CheckRelease));
        yield return document;
        AcceptRelease(document.Value.Bytes);
        var (body, dllSignature) = HoldBackMembers(document.Value.Text);
        var remote = GameInfoManager.LoadClientConfigRemote(body, out var saveFailure);
        m_updater.RemoteConfig = remote;
        // Read and applied, but not stored: the save's own failure is the cause (a full disk, most likely).
        if (saveFailure is not null)
        {
            ReportWriteFailure(ClientSettings.ClientConfigLocal, saveFailure);
            yield break;
        }
        if (remote is null)
        {
            Log.Error(Line("load remote clientConfig.json failed file:{0}", url));
            // Without the server's versions there is nothing to compare; stopping beats a silent stall.
            FailTelling(FailureKind.BadDocument, Msg(MessageKeys.RemoteConfigUnreadable));
            yield break;
        }
        step.Produce(new RemoteRelease(remote, dllSignature));
    }

    /// <summary>
    /// Takes out of the remote document what it may not apply directly. The signature belongs to the
    /// module the server offers, not to the one installed, so it is held back and stored only together
    /// with that module and its version; until then the saved signature keeps matching the installed
    /// module, which the launcher checks at every start. <see cref="PackageOnlyMembers"/> are dropped with
    /// an error line. A body that is not a JSON object is passed on as it is, for the store to reject.
    /// </summary>
    private static (string Body, string? DllSignature) HoldBackMembers(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return (body, null);
            string? dllSignature = null;
            var rest = new ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(rest))
            {
                writer.WriteStartObject();
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (member.Name == ClientSettings.Keys.DllSignature)
                        dllSignature = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                    else if (PackageOnlyMembers.Names.Contains(member.Name))
                        Log.Error(Line("the remote configuration may not set {0}; the member was ignored", member.Name));
                    else
                        member.WriteTo(writer);
                }
                writer.WriteEndObject();
            }
            return (Encoding.UTF8.GetString(rest.WrittenSpan), dllSignature);
        }
        catch (JsonException)
        {
            return (body, null);
        }
    }

    // Stop when the sequence ends here: the force-update box is up, or the run failed.
    // Upgraded: the app is newer than the one the data folder was prepared for.
    private AppCheck CheckAppVersion(ClientConfig remote)
    {
        if (!TryReadVersion(remote.min_app_version, MessageKeys.RemoteVersionUnreadable, FailureKind.BadDocument, out var minimum)) return AppCheck.Stop;
        var appText = Engine.Application.Version;
        if (!TryReadVersion(appText, MessageKeys.AppVersionUnreadable, FailureKind.AppPackageBroken, out var app)) return AppCheck.Stop;
        if (minimum > app)
        {
            m_updater.ShowErrorBox(Msg(MessageKeys.AppTooOld), ForceUpdate);
            return AppCheck.Stop;
        }
        if (!TryReadVersion(GameInfoManager.AppVersion, MessageKeys.SavedVersionUnreadable, FailureKind.Other, out var recorded)) return AppCheck.Stop;
        return app > recorded ? AppCheck.Upgraded : AppCheck.Current;
    }

    private bool TryReadVersion(string? text, string errorKey, FailureKind kind, out Version version)
    {
        if (Version.TryParse(text, out version!)) return true;
        Log.Error(Line("version text \"{0}\" cannot be read ({1})", text, errorKey));
        FailTelling(kind, string.Format(CultureInfo.InvariantCulture, Msg(errorKey), text));
        return false;
    }

    // The data folder was prepared for an older app: start over from the packaged configuration. The
    // folder can hold gigabytes of game data, so it is emptied on a worker while the frames go on.
    private IEnumerator ResetAfterAppUpgrade(string appVersion, string? minAppVersion)
    {
        var folder = UpdaterUtils.persistentDataPath;
        // The log being written and the lock that keeps a second app out stay; so do the folders on their way.
        string[] keep = [.. new[] { Log.FilePath, DataFolderLock.HeldPath }.OfType<string>().Select(Path.GetFullPath)];
        var wipe = Task.Run(() => EmptyKeeping(folder, keep));
        while (!wipe.IsCompleted) yield return null;
        if (wipe.Exception?.InnerException is { } e)
        {
            Log.Exception(e);
            FailTelling(FailureKind.WriteFailed, Msg(MessageKeys.DataWipeFailed));
            yield break;
        }
        GameInfoManager.LoadClientConfigLocal(m_packaged!.Text);
        GameInfoManager.AppVersion = appVersion;
        GameInfoManager.MinAppVersion = minAppVersion;
        // The data folder is empty now; it holds a whole game again only once a start completes.
        ClientSettings.InstallIncomplete = true;
        TrySaveConfig();
    }

    // Empties the folder as UpdaterUtils.DeleteDir does, except for the files to keep (and the folders on their
    // way): on Windows an open file cannot go, and its folder then could not either.
    private static void EmptyKeeping(string folder, string[] keep)
    {
        foreach (var dir in Directory.GetDirectories(folder))
        {
            var prefix = Path.GetFullPath(dir) + Path.DirectorySeparatorChar;
            if (keep.Any(path => path.StartsWith(prefix, StringComparison.Ordinal))) EmptyKeeping(dir, keep);
            else Directory.Delete(dir, true);
        }
        foreach (var file in Directory.GetFiles(folder))
            if (!keep.Contains(Path.GetFullPath(file), StringComparer.Ordinal)) File.Delete(file);
    }

    private IEnumerator RefreshServerList(ClientConfig remote)
    {
        LogLine("server_list version local:{0} remote:{1}", GameInfoManager.ServerListVersion, remote.server_list_version);
        if (remote.server_list_version <= GameInfoManager.ServerListVersion) yield break;
        m_updater.SetState(UpdaterState.LoadServerList, Msg(MessageKeys.LoadServerList));
        var url = ReleaseFileUrl(ClientSettings.ServerListUrl, ClientSettings.PinnedName(ReleaseDocument.ServerList));
        var target = ClientSettings.ServerListLocal;
        var document = Produce<SignedDocument>(s => FetchSigned(s, new Fetch(() => url, "download server_list {0}", DocumentLimits.Document),
            request => new StartupFailure(FailureNotice.KindOf(request), Line("download server_list failed\nfile:{0}\nerror:{1}", url, request.Error ?? "")),
            () => DocumentTrust.SignatureUrl(url), CheckOf(ReleaseDocument.ServerList)));
        yield return document;
        var list = document.Value.Text;
        // The list is the game's to read, in whatever form it takes; but an empty one would be kept, its version
        // recorded, and never fetched again.
        if (list.Length == 0)
        {
            Log.Error(Line("the server list from {0} is empty; it was not stored", url));
            FailTelling(FailureKind.BadDocument, Msg(MessageKeys.ServerListUnreadable));
            yield break;
        }
        // The list's folder is not created: it is the data folder itself, which the host provides.
        if (!TryWrite(target, path => AtomicFile.WriteAllText(path, list))) yield break;
        LogLine("download server list success :{0}", target);
        GameInfoManager.ServerListVersion = remote.server_list_version;
        TrySaveConfig();
    }

    private IEnumerator RefreshModule(RemoteRelease release)
    {
        var remote = release.Config;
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
        m_updater.SetState(UpdaterState.LoadDll, Msg(MessageKeys.LoadDll));
        var target = ClientSettings.CodeLocal;
        m_updater.ResetTransfer();
        var url = ReleaseFileUrl(ClientSettings.CodeUrl, ClientSettings.PinnedModuleName);
        var fetched = Produce<Attempt>(s => Attempts(s, new Fetch(() => url, "download dll {0}", DocumentLimits.Module, ShowsProgress: true)));
        yield return fetched;
        using var request = fetched.Value.Last;
        if (!fetched.Value.Succeeded)
        {
            FailTelling(FailureNotice.KindOf(request), Msg(MessageKeys.ModuleDownloadFailed));
            yield break;
        }
        var module = request.Data;
        // The module is code that will run in this process: it is written only when its signature
        // verifies for exactly the version the server announces, so neither a forged module nor an old
        // signed one offered as newer gets in. The installed module, its version and signature stay otherwise.
        if (!ReleaseSignature.VerifyModule(m_packaged!.PublicKey, module, remote.dll_version, release.DllSignature))
        {
            Log.Error(Line("the downloaded game module has no valid signature for version {0}; it was not installed", remote.dll_version));
            FailTelling(FailureKind.RefusedByTrust, Msg(MessageKeys.ModuleSignatureInvalid));
            yield break;
        }
        // The new module may need data that the patches have not brought yet.
        MarkInstall(complete: false);
        if (!TryWrite(target, path => WriteModule(path, module))) yield break;
        LogLine("download localDll success :{0}", target);
        GameInfoManager.DllVersion = remote.dll_version;
        ClientSettings.DllSignature = release.DllSignature;
        TrySaveConfig();
    }

    // A file the release gives an immutable name is fetched by that name, beside its fixed one; else by the fixed name.
    private static string ReleaseFileUrl(string fixedUrl, string? pinnedName) => pinnedName is null ? fixedUrl : PinnedNames.Beside(fixedUrl, pinnedName);

    private static void WriteModule(string path, byte[] module)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(path, module);
    }

    /// <summary>
    /// The force-update box's action: opens the app's store page ("apk_url" instead of "app_url" when the
    /// activity says the app was installed from an APK), then quits.
    /// </summary>
    private static void ForceUpdate()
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
            ReportWriteFailure(path, e);
            return false;
        }
    }

    private void ReportWriteFailure(string? path, Exception e)
    {
        Log.Error(Line("{0} could not be written: {1}", path, e.Message));
        Log.Exception(e);
        bool full = DiskSpace.IsOutOfSpace(e);
        FailTelling(full ? FailureKind.DiskFull : FailureKind.WriteFailed, Msg(full ? MessageKeys.NoDiskSpace : MessageKeys.FileWriteFailed));
    }

    /// <summary>Saves the configuration; a save that fails ends the run with the player's text for it. False then.</summary>
    public bool TrySaveConfig() => TryWrite(ClientSettings.ClientConfigLocal, _ => GameInfoManager.SaveClientConfig());

    /// <summary>
    /// Records whether the installed module and data belong together (a start has completed since the last
    /// change) and saves it when it changed. A save that fails is logged and the update goes on: the writes
    /// that follow would fail the same way and say so, and this run already knows the state.
    /// </summary>
    public static void MarkInstall(bool complete)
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
    /// Ends the run: the controller shows the failure in the error box, and no step of the run is resumed. The
    /// first failure is the cause, so a later report of the same end in other words does not replace it.
    /// </summary>
    private void Fail(StartupFailure failure)
    {
        if (Failure is not null) return;
        Failure = failure;
        DropPatchListAhead();
        m_updater.Report(failure);
    }

    // A failure in technical terms: the player reads the sentence of its kind.
    private void Fail(FailureKind kind, string text) => Fail(new StartupFailure(kind, text));

    // A failure in the player's words, a text of the message table.
    private void FailTelling(FailureKind kind, string playersText) => Fail(new StartupFailure(kind, playersText, IsPlayersText: true));

    // A step without a result, run only while the run goes on.
    private IEnumerator Guard(IEnumerator steps)
    {
        while (Failure is null && steps.MoveNext()) yield return steps.Current;
    }

    private Step<T> Produce<T>(Func<Step<T>, IEnumerator> body) => new(() => Failure is not null, body);

    private string Msg(string key) => m_updater.Msg(key);

    // Sends the request for a file on the device and gives it up to LocalReadWait to arrive.
    internal static WebRequest ReadLocal(string url)
    {
        var request = WebRequest.Get(url).SendWebRequest();
        request.Wait(LocalReadWait);
        return request;
    }

    // A request that has not completed counts as failed, like one that reports an error.
    private static bool Failed(WebRequest request) => !request.IsDone || !string.IsNullOrEmpty(request.Error);

    private static string Line(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    private static void LogLine(string format, params object?[] args) => Log.Info(Line(format, args));
}
