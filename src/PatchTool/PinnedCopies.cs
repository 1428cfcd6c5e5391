namespace PatchTool;

/// <summary>
/// Publishes a site file under its immutable name as well (<see cref="PinnedNames"/>): a copy in the folder
/// beside it, named by its SHA-256. A copy already there is left alone, so a name, once published, keeps its
/// bytes and its modification time; a build never removes one, because devices and caches of an earlier release
/// may still fetch it. Runs on the calling thread.
/// </summary>
public static class PinnedCopies
{
    /// <summary>
    /// Publishes the file at <paramref name="path"/>, whose SHA-256 (hex) is <paramref name="sha256"/>, under its
    /// immutable name, and returns that name, relative to the file's folder.
    /// </summary>
    public static string Publish(string path, string sha256)
    {
        var name = PinnedNames.Of(sha256, Path.GetFileName(path));
        var target = PathOf(path, name);
        // The name is the hash, so a copy of the right length is the file; verify reads it through.
        if (!File.Exists(target) || new FileInfo(target).Length != new FileInfo(path).Length)
            SiteFiles.Produce(target, temp => File.Copy(path, temp, overwrite: true));
        return name;
    }

    /// <summary>The path of the immutable name <paramref name="name"/> beside the file at <paramref name="path"/>.</summary>
    public static string PathOf(string path, string name) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, name);
}
