/*
 * Walks a zip, held whole in memory, from one local header to the next and returns its entries in
 * file order. Each entry pairs the values its header declares with the unpacked data and a CRC-32
 * computed from that data. Read compares nothing itself, so a caller sets Crc against ActualCrc
 * and Size against Data.Length.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Client.Tests.PatchTool;

/// <summary>
/// Reads an archive front to back by its local headers only, as a streaming unpacker does, without the
/// central directory: each entry must declare its CRC-32 and sizes before its data.
/// </summary>
public static class StreamedEntries
{
    public sealed record Entry(string Name, ushort Flags, ushort Method, uint Crc, uint CompressedSize, uint Size, byte[] Data, uint ActualCrc);

    public static List<Entry> Read(string archive)
    {
        var bytes = File.ReadAllBytes(archive);
        var entries = new List<Entry>();
        int at = 0;
        // The first four bytes that are not a local header signature end the walk, normally the
        // start of the central directory.
        while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at)) == 0x04034b50)
        {
            var h = bytes.AsSpan(at);
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(h[6..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(h[14..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[18..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(h[22..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[26..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            var name = Encoding.UTF8.GetString(h.Slice(30, nameLength));
            // The fixed header is 30 bytes: at offset 0, a 5-byte name and no extra field put the
            // data at 35, and 10 compressed bytes put the next header at 45.
            int dataStart = at + 30 + nameLength + extraLength;
            var data = Inflate(bytes.AsSpan(dataStart, (int)compressed).ToArray(), method);
            entries.Add(new Entry(name, flags, method, crc, compressed, size, data, Crc32.HashToUInt32(data)));
            at = dataStart + (int)compressed;
        }
        return entries;
    }

    private static byte[] Inflate(byte[] compressed, ushort method)
    {
        // Method 0 is stored data and is returned as is; any other method is read as raw Deflate.
        if (method == 0) return compressed;
        using var input = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }
}
