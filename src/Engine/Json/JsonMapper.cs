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

    private static readonly Lazy<Task> s_warmUp = new(() => Task.Run(() => ToObject<WarmUpRecord>(
        """{ "Number": 1, "Text": "a", "Flag": true, "Share": 0.5, "Table": { "a": "b" } }""")));

    /// <summary>
    /// Gets typed reading ready on a pool thread before the game module's first read needs it: the first read of a
    /// process spends tens of milliseconds preparing the serializer (its converters, the reflection over a record's
    /// members), most of it the same for every record. Only the first call starts it; every call returns it, and no
    /// caller needs to wait for it. Any thread.
    /// </summary>
    public static Task WarmUp() => s_warmUp.Value;

    /// <summary>An object of class <typeparamref name="T"/> filled from <paramref name="json"/>.</summary>
    /// <exception cref="JsonException">The text is not JSON of that shape (also for the literal null).</exception>
    public static T ToObject<T>(string json) =>
        JsonSerializer.Deserialize<T>(json, s_options) ?? throw new JsonException($"The JSON text holds no {typeof(T).Name}.");

    // The kinds of member the game's documents have: numbers, texts, flags and tables.
    private sealed class WarmUpRecord
    {
        public int Number { get; init; }
        public string? Text { get; init; }
        public bool Flag { get; init; }
        public float Share { get; init; }
        public Dictionary<string, string>? Table { get; init; }
    }
}
