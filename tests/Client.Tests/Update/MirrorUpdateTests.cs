using Client.Tests.Config;
using Engine;

namespace Client.Tests.Update;

/// <summary>
/// An update from a patch site whose signed configuration lists a mirror: the first copy (an edge, a loopback
/// server of its own) is dead, answers errors, lacks the files or serves another release's patch list, and the
/// start-up takes the patch list and the archive from the mirror, the main loopback server, without an error box.
/// Also the immutable names a release gives its files, which are fetched instead of the fixed names.
/// </summary>
public sealed class MirrorUpdateTests : VersionCheckTestBase, IAsyncLifetime
{
    private readonly TempFolder _edgeFolder = new();
    private LoopbackServer _edge = null!;

    private string EdgeUrl => _edge.Url("patches");

    async Task IAsyncLifetime.InitializeAsync()
    {
        await InitializeAsync();
        _edge = await LoopbackServer.StartAsync(_edgeFolder.Path);
    }

    async Task IAsyncLifetime.DisposeAsync()
    {
        await _edge.DisposeAsync();
        _edgeFolder.Dispose();
        await DisposeAsync();
    }

    /// <summary>Rows: how the first copy lets the patch list down, and the words the log gives it.</summary>
    public static TheoryData<string, Action<MirrorUpdateTests>, string> EdgeTroubles => new()
    {
        { "answering 503", t => t._edge.FailNext(1000, 503), "answered with an error" },
        { "without the files", _ => { }, "does not have the file" },
        { "with another release's list, validly signed", t => t.ServeEdgeList(t.Keys.PrivateKey), "serves a document of another release" },
        { "with a list whose signature does not verify", t => t.ServeEdgeList(ReleaseSignature.CreateKeyPair().PrivateKey), "serves a document without a valid signature" },
    };

