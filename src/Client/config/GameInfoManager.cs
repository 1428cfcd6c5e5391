/// <summary>The configuration store (minimal for now: the attribute table and the installed versions).</summary>
public static class GameInfoManager
{
    /// <summary>
    /// Values are held as text, and the typed getters parse it on each read. Dictionary does no
    /// locking, so a write must not overlap other access.
    /// </summary>
    private static readonly Dictionary<string, string?> s_attributes = [];

    public static void Init() { }

    /// <summary>
    /// Null means either a missing key or a stored null.
    /// </summary>
    public static string? GetAttibute(string key) => s_attributes.TryGetValue(key, out var v) ? v : null;

    /// <summary>
    /// Only the exact text "1" is true; "true" and a missing key read as false.
    /// </summary>
    public static bool GetAttibuteBool(string key) => GetAttibute(key) == "1";

    /// <summary>
    /// Missing, malformed or out-of-range text gives 0, so "3000000000" reads as 0 here but in full
    /// through the long getter.
    /// </summary>
    public static int GetAttibuteInt(string key) => int.TryParse(GetAttibute(key), out var v) ? v : 0;

    public static long GetAttibuteLong(string key) => long.TryParse(GetAttibute(key), out var v) ? v : 0;

    public static void SetAttibute(string key, string? value) => s_attributes[key] = value;

    /// <summary>
    /// Setting 42 stores "42", which the getter parses back; before any set it reads 0.
    /// </summary>
    public static long PatchVersion { get => GetAttibuteLong("patch_version"); set => SetAttibute("patch_version", value.ToString()); }
    public static int PackVersion { get => GetAttibuteInt("pack_version"); set => SetAttibute("pack_version", value.ToString()); }
    public static long ServerListVersion { get => GetAttibuteLong("server_list_version"); set => SetAttibute("server_list_version", value.ToString()); }
    public static long DllVersion { get => GetAttibuteLong("dll_version"); set => SetAttibute("dll_version", value.ToString()); }
    public static string? AppVersion { get => GetAttibute("app_version"); set => SetAttibute("app_version", value); }
    public static string? MinAppVersion { get => GetAttibute("min_app_version"); set => SetAttibute("min_app_version", value); }

    public static void SaveClientConfig() { }
}
