namespace Engine;

/// <summary>An RGBA colour of four floats, nominally 0 to 1 (values outside are kept as given).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white; multiplying by it leaves a picture as it is.</summary>
    public static readonly Color White = new(1, 1, 1, 1);
    /// <summary>Opaque black.</summary>
    public static readonly Color Black = new(0, 0, 0, 1);
    /// <summary>Fully transparent: a fill or border of this colour draws nothing.</summary>
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The colour of 0..255 channel values, each divided by 255.</summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Channel values clamped to 0..255 for drawing.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}
