/*
 * Closes the window or asks the app to end at chosen moments of an update, then checks the
 * question shown, the exit and what is left on disk. The download is caught by slowing the server,
 * the installation by HoldInstallation, which blocks the unpacking worker at a gate. While the
 * gate is shut the tests step the host and check that it has not quit. Disposing the hold lets the
 * worker finish, after which the app may quit by itself.
 */
using Client.Tests.Unpack;

namespace Client.Tests.Update;

/// <summary>
/// Closing the window while an update downloads or installs asks first; quitting then leaves nothing half
/// written: a download stops with what it has, an installation finishes and records itself first.
/// </summary>
public sealed class QuitDuringUpdateTests : VersionCheckTestBase
{
    [Fact]
    public void A_close_during_the_download_asks_and_quit_stops_it_keeping_what_was_downloaded()
    {
        InstallApp();
        // About 2 MB in chunks of 16 KB with 20 ms between them makes some 120 chunks, or more
        // than two seconds, enough to act while the download is still running.
        var archive = ZipBytes.Build(new ZipItem("big.bin", ZipBytes.Data(2_000_000, compressible: false), Deflate: false));
        Server.Put("patches/0-1.zip", archive);
        ServePatchList(1, Entry("0-1.zip", archive));
        ServeRemoteConfig(Members(("patch_version", "1")));
        RunToMessageBox();
        // Nothing is under way yet: the window closes at once.
        Assert.True(Host.RequestClose());

        // The server is slowed only after the box is up, so the documents before it still arrive
        // at full speed.
        Server.ChunkSize = 16 * 1024;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(20);
        App.Confirm.Click();
        var partial = Data["patch_cache/0-1.zip"];
        // Waits for bytes on disk and not just for the state, since the last check needs a partial
        // file that is not empty.
        Assert.True(RunUntil(() => File.Exists(partial) && new FileInfo(partial).Length > 0));

        // A refused close means that the window stays open while the question is answered.
        Assert.False(Host.RequestClose());
        Assert.True(App.QuitQuestion.IsAsking);
        Assert.Equal(Text(MessageKeys.QuitDuringUpdate), App.QuitQuestion.message.Value);
        // The question has a heading, and its Quit is on the left, where the error box has its Quit and the
        // download question its "Not now".
        Host.Step();
        var heading = App.QuitQuestion.box.Find("Canvas")?.Find("Box")?.Find("Heading")?.GetComponent<Engine.Text>();
        Assert.Equal(new StartupLook().QuitHeading, heading?.Value);
        Assert.True(App.QuitNow.ScreenRect.X < App.KeepGoing.ScreenRect.X, "Quit is right of Keep going");
        App.KeepGoing.Click();
        Assert.False(App.QuitQuestion.IsAsking);
        Assert.Equal(UpdaterState.DownLoading, App.Updater.State);

        Assert.False(Host.RequestClose());
        App.QuitNow.Click();
        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(AppExitCode.Normal, Engine.Application.ExitCode);
        // At least one byte and fewer than all: the partial file was neither deleted nor
        // completed, so a later start can resume from it.
        Assert.InRange(new FileInfo(partial).Length, 1, archive.Length - 1);
    }

    /// <summary>
    /// One request waits for the installation to be recorded as pack 1. A second one, made while
    /// the worker is still held, quits on the next step and leaves pack_version at 0.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_systems_request_to_end_during_the_installation_goes_as_quit_does_and_a_second_one_ends_at_once(int requests)
    {
        using (HoldInstallation())
        {
            Engine.Application.RequestEnd();
            // A few frames pass so that a quit that came too early would have time to show.
            Host.Run(3);
            Assert.False(Engine.Application.QuitRequested, "ended while the installation was half done");
            Assert.True(App.QuitQuestion.IsAsking);
            Assert.Equal(Text(MessageKeys.FinishingBeforeQuit), App.QuitQuestion.message.Value);
            // The end was asked for by the system, so there is no way offered to carry on.
            Assert.False(App.KeepGoing.SceneObject.ActiveInHierarchy);
            if (requests == 2)
            {
                Engine.Application.RequestEnd();
                Host.Step();
                Assert.True(Engine.Application.QuitRequested);
                Assert.Equal("0", SavedConfig()["pack_version"]);
            }
        }
        // With two requests the app has already quit before the hold was released, so there is no
        // finished installation to check.
        if (requests == 2) return;

        Assert.True(RunUntil(() => Engine.Application.QuitRequested));
        Assert.Equal(AppExitCode.Normal, Engine.Application.ExitCode);
        Assert.Equal(("1", "0"), (SavedConfig()["pack_version"], SavedConfig()["install_incomplete"]));
    }

    [Fact]
    public void Quit_during_the_installation_waits_for_it_to_finish_and_record_itself_then_quits_instead_of_playing()
    {
        using (HoldInstallation())
        {
            Assert.False(Host.RequestClose());
            App.QuitNow.Click();
            Host.Run(3);
            Assert.False(Engine.Application.QuitRequested, "quit while the installation was half done");
            Assert.Equal(Text(MessageKeys.FinishingBeforeQuit), App.QuitQuestion.message.Value);
            Assert.False(App.KeepGoing.SceneObject.ActiveInHierarchy);
        }

        // Leaving the block above has released the worker. The quit follows by itself once the
        // installation is recorded, without another click.
        Assert.True(RunUntil(() => Engine.Application.QuitRequested));
        Assert.Equal(AppExitCode.Normal, Engine.Application.ExitCode);
        Assert.False(App.LauncherObject.ActiveSelf);
        Assert.Equal(("1", "0"), (SavedConfig()["pack_version"], SavedConfig()["install_incomplete"]));
        // All four blocks are on disk, not just the one written before the hold.
        Assert.Equal(4 * ZipTools.BUFFER_SIZE, new FileInfo(Data["game_data/big.bin"]).Length);
    }

    // Runs an update of one archive of four blocks into its installation and holds the worker after its first
    // block until the returned hold is disposed.
    private IDisposable HoldInstallation()
    {
        InstallApp();
        var archive = ZipBytes.Build(new ZipItem("big.bin", ZipBytes.Data(4 * ZipTools.BUFFER_SIZE, compressible: false)));
        Server.Put("patches/0-1.zip", archive);
        ServePatchList(1, Entry("0-1.zip", archive));
        ServeRemoteConfig(Members(("patch_version", "1")));
        RunToMessageBox();
        // The pause and the flag are set before the click that starts the download, so the worker
        // can't run past the gate.
        var held = new Hold();
        (ClientServices.Installed with { UnpackPause = _ => held.Gate.Wait() }).Install();
        ZipTools.isNeedSleep = true;
        App.Confirm.Click();
        // A loadedSize above zero shows that the worker has begun to write, so the tests act on an
        // installation that is half done and not on one about to start.
        Assert.True(RunUntil(() => App.Updater.State == UpdaterState.UnPacking && ZipManager.loadedSize > 0));
        return held;
    }

    /// <summary>
    /// Dispose also resets the static flag, which would otherwise carry over into other tests. The
    /// gate stays open once set, so later pauses of the same worker return at once.
    /// </summary>
    private sealed class Hold : IDisposable
    {
        public ManualResetEventSlim Gate { get; } = new();

        public void Dispose()
        {
            ZipTools.isNeedSleep = false;
            Gate.Set();
        }
    }
}
