using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The skill side of one casting enemy (a new one on every show): reads the caster's skill row once and, on each
/// cast, fills a <see cref="VexilEnemySkillData"/> and shows the skill object of the class that belongs to the
/// skill id in the entity group "Skill". The caster's behaviour decides when to cast; this decides what is
/// shown and where it aims. A boss caster is one whose <see cref="BattleEnemy.Kind"/> is
/// <see cref="EnemyKind.Boss"/> (<see cref="VexilBossEnemy"/>).
/// </summary>
public sealed class VexilEnemySkillManager : IBossSkillCaster
{
    public const string SkillGroup = "Skill";
    public const int SkillPriority = 80;
    public const int SkillPointCount = 4;
    public const string SkillPointPrefix = "SkillPos";
    public const string MuzzleName = "Muzzle";
    public const string BoomPointName = "SkillPos1";
    public const string ForearmName = "Bip001 L Forearm";
    public static readonly Vector3 ForearmOffset = new(-0.17f, 0f, 0f);
    /// <summary>Seconds of real time between the technology enemy's cast and its shields.</summary>
    public const float ShieldDelay = 1f;

    private static readonly IReadOnlyList<int> s_NoInts = Array.Empty<int>();
    private static readonly IReadOnlyList<float> s_NoFloats = Array.Empty<float>();
    private static readonly string[] s_SkillPointNames = { "SkillPos1", "SkillPos2", "SkillPos3", "SkillPos4" };

    private IReadOnlyList<int> m_EffectIdList = s_NoInts;
    private IReadOnlyList<float> m_EffectTimeList = s_NoFloats;
    private IReadOnlyList<float> m_EffectScaleList = s_NoFloats;
    private IReadOnlyList<float> m_SkillParameterList = s_NoFloats;
    private IReadOnlyList<int> m_SkillSoundList = s_NoInts;
    private readonly VexilEnemy? m_enemy;
    public DRVexilPlayerSkill? drEnemySkill;
    // records of finished casts, handed out again by GetSkillData so steady casting allocates nothing
    private readonly Stack<VexilEnemySkillData> m_FreeRecords = new();
    // the caster's id and skill id boxed once for the skill events
    private object? m_CasterIdBox;
    private object? m_SkillIdBox;

    public VexilEnemySkillManager(VexilEnemy enemy)
    {
        m_enemy = enemy;
        InitSkillInfo();
    }

    /// <summary>The skill id → skill object class table; null for an id without a class.</summary>
    public static Type? SkillEntityType(int skillId) => (VexilEnemyEnum.ENEMYSKILLTYPE)skillId switch
    {
        VexilEnemyEnum.ENEMYSKILLTYPE.JiJiaSkill => typeof(BossSkillEntity1),
        VexilEnemyEnum.ENEMYSKILLTYPE.HanKeSkill => typeof(BossSkillEntity2),
        VexilEnemyEnum.ENEMYSKILLTYPE.ZhangYuBoShiSkill => typeof(BossSkillEntity3),
        VexilEnemyEnum.ENEMYSKILLTYPE.BianYiZhuiZongZheSkill => typeof(BossSkillEntity4),
        VexilEnemyEnum.ENEMYSKILLTYPE.BaoJunSkill => typeof(BossSkillEntity5),
        VexilEnemyEnum.ENEMYSKILLTYPE.BianXingJinGangSkill => typeof(BossSkillEntity6),
        VexilEnemyEnum.ENEMYSKILLTYPE.JiJiaSkill2 => typeof(BossSkillEntity7),
        VexilEnemyEnum.ENEMYSKILLTYPE.HanKeSkill2 => typeof(BossSkillEntity8),
        VexilEnemyEnum.ENEMYSKILLTYPE.ZhangYuBoShiSkill2 => typeof(BossSkillEntity9),
        VexilEnemyEnum.ENEMYSKILLTYPE.HeiWuShiSkill => typeof(BossSkillEntity10),
        VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill => typeof(AddHpEnemySkillEntity),
        VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill => typeof(BoomEnemySkillEntity),
        VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill => typeof(TechnologyEnemySkillEntity),
        _ => null,
    };

    public IReadOnlyList<int> EffectIdList => m_EffectIdList;
    public IReadOnlyList<float> EffectTimeList => m_EffectTimeList;
    public IReadOnlyList<float> EffectScaleList => m_EffectScaleList;
    public IReadOnlyList<float> SkillParameterList => m_SkillParameterList;
    public IReadOnlyList<int> SkillSoundList => m_SkillSoundList;

    private int CasterSkillId => m_enemy?.EnemyData?.DRVexilEnemy?.SkillId ?? 0;

