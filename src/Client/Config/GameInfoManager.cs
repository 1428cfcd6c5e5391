using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The client's configuration while the app runs: the attribute table (every URL, path, switch and
/// installed version, templates expanded) and the local configuration document (the same members with
/// their texts as written, saved back to the writable clientConfig.json). Main thread only, with no locking:
/// every change and save, the update flow's, the sub-asset downloader's and the game module's, is made there
/// (docs/threads.md), since <see cref="m_dicLocalConfig"/> is open to direct changes that no lock could cover.
/// </summary>
public static class GameInfoManager
{
    /// <summary>Where <see cref="SaveLocalClientConfig"/> writes, relative to the working folder: the packaged copy's source.</summary>
    public const string DevelopmentCopyPath = "src/App/package/assets/clientConfig.json";

    private static readonly PathFormatter m_formatter = new();
    private static readonly Dictionary<string, string?> m_dicAttibute = new(StringComparer.Ordinal);

    /// <summary>
    /// The local configuration document: member name to text (or null), in the order each name was first
    /// set. The game module may read and change it directly; <see cref="SaveClientConfig"/> writes it out.
    /// </summary>
    public static readonly JsonObject m_dicLocalConfig = [];

    // The saved file is read back by people as well as by the client, so non-ASCII text and "+" in
    // signatures stay as they are; the file is never embedded in a page.
    private static readonly JsonWriterOptions SaveOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // How a text becomes each kind of record field; a text that does not read gives the kind's zero.
    private static readonly Dictionary<Type, Func<string?, object?>> FieldReaders = new()
    {
        [typeof(string)] = text => text,
        [typeof(int)] = text => GameConvert.ReadNumber(text, 0, NumberStyles.Integer),
        [typeof(long)] = text => GameConvert.ReadNumber(text, 0L, NumberStyles.Integer),
        [typeof(float)] = text => GameConvert.ReadNumber(text, 0f, NumberStyles.Float),
        [typeof(double)] = text => GameConvert.ReadNumber(text, 0d, NumberStyles.Float),
        [typeof(uint)] = text => GameConvert.ReadNumber(text, 0u, NumberStyles.Integer),
        [typeof(ulong)] = text => GameConvert.ReadNumber(text, 0ul, NumberStyles.Integer),
        [typeof(bool)] = text => bool.TryParse(text, out var b) && b,
    };

    internal static void ResetStatics()
    {
        m_dicAttibute.Clear();
        m_dicLocalConfig.Clear();
    }

    /// <summary>"1" while the install lacks the optional sub-assets. Writing stores "1" or "0" for the next save.</summary>
    public static bool IsSmallClient
    {
        get => GetAttibuteBool(ClientSettings.Keys.SmallClient);
        set => SetAttibuteForSave(ClientSettings.Keys.SmallClient, value ? "1" : "0");
    }

    /// <summary>Version of the installed server list (0 when unset or unreadable). Writing takes effect at the next save.</summary>
    public static long ServerListVersion
    {
        get => GetAttibuteLong(ClientSettings.Keys.ServerListVersion);
        set => SetAttibuteForSave(ClientSettings.Keys.ServerListVersion, Decimal(value));
    }

    /// <summary>The installed patch version (0 when unset or unreadable). Writing takes effect at the next save.</summary>
    public static long PatchVersion
    {
        get => GetAttibuteLong(ClientSettings.Keys.PatchVersion);
        set => SetAttibuteForSave(ClientSettings.Keys.PatchVersion, Decimal(value));
    }

    /// <summary>The minimum app version the server gave when the data folder was last prepared; null when unset.</summary>
    public static string? MinAppVersion
    {
        get => GetAttibute(ClientSettings.Keys.MinAppVersion);
        set => SetAttibuteForSave(ClientSettings.Keys.MinAppVersion, value);
    }

    /// <summary>The app version the writable data folder was prepared for; null when unset.</summary>
    public static string? AppVersion
    {
        get => GetAttibute(ClientSettings.Keys.AppVersion);
        set => SetAttibuteForSave(ClientSettings.Keys.AppVersion, value);
    }

    /// <summary>Version of the installed game module (0 when unset or unreadable). Writing takes effect at the next save.</summary>
    public static long DllVersion
    {
        get => GetAttibuteLong(ClientSettings.Keys.DllVersion);
        set => SetAttibuteForSave(ClientSettings.Keys.DllVersion, Decimal(value));
    }

