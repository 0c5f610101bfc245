using System.Text.Json;
using System.Text.Json.Nodes;
using Vexil.Engine.Framework.Json;

namespace VexilGame;

/// <summary>
/// The second JSON helper a scene may name: it goes through a JSON document tree instead of the direct
/// serializer, with the same field rules, so each helper reads what the other writes.
/// </summary>
public sealed class AltJsonHelper : IJsonHelper
{
    public string ToJson(object? obj)
    {
        var node = JsonSerializer.SerializeToNode(obj, obj?.GetType() ?? typeof(object), GameJsonHelper.Options);
        return node?.ToJsonString(GameJsonHelper.Options) ?? "null";
    }

    public T ToObject<T>(string json)
    {
        var node = JsonNode.Parse(json ?? throw new JsonException("JSON text is null."));
        return node.Deserialize<T>(GameJsonHelper.Options)!;
    }

    public object? ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
