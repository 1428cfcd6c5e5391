using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// Fetches the optional sub-assets for the game module: reads "SubAssets.json" from the patch server,
/// downloads its archive through the download queue, unpacks it with the unpack worker, and records
/// that the install is no longer a small client. The game module calls it and polls <see cref="State"/>,
/// <see cref="Progress"/>, <see cref="totalSize"/> and <see cref="errorLog"/> on the frame thread.
/// </summary>
/// <remarks>
/// A run unpacks once: a pause, a continue or a new run while the archive is being unpacked never starts a
/// second unpack. The pause shows in <see cref="State"/> while the unpack goes on to its end; a continue takes
/// the run back to where it is, and a new run waits until it is over. Everything but the cache folder's deletion
/// happens on the frame thread, the configuration store's changes and save included; the deletion runs on a
/// background thread, and <see cref="UpdaterState.Complete"/> follows once it is done.
/// </remarks>
public sealed class DownLoadManager : ManagerTemplate<DownLoadManager>
{
    private static UpdaterState m_state = UpdaterState.None;
    private static string m_log = "";
    private static RequestFileInfo? m_requestFileInfo;
    private static string m_remotePath = "";
    private static string m_localPath = "";

    // How far the run has got past its download, whatever State shows: UnPacking from the hand-over to the
    // unpack worker, UnPackEnded once the worker has finished and the run is being recorded, None otherwise.
    private static UpdaterState m_ending = UpdaterState.None;

    // The run raised the unpack pause and has not lowered it yet.
    private static bool m_unpackSleeps;

    // The deletion of the cache folder at the end of the run; null until it starts.
    private static Task? m_cacheDelete;

    internal static void ResetStatics()
    {
        m_state = UpdaterState.None;
        m_log = "";
        totalSize = null;
        Progress = 0;
        m_requestFileInfo = null;
        m_remotePath = m_localPath = "";
        m_ending = UpdaterState.None;
        m_unpackSleeps = false;
        m_cacheDelete = null;
    }

    /// <summary>The size of the archive in whole KiB as decimal text; null before a list was read. Read on the main thread.</summary>
    public static string? totalSize { get; private set; }

    /// <summary>Progress of the running phase, 0 to 1; it is not reset between download and unpack. Read on the main thread.</summary>
    public static float Progress { get; private set; }

    /// <summary>The current phase of the run; every change happens on the main thread, where it is read.</summary>
    public static UpdaterState State => m_state;

    /// <summary>The message of the last state change (an error's text while it lasts). Read on the main thread.</summary>
    public static string errorLog => m_log;

    /// <summary>
    /// Starts a run: reads the sub-asset list in a frame task and queues its archive; the outcome shows in
    /// <see cref="State"/>. Main thread. Throws when the downloader's component has been destroyed.
    /// </summary>
    public static void DownLoadSubAssets()
    {
        m_remotePath = GameInfoManager.GetAttibute("patch_url") ?? "";
        var url = string.Format("{0}/SubAssets.json", m_remotePath);
        m_localPath = GameInfoManager.GetAttibute("patch_cache") ?? "";
        var instance = Instance ?? throw new InvalidOperationException("The sub-asset downloader has been shut down.");
        instance.StartTask(LoadsubAssetsJson(url));
    }

    /// <summary>Starts the queued download; only while the run waits in <see cref="UpdaterState.ResReady"/>, else does nothing. Main thread.</summary>
    public static void StartDownLoad()
    {
        if (m_state != UpdaterState.ResReady) return;
        SetState(UpdaterState.DownLoading, "");
        HttpRequestManager.StartRequest();
    }

    /// <summary>Pauses: closes the running download and keeps its partial file for later; does nothing when already paused. Main thread.</summary>
    public static void PauseDownLoad()
    {
        if (m_state == UpdaterState.DownLoadPause) return;
        SetState(UpdaterState.DownLoadPause, "主动暂停");
        HttpRequestManager.Clear();
    }

