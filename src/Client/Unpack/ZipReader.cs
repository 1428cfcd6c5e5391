using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Reads a zip archive file: the entries its central directory lists, in stored order, and each
/// entry's data, stored or deflated. Every read is a positioned read of the one file handle, so
/// any number of threads may open and read entries at the same time. Names are read as UTF-8.
/// A damaged or unsupported archive fails with <see cref="InvalidDataException"/>. Does not own
/// the handle, which must stay open while entries are read.
/// </summary>
/// <remarks>
/// The platform's archive reader moves one shared file position, so it cannot feed several
/// threads, and a reader per thread would hold every entry once per thread (about 8 MiB per
/// 20,000 entries each).
/// </remarks>
internal sealed class ZipReader
{
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndLength = 22;
    private const int Zip64LocatorLength = 20;
    private const int Zip64EndLength = 56;
    private const int CentralLength = 46;
    private const int LocalLength = 30;
    private const ushort Zip64ExtraId = 1;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    private readonly SafeFileHandle m_file;
    private readonly long m_length;

    private ZipReader(SafeFileHandle file, long length, List<ZipEntryInfo> entries)
    {
        m_file = file;
        m_length = length;
        Entries = entries;
    }

    /// <summary>The archive's entries in the order the central directory lists them.</summary>
    public IReadOnlyList<ZipEntryInfo> Entries { get; }

    /// <summary>Reads the central directory of the archive open in <paramref name="file"/>.</summary>
    public static ZipReader Open(SafeFileHandle file)
    {
        long length = RandomAccess.GetLength(file);
        var (count, offset, size) = FindDirectory(file, length);
        var directory = new byte[size];
        ReadExactly(file, directory, offset);
        var entries = new List<ZipEntryInfo>((int)Math.Min(count, size / CentralLength));
        int at = 0;
        for (long i = 0; i < count; i++)
        {
            entries.Add(ReadCentralRecord(directory, ref at));
        }
        return new ZipReader(file, length, entries);
    }

    /// <summary>
    /// Where the central directory of the archive open in <paramref name="file"/> begins, as its end record says:
    /// a reader that holds only the file's last bytes must fetch from there before it can <see cref="Open"/> it.
    /// </summary>
    public static long DirectoryExtent(SafeFileHandle file) => FindDirectory(file, RandomAccess.GetLength(file)).Offset;

    /// <summary>
    /// The entry's data, decompressed. The stream does not check the size or the CRC-32; the caller
    /// does. Fails for an encrypted entry, an unsupported method or a bad local header.
    /// </summary>
    public Stream OpenEntry(ZipEntryInfo entry)
    {
        if (entry.IsEncrypted) throw Damaged("The archive entry \"{0}\" is encrypted, which is not supported.", entry.FullName);
        if (entry.Method is not (Stored or Deflated))
        {
            throw Damaged("The archive entry \"{0}\" uses compression method {1}, which is not supported.", entry.FullName, entry.Method);
        }
        Span<byte> header = stackalloc byte[LocalLength];
        if (entry.LocalHeaderOffset > m_length - LocalLength) throw Truncated(entry);
        ReadExactly(m_file, header, entry.LocalHeaderOffset);
        if (U32(header, 0) != LocalSignature) throw Damaged("The local header of the archive entry \"{0}\" is damaged.", entry.FullName);
        long start = entry.LocalHeaderOffset + LocalLength + U16(header, 26) + U16(header, 28);
        if (start > m_length || entry.CompressedLength > m_length - start) throw Truncated(entry);
        var data = new FileRangeStream(m_file, start, entry.CompressedLength);
        return entry.Method == Deflated ? new DeflateStream(data, CompressionMode.Decompress) : data;
    }

