namespace Engine;

/// <summary>
/// A text label. Lines break at "\n" and wrap at the rectangle's width; a text too long for the rectangle is
/// set smaller and then cut (see <see cref="TextFit"/>), so it never leaves its rectangle.
/// </summary>
public sealed class Text : Widget
{
    /// <summary>The text shown; empty shows nothing.</summary>
    public string Value { get; set; } = "";

    /// <summary>Font size in pixels before scaling.</summary>
    public float FontSize { get; set; } = 24;
    /// <summary>The colour of the letters.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Where each line is placed across the rectangle.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
}
