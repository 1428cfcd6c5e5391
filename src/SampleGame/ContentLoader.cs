using Engine;

namespace SampleGame;

/// <summary>
/// Loads the game's content from its data folder: "pack.json", "colors.json", each level in "levels/*.txt" and
/// the pictures "background.png" and "badge.png". Every file is read and parsed on the thread pool from the
/// moment loading starts, all at once, so the frame thread never waits for a file; each frame then takes, in
/// that order, as many results as have arrived. What is missing or unreadable falls back to the built-in
/// defaults and is logged; a folder without levels gets the built-in ones unless <c>builtInLevels</c> is false.
/// Construct and step on the frame thread.
/// </summary>
internal sealed class ContentLoader
{
    private readonly string? _folder;
    private readonly List<Func<bool>> _steps = [];
    private int _next;
    private float _progress;

    public ContentLoader(string? folder, bool builtInLevels = true, bool extra = false)
    {
        Content = new GameContent { Extra = extra };
        _folder = string.IsNullOrEmpty(folder) || !Directory.Exists(folder) ? null : folder;
        if (_folder is not null)
        {
            var pack = Load(PathOf("pack.json"), ReadJson<PackDocument>);
            var colors = Load(PathOf("colors.json"), ReadColors);
            var levels = LevelFiles().Select(file => Load(file, ReadLevel)).ToList();
            var background = Load(PathOf("background.png"), ReadPicture);
            var badge = Load(PathOf("badge.png"), ReadPicture);
            _steps.Add(() => Take(pack, UsePack));
            _steps.Add(() => Take(colors, palette => Content.Colors = palette));
            _steps.AddRange(levels.Select(level => (Func<bool>)(() => Take(level, Content.Levels.Add))));
            _steps.Add(() => Take(background, picture => Content.Background = picture));
            _steps.Add(() => Take(badge, picture => Content.Badge = picture));
        }
        if (builtInLevels) _steps.Add(UseBuiltInLevels);
    }

    public GameContent Content { get; }

    /// <summary>Share of the loading steps finished, 0 to 1; it never goes back.</summary>
    public float Progress => _progress;

    /// <summary>Takes every result that has arrived, in order; true once everything is loaded.</summary>
    public bool Step()
    {
        while (_next < _steps.Count && _steps[_next]())
        {
            _next++;
            _progress = Math.Max(_progress, (float)_next / _steps.Count);
        }
        return _next == _steps.Count;
    }

    private string PathOf(string name) => Path.Combine(_folder!, name);

    private string[] LevelFiles()
    {
        var folder = PathOf("levels");
        return Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal)] : [];
    }

    // Starts reading a file on the thread pool; a missing file reads as nothing at once.
    private static Task<T?> Load<T>(string path, Func<string, T?> read) where T : class =>
        File.Exists(path) ? Task.Run(() => read(path)) : Task.FromResult<T?>(null);

    // False while the file is still being read; nothing is used of a file that was missing or unreadable.
    private static bool Take<T>(Task<T?> read, Action<T> use) where T : class
    {
        if (!read.IsCompleted) return false;
        if (read.Result is { } value) use(value);
        return true;
    }

    private void UsePack(PackDocument doc)
    {
        Content.Pack = doc.pack;
        Content.PackName = doc.name ?? "";
    }

    private bool UseBuiltInLevels()
    {
        if (Content.Levels.Count == 0) Content.Levels.AddRange(Level.BuiltIn);
        return true;
    }

    // The readers below run on the thread pool: they only read their file and build values from it.

    private static Palette? ReadColors(string path)
    {
        var doc = ReadJson<ColorsDocument>(path);
        if (doc is null) return null;
        try
        {
            var d = Palette.Default;
            var bricks = new Dictionary<char, Color>(d.Bricks);
            foreach (var (key, value) in doc.bricks ?? [])
            {
                if (key.Length != 1 || !char.IsAsciiLetterLower(key[0])) throw new FormatException($"\"{key}\" is not a brick key (one lower-case letter).");
                bricks[key[0]] = Palette.Hex(value);
            }
            return new Palette(
                Or(doc.background, d.Background), Or(doc.paddle, d.Paddle), Or(doc.ball, d.Ball),
                Or(doc.text, d.Text), Or(doc.accent, d.Accent), bricks);
        }
        catch (FormatException e)
        {
            Log.Error($"brick game: colors.json: {e.Message}; the built-in colours are used");
            return null;
        }
    }

    private static Color Or(string? hex, Color fallback) => hex is null ? fallback : Palette.Hex(hex);

    private static Level? ReadLevel(string file)
    {
        try
        {
            return Level.Parse(Level.NameOf(file), File.ReadAllText(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"brick game: level {file} skipped: {e.Message}");
            return null;
        }
    }

    private static Texture2D? ReadPicture(string path)
    {
        try
        {
            return Texture2D.FromPng(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"brick game: picture {Path.GetFileName(path)} skipped: {e.Message}");
            return null;
        }
    }

    private static T? ReadJson<T>(string path) where T : class
    {
        try
        {
            return JsonMapper.ToObject<T>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error($"brick game: {Path.GetFileName(path)} skipped: {e.Message}");
            return null;
        }
    }

    private sealed class PackDocument
    {
        public int pack { get; init; }
        public string? name { get; init; }
    }

    private sealed class ColorsDocument
    {
        public string? background { get; init; }
        public string? paddle { get; init; }
        public string? ball { get; init; }
        public string? text { get; init; }
        public string? accent { get; init; }
        public Dictionary<string, string>? bricks { get; init; }
    }
}
