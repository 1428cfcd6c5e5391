using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;

/// <summary>
/// The start-up controller: loads the message table and the configuration, creates the managers, runs
/// the version check on its first frame, and turns the state that the phases report into panel calls
/// and into the next phase, once per frame. Its work ends when it activates the launcher's object.
/// Everything here runs on the frame thread; the download and unpack workers are only polled.
/// </summary>
public sealed class GameUpdater : Component
{
    /// <summary>The name of the packaged resource that holds the message table.</summary>
    public const string MessageTableResource = "GameUpdaterConfig";

    private const float UnpackProgressInterval = 0.02f;

    /// <summary>The inactive object that carries the <see cref="GameLauncher"/>; activating it starts the game. Set by the scene.</summary>
    public SceneObject gameLauncher = null!;
    /// <summary>The screen that the per-frame hook drives; set by the scene.</summary>
    public UpdaterPanels updaterPanels = null!;
    private GameLauncher? gameLauncherScript;
    private RequestInfo? m_requestInfo;
    private string m_log = "";
    private Dictionary<string, string> m_logConfig = [];
    private ClientConfig? m_remoteConfig;
    private UpdaterState m_state = UpdaterState.None;
    private readonly bool DebugMode = true;
    private readonly CrashReportSeverity LogSeverity = CrashReportSeverity.Error;
    private string CrashReportAppId = "";
    private bool www_request_success;
    private float time;
    private readonly TransferProgress m_transfer = new();
    private string m_downloadSize = "";
    private bool m_quitWhenInstalled;

    // The start-up run under way, or the last one: a new one begins at every start and every Retry.
    private StartupRun? m_run;

    // The failure that goes with the Error state in the mailbox.
    private StartupFailure m_failure = StartupFailure.None;

    // The last phase reported before None or Error: what the error box's text is logged with.
    private UpdaterState m_phase = UpdaterState.None;

    // Message keys the table lacks that have been logged already.
    private readonly HashSet<string> m_missingKeys = [];

    /// <summary>The message table: message key to display text.</summary>
    public IReadOnlyDictionary<string, string> logConfig => m_logConfig;

    /// <summary>The state the next frame will act on (for tools and tests).</summary>
    public UpdaterState State => m_state;

    /// <summary>The launcher component found on the launcher's object at creation.</summary>
    internal GameLauncher? LauncherScript => gameLauncherScript;

    /// <summary>True while the update downloads, installs or records what it installed: a close now should ask first. Frame thread.</summary>
    public bool IsUpdating => m_state is UpdaterState.DownLoading or UpdaterState.DownEnded or UpdaterState.UnPacking or UpdaterState.UnPackEnded;

    /// <summary>The last failure's text as its phase reported it (the log has it too); empty before any. Frame thread.</summary>
    public string LastFailure { get; private set; } = "";

    /// <summary>Whether the latest attempt of the last retry loop succeeded (a document, a signature or the module). Frame thread.</summary>
    internal bool LastAttemptSucceeded => www_request_success;

    /// <summary>
    /// The game module version the app package ships (its configuration's "dll_version"): what the
    /// installed module falls back to when the downloaded one is refused. 0 until the version check has
    /// read the packaged configuration. Main thread.
    /// </summary>
    internal long PackagedDllVersion => m_run?.PackagedDllVersion ?? 0;

    /// <summary>The remote configuration the version check read; none before, and when it could not be read.</summary>
    internal ClientConfig? RemoteConfig
    {
        get => m_remoteConfig;
        set => m_remoteConfig = value;
    }

    /// <summary>The patch list the patch list check read.</summary>
    internal RequestInfo? PatchList
    {
        get => m_requestInfo;
        set => m_requestInfo = value;
    }

    /// <summary>
    /// Reports a phase's state and its message; the next frame acts on the last one set. An error reported here
    /// shows its message as it is; the start-up's own failures come with their kind (<see cref="Report"/>).
    /// </summary>
    public void SetState(UpdaterState state, string msg)
    {
        if (state is not (UpdaterState.None or UpdaterState.Error)) m_phase = state;
        m_state = state;
        m_log = msg;
        m_failure = state == UpdaterState.Error ? new StartupFailure(FailureKind.Other, msg, IsPlayersText: true) : StartupFailure.None;
    }

