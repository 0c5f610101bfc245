using System.Text;

namespace VexilGame;

/// <summary>
/// The character set of the shipped texts: every character that the dictionary (all languages) and the UI
/// layouts contain, so a renderer can build its glyph atlas once at start. The file is UTF-8 text, the
/// characters in code point order, 64 to a line; line breaks are not members. Control characters are left out.
/// </summary>
public static class CharsetFormat
{
    /// <summary>Where the content build writes it, next to the dictionary.</summary>
    public const string AssetName = "Assets/GameMain/DataTables/Localization.charset.txt";

    private const int PerLine = 64;

    /// <summary>The distinct code points of <paramref name="texts"/>, ascending, without control characters.</summary>
    public static int[] Collect(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        foreach (var text in texts)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune)) set.Add(rune.Value);
            }
        }
        return set.ToArray();
    }

    public static byte[] Write(IEnumerable<int> codePoints)
    {
        var sb = new StringBuilder();
        int onLine = 0;
        foreach (var cp in codePoints.Distinct().Order())
        {
            if (!Rune.IsValid(cp) || Rune.IsControl(new Rune(cp))) continue;
            sb.Append(new Rune(cp).ToString());
            if (++onLine == PerLine)
            {
                sb.Append('\n');
                onLine = 0;
            }
        }
        if (onLine > 0) sb.Append('\n');
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    /// <summary>The code points of a charset file's text (a leading byte-order mark and line breaks are skipped).</summary>
    public static int[] Read(string text) => Collect(new[] { text.TrimStart('\uFEFF') });
}
