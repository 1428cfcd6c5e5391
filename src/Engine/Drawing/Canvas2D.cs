namespace Engine;

/// <summary>
/// A widget that a game draws on by recording shapes, texts and pictures every frame; the window host
/// replays the list when it draws the scene, the headless host keeps it for inspection. Coordinates are
/// in the canvas's own units: <see cref="LogicalSize"/> is fitted into the widget's rectangle with one
/// uniform scale and centred, so the game sees the same space at any window size. Frame thread only.
/// </summary>
public sealed class Canvas2D : Widget
{
    private readonly List<DrawCommand> _commands = [];

    /// <summary>The drawing space's size in canvas units; zero means screen pixels.</summary>
    public Vector2 LogicalSize { get; set; }

    /// <summary>Fills the part of the widget's rectangle outside the drawing space (letterbox bars).</summary>
    public Color Backdrop { get; set; } = Color.Black;

    /// <summary>The commands recorded since the last <see cref="Clear"/>, in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>Where the drawing space lies on screen: its top-left corner and the pixels per canvas unit.</summary>
    public (Vector2 Origin, float Scale) Mapping
    {
        get
        {
            var r = ScreenRect;
            if (LogicalSize.X <= 0 || LogicalSize.Y <= 0) return (new Vector2(r.X, r.Y), 1);
            float scale = Math.Min(r.Width / LogicalSize.X, r.Height / LogicalSize.Y);
            return (new Vector2(r.X + (r.Width - LogicalSize.X * scale) / 2, r.Y + (r.Height - LogicalSize.Y * scale) / 2), scale);
        }
    }

    /// <summary>A screen point (such as the mouse position) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var (origin, scale) = Mapping;
        return scale > 0 ? new Vector2((screen.X - origin.X) / scale, (screen.Y - origin.Y) / scale) : Vector2.Zero;
    }

    /// <summary>Forgets every recorded command; a game calls it at the start of each frame's drawing.</summary>
    public void Clear() => _commands.Clear();

    /// <summary>A filled rectangle, with rounded corners when <paramref name="cornerRadius"/> is above 0.</summary>
    public void FillRect(Rect rect, Color color, float cornerRadius = 0) =>
        _commands.Add(new DrawCommand(DrawKind.Rect, rect, color, cornerRadius));

    /// <summary>The outline of <paramref name="rect"/>, <paramref name="thickness"/> units wide.</summary>
    public void StrokeRect(Rect rect, Color color, float thickness = 1, float cornerRadius = 0) =>
        _commands.Add(new DrawCommand(DrawKind.RectOutline, rect, color, cornerRadius, thickness));

    /// <summary>A filled circle.</summary>
    public void FillCircle(Vector2 center, float radius, Color color) =>
        _commands.Add(new DrawCommand(DrawKind.Circle, new Rect(center.X - radius, center.Y - radius, 2 * radius, 2 * radius), color));

    /// <summary>A straight line, <paramref name="thickness"/> units wide.</summary>
    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1) =>
        _commands.Add(new DrawCommand(DrawKind.Line, new Rect(from.X, from.Y, to.X - from.X, to.Y - from.Y), color, Thickness: thickness));

    /// <summary>
    /// Text of <paramref name="size"/> units inside <paramref name="box"/>, fitted as a label's text is (see <see cref="TextFit"/>):
    /// wrapped, then set smaller and cut when it does not fit, so it never leaves the box. Each line is placed by
    /// <paramref name="align"/>; the lines are centred vertically.
    /// </summary>
    public void DrawText(string text, Rect box, float size, Color color, TextAlign align = TextAlign.Left) =>
        _commands.Add(new DrawCommand(DrawKind.Text, box, color, Size: size, Text: text, Align: align));

    /// <summary>A picture stretched over <paramref name="rect"/>, multiplied by <paramref name="tint"/>.</summary>
    public void DrawTexture(Texture2D texture, Rect rect, Color tint) =>
        _commands.Add(new DrawCommand(DrawKind.Texture, rect, tint, Texture: texture));
}

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle (<see cref="Canvas2D.FillRect"/>).</summary>
    Rect,

    /// <summary>A rectangle's outline (<see cref="Canvas2D.StrokeRect"/>).</summary>
    RectOutline,

    /// <summary>A filled circle inside the command's square (<see cref="Canvas2D.FillCircle"/>).</summary>
    Circle,

    /// <summary>A straight line (<see cref="Canvas2D.Line"/>).</summary>
    Line,

    /// <summary>Text fitted into the command's rectangle (<see cref="Canvas2D.DrawText"/>).</summary>
    Text,

    /// <summary>A picture stretched over the command's rectangle (<see cref="Canvas2D.DrawTexture"/>).</summary>
    Texture,
}

/// <summary>
/// One recorded drawing operation in canvas units. <see cref="Area"/> is the shape's rectangle; for a
/// line it holds the start point and the vector to the end point.
/// </summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    Rect Area,
    Color Color,
    float CornerRadius = 0,
    float Thickness = 0,
    float Size = 0,
    string? Text = null,
    TextAlign Align = TextAlign.Left,
    Texture2D? Texture = null);
