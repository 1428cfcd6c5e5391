using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The patch list check of a start-up run: downloads the patch list, plans the archives from the installed pack
/// up to the server's, queues them in the unpack worker and the download queue, and asks the player to confirm
/// the size.
/// </summary>
internal sealed partial class StartupRun
{
    // The archives this run queued, oldest first: what the space checks count.
    private readonly List<PlannedArchive> m_plannedArchives = [];

    // The manifest of the release being installed, as it came (for keeping) and as read; none when the release names none.
    private (byte[] Bytes, ReleaseManifest Read)? m_manifest;

    /// <summary>The patch list check, as a frame task of its own; it ends the run's part in the start-up.</summary>
    public IEnumerator PatchCheck() => Guard(PatchCheckSteps());

    private IEnumerator PatchCheckSteps()
    {
        // The site's copies, with what each does, for the list, the manifest and every archive of this update.
        var site = SiteCopies.FromSettings();
        var patchCache = ClientSettings.PatchCache;
        m_updater.SetState(UpdaterState.LoadPatches, Msg(MessageKeys.LoadPatches));

        // A release that names its manifest has it checked like the list; it is asked for while the list comes.
        var manifestCopies = site.Start();
        var pinnedManifest = ClientSettings.PinnedName(ReleaseDocument.Manifest);
        string ManifestUrl() => manifestCopies.Url(pinnedManifest ?? DocumentTrust.FileName(ReleaseDocument.Manifest), immutable: pinnedManifest is not null);
        bool withManifest = ChecksDocuments && !string.IsNullOrEmpty(ClientSettings.PinnedHash(ReleaseDocument.Manifest));
        var manifestSent = withManifest ? SendSigned(ManifestUrl()) : null;
        byte[]? manifestBytes = null;
        var list = FetchPatchList(site);
        yield return list;
        if (manifestSent is not null)
        {
            var manifest = Produce<SignedDocument>(s => FetchSigned(s, new Fetch(ManifestUrl, "download manifest {0}", DocumentLimits.Document, NeedsBody: true, Copies: manifestCopies),
                request => new StartupFailure(FailureNotice.KindOf(request), Line("download manifest failed\nfile:{0}\nerror:{1}", request.Url, request.Error ?? "")),
                () => DocumentTrust.SignatureUrl(ManifestUrl()), CheckOf(ReleaseDocument.Manifest), manifestSent));
            yield return manifest;
            manifestBytes = manifest.Value.Bytes;
        }

        try
        {
            if (manifestBytes is not null) m_manifest = (manifestBytes, ReleaseManifest.Parse(manifestBytes));
            PlanArchives(list.Value.Text, site, patchCache);
        }
        catch (PlanRefusedException e)
        {
            Fail(e.Failure);
            Log.Exception(e);
        }
        catch (Exception e)
        {
            Fail(FailureKind.BadDocument, e.Message);
            Log.Exception(e);
        }
    }

    // The signed patch list from the site's copies: the one sent ahead when it may be used, else asked for now. Every
    // attempt on the fixed name asks for a new URL: the tick count keeps caches between here and the server out.
    private Step<SignedDocument> FetchPatchList(SiteCopies site)
    {
        var copies = site.Start();
        var pinned = ClientSettings.PinnedName(ReleaseDocument.PatchList);
        string ListUrl() => copies.Url(pinned ?? DocumentTrust.FileName(ReleaseDocument.PatchList), immutable: pinned is not null);
        var ahead = TakePatchListAhead(site.Base(0), pinned);
        return Produce<SignedDocument>(s => FetchSigned(s, new Fetch(ListUrl, "download patches.xml {0}", DocumentLimits.Document, NeedsBody: true, Copies: copies),
            request => new StartupFailure(FailureNotice.KindOf(request), Msg(MessageKeys.PatchListFailed), IsPlayersText: true), () => DocumentTrust.SignatureUrl(ListUrl()),
            CheckOf(ReleaseDocument.PatchList), ahead));
    }

    // Every attempt asks for a new URL, as the patch list check's own attempts do.
    private static string PatchListUrl(string patchUrl) => SiteCopies.Of(patchUrl).Start().Url(DocumentTrust.FileName(ReleaseDocument.PatchList), immutable: false);

    // The patch list's address is in the configuration read so far, so the list and its signature go out beside the
    // remote configuration instead of a round trip after it. Nothing of it is used before the patch list check,
    // and then only if the signed configuration confirms it (TakePatchListAhead).
    private void SendPatchListAhead()
    {
        var patchUrl = ClientSettings.PatchUrl;
        if (!Uri.TryCreate(patchUrl, UriKind.Absolute, out var site) || (site.Scheme != Uri.UriSchemeHttp && site.Scheme != Uri.UriSchemeHttps)) return;
        m_listAhead = (patchUrl, SendSigned(PatchListUrl(patchUrl)));
    }

