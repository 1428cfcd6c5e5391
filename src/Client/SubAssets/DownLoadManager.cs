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
/// the run back to its unpack, and a new run waits until the unpack is over. Everything but the unpacking and
/// the cache folder's deletion happens on the frame thread, the configuration store's changes and save included.
/// </remarks>
public sealed class DownLoadManager : ManagerTemplate<DownLoadManager>
{
    private static UpdaterState m_state = UpdaterState.None;
    private static string m_log = "";
    private static RequestFileInfo? m_requestFileInfo;

    // The archive of the last list read, planned once: downloaded, resumed and unpacked from the same paths.
    private static PlannedArchive? m_archive;

    // The patch site of the run, with what each of its copies did.
    private static string m_localPath = "";

    // The run's archive is with the unpack worker, whatever State shows: from the hand-over to the run's end.
    private static bool m_inUnpack;

    // The run raised the unpack pause and has not lowered it yet.
    private static bool m_unpackSleeps;

    internal static void ResetStatics()
    {
        m_state = UpdaterState.None;
        m_log = "";
        totalSize = null;
        Progress = 0;
        m_requestFileInfo = null;
        m_archive = null;
        m_localPath = "";
        m_inUnpack = false;
        m_unpackSleeps = false;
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
        var site = SiteCopies.FromSettings();
        m_localPath = ClientSettings.PatchCache;
        var instance = Instance ?? throw new InvalidOperationException("The sub-asset downloader has been shut down.");
        instance.StartTask(LoadsubAssetsJson(site));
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
    /// network); does nothing while downloading. A run paused after its download goes back to its unpack
    /// instead. Main thread. Throws when no list has been read yet.
    /// </summary>
    public static void ContinueDownLoad()
    {
        if (m_state == UpdaterState.DownLoading) return;
        if (m_inUnpack)
        {
            // The archive is unpacking or unpacked: the run takes that up instead of downloading and unpacking again.
            SetState(UpdaterState.UnPacking, "");
            return;
        }
        var archive = m_archive ?? throw new InvalidOperationException("No sub-asset list has been read yet.");
        SetState(UpdaterState.ResReady, "");
        // Closing whatever request is left (and its error) first means two requests never write the file.
        HttpRequestManager.Clear();
        HttpRequestManager.Enqueue(archive);
        if (IsOnLocalNetwork())
        {
            Log.Info("continueDownload ====");
            StartDownLoad();
        }
    }

    /// <summary>Nothing to set up: a run is made by <see cref="StartDownLoad"/>.</summary>
    protected override void InitManager() { }

    /// <summary>Registers the manager, then takes the download folder from the configuration, which is loaded by now.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        m_localPath = ClientSettings.PatchCache;
    }

