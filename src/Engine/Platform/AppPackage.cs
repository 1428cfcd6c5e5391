using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The installed app package: a zip file with "manifest.json" (the version name), packaged data under
/// "assets/" and packaged text resources under "resources/". Reads are safe from any thread.
/// </summary>
public sealed class AppPackage
{
    /// <summary>The folder of the package's data files, which the packaged-data URL points into.</summary>
    public const string AssetsFolder = "assets/";
    /// <summary>The folder of the package's text resources, each read by its name without the extension.</summary>
    public const string ResourcesFolder = "resources/";
    /// <summary>The entry that gives the app's version name.</summary>
    public const string ManifestEntry = "manifest.json";

    private AppPackage(string path, string versionName)
    {
        Path = path;
        VersionName = versionName;
    }

    /// <summary>Full path of the package file.</summary>
    public string Path { get; }

    /// <summary>The app's version name from the manifest, such as "1.0.0".</summary>
    public string VersionName { get; }

    /// <summary>Opens the package at <paramref name="path"/> and reads its manifest.</summary>
    /// <exception cref="InvalidDataException">The file is not a package or has no readable manifest.</exception>
    public static AppPackage Open(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var manifest = ReadEntry(full, ManifestEntry)
            ?? throw new InvalidDataException($"The app package {full} has no {ManifestEntry}.");
        using var doc = JsonDocument.Parse(manifest);
        var version = doc.RootElement.TryGetProperty("versionName", out var v) ? v.GetString() : null;
        if (string.IsNullOrEmpty(version))
            throw new InvalidDataException($"The manifest of {full} has no versionName.");
        return new AppPackage(full, version);
    }

    /// <summary>The bytes of an entry, or null when the package has no such entry.</summary>
    public byte[]? Read(string entryName) => ReadEntry(Path, entryName);

    private static byte[]? ReadEntry(string packagePath, string entryName)
    {
        using var zip = ZipFile.OpenRead(packagePath);
        var entry = zip.GetEntry(entryName);
        if (entry is null) return null;
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
