using System.Text;
using System.Text.Json;
using System.Xml;

namespace PatchTool;

/// <summary>
/// Checks a published site as a device with the maker's public key would see it: the signed release (its
/// signature, number and expiry), each document's signature and the SHA-256 the release pins for it, every
/// listed archive's size, CRC-32 and SHA-256, that each device at an earlier pack finds the archives it
/// needs, that the archives install the files of the release manifest (deltas and fallbacks included, see
/// <see cref="PackChainVerifier"/>), and the module's signature for its version. Each check is made at the fixed
/// name, which older apps fetch, and at the immutable name the release gives (<see cref="PinnedNames"/>), which must
/// be the content address of what it holds. Runs on the calling thread; changes nothing.
/// </summary>
public static class SiteVerifier
{
    /// <summary>What was checked and found right, and every problem, each one line.</summary>
    public sealed record Report(IReadOnlyList<string> Passed, IReadOnlyList<string> Problems)
    {
        /// <summary>True when a device would accept everything on the site.</summary>
        public bool Ok => Problems.Count == 0;
    }

    /// <summary>Checks the site at <paramref name="site"/> under <paramref name="publicKey"/> (base64) at the time <paramref name="now"/> (default: the clock).</summary>
    public static Report Verify(string site, string publicKey, string platform = "Windows", string moduleName = "BrickGame.dll.bytes", DateTimeOffset? now = null)
    {
        var run = new Run(site, publicKey, now ?? DateTimeOffset.UtcNow);
        run.All(platform, moduleName);
        return new Report(run.Passed, run.Problems);
    }

    private sealed class Run(string site, string publicKey, DateTimeOffset now)
    {
        private Dictionary<string, JsonElement> _config = [];
        private long _release;
        private int _pinnedNames;

        public List<string> Passed { get; } = [];

        public List<string> Problems { get; } = [];

        public void All(string platform, string moduleName)
        {
            if (!Release()) return;
            if (Document(ReleaseDocument.ServerList, SiteBuilder.ServerListName, Number("server_list_version") > 0) is not null)
                Passed.Add($"{SiteBuilder.ServerListName}: signed, in the release");
            var patchFolder = Path.Combine(site, SiteBuilder.PatchFolder);
            var manifest = Document(ReleaseDocument.Manifest, Path.Combine(SiteBuilder.PatchFolder, SiteBuilder.ManifestName), Number("patch_version") > 0);
            if (Document(ReleaseDocument.PatchList, Path.Combine(SiteBuilder.PatchFolder, SiteBuilder.PatchListName), Number("patch_version") > 0) is { } list)
                PatchList(patchFolder, list, manifest);
            if (Document(ReleaseDocument.SubAssets, Path.Combine(SiteBuilder.PatchFolder, SiteBuilder.SubAssetsListName), false) is { } subAssets)
                SubAssets(patchFolder, subAssets);
            Module(Path.Combine("code", platform, moduleName));
            if (_pinnedNames > 0) Passed.Add($"immutable names: {_pinnedNames}, each the content address of the file it stands for");
        }

