/*
 * Draws the widgets it is given into the open raylib window, in sequence order, so later ones
 * cover earlier ones. Draw picks a method by the widget's type: panels, buttons and sliders end in
 * DrawBox, pictures go through a table of GPU textures filled on first use, and labels are wrapped
 * anew on each draw by measuring with the loaded font. Construct it after the window opens and
 * dispose it before the window closes, because the font and textures live in that window's
 * graphics context.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.RaylibHost;

/// <summary>Draws the engine's widgets with raylib: rectangles, wrapped text in a TrueType font, pictures.</summary>
internal sealed class WidgetRenderer : IDisposable
{
    private const int FontAtlasSize = 64;
    private readonly Font _font;
    /// <summary>
    /// Weak keys: having been drawn does not keep an engine texture in memory. Upload runs only for
    /// a texture that is not yet in the table.
    /// </summary>
    private readonly ConditionalWeakTable<Engine.Texture2D, TextureHandle> _textures = [];

    public WidgetRenderer()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        // Printable ASCII, 32 to 126, and the upper part of Latin-1, 160 to 255. Only these glyphs
        // enter the atlas, so text in another script needs its range added here.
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
        // raylib takes roundness as a share of the largest possible radius, half the short side. A
        // 100x40 box with radius 10 gives 20 / 40 = 0.5; radius 30 gives 1.5, clamped to 1. The
        // test avoids dividing by zero for an empty box.
        float roundness = shortSide > 0 ? Math.Clamp(2 * radius / shortSide, 0, 1) : 0;
        DrawRectangleRounded(ToRl(rect), roundness, 8, ToRl(fill));
        if (border.A > 0) DrawRectangleRoundedLinesEx(ToRl(rect), roundness, 8, 2, ToRl(border));
    }

    private static void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        float radius = r.Height / 2;
        DrawBox(r, s.Background, radius, Color.Clear);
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
        var texture = _textures.GetValue(image.Texture, Upload).Texture;
        var dest = r;
        if (image.PreserveAspect)
        {
            // The smaller ratio fits both sides: a 200x100 picture in a 300x300 box gives min(1.5,
            // 3) = 1.5, so it is drawn 300x150, starting 75 below the top.
            float k = Math.Min(r.Width / texture.Width, r.Height / texture.Height);
            float w = texture.Width * k, h = texture.Height * k;
            dest = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), ToRl(dest), System.Numerics.Vector2.Zero, 0, ToRl(image.Tint));
    }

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
            UnloadImage(image);
        }
    }

    private void DrawLabel(Text label)
    {
        if (label.Value.Length == 0) return;
        var r = label.ScreenRect;
        float size = label.FontSize * label.ScreenScale.Y, spacing = size / 20;
        var lines = Wrap(label.Value, r.Width, size, spacing);
        // Centres the block of lines: two lines at size 20 take 48 of a box 100 high, so the first
        // starts 26 down. A block taller than the box sticks out equally above and below.
        float lineHeight = size * 1.2f, y = r.Y + (r.Height - lines.Count * lineHeight) / 2;
        foreach (var line in lines)
        {
            float w = MeasureTextEx(_font, line, size, spacing).X;
            float x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - w,
                _ => r.X + (r.Width - w) / 2,
            };
            DrawTextEx(_font, line, new System.Numerics.Vector2(x, y), size, spacing, ToRl(label.Color));
            y += lineHeight;
        }
    }

    /// <summary>
    /// Fills lines greedily, measuring with the size and spacing that DrawLabel draws with. A word
    /// wider than the box stays whole on a line of its own, and an empty paragraph yields an empty
    /// line, so blank lines keep their height.
    /// </summary>
    private List<string> Wrap(string text, float width, float size, float spacing)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && MeasureTextEx(_font, candidate, size, spacing).X > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else
                {
                    current = candidate;
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    private sealed record TextureHandle(RlTexture Texture);
}
