/*
 * Exercises the download, signature check, installation and loading of the game module against a
 * loopback server. A signature covers the module's bytes together with its version, so the file,
 * dll_version and dll_signature form a set that has to change together or not at all. Tests lay
 * down an earlier set where they need one, serve an offer, run to the hand-off or the error box,
 * and then compare the file with the saved configuration. Loading comes after the hand-off, so
 * tests that look at it go on running frames.
 */
using Client.Tests.Launch;
using Engine;

namespace Client.Tests.Update;

/// <summary>
/// The downloaded game module is code: it is installed only with a signature that verifies for the
/// version the server announces, and a refused one leaves the installed module, its version and its
/// signature as they were, still matching each other.
/// </summary>
public sealed class VersionCheckModuleTests : VersionCheckTestBase
{
    /// <summary>
    /// Different in length and content, so a file comparison tells which of the two modules is in
    /// place. The arrays are shared by the tests and must not be changed; clone one to damage it.
    /// </summary>
    private static readonly byte[] Installed = [10, 20, 30];
    private static readonly byte[] Offered = [40, 50, 60, 70];

    /// <summary>
    /// Set by InstallModuleFromAnEarlierRun, which a test has to call before it compares against
    /// this field.
    /// </summary>
    private string _installedSignature = "";

    /// <summary>
    /// Leaves a matching set: the bytes, version 1 and the signature over both. The app_version
    /// equals the packaged one, so the start does not take it for an upgrade and wipe the module.
    /// </summary>
    private void InstallModuleFromAnEarlierRun()
    {
        _installedSignature = ReleaseSignature.SignModule(Keys.PrivateKey, Installed, 1);
        Data.Write(ModulePath, Installed);
        WriteSavedConfig(new Dictionary<string, string?> { ["app_version"] = "1.0.0", ["dll_version"] = "1", ["dll_signature"] = _installedSignature });
    }

    /// <summary>
    /// Replayed offers the old module with its genuine signature for version 1 but announces it as
    /// 2. Truncated keeps the right signature for four bytes and serves two. Forged and OtherKey
    /// carry signatures not made with the test's key, and Missing carries none.
    /// </summary>
    public enum Fault { Forged, Replayed, OtherKey, Missing, Truncated }

