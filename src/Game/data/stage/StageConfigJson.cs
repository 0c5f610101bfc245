using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace VexilGame;

/// <summary>
/// The JSON form of stage configuration assets: the record fields by name (letter case ignored), vectors as
/// [x, y, z] or {"x":…, "y":…, "z":…}. Unknown fields and trailing commas are refused so typos surface.
/// </summary>
public static class StageConfigJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        o.Converters.Add(new Vector3JsonConverter());
        return o;
    }

    /// <summary>Parses one stage asset; a malformed text throws <see cref="JsonException"/> (with line and position).</summary>
    public static StageConfigBetterInfo Parse(string json) =>
        JsonSerializer.Deserialize<StageConfigBetterInfo>(json, Options) ?? throw new JsonException("The stage configuration is null.");

    public static StageConfigBetterInfo Parse(ReadOnlySpan<byte> utf8) =>
        JsonSerializer.Deserialize<StageConfigBetterInfo>(utf8, Options) ?? throw new JsonException("The stage configuration is null.");

    public static string Write(StageConfigBetterInfo info) => JsonSerializer.Serialize(info, Options);

    /// <summary>A deep copy made through the JSON form.</summary>
    public static StageConfigBetterInfo Copy(StageConfigBetterInfo info) =>
        JsonSerializer.Deserialize<StageConfigBetterInfo>(JsonSerializer.SerializeToUtf8Bytes(info, Options), Options)!;
}

/// <summary>Reads a vector3 as [x, y, z] or an object with x, y and z; writes [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            var v = new float[3];
            int n = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (n >= 3 || reader.TokenType != JsonTokenType.Number) throw new JsonException("A vector3 is [x, y, z] with three numbers.");
                v[n++] = reader.GetSingle();
            }
            if (n != 3) throw new JsonException("A vector3 is [x, y, z] with three numbers.");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            var result = Vector3.Zero;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("Bad vector3 object.");
                var name = reader.GetString()!.ToLowerInvariant();
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException($"The vector3 field '{name}' must be a number.");
                float f = reader.GetSingle();
                switch (name)
                {
                    case "x": result.X = f; break;
                    case "y": result.Y = f; break;
                    case "z": result.Z = f; break;
                    default: throw new JsonException($"A vector3 has no field '{name}'.");
                }
            }
            return result;
        }
        throw new JsonException("A vector3 is [x, y, z] or {\"x\":…, \"y\":…, \"z\":…}.");
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
