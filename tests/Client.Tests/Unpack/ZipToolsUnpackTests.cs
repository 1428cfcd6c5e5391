/*
 * Checks ZipTools.UnZipDir on one archive at a time: which files appear, which callbacks fire, and
 * whether the archive survives. Most tests build an archive with ZipBytes under "in", unpack it to
 * Dest through the recorder in Calls, then compare the folder and the recorded calls. An archive
 * that is itself faulty is deleted, while one stopped by a lack of room, a blocked destination or
 * a throwing completion callback is kept for another try. Tests that need a certain free space,
 * pause or thread count install changed ClientServices before they unpack.
 */
using System.Text;
using Engine;

namespace Client.Tests.Unpack;

public sealed class ZipToolsUnpackTests : UnpackTest
{
    private const string Outside = "would be written outside the destination folder";
    /// <summary>
    /// Random bytes do not deflate, so the packed entry stays near 600,000 bytes; that lets the
    /// truncation case cut at 400,000 and still land inside this entry's data.
    /// </summary>
    private static readonly byte[] BigData = ZipBytes.Data(600_000, compressible: false);
    private static readonly ZipItem Big = new("big.bin", BigData);
    /// <summary>
    /// The true CRC, from which the fault cases flip a single bit; a one-bit difference is sure to
    /// be a mismatch, whatever the data.
    /// </summary>
    private static readonly uint BigCrc = System.IO.Hashing.Crc32.HashToUInt32(BigData);

    /// <summary>An archive layout: its entries and the files they unpack to.</summary>
    public sealed record LayoutCase(string Name, ZipItem[] Items, Dictionary<string, string> Files)
    {
        /// <summary>
        /// The test runner shows a case by this text, so a failure is listed under the layout's
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The expected names use forward slashes even where the archive has backslashes, because both
    /// must end up as real subfolders. The 600,000 and 700,000 byte entries span several blocks, so
    /// a layout is tried on more than a single read.
    /// </summary>
    public static TheoryData<LayoutCase> Layouts =>
    [
        new("folder entry", [ZipItem.Text("data/", "", deflate: false), ZipItem.Text("data/a.txt", "alpha")], new() { ["data/a.txt"] = "alpha" }),
        new("backslash names", [ZipItem.Text("ui\\b.txt", "bravo"), ZipItem.Text("ui\\sub\\c.txt", "charlie")],
            new() { ["ui/b.txt"] = "bravo", ["ui/sub/c.txt"] = "charlie" }),
        // An empty file is a file like any other: the entries after it must arrive too.
        new("empty entry", [ZipItem.Text("a.txt", "alpha"), ZipItem.Text("empty.txt", "", deflate: false), ZipItem.Text("z/z.txt", "zulu")],
            new() { ["a.txt"] = "alpha", ["empty.txt"] = "", ["z/z.txt"] = "zulu" }),
        new("data descriptors", [ZipItem.Text("a.txt", "alpha") with { DataDescriptor = true }, ZipItem.Text("b/b.txt", new string('b', 700_000)) with { DataDescriptor = true }],
            new() { ["a.txt"] = "alpha", ["b/b.txt"] = new string('b', 700_000) }),
        new("stored entries", [ZipItem.Text("a.txt", "alpha", deflate: false), ZipItem.Text("big.txt", new string('x', 600_000), deflate: false)],
            new() { ["a.txt"] = "alpha", ["big.txt"] = new string('x', 600_000) }),
        new("utf-8 names", [ZipItem.Text("données/été.txt", "summer")], new() { ["données/été.txt"] = "summer" }),
        new("zip64 records", [ZipItem.Text("a.txt", "alpha") with { Zip64 = true }, ZipItem.Text("b/b.txt", new string('b', 700_000)) with { Zip64 = true }],
            new() { ["a.txt"] = "alpha", ["b/b.txt"] = new string('b', 700_000) }),
    ];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void An_archive_unpacks_to_exactly_its_files(LayoutCase layout)
    {
        var archive = Root.Write("in/3.zip", ZipBytes.Build(layout.Items));

        Calls.UnZip(archive, Dest);

        Assert.Empty(Calls.Errors);
        Assert.Equal(1, Calls.Completions);
        // The comparison covers the whole folder, so an extra file, such as one made for a folder
        // entry, fails the test just as a missing one does.
        Assert.Equal(layout.Files, Files(Dest));
        Assert.True(File.Exists(archive));
    }

