using System.Globalization;
using System.Numerics;
using System.Text;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>The game's shared operations: random numbers, rounding, table-cell parsing, number and time texts.</summary>
public static partial class CommonUtility
{
    /// <summary>A float from min to max, both ends possible.</summary>
    public static float GetMathRandom(float min, float max) => GameRandom.Range(min, max);

    /// <summary>An int from min to max − 1 (max excluded).</summary>
    public static int GetMathRandom(int min, int max) => GameRandom.Range(min, max);

    /// <summary>An int from min to max (max included).</summary>
    public static int GetMathRandomLR(int min, int max) => GameRandom.Range(min, max + 1);

    /// <summary>A float from min to max + 0.1, both ends possible.</summary>
    public static float GetMathRandomLR(float min, float max) => GameRandom.Range(min, max + 0.1f);

    /// <summary>A point (x, y, 0) uniform in the square of half-size <paramref name="scope"/> around the centre.</summary>
    public static Vector3 RandomLocation(Vector2 center, float scope) =>
        new(GameRandom.Range(center.X - scope, center.X + scope), GameRandom.Range(center.Y - scope, center.Y + scope), 0f);

    /// <summary>Rounded to <paramref name="saveCount"/> decimals, halves away from zero.</summary>
    public static float GetMathRound(float value, int saveCount) =>
        (float)Math.Round((decimal)value, Math.Clamp(saveCount, 0, 15), MidpointRounding.AwayFromZero);

    /// <summary>Rounded to the nearest integer, halves away from zero.</summary>
    public static int GetMathRound(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);

    /// <summary>A table cell "1,2,3" as ints; empty or null gives an empty list. A piece that is not a number throws.</summary>
    public static List<int> StringsTOListInt(string? text)
    {
        var list = new List<int>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(','))
            list.Add(int.Parse(piece.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>A table cell "1.5,2" as floats; empty or null gives an empty list.</summary>
    public static List<float> StringsTOListFloat(string? text)
    {
        var list = new List<float>();
        if (string.IsNullOrEmpty(text)) return list;
        foreach (var piece in text.Split(','))
            list.Add(float.Parse(piece.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture));
        return list;
    }

    /// <summary>"(1.5, 0, -2)" or "1.5,0,-2" as a vector.</summary>
    public static Vector3 String2Vector3(string text)
    {
        var parts = text.Replace('(', ' ').Replace(')', ' ').Split(',');
        if (parts.Length < 3) throw new FormatException($"'{text}' is not a 3D vector.");
        float P(string s) => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture);
        return new Vector3(P(parts[0]), P(parts[1]), P(parts[2]));
    }

    /// <summary>atan2(y, x), in radians or degrees.</summary>
    public static float Axis2Angle(float x, float y, bool inDegree)
    {
        float a = MathF.Atan2(y, x);
        return inDegree ? a * 57.29578f : a;
    }

    public static string GetColorString(string str, string color) => string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", color, str);

    public static string ChangeTextColor(string colorFromHex, string content) => "<color=" + colorFromHex + ">" + content + "</color>";

    private static readonly Dictionary<string, Color> s_NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Color.Red, ["green"] = Color.Green, ["blue"] = Color.Blue, ["white"] = Color.White,
        ["black"] = Color.Black, ["yellow"] = Color.Yellow, ["cyan"] = new Color(0, 1, 1), ["magenta"] = Color.Magenta,
        ["gray"] = Color.Gray, ["grey"] = Color.Gray, ["clear"] = Color.Clear,
    };

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a colour name; anything else gives transparent black.</summary>
    public static Color GetColorFromHex(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return Color.Clear;
        if (hex[0] == '#') return Color.TryParseHex(hex, out var c) ? c : Color.Clear;
        return s_NamedColors.TryGetValue(hex, out var named) ? named : Color.Clear;
    }

    /// <summary>Each character as an inline sprite "icon_sz_{c}".</summary>
    public static string GetMeshTextProString(string text)
    {
        var sb = new StringBuilder(text.Length * 24);
        foreach (var c in text) sb.Append("<sprite name=\"icon_sz_").Append(c).Append("\">");
        return sb.ToString();
    }

    /// <summary>Compact number: up to 1000 plain, then "1.5K", then "2.3M" (invariant culture).</summary>
    public static string GetNumString(int value)
    {
        if (value <= 1000) return value.ToString(CultureInfo.InvariantCulture);
        if (value < 1_000_000) return (value / 1000f).ToString("F1", CultureInfo.InvariantCulture) + "K";
        return (value / 1_000_000f).ToString("F1", CultureInfo.InvariantCulture) + "M";
    }

    /// <summary>Countdown text: type 1 mm:ss, type 2 hh:mm:ss, type 3 days and hours past a day; other types empty.</summary>
    public static string GetTimeString(int seconds, int type, Func<string, string>? localize = null)
    {
        static string Two(int v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);
        switch (type)
        {
            case 1:
                return Two(seconds / 60) + ":" + Two(seconds % 60);
            case 2:
            {
                int h = seconds / 3600;
                return Two(h) + ":" + Two(seconds / 60 - 60 * h) + ":" + Two(seconds % 60);
            }
            case 3:
                if (seconds > 86400)
                {
                    localize ??= s_Localize;
                    return (seconds / 86400).ToString(CultureInfo.InvariantCulture) + localize("InPurchasing.Day")
                        + (seconds / 3600 % 24).ToString(CultureInfo.InvariantCulture) + localize("InPurchasing.Hours");
                }
                return GetTimeString(seconds, 2);
            default:
                return string.Empty;
        }
    }

    private static Func<string, string> s_Localize = key => key;

    /// <summary>Sets how localised texts are looked up (the localisation component, once loaded).</summary>
    public static void SetLocalizer(Func<string, string> localize) => s_Localize = localize;

    /// <summary>Shuffles the list in place (Fisher–Yates) and returns it.</summary>
    public static List<T> ListRandom<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = GameRandom.Range(0, i + 1);
            if (j != i) (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