    // The list sent ahead is the one to use when it is exactly the list the release pins, or when the remote
    // configuration left the patch site where it was and gives the list no immutable name. Either way it still passes
    // its checks. A release that gives one is fetched by it otherwise: the fixed name sent ahead may be a cache's old copy.
    private SentRequests? TakePatchListAhead(string patchUrl, string? pinnedName)
    {
        if (m_listAhead is not var (sentFor, requests)) return null;
        m_listAhead = null;
        if (IsPinnedList(requests.Document) || (sentFor == patchUrl && pinnedName is null)) return requests;
        LogLine("the patch list asked for ahead came from {0}; the configuration names {1}, so it is asked for there", sentFor, pinnedName ?? patchUrl);
        requests.Dispose();
        return null;
    }

    private static bool IsPinnedList(WebRequest list) =>
        list.IsDone && string.IsNullOrEmpty(list.Error) && ClientSettings.PinnedHash(ReleaseDocument.PatchList) is { } pinned
        && DocumentTrust.IsSha256(pinned) && string.Equals(DocumentTrust.Sha256Hex(list.Data), pinned, StringComparison.OrdinalIgnoreCase);

    // The run ends, or hands off, without the patch list check: the list sent ahead is not needed.
    private void DropPatchListAhead()
    {
        m_listAhead?.Requests.Dispose();
        m_listAhead = null;
    }

    /// <summary>Why the plan cannot be made from the patch list, in the player's words.</summary>
    private sealed class PlanRefusedException(StartupFailure failure) : Exception(failure.Text)
    {
        public StartupFailure Failure => failure;
    }

    private PlanRefusedException BadList(string playersText) => new(new StartupFailure(FailureKind.BadDocument, playersText, IsPlayersText: true));

    private void PlanArchives(string patchList, SiteCopies site, string patchCache)
    {
        var info = UpdaterUtils.ParseRequestInfo(patchList);
        m_updater.PatchList = info;
        int local = GameInfoManager.PackVersion;
        int remote = info.packversion;
        LogLine("packversion local:{0} remote:{1}", local, remote);
        // The parser reads any newest version, even none, as a number; taken at its word, a list without a
        // usable one would read as "nothing to install" and the patch version would be recorded as installed.
        if (!int.TryParse(info.maxversion, NumberStyles.Integer, CultureInfo.InvariantCulture, out int newest) || newest < 0)
            throw BadList(string.Format(CultureInfo.InvariantCulture, Msg(MessageKeys.PatchListVersionUnreadable), info.maxversion));
        if (remote <= local)
        {
            m_updater.SetState(UpdaterState.UnPackEnded, "");
            return;
        }
        if (m_manifest is { Read.Pack: var described } && described != remote)
            throw new InvalidDataException(Line("{0} describes pack {1}, but the patch list's newest pack is {2}.", DocumentTrust.FileName(ReleaseDocument.Manifest), described, remote));

        // Every archive on the way to the newest pack must be listed before any is queued: a list that does
        // not reach it leaves both queues as they were.
        var listed = ListedArchives(info);
        bool fresh = local == 0;
        IEnumerable<string> names = fresh ? [Line("{0}-{1}.zip", 0, remote)] : Enumerable.Range(local + 1, remote - local).Select(pack => Line("{0}.zip", pack));
        var data = ClientSettings.PatchLocal;
        var archives = names.Select(name => PlannedArchive.Plan(Archive(listed, name), site, patchCache, data)).ToList();
        foreach (var archive in archives)
        {
            ZipManager.Enqueue(archive);
            HttpRequestManager.Enqueue(archive);
            m_plannedArchives.Add(archive);
            var entry = archive.Entry;
            LogLine(fresh ? "load pack EnqueueRequest {0} crc:{1} size:{2}" : "load pack EnqueueRequest {0} {1} {2}", entry.name, entry.crc, entry.size);
        }

        long total = HttpRequestManager.totalSize, loaded = HttpRequestManager.loadedSize;
        LogLine("load pack EnqueueRequest beginsize:{0} totalsize:{1}", loaded, total);
        // Every queued archive has a size of at least one byte by now, so there is always something to confirm;
        // but not when the device cannot hold it: asking would only lead to a download that fails part way.
        if (SpaceShortfall() is { } shortfall)
        {
            Fail(shortfall);
            return;
        }
        m_updater.AskToDownload(string.Format(Msg(MessageKeys.ConfirmDownload), GameUpdater.SizeText(loaded, total)), DownloadSize());
    }

