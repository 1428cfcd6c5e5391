/*
 * Checks which game module the launcher picks, how it calls that module frame by frame, and what
 * happens when the module is missing, incomplete or fails verification. A test hands Launch the
 * package entries and, for a download, the key, version and signature; Launch activates the
 * launcher and Host.Step then runs one frame at a time. The test modules log the calls they
 * receive, so ModuleCalls and Failures read the outcome back from the log, while AssertBar reads
 * it from the panels. A downloaded file or another platform is put in place before Launch.
 */
using Engine;

namespace Client.Tests.Launch;

/// <summary>
/// The launcher in the real start-up scene, driven frame by frame with test modules. The update
/// controller is taken out right after the scene is built, so nothing but the launcher runs.
/// </summary>
public sealed class GameLauncherTests : EngineTest
{
    private const string PackagedEntry = "assets/Windows/" + GameLauncher.HotUpdateDll;
    private StartupScene.Parts _scene = null!;

    /// <summary>
    /// At 0.04 s a frame, the 0.1 s wait ends between the second done frame (0.08 s) and the third
    /// (0.12 s), so no check sits on the limit itself.
    /// </summary>
    public GameLauncherTests() => Host.FrameDuration = 0.04f;

    private UpdaterPanels Panels => _scene.Panels;

    private string DownloadedPath => Data["code/" + GameLauncher.HotUpdateDll];

    /// <summary>
    /// Taken from the log anew on every read, in log order and with the prefix cut off, so repeated
    /// calls show up as repeated items.
    /// </summary>
    private List<string> ModuleCalls => [.. LogLines(LogKind.Info).Where(l => l.StartsWith("module: ")).Select(l => l["module: ".Length..])];

    /// <summary>
    /// Takes in every kind of entry but Info, so a logged exception counts as well as an error.
    /// </summary>
    private IEnumerable<string> Failures => LogEntries.Where(e => e.Kind != LogKind.Info).Select(e => e.Text);

    /// <summary>
    /// The module is entered on the first frame and updated from the second on. Its first two
    /// updates give 1 and 2 times 0.25; the third reports done, so the bar goes to 1 without
    /// progress being read.
    /// </summary>
    [Fact]
    public void The_module_is_entered_once_then_pulsed_every_frame_and_the_panels_go_0_1_s_after_it_is_done()
    {
        var launcher = Launch(new() { [PackagedEntry] = TestModules.Recorder(doneAt: 3) });

        Assert.Contains("系统语言:" + Engine.Application.SystemLanguage, LogLines(LogKind.Info));
        Assert.Empty(ModuleCalls);
        Host.Step();
        // Entered on the frame after the file was read: the bar is reset with the loading tip.
        Assert.Equal(["LoadMetadataForAOTAssemblies recorder"], ModuleCalls);
        AssertBar(0);
        Host.Step();
        AssertBar(0.25f);
        Host.Step();
        AssertBar(0.5f);
        Assert.False(launcher.IsGameLoaded);
        Assert.False(launcher.launcherFinish);

        Host.Step(); // first done frame: 0.04 s
        AssertBar(1);
        Assert.True(launcher.IsGameLoaded);
        Assert.True(launcher.launcherFinish);
        Host.Step(); // 0.08 s
        Assert.True(Panels.SceneObject.ActiveSelf);
        Host.Step(); // 0.12 s
        Assert.False(Panels.SceneObject.ActiveSelf);
        Host.Run(2);

        // Eight frames ran: one entry, then seven updates. Progress follows only the two updates
        // before the module was done, and the updates go on after the panels are gone.
        Assert.Equal(
            ["LoadMetadataForAOTAssemblies recorder", "Update", "progress", "Update", "progress", "Update", "Update", "Update", "Update", "Update"],
            ModuleCalls);
        _scene.LauncherObject.Destroy();
        Scene.Reset();
        // Destroying the launcher and resetting the scene must together reach the module as one
        // Reset, not two.
        Assert.Equal("Reset", ModuleCalls[^1]);
        Assert.Single(ModuleCalls, "Reset");
        Assert.Empty(Failures);
    }

