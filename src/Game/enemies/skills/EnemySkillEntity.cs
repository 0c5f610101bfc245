using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>
/// Base of every skill object an enemy casts, shown in the entity group "Skill" with a
/// <see cref="VexilEnemySkillData"/>. It gives every skill the same frame: <see cref="OnShowSkill"/> starts the
/// skill's sequence; one damage rule against the hero; one dodge prompt per show, fired at once; an end as
/// soon as the caster can no longer act; and one teardown that hides the registered effects, stops the
/// registered sounds and kills every wait and move.
/// <para>
/// Waits and moves are values the skill ticks in its own update (no closures, nothing allocated per frame).
/// Each show has a generation token: a wait carries the token of the show that started it and never runs in
/// another, and anything that calls back later (an asset load) checks it, so nothing of one cast acts on the
/// skill object after the pool has handed it to the next.
/// </para>
/// </summary>
public class EnemySkillEntity : Entity
{
    public const string EffectGroup = "Effect";
    public const int EffectPriority = 80;
    public const string AttackBodyName = "AttackBody";
    public const float DefaultDodgeDistance = 10f;
    private const int MaxColliders = 16;

    protected VexilEnemySkillData m_Data = null!;
    public readonly List<int> EffectIds = new();
    public readonly List<int> SoundIds = new();
    public readonly List<SkillWait> EffectTweens = new();
    protected bool m_IsChecked;
    protected bool m_IsCanDodge;

    /// <summary>The move of the skill object itself and the step that runs when it arrives (−1: none).</summary>
    protected SkillMotion m_Move;
    private int m_MoveDoneStep = -1;

    private int m_Generation;
    private int m_CasterGeneration;
    private int m_CasterId;
    private ChapterGame? m_Game;
    private readonly Collider[] m_Found = new Collider[MaxColliders];

    public VexilEnemySkillData SkillData => m_Data;

    /// <summary>Moves on at every show and hide; work that calls back later compares it to act only in its own show.</summary>
    public int ShowGeneration => m_Generation;

    /// <summary>Whether the dodge prompt of this show has been sent.</summary>
    public bool IsChecked => m_IsChecked;

    /// <summary>True when the caster is gone, dead, frozen, shackled or dizzy (or was reused for another enemy).</summary>
    public bool IsEndSkill
    {
        get
        {
            var c = m_Data?.CurEnemyEntity;
            return c == null || c.ShowGeneration != m_CasterGeneration || c.IsDead || c.isFreez || c.IsShackLes || c.IsDizzy;
        }
    }

    /// <summary>The caster of this show while it is still in the life it cast in; null once it is gone or reused.</summary>
    protected VexilEnemy? Caster => m_Data?.CurEnemyEntity is { } c && c.ShowGeneration == m_CasterGeneration ? c : null;

    protected ChapterGame? Game => m_Game;

    protected BattleContext? Ctx => m_Game?.Context;

