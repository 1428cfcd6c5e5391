/*
 * Checks the packing side of ZipTools and its file checksum. The main test packs a small tree,
 * records the callbacks, reads the archive back with the platform's own zip reader and then with
 * UnZip, so both readers must agree on it. GetFileCRC is compared with the library's CRC-32 over
 * the same bytes.
 */
using System.IO.Compression;
using System.IO.Hashing;

namespace Client.Tests.Unpack;

public sealed class ZipToolsPackTests : EngineTest
{
    private readonly TempFolder _root = new();

    public override void Dispose()
    {
        base.Dispose();
        _root.Dispose();
    }

    [Fact]
    public void Packing_names_entries_with_backslashes_reports_per_level_and_completes_before_the_archive_is_finished()
    {
        _root.Write("src/a.txt", "alpha");
        _root.Write("src/ui/b.txt", "bravo");
        _root.Write("src/ui/deep/été.txt", "summer");
        // Counts towards the root's total of 3 (a.txt, ui, empty) but gets no entry, so it is
        // missing after the round trip.
        Directory.CreateDirectory(_root["src/empty"]);
        var archive = _root["out/pack.zip"];
        // Kept beside src, so the archive is not among the files being packed.
        Directory.CreateDirectory(_root["out"]);
        var calls = new List<string>();
        long lengthAtCompletion = -1;

        ZipTools.ZipFileDirectory(_root["src"], archive,
            (name, count, n) => calls.Add($"{name} {count}/{n}"),
            () =>
            {
                calls.Add("complete");
                // Measured inside the callback, to be compared with the final length once packing
                // has returned.
                lengthAtCompletion = new FileInfo(archive).Length;
            });

        // Each level counts its own files against all its entries, subfolders included.
        Assert.Equal(["a.txt 1/3", "ui\\b.txt 1/2", "ui\\deep\\été.txt 1/1"], calls.SkipLast(1).Order(StringComparer.Ordinal));
        Assert.Equal("complete", calls[^1]);
        using (var zip = ZipFile.OpenRead(archive))
        {
            Assert.Equal(["a.txt", "ui\\b.txt", "ui\\deep\\été.txt"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
            Assert.All(zip.Entries, e => Assert.True(e.LastWriteTime > DateTimeOffset.Now.AddMinutes(-5)));
        }
        // The archive's directory is written only after completion.
        Assert.True(lengthAtCompletion < new FileInfo(archive).Length);

        var recorder = new UnzipRecorder();
        recorder.UnZip(archive, _root["back"]);
        Assert.Equal(1, recorder.Completions);
        Assert.Equal("alpha", File.ReadAllText(_root["back/a.txt"]));
        Assert.Equal("bravo", File.ReadAllText(_root["back/ui/b.txt"]));
        Assert.Equal("summer", File.ReadAllText(_root["back/ui/deep/été.txt"]));
        Assert.False(Directory.Exists(_root["back/empty"]));
    }

    [Fact]
    public void Packing_a_missing_folder_reaches_the_caller()
    {
        Assert.Throws<DirectoryNotFoundException>(() => ZipTools.ZipFileDirectory(_root["nothing"], _root["out.zip"], null, null));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(9, 1)]
    [InlineData(100_000, 1)]
    [InlineData(100_000, 7)]
    [InlineData(100_000, 4096)]
    [InlineData(100_000, 1 << 20)]
    public void GetFileCRC_is_the_zip_crc_of_the_whole_file_whatever_the_buffer(int length, int buffer)
    {
        // "123456789" is the usual CRC check string, with the known result 0xCBF43926, a value
        // that does not depend on the library used for the other lengths. A buffer of 7 leaves a
        // last read of 5 bytes out of 100,000.
        var data = length == 9 ? "123456789"u8.ToArray() : ZipBytes.Data(length, compressible: false);
        var file = _root.Write("f.bin", data);

        long crc = ZipTools.GetFileCRC(file, new byte[buffer]);

        // The unsigned value is widened to long, so a CRC with its top bit set stays positive.
        Assert.Equal((long)Crc32.HashToUInt32(data), crc);
        if (length == 9) Assert.Equal(0xCBF43926L, crc);
        if (length == 0) Assert.Equal(0, crc);
    }

    [Fact]
    public void GetFileCRC_refuses_an_empty_buffer_instead_of_reporting_an_empty_file()
    {
        var file = _root.Write("f.bin", "data");

        // Reading into a zero-length buffer returns 0, just as the end of a file does, so the loop
        // alone could not tell the two apart.
        Assert.Throws<ArgumentException>(() => ZipTools.GetFileCRC(file, []));
    }
}
