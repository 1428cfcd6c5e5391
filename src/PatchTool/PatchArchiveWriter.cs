using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace PatchTool;

/// <summary>
/// Writes patch archives in the one shape the client's streaming unpacker reads best, and byte for byte
/// the same for the same files: entries in the order given, every entry deflated with its CRC-32 and
/// both sizes in the local header (no data descriptors, no extra fields), UTF-8 names with "/", one fixed
/// timestamp, no folder entries. Empty files are deflated too, so no entry ever declares a compressed size
/// of 0, which an unpacker may take for the end of the archive. Runs on the calling thread.
/// </summary>
public static class PatchArchiveWriter
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndOfCentralDirectorySignature = 0x06054b50;
    private const ushort Version20 = 20;
    private const ushort Utf8NamesFlag = 0x0800;
    private const ushort Deflate = 8;
    private const ushort DosDate1980 = (0 << 9) | (1 << 5) | 1; // 1980-01-01, the earliest date a zip can hold
    private const int LocalHeaderSize = 30;
    private const int CrcOffsetInLocalHeader = 14;

    // A final deflate block holding nothing: what an empty entry's data must be.
    private static readonly byte[] EmptyDeflate = [0x03, 0x00];

    /// <summary>One file to put in an archive: its entry name ("/"-separated) and where its bytes are.</summary>
    public sealed record Entry(string Name, string SourcePath);

    /// <summary>
    /// Writes <paramref name="entries"/>, in this order, as a new archive at <paramref name="archivePath"/>
    /// (replaced if present).
    /// </summary>
    /// <exception cref="ToolException">A file or the archive outgrows what a zip without 64-bit extensions holds.</exception>
    public static void Write(string archivePath, IReadOnlyList<Entry> entries)
    {
        if (entries.Count > ushort.MaxValue) throw new ToolException($"{archivePath}: {entries.Count} files are more than one patch archive can hold ({ushort.MaxValue}).");
        var written = new List<(byte[] Name, uint Crc, uint Compressed, uint Size, uint Offset)>(entries.Count);
        using var output = new FileStream(archivePath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        foreach (var entry in entries)
            written.Add(WriteEntry(output, entry));

        long directoryStart = output.Position;
        foreach (var e in written) WriteCentralHeader(output, e.Name, e.Crc, e.Compressed, e.Size, e.Offset);
        long directoryEnd = output.Position;
        WriteEnd(output, written.Count, Checked32(directoryEnd - directoryStart, archivePath), Checked32(directoryStart, archivePath));
    }

    private static (byte[], uint, uint, uint, uint) WriteEntry(FileStream output, Entry entry)
    {
        var name = Encoding.UTF8.GetBytes(entry.Name);
        if (name.Length > ushort.MaxValue) throw new ToolException($"{entry.Name}: the file name is too long for a zip entry.");
        uint offset = Checked32(output.Position, entry.Name);
        WriteLocalHeader(output, name);

        long dataStart = output.Position;
        var (crc, size) = CopyDeflated(entry.SourcePath, output);
        uint compressed = Checked32(output.Position - dataStart, entry.Name);
        uint uncompressed = Checked32(size, entry.Name);

        // The sizes are known only now; the local header must carry them, so go back and fill them in.
        long end = output.Position;
        output.Position = offset + CrcOffsetInLocalHeader;
        Span<byte> fields = stackalloc byte[12];
        BinaryPrimitives.WriteUInt32LittleEndian(fields, crc);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[4..], compressed);
        BinaryPrimitives.WriteUInt32LittleEndian(fields[8..], uncompressed);
        output.Write(fields);
        output.Position = end;
        return (name, crc, compressed, uncompressed, offset);
    }

    private static (uint Crc, long Size) CopyDeflated(string sourcePath, Stream output)
    {
        var crc = new Crc32();
        long size = 0;
        using var input = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (input.Length == 0)
        {
            output.Write(EmptyDeflate);
            return (0, 0);
        }
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            var buffer = new byte[256 * 1024];
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                crc.Append(buffer.AsSpan(0, read));
                deflate.Write(buffer, 0, read);
                size += read;
            }
        }
        return (crc.GetCurrentHashAsUInt32(), size);
    }

    // Written with zero CRC and sizes; WriteEntry fills them in once the data is written.
    private static void WriteLocalHeader(Stream output, byte[] name)
    {
        Span<byte> h = stackalloc byte[LocalHeaderSize];
        BinaryPrimitives.WriteUInt32LittleEndian(h, LocalHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], Version20);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], Utf8NamesFlag);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Deflate);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], DosDate1980);
        h[14..26].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(h[26..], (ushort)name.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(h[28..], 0);
        output.Write(h);
        output.Write(name);
    }

    private static void WriteCentralHeader(Stream output, byte[] name, uint crc, uint compressed, uint size, uint offset)
    {
        Span<byte> h = stackalloc byte[46];
        BinaryPrimitives.WriteUInt32LittleEndian(h, CentralHeaderSignature);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], Version20);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], Version20);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], Utf8NamesFlag);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], Deflate);
        BinaryPrimitives.WriteUInt16LittleEndian(h[12..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[14..], DosDate1980);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(h[20..], compressed);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(h[28..], (ushort)name.Length);
        // Extra and comment lengths, disk number, internal and external attributes, all zero.
        h[30..42].Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(h[42..], offset);
        output.Write(h);
        output.Write(name);
    }

    private static void WriteEnd(Stream output, int count, uint directorySize, uint directoryOffset)
    {
        Span<byte> h = stackalloc byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(h, EndOfCentralDirectorySignature);
        BinaryPrimitives.WriteUInt16LittleEndian(h[4..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[6..], 0);
        BinaryPrimitives.WriteUInt16LittleEndian(h[8..], (ushort)count);
        BinaryPrimitives.WriteUInt16LittleEndian(h[10..], (ushort)count);
        BinaryPrimitives.WriteUInt32LittleEndian(h[12..], directorySize);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], directoryOffset);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 0);
        output.Write(h);
    }

    private static uint Checked32(long value, string what) =>
        value < uint.MaxValue ? (uint)value : throw new ToolException($"{what}: larger than a patch archive can hold (4 GiB).");
}
