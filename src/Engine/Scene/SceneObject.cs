namespace Engine;

/// <summary>
/// A named object of the scene with an active flag, a parent, children and components.
/// Showing or hiding an object acts on everything below it. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private readonly List<SceneObject> _children = [];
    private bool _activeSelf = true;

    /// <summary>Creates an object under <paramref name="parent"/>, or at the scene's root when none is given.</summary>
    public SceneObject(string name, SceneObject? parent = null, bool active = true)
    {
        Name = name;
        _activeSelf = active;
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else parent._children.Add(this);
    }

    /// <summary>The name that <see cref="Find"/> and <see cref="Scene.Find"/> look objects up by; need not be unique.</summary>
    public string Name { get; set; }
    /// <summary>The object this one was made under, for its whole life; null for a root object.</summary>
    public SceneObject? Parent { get; private set; }
    /// <summary>Where the object lies inside its parent's rectangle.</summary>
    public Transform Transform { get; } = new();
    /// <summary>The live objects made under this one, in the order they were made; a live view.</summary>
    public IReadOnlyList<SceneObject> Children => _children;
    /// <summary>The components attached to this object, in the order they were added; a live view.</summary>
    public IReadOnlyList<Component> Components => _components;
    /// <summary>True once the object was destroyed; no component can be added to it any more.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene is loaded (only meaningful for a root object).</summary>
    public bool KeepOnLoad { get; internal set; }

    /// <summary>The object's own shown flag, whatever its parents are.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are shown.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    /// <summary>Shows or hides the object; showing it creates the components that were waiting for it.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (active && ActiveInHierarchy) CreatePending();
    }

    /// <summary>Adds a component; when the object is active its creation hook runs before this returns.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an existing, unattached component instance.</summary>
    public Component AddComponent(Component component)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy) component.RunCreate();
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>() where T : class =>
        _components.OfType<T>().FirstOrDefault(c => c is not Component { IsDestroyed: true });

    /// <summary>The first live component of type <typeparamref name="T"/> here or below, depth first.</summary>
    public T? GetComponentInChildren<T>() where T : class =>
        GetComponent<T>() ?? _children.Select(c => c.GetComponentInChildren<T>()).FirstOrDefault(c => c is not null);

    /// <summary>The child with the given name, or null.</summary>
    public SceneObject? Find(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>Destroys the object, its children and all their components at once.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.Destroy();
        foreach (var component in _components.ToArray()) component.Destroy();
        IsDestroyed = true;
        if (Parent is null) Scene.RemoveRoot(this);
        else Parent._children.Remove(this);
    }

    internal void Detach(Component component) => _components.Remove(component);

    private void CreatePending()
    {
        foreach (var component in _components.ToArray()) component.RunCreate();
        foreach (var child in _children.ToArray())
            if (child.ActiveSelf) child.CreatePending();
    }

    /// <summary>Visits this object and the active objects below it, parents first.</summary>
    internal void VisitActive(Action<SceneObject> visit)
    {
        if (!ActiveInHierarchy) return;
        visit(this);
        foreach (var child in _children.ToArray()) child.VisitActive(visit);
    }

    /// <summary>The object's <see cref="Name"/>, for logs and test messages.</summary>
    public override string ToString() => Name;
}
