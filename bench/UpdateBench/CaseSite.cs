using TestSupport;

namespace UpdateBench;

/// <summary>
/// The patch site of one case under the nginx root, built with the maker's tool, with an app package aimed at
/// it and a device that has installed pack 1 and the signed module (the baseline each run starts from).
/// For a patch case the site then offers pack 2: the demo's second pack plus the case's generated files,
/// which the device fetches as the one archive "2.zip".
/// </summary>
internal sealed class CaseSite(CaseSpec spec, TempFolder work, string baseUrl) : IDisposable
{
    private readonly TempFolder _work = work;

    public CaseSpec Spec { get; } = spec;

    /// <summary>The site's address on nginx, which serves the work folder's "sites"; the package's URLs start with it.</summary>
    public string BaseUrl { get; } = baseUrl;

    public string Package => _work[$"packages/{Spec.Name}/app-package.zip"];

    /// <summary>The data folder of a device that is up to date with pack 1; copied, never written.</summary>
    public string Baseline => _work[$"baselines/{Spec.Name}"];

    /// <summary>The address of the archive a patch case fetches.</summary>
    public string ArchiveUrl => $"{BaseUrl}/patches/2.zip";

    /// <summary>The archive's size on the site; 0 in the idle case.</summary>
    public long ArchiveSize => Spec.IsIdle ? 0 : new FileInfo(Path.Combine(SiteFolder, "patches", "2.zip")).Length;

    private string SiteFolder => _work[$"sites/{Spec.Name}"];

    private string Content => _work[$"content/{Spec.Name}"];

    /// <summary>Builds the site, the package and the baseline (one run of <paramref name="installer"/>), then publishes the patch.</summary>
    public static CaseSite Prepare(CaseSpec spec, TempFolder work, MakerTool tool, string nginxUrl, AppVariant installer, ContentKind kind)
    {
        var site = new CaseSite(spec, work, $"{nginxUrl}/{spec.Name}");
        var module = Built.GameModule;
        Scratch.Copy(Built.DemoPack(1), Path.Combine(site.Content, "pack-1"));
        tool.Build(site.Content, site.SiteFolder, module);
        TestPackage.Create(Path.GetDirectoryName(site.Package)!, new Dictionary<string, byte[]?>
        {
            ["assets/clientConfig.json"] = TestPackage.ClientConfigAimedAt(site.BaseUrl, tool.PublicKey),
            ["assets/Windows/" + GameLauncher.HotUpdateDll] = File.ReadAllBytes(module),
        });
        installer.Run(site.Package, site.Baseline, work[$"baselines/{spec.Name}.log"]);
        if (spec.IsIdle) return site;

        var pack2 = Path.Combine(site.Content, "pack-2");
        Scratch.Copy(Built.DemoPack(2), pack2);
        ContentFiles.Write(pack2, spec, kind);
        tool.Build(site.Content, site.SiteFolder, module);
        return site;
    }

    /// <summary>Throws unless <paramref name="gameData"/> holds every generated file of the case (nothing in the idle case).</summary>
    public void CheckUnpacked(string gameData, string who)
    {
        var (files, bytes) = ContentFiles.Measure(gameData);
        if (files != Spec.Files || bytes != Spec.Bytes)
            throw new InvalidOperationException($"{who} left {files} files of {bytes} bytes in {gameData}; expected {Spec.Files} of {Spec.Bytes}.");
    }

    public void Dispose()
    {
        foreach (var folder in new[] { Content, SiteFolder, Baseline, Path.GetDirectoryName(Package)! })
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
