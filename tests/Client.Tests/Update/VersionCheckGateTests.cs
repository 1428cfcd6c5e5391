/*
 * Checks how the start-up compares the app's own version with two others: the minimum the server
 * announces and the one saved by the previous run. Below the minimum, the start stops in a box
 * whose button opens a download page and quits. Above the saved version, the data folder is
 * emptied and the packaged versions apply again before the remote ones are compared. The tests set
 * up package, saved file and site, then run frames to the hand-off or the error box and read the
 * requests, the log and the saved configuration.
 */
using Engine;

namespace Client.Tests.Update;

/// <summary>The minimum app version, the force update, and the fresh start after an app upgrade.</summary>
public sealed class VersionCheckGateTests : VersionCheckTestBase
{
    /// <summary>
    /// Answers the "IsApk" call and leaves other methods to the base class. The function runs at
    /// the time of the call, so one that throws fails inside the start-up, not while the test is
    /// being set up. The double cast requires T to be bool.
    /// </summary>
    private sealed class Activity(Func<bool> isApk) : AndroidActivity
    {
        public override T Call<T>(string method) => method == "IsApk" ? (T)(object)isApk() : base.Call<T>(method);
    }

    /// <summary>
    /// Versions compare part by part as numbers: 1.9 is older than 1.10, though as text it would
    /// sort after it. A missing part ranks below zero, so 1.2 is older than 1.2.0 and is stopped.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2", false)]
    [InlineData("1.2", "1.1.9", false)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("1.9", "1.10", true)]
    [InlineData("1.10", "1.9", false)]
    public void Only_an_app_older_than_the_minimum_is_stopped(string app, string minimum, bool stopped)
    {
        InstallApp(new Dictionary<string, string?> { ["app_version"] = app }, versionName: app);
        // Module version 0 is below the packaged 1, so no module download comes between the
        // version gate and the hand-off.
        ServeRemoteConfig(new Dictionary<string, string?> { ["min_app_version"] = minimum, ["dll_version"] = "0" });
        Start();
        Assert.True(RunUntil(() => App.LauncherObject.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf));
        Assert.Equal(stopped, App.Panels.errorboxtrans.ActiveSelf);
        Assert.Equal(!stopped, App.LauncherObject.ActiveSelf);
    }

    /// <summary>
    /// Fails stands for a platform call that throws; it must lead to the same page as No, with the
    /// exception logged, and must not keep the player from the update.
    /// </summary>
    public enum ApkAnswer { Yes, No, Fails }

    [Theory]
    [InlineData(ApkAnswer.Yes, "/BrickGame.apk")]
    [InlineData(ApkAnswer.No, "/app.html")]
    [InlineData(ApkAnswer.Fails, "/app.html")]
    public void The_force_update_box_opens_the_store_page_and_quits(ApkAnswer answer, string page)
    {
        Host.Platform = Host.Platform with
        {
            Activity = new Activity(() => answer switch
            {
                ApkAnswer.Yes => true,
                ApkAnswer.No => false,
                _ => throw new InvalidOperationException("no activity"),
            }),
        };
        InstallApp();
        Server.Put("server_list.json", "[]");
        // The app is 1.0.0, so 1.0.1 stops it. Server list 9 is newer than the packaged 1 and
        // would be fetched if the check went on past the gate.
        ServeRemoteConfig(new Dictionary<string, string?> { ["min_app_version"] = "1.0.1", ["server_list_version"] = "9" });

        Start();
        Assert.True(RunUntil(() => App.Panels.errorboxtrans.ActiveSelf));
        Assert.Equal(Text("10013"), App.Panels.m_errorText.Value);
        // Twenty more frames give a start that wrongly continued the time to request something,
        // change its state or quit.
        Host.Run(20);
        Assert.Equal(["/clientConfig.json"], VersionCheckPaths);
        Assert.Equal(UpdaterState.None, App.Updater.State);
        Assert.False(Engine.Application.QuitRequested);
        Assert.Empty(OpenedUrls);

        App.ErrorConfirm.Click();

        var url = Server.BaseUrl + page;
        Assert.Equal([url], OpenedUrls);
        Assert.Contains("download app:" + url, LogLines(LogKind.Info));
        Assert.Equal(answer == ApkAnswer.Fails, LogLines(LogKind.Error).Any(l => l.Contains("no activity")));
        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(AppExitCode.ForceUpdate, Engine.Application.ExitCode);
    }

