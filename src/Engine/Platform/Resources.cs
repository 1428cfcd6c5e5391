using System.Text;

namespace Engine;

/// <summary>Packaged text resources: entries "resources/{name}.json" or "resources/{name}.txt" of the app package.</summary>
public static class Resources
{
    /// <summary>The text of the resource, or null when the package has none of that name.</summary>
    public static string? LoadText(string name)
    {
        var bytes = Application.Package.Read($"{AppPackage.ResourcesFolder}{name}.json")
            ?? Application.Package.Read($"{AppPackage.ResourcesFolder}{name}.txt");
        return bytes is null ? null : TextDecoding.Utf8(bytes);
    }
}

internal static class TextDecoding
{
    /// <summary>UTF-8 text with a leading byte-order mark dropped.</summary>
    public static string Utf8(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
