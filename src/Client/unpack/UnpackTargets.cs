/// <summary>
/// Where the entries of an archive go. Entry names come from outside, so every name is checked
/// before the first file is written: one that would land outside the destination fails the whole
/// archive and nothing of it is written. Any thread.
/// </summary>
internal static class UnpackTargets
{
    /// <summary>
    /// The target path of each entry, in the entries' order; none for a folder entry, which writes
    /// nothing. Backslashes count as folder separators. Throws <see cref="InvalidDataException"/>
    /// for a name with a ".." segment, a rooted name or a drive letter.
    /// </summary>
    public static List<string?> Plan(IReadOnlyList<ZipEntryInfo> entries, string destination)
    {
        var root = RootOf(destination);
        var targets = new List<string?>(entries.Count);
        foreach (var entry in entries)
        {
            var name = entry.FullName.Replace('\\', '/');
            if (Escapes(name)) throw Outside(entry.FullName);
            if (name.Length == 0 || name.EndsWith('/'))
            {
                targets.Add(null);
                continue;
            }
            var target = (destination + entry.FullName).Replace('\\', '/');
            if (!Path.GetFullPath(target).StartsWith(root, PathComparison)) throw Outside(entry.FullName);
            targets.Add(target);
        }
        return targets;
    }

    /// <summary>The file that an entry is written to before it is renamed to <paramref name="target"/>.</summary>
    public static string TempPath(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, "." + Path.GetFileName(target) + ".unzipping");

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool Escapes(string name) =>
        name.StartsWith('/')
        || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
        || Path.IsPathRooted(name)
        || name.Split('/').Contains("..");

    private static string RootOf(string destination)
    {
        var folder = destination.Replace('\\', '/');
        var full = Path.GetFullPath(folder.Length == 0 ? "." : folder);
        return Path.EndsInDirectorySeparator(full) ? full : full + Path.DirectorySeparatorChar;
    }

    private static InvalidDataException Outside(string name) =>
        new(string.Format("The archive entry \"{0}\" would be written outside the destination folder.", name));
}
