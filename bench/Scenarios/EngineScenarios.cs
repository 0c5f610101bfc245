using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;
using Vexil.Engine.Rendering;

namespace Vexil.Bench.Scenarios;

/// <summary>Engine frames without the game: an empty world, and a world of moving lit meshes.</summary>
public sealed class EngineFrameScenario : IScenario
{
    public const int SceneObjects = 300;

    public string Name => "engine";

    public string Description => $"headless engine frames: an empty world, and {SceneObjects} moving meshes with a camera and a light";

    public IEnumerable<BenchRow> Run(BenchSettings s)
    {
        var empty = Repeat.Runs(s.Repeats, () => RunOnce(s, 0));
        yield return BenchRow.Value(Name, "empty frame", empty.MedianMs, "ms/frame", empty.P99Ms);
        yield return BenchRow.Value(Name, "empty frame allocations", empty.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0);
        var scene = Repeat.Runs(s.Repeats, () => RunOnce(s, SceneObjects));
        yield return BenchRow.Value(Name, $"{SceneObjects} meshes frame", scene.MedianMs, "ms/frame", scene.P99Ms);
        yield return BenchRow.Value(Name, $"{SceneObjects} meshes allocations", scene.BytesPerFrame, "B/frame", goal: "0", met: v => v == 0);
    }

    private static FrameStats RunOnce(BenchSettings s, int objects)
    {
        var options = new HostOptions { Headless = true, DataDirectory = s.NewDataDirectory("engine") };
        using var host = new EngineHost(options, new HeadlessBackend(), null) { LogToConsole = false };
        host.Start();
        if (objects > 0) BuildScene(host.Core.World, objects);
        for (int i = 0; i < s.Warmup; i++) host.Step();
        return Measure.Frames(s.Frames, () => host.Step());
    }

    /// <summary>A camera, a light and a grid of meshes that move and turn every frame.</summary>
    public static void BuildScene(World world, int objects)
    {
        var light = new GameObject(world, "Directional Light");
        light.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        light.AddComponent<SceneLight>();
        var cam = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 12f, -14f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 12f));
        cam.AddComponent<Camera>().FieldOfView = 55f;
        var meshes = new[] { PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Capsule, PrimitiveMesh.Cylinder };
        int side = (int)Math.Ceiling(Math.Sqrt(objects));
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject(world, "Mover " + i);
            go.Transform.Position = new Vector3((i % side - side / 2f) * 1.2f, 0.5f, (i / side) * 1.2f);
            go.Transform.LocalScale = new Vector3(0.6f);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            r.Color = new Color(0.3f + 0.7f * (i % 7) / 7f, 0.4f, 0.9f - 0.6f * (i % 5) / 5f);
            go.AddComponent<Mover>().Phase = i * 0.37f;
        }
    }

    /// <summary>Bobs and spins its object, so every transform changes every frame.</summary>
    public sealed class Mover : Component
    {
        public float Phase { get; set; }

        private Vector3 m_Base;

        protected override void Start() => m_Base = Transform.Position;

        protected override void Update()
        {
            float t = (float)Time.TimeSinceStart + Phase;
            Transform.Position = m_Base + new Vector3(0f, 0.3f * MathF.Sin(t * 2f), 0f);
            Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));
        }
    }
}
