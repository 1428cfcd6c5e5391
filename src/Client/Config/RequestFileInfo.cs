/// <summary>
/// One patch archive: its file name (the same on the server, relative to the patch folder, and in the
/// local download folder), the CRC-32 of the whole file as an unsigned 32-bit value, its size in bytes, and
/// the SHA-256 of the whole file in hex (empty when the list gives none; then only the CRC-32 is checked), and
/// for a pack archive that carries binary deltas the name of its fallback, the archive of the same pack with
/// every changed file whole (empty when it has none), and its immutable name on the server (<see cref="PinnedNames"/>; empty
/// when the site offers none, and then the name is fetched). A plain record; whoever fills it shares it with the download and the unpack worker, which only read it.
/// </summary>
public sealed class RequestFileInfo
{
    public string? name;
    public long crc;
    public long size;
    public string? sha256;
    public string? fallback;
    public string? file;
}
