/// <summary>
/// One archive as the update plans it, its paths worked out once for everyone who handles it: the entry of its
/// list (name, size, CRC-32, SHA-256), where it is downloaded from (without the query that keeps caches out,
/// which each download adds afresh), where the download is kept, and the folder it is unpacked into. The
/// download queue, the unpack worker, the space check and the question's size line all read the same record.
/// Immutable; any thread.
/// </summary>
/// <param name="Entry">The list's entry.</param>
/// <param name="Url">The archive's URL on the server: the server's folder, "/", the name.</param>
/// <param name="CachePath">The full path of the download in the cache folder.</param>
/// <param name="Destination">The folder the archive is unpacked into.</param>
public sealed record PlannedArchive(RequestFileInfo Entry, string Url, string CachePath, string Destination)
{
    /// <summary>The archive's name as its list gives it.</summary>
    public string Name => Entry.name ?? "";

    /// <summary>The archive's size in bytes, as its list gives it.</summary>
    public long Size => Entry.size;

    /// <summary>
    /// Plans <paramref name="entry"/> from the server folder <paramref name="serverUrl"/> into the cache folder
    /// <paramref name="cacheFolder"/>, to be unpacked into <paramref name="destination"/>. The name comes from the
    /// server: it may name a sub-folder, but never a place outside the cache folder.
    /// </summary>
    /// <exception cref="ArgumentException">The entry has no name.</exception>
    /// <exception cref="IOException">The name points outside the cache folder.</exception>
    public static PlannedArchive Plan(RequestFileInfo entry, string serverUrl, string cacheFolder, string destination)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var name = entry.name ?? throw new ArgumentException("The archive has no name.", nameof(entry));
        if (!ContainedPath.TryResolve(cacheFolder, name, out var path))
            throw new IOException($"The archive name \"{name}\" points outside the download folder {Path.GetFullPath(cacheFolder)}.");
        return new PlannedArchive(entry, $"{serverUrl}/{name}", path, destination);
    }

    /// <summary>The bytes of the archive that an earlier start left in the cache, at most its size.</summary>
    public long BytesInCache()
    {
        var file = new FileInfo(CachePath);
        return file.Exists ? Math.Clamp(file.Length, 0, Size) : 0;
    }
}
