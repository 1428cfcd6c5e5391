/*
 * Covers the scene graph: when component hooks run, what inactive and destroyed objects do, what
 * survives a scene load, and how transforms turn into screen rectangles and click targets. Small
 * private components make the engine's behaviour visible, Recorder by listing its hook calls and
 * Throwing by failing in each update. Tests build objects, step the Host and then compare the
 * recorded calls or rectangles.
 */
using Engine;

namespace Engine.Tests;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// The list is an ordinary property, so it can still be read after the component has been
    /// destroyed.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = [];
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnUpdate() => Calls.Add("update");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Hooks_run_create_at_once_then_start_before_the_first_update_then_destroy()
    {
        var host = Host;
        var recorder = new SceneObject("o").AddComponent<Recorder>();
        Assert.Equal(["create"], recorder.Calls);

        host.Run(2);
        recorder.Destroy();
        // A further frame after the destroy shows that no more updates reach the component.
        host.Step();

        Assert.Equal(["create", "start", "update", "update", "destroy"], recorder.Calls);
    }

    [Fact]
    public void An_inactive_object_creates_its_components_when_it_is_first_shown()
    {
        var parent = new SceneObject("parent", active: false);
        var recorder = new SceneObject("child", parent).AddComponent<Recorder>();
        Host.Step();
        // The child itself is active; its inactive parent alone holds back the create hook, even
        // across a frame.
        Assert.Empty(recorder.Calls);

        parent.SetActive(true);
        // Activating the parent runs the hook immediately, with no frame in between.
        Assert.Equal(["create"], recorder.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        // Hiding and showing again must not create a second time.
        Assert.Equal(["create"], recorder.Calls);
    }

    [Fact]
    public void A_destroyed_component_compares_equal_to_null_and_never_created_ones_get_no_destroy_hook()
    {
        var hidden = new SceneObject("hidden", active: false).AddComponent<Recorder>();
        var shown = new SceneObject("shown").AddComponent<Recorder>();
        // A second reference to the same object, which shows that the equality follows the
        // component's state and not the variable used to destroy it.
        Component? alias = shown;

        hidden.Destroy();
        shown.Destroy();

        // The variable still holds a reference; the comparison is true because Component defines
        // its own equality with null. A pattern such as "is null" bypasses that operator and would
        // give false.
        Assert.True(alias == null);
        Assert.False(alias != null);
        // It was never shown, so it got no create hook and must get no destroy hook to match.
        Assert.Empty(hidden.Calls);
        Assert.Equal(["create", "destroy"], shown.Calls);
        Assert.Empty(shown.SceneObject.Components);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_the_objects_marked_to_survive()
    {
        var kept = new SceneObject("kept");
        var child = new SceneObject("child", kept);
        var dropped = new SceneObject("dropped").AddComponent<Recorder>();
        // Taken before the load so that the calls can be checked without going through the
        // destroyed component.
        var droppedCalls = dropped.Calls;
        // Marking the child is enough to keep its whole root: "kept" itself is never marked, yet
        // it is still among the roots after the load.
        Scene.DontDestroyOnLoad(child);

        Scene.Load(() => new SceneObject("new"));

        Assert.Equal(["kept", "new"], Scene.Roots.Select(r => r.Name));
        Assert.True(dropped == null);
        Assert.Equal("destroy", droppedCalls.Last());
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_other_components_still_run()
    {
        var thrower = new SceneObject("bad").AddComponent<Throwing>();
        var recorder = new SceneObject("good").AddComponent<Recorder>();
        // A throwing hook must not escape from Step, or the test would end here.
        Host.Step();
        Assert.Contains("update", recorder.Calls);
        Assert.Contains(LogEntries, e => e.Kind == LogKind.Exception && e.Text.Contains("boom"));
        Assert.NotNull(thrower);
    }

    private sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 1f, 590, 335, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1f, 0, 0, 1280, 720)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 2f, 540, 310, 200, 100)]
    public void Anchors_offsets_and_scale_place_an_object_inside_its_parent(
        float minX, float minY, float maxX, float maxY, float w, float h, float scale, float x, float y, float rw, float rh)
    {
        // The offsets reach half the size to each side of the anchors. In the first case the
        // centre (640, 360) minus (50, 25) gives (590, 335). At scale 2 the object grows around
        // its centre to 200 by 100 and starts at (540, 310). With anchors from 0 to 1 and no
        // offsets it fills the screen.
        var obj = new SceneObject("o");
        obj.Transform.AnchorMin = new Vector2(minX, minY);
        obj.Transform.AnchorMax = new Vector2(maxX, maxY);
        obj.Transform.OffsetMin = new Vector2(-w / 2, -h / 2);
        obj.Transform.OffsetMax = new Vector2(w / 2, h / 2);
        obj.Transform.LocalScale = new Vector3(scale, scale, 1);
        var panel = obj.AddComponent<Panel>();
        Host.Step();
        Assert.Equal(new Rect(x, y, rw, rh), panel.ScreenRect);
    }

    [Fact]
    public void A_click_presses_the_topmost_visible_button_under_the_pointer()
    {
        var pressed = new List<string>();
        // All buttons share the same centred rectangle, so only drawing order and visibility can
        // decide which is pressed.
        Button Make(string name, SceneObject? parent = null)
        {
            var o = new SceneObject(name, parent);
            o.Transform.SetCentered(200, 100);
            var b = o.AddComponent<Button>();
            b.OnClick = () => pressed.Add(name);
            return b;
        }
        Make("below");
        var hidden = new SceneObject("hidden", active: false);
        // Lies over "below" but has an inactive parent, so it must not take the click.
        Make("hidden-button", hidden);
        Make("above");
        var host = Host;
        host.Step();

        host.Click(new Vector2(640, 360));
        host.Step();
        // Well outside the buttons, which span 540 to 740 across and 310 to 410 down, so this
        // click presses nothing.
        host.Click(new Vector2(5, 5));
        host.Step();

        Assert.Equal(["above"], pressed);
    }
}
