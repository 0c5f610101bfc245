using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// Base of every entity that can be hit: takes damage minus defence, heals up to its cap, flashes when
/// hit, dies once, and finds the anchors other code aims at.
/// </summary>
public abstract class TargetableObject : Entity
{
    public const string OVERHEADPOINT = "OverHeadPoint";
    public const string BODYCENTERPOINT = "BodyCenterPoint";
    public const string AttACKBODYPOINT = "AttackBody";

    protected TargetableObjectData? m_TargetableObjectData;
    protected Color defcolor = Color.White;
    protected float modelHight;
    protected MeshRenderer? m_MRenderer;
    private readonly List<MeshRenderer> m_Renderers = new();

    // A flash restores the tint only when it is still the latest one: an earlier short flash's timer
    // must not end a later long flash.
    private int m_FlashToken;
    private int m_PendingFlashToken = -1;
    private float m_FlashRemaining;
    private bool m_FlashIsObstacle;

    public bool IsGrenadeEffectsInPlay { get; protected set; }

    public TargetableObjectData? TargetableData => m_TargetableObjectData;

    public bool IsDead => m_TargetableObjectData == null || m_TargetableObjectData.HP <= 0;

    public int GetHp => m_TargetableObjectData?.HP ?? 0;

    public float ModelHight => modelHight;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        ForgetAnchors();
        IsGrenadeEffectsInPlay = false;
        m_PendingFlashToken = -1;
        m_TargetableObjectData = userData as TargetableObjectData;
        if (m_TargetableObjectData == null) Log.Error("Targetable object data is invalid.");
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // a flash owned by this pooled instance ends with it
        if (m_PendingFlashToken >= 0) CloseHitEffect(m_FlashIsObstacle, 0f);
        ForgetAnchors();
        base.OnHide(isShutdown, userData);
    }

    public virtual void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var data = m_TargetableObjectData;
        if (data == null || data.HP <= 0) return;
        if (attackInfo.Damage > 0)
        {
            int taken = Math.Max(0, attackInfo.Damage - data.Defense);
            data.HP -= taken;
            attackInfo.Damage = taken;
        }
        OnHit(attacker, attackInfo);
        if (data.HP <= 0)
        {
            data.HP = 0;
            OnDead(attacker);
        }
    }

    public virtual void ApplyHp(EntityLogic? doctor, int addValue)
    {
        var data = m_TargetableObjectData;
        if (ReferenceEquals(doctor, this) || data == null || addValue == 0 || data.HP <= 0 || data.HP == data.AllHP) return;
        data.HP = Math.Min(data.HP + addValue, data.AllHP);
        OnAddHpEvent(doctor, addValue);
    }

    protected virtual void OnHit(EntityLogic? attacker, AttackInfo attackInfo) { }

    protected virtual void OnAddHpEvent(EntityLogic? doctor, int addHp) { }

    /// <summary>
    /// The entity manager a dead target leaves: its run's, the run playing in its world (<see cref="ChapterGame.Of"/>)
    /// unless the target knows its run from its show data.
    /// </summary>
    protected virtual EntityComponent? OwnerEntities => ChapterGame.Of(GameObject.World)?.Context.Entity;

    /// <summary>A dead target leaves its run's entities.</summary>
    protected virtual void OnDead(EntityLogic? attacker)
    {
        OwnerEntities?.HideEntity(this);
    }

    public Transform? GetOverHeadPoint() => Anchor(ref m_OverHeadAnchor, OVERHEADPOINT);

    public Transform? GetBodyCenterPoint() => Anchor(ref m_BodyCenterAnchor, BODYCENTERPOINT);

    public Transform? GetAttackBodyPoint() => Anchor(ref m_AttackBodyAnchor, AttACKBODYPOINT);

    /// <summary>An anchor found by name under the model (or its absence), and the model's hierarchy version then.</summary>
    private struct AnchorLookup
    {
        public Transform? Found;
        public int Version;
        public bool Known;
    }

    private AnchorLookup m_OverHeadAnchor;
    private AnchorLookup m_BodyCenterAnchor;
    private AnchorLookup m_AttackBodyAnchor;

    /// <summary>Anchor searches made so far (a kept result costs none).</summary>
    public int AnchorSearches { get; private set; }

    // The search runs again only when the model's tree may read differently (a part added, taken away, moved or
    // renamed anywhere under it) or the instance is shown again from the pool.
    private Transform? Anchor(ref AnchorLookup lookup, string name)
    {
        var root = Transform;
        int version = root.HierarchyVersion;
        if (lookup.Known && lookup.Version == version) return lookup.Found;
        AnchorSearches++;
        lookup.Found = FindChildByName(root, name);
        lookup.Version = version;
        lookup.Known = true;
        return lookup.Found;
    }

    private void ForgetAnchors()
    {
        m_OverHeadAnchor = default;
        m_BodyCenterAnchor = default;
        m_AttackBodyAnchor = default;
    }

    public static Transform? FindChildByName(Transform root, string name)
    {
        if (root.GameObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var f = FindChildByName(root.GetChild(i), name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Raises the model height to the tallest mesh seen under the entity; it only grows.</summary>
    public void RefreshEntityHight()
    {
        m_Renderers.Clear();
        GameObject.GetComponentsInChildren(m_Renderers, true);
        foreach (var r in m_Renderers) modelHight = MathF.Max(modelHight, r.Transform.LossyScale.Y);
        m_Renderers.Clear();
    }

    /// <summary>The tallest mesh part's transform, the first on ties; null without meshes.</summary>
    public Transform? GetSkinMeshModel() => FindTallestRenderer()?.Transform;

    private MeshRenderer? FindTallestRenderer()
    {
        m_Renderers.Clear();
        GameObject.GetComponentsInChildren(m_Renderers, true);
        MeshRenderer? best = null;
        foreach (var r in m_Renderers)
        {
            if (best == null || r.Transform.LossyScale.Y > best.Transform.LossyScale.Y) best = r;
        }
        m_Renderers.Clear();
        return best;
    }

    /// <summary>Takes the model's own colour as the normal tint (once, before any flash).</summary>
    protected void StoreModelColour()
    {
        if (m_MRenderer != null) return;
        m_MRenderer = FindTallestRenderer();
        if (m_MRenderer != null) defcolor = m_MRenderer.Color;
    }

    public void HitEffect(Color colour, bool isObstacle, float time)
    {
        if (IsGrenadeEffectsInPlay) return;
        if (isObstacle) SetObstacleColour(colour);
        else
        {
            if (MathF.Abs(time - 0.1f) > 0.0001f) IsGrenadeEffectsInPlay = true;
            m_MRenderer ??= FindTallestRenderer();
            if (m_MRenderer != null) m_MRenderer.Color = colour;
        }
        m_PendingFlashToken = ++m_FlashToken;
        m_FlashRemaining = time;
        m_FlashIsObstacle = isObstacle;
    }

    public void CloseHitEffect(bool isObstacle, float time)
    {
        if (isObstacle) SetObstacleColour(defcolor);
        else if (m_MRenderer != null) m_MRenderer.Color = defcolor;
        IsGrenadeEffectsInPlay = false;
        m_PendingFlashToken = -1;
    }

    /// <summary>Advances the flash timer in real time; entities call it from their update.</summary>
    protected void UpdateHitEffect(float realElapseSeconds)
    {
        if (m_PendingFlashToken < 0 || m_PendingFlashToken != m_FlashToken) return;
        m_FlashRemaining -= realElapseSeconds;
        if (m_FlashRemaining <= 0f) CloseHitEffect(m_FlashIsObstacle, 0f);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        UpdateHitEffect(realElapsed);
    }

    private void SetObstacleColour(Color colour)
    {
        m_Renderers.Clear();
        GameObject.GetComponentsInChildren(m_Renderers, true);
        foreach (var r in m_Renderers) r.Color = colour;
        m_Renderers.Clear();
    }
}
