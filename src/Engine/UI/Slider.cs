namespace Engine;

/// <summary>A horizontal bar filled from the left in proportion to <see cref="Value"/>.</summary>
public sealed class Slider : Widget
{
    private float _value;

    /// <summary>The value of an empty bar.</summary>
    public float MinValue { get; set; }
    /// <summary>The value of a full bar.</summary>
    public float MaxValue { get; set; } = 1;

    /// <summary>The current value, kept within <see cref="MinValue"/> and <see cref="MaxValue"/>.</summary>
    public float Value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
    }

    /// <summary>The filled share of the bar, 0 to 1.</summary>
    public float Fill => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0;

    /// <summary>The colour of the bar's unfilled part.</summary>
    public Color Background { get; set; } = new(0.2f, 0.22f, 0.27f, 1);
    /// <summary>The colour of the filled part.</summary>
    public Color FillColor { get; set; } = new(0.25f, 0.7f, 0.35f, 1);
}
