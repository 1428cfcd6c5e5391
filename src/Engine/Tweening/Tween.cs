namespace Engine;

/// <summary>How a tween moves from its start value to its end value over its duration.</summary>
public enum Ease
{
    /// <summary>At an even pace.</summary>
    Linear,

    /// <summary>Fast at first, slowing to a stop at the end.</summary>
    OutQuad,

    /// <summary>Speeding up over the first half, slowing down over the second.</summary>
    InOutQuad,
}

/// <summary>
/// Tweens: a float moved from its current value to a target over a duration, one step per frame,
/// through a getter and a setter. The frames are driven by a small runner object that the first tween
/// puts into the scene (kept across scene loads). Frame thread only.
/// </summary>
public static class Tween
{
    private static readonly List<Tweener> s_running = [];
    private static TweenRunner? s_runner;

    /// <summary>
    /// Moves the value behind <paramref name="getter"/> and <paramref name="setter"/> to <paramref name="endValue"/>
    /// over <paramref name="duration"/> seconds of frame time. The start value is read on the first frame;
    /// the setter receives the end value exactly on the last one. A duration of 0 or less ends on the first frame.
    /// </summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tweener = new Tweener(getter, setter, endValue, duration);
        s_running.Add(tweener);
        if (s_runner == null)
        {
            var holder = new SceneObject("_Tweens");
            Scene.DontDestroyOnLoad(holder);
            s_runner = holder.AddComponent<TweenRunner>();
        }
        return tweener;
    }

    /// <summary>Tweens still running.</summary>
    public static int RunningCount => s_running.Count;

    internal static void Reset()
    {
        s_running.Clear();
        s_runner = null;
    }

    internal static void StepAll(float delta)
    {
        foreach (var tweener in s_running.ToArray())
        {
            try
            {
                tweener.Step(delta);
            }
            catch (Exception e)
            {
                // One broken setter must not stop the others; it is dropped and logged.
                tweener.Kill();
                Log.Exception(e);
            }
            if (!tweener.IsActive) s_running.Remove(tweener);
        }
    }
}

/// <summary>One running tween (see <see cref="Tween.To"/>). Frame thread only.</summary>
public sealed class Tweener
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end, _duration;
    private float _start, _elapsed;
    private bool _started;
    private Action? _onComplete;

    internal Tweener(Func<float> getter, Action<float> setter, float end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _duration = duration;
    }

    /// <summary>True until the tween has reached its end value or was killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>The curve of the movement; linear unless set.</summary>
    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Sets the curve of the movement; returns this tween.</summary>
    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> once, on the frame the end value is reached; returns this tween.</summary>
    public Tweener OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill() => IsActive = false;

    internal void Step(float delta)
    {
        if (!IsActive) return;
        if (!_started)
        {
            _start = _getter();
            _started = true;
        }
        _elapsed += delta;
        float t = _duration > 0 ? Math.Min(1f, _elapsed / _duration) : 1f;
        _setter(t >= 1f ? _end : _start + (_end - _start) * Apply(Ease, t));
        if (t < 1f) return;
        IsActive = false;
        _onComplete?.Invoke();
    }

    private static float Apply(Ease ease, float t) => ease switch
    {
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t),
        _ => t,
    };
}

/// <summary>Drives the running tweens once per frame.</summary>
internal sealed class TweenRunner : Component
{
    protected override void OnUpdate() => Tween.StepAll(Time.DeltaTime);
}