    /// <summary>Reports a failure: the Error state with the failure's text, and its kind for the player's sentence. Frame thread.</summary>
    internal void Report(StartupFailure failure)
    {
        SetState(UpdaterState.Error, failure.Text);
        m_failure = failure;
    }

    /// <summary>The confirming action of the message box: starts the downloads.</summary>
    public void ExecuteDownLoad()
    {
        m_transfer.Reset();
        SetState(UpdaterState.DownLoading, "");
        HttpRequestManager.StartRequest();
    }

    /// <summary>
    /// The cancelling action of the message box: the player declined the download. A game that may run
    /// offline plays what is installed when that belongs together; otherwise the app ends.
    /// </summary>
    public void CancelDownLoad()
    {
        if (CanPlayInstalled) PlayInstalled();
        else Engine.Application.Quit(AppExitCode.DownloadCancelled);
    }

    /// <summary>
    /// The progress panel's "Stop", shown while a download retries: the download ends as a failure, which the next
    /// frame shows in the error box (with Retry, and Play where the game may run offline). What it downloaded stays.
    /// Frame thread.
    /// </summary>
    public void StopDownload()
    {
        if (!HttpRequestManager.StopRetrying()) Log.Info("stop: the download is no longer retrying");
    }

    /// <summary>The error box's action: the app ends.</summary>
    public void ErrorCallback() => Engine.Application.Quit(AppExitCode.UpdateFailed);

    /// <summary>
    /// The error box's "Retry": begins the start-up again from the version check. What was downloaded stays
    /// on disk, so the downloads go on from where they stopped. Frame thread.
    /// </summary>
    public void RetryStartUp()
    {
        Log.Info("retry: the start-up begins again from the version check");
        HttpRequestManager.Reset();
        ZipManager.Clear();
        m_transfer.Reset();
        m_quitWhenInstalled = false;
        updaterPanels.ShowMsgLabel(Msg(MessageKeys.LocalChecking));
        SetState(UpdaterState.None, "");
        StartTask(LoadLocalFile());
    }

    /// <summary>
    /// Ends the app without leaving anything half written: a download stops at once (what it wrote stays, to
    /// be resumed); an installation runs to its end and records its versions, then the app quits instead of
    /// starting the game. Frame thread.
    /// </summary>
    public void QuitSafely()
    {
        if (m_state is UpdaterState.DownEnded or UpdaterState.UnPacking or UpdaterState.UnPackEnded)
        {
            Log.Info("quit: the installation finishes first");
            m_quitWhenInstalled = true;
            return;
        }
        Log.Info("quit: the download stops and goes on at the next start");
        HttpRequestManager.Clear();
        Engine.Application.Quit(AppExitCode.Normal);
    }

    /// <summary>
    /// The error box's "Play", and a declined download, in a game that may run offline: starts the installed
    /// module on the installed data without updating. Frame thread.
    /// </summary>
    public void PlayInstalled()
    {
        Log.Info("playing the installed version without updating");
        updaterPanels.ShowMsgLabel(Msg(MessageKeys.LoadingGame));
        SetState(UpdaterState.None, "");
        StartTask(GameLauncher());
    }

    /// <summary>
    /// The version check sequence as a frame task, started on the first frame and by Retry: each call begins a
    /// new start-up run (<see cref="StartupRun"/>), which knows nothing of an earlier one.
    /// </summary>
    public IEnumerator LoadLocalFile()
    {
        m_remoteConfig = null;
        m_requestInfo = null;
        m_run = new StartupRun(this);
        return m_run.VersionCheck();
    }

