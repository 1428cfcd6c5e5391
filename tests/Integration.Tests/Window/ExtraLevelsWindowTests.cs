using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Integration.Tests.Launch;
using PatchTool;
using Raylib_cs;

namespace Integration.Tests.Window;

/// <summary>
/// The built app in a real window on a metered network, clicked as a player would: the title card offers
/// the extra levels, their download shows its progress, pauses, resumes and finishes, and the new set plays.
/// </summary>
[Collection(WindowRun.Collection)]
public sealed partial class ExtraLevelsWindowTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    // The game's 1280x720 canvas fills a window of that size one to one, so these are its canvas points.
    private const int ActionX = 752, ButtonsY = 465;
    private const int BarLeft = 340, BarRight = 940, BarY = 421;

    // The question on closing during the download, and the centres of its Quit and Keep going.
    private const int QuestionLeft = 300, QuestionTop = 225, QuestionRight = 980, QuitX = 528, KeepGoingX = 752, QuestionButtonsY = 448;

    // The title card's sides, and its rows between the hint and the buttons, where the extra levels' line stands.
    private const int CardLeft = 280, CardRight = 1000, StatusTop = 362, StatusBottom = 412;

    // The extra levels' first bricks and their paddle.
    private static readonly Color NeonCyan = new(0x00, 0xf5, 0xd4, 255);


    private readonly TempFolder _folder = new();
    private LoopbackServer _server = null!;

    public async Task InitializeAsync()
    {
        _folder.Write("content/pack-1/pack.json", "{ \"pack\": 1 }");
        var demo = Path.Combine(RepoPaths.Root, "demo", "content", "subassets");
        foreach (var file in Directory.EnumerateFiles(demo, "*", SearchOption.AllDirectories))
            _folder.Write(Path.Combine("subassets", Path.GetRelativePath(demo, file)), File.ReadAllBytes(file));
        // Incompressible, so the slowed server takes a few seconds over it.
        _folder.Write("subassets/extra/media/filler.bin", RandomNumberGenerator.GetBytes(3 << 20));
        Directory.CreateDirectory(_folder["site"]);
        _server = await LoopbackServer.StartAsync(_folder["site"]);
        SiteBuilder.Build(new SiteSettings { ContentFolder = _folder["content"], OutFolder = _server.Root, SubAssetsFolder = _folder["subassets"] });
        _server.ChunkSize = 16 * 1024;
        _server.ChunkDelay = TimeSpan.FromMilliseconds(20);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    [WindowFact]
    public void On_a_metered_network_the_player_downloads_pauses_resumes_and_plays_the_extra_levels()
    {
        using var x = XDisplay.Open();
        var package = BuiltGame.PackageWithUpdatingOff(_folder, pack: 2, new Dictionary<string, string>
        {
            ["patch_url"] = _server.Url("patches"),
            ["patch_cache"] = _folder["data/patch_cache"],
            ["small_client"] = "1",
        });
        using var app = AppProcess.Start(["--package", package, "--data", _folder["data"], "--network", "mobile", "--max-seconds", "120", "--log-debug"]);
        var window = x.WaitForWindow("Brick Breaker", Timeout);
        Assert.Equal((1280, 720), x.SizeOf(window));

        // The title card offers the pack with a button beside Play, and nothing is fetched yet.
        app.WaitForOutput("DownLoad SetState:ResReady", Timeout);
        using (x.WaitFor(window, s => IsAccent(s, ActionX, ButtonsY - 15), Timeout, "the Download button")) { }
        Assert.DoesNotContain(_server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));

        x.Click(window, ActionX, ButtonsY);
        app.WaitForOutput("DownLoad SetState:DownLoading", Timeout);
        using (var downloading = x.WaitFor(window, s => IsAccent(s, BarLeft + 4, BarY) && !IsAccent(s, BarRight - 4, BarY), Timeout, "a partly filled bar"))
        {
            int text = downloading.CountBright(BarLeft, StatusTop, BarRight, StatusBottom, 180);
            Assert.True(text > 150, $"only {text} bright pixels where the line tells the MB done, the speed and the time left");
        }

        // The line reads as the start-up's own: MB done of the total, the speed, the time left.
        app.WaitForOutput(FullLine(), Timeout);
        x.Click(window, ActionX, ButtonsY);
        app.WaitForOutput("DownLoad SetState:DownLoadPause msg:主动暂停", Timeout);
        using (var paused = x.WaitFor(window, s => IsAccent(s, ActionX, ButtonsY - 15), Timeout, "the Resume button"))
        {
            Assert.True(IsAccent(paused, BarLeft + 4, BarY) && !IsAccent(paused, BarRight - 4, BarY), "the bar does not stand part way");
        }

        x.Click(window, ActionX, ButtonsY);
        app.WaitForOutput("extra levels ready: 3 levels (Neon)", Timeout);
        // The list names the archive's immutable name, which is what the download asks for.
        var pinned = "/patches/" + UpdaterUtils.ParseSubAssets(File.ReadAllText(Path.Combine(_server.Root, "patches", "SubAssets.json"))).file;
        var archive = _server.Requests.Where(r => r.Path == pinned).Select(r => r.Range).ToList();
        Assert.Equal(2, archive.Count);
        Assert.Equal("bytes=0-", archive[0]);
        Assert.NotEqual("bytes=0-", archive[1]);

        // The button beside Play now switches to the new set: its own bricks, paddle and backdrop.
        x.Click(window, ActionX, ButtonsY);
        app.WaitForOutput("brick game: playing extra levels (3 levels)", Timeout);
        using var playing = x.WaitFor(window, s => s.IsNear(87, 104, NeonCyan), Timeout, "the first extra level's bricks");
        playing.AssertNear(ActionX, 669, NeonCyan);
    }

    [WindowFact]
    public async Task Esc_during_the_extra_levels_download_asks_and_Quit_ends_the_app_keeping_what_came()
    {
        // About 160 KB/s: the download lasts some twenty seconds.
        _server.ChunkDelay = TimeSpan.FromMilliseconds(100);
        using var x = XDisplay.Open();
        var package = BuiltGame.PackageWithUpdatingOff(_folder, pack: 2, new Dictionary<string, string>
        {
            ["patch_url"] = _server.Url("patches"),
            ["patch_cache"] = _folder["data/patch_cache"],
            ["small_client"] = "1",
        });
        var shot = _folder["shot.png"];
        using var app = AppProcess.Start(["--package", package, "--data", _folder["data"], "--network", "lan", "--max-seconds", "120", "--screenshot", shot]);
        var window = x.WaitForWindow("Brick Breaker", Timeout);
        app.WaitForOutput("DownLoad SetState:DownLoading", Timeout);

        x.TapKey(window, XDisplay.Escape);
        using (var asking = x.WaitFor(window, s => IsQuietButton(s, QuitX, QuestionButtonsY), Timeout, "the question with its Quit button"))
        {
            // A heading in the set's colour above the question; Quit on the left, Keep going on the right.
            Assert.True(asking.CountBright(QuestionLeft, QuestionTop, QuestionRight, QuestionTop + 60, 200) > 100, "the question has no heading");
            Assert.True(IsAccent(asking, KeepGoingX, QuestionButtonsY - 15), "no Keep going on the right");
        }
        x.Click(window, KeepGoingX, QuestionButtonsY);
        using (x.WaitFor(window, s => !IsQuietButton(s, QuitX, QuestionButtonsY), Timeout, "the game without the question")) { }
        Assert.False(app.HasExited);

        x.TapKey(window, XDisplay.Escape);
        using (x.WaitFor(window, s => IsQuietButton(s, QuitX, QuestionButtonsY), Timeout, "the question again")) { }
        x.Click(window, QuitX, QuestionButtonsY);
        var run = await app.WaitAsync(Timeout);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("brick game: quit; the extra levels go on from what is downloaded at a later start", run.Output);
        var partial = new FileInfo(_folder["data/patch_cache/SubAssets.zip"]);
        Assert.InRange(partial.Length, 1, new FileInfo(Path.Combine(_server.Root, "patches", "SubAssets.zip")).Length - 1);
    }

    [WindowFact]
    public async Task A_failure_sentence_longer_than_a_line_stays_inside_the_title_card()
    {
        // Nothing answers where the extra levels are looked for, so the card says so at once.
        var package = BuiltGame.PackageWithUpdatingOff(_folder, pack: 2, new Dictionary<string, string>
        {
            ["patch_url"] = "http://127.0.0.1:9/patches",
            ["patch_cache"] = _folder["data/patch_cache"],
            ["small_client"] = "1",
        });
        var (run, shot) = await WindowRun.RunAsync(_folder, package, frames: 120, "--network", "mobile");

        Assert.Contains("DownLoad SetState:Error", run.Output);
        using var image = new Screenshot(shot);
        // The sentence stands inside the card, and nothing of it is drawn beside the card.
        int inside = image.CountBright(CardLeft + 20, StatusTop, CardRight - 20, StatusBottom, 180);
        Assert.True(inside > 300, $"only {inside} bright pixels where the sentence should be");
        Assert.Equal(0, image.CountBright(0, StatusTop, CardLeft - 2, StatusBottom, 180));
        Assert.Equal(0, image.CountBright(CardRight + 2, StatusTop, 1280, StatusBottom, 180));
    }

    // "extra levels progress line: 1.2 of 3.0 MB · 850 KB/s · 3 s left"
    [GeneratedRegex(@"extra levels progress line: \d+\.\d of \d+\.\d MB · \d+(\.\d)? [KM]B/s · \d+ s left")]
    private static partial Regex FullLine();

    // The data pack's accent colour, in which the card fills its buttons and its bar.
    private static bool IsAccent(Screenshot shot, int x, int y) => shot.IsNear(x, y, new Color(0xff, 0xd1, 0x66, 255));

    // The grey of a button that ends something, such as the question's Quit, left of its caption.
    private static bool IsQuietButton(Screenshot shot, int x, int y) => shot.IsNear(x - 80, y, new Color(82, 87, 102, 255));
}
