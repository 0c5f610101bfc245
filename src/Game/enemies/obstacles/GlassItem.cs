using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// A breakable glass group: its intact panes (the children of "Intact"), the broken panes ("Broken") and the
/// shatter effect ("Shatter"). Whole when the scene starts (the panes come in, tinted, 0.3 s later) and again at
/// every stage it takes part in; the first hit from any side breaks it with one of the glass sounds, later hits do
/// nothing. A bullet flies on through it.
/// </summary>
public sealed class GlassItem : Component, IGlass
{
    public const string IntactName = "Intact", BrokenName = "Broken", EffectName = "Shatter";
    public const float PaneDelay = 0.3f;
    public const int FirstSound = 80011, LastSound = 80013;
    public static readonly Color PaneColour = new(0.49f, 0.87f, 1f, 0.4f);

    public GameObject[] m_Glasses = Array.Empty<GameObject>();
    public GameObject? m_BreakenGlass;
    public GameObject? m_GlassEffect;
    public bool m_IsDie;

    private readonly List<MeshRenderer> m_Renderers = new();
    private float m_PaneWait = -1f;
    private bool m_Found;

    public bool IsBroken => m_IsDie;

    /// <summary>Hits taken, counting those after the break.</summary>
    public int HitCount { get; private set; }

    /// <summary>True while the panes wait to come in.</summary>
    public bool PanesPending => m_PaneWait >= 0f;

    private BattleContext? Ctx => ChapterGame.Of(GameObject.World)?.Context;

    private void FindParts()
    {
        if (m_Found) return;
        m_Found = true;
        var intact = TargetableObject.FindChildByName(Transform, IntactName);
        if (intact != null && m_Glasses.Length == 0)
        {
            var panes = new List<GameObject>();
            foreach (var c in intact.Children) panes.Add(c.GameObject);
            // a group drawn as one pane is its own pane
            if (panes.Count == 0) panes.Add(intact.GameObject);
            m_Glasses = panes.ToArray();
        }
        m_BreakenGlass ??= TargetableObject.FindChildByName(Transform, BrokenName)?.GameObject;
        m_GlassEffect ??= TargetableObject.FindChildByName(Transform, EffectName)?.GameObject;
    }

    protected override void Start() => ResetGlass();

    /// <summary>Whole again: the broken panes and the shatter effect off, the intact panes back after <see cref="PaneDelay"/>.</summary>
    public void ResetGlass()
    {
        FindParts();
        m_IsDie = false;
        m_BreakenGlass?.SetActive(false);
        m_GlassEffect?.SetActive(false);
        if (Ctx == null) ShowPanes();
        else m_PaneWait = PaneDelay;
    }

    private void ShowPanes()
    {
        m_PaneWait = -1f;
        foreach (var pane in m_Glasses)
        {
            m_Renderers.Clear();
            pane.GetComponentsInChildren(m_Renderers, true);
            foreach (var r in m_Renderers) r.Color = PaneColour;
            pane.SetActive(true);
        }
        m_Renderers.Clear();
    }

    protected override void Update()
    {
        if (m_PaneWait < 0f) return;
        m_PaneWait -= Ctx?.Time.DeltaTime ?? PaneDelay;
        if (m_PaneWait <= 0f && !m_IsDie) ShowPanes();
        else if (m_IsDie) m_PaneWait = -1f;
    }

    protected override void OnDisable() => m_PaneWait = -1f;

    public void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        HitCount++;
        if (m_IsDie) return;
        FindParts();
        var ctx = Ctx;
        if (ctx != null) ctx.Audio.PlayGameSound(ctx.Random.Range(FirstSound, LastSound + 1));
        m_IsDie = true;
        m_PaneWait = -1f;
        foreach (var pane in m_Glasses) pane.SetActive(false);
        m_BreakenGlass?.SetActive(true);
        m_GlassEffect?.SetActive(true);
    }
}
