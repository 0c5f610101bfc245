using System.Globalization;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>A stretch of text with one style, or one inline sprite.</summary>
public readonly record struct RichRun(string Text, Color Color, float Size, bool Bold, bool Italic, string? SpriteName)
{
    public bool IsSprite => SpriteName != null;
}

/// <summary>
/// Splits marked-up text into styled runs. Understood tags: &lt;color=#RRGGBB[AA]&gt; or a colour name,
/// &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; with their closing tags, and &lt;sprite name=NAME&gt;. Anything
/// else, including an unknown or malformed tag and a closing tag with nothing open, stays as literal text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new Color(0, 1, 1), ["cyan"] = new Color(0, 1, 1), ["black"] = Color.Black, ["blue"] = Color.Blue,
        ["brown"] = Color.FromBytes(0xA5, 0x2A, 0x2A), ["darkblue"] = Color.FromBytes(0, 0, 0xA0), ["fuchsia"] = Color.Magenta,
        ["magenta"] = Color.Magenta, ["green"] = Color.FromBytes(0, 0x80, 0), ["grey"] = Color.FromBytes(0x80, 0x80, 0x80),
        ["gray"] = Color.FromBytes(0x80, 0x80, 0x80), ["lightblue"] = Color.FromBytes(0xAD, 0xD8, 0xE6), ["lime"] = Color.Green,
        ["maroon"] = Color.FromBytes(0x80, 0, 0), ["navy"] = Color.FromBytes(0, 0, 0x80), ["olive"] = Color.FromBytes(0x80, 0x80, 0),
        ["orange"] = Color.FromBytes(0xFF, 0xA5, 0), ["purple"] = Color.FromBytes(0x80, 0, 0x80), ["red"] = Color.Red,
        ["silver"] = Color.FromBytes(0xC0, 0xC0, 0xC0), ["teal"] = Color.FromBytes(0, 0x80, 0x80), ["white"] = Color.White,
        ["yellow"] = Color.FromBytes(0xFF, 0xFF, 0),
    };

    public static bool TryParseColor(string value, out Color color)
    {
        value = value.Trim().Trim('"', '\'');
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return s_Names.TryGetValue(value, out color);
    }

    /// <summary>Appends the runs of <paramref name="text"/> to <paramref name="runs"/>.</summary>
    public static void Parse(string text, Color baseColor, float baseSize, bool baseBold, List<RichRun> runs)
    {
        var colors = new List<Color>(2);
        var sizes = new List<float>(2);
        int bold = 0, italic = 0;
        var sb = new System.Text.StringBuilder(text.Length);
        Color Cur() => colors.Count > 0 ? colors[^1] : baseColor;
        float Size() => sizes.Count > 0 ? sizes[^1] : baseSize;
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new RichRun(sb.ToString(), Cur(), Size(), baseBold || bold > 0, italic > 0, null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, colors, sizes, ref bold, ref italic, out var sprite, Flush))
                    {
                        if (sprite != null) runs.Add(new RichRun("\uFFFC", Cur(), Size(), baseBold || bold > 0, italic > 0, sprite));
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, List<Color> colors, List<float> sizes, ref int bold, ref int italic, out string? sprite, Action flush)
    {
        sprite = null;
        if (tag.SequenceEqual("b")) { flush(); bold++; return true; }
        if (tag.SequenceEqual("/b")) { if (bold == 0) return false; flush(); bold--; return true; }
        if (tag.SequenceEqual("i")) { flush(); italic++; return true; }
        if (tag.SequenceEqual("/i")) { if (italic == 0) return false; flush(); italic--; return true; }
        if (tag.SequenceEqual("/color")) { if (colors.Count == 0) return false; flush(); colors.RemoveAt(colors.Count - 1); return true; }
        if (tag.SequenceEqual("/size")) { if (sizes.Count == 0) return false; flush(); sizes.RemoveAt(sizes.Count - 1); return true; }
        if (tag.StartsWith("color="))
        {
            if (!TryParseColor(tag["color=".Length..].ToString(), out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var v = tag["size=".Length..].ToString().Trim().Trim('"');
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f) || s > 1000f) return false;
            flush();
            sizes.Add(s);
            return true;
        }
        if (tag.StartsWith("sprite"))
        {
            var rest = tag["sprite".Length..].Trim();
            if (rest.StartsWith("name=")) rest = rest["name=".Length..];
            else if (rest.StartsWith("=")) rest = rest[1..];
            else return false;
            var name = rest.ToString().Trim().Trim('"', '\'');
            if (name.Length == 0) return false;
            flush();
            sprite = name;
            return true;
        }
        return false;
    }

    /// <summary>The text without any tag that <see cref="Parse"/> understands.</summary>
    public static string Strip(string text)
    {
        var runs = new List<RichRun>();
        Parse(text, Color.White, 1f, false, runs);
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (var r in runs) if (!r.IsSprite) sb.Append(r.Text);
        return sb.ToString();
    }
}