    /// <summary>
    /// The type exists, but inside a namespace, so a lookup by the bare name finds nothing. Its
    /// methods would log if they were called, which is why an empty call list shows that none ran.
    /// </summary>
    [Fact]
    public void A_module_without_the_entry_type_is_never_pulsed_nor_reset_and_the_bar_stays_at_0()
    {
        var launcher = Launch(new() { [PackagedEntry] = TestModules.WithoutEntryType() });

        Host.Run(5);
        _scene.LauncherObject.Destroy();

        Assert.Empty(ModuleCalls);
        AssertBar(0);
        Assert.False(launcher.IsGameLoaded);
        Assert.False(launcher.launcherFinish);
        Assert.Contains(Failures, f => f.Contains("HotUpdateMain"));
    }

    /// <summary>
    /// Six frames give one entry and five updates. The missing flag fails on each of those five
    /// pulses without stopping the next, and the launcher never counts as loaded.
    /// </summary>
    [Fact]
    public void A_module_without_isAllDone_is_pulsed_every_frame_and_each_frame_logs_the_failure()
    {
        var launcher = Launch(new() { [PackagedEntry] = TestModules.WithoutIsAllDone() });

        Host.Run(6);

        Assert.Equal(5, ModuleCalls.Count(c => c == "Update"));
        Assert.Equal(5, Failures.Count(f => f.Contains("isAllDone")));
        Assert.False(launcher.IsGameLoaded);
        Assert.True(Panels.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The null entry leaves the package without a module, so whatever runs can only be the
    /// download. Its signature is made for version 7, the same version that Launch sets.
    /// </summary>
    [Fact]
    public void A_downloaded_module_that_verifies_runs_and_the_package_needs_none()
    {
        var keys = ReleaseSignature.CreateKeyPair();
        var module = TestModules.Recorder("downloaded");
        Data.Write("code/" + GameLauncher.HotUpdateDll, module);
        Launch(new() { [PackagedEntry] = null }, keys.PublicKey, dllVersion: 7, signature: ReleaseSignature.SignModule(keys.PrivateKey, module, 7));

        Host.Run(2);

        Assert.Equal(["LoadMetadataForAOTAssemblies downloaded", "Update", "progress"], ModuleCalls);
        Assert.Empty(Failures);
    }

    /// <summary>
    /// A downloaded module that must not run: the bytes on disk made from the signed module, its signature made
    /// with the packaged key pair's private key, and whether the package carries the public key.
    /// </summary>
    public sealed record BadDownload(string Name, Func<byte[], byte[]> OnDisk, Func<string, byte[], string?> Signature, bool PublicKeyPackaged)
    {
        /// <summary>
        /// Gives each theory case a readable name instead of the record's generated text, which
        /// would list the delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row spoils one condition and leaves the others right: with version 7 expected, a
    /// signature for version 6 must fail although the bytes and the key match.
    /// </summary>
    public static TheoryData<BadDownload> BadDownloads =>
    [
        new("changed byte", FlipMiddleByte, SignedFor(7), PublicKeyPackaged: true),
        new("signed for another version", module => module, SignedFor(6), PublicKeyPackaged: true),
        new("no signature", module => module, (_, _) => null, PublicKeyPackaged: true),
        new("no public key", module => module, SignedFor(7), PublicKeyPackaged: false),
        new("signed with another key", module => module, (_, module) => ReleaseSignature.SignModule(ReleaseSignature.CreateKeyPair().PrivateKey, module, 7), PublicKeyPackaged: true),
    ];

    [Theory]
    [MemberData(nameof(BadDownloads))]
    public void A_downloaded_module_that_does_not_verify_is_refused_and_the_packaged_one_runs(BadDownload bad)
    {
        var keys = ReleaseSignature.CreateKeyPair();
        var module = TestModules.Recorder("downloaded");
        var onDisk = bad.OnDisk(module);
        Data.Write("code/" + GameLauncher.HotUpdateDll, onDisk);
        // The signature is made over the module as compiled, not over onDisk, so the changed-byte
        // row pairs altered bytes with a genuine signature.
        Launch(new() { [PackagedEntry] = TestModules.Recorder("packaged") }, bad.PublicKeyPackaged ? keys.PublicKey : null, dllVersion: 7, bad.Signature(keys.PrivateKey, module));

        Host.Run(3);

        Assert.Equal("LoadMetadataForAOTAssemblies packaged", ModuleCalls[0]);
        Assert.DoesNotContain(ModuleCalls, c => c.Contains("downloaded"));
        var error = Assert.Single(LogLines(LogKind.Error));
        Assert.Contains(DownloadedPath, error);
        Assert.Contains("signature", error);
        // Refusal must leave the downloaded file as it was, neither deleted nor overwritten by the
        // packaged module.
        Assert.Equal(onDisk, File.ReadAllBytes(DownloadedPath));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Windows")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    public void Without_a_download_the_packaged_module_of_the_platform_runs(RuntimePlatform platform, string folder)
    {
        Host.Platform = Host.Platform with { RuntimePlatform = platform };
        // Where the folder is Windows both keys are the same string and the later assignment
        // replaces the null. On the other rows the null keeps a Windows module out, so looking in
        // the wrong folder would find nothing.
        Launch(new() { [PackagedEntry] = null, [$"assets/{folder}/{GameLauncher.HotUpdateDll}"] = TestModules.Recorder(folder) });

        Host.Step();

        Assert.Equal(["LoadMetadataForAOTAssemblies " + folder], ModuleCalls);
    }

    [Fact]
    public void With_no_module_anywhere_the_failure_is_logged_and_the_updater_stays_on_screen()
    {
        var launcher = Launch(new() { [PackagedEntry] = null });

        Host.Run(4);
        _scene.LauncherObject.Destroy();

        Assert.Contains(Failures, f => f.Contains("empty"));
        Assert.False(launcher.IsGameLoaded);
        Assert.True(Panels.SceneObject.ActiveSelf);
        AssertBar(0);
    }

    /// <summary>
    /// The defaults describe a start without a download: no key, no signature and version 0.
    /// Package, attributes and version are all set before SetActive, so the launcher finds them on
    /// its first run.
    /// </summary>
    private GameLauncher Launch(Dictionary<string, byte[]?> package, string? publicKey = null, long dllVersion = 0, string? signature = null)
    {
        InstallPackage(package);
        _scene = StartupScene.Build();
        _scene.Updater.SceneObject.Destroy();
        GameInfoManager.SetAttibute("code_local", DownloadedPath);
        GameInfoManager.SetAttibute("code_public_key", publicKey);
        GameInfoManager.SetAttibute("dll_signature", signature);
        GameInfoManager.DllVersion = dllVersion;
        _scene.LauncherObject.SetActive(true);
        return _scene.LauncherObject.GetComponent<GameLauncher>()!;
    }

    /// <summary>
    /// Exact comparison works because the values used are multiples of 0.25, which a float holds
    /// without rounding.
    /// </summary>
    private void AssertBar(float value)
    {
        Assert.Same(Panels.progresstrans, Panels.CurrentPanel);
        Assert.Equal(value, Panels.slider.Value);
        Assert.Equal("Loading the game...", Panels.m_progressLabel.Value);
    }

    /// <summary>
    /// Fixes the version while the row is built and leaves the key open, because each test run
    /// creates its own key pair.
    /// </summary>
    private static Func<string, byte[], string?> SignedFor(long version) => (privateKey, module) => ReleaseSignature.SignModule(privateKey, module, version);

    /// <summary>
    /// Works on a clone because TestModules.Compile hands out its cached array: a flip in place
    /// would also change the bytes being signed and every later use of that module. XOR with 1
    /// always gives a different byte.
    /// </summary>
    private static byte[] FlipMiddleByte(byte[] module)
    {
        var changed = (byte[])module.Clone();
        changed[changed.Length / 2] ^= 0x01;
        return changed;
    }
}
