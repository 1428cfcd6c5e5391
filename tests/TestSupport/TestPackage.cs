using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TestSupport;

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

    /// <summary>The package entry of the message table: message key to the text the player reads.</summary>
    public const string MessageTableEntry = "resources/GameUpdaterConfig.json";

    /// <summary>The app's packaged message table as shipped; a new copy at every call, for a test to change.</summary>
    public static Dictionary<string, string> MessageTable() =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(RepoPaths.AppPackageSource, MessageTableEntry)))!;

    /// <summary>The address the packaged configuration's URLs point at as shipped.</summary>
    public const string DemoBaseUrl = "http://127.0.0.1:8470";

    /// <summary>
    /// The app's packaged configuration as shipped, with every URL aimed at <paramref name="baseUrl"/>
    /// instead of the demo server, module signatures checked with <paramref name="publicKey"/>, and
    /// <paramref name="changes"/> applied (null removes a member). The UTF-8 bytes of "assets/clientConfig.json".
    /// </summary>
    public static byte[] ClientConfigAimedAt(string baseUrl, string publicKey, IReadOnlyDictionary<string, string?>? changes = null)
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoPaths.AppPackageSource, "assets", "clientConfig.json")))!.AsObject();
        foreach (var (name, value) in config.ToArray())
            config[name] = value!.GetValue<string>().Replace(DemoBaseUrl, baseUrl, StringComparison.Ordinal);
        config["code_public_key"] = publicKey;
        foreach (var (name, value) in changes ?? new Dictionary<string, string?>())
        {
            if (value is null) config.Remove(name);
            else config[name] = value;
        }
        return Utf8(config.ToJsonString());
    }

    public static byte[] Utf8(string text) => new System.Text.UTF8Encoding(false).GetBytes(text);
}
