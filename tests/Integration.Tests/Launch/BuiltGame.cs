using System.IO.Compression;
using System.Text.Json;

namespace Integration.Tests.Launch;

/// <summary>The brick game module as the app's build ships it, and the demo data packs.</summary>
public static class BuiltGame
{
    public const string PackageEntry = "assets/Windows/" + GameLauncher.HotUpdateDll;

    /// <summary>The module's bytes, read from the built app's package.</summary>
    public static byte[] Module { get; } = ReadModule();

    /// <summary>Copies the demo data pack <paramref name="pack"/> into <paramref name="folder"/>.</summary>
    public static void CopyPack(int pack, string folder)
    {
        var source = Path.Combine(RepoPaths.Root, "demo", "content", $"pack-{pack}");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// An app package with the built module and updating switched off, whose configuration keeps every
    /// path inside <paramref name="folder"/>: the data folder "data", the game's data folder "patch"
    /// (filled with data pack <paramref name="pack"/> when one is given), with <paramref name="more"/>
    /// members added. Returns the package's path.
    /// </summary>
    public static string PackageWithUpdatingOff(TempFolder folder, int? pack, IReadOnlyDictionary<string, string>? more = null)
    {
        Directory.CreateDirectory(folder["patch"]);
        if (pack is { } n) CopyPack(n, folder["patch"]);
        var members = new Dictionary<string, string>
        {
            ["use_update"] = "0",
            ["client_config_local"] = folder["data/clientConfig.json"],
            ["server_list_local"] = folder["data/server_list.json"],
            ["code_local"] = folder["data/code/" + GameLauncher.HotUpdateDll],
            ["patch_local"] = folder["patch"],
        };
        foreach (var (name, value) in more ?? new Dictionary<string, string>()) members[name] = value;
        var config = JsonSerializer.Serialize(members);
        return TestPackage.Create(folder["pkg"], new Dictionary<string, byte[]?>
        {
            ["assets/clientConfig.json"] = TestPackage.Utf8(config),
            [PackageEntry] = Module,
        });
    }

    private static byte[] ReadModule()
    {
        using var zip = ZipFile.OpenRead(Path.Combine(RepoPaths.AppOutput, "app-package.zip"));
        var entry = zip.GetEntry(PackageEntry) ?? throw new InvalidOperationException($"The built app package has no {PackageEntry}.");
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