    /// <summary>
    /// Moves the run on by what the download queue and the unpack worker report: a failed download pauses the
    /// run, a finished one starts the unpack, a finished unpack records the install; the progress follows the
    /// running phase. Also lowers the unpack pause once the unpack it held is over, in every state.
    /// </summary>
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
                    m_inUnpack = false;
                    SetState(UpdaterState.Error, ZipManager.message);
                }
                else if (ZipManager.isDone) SetState(UpdaterState.UnPackEnded, "");
                else Progress = ProgressRatio.Of(ZipManager.loadedSize, ZipManager.totalSize);
                break;
            case UpdaterState.UnPackEnded:
                m_inUnpack = false;
                AssetComplete();
                SetState(UpdaterState.Complete, "");
                break;
            case UpdaterState.Error:
                Log.Error(m_log);
                SetState(UpdaterState.None, "");
                break;
        }
    }

    /// <summary>Clears both queues. Only the registered manager's end gets here, so a rejected duplicate never stops a run.</summary>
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

    // The list comes from the first copy of the site that serves it whole and, with a key, as the release pins it;
    // a copy that fails or serves another release's list gives way to the next one not tried.
    private static IEnumerator LoadsubAssetsJson(SiteCopies site)
    {
        var copies = site.Start();
        var pinned = ClientSettings.PinnedName(ReleaseDocument.SubAssets);
        var publicKey = ClientSettings.PublicKey;
        WebRequest request;
        while (true)
        {
            // The fixed name is asked for as it always was, without a changing query.
            var path = copies.Url(pinned ?? DocumentTrust.FileName(ReleaseDocument.SubAssets), immutable: true);
            request = WebRequest.Get(path, DocumentLimits.Document);
            Log.Info(string.Format("DownLoad SubAssets:{0}", path));
            request.SendWebRequest();
            yield return request;
            if (!string.IsNullOrEmpty(request.Error) || !request.IsDone || request.Data.Length == 0)
            {
                var (trouble, detail) = SiteCopies.TroubleOf(request);
                request.Dispose();
                if (copies.MoveOn(trouble, string.IsNullOrEmpty(detail) ? "an empty answer" : detail)) continue;
                SetState(UpdaterState.Error, request.Error ?? "");
                yield break;
            }
            if (DocumentTrust.IsRequired(publicKey))
            {
                using var signature = WebRequest.Get(DocumentTrust.SignatureUrl(path), DocumentLimits.Document).SendWebRequest();
                yield return signature;
                bool signed = signature.IsDone && string.IsNullOrEmpty(signature.Error);
                var refusal = DocumentTrust.CheckDocument(publicKey!, ReleaseDocument.SubAssets, request.Data, signed ? signature.Text : null,
                    ClientSettings.PinnedHash(ReleaseDocument.SubAssets), ClientSettings.AcceptedRelease,
                    ClientSettings.ReleaseExpires, ClientServices.Installed.Clock.GetUtcNow());
                if (refusal is not null)
                {
                    request.Dispose();
                    if (copies.MoveOn(refusal.IsSlip ? MirrorTrouble.Stale : MirrorTrouble.Untrusted, refusal.Reason)) continue;
                    Refuse(refusal);
                    yield break;
                }
            }
            copies.Served();
            break;
        }
        using var list = request;
        // An earlier run still unpacking is let finish first, so only one unpack runs at a time. From the end of
        // this wait to the take-over below no frame passes, so nothing of the earlier run starts in between.
        if (EarlierUnpackRunning)
        {
            Log.Info("DownLoad waits for the last run's unpack to end");
            while (EarlierUnpackRunning) yield return null;
        }
        try
        {
            m_requestFileInfo = UpdaterUtils.ParseSubAssets(list.Text);
            if (DocumentTrust.IsRequired(publicKey) && DocumentTrust.CheckArchiveHash(m_requestFileInfo) is { } unhashed)
            {
                Refuse(unhashed);
                yield break;
            }
            m_archive = PlannedArchive.Plan(m_requestFileInfo, site, m_localPath, ClientSettings.PatchLocal);
            SetState(UpdaterState.ResReady, "");
            StartAfresh();
            HttpRequestManager.Enqueue(m_archive);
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
        m_inUnpack = false;
        ZipManager.Clear();
        HttpRequestManager.Clear();
    }

    // The worker is idle here, since a run past its download is joined and never sent back to downloading, so it
    // is reset and handed this run's archive: the outcome of an earlier or a failed unpack is never read as this one's.
    private void BeginUnpack()
    {
        ZipManager.Clear();
        ZipManager.Enqueue(m_archive!);
        ZipTools.isNeedSleep = true;
        m_unpackSleeps = true;
        m_inUnpack = true;
        SetState(UpdaterState.UnPacking, "");
        StartTask(StartUnPack());
    }

    private static IEnumerator StartUnPack()
    {
        yield return null;
        ZipManager.StartUnZips(m_localPath, ClientSettings.PatchLocal, false);
    }

    private static bool UnpackOver => ZipManager.isDone || ZipManager.isError;

    private static bool EarlierUnpackRunning => m_inUnpack && !UnpackOver;

    private static void LowerUnpackSleep()
    {
        ZipTools.isNeedSleep = false;
        m_unpackSleeps = false;
    }

    // The full client is recorded here, on the frame thread that the configuration store belongs to. The cache
    // folder is set aside at once and deleted on a thread of its own, as a large one takes seconds, so a later
    // run downloads into a fresh folder. Everything is unpacked by now, so a failure is only logged.
    private static void AssetComplete()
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
        PatchCache.DiscardAll(m_localPath);
    }

    private static bool IsOnLocalNetwork() =>
        Engine.Application.InternetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
