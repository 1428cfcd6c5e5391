namespace Engine;

/// <summary>A filled, optionally rounded rectangle behind other widgets.</summary>
public sealed class Panel : Widget
{
    /// <summary>The fill.</summary>
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.16f, 0.92f);
    /// <summary>The outline drawn round the fill; <see cref="Color.Clear"/> (the default) draws none.</summary>
    public Color Border { get; set; } = Color.Clear;

    /// <summary>Corner radius in pixels before scaling.</summary>
    public float CornerRadius { get; set; }
}
