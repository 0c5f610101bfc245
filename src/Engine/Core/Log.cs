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

/// <summary>
/// Writes log lines to a new file, flushing after every warning or worse; the file of the previous run is
/// kept beside it with ".1" added. When the file can no longer be written (a full disk, a lost folder) the
/// sink stops writing, reports the failure once through <see cref="Failed"/> and never throws, not even
/// when it is disposed.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter m_Writer;
    private readonly object m_Lock = new();
    private bool m_Failed;
    private bool m_Disposed;

    /// <summary>Opens the file; throws when it can not be created (the caller decides what to log instead).</summary>
    public FileLogSink(string path)
        : this(path, Open(path, out var keepError))
    {
        PreviousKeepError = keepError;
    }

    /// <summary>A sink over a stream that stands for the file (tests).</summary>
    internal FileLogSink(string path, Stream stream)
    {
        FilePath = path;
        PreviousPath = path + ".1";
        m_Writer = new StreamWriter(stream, new UTF8Encoding(false));
    }

    private static FileStream Open(string path, out string? keepError)
    {
        keepError = null;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(path))
        {
            try
            {
                File.Move(path, path + ".1", overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                keepError = e.Message;
            }
        }

        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
    }

    public string FilePath { get; }

    /// <summary>Where the previous run's file is kept.</summary>
    public string PreviousPath { get; }

    /// <summary>Why the previous run's file could not be kept (it was overwritten), or null.</summary>
    public string? PreviousKeepError { get; }

    /// <summary>True once a write failed; nothing is written after that.</summary>
    public bool HasFailed
    {
        get { lock (m_Lock) return m_Failed; }
    }

    /// <summary>Called once, with the reason, when the file can no longer be written.</summary>
    public Action<string>? Failed { get; set; }

    public void Write(LogLevel level, string message)
    {
        string? failure = null;
        lock (m_Lock)
        {
            if (m_Failed || m_Disposed) return;
            try
            {
                m_Writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                m_Writer.Write(' ');
                m_Writer.Write(ConsoleLogSink.LevelName(level));
                m_Writer.Write(' ');
                m_Writer.WriteLine(message);
                if (level >= LogLevel.Warning) m_Writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                m_Failed = true;
                failure = e.Message;
            }
        }

        if (failure != null) Failed?.Invoke(failure);
    }

    public void Dispose()
    {
        string? failure = null;
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
            try
            {
                m_Writer.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
            {
                // The last buffered lines could not be written (a full disk at exit); the stream is closed anyway.
                if (!m_Failed) failure = e.Message;
                m_Failed = true;
            }
        }

        if (failure != null) Failed?.Invoke(failure);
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
            // A broken sink (a closed console, a full disk) must never stop the game.
            try { sink.Write(level, message); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException or InvalidOperationException) { }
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
