namespace Engine;

/// <summary>
/// The scene graph: the root objects of the loaded scene plus those kept across loads. Main thread only.
/// </summary>
public static class Scene
{
    private static readonly List<SceneObject> s_roots = [];

    /// <summary>The objects without a parent that are not destroyed, in the order they were made; a live view.</summary>
    public static IReadOnlyList<SceneObject> Roots => s_roots;

    /// <summary>Marks a root object (and so everything under it) to survive <see cref="Load"/>.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        root.KeepOnLoad = true;
    }

    /// <summary>Destroys every root object not kept on load, then lets <paramref name="build"/> make the new scene.</summary>
    public static void Load(Action build)
    {
        foreach (var root in s_roots.ToArray())
            if (!root.KeepOnLoad) root.Destroy();
        build();
    }

    /// <summary>The first root object with the given name, or null.</summary>
    public static SceneObject? Find(string name) => s_roots.FirstOrDefault(r => r.Name == name);

    /// <summary>
    /// Throws the whole world away: every object, frame task, clock and class-level state of the engine
    /// and of the libraries on it (<see cref="StaticState"/> lists them in order), so that a test or a
    /// second run in the same process starts from nothing. Not a scene load: nothing is kept. Main thread.
    /// </summary>
    public static void Reset() => StaticState.Reset();

    internal static void DestroyAll()
    {
        foreach (var root in s_roots.ToArray()) root.Destroy();
        s_roots.Clear();
    }

    internal static void AddRoot(SceneObject obj) => s_roots.Add(obj);
    internal static void RemoveRoot(SceneObject obj) => s_roots.Remove(obj);

    /// <summary>Visits every active object, roots in creation order, parents before children.</summary>
    public static void VisitActive(Action<SceneObject> visit)
    {
        foreach (var root in s_roots.ToArray()) root.VisitActive(visit);
    }
}
