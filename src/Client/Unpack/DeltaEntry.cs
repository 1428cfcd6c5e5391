/// <summary>
/// One binary delta of a pack archive, as its index names it: the game data file it rebuilds
/// (<paramref name="Path"/>), the archive entry that holds the zstd frame (<paramref name="Entry"/>), the
/// size and SHA-256 (lowercase hex) the file must have before (<paramref name="BaseSize"/>,
/// <paramref name="BaseSha256"/>) and after (<paramref name="Size"/>, <paramref name="Sha256"/>).
/// Immutable; any thread.
/// </summary>
public sealed record DeltaEntry(string Path, string Entry, long BaseSize, string BaseSha256, long Size, string Sha256)
{
    /// <summary>The entry name the maker's tool gives the delta of <paramref name="path"/>.</summary>
    public static string EntryFor(string path) => PackIndex.DeltaFolder + path + ".zst";
}
