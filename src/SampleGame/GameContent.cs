using System.Globalization;
using Engine;

namespace SampleGame;

/// <summary>Everything the game reads from its data folder, with built-in defaults for what is missing.</summary>
internal sealed class GameContent
{
    /// <summary>The data pack's number from "pack.json"; null while the game runs on its built-in data.</summary>
    public int? Pack { get; set; }

    /// <summary>True for the optional extra level set, false for the data pack's content.</summary>
    public bool Extra { get; init; }

    public string PackName { get; set; } = "";
    public Palette Colors { get; set; } = Palette.Default;
    public List<Level> Levels { get; } = [];
    public Texture2D? Background { get; set; }
    public Texture2D? Badge { get; set; }

    /// <summary>Which data the game runs on, as the corner of the screen shows it.</summary>
    public string SourceLabel => Extra ? "extra levels" : Pack is { } pack ? $"data pack {pack}" : "built-in data";
}

/// <summary>The game's colours, read from "colors.json".</summary>
internal sealed record Palette(Color Background, Color Paddle, Color Ball, Color Text, Color Accent, IReadOnlyDictionary<char, Color> Bricks)
{
    public static Palette Default { get; } = new(
        Hex("#0e1220"), Hex("#e8edf7"), Hex("#ffffff"), Hex("#c3cce0"), Hex("#ffd166"),
        new Dictionary<char, Color>
        {
            ['r'] = Hex("#ef476f"), ['o'] = Hex("#f78c40"), ['y'] = Hex("#ffd166"),
            ['g'] = Hex("#06d6a0"), ['b'] = Hex("#4d8af0"), ['p'] = Hex("#9b6ef3"),
        });

    /// <summary>The colour of a brick key, lower or upper case; grey for a key the palette lacks.</summary>
    public Color BrickColor(char key) => Bricks.TryGetValue(char.ToLowerInvariant(key), out var c) ? c : new Color(0.6f, 0.62f, 0.68f);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    /// <exception cref="FormatException">The text is not such a colour.</exception>
    public static Color Hex(string text)
    {
        var digits = text.Trim().TrimStart('#');
        if ((digits.Length != 6 && digits.Length != 8) || !uint.TryParse(digits, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"\"{text}\" is not a colour of the form #rrggbb or #rrggbbaa.");
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}

/// <summary>One brick of a level: its cell, its colour key, and how many hits it takes (0: it never breaks).</summary>
internal readonly record struct BrickSpec(int Column, int Row, char Key, int Hits);

/// <summary>
/// A level layout: a text grid, one line per row of bricks. "." or a space is an empty cell, a lower-case
/// letter a brick of that colour, an upper-case letter a brick of that colour that takes two hits, "#" a
/// steel brick that never breaks. Lines starting with ";" are comments.
/// </summary>
internal sealed record Level(string Name, int Columns, int Rows, IReadOnlyList<BrickSpec> Bricks)
{
    public const int MaxColumns = 20, MaxRows = 12;

    /// <summary>Bricks that must be broken to clear the level.</summary>
    public int Breakable => Bricks.Count(b => b.Hits > 0);

    /// <summary>The name a level file gives its level: "02-dark-arches.txt" is "Dark arches".</summary>
    public static string NameOf(string file)
    {
        var words = Path.GetFileNameWithoutExtension(file).Replace('_', '-').Split('-', StringSplitOptions.RemoveEmptyEntries)
            .SkipWhile(w => w.All(char.IsAsciiDigit)).ToArray();
        var name = string.Join(' ', words);
        return name.Length == 0 ? Path.GetFileNameWithoutExtension(file) : char.ToUpperInvariant(name[0]) + name[1..];
    }

    /// <exception cref="FormatException">The grid is empty, too large, or has no brick that can be broken.</exception>
    public static Level Parse(string name, string text)
    {
        var rows = text.Replace("\r", "").Split('\n')
            .Where(line => !line.StartsWith(';'))
            .Select(line => line.TrimEnd())
            .ToList();
        while (rows.Count > 0 && rows[^1].Length == 0) rows.RemoveAt(rows.Count - 1);
        while (rows.Count > 0 && rows[0].Length == 0) rows.RemoveAt(0);
        int columns = rows.Count == 0 ? 0 : rows.Max(r => r.Length);
        if (rows.Count == 0 || columns == 0) throw new FormatException($"The level {name} has no rows.");
        if (rows.Count > MaxRows || columns > MaxColumns)
            throw new FormatException($"The level {name} is {columns}x{rows.Count}; at most {MaxColumns}x{MaxRows} bricks fit.");
        var bricks = new List<BrickSpec>();
        for (int row = 0; row < rows.Count; row++)
        for (int col = 0; col < rows[row].Length; col++)
        {
            char c = rows[row][col];
            if (c is '.' or ' ') continue;
            if (c == '#') bricks.Add(new BrickSpec(col, row, c, 0));
            else if (char.IsAsciiLetter(c)) bricks.Add(new BrickSpec(col, row, c, char.IsUpper(c) ? 2 : 1));
            else throw new FormatException($"The level {name} has an unknown cell '{c}' in row {row + 1}.");
        }
        var level = new Level(name, columns, rows.Count, bricks);
        if (level.Breakable == 0) throw new FormatException($"The level {name} has no brick that can be broken.");
        return level;
    }

    /// <summary>The levels the game plays when its data folder has none.</summary>
    public static IReadOnlyList<Level> BuiltIn { get; } =
    [
        Parse("Warm-up", """
            rrrrrrrrrrrr
            oooooooooooo
            yyyyyyyyyyyy
            gggggggggggg
            """),
        Parse("Stripes", """
            bbbb....bbbb
            pPpP....PpPp
            bbbb....bbbb
            ..gggggggg..
            """),
    ];
}