        // False when the configuration cannot be trusted, so nothing it pins can be checked.
        private bool Release()
        {
            var name = SiteBuilder.RemoteConfigName;
            var path = Path.Combine(site, name);
            if (!File.Exists(path))
            {
                Problems.Add($"{name} is missing");
                return false;
            }
            var bytes = File.ReadAllBytes(path);
            if (DocumentTrust.CheckRelease(publicKey, bytes, Signature(path), 0, now) is { } refusal)
            {
                Problems.Add(refusal.Reason);
                return false;
            }
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it is not a JSON object");
                _config = doc.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.Clone(), StringComparer.Ordinal);
            }
            catch (JsonException e)
            {
                Problems.Add($"{name} cannot be read: {e.Message}");
                return false;
            }
            _release = Number(DocumentTrust.ReleaseKey);
            if (_release < 1) Problems.Add($"{name} carries no release number, so devices cannot refuse an older release served again");
            var expires = Text(DocumentTrust.ExpiresKey);
            Passed.Add($"{name}: release {_release}, signed, {(string.IsNullOrEmpty(expires) ? "does not expire" : "expires " + expires)}");
            Mirrors(name);
            return true;
        }

        // Devices leave out a mirror by the same rule as here (SiteCopies.Refusal).
        private void Mirrors(string name)
        {
            var mirrors = (Text(ClientSettings.Keys.PatchMirrors) ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var kept = new List<string> { (Text(ClientSettings.Keys.PatchUrl) ?? "").TrimEnd('/') };
            foreach (var mirror in mirrors)
            {
                if (SiteCopies.Refusal(mirror, kept) is { } refused) Problems.Add($"{name}: the patch mirror \"{mirror}\" {refused}, so devices do not use it");
                else kept.Add(mirror.TrimEnd('/'));
            }
            if (mirrors.Length > 0) Passed.Add($"{name}: {mirrors.Length} patch mirror(s), tried in order after patch_url");
        }

        // The document's bytes when a device would accept it, at its fixed name and at the immutable name the release
        // gives (then the same bytes); null when it is absent or refused (a problem then).
        private byte[]? Document(ReleaseDocument kind, string relative, bool required)
        {
            var pin = Text(DocumentTrust.HashKey(kind));
            var atFixed = Document(kind, relative, pin, required || !string.IsNullOrEmpty(pin));
            var name = Text(PinnedNames.DocumentKey(kind));
            if (string.IsNullOrEmpty(name)) return atFixed;
            var pinned = PinnedName(relative, name, pin) is { } pinnedRelative ? Document(kind, pinnedRelative, pin, true) : null;
            return atFixed ?? pinned;
        }

        private byte[]? Document(ReleaseDocument kind, string relative, string? pin, bool fetched)
        {
            var path = Path.Combine(site, relative);
            if (!File.Exists(path))
            {
                if (fetched) Problems.Add($"{relative} is missing, but devices fetch it");
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            var refusal = DocumentTrust.CheckDocument(publicKey, kind, bytes, Signature(path), pin, _release, Text(DocumentTrust.ExpiresKey), now);
            if (refusal is null) return bytes;
            Problems.Add($"{relative}: {refusal.Reason}");
            return null;
        }

        // The site path of the immutable name <name> beside the file at <relative>, when it is one for the SHA-256 <sha256>;
        // else null (a problem then): a name that is not the content address of its bytes could be given others later.
        private string? PinnedName(string relative, string name, string? sha256)
        {
            var folder = Path.GetDirectoryName(relative) ?? "";
            if (!PinnedNames.IsWellFormed(name)) Problems.Add($"{relative}: the immutable name \"{name}\" is not a plain relative name");
            else if (sha256 is null || !DocumentTrust.IsSha256(sha256) || name != PinnedNames.Of(sha256, Path.GetFileName(relative)))
                Problems.Add($"{relative}: the immutable name \"{name}\" is not its content address {PinnedNames.Of(sha256 ?? "", Path.GetFileName(relative))}");
            else
            {
                _pinnedNames++;
                return Path.Combine(folder, name);
            }
            return null;
        }

        private void PatchList(string patchFolder, byte[] bytes, byte[]? manifest)
        {
            RequestInfo list;
            try
            {
                list = UpdaterUtils.ParseRequestInfo(Utf8(bytes));
            }
            catch (XmlException e)
            {
                Problems.Add($"{SiteBuilder.PatchListName} cannot be read: {e.Message}");
                return;
            }
            int newest = list.packversion;
            if (newest < 1)
            {
                Problems.Add($"{SiteBuilder.PatchListName} offers no pack (maxVersion {newest})");
                return;
            }
            var listed = list.filelist!.GroupBy(f => f.name ?? "", StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
            // A fresh device takes the full archive; a device at pack p >= 1 takes p+1 ... newest one by one.
            var needed = Enumerable.Range(2, Math.Max(0, newest - 1)).Select(n => (Name: $"{n}.zip", From: n - 1)).Prepend((Name: $"0-{newest}.zip", From: 0));
            foreach (var (name, from) in needed.Where(n => !listed.ContainsKey(n.Name)))
                Problems.Add($"{SiteBuilder.PatchListName} names no {name}, which devices at pack {from} need");
            foreach (var entry in listed.Values) Archive(patchFolder, entry);
            if (!string.IsNullOrEmpty(Text(PinnedNames.DocumentKey(ReleaseDocument.PatchList))))
            {
                foreach (var entry in listed.Values.Where(e => string.IsNullOrEmpty(e.file)))
                    Problems.Add($"{SiteBuilder.PatchListName} gives {entry.name} no immutable name, though the release names its documents by theirs");
            }
            Passed.Add($"{SiteBuilder.PatchListName}: signed, in the release, pack {newest}, {listed.Count} archives");
            var packs = PackChainVerifier.Check(patchFolder, newest, listed, manifest);
            Passed.AddRange(packs.Passed);
            Problems.AddRange(packs.Problems);
        }

        private void SubAssets(string patchFolder, byte[] bytes)
        {
            try
            {
                Archive(patchFolder, UpdaterUtils.ParseSubAssets(Utf8(bytes)));
                Passed.Add($"{SiteBuilder.SubAssetsListName}: signed, in the release");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                Problems.Add($"{SiteBuilder.SubAssetsListName} cannot be read: {e.Message}");
            }
        }

        // The archive at its name and, when its entry gives one, at its immutable name.
        private void Archive(string patchFolder, RequestFileInfo entry)
        {
            var name = entry.name ?? "";
            ArchiveFile(patchFolder, name, entry);
            if (string.IsNullOrEmpty(entry.file)) return;
            if (PinnedName(Path.Combine(SiteBuilder.PatchFolder, name), entry.file, entry.sha256) is not null) ArchiveFile(patchFolder, entry.file, entry);
        }

        private void ArchiveFile(string patchFolder, string name, RequestFileInfo entry)
        {
            var path = Path.Combine(patchFolder, name);
            if (name.Length == 0 || !File.Exists(path))
            {
                Problems.Add($"archive \"{name}\" is listed but missing");
                return;
            }
            long size = new FileInfo(path).Length;
            var (crc, sha256) = SiteBuilder.FileHashes(path);
            if (size != entry.size) Problems.Add($"{name}: {size} bytes where the list says {entry.size}");
            if (crc != entry.crc) Problems.Add($"{name}: CRC-32 {crc} where the list says {entry.crc}");
            if (DocumentTrust.CheckArchiveHash(entry) is { } unhashed) Problems.Add(unhashed.Reason);
            else if (!string.Equals(sha256, entry.sha256, StringComparison.OrdinalIgnoreCase)) Problems.Add($"{name}: SHA-256 {sha256} where the list says {entry.sha256}");
        }

        private void Module(string relative)
        {
            long version = Number("dll_version");
            if (version < 1) return;
            ModuleFile(relative, version);
            if (Text(PinnedNames.ModuleKey) is not { Length: > 0 } name) return;
            // The release pins the module by its signature, not its hash, so its immutable name is checked against its own bytes.
            var pinned = Path.Combine(Path.GetDirectoryName(relative) ?? "", name);
            var path = Path.Combine(site, pinned);
            bool exists = PinnedNames.IsWellFormed(name) && File.Exists(path);
            if (PinnedNames.IsWellFormed(name) && !exists) Problems.Add($"{pinned} is missing, but the release offers module version {version} there");
            else if (PinnedName(relative, name, exists ? DocumentTrust.Sha256Hex(File.ReadAllBytes(path)) : null) is { } named) ModuleFile(named, version);
        }

        private void ModuleFile(string relative, long version)
        {
            var path = Path.Combine(site, relative);
            if (!File.Exists(path)) Problems.Add($"{relative} is missing, but the release offers module version {version}");
            else if (!ReleaseSignature.VerifyModule(publicKey, File.ReadAllBytes(path), version, Text("dll_signature")))
                Problems.Add($"{relative} has no valid signature for version {version}");
            else Passed.Add($"{relative}: signed for version {version}");
        }

        // As the client reads a downloaded text: UTF-8, a leading byte-order mark dropped.
        private static string Utf8(byte[] bytes) =>
            Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(Encoding.UTF8.Preamble.Length) : bytes);

        private static string? Signature(string path) =>
            File.Exists(SiteSigner.SignaturePath(path)) ? File.ReadAllText(SiteSigner.SignaturePath(path)) : null;

        private string? Text(string member) => !_config.TryGetValue(member, out var value) ? null : value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => value.GetRawText(),
        };

        private long Number(string member) => GameConvert.LongConvert(Text(member), 0);
    }
}
