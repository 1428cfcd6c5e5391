using System.Collections;
using System.Globalization;
using Engine;

public sealed partial class GameUpdater
{
    /// <summary>
    /// The patch list check: downloads the patch list, queues the archives from the installed pack up to
    /// the server's in both the unpack worker and the download queue, and asks the player to confirm the
    /// size. It does not use its argument. Frame thread.
    /// </summary>
    public IEnumerator LoadPatchesXml(ClientConfig remoteConfig)
    {
        var patchUrl = GameInfoManager.GetAttibute("patch_url") ?? "";
        var patchCache = GameInfoManager.GetAttibute("patch_cache") ?? "";
        SetState(UpdaterState.LoadPatches, Msg(MessageKeys.LoadPatches));

        // Every attempt asks for a new URL: the tick count keeps caches between here and the server out.
        string ListUrl() => string.Format("{0}/Patches.xml?{1}", patchUrl, DateTime.Now.Ticks);
        yield return RetryRequest(ListUrl, "download patches.xml {0}", needsBody: true);
        if (!www_request_success)
        {
            SetState(UpdaterState.Error, Msg(MessageKeys.PatchListFailed));
            yield break;
        }
        var patchList = m_request!.Text;
        yield return TrustDocument(ReleaseDocument.PatchList, () => DocumentTrust.SignatureUrl(ListUrl()), m_request.Data);
        if (m_versionCheckFailed) yield break;

        try
        {
            PlanArchives(patchList, patchUrl, patchCache);
        }
        catch (Exception e)
        {
            SetState(UpdaterState.Error, e.Message);
            Log.Exception(e);
        }
    }

    private void PlanArchives(string patchList, string patchUrl, string patchCache)
    {
        m_requestInfo = UpdaterUtils.ParseRequestInfo(patchList);
        int local = GameInfoManager.GetAttibuteInt("pack_version");
        int remote = m_requestInfo.packversion;
        LogLine("packversion local:{0} remote:{1}", local, remote);
        if (remote <= local)
        {
            SetState(UpdaterState.UnPackEnded, "");
            return;
        }

        if (local == 0)
        {
            var entry = QueueArchive(Line("{0}-{1}.zip", 0, remote), patchUrl, patchCache);
            LogLine("load pack EnqueueRequest {0} crc:{1} size:{2}", entry.name, entry.crc, entry.size);
        }
        else
        {
            for (int pack = local + 1; pack <= remote; pack++)
            {
                var entry = QueueArchive(Line("{0}.zip", pack), patchUrl, patchCache);
                LogLine("load pack EnqueueRequest {0} {1} {2}", entry.name, entry.crc, entry.size);
            }
        }

        long total = HttpRequestManager.totalSize, loaded = HttpRequestManager.loadedSize;
        LogLine("load pack EnqueueRequest beginsize:{0} totalsize:{1}", loaded, total);
        if (total < 1)
        {
            SetState(UpdaterState.DownEnded, "");
            return;
        }
        SetState(UpdaterState.ResReady, string.Format(Msg(MessageKeys.ConfirmDownload), SizeText(loaded, total)));
    }

    private RequestFileInfo QueueArchive(string name, string patchUrl, string patchCache)
    {
        var entry = m_requestInfo!.filelist?.FirstOrDefault(f => string.Equals(f.name, name, StringComparison.Ordinal))
            ?? throw new InvalidDataException(string.Format(Msg(MessageKeys.PatchArchiveMissing), name));
        RequireArchiveHash(entry);
        ZipManager.Enqueue(entry);
        HttpRequestManager.EnqueueRequest(entry, patchUrl, patchCache);
        return entry;
    }

    /// <summary>"{loaded}M/{total}": both sizes in MiB with two decimals, halves to even, no trailing zeros.</summary>
    internal static string SizeText(long loaded, long total) => MiB(loaded) + "M/" + MiB(total);

    private static string MiB(long bytes) =>
        Math.Round(bytes * Math.Pow(2, -20), 2, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture);
}
