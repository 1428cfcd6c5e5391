using System.IO.Compression;
using Client.Tests.Support;

namespace Client.Tests.Launch;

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