    [Fact]
    public void An_app_upgrade_empties_the_data_folder_but_its_log_and_falls_back_to_the_packaged_versions()
    {
        InstallApp(new Dictionary<string, string?> { ["app_version"] = "1.1.0" }, versionName: "1.1.0");
        // The saved versions, 7, are above the 2 the server offers. If they still counted after
        // the upgrade, neither the server list nor the module would be downloaded.
        WriteSavedConfig(new Dictionary<string, string?>
        {
            ["app_version"] = "1.0.9", ["min_app_version"] = "1.0.0", ["server_list_version"] = "7", ["dll_version"] = "7", ["only_saved"] = "kept",
        });
        Data.Write("game_data/level1.txt", "old level");
        Data.Write("code/Windows/BrickGame.dll.bytes", "old module");
        Data.Write("server_list.json", "[\"old\"]");
        Server.Put("server_list.json", "[\"new\"]");
        var signature = ServeModule([9, 9], 2);
        ServeRemoteConfig(new Dictionary<string, string?>
        {
            ["min_app_version"] = "1.0.5", ["server_list_version"] = "2", ["dll_version"] = "2", ["dll_signature"] = signature,
        });
        // The app's log is written in the data folder: it outlives the wipe, an older one beside it does not.
        Data.Write("logs/client.log.1", "an earlier run");
        Log.OpenFile(Data["logs/client.log"]);
        try
        {
            RunToHandOff();
        }
        finally
        {
            // Closed even when the run fails, so that the log file in this test's data folder does
            // not stay open.
            Log.CloseFile();
        }
        Assert.False(File.Exists(Data["logs/client.log.1"]));
        // The lock that keeps a second app out of the folder outlives the wipe too, still held.
        Assert.Throws<IOException>(() => File.Open(Data[DataFolderLock.FileName], FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
        Assert.Contains(File.ReadLines(Data["logs/client.log"]), l => l.EndsWith("save client config:" + SavedConfigPath, StringComparison.Ordinal));

        // The packaged versions (server list 1, module 1) were in force again, so both newer files came.
        Assert.Equal(["/clientConfig.json", "/server_list.json", "/" + ModulePath], VersionCheckPaths);
        Assert.False(Directory.Exists(Data["game_data"]));
        Assert.Equal("[\"new\"]", File.ReadAllText(Data["server_list.json"]));
        Assert.Equal([9, 9], File.ReadAllBytes(ModuleTarget));
        var saved = SavedConfig();
        Assert.Equal(("1.1.0", "1.0.5", "2", "2"), (saved["app_version"], saved["min_app_version"], saved["server_list_version"], saved["dll_version"]));
        // The versions fall back, but a saved member the package does not know is carried over the
        // wipe into the new file.
        Assert.Equal("kept", saved["only_saved"]);
    }

    /// <summary>
    /// The reverse of an upgrade: app 1.0.0 meets a saved 2.0. The data stays, and the recorded
    /// version is not lowered to that of the running app.
    /// </summary>
    [Fact]
    public void An_app_older_than_the_recorded_version_wipes_nothing()
    {
        InstallApp();
        WriteSavedConfig(new Dictionary<string, string?> { ["app_version"] = "2.0" });
        Data.Write("game_data/level1.txt", "level");
        ServeRemoteConfig();
        RunToHandOff();
        Assert.True(File.Exists(Data["game_data/level1.txt"]));
        Assert.Equal("2.0", SavedConfig()["app_version"]);
    }

    [Fact]
    public void The_first_start_skips_the_saved_configuration_and_records_the_packaged_versions()
    {
        InstallApp();
        ServeRemoteConfig();
        RunToHandOff();
        Assert.Contains("load local config: " + SavedConfigPath, LogLines(LogKind.Info));
        Assert.DoesNotContain(LogLines(LogKind.Info), l => l.StartsWith("load local config success", StringComparison.Ordinal));
        var saved = SavedConfig();
        // The path is saved with its placeholder, not expanded, so the file does not pin the data
        // folder's location.
        Assert.Equal(("1.0.0", "1", "{0:persistent_path}/clientConfig.json"), (saved["app_version"], saved["dll_version"], saved["client_config_local"]));
    }

    [Theory]
    [InlineData(false, "The app package has no entry assets/clientConfig.json.")]
    [InlineData(true, "10014")]
    public void A_packaged_configuration_that_cannot_be_had_ends_in_the_error_box(bool present, string expected)
    {
        // Null takes the entry out of the package; otherwise it holds JSON that breaks off after
        // the first name.
        InstallPackage(new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = present ? TestPackage.Utf8("{ \"a\": ") : null });
        var text = RunToErrorBox();
        // `expected` is a message key when the file is present but unreadable, and the literal
        // text when it is missing.
        Assert.Equal(present ? Text(expected) : expected, text);
        // The server's address is itself in the packaged configuration, so without it there is
        // nowhere to ask.
        Assert.Empty(Server.Requests);
    }
}
