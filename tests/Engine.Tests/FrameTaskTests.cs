/*
 * Pins down the frame in which each step of a coroutine-like task runs. Routines append entries
 * such as "a1@1" (name, step, frame number) to the shared _steps list, and the tests compare the
 * whole list, so a change in order or timing shows at once. Tasks are started on _owner, a
 * component on its own scene object, and Host advances the frames.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public sealed class FrameTaskTests : EngineTest
{
    private sealed class Owner : Component;

    private readonly Component _owner;
    private readonly List<string> _steps = [];

    public FrameTaskTests() => _owner = new SceneObject("owner").AddComponent<Owner>();

    /// <summary>
    /// Yields once per requested frame and then logs an end entry, so zero frames gives just the
    /// end entry without any yield.
    /// </summary>
    private IEnumerator Counting(string name, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _steps.Add($"{name}{i}@{Time.FrameCount}");
            yield return null;
        }
        _steps.Add($"{name}-end@{Time.FrameCount}");
    }

    [Fact]
    public void Starting_runs_the_first_step_at_once_and_each_yield_null_waits_one_frame()
    {
        var task = _owner.StartTask(Counting("a", 2));
        Assert.Equal(["a0@0"], _steps);
        // One frame more than the routine needs, which shows that a finished task adds nothing
        // further.
        Host.Run(3);
        Assert.Equal(["a0@0", "a1@1", "a-end@2"], _steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_task_started_inside_a_frame_takes_its_next_step_in_the_next_frame()
    {
        var starter = new SceneObject("starter").AddComponent<StartsTaskOnFirstUpdate>();
        starter.Routine = Counting("b", 1);
        Host.Run(2);
        Assert.Equal(["b0@1", "b-end@2"], _steps);
    }

    private sealed class StartsTaskOnFirstUpdate : Component
    {
        public IEnumerator? Routine { get; set; }
        protected override void OnUpdate()
        {
            if (Routine is null) return;
            StartTask(Routine);
            // Clearing the property keeps later updates from starting the same enumerator again.
            Routine = null;
        }
    }

    [Fact]
    public void Yielding_another_task_waits_until_it_ends_and_nested_routines_run_inline()
    {
        IEnumerator Outer()
        {
            yield return _owner.StartTask(Counting("inner", 2));
            _steps.Add($"after-task@{Time.FrameCount}");
            yield return Counting("nested", 0);
            _steps.Add($"after-nested@{Time.FrameCount}");
        }
        _owner.StartTask(Outer());
        Host.Run(4);
        Assert.Equal(["inner0@0", "inner1@1", "inner-end@2", "after-task@2", "nested-end@2", "after-nested@2"], _steps);
    }

    [Fact]
    public void Yielding_a_web_request_waits_until_it_is_done()
    {
        using var folder = new TempFolder();
        var file = folder.Write("f.txt", "hello");
        // Stays null until the routine resumes, so it doubles as the signal that RunUntil waits
        // for.
        string? seen = null;
        IEnumerator Read()
        {
            var request = WebRequest.Get("file://" + file).SendWebRequest();
            yield return request;
            seen = request.IsDone ? request.Text : "not done";
        }
        _owner.StartTask(Read());
        Assert.True(Host.RunUntil(() => seen is not null));
        Assert.Equal("hello", seen);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_tasks()
    {
        var task = _owner.StartTask(Counting("c", 5));
        Host.Step();
        _owner.Destroy();
        Host.Run(3);
        Assert.True(task.IsDone);
        // Step 0 ran at the start and step 1 in the single frame before the destroy; c2 and the
        // end entry never appear, although the task counts as done.
        Assert.Equal(["c0@0", "c1@1"], _steps);
    }
}
