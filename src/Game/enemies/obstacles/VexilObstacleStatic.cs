using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// A destructible scene obstacle (cover, a car, a carrier). The stage controller turns its colliders on or off and
/// initialises it at the start of every stage it is part of: full HP, alive, no smoke, white again. Each damaging
/// hit takes its damage after defence (never less than 0, so a weak hit never heals) and, unless the kind is silent
/// (type 3), smokes once the HP ratio falls to the row's threshold, reports a carrier's (type 2) HP to the combat
/// screen, tints the obstacle for 0.1 s and plays one of its sounds. The hit that takes the last HP shows the
/// destruction effect where it landed, ends the smoke and, for type 1, deactivates the obstacle.
/// </summary>
public sealed class VexilObstacleStatic : Component, IObstacle
{
    public const int ObsTypeDeactivate = 1, ObsTypeCarrier = 2, ObsTypeSilent = 3;
    public const float TintTime = 0.1f;
    public static readonly Color HitTint = new(1f, 0x86 / 255f, 0x86 / 255f);

    public int id;
    public VexilObstacleData? m_ObsData;
    public bool m_IsloadHurtEffect;
    /// <summary>Entity id of the smoke effect; 0 when none (the run's serial ids are negative, so −1 is a real id).</summary>
    public int m_SmokeEntityId;
    public readonly List<int> m_EffectIds = new();
    public readonly List<float> m_EffectTimes = new();
    public readonly List<float> m_EffectScales = new();
    public readonly List<int> m_SoundIds = new();
    public Vector3 m_HitPos;

    private readonly List<Collider> m_Colliders = new();
    private readonly List<MeshRenderer> m_Renderers = new();
    private BattleContext? m_Ctx;
    private float m_TintLeft = -1f;
    private object? m_RatioBox;

    public bool IsDead { get; private set; }

    public int ObsType => m_ObsData?.m_ObsType ?? 0;
    public int MaxHP => m_ObsData?.MaxHP ?? 0;
    public int HP => m_ObsData?.HP ?? 0;
    public int Defense => m_ObsData?.Defense ?? 0;
    public float HPRatio => m_ObsData?.HPRatio ?? 0f;
    public VexilObstacleData? ObsData => m_ObsData;

    /// <summary>True while the hit tint is showing.</summary>
    public bool IsTinted => m_TintLeft >= 0f;

    public ChapterChallengeInfo? Record { get; set; }

    /// <summary>The colliders the last <see cref="SetChildColliderState"/> found.</summary>
    public IReadOnlyList<Collider> Colliders => m_Colliders;

    public void SetChildColliderState(int isEnableColliderState)
    {
        m_Colliders.Clear();
        GameObject.GetComponentsInChildren(m_Colliders, false);
        foreach (var c in m_Colliders) c.Enabled = isEnableColliderState == 1;
    }

    public void Init(int obstacleId, string soundIds, int hpValue, DRVexilObstacle? row)
    {
        m_Ctx = ChapterGame.Of(GameObject.World)?.Context;
        id = obstacleId;
        // made with the obstacle, so its first hit in the middle of a fight allocates nothing
        m_CosmeticRandom = new System.Random(obstacleId);
        m_ObsData = new VexilObstacleData(0, obstacleId, row);
        m_HitPos = Vector3.Zero;
        IsDead = false;
        m_IsloadHurtEffect = false;
        m_EffectIds.Clear();
        m_EffectTimes.Clear();
        m_EffectScales.Clear();
        m_SoundIds.Clear();
        if (id != 0 && row != null)
        {
            EnemyCells.Ints(row.EffectId, m_EffectIds);
            EnemyCells.Floats(row.Effect_Scale, m_EffectScales);
            EnemyCells.Floats(row.EffectTime, m_EffectTimes);
            EnemyCells.Ints(soundIds, m_SoundIds);
            if (hpValue > 0 && IsHeroSideCover(GameObject.Layer))
            {
                m_ObsData.m_MaxHp = hpValue;
                m_ObsData.HP = hpValue;
            }
        }
        if (row == null) Log.Error("id=" + obstacleId + "障碍物没有数据");
        PrepareEffects();
        // white again from the next frame on (the tint's own reset, started without a delay)
        m_TintLeft = 0f;
        if (m_Ctx != null && KeptEffect.Exists(m_Ctx, m_SmokeEntityId)) KeptEffect.Hide(m_Ctx, m_SmokeEntityId);
        m_SmokeEntityId = 0;
        // a glass group that is also an obstacle of the stage is whole again
        GetComponent<GlassItem>()?.ResetGlass();
    }

    public const int EffectSlotSmoke = 1, EffectSlotBreak = 2;

    // per thread: runs in other worlds may set up their stages at the same time
    [ThreadStatic] private static List<VexilObstacleStatic>? t_Siblings;

    /// <summary>
    /// The smoke and the break effect are made ahead, as many of each as the obstacles beside this one (itself
    /// included) may show at once, so that the hit that first smokes or breaks cover loads and builds nothing.
    /// </summary>
    private void PrepareEffects()
    {
        if (m_Ctx == null || m_EffectIds.Count <= EffectSlotBreak) return;
        for (int slot = EffectSlotSmoke; slot <= EffectSlotBreak; slot++)
        {
            int effect = m_EffectIds[slot];
            if (effect <= 0) continue;
            BattleEntities.PrepareEffect(m_Ctx, effect, ObstaclesShowing(effect));
        }
    }

