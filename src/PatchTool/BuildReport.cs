using System.Globalization;
using System.Text.Json;

namespace PatchTool;

/// <summary>
/// What build tells the maker it wrote: the archives, the patch list, the module with its version and
/// signature, the server list, and the versions the remote configuration now offers, read back from the
/// written file. Runs on the calling thread, after the build.
/// </summary>
public static class BuildReport
{
    // The members of the remote configuration that decide what devices fetch, in the order they are told.
    private static readonly string[] Versions =
        [DocumentTrust.ReleaseKey, "patch_version", "pack_version", "dll_version", "server_list_version", "app_version", "min_app_version", DocumentTrust.ExpiresKey];

    /// <summary>Writes the report of a build with <paramref name="settings"/> that gave <paramref name="result"/>.</summary>
    public static void Write(TextWriter output, SiteSettings settings, SiteBuilder.Result result)
    {
        var site = Path.GetFullPath(settings.OutFolder);
        output.WriteLine($"release {result.Release}, pack {result.PackVersion}, patch version {result.PatchVersion}, site {site}");
        foreach (var archive in result.Archives.Append(result.SubAssets).OfType<SiteBuilder.Archive>())
            Line(output, $"{SiteBuilder.PatchFolder}/{archive.Name}", $"crc {archive.Crc,10}  size {archive.Size,12}{(archive.Changed ? "  (new)" : "")}");
        Line(output, $"{SiteBuilder.PatchFolder}/{SiteBuilder.PatchListName}", $"{result.Archives.Count} archives, newest pack {result.PackVersion}");
        Line(output, $"{SiteBuilder.PatchFolder}/{SiteBuilder.ManifestName}", $"pack {result.PackVersion}: every file with its size and SHA-256");
        Choices(output, result.Choices);

        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(site, SiteBuilder.RemoteConfigName)));
        var members = config.RootElement;
        var modulePath = $"code/{settings.Platform}/{settings.ModuleName}";
        Line(output, modulePath, settings.ModuleFile is null
            ? "none: devices keep the module they have"
            : $"module version {settings.DllVersion}, {new FileInfo(Path.Combine(site, modulePath)).Length} bytes, signature {members.GetProperty("dll_signature").GetString()}");
        Line(output, SiteBuilder.ServerListName, settings.ServerListFile is null
            ? "none: devices keep the server list they have"
            : $"server list version {settings.ServerListVersion}, from {settings.ServerListFile}");
        var offered = Versions.Where(name => members.TryGetProperty(name, out _)).Select(name => $"{name} {Text(members.GetProperty(name))}");
        Line(output, SiteBuilder.RemoteConfigName, string.Join(", ", offered));
        output.WriteLine(settings.PrivateKey is null
            ? "  no document is signed"
            : $"  every document is signed (its {DocumentTrust.SignatureSuffix} beside it)");
        output.WriteLine($"  each document and archive also has its immutable name in {PinnedNames.Folder}/ beside it; upload {SiteBuilder.RemoteConfigName} and its {DocumentTrust.SignatureSuffix} last");
    }

    // Per pack, what was done with each file it changes or removes, and what the deltas saved.
    private static void Choices(TextWriter output, IReadOnlyList<PackChoice> choices)
    {
        foreach (var pack in choices.GroupBy(c => c.Pack))
        {
            long saved = pack.Sum(c => c.Saved);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  pack {pack.Key}: {(saved > 0 ? $"deltas save {saved:N0} bytes" : "no delta")}"));
            foreach (var choice in pack)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {choice.Path,-32} {choice.What}{(choice.Saved > 0 ? $", saves {choice.Saved:N0}" : "")}"));
        }
    }

    private static void Line(TextWriter output, string file, string what) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {file,-34} {what}"));

    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
}
