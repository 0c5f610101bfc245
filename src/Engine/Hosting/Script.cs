using System.Globalization;

namespace Vexil.Engine.Hosting;

public enum ScriptStepKind
{
    Wait,
    TapPoint,
    TapName,
    Hold,
    Down,
    Up,
    Key,
    UntilProcedure,
    UntilForm,
    UntilWidget,
    Screenshot,
    Quit,
}

/// <summary>One line of a script. Coordinates are design-canvas pixels (720 × 1440, origin top-left, y down).</summary>
public sealed record ScriptStep(int Line, ScriptStepKind Kind, float X = 0, float Y = 0, float Seconds = 0, string? Name = null, int Code = 0)
{
    public string Describe() => $"line {Line}: {Kind}{(Name != null ? " " + Name : string.Empty)}";
}

public sealed class ScriptParseException : Exception
{
    public ScriptParseException(int line, string message) : base($"line {line}: {message}")
    {
        Line = line;
    }

    /// <summary>A script that could not be read at all (missing, a folder, too large); <see cref="Line"/> is 0.</summary>
    public ScriptParseException(string message) : base(message)
    {
    }

    /// <summary>The line at fault, or 0 when the file itself was refused.</summary>
    public int Line { get; }
}

/// <summary>
/// A list of steps, one per line; '#' starts a comment. Steps:
/// wait SECONDS · tap X Y · tap NAME · hold X Y SECONDS · down X Y · up · key NAME ·
/// until procedure NAME [TIMEOUT] · until form NAME [TIMEOUT] · screenshot FILE · quit [CODE].
/// </summary>
public sealed class Script
{
    /// <summary>Seconds an <c>until</c> step waits when the line gives no timeout.</summary>
    public const float DefaultUntilTimeout = 30f;

    public Script(IReadOnlyList<ScriptStep> steps)
    {
        Steps = steps;
    }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Largest script file read; a longer one is refused rather than read into memory.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Exit codes a <c>quit</c> step may give: what a process can return on every desktop system.</summary>
    public const int MaxExitCode = 255;

