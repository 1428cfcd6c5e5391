namespace Engine;

/// <summary>Lays out the active scene over the screen and lists its widgets in drawing order.</summary>
public static class UiLayout
{
    /// <summary>Computes every active widget's rectangle; returns the widgets, bottom-most first.</summary>
    public static List<Widget> Layout()
    {
        var widgets = new List<Widget>();
        foreach (var root in Scene.Roots.ToArray()) Visit(root, Screen.Bounds, Vector2.One, widgets);
        return widgets;
    }

    private static void Visit(SceneObject obj, Rect parent, Vector2 parentScale, List<Widget> widgets)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var (rect, scale) = obj.Transform.Resolve(parent, parentScale);
        foreach (var component in obj.Components)
        {
            if (component is RowLayout row && !row.IsDestroyed) row.Arrange();
            if (component is not Widget w) continue;
            w.ScreenRect = rect;
            w.ScreenScale = scale;
            widgets.Add(w);
        }
        foreach (var child in obj.Children.ToArray()) Visit(child, rect, scale, widgets);
    }
}