    /// <summary>
    /// A search backwards from the end of the file meets the comment's signature before the real
    /// one. Read as an end record, the text behind it would give "ke" as the comment length, 25,963
    /// bytes, which runs far past the end of the file, so that candidate cannot fit.
    /// </summary>
    [Fact]
    public void An_archive_comment_after_the_end_record_is_passed_over()
    {
        // A comment may hold the end record's own signature; the true end record is the last one that fits.
        var archive = Root.Write("in/3.zip", ZipBytes.Build("made by hand: PK\u0005\u0006, which looks like the start of an end record", ZipItem.Text("a.txt", "alpha")));

        Calls.UnZip(archive, Dest);

        Assert.Empty(Calls.Errors);
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "alpha" }, Files(Dest));
    }

    [Fact]
    public void A_folder_entry_writes_nothing_of_its_own()
    {
        var archive = Root.Write("in/3.zip", ZipBytes.Build(ZipItem.Text("lonely/", "", deflate: false), ZipItem.Text("data\\", "", deflate: false), ZipItem.Text("a.txt", "a")));

        Calls.UnZip(archive, Dest);

        Assert.Equal(1, Calls.Completions);
        // This lists folders as well as files, so it also shows that neither "lonely/" nor "data\"
        // left an empty folder behind.
        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(Dest).Select(Path.GetFileName));
    }

    /// <summary>
    /// A faulty archive: how to make it (a good first entry, then the faulty one; in the test's folder, which
    /// a rooted name points into), the words the error must contain, and whether the first entry is written.
    /// </summary>
    public sealed record FaultCase(string Name, Func<string, byte[]> Archive, string Message, bool FirstWritten)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The last value tells when a fault shows. A wrong CRC or size comes out only while the
    /// entry's data is read, after first.txt is written. A bad name is found before any entry is
    /// written, and so is a truncated file, whose central directory at the end is cut off. The
    /// truncated case has an empty message, which any error text contains, so it only requires that
    /// there is one error.
    /// </summary>
    public static TheoryData<FaultCase> Faults =>
    [
        new("bad crc", _ => AfterFirst(Big with { DeclaredCrc = BigCrc ^ 1 }), "CRC-32 mismatch", true),
        new("bad crc stored", _ => AfterFirst(Big with { Deflate = false, DeclaredCrc = BigCrc ^ 0x80000000 }), "CRC-32 mismatch", true),
        new("bad crc empty entry", _ => AfterFirst(new ZipItem("empty.txt", [], Deflate: false) { DeclaredCrc = 7 }), "CRC-32 mismatch", true),
        new("declared size too large", _ => AfterFirst(Big with { DeclaredSize = 600_010 }), "ends after 600000 of its 600010 bytes", true),
        new("declared size too small, deflated", _ => AfterFirst(Big with { DeclaredSize = 599_990 }), "holds more than the 599990 bytes", true),
        new("declared size too small, stored", _ => AfterFirst(Big with { Deflate = false, DeclaredSize = 599_990 }), "holds more than the 599990 bytes", true),
        new("truncated file", _ => AfterFirst(Big)[..400_000], "", false),
        new("dot-dot segment", _ => Escaping("../escaped.txt"), Outside, false),
        new("dot-dot with backslashes", _ => Escaping("..\\escaped.txt"), Outside, false),
        new("dot-dot deeper", _ => Escaping("ui/../../escaped.txt"), Outside, false),
        new("dot-dot folder entry", _ => AfterFirst(ZipItem.Text("../", "", deflate: false)), Outside, false),
        new("rooted name", root => Escaping(root + "/escaped.txt"), Outside, false),
        new("rooted with backslashes", _ => Escaping("\\\\server\\share\\escaped.txt"), Outside, false),
        new("drive letter", _ => Escaping("C:/escaped.txt"), Outside, false),
        new("drive letter with backslash", _ => Escaping("c:\\escaped.txt"), Outside, false),
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_archive_fails_once_is_deleted_and_leaves_no_bad_file(FaultCase fault)
    {
        var archive = Root.Write("in/5.zip", fault.Archive(Root.Path));

        Calls.UnZip(archive, Dest);

        var error = Assert.Single(Calls.Errors);
        Assert.Contains(fault.Message, error);
        Assert.Equal(0, Calls.Completions);
        Assert.False(File.Exists(archive));
        Assert.Contains(LogEntries, e => e.Kind == LogKind.Exception && e.Text.Contains(error));
        // The entry before the fault is whole; nothing else exists, neither under the bad entry's name,
        // nor as a leftover, nor anywhere outside the destination.
        var expected = fault.FirstWritten ? new Dictionary<string, string> { ["first.txt"] = "first" } : [];
        Assert.Equal(expected, Files(Dest));
        // The escaping names that climb one level, and the rooted one, would put escaped.txt right
        // here beside "dest" and "in", so listing the test's root catches them.
        Assert.Equal(["dest", "in"], Directory.GetFileSystemEntries(Root.Path).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(Root["in"]));
    }

    [Theory]
    // Two files of zeros that pack into a few KiB: 4 MiB declared, honestly or (the second) claiming 4,000,000,000
    // bytes; the volume has room for what they declare plus the margin, and "spare" bytes more (fewer when negative).
    [InlineData(false, 0, true)]
    [InlineData(false, -1, false)]
    [InlineData(true, -3_000_000_000, false)]
    public void An_archive_is_unpacked_only_when_its_declared_sizes_fit_the_free_space_with_the_margin(bool lying, long spare, bool unpacked)
    {
        var second = new ZipItem("levels/b.bin", new byte[1 << 20]) { DeclaredSize = lying ? 4_000_000_000 : null };
        var archive = Root.Write("in/4.zip", ZipBytes.Build(new ZipItem("a.bin", new byte[3 << 20]), ZipItem.Text("levels/", "", deflate: false), second));
        // The shift binds tighter than ??, so this is 3 MiB plus either the declared size or 1
        // MiB: 4,194,304 bytes for the honest archive and 4,003,145,728 for the lying one.
        long declared = (3 << 20) + (second.DeclaredSize ?? 1 << 20);
        // Makes sure the archive itself is tiny, so a check that went by its packed size would let
        // all three cases through.
        Assert.InRange(new FileInfo(archive).Length, 1, 64 << 10);
        var asked = new List<(string Folder, long Bytes)>();
        (ClientServices.Installed with
        {
            SpaceShortfall = needs =>
            {
                asked.AddRange(needs);
                // Plays a volume with room for the declared bytes, the margin and spare. When the
                // declared total is asked for, the terms cancel to -spare: 0 for spare 0, 1 byte
                // short for -1, and 3,000,000,000 short for the lying archive.
                return Math.Max(0, asked.Sum(n => n.Bytes) + DiskSpace.MARGIN - (declared + DiskSpace.MARGIN + spare));
            },
        }).Install();

        Calls.UnZip(archive, Dest);

        // One request for the one folder, made with a trailing separator; the "levels/" entry adds
        // nothing to the sum.
        Assert.Equal([(Dest + "/", declared)], asked);
        if (unpacked)
        {
            Assert.Equal(1, Calls.Completions);
            Assert.Equal([3 << 20, 1 << 20], new[] { "a.bin", "levels/b.bin" }.Select(f => new FileInfo(Path.Combine(Dest, f)).Length));
            return;
        }
        var error = Assert.Single(Calls.Errors);
        Assert.Equal($"The archive 4.zip adds {declared} bytes to {Dest}/, {-spare} more than the free space left there allows.", error);
        Assert.Equal(0, Calls.Completions);
        Assert.Empty(Calls.Progress);
        // The search goes into subfolders and lists folders too, so a refused archive may not even
        // have created "levels".
        Assert.Empty(Directory.EnumerateFileSystemEntries(Dest, "*", SearchOption.AllDirectories));
    }

    /// <summary>
    /// The good entry in front shows how far an unpack got: first.txt exists only if writing had
    /// begun before the fault was found.
    /// </summary>
    private static byte[] AfterFirst(ZipItem item) => ZipBytes.Build(ZipItem.Text("first.txt", "first"), item);

    private static byte[] Escaping(string name) => AfterFirst(ZipItem.Text(name, "escaped"));

    [Fact]
    public void The_block_that_ends_a_bad_entry_is_never_written()
    {
        var data = ZipBytes.Data(600_000, compressible: true);
        var archive = Root.Write("in/5.zip", ZipBytes.Build(new ZipItem("big.bin", data) { DeclaredCrc = System.IO.Hashing.Crc32.HashToUInt32(data) ^ 1 }));

        Calls.UnZip(archive, Dest);

        // 600,000 bytes make two full blocks and a shorter third. The CRC can be judged only once
        // the third is read, and the missing third report shows that this block is held back until
        // the check has passed.
        Assert.Equal([Block, 2 * Block], Calls.Progress.Select(p => p.Loaded));
        Assert.Single(Calls.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Progress_is_per_block_of_each_entry_with_its_own_size(bool compressible, bool deflate)
    {
        var archive = Root.Write("in/7.zip", ZipBytes.Build(
            new ZipItem("ui/main.bundle", ZipBytes.Data(600_000, compressible), deflate),
            ZipItem.Text("ui\\icons.tar.gz", "small", deflate)));

        Calls.UnZip(archive, Dest);

        // The text takes its number from the archive's name and the rest from the entry's file
        // name, without its folder and last extension, so "ui\icons.tar.gz" gives "icons.tar". The
        // loaded count starts again for each entry, and the last report of an entry equals its
        // full size.
        Assert.Equal(
            [("[7] main", Block, 600_000), ("[7] main", 2 * Block, 600_000), ("[7] main", 600_000, 600_000), ("[7] icons.tar", 5, 5)],
            Calls.Progress);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void The_destination_may_end_with_a_separator(string suffix)
    {
        var archive = Root.Write("in/3-4.zip", ZipBytes.Build(ZipItem.Text("a/b.txt", "bravo")));

        Calls.UnZip(archive, Dest + suffix);

        Assert.Equal(new Dictionary<string, string> { ["a/b.txt"] = "bravo" }, Files(Dest));
    }

    [Theory]
    [InlineData(true, "new")]
    [InlineData(false, "old")]
    public void Replace_decides_whether_an_existing_file_is_overwritten(bool replace, string kept)
    {
        Root.Write("dest/a.txt", "old");
        var archive = Root.Write("in/3.zip", ZipBytes.Build(ZipItem.Text("a.txt", "new"), ZipItem.Text("b.txt", "bravo")));

        Calls.UnZip(archive, Dest, replace);

        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = kept, ["b.txt"] = "bravo" }, Files(Dest));
        // A file that is kept is skipped without a progress report, yet the unpack still counts as
        // complete.
        Assert.Equal(replace ? ["[3] a", "[3] b"] : ["[3] b"], Calls.Progress.Select(p => p.Text));
        Assert.Equal(1, Calls.Completions);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void With_isNeedSleep_each_written_block_is_followed_by_the_pause(bool sleep, int pauses)
    {
        // The pauses are only noted, not waited for. 600,000 bytes are written in three blocks and
        // the last one is followed by a pause too, hence three.
        var taken = new List<TimeSpan>();
        (ClientServices.Installed with { UnpackPause = taken.Add }).Install();
        ZipTools.isNeedSleep = sleep;
        var archive = Root.Write("in/3.zip", ZipBytes.Build(new ZipItem("a.bin", ZipBytes.Data(600_000, compressible: true))));

        Calls.UnZip(archive, Dest);

        Assert.Equal(Enumerable.Repeat(TimeSpan.FromMilliseconds(35), pauses), taken);
    }

    [Fact]
    public void A_missing_archive_is_one_error_with_the_file_systems_words()
    {
        var missing = Root["in/9.zip"];

        Calls.UnZip(missing, Dest);

        var error = Assert.Single(Calls.Errors);
        Assert.Contains(missing, error);
        Assert.Equal(0, Calls.Completions);
        Assert.Empty(Calls.Progress);
    }

    [Fact]
    public void A_failure_in_the_completion_callback_is_reported_like_any_other_and_keeps_the_archive()
    {
        var archive = Root.Write("in/3.zip", ZipBytes.Build(ZipItem.Text("a.txt", "alpha")));

        // Called directly rather than through the recorder's UnZip, so that the completion
        // callback can throw and the progress callback can be null. The files are written by then
        // and the archive is sound, so it is kept.
        ZipTools.UnZipDir(archive, Dest, null, () => throw new IOException("disk full"), Calls.OnError, true);

        Assert.Equal(["disk full"], Calls.Errors);
        Assert.True(File.Exists(archive));
    }

    [Theory]
    [InlineData("dest", "")]
    [InlineData("dest/ui", "a.txt")]
    public void A_destination_that_cannot_be_written_fails_once_and_keeps_the_archive_for_the_next_try(string fileInTheWay, string written)
    {
        Root.Write(fileInTheWay, "a file where a folder should be");
        var bytes = ZipBytes.Build(ZipItem.Text("a.txt", "alpha"), ZipItem.Text("ui/b.txt", "bravo"));
        var archive = Root.Write("in/3.zip", bytes);

        Calls.UnZip(archive, Dest);

        Assert.Single(Calls.Errors);
        Assert.Equal(0, Calls.Completions);
        Assert.Equal(bytes, File.ReadAllBytes(archive));
        // In the first case a file stands where the destination folder should be, so nothing can
        // be written. In the second only the ui folder is blocked, and a.txt has arrived before
        // b.txt fails. The blocking file shows up under the key "ui" and is left out, as the test
        // put it there.
        Assert.Equal(written, string.Join(",", Files(Dest).Keys.Where(k => k != "ui")));
    }

    [SmallDiskFact]
    public void An_unpack_that_fills_the_disk_fails_once_keeps_the_archive_and_leaves_no_partial_file()
    {
        // The volume holds 1,048,576 bytes and big.bin needs 2,000,000, so a.txt fits and big.bin
        // runs out of room partway. The archive lies under Root, outside this volume, and takes
        // none of its space.
        using var disk = SmallDisk.Mount(1 << 20);
        var bytes = ZipBytes.Build(ZipItem.Text("a.txt", "alpha"), new ZipItem("big.bin", ZipBytes.Data(2_000_000, compressible: true)));
        var archive = Root.Write("in/3.zip", bytes);
        // Room enough when it is measured; the disk fills while the entries are written.
        (ClientServices.Installed with { SpaceShortfall = _ => 0 }).Install();

        Calls.UnZip(archive, disk["dest"]);

        Assert.Single(Calls.Errors);
        Assert.Equal(bytes, File.ReadAllBytes(archive));
        // The listing includes hidden files, so a temp file left from big.bin would show up here.
        Assert.Equal(["a.txt"], Directory.GetFileSystemEntries(disk["dest"]).Select(Path.GetFileName));
    }

    [SmallDiskFact]
    public void An_archive_that_declares_more_than_a_real_volume_has_left_is_refused_before_anything_is_written()
    {
        using var disk = SmallDisk.Mount(48 << 20);
        // 20 MiB of zeros in a few KiB: with the margin, more than the 48 MiB volume holds.
        var archive = Root.Write("in/4.zip", ZipBytes.Build(ZipItem.Text("a.txt", "alpha"), new ZipItem("zeros.bin", new byte[20 << 20])));

        Calls.UnZip(archive, disk["dest"]);

        // The sum is 20,971,520 bytes of zeros plus the five of "alpha". The free space check is
        // not replaced in this test, so the figures are held against the mounted volume.
        Assert.Contains($"adds {(20 << 20) + 5} bytes", Assert.Single(Calls.Errors), StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(disk["dest"]));
        // The archive is sound, it is the room that lacks: it stays to be unpacked once there is more.
        Assert.True(File.Exists(archive));
    }

    /// <summary>
    /// The two files hold 8,000 and 12,000 bytes, 20,000 in all. Each file adds only what it needs
    /// beyond the one it replaces, never less than zero: over an old a of 5,000 bytes the sum is
    /// 3,000 + 12,000 = 15,000, while over one of 9,000 bytes a adds 0, not -1,000.
    /// </summary>
    [Theory]
    [InlineData("", true, 20_000)]
    [InlineData("a", true, 12_000)] // an earlier unpack that stopped after a: only b is still to come
    [InlineData("a b", true, 0)]
    [InlineData("old-a", true, 15_000)] // a replaces an older, smaller a
    [InlineData("big-a", true, 12_000)] // a smaller a takes no more room than the one it replaces
    [InlineData("old-a", false, 12_000)] // kept, not replaced
    public void The_room_asked_for_is_what_the_files_already_there_do_not_hold(string present, bool replace, long counted)
    {
        var a = ZipBytes.Data(8_000, compressible: false);
        var b = ZipBytes.Data(12_000, compressible: false);
        var archive = Root.Write("in/3.zip", ZipBytes.Build(new ZipItem("a.bin", a), new ZipItem("ui/b.bin", b)));
        foreach (var file in present.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (file)
            {
                case "a": Root.Write("dest/a.bin", a); break;
                case "b": Root.Write("dest/ui/b.bin", b); break;
                case "old-a": Root.Write("dest/a.bin", new byte[5_000]); break;
                case "big-a": Root.Write("dest/a.bin", new byte[9_000]); break;
            }
        }
        var asked = new List<(string Folder, long Bytes)>();
        (ClientServices.Installed with
        {
            SpaceShortfall = needs =>
            {
                asked.AddRange(needs);
                // No shortfall is reported, so the unpack goes on and the request can be checked
                // on a run that succeeds.
                return 0;
            },
        }).Install();

        Calls.UnZip(archive, Dest, replace);

        Assert.Empty(Calls.Errors);
        // The volume is asked exactly once, even when both files are already there and the request
        // is for 0 bytes.
        Assert.Equal(counted, Assert.Single(asked).Bytes);
    }

    [SmallDiskFact]
    public void After_the_disk_filled_during_an_unpack_the_room_it_asked_for_is_enough_to_finish()
    {
        using var disk = SmallDisk.Mount(24 << 20);
        var first = ZipBytes.Data(8 << 20, compressible: false);
        var second = ZipBytes.Data(8 << 20, compressible: false);
        var archive = Root.Write("in/3.zip", ZipBytes.Build(new ZipItem("1.bin", first), new ZipItem("2.bin", second)));
        // What an unpack that the disk stopped after the first file leaves; the disk is then given just the
        // room the rest needs, with the margin.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(disk["dest"]).FullName, "1.bin"), first);
        // The size is the 8 MiB that 1.bin already takes, the 8 MiB still to come for 2.bin, the
        // margin, and 1 MiB over. Were 1.bin counted as new again, the request would be 8 MiB
        // larger and the unpack refused.
        disk.Resize((8 << 20) + second.Length + DiskSpace.MARGIN + (1 << 20));

        Calls.UnZip(archive, disk["dest"]);

        Assert.Empty(Calls.Errors);
        Assert.Equal(second, File.ReadAllBytes(disk["dest/2.bin"]));
    }

    [Fact]
    public void An_interrupted_entry_keeps_the_old_file_and_unpacking_again_makes_the_folder_right()
    {
        // On one thread the failing callback is sure to come while b is still being written.
        (ClientServices.Installed with { UnpackThreads = 1 }).Install();
        Root.Write("dest/ui/b.txt", "old b");
        // What a process killed while writing c.txt on an earlier attempt leaves behind.
        File.WriteAllText(UnpackTargets.TempPath(Root["dest/c.txt"]), "half of c");
        var items = new[]
        {
            ZipItem.Text("a.txt", "alpha"),
            new ZipItem("ui/b.txt", ZipBytes.Data(600_000, compressible: false)),
            ZipItem.Text("c.txt", "charlie"),
        };
        var archive = Root.Write("in/3.zip", ZipBytes.Build(items));
        Calls.OnProgress = (text, loaded) =>
        {
            // The first block of b passes and the report of the second throws, so b is cut short
            // with part of its data written. The recorder lets the exception through to the
            // unpacker.
            if (text == "[3] b" && loaded > Block) throw new IOException("interrupted");
        };

        Calls.UnZip(archive, Dest);

        Assert.Equal(["interrupted"], Calls.Errors);
        Assert.Equal("old b", File.ReadAllText(Root["dest/ui/b.txt"]));
        // Looks for names that start with a dot, as a leftover temp file of b would; the failed
        // entry must clean up after itself.
        Assert.Empty(Directory.GetFiles(Root["dest/ui"], ".*"));

        Calls.OnProgress = null;
        // The archive is written afresh, so the second attempt does not depend on whether the
        // interrupted one kept it.
        Root.Write("in/3.zip", ZipBytes.Build(items));
        Calls.UnZip(archive, Dest);

        // The exact comparison also shows that the stale temp file of c is gone. Latin-1 turns
        // each byte into one character, so the random bytes of b can be compared as text without
        // loss, which UTF-8 would not allow.
        Assert.Equal(new Dictionary<string, string>
        {
            ["a.txt"] = "alpha",
            ["c.txt"] = "charlie",
            ["ui/b.txt"] = Encoding.Latin1.GetString(items[1].Data),
        }, Files(Dest, Encoding.Latin1));
    }
}
