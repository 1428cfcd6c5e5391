using System.Globalization;
using System.Text;

/// <summary>
/// Expands path templates such as "{0:persistent_path}/clientConfig.json" against the attribute table:
/// composite formatting with exactly one argument, the table, where each format item's format part
/// names a key. Stateless, so safe wherever the table may be read.
/// It parses templates itself because the runtime's composite formatting refuses the doubled braces "{{"
/// and "}}" inside a format part, which a key in a template may need.
/// </summary>
public sealed class PathFormatter : IFormatProvider, ICustomFormatter
{
    // Wider padding than this is surely a typo and would only cost memory.
    private const int MaxWidth = 1_000_000;

    /// <summary>This formatter when asked for the kind that renders format items; none otherwise.</summary>
    public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : null;

    /// <summary>
    /// The text of one format item: the value the map <paramref name="arg"/> holds under the key
    /// <paramref name="fmt"/>, the empty text for no key or an unknown one, the argument's own text
    /// when it is not a map. <paramref name="formatProvider"/> is ignored.
    /// </summary>
    public string Format(string? fmt, object? arg, IFormatProvider? formatProvider)
    {
        if (arg is null) return "";
        if (arg is not IDictionary<string, string?> map) return arg.ToString() ?? "";
        if (string.IsNullOrEmpty(fmt)) return "";
        return map.TryGetValue(fmt, out var value) ? value ?? "" : "";
    }

    /// <summary>
    /// Expands <paramref name="template"/> with <paramref name="arg"/> as argument 0. "{{" and "}}" stand
    /// for single braces, also inside a format part; an item is "{0[,width][:key]}".
    /// </summary>
    /// <exception cref="FormatException">A lone "}", an item without index or with an index other than 0,
    /// a lone "{" inside a format part, or an item that does not end.</exception>
    public string Expand(string template, object? arg)
    {
        var result = new StringBuilder(template.Length);
        int i = 0;
        while (i < template.Length)
        {
            char c = template[i];
            if (c is '{' or '}' && i + 1 < template.Length && template[i + 1] == c)
            {
                result.Append(c);
                i += 2;
            }
            else if (c == '}')
            {
                throw Malformed(template, i, "a closing brace that opens no format item");
            }
            else if (c == '{')
            {
                i = ExpandItem(template, i + 1, arg, result);
            }
            else
            {
                result.Append(c);
                i++;
            }
        }
        return result.ToString();
    }

    // Reads one item starting after its "{", appends its text and returns the position after its "}".
    private int ExpandItem(string t, int i, object? arg, StringBuilder result)
    {
        int start = i;
        long index = ReadNumber(t, ref i);
        if (i == start) throw Malformed(t, i, "a format item without an argument index");
        if (index != 0) throw Malformed(t, start, "an argument index other than 0 (a template has one argument)");
        SkipSpaces(t, ref i);

        int width = 0;
        if (At(t, i) == ',')
        {
            i++;
            SkipSpaces(t, ref i);
            bool left = At(t, i) == '-';
            if (left) i++;
            int digits = i;
            long w = ReadNumber(t, ref i);
            if (i == digits) throw Malformed(t, i, "an alignment without a width");
            if (w >= MaxWidth) throw Malformed(t, digits, "an alignment that is too wide");
            width = left ? -(int)w : (int)w;
            SkipSpaces(t, ref i);
        }

        string? fmt = null;
        if (At(t, i) == ':') fmt = ReadFormatPart(t, ref i);
        if (At(t, i) != '}') throw Malformed(t, i, i >= t.Length ? "a format item that does not end" : "an unexpected character in a format item");

        var text = Format(fmt, arg, this);
        if (width > 0) result.Append(text.PadLeft(width));
        else result.Append(text.PadRight(-width));
        return i + 1;
    }

    // Reads the format part after ":" up to (not including) the item's closing brace.
    private static string ReadFormatPart(string t, ref int i)
    {
        var part = new StringBuilder();
        for (i++; i < t.Length; i++)
        {
            char c = t[i];
            if (c is '{' or '}')
            {
                if (At(t, i + 1) != c)
                {
                    if (c == '}') return part.ToString();
                    throw Malformed(t, i, "a lone opening brace inside a format part");
                }
                i++;
            }
            part.Append(c);
        }
        return part.ToString();
    }

    private static long ReadNumber(string t, ref int i)
    {
        long n = 0;
        for (; i < t.Length && char.IsAsciiDigit(t[i]); i++)
            n = Math.Min(n * 10 + (t[i] - '0'), int.MaxValue);
        return n;
    }

    private static void SkipSpaces(string t, ref int i)
    {
        while (At(t, i) == ' ') i++;
    }

    private static char At(string t, int i) => i < t.Length ? t[i] : '\0';

    private static FormatException Malformed(string template, int offset, string what) =>
        new(string.Format(CultureInfo.InvariantCulture, "The template \"{0}\" has {1} at offset {2}.", template, what, offset));
}