    private BattleContext? Ctx => m_enemy?.Game?.Context;

    public void InitSkillInfo()
    {
        int skillId = CasterSkillId;
        if (m_enemy == null || skillId == 0) return;
        var row = Ctx?.Row<DRVexilPlayerSkill>(skillId);
        if (row == null)
        {
            Log.Error("Boss或特殊怪 " + (m_enemy.EnemyData?.TypeId ?? 0) + " 没有该技能类,skillId = " + skillId);
            return;
        }
        drEnemySkill = row;
        m_EffectIdList = row.EffectId;
        m_EffectTimeList = row.Last_Time;
        m_EffectScaleList = CommonUtility.StringsTOListFloat(row.EffectScale);
        m_SkillParameterList = row.SkillParameter;
        m_SkillSoundList = CommonUtility.StringsTOListInt(row.SkillSound);
    }

    /// <summary>Plays the cast sound (sound entry 1) when the list has one.</summary>
    public void PlayUseSkillSound()
    {
        if (m_SkillSoundList.Count < 2 || m_SkillSoundList[1] == 0) return;
        Ctx?.Audio.PlayGameSound(m_SkillSoundList[1]);
    }

    /// <summary>
    /// A record with what every skill uses: ids, damage, skill points, copies of the row's lists, the dodge rule.
    /// It is a free record of this manager's earlier casts when there is one (given back by <see cref="ReleaseSkillData"/>).
    /// </summary>
    public VexilEnemySkillData GetSkillData()
    {
        var ctx = Ctx;
        int typeId = m_EffectIdList.Count > 0 ? m_EffectIdList[0] : 0;
        int id = ctx != null ? BattleEntities.GenerateSerialId(ctx) : 0;
        VexilEnemySkillData data;
        if (m_FreeRecords.TryPop(out var free))
        {
            data = free;
            data.Reset(id, typeId);
        }
        else data = new VexilEnemySkillData(id, typeId) { Owner = this };
        data.InUse = true;
        var row = drEnemySkill;
        if (row != null)
        {
            data.DamageRange = row.AtkRadius;
            data.DamageValue = DamageValue(row.Atk, m_enemy?.EnemyData?.m_Damage ?? 0);
        }
        FillSkillPoints(data.StartPosList, data.StartPosTransList, SkillPointCount);
        data.CurSkillId = CasterSkillId;
        data.CurEnemyEntity = m_enemy;
        if (m_enemy != null)
        {
            if (m_CasterIdBox is not int boxedId || boxedId != m_enemy.Id) m_CasterIdBox = m_enemy.Id;
            data.CasterIdBox = m_CasterIdBox;
        }
        if (m_SkillIdBox is not int boxedSkill || boxedSkill != data.CurSkillId) m_SkillIdBox = data.CurSkillId;
        data.SkillIdBox = m_SkillIdBox;
        data.EffectIdList.AddRange(m_EffectIdList);
        data.EffectTimeList.AddRange(m_EffectTimeList);
        data.EffectScaleList.AddRange(m_EffectScaleList);
        data.SkillSoundList.AddRange(m_SkillSoundList);
        if (m_enemy is { Kind: EnemyKind.Boss } boss)
        {
            data.IsCanDodge = boss is VexilBossEnemy real ? real.IsCanDodge : BossCanDodge(boss);
            if (m_SkillParameterList.Count > 3) data.CheckDisRadius = m_SkillParameterList[3];
        }
        return data;
    }

    /// <summary>Damage of one hit: row Atk (percent) × the caster's damage stat, rounded halves away from zero.</summary>
    public static int DamageValue(float atk, int casterDamage) => CommonUtility.GetMathRound(atk * casterDamage * 0.01f);

    /// <summary>Whether the hero is offered a dodge against this boss's skills: every boss kind but 104 and 109.</summary>
    public static bool BossCanDodge(VexilEnemy boss) => !boss.IsEnemySmallType(104) && !boss.IsEnemySmallType(109);

    /// <summary>Takes back a record whose skill object was hidden (or that was never shown); a record given back twice is kept once.</summary>
    public void ReleaseSkillData(VexilEnemySkillData data)
    {
        if (!ReferenceEquals(data.Owner, this) || !data.InUse) return;
        data.InUse = false;
        m_FreeRecords.Push(data);
    }

    private void FillSkillPoints(List<Vector3> positions, List<Transform> transforms, int length)
    {
        var root = m_enemy?.Transform;
        if (root == null) return;
        for (int i = 1; i <= length && i <= s_SkillPointNames.Length; i++)
        {
            var t = TargetableObject.FindChildByName(root, s_SkillPointNames[i - 1]);
            if (t == null) continue;
            positions.Add(t.Position);
            transforms.Add(t);
        }
    }