    /// <summary>
    /// The patch list check of the current run: downloads the patch list, queues the archives from the installed
    /// pack up to the server's in both the unpack worker and the download queue, and asks the player to confirm
    /// the size. It does not use its argument. Frame thread.
    /// </summary>
    public IEnumerator LoadPatchesXml(ClientConfig remoteConfig) =>
        (m_run ?? throw new InvalidOperationException("The patch list check belongs to a start-up run; none has begun.")).PatchCheck();

    /// <summary>The unpack frame task: starts the unpack worker on the downloaded archives.</summary>
    public IEnumerator StartUnPack()
    {
        ZipManager.StartUnZips(ClientSettings.PatchCache, ClientSettings.PatchLocal, true);
        yield return null;
    }

    /// <summary>
    /// The hand-off frame task: makes sure a server list file exists (copying the packaged one when
    /// none was saved), then starts the game.
    /// </summary>
    public IEnumerator GameLauncher()
    {
        var path = ClientSettings.ServerListLocal;
        if (File.Exists(path))
        {
            StartGame();
            yield break;
        }
        var request = StartupRun.ReadLocal(UpdaterUtils.streamingAsset + "server_list.json");
        yield return request;
        if (!string.IsNullOrEmpty(request.Error))
        {
            Report(new StartupFailure(FailureKind.AppPackageBroken, request.Error));
            yield break;
        }
        try
        {
            var text = request.Text;
            if (!request.IsDone || text.Length == 0)
            {
                // A packaged list that arrives empty would leave the start-up hanging; say so instead.
                Report(new StartupFailure(FailureKind.AppPackageBroken, Msg(MessageKeys.PackagedServerListEmpty), IsPlayersText: true));
                yield break;
            }
            AtomicFile.WriteAllText(path ?? throw new InvalidOperationException("The configuration names no path for the server list (server_list_local)."), text);
            StartGame();
        }
        catch (Exception e)
        {
            Report(new StartupFailure(FailureNotice.KindOf(e), e.Message));
            Log.Exception(e);
        }
    }

    /// <summary>Clears both queues and activates the launcher's object, which starts the game.</summary>
    public void StartGame()
    {
        HttpRequestManager.Clear();
        ZipManager.Clear();
        gameLauncher.SetActive(true);
    }

    /// <summary>Sets up the crash-report client. Nothing in the start-up calls it; a game that ships one may.</summary>
    public void InitCrashReport()
    {
        CrashReportAppId = CrashReport.ConfiguredAppId;
        CrashReport.SetDebug(DebugMode);
        CrashReport.ConfigDefault(null, null, null, 0);
        CrashReport.SetAutoReportLogLevel(LogSeverity);
        CrashReport.SetAutoQuitApplication(false);
        CrashReport.RegisterLogCallback(null);
        CrashReport.Init(CrashReportAppId);
        CrashReport.EnableExceptionHandler();
    }

    /// <summary>
    /// Readies the start-up before any frame: empties the engine's download cache, loads the message table and the
    /// configuration store, makes the download queue, the unpack worker and the sub-asset downloader with both
    /// queues empty, and keeps the screen awake.
    /// </summary>
    protected override void OnCreate()
    {
        Caching.ClearCache();
        gameLauncherScript = gameLauncher.GetComponent<GameLauncher>();
        m_logConfig = LoadMessageTable();
        GameInfoManager.Init();
        HttpRequestManager.CreateInstance();
        ZipManager.CreateInstance();
        DownLoadManager.CreateInstance();
        HttpRequestManager.Clear();
        ZipManager.Clear();
        Screen.SleepTimeout = Screen.NeverSleep;
    }

    /// <summary>Hides the splash screen (a failure to is only logged) and starts the first start-up run as a frame task.</summary>
    protected override void OnStart()
    {
        try
        {
            AndroidBridge.CurrentActivity.Call("HideSplash");
        }
        catch (Exception e)
        {
            Log.Info(e.ToString());
        }
        StartTask(LoadLocalFile());
    }

