using System.Buffers.Binary;

namespace TestSupport;

/// <summary>
/// Patches bytes of a real zip archive (one written by the maker's tool or the platform's writer) at the
/// places a fault needs, so a test gets exactly that fault in an otherwise sound archive.
/// </summary>
public static class ZipFixture
{
    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;

    /// <summary>
    /// A copy of <paramref name="zip"/> in which the entry at <paramref name="index"/> (in central directory
    /// order) declares another CRC-32, in its central record and its local header alike; its data is untouched.
    /// </summary>
    public static byte[] WithWrongCrc(byte[] zip, int index)
    {
        var copy = (byte[])zip.Clone();
        int record = CentralRecord(copy, index);
        var span = copy.AsSpan();
        uint wrong = BinaryPrimitives.ReadUInt32LittleEndian(span[(record + 16)..]) ^ 0x5A5A5A5A;
        BinaryPrimitives.WriteUInt32LittleEndian(span[(record + 16)..], wrong);
        int local = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[(record + 42)..]);
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[local..]) != LocalSignature) throw new ArgumentException("The entry's local header is not where its record says.");
        BinaryPrimitives.WriteUInt32LittleEndian(span[(local + 14)..], wrong);
        return copy;
    }

    /// <summary>The names of the archive's entries in central directory order.</summary>
    public static IReadOnlyList<string> EntryNames(byte[] zip)
    {
        var names = new List<string>();
        int at = DirectoryStart(zip, out int count);
        for (int i = 0; i < count; i++)
        {
            names.Add(System.Text.Encoding.UTF8.GetString(zip, at + 46, BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(at + 28))));
            at = Next(zip, at);
        }
        return names;
    }

    private static int CentralRecord(byte[] zip, int index)
    {
        int at = DirectoryStart(zip, out int count);
        if (index >= count) throw new ArgumentOutOfRangeException(nameof(index), $"The archive has {count} entries.");
        for (int i = 0; i < index; i++) at = Next(zip, at);
        return at;
    }

    private static int Next(byte[] zip, int record)
    {
        var span = zip.AsSpan(record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(span) != CentralSignature) throw new ArgumentException("The central directory is not where the end record says.");
        return record + 46 + BinaryPrimitives.ReadUInt16LittleEndian(span[28..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[32..]);
    }

    // Archives without a comment and without zip64 records: what the writers of these tests make.
    private static int DirectoryStart(byte[] zip, out int count)
    {
        int end = zip.Length - 22;
        if (end < 0 || BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end)) != EndSignature) throw new ArgumentException("The archive has a comment or no end record.");
        count = BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(end + 10));
        return (int)BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(end + 16));
    }
}
