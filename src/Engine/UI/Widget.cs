namespace Engine;

/// <summary>
/// A component that the hosts draw inside its object's rectangle. Widgets are drawn in scene order,
/// parents before children, so later ones lie on top.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>The rectangle this widget was last laid out in, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The accumulated scale of the widget's object, for text sizes and borders.</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;
}