    // the active obstacles under this one's parent whose row shows the effect
    private int ObstaclesShowing(int effect)
    {
        var parent = Transform.Parent;
        if (parent == null) return 1;
        var siblings = t_Siblings ??= new List<VexilObstacleStatic>();
        siblings.Clear();
        parent.GameObject.GetComponentsInChildren(siblings);
        int n = 0;
        foreach (var o in siblings)
            if (o.m_EffectIds.Count > EffectSlotBreak && (o.m_EffectIds[EffectSlotSmoke] == effect || o.m_EffectIds[EffectSlotBreak] == effect)) n++;
        siblings.Clear();
        return Math.Max(n, 1);
    }

    /// <summary>Alive again at full HP: the carrier, when the hero is revived.</summary>
    public void RestoreHP()
    {
        IsDead = false;
        m_ObsData?.InitHP();
    }

    /// <summary>The hero's cover: the layers "Obstacle_Player" and "Obstacle_Player1".</summary>
    public static bool IsHeroSideCover(int layer) => layer == Constant.Layer.ObstaclePlayer || layer == Constant.Layer.ObstaclePlayer1;

    public void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var data = m_ObsData;
        int damage = attackInfo.Damage;
        if (id <= 0 || damage == 0 || data == null) return;
        int taken = Math.Max(0, damage - data.Defense);
        data.HP = Math.Max(0, data.HP - taken);
        m_HitPos = attackInfo.HitPosition;
        attackInfo.Damage = taken;
        if (IsDead) return;
        if (data.HP <= 0)
        {
            data.HP = 0;
            IsDead = true;
            NoteBreaker(attacker);
            Destruction();
            return;
        }
        if (damage > 0 && data.m_ObsType != ObsTypeSilent) HitReaction(attacker);
    }

    // the run's record names the enemy whose shot broke the cover
    private void NoteBreaker(EntityLogic? attacker)
    {
        if (attacker is not VexilBullet { BulletData: { Releaser: not 0 } d }) return;
        var record = Record;
        if (record == null) return;
        string who = d.Releaser.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(record.Enemy_name1)) record.Enemy_name1 = who;
        else record.Enemy_name2 = who;
    }

    private void HitReaction(EntityLogic? attacker)
    {
        var ctx = m_Ctx;
        var data = m_ObsData!;
        float ratio = data.HPRatio;
        if (ctx != null && data.BaseInfo != null && ratio <= data.BaseInfo.Smoke_Condition && !m_IsloadHurtEffect && m_EffectIds.Count > 2)
        {
            m_IsloadHurtEffect = true;
            var at = attacker != null ? attacker.Transform.Position : m_HitPos;
            m_SmokeEntityId = KeptEffect.Show(ctx, m_EffectIds[1], 0f, true, At(m_EffectScales, 1), at, Vector3.UnitZ);
        }
        if (data.m_ObsType == ObsTypeCarrier && ctx != null)
            ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.CarrierHurt, RatioBox(ratio), this));
        SetColour(HitTint);
        m_TintLeft = TintTime;
        if (m_SoundIds.Count > 0 && ctx != null)
        {
            int sound = m_SoundIds[CosmeticRandom(m_SoundIds.Count)];
            if (sound > 0) ctx.Audio.PlayGameSound(sound);
        }
    }

    private void Destruction()
    {
        var ctx = m_Ctx;
        if (ctx != null && m_EffectIds.Count > 2 && m_EffectIds[2] > 0)
            ctx.ShowEffect(m_EffectIds[2], 2f, At(m_EffectScales, 2), m_HitPos, Vector3.UnitZ);
        m_IsloadHurtEffect = false;
        if (ctx != null) KeptEffect.Hide(ctx, m_SmokeEntityId);
        m_SmokeEntityId = 0;
        if (m_ObsData!.m_ObsType == ObsTypeDeactivate) GameObject.SetActive(false);
    }

    // the carrier's HP ratio as the event's boxed float: one box per obstacle, rewritten for each report
    private object RatioBox(float ratio)
    {
        if (m_RatioBox == null) m_RatioBox = ratio;
        else System.Runtime.CompilerServices.Unsafe.Unbox<float>(m_RatioBox) = ratio;
        return m_RatioBox;
    }

    // the hit sound is a cosmetic draw: it comes from a stream of the obstacle's own (seeded by its id, so runs
    // repeat), so hits on cover do not shift the battle's random stream
    private System.Random? m_CosmeticRandom;

    private int CosmeticRandom(int count) => (m_CosmeticRandom ??= new System.Random(id)).Next(count);

    private static float At(List<float> list, int i) => i < list.Count ? list[i] : 1f;

    private void SetColour(Color colour)
    {
        m_Renderers.Clear();
        GameObject.GetComponentsInChildren(m_Renderers, true);
        foreach (var r in m_Renderers) r.Tint = colour;
        m_Renderers.Clear();
    }

    protected override void Update()
    {
        if (m_TintLeft < 0f) return;
        m_TintLeft -= m_Ctx?.Time.DeltaTime ?? 0f;
        if (m_TintLeft > 0f) return;
        m_TintLeft = -1f;
        SetColour(Color.White);
    }

    // a deactivated obstacle stops its routines: the tint does not come back on by itself
    protected override void OnDisable()
    {
        if (m_TintLeft >= 0f) SetColour(Color.White);
        m_TintLeft = -1f;
    }
}
