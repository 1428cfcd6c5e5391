using System.IO.Compression;
using System.Security.Cryptography;

namespace PatchTool;

/// <summary>
/// Checks the packs of a site as devices install them: the full archive holds exactly the files the release
/// manifest lists; a device that took pack 1 and then every later archive in turn ends with exactly those
/// files too, every delta on the way applying to the file it names as base and yielding the file it names as
/// result; each index agrees with its archive; and each fallback archive holds the same removals and, whole,
/// every file its pack changes. Files that a later delta reads are rebuilt in a temporary folder (removed at
/// the end); the others are only hashed. Runs on the calling thread; changes nothing on the site.
/// </summary>
public static class PackChainVerifier
{
    /// <summary>
    /// Checks the archives <paramref name="listed"/> by the patch list of pack <paramref name="newest"/> in
    /// <paramref name="patchFolder"/> against the manifest <paramref name="manifestBytes"/> (null when the site
    /// has none a device would accept; then only the chain itself is checked).
    /// </summary>
    public static SiteVerifier.Report Check(string patchFolder, int newest, IReadOnlyDictionary<string, RequestFileInfo> listed, byte[]? manifestBytes)
    {
        var run = new Run(patchFolder, listed);
        var manifest = run.ReadManifest(manifestBytes, newest);
        run.Full(newest, manifest);
        run.Chain(newest, manifest);
        return new SiteVerifier.Report(run.Passed, run.Problems);
    }

    private sealed class Run(string patchFolder, IReadOnlyDictionary<string, RequestFileInfo> listed)
    {
        // What the simulated device holds: path to size and SHA-256.
        private readonly Dictionary<string, (long Size, string Sha256)> _state = new(StringComparer.Ordinal);

        public List<string> Passed { get; } = [];

        public List<string> Problems { get; } = [];

        public ReleaseManifest? ReadManifest(byte[]? bytes, int newest)
        {
            if (bytes is null) return null;
            try
            {
                var manifest = ReleaseManifest.Parse(bytes);
                if (manifest.Pack != newest) Problems.Add($"{SiteBuilder.ManifestName} is of pack {manifest.Pack}, the patch list's newest is {newest}");
                Passed.Add($"{SiteBuilder.ManifestName}: signed, in the release, {manifest.Files.Count} files of pack {manifest.Pack}");
                return manifest;
            }
            catch (InvalidDataException e)
            {
                Problems.Add(e.Message);
                return null;
            }
        }

        // The full archive holds exactly the manifest's files.
        public void Full(int newest, ReleaseManifest? manifest)
        {
            var name = $"0-{newest}.zip";
            if (manifest is null || Open(name) is not { } zip) return;
            using (zip)
            {
                var held = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
                foreach (var entry in zip.Entries) held[entry.FullName] = Hash(entry);
                if (Compare(name, held, manifest)) Passed.Add($"{name}: holds exactly the files of {SiteBuilder.ManifestName}");
            }
        }

