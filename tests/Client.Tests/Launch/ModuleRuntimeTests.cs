/*
 * Exercises what a game module relies on: loading an assembly from bytes and binding its members
 * by name, tweens, textures, JSON records and the canvas. The loading tests compile one small
 * Probe module and load it afresh where they need it. Tests that depend on frame time or screen
 * size create their own HeadlessHost with fitting options, step it by hand and read the result
 * from values, the log or the canvas. The texture test uses Finished to turn bytes into a
 * completed file request.
 */
using Engine;

namespace Client.Tests.Launch;

/// <summary>The module runtime and the platform operations kept for the game module.</summary>
public sealed class ModuleRuntimeTests : EngineTest
{
    /// <summary>
    /// Holds one member for each case below: fields of two types, properties that work and throw, a
    /// method with a result and one without. The bytes are shared by the tests; the static state is
    /// not, since each Load starts from zero.
    /// </summary>
    private static readonly byte[] Probe = TestModules.Compile("""
        public static class Probe
        {
            public static int Counter;
            public static bool Flag;
            public static float Level => 0.75f;
            public static float Broken => throw new System.InvalidOperationException("the module's own failure");
            public static System.Type LogType() => typeof(Engine.Log);
            public static void Bump() => Counter++;
        }
        """);

    [Fact]
    public void A_module_shares_the_host_types_and_each_load_has_its_own_statics()
    {
        var first = CodeModule.Load(Probe).FindType("Probe");
        var second = CodeModule.Load(Probe).FindType("Probe");

        // The module's own reference to Log must resolve to the assembly the host already runs.
        // With a second copy, types of the same name would differ and calls into the engine would
        // miss the host's state.
        Assert.Same(typeof(Log), first.Type.GetMethod("LogType")!.Invoke(null, null));
        first.BindAction("Bump")();
        first.BindAction("Bump")();
        Assert.Equal(2, first.GetField<int>("Counter"));
        Assert.Equal(0, second.GetField<int>("Counter"));
        Assert.Equal(0.75f, first.GetProperty<float>("Level"));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact exception type, so each line also tells the kinds of
    /// failure apart: a derived MissingFieldException would not pass where MissingMemberException
    /// is expected.
    /// </summary>
    [Fact]
    public void Missing_or_mistyped_members_fail_with_their_names()
    {
        var probe = CodeModule.Load(Probe).FindType("Probe");

        Assert.Contains("Nothing", Assert.Throws<MissingMethodException>(() => probe.BindAction("Nothing")).Message);
        Assert.Throws<MissingMethodException>(() => probe.BindAction("LogType")); // has a result
        Assert.Contains("Counter", Assert.Throws<MissingFieldException>(() => probe.GetField<bool>("Counter")).Message);
        Assert.Throws<MissingFieldException>(() => probe.GetField<bool>("Level")); // a property, not a field
        Assert.Contains("Flag", Assert.Throws<MissingMemberException>(() => probe.GetProperty<float>("Flag")).Message);
        // The module's own exception must arrive as it was thrown, not wrapped in the
        // TargetInvocationException that plain reflection raises.
        Assert.Equal("the module's own failure", Assert.Throws<InvalidOperationException>(() => probe.GetProperty<float>("Broken")).Message);
        Assert.Contains("Absent", Assert.Throws<TypeLoadException>(() => CodeModule.Load(Probe).FindType("Absent")).Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void Bytes_that_are_not_an_assembly_fail_to_load(int length)
    {
        // The length doubles as the seed, so each case gets the same bytes on every run; length 0
        // covers the empty array.
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        Assert.Throws<BadImageFormatException>(() => CodeModule.Load(bytes));
    }

    /// <summary>
    /// From 6 to 10 in 0.4 s at 0.1 s a frame makes four steps of 1: 7, 8, 9, 10. Had the start
    /// been read at creation, the steps from 2 would be 4, 6, 8, 10. The two further frames show
    /// that the value stays and completion fires once.
    /// </summary>
    [Fact]
    public void A_tween_moves_the_value_frame_by_frame_and_ends_exactly_on_its_target()
    {
        var host = new HeadlessHost(Host.Platform, new HostOptions { FrameDuration = 0.1f });
        float value = 2, other = 0;
        int completed = 0;
        Tween.To(() => value, v => value = v, 10, 0.4f).OnComplete(() => completed++);
        value = 6; // the start is read on the first frame, not when the tween is made
        // Killed before its first frame, this tween must never call its setter, so other stays 0.
        Tween.To(() => other, v => other = v, 1, 10f).Kill();

        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(value);
        }

        Assert.Equal([7, 8, 9, 10, 10, 10], seen.Select(v => MathF.Round(v, 4)));
        Assert.Equal(1, completed);
        Assert.Equal(0, other);
        Assert.Equal(0, Tween.RunningCount);
    }

    /// <summary>
    /// The broken tween would last 1 s, so over two frames it would fail twice if it were kept; a
    /// single logged exception shows that it was dropped after the first. The second tween covers
    /// its 0.2 s in the same two frames.
    /// </summary>
    [Fact]
    public void A_tween_whose_setter_fails_is_dropped_and_the_others_go_on()
    {
        var host = new HeadlessHost(Host.Platform, new HostOptions { FrameDuration = 0.1f });
        float value = 0;
        Tween.To(() => 0, _ => throw new InvalidOperationException("broken setter"), 1, 1);
        Tween.To(() => value, v => value = v, 1, 0.2f).SetEase(Ease.OutQuad);

        host.Run(2);

        Assert.Equal(1, value);
        Assert.Single(LogEntries, e => e.Kind == LogKind.Exception && e.Text.Contains("broken setter"));
    }

    [Fact]
    public void A_texture_comes_out_of_a_finished_request_for_a_png_only()
    {
        var png = File.ReadAllBytes(Path.Combine(RepoPaths.Root, "demo", "content", "pack-2", "badge.png"));
        var texture = WebRequestTexture.GetContent(Finished("badge.png", png));
        Assert.Equal((64, 64), (texture.Width, texture.Height));

        Assert.Throws<InvalidDataException>(() => WebRequestTexture.GetContent(Finished("notes.txt", TestPackage.Utf8("not a picture"))));
        // A missing file still brings the request to its end; the failure only surfaces when the
        // content is asked for.
        var missing = WebRequest.Get(new Uri(Data["absent.png"]).AbsoluteUri).SendWebRequest();
        Eventually.True(() => missing.IsDone, TimeSpan.FromSeconds(5), "the request for a missing file to end");
        Assert.Contains("failed", Assert.Throws<InvalidOperationException>(() => WebRequestTexture.GetContent(missing)).Message);
        Assert.Throws<InvalidOperationException>(() => WebRequestTexture.GetContent(WebRequest.Get("file:///never-sent.png")));
    }

    [Fact]
    public async Task Json_text_maps_onto_the_public_fields_of_a_record_also_after_the_warm_up()
    {
        await JsonMapper.WarmUp();
        // The crc is above 2147483647, the largest int, so a field of that type could not take it.
        var info = JsonMapper.ToObject<RequestFileInfo>("""{ "name": "0-2.zip", "crc": 3000000000, "size": 1024 }""");
        Assert.Equal(("0-2.zip", 3000000000L, 1024L), (info.name, info.crc, info.size));
        Assert.Throws<System.Text.Json.JsonException>(() => JsonMapper.ToObject<RequestFileInfo>("null"));
    }

    /// <summary>
    /// The width allows a scale of 640 / 1280 = 0.5 and the height 1, so the smaller one wins. The
    /// drawing is then 360 high, and half of the remaining 360 puts it 180 down.
    /// </summary>
    [Fact]
    public void A_canvas_fits_its_drawing_space_into_the_screen_and_maps_the_mouse_back()
    {
        var host = new HeadlessHost(Host.Platform, new HostOptions { Width = 640, Height = 720 });
        var canvas = (Canvas2D)new SceneObject("Canvas").AddComponent(new Canvas2D { LogicalSize = new Vector2(1280, 720) });
        canvas.FillCircle(new Vector2(10, 20), 5, Color.White);

        host.Step();

        Assert.Equal((new Vector2(0, 180), 0.5f), canvas.Mapping);
        // The way back takes off the offset and divides by the scale: 320 / 0.5 = 640 and (360 -
        // 180) / 0.5 = 360.
        Assert.Equal(new Vector2(640, 360), canvas.ScreenToCanvas(new Vector2(320, 360)));
        Assert.Equal(new Rect(5, 15, 10, 10), Assert.Single(canvas.Commands).Area);
        canvas.Clear();
        Assert.Empty(canvas.Commands);
    }

    /// <summary>
    /// Writes the body under the test's data folder and fetches it through a file URI, so no server
    /// is needed. The request is returned only once it is done; the test fails if that takes more
    /// than 5 s.
    /// </summary>
    private WebRequest Finished(string name, byte[] body)
    {
        var request = WebRequest.Get(new Uri(Data.Write(name, body)).AbsoluteUri).SendWebRequest();
        Eventually.True(() => request.IsDone, TimeSpan.FromSeconds(5), $"the request for {name} to finish");
        return request;
    }
}
