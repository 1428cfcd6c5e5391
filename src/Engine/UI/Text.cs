namespace Engine;

/// <summary>A text label; long texts wrap at the rectangle's width and lines break at "\n".</summary>
public sealed class Text : Widget
{
    public string Value { get; set; } = "";

    /// <summary>Font size in pixels before scaling.</summary>
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}
