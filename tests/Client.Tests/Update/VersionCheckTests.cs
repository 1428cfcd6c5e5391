using Engine;

namespace Client.Tests.Update;

/// <summary>The start-up's version check, end to end: packaged and saved configuration, the remote one, and the hand-off.</summary>
public sealed class VersionCheckTests : VersionCheckTestBase
{
    [Fact]
    public void With_updating_off_it_hands_off_without_touching_the_network()
    {
        InstallApp(Members(("use_update", "0")));
        // A module version of 9 is newer than the packaged 1, so a check that ran in spite of the
        // switch would show up as requests.
        ServeRemoteConfig(Members(("dll_version", "9")));
        RunToHandOff();
        Assert.Empty(Server.Requests);
        Assert.Contains("use update:False", LogLines(LogKind.Info));
        Assert.True(File.Exists(Data["server_list.json"]), "the hand-off copies the packaged server list");
    }

    [Fact]
    public void A_newer_server_list_and_a_signed_module_are_installed_and_recorded_before_the_hand_off()
    {
        InstallApp();
        byte[] module = [1, 2, 3, 4, 5];
        var signature = ServeModule(module, 2);
        Server.Put("server_list.json", "[\"eu-1\",\"\u00e9u-2\"]");
        ServeRemoteConfig(Members(("server_list_version", "3"), ("dll_version", "2"), ("dll_signature", signature)));
        Assert.False(Directory.Exists(Data["code"]));

        RunToHandOff();

        Assert.Equal(["/clientConfig.json", "/server_list.json", "/" + ModulePath], VersionCheckPaths);
        Assert.Equal("[\"eu-1\",\"\u00e9u-2\"]", File.ReadAllText(Data["server_list.json"]));
        Assert.Equal(module, File.ReadAllBytes(ModuleTarget));
        var saved = SavedConfig();
        Assert.Equal(("3", "2", signature, "0"), (saved["server_list_version"], saved["dll_version"], saved["dll_signature"], saved["install_incomplete"]));
        Assert.Equal("{0:persistent_path}/code/{0:os}/BrickGame.dll.bytes", saved["code_local"]);
        Assert.True(ReleaseSignature.VerifyModule(Keys.PublicKey, File.ReadAllBytes(ModuleTarget), long.Parse(saved["dll_version"]!), saved["dll_signature"]));

        var packaged = "jar:file://" + Engine.Application.Package.Path + "!/assets/clientConfig.json";
        var remote = Server.Url("clientConfig.json");
        string[] expected =
        [
            "load app config: " + packaged,
            "load local config: " + SavedConfigPath,
            "use update:True",
            // Once per attempt, and this one came at the first.
            "download remote clientConfig.json file:" + remote,
            "save client config:" + SavedConfigPath,
            "server_list version local:1 remote:3",
            "download server_list " + Server.Url("server_list.json"),
            "download server list success :" + Data["server_list.json"],
            "save client config:" + SavedConfigPath,
            "dll version local:1 remote:2",
            "download dll " + Server.Url(ModulePath),
            // Marked incomplete before the module is written, complete again at the hand-off.
            "save client config:" + SavedConfigPath,
            "download localDll success :" + ModuleTarget,
            "save client config:" + SavedConfigPath,
            "patch_version local:0 remote:0",
            "save client config:" + SavedConfigPath,
        ];
        var lines = LogLines(LogKind.Info).Where(l => expected.Contains(l)).ToArray();
        Assert.Equal(expected, lines);
        Assert.Empty(LogLines(LogKind.Error));
    }

    [Fact]
    public void Only_a_newer_server_list_is_downloaded_when_the_module_is_current()
    {
        InstallApp();
        Server.Put("server_list.json", "[1]");
        ServerListOnly();
        RunToHandOff();
        Assert.Equal(["/clientConfig.json", "/server_list.json"], VersionCheckPaths);
        Assert.False(File.Exists(ModuleTarget));
        Assert.Equal("[1]", File.ReadAllText(Data["server_list.json"]));
        Assert.Contains("patch_version local:0 remote:0", LogLines(LogKind.Info));

        void ServerListOnly() => ServeRemoteConfig(Members(("server_list_version", "2"), ("dll_version", "1")));
    }

