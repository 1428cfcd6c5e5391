using Engine;

/// <summary>
/// Enlarges its panel, once on its first frame, for screens larger than 1920x1080: each axis by the
/// screen's excess over that size on that axis, never shrinking. Frame thread.
/// </summary>
public sealed class PanelAdaptScale : Component
{
    private const float ReferenceWidth = 1920f;
    private const float ReferenceHeight = 1080f;

    /// <summary>Scales the panel for the screen's size at this frame; a later change of the size does not rescale it.</summary>
    protected override void OnStart()
    {
        float fx = Math.Max(1f, Screen.Width / ReferenceWidth);
        float fy = Math.Max(1f, Screen.Height / ReferenceHeight);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X * fx, s.Y * fy, s.Z);
    }
}
