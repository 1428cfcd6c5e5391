using System.Diagnostics;
using Engine;

namespace Engine.Tests;

public sealed class HostTests : EngineTest
{
    /// <summary>
    /// The helper stores the file under this name and the tests request it by the same name.
    /// </summary>
    private const string SlowFile = "slow.bin";

    /// <summary>
    /// Quits from inside an update, so a test can end the app at a known frame.
    /// </summary>
    private sealed class QuitOnFrame(long frame) : Component
    {
        protected override void OnUpdate()
        {
            if (Time.FrameCount == frame) Engine.Application.Quit(7);
        }
    }

    [Fact]
    public void What_the_app_asks_of_the_device_comes_from_the_platform_the_host_installed_last()
    {
        var opened = new List<Uri>();
        var activity = new AndroidActivity();
        // The with-expression replaces just the listed members; the package is carried over, which
        // is checked below.
        Host.Platform = Host.Platform with
        {
            DataFolder = Data["elsewhere"],
            RuntimePlatform = RuntimePlatform.Android,
            Reachability = () => NetworkReachability.ReachableViaCarrierDataNetwork,
            UrlOpener = opened.Add,
            Activity = activity,
        };

        Assert.Equal(Data["elsewhere"], Engine.Application.PersistentDataPath);
        Assert.Equal(RuntimePlatform.Android, Engine.Application.Platform);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, Engine.Application.InternetReachability);
        Assert.Same(activity, AndroidBridge.CurrentActivity);
        Assert.Same(Host.Platform.Package, Engine.Application.Package);
        Engine.Application.OpenURL("https://example.org/store");
        // The opener receives a parsed Uri rather than the string that the caller passed.
        Assert.Equal([new Uri("https://example.org/store")], opened);

