using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text.RegularExpressions;

namespace PatchTool;

/// <summary>
/// Refuses a build that would change what the site already published under a number devices go by. A device
/// fetches a pack, a module or the optional download only by its number or presence, never again for other
/// bytes under the same number: a pack rebuilt with other files, a module offered at the version devices hold
/// (or a lower one), or an optional download dropped would leave players of one release with different data,
/// or without a download they were offered. Each refusal has an option by which the maker says the old
/// publication never reached players. Runs on the calling thread, before the build writes anything.
/// </summary>
public static partial class RepublishGuard
{
    private const int NamesShown = 10;

    /// <summary>Checks a build with <paramref name="settings"/> against the site it would overwrite.</summary>
    /// <param name="settings">The build's settings: where the site is, and which publications the maker says never reached players.</param>
    /// <param name="packs">The content packs the build would publish.</param>
    /// <param name="module">The module's bytes, null when the build publishes none.</param>
    /// <param name="published">The site's current configuration; null when it cannot be read.</param>
    /// <exception cref="ToolException">The build would change a publication devices may hold.</exception>
    public static void Check(SiteSettings settings, ContentPacks packs, byte[]? module, PublishedConfig? published)
    {
        var patchFolder = Path.Combine(settings.OutFolder, SiteBuilder.PatchFolder);
        CheckPacks(packs, patchFolder, settings.UnreleasedPacks);
        if (module is not null && published is not null && !settings.UnreleasedModule) CheckModule(settings, module, published.DllVersion);
        if (settings.SubAssetsFolder is null && !settings.RemoveSubAssets) CheckSubAssets(patchFolder);
    }

    // The published archives tell what a device holds at each pack: applying 1.zip ... N.zip gives what a device that
    // updated step by step has, and 0-N.zip what a fresh install at the newest pack has. Either must stay as it is.
    // A pack with deltas is read from its fallback, which holds the same files whole; the index of either names its removals.
    private static void CheckPacks(ContentPacks packs, string patchFolder, IReadOnlyCollection<int> unreleased)
    {
        if (!Directory.Exists(patchFolder)) return;
        var archives = new Dictionary<(bool Full, int Pack), string>();
        foreach (var path in Directory.EnumerateFiles(patchFolder, "*.zip"))
        {
            if (ArchiveName().Match(Path.GetFileName(path)) is { Success: true } name)
                archives[(name.Groups["full"].Success, int.Parse(name.Groups["pack"].ValueSpan, CultureInfo.InvariantCulture))] = path;
        }
        if (archives.Count == 0) return;
        int newestPublished = archives.Keys.Max(a => a.Pack);
        var fingerprints = new Dictionary<string, Fingerprint>(StringComparer.Ordinal);
        Fingerprint Of(string file) => fingerprints.TryGetValue(file, out var known) ? known : fingerprints[file] = Fingerprint.Of(file);

        var differences = new SortedDictionary<int, SortedDictionary<string, string>>();
        SortedDictionary<string, string> Found(int n) => differences.TryGetValue(n, out var found) ? found : differences[n] = new(StringComparer.Ordinal);
        var stepwisePublished = new Dictionary<string, Fingerprint>(StringComparer.Ordinal);
        var stepwiseNow = new Dictionary<string, Fingerprint>(StringComparer.Ordinal);
        for (int n = 1; n <= newestPublished; n++)
        {
            bool hasStep = archives.TryGetValue((false, n), out var step);
            if (n > packs.Newest)
            {
                if (hasStep || archives.ContainsKey((true, n))) Found(n)[$"pack-{n}"] = "no longer in the content";
                continue;
            }
            foreach (var name in packs.Changed(n)) stepwiseNow[name] = Of(packs.Files(n)[name]);
            foreach (var name in packs.Deleted(n)) stepwiseNow.Remove(name);
            if (!hasStep) continue;
            // A pack with deltas published its files whole in its fallback archive.
            var whole = Path.Combine(patchFolder, PackArchives.FallbackName(n));
            var published = File.Exists(whole) ? whole : step!;
            if (Entries(published, Found(n)) is not { } entries) continue;
            foreach (var (name, entry) in entries) stepwisePublished[name] = entry;
            foreach (var name in Removed(published, Found(n))) stepwisePublished.Remove(name);
            Compare(stepwisePublished, stepwiseNow, Found(n));
        }
        foreach (var ((full, n), path) in archives)
        {
            if (!full || n > packs.Newest || Entries(path, Found(n)) is not { } entries) continue;
            Compare(entries, packs.Files(n).ToDictionary(f => f.Key, f => Of(f.Value), StringComparer.Ordinal), Found(n));
        }

        var refused = differences.Where(d => d.Value.Count > 0 && !unreleased.Contains(d.Key)).ToList();
        if (refused.Count == 0) return;
        var packList = string.Join(" and ", refused.Select(d => $"pack {d.Key} with other files ({Names(d.Value)})"));
        var options = string.Join(" ", refused.Select(d => $"--unreleased-pack {d.Key}"));
        throw new ToolException(
            $"The site already published {packList}. Devices that have a pack never download it again, so they would keep the old files: " +
            $"put the change into a new pack (pack-{Math.Max(newestPublished, packs.Newest) + 1}), or, if the pack never reached players, pass {options}.");
    }

