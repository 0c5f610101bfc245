/*
 * Builds a fixed scene once at start, then only moves the camera. The app hands its world and
 * content directory to the builder, which lays the boss models out along the x axis, one group per
 * model, and freezes each copy in one animator state. The pager component on the camera then jumps
 * from group to group as frame time adds up. The model and state tables drive the layout, so their
 * order is the order of pages and of places on a page.
 */
using System.Numerics;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Hosting;
using Vexil.Engine.Rendering;

namespace Vexil.Preview;

/// <summary>
/// For looking at the bosses in a window: with VEXIL_PREVIEW_BOSSES set, one page per boss model, six copies of it
/// held in the animator states the boss code drives (idle, move, attack at the shot, the cast, the entrance's
/// landing, dead). Each page stays <see cref="PageSeconds"/> seconds of frame time; the pages loop.
/// </summary>
public sealed class BossPreviewApp : IGameApp
{
    public const string EnvironmentVariable = "VEXIL_PREVIEW_BOSSES";
    public const float PageSeconds = 2f;

    /// <summary>
    /// Each name must match a prefab file under the entity folder that Build reads; a missing one
    /// throws and ends the build.
    /// </summary>
    public static readonly string[] Models =
    {
        "M_MechBoss", "M_TankBoss", "M_OctopusBoss", "M_TrackerBoss", "M_TyrantBoss",
        "M_KingKongBoss", "M_MechBoss2", "M_TankBoss2", "M_OctopusBoss2", "M_BlackSamurai",
    };

    /// <summary>Each copy's state, the bool that holds it and the normalised time shown.</summary>
    public static readonly (string State, string Parameter, float Time)[] States =
    {
        ("Boss_Idle", "", 0.5f), ("Boss_Move", "Move", 0.1f), ("Boss_Attack", "Attack", 0.33f),
        ("Boss_UseSkill", "UseSkill", 0.35f), ("Boss_Enter", "BossEnter", 0.38f), ("Boss_Death", "Death", 1f),
    };

    public void Start(EngineHost host)
    {
        var core = host.Core;
        core.MakeCurrent();
        new BossPreviewBuilder(core.World, core.ContentDirectory).Build();
    }

    public void Shutdown() { }
}

/// <summary>Builds the boss pages and the camera that walks them.</summary>
public sealed class BossPreviewBuilder
{
    /// <summary>
    /// Far wider than a page, so the neighbouring groups stay out of the camera's view.
    /// </summary>
    private const float PageSpacing = 100f;
    private readonly World m_World;
    private readonly string m_Content;
    private readonly SceneObjectBuilder m_Builder = new();

    public BossPreviewBuilder(World world, string contentDirectory)
    {
        m_World = world;
        m_Content = contentDirectory;
        // Stands in for the game's boss component and keeps only its graph path, which Pin needs
        // to load the animator controller. A missing field leaves GraphAsset as it was; a null
        // value becomes empty.
        m_Builder.RegisterComponentFactory("VexilGame.VexilBossActions", static (go, entry, _) =>
        {
            var binder = go.AddComponent<PreviewGraph>();
            if (entry.TryGetProperty("fields", out var f) && f.TryGetProperty("GraphAsset", out var g)) binder.GraphAsset = g.GetString() ?? string.Empty;
            return binder;
        });
        // Yields no component for this entry, so the boss prefabs load without the game's event
        // handler.
        m_Builder.RegisterComponentFactory("VexilGame.VexilBossAnimationEvent", static (_, _, _) => null);
    }

    public void Build()
    {
        var light = new GameObject(m_World, "Light");
        light.AddComponent<SceneLight>();
        var cam = new GameObject(m_World, "Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var pages = new List<Vector3>();
        for (int m = 0; m < BossPreviewApp.Models.Length; m++)
        {
            var origin = new Vector3(m * PageSpacing, 0f, 0f);
            pages.Add(origin);
            for (int s = 0; s < BossPreviewApp.States.Length; s++)
            {
                // Two columns and three rows, filled left to right from the top. Copy 3 goes to x
                // = 1.9 and, as 3 / 2 is 1 in integers, y = (2 - 1) * 3.6 - 1.5 = 2.1.
                var at = origin + new Vector3((s % 2 == 0 ? -1f : 1f) * 1.9f, (2 - s / 2) * 3.6f - 1.5f, 0f);
                var ground = new GameObject(m_World, "Ground");
                ground.Transform.Position = at + new Vector3(0f, -0.05f, 0f);
                ground.Transform.LocalScale = new Vector3(3.4f, 0.1f, 2.6f);
                ground.AddComponent<MeshRenderer>().Color = new Color(0.4f, 0.42f, 0.45f);
                var asset = "VexilEntity/Enemy/" + BossPreviewApp.Models[m];
                var path = Path.Combine(m_Content, "Assets/GameMain/Entities/" + asset + ".prefab.json");
                // The prefab is read and built anew for each copy, because each is posed
                // separately; element 0 is the object that gets placed and pinned.
                var go = m_Builder.Build(m_World, File.ReadAllText(path), asset)[0];
                go.Transform.Position = at;
                go.Transform.Rotation = Mathf.Euler(0f, 205f, 0f);
                Pin(go, BossPreviewApp.States[s]);
            }
        }
        // Added once the page list is complete, since the pager works from a plain array.
        var pager = cam.AddComponent<BossPreviewPager>();
        pager.Pages = pages.ToArray();
    }

    /// <summary>
    /// The controller has to be in place before its bool and state are set. Zero speed then holds
    /// the chosen time, and the final zero-length evaluation applies the pose without moving on.
    /// </summary>
    private void Pin(GameObject go, (string State, string Parameter, float Time) s)
    {
        var graph = go.GetComponent<PreviewGraph>();
        var animator = go.GetComponent<Animator>();
        // A copy lacking either component stays in the scene, unposed.
        if (graph == null || animator == null) return;
        animator.Controller = AnimatorController.Parse(File.ReadAllText(Path.Combine(m_Content, graph.GraphAsset)), graph.GraphAsset);
        // The idle entry has an empty parameter and sets no bool.
        if (s.Parameter.Length > 0) animator.SetBool(s.Parameter, true);
        animator.Play(s.State, 0, s.Time);
        animator.Speed = 0f;
        animator.Evaluate(0f);
    }
}

/// <summary>Moves the camera to the next boss page every <see cref="BossPreviewApp.PageSeconds"/> seconds.</summary>
public sealed class BossPreviewPager : Component
{
    public Vector3[] Pages = Array.Empty<Vector3>();
    private float m_Time;

    protected override void Update()
    {
        // Also guards the modulo below against a length of zero.
        if (Pages.Length == 0) return;
        m_Time += Time.DeltaTime;
        // With ten pages of 2 s, 5 s shows page 2, and 21 s gives 10 % 10, the first page again.
        int page = (int)(m_Time / BossPreviewApp.PageSeconds) % Pages.Length;
        var focus = Pages[page] + new Vector3(0f, 3.6f, 0f);
        // Set before LookAt, which turns the camera from where it now stands.
        Transform.Position = focus + new Vector3(0f, 0.8f, -17f);
        Transform.LookAt(focus);
    }
}
