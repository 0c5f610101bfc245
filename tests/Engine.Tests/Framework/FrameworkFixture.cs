using Vexil.Engine.Core;
using Vexil.Engine.Framework;

namespace Vexil.Engine.Tests.Framework;

/// <summary>An engine with a framework object and a private content folder; frames of 1/60 s.</summary>
internal sealed class FrameworkFixture : IDisposable
{
    public FrameworkFixture()
    {
        Core = new EngineCore();
        Logs = new MemoryLogSink();
        Core.Logger.AddSink(Logs);
        ContentDirectory = Path.Combine(Path.GetTempPath(), "vexil-fw-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDirectory);
        Core.ContentDirectory = ContentDirectory;
        Core.DataDirectory = Path.Combine(ContentDirectory, "data");
        Root = new GameObject(Core.World, "Framework");
    }

    public EngineCore Core { get; }

    public MemoryLogSink Logs { get; }

    public string ContentDirectory { get; }

    public GameObject Root { get; }

    public T Add<T>() where T : Component, new() => Root.AddComponent<T>();

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++) Core.Tick(1f / 60f);
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/> frames.</summary>
    public void FramesUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Frame();
            if (i > 2) Thread.Sleep(1);
        }
        Assert.Fail($"condition not met after {maxFrames} frames");
    }

    /// <summary>
    /// Runs frames until something done off the main thread (a worker read, a web reply) shows; fails after
    /// <see cref="RealTimeLimit"/>. Those finish in real time, which a busy machine stretches far beyond any fixed
    /// number of frames.
    /// </summary>
    public void UntilWorkersDone(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; ; i++)
        {
            if (condition()) return;
            if (clock.Elapsed >= RealTimeLimit) break;
            Frame();
            if (i > 2) Thread.Sleep(1);
        }
        Assert.Fail($"condition not met after {RealTimeLimit.TotalSeconds:0} s");
    }

    public static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(30);

    public string WriteContent(string assetName, string text)
    {
        var path = Path.Combine(ContentDirectory, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteContent(string assetName, byte[] bytes)
    {
        var path = Path.Combine(ContentDirectory, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public int ErrorCount => Logs.Count(LogLevel.Error);

    public void Dispose()
    {
        try { Directory.Delete(ContentDirectory, true); }
        catch (IOException) { }
    }
}
