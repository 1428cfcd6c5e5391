using System.Text.Json;

namespace PatchTool;

/// <summary>What the site's current remote configuration says that the next build carries on: its release number and module signature.</summary>
/// <param name="Release">The release number; 0 when there is no configuration or it has none.</param>
/// <param name="DllSignature">The module signature, kept while it still verifies; null when there is none.</param>
public sealed record PublishedConfig(long Release, string? DllSignature)
{
    /// <summary>Reads the configuration at <paramref name="path"/>: release 0 and no signature when there is none, null when it cannot be read.</summary>
    public static PublishedConfig? Read(string path)
    {
        if (!File.Exists(path)) return new(0, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            long release = root.TryGetProperty(DocumentTrust.ReleaseKey, out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt64(out long n) ? n : 0;
            string? signature = root.TryGetProperty("dll_signature", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            return new(release, signature);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
