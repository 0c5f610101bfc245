/*
 * Sets up an engine for data tests, with its content folder under the system temp path. A test
 * writes assets with Write, starts a load on a component, steps the engine with Frame, then checks
 * Seen for delivered events or Logged for messages. Dispose deletes the folder, so each instance
 * belongs in a using statement.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace VexilGame.Tests.Data;

/// <summary>An engine with the event, resource and data-table components over a private content folder.</summary>
internal sealed class GameDataFixture : IDisposable
{
    public GameDataFixture()
    {
        Core = new EngineCore();
        Logs = new MemoryLogSink();
        Core.Logger.AddSink(Logs);
        // A fresh GUID per instance keeps tests that run side by side out of each other's files.
        ContentDirectory = Path.Combine(Path.GetTempPath(), "vexil-data-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDirectory);
        Core.ContentDirectory = ContentDirectory;
        Root = new GameObject(Core.World, "Framework");
        Events = Root.AddComponent<EventComponent>();
        Resources = Root.AddComponent<ResourceComponent>();
        // Without worker threads, results do not hang on thread timing.
        Resources.UseWorkerThreads = false;
        Tables = Root.AddComponent<DataTableComponent>();
        // One handler serves all six events, so Seen keeps them in the order they were delivered.
        foreach (var id in new[] { StageConfigListLoadSuccessEventArgs.EventId, StageConfigListLoadFailureEventArgs.EventId,
                     StageConfigLoadSuccessEventArgs.EventId, StageConfigLoadFailureEventArgs.EventId,
                     LoadDataTableSuccessEventArgs.EventId, LoadDataTableFailureEventArgs.EventId })
            Events.Subscribe(id, (s, e) => Seen.Add(Describe(e)));
    }

    public EngineCore Core { get; }

    public MemoryLogSink Logs { get; }

    public string ContentDirectory { get; }

    public GameObject Root { get; }

    public EventComponent Events { get; }

    public ResourceComponent Resources { get; }

    public DataTableComponent Tables { get; }

    /// <summary>Delivered events as "Type:detail".</summary>
    public List<string> Seen { get; } = new();

    /// <summary>
    /// A null UserData formats as nothing, so a table loaded without it ends in a bare colon, as in
    /// "TableOK:name:".
    /// </summary>
    private static string Describe(GameEventArgs e) => e switch
    {
        StageConfigListLoadSuccessEventArgs s => $"ListOK:{s.AssetName}",
        StageConfigListLoadFailureEventArgs s => $"ListFail:{s.AssetName}",
        StageConfigLoadSuccessEventArgs s => $"StageOK:{s.StageId}:{s.AssetName}",
        StageConfigLoadFailureEventArgs s => $"StageFail:{s.StageId}:{s.AssetName}",
        LoadDataTableSuccessEventArgs s => $"TableOK:{s.DataTableAssetName}:{s.UserData}",
        LoadDataTableFailureEventArgs s => $"TableFail:{s.DataTableAssetName}:{s.UserData}:{s.ErrorMessage}",
        _ => e.GetType().Name,
    };

    /// <summary>
    /// Steps are a fixed 1/60 second, so Frame(60) advances about one second whatever the real
    /// time.
    /// </summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Core.Tick(1f / 60f);
    }

    /// <summary>
    /// The name is relative to the content folder; missing subfolders are created and an existing
    /// file is overwritten.
    /// </summary>
    public void Write(string assetName, byte[] bytes)
    {
        var path = Path.Combine(ContentDirectory, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Write(string assetName, string text) => Write(assetName, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Matches the exact level and a case-sensitive part of the message.
    /// </summary>
    public bool Logged(LogLevel level, string text) => Logs.Lines.Any(l => l.Level == level && l.Message.Contains(text));

    public void Dispose()
    {
        try
        {
            // An IOException, such as from a file still open or a folder already gone, is
            // swallowed so that cleanup does not fail a finished test.
            Directory.Delete(ContentDirectory, true);
        }
        catch (IOException)
        {
        }
    }
}
