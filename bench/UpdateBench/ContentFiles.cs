namespace UpdateBench;

/// <summary>How compressible the generated game files are.</summary>
internal enum ContentKind
{
    /// <summary>Every other file incompressible (like media), the rest text-like (about 2:1 under deflate).</summary>
    Mixed,

    /// <summary>All files incompressible: the archive is as large as its content.</summary>
    Random,

    /// <summary>All files text-like.</summary>
    Text,
}

/// <summary>Writes a patch's new files: the same bytes for the same case, in folders of at most 200 files.</summary>
internal static class ContentFiles
{
    private const int FilesPerFolder = 200;

    /// <summary>The folder below the game's data folder that holds the generated files; the demo content has none of its name.</summary>
    public const string Folder = "bench-files";

    /// <summary>Writes <see cref="BenchCase.Files"/> files of <see cref="BenchCase.Bytes"/> bytes in all below <paramref name="root"/>/bench-files.</summary>
    public static void Write(string root, BenchCase benchCase, ContentKind kind)
    {
        var random = new Random(13);
        var buffer = new byte[1 << 20];
        for (int i = 0; i < benchCase.Files; i++)
        {
            // The remainder goes to the first files, so the total is exact.
            long size = benchCase.Bytes / benchCase.Files + (i < benchCase.Bytes % benchCase.Files ? 1 : 0);
            var path = PathOf(root, i);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool textLike = kind == ContentKind.Text || (kind == ContentKind.Mixed && i % 2 == 1);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
            for (long left = size; left > 0; left -= buffer.Length)
            {
                var span = buffer.AsSpan(0, (int)Math.Min(buffer.Length, left));
                random.NextBytes(span);
                // Sixteen letters carry four bits a byte: deflate halves them, much as it does real text and tables.
                if (textLike)
                    foreach (ref byte b in span) b = (byte)('a' + (b & 0x0F));
                file.Write(span);
            }
        }
    }

    /// <summary>Where the file numbered <paramref name="i"/> is below <paramref name="root"/>.</summary>
    public static string PathOf(string root, int i) => Path.Combine(root, Folder, $"{i / FilesPerFolder:D3}", $"{i:D5}.bin");

    /// <summary>Overwrites <see cref="BenchCase.EditBytes"/> bytes in the middle of the first file below <paramref name="root"/>, the same bytes every time.</summary>
    public static void Edit(string root)
    {
        var bytes = new byte[BenchCase.EditBytes];
        new Random(17).NextBytes(bytes);
        using var file = new FileStream(PathOf(root, 0), FileMode.Open, FileAccess.Write);
        file.Position = (file.Length - bytes.Length) / 2;
        file.Write(bytes);
    }

    /// <summary>The number of files and their total size below <paramref name="root"/>/media; (0, 0) when it is missing.</summary>
    public static (int Files, long Bytes) Measure(string root)
    {
        var folder = new DirectoryInfo(Path.Combine(root, Folder));
        if (!folder.Exists) return (0, 0);
        int files = 0;
        long bytes = 0;
        foreach (var file in folder.EnumerateFiles("*", SearchOption.AllDirectories))
        {
            files++;
            bytes += file.Length;
        }
        return (files, bytes);
    }
}
