/*
 * Drives the start-up through failed, stopped and declined updates, and checks which buttons are
 * offered and what stays on disk. A test first puts the package, the saved state and the site in
 * place, because RunToMessageBox and RunToErrorBox sign the site and build the scene. Download
 * faults are armed before the click that starts the download. Clicks then steer the run while
 * RunUntil waits for a box or the launcher. What may follow depends on the saved
 * install_incomplete flag and on the partial archive in patch_cache.
 */
using Client.Tests.Unpack;

namespace Client.Tests.Update;

/// <summary>
/// What the player can do when the start-up cannot update: Retry begins it again and keeps what was
/// downloaded; a game packaged with "offline_play" offers Play, and lets "Not now" play, while what is
/// installed belongs together.
/// </summary>
public sealed class RetryAndOfflinePlayTests : VersionCheckTestBase
{
    // A port nothing listens on: the connection is refused at once.
    private const string Unreachable = "http://127.0.0.1:1/clientConfig.json";

    [Fact]
    public void Retry_after_a_failed_download_goes_on_from_what_was_downloaded_once_the_server_is_back()
    {
        InstallApp();
        // Incompressible and stored, so the archive is a little larger than 600,000 bytes and a
        // cut at 200,000 surely falls inside it.
        var payload = ZipBytes.Data(600_000, compressible: false);
        var archive = ZipBytes.Build(new ZipItem("big.bin", payload, Deflate: false));
        Server.Put("patches/0-1.zip", archive);
        ServePatchList(1, Entry("0-1.zip", archive));
        ServeRemoteConfig(Members(("patch_version", "1")));
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(1)) }).Install();
        RunToMessageBox();
        // The archive's connection drops part way, then the server fails every retry until the download gives up.
        Server.DropNext(1, afterBytes: 200_000, path: "patches/0-1.zip");
        Server.FailNext(HttpRequest.ERROR_COUNT, 503, path: "patches/0-1.zip");

        App.Confirm.Click();
        Assert.True(RunUntil(() => App.Panels.errorboxtrans.ActiveSelf), "the download did not fail");
        // A server that answers 503 gives ServerTrouble; the Stop test below, whose one failure is
        // a dropped connection, expects ServerUnreachable.
        Assert.Equal(Text(MessageKeys.ServerTrouble), App.Panels.m_errorText.Value);
        Assert.True(App.ErrorRetry.SceneObject.ActiveSelf);
        // Measured before Retry is pressed, since the resumed download completes this file and the
        // size of the first part would be lost.
        long kept = new FileInfo(Data["patch_cache/0-1.zip"]).Length;
        Assert.InRange(kept, 1, archive.Length - 1);

        // The server is back: Retry checks the versions again and asks again, counting what is already here.
        App.ErrorRetry.Click();
        Assert.True(RunUntil(() => App.Panels.msgboxtrans.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf), "the retry never asked");
        Assert.True(App.Panels.msgboxtrans.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
        // The three sizes are what is left, what is here and the whole: with 200,000 bytes kept of
        // a 600,100-byte archive, the box speaks of 400,100, 200,000 and 600,100.
        Assert.Equal(string.Format(Text(MessageKeys.DownloadSizeLeft), TransferProgress.Size(archive.Length - kept), TransferProgress.Size(kept), TransferProgress.Size(archive.Length)),
            App.Panels.m_msgBoxDetail!.Value);
        // One request came from the first start and one from Retry, so Retry runs the version
        // check again instead of only resuming the archive.
        Assert.Equal(2, Server.Requests.Count(r => r.Path == "/clientConfig.json"));
        ConfirmToHandOff();

        // Byte ranges count from zero, so the first missing byte has the offset `kept`. Last is
        // needed because the failed attempts asked for the same path.
        Assert.Equal($"bytes={kept}-", Server.Requests.Last(r => r.Path == "/patches/0-1.zip").Range);
        Assert.Equal(payload, File.ReadAllBytes(Data["game_data/big.bin"]));
        Assert.Equal(("1", "0"), (SavedConfig()["pack_version"], SavedConfig()["install_incomplete"]));
    }

    /// <summary>
    /// Play needs both conditions: offline_play set to "1" and install_incomplete at "0". The
    /// second row fails on the half-done install, the third on the packaged setting, which null
    /// removes.
    /// </summary>
    [Theory]
    [InlineData("1", "0", true)]
    [InlineData("1", "1", false)]
    [InlineData(null, "0", false)]
    public void Play_is_offered_when_the_server_cannot_be_reached_only_in_an_offline_game_whose_install_is_whole(string? offlinePlay, string incomplete, bool offered)
    {
        InstallApp(Members(("offline_play", offlinePlay), ("client_config_url", Unreachable)));
        InstallEarlierUpdate(incomplete);

        RunToErrorBox();

        var unreachable = Text(MessageKeys.ServerUnreachable);
        Assert.Equal(offered ? unreachable + "\n" + Text(MessageKeys.OfflinePlayOffer) : unreachable, App.Panels.m_errorText.Value);
        Assert.Equal(offered, App.ErrorPlay.SceneObject.ActiveSelf);
        Assert.True(App.ErrorRetry.SceneObject.ActiveSelf);
        if (!offered) return;

        App.ErrorPlay.Click();
        Assert.True(RunUntil(() => App.LauncherObject.ActiveSelf), "Play did not start the game");
        Assert.False(Engine.Application.QuitRequested);
        Assert.Equal("0", SavedConfig()["install_incomplete"]);
    }

    /// <summary>
    /// The saved pack is 1 and the server offers 2, so the box asks in both rows. In the second,
    /// module 2 was already installed before the box showed; the old data no longer belongs to it,
    /// so declining quits instead of playing.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Not_now_plays_the_installed_version_of_an_offline_game_unless_this_start_already_changed_its_module(bool newerModule, bool plays)
    {
        InstallApp(Members(("offline_play", "1")));
        InstallEarlierUpdate("0");
        ServePatchList(2, ServeArchive("2.zip", ("a.txt", "two")));
        var members = Members(("patch_version", "2"));
        if (newerModule)
        {
            members["dll_version"] = "2";
            members["dll_signature"] = ServeModule([1, 2, 3], 2);
        }
        ServeRemoteConfig(members);
        RunToMessageBox();

        App.Cancel.Click();

        if (plays)
        {
            Assert.True(RunUntil(() => App.LauncherObject.ActiveSelf), "Not now did not start the game");
            Assert.Equal(("1", "0"), (SavedConfig()["pack_version"], SavedConfig()["install_incomplete"]));
        }
        else
        {
            // Read straight after the click without running frames: the exit code must be set by
            // the button's handler itself.
            Assert.Equal(AppExitCode.DownloadCancelled, Engine.Application.ExitCode);
            // The flag stays raised across the exit, which is what withholds Play from a later
            // start that cannot update.
            Assert.Equal("1", SavedConfig()["install_incomplete"]);
        }
        Assert.DoesNotContain(Server.Requests, r => r.Path == "/patches/2.zip");
    }

    // What an earlier, complete start left: data pack 1 in place and the versions saved.
    // The download fails and waits in its pause before the next attempt, as long as it takes: the player gives up.
    [Fact]
    public void Stop_while_a_download_retries_ends_it_in_the_error_box_with_retry_and_play_keeping_what_came()
    {
        InstallApp(Members(("offline_play", "1")));
        InstallEarlierUpdate("0");
        var archive = ZipBytes.Build(new ZipItem("big.bin", ZipBytes.Data(600_000, compressible: false), Deflate: false));
        Server.Put("patches/2.zip", archive);
        ServePatchList(2, Entry("2.zip", archive));
        ServeRemoteConfig(Members(("patch_version", "2")));
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(1)) { RetryDelay = (_, abort) => Task.Delay(Timeout.Infinite, abort) } }).Install();
        RunToMessageBox();
        // One drop is enough, because the pause that follows it ends only when it is aborted and
        // no second attempt goes out.
        Server.DropNext(1, afterBytes: 200_000, path: "patches/2.zip");

        App.Confirm.Click();
        // The Stop button showing is the sign that the download has failed once and sits in its
        // pause; clicking earlier would test something else.
        Assert.True(RunUntil(() => App.Stop.SceneObject.ActiveSelf), "no Stop while the download retried");
        App.Stop.Click();

        Assert.True(RunUntil(() => App.Panels.errorboxtrans.ActiveSelf), "Stop did not end the download");
        // Play is still offered: a partial archive in the cache has not touched the installed
        // data, so pack 1 is whole.
        Assert.Equal(Text(MessageKeys.ServerUnreachable) + "\n" + Text(MessageKeys.OfflinePlayOffer), App.Panels.m_errorText.Value);
        Assert.True(App.ErrorRetry.SceneObject.ActiveSelf);
        Assert.True(App.ErrorPlay.SceneObject.ActiveSelf);
        Assert.StartsWith("httpManager Stop: stopped while retrying after: ", App.Updater.LastFailure, StringComparison.Ordinal);
        Assert.InRange(new FileInfo(Data["patch_cache/2.zip"]).Length, 1, archive.Length - 1);
    }

    /// <summary>
    /// The saved app_version has to equal the packaged 1.0.0; a lower one would count as an app
    /// upgrade and empty the data folder, a.txt included. `incomplete` is written as given: "0" for
    /// a finished install, "1" for one broken off.
    /// </summary>
    private void InstallEarlierUpdate(string incomplete)
    {
        Data.Write("game_data/a.txt", "one");
        WriteSavedConfig(Members(("app_version", "1.0.0"), ("pack_version", "1"), ("patch_version", "1"), ("install_incomplete", incomplete)));
    }
}
