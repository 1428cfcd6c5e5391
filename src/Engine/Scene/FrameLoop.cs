namespace Engine;

/// <summary>
/// One frame of the engine, as every host runs it: clock, button clicks, first-frame hooks,
/// per-frame hooks, then the frame tasks that were waiting. Main thread only.
/// </summary>
public static class FrameLoop
{
    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/>.</summary>
    public static void Step(float deltaSeconds)
    {
        Time.BeginFrame(deltaSeconds);
        UiEvents.DispatchClicks();

        var live = new List<Component>();
        Scene.VisitActive(o => live.AddRange(o.Components));

        foreach (var c in live)
            if (!c.IsDestroyed && !c.Started && c.SceneObject.ActiveInHierarchy) Guard(c.RunStart);
        foreach (var c in live)
            if (!c.IsDestroyed && c.Started && c.SceneObject.ActiveInHierarchy) Guard(c.RunUpdate);

        FrameTask.ResumeAll();
        Input.EndFrame();
    }

    // A hook that throws must not take the other components down with it: the engine logs it and goes on.
    private static void Guard(Action hook)
    {
        try { hook(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
