using PatchServer;

namespace Client.Tests.Update;

/// <summary>
/// The start-up's waits on the network, counted by a slow link in front of the site: what a start can ask for
/// at once goes out at once, and later requests take the connections already open.
/// </summary>
public sealed class RoundTripTests : VersionCheckTestBase
{
    private static readonly TimeSpan RoundTrip = TimeSpan.FromMilliseconds(30);

    // An update: the handshakes, then the configuration, the patch list and both signatures together, then the archive
    // on a connection they opened. Nothing to update: the handshakes, then the same documents, of which the patch
    // list is not needed.
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 2)]
    public async Task A_start_waits_for_no_more_round_trips_than_it_must(bool newPack, int roundTrips)
    {
        await using var link = SlowLink.Start(Server.Port, RoundTrip);
        SiteUrl = link.BaseUrl;
        InstallApp();
        WriteSavedConfig(Members(("pack_version", "5"), ("patch_version", "5")));
        var entry = ServeArchive("6.zip", ("6.txt", "pack 6"));
        ServePatchList(6, entry);
        ServeRemoteConfig(Members(("patch_version", newPack ? "6" : "5")));

        if (newPack)
        {
            RunToMessageBox();
            ConfirmToHandOff();
            Assert.Equal("pack 6", File.ReadAllText(Data["game_data/6.txt"]));
        }
        else
        {
            RunToHandOff();
        }

        Assert.Equal(roundTrips, link.Count.RoundTrips);
        Assert.Equal(newPack ? ["/clientConfig.json", "/patches/6.zip"] : ["/clientConfig.json"], VersionCheckPaths);
    }
}
