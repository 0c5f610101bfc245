using System.Text;

namespace VexilGame;

/// <summary>
/// The two forms of the configuration asset. Text: one "name:value" pair per line (CR, LF or CR LF), '#' lines
/// are comments, empty lines are skipped, nothing is trimmed. Binary: name string, value string, repeated.
/// The parsers hand each pair to <c>add</c>, which returns false for an invalid or duplicate name.
/// </summary>
public static class ConfigFormat
{
    public const string ColumnCountWarning = "Can not parse config line string '{0}' which column count is invalid.";
    public const string AddWarning = "Can not add config with config name '{0}' which may be invalid or duplicate.";
    public const string TextExceptionWarning = "Can not parse config string with exception '{0}'.";
    public const string BytesExceptionWarning = "Can not parse config bytes with exception '{0}'.";

    /// <summary>Lines of the text form: split at CR, LF or CR LF, empty lines dropped.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        foreach (var line in text.Split(new[] { "\r\n", "\r", "\n" }, StringSplitOptions.None))
        {
            if (line.Length > 0) lines.Add(line);
        }
        return lines;
    }

    /// <summary>Parses the text form; <paramref name="warn"/> receives a format string and its argument.</summary>
    public static bool ParseText(string text, Func<string, string, bool> add, Action<string, object> warn)
    {
        try
        {
            foreach (var line in SplitLines(text))
            {
                if (line[0] == '#') continue;
                var pieces = line.Split(':');
                if (pieces.Length != 2)
                {
                    warn(ColumnCountWarning, line);
                    return false;
                }
                if (!add(pieces[0], pieces[1]))
                {
                    warn(AddWarning, pieces[0]);
                    return false;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            warn(TextExceptionWarning, e.ToString());
            return false;
        }
    }

    /// <summary>Parses the binary form over a whole byte range.</summary>
    public static bool ParseBytes(ReadOnlySpan<byte> bytes, Func<string, string, bool> add, Action<string, object> warn)
    {
        try
        {
            var reader = new TableBinaryReader(bytes);
            while (!reader.AtEnd)
            {
                string name = reader.ReadString();
                string value = reader.ReadString();
                if (!add(name, value))
                {
                    warn(AddWarning, name);
                    return false;
                }
            }
            return true;
        }
        catch (Exception e)
        {
            warn(BytesExceptionWarning, e.ToString());
            return false;
        }
    }

    public static byte[] WriteBytes(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        var writer = new TableBinaryWriter();
        foreach (var pair in pairs)
        {
            writer.WriteString(pair.Key);
            writer.WriteString(pair.Value);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// Checks a configuration source for the content build: every line must parse and every name be new.
    /// Returns the pairs in order; a fault throws <see cref="SourceError"/> with its line and column.
    /// </summary>
    public static List<KeyValuePair<string, string>> ParseSource(string text, string fileName)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        foreach (var (number, raw) in SourceLines.Split(text))
        {
            foreach (var line in raw.Split('\r'))
            {
                if (line.Length == 0 || line[0] == '#') continue;
                var pieces = line.Split(':');
                if (pieces.Length != 2)
                {
                    int column = pieces.Length < 2 ? line.Length + 1 : pieces[0].Length + pieces[1].Length + 2;
                    throw new SourceError(fileName, number, column,
                        pieces.Length < 2 ? "expected 'name:value', found no ':'" : "expected 'name:value' with one ':', found a second ':' (a value can hold no ':')");
                }
                if (pieces[0].Length == 0) throw new SourceError(fileName, number, 1, "expected a configuration name before ':'");
                if (seen.TryGetValue(pieces[0], out var first))
                    throw new SourceError(fileName, number, 1, $"the name '{pieces[0]}' is already given on line {first}");
                seen[pieces[0]] = number;
                pairs.Add(new KeyValuePair<string, string>(pieces[0], pieces[1]));
            }
        }
        return pairs;
    }

    public static string Utf8(ReadOnlySpan<byte> bytes) => new UTF8Encoding(false, false).GetString(bytes);
}
