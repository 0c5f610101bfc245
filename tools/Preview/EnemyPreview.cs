using System.Numerics;
using System.Text.Json;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Hosting;
using Vexil.Engine.Rendering;

namespace Vexil.Preview;

/// <summary>
/// For looking at the chapter enemies in a window: with VEXIL_PREVIEW_ENEMIES set, the preview tool shows one page
/// per enemy model, six copies of it held in the animator states the enemy code drives (idle, move, attack on the
/// shot's recoil, hurt at the flinch, squat, dead), then a page of the enemy effects on soldiers. Each page stays
/// <see cref="PageSeconds"/> seconds of frame time; the pages loop. The models, graphs, weapons and shield are the
/// built content, posed by the engine's animator from the graphs; the game's animation driver and relay are left
/// out (the preview sets the animator itself).
/// </summary>
public sealed class EnemyPreviewApp : IGameApp
{
    public const string EnvironmentVariable = "VEXIL_PREVIEW_ENEMIES";

    public const float PageSeconds = 2f;

    /// <summary>Model, weapon entity on Bone001, and whether the shield goes on Bone002.</summary>
    public static readonly (string Model, string Weapon, bool Shield)[] Models =
    {
        ("M_Soldier", "W_20000", false),
        ("M_Marksman", "W_20000", false),
        ("M_Heavy", "W_20020", false),
        ("M_Elite", "W_20000", false),
        ("M_ShieldSoldier", "W_20010", true),
    };

    /// <summary>Each copy's state and the normalised time it is held at (the moment that shows the state best).</summary>
    public static readonly (string State, float Time)[] States =
    {
        ("EnemyIdle", 0.5f), ("EnemyMove", 0.05f), ("EnemyAttack", 0.22f),
        ("EnemyHurt", 0.2f), ("Squat", 1f), ("EnemyDead", 1f),
    };

    public static readonly (string Effect, string Anchor, Vector3 Offset)[] Effects =
    {
        ("E_Enemy_Appear", "", default), ("E_Enemy_Frozen", "", default), ("E_Enemy_Dizzy", "OverHeadPoint", default),
        ("E_Enemy_Death", "", default), ("E_Enemy_Healed", "AttackBody", default), ("E_Enemy_EliteAura", "", default),
        ("E_Enemy_Shackled", "", default), ("E_LockMarker", "", default), ("E_Enemy_DeathSpirit", "", default),
        ("E_Enemy_FrozenShatter", "", default), ("E_ShieldBreak", "BodyCenterPoint", new Vector3(0f, 0f, 0.5f)),
        ("E_Enemy_FoundTarget", "OverHeadPoint", new Vector3(-0.4f, -0.5f, 0f)), ("E_GrenadeHit", "AttackBody", default),
        ("E_BulletHit", "BodyCenterPoint", new Vector3(0f, 0.3f, 0.3f)),
    };

    public void Start(EngineHost host)
    {
        var core = host.Core;
        core.MakeCurrent();
        new EnemyPreviewBuilder(core.World, core.ContentDirectory).Build();
    }

    public void Shutdown() { }
}

/// <summary>Builds the pages and the camera that walks them.</summary>
public sealed class EnemyPreviewBuilder
{
    private const float PageSpacing = 100f;
    private readonly World m_World;
    private readonly string m_Content;
    private readonly SceneObjectBuilder m_Builder = new();

    public EnemyPreviewBuilder(World world, string contentDirectory)
    {
        m_World = world;
        m_Content = contentDirectory;
        // The game's driver and relay are not wanted here: the preview poses the animator itself.
        m_Builder.RegisterComponentFactory("VexilGame.VexilEnemyActions", static (go, entry, _) =>
        {
            var binder = go.AddComponent<PreviewGraph>();
            if (entry.TryGetProperty("fields", out var f) && f.TryGetProperty("GraphAsset", out var g)) binder.GraphAsset = g.GetString() ?? string.Empty;
            return binder;
        });
        m_Builder.RegisterComponentFactory("VexilGame.VexilEnemyAnimationEvent", static (_, _, _) => null);
        m_Builder.RegisterComponentFactory("VexilGame.VexilEnemyShield", static (_, _, _) => null);
    }

