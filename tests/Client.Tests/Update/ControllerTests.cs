/*
 * Drives a GameUpdater through a headless scene and checks which panel, text and next state a
 * frame leaves behind. The constructor runs the start-up into the error box, which leaves the
 * state at None; a test then sets a state by hand and steps the host, or starts the GameLauncher
 * task directly. SetState alone shows nothing: the panels change on the next step, whereas button
 * clicks take effect at once. GameInfoManager, ZipManager and ZipTools hold static state, so paths
 * and queued archives must be in place before the phase that reads them begins.
 */
using Client.Tests.Unpack;
using Engine;

namespace Client.Tests.Update;

/// <summary>
/// The controller's per-frame state machine, driven frame by frame. Each test starts from a start-up
/// that has already stopped (an unreadable packaged configuration ends it in the error box), so no
/// phase runs behind the test's back.
/// </summary>
public sealed class ControllerTests : EngineTest
{
    private readonly StartupScene.Parts _scene;
    private readonly GameUpdater _updater;
    private readonly UpdaterPanels _panels;

    public ControllerTests()
    {
        InstallPackage(new Dictionary<string, byte[]?> { ["assets/clientConfig.json"] = TestPackage.Utf8("") });
        _scene = StartupScene.Build();
        _updater = _scene.Updater;
        _panels = _scene.Panels;
        // The error box is therefore already up, with its text, when a test body begins; tests
        // that wait for a new error have to look at more than the box being active.
        Assert.True(Host.RunUntil(() => _panels.errorboxtrans.ActiveSelf), "the start-up did not stop in the error box");
        Assert.Equal(UpdaterState.None, _updater.State);
    }

    [Theory]
    [InlineData(UpdaterState.LocalChecking)]
    [InlineData(UpdaterState.RemoteChecking)]
    [InlineData(UpdaterState.LoadServerList)]
    [InlineData(UpdaterState.LoadPatches)]
    [InlineData(UpdaterState.LoadDll)]
    public void Status_states_show_their_line_once_then_return_to_none(UpdaterState state)
    {
        _updater.SetState(state, "status");
        Host.Step();
        Assert.Same(_panels.msgLabeltrans, _panels.CurrentPanel);
        Assert.Equal("status", _panels.m_msgLabel.Value);
        Assert.Equal(UpdaterState.None, _updater.State);
    }

    [Fact]
    public void Of_two_states_set_between_frames_only_the_later_is_acted_on()
    {
        // A state set later replaces the waiting one instead of queuing behind it, so the single
        // step shows "server list" and "remote" is lost.
        _updater.SetState(UpdaterState.RemoteChecking, "remote");
        _updater.SetState(UpdaterState.LoadServerList, "server list");
        Host.Step();
        Assert.Equal("server list", _panels.m_msgLabel.Value);
    }

    [Fact]
    public void The_confirmation_box_shows_once_and_its_confirming_button_starts_an_empty_download_phase()
    {
        _updater.SetState(UpdaterState.ResReady, "1.43M/117.74");
        Host.Step();
        Assert.Same(_panels.msgboxtrans, _panels.CurrentPanel);
        Assert.Equal("1.43M/117.74", _panels.m_msgBoxLabel.Value);
        Assert.Equal(UpdaterState.None, _updater.State);
        // With the state back at None, further frames leave the box standing until a button is
        // clicked.
        Host.Run(3);
        Assert.Same(_panels.msgboxtrans, _panels.CurrentPanel);

        // The click itself sets DownLoading, before any frame runs. With no download queued, the
        // next frame shows a full bar with no text and moves to DownEnded, and the frame after
        // that moves to UnPacking: one phase per frame.
        _scene.Confirm.Click();
        Assert.Equal(UpdaterState.DownLoading, _updater.State);
        Host.Step();
        Assert.Same(_panels.progresstrans, _panels.CurrentPanel);
        Assert.Equal(1f, _panels.slider.Value);
        Assert.Equal("", _panels.m_progressLabel.Value);
        Assert.Equal(UpdaterState.DownEnded, _updater.State);
        Host.Step();
        Assert.Equal(UpdaterState.UnPacking, _updater.State);
    }

