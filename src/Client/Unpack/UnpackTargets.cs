/// <summary>
/// Where the entries of an archive go. Entry names come from outside, so every name is checked
/// before the first file is written: one that would land outside the destination fails the whole
/// archive and nothing of it is written. A target is worked out again whenever it is asked for, so
/// an archive of many files keeps no path per entry while it unpacks. Immutable; any thread.
/// </summary>
internal sealed class UnpackTargets
{
    private readonly IReadOnlyList<ZipEntryInfo> m_entries;
    private readonly string m_root;

    private UnpackTargets(IReadOnlyList<ZipEntryInfo> entries, string root)
    {
        m_entries = entries;
        m_root = root;
    }

    /// <summary>How many entries there are, folder entries included.</summary>
    public int Count => m_entries.Count;

    /// <summary>
    /// The full target path of the entry at <paramref name="index"/>; none for a folder entry, which
    /// writes nothing. Backslashes count as folder separators.
    /// </summary>
    public string? this[int index]
    {
        get
        {
            var name = m_entries[index].FullName;
            if (IsFolder(name)) return null;
            ContainedPath.TryResolveBelow(m_root, name, out var target);
            return target;
        }
    }

    /// <summary>
    /// Checks the name of every entry against the destination (backslashes count as folder separators,
    /// in the destination too). Throws <see cref="InvalidDataException"/> for a name that is rooted or
    /// leads out of the destination.
    /// </summary>
    public static UnpackTargets Plan(IReadOnlyList<ZipEntryInfo> entries, string destination)
    {
        var root = ContainedPath.RootOf(destination.Replace('\\', '/'));
        foreach (var entry in entries)
        {
            if (!ContainedPath.TryResolveBelow(root, entry.FullName, out _)) throw Outside(entry.FullName);
        }
        return new UnpackTargets(entries, root);
    }

    /// <summary>Whether the entry at <paramref name="index"/> writes a file (it is not a folder entry).</summary>
    public bool IsFile(int index) => !IsFolder(m_entries[index].FullName);

    /// <summary>The file that an entry is written to before it is renamed to <paramref name="target"/>.</summary>
    public static string TempPath(string target)
    {
        var name = Path.GetFileName(target.AsSpan());
        return string.Concat(target.AsSpan(0, target.Length - name.Length), ".", name, ".unzipping");
    }

    private static bool IsFolder(string name) => name.Length == 0 || name.EndsWith('/') || name.EndsWith('\\');

    private static InvalidDataException Outside(string name) =>
        new(string.Format("The archive entry \"{0}\" would be written outside the destination folder.", name));
}
