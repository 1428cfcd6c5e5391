/*
 * Plays the built game module inside the test process and checks it by what it draws, logs and
 * leaves on disk. A test first fills or creates the content folder, then calls Launch, which sets
 * up the scene without its updater and activates the launcher; after that nothing moves until the
 * test steps Host. Tests of the extra levels also build a small patch site on a loopback server
 * and start through LaunchSmallClient. Configuration, download state and the quit request are read
 * from static classes, so network, server failures and hooks are set before the step that uses
 * them.
 */
using Engine;
using PatchTool;

namespace Integration.Tests.Launch;

/// <summary>The shipped brick game, run headless through the real launcher and looked at through its drawing commands.</summary>
public sealed class SampleGameTests : EngineTest
{
    /// <summary>
    /// Set by Launch and null before it. StartAgain replaces both, so a reference kept from before
    /// a restart belongs to the old world.
    /// </summary>
    private StartupScene.Parts _scene = null!;
    private GameLauncher _launcher = null!;

    /// <summary>
    /// The game's data folder, which Launch passes on as patch_local. Each test creates it, empty
    /// or with a pack, before launching.
    /// </summary>
    private string Content => Data["content"];

    /// <summary>
    /// Looked up anew at each read, so it follows a restart. It throws while there is no game; a
    /// wait that begins before the game draws uses Texts, which is then empty.
    /// </summary>
    private Canvas2D Canvas => Scene.Find("BrickGame")?.GetComponent<Canvas2D>() ?? throw new InvalidOperationException("The game draws nothing.");

    [Fact]
    public void It_loads_a_data_pack_and_shows_which_pack_and_module_run()
    {
        BuiltGame.CopyPack(2, Content);
        Launch();

        var bars = new List<float>();
        Assert.True(Host.RunUntil(() =>
        {
            // The bar is sampled before the end is tested, so the last entry is its value in the
            // very frame the game counts as loaded. That is why it must be exactly 1.
            bars.Add(_scene.Panels.slider.Value);
            return _launcher.IsGameLoaded;
        }));

        // The files are read all at once, so loading may take a single frame; the bar never goes back.
        Assert.Equal(bars.Order(), bars);
        Assert.Equal(1, bars[^1]);
        Assert.Contains("brick game ready: 3 levels from data pack 2", LogLines(LogKind.Info));
        Assert.Contains(Texts(), t => t == "data pack 2 (Dusk) · module 1");
        Assert.Equal(2, Canvas.Commands.Count(c => c.Kind == DrawKind.Texture)); // background and badge
        Assert.Contains(Canvas.Commands, c => c.Kind == DrawKind.Rect && c.Color == (Color)new Color32(0x5f, 0xa8, 0xff)); // pack 2's blue bricks
        Assert.Empty(LogLines(LogKind.Error));
    }

