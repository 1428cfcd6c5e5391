using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;

namespace PatchTool;

/// <summary>
/// Writes the archive of pack N (what it adds, changes and removes against pack N-1) and, when it carries
/// deltas, its fallback. Each changed file from the threshold up is also made as a zstd delta against its
/// old bytes, and the delta is taken when it is at most three quarters of the file deflated: a smaller saving
/// is not worth a device's check of its base. A pack that takes a delta ships N.zip with the index first,
/// the delta entries and the other files whole, and N.whole.zip with every changed file whole (the archive
/// N.zip would be without deltas), for devices whose base differs. A pack without deltas is the archive of
/// whole files alone; removals add the index to either. Runs on the calling thread, the deltas of one pack
/// on several.
/// </summary>
public static class PackArchives
{
    /// <summary>The default size from which a changed file is tried as a delta.</summary>
    public const long DefaultDeltaThreshold = 64 * 1024;

    // Deltas of large files take a few hundred MB of zstd tables each.
    private const int ParallelDeltas = 4;

    /// <summary>The name of pack <paramref name="n"/>'s fallback archive.</summary>
    public static string FallbackName(int n) => $"{n}.whole.zip";

    /// <summary>
    /// Refuses, before anything is written, a file name no device could be given (the form the release
    /// manifest lists) and a negative threshold.
    /// </summary>
    /// <exception cref="ToolException">The first such problem.</exception>
    public static void Check(ContentPacks packs, SiteSettings settings)
    {
        if (settings.DeltaThreshold < 0) throw new ToolException("--delta-threshold must be 0 or more bytes.");
        for (int n = 1; n <= packs.Newest; n++)
        {
            foreach (var name in packs.Files(n).Keys)
            {
                if (GameDataPath.IsReserved(name))
                    throw new ToolException($"pack-{n}/{name}: the folder {PackIndex.Folder} is where patch archives keep their own entries; rename it.");
                if (GameDataPath.Problem(name) is { } problem) throw new ToolException($"pack-{n}: {problem}; such a file cannot be patched.");
            }
        }
    }

