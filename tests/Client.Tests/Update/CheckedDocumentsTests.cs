using Engine;

namespace Client.Tests.Update;

/// <summary>
/// The server list and the patch list are checked before anything follows from them: a list that fails its
/// check ends in the error box with its own text, and nothing of it is written, queued or recorded. The server
/// list's only check is that it is not empty.
/// </summary>
public sealed class CheckedDocumentsTests : VersionCheckTestBase
{
    private const string PatchList = "patches/Patches.xml";
    private const string ServerList = "server_list.json";
    private const string AnySha256 = "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff";

    // What the installed pack 5 needs next, listed as a sound list would.
    private const string Archives = "{archives}";

    [Theory]
    [InlineData(PatchList, "<patches appVersion=\"1.0.0\">" + Archives + "</patches>", MessageKeys.PatchListVersionUnreadable, "")]
    [InlineData(PatchList, "<patches maxVersion=\"\">" + Archives + "</patches>", MessageKeys.PatchListVersionUnreadable, "")]
    [InlineData(PatchList, "<patches maxVersion=\"seven\">" + Archives + "</patches>", MessageKeys.PatchListVersionUnreadable, "seven")]
    [InlineData(PatchList, "<patches maxVersion=\"-7\">" + Archives + "</patches>", MessageKeys.PatchListVersionUnreadable, "-7")]
    [InlineData(PatchList, "<patches maxVersion=\"99999999999\">" + Archives + "</patches>", MessageKeys.PatchListVersionUnreadable, "99999999999")]
    [InlineData(PatchList, "<patches maxVersion=\"8\">" + Archives + "</patches>", MessageKeys.PatchArchiveMissing, "8.zip")]
    [InlineData(ServerList, "", MessageKeys.ServerListUnreadable, "")]
    public void A_list_that_fails_its_check_is_refused_and_nothing_of_it_is_written_queued_or_recorded(string document, string body, string key, string shown)
    {
        InstallApp();
        WriteSavedConfig(new Dictionary<string, string?> { ["pack_version"] = "5", ["patch_version"] = "5" });
        Server.Put(ServerList, "[\"eu-1\"]");
        // Must follow the sound server list above, which a server list row overwrites; a patch
        // list row keeps it, so only one document is at fault.
        Server.Put(document, body.Replace(Archives, Listed("6.zip") + Listed("7.zip"), StringComparison.Ordinal));
        ServeRemoteConfig(new Dictionary<string, string?> { ["server_list_version"] = "3", ["patch_version"] = "7" });

        Assert.Equal(string.Format(Text(key), shown), RunToErrorBox());

        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Null(ZipManager.DequeuePatches());
        Assert.Equal(0, HttpRequestManager.totalSize);
        var saved = SavedConfig();
        Assert.Equal(("5", "5"), (saved["pack_version"], saved["patch_version"]));
        bool listRefused = document == ServerList;
        // The server list is dealt with before the patch list: when the patch list is refused,
        // version 3 is already recorded and its file written, while a refused server list leaves
        // version 1 and no file.
        Assert.Equal(listRefused ? "1" : "3", saved["server_list_version"]);
        Assert.Equal(!listRefused, File.Exists(Data[ServerList]));
    }

    // The server list is the game's to read: whatever text it has is stored as it came, and its version recorded.
    [Theory]
    [InlineData(" \r\n ")]
    [InlineData("<servers><server name=\"eu-1\"/></servers>")]
    [InlineData("eu-1.example.com:7000\neu-2.example.com:7000")]
    [InlineData("[\"eu-1\", \"eu-2\"")]
    public void A_server_list_that_is_not_empty_is_stored_as_it_came_whatever_its_form(string body)
    {
        InstallApp();
        Server.Put(ServerList, body);
        ServeRemoteConfig(new Dictionary<string, string?> { ["server_list_version"] = "3" });

        RunToHandOff();

        Assert.Equal(body, File.ReadAllText(Data[ServerList]));
        Assert.Equal("3", SavedConfig()["server_list_version"]);
    }

    private static string Listed(string name) => $"<patch name=\"{name}\" crc=\"1\" size=\"10\" sha256=\"{AnySha256}\"/>";
}
