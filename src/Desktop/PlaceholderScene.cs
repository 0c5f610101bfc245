/*
 * Builds a demo scene in the host's world once, in Start, and then leaves it to run through its
 * components. Start places the camera, light, solid shapes and a spark emitter through small
 * helpers, and AddWalker assembles a jointed figure whose limbs are posed by an embedded JSON
 * animation graph. Nothing is kept in fields, so later behaviour comes from the attached
 * components: Spinner turns one shape on each update, and TitleText adds a caption to the draw
 * list.
 */
using System.Numerics;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Effects;
using Vexil.Engine.Hosting;
using Vexil.Engine.Rendering;

namespace Vexil.Desktop;

/// <summary>A small lit scene with a line of text, shown until the game has its own cover.</summary>
internal sealed class PlaceholderScene : IGameApp
{
    public void Start(EngineHost host)
    {
        var world = host.Core.World;
        var light = new GameObject(world, "Directional Light");
        light.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        light.AddComponent<SceneLight>();

        var cam = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 3.2f, -8f);
        // From 8 units behind the origin, the view drops 2.2 units over 12 units of depth, about
        // 10 degrees downward.
        cam.Transform.LookAt(new Vector3(0f, 1f, 4f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        AddMesh(world, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 10), new Vector3(3f, 1f, 4f), new Color(0.36f, 0.5f, 0.32f));
        // A box is positioned by its centre, so y must be half its height for it to rest on y = 0:
        // 0.6 for a height of 1.2 here, 0.75 for 1.5 on the crate.
        AddMesh(world, "Cover", PrimitiveMesh.Box, new Vector3(-2.5f, 0.6f, 4f), new Vector3(3f, 1.2f, 0.8f), new Color(0.55f, 0.45f, 0.35f));
        AddMesh(world, "Crate", PrimitiveMesh.Box, new Vector3(2.8f, 0.75f, 7f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.7f, 0.55f, 0.3f));
        AddMesh(world, "Pillar", PrimitiveMesh.Cylinder, new Vector3(0f, 2f, 14f), new Vector3(1.2f, 2f, 1.2f), new Color(0.75f, 0.75f, 0.8f));
        AddMesh(world, "Orb", PrimitiveMesh.Sphere, new Vector3(1f, 1f, 3f), new Vector3(1.4f, 1.4f, 1.4f), new Color(0.85f, 0.25f, 0.2f));
        var enemy = AddMesh(world, "Enemy", PrimitiveMesh.Capsule, new Vector3(-1.2f, 1f, 9f), Vector3.One, new Color(0.3f, 0.35f, 0.8f));
        enemy.AddComponent<Spinner>();
        AddWalker(world);

        var fountain = new GameObject(world, "Sparks");
        // The crate's top is at 0.75 + 1.5 / 2 = 1.5, so the sparks start 0.1 above it. Move both
        // together.
        fountain.Transform.Position = new Vector3(2.8f, 1.6f, 7f);
        fountain.Transform.Rotation = Mathf.Euler(-90f, 0f, 0f);
        var sparks = fountain.AddComponent<ParticleEmitter>();
        // With a lifetime of 1.2 seconds, this rate settles at about 40 × 1.2 = 48 live particles.
        sparks.RateOverTime = 40f;
        sparks.StartLifetime = 1.2f;
        sparks.StartSpeed = 3.5f;
        sparks.StartSize = 0.18f;
        sparks.GravityModifier = 0.6f;
        sparks.ConeAngle = 20f;
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.StartColor = new Color(1f, 0.75f, 0.2f);

        var label = new GameObject(world, "Label");
        label.AddComponent<TitleText>();
    }

    /// <summary>
    /// Start stores no references and opens no resources of its own, so there is nothing to release
    /// here.
    /// </summary>
    public void Shutdown() { }

    /// <summary>
    /// Bone names must match the joint names passed to Limb in AddWalker. Each track's keys at 0
    /// and 1 are equal, so the loop closes without a jump, and each arm swings opposite to the leg
    /// on its side.
    /// </summary>
    private const string WalkGraph = """
        { "parameters": [],
          "layers": [ { "name": "Base Layer", "defaultState": "Walk",
            "states": [ { "name": "Walk", "clip": "Walk", "length": 1.0, "loop": true,
              "pose": [
                { "bone": "ArmL", "keys": [ { "time": 0, "rotation": [40, 0, 0] }, { "time": 0.5, "rotation": [-40, 0, 0] }, { "time": 1, "rotation": [40, 0, 0] } ] },
                { "bone": "ArmR", "keys": [ { "time": 0, "rotation": [-40, 0, 0] }, { "time": 0.5, "rotation": [40, 0, 0] }, { "time": 1, "rotation": [-40, 0, 0] } ] },
                { "bone": "LegL", "keys": [ { "time": 0, "rotation": [-30, 0, 0] }, { "time": 0.5, "rotation": [30, 0, 0] }, { "time": 1, "rotation": [-30, 0, 0] } ] },
                { "bone": "LegR", "keys": [ { "time": 0, "rotation": [30, 0, 0] }, { "time": 0.5, "rotation": [-30, 0, 0] }, { "time": 1, "rotation": [30, 0, 0] } ] } ] } ],
            "transitions": [] } ] }
        """;

