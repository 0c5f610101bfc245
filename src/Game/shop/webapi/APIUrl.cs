using System.Text;
using System.Text.Json;

namespace VexilGame;

/// <summary>The paths of the game web API's reports, under the configured base address.</summary>
public static class APIUrl
{
    public const string Root = "/api/corvalen/";
    public const string Register = Root + "register";
    public const string Login = Root + "login";
    public const string LevelUp = Root + "levelup";
    public const string Unlock = Root + "unlock";
    public const string Buy = Root + "buy";
    public const string OtherEvent = Root + "otherevent";
    public const string LevelEvent = Root + "levelevent";
    public const string Ads = Root + "ad";
    public const string Launch = Root + "launch";
    public const string Usetime = Root + "usetime";
    public const string Compose = Root + "compose";

    public static readonly IReadOnlyList<string> All = new[] { Register, Login, LevelUp, Unlock, Buy, OtherEvent, LevelEvent, Ads, Launch, Usetime, Compose };

    /// <summary>The full address of <paramref name="path"/> under <paramref name="baseUri"/> (its own path kept as a prefix).</summary>
    public static string Address(Uri baseUri, string path)
    {
        ArgumentNullException.ThrowIfNull(baseUri);
        var left = baseUri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return left + path;
    }
}

/// <summary>The JSON reply of the game web API: a code, a message and the data.</summary>
public sealed class APIResponseInfo
{
    /// <summary>The code of an accepted request.</summary>
    public const int SuccessCode = 200;

    public int code { get; init; }
    public string msg { get; init; } = string.Empty;
    public string data { get; init; } = string.Empty;

    public bool IsSuccess => code == SuccessCode;

    /// <summary>
    /// Parses a reply body (UTF-8 JSON object with "code", "msg" and "data"; "data" may be a text or a
    /// number). Null for anything else: not UTF-8, not JSON, not an object, a code that is not a whole number.
    /// </summary>
    public static APIResponseInfo? Parse(byte[]? body)
    {
        if (body == null || body.Length == 0) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            int code = 0;
            if (root.TryGetProperty("code", out var c))
            {
                if (c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n)) code = n;
                else if (c.ValueKind == JsonValueKind.String && int.TryParse(c.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var s)) code = s;
                else return null;
            }
            return new APIResponseInfo { code = code, msg = Text(root, "msg"), data = Text(root, "data") };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v)) return string.Empty;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? string.Empty,
            JsonValueKind.Number => v.GetRawText(),
            _ => string.Empty,
        };
    }
}
