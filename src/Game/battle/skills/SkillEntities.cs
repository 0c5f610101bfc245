/*
 * Moves, times and lands the objects that hero skills put into the world. A skill fills a
 * SkillEntityData and shows an entity with it; the base OnShow places the object, and each
 * subclass then runs its own timeline in OnUpdate. Damage goes to enemies as an AttackInfo, either
 * on the spot or through the run's delay queue, which may fire after the object has gone. Most
 * objects only turn invisible when their work is done and stay shown until the hero's UseSkillOver
 * event hides them.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>Show data of one skill object, filled by the skill's spawn.</summary>
public sealed class SkillEntityData
{
    private readonly object? m_UserData;

    public SkillEntityData(int entityId, int typeId, object? userData)
    {
        Id = entityId;
        TypeId = typeId;
        m_UserData = userData;
    }

    public int Id { get; }
    public int TypeId { get; }
    public object? UserData => m_UserData;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>
    /// The freezing shell uses this as the length of the freeze, not as a delay.
    /// </summary>
    public float DamageTime { get; set; }
    /// <summary>
    /// The effect lists are read by position, and what an entry means depends on the entity class.
    /// A list that is too short reads as 0 through At.
    /// </summary>
    public List<int> EffectIds { get; set; } = new();
    public List<float> EffectTimes { get; set; } = new();
    public List<float> EffectScales { get; set; } = new();
    public List<int> SkillSounds { get; set; } = new();
    /// <summary>
    /// A list of numbers in text form, separate from EffectScales; grenade and energy blast parse
    /// it and take entry 1 as the scale of the explosion.
    /// </summary>
    public string EffectScale { get; set; } = string.Empty;
    public int BoomEffectID { get; set; }
    public float BoomEffectTime { get; set; }
    public float BoomRadius { get; set; }
    public int BoomDamage { get; set; }
    public float CastTime { get; set; }
    public Vector3 StartPos { get; set; }
    public Vector3 TargetPos { get; set; }
    /// <summary>
    /// The height of the arc at its middle, above the straight line from start to target.
    /// </summary>
    public float flyHight { get; set; }
    public int Damage { get; set; }
    public int EffectShootID { get; set; }
    public float EffectShootTime { get; set; }
    public float MoveSpeed { get; set; }
    public BattleEnemy? TargetEntity { get; set; }
    /// <summary>
    /// The freezing shell takes this as a world position, the healing aura as an offset from its
    /// own position.
    /// </summary>
    public Vector3 Effectpos1 { get; set; }
    public Vector3 Effectpos2 { get; set; }
    public string EffectAddPath1 { get; set; } = string.Empty;
    public string EffectAddPath2 { get; set; } = string.Empty;
    public int parentEntityId { get; set; }
    /// <summary>
    /// The whirlwind keeps using this very list after its dashes, so changes made to it reach hits
    /// still waiting.
    /// </summary>
    public List<BattleEnemy> Enemies { get; set; } = new();
    /// <summary>
    /// The whirlwind divides Damage by this number, so more hits do not mean more damage in total.
    /// </summary>
    public int HurtNum { get; set; }
    public float IntervalTime { get; set; }
}

/// <summary>A skill object: shown by the skill's spawn, hidden when the skill ends (or earlier by itself).</summary>
public class SkillEntity : EntityLogic
{
    public const string BossDefenseTag = "BossDefense";
    public const string ReBoundBossDefenseTag = "ReBoundBossDefense";

    protected SkillEntityData m_Data = null!;
    private EventComponent? m_Events;
    /// <summary>
    /// The length is the limit on colliders per search; it is reused to avoid an allocation for
    /// each blast.
    /// </summary>
    private readonly Collider[] m_Found = new Collider[10];

    /// <summary>The run playing in this skill object's world.</summary>
    protected ChapterGame? Game => ChapterGame.Of(GameObject.World);

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // The entity must be shown with a SkillEntityData: another type throws here, and null
        // fails on the next line. Subclasses call the base first, because they read m_Data and the
        // placed transform.
        m_Data = (SkillEntityData)userData!;
        Transform.LocalPosition = m_Data.Position;
        Transform.LocalRotation = m_Data.Rotation;
        Transform.LocalScale = m_Data.Scale;
        // The event component is kept, so OnHide unsubscribes from the same one even if the
        // world's run has changed or ended by then.
        m_Events = Game?.Context.Event;
        m_Events?.Subscribe(VexilPlayerRelevantEventArgs.EventId, OnPlayerRelevantEvent);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        m_Events?.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, OnPlayerRelevantEvent);
        m_Events = null;
        base.OnHide(isShutdown, userData);
    }

    private void OnPlayerRelevantEvent(object? sender, GameEventArgs e)
    {
        // Goes through the virtual OnHideHandler, so a subclass can add its own step before
        // hiding.
        if (((VexilPlayerRelevantEventArgs)e).EventType == VexilPlayerEventType.UseSkillOver) OnHideHandler();
    }

    public virtual void OnHideHandler()
    {
        // Available guards against a second request: an object may have hidden itself before
        // UseSkillOver arrives.
        if (Available) Game?.Context.Entity.HideEntity(Entity);
    }

    /// <summary>Plays Snd[index] for 1 ≤ index &lt; the sound count (entry 0 is the skill's own start sound).</summary>
    public int? PlayGameSound(int index)
    {
        if (index < 1 || index >= m_Data.SkillSounds.Count) return null;
        int id = m_Data.SkillSounds[index];
        // The id is returned even when no run is there to play it; null means only that the index
        // is out of range.
        Game?.Context.Audio.PlayGameSound(id);
        return id;
    }

    protected void ShowEffect(int effectId, float keepTime, float scale, Vector3 position, Vector3 facing) =>
        Game?.Context.ShowEffect(effectId, keepTime, scale, position, facing);

    protected static float At(List<float> list, int i) => i < list.Count ? list[i] : 0f;

    protected static int At(List<int> list, int i) => i < list.Count ? list[i] : 0;

    /// <summary>Hits with the data's damage; <paramref name="fill"/> sets the extra flags.</summary>
    protected void Hit(BattleEnemy enemy, Action<AttackInfo>? fill = null)
    {
        var info = new AttackInfo { Damage = m_Data.Damage };
        // Runs after Damage is set, so the callback may change the damage as well as add flags.
        fill?.Invoke(info);
        enemy.ApplyDamage(this, info);
    }

    /// <summary>Every enemy collider within the radius (at most 10), each counting on its own.</summary>
    protected int FindEnemyColliders(Vector3 centre, float radius, List<BattleEnemy> enemies, List<IGlass>? glass = null)
    {
        // The obstacle layer is searched only when the caller passes a glass list; otherwise
        // obstacles would use up places in the array.
        int n = Physics.OverlapSphereNonAlloc(centre, radius, m_Found, Constant.Layer.EnemyLayerMask | (glass != null ? Constant.Layer.ObstacleLayerMask : 0));
        for (int i = 0; i < n; i++)
        {
            var c = m_Found[i];
            if (c == null) continue;
            var enemy = c.GameObject.GetComponentInParent<BattleEnemy>();
            if (enemy != null) enemies.Add(enemy);
            else if (glass != null && c.GameObject.GetComponentInParent<IGlass>() is { } g) glass.Add(g);
            // Empties the slot, so the array does not keep a destroyed collider in memory.
            m_Found[i] = null!;
        }
        return n;
    }

    protected static bool IsBossShield(Collider other) => other.CompareTag(BossDefenseTag) || other.CompareTag(ReBoundBossDefenseTag);

    /// <summary>A boss shield met on the way; each entity decides what that means.</summary>
    public virtual void OnBossShield(Collider other) { }
}

/// <summary>An arc from the launch point to the aim point: a parabola of the given height over the cast time.</summary>
public struct SkillJump
{
    public Vector3 From;
    public Vector3 To;
    public float Height;
    public float Duration;
    public float Elapsed;
    public bool Running;

    public void Start(Vector3 from, Vector3 to, float height, float duration)
    {
        From = from;
        To = to;
        Height = height;
        Duration = duration;
        Elapsed = 0;
        Running = true;
    }

    /// <summary>Advances; true on the frame the arc lands.</summary>
    public bool Tick(Transform t, float elapsed)
    {
        // After landing or being stopped this stays false, so the caller's landing code runs once
        // per Start.
        if (!Running) return false;
        Elapsed += elapsed;
        // A duration of 0 or less lands on the first tick instead of dividing by zero.
        float u = Duration > 0 ? MathF.Min(1f, Elapsed / Duration) : 1f;
        // The added height is 0 at both ends and equals Height halfway. With Height 3, u = 0.25
        // adds 4 × 3 × 0.25 × 0.75 = 2.25 and u = 0.5 adds 3.
        t.Position = Vector3.Lerp(From, To, u) + new Vector3(0, 4f * Height * u * (1 - u), 0);
        if (u < 1f) return false;
        Running = false;
        return true;
    }
}

/// <summary>Grenade (2004, 2007): arcs onto the target and explodes; shielded enemies are spared, glass breaks.</summary>
public sealed class SkillBoomEntity : SkillEntity
{
    private List<float> effectScale = new();
    private SkillJump m_Jump;
    private readonly List<BattleEnemy> m_Enemies = new();
    private readonly List<IGlass> m_Glass = new();

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = true;
        effectScale = CommonUtility.StringsTOListFloat(m_Data.EffectScale);
        // Starts from the position the base OnShow has just set, so it must come after that call.
        m_Jump.Start(Transform.Position, m_Data.TargetPos, m_Data.flyHight, m_Data.CastTime);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (!m_Jump.Tick(Transform, elapsed)) return;
        // Hides only the model; the object itself stays shown until the skill is over.
        Visible = false;
        ShowEffect(m_Data.BoomEffectID, m_Data.BoomEffectTime, At(effectScale, 1), m_Data.TargetPos, Vector3.UnitZ);
        PlayGameSound(1);
        Explode();
    }

    public void Explode()
    {
        var ctx = Game?.Context;
        // The shake needs a strength and a duration, so it is left out when either list is empty.
        if (ctx != null && ctx.FightSetting.ShakeNum.Count > 0 && ctx.FightSetting.ShakeTime.Count > 0)
            ctx.Event.Fire(this, CameraShakeEventArgs.Create(ctx.FightSetting.ShakeNum[0], ctx.FightSetting.ShakeTime[0]));
        m_Enemies.Clear();
        m_Glass.Clear();
        FindEnemyColliders(m_Data.TargetPos, m_Data.BoomRadius, m_Enemies, m_Glass);
        foreach (var enemy in m_Enemies)
        {
            // The shield is looked for below the enemy's object; an enemy found through several
            // colliders is tested each time.
            if (enemy.GameObject.GetComponentInChildren<IBlastShield>(true) != null) continue;
            Hit(enemy, a => a.IsGrenadeHurt = true);
        }
        // Glass gets an empty AttackInfo: being hit is what counts here, not the skill's damage.
        foreach (var g in m_Glass) g.ApplyDamage(this, new AttackInfo());
        m_Enemies.Clear();
        m_Glass.Clear();
    }

    public override void OnBossShield(Collider other)
    {
        // Counts only in flight. Stopping the arc also keeps Tick from reporting a landing, so a
        // grenade caught by a shield shows its effect 2 units above the target but deals no
        // damage.
        if (!m_Jump.Running) return;
        m_Jump.Running = false;
        ShowEffect(m_Data.BoomEffectID, m_Data.BoomEffectTime, At(effectScale, 1), m_Data.TargetPos + new Vector3(0, 2, 0), Vector3.UnitZ);
        OnHideHandler();
    }
}

/// <summary>Energy blast (2005): after its wind-up, a blast that hits every enemy collider in the radius, shields or not.</summary>
public sealed class SkillEnergyRayEntity : SkillEntity
{
    private float m_Time;
    /// <summary>
    /// 0 is the wind-up, 1 the wait between effect and damage, 2 done.
    /// </summary>
    private int m_Step;
    private readonly List<BattleEnemy> m_Enemies = new();

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = true;
        m_Time = 0;
        m_Step = 0;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_Step >= 2) return;
        m_Time += elapsed;
        // The clock restarts at 0 and only one step is taken per frame. With CastTime 1 and
        // BoomEffectTime 1.5 the effect shows after 1 s and the damage follows 0.5 s later.
        if (m_Step == 0 && m_Time >= m_Data.CastTime)
        {
            m_Step = 1;
            m_Time = 0;
            ShowEffect(m_Data.BoomEffectID, m_Data.BoomEffectTime, At(CommonUtility.StringsTOListFloat(m_Data.EffectScale), 1), m_Data.TargetPos, Vector3.UnitZ);
        }
        else if (m_Step == 1 && m_Time >= m_Data.BoomEffectTime / 3f)
        {
            m_Step = 2;
            m_Enemies.Clear();
            FindEnemyColliders(m_Data.TargetPos, m_Data.BoomRadius, m_Enemies);
            foreach (var e in m_Enemies) Hit(e);
            m_Enemies.Clear();
        }
    }
}

/// <summary>Freezing shell (2006): arcs onto the target, then freezes every enemy in the radius after its delay (real time).</summary>
public sealed class SkillFreezEntity : SkillEntity
{
    private SkillJump m_Jump;
    private readonly List<BattleEnemy> m_Enemies = new();

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = true;
        PlayGameSound(1);
        ShowEffect(m_Data.EffectShootID, m_Data.EffectShootTime, 1f, m_Data.StartPos, Vector3.UnitZ);
        m_Jump.Start(Transform.Position, m_Data.TargetPos, m_Data.flyHight, m_Data.CastTime);
    }

    /// <summary>
    /// Nothing happens until the arc lands; then the effects start at once and the freeze follows
    /// after entry 2 of EffectTimes. With 2 s there, the effects last 6 s and enemies freeze 2 s
    /// after landing.
    /// </summary>
    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (!m_Jump.Tick(Transform, elapsed)) return;
        PlayGameSound(2);
        Visible = false;
        float t2 = At(m_Data.EffectTimes, 2);
        ShowEffect(At(m_Data.EffectIds, 2), t2 * 3, At(m_Data.EffectScales, 2), m_Data.TargetPos, Vector3.UnitZ);
        // The second effect has its own id but shares the time and scale of entry 2.
        ShowEffect(At(m_Data.EffectIds, 3), t2 * 3, At(m_Data.EffectScales, 2), m_Data.Effectpos1, Vector3.UnitZ);
        var delays = Game?.Context.Delays;
        // The data, sounds and audio are held in locals because the callbacks run later, when this
        // object may have been shown again with other data. For the same reason they do not use
        // PlayGameSound, which reads m_Data.
        var data = m_Data;
        var sounds = data.SkillSounds;
        var audio = Game?.Context.Audio;
        delays?.DelayExecute(0.5f, () => { if (sounds.Count > 3) audio?.PlayGameSound(sounds[3]); });
        delays?.DelayExecute(t2, () =>
        {
            if (sounds.Count > 4) audio?.PlayGameSound(sounds[4]);
            Freeze(data);
        });
    }

    private void Freeze(SkillEntityData data)
    {
        m_Enemies.Clear();
        // The search is made when the delay ends, so it catches the enemies standing there then,
        // not those present at the landing.
        FindEnemyColliders(data.TargetPos, data.BoomRadius, m_Enemies);
        foreach (var e in m_Enemies)
            e.ApplyDamage(this, new AttackInfo { Damage = data.Damage, IsFreez = true, FreezTime = data.DamageTime });
        m_Enemies.Clear();
    }

    public override void OnBossShield(Collider other)
    {
        if (!m_Jump.Running) return;
        // With the arc stopped the landing code never runs, so no freeze is queued; only the
        // effect of entry 3 is shown.
        m_Jump.Running = false;
        ShowEffect(At(m_Data.EffectIds, 3), At(m_Data.EffectTimes, 2) * 3, At(m_Data.EffectScales, 2), m_Data.Effectpos1, Vector3.UnitZ);
        OnHideHandler();
    }
}

/// <summary>Darts (2009), webs (2010) and death spirits (2011): fly at one enemy's attack body and hit it on arrival.</summary>
public class SkillHomingEntity : SkillEntity
{
    public const float ArrivalDistance = 1f;

    protected BattleEnemy? m_TargetEnemy;
    protected Transform? targetTran;
    protected bool isover;

    public bool IsOver => isover;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = true;
        // Replaces the scale set by the base with the same size on all axes; an empty EffectScales
        // makes the object size 0.
        float s = At(m_Data.EffectScales, 0);
        Transform.LocalScale = new Vector3(s, s, s);
        isover = false;
        m_TargetEnemy = m_Data.TargetEntity;
        // Aims at the enemy's attack body point, or at its root when it has none. Without a target
        // the object stays where it is until the skill hides it.
        targetTran = m_TargetEnemy?.GetAttackBodyPoint() ?? m_TargetEnemy?.Transform;
        Face();
        OnLaunch();
    }

    protected virtual void OnLaunch() => PlayGameSound(1);

    protected void Face()
    {
        if (targetTran == null) return;
        var d = targetTran.Position - Transform.Position;
        // Skips a distance below 0.0001, where normalizing could give no valid direction.
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(d));
    }

    protected bool Arrived => targetTran != null && Vector3.Distance(Transform.Position, targetTran.Position) < ArrivalDistance;

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (isover || targetTran == null) return;
        // Arrival is checked before moving, so the hit comes on the frame after the step that
        // brought the object within 1 unit. At speed 20 and 0.02 s per frame a step is 0.4 units.
        if (Arrived)
        {
            isover = true;
            Visible = false;
            ShowHitEffect();
            if (m_TargetEnemy != null) HitTarget(m_TargetEnemy);
            return;
        }
        // Turns to the target anew each frame and then flies straight forward, so it follows an
        // enemy that moves.
        Face();
        Transform.Position += Transform.Forward * (m_Data.MoveSpeed * elapsed);
    }

    protected virtual void HitTarget(BattleEnemy enemy) => Hit(enemy);

    protected virtual void ShowHitEffect() =>
        ShowEffect(At(m_Data.EffectIds, 1), At(m_Data.EffectTimes, 1), At(m_Data.EffectScales, 1), Transform.Position, -Transform.Forward);

    /// <summary>
    /// Setting isover ends the flight, so the target behind the shield is not hit.
    /// </summary>
    public override void OnBossShield(Collider other)
    {
        if (isover) return;
        isover = true;
        PlayGameSound(2);
        ShowHitEffect();
        Visible = false;
    }
}

public sealed class SkillDartsEntity : SkillHomingEntity { }

/// <summary>
/// Differs from the dart by making no sound at launch or on a shield, and by shackling the enemy
/// for entry 2 of EffectTimes.
/// </summary>
public sealed class SkillSpiderWebEntity : SkillHomingEntity
{
    protected override void OnLaunch() { }

    protected override void HitTarget(BattleEnemy enemy) => Hit(enemy, a =>
    {
        a.IsShackles = true;
        a.ShacklesTime = At(m_Data.EffectTimes, 2);
    });

    public override void OnBossShield(Collider other)
    {
        if (isover) return;
        isover = true;
        ShowHitEffect();
        Visible = false;
    }
}

/// <summary>Death spirit (2011): turns at most 360° a second towards its target, so it can circle one it passes.</summary>
public sealed class SkillDeathGodEntity : SkillHomingEntity
{
    public const float m_RotSpeed = 360f;

    /// <summary>
    /// Does not call the base: its homing step would turn the object fully to the target and move
    /// it a second time in the same frame.
    /// </summary>
    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        if (isover || targetTran == null) return;
        if (Arrived)
        {
            isover = true;
            Visible = false;
            if (m_TargetEnemy != null) Hit(m_TargetEnemy, a => a.IsDeathGodSkill = true);
            ShowHitEffect();
            return;
        }
        // The target is at least 1 unit away here, since Arrived was false, so normalizing is well
        // defined.
        var to = Vector3.Normalize(targetTran.Position - Transform.Position);
        var forward = Transform.Forward;
        float a = MathF.Acos(Math.Clamp(Vector3.Dot(forward, to), -1f, 1f)) * 180f / MathF.PI;
        // The seconds a full turn to the target would take. At 90° that is 0.25 s; a frame of 0.05
        // s then covers 0.05 / 0.25 = 0.2 of the angle, which is 18°, or 360° a second.
        float n = a / m_RotSpeed;
        // When it already faces the target the angle is 0, and a factor of 1 avoids dividing by
        // it.
        float factor = float.IsNaN(n) || n <= 0 ? 1f : MathF.Min(1f, elapsed / n);
        var next = Vector3.Normalize(Slerp(forward, to, factor));
        Transform.Rotation = Mathf.LookRotation(next);
        // Moves at full speed along the new heading even while still turning, which is what makes
        // it swing round a target.
        Transform.Position += next * (m_Data.MoveSpeed * elapsed);
    }

    /// <summary>
    /// Turns unit vector a towards b by the share t of the angle between them, using the part of b
    /// at right angles to a as the second axis.
    /// </summary>
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        var rel = b - a * dot;
        // When the vectors are nearly parallel or opposite that part vanishes and cannot be
        // normalized, so a straight blend is used.
        if (rel.LengthSquared() < 1e-10f) return Vector3.Lerp(a, b, t);
        return a * MathF.Cos(theta) + Vector3.Normalize(rel) * MathF.Sin(theta);
    }

    protected override void ShowHitEffect()
    {
        PlayGameSound(2);
        ShowEffect(At(m_Data.EffectIds, 2), At(m_Data.EffectTimes, 2), At(m_Data.EffectScales, 2), Transform.Position, -Transform.Forward);
    }

    public override void OnBossShield(Collider other)
    {
        // Stopped only by the "BossDefense" tag; a shield tagged "ReBoundBossDefense" lets it fly
        // on.
        if (isover || !other.CompareTag(BossDefenseTag)) return;
        isover = true;
        ShowHitEffect();
        Visible = false;
    }
}

/// <summary>Shield (2003): stands in front of the hero; its "Defense" collider stops enemy bullets.</summary>
public sealed class SkillDefenseShield : SkillEntity
{
    private int m_SkillSound;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_SkillSound = PlayGameSound(1) ?? 0;
        Transform.LocalRotation = m_Data.Rotation;
        Visible = true;
    }

    public override void OnHideHandler()
    {
        m_SkillSound = 0;
        base.OnHideHandler();
    }
}

/// <summary>Healing aura (2008): its effects on the hero; the healing is the hero's own rule while the skill runs.</summary>
public sealed class SkillRestoreBloodEntity : SkillEntity
{
    /// <summary>
    /// Has no timeline of its own: both effects start at once, share the time of entry 1, and the
    /// object stays until the skill is over.
    /// </summary>
    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = true;
        ShowEffect(At(m_Data.EffectIds, 1), At(m_Data.EffectTimes, 1), At(m_Data.EffectScales, 1), Transform.Position + m_Data.Effectpos1, Vector3.UnitZ);
        ShowEffect(At(m_Data.EffectIds, 2), At(m_Data.EffectTimes, 1), At(m_Data.EffectScales, 2), Transform.Position + m_Data.Effectpos2, Vector3.UnitZ);
    }
}

/// <summary>Whirlwind (2012): dashes through every enemy in 0.5 s each and hits each living one HurtNum times.</summary>
public sealed class SkillFierceWindEntity : SkillEntity
{
    public const float DashTime = 0.5f;

    private int m_MoveIndex;
    private Vector3 m_From;
    private float m_Dash;
    private bool m_Dashing;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = true;
        m_MoveIndex = 0;
        Transform.LocalRotation = m_Data.Rotation;
        // Paired with the false sent by Finish, so a new way to end the dashes must go through
        // Finish too.
        FireSkilling(true);
        PlayGameSound(1);
        DashTo(0);
    }

    private void FireSkilling(bool hide)
    {
        var e = VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.SkillingEvent, hide, true);
        var events = Game?.Context.Event;
        // Fire takes over the pooled event; without a run nobody does, so it is given back here.
        if (events != null) events.Fire(this, e);
        else ReferencePool.Release(e);
    }

    /// <summary>
    /// Prepares the dash to enemy i, or finishes when there is none, which also covers an empty
    /// list. The facing is set once, towards where the enemy stands now.
    /// </summary>
    private void DashTo(int i)
    {
        if (i >= m_Data.Enemies.Count)
        {
            Finish();
            return;
        }
        var to = m_Data.Enemies[i].Transform.Position;
        var d = to - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(d));
        m_From = Transform.Position;
        m_Dash = 0;
        m_Dashing = true;
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (!m_Dashing || m_MoveIndex >= m_Data.Enemies.Count) return;
        m_Dash += elapsed;
        float u = MathF.Min(1f, m_Dash / DashTime);
        // Starts fast and slows towards the enemy: at half the time, u = 0.5 gives 1 − 0.25 = 0.75
        // of the way.
        float eased = 1 - (1 - u) * (1 - u);
        // Reads the enemy's position anew each frame, so the dash ends on an enemy that has moved
        // meanwhile.
        Transform.Position = Vector3.Lerp(m_From, m_Data.Enemies[m_MoveIndex].Transform.Position, eased);
        if (u < 1f) return;
        m_Dashing = false;
        ShowEffect(At(m_Data.EffectIds, 1), At(m_Data.EffectTimes, 1), At(m_Data.EffectScales, 1), Transform.Position, Vector3.UnitZ);
        // Queued before the index moves on; the hits continue while the next dash is already under
        // way.
        ScheduleHits(m_MoveIndex);
        m_MoveIndex++;
        if (m_MoveIndex < m_Data.Enemies.Count) DashTo(m_MoveIndex);
        else Finish();
    }

    private void Finish()
    {
        m_Dashing = false;
        FireSkilling(false);
        OnHideHandler();
    }

    /// <summary>HurtNum hits on enemy i at 0, IntervalTime, 2 × IntervalTime … (real time); the dead take no more.</summary>
    private void ScheduleHits(int i)
    {
        int n = m_Data.HurtNum;
        if (n <= 0) return;
        var delays = Game?.Context.Delays;
        var enemies = m_Data.Enemies;
        // Whole-number division drops the rest: 100 damage over 3 hits gives 33 each, 99 in all.
        int damage = m_Data.Damage / n;
        for (int k = 0; k < n; k++)
        {
            void HitNow()
            {
                // The list may have become shorter by the time a delayed hit runs.
                if (i >= enemies.Count) return;
                var enemy = enemies[i];
                if (!enemy.IsDead) enemy.ApplyDamage(this, new AttackInfo { Damage = damage });
            }
            // The first hit lands at once; without a delay queue the others do too. With 3 hits
            // and an IntervalTime of 0.2 they land at 0, 0.2 and 0.4 s.
            if (k == 0 || delays == null) HitNow();
            else delays.DelayExecute(k * m_Data.IntervalTime, HitNow);
        }
    }
}

/// <summary>Companion (2002): visits each living enemy in turn, T[0] seconds each, and stuns it 0.5 s after arriving.</summary>
public sealed class SkillUglyLittleGirlEntity : SkillEntity
{
    private readonly List<BattleEnemy> m_Visit = new();
    private Vexil.Engine.Animation.Animator? m_animator;
    /// <summary>
    /// Time since arriving at the current enemy; negative while waiting for the first arrival.
    /// </summary>
    private float m_Time;
    private int m_Index;
    private bool m_Hit;
    private bool m_Running;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_animator = GameObject.GetComponentInChildren<Vexil.Engine.Animation.Animator>(true);
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        Visible = false;
        m_Visit.Clear();
        m_Running = false;
        // Without an animator there are no visits, and the object stays invisible and deals no
        // damage.
        if (m_animator == null) return;
        // The list as it stands now; explosive obstacles are passed over instead of ending the visits.
        foreach (var e in m_Data.Enemies)
        {
            if (e.IsBoomObstacle) continue;
            if (!e.IsDead) m_Visit.Add(e);
        }
        // Makes the first arrival come 0.5 s after the show.
        m_Time = -0.5f;
        m_Index = 0;
        m_Hit = false;
        m_Running = true;
    }

    public bool IsVisiting => m_Running;

    /// <summary>
    /// With 1.5 s per enemy, the companion arrives 0.5 s after the show, hits at 1 s and reaches
    /// the next enemy at 2 s.
    /// </summary>
    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (!m_Running) return;
        float before = m_Time;
        m_Time += elapsed;
        if (before < 0 && m_Time >= 0) Arrive();
        // A loop, so one long frame can finish several visits in order without losing a hit that
        // was due.
        while (m_Running && m_Time >= 0)
        {
            float perEnemy = At(m_Data.EffectTimes, 0);
            if (!m_Hit && m_Time >= 0.5f)
            {
                m_Hit = true;
                var enemy = m_Visit[m_Index];
                enemy.ApplyDamage(this, new AttackInfo { Damage = m_Data.Damage, IsDizzy = true, DizzyTime = At(m_Data.EffectTimes, 2) });
            }
            // A time of 0 or less per enemy would keep the loop running for ever, so the companion
            // then stays with the first enemy.
            if (m_Time < perEnemy || perEnemy <= 0) break;
            // Subtracts instead of setting 0, so time beyond the visit counts towards the next and
            // the rhythm does not drift.
            m_Time -= perEnemy;
            m_Index++;
            m_Hit = false;
            if (m_Index >= m_Visit.Count)
            {
                m_Running = false;
                Visible = false;
                break;
            }
            Arrive();
        }
    }

    private void Arrive()
    {
        // Reached when no living enemy was listed at the show: the first arrival then ends the
        // visits.
        if (m_Index >= m_Visit.Count)
        {
            m_Running = false;
            return;
        }
        var enemy = m_Visit[m_Index];
        // Shown before the move below, so the effect marks the place being left. Its size is the X
        // scale from the data.
        ShowEffect(At(m_Data.EffectIds, 1), At(m_Data.EffectTimes, 1), m_Data.Scale.X, Transform.Position, Vector3.UnitZ);
        Visible = true;
        // Stands 1.6 units from the enemy along negative Z, then turns to face it.
        Transform.Position = enemy.Transform.Position - new Vector3(0, 0, 1.6f);
        var d = enemy.Transform.Position - Transform.Position;
        if (d.LengthSquared() > 1e-8f) Transform.Rotation = Mathf.LookRotation(Vector3.Normalize(d));
    }
}
