/*
 * Runs the timed course of boss skills that strike the hero from the caster's skill points, and of
 * a shield that hangs on the caster. A point skill starts in OnShowSkill, which queues one step
 * per point with Wait; the point's index travels as the step argument through OnStep, from beam to
 * strike, and the highest index closes the volley. In the two-strike skill a miss leads on to a
 * turn of the caster, driven by OnSkillUpdate, which ends in the second strike. The shield has no
 * strike: it counts its time in OnUpdate and gives up the caster's invulnerability in OnHide.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Boss skill 6004: a strike from every skill point onto the hero; every point hits on its own.</summary>
public sealed class BossSkillEntity3 : EnemySkillEntity
{
    public const float StrikeDelay = 0.5f;
    private const int StepBeam = 1, StepStrike = 2;

    private int PointCount => m_Data.StartPosList.Count;

    protected override void PlaceOnShow() => Transform.Position = SkillPoints.S1(m_Data);

    public override void OnShowSkill()
    {
        int n = PointCount;
        // Without points the loop would queue no step, and OnStep, which normally ends the skill,
        // would not be reached; so the skill has to end here.
        if (n == 0)
        {
            Log.Warning("Skill {0}: the caster has no skill points to strike from; the skill ends at once.", m_Data.CurSkillId);
            SkillDestroy(false);
            return;
        }
        var t = m_Data.TargetPos;
        for (int i = 0; i < n; i++)
        {
            var p = m_Data.StartPosList[i];
            // Tied to the last index so that the volley sounds once, not once per point.
            if (i == n - 1) PlaySkillSound(2, false);
            ShowBeamAt(1, p, t, false);
            // The index goes along as the step argument. With 3 points OnStep gets StepBeam for 0,
            // 1 and 2, each of which queues its own StepStrike, and strike 2 ends the skill.
            Wait(m_Data.SkillDelayMoveTime, StepBeam, i);
            StartMove(t, 0f, m_Data.SkillMoveTime, SkillEase.Default);
        }
    }

    protected override void OnStep(int step, int arg)
    {
        var t = m_Data.TargetPos;
        if (step == StepBeam)
        {
            ShowBeamAt(2, m_Data.StartPosList[arg], t, false);
            Wait(StrikeDelay, StepStrike, arg);
            return;
        }
        if (step != StepStrike) return;
        Shake(3);
        OnDamage();
        // Every point waits the same two delays, so the last index stands for the end of the
        // volley. Giving points different delays would need another end test, or the skill could
        // close before some strikes.
        if (arg != PointCount - 1) return;
        PlaySkillSound(3, false);
        SkillDestroy(false);
    }
}

/// <summary>Boss skill 6008: lasers from skill points 2 onward that follow their points and strike the hero.</summary>
public sealed class BossSkillEntity7 : EnemySkillEntity
{
    public const float StrikeDelay = 0.7f;
    private const int StepLaser = 1, StepStrike = 2;

    private int PointCount => m_Data.StartPosList.Count;

    protected override void PlaceOnShow() => Transform.Position = SkillPoints.S1(m_Data);

    public override void OnShowSkill()
    {
        int n = PointCount;
        // Index 0 is skipped below, so a single point would queue nothing and leave the skill
        // without an end.
        if (n < 2)
        {
            Log.Warning("Skill {0}: lasers need skill points 2 onward and the caster has {1} point(s); the skill ends at once.", m_Data.CurSkillId, n);
            SkillDestroy(false);
            return;
        }
        var t = m_Data.TargetPos;
        // List index 1 is skill point 2. With 3 points the lasers are j = 1 and 2, and the strike
        // of 2 matches PointCount - 1 in OnStep.
        for (int j = 1; j < n; j++)
        {
            var p = m_Data.StartPosList[j];
            if (j == n - 1) PlaySkillSound(2, true);
            ShowEffectOn(typeof(EnemySkillEffect), 1, m_Data.ParentEntityId, m_Data.StartPosTransList[j], null, Vector3.Zero, Facing(p, t), true, reach: Vector3.Distance(p, t));
            Wait(m_Data.SkillDelayMoveTime, StepLaser, j);
            StartMove(t, 0f, m_Data.SkillMoveTime, SkillEase.Default);
        }
    }

    protected override void OnStep(int step, int arg)
    {
        var t = m_Data.TargetPos;
        if (step == StepLaser)
        {
            var point = m_Data.StartPosTransList[arg];
            // The start is read from the live transform, not from StartPosList, so the laser
            // begins where the point is after the delay.
            var data = NewEffectData(EffectIdAt(2), EffectTimeAt(2), EffectScaleAt(2), point.Position, Facing(point.Position, t));
            // Without effect data the strike is still queued below, so the damage and the end of
            // the skill do not depend on the laser being shown.
            if (data != null)
            {
                data.FollowObj = point;
                data.TargetPos = t;
                data.LocalScale = Reach(point.Position, t, EffectScaleAt(2));
            }
            ShowSkillEffect(typeof(EffectBossJiGuang), data, true);
            Wait(StrikeDelay, StepStrike, arg);
            return;
        }
        if (step != StepStrike) return;
        Shake(3);
        if (OnDamage()) HitEffect();
        if (arg != PointCount - 1) return;
        PlaySkillSound(3, false);
        SkillDestroy(false);
    }

    /// <summary>The hit flash at the target (effect 3).</summary>
    public void HitEffect() => ShowEffectAt(3, m_Data.TargetPos, Quaternion.Identity, false);
}

/// <summary>
/// Boss skill 6010: beams from every skill point; when the strike misses (the hero dodged), the boss turns to the
/// hero's new stand point over the sustain time, prompts a second dodge once it faces within 8°, re-aims its
/// beams and strikes again. Ends with the skill-over event.
/// </summary>
public sealed class BossSkillEntity9 : EnemySkillEntity
{
    public const float StrikeDelay = 0.5f, AfterStrike = 0.36f, ReAimTime = 0.2f, FacingAngle = 8f;
    private const int StepBeam = 1, StepStrike = 2, StepSecond = 3, StepComplete = 4;
    /// <summary>
    /// Size of the beam arrays and limit of the re-aim: a fifth id in EffectEntityIds is kept, but
    /// its beam is not turned.
    /// </summary>
    private const int MaxBeams = 4;

    /// <summary>
    /// Ids of the second-stage beams in the order they were shown. The position in this list, not
    /// the skill point's index, picks the slot in m_Beams and m_BeamTurns, since an id of 0 is left
    /// out.
    /// </summary>
    public readonly List<int> EffectEntityIds = new();
    private bool m_IsDodgeSkill;

    private SkillTurn m_CasterTurn;
    /// <summary>
    /// Taken once when the caster's turn starts. The facing test and the second strike both use it,
    /// so a hero who moves away afterwards is not followed.
    /// </summary>
    private Vector3 m_StandPoint;
    private readonly SkillTurn[] m_BeamTurns = new SkillTurn[MaxBeams];
    private readonly Transform?[] m_Beams = new Transform?[MaxBeams];

    /// <summary>Whether the second dodge prompt of this show has been sent.</summary>
    public bool IsDodgeSkill => m_IsDodgeSkill;

    public bool IsTurning => m_CasterTurn.Running;

    private int PointCount => m_Data.StartPosList.Count;

    protected override void PlaceOnShow()
    {
        Transform.Position = SkillPoints.S1(m_Data);
        m_IsDodgeSkill = false;
        EffectEntityIds.Clear();
    }

    public override void OnShowSkill()
    {
        int n = PointCount;
        if (n == 0)
        {
            Log.Warning("Skill {0}: the caster has no skill points for its beams; the skill ends at once.", m_Data.CurSkillId);
            SkillDestroy(true);
            return;
        }
        var t = m_Data.TargetPos;
        for (int i = 0; i < n; i++)
        {
            var p = m_Data.StartPosList[i];
            if (i == n - 1) PlaySkillSound(2, true);
            ShowEffectOn(typeof(EffectBossJiGuang2), 1, m_Data.ParentEntityId, m_Data.StartPosTransList[i], null, Vector3.Zero, Facing(p, t), true, reach: Vector3.Distance(p, t));
            Wait(m_Data.SkillDelayMoveTime, StepBeam, i);
            StartMove(t, 0f, m_Data.SkillMoveTime, SkillEase.Default);
        }
    }

    protected override void OnStep(int step, int arg)
    {
        var t = m_Data.TargetPos;
        switch (step)
        {
            case StepBeam:
                var point = m_Data.StartPosTransList[arg];
                // The aim is turned into the point's own space because the beam hangs on that
                // point. A target on the point itself gives a zero vector, which cannot be
                // normalised, so that case falls back to no rotation.
                var local = point.InverseTransformDirection(t - point.Position);
                int id = ShowEffectOn(typeof(EffectBossJiGuang2), 2, m_Data.ParentEntityId, point, null, Vector3.Zero,
                    local.LengthSquared() > 1e-8f ? Mathf.LookRotation(Vector3.Normalize(local)) : Quaternion.Identity, true, keepTime: 0f, reach: Vector3.Distance(point.Position, t));
                if (id != 0) EffectEntityIds.Add(id);
                Wait(StrikeDelay, StepStrike, arg);
                break;
            case StepStrike:
                Shake(3);
                // Each point shakes, but only the last one tests for damage, so the volley gives a
                // single hit or miss to branch on.
                if (arg != PointCount - 1) return;
                if (OnDamage())
                {
                    HitEffect(t);
                    PlaySkillSound(3, true);
                    Wait(AfterStrike, StepComplete);
                }
                else
                {
                    PlaySkillSound(4, true);
                    // A miss goes to the second strike after 0.36 s; a hit waits the same time and
                    // then completes.
                    Wait(AfterStrike, StepSecond);
                }
                break;
            case StepSecond:
                PlaySkillSound(5, true);
                BossSkillHandle(Vector3.Zero);
                break;
            case StepComplete:
                SkillOnComplete();
                break;
        }
    }

    /// <summary>The second strike: the boss turns on the spot to the hero's current stand point over the sustain time.</summary>
    public void BossSkillHandle(Vector3 dir)
    {
        var caster = Caster;
        var ctx = Ctx;
        if (caster == null || ctx == null)
        {
            SkillDestroy(true);
            return;
        }
        m_StandPoint = ctx.GetVector3(Constant.Game.PlayerBronPos);
        var to = m_StandPoint - caster.Transform.Position;
        // With the hero practically on the boss's spot there is no direction to face. The turn
        // then keeps the present rotation but still runs its time, so the second strike comes all
        // the same.
        var target = to.LengthSquared() > 1e-8f ? Mathf.LookRotation(Vector3.Normalize(to)) : caster.Transform.Rotation;
        m_CasterTurn.Start(caster.Transform.Rotation, target, m_Data.SustainTime);
    }

    protected override void OnSkillUpdate(float elapsed, float realElapsed)
    {
        // Stays ahead of the Running test: the beams begin their re-aim when the caster's turn is
        // done, and must go on turning after it.
        TickBeamTurns(elapsed);
        if (!m_CasterTurn.Running) return;
        var caster = Caster;
        if (caster == null)
        {
            SkillDestroy(true);
            return;
        }
        bool done = m_CasterTurn.Tick(elapsed, out var rotation);
        caster.Transform.Rotation = rotation;
        var to = m_StandPoint - caster.Transform.Position;
        // Sent once per show, on the first tick within 8°. A boss that already faces the hero
        // prompts on the first tick, and the rest of the turn is the time left to dodge.
        if (!m_IsDodgeSkill && to.LengthSquared() > 1e-8f && Mathf.Angle(caster.Transform.Forward, to) <= FacingAngle)
        {
            m_IsDodgeSkill = true;
            FireDodgeSkill();
        }
        if (IsEndSkill)
        {
            SkillDestroy(true);
            return;
        }
        if (!done) return;
        PlaySkillSound(3, true);
        // The height comes from the target object, or from TargetPos without one. A stand point of
        // (4, 0, 7) and an object at height 1.2 give (4, 1.2, 7).
        var aim = new Vector3(m_StandPoint.X, m_Data.TransObj?.Position.Y ?? m_Data.TargetPos.Y, m_StandPoint.Z);
        ReSetLaserDir(aim);
        if (OnDamage(aim))
        {
            HitEffect(aim);
            Wait(AfterStrike, StepComplete);
        }
        else Wait(0f, StepComplete);
    }

    /// <summary>Turns every beam still shown (and attached) in 0.2 s to face the point.</summary>
    public void ReSetLaserDir(Vector3 targetPos)
    {
        var entities = Ctx?.Entity;
        if (entities == null) return;
        for (int i = 0; i < EffectEntityIds.Count && i < MaxBeams; i++)
        {
            // Emptied first, so a beam skipped below does not leave an older transform in its
            // slot.
            m_Beams[i] = null;
            var beam = entities.GetEntity(EffectEntityIds[i])?.Logic.Transform;
            if (beam?.Parent == null) continue;
            // TickBeamTurns writes LocalRotation, so the aim has to be in the parent's space.
            var local = beam.Parent.InverseTransformDirection(targetPos - beam.Position);
            if (local.LengthSquared() < 1e-8f) continue;
            m_Beams[i] = beam;
            m_BeamTurns[i].Start(beam.LocalRotation, Mathf.LookRotation(Vector3.Normalize(local)), ReAimTime);
        }
    }

    private void TickBeamTurns(float elapsed)
    {
        for (int i = 0; i < MaxBeams; i++)
        {
            if (!m_BeamTurns[i].Running) continue;
            m_BeamTurns[i].Tick(elapsed, out var r);
            var beam = m_Beams[i];
            // A beam that has gone or been switched off drops its turn, and its transform is left
            // alone.
            if (beam != null && beam.GameObject.ActiveInHierarchy) beam.LocalRotation = r;
            else m_BeamTurns[i].Kill();
        }
    }

    /// <summary>The hit flash (effect 3) at the point.</summary>
    public void HitEffect(Vector3 targetPos) => ShowEffectAt(3, targetPos, Quaternion.Identity, false);

    public void SkillOnComplete() => SkillDestroy(true);

    protected override void KillTweens()
    {
        base.KillTweens();
        m_CasterTurn.Kill();
        for (int i = 0; i < MaxBeams; i++)
        {
            m_BeamTurns[i].Kill();
            m_Beams[i] = null;
        }
    }
}

/// <summary>
/// The boss shield (skills 6005 and 6011): a bubble on the boss's body centre for effect time 1; the cast has
/// made the boss invulnerable. Every end of the shield (its time, or the caster's dizzy, shackles, freeze or
/// death) clears that invulnerability, and each show starts its timer from 0.
/// </summary>
public abstract class BossShieldSkillEntity : EnemySkillEntity
{
    private const int StepSound4 = 1;
    protected float m_EffectTime;
    protected float m_EffectTimeCount;

    /// <summary>6005 plays sound 2 as well.</summary>
    protected abstract bool PlaysSound2 { get; }

    public float EffectTimeCount => m_EffectTimeCount;

    protected override void PlaceOnShow()
    {
        Transform.Position = m_Data.TargetPos;
        // Without an entry at index 1 the time is 0, and the first update that gets as far as the
        // timer ends the shield.
        m_EffectTime = m_Data.EffectTimeList.Count > 1 ? m_Data.EffectTimeList[1] : 0f;
        m_EffectTimeCount = 0f;
    }

    public override void OnShowSkill()
    {
        if (PlaysSound2) PlaySkillSound(2, true);
        PlaySkillSound(3, true);
        ShowEffectOn(typeof(EffectBossShield), 1, m_Data.ParentEntityId, null, TargetableObject.BODYCENTERPOINT, Vector3.Zero, Quaternion.Identity, true);
        Shake(2);
        Wait(0.3f, StepSound4);
    }

    protected override void OnStep(int step, int arg)
    {
        if (step == StepSound4) PlaySkillSound(4, true);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        // The base update runs first and may end the skill, so the state is checked again before
        // time is counted.
        if (!Available || m_Data == null) return;
        m_EffectTimeCount += elapsed;
        if (m_EffectTimeCount < m_EffectTime) return;
        m_EffectTimeCount = 0f;
        SkillDestroy(true);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        var caster = Caster;
        // Done on hiding rather than beside the timer's SkillDestroy, so that an end which does
        // not come from the timer clears the flag too.
        if (caster != null) caster.m_IsSkillInvincible = false;
        m_EffectTimeCount = 0f;
        base.OnHide(isShutdown, userData);
    }
}

/// <summary>Boss skill 6005: the shield, with its raise sound.</summary>
public sealed class BossSkillEntity4 : BossShieldSkillEntity
{
    protected override bool PlaysSound2 => true;
}

/// <summary>Boss skill 6011: the shield without the raise sound.</summary>
public sealed class BossSkillEntity10 : BossShieldSkillEntity
{
    protected override bool PlaysSound2 => false;
}