    [Fact]
    public void Equal_or_lower_remote_versions_change_nothing()
    {
        InstallApp();
        WriteSavedConfig(Members(("server_list_version", "5"), ("dll_version", "5"), ("patch_version", "5"), ("app_version", "1.0.0")));
        ServeRemoteConfig(Members(("server_list_version", "5"), ("dll_version", "4"), ("patch_version", "1")));
        RunToHandOff();
        Assert.Equal(["/clientConfig.json"], VersionCheckPaths);
        Assert.Contains("load local config success: " + SavedConfigPath, LogLines(LogKind.Info));
        Assert.Equal(("5", "5", "5"), (SavedConfig()["server_list_version"], SavedConfig()["dll_version"], SavedConfig()["patch_version"]));
    }

    [Fact]
    public void An_unreadable_saved_configuration_is_logged_and_the_packaged_values_carry_on()
    {
        InstallApp();
        File.WriteAllText(SavedConfigPath, "{ not json");
        ServeRemoteConfig();
        RunToHandOff();
        Assert.Contains("load local clientConfig.json failed file:" + SavedConfigPath, LogLines(LogKind.Error));
        // Reading the file back also proves that the broken text was replaced by valid JSON, with
        // the packaged version 1 in it.
        Assert.Equal("1", SavedConfig()["dll_version"]);
    }

    [Fact]
    public void A_save_that_a_killed_run_left_half_made_is_removed_at_start_and_nothing_else_is()
    {
        InstallApp();
        ServeRemoteConfig();
        WriteSavedConfig(Members(("app_version", "1.0.0")));
        var before = DateTime.UtcNow.AddHours(-1);
        string Leftover(string name, DateTime written)
        {
            var path = Data[name];
            File.WriteAllBytes(path, []);
            File.SetLastWriteTimeUtc(path, written);
            return path;
        }
        // What a kill in the middle of a save leaves: an empty temporary beside the saved configuration.
        var stale = Leftover($"clientConfig.json.{Guid.NewGuid():N}.tmp", before);
        // Not the store's own: other files' temporaries, other names, and one being written right now.
        string[] kept =
        [
            Leftover($"server_list.json.{Guid.NewGuid():N}.tmp", before),
            Leftover("clientConfig.json.backup.tmp", before),
            Leftover($"clientConfig.json.{Guid.NewGuid():N}.tmp.keep", before),
            Leftover($"myclientConfig.json.{Guid.NewGuid():N}.tmp", before),
            Leftover($"clientConfig.json.{Guid.NewGuid():N}.tmp", DateTime.UtcNow),
        ];

        RunToHandOff();

        Assert.False(File.Exists(stale), "the stale temporary is still there");
        Assert.All(kept, path => Assert.True(File.Exists(path), path + " was removed"));
        Assert.Contains("removed the unfinished save " + stale, LogLines(LogKind.Info));
    }

    [Fact]
    public void A_due_patch_starts_the_patch_list_check()
    {
        InstallApp();
        ServeRemoteConfig(Members(("patch_version", "1")));
        Start();
        // No patch list is served, so the test stops at the message of the patch list check, or at
        // the error box, instead of waiting for a hand-off.
        Assert.True(RunUntil(() => App.Panels.m_msgLabel.Value == Text("10003") || App.Panels.errorboxtrans.ActiveSelf));
        Assert.False(App.LauncherObject.ActiveSelf);
        Assert.Contains("patch_version local:0 remote:1", LogLines(LogKind.Info));
    }

    [Fact]
    public void Nine_failed_attempts_are_followed_by_a_tenth_that_goes_on()
    {
        InstallApp();
        ServeRemoteConfig();
        Server.FailNext(5, 503, path: "clientConfig.json");
        Server.DropNext(4, path: "clientConfig.json");
        RunToHandOff();
        Assert.Equal(10, VersionCheckPaths.Count);
        // Each attempt asks for the signature beside the configuration, not after it; the last one's is used. A failed
        // attempt drops its signature's request, which may then never have reached the server.
        Assert.InRange(Server.Requests.Count(r => r.Path == "/clientConfig.json.sig"), 1, 10);
        Assert.True(App.Updater.LastAttemptSucceeded);
    }