    /// <summary>A figure of primitives whose limbs swing under an animator pose.</summary>
    private static void AddWalker(World world)
    {
        var root = new GameObject(world, "Walker");
        root.Transform.Position = new Vector3(-0.2f, 0f, 5.5f);
        // 180 degrees would turn the figure straight round towards the camera's side; 200 leaves
        // it 20 degrees askew.
        root.Transform.Rotation = Mathf.Euler(0f, 200f, 0f);
        var body = new Color(0.85f, 0.6f, 0.45f);
        Part(root, "Torso", PrimitiveMesh.Box, new Vector3(0, 1.25f, 0), new Vector3(0.55f, 0.7f, 0.3f), new Color(0.2f, 0.55f, 0.35f));
        Part(root, "Head", PrimitiveMesh.Sphere, new Vector3(0, 1.8f, 0), new Vector3(0.35f, 0.35f, 0.35f), body);
        Limb(root, "ArmL", new Vector3(-0.38f, 1.55f, 0), 0.55f, body);
        Limb(root, "ArmR", new Vector3(0.38f, 1.55f, 0), 0.55f, body);
        Limb(root, "LegL", new Vector3(-0.15f, 0.9f, 0), 0.85f, new Color(0.25f, 0.25f, 0.35f));
        Limb(root, "LegR", new Vector3(0.15f, 0.9f, 0), 0.85f, new Color(0.25f, 0.25f, 0.35f));
        // Loaded after the limbs are made, so the joints named by the graph already exist.
        root.AddComponent<Animator>().LoadGraph(WalkGraph, "Walker");
        root.AddComponent<BlobShadow>();
    }

    /// <summary>
    /// The size goes on the child mesh and the joint keeps its own scale, so the swing does not
    /// stretch the box.
    /// </summary>
    private static void Limb(GameObject root, string name, Vector3 pivot, float length, Color color)
    {
        // The limb's pivot sits at the joint; the mesh hangs below it so a rotation swings it.
        var joint = new GameObject(name, root.Transform);
        joint.Transform.LocalPosition = pivot;
        // Lowering the centre by half the length puts the box's top at the joint: a 0.85 leg hung
        // at 0.9 reaches down to 0.05.
        Part(joint, name + "Mesh", PrimitiveMesh.Box, new Vector3(0, -length / 2f, 0), new Vector3(0.16f, length, 0.16f), color);
    }

    private static void Part(GameObject parent, string name, PrimitiveMesh mesh, Vector3 local, Vector3 scale, Color color)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = local;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
    }

    /// <summary>
    /// Places an object by world position, where Part places one relative to its parent. Returns it
    /// so that the caller can attach more, as Start does with Spinner.
    /// </summary>
    private static GameObject AddMesh(World world, string name, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color color)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        return go;
    }

    private sealed class Spinner : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the speed at 90 degrees a second at any frame rate, a
        /// full turn in 4 seconds.
        /// </summary>
        protected override void Update() => Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));
    }

    private sealed class TitleText : Component, IDrawable
    {
        /// <summary>
        /// Pairs with the removal in OnDisable, so the caption is registered only while the
        /// component is enabled.
        /// </summary>
        protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

        protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);

        public void Draw(DrawList list)
        {
            float w = Screen.Width;
            float h = Screen.Height;
            // Sizes are fractions of the screen: at a height of 1080 the band starts at 43.2 and
            // is 75.6 high. It is added before the text, which shares its rectangle and must lie
            // over it.
            list.AddRect(new RectF(0, h * 0.04f, w, h * 0.07f), new Color(0f, 0f, 0f, 0.45f));
            list.AddText("VEXIL  ·  维克西尔", new RectF(0, h * 0.04f, w, h * 0.07f), h * 0.035f, Color.White, TextAlign.Center, 2f, Color.Black);
        }
    }
}
