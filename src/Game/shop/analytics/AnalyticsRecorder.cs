using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>One recorded analytics or web-API call.</summary>
public sealed record AnalyticsCall(string Kind, string Name, IReadOnlyDictionary<string, string> Labels);

/// <summary>
/// The one recording sink of the analytics off the device: the latest calls (at most <see cref="MaxCalls"/>, the
/// oldest dropped first) are kept in memory and, when a file is given, every call is appended as one JSON line. The file is capped: a line that would take it past
/// <see cref="MaxFileBytes"/> first moves it aside as "analytics.jsonl.1" (replacing the older one). A file
/// that can not be written never stops the game: the first failure is one error, the latest calls stay in memory.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string DefaultFileName = "analytics.jsonl";
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int DefaultMaxCalls = 4096;
    private static readonly UTF8Encoding s_Utf8 = new(false);
    private readonly Queue<AnalyticsCall> m_Calls = new();
    private readonly string? m_FilePath;
    private readonly object m_Lock = new();
    // Bytes in the file, or -1 while unknown (before the first write, after a failure).
    private long m_FileBytes = -1;
    private bool m_WriteFailing;

    public AnalyticsRecorder(string? filePath = null, long maxFileBytes = DefaultMaxFileBytes, int maxCalls = DefaultMaxCalls)
    {
        if (maxFileBytes <= 0) throw new ArgumentOutOfRangeException(nameof(maxFileBytes));
        if (maxCalls <= 0) throw new ArgumentOutOfRangeException(nameof(maxCalls));
        m_FilePath = filePath;
        MaxFileBytes = maxFileBytes;
        MaxCalls = maxCalls;
    }

    public static AnalyticsRecorder InDataDirectory(EngineCore core) => new(Path.Combine(core.DataDirectory, DefaultFileName));

    /// <summary>Largest size of the file before it is moved aside.</summary>
    public long MaxFileBytes { get; }

    /// <summary>How many of the latest calls are kept in memory.</summary>
    public int MaxCalls { get; }

    /// <summary>Where the file is moved when it is full.</summary>
    public string? PreviousFilePath => m_FilePath is null ? null : m_FilePath + ".1";

    /// <summary>True from a failed write until a write succeeds again.</summary>
    public bool IsWriteFailing
    {
        get { lock (m_Lock) return m_WriteFailing; }
    }

    /// <summary>The latest calls, oldest first.</summary>
    public IReadOnlyList<AnalyticsCall> Calls
    {
        get { lock (m_Lock) return m_Calls.ToArray(); }
    }

    public void Clear()
    {
        lock (m_Lock) m_Calls.Clear();
    }

    public void Record(string kind, string name, IReadOnlyDictionary<string, string> labels)
    {
        var call = new AnalyticsCall(kind, name, new Dictionary<string, string>(labels));
        lock (m_Lock)
        {
            if (m_Calls.Count == MaxCalls) m_Calls.Dequeue();
            m_Calls.Enqueue(call);
            if (m_FilePath is null) return;
            var line = JsonSerializer.Serialize(new { kind, name, labels = call.Labels }, GameJsonHelper.Options);
            Append(m_FilePath, line);
        }
    }

    private void Append(string path, string line)
    {
        try
        {
            var bytes = s_Utf8.GetBytes(line + "\n");
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (m_FileBytes < 0)
            {
                var info = new FileInfo(path);
                m_FileBytes = info.Exists ? info.Length : 0;
            }

            if (m_FileBytes > 0 && m_FileBytes + bytes.Length > MaxFileBytes)
            {
                File.Move(path, PreviousFilePath!, overwrite: true);
                m_FileBytes = 0;
            }

            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0))
                stream.Write(bytes);
            m_FileBytes += bytes.Length;
            if (m_WriteFailing)
            {
                m_WriteFailing = false;
                Log.Info("Analytics are written to '{0}' again.", path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            m_FileBytes = -1;
            if (m_WriteFailing) return;
            m_WriteFailing = true;
            Log.Error("Analytics can not be written to '{0}' ({1}); they are kept in memory only.", path, e.Message);
        }
    }

    internal static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
