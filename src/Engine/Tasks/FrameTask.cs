using System.Collections;

namespace Engine;

/// <summary>
/// A routine that the engine resumes once per frame. A routine may yield null (wait one frame),
/// a <see cref="WebRequest"/> (wait until it is done), another <see cref="FrameTask"/> (wait until it ends)
/// or a nested <see cref="IEnumerator"/> (run it as a part of this task). Starting a task runs its first
/// step at once. Main thread only.
/// </summary>
public sealed class FrameTask
{
    private static readonly List<FrameTask> s_running = [];
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private long _lastStepFrame;

    private FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that started the task; destroying it stops the task.</summary>
    public Component Owner { get; }

    /// <summary>True when the routine has run to its end, failed, or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal static FrameTask Start(Component owner, IEnumerator routine)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException("A destroyed component cannot start a frame task.");
        var task = new FrameTask(owner, routine);
        s_running.Add(task);
        task.Advance();
        return task;
    }

    /// <summary>Stops the task; it will not be resumed again.</summary>
    public void Stop()
    {
        IsDone = true;
        s_running.Remove(this);
    }

    internal static void StopAll(Component owner)
    {
        foreach (var t in s_running.Where(t => t.Owner == (object)owner).ToArray()) t.Stop();
    }

    internal static void StopEverything()
    {
        foreach (var t in s_running.ToArray()) t.Stop();
    }

    internal static void ResumeAll()
    {
        foreach (var task in s_running.ToArray())
        {
            // A task started during this frame already ran its first step; its next one is next frame.
            if (task.IsDone || task._lastStepFrame == Time.FrameCount) continue;
            if (task.IsWaiting()) continue;
            task.Advance();
        }
    }

    private bool IsWaiting() => _waitingFor switch
    {
        WebRequest r => !r.IsDone,
        FrameTask t => !t.IsDone,
        _ => false,
    };

    private void Advance()
    {
        _lastStepFrame = Time.FrameCount;
        _waitingFor = null;
        try
        {
            while (_stack.Count > 0)
            {
                var top = _stack.Peek();
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
                if (top.Current is IEnumerator nested)
                {
                    _stack.Push(nested);
                    continue;
                }
                _waitingFor = top.Current;
                // Only a request or task that is already finished lets the routine go on in this frame.
                if (_waitingFor is not (WebRequest or FrameTask) || IsWaiting()) return;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Stop();
        // Whoever waits for this task goes on in the same frame, as if the routine had been inline.
        foreach (var waiter in s_running.Where(t => t._waitingFor == this).ToArray()) waiter.Advance();
    }
}
