using System.Text.Json;

/// <summary>
/// What a pack archive carries besides whole files, in its first entry <see cref="EntryName"/>: the binary
/// deltas (each rebuilding one file of the previous pack from an entry under <see cref="DeltaFolder"/>) and
/// the files of the previous pack that this one removes. A pack that has neither has no index at all, so it
/// is an archive of whole files only. The form is written down in docs/patch-format.md. Immutable; any thread.
/// </summary>
public sealed class PackIndex
{
    /// <summary>The folder of an archive that holds the pack's own entries; never a game data path.</summary>
    public const string Folder = ".patch/";

    /// <summary>The index's entry name; the first entry of the archive.</summary>
    public const string EntryName = Folder + "index.json";

    /// <summary>Where the delta entries lie.</summary>
    public const string DeltaFolder = Folder + "delta/";

    /// <summary>The form this code reads and writes.</summary>
    public const int Format = 1;

    /// <summary>An index of <paramref name="deltas"/> and <paramref name="removed"/>, checked as <see cref="Parse"/> checks one.</summary>
    /// <exception cref="InvalidDataException">The index contradicts itself.</exception>
    public PackIndex(IReadOnlyList<DeltaEntry> deltas, IReadOnlyList<string> removed)
    {
        Deltas = deltas;
        Removed = removed;
        CheckItself();
    }

    /// <summary>The deltas, in entry order.</summary>
    public IReadOnlyList<DeltaEntry> Deltas { get; }

    /// <summary>The game data paths of the previous pack that this pack no longer has.</summary>
    public IReadOnlyList<string> Removed { get; }

    /// <summary>True when there is nothing to say, so the pack needs no index.</summary>
    public bool IsEmpty => Deltas.Count == 0 && Removed.Count == 0;

    /// <summary>Reads an index and checks it in itself (paths, hashes, sizes, nothing named twice).</summary>
    /// <exception cref="InvalidDataException">Not an index of this form, or one that contradicts itself.</exception>
    public static PackIndex Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("it is not a JSON object");
            long format = JsonFields.Number(root, "format", Bad);
            if (format != Format) throw Bad($"format {format} is not {Format}, the one this client reads");
            var deltas = Array(root, "deltas").Select(Delta).ToList();
            var removed = Array(root, "removed").Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Bad("a removed path is not a string")).ToList();
            return new PackIndex(deltas, removed);
        }
        catch (JsonException e)
        {
            throw Bad($"it cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the index against the names of every entry of its archive: each delta entry is there, nothing
    /// else lies in <see cref="Folder"/>, and no file the pack ships whole is also rebuilt by a delta or removed.
    /// </summary>
    /// <exception cref="InvalidDataException">The archive and its index disagree.</exception>
    public void CheckEntries(IEnumerable<string> entryNames)
    {
        var names = entryNames.ToHashSet(StringComparer.Ordinal);
        var deltaEntries = Deltas.Select(d => d.Entry).ToHashSet(StringComparer.Ordinal);
        foreach (var delta in Deltas.Where(d => !names.Contains(d.Entry)))
            throw Bad($"the delta entry {delta.Entry} of {delta.Path} is not in the archive");
        foreach (var name in names.Where(GameDataPath.IsReserved))
        {
            if (name != EntryName && !deltaEntries.Contains(name)) throw Bad($"the archive's entry {name} is in {Folder} but the index does not name it");
        }
        foreach (var delta in Deltas.Where(d => names.Contains(d.Path)))
            throw Bad($"{delta.Path} comes both whole and as a delta");
        foreach (var path in Removed.Where(names.Contains))
            throw Bad($"{path} is both shipped and removed");
    }

    /// <summary>The index as the maker's tool writes it: UTF-8 JSON, indented, members in a fixed order.</summary>
    public byte[] ToJson() => JsonFields.Write(indented: true, json =>
    {
        json.WriteNumber("format", Format);
        json.WriteStartArray("deltas");
        foreach (var d in Deltas)
        {
            json.WriteStartObject();
            json.WriteString("path", d.Path);
            json.WriteString("entry", d.Entry);
            json.WriteNumber("base_size", d.BaseSize);
            json.WriteString("base_sha256", d.BaseSha256);
            json.WriteNumber("size", d.Size);
            json.WriteString("sha256", d.Sha256);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteStartArray("removed");
        foreach (var path in Removed) json.WriteStringValue(path);
        json.WriteEndArray();
    });

    private void CheckItself()
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var entries = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in Deltas)
        {
            if (GameDataPath.Problem(d.Path) is { } problem) throw Bad($"a delta's path: {problem}");
            if (!d.Entry.StartsWith(DeltaFolder, StringComparison.Ordinal) || GameDataPath.Problem(d.Entry[DeltaFolder.Length..]) is not null)
                throw Bad($"the delta entry \"{d.Entry}\" of {d.Path} is not a plain name in {DeltaFolder}");
            if (!paths.Add(d.Path)) throw Bad($"{d.Path} has two deltas");
            if (!entries.Add(d.Entry)) throw Bad($"the delta entry {d.Entry} serves two files");
            if (!DocumentTrust.IsSha256(d.BaseSha256) || !DocumentTrust.IsSha256(d.Sha256)) throw Bad($"the delta of {d.Path} lacks a SHA-256 before or after");
            if (d.BaseSize < 0 || d.Size < 0) throw Bad($"the delta of {d.Path} declares a negative size");
        }
        foreach (var path in Removed)
        {
            if (GameDataPath.Problem(path) is { } problem) throw Bad($"a removed path: {problem}");
            if (!paths.Add(path)) throw Bad($"{path} is removed and rebuilt, or removed twice");
        }
    }

    private static IEnumerable<JsonElement> Array(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var array)) return [];
        return array.ValueKind == JsonValueKind.Array ? array.EnumerateArray().ToList() : throw Bad($"\"{name}\" is not an array");
    }

    private static DeltaEntry Delta(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Bad("a delta is not a JSON object");
        Exception Field(string why) => Bad($"a delta's {why}");
        return new DeltaEntry(JsonFields.Text(e, "path", Field), JsonFields.Text(e, "entry", Field), JsonFields.Number(e, "base_size", Field),
            JsonFields.Text(e, "base_sha256", Field).ToLowerInvariant(), JsonFields.Number(e, "size", Field), JsonFields.Text(e, "sha256", Field).ToLowerInvariant());
    }

    private static InvalidDataException Bad(string why) => new($"{EntryName}: {why}");
}
