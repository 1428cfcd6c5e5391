/// <summary>
/// One archive as the update plans it, its paths worked out once for everyone who handles it: the entry of its
/// list (name, size, CRC-32, SHA-256), where it is downloaded from (the patch site with its copies, and the path on
/// it: the archive's immutable name when its list gives one, else its name), where the download is kept, and the
/// folder it is unpacked into. The download queue, the unpack worker, the space check and the question's size
/// line all read the same record. Immutable; any thread.
/// </summary>
/// <param name="Entry">The list's entry.</param>
/// <param name="Site">The patch site it is downloaded from, with the copies the download may move between.</param>
/// <param name="SitePath">Its path on the site, the same on every copy.</param>
/// <param name="Immutable">True when <paramref name="SitePath"/> is an immutable name, which is asked for without a changing query.</param>
/// <param name="CachePath">The full path of the download in the cache folder.</param>
/// <param name="Destination">The folder the archive is unpacked into.</param>
public sealed record PlannedArchive(RequestFileInfo Entry, SiteCopies Site, string SitePath, bool Immutable, string CachePath, string Destination)
{
    /// <summary>The archive's name as its list gives it.</summary>
    public string Name => Entry.name ?? "";

    /// <summary>The archive's size in bytes, as its list gives it.</summary>
    public long Size => Entry.size;

    /// <summary>The archive's URL on the site's first copy, without the query that keeps caches out (which each download adds afresh to a fixed name).</summary>
    public string Url => $"{Site.Base(0)}/{SitePath}";

    /// <summary>Plans <paramref name="entry"/> from the one server folder <paramref name="serverUrl"/>, as the other overload does.</summary>
    /// <exception cref="ArgumentException">The entry has no name.</exception>
    /// <exception cref="IOException">The name points outside the cache folder.</exception>
    public static PlannedArchive Plan(RequestFileInfo entry, string serverUrl, string cacheFolder, string destination) =>
        Plan(entry, SiteCopies.Of(serverUrl), cacheFolder, destination);

    /// <summary>
    /// Plans <paramref name="entry"/> from <paramref name="site"/> into the cache folder <paramref name="cacheFolder"/>,
    /// to be unpacked into <paramref name="destination"/>. The name comes from the server: it may name a sub-folder,
    /// but never a place outside the cache folder; an immutable name that is not a plain relative name is not used.
    /// </summary>
    /// <exception cref="ArgumentException">The entry has no name.</exception>
    /// <exception cref="IOException">The name points outside the cache folder.</exception>
    public static PlannedArchive Plan(RequestFileInfo entry, SiteCopies site, string cacheFolder, string destination)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var name = entry.name ?? throw new ArgumentException("The archive has no name.", nameof(entry));
        if (!ContainedPath.TryResolve(cacheFolder, name, out var path))
            throw new IOException($"The archive name \"{name}\" points outside the download folder {Path.GetFullPath(cacheFolder)}.");
        var pinned = PinnedNames.Usable($"the file of {name}", entry.file);
        return new PlannedArchive(entry, site, pinned ?? name, pinned is not null, path, destination);
    }

    /// <summary>The bytes of the archive that an earlier start left in the cache, at most its size.</summary>
    public long BytesInCache()
    {
        var file = new FileInfo(CachePath);
        return file.Exists ? Math.Clamp(file.Length, 0, Size) : 0;
    }
}
