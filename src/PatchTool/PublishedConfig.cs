using System.Text.Json;

namespace PatchTool;

/// <summary>What the site's current remote configuration says that the next build carries on or must not undercut: its release number, module version and module signature.</summary>
/// <param name="Release">The release number; 0 when there is no configuration or it has none.</param>
/// <param name="DllVersion">The module version devices were offered; 0 when there is none.</param>
/// <param name="DllSignature">The module signature, kept while it still verifies; null when there is none.</param>
public sealed record PublishedConfig(long Release, long DllVersion, string? DllSignature)
{
    /// <summary>Reads the configuration at <paramref name="path"/>: release 0 and no module when there is none, null when it cannot be read.</summary>
    public static PublishedConfig? Read(string path)
    {
        if (!File.Exists(path)) return new(0, 0, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string? signature = root.TryGetProperty("dll_signature", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            return new(Number(root, DocumentTrust.ReleaseKey), Number(root, "dll_version"), signature);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static long Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) ? n : 0;
}