    // An archive's game data files by name, read from its central directory; null, noted in found, when it is not a zip.
    private static Dictionary<string, Fingerprint>? Entries(string archivePath, SortedDictionary<string, string> found)
    {
        try
        {
            using var zip = ZipFile.OpenRead(archivePath);
            return zip.Entries.Where(e => !GameDataPath.IsReserved(e.FullName))
                .ToDictionary(e => e.FullName, e => new Fingerprint(e.Length, e.Crc32), StringComparer.Ordinal);
        }
        catch (InvalidDataException)
        {
            found[$"{SiteBuilder.PatchFolder}/{Path.GetFileName(archivePath)}"] = "cannot be read, so what it published is unknown";
            return null;
        }
    }

    // The files the archive's index removes; none, noted in found, when the index cannot be read.
    private static IReadOnlyList<string> Removed(string archivePath, SortedDictionary<string, string> found)
    {
        try
        {
            using var zip = ZipFile.OpenRead(archivePath);
            if (zip.GetEntry(PackIndex.EntryName) is not { } entry) return [];
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return PackIndex.Parse(copy.ToArray()).Removed;
        }
        catch (InvalidDataException e)
        {
            found[$"{SiteBuilder.PatchFolder}/{Path.GetFileName(archivePath)}"] = $"cannot be read ({e.Message}), so what it published is unknown";
            return [];
        }
    }

    private static void Compare(Dictionary<string, Fingerprint> published, Dictionary<string, Fingerprint> now, SortedDictionary<string, string> found)
    {
        foreach (var (name, file) in now)
        {
            if (!published.TryGetValue(name, out var was)) found[name] = "added";
            else if (was != file) found[name] = "changed";
        }
        foreach (var name in published.Keys.Where(name => !now.ContainsKey(name))) found[name] = "removed";
    }

    private static string Names(SortedDictionary<string, string> found)
    {
        var shown = found.Take(NamesShown).Select(f => $"{f.Key} {f.Value}");
        return string.Join(", ", shown) + (found.Count > NamesShown ? $", and {found.Count - NamesShown} more" : "");
    }

    private static void CheckModule(SiteSettings settings, byte[] module, long offered)
    {
        if (offered < 1 || settings.DllVersion > offered) return;
        var path = Path.Combine(settings.OutFolder, "code", settings.Platform, settings.ModuleName);
        if (settings.DllVersion == offered && File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(module)) return;
        var what = settings.DllVersion == offered ? $"module version {offered} with other bytes" : $"module version {offered}";
        throw new ToolException(
            $"--dll-version {settings.DllVersion}: the site already offers {what}, and devices that hold it take only a higher version, so they would " +
            $"never get this module. Give --dll-version {offered + 1} or higher, or, if module version {offered} never reached players, pass --unreleased-module.");
    }

    private static void CheckSubAssets(string patchFolder)
    {
        if (!File.Exists(Path.Combine(patchFolder, SiteBuilder.SubAssetsListName)) && !File.Exists(Path.Combine(patchFolder, SiteBuilder.SubAssetsArchiveName))) return;
        throw new ToolException(
            $"The site publishes an optional download ({SiteBuilder.PatchFolder}/{SiteBuilder.SubAssetsArchiveName}), and this build gives no --subassets, " +
            "so it would be removed: devices that have not fetched it yet could no longer get it. Give --subassets DIR to go on publishing it, " +
            "or pass --remove-subassets to remove it.");
    }

    /// <summary>A file's size and CRC-32, as a zip entry declares them.</summary>
    private readonly record struct Fingerprint(long Size, uint Crc)
    {
        public static Fingerprint Of(string path)
        {
            var hash = new Crc32();
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            hash.Append(stream);
            return new(stream.Length, hash.GetCurrentHashAsUInt32());
        }
    }

    [GeneratedRegex(@"^(?<full>0-)?(?<pack>[1-9][0-9]{0,8})\.zip$", RegexOptions.CultureInvariant)]
    private static partial Regex ArchiveName();
}
