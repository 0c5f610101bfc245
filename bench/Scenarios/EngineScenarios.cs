/*
 * Measures what an engine frame costs on a headless host that is given no game app. Run first
 * times an empty world and then one filled by StandInBattleScene, repeating each s.Repeats times
 * through RunOnce. Every RunOnce call starts its own host and disposes it at the end, so no world
 * carries over from one repeat to the next.
 */
using Vexil.Engine.Hosting;

namespace Vexil.Bench.Scenarios;

/// <summary>Engine frames without the game: an empty world, and the stand-in battle scene of engine parts.</summary>
public sealed class EngineFrameScenario : IScenario
{
    public const int Enemies = 30;
    public const int Bullets = 300;

    public string Name => "engine";

    public string Description => $"headless engine frames: an empty world, and a stand-in battle of {Enemies} moving meshes, {Bullets} billboard bullets and a HUD";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var empty = Repeat.Runs(s.Repeats, () => RunOnce(s, false));
        yield return BenchRow.Of(Name, "empty frame", empty.Frame, "ms/frame", empty.P99);
        yield return BenchRow.Of(Name, "empty frame allocations", empty.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0);
        var scene = Repeat.Runs(s.Repeats, () => RunOnce(s, true));
        yield return BenchRow.Of(Name, "stand-in scene frame", scene.Frame, "ms/frame", scene.P99);
        yield return BenchRow.Of(Name, "stand-in scene allocations", scene.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0);
    }

    private static FrameStats RunOnce(BenchSettings s, bool scene)
    {
        var options = new HostOptions { Headless = true, DataDirectory = s.NewDataDirectory("engine") };
        using var host = new EngineHost(options, new HeadlessBackend(), null) { LogToConsole = false };
        host.Start();
        // The scene is added before the warm-up frames, so the work of its first frames stays out
        // of the measured ones.
        if (scene) StandInBattleScene.Build(host.Core.World, Enemies, Bullets);
        for (int i = 0; i < s.Warmup; i++) host.Step();
        return Measure.Frames(s.Frames, () => host.Step());
    }
}