    [Theory]
    [MemberData(nameof(EdgeTroubles))]
    public void The_patch_list_and_the_archive_come_from_the_mirror_when_the_first_copy_lets_them_down(string what, Action<MirrorUpdateTests> edge, string words)
    {
        // The package names the same first copy, so the patch list that goes out ahead of the configuration asks it too.
        InstallApp(Members(("patch_url", EdgeUrl)));
        var archive = ServeArchive("0-2.zip", ("pack.txt", "two"));
        ServePatchList(2, archive);
        ServeRemoteConfig(Members(("patch_version", "2"), ("patch_url", EdgeUrl), ("patch_mirrors", Server.Url("patches"))));
        edge(this);

        RunToMessageBox();
        ConfirmToHandOff();

        Assert.Equal("two", File.ReadAllText(Data["game_data/pack.txt"]));
        Assert.Contains("/patches/Patches.xml", RequestedPaths);
        Assert.Contains("/patches/0-2.zip", RequestedPaths);
        Assert.DoesNotContain(_edge.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Contains(LogLines(LogKind.Info), l => l.StartsWith($"patch site {EdgeUrl} {words}", StringComparison.Ordinal));
        // A copy behind the release is no attack: nothing of it reaches the error lines.
        Assert.True(!LogLines(LogKind.Error).Any(), what + ": " + string.Join(" | ", LogLines(LogKind.Error)));
    }

    [Fact]
    public void When_every_copy_serves_another_release_s_list_the_error_box_says_the_server_is_being_updated()
    {
        InstallApp();
        ServePatchList(2, ServeArchive("0-2.zip", ("pack.txt", "two")));
        ServeRemoteConfig(Members(("patch_version", "2"), ("patch_url", EdgeUrl), ("patch_mirrors", Server.Url("patches"))));
        Publish();
        // The release's own list is replaced by an older one after it was pinned.
        ServePatchList(1, ServeArchive("0-1.zip", ("pack.txt", "one")));
        SignedSite.Sign(Server.Root, "patches/Patches.xml", ReleaseDocument.PatchList, Keys.PrivateKey);
        ServeEdgeList(Keys.PrivateKey);

        RunToErrorBox();

        Assert.StartsWith(Text(MessageKeys.ServerBeingUpdated), App.Panels.m_errorText.Value);
        Assert.Contains(LogLines(LogKind.Info), l => l.StartsWith($"patch site {EdgeUrl} serves a document of another release", StringComparison.Ordinal));
        Assert.Contains(LogLines(LogKind.Info), l => l.StartsWith($"patch site {Server.Url("patches")} serves a document of another release", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_s_immutable_names_are_fetched_without_a_query_and_a_release_without_them_is_fetched_by_the_fixed_names()
    {
        InstallApp();
        var archive = ServeArchive("0-2.zip", ("pack.txt", "two"));
        var pinnedArchive = "sha256/" + archive.sha256 + ".zip";
        Server.Put("patches/" + pinnedArchive, File.ReadAllBytes(Path.Combine(Server.Root, "patches", "0-2.zip")));
        archive.file = pinnedArchive;
        ServePatchList(2, archive);
        var list = File.ReadAllBytes(Path.Combine(Server.Root, "patches", "Patches.xml"));
        var pinnedList = PinnedNames.Of(DocumentTrust.Sha256Hex(list), "Patches.xml");
        Server.Put("patches/" + pinnedList, list);
        SignedSite.Sign(Server.Root, "patches/" + pinnedList, ReleaseDocument.PatchList, Keys.PrivateKey);
        // The fixed names hold another release's list, as a cache that has not caught up would.
        ServeRemoteConfig(Members(("patch_version", "2"), ("patch_list_file", pinnedList)));
        Publish();
        Server.Put("patches/Patches.xml", "<patches maxVersion=\"1\" />");

        RunToMessageBox();
        ConfirmToHandOff();

        Assert.Equal("two", File.ReadAllText(Data["game_data/pack.txt"]));
        // The fixed name goes out ahead of the configuration, which then names the immutable one instead.
        var fetched = Server.Requests.Where(r => r.Path.StartsWith("/patches/", StringComparison.Ordinal) && !r.Path.StartsWith("/patches/Patches.xml", StringComparison.Ordinal)).ToList();
        string[] expected = ["/patches/" + pinnedList, "/patches/" + pinnedList + ".sig", "/patches/" + pinnedArchive];
        Assert.Equal(expected.Order(StringComparer.Ordinal), fetched.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.All(fetched, r => Assert.Equal("", r.Query));
        Assert.Contains(LogLines(LogKind.Info), l => l.EndsWith($"so it is asked for there", StringComparison.Ordinal) && l.Contains(pinnedList, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_immutable_names_are_a_release_s_own_so_one_without_them_is_fetched_by_the_fixed_names(bool packagedKey)
    {
        InstallApp(packagedKey ? null : Members(("code_public_key", null)));
        WriteSavedConfig(Members(("release", "1"), ("patch_list_file", "sha256/" + new string('0', 64) + ".xml")));
        ServePatchList(2, ServeArchive("0-2.zip", ("pack.txt", "two")));
        ServeRemoteConfig(Members(("patch_version", "2")));

        RunToMessageBox();

        Assert.Equal(["/clientConfig.json", "/patches/Patches.xml"], RequestedPaths.Order(StringComparer.Ordinal));
        Assert.Equal("", SavedConfig().GetValueOrDefault("patch_list_file") ?? "");
    }

    // Serves on the edge a patch list of release 0's pack 1, signed with the key given: not the list the release pins.
    private void ServeEdgeList(string privateKey)
    {
        var old = "<patches appVersion=\"1.0.0\" maxVersion=\"1\" />";
        _edgeFolder.Write("patches/Patches.xml", old);
        SignedSite.Sign(_edgeFolder.Path, "patches/Patches.xml", ReleaseDocument.PatchList, privateKey);
    }
}
