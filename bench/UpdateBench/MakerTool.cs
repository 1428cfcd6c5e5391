namespace UpdateBench;

/// <summary>The maker's tool as its users run it (dotnet run of src/PatchTool, already built), with one key pair per bench run.</summary>
internal sealed class MakerTool
{
    private readonly string _keys;

    private MakerTool(string keys) => _keys = keys;

    /// <summary>The module version the sites publish; the app package carries version 1, so a first start fetches it once.</summary>
    public const long ModuleVersion = 2;

    /// <summary>The public key the app packages carry.</summary>
    public string PublicKey => File.ReadAllText(Path.Combine(_keys, "module-signing.pub")).Trim();

    /// <summary>Makes a module-signing key pair in <paramref name="keys"/>.</summary>
    public static MakerTool Create(string keys)
    {
        Run("keygen", "--out", keys);
        return new MakerTool(keys);
    }

    /// <summary>
    /// Builds (or brings up to date) the site in <paramref name="site"/> from the packs in <paramref name="content"/>, publishing
    /// <paramref name="module"/>; the devices keep the packaged server list, so the site offers none. A new site is a first release.
    /// Without <paramref name="deltas"/> every changed file ships whole, so curl + unzip gets the archive the apps unpack; with them
    /// the pack's archive carries binary deltas and its archive of whole files (N.whole.zip) is the one a build without deltas writes.
    /// <paramref name="options"/> are more options of the build.
    /// </summary>
    public void Build(string content, string site, string module, bool deltas = false, IReadOnlyList<string>? options = null) =>
        Run(["build", "--content", content, "--out", site, "--module", module, "--dll-version", $"{ModuleVersion}", "--no-server-list", .. (deltas ? (string[])[] : ["--no-deltas"]),
            "--key", Path.Combine(_keys, "module-signing.key"), .. (File.Exists(Path.Combine(site, "clientConfig.json")) ? [] : (string[])["--first-release"]), .. options ?? []]);

    private static void Run(params string[] arguments) =>
        ChildProcess.Run("dotnet", ["run", "--project", Built.PatchToolProject, "-c", Built.Configuration, "--no-build", "--", .. arguments]);
}
