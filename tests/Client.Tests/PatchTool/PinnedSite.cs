using System.Text.Json;

namespace Client.Tests.PatchTool;

/// <summary>Reads the immutable names of a site's release.</summary>
public static class PinnedSite
{
    /// <summary>
    /// Each file of the site's release that has an immutable name, by its fixed name relative to the site, and the
    /// site path of that name, as a device finds them: from the configuration, the patch list and the sub-asset list.
    /// </summary>
    public static Dictionary<string, string> Files(string site)
    {
        using var config = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(site, "clientConfig.json")));
        var members = config.RootElement;
        var pinned = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string fixedName, string? name)
        {
            if (!string.IsNullOrEmpty(name)) pinned.Add(fixedName, Path.Combine(Path.GetDirectoryName(fixedName)!, name));
        }
        string? Named(string member) => members.TryGetProperty(member, out var value) ? value.GetString() : null;
        Add("server_list.json", Named("server_list_file"));
        Add("code/Windows/BrickGame.dll.bytes", Named("code_file"));
        foreach (var kind in new[] { ReleaseDocument.PatchList, ReleaseDocument.SubAssets, ReleaseDocument.Manifest })
            Add($"patches/{DocumentTrust.FileName(kind)}", Named(PinnedNames.DocumentKey(kind)));
        var list = UpdaterUtils.ParseRequestInfo(File.ReadAllText(Path.Combine(site, pinned["patches/Patches.xml"])));
        foreach (var entry in list.filelist!) Add($"patches/{entry.name}", entry.file);
        if (pinned.TryGetValue("patches/SubAssets.json", out var subAssets))
        {
            var entry = UpdaterUtils.ParseSubAssets(File.ReadAllText(Path.Combine(site, subAssets)));
            Add($"patches/{entry.name}", entry.file);
        }
        return pinned;
    }
}
