/*
 * Turns widgets and recorded canvas commands into raylib calls, in the order given, so later ones
 * paint over earlier ones. Draw chooses by widget type, and a canvas then replays its commands
 * through DrawCommand, mapped from logical to window coordinates. Labels and canvas texts share
 * one path: DrawFitted gets a layout from LayoutOf, which calls TextFit only when the cache has
 * none, and hands each line to DrawLine. The font, the texture table and the layout cache last as
 * long as the renderer, which must be made after the window opens and disposed before it closes.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>
/// Draws the engine's widgets with raylib: rectangles, text fitted into its label in a TrueType font, pictures, and the
/// command lists that games record on a <see cref="Canvas2D"/>, whose texts are fitted into their boxes the same way.
/// </summary>
internal sealed class WidgetRenderer : IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to the size each text asks for,
    /// hence the bilinear filter set on the atlas.
    /// </summary>
    private const int FontAtlasSize = 64;
    private readonly Font _font;
    // Fitting a text takes many measurements, and the same texts are drawn frame after frame (a label keeps its
    // text, a canvas records the same card again), so layouts are kept by what they depend on. A text that changes
    // every frame (a counter) adds one a frame: the table starts afresh once it holds more than a screen needs.
    private const int MaxLayouts = 512;

    private readonly ConditionalWeakTable<Engine.Texture2D, TextureHandle> _textures = [];
    /// <summary>
    /// Position, alignment and colour are not part of the key, since they are applied while
    /// drawing: a text that only moves reuses its layout.
    /// </summary>
    private readonly Dictionary<LayoutKey, TextFit.Layout> _layouts = [];

    public WidgetRenderer()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96)];
        _font = LoadFontEx(path, FontAtlasSize, codepoints, codepoints.Length);
        if (_font.Texture.Id == 0) throw new FileNotFoundException($"The font {path} could not be loaded.");
        SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    public void Draw(IEnumerable<Widget> widgets)
    {
        foreach (var widget in widgets)
        {
            switch (widget)
            {
                case Panel p: DrawBox(p.ScreenRect, p.Background, p.CornerRadius * p.ScreenScale.Y, p.Border); break;
                case Button b: DrawBox(b.ScreenRect, b.ScreenRect.Contains(Input.MousePosition) ? b.HoverBackground : b.Background, b.CornerRadius * b.ScreenScale.Y, Color.Clear); break;
                case Slider s: DrawSlider(s); break;
                case Image i: DrawImage(i); break;
                case Text t: DrawLabel(t); break;
                case Canvas2D c: DrawCanvas(c); break;
            }
        }
    }

    public void Dispose()
    {
        UnloadFont(_font);
        foreach (var (_, handle) in _textures) UnloadTexture(handle.Texture);
    }

    private static RlColor ToRl(Color c)
    {
        var c32 = c.ToColor32();
        return new RlColor(c32.R, c32.G, c32.B, c32.A);
    }

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static void DrawBox(Rect rect, Color fill, float radius, Color border)
    {
        float shortSide = Math.Min(rect.Width, rect.Height);
        // Converts a pixel radius to raylib's 0 to 1 share of half the short side: radius 5 on a
        // 60x20 box gives 10 / 20 = 0.5. Radii above half the short side are clamped to 1, and a
        // box without area gets 0 instead of a division by zero.
        float roundness = shortSide > 0 ? Math.Clamp(2 * radius / shortSide, 0, 1) : 0;
        DrawRectangleRounded(ToRl(rect), roundness, 8, ToRl(fill));
        if (border.A > 0) DrawRectangleRoundedLinesEx(ToRl(rect), roundness, 8, 2, ToRl(border));
    }

    private static void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        float radius = r.Height / 2;
        DrawBox(r, s.Background, radius, Color.Clear);
        // A small fill can be narrower than it is high: 5 wide and 20 high gives 2 * 10 / 5 = 4,
        // which DrawBox clamps to 1.
        if (s.Fill > 0) DrawBox(r with { Width = r.Width * s.Fill }, s.FillColor, radius, Color.Clear);
    }

    private void DrawImage(Image image)
    {
        var r = image.ScreenRect;
        if (image.Texture is null)
        {
            DrawRectangleRec(ToRl(r), ToRl(image.Tint));
            return;
        }
        var texture = TextureOf(image.Texture);
        var dest = r;
        if (image.PreserveAspect)
        {
            // Scales by the tighter side: a 100x50 picture in a 400x100 box gets min(4, 2) = 2, so
            // it is 200x100 with 100 free on the left and right.
            float k = Math.Min(r.Width / texture.Width, r.Height / texture.Height);
            float w = texture.Width * k, h = texture.Height * k;
            dest = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToRl(dest), System.Numerics.Vector2.Zero, 0, ToRl(image.Tint));
    }

    /// <summary>
    /// Shared by image widgets and canvas commands, so a picture used by both is uploaded once.
    /// </summary>
    private RlTexture TextureOf(Engine.Texture2D source) => _textures.GetValue(source, Upload).Texture;

    private void DrawCanvas(Canvas2D canvas)
    {
        var (origin, scale) = canvas.Mapping;
        // The part of the window that the logical canvas covers: a logical 300x200 at scale 2
        // takes 600x400 from the origin. Without a positive logical size the widget's whole
        // rectangle is used.
        var area = canvas.LogicalSize.X > 0 && canvas.LogicalSize.Y > 0
            ? new Rect(origin.X, origin.Y, canvas.LogicalSize.X * scale, canvas.LogicalSize.Y * scale)
            : canvas.ScreenRect;
        // The backdrop goes down first and over the whole widget, so it stays visible in the
        // margins that the mapped area leaves free.
        if (area != canvas.ScreenRect) DrawRectangleRec(ToRl(canvas.ScreenRect), ToRl(canvas.Backdrop));
        // Commands reaching beyond the area are cut off here. The scissor takes whole pixels and
        // stays in force until EndScissorMode, so leaving that out would clip the widgets drawn
        // afterwards.
        BeginScissorMode((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        foreach (var command in canvas.Commands) DrawCommand(command, origin, scale);
        EndScissorMode();
    }

    private void DrawCommand(DrawCommand command, Vector2 origin, float scale)
    {
        var a = command.Area;
        // With origin (100, 50) and scale 2, the area (10, 20, 30, 40) becomes (120, 90, 60, 80).
        // Radius, thickness and text size are lengths, so they take the scale but not the origin.
        var r = new Rect(origin.X + a.X * scale, origin.Y + a.Y * scale, a.Width * scale, a.Height * scale);
        var color = ToRl(command.Color);
        switch (command.Kind)
        {
            case DrawKind.Rect:
                DrawBox(r, command.Color, command.CornerRadius * scale, Color.Clear);
                break;
            case DrawKind.RectOutline:
                // Not left to DrawBox, which would also fill the shape and whose border is a fixed
                // 2 pixels; this outline's thickness follows the canvas scale.
                float shortSide = Math.Min(r.Width, r.Height);
                float roundness = shortSide > 0 ? Math.Clamp(2 * command.CornerRadius * scale / shortSide, 0, 1) : 0;
                DrawRectangleRoundedLinesEx(ToRl(r), roundness, 8, command.Thickness * scale, color);
                break;
            case DrawKind.Circle:
                // The radius comes from the width alone; the height only helps to place the
                // centre.
                DrawCircleV(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), r.Width / 2, color);
                break;
            case DrawKind.Line:
                // A line's area is not a box to fill: its top left corner is the start and its
                // bottom right corner the end.
                DrawLineEx(new System.Numerics.Vector2(r.X, r.Y), new System.Numerics.Vector2(r.Right, r.Bottom), command.Thickness * scale, color);
                break;
            case DrawKind.Text:
                DrawFitted(command.Text ?? "", r, command.Size * scale, command.Align, command.Color);
                break;
            // A texture command without a picture matches no case and draws nothing. Otherwise the
            // picture is stretched over the area, whatever its own proportions.
            case DrawKind.Texture when command.Texture is { } picture:
                var texture = TextureOf(picture);
                DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToRl(r), System.Numerics.Vector2.Zero, 0, color);
                break;
        }
    }

    private void DrawLine(string text, Rect box, float size, TextAlign align, RlColor color)
    {
        if (text.Length == 0 || size <= 0) return;
        float w = Measure(text, size);
        float x = align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - w,
            _ => box.X + (box.Width - w) / 2,
        };
        DrawTextEx(_font, text, new System.Numerics.Vector2(x, box.Y + (box.Height - size) / 2), size, Spacing(size), color);
    }

    /// <summary>
    /// Must use the same spacing as DrawTextEx in DrawLine; otherwise texts would be fitted and
    /// aligned by a width other than the one drawn.
    /// </summary>
    private float Measure(string text, float size) => MeasureTextEx(_font, text, size, Spacing(size)).X;

    private static float Spacing(float size) => size / 20;

    private static TextureHandle Upload(Engine.Texture2D source)
    {
        var image = LoadImageFromMemory(".png", source.Encoded);
        try
        {
            var texture = LoadTextureFromImage(image);
            SetTextureFilter(texture, TextureFilter.Bilinear);
            return new TextureHandle(texture);
        }
        finally
        {
            // The decoded pixels in main memory are needed only for the upload; the GPU texture
            // outlives them until Dispose.
            UnloadImage(image);
        }
    }

    private void DrawLabel(Text label)
    {
        // A label stretched more on one axis takes the smaller factor, so its text never outgrows its box's width.
        DrawFitted(label.Value, label.ScreenRect, label.FontSize * Math.Min(label.ScreenScale.X, label.ScreenScale.Y), label.Align, label.Color);
    }

    // A label's text and a canvas's text alike: wrapped, set smaller and cut until it lies inside its rectangle.
    private void DrawFitted(string text, Rect r, float size, TextAlign align, Color color)
    {
        if (text.Length == 0) return;
        var layout = LayoutOf(text, r, size);
        float lineHeight = layout.Size * TextFit.LineSpacing, y = r.Y + (r.Height - layout.Height) / 2;
        foreach (var line in layout.Lines)
        {
            // The box is exactly one text size high, so DrawLine's vertical centring adds nothing
            // here. It skips an empty line, but y still advances, which keeps the gap.
            DrawLine(line, new Rect(r.X, y, r.Width, layout.Size), layout.Size, align, ToRl(color));
            y += lineHeight;
        }
    }

    private TextFit.Layout LayoutOf(string text, Rect rect, float size)
    {
        var key = new LayoutKey(text, rect.Width, rect.Height, size);
        if (_layouts.TryGetValue(key, out var cached)) return cached;
        // Reached only on a miss, so a full table keeps serving the layouts it holds until a new
        // one is needed.
        if (_layouts.Count >= MaxLayouts) _layouts.Clear();
        var layout = TextFit.Fit(text, rect.Width, rect.Height, size, Measure);
        _layouts[key] = layout;
        return layout;
    }

    /// <summary>
    /// A record struct compares by value, which makes equal texts in equal boxes hit the same
    /// entry. The floats must match exactly, so resizing a box leads to a new layout.
    /// </summary>
    private readonly record struct LayoutKey(string Text, float Width, float Height, float Size);

    /// <summary>
    /// Wraps raylib's texture struct in a class, because ConditionalWeakTable accepts only
    /// reference types as values.
    /// </summary>
    private sealed record TextureHandle(RlTexture Texture);
}
