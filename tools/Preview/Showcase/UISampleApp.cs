using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Preview.Showcase;

/// <summary>
/// A showcase of the widget toolkit for looking at it in a window: texts (Chinese included), images of
/// every kind, a button, a toggle, a slider, a scroll list and a model preview. The preview tool runs it
/// instead of the game when the environment variable VEXIL_UI_SAMPLE is set.
/// </summary>
public sealed class UISampleApp : IGameApp
{
    public const string EnvironmentVariable = "VEXIL_UI_SAMPLE";

    public GameObject? Root { get; private set; }

    public void Start(EngineHost host) => Build(host.Core);

    public void Shutdown() { }

    /// <summary>Builds the sample into the core's world (also used by tests).</summary>
    public GameObject Build(EngineCore core)
    {
        core.MakeCurrent();
        // Two pixels per unit keeps the sprites sharp up to twice the design resolution.
        SpriteFactory.BuildAtlas(core, "SampleAtlas", Recipes(), 2f);
        Root = UILayout.Load(SampleLayout.Json);
        var list = Root.Transform.Find("Panel/List/Viewport/Content")!;
        var template = Root.Transform.Find("Panel/List/Viewport/Content/Item")!.GameObject;
        string itemJson = UILayout.Save(template);
        for (int i = 2; i <= 12; i++)
        {
            var item = UILayout.Load(itemJson, list);
            item.Name = "Item" + i;
            item.Transform.Find<Text>("Label")!.TextValue = $"第 {i} 项  Item {i}  <color=#FFD24A>+{i * 10}</color>";
        }
        var count = Root.Transform.FindDeep<Text>("ClickCount")!;
        int clicks = 0;
        Root.Transform.FindDeep<Button>("StartButton")!.OnClick.AddListener(() => count.TextValue = $"点击 {++clicks}");
        var slider = Root.Transform.FindDeep<Slider>("Progress")!;
        var radial = Root.Transform.FindDeep<Image>("Radial")!;
        slider.OnValueChanged.AddListener(v => radial.FillAmount = v);

        // A scene behind the UI: the preview must not be hidden by what the main view left in the depth buffer.
        var cam = new GameObject(core.World, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var wall = new GameObject(core.World, "Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 2f);
        wall.Transform.LocalScale = new Vector3(20f, 20f, 0.2f);
        wall.AddComponent<MeshRenderer>().Color = new Color(0.2f, 0.25f, 0.3f);

        // A tiny model for the preview: it stays out of the main view because the preview takes its renderers over.
        var model = new GameObject(core.World, "PreviewModel");
        model.Transform.Position = new Vector3(100f, 0f, 0f);
        AddMesh(model, PrimitiveMesh.Capsule, new Vector3(0f, 1f, 0f), new Vector3(0.8f, 0.8f, 0.8f), new Color(0.3f, 0.5f, 0.9f));
        AddMesh(model, PrimitiveMesh.Sphere, new Vector3(0f, 2.2f, 0f), new Vector3(0.7f, 0.7f, 0.7f), new Color(0.95f, 0.8f, 0.6f));
        AddMesh(model, PrimitiveMesh.Box, new Vector3(0.6f, 1.1f, -0.3f), new Vector3(0.2f, 0.2f, 1.0f), new Color(0.25f, 0.25f, 0.28f));
        model.AddComponent<Spin>();
        var preview = Root.Transform.FindDeep<ModelView>("Preview")!;
        preview.Target = model.Transform;
        preview.LookAt(new Vector3(100f, 1.6f, -5f), new Vector3(100f, 1.2f, 0f));
        return Root;
    }

    private static void AddMesh(GameObject parent, PrimitiveMesh mesh, Vector3 pos, Vector3 scale, Color color)
    {
        var go = new GameObject(mesh.ToString(), parent.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
    }

    private sealed class Spin : Component
    {
        protected override void Update() => Transform.Rotate(new Vector3(0f, 60f * Time.DeltaTime, 0f));
    }

    public static IReadOnlyList<SpriteRecipe> Recipes() => new[]
    {
        new SpriteRecipe("panel", SpriteShape.RoundedRect, 64, 64) { Color = new Color(0.16f, 0.18f, 0.26f), GradientTo = new Color(0.10f, 0.11f, 0.17f), CornerRadius = 18, OutlineWidth = 3, OutlineColor = new Color(0.45f, 0.55f, 0.95f) },
        new SpriteRecipe("button", SpriteShape.RoundedRect, 64, 64) { Color = new Color(1f, 0.72f, 0.25f), GradientTo = new Color(0.93f, 0.45f, 0.12f), CornerRadius = 20, OutlineWidth = 3, OutlineColor = new Color(0.45f, 0.2f, 0.05f) },
        new SpriteRecipe("cell", SpriteShape.RoundedRect, 48, 48) { Color = new Color(0.22f, 0.25f, 0.36f), CornerRadius = 12 },
        new SpriteRecipe("coin", SpriteShape.Circle, 64, 64) { Color = new Color(1f, 0.85f, 0.3f), GradientTo = new Color(0.9f, 0.6f, 0.1f), OutlineWidth = 4, OutlineColor = new Color(0.6f, 0.35f, 0.05f) },
        new SpriteRecipe("star", SpriteShape.Star, 64, 64) { Color = new Color(1f, 0.9f, 0.3f), OutlineWidth = 2, OutlineColor = new Color(0.7f, 0.4f, 0.05f) },
        new SpriteRecipe("ring", SpriteShape.Ring, 96, 96) { Color = new Color(0.3f, 0.85f, 0.5f), Thickness = 14 },
        new SpriteRecipe("arrow", SpriteShape.Arrow, 64, 64) { Color = Color.White, Direction = ArrowDirection.Right },
        new SpriteRecipe("check", SpriteShape.Check, 48, 48) { Color = new Color(0.3f, 1f, 0.45f), Thickness = 8 },
        new SpriteRecipe("box", SpriteShape.Rect, 48, 48) { Color = new Color(0.08f, 0.09f, 0.13f), OutlineWidth = 3, OutlineColor = Color.White },
        new SpriteRecipe("plus", SpriteShape.Plus, 48, 48) { Color = Color.White, Thickness = 10 },
        new SpriteRecipe("badge", SpriteShape.Label, 96, 48) { Color = new Color(0.85f, 0.2f, 0.25f), CornerRadius = 14, Label = "NEW" },
        new SpriteRecipe("bar", SpriteShape.RoundedRect, 32, 32) { Color = new Color(0.3f, 0.8f, 1f), CornerRadius = 10 },
    };
}