    /// <summary>
    /// Acts on the state the last report left: shows its panel, moves to the next phase or polls the running one.
    /// The only place where the update reaches the screen.
    /// </summary>
    protected override void OnUpdate()
    {
        switch (m_state)
        {
            case UpdaterState.LocalChecking:
            case UpdaterState.RemoteChecking:
            case UpdaterState.LoadServerList:
            case UpdaterState.LoadPatches:
            case UpdaterState.LoadDll:
                updaterPanels.ShowMsgLabel(m_log);
                SetState(UpdaterState.None, "");
                break;
            case UpdaterState.ResReady:
                Log.Info(string.Format(CultureInfo.InvariantCulture, "download question: {0} ({1})", m_log, m_downloadSize));
                updaterPanels.ShowMsgBox(m_log, CancelDownLoad, ExecuteDownLoad, m_downloadSize);
                SetState(UpdaterState.None, "");
                break;
            case UpdaterState.DownLoading:
                PollDownloads();
                break;
            case UpdaterState.DownEnded:
                SetState(UpdaterState.UnPacking, "");
                // Unpacking begins to change the installed data.
                StartupRun.MarkInstall(complete: false);
                StartTask(StartUnPack());
                break;
            case UpdaterState.UnPacking:
                PollUnpacking();
                break;
            case UpdaterState.UnPackEnded:
                FinishUpdate();
                break;
            case UpdaterState.Error:
                ShowFailure(m_failure);
                SetState(UpdaterState.None, "");
                break;
            case UpdaterState.None when m_run?.ModuleDownload is { IsDone: false } request:
                // The game module is being downloaded: it may be large, so it shows its own progress.
                updaterPanels.ShowProgress(request.DownloadProgress, Msg(MessageKeys.LoadDll), ProgressLine(request.DownloadedBytes, request.ExpectedBytes));
                break;
        }
    }

    // The player reads what happened and what to do about it; the phase's own text, with its details, goes to the log.
    private void ShowFailure(StartupFailure failure)
    {
        LastFailure = failure.Text;
        LogErrorBox(failure.Text);
        var text = FailureNotice.ForPlayer(failure, m_logConfig);
        MsgCallBack? play = null;
        if (CanPlayInstalled)
        {
            play = PlayInstalled;
            text += "\n" + Msg(MessageKeys.OfflinePlayOffer);
        }
        updaterPanels.ShowErrorBox(text, ErrorCallback, RetryStartUp, play);
    }

    // The progress line for the transfer shown now; each new one is a debug line, a few a second at most.
    private string ProgressLine(long done, long total)
    {
        var before = m_transfer.Text;
        var line = m_transfer.Update(done, total, Engine.Time.SinceStart);
        if (line != before && Log.DebugEnabled) Log.Debug("progress line: " + line);
        return line;
    }

    private void PollDownloads()
    {
        if (HttpRequestManager.isError)
        {
            Log.Info("ceshi3....");
            // A download that failed on a full disk says so with the room to free; the failure itself is in the log.
            Report(m_run?.SpaceShortfall() ?? HttpRequestManager.Failure);
        }
        else if (!HttpRequestManager.isDone)
        {
            var text = HttpRequestManager.GetMessage(m_logConfig, out float fraction);
            // A download that keeps retrying can be given up on: the player then gets the error box at once.
            MsgCallBack? stop = HttpRequestManager.IsRetrying ? StopDownload : null;
            updaterPanels.ShowProgress(fraction, text, ProgressLine(HttpRequestManager.loadedSize, HttpRequestManager.totalSize), stop);
        }
        else
        {
            updaterPanels.ShowProgress(1, "");
            SetState(UpdaterState.DownEnded, "");
        }
    }

    private void PollUnpacking()
    {
        if (ZipManager.isError)
        {
            Report(m_run?.SpaceShortfall() ?? ZipManager.Failure);
        }
        else if (!ZipManager.isDone)
        {
            long loaded = ZipManager.loadedSize, total = ZipManager.totalSize;
            var text = string.Format(Msg(MessageKeys.UnPacking), ZipManager.message);
            if (time >= UnpackProgressInterval)
            {
                updaterPanels.ShowProgress(ProgressRatio.Of(loaded, total), text);
                time = 0;
            }
            else
            {
                time += Engine.Time.DeltaTime;
            }
        }
        else
        {
            updaterPanels.ShowMsgLabel(Msg(MessageKeys.UnPackEnded));
            SetState(UpdaterState.UnPackEnded, "");
        }
    }

