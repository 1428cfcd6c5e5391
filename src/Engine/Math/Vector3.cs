namespace Engine;

/// <summary>A 3D vector of three single-precision components.</summary>
public readonly record struct Vector3(float X, float Y, float Z)
{
    /// <summary>(0, 0, 0).</summary>
    public static readonly Vector3 Zero = new(0, 0, 0);
    /// <summary>(1, 1, 1): an unchanged scale.</summary>
    public static readonly Vector3 One = new(1, 1, 1);
    /// <summary>(0, 0, 1): the way an object faces until it is turned.</summary>
    public static readonly Vector3 Forward = new(0, 0, 1);
    /// <summary>Every component multiplied by <paramref name="k"/>.</summary>
    public static Vector3 operator *(Vector3 a, float k) => new(a.X * k, a.Y * k, a.Z * k);
}
