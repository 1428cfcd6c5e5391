/*
 * Drives DownLoadManager through whole runs, from the list fetch over download and unpack to
 * completion, with pauses, errors and restarts on the way. InitializeAsync loads a client
 * configuration, ties the unpack's pauses to a FrameGate and creates the manager. A test then puts
 * a list and an archive on the server, starts a run and steps Host until the state it wants,
 * checking states, log lines, requests and files. The manager, the configuration store and the
 * installed services are reached through static members, so a test changes them before it starts
 * the run they should affect. The unpack works on its own thread, which is why gates decide when
 * it may go on.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Text.Json;
using Client.Tests.Download;
using Engine;
using PatchTool;

namespace Client.Tests.SubAssets;

/// <summary>
/// The sub-asset downloader driven frame by frame on the headless host: the list and the archive come from
/// the loopback server, the configuration store points every folder into the test's data folder.
/// </summary>
public sealed class SubAssetDownloaderTests : DownloadTest
{
    private const string ArchiveName = "SubAssets.zip";
    private const string StatePrefix = "DownLoad SetState:";
    private const NetworkReachability Lan = NetworkReachability.ReachableViaLocalAreaNetwork;
    private const NetworkReachability Mobile = NetworkReachability.ReachableViaCarrierDataNetwork;

    /// <summary>
    /// Filled from the unpack thread and read by the test, hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<TimeSpan> _unpackPauses = new();

    /// <summary>
    /// Null until InitializeAsync has added the component, so DisposeAsync has to allow for a
    /// set-up that failed earlier.
    /// </summary>
    private FrameGate? _frames;

    private string Cache => Data["patch_cache"];

    private string Installed => Data["data"];

    private string SavedConfig => Data["clientConfig.json"];

    private static UpdaterState State => DownLoadManager.State;

    /// <summary>
    /// Built anew from the log at each read, so a test can compare the count before and after a
    /// call.
    /// </summary>
    private List<string> StateLines => [.. LogLines(LogKind.Info).Where(l => l.StartsWith(StatePrefix, StringComparison.Ordinal))];

    /// <summary>
    /// Matches the fixed archive name only; a request for an archive's immutable name is not
    /// counted here.
    /// </summary>
    private List<RecordedRequest> ArchiveRequests => [.. Server.Requests.Where(r => r.Path == "/patches/" + ArchiveName)];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        GameInfoManager.Init();
        // With two dollar signs only double braces are filled in, so {0:persistent_path} reaches
        // the store as literal text. The client starts as a small one ("1"), which a completed run
        // turns into "0".
        Assert.True(GameInfoManager.LoadClientConfigLocal($$"""
            {
              "client_config_local": "{0:persistent_path}/clientConfig.json",
              "patch_url": "{{PatchUrl}}",
              "patch_cache": "{0:persistent_path}/patch_cache",
              "patch_local": "{0:persistent_path}/data",
              "small_client": "1"
            }
            """));
        // The pause after each unpacked block holds the unpack until the next frame, so an unpack spans
        // frames as it does in the game, however fast the machine.
        var frames = _frames = new SceneObject("frame gate").AddComponent<FrameGate>();
        (ClientServices.Installed with
        {
            UnpackPause = pause =>
            {
                _unpackPauses.Enqueue(pause);
                frames.WaitForNextFrame();
            },
        }).Install();
        // On a local network a run goes from ResReady to DownLoading by itself. Tests that need it
        // to stop at ResReady set another network before they start it.
        Network = Lan;
        Assert.True(DownLoadManager.CreateInstance());
        Host.Step();
    }

    [Fact]
    public void On_a_local_network_a_run_unpacks_the_tool_built_archive_keeps_existing_files_and_records_a_full_client()
    {
        using var maker = new TempFolder();
        maker.Write("content/pack-1/base.txt", "base");
        var assets = new Dictionary<string, byte[]>
        {
            ["hd/music.ogg"] = RandomBytes(300_000),
            ["hd/readme.txt"] = TestPackage.Utf8("from the server"),
            ["levels/l9.json"] = TestPackage.Utf8("{\"rows\": 9}"),
        };
        foreach (var (name, bytes) in assets) maker.Write("subassets/" + name, bytes);
        var built = SiteBuilder.Build(new SiteSettings { ContentFolder = maker["content"], OutFolder = Served.Path, SubAssetsFolder = maker["subassets"] });
        var archive = built.SubAssets!;
        // Has the same relative path as an archive entry but other content, so the check further
        // down can tell whether the unpack overwrote it.
        Data.Write("data/hd/readme.txt", "the player's own");

        DownLoadManager.DownLoadSubAssets();
        RunToEnd();

        Assert.Equal(UpdaterState.Complete, State);
        Assert.Contains($"DownLoad SubAssets:{PatchUrl}/SubAssets.json", LogLines(LogKind.Info));
        // A state line reads "DownLoad SetState:DownLoading msg:". Cutting the prefix and
        // everything from " msg:" on leaves "DownLoading", so the list compares the exact order of
        // states.
        Assert.Equal(
            ["ResReady", "DownLoading", "DownEnded", "UnPacking", "UnPackEnded", "Complete"],
            StateLines.Select(l => l[StatePrefix.Length..l.IndexOf(" msg:", StringComparison.Ordinal)]));
        // Nothing follows "msg:", so no state of this run carried an error text.
        Assert.All(StateLines, l => Assert.EndsWith(" msg:", l));
        Assert.Equal((archive.Size / 1024).ToString(), DownLoadManager.totalSize);
        // The tool's list names the archive's immutable name, which is asked for instead of its fixed name.
        Assert.Equal("bytes=0-", Assert.Single(Server.Requests, r => r.Path == "/patches/" + archive.File).Range);
        Assert.Empty(ArchiveRequests);
        Assert.Equal(assets["hd/music.ogg"], File.ReadAllBytes(Path.Combine(Installed, "hd/music.ogg")));
        Assert.Equal(assets["levels/l9.json"], File.ReadAllBytes(Path.Combine(Installed, "levels/l9.json")));
        Assert.Equal("the player's own", File.ReadAllText(Path.Combine(Installed, "hd/readme.txt")));
        Assert.NotEmpty(_unpackPauses);
        // The flag that makes the unpack pause after a block must be down again once the unpack
        // has ended.
        Assert.False(ZipTools.isNeedSleep);

        AssertCacheGone();
        Assert.False(GameInfoManager.IsSmallClient);
        using var saved = JsonDocument.Parse(File.ReadAllText(SavedConfig));
        Assert.Equal("0", saved.RootElement.GetProperty("small_client").GetString());
        // The folder is saved with its placeholder, not as the expanded path of this machine.
        Assert.Equal("{0:persistent_path}/patch_cache", saved.RootElement.GetProperty("patch_cache").GetString());
    }

    [Theory]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(200, "")]
    public void A_list_fetch_that_fails_ends_in_Error_with_the_request_text_for_one_frame_and_queues_nothing(int status, string text)
    {
        // 404: the server has no list; 500: it has one but fails; 200: it answers with an empty body.
        if (status == 500)
        {
            // A good list is in place first, so the 500 comes from the failure set up on the next
            // line and not from a missing file.
            ServeSubAssets(Zip(("a.txt", "a")));
            Server.FailNext(1, 500, path: "patches/SubAssets.json");
        }
        if (status == 200) Server.Put("patches/SubAssets.json", "");

        DownLoadManager.DownLoadSubAssets();
        Assert.True(Host.RunUntil(() => State != UpdaterState.None));

        // RunUntil stops at the frame that changed the state, so Error is still visible here. The
        // next Host.Step moves the state to None, empties errorLog and leaves the text only in the
        // log.
        Assert.Equal(UpdaterState.Error, State);
        Assert.Equal(text, DownLoadManager.errorLog);
        // The size text is set from a list that was read, so after a failed fetch it is still
        // null.
        Assert.Null(DownLoadManager.totalSize);
        AssertNothingQueued();
        Host.Step();
        Assert.Equal(UpdaterState.None, State);
        Assert.Equal("", DownLoadManager.errorLog);
        Assert.Equal([text], LogLines(LogKind.Error));
        // One request in all: a failed list fetch is not repeated, and no archive is asked for.
        Assert.Equal(["/patches/SubAssets.json"], Server.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData("[1]")]
    [InlineData("not json")]
    [InlineData("""{"name": 7, "crc": 1, "size": 2}""")]
    [InlineData("""{"name": "SubAssets.zip", "crc": "1", "size": 2}""")]
    [InlineData("""{"crc": 1, "size": 2}""")]
    // Planned before anything is queued: a name that leaves the cache folder is refused with the list.
    [InlineData("""{"name": "../escape.zip", "crc": 1, "size": 2}""")]
    public void A_list_that_cannot_be_queued_ends_in_Error_with_the_failure_and_downloads_nothing(string list)
    {
        Server.Put("patches/SubAssets.json", list);

        DownLoadManager.DownLoadSubAssets();
        // DownLoading also ends the wait, so a list that was wrongly accepted fails at the next
        // check instead of running on.
        Assert.True(Host.RunUntil(() => State is UpdaterState.Error or UpdaterState.DownLoading));

        Assert.Equal(UpdaterState.Error, State);
        // Kept before the next step, which clears errorLog.
        var failure = DownLoadManager.errorLog;
        Assert.NotEmpty(failure);
        Assert.Equal(0, HttpRequestManager.totalSize);
        Host.Step();
        Assert.Equal(UpdaterState.None, State);
        Assert.Contains(failure, LogLines(LogKind.Error));
        Assert.Empty(ArchiveRequests);
    }

    [Theory]
    [InlineData(Mobile)]
    [InlineData(NetworkReachability.NotReachable)]
    public void Off_a_local_network_the_run_waits_in_ResReady_until_StartDownLoad_which_acts_only_there(NetworkReachability network)
    {
        Network = network;
        var archive = Zip(("hd/a.bin", RandomBytes(5000)));
        ServeSubAssets(archive);
        // No run has fetched a list yet, so this start must change nothing and log no state.
        DownLoadManager.StartDownLoad();
        Assert.Equal(UpdaterState.None, State);
        Assert.Empty(StateLines);

        DownLoadManager.DownLoadSubAssets();
        Assert.True(Host.RunUntil(() => State != UpdaterState.None));
        // Twenty more frames show that ResReady is a place of rest here and not a state passed
        // through.
        Host.Run(20);

        Assert.Equal(UpdaterState.ResReady, State);
        Assert.Equal((archive.Length / 1024).ToString(), DownLoadManager.totalSize);
        Assert.Empty(ArchiveRequests);

        DownLoadManager.StartDownLoad();
        Assert.Equal(UpdaterState.DownLoading, State);
        // A second start while downloading would drop the running download and read the queue as finished.
        DownLoadManager.StartDownLoad();
        RunToEnd();
        Assert.Equal(UpdaterState.Complete, State);
        Assert.Single(StateLines, l => l.StartsWith(StatePrefix + "DownLoading ", StringComparison.Ordinal));

        // After Complete a further start must not add a state line or a second archive request.
        var lines = StateLines.Count;
        DownLoadManager.StartDownLoad();
        Host.Run(3);
        Assert.Equal(UpdaterState.Complete, State);
        Assert.Equal(lines, StateLines.Count);
        Assert.Single(ArchiveRequests);
        Assert.True(File.Exists(Path.Combine(Installed, "hd/a.bin")));
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1, "0")]
    [InlineData(1023, "0")]
    [InlineData(1024, "1")]
    [InlineData(2047, "1")]
    [InlineData(2048, "2")]
    [InlineData(5_000_000, "4882")]
    [InlineData(10_000_000_000, "9765625")]
    public void The_size_text_counts_whole_KiB(long size, string expected)
    {
        // Keeps the run in ResReady, so the list can claim a size for an archive that the server
        // does not hold.
        Network = Mobile;
        Server.Put("patches/SubAssets.json", List(ArchiveName, 1, size));

        DownLoadManager.DownLoadSubAssets();
        Assert.True(Host.RunUntil(() => State != UpdaterState.None));

        Assert.Equal(UpdaterState.ResReady, State);
        // The division drops the remainder: 5,000,000 / 1024 is 4882.8 and shows as "4882". The
        // last case does not fit in 32 bits, so the size has to be kept as a long.
        Assert.Equal(expected, DownLoadManager.totalSize);
    }

    [Fact]
    public void Pausing_twice_acts_once_and_continuing_resumes_from_the_partial_file_through_ResReady()
    {
        var content = RandomBytes(400_000);
        var archive = Zip(("hd/big.bin", content));
        ServeSubAssets(archive);
        // Random bytes hardly compress, so the archive takes about 25 chunks of 16 KiB. At 15 ms
        // each that leaves room to pause after 48 KiB, which is three chunks, and well before the
        // end.
        Server.ChunkSize = 16 * 1024;
        Server.ChunkDelay = TimeSpan.FromMilliseconds(15);
        var waits = new WatchedWaits();
        (ClientServices.Installed with { Downloads = waits.On(Fast) }).Install();

        DownLoadManager.DownLoadSubAssets();
        // The second half ends the wait if the run leaves the download early; the check below then
        // names the state it reached.
        Assert.True(Host.RunUntil(() => HttpRequestManager.loadedSize >= 48 * 1024 || State is not (UpdaterState.None or UpdaterState.DownLoading)));
        Assert.Equal(UpdaterState.DownLoading, State);
        Assert.InRange(DownLoadManager.Progress, float.Epsilon, 0.99f);
        DownLoadManager.PauseDownLoad();
        DownLoadManager.PauseDownLoad();

        Assert.Equal(UpdaterState.DownLoadPause, State);
        Assert.Equal("主动暂停", DownLoadManager.errorLog);
        Assert.Single(StateLines, l => l.StartsWith(StatePrefix + "DownLoadPause ", StringComparison.Ordinal));
        var partialFile = Path.Combine(Cache, ArchiveName);
        long partial = new FileInfo(partialFile).Length;
        // What was counted as loaded is in the file, and the file is not yet whole, so the resumed
        // request has a real remainder to fetch.
        Assert.InRange(partial, 48 * 1024, archive.Length - 1);
        // A read may still be under way when the pause returns. Only after it has ended does an
        // unchanged file length prove that a paused run writes nothing more.
        Eventually.True(() => waits.ReadsOver, TimeSpan.FromSeconds(10), "the read under way at the pause to end");
        Host.Run(10);
        Assert.Equal(UpdaterState.DownLoadPause, State);
        Assert.Equal(partial, new FileInfo(partialFile).Length);
        Assert.Equal(0, waits.PausesBegun);

        Server.ChunkDelay = TimeSpan.Zero;
        // Marks the place in the log, so that only lines written by the two continue calls are
        // compared.
        int logged = LogEntries.Count;
        DownLoadManager.ContinueDownLoad();
        Assert.Equal(UpdaterState.DownLoading, State);
        // The run is downloading again, so this call must do nothing; the expected lines below
        // hold just one ResReady and one DownLoading.
        DownLoadManager.ContinueDownLoad();
        Assert.Equal(
            [StatePrefix + "ResReady msg:", "continueDownload ====", StatePrefix + "DownLoading msg:"],
            LogEntries.Skip(logged).Where(e => e.Kind == LogKind.Info).Select(e => e.Text).Where(t => t.StartsWith(StatePrefix, StringComparison.Ordinal) || t.StartsWith("continueDownload", StringComparison.Ordinal)));

        RunToEnd();
        Assert.Equal(UpdaterState.Complete, State);
        var requests = ArchiveRequests;
        Assert.Equal(2, requests.Count);
        // The second request starts at the byte where the partial file ended, so nothing already
        // on disk is fetched again.
        Assert.Equal(partial, RangeStart(requests[1]));
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(Installed, "hd/big.bin")));
        AssertCacheGone();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_download_error_continuing_or_a_new_run_downloads_again_without_the_old_error(bool newRun)
    {
        // Stopping at ResReady gives the test time to set up the failures before the archive is
        // first asked for.
        Network = Mobile;
        ServeSubAssets(Zip(("hd/a.txt", "after the outage")));
        DownLoadManager.DownLoadSubAssets();
        Assert.True(Host.RunUntil(() => State != UpdaterState.None));
        // One failure more than ERROR_COUNT uses up the request's own tries, so the error reaches
        // the manager.
        Server.FailNext(HttpRequest.ERROR_COUNT + 1, 503, path: "patches/" + ArchiveName);
        DownLoadManager.StartDownLoad();
        Assert.True(Host.RunUntil(() => State != UpdaterState.DownLoading));

        // A failed download comes to rest in DownLoadPause, where it can be continued, unlike a
        // failed list or unpack, which shows Error for one frame.
        Assert.Equal(UpdaterState.DownLoadPause, State);
        var failure = DownLoadManager.errorLog;
        Assert.StartsWith("httpManager ResponseCallback0 Error: Response status code does not indicate success: 503", failure);
        Assert.Contains("httpRequestManager is error : " + failure, LogLines(LogKind.Error));

        // Lets a new run pass ResReady without a call to StartDownLoad.
        Network = Lan;
        if (newRun) DownLoadManager.DownLoadSubAssets();
        else DownLoadManager.ContinueDownLoad();
        RunToEnd();

        Assert.Equal(UpdaterState.Complete, State);
        // The one pause is that of the outage; a second would mean that the old error was read
        // again.
        Assert.Single(StateLines, l => l.StartsWith(StatePrefix + "DownLoadPause ", StringComparison.Ordinal));
        Assert.Equal("after the outage", File.ReadAllText(Path.Combine(Installed, "hd/a.txt")));
        AssertCacheGone();
    }

    [Fact]
    public void A_second_run_waits_for_its_own_unpack_instead_of_reading_the_first_as_finished()
    {
        ServeSubAssets(Zip(("one.txt", "first")));
        DownLoadManager.DownLoadSubAssets();
        RunToEnd();
        AssertCacheGone();

        ServeSubAssets(Zip(("two.txt", "second")));
        DownLoadManager.DownLoadSubAssets();
        RunToEnd();

        Assert.Equal(UpdaterState.Complete, State);
        Assert.Equal("second", File.ReadAllText(Path.Combine(Installed, "two.txt")));
        // The second run adds its files beside those of the first and removes none.
        Assert.Equal("first", File.ReadAllText(Path.Combine(Installed, "one.txt")));
        AssertCacheGone();
    }

    [Fact]
    public void A_completion_that_cannot_save_is_logged_and_the_app_goes_on()
    {
        // The folder does not exist, so saving the configuration at completion throws. The files
        // are already unpacked by then, and the run must still reach Complete.
        GameInfoManager.SetAttibute("client_config_local", Data["no-such-folder/clientConfig.json"]);
        ServeSubAssets(Zip(("hd/a.txt", "a")));

        DownLoadManager.DownLoadSubAssets();
        RunToEnd();

        Assert.Equal(UpdaterState.Complete, State);
        Assert.Contains(LogEntries, e => e.Kind == LogKind.Exception && e.Text.Contains("no-such-folder", StringComparison.Ordinal));
        Host.Run(3);
        Assert.Equal(UpdaterState.Complete, State);
        Assert.Equal("a", File.ReadAllText(Path.Combine(Installed, "hd/a.txt")));
    }

    [Fact]
    public void An_archive_that_does_not_unpack_ends_in_Error_with_the_worker_text_for_one_frame()
    {
        // The list describes these bytes exactly, so the download passes its check and only the unpack fails.
        ServeSubAssets(TestPackage.Utf8("this is not a zip archive"));

        DownLoadManager.DownLoadSubAssets();
        RunToEnd();

        Assert.Equal(UpdaterState.Error, State);
        var failure = DownLoadManager.errorLog;
        // The text shown to the player is the one the unpack worker left in ZipManager.
        Assert.Equal(ZipManager.message, failure);
        Assert.False(ZipTools.isNeedSleep);
        Assert.NotEmpty(failure);
        Host.Step();
        Assert.Equal(UpdaterState.None, State);
        Assert.Equal("", DownLoadManager.errorLog);
        Assert.Contains(failure, LogLines(LogKind.Error));
        // Only a completed run makes the client a full one and saves the store, so a failed unpack
        // leaves the flag as it was and writes no file.
        Assert.True(GameInfoManager.IsSmallClient);
        Assert.False(File.Exists(SavedConfig));
    }

    [Fact]
    public void Continuing_after_a_failed_unpack_unpacks_the_new_download_instead_of_reading_the_old_failure()
    {
        ServeSubAssets(Zip(("hd/a.txt", "a")));
        // A folder where the file belongs makes the unpack fail on the destination's side.
        Directory.CreateDirectory(Path.Combine(Installed, "hd/a.txt"));
        DownLoadManager.DownLoadSubAssets();
        RunToEnd();
        Assert.Equal(UpdaterState.Error, State);
        // Lets the one frame of Error pass, so continuing starts from None.
        Host.Step();

        // Clears the way for the second unpack, which would otherwise fail for the same reason as
        // the first.
        Directory.Delete(Path.Combine(Installed, "hd/a.txt"));
        DownLoadManager.ContinueDownLoad();
        Assert.True(Host.RunUntil(() => State is UpdaterState.Complete or UpdaterState.Error));

        Assert.Equal(UpdaterState.Complete, State);
        Assert.Equal("a", File.ReadAllText(Path.Combine(Installed, "hd/a.txt")));
        // The archive is requested once more after the failed unpack, so the second unpack works
        // from a new request and not from the old result.
        Assert.Equal(2, ArchiveRequests.Count);
        Assert.False(GameInfoManager.IsSmallClient);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pause_and_continue_during_the_unpack_rejoin_the_one_unpack_and_Complete_comes_after_the_last_file(bool unpackEndsWhilePaused)
    {
        var files = SixFiles();
        ServeSubAssets(Zip([.. files.Select(f => (f.Key, f.Value))]));
        // Has to exist before the run starts, since it installs the pause that the first written
        // block must meet.
        using var unpack = new HeldUnpack();

        DownLoadManager.DownLoadSubAssets();
        unpack.RunUntilHeld(Host);
        DownLoadManager.PauseDownLoad();
        Assert.Equal(UpdaterState.DownLoadPause, State);
        if (unpackEndsWhilePaused)
        {
            unpack.Release();
            // Nobody polls the unpack while the run is paused, yet its end still lowers the pause after each block.
            Assert.True(Host.RunUntil(() => !ZipTools.isNeedSleep));
            Host.Run(3);
            Assert.Equal(UpdaterState.DownLoadPause, State);
            AssertInstalled(files);
            // The files are all there, but the completion is handled by the run and not by the
            // unpack thread, so the client stays small until the run continues.
            Assert.True(GameInfoManager.IsSmallClient);
        }

        DownLoadManager.ContinueDownLoad();
        // Continuing goes straight back to UnPacking. The request and DownEnded counts below show
        // that neither the download nor the step after it is done again.
        Assert.Equal(UpdaterState.UnPacking, State);
        if (!unpackEndsWhilePaused)
        {
            Host.Run(5);
            Assert.Equal(UpdaterState.UnPacking, State);
            // The unpack is held at its first block, so at least one file is still missing, and
            // Complete at this point would be too early.
            Assert.Contains(files.Keys, name => !File.Exists(Path.Combine(Installed, name)));
            unpack.Release();
        }
        Assert.True(Host.RunUntil(() => State == UpdaterState.Complete));

        AssertInstalled(files);
        Assert.Single(ArchiveRequests);
        Assert.Single(StateLines, l => l.StartsWith(StatePrefix + "DownEnded ", StringComparison.Ordinal));
        Assert.False(ZipTools.isNeedSleep);
        AssertCacheGone();
        Assert.False(GameInfoManager.IsSmallClient);
    }

    [Fact]
    public void A_new_run_during_the_unpack_waits_for_it_and_then_finds_the_archive_complete()
    {
        var files = SixFiles();
        var archive = Zip([.. files.Select(f => (f.Key, f.Value))]);
        ServeSubAssets(archive);
        using var unpack = new HeldUnpack();
        DownLoadManager.DownLoadSubAssets();
        unpack.RunUntilHeld(Host);

        DownLoadManager.DownLoadSubAssets();
        Assert.True(Host.RunUntil(() => LogLines(LogKind.Info).Contains("DownLoad waits for the last run's unpack to end")));
        // Further frames must bring no second archive request while the old unpack still uses the
        // cache.
        Host.Run(5);
        Assert.Equal(UpdaterState.UnPacking, State);
        Assert.Single(ArchiveRequests);

        unpack.Release();
        // Complete alone could belong to the first run; the second archive request ties it to the
        // new one.
        Assert.True(Host.RunUntil(() => State == UpdaterState.Complete && ArchiveRequests.Count == 2));
        AssertCacheGone();
        AssertInstalled(files);
        // The new run resumed from the whole archive: nothing deleted or unpacked it under the new run.
        Assert.Equal(archive.Length, RangeStart(ArchiveRequests[1]));
        Assert.False(ZipTools.isNeedSleep);
        Assert.False(GameInfoManager.IsSmallClient);
    }

    [Fact]
    public async Task The_completion_and_the_frame_thread_changing_and_saving_the_store_every_frame_leave_every_save_whole()
    {
        ServeSubAssets(Zip([.. SixFiles().Select(f => (f.Key, f.Value))]));
        // Creates the file before the reader starts, since its first read would otherwise find
        // nothing and throw.
        GameInfoManager.SaveClientConfig();
        using var stop = new CancellationTokenSource();
        // Written only by the reader task and read here after that task has been awaited, so it
        // needs no lock.
        int reads = 0;
        var reader = Task.Run(() =>
        {
            // Each read must find a whole document, whichever save it comes from.
            while (!stop.IsCancellationRequested)
            {
                // A half-written document makes Parse throw, which ends the task and comes out at
                // the await below.
                using var saved = JsonDocument.Parse(File.ReadAllBytes(SavedConfig));
                Assert.True(saved.RootElement.TryGetProperty("small_client", out _));
                reads++;
            }
        });

        DownLoadManager.DownLoadSubAssets();
        int frame = 0;
        // The game module's own use of the store, every frame until the run has deleted its cache: a member
        // through the store, a new one straight into the local document, and a save.
        while (!(State == UpdaterState.Complete && !Directory.Exists(Cache)) && frame < 100_000)
        {
            frame++;
            GameInfoManager.SetAttibuteForSave("game_frame", frame.ToString());
            // A new key each frame makes the document grow while the completion may be saving it
            // from elsewhere.
            GameInfoManager.m_dicLocalConfig["game_direct_" + frame] = "";
            GameInfoManager.SaveClientConfig();
            Host.Step();
        }
        stop.Cancel();
        await reader.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(UpdaterState.Complete, State);
        Assert.True(reads > 0);
        Assert.DoesNotContain(LogEntries, e => e.Kind is LogKind.Exception or LogKind.Error);
        using var last = JsonDocument.Parse(File.ReadAllText(SavedConfig));
        Assert.Equal("0", last.RootElement.GetProperty("small_client").GetString());
        // The last frame's number is in the file, so the completion's save did not put back an
        // older state of the store.
        Assert.Equal(frame.ToString(), last.RootElement.GetProperty("game_frame").GetString());
        // No other file may lie beside the configuration, so the saves leave no working copies
        // behind.
        Assert.Equal(["clientConfig.json"], Directory.EnumerateFiles(Path.GetDirectoryName(SavedConfig)!).Select(Path.GetFileName));
    }

    public override async Task DisposeAsync()
    {
        // Opened before the base class cleans up, so an unpack thread that is waiting for a frame
        // can finish.
        _frames?.OpenForGood();
        await base.DisposeAsync();
    }

    /// <summary>At Complete the cache folder is gone: set aside, to be deleted on a thread of its own.</summary>
    private void AssertCacheGone() => Assert.False(Directory.Exists(Cache));

    /// <summary>Runs frames until the state has moved on and then come to rest: done, paused, or in error for its one frame.</summary>
    private void RunToEnd()
    {
        // A second run starts from the Complete of the first. Waiting for a change first keeps
        // that old state from being taken as the end of the new run, so call this before stepping
        // any frame.
        var before = State;
        Assert.True(Host.RunUntil(() => State != before));
        Assert.True(Host.RunUntil(() => State is UpdaterState.Complete or UpdaterState.DownLoadPause or UpdaterState.Error));
    }

    private void AssertInstalled(Dictionary<string, byte[]> files) =>
        Assert.All(files, f => Assert.Equal(f.Value, File.ReadAllBytes(Path.Combine(Installed, f.Key))));

    /// <summary>Six files of more than one unpack block each, so the unpack pauses inside every one of them.</summary>
    private static Dictionary<string, byte[]> SixFiles() =>
        Enumerable.Range(1, 6).ToDictionary(i => $"hd/{i}.bin", i => RandomBytes(ZipTools.BUFFER_SIZE + 40_000, seed: i));

    /// <summary>
    /// Holds the unpack at its first pause after a written block until released, so a test decides when the
    /// unpack may go on; released on dispose, so a failing test leaves no unpack thread waiting.
    /// </summary>
    private sealed class HeldUnpack : IDisposable
    {
        /// <summary>
        /// Once set it stays set, so after the release the later pauses pass without waiting.
        /// </summary>
        private readonly ManualResetEventSlim _release = new();
        /// <summary>
        /// Set on the unpack thread and read on the frame thread.
        /// </summary>
        private volatile bool _held;

        /// <summary>
        /// Copies the installed services and swaps only the pause, which puts this hold in place of
        /// the frame gate set up in InitializeAsync.
        /// </summary>
        public HeldUnpack() => (ClientServices.Installed with
        {
            UnpackPause = _ =>
            {
                _held = true;
                _release.Wait();
            },
        }).Install();

        /// <summary>Runs frames until the unpack waits at its first pause, the run in <see cref="UpdaterState.UnPacking"/>.</summary>
        public void RunUntilHeld(HeadlessHost host)
        {
            // An unpack that ends without pausing stops the wait too, and the next check then
            // fails at once.
            Assert.True(host.RunUntil(() => _held || State is UpdaterState.Error or UpdaterState.Complete));
            Assert.True(_held);
            Assert.Equal(UpdaterState.UnPacking, State);
        }

        public void Release() => _release.Set();

        public void Dispose() => Release();
    }

    /// <summary>
    /// Lets another thread wait until the frame thread begins its next frame: every frame completes the gate
    /// that the waiters hold and sets up the next one. Opened for good when the test ends, so an unpack still
    /// under way then does not wait for frames that will not come.
    /// </summary>
    private sealed class FrameGate : Component
    {
        // Long enough for any frame, however loaded the machine; reached only when the test stopped running frames.
        private static readonly TimeSpan NoFrame = TimeSpan.FromSeconds(30);

        /// <summary>
        /// The gate for the next frame. It is swapped on the frame thread while the unpack thread
        /// reads it, so access goes through Volatile and Interlocked.
        /// </summary>
        private TaskCompletionSource _next = NewGate();
        private volatile bool _open;

        public void WaitForNextFrame()
        {
            if (_open) return;
            // Reads the gate once and waits on that one, which the next OnUpdate completes even
            // though it has put another in its place by then.
            if (!Volatile.Read(ref _next).Task.Wait(NoFrame)) throw new TimeoutException($"no frame began within {NoFrame.TotalSeconds} s while the unpack waited for one");
        }

        public void OpenForGood()
        {
            // The flag goes up first: a thread already waiting is woken by the next line, and one
            // that comes later returns at the flag.
            _open = true;
            Volatile.Read(ref _next).TrySetResult();
        }

        /// <summary>
        /// The new gate is in place before the old one completes, so a woken thread that waits
        /// again gets the following frame and not the one just begun.
        /// </summary>
        protected override void OnUpdate() => Interlocked.Exchange(ref _next, NewGate()).TrySetResult();

        /// <summary>
        /// Keeps continuations of the waiters from running inside TrySetResult on the frame thread.
        /// </summary>
        private static TaskCompletionSource NewGate() => new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private void AssertNothingQueued()
    {
        Assert.Equal(0, HttpRequestManager.totalSize);
        // Null means that no archive is waiting to be unpacked.
        Assert.Null(ZipManager.DequeuePatches());
        Assert.Empty(ArchiveRequests);
    }

    /// <summary>Serves <paramref name="archive"/> with a list that describes it.</summary>
    private void ServeSubAssets(byte[] archive)
    {
        // The entry is made from the same bytes that are served, so name, checksum and size in the
        // list agree with the download.
        var entry = Serve(ArchiveName, archive);
        Server.Put("patches/SubAssets.json", List(entry.name!, entry.crc, entry.size));
    }

    /// <summary>
    /// Single braces stay literal here. The name goes in unescaped, so it must not hold quotes or
    /// backslashes. The extra "note" member checks along the way that unknown members do no harm.
    /// </summary>
    private static string List(string name, long crc, long size) =>
        $$"""{ "name": "{{name}}", "crc": {{crc}}, "size": {{size}}, "note": "ignored" }""";

    private static byte[] Zip(params (string Name, string Text)[] files) =>
        Zip([.. files.Select(f => (f.Name, TestPackage.Utf8(f.Text)))]);

    private static byte[] Zip(params (string Name, byte[] Data)[] files)
    {
        var buffer = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to close before
        // ToArray; leaveOpen keeps the buffer usable after that.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in files)
            {
                // Disposed at the end of each pass, because an archive being created allows only
                // one open entry at a time.
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        return buffer.ToArray();
    }
}
