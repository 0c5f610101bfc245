using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Hosting;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;
using VexilGame;

namespace Vexil.Preview;

/// <summary>
/// For looking at the bomb debris and the ally shield's dissolve in a window: with VEXIL_PREVIEW_EFFECTS set, the
/// sniper barrel's debris is thrown apart by an explosion of force 10 every <see cref="Period"/> seconds (starting
/// whole each time, as a pooled show does) beside the technology shield, which dissolves in and out on the same beat,
/// under a striped panel whose texture scrolls.
/// </summary>
public sealed class EffectPreviewApp : IGameApp
{
    public const string EnvironmentVariable = "VEXIL_PREVIEW_EFFECTS";
    public const float Period = 3f;

    public void Start(EngineHost host)
    {
        var core = host.Core;
        core.MakeCurrent();
        var world = core.World;
        new GameObject(world, "Light").AddComponent<SceneLight>();
        var cam = new GameObject(world, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0f, 3.2f, -9f);
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 1.5f));
        var ground = new GameObject(world, "Ground");
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 0.1f, 60f);
        var groundMesh = new GameObject(world, "GroundMesh");
        groundMesh.Transform.SetParent(ground.Transform, false);
        groundMesh.Transform.LocalScale = new Vector3(60f, 0.1f, 60f);
        groundMesh.AddComponent<MeshRenderer>().Color = new Color(0.3f, 0.31f, 0.3f);

        var builder = new SceneObjectBuilder();
        GameObject Model(string asset) =>
            builder.Build(world, File.ReadAllText(Path.Combine(core.ContentDirectory, "Assets/GameMain/Entities/" + asset + ".prefab.json")), asset)[0];
        var debris = Model("Sniper/Bomb/BarrelBroken");
        debris.Transform.Position = new Vector3(-1.2f, 0f, 2f);
        var shield = Model("VexilEntity/Skill/E_Skill_8000_1");
        shield.Transform.Position = new Vector3(2.4f, 1.1f, 3f);
        var figure = new GameObject(world, "Figure");
        figure.Transform.Position = new Vector3(2.4f, 0.9f, 3f);
        figure.Transform.LocalScale = new Vector3(0.6f, 0.9f, 0.6f);
        figure.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Capsule;
        // A striped panel whose texture scrolls (EffectUVAnimation).
        var px = new byte[16 * 16 * 4];
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++)
            {
                int k = (y * 16 + x) * 4;
                bool light = ((x + y) / 4) % 2 == 0;
                px[k] = light ? (byte)255 : (byte)30; px[k + 1] = light ? (byte)200 : (byte)60; px[k + 2] = light ? (byte)40 : (byte)120; px[k + 3] = 255;
            }
        core.Textures.Add("preview_stripes", 16, 16, px);
        var panel = new GameObject(world, "ScrollPanel");
        panel.Transform.Position = new Vector3(0.4f, 3.4f, 5f);
        var quad = panel.AddComponent<QuadRenderer>();
        quad.TextureName = "preview_stripes";
        quad.Size = new Vector2(3f, 1.2f);
        quad.MainTextureScale = new Vector2(2.5f, 1f);
        panel.AddComponent<EffectUVAnimation>();
        var beat = cam.AddComponent<EffectPreviewBeat>();
        beat.Debris = debris;
        beat.Shield = shield.GetComponent<EffectSK01Shield>();
    }

    public void Shutdown() { }
}

/// <summary>Every period: the debris starts whole and is blown apart; the shield dissolves in and, before the next beat, out.</summary>
public sealed class EffectPreviewBeat : Component
{
    public GameObject? Debris;
    public EffectSK01Shield? Shield;
    private readonly List<Rigidbody> m_Bodies = new();
    private readonly List<(Vector3, Quaternion)> m_Poses = new();
    private float m_Time = float.MaxValue;

    protected override void Update()
    {
        if (Debris == null) return;
        if (m_Bodies.Count == 0)
        {
            Debris.GetComponentsInChildren(m_Bodies, true);
            foreach (var b in m_Bodies) m_Poses.Add((b.Transform.LocalPosition, b.Transform.LocalRotation));
        }
        m_Time += Time.DeltaTime;
        if (m_Time < EffectPreviewApp.Period) return;
        m_Time = 0f;
        for (int i = 0; i < m_Bodies.Count; i++)
        {
            m_Bodies[i].Transform.SetLocalPositionAndRotation(m_Poses[i].Item1, m_Poses[i].Item2);
            m_Bodies[i].Sleep();
            m_Bodies[i].WakeUp();
            m_Bodies[i].AddExplosionForce(10f, Debris.Transform.Position, 10f, 0f, ForceMode.Impulse);
        }
        Shield?.SetShow();
        Shield?.HidePlay(EffectPreviewApp.Period - 0.2f, EffectSK01Shield.FadeTime);
    }
}
