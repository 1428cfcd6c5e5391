namespace Engine;

/// <summary>
/// A behaviour attached to a <see cref="SceneObject"/>. The engine calls the hooks on the frame thread:
/// <see cref="OnCreate"/> once when the component is first active (at once, inside AddComponent or
/// SetActive), <see cref="OnStart"/> once before its first frame, <see cref="OnUpdate"/> every frame
/// while its object is active, and <see cref="OnDestroy"/> when it is destroyed after having been created.
/// A destroyed component compares equal to null with <c>==</c>, as a dead scene reference should.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The placement of the object this component is attached to.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>True once the component was destroyed; such a component compares equal to null.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool Created { get; private set; }
    internal bool Started { get; set; }

    /// <summary>Runs once, when the component is first active: inside AddComponent or SetActive, before they return.</summary>
    protected virtual void OnCreate() { }
    /// <summary>Runs once, in the frame before the component's first <see cref="OnUpdate"/>.</summary>
    protected virtual void OnStart() { }
    /// <summary>Runs every frame while the component's object is active; the frame's other components see its changes.</summary>
    protected virtual void OnUpdate() { }
    /// <summary>Runs once, when a created component is destroyed (its own destruction or its object's); its frame tasks have stopped.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Starts a frame task owned by this component; its first step runs before this returns.</summary>
    public FrameTask StartTask(System.Collections.IEnumerator routine) => FrameTask.Start(this, routine);

    /// <summary>Stops every frame task this component owns; none of them is resumed again. Frame thread.</summary>
    public void StopAllTasks() => FrameTask.StopAll(this);

    /// <summary>Destroys this component at once: its destroy hook runs and it leaves its object.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        StopAllTasks();
        _sceneObject?.Detach(this);
        if (Created) OnDestroy();
    }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void RunCreate()
    {
        if (Created || IsDestroyed) return;
        Created = true;
        OnCreate();
    }

    internal void RunStart()
    {
        Started = true;
        OnStart();
    }

    internal void RunUpdate() => OnUpdate();

    /// <summary>True for the same live component, and for any two that are each null or destroyed.</summary>
    public static bool operator ==(Component? a, Component? b)
    {
        bool aNone = a is null || a.IsDestroyed, bNone = b is null || b.IsDestroyed;
        if (aNone || bNone) return aNone && bNone;
        return ReferenceEquals(a, b);
    }

    /// <summary>The opposite of <c>==</c>.</summary>
    public static bool operator !=(Component? a, Component? b) => !(a == b);

    /// <summary>The same as <c>==</c>: a destroyed component also equals null.</summary>
    public override bool Equals(object? obj) => obj is Component c ? this == c : obj is null && IsDestroyed;

    /// <summary>The instance's identity hash, the same before and after it is destroyed.</summary>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
