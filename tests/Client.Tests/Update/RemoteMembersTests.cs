using Engine;

namespace Client.Tests.Update;

/// <summary>
/// What one remote configuration leaves behind for the next starts: members only the package decides are
/// dropped with an error line; every other member is applied as a packaged one would be, its template expanded
/// with this device's values in the table and saved as the server wrote it, so that the next start reads back
/// the same; and the servers' URLs move as sent.
/// </summary>
public sealed class RemoteMembersTests : VersionCheckTestBase
{
    private const string ServerBase = "{server}";
    private const string DataFolder = "{data}";

    [Theory]
    // The member sent and its value ({server}: the loopback server's base URL, {data}: the data folder); what the
    // table holds after the run and again after the saved copy is read back; the saved text. Null: as before the
    // run (the packaged value, or the device's own), as it was dropped.
    [InlineData("use_update", "0", null, null)]
    [InlineData("max_document_bytes", "999999999999", null, null)]
    [InlineData("max_module_bytes", "1", null, null)]
    [InlineData("persistent_path", "/elsewhere", null, null)]
    [InlineData("app_asset_path", "file:///elsewhere", null, null)]
    [InlineData("os", "iOS", null, null)]
    [InlineData("app_url", "http://127.0.0.1:1/{0:persistent_path}", "http://127.0.0.1:1/" + DataFolder, "http://127.0.0.1:1/{0:persistent_path}")]
    [InlineData("patch_url", ServerBase + "/{0:os}/p", ServerBase + "/Windows/p", ServerBase + "/{0:os}/p")]
    [InlineData("review_status", "{{0:os}}", "{0:os}", "{{0:os}}")]
    [InlineData("client_config_url", ServerBase + "/moved/clientConfig.json", ServerBase + "/moved/clientConfig.json", ServerBase + "/moved/clientConfig.json")]
    [InlineData("patch_url", ServerBase + "/elsewhere", ServerBase + "/elsewhere", ServerBase + "/elsewhere")]
    public void A_remote_member_is_dropped_when_only_the_package_decides_it_and_otherwise_applied_as_a_packaged_one(string name, string sent, string? kept, string? saved)
    {
        InstallApp();
        ServeRemoteConfig(new Dictionary<string, string?> { [name] = AtServer(sent) });

        RunToHandOff();

        var expected = kept is null ? Unchanged(name) : AtServer(kept);
        Assert.Equal(expected, GameInfoManager.GetAttibute(name));
        Assert.Equal(saved is null ? PackagedText(name) : AtServer(saved), SavedConfig().GetValueOrDefault(name));
        var dropped = LogLines(LogKind.Error).Where(l => l.StartsWith("the remote configuration may not set ", StringComparison.Ordinal));
        Assert.Equal(kept is null ? [$"the remote configuration may not set {name}; the member was ignored"] : [], dropped);

        // The next start reads the saved copy over the packaged one and sees the same text.
        Assert.True(GameInfoManager.LoadClientConfigLocal(File.ReadAllText(SavedConfigPath)));
        Assert.Equal(expected, GameInfoManager.GetAttibute(name));
    }

    private string AtServer(string text) =>
        text.Replace(ServerBase, Server.BaseUrl, StringComparison.Ordinal).Replace(DataFolder, Data.Path.TrimEnd('/'), StringComparison.Ordinal);

    // What a dropped member holds: the device's own value for the folders and the platform, else the packaged one.
    private static string? Unchanged(string name) => name switch
    {
        "persistent_path" => UpdaterUtils.persistentDataPath.TrimEnd('/'),
        "app_asset_path" => UpdaterUtils.streamingAsset.TrimEnd('/'),
        "os" => UpdaterUtils.OS,
        _ => PackagedText(name),
    };

    // The dropped members' packaged values are plain texts, the same in the table and the saved copy.
    private static string? PackagedText(string name) =>
        System.Text.Json.Nodes.JsonNode.Parse(Engine.Application.Package.Read("assets/clientConfig.json")!)![name]?.GetValue<string>();
}