    /// <summary>Reads and parses a script file; throws <see cref="ScriptParseException"/> for a file that is missing, a folder, too large or unreadable.</summary>
    public static Script Load(string path)
    {
        if (Directory.Exists(path)) throw new ScriptParseException("is a folder, not a file");
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ScriptParseException("not found");
            if (info.Length > MaxFileBytes)
                throw new ScriptParseException($"is {info.Length} bytes; a script may have at most {MaxFileBytes} bytes");
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length is checked again while reading: the file may grow after the check above.
            var buffer = new byte[MaxFileBytes + 1];
            int total = 0, read;
            while (total < buffer.Length && (read = stream.Read(buffer, total, buffer.Length - total)) > 0) total += read;
            if (total > MaxFileBytes) throw new ScriptParseException($"has more than {MaxFileBytes} bytes");
            text = new System.Text.UTF8Encoding(false, false).GetString(buffer, 0, total);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptParseException("can not be read: " + e.Message);
        }
        return Parse(text);
    }

    /// <summary>Parses the whole text; any bad line is refused before anything runs.</summary>
    public static Script Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0) continue;
            steps.Add(ParseLine(lineNo, parts));
        }
        return new Script(steps);
    }

    private static ScriptStep ParseLine(int line, string[] p)
    {
        string cmd = p[0].ToLowerInvariant();
        switch (cmd)
        {
            case "wait":
                Expect(line, p, 2, "wait SECONDS");
                return new ScriptStep(line, ScriptStepKind.Wait, Seconds: Seconds(line, p[1]));
            case "tap":
                if (p.Length == 3 && IsNumber(p[1]) && IsNumber(p[2]))
                    return new ScriptStep(line, ScriptStepKind.TapPoint, Coord(line, p[1]), Coord(line, p[2]));
                if (p.Length == 2 && !IsNumber(p[1]))
                    return new ScriptStep(line, ScriptStepKind.TapName, Name: p[1]);
                throw new ScriptParseException(line, "expected 'tap X Y' or 'tap NAME'");
            case "hold":
                Expect(line, p, 4, "hold X Y SECONDS");
                return new ScriptStep(line, ScriptStepKind.Hold, Coord(line, p[1]), Coord(line, p[2]), Seconds(line, p[3]));
            case "down":
                Expect(line, p, 3, "down X Y");
                return new ScriptStep(line, ScriptStepKind.Down, Coord(line, p[1]), Coord(line, p[2]));
            case "up":
                Expect(line, p, 1, "up");
                return new ScriptStep(line, ScriptStepKind.Up);
            case "key":
                Expect(line, p, 2, "key NAME");
                if (!Enum.TryParse<Input.Key>(p[1], true, out var key) || key == Input.Key.None)
                    throw new ScriptParseException(line, $"unknown key '{p[1]}' (known: {string.Join(", ", Enum.GetNames<Input.Key>().Where(n => n != "None"))})");
                return new ScriptStep(line, ScriptStepKind.Key, Name: key.ToString());
            case "until":
                if (p.Length < 3 || p.Length > 4) throw new ScriptParseException(line, "expected 'until procedure NAME [TIMEOUT]', 'until form NAME [TIMEOUT]' or 'until widget NAME [TIMEOUT]'");
                float timeout = p.Length == 4 ? Seconds(line, p[3]) : DefaultUntilTimeout;
                return p[1].ToLowerInvariant() switch
                {
                    "procedure" => new ScriptStep(line, ScriptStepKind.UntilProcedure, Seconds: timeout, Name: p[2]),
                    "form" => new ScriptStep(line, ScriptStepKind.UntilForm, Seconds: timeout, Name: p[2]),
                    "widget" => new ScriptStep(line, ScriptStepKind.UntilWidget, Seconds: timeout, Name: p[2]),
                    _ => throw new ScriptParseException(line, $"expected 'procedure', 'form' or 'widget' after 'until', got '{p[1]}'"),
                };
            case "screenshot":
                Expect(line, p, 2, "screenshot FILE");
                if (!string.Equals(Path.GetExtension(p[1]), ".png", StringComparison.OrdinalIgnoreCase))
                    throw new ScriptParseException(line, $"a screenshot is a PNG file: '{p[1]}' must end in .png");
                return new ScriptStep(line, ScriptStepKind.Screenshot, Name: p[1]);
            case "quit":
                if (p.Length > 2) throw new ScriptParseException(line, "expected 'quit [CODE]'");
                int code = 0;
                if (p.Length == 2 && !int.TryParse(p[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out code))
                    throw new ScriptParseException(line, $"exit code must be a whole number, got '{p[1]}'");
                if (code < 0 || code > MaxExitCode)
                    throw new ScriptParseException(line, $"exit code must be 0 to {MaxExitCode}, got {code}");
                return new ScriptStep(line, ScriptStepKind.Quit, Code: code);
            default:
                throw new ScriptParseException(line, $"unknown step '{Printable(p[0])}'");
        }
    }

    /// <summary>A word of a line as it may be printed: a binary file's bytes would garble the console.</summary>
    private static string Printable(string word)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var c in word.Length > 40 ? word[..40] : word)
            sb.Append(char.IsControl(c) || c == '\uFFFD' ? '?' : c);
        if (word.Length > 40) sb.Append('…');
        return sb.ToString();
    }

    private static void Expect(int line, string[] p, int count, string form)
    {
        if (p.Length != count) throw new ScriptParseException(line, $"expected '{form}'");
    }

    private static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static float Coord(int line, string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ScriptParseException(line, $"'{s}' is not a coordinate");
        if (v < 0 || v > 10000) throw new ScriptParseException(line, $"coordinate {s} is outside the canvas");
        return v;
    }

    private static float Seconds(int line, string s)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0)
            throw new ScriptParseException(line, $"'{s}' is not a number of seconds");
        return v;
    }
}
