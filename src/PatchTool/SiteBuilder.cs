using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml;

namespace PatchTool;

/// <summary>
/// Builds a patch site from content packs: patches/N.zip (what pack N adds, changes or removes, with binary
/// deltas where they pay, and then its fallback N.whole.zip), patches/0-N.zip (all of the newest pack),
/// patches/Patches.xml, patches/Manifest.json (every file of the newest pack with its size and SHA-256),
/// optionally patches/SubAssets.zip with SubAssets.json,
/// server_list.json, the module at code/{platform}/{name}, and last the remote clientConfig.json, which is
/// what makes devices update. Each document and archive the release pins is published under its fixed name
/// and under its immutable name (<see cref="PinnedCopies"/>), which the configuration and the lists name, so
/// that the configuration is the only file whose bytes change between releases for devices that fetch those.
/// With a key every document gets its detached signature (<c>&lt;file&gt;.sig</c>),
/// and the configuration is a new release: its number one above the site's previous one, the SHA-256 of
/// each other document, and an expiry time when asked. The same input gives the same bytes except for the
/// configuration's release number, and files that did not change are not rewritten. Runs on the calling thread.
/// </summary>
public static class SiteBuilder
{
    /// <summary>The site's folder of the archives and their lists.</summary>
    public const string PatchFolder = "patches";
    /// <summary>The patch list, in <see cref="PatchFolder"/>.</summary>
    public const string PatchListName = "Patches.xml";
    /// <summary>The list of the optional download, in <see cref="PatchFolder"/>.</summary>
    public const string SubAssetsListName = "SubAssets.json";
    /// <summary>The newest pack's file list with sizes and SHA-256, in <see cref="PatchFolder"/>.</summary>
    public const string ManifestName = "Manifest.json";
    /// <summary>The archive of the optional download, in <see cref="PatchFolder"/>.</summary>
    public const string SubAssetsArchiveName = "SubAssets.zip";
    /// <summary>The remote configuration at the site's root, written last.</summary>
    public const string RemoteConfigName = "clientConfig.json";
    /// <summary>The server list at the site's root.</summary>
    public const string ServerListName = "server_list.json";

    /// <summary>
    /// 1 &lt;&lt; 20 is 1,048,576 bytes, the size of the buffer that FileHashes allocates for a CRC
    /// call.
    /// </summary>
    private const int CrcBlock = 1 << 20;

    // The members RemoteConfigJson writes itself; --set may not repeat them.
    private static readonly string[] GeneratedMembers =
    [
        "patch_version", "pack_version", "dll_version", "server_list_version", "min_app_version", "app_version", "dll_signature",
        DocumentTrust.ReleaseKey, DocumentTrust.ExpiresKey, DocumentTrust.HashKey(ReleaseDocument.ServerList),
        DocumentTrust.HashKey(ReleaseDocument.PatchList), DocumentTrust.HashKey(ReleaseDocument.SubAssets), DocumentTrust.HashKey(ReleaseDocument.Manifest),
        PinnedNames.DocumentKey(ReleaseDocument.ServerList), PinnedNames.DocumentKey(ReleaseDocument.PatchList),
        PinnedNames.DocumentKey(ReleaseDocument.SubAssets), PinnedNames.DocumentKey(ReleaseDocument.Manifest), PinnedNames.ModuleKey,
    ];

    /// <summary>
    /// One archive written: its name in the patch list, its CRC-32 (unsigned), size and SHA-256 (hex), whether its
    /// bytes changed, the archive of whole files that stands in for it when its deltas cannot apply, and its immutable name.
    /// </summary>
    public sealed record Archive(string Name, uint Crc, long Size, string Sha256, bool Changed, string? Fallback = null, string? File = null);

    /// <summary>What a build wrote: the pack, patch and release numbers, the archives, what it did with each changed file, and what the maker should know.</summary>
    public sealed record Result(int PackVersion, long PatchVersion, long Release, IReadOnlyList<Archive> Archives, Archive? SubAssets,
        IReadOnlyList<string> Warnings, IReadOnlyList<PackChoice> Choices);

