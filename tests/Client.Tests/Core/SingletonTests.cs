/*
 * Checks the one-object-per-class rule of ManagerTemplate with two small managers, then what the
 * end of a real download manager does to its queue. Reading Instance or calling CreateInstance
 * makes the object and runs InitManager; the tests then add or destroy components by hand to see
 * which one stays registered. Inits is static and outlives a test, so the SingletonTests
 * constructor, which xUnit runs before each test, sets it back to zero.
 */
using Engine;

namespace Client.Tests.Core;

public sealed class CountingManager : ManagerTemplate<CountingManager>
{
    /// <summary>
    /// Static because a duplicate is another instance: a count kept per instance could not show a
    /// second set-up.
    /// </summary>
    public static int Inits;
    protected override void InitManager() => Inits++;
}

public sealed class OtherManager : ManagerTemplate<OtherManager>
{
    protected override void InitManager() { }
}

public sealed class SingletonTests : EngineTest
{
    public SingletonTests() => CountingManager.Inits = 0;

    /// <summary>
    /// Looks at root objects by exact name, so holders made for T count and hand-made ones such as
    /// "extra" do not.
    /// </summary>
    private static int Holders<T>() => Scene.Roots.Count(r => r.Name == "_" + typeof(T).FullName);

    [Fact]
    public void The_first_read_makes_one_named_object_and_runs_the_set_up_once()
    {
        var first = CountingManager.Instance;
        var second = CountingManager.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, Holders<CountingManager>());
        Assert.Equal("_Client.Tests.Core.CountingManager", first.SceneObject.Name);
        Assert.Single(first.SceneObject.Components);
        Assert.Equal(1, CountingManager.Inits);
        // The reads above have already filled the slot, so there is nothing left to create.
        Assert.False(CountingManager.CreateInstance());
    }

    [Fact]
    public void A_second_component_is_destroyed_at_once_and_the_first_stays_registered()
    {
        Assert.True(CountingManager.CreateInstance());
        var registered = CountingManager.Instance;
        var duplicate = new SceneObject("extra").AddComponent<CountingManager>();

        Assert.True(duplicate == null);
        Assert.Same(registered, CountingManager.Instance);
        Assert.Equal(1, CountingManager.Inits);
        Assert.Contains("Duplicated singlton(Client.Tests.Core.CountingManager) in scene", LogLines(LogKind.Info));
        // Rejection removes the component and leaves the object that carried it.
        Assert.NotNull(Scene.Find("extra"));
    }

    [Fact]
    public void Destroying_the_registered_one_ends_the_slot_for_good_but_leaves_other_classes()
    {
        var counting = CountingManager.Instance!;
        var other = OtherManager.Instance;
        // The object is inactive, so this component does not take part in the registration, and
        // destroying it must leave the slot alone.
        var unrelated = new SceneObject("x", active: false).AddComponent<CountingManager>();
        unrelated.Destroy();
        Assert.Same(counting, CountingManager.Instance);

        counting.Destroy();

        Assert.Null(CountingManager.Instance);
        Assert.False(CountingManager.CreateInstance());
        // Still one: the refused creation adds no second holder.
        Assert.Equal(1, Holders<CountingManager>());
        Assert.Same(other, OtherManager.Instance);

        // Only the slot is tested on creation, so a component added by other means registers again.
        var readded = new SceneObject("again").AddComponent<CountingManager>();
        Assert.Same(readded, CountingManager.Instance);
    }

    [Fact]
    public void Registered_components_survive_a_scene_load()
    {
        var manager = CountingManager.Instance;
        Scene.Load(() => new SceneObject("level"));
        Assert.Same(manager, CountingManager.Instance);
        // Two null reads would satisfy the comparison above, so the manager has to be shown to
        // exist.
        Assert.NotNull(manager);
        Assert.False(manager.IsDestroyed);
    }
}

public sealed class ManagerReleaseTests : EngineTest
{
    [Fact]
    public void A_rejected_duplicate_leaves_the_queues_alone_and_the_registered_ones_end_clears_them()
    {
        Assert.True(HttpRequestManager.CreateInstance());
        Assert.True(ZipManager.CreateInstance());
        var archive = new RequestFileInfo { name = "1.zip", crc = 1, size = 4096 };
        ZipManager.Enqueue(archive);
        // Nothing listens to this request: StartRequest is not called, so the entry just sits at
        // the head and gives totalSize its 4096.
        HttpRequestManager.EnqueueRequest(archive, "http://127.0.0.1:1", Data["cache"]);

        new SceneObject("extra").AddComponent<HttpRequestManager>();
        new SceneObject("extra").AddComponent<ZipManager>();
        // Had the end of a rejected duplicate emptied the static queue, this would read 0.
        Assert.Equal(4096, HttpRequestManager.totalSize);

        HttpRequestManager.Instance!.Destroy();
        Assert.Equal(0, HttpRequestManager.totalSize);
        // The zip queue belongs to the other manager and keeps its entry.
        Assert.Same(archive, ZipManager.DequeuePatches());
    }
}
