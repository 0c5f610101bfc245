using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vexil.Engine.Framework.Json;

/// <summary>Turns objects into JSON text and back; the game may supply its own.</summary>
public interface IJsonHelper
{
    string ToJson(object? obj);

    T ToObject<T>(string json);

    object? ToObject(Type objectType, string json);
}

/// <summary>
/// JSON through System.Text.Json: public fields and properties, compact output, invariant numbers.
/// A null text or a malformed one raises <see cref="JsonException"/>.
/// </summary>
public sealed class DefaultJsonHelper : IJsonHelper
{
    public static readonly DefaultJsonHelper Instance = new();

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), Options);

    public T ToObject<T>(string json) => JsonSerializer.Deserialize<T>(json ?? throw new JsonException("JSON text is null."), Options)!;

    public object? ToObject(Type objectType, string json) =>
        JsonSerializer.Deserialize(json ?? throw new JsonException("JSON text is null."), objectType, Options);
}