        // A device at pack 1 takes 2.zip, 3.zip, ... in turn; so does this run, rebuilding what deltas read.
        public void Chain(int newest, ReleaseManifest? manifest)
        {
            if (!listed.ContainsKey("1.zip")) return;
            var indexes = new Dictionary<int, PackIndex>();
            for (int n = 1; n <= newest; n++)
            {
                if (!listed.ContainsKey($"{n}.zip") || Index($"{n}.zip") is not { } index) return;
                indexes[n] = index;
            }
            var rebuilt = indexes.Values.SelectMany(i => i.Deltas).Select(d => d.Path).ToHashSet(StringComparer.Ordinal);
            var folder = Path.Combine(Path.GetTempPath(), $"patchtool-verify-{Guid.NewGuid():N}");
            Directory.CreateDirectory(folder);
            try
            {
                int deltas = 0;
                for (int n = 1; n <= newest; n++)
                {
                    if (!Apply(n, indexes[n], folder, rebuilt)) return;
                    deltas += indexes[n].Deltas.Count;
                    if (listed[$"{n}.zip"].fallback is { Length: > 0 } fallback) Fallback(n, fallback, indexes[n]);
                }
                string summary = $"archives 1.zip to {newest}.zip applied in turn, {deltas} delta(s) checked against their bases and results";
                if (manifest is null) Passed.Add(summary);
                else if (Compare($"{newest}.zip applied after the archives before it", _state, manifest)) Passed.Add($"{summary}: the files of {SiteBuilder.ManifestName}");
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        // False when the archive cannot be applied, so the chain stops.
        private bool Apply(int n, PackIndex index, string folder, HashSet<string> rebuilt)
        {
            var name = $"{n}.zip";
            using var zip = Open(name)!;
            var byName = zip.Entries.ToDictionary(e => e.FullName, StringComparer.Ordinal);
            bool ok = true;
            foreach (var delta in index.Deltas)
            {
                var target = Path.Combine(folder, delta.Path);
                var result = target + ".delta-result";
                try
                {
                    using (var frame = byName[delta.Entry].Open()) DeltaApplier.Apply(delta, target, frame, result);
                    File.Move(result, target, overwrite: true);
                    _state[delta.Path] = (delta.Size, delta.Sha256);
                }
                catch (DeltaException e)
                {
                    Problems.Add($"{name}: the delta does not apply: {e.Message}");
                    ok = false;
                }
            }
            foreach (var entry in zip.Entries.Where(e => !GameDataPath.IsReserved(e.FullName)))
            {
                if (GameDataPath.Problem(entry.FullName) is { } problem)
                {
                    Problems.Add($"{name}: an entry no device can be given: {problem}");
                    ok = false;
                    continue;
                }
                _state[entry.FullName] = rebuilt.Contains(entry.FullName) ? Extract(entry, Path.Combine(folder, entry.FullName)) : Hash(entry);
            }
            foreach (var path in index.Removed)
            {
                if (!_state.Remove(path)) Problems.Add($"{name}: removes {path}, which pack {n - 1} does not have");
                File.Delete(Path.Combine(folder, path));
            }
            return ok;
        }

        // The fallback must leave what the pack's own archive leaves: the same removals, each changed file whole.
        private void Fallback(int n, string name, PackIndex index)
        {
            if (!listed.ContainsKey(name))
            {
                Problems.Add($"{n}.zip names the fallback {name}, which the patch list does not");
                return;
            }
            if (Index(name) is not { } whole) return;
            using var zip = Open(name)!;
            if (whole.Deltas.Count > 0) Problems.Add($"{name}: a fallback carries deltas");
            if (!whole.Removed.SequenceEqual(index.Removed, StringComparer.Ordinal)) Problems.Add($"{name}: removes other files than {n}.zip");
            var expected = new Dictionary<string, (long, string)>(StringComparer.Ordinal);
            using (var own = Open($"{n}.zip")!)
            {
                foreach (var entry in own.Entries.Where(e => !GameDataPath.IsReserved(e.FullName))) expected[entry.FullName] = _state[entry.FullName];
            }
            foreach (var delta in index.Deltas) expected[delta.Path] = (delta.Size, delta.Sha256);
            var held = zip.Entries.Where(e => !GameDataPath.IsReserved(e.FullName)).ToDictionary(e => e.FullName, Hash, StringComparer.Ordinal);
            var before = Problems.Count;
            foreach (var (path, file) in expected)
            {
                if (!held.TryGetValue(path, out var got)) Problems.Add($"{name}: lacks {path}, which {n}.zip changes");
                else if (got != file) Problems.Add($"{name}: {path} is not the file {n}.zip makes of it");
            }
            foreach (var path in held.Keys.Where(p => !expected.ContainsKey(p))) Problems.Add($"{name}: holds {path}, which {n}.zip does not change");
            if (Problems.Count == before) Passed.Add($"{name}: the fallback of {n}.zip, the same files whole");
        }

        // The archive's index (an empty one when it has none), checked against its entries; null after a problem.
        private PackIndex? Index(string name)
        {
            using var zip = Open(name);
            if (zip is null) return null;
            try
            {
                var entry = zip.GetEntry(PackIndex.EntryName);
                var index = entry is null ? new PackIndex([], []) : PackIndex.Parse(Read(entry));
                if (entry is not null && zip.Entries[0] != entry) throw new InvalidDataException($"{PackIndex.EntryName} is not the archive's first entry");
                index.CheckEntries(zip.Entries.Select(e => e.FullName));
                return index;
            }
            catch (InvalidDataException e)
            {
                Problems.Add($"{name}: {e.Message}");
                return null;
            }
        }

        private ZipArchive? Open(string name)
        {
            var path = Path.Combine(patchFolder, name);
            if (!File.Exists(path)) return null;
            try
            {
                return ZipFile.OpenRead(path);
            }
            catch (InvalidDataException e)
            {
                Problems.Add($"{name} cannot be read as a zip archive: {e.Message}");
                return null;
            }
        }

        private bool Compare(string what, IReadOnlyDictionary<string, (long Size, string Sha256)> held, ReleaseManifest manifest)
        {
            int before = Problems.Count;
            foreach (var file in manifest.Files)
            {
                if (!held.TryGetValue(file.Path, out var got)) Problems.Add($"{what}: lacks {file.Path}, which {SiteBuilder.ManifestName} lists");
                else if (got != (file.Size, file.Sha256)) Problems.Add($"{what}: {file.Path} has {got.Size} bytes with SHA-256 {got.Sha256}, {SiteBuilder.ManifestName} says {file.Size} with {file.Sha256}");
            }
            foreach (var path in held.Keys.Where(p => manifest.Find(p) is null)) Problems.Add($"{what}: holds {path}, which {SiteBuilder.ManifestName} does not list");
            return Problems.Count == before;
        }

        private static (long, string) Hash(ZipArchiveEntry entry)
        {
            using var stream = entry.Open();
            return (entry.Length, Convert.ToHexStringLower(SHA256.HashData(stream)));
        }

        private static (long, string) Extract(ZipArchiveEntry entry, string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            using (var input = entry.Open())
            using (var output = File.Create(path))
            {
                var buffer = new byte[1 << 20];
                int read;
                while ((read = input.Read(buffer)) > 0)
                {
                    sha.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                }
            }
            return (entry.Length, Convert.ToHexStringLower(sha.GetHashAndReset()));
        }

        private static byte[] Read(ZipArchiveEntry entry)
        {
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
    }
}
