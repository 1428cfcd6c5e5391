/// <summary>A singleton manager whose one-time set-up, <see cref="InitManager"/>, runs right after it is registered.</summary>
public abstract class ManagerTemplate<T> : ComponentSingleton<T> where T : ComponentSingleton<T>, new()
{
    protected ManagerTemplate() { }

    protected sealed override void OnCreateInstance() => InitManager();

    /// <summary>The manager's one-time initialisation.</summary>
    protected abstract void InitManager();
}