    public void Build()
    {
        var light = new GameObject(m_World, "Light");
        light.AddComponent<SceneLight>();
        var cam = new GameObject(m_World, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var pages = new List<Vector3>();
        for (int m = 0; m < EnemyPreviewApp.Models.Length; m++)
        {
            var origin = new Vector3(m * PageSpacing, 0f, 0f);
            pages.Add(origin);
            var (model, weapon, shield) = EnemyPreviewApp.Models[m];
            for (int s = 0; s < EnemyPreviewApp.States.Length; s++)
            {
                var (state, time) = EnemyPreviewApp.States[s];
                if (state == "EnemyDead") state = DeathState(m);
                var at = origin + Slot(s);
                Ground(at);
                var go = Load("VexilEntity/Enemy/" + model, at);
                Mount(go, "Bone001", "VexilEntity/Weapon/" + weapon);
                if (shield) Mount(go, "Bone002", "VexilEntity/Enemy/EnemyShield");
                Pin(go, state, time, muzzleFlash: state == "EnemyAttack");
            }
        }
        var fxOrigin = new Vector3(EnemyPreviewApp.Models.Length * PageSpacing, 0f, 0f);
        pages.Add(fxOrigin);
        for (int e = 0; e < EnemyPreviewApp.Effects.Length; e++)
        {
            var (effect, anchor, offset) = EnemyPreviewApp.Effects[e];
            var at = fxOrigin + new Vector3((e % 4 - 1.5f) * 1.5f, (3 - e / 4) * 2.7f - 1.5f, 0f);
            Ground(at);
            var go = Load("VexilEntity/Enemy/M_Soldier", at);
            Mount(go, "Bone001", "VexilEntity/Weapon/W_20000");
            Pin(go, "EnemyIdle", 0.5f, muzzleFlash: false);
            var parent = anchor.Length == 0 ? go.Transform : go.Transform.FindDeep(anchor) ?? go.Transform;
            var fx = Load("VexilEntity/Effect/" + effect, Vector3.Zero);
            fx.Transform.SetParent(parent, false);
            fx.Transform.LocalPosition = offset;
            // the alert mark is shown turned about the vertical axis, the others as they are
            fx.Transform.LocalRotation = effect == "E_Enemy_FoundTarget" ? Mathf.Euler(0f, 180f, 0f) : Quaternion.Identity;
        }
        var pager = cam.AddComponent<PreviewPager>();
        pager.Pages = pages.ToArray();
        // the effects page is wider and taller
        pager.Distances = pages.Select((_, i) => i == pages.Count - 1 ? 14f : 10.5f).ToArray();
    }

    /// <summary>The death variant on each model's page (the graph picks it by "DeathType"): backwards, forwards, twisting.</summary>
    private static string DeathState(int model) => model switch { 1 => "EnemyDead_Forward", 2 => "EnemyDead_Spin", _ => "EnemyDead" };

    /// <summary>Two columns, three tiers: idle and move on top, attack and hurt, squat and dead below.</summary>
    private static Vector3 Slot(int s) => new((s % 2 == 0 ? -1f : 1f) * 0.95f, (2 - s / 2) * 2.8f, 0f);

    private void Ground(Vector3 at)
    {
        var g = new GameObject(m_World, "Ground");
        g.Transform.Position = at + new Vector3(0f, -0.05f, 0f);
        g.Transform.LocalScale = new Vector3(1.8f, 0.1f, 1.6f);
        g.AddComponent<MeshRenderer>().Color = new Color(0.4f, 0.42f, 0.45f);
    }

    private GameObject Load(string asset, Vector3 at)
    {
        var path = Path.Combine(m_Content, "Assets/GameMain/Entities/" + asset + ".prefab.json");
        var go = m_Builder.Build(m_World, File.ReadAllText(path), asset)[0];
        go.Transform.Position = at;
        // as in a chapter: the camera looks along +z at the models, which face it (-z), turned a little for a
        // three-quarter view
        go.Transform.Rotation = Mathf.Euler(0f, 205f, 0f);
        return go;
    }

    private void Mount(GameObject owner, string bone, string asset)
    {
        var mount = owner.Transform.FindDeep(bone);
        if (mount == null) return;
        var part = Load(asset, Vector3.Zero);
        part.Transform.SetParent(mount, false);
        part.Transform.LocalPosition = Vector3.Zero;
        part.Transform.LocalRotation = Quaternion.Identity;
        part.Transform.LocalScale = Vector3.One;
    }

    private void Pin(GameObject go, string state, float time, bool muzzleFlash)
    {
        var graph = go.GetComponent<PreviewGraph>();
        var animator = go.GetComponent<Animator>();
        if (graph == null || animator == null) return;
        animator.Controller = AnimatorController.Parse(File.ReadAllText(Path.Combine(m_Content, graph.GraphAsset)), graph.GraphAsset);
        // the parameters the enemy code sets for that state, so the graph's transitions keep it there
        animator.SetBool("Move", state == "EnemyMove");
        animator.SetBool("Attack", state == "EnemyAttack");
        animator.SetBool("Hurt", state == "EnemyHurt");
        animator.SetBool("Squat", state == "Squat");
        animator.SetBool("Death", state.StartsWith("EnemyDead", StringComparison.Ordinal));
        animator.SetFloat("DeathType", state switch { "EnemyDead_Forward" => 2f, "EnemyDead_Spin" => 3f, _ => 1f });
        animator.Play(state, 0, time);
        animator.Speed = 0f;
        animator.Evaluate(0f);
        if (!muzzleFlash) return;
        // the gun's flash as the weapon shows it on a shot: the muzzle-flash effect at the muzzle
        var muzzle = go.Transform.FindDeep("Muzzle");
        if (muzzle == null) return;
        var flash = Load("VexilEntity/Effect/E_MuzzleFlash", Vector3.Zero);
        flash.Transform.SetParent(muzzle, false);
        flash.Transform.LocalPosition = Vector3.Zero;
        flash.Transform.LocalRotation = Quaternion.Identity;
    }
}

/// <summary>Names the graph of a preview model (what the game's driver would load).</summary>
public sealed class PreviewGraph : Component
{
    public string GraphAsset = string.Empty;
}

/// <summary>Moves the camera to the next page every <see cref="EnemyPreviewApp.PageSeconds"/> seconds.</summary>
public sealed class PreviewPager : Component
{
    public Vector3[] Pages = Array.Empty<Vector3>();
    public float[] Distances = Array.Empty<float>();
    private float m_Time;

    protected override void Update()
    {
        if (Pages.Length == 0) return;
        m_Time += Time.DeltaTime;
        int page = (int)(m_Time / EnemyPreviewApp.PageSeconds) % Pages.Length;
        var focus = Pages[page] + new Vector3(0f, 3.2f, 0f);
        Transform.Position = focus + new Vector3(0f, 0.6f, -(page < Distances.Length ? Distances[page] : 10.5f));
        Transform.LookAt(focus);
    }
}
