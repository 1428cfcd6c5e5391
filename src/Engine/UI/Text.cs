namespace Engine;

/// <summary>
/// A text label. Lines break at "\n" and wrap at the rectangle's width; a text too long for the rectangle is
/// set smaller and then cut (see <see cref="TextFit"/>), so it never leaves its rectangle.
/// </summary>
public sealed class Text : Widget
{
    public string Value { get; set; } = "";

    /// <summary>Font size in pixels before scaling.</summary>
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}
