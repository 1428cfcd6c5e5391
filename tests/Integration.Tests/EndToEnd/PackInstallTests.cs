namespace Integration.Tests.EndToEnd;

/// <summary>
/// A pack is installed whole or not at all: the built app as a child process against a signed patch site,
/// with archives that fail part-way and runs killed part-way.
/// </summary>
public sealed class PackInstallTests : SiteTest
{
    // Where the app keeps the record of a pack's installation while it is under way.
    private const string Journal = ".unpack-journal";

    // Big enough, though they compress to nothing, that writing them takes a while.
    private const int WorldFiles = 4;
    private const int WorldFileSize = 16 << 20;

    // Enough small files in one folder that moving them into place takes a while too.
    private const int ManyFiles = 6000;

    [Fact]
    public async Task A_maker_signed_pack_with_a_bad_second_entry_installs_none_of_its_files_and_the_fixed_pack_installs_whole()
    {
        Site.Pack(1, demoPack: 1);
        Site.Build();
        await Device.RunToGame("brick game ready: 2 levels from data pack 1");
        var installed = SiteDevice.Files(Device.GameData);

        // The maker's pipeline writes pack 2 with a wrong CRC-32 for its second entry and signs what it wrote.
        Site.Pack(2, demoPack: 2);
        Site.Build();
        var good = File.ReadAllBytes(Site.ArchivePath("2.zip"));
        Assert.True(ZipFixture.EntryNames(good).Count >= 3, "pack 2 brings too few files to have one on each side of the bad one");
        Site.RepublishArchive("2.zip", ZipFixture.WithWrongCrc(good, 1));

        var failed = await AppProcess.RunAsync(Site.AppArgs(Device.Data), SiteDevice.RunTimeout);

        Assert.True(failed.ExitCode == AppExitCode.UpdateFailed, failed.Output);
        Assert.Contains("CRC-32 mismatch", failed.Output);
        Assert.Equal(installed, SiteDevice.Files(Device.GameData));
        Assert.Equal("1", Device.Saved("pack_version", packaged: "0"));

        // The maker publishes the pack again, whole this time: no device could install it, so it may change.
        Site.Build(unreleasedPacks: 2);
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Site.AssertInstalled(Device.Data, pack: 2);
    }

    [Fact]
    public async Task An_update_rebuilds_a_changed_file_from_its_delta_removes_a_dropped_one_and_fetches_only_the_small_archive()
    {
        Site.Pack(1, demoPack: 1);
        Site.Build();
        await Device.RunToGame("brick game ready: 2 levels from data pack 1");

        // Pack 2 changes a few bytes of the scenery, which ships as a delta, and drops the notes.
        Site.Pack(2, demoPack: 2);
        Site.Build();
        Assert.NotNull(Site.Listed("2.zip").Attribute("fallback"));
        var output = await Device.RunToGame("brick game ready: 3 levels from data pack 2");

        Assert.Equal(["/patches/0-1.zip bytes=0-", "/patches/2.zip bytes=0-"], Site.ArchiveRequests());
        Assert.DoesNotContain("files whole", output);
        Site.AssertInstalled(Device.Data, pack: 2);
        Assert.False(Directory.Exists(Path.Combine(Device.GameData, ".patch")));
    }

    [Theory]
    [InlineData("changed")]
    [InlineData("missing")]
    public async Task When_the_installed_file_is_not_a_deltas_base_the_same_run_takes_the_packs_whole_files(string installed)
    {
        Site.Pack(1, demoPack: 1);
        Site.Build();
        await Device.RunToGame("brick game ready: 2 levels from data pack 1");
        // Something changed the installed scenery, or removed it, after the install.
        var scenery = Path.Combine(Device.GameData, "media", "scenery.bin");
        if (installed == "missing") File.Delete(scenery);
        else File.WriteAllBytes(scenery, [.. File.ReadAllBytes(scenery).Select(b => (byte)~b)]);
        Site.Pack(2, demoPack: 2);
        Site.Build();
        var whole = (string)Site.Listed("2.zip").Attribute("fallback")!;

        var output = await Device.RunToGame("brick game ready: 3 levels from data pack 2");

        Assert.Equal(["/patches/0-1.zip bytes=0-", "/patches/2.zip bytes=0-", $"/patches/{whole} bytes=0-"], Site.ArchiveRequests());
        Assert.Contains($"a delta of 2.zip does not fit the installed file; {whole} brings the pack's files whole", output);
        Site.AssertInstalled(Device.Data, pack: 2);
    }

    public static TheoryData<string> KillMoments => ["while the files are staged", "as the move begins", "half way through the move"];

    [Theory]
    [MemberData(nameof(KillMoments))]
    public async Task Killed_while_a_pack_is_installed_the_next_start_ends_with_exactly_a_clean_installs_data(string moment)
    {
        Site.Pack(1, demoPack: 1);
        Site.Build();
        await Device.RunToGame("brick game ready: 2 levels from data pack 1");
        var oldRelease = SiteDevice.Files(Device.GameData);
        var extra = new Dictionary<string, byte[]>();
        for (int i = 1; i <= WorldFiles; i++) extra[$"media/world-{i}.bin"] = new byte[WorldFileSize];
        for (int i = 0; i < ManyFiles; i++) extra[$"many/f{i:D5}.txt"] = TestPackage.Utf8($"small file {i}");
        Site.Pack(2, demoPack: 2, extra);
        Site.Build();
        // The files only pack 2 has, in the order the archive holds them, which is the order they are moved in
        // (its index and its deltas are no files of the game).
        var added = ZipFixture.EntryNames(File.ReadAllBytes(Site.ArchivePath("2.zip")))
            .Where(n => !Site.Packs[1].ContainsKey(n) && !n.StartsWith(".patch/", StringComparison.Ordinal)).ToList();
        var journal = Path.Combine(Device.GameData, Journal);
        bool InPlace(string name) => File.Exists(Path.Combine(Device.GameData, name));
        Func<bool> when = moment switch
        {
            "while the files are staged" => () => File.Exists(journal) && Directory.Exists(Path.Combine(Device.GameData, "media"))
                && Directory.EnumerateFiles(Path.Combine(Device.GameData, "media"), "*world-2*").Any(),
            "as the move begins" => () => InPlace(added[0]),
            "half way through the move" => () => InPlace(added[added.Count / 2]),
            _ => throw new ArgumentOutOfRangeException(nameof(moment)),
        };

        Device.KillWhen(when);

        int inPlace = added.Count(InPlace);
        Assert.True(File.Exists(journal), $"the installation had ended before the kill ({inPlace} of {added.Count} new files in place)");
        Assert.True(inPlace < added.Count, "every file was in place before the kill");
        Assert.Equal("1", Device.Saved("pack_version", packaged: "0"));
        if (moment == "while the files are staged")
        {
            // Before the move nothing of pack 2 is under its own name: the old release is all there is, beside what the kill left.
            Assert.Equal(0, inPlace);
            var left = SiteDevice.Files(Device.GameData).Where(f => !f.Key.EndsWith(".unzipping", StringComparison.Ordinal) && !f.Key.EndsWith(Journal, StringComparison.Ordinal));
            Assert.Equal(oldRelease, new SortedDictionary<string, string>(left.ToDictionary(), StringComparer.Ordinal));
        }

        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Site.AssertInstalled(Device.Data, pack: 2);
    }
}
