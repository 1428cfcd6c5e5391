/// <summary>
/// One patch archive: its file name (the same on the server, relative to the patch folder, and in the
/// local download folder), the CRC-32 of the whole file as an unsigned 32-bit value, and its size in bytes.
/// A plain record; whoever fills it shares it with the download and the unpack worker, which only read it.
/// </summary>
public sealed class RequestFileInfo
{
    public string? name;
    public long crc;
    public long size;
}
