namespace Engine;

/// <summary>A clickable rectangle; a click of the left mouse button inside it invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Widget
{
    /// <summary>What a click does, run on the frame thread in the frame that sees it; none: the click is ignored.</summary>
    public Action? OnClick { get; set; }
    /// <summary>The fill while the pointer is elsewhere.</summary>
    public Color Background { get; set; } = new(0.22f, 0.45f, 0.85f, 1);
    /// <summary>The fill while the pointer is over the button.</summary>
    public Color HoverBackground { get; set; } = new(0.3f, 0.55f, 0.95f, 1);
    /// <summary>Corner radius in pixels before scaling.</summary>
    public float CornerRadius { get; set; } = 8;

    /// <summary>Presses the button as a click would.</summary>
    public void Click() => OnClick?.Invoke();
}