    private void FinishUpdate()
    {
        SetState(UpdaterState.None, "");
        // The server's versions are recorded as they are, also lower ones: a server that rolled its packs back
        // offers the next pack from the lower number, and a device that kept its higher one would never take it.
        // A list whose newest version cannot be read never gets here.
        GameInfoManager.PatchVersion = m_remoteConfig!.patch_version;
        GameInfoManager.PackVersion = m_requestInfo!.packversion;
        GameInfoManager.ServerListVersion = m_remoteConfig.server_list_version;
        ClientSettings.InstallIncomplete = false;
        // Unsaved versions would have the next start update again, which is safe; going on as if they were
        // saved would leave the start-up waiting on a screen that says nothing went wrong.
        if (m_run?.TrySaveConfig() != true) return;
        if (m_quitWhenInstalled) Engine.Application.Quit(AppExitCode.Normal);
        else StartTask(GameLauncher());
        PatchCache.DiscardAll(ClientSettings.PatchCache);
    }

    /// <summary>Shows the error box with one action (the force-update box) and logs its text. Main thread.</summary>
    internal void ShowErrorBox(string text, MsgCallBack action)
    {
        LogErrorBox(text);
        updaterPanels.ShowErrorBox(text, action, null);
    }

    /// <summary>Asks the player to confirm the download: the message box shows <paramref name="message"/> with the size line <paramref name="size"/> on the next frame.</summary>
    internal void AskToDownload(string message, string size)
    {
        m_downloadSize = size;
        SetState(UpdaterState.ResReady, message);
    }

    /// <summary>Starts the progress line afresh, for a download shown from its first byte.</summary>
    internal void ResetTransfer() => m_transfer.Reset();

    // The run knows whether what is installed may be played instead.
    private bool CanPlayInstalled => m_run?.CanPlayInstalled == true;

    /// <summary>Records the outcome of the latest attempt of a retry loop.</summary>
    internal void RecordAttempt(bool succeeded) => www_request_success = succeeded;

    // The error box's text, or the failure it stands for, with the phase that led to it: a run without a
    // screen still tells why it stopped.
    private void LogErrorBox(string text) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "error box after {0}: {1}", m_phase, text));

    /// <summary>The display text of a message key; the key itself when the table lacks it, so nothing shows blank.</summary>
    internal string Msg(string key) => MessageKeys.Text(m_logConfig, key, m_missingKeys);

    /// <summary>The packaged message table; empty (with an error line) when the package lacks it or it cannot be read. Main thread.</summary>
    internal static Dictionary<string, string> LoadMessageTable()
    {
        try
        {
            var text = Resources.LoadText(MessageTableResource);
            if (text is not null) return ReadMessageTable(text);
            Log.Error($"The app package has no resource {MessageTableResource}");
        }
        catch (Exception e)
        {
            Log.Error($"The resource {MessageTableResource} cannot be read: {e.Message}");
        }
        return [];
    }

    // Read as a document rather than through the typed serializer: this is the start-up's first typed JSON value,
    // and getting the serializer ready for it would cost the first frame tens of milliseconds. A member that is not
    // a text makes the whole table unreadable, as it would for the typed reading.
    private static Dictionary<string, string> ReadMessageTable(string text)
    {
        using var document = JsonDocument.Parse(text);
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject())
            table[member.Name] = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString()!
                : throw new JsonException($"The message {member.Name} is a JSON {member.Value.ValueKind}, not a text.");
        return table;
    }

    /// <summary>"{loaded}M/{total}": both sizes in MiB with two decimals, halves to even, no trailing zeros.</summary>
    internal static string SizeText(long loaded, long total) => MiB(loaded) + "M/" + MiB(total);

    private static string MiB(long bytes) =>
        Math.Round(bytes * Math.Pow(2, -20), 2, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture);
}
