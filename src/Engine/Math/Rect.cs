namespace Engine;

/// <summary>A screen rectangle in pixels; the origin is the top-left corner and y grows downwards.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The x of the right edge, which lies just outside the rectangle.</summary>
    public float Right => X + Width;
    /// <summary>The y of the bottom edge, which lies just outside the rectangle.</summary>
    public float Bottom => Y + Height;
    /// <summary>The point halfway between the edges.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// True for a point on the left or top edge or inside; the right and bottom edges belong to the neighbour, so
    /// two rectangles side by side never both hold a click.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
