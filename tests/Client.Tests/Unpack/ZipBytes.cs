using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Client.Tests.Unpack;

/// <summary>One entry of a hand-made archive; the overrides make the archive lie about it.</summary>
public sealed record ZipItem(string Name, byte[] Data, bool Deflate = true)
{
    /// <summary>The CRC-32 the archive declares instead of the data's own.</summary>
    public uint? DeclaredCrc { get; init; }

    /// <summary>The uncompressed size the archive declares instead of the data's own.</summary>
    public long? DeclaredSize { get; init; }

    /// <summary>Leave the local header's sizes and CRC at 0 and put them in a data descriptor after the data.</summary>
    public bool DataDescriptor { get; init; }

    /// <summary>Give the central directory's sizes and offset as 0xFFFFFFFF and the real ones in a zip64 extra field.</summary>
    public bool Zip64 { get; init; }

    public static ZipItem Text(string name, string text, bool deflate = true) => new(name, Encoding.UTF8.GetBytes(text), deflate);
}

/// <summary>
/// Writes zip archives byte by byte, so tests can make exactly the archive a fault needs: wrong CRCs,
/// wrong sizes, hostile names, data descriptors, empty stored entries.
/// </summary>
public static class ZipBytes
{
    private const ushort Utf8Flag = 1 << 11;
    private const ushort DescriptorFlag = 1 << 3;

    public static byte[] Build(params ZipItem[] items) => Build("", items);

    /// <summary>
    /// The archive of <paramref name="items"/> with <paramref name="comment"/> after its end record; when an
    /// item is <see cref="ZipItem.Zip64"/>, the end record points to a zip64 end record instead.
    /// </summary>
    public static byte[] Build(string comment, params ZipItem[] items)
    {
        var output = new MemoryStream();
        var central = new MemoryStream();
        foreach (var item in items)
        {
            var offset = (uint)output.Position;
            var body = item.Deflate ? Deflate(item.Data) : item.Data;
            uint crc = item.DeclaredCrc ?? Crc32.HashToUInt32(item.Data);
            var size = (uint)(item.DeclaredSize ?? item.Data.Length);
            var name = Encoding.UTF8.GetBytes(item.Name);
            ushort flags = (ushort)(Utf8Flag | (item.DataDescriptor ? DescriptorFlag : 0));
            ushort method = (ushort)(item.Deflate ? 8 : 0);

            U32(output, 0x04034b50); U16(output, 20); U16(output, flags); U16(output, method); U16(output, 0); U16(output, 0x21);
            U32(output, item.DataDescriptor ? 0 : crc); U32(output, item.DataDescriptor ? 0 : (uint)body.Length); U32(output, item.DataDescriptor ? 0 : size);
            U16(output, (ushort)name.Length); U16(output, 0); output.Write(name);
            output.Write(body);
            if (item.DataDescriptor)
            {
                U32(output, 0x08074b50); U32(output, crc); U32(output, (uint)body.Length); U32(output, size);
            }

            U32(central, 0x02014b50); U16(central, 45); U16(central, 45); U16(central, flags); U16(central, method); U16(central, 0); U16(central, 0x21);
            U32(central, crc); U32(central, item.Zip64 ? uint.MaxValue : (uint)body.Length); U32(central, item.Zip64 ? uint.MaxValue : size);
            U16(central, (ushort)name.Length); U16(central, (ushort)(item.Zip64 ? 28 : 0)); U16(central, 0); U16(central, 0); U16(central, 0); U32(central, 0);
            U32(central, item.Zip64 ? uint.MaxValue : offset); central.Write(name);
            if (item.Zip64)
            {
                U16(central, 1); U16(central, 24); U64(central, size); U64(central, (ulong)body.Length); U64(central, offset);
            }
        }
        var directoryOffset = (uint)output.Position;
        central.Position = 0;
        central.CopyTo(output);
        bool zip64 = items.Any(i => i.Zip64);
        if (zip64)
        {
            var end = (ulong)output.Position;
            U32(output, 0x06064b50); U64(output, 44); U16(output, 45); U16(output, 45); U32(output, 0); U32(output, 0);
            U64(output, (ulong)items.Length); U64(output, (ulong)items.Length); U64(output, (ulong)central.Length); U64(output, directoryOffset);
            U32(output, 0x07064b50); U32(output, 0); U64(output, end); U32(output, 1);
        }
        var commentBytes = Encoding.UTF8.GetBytes(comment);
        U32(output, 0x06054b50); U16(output, 0); U16(output, 0);
        U16(output, zip64 ? ushort.MaxValue : (ushort)items.Length); U16(output, zip64 ? ushort.MaxValue : (ushort)items.Length);
        U32(output, zip64 ? uint.MaxValue : (uint)central.Length); U32(output, zip64 ? uint.MaxValue : directoryOffset);
        U16(output, (ushort)commentBytes.Length); output.Write(commentBytes);
        return output.ToArray();
    }

    /// <summary>Bytes that deflate well (text-like) or not at all (random), reproducibly.</summary>
    public static byte[] Data(int length, bool compressible, int seed = 1)
    {
        var bytes = new byte[length];
        var random = new Random(seed);
        if (!compressible)
        {
            random.NextBytes(bytes);
            return bytes;
        }
        for (int i = 0; i < length; i++) bytes[i] = (byte)('a' + random.Next(4));
        return bytes;
    }

    private static byte[] Deflate(byte[] data)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
        return output.ToArray();
    }

    private static void U16(Stream s, ushort value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, value);
        s.Write(b);
    }

    private static void U64(Stream s, ulong value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(b, value);
        s.Write(b);
    }

    private static void U32(Stream s, uint value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, value);
        s.Write(b);
    }
}