    // The end record is the last thing in the file but for a comment of up to 65,535 bytes.
    private static (long Count, long Offset, int Size) FindDirectory(SafeFileHandle file, long length)
    {
        int tailLength = (int)Math.Min(length, EndLength + ushort.MaxValue);
        var tail = new byte[tailLength];
        ReadExactly(file, tail, length - tailLength);
        int at = tailLength - EndLength;
        while (at >= 0 && !(U32(tail, at) == EndSignature && at + EndLength + U16(tail, at + 20) <= tailLength)) at--;
        if (at < 0) throw Damaged("The file is not a zip archive, or its end is missing.");
        long endOffset = length - tailLength + at;
        long disk = U16(tail, at + 4), directoryDisk = U16(tail, at + 6);
        long count = U16(tail, at + 10), size = U32(tail, at + 12), offset = U32(tail, at + 16);
        long directoryEnd = endOffset;
        if (endOffset >= Zip64LocatorLength)
        {
            Span<byte> locator = stackalloc byte[Zip64LocatorLength];
            ReadExactly(file, locator, endOffset - Zip64LocatorLength);
            if (U32(locator, 0) == Zip64LocatorSignature)
            {
                long zip64End = U64(locator, 8);
                if (zip64End > endOffset - Zip64LocatorLength - Zip64EndLength) throw Damaged("The archive's zip64 end record is damaged.");
                Span<byte> end = stackalloc byte[Zip64EndLength];
                ReadExactly(file, end, zip64End);
                if (U32(end, 0) != Zip64EndSignature) throw Damaged("The archive's zip64 end record is damaged.");
                (disk, directoryDisk) = (U32(end, 16), U32(end, 20));
                (count, size, offset) = (U64(end, 32), U64(end, 40), U64(end, 48));
                directoryEnd = zip64End;
            }
        }
        if (disk != 0 || directoryDisk != 0) throw Damaged("Archives split over several files are not supported.");
        if (offset > directoryEnd || size > directoryEnd - offset || size > Array.MaxLength || count > size / CentralLength)
        {
            throw Damaged("The archive's central directory is damaged.");
        }
        return (count, offset, (int)size);
    }

    private static ZipEntryInfo ReadCentralRecord(byte[] directory, ref int at)
    {
        var record = directory.AsSpan(at);
        if (record.Length < CentralLength || U32(record, 0) != CentralSignature) throw Damaged("The archive's central directory is damaged.");
        int nameLength = U16(record, 28), extraLength = U16(record, 30), commentLength = U16(record, 32);
        if (record.Length < CentralLength + nameLength + extraLength + commentLength) throw Damaged("The archive's central directory is damaged.");
        var name = Encoding.UTF8.GetString(record.Slice(CentralLength, nameLength));
        long compressed = U32(record, 20), length = U32(record, 24), offset = U32(record, 42);
        ReadZip64Sizes(record.Slice(CentralLength + nameLength, extraLength), name, ref length, ref compressed, ref offset);
        at += CentralLength + nameLength + extraLength + commentLength;
        return new ZipEntryInfo(name, U16(record, 10), U16(record, 8), U32(record, 16), compressed, length, offset);
    }

    // A size or offset too big for its 32-bit field is 0xFFFFFFFF there, and the real value is in the
    // zip64 extra field, which holds only the values that overflowed, in this order.
    private static void ReadZip64Sizes(ReadOnlySpan<byte> extra, string name, ref long length, ref long compressed, ref long offset)
    {
        if (length != uint.MaxValue && compressed != uint.MaxValue && offset != uint.MaxValue) return;
        while (extra.Length >= 4)
        {
            int id = U16(extra, 0), size = U16(extra, 2);
            if (size > extra.Length - 4) break;
            var data = extra.Slice(4, size);
            extra = extra[(4 + size)..];
            if (id != Zip64ExtraId) continue;
            int at = 0;
            if (length == uint.MaxValue) length = Zip64Value(data, ref at, name);
            if (compressed == uint.MaxValue) compressed = Zip64Value(data, ref at, name);
            if (offset == uint.MaxValue) offset = Zip64Value(data, ref at, name);
            return;
        }
        throw Damaged("The archive entry \"{0}\" lacks its zip64 sizes.", name);
    }

    private static long Zip64Value(ReadOnlySpan<byte> data, ref int at, string name)
    {
        if (data.Length < at + 8) throw Damaged("The archive entry \"{0}\" lacks its zip64 sizes.", name);
        long value = U64(data, at);
        at += 8;
        return value;
    }

    private static void ReadExactly(SafeFileHandle file, Span<byte> buffer, long offset)
    {
        while (!buffer.IsEmpty)
        {
            int n = RandomAccess.Read(file, buffer, offset);
            if (n <= 0) throw Damaged("The archive ends unexpectedly.");
            buffer = buffer[n..];
            offset += n;
        }
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b[at..]);

    // Values beyond a signed 64-bit number cannot be offsets or sizes of a real file.
    private static long U64(ReadOnlySpan<byte> b, int at)
    {
        ulong value = BinaryPrimitives.ReadUInt64LittleEndian(b[at..]);
        return value <= long.MaxValue ? (long)value : throw Damaged("The archive holds an impossible size or offset.");
    }

    private static InvalidDataException Truncated(ZipEntryInfo entry) =>
        Damaged("The data of the archive entry \"{0}\" runs past the end of the archive.", entry.FullName);

    private static InvalidDataException Damaged(string format, params object[] args) => new(string.Format(format, args));
}
