using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PatchTool;

/// <summary>
/// Puts the module-signing public key into a packaged configuration document as "code_public_key",
/// keeping every other member and the members' order. Runs on the calling thread.
/// </summary>
public static class ConfigStamp
{
    /// <summary>The packaged configuration's member that the client reads the module-signing public key from.</summary>
    public const string PublicKeyMember = DocumentTrust.PublicKeyKey;

    /// <summary>Sets the member in the JSON object file at <paramref name="configPath"/>. True when the file changed.</summary>
    /// <exception cref="ToolException">The file is missing or is not a JSON object.</exception>
    public static bool Stamp(string configPath, string publicKey)
    {
        if (!File.Exists(configPath)) throw new ToolException($"The configuration file {configPath} does not exist.");
        JsonObject document;
        try
        {
            document = JsonNode.Parse(File.ReadAllBytes(configPath)) as JsonObject
                ?? throw new ToolException($"{configPath} is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ToolException($"{configPath} is not valid JSON: {e.Message}");
        }
        if (document[PublicKeyMember] is JsonValue current && current.TryGetValue<string>(out var text) && text == publicKey) return false;
        document[PublicKeyMember] = publicKey;
        var options = new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, NewLine = "\n" };
        return SiteFiles.Write(configPath, FileText.Utf8.GetBytes(document.ToJsonString(options) + "\n"));
    }
}
