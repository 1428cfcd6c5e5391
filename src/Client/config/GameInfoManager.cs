/// <summary>The configuration store (minimal for now: the attribute table and the installed versions).</summary>
public static class GameInfoManager
{
    private static readonly Dictionary<string, string> s_attributes = [];

    public static void Init() { }

    public static string GetAttibute(string key) => s_attributes.TryGetValue(key, out var v) ? v : "";

    public static void SetAttibute(string key, string value) => s_attributes[key] = value;

    public static long PatchVersion { get; set; }
    public static int PackVersion { get; set; }
    public static long ServerListVersion { get; set; }

    public static void SaveClientConfig() { }
}
