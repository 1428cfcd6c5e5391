namespace Integration.Tests.EndToEnd;

/// <summary>
/// A pack is installed whole or not at all: the built app as a child process against a signed patch site,
/// with archives that fail part-way and runs killed part-way.
/// </summary>
public sealed class PackInstallTests : SiteTest
{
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

        // The maker publishes the pack again, whole this time.
        Site.Build();
        await Device.RunToGame("brick game ready: 3 levels from data pack 2");
        Site.AssertInstalled(Device.Data, pack: 2);
    }
}