    [Theory]
    [InlineData(Fault.Forged)]
    [InlineData(Fault.Replayed)]
    [InlineData(Fault.OtherKey)]
    [InlineData(Fault.Missing)]
    [InlineData(Fault.Truncated)]
    public void A_module_whose_signature_does_not_verify_is_refused_and_the_installed_one_stays(Fault fault)
    {
        InstallApp();
        InstallModuleFromAnEarlierRun();
        var served = fault == Fault.Replayed ? Installed : Offered;
        var signature = ServeModule(served, fault == Fault.Replayed ? 1 : 2);
        // Has to follow ServeModule, which puts the whole module at the same path.
        if (fault == Fault.Truncated) Server.Put(ModulePath, Offered[..2]);
        // Replayed and Truncated fall to the default: their signature is genuine, and what fails
        // is the version or the bytes it is checked against.
        string? offeredSignature = fault switch
        {
            Fault.Forged => Convert.ToBase64String(new byte[64]),
            Fault.OtherKey => ReleaseSignature.SignModule(ReleaseSignature.CreateKeyPair().PrivateKey, Offered, 2),
            Fault.Missing => null,
            _ => signature,
        };
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = offeredSignature });

        Assert.Equal(Text(MessageKeys.ModuleSignatureInvalid), RunToErrorBox());

        Assert.Equal(Installed, File.ReadAllBytes(ModuleTarget));
        // A single file in the folder shows that the refused download left no temporary or partial
        // copy beside the installed module.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ModuleTarget)!));
        var saved = SavedConfig();
        Assert.Equal(("1", _installedSignature), (saved["dll_version"], saved["dll_signature"]));
        // Checks the set as a later load would need it: the bytes on disk verify with the saved
        // version and the saved signature.
        Assert.True(ReleaseSignature.VerifyModule(Keys.PublicKey, File.ReadAllBytes(ModuleTarget), long.Parse(saved["dll_version"]!), saved["dll_signature"]));
        Assert.Contains(LogLines(LogKind.Error), l => l.Contains("no valid signature for version 2", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_packaged_key_a_newer_module_is_not_downloaded_and_the_installed_one_plays_after_one_warning()
    {
        // The package entry drops the "code/" prefix: "code/Windows/BrickGame.dll.bytes" becomes
        // "assets/Windows/BrickGame.dll.bytes". The module put there logs its calls under the name
        // "packaged", which identifies it at the end of the test.
        InstallApp(new Dictionary<string, string?> { ["code_public_key"] = "" },
            files: new Dictionary<string, byte[]?> { ["assets/" + ModulePath["code/".Length..]] = TestModules.Recorder("packaged", doneAt: 1) });
        var signature = ServeModule(Offered, 2);
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = signature });

        RunToHandOff();

        Assert.DoesNotContain(Server.Requests, r => r.Path == "/" + ModulePath);
        // With no module in the data folder, the one that loads below can only be the packaged
        // one, and the recorded version has to stay 1.
        Assert.False(File.Exists(ModuleTarget));
        Assert.Equal("1", SavedConfig()["dll_version"]);
        Assert.Single(LogLines(LogKind.Info), l => l.StartsWith("warning: game module 2 is not downloaded", StringComparison.Ordinal) && l.EndsWith("so module 1 runs", StringComparison.Ordinal));
        Assert.Empty(LogLines(LogKind.Error));
        Assert.True(RunUntil(() => App.Updater.LauncherScript!.IsGameLoaded), "the installed module never loaded");
        Assert.Contains("module: LoadMetadataForAOTAssemblies packaged", LogLines(LogKind.Info));
    }

    /// <summary>
    /// The remote signature is valid, but for other bytes. Version 1 is already installed, so
    /// nothing is downloaded, and saving that signature would leave the installed module with one
    /// that does not verify.
    /// </summary>
    [Fact]
    public void A_remote_signature_for_a_module_that_is_not_downloaded_does_not_replace_the_installed_one()
    {
        InstallApp();
        InstallModuleFromAnEarlierRun();
        // The server still offers version 1, but its configuration carries another signature.
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "1", ["dll_signature"] = ReleaseSignature.SignModule(Keys.PrivateKey, Offered, 1) });
        RunToHandOff();
        Assert.Equal(_installedSignature, SavedConfig()["dll_signature"]);
    }

    [Fact]
    public void A_module_on_its_way_shows_its_own_progress_with_its_size()
    {
        InstallApp();
        var module = new byte[400_000];
        new Random(7).NextBytes(module);
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = ServeModule(module, 2) });
        // Slowly enough to be seen for many frames.
        Server.ChunkSize = 8 * 1024;
        // 400,000 bytes in chunks of 8,192 make 49 chunks, so with 3 ms for each the transfer
        // spreads over roughly 150 ms.
        Server.ChunkDelay = TimeSpan.FromMilliseconds(3);
        var lines = new List<string>();
        Start();

        // The condition doubles as a sampler: each time it is evaluated it records the progress
        // line, then reports whether the start has ended.
        Assert.True(RunUntil(() =>
        {
            // The progress panel also serves other steps, so lines are kept only while its label
            // names the module.
            if (App.Panels.CurrentPanel == App.Panels.progresstrans && App.Panels.m_progressLabel.Value == Text(MessageKeys.LoadDll))
                lines.Add(App.Panels.m_progressDetail!.Value);
            return App.LauncherObject.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf;
        }));

        Assert.True(App.LauncherObject.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
        // At least one line must show a count above zero and the full size; a bar that stayed at
        // "0 of" would not pass.
        Assert.Contains(lines, l => l.EndsWith(" of " + TransferProgress.Size(module.Length), StringComparison.Ordinal) && !l.StartsWith("0 of", StringComparison.Ordinal));
        Assert.Equal(module, File.ReadAllBytes(ModuleTarget));
    }

    [Fact]
    public void A_module_whose_server_goes_quiet_shows_that_the_client_waits_for_it_instead_of_a_speed()
    {
        InstallApp();
        var module = new byte[200_000];
        new Random(3).NextBytes(module);
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = ServeModule(module, 2) });
        // A burst of the module, then nothing for longer than the test lasts.
        Server.Received = r =>
        {
            // Armed when the module's request arrives, because the stall names no path: set up
            // before the start, it would hit the first document requested instead.
            if (r.Path == "/" + ModulePath) Server.StallNext(1, afterBytes: 64 * 1024, TimeSpan.FromMinutes(1));
        };
        Start();
        // The burst is 65,536 bytes, shown as 64, so sizes are counted in units of 1,024.
        Assert.True(RunUntil(() => App.Panels.m_progressDetail!.Value.StartsWith("64 of ", StringComparison.Ordinal)), App.Panels.m_progressDetail!.Value);

        // Frames go on while nothing arrives: the frame clock moves ten seconds, with no waiting in the test.
        var lines = new List<string>();
        // 600 frames over ten seconds are 60 a second. Stepping them takes little real time, so
        // the server's one-minute stall outlasts the loop.
        for (int frame = 0; frame < 600; frame++)
        {
            Host.Step();
            lines.Add(App.Panels.m_progressDetail!.Value);
        }

        // A few seconds after the last byte, and from then on, the line says so; no speed sinking to nothing, no hours left.
        Assert.All(lines.Skip(60 * (int)TransferProgress.WaitingSeconds), l => Assert.Equal($"64 of {TransferProgress.Size(module.Length)} · {TransferProgress.Waiting}", l));
        Assert.Equal(Text(MessageKeys.LoadDll), App.Panels.m_progressLabel.Value);
    }

    [Fact]
    public void A_downloaded_module_refused_at_load_gets_the_packaged_version_recorded_so_the_next_start_downloads_it_again()
    {
        InstallApp();
        var signature = ReleaseSignature.SignModule(Keys.PrivateKey, Offered, 2);
        // Cloned because Offered is shared and is also what the server hands out; flipping the bit
        // in place would damage the good copy too.
        var damaged = (byte[])Offered.Clone();
        damaged[1] ^= 0x01;
        Data.Write(ModulePath, damaged);
        // The recorded version equals the one the server announces, so the version check sees
        // nothing to download and the damage comes to light only when the module is loaded.
        WriteSavedConfig(new Dictionary<string, string?> { ["app_version"] = "1.0.0", ["dll_version"] = "2", ["dll_signature"] = signature });
        Server.Put(ModulePath, Offered);
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = signature });

        RunToHandOff();
        // The refusal happens after the hand-off, so the test keeps running frames until the saved
        // version drops from 2 to 1.
        Assert.True(RunUntil(() => SavedConfig()["dll_version"] == "1"), "the refused module's version stayed recorded");
        Assert.Contains("dll version 2 reset to the packaged 1: the next start downloads the module again", LogLines(LogKind.Info));
        Assert.DoesNotContain(Server.Requests, r => r.Path == "/" + ModulePath);

        // Clears the first start-up so that a second can be built over the same data folder. Now 1
        // is recorded against the server's 2, and the module is fetched.
        Scene.Reset();
        RunToHandOff();
        Assert.Equal(Offered, File.ReadAllBytes(ModuleTarget));
        Assert.Equal(("2", signature), (SavedConfig()["dll_version"], SavedConfig()["dll_signature"]));
    }

    [Fact]
    public void An_accepted_module_replaces_the_installed_one_with_its_version_and_signature()
    {
        InstallApp();
        InstallModuleFromAnEarlierRun();
        var signature = ServeModule(Offered, 2);
        ServeRemoteConfig(new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = signature });
        RunToHandOff();
        Assert.Equal(Offered, File.ReadAllBytes(ModuleTarget));
        // The new module takes the old one's place; no backup or temporary file stays beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(ModuleTarget)!));
        Assert.Equal(("2", signature), (SavedConfig()["dll_version"], SavedConfig()["dll_signature"]));
    }

    /// <summary>
    /// In the first row the folder "missing" does not exist, so the server list fails and both
    /// versions stay 1. In the second, "blocker" is a file, so the module's folder cannot be made;
    /// the server list came first and is already recorded as 2. In the third, null removes the
    /// setting and leaves no path at all.
    /// </summary>
    [Theory]
    [InlineData("server_list_local", "{0:persistent_path}/missing/server_list.json", "1", "1")]
    [InlineData("code_local", "{0:persistent_path}/blocker/BrickGame.dll.bytes", "2", "1")]
    [InlineData("server_list_local", null, "1", "1")]
    public void A_download_that_cannot_be_written_ends_in_the_error_box_and_the_log_names_the_file(string key, string? template, string savedServerList, string savedDll)
    {
        InstallApp(new Dictionary<string, string?> { [key] = template });
        Data.Write("blocker", "a file where a folder should be");
        Server.Put("server_list.json", "[]");
        var signature = ServeModule(Offered, 2);
        ServeRemoteConfig(new Dictionary<string, string?> { ["server_list_version"] = "2", ["dll_version"] = "2", ["dll_signature"] = signature });

        var text = RunToErrorBox();

        var path = template?.Replace("{0:persistent_path}", Data.Path, StringComparison.Ordinal) ?? "";
        Assert.Equal(Text(MessageKeys.FileWriteFailed), text);
        // 23 is the length of " could not be written: ", so the line must go on with a reason
        // after it.
        Assert.Contains(LogLines(LogKind.Error), l => l.StartsWith(path + " could not be written: ", StringComparison.Ordinal) && l.Length > path.Length + 23);
        var saved = SavedConfig();
        Assert.Equal((savedServerList, savedDll), (saved["server_list_version"], saved["dll_version"]));
    }

    /// <summary>
    /// Where the foreign key is planted: in the remote configuration, or in the file saved by an
    /// earlier run.
    /// </summary>
    public enum KeySource { Remote, Saved }

    [Theory]
    [InlineData(KeySource.Remote)]
    [InlineData(KeySource.Saved)]
    public void Only_the_packaged_key_decides_which_modules_are_trusted(KeySource source)
    {
        InstallApp();
        var intruder = ReleaseSignature.CreateKeyPair();
        Server.Put(ModulePath, Offered);
        // This signature does verify under the intruder's key, so the module would be accepted if
        // either planted key were used.
        var members = new Dictionary<string, string?> { ["dll_version"] = "2", ["dll_signature"] = ReleaseSignature.SignModule(intruder.PrivateKey, Offered, 2) };
        if (source == KeySource.Remote) members["code_public_key"] = intruder.PublicKey;
        else WriteSavedConfig(new Dictionary<string, string?> { ["app_version"] = "1.0.0", ["code_public_key"] = intruder.PublicKey });
        ServeRemoteConfig(members);

        Assert.Equal(Text(MessageKeys.ModuleSignatureInvalid), RunToErrorBox());
        Assert.False(File.Exists(ModuleTarget));
        Assert.Equal(Keys.PublicKey, GameInfoManager.GetAttibute("code_public_key"));
        // The saved file is written again with the packaged key, so a planted one does not last
        // into the next start.
        Assert.Equal(Keys.PublicKey, SavedConfig()["code_public_key"]);
    }

    [Fact]
    public void The_remote_configuration_cannot_move_where_files_are_written_or_deleted()
    {
        InstallApp();
        using var elsewhere = new TempFolder();
        var signature = ServeModule(Offered, 2);
        Server.Put("server_list.json", "[]");
        // Both versions are raised to 2 so that files really are written; otherwise the empty
        // folder checked below would prove nothing.
        ServeRemoteConfig(new Dictionary<string, string?>
        {
            ["server_list_version"] = "2", ["dll_version"] = "2", ["dll_signature"] = signature,
            ["code_local"] = elsewhere["module.bytes"], ["server_list_local"] = elsewhere["list.json"],
            ["client_config_local"] = elsewhere["config.json"], ["patch_cache"] = elsewhere.Path, ["patch_local"] = elsewhere.Path,
            ["patch_url"] = Server.Url("moved-patches"),
        });

        RunToHandOff();

        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere.Path));
        Assert.Equal(Offered, File.ReadAllBytes(ModuleTarget));
        Assert.True(File.Exists(Data["server_list.json"]));
        Assert.Equal(Data["patch_cache"], GameInfoManager.GetAttibute("patch_cache"));
        Assert.Equal(Server.Url("moved-patches"), GameInfoManager.GetAttibute("patch_url"));
        // One refusal for each of the five local paths: code_local, server_list_local,
        // client_config_local, patch_cache and patch_local. patch_url is accepted, since it says
        // where to download from and not where to write.
        Assert.Equal(5, LogLines(LogKind.Error).Count(l => l.StartsWith("the remote configuration may not set ", StringComparison.Ordinal)));
    }
}