    /// <summary>
    /// Builds the site that <paramref name="settings"/> describe. All input is checked before the first file
    /// is written (only a file too large for a zip shows up later, while its archive is written);
    /// <paramref name="warn"/> hears what the maker should know.
    /// </summary>
    /// <exception cref="ToolException">Bad input.</exception>
    public static Result Build(SiteSettings settings, Action<string>? warn = null)
    {
        var packs = ContentPacks.Read(settings.ContentFolder);
        PackArchives.Check(packs, settings);
        var warnings = new List<string>();
        var module = ReadModule(settings);
        long patchVersion = settings.PatchVersion ?? packs.Newest;
        CheckSettings(settings, patchVersion);
        var signer = new SiteSigner(settings.PrivateKey);
        var configPath = Path.Combine(settings.OutFolder, RemoteConfigName);
        var published = PublishedConfig.Read(configPath);
        long release = NextRelease(settings.Release, published, configPath);
        RepublishGuard.Check(settings, packs, module, published);
        var subAssets = settings.SubAssetsFolder is { } subFolder ? ContentPacks.ListFiles(RequireFolder(subFolder)) : null;
        if (!signer.Signs) warnings.Add("warning: no signing key was given, so the documents are not signed; apps with a packaged key refuse this site.");
        foreach (var w in warnings) warn?.Invoke(w);

        var patchFolder = Path.Combine(settings.OutFolder, PatchFolder);
        Directory.CreateDirectory(patchFolder);
        var archives = new List<Archive>();
        var choices = new List<PackChoice>();
        for (int n = 1; n <= packs.Newest; n++) archives.AddRange(PackArchives.Write(patchFolder, packs, n, settings, choices));
        archives.Add(WriteArchive(patchFolder, $"0-{packs.Newest}.zip", packs.Files(packs.Newest).Select(f => (f.Key, f.Value))));
        archives = [.. archives.Select(a => Pinned(patchFolder, a))];
        var documents = new List<Document?>();
        var manifestPath = Path.Combine(patchFolder, ManifestName);
        SiteFiles.Write(manifestPath, ReleaseManifests.Of(packs).ToJson());
        documents.Add(Publish(signer, ReleaseDocument.Manifest, manifestPath));

        Archive? subArchive = null;
        var subListPath = Path.Combine(patchFolder, SubAssetsListName);
        if (subAssets is not null)
        {
            subArchive = Pinned(patchFolder, WriteArchive(patchFolder, SubAssetsArchiveName, subAssets.Select(f => (f.Key, f.Value))));
            SiteFiles.Write(subListPath, SubAssetsJson(subArchive));
        }
        else File.Delete(subListPath);
        documents.Add(Publish(signer, ReleaseDocument.SubAssets, subListPath));
        RemoveStaleArchives(patchFolder, archives.Append(subArchive));

        var patchListPath = Path.Combine(patchFolder, PatchListName);
        SiteFiles.Write(patchListPath, PatchListXml(settings.AppVersion, packs.Newest, archives));
        documents.Add(Publish(signer, ReleaseDocument.PatchList, patchListPath));
        var serverListPath = Path.Combine(settings.OutFolder, ServerListName);
        PublishOrRemove(serverListPath, settings.ServerListFile is { } list ? File.ReadAllBytes(list) : null);
        documents.Add(Publish(signer, ReleaseDocument.ServerList, serverListPath));
        var modulePath = Path.Combine(settings.OutFolder, "code", settings.Platform, settings.ModuleName);
        PublishOrRemove(modulePath, module);
        var signature = module is null ? null : signer.SignModule(module, settings.DllVersion, published?.DllSignature);
        var moduleFile = module is null ? null : PinnedCopies.Publish(modulePath, DocumentTrust.Sha256Hex(module));
        var pinned = documents.OfType<Document>().OrderBy(d => d.Kind).ToList();
        var members = pinned.Select(d => (DocumentTrust.HashKey(d.Kind), d.Sha256)).Concat(pinned.Select(d => (PinnedNames.DocumentKey(d.Kind), d.File))).ToList();
        if (moduleFile is not null) members.Add((PinnedNames.ModuleKey, moduleFile));
        SiteFiles.Write(configPath, RemoteConfigJson(settings, packs.Newest, patchVersion, signature, release, members));
        signer.Sign(configPath, ReleaseDocument.ClientConfig);
        KeepRecord(configPath, release);
        return new Result(packs.Newest, patchVersion, release, archives, subArchive, warnings, choices);
    }

