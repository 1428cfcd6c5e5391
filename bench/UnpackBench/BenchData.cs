using System.IO.Compression;
using System.Text;

namespace UnpackBench;

/// <summary>The benchmark's inputs: a game-like patch archive and a large plain file, made reproducibly.</summary>
public static class BenchData
{
    private static readonly string[] s_words =
        ["local", "function", "return", "end", "player", "level", "score", "brick", "paddle", "speed", "color", "texture",
         "sound", "if", "then", "else", "true", "false", "nil", "self", "position", "velocity", "{", "}", "=", ",", "\n"];

    /// <summary>
    /// Writes an archive of <paramref name="files"/> entries totalling about <paramref name="totalBytes"/>
    /// uncompressed bytes, deflated at the default level: a third already-compressed media (random bytes),
    /// a third script and table text, a third binary meshes (noisy floats). Sizes spread log-uniformly.
    /// </summary>
    public static (long Compressed, long Uncompressed) WriteArchive(string path, int files, long totalBytes)
    {
        var random = new Random(20240601);
        var raw = Enumerable.Range(0, files).Select(_ => Math.Exp(random.NextDouble() * Math.Log(1000)) * 2048).ToArray();
        double scale = totalBytes / raw.Sum();
        long uncompressed = 0;
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        {
            var buffer = new byte[8 << 20];
            for (int i = 0; i < files; i++)
            {
                int size = (int)Math.Min(buffer.Length, raw[i] * scale);
                var kind = i % 3;
                var data = buffer.AsSpan(0, size);
                Fill(data, kind, random);
                var folder = kind switch { 0 => "media", 1 => "scripts", _ => "meshes" };
                var entry = zip.CreateEntry($"assets/{folder}/{i % 40:D2}/file{i:D4}.{folder[..3]}");
                using var stream = entry.Open();
                stream.Write(data);
                uncompressed += size;
            }
        }
        return (new FileInfo(path).Length, uncompressed);
    }

    /// <summary>The size of each file of <see cref="WriteTinyArchive"/>.</summary>
    public const int TinyFileBytes = 100;

    /// <summary>
    /// Writes an archive of <paramref name="files"/> deflated text files of <see cref="TinyFileBytes"/>
    /// bytes each in 40 folders, so unpacking it costs almost nothing but the files themselves.
    /// </summary>
    public static void WriteTinyArchive(string path, int files)
    {
        var random = new Random(11);
        var data = new byte[TinyFileBytes];
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int i = 0; i < files; i++)
        {
            FillText(data, random);
            using var stream = zip.CreateEntry($"tiny/{i % 40:D2}/file{i:D5}.txt").Open();
            stream.Write(data);
        }
    }

    /// <summary>Writes a file of <paramref name="bytes"/> pseudo-random bytes.</summary>
    public static void WritePlainFile(string path, long bytes)
    {
        var random = new Random(7);
        var block = new byte[8 << 20];
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        for (long left = bytes; left > 0; left -= block.Length)
        {
            random.NextBytes(block);
            file.Write(block, 0, (int)Math.Min(block.Length, left));
        }
    }

    private static void Fill(Span<byte> data, int kind, Random random)
    {
        switch (kind)
        {
            case 0:
                random.NextBytes(data);
                break;
            case 1:
                FillText(data, random);
                break;
            default:
                FillMesh(data, random);
                break;
        }
    }

    private static void FillText(Span<byte> data, Random random)
    {
        int at = 0;
        while (at < data.Length)
        {
            var word = random.Next(5) == 0 ? random.Next(100000).ToString() : s_words[random.Next(s_words.Length)];
            var bytes = Encoding.ASCII.GetBytes(word + " ");
            int n = Math.Min(bytes.Length, data.Length - at);
            bytes.AsSpan(0, n).CopyTo(data[at..]);
            at += n;
        }
    }

    private static void FillMesh(Span<byte> data, Random random)
    {
        float x = 0;
        for (int at = 0; at + 4 <= data.Length; at += 4)
        {
            x += (float)(random.NextDouble() - 0.5) * 0.01f;
            BitConverter.TryWriteBytes(data[at..], MathF.Round(x, 3));
        }
    }
}
