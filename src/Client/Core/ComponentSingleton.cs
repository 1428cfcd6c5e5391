using Engine;

/// <summary>
/// A scene component of which at most one is registered per class <typeparamref name="T"/>: made on
/// demand under a scene object named "_" + the class's full name, kept across scene loads, a second
/// one destroyed at once, and the slot released for good when the registered one is destroyed.
/// Main thread only.
/// </summary>
public class ComponentSingleton<T> : Component where T : Component, new()
{
    // The slot does not own the component: the scene does. A destroyed component reads as none.
    private static T? instance;
    private static bool applicationQuiting;

    // Each class's slot exists from the first use of that class on, so each one enlists its own reset then.
    static ComponentSingleton() => ClientStatics.AddSingletonSlot(() =>
    {
        instance = null;
        applicationQuiting = false;
    });

    /// <summary>The registered component, made first if there is none; none once the registered one was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (instance == null) CreateInstance();
            return instance == null ? null : instance;
        }
    }

    /// <summary>Makes the single instance; false when one is registered or the registered one was destroyed.</summary>
    public static bool CreateInstance()
    {
        if (applicationQuiting) return false;
        if (instance != null) return false;
        var holder = new SceneObject(string.Format("_{0}", typeof(T).FullName));
        holder.AddComponent<T>();
        return true;
    }

    /// <summary>Runs once on the component that has just been registered.</summary>
    protected virtual void OnCreateInstance() { }

    /// <summary>
    /// Registers this component when the slot is free (kept across scene loads, then <see cref="OnCreateInstance"/>);
    /// a second one is destroyed at once and logged, and the registered one is untouched.
    /// </summary>
    protected override void OnCreate()
    {
        if (instance == null)
        {
            instance = this as T;
            Scene.DontDestroyOnLoad(SceneObject);
            OnCreateInstance();
            return;
        }
        Destroy();
        Log.Info(string.Format("Duplicated singlton({0}) in scene", typeof(T).FullName));
    }

    /// <summary>
    /// For the registered component: releases the slot for good (<see cref="Instance"/> makes no new one after it),
    /// then <see cref="OnReleaseInstance"/>. A rejected duplicate's end changes nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            applicationQuiting = true;
            OnReleaseInstance();
        }
    }

    /// <summary>
    /// Runs once when the registered component is destroyed, after its slot was released. A rejected
    /// duplicate never gets here, so work that belongs to the one live manager is safe from it.
    /// </summary>
    protected virtual void OnReleaseInstance() { }
}
