using System.Globalization;
using System.Text.Json;

namespace PatchTool;

/// <summary>
/// Removes the immutable names that no release still in force names. <c>build</c> keeps each release's configuration
/// in <c>releases/N.json</c>; a release is in force while it has not expired (one without an expiry never expires)
/// and the current one always. What a release names is read from its configuration (its documents and module) and
/// from its patch list and sub-asset list (its archives); every file below a <c>sha256/</c> folder of the site that
/// none of them names is removed, and so are the records of expired releases. Fixed names are left alone. Runs on
/// the calling thread.
/// </summary>
public static class SitePruner
{
    /// <summary>The folder of the site where each release's configuration is kept, as <c>N.json</c>.</summary>
    public const string ReleasesFolder = "releases";

    private static readonly ReleaseDocument[] Lists = [ReleaseDocument.PatchList, ReleaseDocument.SubAssets];

    /// <summary>What a prune removed (or, trying, would remove), as site paths with their sizes, and the releases kept in force.</summary>
    public sealed record Result(IReadOnlyList<(string Path, long Bytes)> Removed, IReadOnlyList<long> InForce);

    /// <summary>
    /// Prunes the site at <paramref name="site"/> as of <paramref name="now"/>; with <paramref name="dryRun"/> only says
    /// what it would remove.
    /// </summary>
    /// <exception cref="ToolException">The site has no readable configuration, or a release in force names a list that is missing or unreadable, so what it needs cannot be told.</exception>
    public static Result Prune(string site, DateTimeOffset now, bool dryRun)
    {
        var current = Read(Path.Combine(site, SiteBuilder.RemoteConfigName))
            ?? throw new ToolException($"{Path.Combine(site, SiteBuilder.RemoteConfigName)} cannot be read, so what the site's releases need cannot be told.");
        var records = Directory.Exists(Path.Combine(site, ReleasesFolder))
            ? Directory.EnumerateFiles(Path.Combine(site, ReleasesFolder), "*.json").Select(p => (Path: p, Config: Read(p))).ToList()
            : [];
        var inForce = records.Where(r => r.Config is { } c && (c.Release == current.Release || !c.HasExpired(now))).Select(r => r.Config!).Append(current).ToList();

        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var release in inForce) Named(site, release, keep);
        var removed = new List<(string Path, long Bytes)>();
        foreach (var file in ImmutableFiles(site).Where(f => !keep.Contains(f)))
            removed.Add((Relative(site, file), new FileInfo(file).Length));
        foreach (var (path, config) in records.Where(r => r.Config is { } c && c.Release != current.Release && c.HasExpired(now)))
        {
            foreach (var record in new[] { path, SiteSigner.SignaturePath(path) }.Where(File.Exists))
                removed.Add((Relative(site, record), new FileInfo(record).Length));
        }
        if (!dryRun)
        {
            foreach (var (path, _) in removed) File.Delete(Path.Combine(site, path));
        }
        return new Result(removed, [.. inForce.Select(r => r.Release).Distinct().Order()]);
    }

    // Every immutable name (and its signature) that the release names, as full paths.
    private static void Named(string site, ReleaseConfig release, HashSet<string> keep)
    {
        void Keep(string path)
        {
            keep.Add(path);
            keep.Add(SiteSigner.SignaturePath(path));
        }
        var patchFolder = Path.Combine(site, SiteBuilder.PatchFolder);
        if (release.Name(PinnedNames.DocumentKey(ReleaseDocument.ServerList)) is { } serverList) Keep(Path.Combine(site, serverList));
        if (release.Name(PinnedNames.DocumentKey(ReleaseDocument.Manifest)) is { } manifest) Keep(Path.Combine(patchFolder, manifest));
        if (release.Name(PinnedNames.ModuleKey) is { } module)
        {
            foreach (var platform in Directory.Exists(Path.Combine(site, "code")) ? Directory.EnumerateDirectories(Path.Combine(site, "code")) : []) Keep(Path.Combine(platform, module));
        }
        foreach (var kind in Lists)
        {
            if (release.Name(PinnedNames.DocumentKey(kind)) is not { } name) continue;
            var path = Path.Combine(patchFolder, name);
            Keep(path);
            foreach (var archive in Archives(path, kind, release.Release)) Keep(Path.Combine(patchFolder, archive));
        }
    }

    // The immutable names of the archives a list names.
    private static IEnumerable<string> Archives(string list, ReleaseDocument kind, long release)
    {
        try
        {
            var text = File.ReadAllText(list);
            var entries = kind == ReleaseDocument.PatchList ? UpdaterUtils.ParseRequestInfo(text).filelist! : [UpdaterUtils.ParseSubAssets(text)];
            return [.. entries.Select(e => e.file).OfType<string>().Where(PinnedNames.IsWellFormed)];
        }
        catch (Exception e) when (e is IOException or JsonException or System.Xml.XmlException or InvalidOperationException)
        {
            throw new ToolException($"release {release} names {list}, which cannot be read ({e.Message}), so the archives it needs cannot be told; nothing was removed.");
        }
    }

    private static IEnumerable<string> ImmutableFiles(string site) =>
        Directory.EnumerateDirectories(site, PinnedNames.Folder, SearchOption.AllDirectories)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal);

    private static string Relative(string site, string path) => Path.GetRelativePath(site, path).Replace('\\', '/');

    private static ReleaseConfig? Read(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var members = doc.RootElement.EnumerateObject()
                .Where(m => m.Value.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                .ToDictionary(m => m.Name, m => m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : m.Value.GetRawText(), StringComparer.Ordinal);
            return new ReleaseConfig(GameConvert.LongConvert(members.GetValueOrDefault(DocumentTrust.ReleaseKey), 0), members);
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    /// <summary>One release's configuration: its number and its text members.</summary>
    private sealed record ReleaseConfig(long Release, IReadOnlyDictionary<string, string> Members)
    {
        // A time that cannot be read cannot be shown to have passed: such a release stays in force.
        public bool HasExpired(DateTimeOffset now) =>
            Members.TryGetValue(DocumentTrust.ExpiresKey, out var expires) && !string.IsNullOrWhiteSpace(expires)
            && DateTimeOffset.TryParse(expires, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var end) && end <= now;

        public string? Name(string member) => Members.TryGetValue(member, out var name) && PinnedNames.IsWellFormed(name) ? name : null;
    }
}
