/// <summary>
/// Where a name that comes from outside (an archive's name in a patch list, an entry's name inside an
/// archive) lands below a folder. Such a name may lead into sub-folders, with "/" or a backslash between
/// them on every platform, but never out of the folder: not through "..", not as a rooted path, a share
/// or a drive, and not into a sibling folder whose name merely begins with the folder's own name.
/// Stateless; any thread.
/// </summary>
internal static class ContainedPath
{
    /// <summary>
    /// The full path of <paramref name="name"/> below <paramref name="folder"/> (the empty folder is the working
    /// folder). False, with no path, for a rooted name or one whose path is neither the folder nor inside it.
    /// </summary>
    public static bool TryResolve(string folder, string name, out string fullPath) => TryResolveBelow(RootOf(folder), name, out fullPath);

    /// <summary>The full path of <paramref name="folder"/> ending in a separator: the root that <see cref="TryResolveBelow"/> takes.</summary>
    public static string RootOf(string folder)
    {
        var root = Path.GetFullPath(folder.Length == 0 ? "." : folder);
        return Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// <see cref="TryResolve"/> below a <paramref name="root"/> made by <see cref="RootOf"/> once, for the many
    /// names of one folder (an archive's entries).
    /// </summary>
    public static bool TryResolveBelow(string root, string name, out string fullPath)
    {
        fullPath = "";
        var relative = name.Replace('\\', '/');
        if (IsRooted(relative)) return false;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // Comparing with the separator on both ends keeps out the sibling "dl-x" of "dl" and lets in "dl" itself.
        bool inside = full.StartsWith(root, StringComparison.Ordinal)
            || (full.Length == root.Length - 1 && root.StartsWith(full, StringComparison.Ordinal));
        if (!inside) return false;
        fullPath = full;
        return true;
    }

    // Rooted on any platform (a root, a share or a drive): a name means the same on every device, so a
    // drive is refused on Linux as well. Backslashes are "/" by now.
    private static bool IsRooted(string name) =>
        name.StartsWith('/') || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]));
}
