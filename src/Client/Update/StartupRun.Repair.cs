using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Engine;

/// <summary>
/// The check of the installed files at a start that finds nothing to update: the game data against the manifest
/// kept at the last update, by size at every start, by SHA-256 as well when the app is asked to
/// (<see cref="ClientServices.CheckInstalledHashes"/>) or the app before it did not end normally; then the repair
/// of the files that differ. Those are fetched again from the release's full archive, by byte ranges of just
/// their entries (or whole from a server without ranges), held to their SHA-256 in the manifest and installed
/// whole or not at all, as a pack is.
/// </summary>
internal sealed partial class StartupRun
{
    /// <summary>How far the hash check or the repair is, for the controller to show; none while neither runs.</summary>
    public RepairProgress? Repair { get; private set; }

    private IEnumerator CheckInstalledFiles()
    {
        var path = ClientSettings.InstalledManifest;
        if (path is null || !File.Exists(path)) yield break;
        var pin = ChecksDocuments ? ClientSettings.PinnedHash(ReleaseDocument.Manifest) ?? "" : null;
        int pack = GameInfoManager.PackVersion;
        // The manifest lists every installed file, so it is read, hashed and parsed on a worker, waited for within
        // the frame as a local read is, and across frames when it takes longer.
        var kept = Task.Run(() => KeptManifest(path, pin, pack));
        if (!kept.Wait(LocalReadWait))
        {
            while (!kept.IsCompleted) yield return null;
        }
        if (kept.Result is not { } manifest) yield break;
        bool hashes = ClientServices.Installed.CheckInstalledHashes || DataFolderLock.PreviousEndUnclean;
        var data = ClientSettings.PatchLocal;
        var watch = Stopwatch.StartNew();
        if (hashes)
        {
            Repair = new RepairProgress(Msg(MessageKeys.CheckingFiles));
            m_updater.ResetTransfer();
        }
        Repair?.Add(manifest.Files.Sum(f => f.Size), 0);
        var progress = Repair;
        var check = Task.Run(() => InstalledFiles.Differing(manifest, data, hashes, ClientServices.Installed.UnpackThreads, size => progress?.Add(0, size)));
        while (!check.IsCompleted) yield return null;
        Repair = null;
        var differing = check.Result;
        LogLine("checked the {0} files of pack {1} by {2} in {3} ms: {4} differ", manifest.Files.Count, manifest.Pack, hashes ? "size and SHA-256" : "size",
            watch.ElapsedMilliseconds, differing.Count);
        if (differing.Count == 0) yield break;
        foreach (var file in differing.Take(10)) LogLine("differs: {0}", file.Path);
        yield return Guard(RepairFiles(manifest, differing));
    }

    // The manifest kept at the last update at path, when it still describes what is installed: the installed pack's,
    // and, with a packaged key (pin: the SHA-256 the accepted release pins), the one the release pins, so a file that
    // only sits in the data folder decides nothing. Any thread.
    private static ReleaseManifest? KeptManifest(string path, string? pin, int pack)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (pin is not null && DocumentTrust.Sha256Hex(bytes) != pin)
            {
                LogLine("the kept manifest is not the current release's; the installed files are not checked");
                return null;
            }
            var manifest = ReleaseManifest.Parse(bytes);
            if (manifest.Pack == pack) return manifest;
            LogLine("the kept manifest describes pack {0}, not the installed pack {1}; the installed files are not checked", manifest.Pack, pack);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(Line("the kept manifest {0} cannot be read: {1}", path, e.Message));
        }
        return null;
    }

    private IEnumerator RepairFiles(ReleaseManifest manifest, IReadOnlyList<ManifestFile> differing)
    {
        var site = SiteCopies.FromSettings();
        var list = FetchPatchList(site);
        yield return list;
        PlannedArchive full;
        try
        {
            var name = Line("{0}-{1}.zip", 0, manifest.Pack);
            full = PlannedArchive.Plan(Archive(ListedArchives(UpdaterUtils.ParseRequestInfo(list.Value.Text)), name), site, ClientSettings.PatchCache, ClientSettings.PatchLocal);
        }
        catch (PlanRefusedException e)
        {
            Fail(e.Failure);
            yield break;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidDataException or System.Xml.XmlException)
        {
            Fail(FailureKind.BadDocument, e.Message);
            yield break;
        }

        var progress = new RepairProgress(string.Format(CultureInfo.CurrentCulture, Msg(MessageKeys.RepairingFiles), differing.Count));
        Repair = progress;
        m_updater.ResetTransfer();
        var local = full.CachePath + ".repair";
        var names = differing.Select(f => f.Path).ToList();
        var repair = Task.Run(async () =>
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(local)!);
                bool whole = await new ArchiveRanges(full, local, progress.Add).FetchAsync(names, CancellationToken.None);
                LogLine("repair: {0} of {1} fetched{2}", progress.Done, full.Name, whole ? ", the whole archive (the server sends no ranges)" : " by byte ranges");
                ZipTools.UnZipFiles(local, full.Destination, differing, null);
            }
            finally
            {
                File.Delete(local);
            }
        });
        while (!repair.IsCompleted) yield return null;
        Repair = null;
        if (repair.Exception?.InnerException is { } failure)
        {
            Log.Exception(failure);
            Fail(FailureNotice.KindOf(failure), Line("The game's files could not be repaired: {0}", failure.Message));
            yield break;
        }
        LogLine("repair done: {0} file(s) from {1}", differing.Count, full.Name);
    }
}
