namespace Engine;

/// <summary>A picture, or a plain colour when it has no texture.</summary>
public sealed class Image : Widget
{
    /// <summary>The picture; none: the rectangle is filled with <see cref="Tint"/>.</summary>
    public Texture2D? Texture { get; set; }
    /// <summary>Multiplies every pixel of the picture (white leaves it as it is), or fills the rectangle without one.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Fit the picture inside the rectangle keeping its aspect ratio instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture's natural width in pixels (0 without one).</summary>
    public float PreferredWidth => Texture?.Width ?? 0;

    /// <summary>The picture's natural height in pixels (0 without one).</summary>
    public float PreferredHeight => Texture?.Height ?? 0;
}