    // A document of the release as published: its kind, its SHA-256 and its immutable name.
    private sealed record Document(ReleaseDocument Kind, string Sha256, string File);

    // Signs the document just written at its fixed name and publishes it, signed too, under its immutable name; null when the release has none of its kind.
    private static Document? Publish(SiteSigner signer, ReleaseDocument kind, string path)
    {
        signer.Sign(path, kind);
        if (!File.Exists(path)) return null;
        var sha256 = DocumentTrust.Sha256Hex(File.ReadAllBytes(path));
        var name = PinnedCopies.Publish(path, sha256);
        signer.Sign(PinnedCopies.PathOf(path, name), kind);
        return new Document(kind, sha256, name);
    }

    // Each release's configuration is kept as published, so that prune can tell when an older one has expired and what it named.
    private static void KeepRecord(string configPath, long release)
    {
        var record = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(configPath))!, SitePruner.ReleasesFolder, $"{release.ToString(CultureInfo.InvariantCulture)}.json");
        SiteFiles.Write(record, File.ReadAllBytes(configPath));
        var signature = SiteSigner.SignaturePath(configPath);
        if (File.Exists(signature)) SiteFiles.Write(SiteSigner.SignaturePath(record), File.ReadAllBytes(signature));
    }

    private static Archive Pinned(string patchFolder, Archive archive) =>
        archive with { File = PinnedCopies.Publish(Path.Combine(patchFolder, archive.Name), archive.Sha256) };

    /// <summary>The CRC-32 (unsigned, by the client's own function) and SHA-256 (lowercase hex) that the client checks a downloaded archive against.</summary>
    public static (uint Crc, string Sha256) FileHashes(string path)
    {
        // The cast keeps the bits of a negative CRC: -1 becomes 4294967295, the unsigned form that
        // both lists carry.
        uint crc = (uint)ZipTools.GetFileCRC(path, new byte[CrcBlock]);
        // Hashing from a stream avoids loading a large archive into memory. A buffer size of 0
        // turns off the stream's own buffering, which would add nothing to block reads.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        return (crc, Convert.ToHexStringLower(SHA256.HashData(stream)));
    }

    // Every signing raises the release, so devices can refuse an older one that is served again.
    private static long NextRelease(long? requested, PublishedConfig? published, string configPath)
    {
        // Null means the file exists but could not be parsed; a missing file gives release 0
        // instead, so a new site starts at 1. With an explicit number an unreadable file is
        // accepted, and the comparison below is then made against 0.
        if (published is null && requested is null)
            throw new ToolException($"{configPath} cannot be read, so its release number is unknown; give --release N above the last one published.");
        long previous = published?.Release ?? 0;
        // If the site has release 7, no request gives 8, a request for 9 gives 9, and a request
        // for 7 is refused below.
        long release = requested ?? previous + 1;
        if (release < 1) throw new ToolException("--release must be 1 or higher.");
        if (release <= previous)
            throw new ToolException($"--release {release}: the site already published release {previous}; each build must raise it, or devices that accepted the newer one refuse this.");
        return release;
    }

    /// <summary>
    /// Returns null when no module is offered. The bytes are read once, and Build both publishes
    /// and signs this same array, so the signature matches the published file.
    /// </summary>
    private static byte[]? ReadModule(SiteSettings settings)
    {
        if (settings.ModuleFile is not { } file)
        {
            // A version without a file would announce a module that the site does not hold.
            if (settings.DllVersion != 0) throw new ToolException("--dll-version offers a module, so --module FILE is needed too.");
            return null;
        }
        if (!File.Exists(file)) throw new ToolException($"The module file {file} does not exist.");
        if (settings.DllVersion < 1) throw new ToolException("A published module needs --dll-version 1 or higher (devices fetch it only when it is newer than theirs).");
        // Documents may go out unsigned with a warning, but a module without a key ends the build.
        if (settings.PrivateKey is null) throw new ToolException("A published module must be signed: give the private key.");
        return File.ReadAllBytes(file);
    }

    /// <summary>
    /// Takes the patch version separately because the setting may be null; this is the number
    /// already resolved from the packs.
    /// </summary>
    private static void CheckSettings(SiteSettings settings, long patchVersion)
    {
        if (patchVersion < 1) throw new ToolException("--patch-version must be 1 or higher.");
        CheckAppVersion("--app-version", settings.AppVersion);
        CheckAppVersion("--min-app-version", settings.MinAppVersion);
        if (settings.ServerListFile is { } list && !File.Exists(list)) throw new ToolException($"The server list file {list} does not exist.");
        // Both sides must agree: no file with version 0 passes, while a file with version 0, or
        // version 3 without a file, is refused. A file with version -1 gets through this test and
        // is caught by the next one.
        if ((settings.ServerListFile is null) != (settings.ServerListVersion == 0))
            throw new ToolException("--server-list FILE and --server-list-version N (1 or higher) go together.");
        if (settings.ServerListVersion < 0) throw new ToolException("--server-list-version must be 1 or higher.");
        // Compares instants, so the offset given with the time does not matter. An expiry equal to
        // the current time is refused as well.
        if (settings.Expires is { } expires && expires <= DateTimeOffset.UtcNow)
            throw new ToolException($"--expires {expires.UtcDateTime.ToString(DocumentTrust.ExpiresFormat, CultureInfo.InvariantCulture)} lies in the past: devices would refuse the release at once.");
        CheckFileName("--module-name", settings.ModuleName);
        CheckFileName("--platform", settings.Platform);
        // Seeding the set with the generated names lets one failed Add catch both a clash with
        // them and a name given twice. The comparison is case-sensitive.
        var generated = new HashSet<string>(GeneratedMembers, StringComparer.Ordinal);
        foreach (var (name, _) in settings.ExtraMembers)
        {
            if (name.Length == 0) throw new ToolException("--set needs NAME=VALUE with a name.");
            if (!generated.Add(name)) throw new ToolException($"--set {name}: the member is already written by the tool or set twice.");
            if (PackageOnlyMembers.Names.Contains(name))
                throw new ToolException($"--set {name}: only the app package sets this member; devices drop it from the remote configuration.");
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits alone, so "1.-2", "1. 0" and "1..0" fail, as does a part
    /// above 2147483647. "1.0" passes, and "1" has too few parts.
    /// </summary>
    private static void CheckAppVersion(string option, string text)
    {
        var parts = text.Split('.');
        bool valid = parts.Length is >= 2 and <= 4
            && parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out _));
        if (!valid) throw new ToolException($"{option} {text}: an app version is two to four whole numbers separated by \".\" (for example 1.0.0).");
    }

    /// <summary>
    /// These names become segments of the module path, where a separator or ".." would lead to
    /// another folder. Both slashes are tested explicitly because the platform's list of invalid
    /// characters does not contain the backslash on Unix.
    /// </summary>
    private static void CheckFileName(string option, string name)
    {
        if (name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\']) >= 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ToolException($"{option} {name}: must be a plain file or folder name.");
    }

    private static string RequireFolder(string folder) =>
        Directory.Exists(folder) ? folder : throw new ToolException($"The folder {folder} does not exist.");

    private static Archive WriteArchive(string patchFolder, string name, IEnumerable<(string Name, string Path)> files)
    {
        var entries = files.Select(f => new PatchArchiveWriter.Entry(f.Name, f.Path)).ToList();
        return PublishArchive(patchFolder, name, temp => PatchArchiveWriter.Write(temp, entries));
    }

    /// <summary>Lets <paramref name="produce"/> write the archive <paramref name="name"/> at a temporary path and publishes it unless it is unchanged.</summary>
    internal static Archive PublishArchive(string patchFolder, string name, Action<string> produce)
    {
        var path = Path.Combine(patchFolder, name);
        bool changed = SiteFiles.Produce(path, produce);
        var (crc, sha256) = FileHashes(path);
        return new Archive(name, crc, new FileInfo(path).Length, sha256, changed);
    }

    /// <summary>
    /// Deletes by name whatever .zip lies directly in the patch folder and is not in the current
    /// set, including one put there by hand. OfType skips the null that stands for absent
    /// sub-assets.
    /// </summary>
    private static void RemoveStaleArchives(string patchFolder, IEnumerable<Archive?> current)
    {
        var keep = current.OfType<Archive>().Select(a => a.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(patchFolder, "*.zip"))
            if (!keep.Contains(Path.GetFileName(file))) File.Delete(file);
    }

    /// <summary>
    /// Null bytes mean the site no longer offers the file. The existence test before deleting
    /// matters for the module: File.Delete throws when the folder is missing, as code/{platform} is
    /// on a site that never had one.
    /// </summary>
    private static void PublishOrRemove(string path, byte[]? bytes)
    {
        if (bytes is not null) SiteFiles.Write(path, bytes);
        else if (File.Exists(path)) File.Delete(path);
    }

    private static byte[] PatchListXml(string appVersion, int packVersion, IReadOnlyList<Archive> archives)
    {
        var settings = new XmlWriterSettings { Encoding = FileText.Utf8, Indent = true, IndentChars = "  ", NewLineChars = "\n" };
        using var buffer = new MemoryStream();
        using (var xml = XmlWriter.Create(buffer, settings))
        {
            xml.WriteStartDocument();
            xml.WriteStartElement("patches");
            xml.WriteAttributeString("appVersion", appVersion);
            xml.WriteAttributeString("maxVersion", packVersion.ToString(CultureInfo.InvariantCulture));
            foreach (var archive in archives)
            {
                xml.WriteStartElement("patch");
                xml.WriteAttributeString("name", archive.Name);
                xml.WriteAttributeString("crc", archive.Crc.ToString(CultureInfo.InvariantCulture));
                xml.WriteAttributeString("size", archive.Size.ToString(CultureInfo.InvariantCulture));
                xml.WriteAttributeString("sha256", archive.Sha256);
                if (archive.Fallback is { } fallback) xml.WriteAttributeString("fallback", fallback);
                if (archive.File is { } file) xml.WriteAttributeString("file", file);
                xml.WriteEndElement();
            }
            xml.WriteEndElement();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static byte[] SubAssetsJson(Archive archive) => Json(json =>
    {
        json.WriteString("name", archive.Name);
        json.WriteNumber("crc", archive.Crc);
        json.WriteNumber("size", archive.Size);
        json.WriteString("sha256", archive.Sha256);
        if (archive.File is { } file) json.WriteString("file", file);
    });

    private static byte[] RemoteConfigJson(SiteSettings settings, int packVersion, long patchVersion, string? signature,
        long release, IEnumerable<(string Name, string Value)> members) => Json(json =>
    {
        json.WriteNumber(DocumentTrust.ReleaseKey, release);
        if (settings.Expires is { } expires)
            json.WriteString(DocumentTrust.ExpiresKey, expires.UtcDateTime.ToString(DocumentTrust.ExpiresFormat, CultureInfo.InvariantCulture));
        json.WriteNumber("patch_version", patchVersion);
        json.WriteNumber("pack_version", packVersion);
        json.WriteNumber("dll_version", settings.DllVersion);
        json.WriteNumber("server_list_version", settings.ServerListVersion);
        json.WriteString("min_app_version", settings.MinAppVersion);
        json.WriteString("app_version", settings.AppVersion);
        if (signature is not null) json.WriteString("dll_signature", signature);
        foreach (var (name, value) in members) json.WriteString(name, value);
        foreach (var (name, value) in settings.ExtraMembers) json.WriteString(name, value);
    });

    private static byte[] Json(Action<Utf8JsonWriter> members) => JsonFields.Write(indented: true, members);
}
