namespace Engine;

/// <summary>
/// Placement of a scene object inside its parent's rectangle: anchors are fractions of the parent
/// (0,0 top-left, 1,1 bottom-right), offsets are pixels added to the anchored corners, and the scale
/// multiplies the object around its centre (children inherit it).
/// </summary>
public sealed class Transform
{
    /// <summary>The top-left corner's anchor as fractions of the parent; the default is the parent's top-left.</summary>
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    /// <summary>The bottom-right corner's anchor as fractions of the parent; the default is the parent's bottom-right.</summary>
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    /// <summary>Pixels added to the top-left corner's anchored point.</summary>
    public Vector2 OffsetMin { get; set; } = Vector2.Zero;
    /// <summary>Pixels added to the bottom-right corner's anchored point.</summary>
    public Vector2 OffsetMax { get; set; } = Vector2.Zero;
    /// <summary>The scale around the object's centre, which its children inherit; x and y act on the screen.</summary>
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The direction the object faces; only the game module's 3D helpers read it.</summary>
    public Vector3 Forward { get; set; } = Vector3.Forward;

    /// <summary>Anchors at the parent's centre and a fixed size in pixels, shifted by <paramref name="offset"/>.</summary>
    public void SetCentered(float width, float height, Vector2 offset = default) =>
        SetAnchored(new Vector2(0.5f, 0.5f), width, height, offset);

    /// <summary>Anchors both corners at one point of the parent and gives the object a fixed size.</summary>
    public void SetAnchored(Vector2 anchor, float width, float height, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        OffsetMin = new Vector2(offset.X - width / 2, offset.Y - height / 2);
        OffsetMax = new Vector2(offset.X + width / 2, offset.Y + height / 2);
    }

    /// <summary>Stretches the object over its whole parent with the given inset on every side.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(inset, inset);
        OffsetMax = new Vector2(-inset, -inset);
    }

    /// <summary>
    /// The on-screen rectangle for a parent rectangle whose accumulated scale is <paramref name="parentScale"/>;
    /// returns the rectangle and this object's accumulated scale for its children.
    /// </summary>
    public (Rect Rect, Vector2 Scale) Resolve(Rect parent, Vector2 parentScale)
    {
        float left = parent.X + AnchorMin.X * parent.Width + OffsetMin.X * parentScale.X;
        float top = parent.Y + AnchorMin.Y * parent.Height + OffsetMin.Y * parentScale.Y;
        float right = parent.X + AnchorMax.X * parent.Width + OffsetMax.X * parentScale.X;
        float bottom = parent.Y + AnchorMax.Y * parent.Height + OffsetMax.Y * parentScale.Y;
        float w = (right - left) * LocalScale.X, h = (bottom - top) * LocalScale.Y;
        float cx = (left + right) / 2, cy = (top + bottom) / 2;
        return (new Rect(cx - w / 2, cy - h / 2, w, h), new Vector2(parentScale.X * LocalScale.X, parentScale.Y * LocalScale.Y));
    }
}
