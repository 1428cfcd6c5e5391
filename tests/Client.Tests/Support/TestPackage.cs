using System.IO.Compression;

namespace Client.Tests.Support;

/// <summary>Builds app packages for tests: the app's real package contents, with entries replaced or added.</summary>
public static class TestPackage
{
    /// <summary>
    /// Writes a package zip into <paramref name="folder"/> from the app's package source, then applies
    /// <paramref name="overrides"/> (entry name to content; null removes the entry). Returns its path.
    /// </summary>
    public static string Create(string folder, IReadOnlyDictionary<string, byte[]?>? overrides = null, string name = "app-package.zip")
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var source = RepoPaths.AppPackageSource;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            entries[Path.GetRelativePath(source, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        foreach (var (entry, content) in overrides ?? new Dictionary<string, byte[]?>())
        {
            if (content is null) entries.Remove(entry);
            else entries[entry] = content;
        }
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, content) in entries)
        {
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(content);
        }
        return path;
    }

    public static byte[] Utf8(string text) => new System.Text.UTF8Encoding(false).GetBytes(text);
}
