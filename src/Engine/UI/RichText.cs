using System.Globalization;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>A stretch of text with one style, or one inline sprite.</summary>
public readonly record struct RichRun(string Text, Color Color, float Size, bool Bold, bool Italic, string? SpriteName)
{
    public bool IsSprite => SpriteName != null;
}

/// <summary>
/// Shared strings for slices of text that the UI shows again and again (rich-text runs, laid-out pieces):
/// looking one up by its characters allocates nothing. The table is per thread and bounded; when it is
/// full it starts over, so text that changes every frame costs what a new string costs and no more.
/// </summary>
internal static class SpanStrings
{
    public const int Capacity = 4096;
    [ThreadStatic] private static Dictionary<string, string>? t_Table;

    public static string Get(ReadOnlySpan<char> chars)
    {
        if (chars.IsEmpty) return string.Empty;
        var table = t_Table ??= new Dictionary<string, string>(256, StringComparer.Ordinal);
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var known)) return known;
        if (table.Count >= Capacity) table.Clear();
        var made = new string(chars);
        table.Add(made, made);
        return made;
    }

    /// <summary>Strings kept now on this thread (for tests).</summary>
    public static int Count => t_Table?.Count ?? 0;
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

    public static bool TryParseColor(string value, out Color color) => TryParseColor(value.AsSpan(), out color);

    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim().Trim("\"'");
        if (value.StartsWith('#'))
        {
            color = Color.White;
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return s_NameLookup.TryGetValue(value, out color);
    }

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> s_NameLookup = s_Names.GetAlternateLookup<ReadOnlySpan<char>>();

    // Open colours and sizes of the text being parsed (the UI parses on one thread at a time per thread).
    [ThreadStatic] private static List<Color>? t_Colors;
    [ThreadStatic] private static List<float>? t_Sizes;

    private enum TagKind { None, Bold, EndBold, Italic, EndItalic, Color, EndColor, Size, EndSize, Sprite }

    /// <summary>
    /// Appends the runs of <paramref name="text"/> to <paramref name="runs"/>. A run's text is the whole
    /// string when the text has no tag, else a shared copy of its slice, so parsing the same texts again
    /// (floating numbers, labels that come back) allocates nothing.
    /// </summary>
    public static void Parse(string text, Color baseColor, float baseSize, bool baseBold, List<RichRun> runs)
    {
        var colors = t_Colors ??= new List<Color>(4);
        var sizes = t_Sizes ??= new List<float>(4);
        colors.Clear();
        sizes.Clear();
        int bold = 0, italic = 0;
        // Literal text between two understood tags is one slice of the source (unknown tags stay in it).
        int runStart = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var kind = ReadTag(text.AsSpan(i + 1, close - i - 1), colors.Count, sizes.Count, bold, italic, out var color, out float size, out var sprite);
                    if (kind != TagKind.None)
                    {
                        AddRun(runs, text, runStart, i, colors, sizes, baseColor, baseSize, baseBold || bold > 0, italic > 0);
                        switch (kind)
                        {
                            case TagKind.Bold: bold++; break;
                            case TagKind.EndBold: bold--; break;
                            case TagKind.Italic: italic++; break;
                            case TagKind.EndItalic: italic--; break;
                            case TagKind.Color: colors.Add(color); break;
                            case TagKind.EndColor: colors.RemoveAt(colors.Count - 1); break;
                            case TagKind.Size: sizes.Add(size); break;
                            case TagKind.EndSize: sizes.RemoveAt(sizes.Count - 1); break;
                            case TagKind.Sprite:
                                runs.Add(new RichRun("\uFFFC", Top(colors, baseColor), Top(sizes, baseSize), baseBold || bold > 0, italic > 0, SpanStrings.Get(sprite)));
                                break;
                        }
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            i++;
        }
        AddRun(runs, text, runStart, text.Length, colors, sizes, baseColor, baseSize, baseBold || bold > 0, italic > 0);
    }

    private static T Top<T>(List<T> stack, T fallback) => stack.Count > 0 ? stack[^1] : fallback;

    private static void AddRun(List<RichRun> runs, string text, int start, int end, List<Color> colors, List<float> sizes, Color baseColor, float baseSize, bool bold, bool italic)
    {
        if (end <= start) return;
        string slice = start == 0 && end == text.Length ? text : SpanStrings.Get(text.AsSpan(start, end - start));
        runs.Add(new RichRun(slice, Top(colors, baseColor), Top(sizes, baseSize), bold, italic, null));
    }

    private static TagKind ReadTag(ReadOnlySpan<char> tag, int colors, int sizes, int bold, int italic, out Color color, out float size, out ReadOnlySpan<char> sprite)
    {
        color = default;
        size = 0f;
        sprite = default;
        if (tag.SequenceEqual("b")) return TagKind.Bold;
        if (tag.SequenceEqual("/b")) return bold == 0 ? TagKind.None : TagKind.EndBold;
        if (tag.SequenceEqual("i")) return TagKind.Italic;
        if (tag.SequenceEqual("/i")) return italic == 0 ? TagKind.None : TagKind.EndItalic;
        if (tag.SequenceEqual("/color")) return colors == 0 ? TagKind.None : TagKind.EndColor;
        if (tag.SequenceEqual("/size")) return sizes == 0 ? TagKind.None : TagKind.EndSize;
        if (tag.StartsWith("color=")) return TryParseColor(tag["color=".Length..], out color) ? TagKind.Color : TagKind.None;
        if (tag.StartsWith("size="))
        {
            var v = tag["size=".Length..].Trim().Trim('"');
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || !(size > 0f) || size > 1000f) return TagKind.None;
            return TagKind.Size;
        }
        if (tag.StartsWith("sprite"))
        {
            var rest = tag["sprite".Length..].Trim();
            if (rest.StartsWith("name=")) rest = rest["name=".Length..];
            else if (rest.StartsWith("=")) rest = rest[1..];
            else return TagKind.None;
            sprite = rest.Trim().Trim("\"'");
            return sprite.Length == 0 ? TagKind.None : TagKind.Sprite;
        }
        return TagKind.None;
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
