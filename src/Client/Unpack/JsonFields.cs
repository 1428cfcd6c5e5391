using System.Text.Encodings.Web;
using System.Text.Json;

/// <summary>The strict reads and the one written shape of the small JSON documents of a pack and a release. Stateless; any thread.</summary>
internal static class JsonFields
{
    /// <summary>One JSON object made by <paramref name="members"/>, UTF-8 without a byte-order mark, ending in a line break.</summary>
    public static byte[] Write(bool indented, Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = indented, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            members(json);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>The string member <paramref name="name"/>; otherwise the error <paramref name="bad"/> makes of what is wrong.</summary>
    public static string Text(JsonElement e, string name, Func<string, Exception> bad) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : throw bad($"\"{name}\" is missing or not a string");

    /// <summary>The whole-number member <paramref name="name"/>; otherwise the error <paramref name="bad"/> makes of what is wrong.</summary>
    public static long Number(JsonElement e, string name, Func<string, Exception> bad) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : throw bad($"\"{name}\" is missing or not a whole number");
}