        // Creating a second host takes over the static state at once, without any frame being run.
        // Its null package must make the Package property throw instead of returning null.
        using var next = new HeadlessHost(Host.Platform with { RuntimePlatform = RuntimePlatform.IPhonePlayer, Package = null });
        Assert.Equal(RuntimePlatform.IPhonePlayer, Engine.Application.Platform);
        Assert.Throws<InvalidOperationException>(() => Engine.Application.Package);
    }

    [Fact]
    public void In_real_time_each_frame_lasts_its_duration_on_the_wall_clock_and_the_frame_clock_moves_by_it_exactly()
    {
        using var host = new HeadlessHost(Host.Platform, new HostOptions { FrameDuration = 0.02f, RealTime = true });
        var watch = Stopwatch.StartNew();
        host.Run(5);

        // The pause is slept in whole milliseconds, rounded down.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(5 * 19), $"5 frames took {watch.Elapsed.TotalMilliseconds} ms");
        Assert.Equal(5, Time.FrameCount);
        // The cast keeps the float's rounding: 0.02f is slightly below 0.02, so five frames add up
        // to about 0.099999998, which differs from 0.1 at nine decimals.
        Assert.Equal(5 * (double)0.02f, Time.SinceStart, 9);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_one_click_and_a_long_press_is_one_too()
    {
        var target = new SceneObject("button");
        target.Transform.SetCentered(200, 100);
        int clicks = 0;
        target.AddComponent(new Button { OnClick = () => clicks++ });
        // The middle of the 1280 by 720 screen, which lies inside the centred 200 by 100 button.
        var centre = new Vector2(640, 360);
        Host.Step();

        // A touchpad's tap: both arrive before the next frame.
        Host.PressMouse(centre);
        Host.ReleaseMouse(centre);
        Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(Input.MouseHeld);

        // A press held over frames clicks once, when it goes down.
        Host.PressMouse(centre);
        Host.Run(3);
        Host.ReleaseMouse(centre);
        Host.Step();
        // One click from the tap and one from the long press; neither the held frames nor the
        // release adds another.
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_close_that_the_app_refuses_keeps_it_running()
    {
        // With no handler set, a close request is granted.
        Assert.True(Host.RequestClose());
        int asked = 0;
        // Refuses the first request (1 > 1 is false) and grants the second (2 > 1), while counting
        // how often it is asked.
        Engine.Application.CloseRequestHandler = () => ++asked > 1;
        Assert.False(Host.RequestClose());
        Assert.True(Host.RequestClose());
        Assert.Equal(2, asked);
    }

    [Fact]
    public void An_end_request_from_another_thread_is_handled_on_the_frame_thread_before_the_next_frame()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var handled = new List<(int Thread, long Frame)>();
        Host.Step();
        Engine.Application.EndRequestHandler = () => handled.Add((Environment.CurrentManagedThreadId, Time.FrameCount));

        // As a signal handler's thread would.
        var signals = new Thread(() =>
        {
            Engine.Application.RequestEnd();
            Engine.Application.RequestEnd();
        });
        signals.Start();
        signals.Join();
        Assert.Empty(handled);
        Host.Step();

        // Once per request, before the frame began; the app decides when to quit.
        Assert.Equal([(frameThread, 1), (frameThread, 1)], handled);
        Assert.False(Engine.Application.QuitRequested);
    }

    [Fact]
    public void An_end_request_that_no_handler_takes_quits_with_code_0()
    {
        Engine.Application.RequestEnd();
        Host.Run(3);
        Assert.True(Engine.Application.QuitRequested);
        Assert.Equal(0, Engine.Application.ExitCode);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void RunUntil_ends_with_the_app_or_when_its_budget_is_spent()
    {
        new SceneObject("quits").AddComponent(new QuitOnFrame(3));
        // The condition can never hold, so the quit in frame 3 is what ends the loop, and the
        // result is false.
        Assert.False(Host.RunUntil(() => false));
        Assert.Equal(3, Time.FrameCount);

        // Removes the quitting object and clears the quit request and frame count; otherwise the
        // earlier quit would end the next call before its time budget could.
        Scene.Reset();
        Assert.False(Host.RunUntil(() => false, TimeSpan.FromMilliseconds(20)));
        Assert.True(Time.FrameCount > 0);
    }

    [Fact]
    public async Task While_a_web_request_is_in_flight_RunUntil_waits_for_it_between_frames_instead_of_spinning()
    {
        await using var server = await StallingServerAsync(TimeSpan.FromMilliseconds(200));

        // Started before the request is sent, so the elapsed time covers the whole wait. At 200 ms
        // the bound below allows at most 23 frames, where a spinning loop would run far more.
        var watch = Stopwatch.StartNew();
        var request = WebRequest.Get(server.Url(SlowFile)).SendWebRequest();
        Assert.True(Host.RunUntil(() => request.IsDone));

        // Each frame waits up to 10 ms for the request; one more may follow at once for a request that
        // finished earlier with no one waiting, and one after the request is done.
        Assert.InRange(Time.FrameCount, 1, (long)(watch.Elapsed.TotalMilliseconds / 10) + 3);
    }

    [Theory]
    [InlineData(0, "Request timeout: no answer from the server within 0.1 s")]
    [InlineData(10, "Request timeout: no data from the server for 0.2 s")]
    public async Task A_web_request_fails_with_a_time_out_when_the_server_stops_for_longer_than_the_platform_allows(long sentBeforeStall, string error)
    {
        await using var server = await StallingServerAsync(TimeSpan.FromSeconds(30), sentBeforeStall);
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(100), ReadTimeout = TimeSpan.FromMilliseconds(200) } };

        var request = WebRequest.Get(server.Url(SlowFile)).SendWebRequest();

        Assert.True(Host.RunUntil(() => request.IsDone));
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public async Task A_web_request_to_a_routed_address_is_served_where_the_platform_routes_it()
    {
        await using var server = await LoopbackServer.StartAsync(Data["site"]);
        server.Put("clientConfig.json", "{}");
        // A name that resolves nowhere: only the route can reach a server.
        var named = new System.Net.DnsEndPoint("demo.invalid", 8470);
        Host.Platform = Host.Platform with { Routes = new Dictionary<System.Net.DnsEndPoint, System.Net.DnsEndPoint> { [named] = new("127.0.0.1", new Uri(server.BaseUrl).Port) } };

        var request = WebRequest.Get("http://demo.invalid:8470/clientConfig.json").SendWebRequest();

        Assert.True(Host.RunUntil(() => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal("{}", request.Text);
        Assert.Equal("/clientConfig.json", Assert.Single(server.Requests).Path);
    }

    [Fact]
    public async Task A_slow_transfer_that_keeps_sending_is_not_cut_off()
    {
        await using var server = await LoopbackServer.StartAsync(Data["site"]);
        server.Put(SlowFile, new byte[1000]);
        // Twelve gaps of 0.1 s: the whole transfer takes well over the read time-out, no single wait comes near it.
        server.ChunkSize = 84;
        server.ChunkDelay = TimeSpan.FromMilliseconds(100);
        Host.Platform = Host.Platform with { Http = Host.Platform.Http with { AnswerTimeout = TimeSpan.FromMilliseconds(500), ReadTimeout = TimeSpan.FromMilliseconds(500) } };

        var request = WebRequest.Get(server.Url(SlowFile)).SendWebRequest();

        Assert.True(Host.RunUntil(() => request.IsDone));
        Assert.Null(request.Error);
        Assert.Equal(1000, request.Data.Length);
    }

    // A server whose first answer sends some bytes of the slow file (none: not even its head), then goes silent for the stall.
    private async Task<LoopbackServer> StallingServerAsync(TimeSpan stall, long sentBeforeStall = 10)
    {
        // The caller owns the returned server and disposes it with await using.
        var server = await LoopbackServer.StartAsync(Data["site"]);
        server.Put(SlowFile, new byte[1000]);
        // Only the next answer is stalled, so a test using this helper must make the slow request
        // its first.
        server.StallNext(1, sentBeforeStall, stall);
        return server;
    }
}
