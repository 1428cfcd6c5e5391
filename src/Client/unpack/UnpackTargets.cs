using System.IO.Compression;

/// <summary>
/// Where the entries of an archive go. Entry names come from outside, so every name is checked
/// before the first file is written: one that would land outside the destination fails the whole
/// archive and nothing of it is written. Any thread.
/// </summary>
internal static class UnpackTargets
{
    /// <summary>
    /// The target path of each entry, in the entries' order; none for a folder entry, which writes
    /// nothing. Backslashes count as folder separators, in the destination too. Throws
    /// <see cref="InvalidDataException"/> for a name that is rooted or leads out of the destination.
    /// </summary>
    public static List<string?> Plan(IReadOnlyList<ZipArchiveEntry> entries, string destination)
    {
        var root = destination.Replace('\\', '/');
        var targets = new List<string?>(entries.Count);
        foreach (var entry in entries)
        {
            var name = entry.FullName;
            if (!ContainedPath.TryResolve(root, name, out var target)) throw Outside(name);
            bool folder = name.Length == 0 || name.EndsWith('/') || name.EndsWith('\\');
            targets.Add(folder ? null : target);
        }
        return targets;
    }

    /// <summary>The file that an entry is written to before it is renamed to <paramref name="target"/>.</summary>
    public static string TempPath(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".unzipping");

    private static InvalidDataException Outside(string name) =>
        new(string.Format("The archive entry \"{0}\" would be written outside the destination folder.", name));
}
