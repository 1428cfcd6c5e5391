/// <summary>
/// The one form a file of the game data is named in by the release manifest and a pack's index: relative,
/// "/" between folders, no empty, "." or ".." part, no backslash, root, drive or control character, and not
/// inside the folder that pack archives keep their own entries in. Such a name is its own canonical key (two
/// spellings of one file cannot both be listed) and always lands inside the game data folder, so the
/// containment check of <see cref="ContainedPath"/> passes it as it is. Stateless; any thread.
/// </summary>
public static class GameDataPath
{
    /// <summary>Why <paramref name="path"/> cannot name a file of the game data, or null when it can.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "an empty path";
        if (path.Contains('\\')) return $"\"{path}\" has a backslash";
        if (path.Any(char.IsControl)) return $"\"{path}\" has a control character";
        if (path.StartsWith('/') || (path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0])))
            return $"\"{path}\" is rooted, outside the game data folder";
        foreach (var part in path.Split('/'))
        {
            if (part is "" or "." or "..") return $"\"{path}\" is not a plain relative path inside the game data folder";
        }
        if (IsReserved(path)) return $"\"{path}\" lies in {PackIndex.Folder}, which pack archives keep for their own entries";
        return null;
    }

    /// <summary>True when <paramref name="path"/> is the archive's own folder or lies in it.</summary>
    public static bool IsReserved(string path) =>
        path.StartsWith(PackIndex.Folder, StringComparison.Ordinal) || path == PackIndex.Folder.TrimEnd('/');
}