    [Fact]
    public void With_an_empty_data_folder_it_plays_its_built_in_levels()
    {
        Directory.CreateDirectory(Content);
        Launch();

        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));

        Assert.Contains("brick game ready: 2 levels from built-in data", LogLines(LogKind.Info));
        Assert.Contains(Texts(), t => t == "built-in data · module 1");
    }

    [Fact]
    public void Unreadable_data_files_are_logged_and_replaced_by_the_defaults()
    {
        BuiltGame.CopyPack(1, Content);
        // Three kinds of damage at once: a colour value that is refused, a level with an unknown
        // character, and bytes that are no PNG. Each must leave its own error, and none may stop
        // the game from loading.
        File.WriteAllText(Path.Combine(Content, "colors.json"), """{ "ball": "white" }""");
        File.WriteAllText(Path.Combine(Content, "levels", "02-arches.txt"), "rr?rr");
        File.WriteAllBytes(Path.Combine(Content, "background.png"), [1, 2, 3]);
        Launch();

        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));

        var errors = LogLines(LogKind.Error).ToList();
        Assert.Contains(errors, e => e.Contains("colors.json") && e.Contains("white"));
        Assert.Contains(errors, e => e.Contains("02-arches") && e.Contains('?'));
        Assert.Contains(errors, e => e.Contains("background.png"));
        // Pack 1 brings two levels; with 02-arches refused, one is left. The pack's number still
        // shows, so the rest of the pack stays in use.
        Assert.Contains("brick game ready: 1 levels from data pack 1", LogLines(LogKind.Info));
        Assert.DoesNotContain(Canvas.Commands, c => c.Kind == DrawKind.Texture);
    }

    [Fact]
    public void The_keyboard_and_the_mouse_move_the_paddle_and_launch_the_ball()
    {
        Directory.CreateDirectory(Content);
        Launch();
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));
        var paddleAtStart = Paddle().Center.X;

        Host.SetKey(Key.Right, true);
        Host.Run(10);
        Host.SetKey(Key.Right, false);
        Assert.True(Paddle().Center.X > paddleAtStart + 100, "Right did not move the paddle");

        Host.MoveMouse(new Vector2(300, 600));
        Host.Step();
        Assert.Equal(300, Paddle().Center.X, 1);

        // Y grows downwards on the canvas, so a launched ball has a smaller Y than it had on the
        // paddle.
        var ballOnPaddle = Ball();
        Host.SetKey(Key.Space, true);
        Host.Step();
        Host.SetKey(Key.Space, false);
        Host.Run(20);
        Assert.True(Ball().Y < ballOnPaddle.Y - 100, "Space did not launch the ball");

        // Time enough for the ball to reach the bricks with nobody playing. Only a score other
        // than the starting "SCORE 0" proves a hit.
        Host.Run(600);
        Assert.Contains(Texts(), t => t.StartsWith("SCORE ") && t != "SCORE 0");
    }

    [Theory]
    [InlineData(false, "The extra levels are not available right now. Check the connection and press Retry.")]
    [InlineData(true, "The download stopped: the server could not be reached. Check the connection and press Retry.")]
    public async Task A_failure_of_the_extra_levels_says_what_to_do_and_Retry_brings_them(bool archiveFails, string sentence)
    {
        await using var server = await ExtraLevelsSite();
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(1)) }).Install();
        // On a carrier network the game shows Download and waits for a click. On a local network
        // it would fetch the levels by itself, and there would be no button to press.
        Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The list is asked for without a click, so its failure has to be arranged before the
        // launch.
        if (!archiveFails) server.FailNext(1, 500, path: "patches/SubAssets.json");
        BuiltGame.CopyPack(1, Content);
        LaunchSmallClient(server);
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));

        if (archiveFails)
        {
            Assert.True(Host.RunUntil(() => Texts().Contains("Download")));
            // Arranged between the arrival of the list and the click, under the archive's
            // immutable name, as that is the name asked for. The failures must all be used up when
            // the sentence appears, because the Retry below has to succeed.
            server.FailNext(HttpRequest.ERROR_COUNT + 1, 500, path: "patches/" + SubAssetsFile(server));
            Host.Click(ActionButton);
        }
        Assert.True(Host.RunUntil(() => Texts().Contains(sentence)), string.Join(" | ", Texts()));
        Assert.Contains("Retry", Texts());

        Host.Click(ActionButton);
        // After a failed list, Retry only brings the list, and the download still needs its own
        // click. After a failed archive, Retry goes on to the download directly.
        if (!archiveFails)
        {
            Assert.True(Host.RunUntil(() => Texts().Contains("Download")));
            Host.Click(ActionButton);
        }
        // The same button now starts the new levels. The small-client flag is off by then, which
        // marks the extra levels as installed.
        Assert.True(Host.RunUntil(() => Texts().Contains("Play Neon")), string.Join(" | ", Texts()));
        Assert.False(GameInfoManager.IsSmallClient);
        Host.Click(ActionButton);
        Host.Step();
        Assert.Contains("extra levels (Neon) · module 1", Texts());
        Assert.Contains("LEVEL 1 · Neon gate", Texts());
    }

    [Fact]
    public async Task A_close_during_the_extra_levels_download_asks_and_Quit_stops_it_keeping_what_came()
    {
        // The filler does not compress, so the archive holds at least 1 MiB: 64 chunks of 16 KiB.
        // At 20 ms a chunk that is more than a second of download.
        await using var server = await ExtraLevelsSite(filler: 1 << 20);
        // Slowly enough for the download to be under way for many frames.
        server.ChunkSize = 16 * 1024;
        server.ChunkDelay = TimeSpan.FromMilliseconds(20);
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        BuiltGame.CopyPack(1, Content);
        LaunchSmallClient(server);
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));
        var partial = Data["patch_cache/SubAssets.zip"];
        // The state alone is not enough: the check at the end needs at least one byte on disk.
        Assert.True(Host.RunUntil(() => DownLoadManager.State == UpdaterState.DownLoading && File.Exists(partial) && new FileInfo(partial).Length > 0));

        // False means that the app may not close yet. The question is drawn in the next step.
        Assert.False(Host.RequestClose());
        Host.Step();
        Assert.Contains("Download in progress", Texts());
        var ball = Ball();
        // Space would launch the ball. With the question open it must do nothing, so the ball
        // stays exactly where it was.
        Press(Key.Space);
        Assert.Equal(ball, Ball());
        // Quit on the left, as in the start-up's boxes.
        Assert.True(Caption("Quit").X < Caption("Keep going").X);

        Host.Click(Caption("Keep going").Center);
        Host.Step();
        Assert.DoesNotContain("Download in progress", Texts());
        Assert.Equal(UpdaterState.DownLoading, DownLoadManager.State);

        // Keep going must not count as an answer for good: a second close asks again.
        Assert.False(Host.RequestClose());
        Host.Step();
        Host.Click(Caption("Quit").Center);
        Host.Step();
        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(AppExitCode.Normal, Engine.Application.ExitCode);
        Assert.Equal(UpdaterState.DownLoadPause, DownLoadManager.State);
        // At least one byte and less than the whole archive: the partial file was neither deleted
        // nor completed.
        Assert.InRange(new FileInfo(partial).Length, 1, new FileInfo(Path.Combine(server.Root, "patches", "SubAssets.zip")).Length - 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Quit_during_the_extra_levels_installation_lets_it_finish_and_record_itself_first(bool systemEnds)
    {
        // Four blocks of filler, so that holding the unpacking after one block surely leaves it
        // unfinished.
        await using var server = await ExtraLevelsSite(filler: 4 * ZipTools.BUFFER_SIZE);
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        BuiltGame.CopyPack(1, Content);
        // The unpack stops after its first block until the test lets it go on.
        using var held = new ManualResetEventSlim();
        (ClientServices.Installed with { UnpackPause = _ => held.Wait() }).Install();
        try
        {
            LaunchSmallClient(server);
            // A loaded size above 0 shows that the first block is through. The frames go on while
            // the unpacking waits, as it runs on another thread.
            Assert.True(Host.RunUntil(() => DownLoadManager.State == UpdaterState.UnPacking && ZipManager.loadedSize > 0));

            if (systemEnds)
            {
                // SIGTERM, as a log-out sends it: taken as Quit.
                Engine.Application.RequestEnd();
            }
            else
            {
                Assert.False(Host.RequestClose());
                Host.Step();
                Host.Click(Caption("Quit").Center);
            }
            Host.Run(3);
            Assert.False(Engine.Application.QuitRequested, "quit while the extra levels were half unpacked");
            Assert.Contains("Finishing the installation of the extra levels, then the game closes...", Texts());
            Assert.DoesNotContain("Keep going", Texts());
        }
        finally
        {
            // In a finally block, so that a failed assertion above does not leave the unpacking
            // thread waiting for ever.
            held.Set();
        }

        Assert.True(Host.RunUntil(() => Engine.Application.QuitRequested));
        Assert.Equal(AppExitCode.Normal, Engine.Application.ExitCode);
        Assert.False(GameInfoManager.IsSmallClient);
        // The file has its full length, so quitting waited for the whole installation and not just
        // for the block that was held.
        Assert.Equal(4 * ZipTools.BUFFER_SIZE, new FileInfo(Path.Combine(Content, ExtraLevelsFolder, "media", "filler.bin")).Length);
    }

    [Fact]
    public void Outside_a_download_a_close_is_answered_by_whoever_answered_it_before_the_game()
    {
        Directory.CreateDirectory(Content);
        Launch();
        int asked = 0;
        // Refuses the first close (1 > 1 is false) and allows the second (2 > 1), so the two
        // results below can only come from this handler.
        Func<bool> before = () => ++asked > 1;
        // Put in place before the game has loaded, so the game finds it there and has to give it
        // back when it is destroyed.
        Engine.Application.CloseRequestHandler = before;
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));

        Assert.False(Host.RequestClose());
        Assert.True(Host.RequestClose());
        Assert.Equal(2, asked);
        _scene.LauncherObject.Destroy();
        Assert.Same(before, Engine.Application.CloseRequestHandler);
    }

    [Fact]
    public async Task The_level_set_played_last_is_the_one_the_next_start_opens_on()
    {
        await using var server = await ExtraLevelsSite();
        Network = NetworkReachability.ReachableViaLocalAreaNetwork;
        BuiltGame.CopyPack(1, Content);
        LaunchSmallClient(server);
        Assert.True(Host.RunUntil(() => Texts().Contains("Play Neon")), string.Join(" | ", Texts()));
        Host.Click(Caption("Play Neon").Center);
        Host.Step();
        Assert.Contains("LEVEL 1 · Neon gate", Texts());

        // The next start: the extra levels are installed, and the title card opens on them.
        StartAgain();
        // The button names the other level set: "Main levels" appears when the card is on the
        // extra ones, "Play Neon" when it is on the pack's.
        Assert.True(Host.RunUntil(() => Texts().Contains("Main levels")), string.Join(" | ", Texts()));
        Assert.Contains("LEVEL 1 · Neon gate", Texts());
        Assert.Contains("BRICK BREAKER", Texts());

        // Back to the data pack's levels, and the start after that stays with them.
        Host.Click(Caption("Main levels").Center);
        Host.Step();
        StartAgain();
        Assert.True(Host.RunUntil(() => Texts().Contains("Play Neon")), string.Join(" | ", Texts()));
        // A few more frames, so that a late switch to the extra levels would still be caught.
        Host.Run(5);
        Assert.DoesNotContain("LEVEL 1 · Neon gate", Texts());
    }

    [Fact]
    public void The_loaded_module_asks_the_native_bridge_to_watch_the_network_while_the_game_runs()
    {
        var ios = new RecordingIosHost();
        // Replaced before the launch, so that the first request is recorded too.
        Host.Platform = Host.Platform with { IosHost = ios };
        Directory.CreateDirectory(Content);
        Launch();
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));
        // Nothing but the module calls the bridge, and only the module's game knows when it pauses.
        const string watch = "InitNetAbility()", stop = "RemoveNetAbilityCheck()";
        Assert.Equal([watch], ios.Requests);

        Press(Key.Space); // launch
        Assert.Equal([watch], ios.Requests);
        Press(Key.P); // pause
        Assert.Equal([watch, stop], ios.Requests);
        Press(Key.P); // go on
        Assert.Equal([watch, stop, watch], ios.Requests);

        // Destroying the launcher must end the watch as a pause does, or the bridge would go on
        // watching for a game that is gone.
        _scene.LauncherObject.Destroy();
        Assert.Equal([watch, stop, watch, stop], ios.Requests);
    }

    /// <summary>
    /// Steps once with the key down and once with it up. The second step makes two presses in a row
    /// count as two and not as one held key.
    /// </summary>
    private void Press(Key key)
    {
        Host.SetKey(key, true);
        Host.Step();
        Host.SetKey(key, false);
        Host.Step();
    }

    // A demo-like site whose only offer is the extra levels, with that many bytes of incompressible filler among them.
    private async Task<LoopbackServer> ExtraLevelsSite(int filler = 0)
    {
        // The caller owns the server and disposes it. The maker's folder is needed only until
        // Build has written the site into the server's root, so it ends with this method.
        var server = await LoopbackServer.StartAsync(Data["site"]);
        using var maker = new TempFolder();
        maker.Write("content/pack-1/pack.json", "{ \"pack\": 1 }");
        foreach (var file in Directory.EnumerateFiles(DemoSubAssets, "*", SearchOption.AllDirectories))
            maker.Write(Path.Combine("subassets", Path.GetRelativePath(DemoSubAssets, file)), File.ReadAllBytes(file));
        // Placed below extra/media in the archive, and so found at extra/media/filler.bin in the
        // game's data folder once installed.
        if (filler > 0) maker.Write("subassets/extra/media/filler.bin", System.Security.Cryptography.RandomNumberGenerator.GetBytes(filler));
        SiteBuilder.Build(new SiteSettings { ContentFolder = maker["content"], OutFolder = server.Root, SubAssetsFolder = maker["subassets"] });
        return server;
    }

    // The optional download's immutable name, which its list gives and devices ask for.
    private static string SubAssetsFile(LoopbackServer server) =>
        UpdaterUtils.ParseSubAssets(File.ReadAllText(Path.Combine(server.Root, "patches", "SubAssets.json"))).file!;

    /// <summary>
    /// small_client "1" says that the extra levels are still missing. client_config_local names the
    /// file that the installation updates and StartAgain reads.
    /// </summary>
    private void LaunchSmallClient(LoopbackServer server) => Launch(new Dictionary<string, string>
    {
        ["patch_url"] = server.Url("patches"),
        ["patch_cache"] = Data["patch_cache"],
        ["small_client"] = "1",
        ["client_config_local"] = Data["clientConfig.json"],
    });

    // A new start of the app on the same data folder: a fresh world that applies the saved configuration, as the
    // start-up does before it hands over.
    private void StartAgain()
    {
        Scene.Reset();
        // No small_client is passed, so whether the extra levels are installed has to come from
        // the saved configuration loaded next. patch_local is set once more after that load, so
        // the game reads Content whatever the file says. All this happens before the first step,
        // while the game is not yet loaded.
        Launch(new Dictionary<string, string> { ["client_config_local"] = Data["clientConfig.json"], ["patch_cache"] = Data["patch_cache"] });
        Assert.True(GameInfoManager.LoadClientConfigLocal(File.ReadAllText(Data["clientConfig.json"])));
        GameInfoManager.SetAttibute("patch_local", Content);
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));
    }

    private void Launch(IReadOnlyDictionary<string, string>? attributes = null)
    {
        // The module is the package's only entry, and code_local names a path that no test here
        // writes, so the packaged module is the one that runs.
        InstallPackage(new Dictionary<string, byte[]?> { [BuiltGame.PackageEntry] = BuiltGame.Module });
        _scene = StartupScene.Build();
        // Without the updater no update starts, and the test hands over to the launcher itself.
        _scene.Updater.SceneObject.Destroy();
        GameInfoManager.SetAttibute("code_local", Data["code/none"]);
        GameInfoManager.SetAttibute("patch_local", Content);
        // The caller's attributes come last and win over the two above. All are set before
        // SetActive, which starts the launcher.
        foreach (var (name, value) in attributes ?? new Dictionary<string, string>()) GameInfoManager.SetAttibute(name, value);
        _scene.LauncherObject.SetActive(true);
        _launcher = _scene.LauncherObject.GetComponent<GameLauncher>()!;
    }

    // The button beside Play on the title card, in canvas units, which the headless screen shows one to one.
    private static readonly Vector2 ActionButton = new(752, 465);

    // Where the game unpacks the extra levels below its data folder.
    private const string ExtraLevelsFolder = "extra";

    private static string DemoSubAssets => Path.Combine(RepoPaths.Root, "demo", "content", "subassets");

    // What the game draws in words; nothing before it draws.
    private IEnumerable<string> Texts() =>
        (Scene.Find("BrickGame")?.GetComponent<Canvas2D>()?.Commands ?? []).Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    // Where a caption is drawn, which for a button is the button.
    private Rect Caption(string caption) => Canvas.Commands.Last(c => c.Kind == DrawKind.Text && c.Text == caption).Area;

    /// <summary>
    /// Found by its size, 150 by 18. Single throws when no rectangle or more than one has it, so a
    /// change of the paddle's size in the game has to be made here too.
    /// </summary>
    private Rect Paddle() => Canvas.Commands.Single(c => c.Kind == DrawKind.Rect && c.Area.Width == 150 && c.Area.Height == 18).Area;

    /// <summary>
    /// The first circle 18 wide; First throws when none is drawn.
    /// </summary>
    private Vector2 Ball() => Canvas.Commands.First(c => c.Kind == DrawKind.Circle && c.Area.Width == 18).Area.Center;
}
