using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// Hands control from the updater to the game module: reads the module file (the downloaded copy when
/// it is there and still carries a valid signature, else the packaged copy), loads it, binds its entry
/// points and from then on is the module's frame pulse, showing the module's loading progress until it
/// reports that it is done. Everything here runs on the frame thread; every failure goes to the engine log.
/// </summary>
public sealed class GameLauncher : Component
{
    /// <summary>The game module's file name, both downloaded and packaged.</summary>
    public const string HotUpdateDll = "BrickGame.dll.bytes";

    private const string EntryTypeName = "HotUpdateMain";
    private const float HidePanelsAfter = 0.1f;

    /// <summary>The updater's screen, on which the module's loading progress shows; set by the scene.</summary>
    public UpdaterPanels updaterPanels = null!;
    /// <summary>The controller whose message table gives the loading text; set by the scene.</summary>
    public GameUpdater gameUpdater = null!;
    private string tip = "";
    private static CodeModule? _hotUpdateAss;
    private ModuleType? entryType;
    private Action? updateAction;
    private Action? resetAction;
    private float time;
    private bool m_reportedDone;

    internal static void ResetStatics()
    {
        // The scene's objects are gone by now, the module's Reset included, so nothing calls into it any more.
        _hotUpdateAss?.Unload();
        _hotUpdateAss = null;
    }

    /// <summary>The module's flag "launcherFinish"; false before the module is entered. Frame thread.</summary>
    public bool launcherFinish => entryType?.GetField<bool>("launcherFinish") ?? false;

    /// <summary>True once a frame has seen the module report "isAllDone". Frame thread; never fails.</summary>
    public bool IsGameLoaded => m_reportedDone;

    private bool isAllDone => entryType?.GetField<bool>("isAllDone") ?? false;

    private float progress => entryType?.GetProperty<float>("progress") ?? 0.02f;

    /// <summary>
    /// Runs when the controller activates the launcher's object: starts reading the module file as a frame task
    /// (the module is loaded and entered when it has been read) and logs the system's language.
    /// </summary>
    protected override void OnCreate()
    {
        tip = gameUpdater.Msg(MessageKeys.LoadingGame);
        StartGame();
        try
        {
            Log.Info("系统语言:" + Engine.Application.SystemLanguage);
        }
        catch (Exception e)
        {
            Log.Info("获取当前语言出错" + e.Message);
        }
    }

    /// <summary>
    /// Once the module is entered, calls its "Update" every frame and shows its progress; once it reports
    /// "isAllDone" the bar stays full for 0.1 s of frame time, then the updater's screen is hidden.
    /// </summary>
    protected override void OnUpdate()
    {
        if (updateAction is not null)
        {
            updateAction();
            if (!isAllDone)
            {
                time = 0;
                updaterPanels.ShowProgress(progress, tip);
            }
        }
        if (!isAllDone) return;
        m_reportedDone = true;
        time += Engine.Time.DeltaTime;
        updaterPanels.ShowProgress(1, tip);
        if (time < HidePanelsAfter) return;
        updaterPanels.SceneObject.SetActive(false);
        time = 0;
    }

    /// <summary>Calls the module's "Reset", when it was entered, so that it lets go of what it holds.</summary>
    protected override void OnDestroy() => resetAction?.Invoke();

    private void StartGame()
    {
        var downloaded = ClientSettings.CodeLocal;
        if (File.Exists(downloaded))
            StartTask(LoadBytesFromLocalAssets("file://" + downloaded, bytes => LoadDownloaded(downloaded, bytes)));
        else
            StartTask(LoadBytesFromLocalAssets(PackagedAddress(), LoadModule));
    }

    private static string PackagedAddress() =>
        UpdaterUtils.streamingAsset.TrimEnd('/', '\\') + "/" + UpdaterUtils.OS + "/" + HotUpdateDll;

    // A downloaded module runs only while it is exactly what was signed for the installed module version;
    // anything else on disk is left alone and the copy that shipped with the app runs instead.
    private void LoadDownloaded(string path, byte[] bytes)
    {
        var publicKey = ClientSettings.PublicKey;
        var signature = ClientSettings.DllSignature;
        if (ReleaseSignature.VerifyModule(publicKey, bytes, GameInfoManager.DllVersion, signature))
        {
            LoadModule(bytes);
            return;
        }
        Log.Error($"The downloaded game module {path} does not match its signature for version {GameInfoManager.DllVersion}; the packaged copy is loaded instead.");
        ForgetDownloadedModule();
        StartTask(LoadBytesFromLocalAssets(PackagedAddress(), LoadModule));
    }

    // With the packaged module's version recorded, the next start's version check finds the server's module
    // newer and downloads it again; left as it was, the broken copy would be kept and refused for good.
    private void ForgetDownloadedModule()
    {
        long recorded = GameInfoManager.DllVersion, packaged = gameUpdater.PackagedDllVersion;
        if (recorded == packaged) return;
        GameInfoManager.DllVersion = packaged;
        try
        {
            GameInfoManager.SaveClientConfig();
            Log.Info(string.Format(CultureInfo.InvariantCulture, "dll version {0} reset to the packaged {1}: the next start downloads the module again", recorded, packaged));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Exception(e);
        }
    }

    private void LoadModule(byte[] bytes)
    {
        _hotUpdateAss = CodeModule.Load(bytes);
        EnterGame();
    }

    private IEnumerator LoadBytesFromLocalAssets(string fileUrl, Action<byte[]> action)
    {
        var request = WebRequest.Get(fileUrl).SendWebRequest();
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Error(request.Error);
            yield break;
        }
        // The module file is local, so this frame simply waits for it; the bar only creeps up to 1%.
        while (!request.IsDone) updaterPanels.ShowProgress(request.DownloadProgress / 100, tip);
        yield return null;
        if (!request.IsDone) yield break;
        updaterPanels.ShowProgress(0, tip);
        action(request.Data);
    }

    private void EnterGame()
    {
        entryType = _hotUpdateAss!.FindType(EntryTypeName);
        entryType.BindAction("LoadMetadataForAOTAssemblies")();
        updateAction = entryType.BindAction("Update");
        resetAction = entryType.BindAction("Reset");
    }

    // Never called: it names the platform operations that the game module relies on, so that they stay part of the client.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "Kept on purpose: it pins the module's platform operations.")]
    private void RefTypes()
    {
        JsonMapper.ToObject<RequestFileInfo>("{}");
        Tween.To(() => time, value => time = value, 10, 10);
        WebRequestTexture.GetContent(WebRequest.Get(""));
    }
}
