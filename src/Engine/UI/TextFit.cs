namespace Engine;

/// <summary>
/// Lays a label's text out inside its rectangle, so that no text is ever drawn outside it: wraps at spaces
/// and line breaks (and inside a word too long for a line), sets the type smaller, down to
/// <see cref="MinScale"/> of its size, until the lines fit the height, and cuts what still does not fit
/// with "...". It draws nothing: the host says how wide a text is at a type size. Stateless; any thread.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest share of its type size that a text is set at before it is cut.</summary>
    public const float MinScale = 0.6f;

    /// <summary>The distance between two lines' tops, as a multiple of the type size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>What is put after the last line when the text had to be cut.</summary>
    public const string Ellipsis = "...";

    private const int Steps = 8;

    /// <summary>The lines to draw, top to bottom, and the type size to draw them at.</summary>
    public sealed record Layout(IReadOnlyList<string> Lines, float Size)
    {
        /// <summary>The height the lines take.</summary>
        public float Height => Lines.Count == 0 ? 0 : Size * (LineSpacing * (Lines.Count - 1) + 1);
    }

    /// <summary>
    /// Fits <paramref name="text"/> into <paramref name="width"/> × <paramref name="height"/> at
    /// <paramref name="size"/> or smaller; <paramref name="measure"/> gives a text's drawn width at a size.
    /// </summary>
    public static Layout Fit(string text, float width, float height, float size, Func<string, float, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(measure);
        if (text.Length == 0 || size <= 0 || width <= 0 || height <= 0) return new Layout([], size);
        for (int step = 0; step <= Steps; step++)
        {
            float s = size * (1 - (1 - MinScale) * step / Steps);
            var lines = Wrap(text, width, s, measure);
            if (LinesThatFit(height, s) >= lines.Count) return new Layout(lines, s);
        }
        float smallest = size * MinScale;
        var all = Wrap(text, width, smallest, measure);
        int kept = Math.Max(1, LinesThatFit(height, smallest));
        if (all.Count <= kept) return new Layout(all, smallest);
        var cut = all.Take(kept).ToList();
        cut[^1] = WithEllipsis(cut[^1], width, smallest, measure);
        return new Layout(cut, smallest);
    }

    private static int LinesThatFit(float height, float size) => (int)MathF.Floor((height / size - 1) / LineSpacing + 1 + 1e-4f);

    private static List<string> Wrap(string text, float width, float size, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "").Split('\n'))
        {
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (measure(candidate, size) <= width)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(current);
                current = word;
                // A word wider than the whole line (a path, a long number) is broken where the line is full.
                while (current.Length > 1 && measure(current, size) > width)
                {
                    int n = FittingPrefix(current, width, size, measure);
                    lines.Add(current[..n]);
                    current = current[n..];
                }
            }
            lines.Add(current);
        }
        return lines;
    }

    // The longest prefix, at least one character, that fits the width.
    private static int FittingPrefix(string text, float width, float size, Func<string, float, float> measure)
    {
        int low = 1, high = text.Length - 1;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure(text[..mid], size) <= width) low = mid;
            else high = mid - 1;
        }
        return low;
    }

    private static string WithEllipsis(string line, float width, float size, Func<string, float, float> measure)
    {
        // Whole words go first; a single word left too wide loses characters.
        var head = line.TrimEnd();
        while (head.Length > 0 && measure(head + Ellipsis, size) > width)
        {
            int space = head.LastIndexOf(' ');
            head = (space > 0 ? head[..space] : head[..^1]).TrimEnd();
        }
        return head + Ellipsis;
    }
}