    [Fact]
    public void Declining_the_download_quits_with_the_cancel_code()
    {
        _updater.SetState(UpdaterState.ResReady, "size");
        Host.Step();
        _scene.Cancel.Click();
        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(AppExitCode.DownloadCancelled, Engine.Application.ExitCode);
    }

    [Fact]
    public void A_technical_failure_shows_the_players_sentence_with_retry_and_its_whole_text_goes_to_the_log_with_the_phase()
    {
        const string failure = "download remote clientConfig.json failed\nfile:http://127.0.0.1:1/clientConfig.json\nerror:Connection refused (127.0.0.1:1)";
        // No step runs between these two calls, so the failure is reported while the state is
        // still DownLoading, and that is the phase the log line names.
        _updater.SetState(UpdaterState.DownLoading, "");
        _updater.Report(new StartupFailure(FailureKind.Unreachable, failure));
        Host.Step();

        Assert.Equal(_updater.logConfig[MessageKeys.ServerUnreachable], _panels.m_errorText.Value);
        Assert.Equal(failure, _updater.LastFailure);
        // The last line is taken because the start-up in the constructor failed too and may have
        // logged errors of its own.
        Assert.Equal("error box after DownLoading: " + failure, LogLines(LogKind.Error).Last());
        Assert.True(_scene.ErrorRetry.SceneObject.ActiveSelf);
        Assert.False(_scene.ErrorPlay.SceneObject.ActiveSelf, "this game may not run offline");
        Assert.Equal(UpdaterState.None, _updater.State);
        _scene.ErrorConfirm.Click();
        Assert.Equal(AppExitCode.UpdateFailed, Engine.Application.ExitCode);
    }

    /// <summary>
    /// The arrays tell, frame by frame, whether the label is written. At 60 frames a second two
    /// frames gather about 0.033 s, which is too little, and the third brings 0.05 s, so frames 3,
    /// 6 and 9 show. At 30 one frame gives 0.033 s and the second 0.067 s, so frames 2, 4, 6 and 8
    /// show.
    /// </summary>
    [Theory]
    [InlineData(60, new[] { false, false, true, false, false, true, false, false, true })]
    [InlineData(30, new[] { false, true, false, true, false, true, false, true, false })]
    public void Unpack_progress_shows_once_enough_frame_time_has_gathered_and_never_on_the_phases_first_frame(int framesPerSecond, bool[] expected)
    {
        using var cache = new TempFolder();
        using var local = new TempFolder();
        // A real archive on the real worker, held after its first block by the pause between blocks, so the
        // progress stays put while the frames are counted.
        cache.Write("1.zip", ZipBytes.Build(new ZipItem("big.bin", ZipBytes.Data(4 * ZipTools.BUFFER_SIZE, compressible: false))));
        GameInfoManager.SetAttibute("patch_cache", cache.Path);
        GameInfoManager.SetAttibute("patch_local", local.Path);
        // Queued by hand in place of a download; the step from DownEnded then finds an archive to
        // unpack.
        ZipManager.Enqueue(new RequestFileInfo { name = "1.zip" });
        using var held = new ManualResetEventSlim();
        (ClientServices.Installed with { UnpackPause = _ => held.Wait() }).Install();
        // Turns on the pause between blocks, which is where the worker waits on the gate. The flag
        // is static, so it has to be cleared again for later tests.
        ZipTools.isNeedSleep = true;
        Host.FrameDuration = 1f / framesPerSecond;
        try
        {
            _updater.SetState(UpdaterState.DownEnded, "");
            Host.Step();
            Assert.Equal(UpdaterState.UnPacking, _updater.State);
            Eventually.True(() => ZipManager.loadedSize > 0, TimeSpan.FromSeconds(10), "the unpack worker to report progress");

            var shown = new List<string?>();
            foreach (var _ in expected)
            {
                // A marker is written before each step, because the progress text stays the same
                // while the worker is held: only an overwritten marker proves that this frame
                // wrote the label.
                _panels.m_progressLabel.Value = "(not shown)";
                Host.Step();
                shown.Add(_panels.m_progressLabel.Value is var text && text != "(not shown)" ? text : null);
            }

            Assert.Equal(expected, shown.Select(text => text is not null));
            Assert.All(shown.OfType<string>(), text => Assert.Equal(string.Format(_updater.logConfig["10006"], "[1] big"), text));
            // One block of the four in big.bin is done: 1 / 4 = 0.25.
            Assert.Equal(0.25f, _panels.slider.Value);
            Assert.Same(_panels.progresstrans, _panels.CurrentPanel);
        }
        finally
        {
            // Done in a finally block so that a failed assertion leaves neither the worker blocked
            // on the gate nor the pause switched on.
            ZipTools.isNeedSleep = false;
            held.Set();
        }
        Assert.True(Host.RunUntil(() => _updater.State != UpdaterState.UnPacking));
        Assert.Equal(UpdaterState.UnPackEnded, _updater.State);
        Assert.Equal(_updater.logConfig["10007"], _panels.m_msgLabel.Value);
        Assert.Equal(4 * ZipTools.BUFFER_SIZE, new FileInfo(local["big.bin"]).Length);
    }

