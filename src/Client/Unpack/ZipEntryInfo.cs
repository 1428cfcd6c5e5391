/// <summary>One entry of a zip archive as its central directory describes it. Immutable; any thread.</summary>
/// <param name="FullName">The entry's name inside the archive, read as UTF-8.</param>
/// <param name="Method">The compression method: 0 stored, 8 deflate.</param>
/// <param name="Flags">The general purpose bit flags.</param>
/// <param name="Crc32">The declared CRC-32 of the uncompressed data.</param>
/// <param name="CompressedLength">The declared size of the stored (compressed) data.</param>
/// <param name="Length">The declared uncompressed size.</param>
/// <param name="LocalHeaderOffset">Where the entry's local header starts in the archive file.</param>
internal sealed record ZipEntryInfo(string FullName, ushort Method, ushort Flags, uint Crc32, long CompressedLength, long Length, long LocalHeaderOffset)
{
    /// <summary>Whether the entry's data is encrypted (bit 0 of the flags).</summary>
    public bool IsEncrypted => (Flags & 1) != 0;
}
