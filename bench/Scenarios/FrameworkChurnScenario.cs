/*
 * Times a constant flow of short-lived entities through the framework's entity group. RunOnce
 * writes a tiny asset, starts a headless host, adds the framework components and then drives
 * everything through its local Frame function, which shows new entities, hides the oldest and
 * steps the host. Warm-up and measurement use the same Frame, so measuring begins with the queue
 * of living entities already full.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Hosting;

namespace Vexil.Bench.Scenarios;

/// <summary>
/// The framework's hot path as bullets use it: entities shown and hidden every frame through one pooled
/// entity group, with their show-success events, in a steady state where every instance comes from the pool.
/// </summary>
public sealed class FrameworkChurnScenario : IScenario
{
    public const int ShowsPerFrame = 4;
    public const int LifeFrames = 60;
    private const string Asset = "Bench/Bullet.json";

    public string Name => "entity-churn";

    public string Description => $"headless: {ShowsPerFrame} pooled entities shown and {ShowsPerFrame} hidden per frame ({ShowsPerFrame * LifeFrames} alive), with their events";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var stats = Repeat.Runs(s.Repeats, () => RunOnce(s));
        yield return BenchRow.Of(Name, "frame", stats.Frame, "ms/frame", stats.P99);
        yield return BenchRow.Of(Name, "allocations", stats.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0,
            note: $"{ShowsPerFrame} ShowEntity + {ShowsPerFrame} HideEntity per frame: {ResultTable.Format(stats.BytesPerFrame.Median / ShowsPerFrame)} B per shown and hidden entity");
    }

    private static FrameStats RunOnce(BenchSettings s)
    {
        var data = s.NewDataDirectory("churn");
        var content = Path.Combine(data, "content");
        Directory.CreateDirectory(Path.Combine(content, "Bench"));
        // Puts a minimal JSON file at the asset path inside the run's own content directory, so
        // that ShowEntity has something to load without the shipped content.
        File.WriteAllText(Path.Combine(content, Asset), "{}");
        using var host = new EngineHost(new HostOptions { Headless = true, DataDirectory = data, ContentDirectory = content }, new HeadlessBackend(), null) { LogToConsole = false };
        host.Start();
        var root = new GameObject(host.Core.World, "Framework");
        var events = root.AddComponent<EventComponent>();
        root.AddComponent<ResourceComponent>().UseWorkerThreads = false;
        var entities = root.AddComponent<EntityComponent>();
        entities.AddEntityGroup("Bullet", 60f, 1000, 60f, 0);
        int shown = 0;
        events.Subscribe(ShowEntitySuccessEventArgs.EventId, (_, _) => shown++);

        int nextId = 1;
        // The capacity is 4 * 62 = 248, while the queue peaks at 244, after a frame's shows and
        // before its hides. It therefore never grows, and adds no allocation of its own to the
        // measured bytes.
        var alive = new Queue<int>(ShowsPerFrame * (LifeFrames + 2));
        void Frame()
        {
            for (int i = 0; i < ShowsPerFrame; i++)
            {
                // Ids only rise and the queue is first in, first out, so the oldest entities are
                // hidden first. Ids 1 to 4, shown in frame 1, are hidden in frame 61 before its
                // step, which gives them 60 steps of life.
                int id = nextId++;
                entities.ShowEntity(id, typeof(BenchBullet), Asset, "Bullet", 0, null);
                alive.Enqueue(id);
            }
            while (alive.Count > ShowsPerFrame * LifeFrames) entities.HideEntity(alive.Dequeue());
            host.Step();
        }
        // Warm up past the first life so the pool holds every instance the steady state needs.
        for (int i = 0; i < Math.Max(s.Warmup, LifeFrames * 3); i++) Frame();
        var stats = Measure.Frames(s.Frames, Frame);
        // Guards against a run in which no show ever succeeded, whose frames would look cheap
        // because they did no entity work. The counter includes the warm-up frames.
        if (shown == 0) throw new InvalidOperationException("no entity was ever shown");
        return stats;
    }

    /// <summary>A bullet's entity logic: moves forward while shown.</summary>
    public sealed class BenchBullet : EntityLogic
    {
        /// <summary>
        /// Scaling by the elapsed time keeps the speed at 10 units a second along Z whatever the
        /// frame length: 0.1 seconds moves the bullet by one unit.
        /// </summary>
        protected override void OnUpdate(float elapsed, float realElapsed) =>
            CachedTransform.Position += new System.Numerics.Vector3(0f, 0f, 10f * elapsed);
    }
}
