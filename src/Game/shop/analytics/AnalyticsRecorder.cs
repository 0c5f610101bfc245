using System.Globalization;
using System.Text;
using System.Text.Json;
using Vexil.Engine.Core;

namespace VexilGame.StandIns;

/// <summary>One recorded analytics or web-API call.</summary>
public sealed record AnalyticsCall(string Kind, string Name, IReadOnlyDictionary<string, string> Labels);

/// <summary>
/// The recording sink that stands in for the publisher's analytics: every call is kept in memory and,
/// when a file is given, appended as one JSON line.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string DefaultFileName = "analytics.jsonl";
    private readonly List<AnalyticsCall> m_Calls = new();
    private readonly string? m_FilePath;
    private readonly object m_Lock = new();

    public AnalyticsRecorder(string? filePath = null)
    {
        m_FilePath = filePath;
    }

    public static AnalyticsRecorder InDataDirectory(EngineCore core) => new(Path.Combine(core.DataDirectory, DefaultFileName));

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
            m_Calls.Add(call);
            if (m_FilePath is null) return;
            try
            {
                var dir = Path.GetDirectoryName(m_FilePath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                var line = JsonSerializer.Serialize(new { kind, name, labels = call.Labels }, GameJsonHelper.Options);
                File.AppendAllText(m_FilePath, line + "\n", new UTF8Encoding(false));
            }
            catch (IOException e)
            {
                Log.Warning("Analytics line could not be written: {0}", e.Message);
            }
        }
    }

    internal static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Item reports to the publisher's analytics (a granted or a consumed virtual item).</summary>
public static class SDKUmengUtility
{
    public static void Bonus(string itemID, int amount, double price) => Report("bonus", itemID, amount, price);

    public static void Use(string itemID, int amount, double price) => Report("use", itemID, amount, price);

    private static void Report(string kind, string itemID, int amount, double price)
    {
        var recorder = EngineCore.Current?.GetService<AnalyticsRecorder>();
        recorder?.Record(kind, itemID, new Dictionary<string, string>
        {
            ["amount"] = AnalyticsRecorder.Num(amount),
            ["price"] = price.ToString(CultureInfo.InvariantCulture),
        });
    }
}
