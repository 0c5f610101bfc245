using System.Text.Json;
using System.Text.Json.Serialization;
using Vexil.Engine.Framework.Json;

namespace VexilGame;

/// <summary>
/// Compact JSON of the saved records: public fields by their own names, in declaration order;
/// map keys as member names; enumerations as numbers.
/// </summary>
public sealed class GameJsonHelper : IJsonHelper
{
    public static readonly GameJsonHelper Instance = new();

    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        DictionaryKeyPolicy = null,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonSerializerOptions Options => s_Options;

    /// <summary>The object as compact JSON.</summary>
    public static string Write(object? obj) =>
        obj is null ? "null" : JsonSerializer.Serialize(obj, obj.GetType(), s_Options);

    public string ToJson(object? obj) => Write(obj);

    public T ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json ?? throw new JsonException("JSON text is null."), s_Options)!;

    /// <summary>Not offered by this helper.</summary>
    public object? ToObject(Type objectType, string json) =>
        throw new NotSupportedException("ToObject(Type objectType, string json)");

    /// <summary>Parses without throwing: false for text that is not JSON of the requested type.</summary>
    public static bool TryToObject<T>(string json, out T? result)
    {
        try
        {
            result = JsonSerializer.Deserialize<T>(json, s_Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            result = default;
            return false;
        }
    }

    public static bool TryToObject(Type objectType, string json, out object? result)
    {
        try
        {
            result = JsonSerializer.Deserialize(json, objectType, s_Options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            result = null;
            return false;
        }
    }
}