    // The first entry of each name, as a lookup by exact name is the list's rule; one pass, however long the list.
    private static Dictionary<string, RequestFileInfo> ListedArchives(RequestInfo list)
    {
        var byName = new Dictionary<string, RequestFileInfo>(StringComparer.Ordinal);
        foreach (var entry in list.filelist ?? []) byName.TryAdd(entry.name ?? "", entry);
        return byName;
    }

    private RequestFileInfo Archive(Dictionary<string, RequestFileInfo> listed, string name)
    {
        var entry = listed.GetValueOrDefault(name) ?? throw BadList(string.Format(Msg(MessageKeys.PatchArchiveMissing), name));
        // No archive is empty, so a size below one byte is a broken list: downloading "nothing" would only
        // end in an archive that cannot be opened, at every start.
        if (entry.size <= 0)
            throw BadList(string.Format(CultureInfo.InvariantCulture, Msg(MessageKeys.PatchArchiveSizeInvalid), name, entry.size));
        RequireArchiveHash(entry);
        return entry;
    }

    /// <summary>
    /// The pack archive to install instead of <paramref name="failed"/>, whose delta found an installed file other
    /// than it was made for: the same pack with its files whole, as the patch list names it, planned and counted
    /// with the run's archives. None, with the reason logged, when the list names none that can be fetched.
    /// </summary>
    public PlannedArchive? PlanWholeFiles(RequestFileInfo failed)
    {
        if (string.IsNullOrEmpty(failed.fallback) || m_updater.PatchList is not { } list)
        {
            LogLine("{0} names no archive with its files whole; the update cannot go on", failed.name);
            return null;
        }
        try
        {
            var plan = PlannedArchive.Plan(Archive(ListedArchives(list), failed.fallback), SiteCopies.FromSettings(), ClientSettings.PatchCache, ClientSettings.PatchLocal);
            m_plannedArchives.Add(plan);
            LogLine("a delta of {0} does not fit the installed file; {1} brings the pack's files whole", failed.name, plan.Name);
            return plan;
        }
        catch (Exception e) when (e is PlanRefusedException or IOException or ArgumentException)
        {
            Log.Error(Line("{0} cannot be planned: {1}", failed.fallback, e.Message));
            return null;
        }
    }

    /// <summary>
    /// Keeps the manifest of the release just installed, before its versions are recorded; after a release that
    /// names none, no manifest is kept, since an older one no longer describes what is installed. A write that
    /// fails ends the run with the player's text for it. False then.
    /// </summary>
    public bool TryKeepManifest() => TryWrite(ClientSettings.InstalledManifest, path =>
    {
        if (m_manifest is { } manifest) AtomicFile.WriteAllBytes(path, manifest.Bytes);
        else File.Delete(path);
    });

    /// <summary>
    /// The failure when the planned archives do not fit the free space, else null: the rest of each
    /// download in the patch cache, plus what unpacking adds to the game's data folder, with a margin.
    /// The patch list gives no unpacked sizes, so each archive counts once more at its own size there,
    /// the least it unpacks to; the exact sizes are only known from the archive itself.
    /// </summary>
    public StartupFailure? SpaceShortfall()
    {
        var needs = new List<(string, long)>();
        foreach (var archive in m_plannedArchives)
        {
            needs.Add((Path.GetDirectoryName(archive.CachePath) ?? "", archive.Size - archive.BytesInCache()));
            needs.Add((archive.Destination, archive.Size));
        }
        long missing = ClientServices.Installed.SpaceShortfall(needs);
        if (missing <= 0) return null;
        LogLine("not enough free space for the update: {0} bytes more are needed", missing);
        return new StartupFailure(FailureKind.DiskFull, string.Format(CultureInfo.InvariantCulture, Msg(MessageKeys.NotEnoughSpace), (missing + (1 << 20) - 1) >> 20), IsPlayersText: true);
    }

    // The question box's size line: every planned archive, and how much of it earlier starts have left in the cache.
    private string DownloadSize()
    {
        long total = m_plannedArchives.Sum(a => a.Size), here = m_plannedArchives.Sum(a => a.BytesInCache());
        return here == 0
            ? string.Format(CultureInfo.CurrentCulture, Msg(MessageKeys.DownloadSize), TransferProgress.Size(total))
            : string.Format(CultureInfo.CurrentCulture, Msg(MessageKeys.DownloadSizeLeft), TransferProgress.Size(total - here), TransferProgress.Size(here), TransferProgress.Size(total));
    }
}