    /// <summary>Number of the last patch archive applied (0: none yet). Writing takes effect at the next save.</summary>
    public static int PackVersion
    {
        get => GetAttibuteInt(ClientSettings.Keys.PackVersion);
        set => SetAttibuteForSave(ClientSettings.Keys.PackVersion, Decimal(value));
    }

    /// <summary>
    /// Puts the packaged data folder's URL, the writable data folder and the platform name into the table
    /// ("app_asset_path", "persistent_path", "os"). Called once, by the controller at creation; a second call
    /// throws <see cref="ArgumentException"/> and changes nothing.
    /// </summary>
    public static void Init()
    {
        m_dicAttibute.Add(ClientSettings.Keys.AppAssetPath, UpdaterUtils.streamingAsset.TrimEnd('/', '\\'));
        m_dicAttibute.Add(ClientSettings.Keys.PersistentPath, UpdaterUtils.persistentDataPath.TrimEnd('/', '\\'));
        m_dicAttibute.Add(ClientSettings.Keys.Os, UpdaterUtils.OS);
    }

    /// <summary>
    /// Applies a local copy (packaged or saved) of clientConfig.json: each member goes, as written, to the
    /// local document and, expanded, to the table. False for a missing or empty text (nothing changes) or
    /// when a member fails (logged as an exception; the members before it stay applied).
    /// </summary>
    public static bool LoadClientConfigLocal(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            foreach (var member in Members(text)) StoreMember(member.Name, ValueText(member));
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>
    /// Applies the remote clientConfig.json and saves: a member named exactly like a <see cref="ClientConfig"/>
    /// field fills that field only, every other member is stored as in a local load (expanded in the table, as
    /// written in the local document). Returns the server's versions, or null for a missing or empty text or when
    /// a member or the save fails (logged as an exception; the members before it stay applied).
    /// </summary>
    public static ClientConfig? LoadClientConfigRemote(string? text) => LoadClientConfigRemote(text, out _);

    /// <summary>
    /// <see cref="LoadClientConfigRemote(string?)"/>, telling a document that could not be read from one that was
    /// read and applied but could not be saved: then <paramref name="saveFailure"/> holds the save's failure.
    /// </summary>
    internal static ClientConfig? LoadClientConfigRemote(string? text, out Exception? saveFailure)
    {
        saveFailure = null;
        if (string.IsNullOrEmpty(text)) return null;
        ClientConfig record;
        try
        {
            record = new ClientConfig();
            foreach (var member in Members(text))
            {
                var value = ValueText(member);
                var field = typeof(ClientConfig).GetField(member.Name, BindingFlags.Public | BindingFlags.Instance);
                if (field is not null) SetField(field, record, value);
                else StoreMember(member.Name, value);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
        try
        {
            SaveClientConfig();
            return record;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            saveFailure = e;
            return null;
        }
    }

    /// <summary>Writes the local document to the path of "client_config_local". Failures reach the caller.</summary>
    public static void SaveClientConfig() =>
        _SaveSaveClientConfig(GetAttibute(ClientSettings.Keys.ClientConfigLocal)
            ?? throw new InvalidOperationException("The configuration names no path for the saved configuration (client_config_local)."));

    /// <summary>
    /// Removes the temporary files that saves of the configuration at <paramref name="path"/> left when a kill
    /// or a power cut came between writing and renaming one: those of earlier runs, never one that this process,
    /// or another copy of the app running beside it, began since this process started. Frame thread, before the first save of the run.
    /// </summary>
    public static void RemoveUnfinishedSaves(string path)
    {
        using var self = Process.GetCurrentProcess();
        AtomicFile.RemoveLeftovers(path, self.StartTime);
    }

    /// <summary>Writes the local document over the packaged copy's source (<see cref="DevelopmentCopyPath"/>), for tooling during development.</summary>
    public static void SaveLocalClientConfig() => _SaveSaveClientConfig(DevelopmentCopyPath);

    /// <summary>
    /// Stores <paramref name="strVal"/> in the field <paramref name="field"/> of <paramref name="obj"/>,
    /// read as the field's kind; a text that does not read gives 0 or false. A kind it cannot hold is
    /// logged ("Unsupported config type") and the field stays.
    /// </summary>
    public static void SetField(FieldInfo field, object obj, string? strVal)
    {
        if (!FieldReaders.TryGetValue(field.FieldType, out var read))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Unsupported config type {0}", field.FieldType.FullName));
            return;
        }
        field.SetValue(obj, read(strVal));
    }

    /// <summary>Stores <paramref name="value"/> in the table only, as given (not saved, not expanded).</summary>
    public static void SetAttibute(string key, string? value) => m_dicAttibute[key] = value;

    /// <summary>Stores <paramref name="value"/> in the table and the local document, as given; written at the next save.</summary>
    public static void SetAttibuteForSave(string key, string? value)
    {
        m_dicLocalConfig[key] = value;
        m_dicAttibute[key] = value;
    }

    /// <summary>
    /// Stores each entry in the table with its value expanded, in the map's order, so an entry may use
    /// one stored before it. A malformed template throws <see cref="FormatException"/>; earlier entries stay.
    /// </summary>
    public static void SetAttibutes(IDictionary<string, string> dic)
    {
        foreach (var (key, value) in dic) m_dicAttibute[key] = Expand(value);
    }

    /// <summary>The stored text, or null when the table lacks the key.</summary>
    public static string? GetAttibute(string key) => m_dicAttibute.TryGetValue(key, out var value) ? value : null;

    /// <summary>The stored text as a 64-bit integer; 0 when missing, empty or not a number.</summary>
    public static long GetAttibuteLong(string key) => UpdaterUtils.LongConvert(GetAttibute(key));

    /// <summary>The stored text as a 32-bit integer; 0 when missing, empty or not a number.</summary>
    public static int GetAttibuteInt(string key) => UpdaterUtils.IntConvert(GetAttibute(key));

    /// <summary>True only when the stored text is exactly "1".</summary>
    public static bool GetAttibuteBool(string key) => GetAttibute(key) == "1";

    /// <summary><paramref name="value"/> expanded against the table, storing nothing. A malformed template throws <see cref="FormatException"/>.</summary>
    public static string GetFormatString(string value) => Expand(value);

    /// <summary>
    /// False only when "review_status" is 1 and the installed app is newer than "app_version". An unreadable
    /// status is logged and counts as 0; an unreadable version text throws.
    /// </summary>
    public static bool ReviewStatus()
    {
        int status;
        try
        {
            status = int.Parse(GetAttibute(ClientSettings.Keys.ReviewStatus) ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("review_status NO INT :" + e);
            status = 0;
        }
        var recorded = Version.Parse(GetAttibute(ClientSettings.Keys.AppVersion) ?? "");
        var installed = Version.Parse(Engine.Application.Version);
        return !(status == 1 && installed > recorded);
    }

    private static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Expand(string template) => m_formatter.Expand(template, m_dicAttibute);

    // The text is stored as written before it is expanded, so a malformed template still reaches the document.
    private static void StoreMember(string name, string text)
    {
        m_dicLocalConfig[name] = text;
        m_dicAttibute[name] = Expand(text);
    }

    private static IEnumerable<JsonProperty> Members(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"The configuration is a JSON {document.RootElement.ValueKind}, not an object.");
        foreach (var member in document.RootElement.EnumerateObject()) yield return member;
    }

    private static string ValueText(JsonProperty member) => member.Value.ValueKind switch
    {
        JsonValueKind.String => member.Value.GetString()!,
        JsonValueKind.Number => member.Value.GetRawText(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Null => throw new InvalidDataException($"The configuration member \"{member.Name}\" is null."),
        _ => throw new InvalidDataException($"The configuration member \"{member.Name}\" is a JSON {member.Value.ValueKind}; members are texts, numbers or true/false."),
    };

    private static string? NodeText(JsonNode? node) => node?.GetValueKind() switch
    {
        null or JsonValueKind.Null => null,
        JsonValueKind.String => node.GetValue<string>(),
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        _ => node.ToJsonString(),
    };

    // Replaced as a whole, so a crash or a full disk in the middle of a save leaves the previous configuration.
    private static void _SaveSaveClientConfig(string pathClientConfig)
    {
        AtomicFile.Write(pathClientConfig, WriteDocument);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "save client config:{0}", pathClientConfig));
    }

    private static void WriteDocument(Stream target)
    {
        using var writer = new Utf8JsonWriter(target, SaveOptions);
        writer.WriteStartObject();
        foreach (var (name, node) in m_dicLocalConfig)
        {
            if (NodeText(node) is { } text) writer.WriteString(name, text);
            else writer.WriteNull(name);
        }
        writer.WriteEndObject();
    }
}
