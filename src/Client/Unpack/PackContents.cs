/// <summary>
/// What each entry of a pack archive does to the game data: writes a whole file under its own name, rebuilds a
/// file from a delta (the entries the pack's index names, docs/patch-format.md), or writes nothing of its own (a
/// folder entry, the index itself); and which files of the previous pack it removes. An archive without an index
/// is whole files only, as archives always were. A repair takes only some files of an archive, each held to its
/// SHA-256 as the release's manifest gives it. Read once per archive, before anything is written. Immutable;
/// any thread.
/// </summary>
internal sealed class PackContents
{
    // An index is read whole; one for every file of a large game stays far below this.
    private const int MaxIndexBytes = 16 << 20;

    private readonly IReadOnlyList<ZipEntryInfo> m_entries;
    private readonly DeltaEntry?[] m_deltas;
    private readonly string?[]? m_sha256;

    private PackContents(IReadOnlyList<ZipEntryInfo> entries, IReadOnlyList<string?> targets, DeltaEntry?[] deltas, IReadOnlyList<string> removed, string?[]? sha256 = null)
    {
        m_entries = entries;
        Targets = targets;
        m_deltas = deltas;
        Removed = removed;
        m_sha256 = sha256;
    }

    /// <summary>Per entry, the name below the destination of the file it writes; none for an entry that writes none of its own.</summary>
    public IReadOnlyList<string?> Targets { get; }

    /// <summary>The game data paths of the previous pack that this pack removes once it is in place.</summary>
    public IReadOnlyList<string> Removed { get; }

    /// <summary>The delta that the entry at <paramref name="index"/> holds; none for a whole file.</summary>
    public DeltaEntry? DeltaAt(int index) => m_deltas[index];

    /// <summary>The size of the file the entry at <paramref name="index"/> makes: the delta's result, or the entry's own size.</summary>
    public long LengthAt(int index) => m_deltas[index]?.Size ?? m_entries[index].Length;

    /// <summary>The SHA-256 (lowercase hex) the whole file of the entry at <paramref name="index"/> must have; none when only its CRC-32 is checked.</summary>
    public string? Sha256At(int index) => m_sha256?[index];

    /// <summary>
    /// Only the entries of <paramref name="reader"/>'s archive that are the files of <paramref name="files"/>, each
    /// held to the manifest's SHA-256 and size; every other entry writes nothing and removes nothing.
    /// </summary>
    /// <exception cref="InvalidDataException">The archive lacks one of the files, or gives it another size.</exception>
    public static PackContents Selected(ZipReader reader, IReadOnlyCollection<ManifestFile> files)
    {
        var entries = reader.Entries;
        var wanted = files.ToDictionary(f => f.Path, StringComparer.Ordinal);
        var targets = new string?[entries.Count];
        var sha256 = new string?[entries.Count];
        for (int i = 0; i < entries.Count; i++)
        {
            if (!wanted.Remove(entries[i].FullName, out var file)) continue;
            if (entries[i].Length != file.Size)
                throw new InvalidDataException(string.Format("The archive entry \"{0}\" has {1} bytes, not the {2} of the release's file.", file.Path, entries[i].Length, file.Size));
            targets[i] = file.Path;
            sha256[i] = file.Sha256;
        }
        if (wanted.Count > 0) throw new InvalidDataException(string.Format("The archive lacks {0} of the release's files, {1} among them.", wanted.Count, wanted.Keys.First()));
        return new PackContents(entries, targets, new DeltaEntry?[entries.Count], [], sha256);
    }

    /// <summary>
    /// Reads what the archive of <paramref name="reader"/> holds: its index, if it has one, checked in itself and
    /// against the archive's entries.
    /// </summary>
    /// <exception cref="InvalidDataException">An index that cannot be read, that contradicts itself or the archive.</exception>
    public static PackContents Read(ZipReader reader)
    {
        var entries = reader.Entries;
        var targets = new string?[entries.Count];
        var deltas = new DeltaEntry?[entries.Count];
        int indexAt = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            targets[i] = entries[i].FullName;
            if (indexAt < 0 && entries[i].FullName == PackIndex.EntryName) indexAt = i;
        }
        if (indexAt < 0) return new PackContents(entries, targets, deltas, []);

        var index = PackIndex.Parse(ReadWhole(reader, entries[indexAt]));
        index.CheckEntries(targets!);
        targets[indexAt] = null;
        var byEntry = index.Deltas.ToDictionary(d => d.Entry, StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            if (!byEntry.TryGetValue(entries[i].FullName, out var delta)) continue;
            deltas[i] = delta;
            targets[i] = delta.Path;
        }
        return new PackContents(entries, targets, deltas, index.Removed);
    }

    // The index is small and read before anything else; its size and CRC-32 are held to as any entry's are.
    private static byte[] ReadWhole(ZipReader reader, ZipEntryInfo entry)
    {
        if (entry.Length > MaxIndexBytes)
            throw new InvalidDataException(string.Format("{0} declares {1} bytes, more than an index may have.", PackIndex.EntryName, entry.Length));
        using var data = new EntryCheck(reader.OpenEntry(entry), entry);
        var bytes = new MemoryStream((int)entry.Length);
        data.CopyTo(bytes);
        return bytes.ToArray();
    }
}
