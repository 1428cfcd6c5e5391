using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using Integration.Tests.Launch;
using PatchTool;

namespace Integration.Tests.EndToEnd;

/// <summary>
/// A patch site as the maker publishes one: content packs built with the maker's tool into archives, a
/// patch list, a server list and the brick game module signed as a newer version, served by the loopback
/// server, optionally with the extra levels as sub-assets; and an app package aimed at it that carries no
/// module of its own, so a game that runs is the downloaded one. Everything lives in a temp folder.
/// </summary>
public sealed class PatchSite : IAsyncDisposable
{
    /// <summary>The module version the site offers; the app package carries version 1.</summary>
    public const long DllVersion = 2;

    /// <summary>The server list version the site offers; the app package carries version 1.</summary>
    public const long ServerListVersion = 2;

    private const string ServerListText = "[{\"sid\": \"e2e\"}]";

    private readonly TempFolder _folder;
    private readonly (string PublicKey, string PrivateKey) _keys = ReleaseSignature.CreateKeyPair();

    // The request path of each immutable name the builds published, to the fixed name's path it stands for.
    private readonly Dictionary<string, string> _fixedPaths = new(StringComparer.Ordinal);
    private string? _appPackage;
    private int _packages;

    private PatchSite(TempFolder folder, LoopbackServer server)
    {
        _folder = folder;
        Server = server;
    }

    public LoopbackServer Server { get; }

    /// <summary>The files of each pack as written: entry name ("/"-separated) to bytes.</summary>
    public Dictionary<int, SortedDictionary<string, byte[]>> Packs { get; } = [];

    /// <summary>The optional files the site offers as sub-assets, as written: entry name ("/"-separated) to bytes.</summary>
    public SortedDictionary<string, byte[]> SubAssetFiles { get; } = new(StringComparer.Ordinal);

    /// <summary>The remote configuration's "dll_signature" of the last build.</summary>
    public string DllSignature { get; private set; } = "";

    private string Content => _folder["content"];

    public static async Task<PatchSite> StartAsync()
    {
        var folder = new TempFolder();
        Directory.CreateDirectory(folder["site"]);
        return new PatchSite(folder, await LoopbackServer.StartAsync(folder["site"]));
    }