    /// <summary>
    /// Unlike the status states, these stay as set and do not fall back to None; the panel and
    /// error text compared are those left by the constructor's failed start-up.
    /// </summary>
    [Theory]
    [InlineData(UpdaterState.None)]
    [InlineData(UpdaterState.DownLoadPause)]
    [InlineData(UpdaterState.Complete)]
    public void Idle_states_change_nothing_frame_after_frame(UpdaterState state)
    {
        var panel = _panels.CurrentPanel;
        var text = _panels.m_errorText.Value;
        _updater.SetState(state, "ignored");
        Host.Run(5);
        Assert.Equal(state, _updater.State);
        Assert.Same(panel, _panels.CurrentPanel);
        Assert.Equal(text, _panels.m_errorText.Value);
    }

    [Fact]
    public void The_hand_off_with_a_saved_server_list_starts_the_game_within_the_frame()
    {
        var saved = Data.Write("server_list.json", "[\"saved\"]");
        GameInfoManager.SetAttibute("server_list_local", saved);
        // No step follows: with a saved list the task reaches the launcher before StartTask
        // returns. A wait added to that path would fail the next assertion.
        _updater.StartTask(_updater.GameLauncher());
        Assert.True(_scene.LauncherObject.ActiveSelf);
        Assert.Equal("[\"saved\"]", File.ReadAllText(saved));
    }

    [Fact]
    public void The_hand_off_without_a_saved_server_list_copies_the_packaged_one_without_a_byte_order_mark()
    {
        var target = Data["server_list.json"];
        GameInfoManager.SetAttibute("server_list_local", target);
        _updater.StartTask(_updater.GameLauncher());
        Assert.True(Host.RunUntil(() => _scene.LauncherObject.ActiveSelf));
        // Raw bytes are compared because reading as text would drop a byte order mark and hide the
        // difference.
        var packaged = File.ReadAllBytes(Path.Combine(RepoPaths.AppPackageSource, "assets", "server_list.json"));
        Assert.Equal(packaged, File.ReadAllBytes(target));
    }

    [Fact]
    public void An_empty_packaged_server_list_is_an_error_instead_of_a_stall()
    {
        InstallPackage(new Dictionary<string, byte[]?> { ["assets/server_list.json"] = [] });
        GameInfoManager.SetAttibute("server_list_local", Data["server_list.json"]);
        _updater.StartTask(_updater.GameLauncher());
        // Waits for this particular sentence, since the error box is already active from the
        // constructor and would end the wait at once.
        Assert.True(Host.RunUntil(() => _panels.m_errorText.Value == _updater.logConfig[MessageKeys.PackagedServerListEmpty]));
        Assert.False(_scene.LauncherObject.ActiveSelf);
        Assert.False(File.Exists(Data["server_list.json"]));
    }
}