    public List<Vector3> GetSkillStartPos(int length)
    {
        var list = new List<Vector3>(length);
        var root = m_enemy?.Transform;
        if (root == null) return list;
        for (int i = 1; i <= length && i <= s_SkillPointNames.Length; i++)
        {
            var t = TargetableObject.FindChildByName(root, s_SkillPointNames[i - 1]);
            if (t != null) list.Add(t.Position);
        }
        return list;
    }

    public List<Transform> GetSkillStartPosTrans(int length)
    {
        var list = new List<Transform>(length);
        var root = m_enemy?.Transform;
        if (root == null) return list;
        for (int i = 1; i <= length && i <= s_SkillPointNames.Length; i++)
        {
            var t = TargetableObject.FindChildByName(root, s_SkillPointNames[i - 1]);
            if (t != null) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// How many entries of the parameter list a skill reads (P0 to P5 in order): three for the flights, five
    /// for the point skills and the barrage (P4 is their move time or missile count), six for the following
    /// lasers (P5 the turn time), none for the shields.
    /// </summary>
    public static int ParameterCount(int skillId) => skillId switch
    {
        6002 or 6003 or 6006 or 6009 or 6101 => 3,
        6004 or 6007 or 6008 => 5,
        6010 => 6,
        _ => 0,
    };

    /// <summary>
    /// Copies the parameters a skill reads into its record (P0 FlyHight, P1 SkillSpeed, P2 SkillDelayMoveTime,
    /// P4 SkillMoveTime or MissileCount, P5 SustainTime); false when the list is too short for the id.
    /// </summary>
    public static bool FillParameters(VexilEnemySkillData data, int skillId, IReadOnlyList<float> p)
    {
        int need = ParameterCount(skillId);
        if (p.Count < need) return false;
        if (need >= 3)
        {
            data.FlyHight = p[0];
            data.SkillSpeed = p[1];
            data.SkillDelayMoveTime = p[2];
        }
        switch (skillId)
        {
            case 6004 or 6008:
                data.SkillMoveTime = p[4];
                break;
            case 6007:
                data.MissileCount = (int)p[4];
                break;
            case 6010:
                data.SkillMoveTime = p[4];
                data.SustainTime = p[5];
                break;
        }
        return true;
    }

    /// <summary>The boss's cast: its skill state asks at the cast event of the animation.</summary>
    void IBossSkillCaster.CreateSkill(in BossCastRequest request) => CreateSkill();

    /// <summary>Casts the skill once: fills the record for the caster's skill id and shows its skill object.</summary>
    public void CreateSkill()
    {
        var enemy = m_enemy;
        var ctx = Ctx;
        if (enemy == null || drEnemySkill == null || ctx == null) return;
        int skillId = CasterSkillId;
        var type = SkillEntityType(skillId);
        if (type == null)
        {
            Log.Error("没有该技能类,skillId = " + skillId);
            return;
        }
        if (m_EffectIdList.Count == 0)
        {
            Log.Error("Skill {0}: the row has no skill object (EffectId is empty); the cast is not shown.", skillId);
            return;
        }
        if (enemy.Kind == EnemyKind.Boss && m_SkillParameterList.Count > 1 && m_SkillParameterList.Count < 4)
        {
            Log.Error("Skill {0}: a boss skill's parameter list needs at least four entries; the cast is not shown.", skillId);
            return;
        }
        if (skillId == (int)VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill)
        {
            CreateTechnologySkill(ctx, enemy);
            return;
        }
        var data = GetSkillData();
        if (!FillParameters(data, skillId, m_SkillParameterList))
        {
            ReleaseSkillData(data);
            Log.Error("Skill {0}: the parameter list has {1} entries, {2} needed; the cast is not shown.", skillId, m_SkillParameterList.Count, ParameterCount(skillId));
            return;
        }
        var game = enemy.Game!;
        Vector3 heroAttackBody = game.GetPlayerAttackBodyPoint()?.Position ?? game.PlayerTransformPosition;
        bool shield = false;
        switch (skillId)
        {
            case 6002 or 6004:
                data.TargetPos = heroAttackBody;
                break;
            case 6003 or 6009:
                data.TargetPos = game.PlayerTransformPosition;
                break;
            case 6005 or 6011:
                data.ParentEntityId = enemy.Id;
                data.TargetPos = enemy.Transform.Position;
                shield = true;
                break;
            case 6006:
                data.StartPos = (TargetableObject.FindChildByName(enemy.Transform, MuzzleName) ?? enemy.WeaponPointTrans ?? enemy.Transform).Position;
                data.TargetPos = heroAttackBody;
                break;
            case 6007:
                var body = enemy.GetBodyCenterPoint() ?? enemy.Transform;
                var heroBody = game.GetPlayerBodyCenterPoint();
                data.StartPos = body.Position + 2f * (heroBody?.Forward ?? Vector3.Zero);
                data.TransObj = body;
                data.TargetPos = heroAttackBody;
                break;
            case 6008:
                data.ParentEntityId = enemy.Id;
                data.TargetPos = heroAttackBody;
                break;
            case 6010:
                data.ParentEntityId = enemy.Id;
                data.TransObj = game.GetPlayerAttackBodyPoint();
                data.TargetPos = heroAttackBody;
                break;
            case 6101:
                data.AddHpValue = drEnemySkill.Hp;
                if (enemy is VexilSpecialEnemy { TreatmentTarget: { } patient })
                    data.TargetPos = (patient.GetAttackBodyPoint() ?? patient.Transform).Position;
                break;
            case 6102:
                if (enemy is VexilSpecialEnemy) data.SpecialEnemy = enemy;
                data.TargetPos = (TargetableObject.FindChildByName(enemy.Transform, BoomPointName) ?? enemy.Transform).Position;
                break;
        }
        if (!ShowVexilSkill(ctx, type, data))
        {
            ReleaseSkillData(data);
            return;
        }
        if (shield) enemy.m_IsSkillInvincible = true;
    }

    /// <summary>
    /// The technology enemy's cast: the glow on its forearm, then after one second of real time (whether or not
    /// the caster still lives) one shield object for each ally it picked that is still there and alive.
    /// </summary>
    private void CreateTechnologySkill(BattleContext ctx, VexilEnemy enemy)
    {
        Log.Info("释放科技兵技能");
        if (enemy is not VexilSpecialEnemy tech) return;
        ShowForearmEffect(ctx, tech);
        var picked = tech.ShieldTargetList is { Count: > 0 } list ? new List<VexilEnemy>(list) : null;
        if (picked == null) return;
        ctx.Delays.DelayExecute(ShieldDelay, () =>
        {
            foreach (var ally in picked)
            {
                if (!ally.Available || ally.IsDead) continue;
                var data = GetSkillData();
                data.TargetEnemy = ally;
                data.ParentEntityId = ally.Id;
                data.TargetPos = ally.Transform.Position;
                ShowVexilSkill(ctx, typeof(TechnologyEnemySkillEntity), data);
            }
        });
    }

    private void ShowForearmEffect(BattleContext ctx, VexilSpecialEnemy tech)
    {
        int typeId = m_EffectIdList.Count > 2 ? m_EffectIdList[2] : 0;
        float keep = m_EffectTimeList.Count > 2 ? m_EffectTimeList[2] : 1f;
        if (typeId <= 0) return;
        var arm = TargetableObject.FindChildByName(tech.Transform, ForearmName) ?? tech.Transform;
        var row = ctx.Row<DRVexilEntity>(typeId);
        if (row == null || !ctx.Entity.HasEntityGroup(EnemySkillEntity.EffectGroup))
        {
            ctx.ShowEffect(typeId, keep, 1f, arm.TransformPoint(ForearmOffset), tech.Transform.Forward);
            return;
        }
        var data = new EnemySkillEffectData(BattleEntities.GenerateSerialId(ctx), typeId, keep, ctx.Entity)
        {
            LocalPosition = ForearmOffset,
            LocalRotation = Quaternion.Identity,
            LocalScale = Vector3.One,
            ParentEntityId = tech.Id,
            ParentTransform = arm,
        };
        ctx.Entity.ShowEntity(data.Id, typeof(EnemySkillEffect), AssetUtility.GetEntityAsset(row.AssetName), EnemySkillEntity.EffectGroup, EnemySkillEntity.EffectPriority, data);
    }

    /// <summary>Shows a skill object of the class on the entity row of the record's type id; false (logged) without that row.</summary>
    public static bool ShowVexilSkill(BattleContext ctx, Type logicType, VexilEnemySkillData data)
    {
        var row = ctx.Row<DRVexilEntity>(data.TypeId);
        if (row == null)
        {
            Log.Warning("Can not load entity id '{0}' from data table.", data.TypeId);
            return false;
        }
        if (!ctx.Entity.HasEntityGroup(SkillGroup)) ctx.Entity.AddEntityGroup(SkillGroup, 60f, 16, 60f, 0);
        ctx.Entity.ShowEntity(data.Id, logicType, EnemySkillEntity.AssetOf(row), SkillGroup, SkillPriority, data);
        return true;
    }
}
