using System.Numerics;
using Vexil.Engine.Core;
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
        cam.Transform.LookAt(new Vector3(0f, 1f, 4f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        AddMesh(world, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 10), new Vector3(3f, 1f, 4f), new Color(0.36f, 0.5f, 0.32f));
        AddMesh(world, "Cover", PrimitiveMesh.Box, new Vector3(-2.5f, 0.6f, 4f), new Vector3(3f, 1.2f, 0.8f), new Color(0.55f, 0.45f, 0.35f));
        AddMesh(world, "Crate", PrimitiveMesh.Box, new Vector3(2.8f, 0.75f, 7f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.7f, 0.55f, 0.3f));
        AddMesh(world, "Pillar", PrimitiveMesh.Cylinder, new Vector3(0f, 2f, 14f), new Vector3(1.2f, 2f, 1.2f), new Color(0.75f, 0.75f, 0.8f));
        AddMesh(world, "Orb", PrimitiveMesh.Sphere, new Vector3(1f, 1f, 3f), new Vector3(1.4f, 1.4f, 1.4f), new Color(0.85f, 0.25f, 0.2f));
        var enemy = AddMesh(world, "Enemy", PrimitiveMesh.Capsule, new Vector3(-1.2f, 1f, 9f), Vector3.One, new Color(0.3f, 0.35f, 0.8f));
        enemy.AddComponent<Spinner>();

        var label = new GameObject(world, "Label");
        label.AddComponent<TitleText>();
    }

    public void Shutdown() { }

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
        protected override void Update() => Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));
    }

    private sealed class TitleText : Component, IDrawable
    {
        protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

        protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);

        public void Draw(DrawList list)
        {
            float w = Screen.Width;
            float h = Screen.Height;
            list.AddRect(new RectF(0, h * 0.04f, w, h * 0.07f), new Color(0f, 0f, 0f, 0.45f));
            list.AddText("VEXIL  ·  维克西尔", new RectF(0, h * 0.04f, w, h * 0.07f), h * 0.035f, Color.White, TextAlign.Center, 2f, Color.Black);
        }
    }
}
