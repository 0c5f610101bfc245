using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>Show data of an effect an enemy skill shows: keep time, where it sits or what it is attached to, what it follows.</summary>
public sealed class EnemySkillEffectData : EntityData
{
    public EnemySkillEffectData(int entityId, int typeId, float keepTime, EntityComponent entities) : base(entityId, typeId)
    {
        KeepTime = keepTime;
        Entities = entities;
    }

    /// <summary>Seconds of game time it stays; 0 keeps it until it is hidden.</summary>
    public float KeepTime { get; private set; }
    public EntityComponent Entities { get; private set; }

    /// <summary>The free records this one goes back to when its effect is hidden (none: made outside a skill).</summary>
    internal Stack<EnemySkillEffectData>? Owner { get; set; }

    internal bool InUse { get; set; }

    /// <summary>Gives a reused record its new ids and keep time and empties the rest.</summary>
    internal void Reset(int entityId, int typeId, float keepTime, EntityComponent entities)
    {
        SetIdentity(entityId, typeId);
        KeepTime = keepTime;
        Entities = entities;
        ParentEntityId = 0;
        ParentTransform = null;
        ParentChildName = null;
        FollowObj = null;
        TargetPos = default;
    }

    /// <summary>Hands the record back to the free records it came from.</summary>
    internal void Release()
    {
        if (Owner == null || !InUse) return;
        InUse = false;
        Owner.Push(this);
    }

    /// <summary>The entity it is attached to (0: none; it is placed at its world pose).</summary>
    public int ParentEntityId { get; set; }

    /// <summary>The transform of the parent it sits under; none: the child named <see cref="ParentChildName"/>, else the parent's root.</summary>
    public Transform? ParentTransform { get; set; }
    public string? ParentChildName { get; set; }

    /// <summary>A laser: the transform it stays on and the point it faces, every update.</summary>
    public Transform? FollowObj { get; set; }
    public Vector3 TargetPos { get; set; }
}

/// <summary>
/// An effect of an enemy skill: attached to its parent entity or placed at its pose, it hides itself (through
/// its own run's entities) once its keep time of game time has passed; keep time 0 keeps it until its skill
/// hides it.
/// </summary>
public class EnemySkillEffect : Entity
{
    private float m_ElapseSeconds;

    public EnemySkillEffectData? Data { get; private set; }

    public float ElapseSeconds => m_ElapseSeconds;

    protected override bool NamesById(EntityData data) => false;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_ElapseSeconds = 0f;
        Data = userData as EnemySkillEffectData;
        if (Data == null)
        {
            Log.Error("Effect data is invalid.");
            return;
        }
        Transform.LocalRotation = Data.LocalRotation;
        if (Data.ParentEntityId == 0) return;
        var parent = Data.Entities.GetEntity(Data.ParentEntityId);
        if (parent == null) return;
        var at = Data.ParentTransform ?? (Data.ParentChildName is { Length: > 0 } name ? TargetableObject.FindChildByName(parent.Logic.Transform, name) : null) ?? parent.Logic.Transform;
        Data.Entities.AttachEntity(Id, Data.ParentEntityId, at);
    }

    protected override void OnAttachTo(EntityLogic parentEntity, Transform parentTransform, object? userData)
    {
        base.OnAttachTo(parentEntity, parentTransform, userData);
        if (Data == null) return;
        Transform.LocalPosition = Data.LocalPosition;
        Transform.LocalRotation = Data.LocalRotation;
        Transform.LocalScale = Data.LocalScale;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (Data == null || Data.KeepTime <= 0f) return;
        m_ElapseSeconds += elapsed;
        if (m_ElapseSeconds >= Data.KeepTime) Data.Entities.HideEntity(this);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // the record goes back to the skill that showed it, for its next effect
        Data?.Release();
        Data = null;
        m_ElapseSeconds = 0f;
        base.OnHide(isShutdown, userData);
    }
}

/// <summary>A boss laser: every update it stands on its follow transform and faces its target point.</summary>
public sealed class EffectBossJiGuang : EnemySkillEffect
{
    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        var d = Data;
        if (d?.FollowObj == null) return;
        var p = d.FollowObj.Position;
        Transform.Position = p;
        var dir = d.TargetPos - p;
        if (dir.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(dir));
    }
}

/// <summary>The charge-up and beam of the following lasers (a plain skill effect).</summary>
public sealed class EffectBossJiGuang2 : EnemySkillEffect
{
}

/// <summary>The boss's shield bubble (a plain skill effect).</summary>
public sealed class EffectBossShield : EnemySkillEffect, IBossShieldEffect
{
}

/// <summary>
/// The technology enemy's shield over an ally (a skill effect under the ally): explosions do not reach the ally
/// while it is there. A shield asset with <see cref="EffectSK01Shield"/> dissolves in on show and out over its
/// last half second of keep time (one kept until its skill hides it does not dissolve out by itself).
/// </summary>
public sealed class EffectShield : EnemySkillEffect, IBlastShield
{
    private EffectSK01Shield? m_Dissolve;

    public EffectSK01Shield? Dissolve => m_Dissolve;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_Dissolve = GameObject.GetComponent<EffectSK01Shield>();
        if (m_Dissolve == null) return;
        m_Dissolve.SetShow();
        float keep = Data?.KeepTime ?? 0f;
        if (keep > 0f) m_Dissolve.HidePlay(keep, EffectSK01Shield.FadeTime);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // A pooled shield must not carry its last show's fade into the next.
        m_Dissolve?.Cancel();
        base.OnHide(isShutdown, userData);
    }
}
