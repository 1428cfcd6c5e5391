using System.Security.Cryptography;
using TestSupport;

namespace UpdateBench;

/// <summary>
/// The patch site of one case for one game module, under the nginx root, built with the maker's tool, with an
/// app package aimed at it and a device that has installed pack 1 and the signed module (the baseline each run
/// starts from). For a patch case the site then offers pack 2: the demo's second pack plus the case's generated
/// files, which the device fetches as the one archive "2.zip". In an edit case pack 1 already holds the generated
/// files and pack 2 is the same with the edit, built with binary deltas: the device fetches "2.zip" with its delta,
/// curl + unzip "2.whole.zip". Apps that carry different game modules get a site each (the same content), so every
/// app runs the module its own build made. With mirrors the patch's release lists the copies of <see cref="MirrorSetup"/>,
/// the healthy one last.
/// </summary>
internal sealed class CaseSite : IDisposable
{
    private readonly TempFolder _work;
    private readonly string _name;

    // The SHA-256 of the edited file in pack 2, in an edit case.
    private byte[] _editedSha256 = [];

    private CaseSite(BenchCase benchCase, TempFolder work, string name, string serverUrl)
    {
        Case = benchCase;
        _work = work;
        _name = name;
        BaseUrl = $"{serverUrl}/{name}";
    }

    public BenchCase Case { get; }

    /// <summary>The archive the reference fetches: the pack's only one, or in an edit case its archive of whole files.</summary>
    public string ArchiveName => Case.IsEdit ? "2.whole.zip" : "2.zip";

    /// <summary>The size of the archive with the delta that the apps fetch in an edit case.</summary>
    public long DeltaArchiveSize => new FileInfo(Path.Combine(SiteFolder, "patches", "2.zip")).Length;

    /// <summary>The site's address on nginx (which serves the work folder's "sites"), or on the link in front of it; the package's URLs start with it.</summary>
    public string BaseUrl { get; }

    public string Package => _work[$"packages/{_name}/app-package.zip"];

    /// <summary>The data folder of a device that is up to date with pack 1; copied, never written.</summary>
    public string Baseline => _work[$"baselines/{_name}"];

    /// <summary>The address of the remote configuration; its signature's is the same with ".sig" added.</summary>
    public string ConfigUrl => $"{BaseUrl}/clientConfig.json";

    /// <summary>The address of the archive the reference fetches.</summary>
    public string ArchiveUrl => $"{BaseUrl}/patches/{ArchiveName}";

    /// <summary>That archive's size on the site; 0 in the idle case.</summary>
    public long ArchiveSize => Case.IsIdle ? 0 : new FileInfo(Path.Combine(SiteFolder, "patches", ArchiveName)).Length;

    private string SiteFolder => _work[$"sites/{_name}"];

    private string ModuleFile => _work[$"modules/{_name}/{GameLauncher.HotUpdateDll}"];

