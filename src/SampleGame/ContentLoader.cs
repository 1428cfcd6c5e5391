using Engine;

namespace BrickGame;

/// <summary>
/// Loads the game's content from its data folder one small step per frame, so the frame never waits
/// for more than one file: "pack.json", "colors.json", each level in "levels/*.txt", then the pictures
/// "background.png" and "badge.png" (read with the engine's web request, waited for across frames).
/// What is missing or unreadable falls back to the built-in defaults and is logged; a folder without
/// levels gets the built-in ones unless <c>builtInLevels</c> is false. Frame thread only.
/// </summary>
internal sealed class ContentLoader
{
    private readonly string? _folder;
    private readonly List<Func<bool>> _steps = [];
    private int _next;
    private float _progress;
    private WebRequest? _picture;

    public ContentLoader(string? folder, bool builtInLevels = true, bool extra = false)
    {
        Content = new GameContent { Extra = extra };
        _folder = string.IsNullOrEmpty(folder) || !Directory.Exists(folder) ? null : folder;
        if (_folder is not null)
        {
            _steps.Add(ReadPack);
            _steps.Add(ReadColors);
            _steps.Add(ListLevels);
            _steps.Add(() => ReadPicture("background.png", t => Content.Background = t));
            _steps.Add(() => ReadPicture("badge.png", t => Content.Badge = t));
        }
        if (builtInLevels) _steps.Add(UseBuiltInLevels);
    }

    public GameContent Content { get; }

    /// <summary>Share of the loading steps finished, 0 to 1; it never goes back when steps are added.</summary>
    public float Progress => _progress;

    /// <summary>Does the next step's work for this frame; true once everything is loaded.</summary>
    public bool Step()
    {
        if (_next == _steps.Count) return true;
        if (!_steps[_next]()) return false;
        _next++;
        _progress = Math.Max(_progress, (float)_next / _steps.Count);
        return _next == _steps.Count;
    }

    private string PathOf(string name) => Path.Combine(_folder!, name);

    private bool ReadPack()
    {
        var doc = ReadJson<PackDocument>("pack.json");
        if (doc is null) return true;
        Content.Pack = doc.pack;
        Content.PackName = doc.name ?? "";
        return true;
    }

    private bool ReadColors()
    {
        var doc = ReadJson<ColorsDocument>("colors.json");
        if (doc is null) return true;
        try
        {
            var d = Palette.Default;
            var bricks = new Dictionary<char, Color>(d.Bricks);
            foreach (var (key, value) in doc.bricks ?? [])
            {
                if (key.Length != 1 || !char.IsAsciiLetterLower(key[0])) throw new FormatException($"\"{key}\" is not a brick key (one lower-case letter).");
                bricks[key[0]] = Palette.Hex(value);
            }
            Content.Colors = new Palette(
                Or(doc.background, d.Background), Or(doc.paddle, d.Paddle), Or(doc.ball, d.Ball),
                Or(doc.text, d.Text), Or(doc.accent, d.Accent), bricks);
        }
        catch (FormatException e)
        {
            Log.Error($"brick game: colors.json: {e.Message}; the built-in colours are used");
        }
        return true;
    }

    private static Color Or(string? hex, Color fallback) => hex is null ? fallback : Palette.Hex(hex);

    // Each level file becomes a step of its own, right after this one.
    private bool ListLevels()
    {
        var folder = PathOf("levels");
        var files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.txt").Order(StringComparer.Ordinal).ToArray() : [];
        _steps.InsertRange(_next + 1, files.Select(file => (Func<bool>)(() => ReadLevel(file))));
        return true;
    }

    private bool ReadLevel(string file)
    {
        try
        {
            Content.Levels.Add(Level.Parse(Level.NameOf(file), File.ReadAllText(file)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"brick game: level {file} skipped: {e.Message}");
        }
        return true;
    }

    private bool UseBuiltInLevels()
    {
        if (Content.Levels.Count == 0) Content.Levels.AddRange(Level.BuiltIn);
        return true;
    }

    // Started on one frame, finished on a later one: the frame thread never waits for the file.
    private bool ReadPicture(string name, Action<Texture2D> store)
    {
        if (_picture is null)
        {
            var path = PathOf(name);
            if (!File.Exists(path)) return true;
            _picture = WebRequest.Get(new Uri(Path.GetFullPath(path)).AbsoluteUri).SendWebRequest();
            return false;
        }
        if (!_picture.IsDone) return false;
        try
        {
            store(WebRequestTexture.GetContent(_picture));
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            Log.Error($"brick game: picture {name} skipped: {e.Message}");
        }
        _picture.Dispose();
        _picture = null;
        return true;
    }

    private T? ReadJson<T>(string name) where T : class
    {
        var path = PathOf(name);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonMapper.ToObject<T>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error($"brick game: {name} skipped: {e.Message}");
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