    /// <summary>
    /// Writes pack <paramref name="n"/>'s archives into <paramref name="patchFolder"/> and returns them (N.zip,
    /// then its fallback if it has one), adding what was done with each file to <paramref name="choices"/>.
    /// </summary>
    public static IReadOnlyList<SiteBuilder.Archive> Write(string patchFolder, ContentPacks packs, int n, SiteSettings settings, List<PackChoice> choices)
    {
        var files = packs.Files(n);
        var before = n > 1 ? packs.Files(n - 1) : new Dictionary<string, string>();
        var changed = packs.Changed(n);
        var removed = packs.Deleted(n);
        var candidates = settings.Deltas && n > 1
            ? changed.Where(p => before.ContainsKey(p) && new FileInfo(files[p]).Length >= settings.DeltaThreshold).ToList()
            : [];
        var work = Path.Combine(patchFolder, $".pack-{n}.{Guid.NewGuid():N}.tmp");
        Directory.CreateDirectory(work);
        try
        {
            var wholeIndex = removed.Count > 0 ? WriteIndex(work, "whole-index.json", new PackIndex([], removed)) : null;
            var whole = Entries(wholeIndex, changed.Select(p => new PatchArchiveWriter.Entry(p, files[p])));
            if (candidates.Count == 0)
            {
                Tell(choices, n, changed, removed, before, files, [], settings);
                return [SiteBuilder.PublishArchive(patchFolder, $"{n}.zip", temp => PatchArchiveWriter.Write(temp, whole))];
            }

            // The archive of whole files comes first: its entries' deflated sizes are what each delta must beat.
            var wholeArchive = Path.Combine(work, "whole.zip");
            PatchArchiveWriter.Write(wholeArchive, whole);
            var tried = TryDeltas(work, wholeArchive, before, files, candidates);
            var taken = tried.Values.Where(t => t.Worth).ToDictionary(t => t.Delta.Path, StringComparer.Ordinal);
            Tell(choices, n, changed, removed, before, files, tried, settings);
            if (taken.Count == 0) return [SiteBuilder.PublishArchive(patchFolder, $"{n}.zip", temp => File.Move(wholeArchive, temp, overwrite: true))];

            var index = new PackIndex([.. taken.Values.Select(t => t.Delta).OrderBy(d => d.Entry, StringComparer.Ordinal)], removed);
            var entries = taken.Values.Select(t => new PatchArchiveWriter.Entry(t.Delta.Entry, t.Frame))
                .Concat(changed.Where(p => !taken.ContainsKey(p)).Select(p => new PatchArchiveWriter.Entry(p, files[p])))
                .OrderBy(e => e.Name, StringComparer.Ordinal);
            var withDeltas = Entries(WriteIndex(work, "index.json", index), entries);
            var fallback = SiteBuilder.PublishArchive(patchFolder, FallbackName(n), temp => File.Move(wholeArchive, temp, overwrite: true));
            var archive = SiteBuilder.PublishArchive(patchFolder, $"{n}.zip", temp => PatchArchiveWriter.Write(temp, withDeltas)) with { Fallback = fallback.Name };
            return [archive, fallback];
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private sealed record Tried(DeltaEntry Delta, string Frame, long FrameSize, long Deflated)
    {
        public bool Worth => FrameSize * 4 <= Deflated * 3;
    }

    // The delta of each candidate within the cap, by path; several are made at once.
    private static Dictionary<string, Tried> TryDeltas(string work, string wholeArchive, IReadOnlyDictionary<string, string> before,
        IReadOnlyDictionary<string, string> files, List<string> candidates)
    {
        Dictionary<string, long> deflated;
        using (var zip = ZipFile.OpenRead(wholeArchive)) deflated = zip.Entries.ToDictionary(e => e.FullName, e => e.CompressedLength, StringComparer.Ordinal);
        var tried = new Tried?[candidates.Count];
        ParallelWork.For(candidates.Count, ParallelDeltas, i =>
        {
            var path = candidates[i];
            long baseSize = new FileInfo(before[path]).Length, size = new FileInfo(files[path]).Length;
            if (!DeltaWindow.Fits(baseSize, size)) return;
            var frame = Path.Combine(work, $"delta-{i}.zst");
            long frameSize = DeltaMaker.Create(before[path], files[path], frame);
            var delta = new DeltaEntry(path, DeltaEntry.EntryFor(path), baseSize, Sha256(before[path]), size, Sha256(files[path]));
            tried[i] = new Tried(delta, frame, frameSize, deflated[path]);
        });
        return tried.OfType<Tried>().ToDictionary(t => t.Delta.Path, StringComparer.Ordinal);
    }

    // What was done with each file pack n changes or removes; pack 1 brings every file new, so it goes untold.
    private static void Tell(List<PackChoice> choices, int n, IReadOnlyList<string> changed, IReadOnlyList<string> removed,
        IReadOnlyDictionary<string, string> before, IReadOnlyDictionary<string, string> files, Dictionary<string, Tried> tried, SiteSettings settings)
    {
        if (n == 1) return;
        foreach (var path in changed)
        {
            if (tried.TryGetValue(path, out var t) && t.Worth)
            {
                choices.Add(new PackChoice(n, path, Line("delta: {0:N0} bytes instead of {1:N0} deflated", t.FrameSize, t.Deflated), t.Deflated - t.FrameSize));
                continue;
            }
            string what = !before.ContainsKey(path) ? "new: whole"
                : !settings.Deltas ? "changed: whole (deltas are off)"
                : t is not null ? Line("changed: whole (its delta of {0:N0} bytes is not clearly smaller than {1:N0} deflated)", t.FrameSize, t.Deflated)
                : new FileInfo(files[path]).Length < settings.DeltaThreshold ? Line("changed: whole (below the delta threshold of {0:N0} bytes)", settings.DeltaThreshold)
                : $"changed: whole (too large for a delta: devices accept deltas of files below {DeltaWindow.Describe()})";
            choices.Add(new PackChoice(n, path, what, 0));
        }
        choices.AddRange(removed.Select(p => new PackChoice(n, p, "removed: devices at the pack before delete it", 0)));
    }

    private static List<PatchArchiveWriter.Entry> Entries(string? index, IEnumerable<PatchArchiveWriter.Entry> rest) =>
        index is null ? [.. rest] : [new PatchArchiveWriter.Entry(PackIndex.EntryName, index), .. rest];

    private static string WriteIndex(string work, string name, PackIndex index)
    {
        var path = Path.Combine(work, name);
        File.WriteAllBytes(path, index.ToJson());
        return path;
    }

    private static string Sha256(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private static string Line(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
