using System.Security.Cryptography;
using PatchTool;

namespace Client.Tests.PatchTool;

/// <summary>
/// Three content packs as a game would ship them, in a temp folder: pack 1 with text, an empty file, a
/// folder and a non-ASCII name; pack 2 changes a file and adds one; pack 3 adds a level and replaces a
/// binary. Also a module file, a signing key pair and a server list.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    public const long DllVersion = 7;

    public ContentFixture()
    {
        var logo1 = RandomNumberGenerator.GetBytes(300_000);
        Pack(1, new()
        {
            ["data/a.txt"] = TestPackage.Utf8("pack one"),
            ["empty.txt"] = [],
            ["ui/logo.bin"] = logo1,
            ["ui/ünïcode.txt"] = TestPackage.Utf8("names travel as UTF-8"),
        });
        Pack(2, new()
        {
            ["data/a.txt"] = TestPackage.Utf8("pack two"),
            ["b.txt"] = TestPackage.Utf8("new in two"),
            ["empty.txt"] = [],
            ["ui/logo.bin"] = logo1,
            ["ui/ünïcode.txt"] = TestPackage.Utf8("names travel as UTF-8"),
        });
        Pack(3, new()
        {
            ["data/a.txt"] = TestPackage.Utf8("pack two"),
            ["b.txt"] = TestPackage.Utf8("new in two"),
            ["empty.txt"] = [],
            ["levels/l1.json"] = TestPackage.Utf8("{\"rows\": 5}"),
            ["ui/logo.bin"] = RandomNumberGenerator.GetBytes(200_000),
            ["ui/ünïcode.txt"] = TestPackage.Utf8("names travel as UTF-8"),
        });
        Module = Folder.Write("module/BrickGame.dll.bytes", RandomNumberGenerator.GetBytes(40_000));
        ServerList = Folder.Write("server_list.json", "[{\"sid\": \"1\"}]");
        (PublicKey, PrivateKey) = ReleaseSignature.CreateKeyPair();
    }

    public TempFolder Folder { get; } = new();

    public string Content => Folder["content"];

    public string Site => Folder["site"];

    public string Module { get; }

    public string ServerList { get; }

    public string PublicKey { get; }

    public string PrivateKey { get; }

    /// <summary>The files of each pack as written: entry name to bytes.</summary>
    public Dictionary<int, SortedDictionary<string, byte[]>> Packs { get; } = [];

    /// <summary>Settings for a full site: every pack, the signed module and the server list.</summary>
    public SiteSettings Settings(string? site = null) => new()
    {
        ContentFolder = Content,
        OutFolder = site ?? Site,
        MinAppVersion = "1.2.0",
        AppVersion = "1.3.0",
        ServerListFile = ServerList,
        ServerListVersion = 4,
        ModuleFile = Module,
        DllVersion = DllVersion,
        PrivateKey = PrivateKey,
    };

    public string PatchFile(string name, string? site = null) => Path.Combine(site ?? Site, "patches", name);

    /// <summary>
    /// Adds pack 4 as an update of a big asset would be: pack 3 with a few bytes of ui/logo.bin changed (what a
    /// delta is for) and b.txt removed.
    /// </summary>
    public void AddDeltaPack()
    {
        var pack4 = new Dictionary<string, byte[]>(Packs[3]);
        var logo = (byte[])pack4["ui/logo.bin"].Clone();
        logo.AsSpan(100_000, 64).Fill(0x42);
        pack4["ui/logo.bin"] = logo;
        pack4.Remove("b.txt");
        Pack(4, pack4);
    }

    /// <summary>Writes (or rewrites) pack <paramref name="n"/> with exactly <paramref name="files"/>.</summary>
    public void Pack(int n, Dictionary<string, byte[]> files)
    {
        var folder = Path.Combine(Content, $"pack-{n}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        foreach (var (name, bytes) in files) Folder.Write(Path.Combine("content", $"pack-{n}", name), bytes);
        Packs[n] = new(files, StringComparer.Ordinal);
    }

    public void Dispose() => Folder.Dispose();
}
