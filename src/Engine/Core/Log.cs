using System.Globalization;
using System.Text;

namespace Vexil.Engine.Core;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}

/// <summary>Receives formatted log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var line = $"[{LevelName(level)}] {message}";
        if (level >= LogLevel.Error) Console.Error.WriteLine(line);
        else Console.Out.WriteLine(line);
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "FATAL",
    };
}

/// <summary>Appends log lines to a file, flushing after every warning or worse.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly object m_Lock = new();

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        m_Writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(LogLevel level, string message)
    {
        lock (m_Lock)
        {
            m_Writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
            m_Writer.Write(' ');
            m_Writer.Write(ConsoleLogSink.LevelName(level));
            m_Writer.Write(' ');
            m_Writer.WriteLine(message);
            if (level >= LogLevel.Warning) m_Writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (m_Lock) m_Writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; used by tests and by the soak run.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> m_Lines = new();
    private readonly object m_Lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (m_Lock) m_Lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (m_Lock) return m_Lines.ToArray(); }
    }

    public int Count(LogLevel atLeast)
    {
        lock (m_Lock) return m_Lines.Count(l => l.Level >= atLeast);
    }

    public void Clear()
    {
        lock (m_Lock) m_Lines.Clear();
    }
}

/// <summary>The log of one engine instance: levels, {0}-style format strings, several sinks.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> m_Sinks = new();
    private readonly object m_Lock = new();

    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void AddSink(ILogSink sink)
    {
        lock (m_Lock) m_Sinks.Add(sink);
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (m_Lock) m_Sinks.Remove(sink);
    }

    public void Write(LogLevel level, string format, params object?[] args)
    {
        if (level < MinimumLevel) return;
        string message;
        if (args.Length == 0)
        {
            message = format;
        }
        else
        {
            try
            {
                message = string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                message = format + " | " + string.Join(", ", args);
            }
        }

        ILogSink[] sinks;
        lock (m_Lock) sinks = m_Sinks.ToArray();
        foreach (var sink in sinks)
        {
            try { sink.Write(level, message); }
            catch (IOException) { /* a broken sink must not stop the game */ }
        }
    }
}

/// <summary>Static shortcuts to the current engine's log.</summary>
public static class Log
{
    private static Logger Current => EngineCore.Current?.Logger ?? s_Fallback;
    private static readonly Logger s_Fallback = CreateFallback();

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleLogSink());
        return logger;
    }

    public static void Debug(string format, params object?[] args) => Current.Write(LogLevel.Debug, format, args);
    public static void Info(string format, params object?[] args) => Current.Write(LogLevel.Info, format, args);
    public static void Warning(string format, params object?[] args) => Current.Write(LogLevel.Warning, format, args);
    public static void Error(string format, params object?[] args) => Current.Write(LogLevel.Error, format, args);
    public static void Fatal(string format, params object?[] args) => Current.Write(LogLevel.Fatal, format, args);
}
