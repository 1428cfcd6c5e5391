namespace Engine;

/// <summary>A 2D point or size in pixels or anchor units.</summary>
public readonly record struct Vector2(float X, float Y)
{
    /// <summary>(0, 0): the origin, no offset, the top-left anchor.</summary>
    public static readonly Vector2 Zero = new(0, 0);
    /// <summary>(1, 1): the bottom-right anchor, an unchanged scale.</summary>
    public static readonly Vector2 One = new(1, 1);
    /// <summary>The component-wise sum.</summary>
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    /// <summary>The component-wise difference: the vector from <paramref name="b"/> to <paramref name="a"/>.</summary>
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    /// <summary>Both components multiplied by <paramref name="k"/>.</summary>
    public static Vector2 operator *(Vector2 a, float k) => new(a.X * k, a.Y * k);
}
