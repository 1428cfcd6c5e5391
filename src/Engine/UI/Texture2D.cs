using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A picture held as its encoded file bytes (PNG) with its size; the window host decodes and uploads it
/// when it first draws it, so the engine itself needs no native image library.
/// </summary>
public sealed class Texture2D
{
    private Texture2D(byte[] encoded, int width, int height)
    {
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    /// <summary>The PNG file's bytes as given, which the window host decodes when it first draws the picture.</summary>
    public byte[] Encoded { get; }
    /// <summary>The picture's width in pixels, from the file's header.</summary>
    public int Width { get; }
    /// <summary>The picture's height in pixels, from the file's header.</summary>
    public int Height { get; }

    /// <summary>A texture from the bytes of a PNG file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a PNG file.</exception>
    public static Texture2D FromPng(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("The data is not a PNG image.");
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0) throw new InvalidDataException("The PNG image has no size.");
        return new Texture2D(bytes, width, height);
    }
}
