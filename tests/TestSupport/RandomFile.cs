namespace TestSupport;

/// <summary>Incompressible files for benchmarks, the same bytes for the same length and seed.</summary>
public static class RandomFile
{
    /// <summary>
    /// Writes <paramref name="length"/> pseudo-random bytes to <paramref name="path"/> (its folder is created),
    /// handing each 1 MiB piece to <paramref name="piece"/> as it is written, so hashes need no second read.
    /// </summary>
    public static void Write(string path, long length, Action<ReadOnlySpan<byte>> piece, int seed = 42)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var buffer = new byte[1 << 20];
        var random = new Random(seed);
        using var file = File.Create(path);
        for (long left = length; left > 0; left -= buffer.Length)
        {
            var span = buffer.AsSpan(0, (int)Math.Min(buffer.Length, left));
            random.NextBytes(span);
            piece(span);
            file.Write(span);
        }
    }
}