    /// <summary>Writes pack <paramref name="n"/>: the demo data pack <paramref name="demoPack"/> with <paramref name="extra"/> added or replaced.</summary>
    public void Pack(int n, int demoPack, IReadOnlyDictionary<string, byte[]>? extra = null)
    {
        var folder = Path.Combine(Content, $"pack-{n}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        BuiltGame.CopyPack(demoPack, folder);
        foreach (var (name, bytes) in extra ?? new Dictionary<string, byte[]>())
        {
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        Packs[n] = new(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);
    }

    /// <summary>Offers the demo's extra levels as sub-assets, with <paramref name="extra"/> added or replaced.</summary>
    public void SubAssets(IReadOnlyDictionary<string, byte[]> extra)
    {
        var demo = Path.Combine(RepoPaths.Root, "demo", "content", "subassets");
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
            SubAssetFiles[Path.GetRelativePath(demo, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        foreach (var (name, bytes) in extra) SubAssetFiles[name] = bytes;
        foreach (var (name, bytes) in SubAssetFiles) _folder.Write(Path.Combine("subassets", name), bytes);
    }

    /// <summary>Builds the site from the packs written so far, with the maker's tool, into the served folder; <paramref name="unreleasedPacks"/> may differ from what the site published before.</summary>
    public SiteBuilder.Result Build(params int[] unreleasedPacks) => Build(null, unreleasedPacks);

    /// <summary>
    /// Builds the site as <see cref="Build(int[])"/> does; <paramref name="members"/> are more members of the remote
    /// configuration, as the maker's --set gives them.
    /// </summary>
    public SiteBuilder.Result Build(IReadOnlyList<KeyValuePair<string, string>>? members, params int[] unreleasedPacks)
    {
        var module = _folder.Write("module/BrickGame.dll.bytes", BuiltGame.Module);
        var serverList = _folder.Write("server_list.json", ServerListText);
        var result = SiteBuilder.Build(new SiteSettings
        {
            ContentFolder = Content,
            OutFolder = Server.Root,
            ServerListFile = serverList,
            ServerListVersion = ServerListVersion,
            ModuleFile = module,
            DllVersion = DllVersion,
            PrivateKey = _keys.PrivateKey,
            SubAssetsFolder = SubAssetFiles.Count > 0 ? _folder["subassets"] : null,
            UnreleasedPacks = unreleasedPacks,
            ExtraMembers = members ?? [],
        });
        using var remote = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Server.Root, SiteBuilder.RemoteConfigName)));
        DllSignature = remote.RootElement.GetProperty("dll_signature").GetString()!;
        // Archives of the same bytes share their immutable name (a first pack's 1.zip is its 0-1.zip); requests for
        // it are told as the full archive's, the one a fresh device asks for.
        foreach (var archive in result.Archives.Append(result.SubAssets).OfType<SiteBuilder.Archive>())
        {
            var key = $"/{SiteBuilder.PatchFolder}/{archive.File}";
            if (!_fixedPaths.TryGetValue(key, out var known) || !known.Contains("/0-", StringComparison.Ordinal))
                _fixedPaths[key] = $"/{SiteBuilder.PatchFolder}/{archive.Name}";
        }
        foreach (var kind in new[] { ReleaseDocument.PatchList, ReleaseDocument.SubAssets, ReleaseDocument.Manifest })
        {
            if (remote.RootElement.TryGetProperty(PinnedNames.DocumentKey(kind), out var name))
                _fixedPaths[$"/{SiteBuilder.PatchFolder}/{name.GetString()}"] = $"/{SiteBuilder.PatchFolder}/{DocumentTrust.FileName(kind)}";
        }
        return result;
    }

    /// <summary>
    /// Publishes <paramref name="bytes"/> as the archive <paramref name="name"/> the way the maker's tool would
    /// have, had it written them: under the fixed name and, where the list gives one, a new immutable name; the patch
    /// list gives their CRC-32, size and SHA-256, and the patch list and the configuration that pins it are signed
    /// again. A device then takes the archive as the maker's.
    /// </summary>
    public void RepublishArchive(string name, byte[] bytes)
    {
        File.WriteAllBytes(ArchivePath(name), bytes);
        var listPath = ArchivePath(SiteBuilder.PatchListName);
        var list = XDocument.Load(listPath);
        var listed = list.Root!.Elements().Single(e => (string?)e.Attribute("name") == name);
        var sha256 = DocumentTrust.Sha256Hex(bytes);
        listed.SetAttributeValue("crc", System.IO.Hashing.Crc32.HashToUInt32(bytes));
        listed.SetAttributeValue("size", bytes.Length);
        listed.SetAttributeValue("sha256", sha256);
        if (listed.Attribute("file") is not null)
        {
            var file = PinnedNames.Of(sha256, name);
            Directory.CreateDirectory(Path.GetDirectoryName(ArchivePath(file))!);
            File.WriteAllBytes(ArchivePath(file), bytes);
            listed.SetAttributeValue("file", file);
            _fixedPaths[$"/{SiteBuilder.PatchFolder}/{file}"] = $"/{SiteBuilder.PatchFolder}/{name}";
        }
        list.Save(listPath);
        SignAgain(listPath, _ => { });
    }

    /// <summary>
    /// Publishes the last build again as a site that offers no immutable names, as one made by hand or by an older tool:
    /// its configuration and its patch list name none (the files stay), and both are signed again.
    /// </summary>
    public void DropImmutableNames()
    {
        var listPath = Path.Combine(Server.Root, SiteBuilder.PatchFolder, SiteBuilder.PatchListName);
        var list = XDocument.Load(listPath);
        foreach (var entry in list.Root!.Elements()) entry.Attribute("file")?.Remove();
        File.WriteAllText(listPath, list.ToString());
        SignAgain(listPath, config =>
        {
            foreach (var kind in new[] { ReleaseDocument.ServerList, ReleaseDocument.PatchList, ReleaseDocument.SubAssets, ReleaseDocument.Manifest })
                config.Remove(PinnedNames.DocumentKey(kind));
            config.Remove(PinnedNames.ModuleKey);
        });
    }

    // Signs the patch list at listPath again, and the configuration, changed by change, that pins it.
    private void SignAgain(string listPath, Action<JsonObject> change)
    {
        var listBytes = File.ReadAllBytes(listPath);
        File.WriteAllText(listPath + DocumentTrust.SignatureSuffix, ReleaseSignature.Sign(_keys.PrivateKey, ReleaseDocument.PatchList, listBytes));
        var configPath = Path.Combine(Server.Root, SiteBuilder.RemoteConfigName);
        var config = JsonNode.Parse(File.ReadAllText(configPath))!.AsObject();
        change(config);
        var listSha256 = DocumentTrust.Sha256Hex(listBytes);
        config[DocumentTrust.HashKey(ReleaseDocument.PatchList)] = listSha256;
        // A release that names its list's immutable name names the new list's: the old name keeps the old bytes for good.
        var listName = PinnedNames.DocumentKey(ReleaseDocument.PatchList);
        if (config.ContainsKey(listName))
        {
            var pinned = PinnedNames.Of(listSha256, SiteBuilder.PatchListName);
            var pinnedPath = Path.Combine(Path.GetDirectoryName(listPath)!, pinned);
            Directory.CreateDirectory(Path.GetDirectoryName(pinnedPath)!);
            File.WriteAllBytes(pinnedPath, listBytes);
            File.WriteAllText(pinnedPath + DocumentTrust.SignatureSuffix, File.ReadAllText(listPath + DocumentTrust.SignatureSuffix));
            config[listName] = pinned;
        }
        File.WriteAllText(configPath, config.ToJsonString());
        File.WriteAllText(configPath + DocumentTrust.SignatureSuffix, ReleaseSignature.Sign(_keys.PrivateKey, ReleaseDocument.ClientConfig, File.ReadAllBytes(configPath)));
    }

    /// <summary>The patch list's element of the archive <paramref name="name"/>, as published.</summary>
    public XElement Listed(string name) =>
        XDocument.Load(ArchivePath(SiteBuilder.PatchListName)).Root!.Elements().Single(e => (string?)e.Attribute("name") == name);

    /// <summary>The path a request asked for, an immutable name given as the fixed name it stands for ("/patches/0-2.zip").</summary>
    public string FixedPath(string path) => _fixedPaths.GetValueOrDefault(path, path);

    /// <summary>The file in the served folder that devices fetch for the fixed name <paramref name="fixedPath"/> ("/patches/2.zip") of the last build: its immutable name.</summary>
    public string PinnedFile(string fixedPath) =>
        Path.Combine(Server.Root, _fixedPaths.Last(p => p.Value == fixedPath && File.Exists(Path.Combine(Server.Root, p.Key[1..]))).Key[1..]);

    /// <summary>The path of a published patch archive.</summary>
    public string ArchivePath(string name) => Path.Combine(Server.Root, SiteBuilder.PatchFolder, name);

    /// <summary>The size in bytes of a published patch archive.</summary>
    public long ArchiveSize(string name) => new FileInfo(ArchivePath(name)).Length;

    /// <summary>
    /// The app package aimed at the site, with no game module of its own, made on the first use: a small
    /// client when the site offers sub-assets by then.
    /// </summary>
    public string AppPackage => _appPackage ??= CreatePackage(Address, "package");

    /// <summary>
    /// An app package like <see cref="AppPackage"/> aimed at <paramref name="baseUrl"/> instead, where another server serves
    /// the site (an edge, nginx), with <paramref name="members"/> of its configuration set as well.
    /// </summary>
    public string AppPackageAt(string baseUrl, IReadOnlyDictionary<string, string?>? members = null) => CreatePackage(baseUrl, $"package-{++_packages}", members);

    /// <summary>The address the app package sends the device to (the server's, unless set before the package is made).</summary>
    public string Address
    {
        get => field ?? Server.BaseUrl;
        set;
    }

    /// <summary>
    /// The app's command line for a headless run that confirms every box and ends once the game has loaded,
    /// or, with <paramref name="playSeconds"/>, goes on playing until that many seconds have passed; with
    /// <paramref name="package"/> instead of <see cref="AppPackage"/>.
    /// </summary>
    public IReadOnlyList<string> AppArgs(string dataFolder, int? playSeconds = null, string? package = null) =>
        ["--package", package ?? AppPackage, "--data", dataFolder, "--headless", "--no-demo-server", "--auto-confirm", "--network", "lan",
            .. playSeconds is { } seconds ? ["--max-seconds", $"{seconds}"] : (string[])["--exit-when-loaded", "--max-seconds", "30"]];

    /// <summary>The archive requests the server has received, as "path range", each by the fixed name its immutable name stands for.</summary>
    public IReadOnlyList<string> ArchiveRequests() =>
        [.. Server.Requests.Where(r => r.Path.EndsWith(".zip", StringComparison.Ordinal)).Select(r => $"{FixedPath(r.Path)} {r.Range}".TrimEnd())];

    /// <summary>
    /// Asserts that <paramref name="dataFolder"/> holds exactly what an update to pack <paramref name="pack"/>
    /// leaves: the pack's files in the game's data folder (and the sub-assets, when the site offers them),
    /// the saved configuration with the site's versions (and a full client), the server list, the module and
    /// the release's manifest; the empty lock file that keeps a second app out; no patch cache and no
    /// half-written file anywhere. The app's log ("logs/") is no part of the installation.
    /// </summary>
    public void AssertInstalled(string dataFolder, int pack)
    {
        var expected = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["clientConfig.json"] = "(saved configuration)",
            [DataFolderLock.FileName] = Describe([]),
            ["server_list.json"] = Describe(TestPackage.Utf8(ServerListText)),
            ["code/Windows/" + GameLauncher.HotUpdateDll] = Describe(BuiltGame.Module),
        };
        foreach (var (name, bytes) in Packs[pack]) expected["game_data/" + name] = Describe(bytes);
        foreach (var (name, bytes) in SubAssetFiles) expected["game_data/" + name] = Describe(bytes);
        // The device keeps the manifest of the release it installed, as the site published it.
        expected["Manifest.json"] = Describe(File.ReadAllBytes(ArchivePath(DocumentTrust.FileName(ReleaseDocument.Manifest))));
        var actual = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(dataFolder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(dataFolder, file).Replace('\\', '/');
            if (name.StartsWith("logs/", StringComparison.Ordinal)) continue;
            actual[name] = name == "clientConfig.json" ? "(saved configuration)" : Describe(File.ReadAllBytes(file));
        }
        Assert.Equal(expected, actual);

        using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataFolder, "clientConfig.json")));
        var members = saved.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString());
        string[] versions = [members["patch_version"]!, members["pack_version"]!, members["server_list_version"]!, members["dll_version"]!, members["dll_signature"]!, members["small_client"]!];
        Assert.Equal([$"{pack}", $"{pack}", $"{ServerListVersion}", $"{DllVersion}", DllSignature, "0"], versions);
    }

    private string CreatePackage(string baseUrl, string folder, IReadOnlyDictionary<string, string?>? members = null) => TestPackage.Create(_folder[folder], new Dictionary<string, byte[]?>
    {
        ["assets/clientConfig.json"] = TestPackage.ClientConfigAimedAt(baseUrl, _keys.PublicKey, new Dictionary<string, string?>(members ?? new Dictionary<string, string?>())
        {
            ["small_client"] = SubAssetFiles.Count > 0 ? "1" : "0",
        }),
    });

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _folder.Dispose();
    }

    private static string Describe(byte[] bytes) => $"{bytes.Length} bytes, CRC-32 {System.IO.Hashing.Crc32.HashToUInt32(bytes):X8}";
}
