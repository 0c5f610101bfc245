/*
 * Fills a world with a fixed layout plus a chosen number of enemies and bullets that keep changing
 * from frame to frame. Build creates the objects and sets Phase and Count right after adding the
 * components; Count must be in place before BulletField's Start, which sizes its array from it.
 * Bobber moves its own transform, while BulletField and Hud join the world's RenderRegistry when
 * enabled, leave it when disabled, and add their primitives in Draw. No random numbers are used,
 * so equal counts give equal starting layouts.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Bench;

/// <summary>
/// A battle-shaped scene built from engine parts only: a camera, a light, ground and cover, moving enemy
/// meshes, bullets as billboards and a HUD of rectangles and text. Used where the game's own battle is not
/// what is being measured (engine frame cost, the windowed renderer against a bare loop).
/// </summary>
public static class StandInBattleScene
{
    public static void Build(World world, int enemies, int bullets)
    {
        var light = new GameObject(world, "Directional Light");
        light.Transform.Rotation = Mathf.Euler(50f, -30f, 0f);
        light.AddComponent<SceneLight>();
        var cam = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0f, 9f, -10f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 10f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        AddMesh(world, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 12), new Vector3(2f, 1f, 3f), new Color(0.36f, 0.5f, 0.32f));
        for (int i = 0; i < 6; i++)
            AddMesh(world, "Cover " + i, PrimitiveMesh.Box, new Vector3(-6f + i * 2.4f, 0.6f, 4f + (i % 3) * 5f), new Vector3(1.6f, 1.2f, 0.6f), new Color(0.55f, 0.45f, 0.35f));

        var kinds = new[] { PrimitiveMesh.Capsule, PrimitiveMesh.Box, PrimitiveMesh.Sphere, PrimitiveMesh.Cylinder };
        // Side of the smallest square grid that holds the enemies. Ten enemies give side 4, so
        // columns stand 3.5 apart from x = -7 to 3.5 and rows 4 apart from z = 6.
        int side = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(enemies)));
        for (int i = 0; i < enemies; i++)
        {
            // Shape repeats every 4 enemies, red every 7 and blue every 5, so a full combination
            // recurs only after 140.
            var go = AddMesh(world, "Enemy " + i, kinds[i % kinds.Length],
                new Vector3((i % side - side / 2f) * (14f / side), 0.6f, 6f + (i / side) * (16f / side)), new Vector3(0.6f),
                new Color(0.3f + 0.7f * (i % 7) / 7f, 0.35f, 0.9f - 0.6f * (i % 5) / 5f));
            go.AddComponent<Bobber>().Phase = i * 0.37f;
        }

        var field = new GameObject(world, "Bullets");
        field.AddComponent<BulletField>().Count = bullets;
        var hud = new GameObject(world, "Hud");
        hud.AddComponent<Hud>();
    }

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

    /// <summary>Bobs and spins its object, so its transform changes every frame.</summary>
    public sealed class Bobber : Component
    {
        /// <summary>
        /// Centre of the bobbing, taken once in Start; moving the object from outside later is
        /// overwritten by the next Update.
        /// </summary>
        private Vector3 m_Base;

        public float Phase { get; set; }

        protected override void Start() => m_Base = Transform.Position;

        protected override void Update()
        {
            float t = (float)Time.TimeSinceStart + Phase;
            // Computed from the base rather than added to the last position, so the height stays
            // within 0.3 of it and cannot drift.
            Transform.Position = m_Base + new Vector3(0f, 0.3f * MathF.Sin(t * 2f), 0f);
            Transform.Rotate(new Vector3(0f, 90f * Time.DeltaTime, 0f));
        }
    }

    /// <summary>Bullets flying forward and wrapping round, drawn as billboards; positions live in one array.</summary>
    public sealed class BulletField : Component, IDrawable
    {
        /// <summary>
        /// Empty until Start, so a Draw that came earlier would add nothing.
        /// </summary>
        private Vector3[] m_Positions = [];

        public int Count { get; set; }

        protected override void Start()
        {
            m_Positions = new Vector3[Count];
            // Rows of 20, 0.7 apart in x and 1.3 in z: bullet 44 is column 4 of row 2, at x =
            // -4.2, z = 2.6.
            for (int i = 0; i < Count; i++) m_Positions[i] = new Vector3((i % 20 - 10) * 0.7f, 1f, (i / 20) * 1.3f);
        }

        protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

        protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);

        protected override void Update()
        {
            float step = 20f * Time.DeltaTime;
            for (int i = 0; i < m_Positions.Length; i++)
            {
                ref var p = ref m_Positions[i];
                p.Z += step;
                // Subtracting 30 instead of resetting to 0 keeps the overshoot, and with it the
                // spacing between rows: 30.2 becomes 0.2. At 20 units a second a lap takes 1.5
                // seconds.
                if (p.Z > 30f) p.Z -= 30f;
            }
        }

        public void Draw(DrawList list)
        {
            var size = new Vector2(0.25f, 0.25f);
            var colour = new Color(1f, 0.85f, 0.2f);
            for (int i = 0; i < m_Positions.Length; i++) list.AddBillboard(m_Positions[i], size, colour);
        }
    }

    /// <summary>A few bars and labels, like a battle HUD; the labels are fixed strings.</summary>
    public sealed class Hud : Component, IDrawable
    {
        protected override void OnEnable() => RenderRegistry.For(GameObject.World).Add(this);

        protected override void OnDisable() => RenderRegistry.For(GameObject.World).Remove(this);

        public void Draw(DrawList list)
        {
            // Sizes are fractions of the screen, so the layout follows the window. The dark strip
            // goes in first because later commands paint over it.
            float w = Screen.Width, h = Screen.Height;
            list.AddRect(new RectF(0, 0, w, h * 0.06f), new Color(0f, 0f, 0f, 0.5f));
            list.AddRect(new RectF(w * 0.05f, h * 0.015f, w * 0.4f, h * 0.03f), new Color(0.8f, 0.1f, 0.1f));
            list.AddRect(new RectF(w * 0.55f, h * 0.015f, w * 0.4f, h * 0.03f), new Color(0.2f, 0.6f, 0.9f));
            list.AddText("WAVE 3/5", new RectF(0, h * 0.07f, w, h * 0.04f), h * 0.03f, Color.White, TextAlign.Center, 2f, Color.Black);
            list.AddText("1234", new RectF(w * 0.7f, h * 0.9f, w * 0.25f, h * 0.04f), h * 0.03f, Color.White, TextAlign.Center);
        }
    }
}
