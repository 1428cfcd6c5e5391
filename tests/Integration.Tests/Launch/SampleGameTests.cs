using Engine;
using PatchTool;

namespace Integration.Tests.Launch;

/// <summary>The shipped brick game, run headless through the real launcher and looked at through its drawing commands.</summary>
public sealed class SampleGameTests : EngineTest
{
    private StartupScene.Parts _scene = null!;
    private GameLauncher _launcher = null!;

    private string Content => Data["content"];

    private Canvas2D Canvas => Scene.Find("BrickGame")?.GetComponent<Canvas2D>() ?? throw new InvalidOperationException("The game draws nothing.");

    [Fact]
    public void It_loads_a_data_pack_and_shows_which_pack_and_module_run()
    {
        BuiltGame.CopyPack(2, Content);
        Launch();

        var bars = new List<float>();
        Assert.True(Host.RunUntil(() =>
        {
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
        File.WriteAllText(Path.Combine(Content, "colors.json"), """{ "ball": "white" }""");
        File.WriteAllText(Path.Combine(Content, "levels", "02-arches.txt"), "rr?rr");
        File.WriteAllBytes(Path.Combine(Content, "background.png"), [1, 2, 3]);
        Launch();

        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));

        var errors = LogLines(LogKind.Error).ToList();
        Assert.Contains(errors, e => e.Contains("colors.json") && e.Contains("white"));
        Assert.Contains(errors, e => e.Contains("02-arches") && e.Contains('?'));
        Assert.Contains(errors, e => e.Contains("background.png"));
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

        var ballOnPaddle = Ball();
        Host.SetKey(Key.Space, true);
        Host.Step();
        Host.SetKey(Key.Space, false);
        Host.Run(20);
        Assert.True(Ball().Y < ballOnPaddle.Y - 100, "Space did not launch the ball");

        Host.Run(600);
        Assert.Contains(Texts(), t => t.StartsWith("SCORE ") && t != "SCORE 0");
    }

    [Theory]
    [InlineData(false, "The extra levels are not available right now. Check the connection and press Retry.")]
    [InlineData(true, "The download stopped: the server could not be reached. Check the connection and press Retry.")]
    public async Task A_failure_of_the_extra_levels_says_what_to_do_and_Retry_brings_them(bool archiveFails, string sentence)
    {
        await using var server = await LoopbackServer.StartAsync(Data["site"]);
        using (var maker = new TempFolder())
        {
            maker.Write("content/pack-1/pack.json", "{ \"pack\": 1 }");
            SiteBuilder.Build(new SiteSettings { ContentFolder = maker["content"], OutFolder = server.Root, SubAssetsFolder = DemoSubAssets });
        }
        (ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.FromMilliseconds(1)) }).Install();
        Network = NetworkReachability.ReachableViaCarrierDataNetwork;
        if (!archiveFails) server.FailNext(1, 500);
        BuiltGame.CopyPack(1, Content);
        Launch(new Dictionary<string, string>
        {
            ["patch_url"] = server.Url("patches"),
            ["patch_cache"] = Data["patch_cache"],
            ["small_client"] = "1",
            ["client_config_local"] = Data["clientConfig.json"],
        });
        Assert.True(Host.RunUntil(() => _launcher.IsGameLoaded));

        if (archiveFails)
        {
            Assert.True(Host.RunUntil(() => Texts().Contains("Download")));
            server.FailNext(HttpRequest.ERROR_COUNT + 1, 500);
            Host.Click(ActionButton);
        }
        Assert.True(Host.RunUntil(() => Texts().Contains(sentence)), string.Join(" | ", Texts()));
        Assert.Contains("Retry", Texts());

        Host.Click(ActionButton);
        if (!archiveFails)
        {
            Assert.True(Host.RunUntil(() => Texts().Contains("Download")));
            Host.Click(ActionButton);
        }
        Assert.True(Host.RunUntil(() => Texts().Contains("Play Neon")), string.Join(" | ", Texts()));
        Assert.False(GameInfoManager.IsSmallClient);
        Host.Click(ActionButton);
        Host.Step();
        Assert.Contains("extra levels (Neon) · module 1", Texts());
        Assert.Contains("LEVEL 1 · Neon gate", Texts());
    }

    [Fact]
    public void The_loaded_module_asks_the_native_bridge_to_watch_the_network_while_the_game_runs()
    {
        var ios = new RecordingIosHost();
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

        _scene.LauncherObject.Destroy();
        Assert.Equal([watch, stop, watch, stop], ios.Requests);
    }

    private void Press(Key key)
    {
        Host.SetKey(key, true);
        Host.Step();
        Host.SetKey(key, false);
        Host.Step();
    }

    private void Launch(IReadOnlyDictionary<string, string>? attributes = null)
    {
        InstallPackage(new Dictionary<string, byte[]?> { [BuiltGame.PackageEntry] = BuiltGame.Module });
        _scene = StartupScene.Build();
        _scene.Updater.SceneObject.Destroy();
        GameInfoManager.SetAttibute("code_local", Data["code/none"]);
        GameInfoManager.SetAttibute("patch_local", Content);
        foreach (var (name, value) in attributes ?? new Dictionary<string, string>()) GameInfoManager.SetAttibute(name, value);
        _scene.LauncherObject.SetActive(true);
        _launcher = _scene.LauncherObject.GetComponent<GameLauncher>()!;
    }

    // The button beside Play on the title card, in canvas units, which the headless screen shows one to one.
    private static readonly Vector2 ActionButton = new(752, 465);

    private static string DemoSubAssets => Path.Combine(RepoPaths.Root, "demo", "content", "subassets");

    private IEnumerable<string> Texts() => Canvas.Commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    private Rect Paddle() => Canvas.Commands.Single(c => c.Kind == DrawKind.Rect && c.Area.Width == 150 && c.Area.Height == 18).Area;

    private Vector2 Ball() => Canvas.Commands.First(c => c.Kind == DrawKind.Circle && c.Area.Width == 18).Area.Center;
}
