using System.Globalization;

namespace VexilGame;

/// <summary>
/// The HUD's number texts ("120", "35/35", "1.2K/3.4K"), formatted into a buffer and looked up by their
/// characters, so a text the fight shows again and again (a clip count, an HP that moves within the same
/// compact value) builds no new string. The table is bounded and starts over when full.
/// </summary>
public static class HudTexts
{
    public const int Capacity = 1024;
    [ThreadStatic] private static Dictionary<string, string>? t_Table;

    /// <summary>The integer as decimal text.</summary>
    public static string Int(int value)
    {
        Span<char> buf = stackalloc char[16];
        value.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        return Get(buf[..n]);
    }

    /// <summary>"a/b" with both as decimal text.</summary>
    public static string Ratio(int a, int b)
    {
        Span<char> buf = stackalloc char[32];
        a.TryFormat(buf, out int n, default, CultureInfo.InvariantCulture);
        buf[n++] = '/';
        b.TryFormat(buf[n..], out int m, default, CultureInfo.InvariantCulture);
        return Get(buf[..(n + m)]);
    }

    /// <summary>"a/b" with both in the compact form of <see cref="CommonUtility.GetNumString"/>.</summary>
    public static string CompactRatio(int a, int b)
    {
        Span<char> buf = stackalloc char[48];
        int n = Compact(a, buf);
        buf[n++] = '/';
        n += Compact(b, buf[n..]);
        return Get(buf[..n]);
    }

    /// <summary>Writes the compact number (up to 1000 plain, then one decimal with "K", then "M").</summary>
    public static int Compact(int value, Span<char> into)
    {
        int n;
        if (value <= 1000)
        {
            value.TryFormat(into, out n, default, CultureInfo.InvariantCulture);
            return n;
        }
        float scaled = value < 1_000_000 ? value / 1000f : value / 1_000_000f;
        scaled.TryFormat(into, out n, "F1", CultureInfo.InvariantCulture);
        into[n++] = value < 1_000_000 ? 'K' : 'M';
        return n;
    }

    private static string Get(ReadOnlySpan<char> chars)
    {
        var table = t_Table ??= new Dictionary<string, string>(128, StringComparer.Ordinal);
        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(chars, out var known)) return known;
        if (table.Count >= Capacity) table.Clear();
        var made = new string(chars);
        table.Add(made, made);
        return made;
    }
}