    [Fact]
    public void A_server_that_stops_answering_ends_the_check_after_ten_waits_of_the_answer_time_out()
    {
        InstallApp();
        ServeRemoteConfig();
        Server.StallNext(10, afterBytes: 0, TimeSpan.FromSeconds(30), path: "clientConfig.json");
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(50) } };

        var text = RunToErrorBox();

        Assert.Equal($"download remote clientConfig.json failed\nfile:{Server.Url("clientConfig.json")}\nerror:Request timeout: no answer from the server within 0.05 s", text);
        Assert.Equal(10, Server.Requests.Count(r => r.Path == "/clientConfig.json"));
    }

    [Theory]
    [InlineData("clientConfig.json", "download remote clientConfig.json failed\nfile:{0}\nerror:HTTP/1.1 404 Not Found")]
    [InlineData("server_list.json", "download server_list failed\nfile:{0}\nerror:HTTP/1.1 404 Not Found")]
    [InlineData(ModulePath, "{1}")]
    public void Ten_failed_attempts_end_the_check_with_its_text(string failing, string shown)
    {
        InstallApp();
        var signature = ServeModule([7], 2);
        Server.Put("server_list.json", "[]");
        ServeRemoteConfig(Members(("server_list_version", "2"), ("dll_version", "2"), ("dll_signature", signature)));
        File.Delete(Path.Combine(Server.Root, failing));

        var text = RunToErrorBox();

        // In the shown text, {0} is the file's URL and {1} the message table's text for a module that cannot be had.
        var url = Server.Url(failing);
        Assert.Equal(string.Format(shown, url, Text("10020")), text);
        Assert.Equal(10, Server.Requests.Count(r => r.Path == "/" + failing));
        Assert.False(App.Updater.LastAttemptSucceeded);
        // One line per attempt.
        Assert.Equal(10, LogLines(LogKind.Info).Count(l => l.EndsWith(url, StringComparison.Ordinal) && l.StartsWith("download ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"patch_url\": null }")]
    [InlineData("{ \"apk_url\": \"http://127.0.0.1:1/a{b\" }")]
    public void A_remote_configuration_that_cannot_be_applied_ends_in_the_error_box(string body)
    {
        InstallApp();
        Server.Put("clientConfig.json", body);
        Assert.Equal(Text(MessageKeys.RemoteConfigUnreadable), RunToErrorBox());
        Assert.Contains("load remote clientConfig.json failed file:" + Server.Url("clientConfig.json"), LogLines(LogKind.Error));
        Assert.Single(VersionCheckPaths);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_remote_configuration_over_the_packaged_limit_is_refused_at_once_and_nothing_is_saved(bool chunked)
    {
        InstallApp(Members(("max_document_bytes", "100")));
        ServeRemoteConfig(Members(("padding", new string('x', 100))));
        Server.Chunked = chunked;

        Assert.Equal(string.Format(Text(MessageKeys.DocumentTooLarge), "clientConfig.json", 100), RunToErrorBox());

        // No second attempt: the server would only send the same document again.
        Assert.Single(Server.Requests, r => r.Path == "/clientConfig.json");
        Assert.False(File.Exists(SavedConfigPath));
        Assert.Single(LogLines(LogKind.Error), l => l.StartsWith(Server.Url("clientConfig.json") + ": ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("abc", null, MessageKeys.RemoteVersionUnreadable, "abc")]
    [InlineData(null, null, MessageKeys.RemoteVersionUnreadable, "")]
    [InlineData("1.-1", null, MessageKeys.RemoteVersionUnreadable, "1.-1")]
    [InlineData("1.0.0.0.0", null, MessageKeys.RemoteVersionUnreadable, "1.0.0.0.0")]
    [InlineData("1.0", "x.y", MessageKeys.SavedVersionUnreadable, "x.y")]
    [InlineData("1.0", "1", MessageKeys.SavedVersionUnreadable, "1")]
    // A missing version text is read as an empty one: neither is a version.
    [InlineData("1.0", null, MessageKeys.SavedVersionUnreadable, "", false)]
    public void An_unreadable_version_text_ends_in_the_error_box_naming_it(string? remoteMin, string? savedApp, string key, string shown, bool packagedApp = true)
    {
        InstallApp(packagedApp ? null : Members(("app_version", null)));
        if (savedApp is not null) WriteSavedConfig(Members(("app_version", savedApp)));
        ServeRemoteConfig(Members(("min_app_version", remoteMin)));
        Assert.Equal(string.Format(Text(key), shown), RunToErrorBox());
    }

    [Fact]
    public void An_unreadable_app_version_ends_in_the_error_box_naming_it()
    {
        // The remote configuration keeps its readable versions, so the failure has to come from
        // the version name in the package's manifest.
        InstallApp(versionName: "one.two");
        ServeRemoteConfig();
        Assert.Equal(string.Format(Text(MessageKeys.AppVersionUnreadable), "one.two"), RunToErrorBox());
    }
}
