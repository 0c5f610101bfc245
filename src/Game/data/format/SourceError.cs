namespace VexilGame;

/// <summary>A content source that does not follow its format, with the place of the fault (line and column from 1).</summary>
public sealed class SourceError : Exception
{
    public SourceError(string file, int line, int column, string problem)
        : base($"{file}({line},{column}): {problem}")
    {
        File = file;
        Line = line;
        Column = column;
        Problem = problem;
    }

    public string File { get; }

    public int Line { get; }

    public int Column { get; }

    public string Problem { get; }
}

/// <summary>Splits source text into numbered lines (LF or CR LF; a leading byte-order mark is dropped).</summary>
public static class SourceLines
{
    public static List<(int Number, string Text)> Split(string text)
    {
        if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
        var lines = new List<(int, string)>();
        var parts = text.Split('\n');
        for (int i = 0; i < parts.Length; i++)
        {
            var line = parts[i];
            if (line.EndsWith('\r')) line = line.Substring(0, line.Length - 1);
            lines.Add((i + 1, line));
        }
        return lines;
    }
}
