using System.Text.Json;

/// <summary>
/// What the game data folder holds once a release is installed: every file's path, size and SHA-256, for the
/// newest pack. The maker's tool publishes it beside the patch list as a signed document of the release
/// ("Manifest.json", pinned by the release's "manifest_sha256"), so what it says is what the maker built.
/// The form is written down in docs/patch-format.md. Immutable; any thread.
/// </summary>
public sealed class ReleaseManifest
{
    /// <summary>The form this code reads and writes.</summary>
    public const int Format = 1;

    private readonly Dictionary<string, ManifestFile> _byPath;

    /// <exception cref="InvalidDataException">A path that is not a game data path, one listed twice, a bad size or hash.</exception>
    public ReleaseManifest(int pack, IReadOnlyList<ManifestFile> files)
    {
        if (pack < 1) throw Bad($"pack {pack} is not a pack number");
        Pack = pack;
        Files = files;
        _byPath = new Dictionary<string, ManifestFile>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (GameDataPath.Problem(file.Path) is { } problem) throw Bad(problem);
            if (file.Size < 0) throw Bad($"{file.Path} has a negative size");
            if (!DocumentTrust.IsSha256(file.Sha256)) throw Bad($"{file.Path} has no SHA-256");
            if (!_byPath.TryAdd(file.Path, file)) throw Bad($"{file.Path} is listed twice");
        }
    }

    /// <summary>The pack number the files are of.</summary>
    public int Pack { get; }

    /// <summary>The files in the order listed (the tool lists them in ordinal order of paths).</summary>
    public IReadOnlyList<ManifestFile> Files { get; }

    /// <summary>The listed file at <paramref name="path"/>, or null.</summary>
    public ManifestFile? Find(string path) => _byPath.GetValueOrDefault(path);

    /// <summary>Reads a manifest and checks every entry.</summary>
    /// <exception cref="InvalidDataException">Not a manifest of this form, or one with a bad entry.</exception>
    public static ReleaseManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("it is not a JSON object");
            if (JsonFields.Number(root, "format", Bad) != Format) throw Bad($"its format is not {Format}, the one this client reads");
            if (!root.TryGetProperty("files", out var files) || files.ValueKind != JsonValueKind.Array) throw Bad("\"files\" is missing or not an array");
            var list = files.EnumerateArray().Select(f => f.ValueKind == JsonValueKind.Object
                ? new ManifestFile(JsonFields.Text(f, "path", FileField), JsonFields.Number(f, "size", FileField), JsonFields.Text(f, "sha256", FileField).ToLowerInvariant())
                : throw Bad("a file is not a JSON object")).ToList();
            long pack = JsonFields.Number(root, "pack", Bad);
            return new ReleaseManifest(pack is >= 1 and <= int.MaxValue ? (int)pack : 0, list);
        }
        catch (JsonException e)
        {
            throw Bad($"it cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// The manifest as the maker's tool writes it: compact UTF-8 JSON (a game of 30,000 files stays within the
    /// client's document limit), one line.
    /// </summary>
    public byte[] ToJson() => JsonFields.Write(indented: false, json =>
    {
        json.WriteNumber("format", Format);
        json.WriteNumber("pack", Pack);
        json.WriteStartArray("files");
        foreach (var file in Files)
        {
            json.WriteStartObject();
            json.WriteString("path", file.Path);
            json.WriteNumber("size", file.Size);
            json.WriteString("sha256", file.Sha256);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    });

    private static InvalidDataException FileField(string why) => Bad($"a file's {why}");

    private static InvalidDataException Bad(string why) => new($"{DocumentTrust.FileName(ReleaseDocument.Manifest)}: {why}");
}
