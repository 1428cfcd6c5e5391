namespace Engine;

/// <summary>A clickable rectangle; a click of the left mouse button inside it invokes <see cref="OnClick"/>.</summary>
public sealed class Button : Widget
{
    public Action? OnClick { get; set; }
    public Color Background { get; set; } = new(0.22f, 0.45f, 0.85f, 1);
    public Color HoverBackground { get; set; } = new(0.3f, 0.55f, 0.95f, 1);
    public float CornerRadius { get; set; } = 8;

    /// <summary>Presses the button as a click would.</summary>
    public void Click() => OnClick?.Invoke();
}
