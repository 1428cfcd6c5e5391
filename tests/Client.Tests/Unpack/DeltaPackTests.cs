using System.Text;
using Client.Tests.PatchTool;
using PatchTool;

namespace Client.Tests.Unpack;

/// <summary>
/// A pack that the maker's tool wrote with a delta and a removal (pack 4 of <see cref="ContentFixture"/>: a few
/// bytes of ui/logo.bin changed, b.txt dropped), unpacked over the pack before it: the delta rebuilds the file
/// on the way in, the removal follows once the pack is in place, and a base that is not the delta's, or a bad
/// delta, leaves the installed files exactly as they were.
/// </summary>
public sealed class DeltaPackTests : UnpackTest
{
    private readonly ContentFixture _site = new();

    public DeltaPackTests()
    {
        _site.AddDeltaPack();
        SiteBuilder.Build(_site.Settings());
        // A device at pack 3, as the packs before brought it there.
        foreach (var name in new[] { "1.zip", "2.zip", "3.zip" }) Calls.UnZip(Copy(name), Dest);
        Assert.Equal(Expected(3), Files(Dest, Encoding.Latin1));
    }

    public override void Dispose()
    {
        base.Dispose();
        _site.Dispose();
    }

    [Fact]
    public void A_delta_pack_rebuilds_its_file_and_removes_the_dropped_one_once_the_pack_is_in_place()
    {
        var archive = Copy("4.zip");

        Calls.UnZip(archive, Dest);

        Assert.Empty(Calls.Errors);
        Assert.Equal(4, Calls.Completions);
        Assert.Equal(Expected(4), Files(Dest, Encoding.Latin1));
        Assert.Equal(["data", "empty.txt", "levels", "ui"], Directory.GetFileSystemEntries(Dest).Select(Path.GetFileName).Order());
        Assert.Equal(("[4] logo", 200_000L, 200_000L), Calls.Progress.Last());
    }

    [Fact]
    public void A_delta_pack_unpacked_again_over_its_own_result_leaves_it_as_it_is()
    {
        // What happens when a pack was moved in but its versions were not recorded: the next start unpacks it again.
        Calls.UnZip(Copy("4.zip"), Dest);

        Calls.UnZip(Copy("4.zip"), Dest);

        Assert.Empty(Calls.Errors);
        Assert.Equal(Expected(4), Files(Dest, Encoding.Latin1));
    }

    /// <summary>What goes wrong: the installed base, or the archive; and what is said, and whether the pack's whole files serve instead.</summary>
    public sealed record FaultCase(string Name, Action<DeltaPackTests> Installed, Func<byte[], byte[]> Archive, string Message, bool WholeFilesServe)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<FaultCase> Faults =>
    [
        new("the installed file changed", t => t.ChangeLogo(), a => a, "the installed file has SHA-256", WholeFilesServe: true),
        new("the installed file cut short", t => t.CutLogo(), a => a, "the installed file has 199999 bytes, the delta was made against 200000", true),
        new("the installed file missing", t => File.Delete(t.Root["dest/ui/logo.bin"]), a => a, "the file the delta applies to is missing", true),
        new("the delta's CRC-32", _ => { }, a => ZipFixture.WithWrongCrc(a, 1), "CRC-32 mismatch in the archive entry \".patch/delta/ui/logo.bin.zst\"", false),
        new("the index's CRC-32", _ => { }, a => ZipFixture.WithWrongCrc(a, 0), "CRC-32 mismatch in the archive entry \".patch/index.json\"", false),
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_pack_whose_delta_cannot_be_applied_changes_nothing_and_says_why(FaultCase fault)
    {
        fault.Installed(this);
        var before = Files(Dest, Encoding.Latin1);
        var archive = Root.Write("in/4.zip", fault.Archive(File.ReadAllBytes(_site.PatchFile("4.zip"))));

        Calls.UnZip(archive, Dest);

        Assert.Contains(fault.Message, Assert.Single(Calls.Errors));
        Assert.Equal(before, Files(Dest, Encoding.Latin1));
        // A sound archive for another base stays (its pack's whole files are fetched beside it); a bad one goes.
        Assert.Equal(fault.WholeFilesServe, File.Exists(archive));
        if (!fault.WholeFilesServe) return;

        Calls.UnZip(Copy("4.whole.zip"), Dest);

        Assert.Equal(Expected(4), Files(Dest, Encoding.Latin1));
    }

    [Fact]
    public void The_unpack_worker_names_the_archive_whose_delta_did_not_fit_and_goes_on_with_its_whole_files_ahead_of_the_rest()
    {
        ChangeLogo();
        Copy("4.zip");
        var next = Root.Write("in/5.zip", ZipBytes.Build(ZipItem.Text("levels/l5.json", "{\"rows\": 9}")));
        var four = new RequestFileInfo { name = "4.zip", fallback = "4.whole.zip" };
        ZipManager.Enqueue(four);
        ZipManager.Enqueue(new RequestFileInfo { name = Path.GetFileName(next) });

        ZipManager.StartUnZips(Root["in"], Dest, true);
        Eventually.True(() => ZipManager.isDone || ZipManager.isError, TimeSpan.FromSeconds(10), "the unpack worker to end");

        Assert.True(ZipManager.isError);
        Assert.Same(four, ZipManager.WantsWholeFiles);
        Assert.False(File.Exists(Root["dest/levels/l5.json"]));

        Copy("4.whole.zip");
        ZipManager.ContinueWith(new PlannedArchive(new RequestFileInfo { name = "4.whole.zip" }, SiteCopies.Of("http://unused"), "4.whole.zip", Immutable: false, Root["in/4.whole.zip"], Dest));
        ZipManager.StartUnZips(Root["in"], Dest, true);
        Eventually.True(() => ZipManager.isDone || ZipManager.isError, TimeSpan.FromSeconds(10), "the unpack worker to end");

        Assert.True(ZipManager.isDone, ZipManager.message);
        Assert.Null(ZipManager.WantsWholeFiles);
        Assert.Equal(new Dictionary<string, string>(Expected(4)) { ["levels/l5.json"] = "{\"rows\": 9}" }, Files(Dest, Encoding.Latin1));
    }

    private string Copy(string name) => Root.Write(Path.Combine("in", name), File.ReadAllBytes(_site.PatchFile(name)));

    private Dictionary<string, string> Expected(int pack) => _site.Packs[pack].ToDictionary(f => f.Key, f => Encoding.Latin1.GetString(f.Value));

    private void ChangeLogo()
    {
        var logo = File.ReadAllBytes(Root["dest/ui/logo.bin"]);
        logo[7] ^= 1;
        File.WriteAllBytes(Root["dest/ui/logo.bin"], logo);
    }

    private void CutLogo()
    {
        using var logo = new FileStream(Root["dest/ui/logo.bin"], FileMode.Open);
        logo.SetLength(logo.Length - 1);
    }
}