    protected override bool NamesById(EntityData data) => false;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_Generation++;
        EffectIds.Clear();
        SoundIds.Clear();
        EffectTweens.Clear();
        m_Move.Kill();
        m_MoveDoneStep = -1;
        m_IsChecked = false;
        Visible = true;
        if (userData is not VexilEnemySkillData data)
        {
            Log.Error("Enemy skill {0}: show data is invalid.", Id);
            m_Data?.Release();
            m_Data = null!;
            m_IsCanDodge = false;
            return;
        }
        // the record of this object's last show goes back to its manager now that nothing reads it (a hidden
        // skill object keeps its record until it is shown again)
        var last = m_Data;
        m_Data = data;
        if (last != null && !ReferenceEquals(last, data)) last.Release();
        m_IsCanDodge = data.IsCanDodge;
        m_CasterGeneration = data.CurEnemyEntity?.ShowGeneration ?? 0;
        m_CasterId = data.CurEnemyEntity?.Id ?? 0;
        m_Game = data.CurEnemyEntity?.Game ?? ChapterGame.Of(GameObject.World);
        PlaceOnShow();
        OnShowSkill();
    }

    /// <summary>Where the skill object stands before its sequence starts (the subclass's placing of its show step).</summary>
    protected virtual void PlaceOnShow() { }

    /// <summary>Starts the skill's sequence; empty in the base.</summary>
    public virtual void OnShowSkill() { }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_Data == null || !Available) return;
        int gen = m_Generation;
        TickWaits(elapsed, realElapsed);
        if (gen != m_Generation) return;
        if (m_Move.Running && m_Move.Tick(Transform, elapsed) && m_MoveDoneStep >= 0)
        {
            int step = m_MoveDoneStep;
            m_MoveDoneStep = -1;
            OnStep(step, 0);
            if (gen != m_Generation) return;
        }
        OnSkillUpdate(elapsed, realElapsed);
        if (gen != m_Generation) return;
        DodgeCheck();
        if (gen != m_Generation) return;
        if (IsEndSkill) SkillDestroy(false);
    }

    /// <summary>The subclass's own per-frame work (missiles, turns), after the waits and the move, before the checks.</summary>
    protected virtual void OnSkillUpdate(float elapsed, float realElapsed) { }

    private void DodgeCheck()
    {
        if (!m_IsCanDodge || m_IsChecked || !ConditionCkeck()) return;
        m_IsChecked = true;
        FireDodgeSkill();
    }

    /// <summary>The dodge prompt: the enemy event DodgeSkill with the skill id and this object's id, delivered at once.</summary>
    protected void FireDodgeSkill() =>
        Ctx?.Event.FireNow(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.DodgeSkill, m_Data.SkillIdBox ?? m_Data.CurSkillId, m_Data.Id == Id ? m_Data.IdBox : Id, null));

    /// <summary>True when the skill object is within dodge distance of its target.</summary>
    public virtual bool ConditionCkeck()
    {
        float radius = m_Data.CheckDisRadius > 0f ? m_Data.CheckDisRadius : DefaultDodgeDistance;
        return Vector3.Distance(Transform.Position, m_Data.TargetPos) < radius;
    }

    /// <summary>
    /// The damage rule: the first collider named "AttackBody" within the damage range (layers Player and Obstacle)
    /// that belongs to the hero takes one hit, unless the hero is running; true when the hero was hit.
    /// </summary>
    public virtual bool OnDamage(Vector3? position = null)
    {
        var game = Game;
        if (game == null) return false;
        var centre = position ?? m_Data.TargetPos;
        if (game.IsPlayerNull) return false;
        int n = Physics.OverlapSphereNonAlloc(centre, m_Data.DamageRange, m_Found, Constant.Layer.BossBoomLayerMask);
        bool hit = false;
        for (int i = 0; i < n && i < m_Found.Length; i++)
        {
            var c = m_Found[i];
            if (hit || c == null || c.GameObject.Name != AttackBodyName) continue;
            if (!game.IsPlayer(c.GameObject.GetComponentInParent<TargetableObject>())) continue;
            if (game.IsPlayerMove) continue;
            game.ApplyPlayerDamage(this, NewAttack());
            hit = true;
        }
        Array.Clear(m_Found);
        return hit;
    }

    /// <summary>One hit of this skill: its damage, neither critical nor a headshot.</summary>
    protected virtual AttackInfo NewAttack()
    {
        var hit = ReusedAttack();
        hit.Damage = m_Data.DamageValue;
        return hit;
    }

    // one hit instance per skill object, reset for each of its hits (the receiver reads it at once)
    private readonly AttackInfo m_Hit = new();

    /// <summary>The skill object's hit instance, back to a fresh hit.</summary>
    protected AttackInfo ReusedAttack()
    {
        m_Hit.Reset();
        return m_Hit;
    }

    /// <summary>
    /// Ends the skill: teardown, the skill-over event when asked (queued; it names its caster's entity id so only
    /// the caster ends its cast), then hides the object.
    /// </summary>
    public virtual void SkillDestroy(bool isSendSkillOverEvent)
    {
        if (!Available) return;
        DestroySkillEffectsAndSounds();
        if (isSendSkillOverEvent) Ctx?.Event.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.UseSKillOver, m_Data?.CasterIdBox is int boxed && boxed == m_CasterId ? m_Data.CasterIdBox : m_CasterId));
        var entities = Ctx?.Entity;
        if (entities != null) entities.HideEntity(this);
    }

    /// <summary>The teardown: hides the registered effects, stops the registered sounds, kills every wait and move.</summary>
    public virtual void DestroySkillEffectsAndSounds()
    {
        var ctx = Ctx;
        if (ctx != null)
        {
            foreach (int id in EffectIds)
            {
                if (ctx.Entity.HasEntity(id)) ctx.Entity.HideEntity(id);
                else if (ctx.Entity.IsLoadingEntity(id)) ctx.Entity.HideEntity(id);
            }
            foreach (int serial in SoundIds) ctx.Audio.StopGameSound(serial);
        }
        EffectIds.Clear();
        SoundIds.Clear();
        EffectTweens.Clear();
        KillTweens();
    }

    /// <summary>Kills every move of the skill object (and, in subclasses, of what it moves).</summary>
    protected virtual void KillTweens()
    {
        m_Move.Kill();
        m_MoveDoneStep = -1;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        EffectTweens.Clear();
        KillTweens();
        m_Generation++;
        Transform.Position = m_Data is { StartPosList.Count: > 0 } d ? d.StartPosList[0] : Vector3.Zero;
        base.OnHide(isShutdown, userData);
    }

    // ---- waits and moves ----

    /// <summary>Runs <see cref="OnStep"/> with the step after the seconds of real time; registered, so the teardown kills it.</summary>
    protected void Wait(float seconds, int step, int arg = 0) =>
        EffectTweens.Add(new SkillWait { Left = seconds, RealTime = true, Step = step, Arg = arg, Generation = m_Generation });

    /// <summary>As <see cref="Wait"/>, on game time (it slows down with the game).</summary>
    protected void WaitGameTime(float seconds, int step, int arg = 0) =>
        EffectTweens.Add(new SkillWait { Left = seconds, RealTime = false, Step = step, Arg = arg, Generation = m_Generation });

    /// <summary>Starts the move of the skill object; <paramref name="doneStep"/> (when 0 or above) runs when it arrives.</summary>
    protected void StartMove(Vector3 to, float height, float duration, SkillEase ease, int doneStep = -1)
    {
        m_Move.Start(Transform.Position, to, height, duration, ease);
        m_MoveDoneStep = doneStep;
    }

    /// <summary>A step of the skill's sequence, run by a wait or a move.</summary>
    protected virtual void OnStep(int step, int arg) { }

    private void TickWaits(float elapsed, float realElapsed)
    {
        int gen = m_Generation;
        int n = EffectTweens.Count;
        for (int i = 0; i < n; i++)
        {
            var w = EffectTweens[i];
            if (w.Generation != gen)
            {
                EffectTweens.RemoveAt(i--);
                n--;
                continue;
            }
            w.Left -= w.RealTime ? realElapsed : elapsed;
            if (w.Left > 0f)
            {
                EffectTweens[i] = w;
                continue;
            }
            EffectTweens.RemoveAt(i--);
            n--;
            OnStep(w.Step, w.Arg);
            if (gen != m_Generation) return;
        }
    }

    // ---- what the skills show ----

    protected int EffectIdAt(int k) => k < m_Data.EffectIdList.Count ? m_Data.EffectIdList[k] : 0;

    protected float EffectTimeAt(int k) => k < m_Data.EffectTimeList.Count ? m_Data.EffectTimeList[k] : 1f;

    protected float EffectScaleAt(int k) => k < m_Data.EffectScaleList.Count ? m_Data.EffectScaleList[k] : 1f;

    /// <summary>Flight speed: the combat tuning's SkillSpeed when above 0, else the record's.</summary>
    protected float FlightSpeed
    {
        get
        {
            float s = Ctx?.FightSetting?.SkillSpeed ?? 0f;
            return s > 0f ? s : m_Data.SkillSpeed;
        }
    }

    /// <summary>Seconds a flight over the distance takes at the speed (a speed of 0 or below lands at once).</summary>
    protected static float FlightTime(float distance, float speed) => speed > 0f ? distance / speed : 0f;

    /// <summary>Length along +z of the aim-line, laser and beam models: <see cref="Reach"/> stretches them to their target.</summary>
    public const float BeamModelLength = 10f;

    /// <summary>An effect's scale that stretches a beam model from a point to its target (its width keeps the uniform scale).</summary>
    protected static Vector3 Reach(Vector3 from, Vector3 to, float scale) =>
        new(scale, scale, MathF.Max(0.01f, Vector3.Distance(from, to) / BeamModelLength));

    /// <summary>Effect k at a world pose (type id, keep time and scale of entry k unless given).</summary>
    protected int ShowEffectAt(int k, Vector3 position, Quaternion rotation, bool register, int? typeId = null, float? keepTime = null, float? scale = null) =>
        ShowSkillEffect(typeof(EnemySkillEffect), NewEffectData(typeId ?? EffectIdAt(k), keepTime ?? EffectTimeAt(k), scale ?? EffectScaleAt(k), position, rotation), register);

    /// <summary>Beam k from a point to the target: placed at the point, facing and reaching the target.</summary>
    protected int ShowBeamAt(int k, Vector3 from, Vector3 to, bool register)
    {
        var data = NewEffectData(EffectIdAt(k), EffectTimeAt(k), EffectScaleAt(k), from, Facing(from, to));
        if (data != null) data.LocalScale = Reach(from, to, EffectScaleAt(k));
        return ShowSkillEffect(typeof(EnemySkillEffect), data, register);
    }

    /// <summary>Effect k attached to an entity at a transform (or a named child), with a local pose.</summary>
    protected int ShowEffectOn(Type effectType, int k, int parentEntityId, Transform? parentTransform, string? childName, Vector3 localPosition, Quaternion localRotation, bool register, float? keepTime = null, float reach = 0f)
    {
        var data = NewEffectData(EffectIdAt(k), keepTime ?? EffectTimeAt(k), EffectScaleAt(k), localPosition, localRotation);
        if (data == null) return 0;
        if (reach > 0f) data.LocalScale = new Vector3(EffectScaleAt(k), EffectScaleAt(k), reach / BeamModelLength);
        data.ParentEntityId = parentEntityId;
        data.ParentTransform = parentTransform;
        data.ParentChildName = childName;
        return ShowSkillEffect(effectType, data, register);
    }

    /// <summary>Show data of an effect, or null (and the effect only as a plain one) when the run cannot show it as an entity.</summary>
    protected EnemySkillEffectData? NewEffectData(int typeId, float keepTime, float scale, Vector3 position, Quaternion rotation)
    {
        var ctx = Ctx;
        if (ctx == null || typeId <= 0) return null;
        if (!ctx.Entity.HasEntityGroup(EffectGroup) || ctx.Row<DRVexilEntity>(typeId) == null)
        {
            ctx.ShowEffect(typeId, keepTime, scale, position, Vector3.Transform(Vector3.UnitZ, rotation));
            return null;
        }
        int id = BattleEntities.GenerateSerialId(ctx);
        EnemySkillEffectData data;
        if (m_FreeEffectData.TryPop(out var free))
        {
            data = free;
            data.Reset(id, typeId, keepTime, ctx.Entity);
        }
        else data = new EnemySkillEffectData(id, typeId, keepTime, ctx.Entity) { Owner = m_FreeEffectData };
        data.InUse = true;
        data.LocalPosition = position;
        data.LocalRotation = rotation;
        data.LocalScale = Vector3.One * scale;
        return data;
    }

    // effect records of this skill object's earlier effects, given back when those effects are hidden
    private readonly Stack<EnemySkillEffectData> m_FreeEffectData = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DRVexilEntity, string> s_AssetNames = new();

    /// <summary>The asset path of an entity row, made once per row.</summary>
    internal static string AssetOf(DRVexilEntity row) => s_AssetNames.GetValue(row, static r => AssetUtility.GetEntityAsset(r.AssetName));

    /// <summary>Shows the effect; registered ones are hidden by the teardown. Its entity id, or 0 when shown as a plain effect.</summary>
    protected int ShowSkillEffect(Type effectType, EnemySkillEffectData? data, bool register)
    {
        var ctx = Ctx;
        if (ctx == null || data == null) return 0;
        var row = ctx.Row<DRVexilEntity>(data.TypeId)!;
        ctx.Entity.ShowEntity(data.Id, effectType, AssetOf(row), EffectGroup, EffectPriority, data);
        if (register) EffectIds.Add(data.Id);
        return data.Id;
    }

    /// <summary>Plays sound entry k (0 plays nothing); registered ones are stopped by the teardown.</summary>
    protected void PlaySkillSound(int k, bool register)
    {
        var ctx = Ctx;
        if (ctx == null || k >= m_Data.SkillSoundList.Count) return;
        int id = m_Data.SkillSoundList[k];
        if (id == 0) return;
        int serial = ctx.Audio.PlayStoppableSound(id);
        if (register && serial != 0) SoundIds.Add(serial);
    }

    /// <summary>Camera shake entry k of the combat tuning, queued.</summary>
    protected void Shake(int k)
    {
        var s = Ctx?.FightSetting;
        if (s == null || k >= s.ShakeNum.Count || k >= s.ShakeTime.Count) return;
        Ctx!.Event.Fire(this, CameraShakeEventArgs.Create(s.ShakeNum[k], s.ShakeTime[k]));
    }

    protected static Quaternion Facing(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-8f ? Mathf.LookRotation(Vector3.Normalize(d)) : Quaternion.Identity;
    }
}