    /// <summary>
    /// Builds the sites of the case, one for each game module among <paramref name="apps"/>, with their packages and
    /// baselines (one run of the first app of each module), then publishes the patch on each. Returns each app's site by its name.
    /// <paramref name="serverUrl"/> is where the devices reach nginx. With <paramref name="mirrors"/> the sites are named with
    /// its suffix, and the patch's release lists its copies.
    /// </summary>
    public static Dictionary<string, CaseSite> Prepare(BenchCase benchCase, TempFolder work, MakerTool tool, string serverUrl, IReadOnlyList<AppVariant> apps, ContentKind kind,
        MirrorSetup? mirrors = null)
    {
        var suffix = mirrors?.Suffix ?? "";
        var content = work[$"content/{benchCase.Name}{suffix}"];
        var pack1 = Path.Combine(content, "pack-1");
        Scratch.Copy(Built.DemoPack(1), pack1);
        if (benchCase.IsEdit) ContentFiles.Write(pack1, benchCase, kind);
        var byModule = apps.GroupBy(a => a.ReadModule(), ByteArrayComparer.Instance).ToList();
        var sites = byModule.Select((group, i) => new CaseSite(benchCase, work, (byModule.Count == 1 ? benchCase.Name : $"{benchCase.Name}-m{i + 1}") + suffix, serverUrl)).ToList();
        foreach (var (site, group) in sites.Zip(byModule))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(site.ModuleFile)!);
            File.WriteAllBytes(site.ModuleFile, group.Key);
            tool.Build(content, site.SiteFolder, site.ModuleFile);
            TestPackage.Create(Path.GetDirectoryName(site.Package)!, new Dictionary<string, byte[]?>
            {
                ["assets/clientConfig.json"] = TestPackage.ClientConfigAimedAt(site.BaseUrl, tool.PublicKey),
                ["assets/Windows/" + GameLauncher.HotUpdateDll] = group.Key,
            });
            group.First().Run(site.Package, site.Baseline, work[$"baselines/{site._name}.log"]);
        }
        var pack2 = Path.Combine(content, "pack-2");
        if (benchCase.IsEdit)
        {
            Scratch.Copy(pack1, pack2);
            File.Copy(Path.Combine(Built.DemoPack(2), "pack.json"), Path.Combine(pack2, "pack.json"), overwrite: true);
            ContentFiles.Edit(pack2);
            var edited = SHA256.HashData(File.ReadAllBytes(ContentFiles.PathOf(pack2, 0)));
            foreach (var site in sites) site._editedSha256 = edited;
        }
        else if (!benchCase.IsIdle)
        {
            Scratch.Copy(Built.DemoPack(2), pack2);
            ContentFiles.Write(pack2, benchCase, kind);
        }
        if (!benchCase.IsIdle)
        {
            foreach (var site in sites)
            {
                if (mirrors is not null) MirrorSetup.KeepStale(site.SiteFolder);
                tool.Build(content, site.SiteFolder, site.ModuleFile, deltas: benchCase.IsEdit, mirrors?.ReleaseOptions(serverUrl, site._name));
            }
        }
        Directory.Delete(content, true);
        return byModule.SelectMany((group, i) => group.Select(app => (app.Name, Site: sites[i]))).ToDictionary(p => p.Name, p => p.Site);
    }

    /// <summary>
    /// Throws unless <paramref name="gameData"/> holds every generated file of the case (nothing in the idle case),
    /// or in an edit case the edited file as pack 2 has it.
    /// </summary>
    public void CheckUnpacked(string gameData, string who)
    {
        if (Case.IsEdit)
        {
            if (!SHA256.HashData(File.ReadAllBytes(ContentFiles.PathOf(gameData, 0))).AsSpan().SequenceEqual(_editedSha256))
                throw new InvalidOperationException($"{who} left {ContentFiles.PathOf(gameData, 0)} other than pack 2 has it.");
            return;
        }
        var (files, bytes) = ContentFiles.Measure(gameData);
        if (files != Case.Files || bytes != Case.Bytes)
            throw new InvalidOperationException($"{who} left {files} files of {bytes} bytes in {gameData}; expected {Case.Files} of {Case.Bytes}.");
    }

    /// <summary>Throws unless <paramref name="copy"/> holds the same bytes as the site's file <paramref name="relative"/>.</summary>
    public void CheckFetched(string copy, string relative, string who)
    {
        if (!File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(SiteFolder, relative))))
            throw new InvalidOperationException($"{who} fetched a {relative} that is not the site's.");
    }

    public void Dispose()
    {
        foreach (var folder in new[] { SiteFolder, MirrorSetup.StaleFolder(SiteFolder), Baseline, Path.GetDirectoryName(Package)!, Path.GetDirectoryName(ModuleFile)! })
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    private sealed class ByteArrayComparer : IEqualityComparer<byte[]>
    {
        public static readonly ByteArrayComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] bytes) => bytes.Length;
    }
}
