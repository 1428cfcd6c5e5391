using Engine;

/// <summary>
/// Shrinks its panel uniformly, once on its first frame, so that content laid out in
/// <see cref="LayoutSize"/> fits a smaller screen; it never enlarges (<see cref="PanelAdaptScale"/> after
/// it on the same object grows the panel for screens beyond the reference size). Frame thread.
/// </summary>
public sealed class PanelFitScale : Component
{
    /// <summary>The room in pixels that the panel's content needs at scale 1, its margins included.</summary>
    public required Vector2 LayoutSize { get; init; }

    /// <summary>Scales the panel for the screen's size at this frame; a later change of the size does not rescale it.</summary>
    protected override void OnStart()
    {
        float k = Math.Min(1f, Math.Min(Screen.Width / LayoutSize.X, Screen.Height / LayoutSize.Y));
        Transform.LocalScale *= k;
    }
}