    /// <summary>
    /// Queues the archive of the last list read again and resumes from its partial file (at once on a local
    /// network); does nothing while downloading. A run paused after its download goes back to its unpack or its
    /// end instead. Main thread. Throws when no list has been read yet.
    /// </summary>
    public static void ContinueDownLoad()
    {
        if (m_state == UpdaterState.DownLoading) return;
        if (m_ending != UpdaterState.None)
        {
            // The archive is unpacking or unpacked: the run joins that instead of downloading and unpacking again.
            SetState(m_ending, "");
            return;
        }
        var entry = m_requestFileInfo ?? throw new InvalidOperationException("No sub-asset list has been read yet.");
        SetState(UpdaterState.ResReady, "");
        // Closing whatever request is left (and its error) first means two requests never write the file.
        HttpRequestManager.Clear();
        HttpRequestManager.EnqueueRequest(entry, m_remotePath, m_localPath);
        if (IsOnLocalNetwork())
        {
            Log.Info("continueDownload ====");
            StartDownLoad();
        }
    }

    protected override void InitManager() { }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_localPath = GameInfoManager.GetAttibute("patch_cache") ?? "";
    }

    protected override void OnUpdate()
    {
        // The unpack goes on while the run is paused, so its end is watched in every state.
        if (m_unpackSleeps && UnpackOver) LowerUnpackSleep();
        switch (m_state)
        {
            case UpdaterState.DownLoading:
                if (HttpRequestManager.isError)
                {
                    Log.Error("httpRequestManager is error : " + HttpRequestManager.errorMsg);
                    SetState(UpdaterState.DownLoadPause, HttpRequestManager.errorMsg);
                }
                else if (HttpRequestManager.isDone) SetState(UpdaterState.DownEnded, "");
                else Progress = ProgressRatio.Of(HttpRequestManager.loadedSize, HttpRequestManager.totalSize);
                break;
            case UpdaterState.DownEnded:
                BeginUnpack();
                break;
            case UpdaterState.UnPacking:
                if (ZipManager.isError)
                {
                    m_ending = UpdaterState.None;
                    SetState(UpdaterState.Error, ZipManager.message);
                }
                else if (ZipManager.isDone)
                {
                    m_ending = UpdaterState.UnPackEnded;
                    SetState(UpdaterState.UnPackEnded, "");
                }
                else Progress = ProgressRatio.Of(ZipManager.loadedSize, ZipManager.totalSize);
                break;
            case UpdaterState.UnPackEnded:
                AssetComplete();
                break;
            case UpdaterState.Error:
                Log.Error(m_log);
                SetState(UpdaterState.None, "");
                break;
        }
    }

    // Only the registered manager's end clears the queues: a rejected duplicate must not stop a run.
    protected override void OnReleaseInstance()
    {
        HttpRequestManager.Clear();
        ZipManager.Clear();
    }

    private static void SetState(UpdaterState state, string msg)
    {
        Log.Info(string.Format("DownLoad SetState:{0} msg:{1}", state, msg));
        m_state = state;
        m_log = msg;
    }

    private static IEnumerator LoadsubAssetsJson(string path)
    {
        using var request = WebRequest.Get(path);
        Log.Info(string.Format("DownLoad SubAssets:{0}", path));
        request.SendWebRequest();
        yield return request;
        if (!string.IsNullOrEmpty(request.Error) || !request.IsDone || request.Data.Length == 0)
        {
            SetState(UpdaterState.Error, request.Error ?? "");
            yield break;
        }
        var publicKey = GameInfoManager.GetAttibute(DocumentTrust.PublicKeyKey);
        if (DocumentTrust.IsRequired(publicKey))
        {
            using var signature = WebRequest.Get(DocumentTrust.SignatureUrl(path)).SendWebRequest();
            yield return signature;
            bool signed = signature.IsDone && string.IsNullOrEmpty(signature.Error);
            if (Refuse(DocumentTrust.CheckDocument(publicKey!, ReleaseDocument.SubAssets, request.Data, signed ? signature.Text : null,
                GameInfoManager.GetAttibute(DocumentTrust.HashKey(ReleaseDocument.SubAssets)), GameInfoManager.GetAttibuteLong(DocumentTrust.ReleaseKey),
                GameInfoManager.GetAttibute(DocumentTrust.ExpiresKey), DateTimeOffset.UtcNow))) yield break;
        }
        // An earlier run still unpacking or deleting the cache folder is let finish first: one unpack at a time,
        // and this run's download must not land in a folder that is being deleted. From the end of this wait
        // to the take-over below no frame passes, so nothing of the earlier run starts in between.
        if (EarlierRunBusy)
        {
            Log.Info("DownLoad waits for the last run's unpack to end");
            while (EarlierRunBusy) yield return null;
        }
        try
        {
            m_requestFileInfo = UpdaterUtils.ParseSubAssets(request.Text);
            if (DocumentTrust.IsRequired(publicKey) && DocumentTrust.CheckArchiveHash(m_requestFileInfo) is { } unhashed)
            {
                Refuse(unhashed);
                yield break;
            }
            SetState(UpdaterState.ResReady, "");
            StartAfresh();
            HttpRequestManager.EnqueueRequest(m_requestFileInfo, m_remotePath, m_localPath);
            totalSize = (m_requestFileInfo.size / 1024).ToString(CultureInfo.InvariantCulture);
            // The queue also reads as done whenever no download is current, so here it says nothing about
            // the archive: the download always runs, and an archive that is already complete in the cache
            // costs one ranged request and the check pass.
            if (IsOnLocalNetwork()) StartDownLoad();
        }
        catch (Exception e)
        {
            SetState(UpdaterState.Error, e.Message);
        }
    }

    // A refused list is an error like a failed fetch; the text is the player's, from the packaged message table.
    private static bool Refuse(TrustRefusal? refusal)
    {
        if (refusal is null) return false;
        Log.Error(refusal.Reason);
        var table = GameUpdater.LoadMessageTable();
        var text = table.TryGetValue(refusal.MessageKey, out var format) ? format : refusal.MessageKey;
        SetState(UpdaterState.Error, string.Format(CultureInfo.InvariantCulture, text, refusal.Arguments));
        return true;
    }

    // A new run owns the download queue and the unpack worker: whatever an earlier run left there (a finished
    // unpack that would read as this one's, a download error that would pause this one at once, a request that
    // could write the same file) is dropped.
    private static void StartAfresh()
    {
        if (m_unpackSleeps) LowerUnpackSleep();
        m_ending = UpdaterState.None;
        m_cacheDelete = null;
        ZipManager.Clear();
        HttpRequestManager.Clear();
    }

    // The worker is idle here, since a run past its download is joined and never sent back to downloading, so it
    // is reset and handed this run's archive: the outcome of an earlier or a failed unpack is never read as this one's.
    private void BeginUnpack()
    {
        ZipManager.Clear();
        ZipManager.Enqueue(m_requestFileInfo!);
        ZipTools.isNeedSleep = true;
        m_unpackSleeps = true;
        m_ending = UpdaterState.UnPacking;
        SetState(UpdaterState.UnPacking, "");
        StartTask(StartUnPack());
    }

    private static IEnumerator StartUnPack()
    {
        yield return null;
        ZipManager.StartUnZips(m_localPath, GameInfoManager.GetAttibute("patch_local") ?? "", false);
    }

    private static bool UnpackOver => ZipManager.isDone || ZipManager.isError;

    private static bool EarlierRunBusy => (m_ending == UpdaterState.UnPacking && !UnpackOver) || m_cacheDelete is { IsCompleted: false };

    private static void LowerUnpackSleep()
    {
        ZipTools.isNeedSleep = false;
        m_unpackSleeps = false;
    }

    // The first frame of the end records the full client here, as the configuration store belongs to the frame
    // thread, and starts deleting the cache folder on a thread of its own, as a large folder takes seconds; the
    // run is Complete once that is over. The run has unpacked everything by now, so a failure is only logged.
    private static void AssetComplete()
    {
        if (m_cacheDelete is null)
        {
            try
            {
                GameInfoManager.IsSmallClient = false;
                GameInfoManager.SaveClientConfig();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            var folder = m_localPath;
            m_cacheDelete = Task.Factory.StartNew(() => DeleteCache(folder), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        else if (m_cacheDelete.IsCompleted)
        {
            m_cacheDelete = null;
            m_ending = UpdaterState.None;
            SetState(UpdaterState.Complete, "");
        }
    }

    // An exception left to escape here would go unobserved, so it is logged.
    private static void DeleteCache(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static bool IsOnLocalNetwork() =>
        Engine.Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
