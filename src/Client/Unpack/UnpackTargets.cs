/// <summary>
/// Where the files of a pack go. Their names come from outside, so every name is checked before the first
/// file is written: one that would land outside the destination, one that takes a name the installation
/// keeps for its own files, or a file that another one needs as its folder fails the whole pack and
/// nothing of it is written. A target is worked out again whenever it is asked for, so a pack of many
/// files keeps no path per file while it unpacks. Immutable; any thread.
/// </summary>
internal sealed class UnpackTargets
{
    private readonly IReadOnlyList<string?> m_names;

    private UnpackTargets(IReadOnlyList<string?> names, string root, bool duplicates, IReadOnlyList<string> folders)
    {
        m_names = names;
        Root = root;
        HasDuplicates = duplicates;
        Folders = folders;
    }

    /// <summary>The destination's full path, ending in a separator.</summary>
    public string Root { get; }

    /// <summary>How many names there are, folder entries and entries that write no file included.</summary>
    public int Count => m_names.Count;

    /// <summary>
    /// True when two files have one target (names that differ only in case count as one, as some file
    /// systems take them): those must be written in their order, the later one last.
    /// </summary>
    public bool HasDuplicates { get; }

    /// <summary>Every folder below the destination that a file lands in, parents before their sub-folders.</summary>
    public IReadOnlyList<string> Folders { get; }

    /// <summary>
    /// The full target path of the file at <paramref name="index"/>; none for a folder entry or one without
    /// a name, which write nothing. Backslashes count as folder separators.
    /// </summary>
    public string? this[int index]
    {
        get
        {
            var name = m_names[index];
            if (name is null || IsFolder(name)) return null;
            ContainedPath.TryResolveBelow(Root, name, out var target);
            return target;
        }
    }

    /// <summary>The name at <paramref name="index"/> as the pack gives it; only asked of a file.</summary>
    public string Name(int index) => m_names[index] ?? throw new InvalidOperationException("The entry writes no file.");

    /// <summary>
    /// Checks every name against the destination (backslashes count as folder separators, in the destination
    /// too). Throws <see cref="InvalidDataException"/> for a name that is rooted or leads out of the
    /// destination, one that the installation keeps for its own files, and for a file whose target is the
    /// folder of another.
    /// </summary>
    public static UnpackTargets Plan(IReadOnlyList<string?> names, string destination)
    {
        var root = ContainedPath.RootOf(destination.Replace('\\', '/'));
        // Plain string sets: a pack is planned once per start, when the code that plans it runs for the first
        // time, and these come compiled ahead of time with the platform.
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var folderSpellings = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        bool duplicates = false;
        foreach (var name in names)
        {
            if (name is null) continue;
            if (!ContainedPath.TryResolveBelow(root, name, out var target)) throw Refused(name, "would be written outside the destination folder");
            if (IsFolder(name)) continue;
            if (PackInstall.IsReserved(root, target)) throw Refused(name, "has a name that unpacking keeps for its own files");
            duplicates |= !files.Add(target);
            if (folderSpellings.Contains(target)) throw Refused(name, "is a file where another entry needs a folder");
            // Each folder is taken apart once: the first file in it adds it and its parents.
            for (var folder = Path.GetDirectoryName(target); folder != null && folder.Length >= root.Length && folders.Add(folder); folder = Path.GetDirectoryName(folder))
            {
                if (files.Contains(folder)) throw Refused(name, "needs a folder where another entry is a file");
                folderSpellings.Add(folder);
            }
        }
        var ordered = new List<string>(folders);
        ordered.Sort((a, b) => a.Length.CompareTo(b.Length));
        return new UnpackTargets(names, root, duplicates, ordered);
    }

    /// <summary>Whether the name at <paramref name="index"/> writes a file (it is there and no folder entry).</summary>
    public bool IsFile(int index) => m_names[index] is { } name && !IsFolder(name);

    private static bool IsFolder(string name) => name.Length == 0 || name.EndsWith('/') || name.EndsWith('\\');

    private static InvalidDataException Refused(string name, string why) =>
        new(string.Format("The archive entry \"{0}\" {1}.", name, why));
}
