using System.Text.Json;

namespace Engine;

/// <summary>
/// Typed JSON reading for records with public fields or properties mapped by member name, as the
/// game's and the client's documents are written. Stateless; any thread.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>An object of class <typeparamref name="T"/> filled from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON of that shape (also for the literal null).</exception>
    public static T ToObject<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, s_options) ?? throw new JsonException($"The JSON text holds no {typeof(T).Name}.");
}
