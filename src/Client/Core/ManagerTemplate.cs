/// <summary>A singleton manager whose one-time set-up, <see cref="InitManager"/>, runs right after it is registered.</summary>
public abstract class ManagerTemplate<T> : ComponentSingleton<T> where T : ComponentSingleton<T>, new()
{
    /// <summary>For the manager classes; <see cref="ComponentSingleton{T}.CreateInstance"/> makes the one instance of each.</summary>
    protected ManagerTemplate() { }

    /// <summary>Runs <see cref="InitManager"/>; sealed, so a manager's set-up has the one place.</summary>
    protected sealed override void OnCreateInstance() => InitManager();

    /// <summary>The manager's one-time initialisation.</summary>
    protected abstract void InitManager();
}
