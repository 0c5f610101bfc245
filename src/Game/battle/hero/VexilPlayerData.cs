/*
 * Gathers what determines the hero's strength in battle and turns it into stats on demand. The
 * constructor copies base values from the hero and level rows, builds the weapons, then collects
 * skin, level-unlocked and research bonuses, and only then fills the hit points, since MaxHP reads
 * those sources. The bonus objects are shared and may change during a run, and the stat getters
 * combine them afresh with the weapon in hand. Most percentages are stored as whole points and
 * scaled by 0.01 where they are used.
 */
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Show data of the hero and the one place its battle stats are computed: base values from the hero and
/// hero-level rows, the addition rows of the hero and its equipment, and the bonus records of its skin,
/// research and in-run talents. Every stat is computed on each read.
/// </summary>
public sealed class VexilPlayerData : TargetableObjectData
{
    public const string SpeedLimitConfig = "Game.SpeedLimit";

    private readonly int m_SkinId;
    /// <summary>
    /// This and the other values from the level row stay 0 when that row is missing, so the stats
    /// then rest on flat bonuses alone.
    /// </summary>
    private readonly int m_MaxHP;
    private readonly int m_Damage;
    private readonly int m_Defense;
    private readonly int m_FightCapacity;
    private readonly float m_Dodge;
    private readonly float m_CritsRate;
    private readonly float m_ReplaceClipTime;
    private readonly string m_Name = string.Empty;
    private readonly string m_Icon = string.Empty;
    private readonly string m_BigIcon = string.Empty;
    private readonly string m_Info = string.Empty;
    private readonly int m_GetType;
    private readonly int m_NeedMoney;
    private readonly string m_UnlockInfo = string.Empty;
    private readonly float m_TurnTime;
    private readonly float m_ConsumeItem;
    private readonly int m_SkillId;
    private readonly int m_MaxEnergy;
    private readonly string m_AdditionalSkill = string.Empty;
    private readonly DRVexilPlayerSkill? m_playerSkill;
    private readonly DRVexilPlayerLevel? m_playerLevelData;
    private readonly List<int> m_talentIDList = new();
    private readonly VexilAdditionalPropData m_AdditionData;
    private readonly VexilAdditionalPropData m_AddSkinPropertyData;
    private readonly List<DRVexilPlayerSkill> m_playerAdditionSkills = new();
    /// <summary>
    /// Keeps a null for an empty slot, so positions match the equipment list passed in and
    /// CurWeaponIndex can address them directly.
    /// </summary>
    private List<VexilWeaponData?> m_WeaponDatas = new();
    private readonly DRVexilPlayer? m_BaseInfo;
    /// <summary>
    /// The same object is handed to the weapons and read by the stat getters, so a change to it
    /// shows in both.
    /// </summary>
    private readonly VexilAddition m_EquipAddition;
    private readonly float m_LimitAttackRate;

    /// <summary>The hero row <paramref name="typeId"/> at the level, rows from <paramref name="tables"/>, skin and research from <paramref name="profile"/>.</summary>
    public VexilPlayerData(HeroTables tables, HeroProfile profile, int entityId, int typeId, int level, IReadOnlyList<EquipInfo?> equipInfos, VexilAddition equipAddition, int SkinId)
        : base(entityId, typeId)
    {
        HeroTables = tables;
        HeroProfile = profile;
        m_AdditionData = new VexilAdditionalPropData(tables);
        m_AddSkinPropertyData = new VexilAdditionalPropData(tables);
        m_BaseInfo = HeroTables.GetPlayer(typeId);
        // A missing row is logged but does not stop construction; the copied fields keep their
        // defaults.
        if (m_BaseInfo == null) Log.Error("VexilPlayer 表中的id={0}数据为空！请检查配置文件！", typeId);
        else
        {
            m_playerSkill = HeroTables.GetAdditionData(m_BaseInfo.SkillId);
            m_ReplaceClipTime = m_BaseInfo.Replace_Clip_Time;
            m_Name = m_BaseInfo.Name;
            m_Icon = m_BaseInfo.Icon;
            m_BigIcon = m_BaseInfo.BigIcon;
            m_Info = m_BaseInfo.Info;
            m_GetType = m_BaseInfo.UnlockType;
            m_NeedMoney = m_BaseInfo.NeedMoney;
            m_UnlockInfo = m_BaseInfo.UnlockInfo;
            m_TurnTime = m_BaseInfo.Turn_Time;
            m_ConsumeItem = m_BaseInfo.ConsumeItem;
            m_SkillId = m_BaseInfo.SkillId;
            m_MaxEnergy = m_BaseInfo.MaxEnergy;
            m_AdditionalSkill = m_BaseInfo.Additional;
        }

        m_playerLevelData = HeroTables.GetPlayerLevel(typeId, level);
        if (m_playerLevelData == null)
            Log.Error("VexilPlayerLevel 表中的playerId={0},Level={1}数据为空！请检查配置文件！", typeId, level);
        else
        {
            m_MaxHP = m_playerLevelData.Hp;
            m_Damage = m_playerLevelData.Atk;
            m_FightCapacity = m_playerLevelData.Power;
            m_Dodge = m_playerLevelData.Dodge;
            m_CritsRate = m_playerLevelData.Crit;
            m_Defense = m_playerLevelData.Defen;
        }

        foreach (var info in equipInfos)
        {
            if (info == null)
            {
                m_WeaponDatas.Add(null);
                continue;
            }
            // OwnerPlayer is assigned after the weapon's constructor has returned, so that
            // constructor cannot use it. This hero is itself still unfinished here, so its stats
            // must not be read yet.
            var weapon = new VexilWeaponData(tables, HeroProfile.NewEntityId(), info, entityId, equipAddition) { OwnerPlayer = this };
            m_WeaponDatas.Add(weapon);
        }

        m_EquipAddition = equipAddition;

        var dataCenter = HeroProfile.DataCenter;
        var current = dataCenter?.GetCurrentUsePlayerInfo();
        // The skin bonuses follow the hero in use in the profile. The SkinId argument plays no
        // part in them; it only decides m_SkinId further down.
        if (current != null && current.SkinID != 0)
        {
            var skin = dataCenter!.GetSkinInfo(current.SkinID);
            if (skin?.PrppertyDic != null)
            {
                // Only the property ids are passed on, with false and 0 in place of an amount,
                // whereas research passes true and its own value.
                foreach (var key in skin.PrppertyDic.Keys) m_AddSkinPropertyData.GetAdditionValue(key, false, 0);
            }
            else if (skin == null) Log.Error("皮肤ID=" + current.SkinID + " 没有信息");
        }

        int heroLevel = m_playerLevelData?.Level ?? 0;
        foreach (int id in CommonUtility.StringsTOListInt(m_AdditionalSkill))
        {
            var row = HeroTables.GetAdditionData(id);
            // An addition counts once the hero reaches its level: a row with Level 10 is taken at
            // hero level 10 and left out at 9. A missing level row counts as level 0.
            if (row != null && heroLevel >= row.Level) m_playerAdditionSkills.Add(row);
        }

        AddResearch(dataCenter);

        // Must follow the weapons, m_EquipAddition, skin, additions and research. Moved earlier,
        // the hero would start below his real maximum, or the getter would meet a null
        // m_EquipAddition.
        m_HP = MaxHP;
        // Skin 0 falls back to the hero id, so SkinId always names something to show unless the
        // hero id is itself 0.
        m_SkinId = SkinId != 0 ? SkinId : typeId;
        m_LimitAttackRate = HeroTables.GetConfigFloat(SpeedLimitConfig, 0f);
    }

    private void AddResearch(DataCenterComponent? dataCenter)
    {
        // Null both without a data center and without a list, so after this test the data center
        // is known to exist.
        var list = dataCenter?.GetAllUnlockResearchData1List();
        if (list == null || list.Count == 0)
        {
            Log.Warning("没有科技实验室信息");
            return;
        }
        // the research rows through the profile's own table lookups (a missing row throws)
        var tables = dataCenter!.Services.Tables;
        foreach (var research in list)
        {
            int talentId = tables.GetResearchTalentId(research.Id);
            float value = tables.GetResearchLevelValue(research.Id, research.Level);
            // Research lands in the same object as the in-run talents, so the getters cannot tell
            // the two apart.
            m_AdditionData.GetAdditionValue(talentId, true, value);
        }
    }

    /// <summary>Where this data's rows and configuration values come from.</summary>
    public HeroTables HeroTables { get; }

    /// <summary>The profile this data read, and the ids of its weapons and skill objects.</summary>
    public HeroProfile HeroProfile { get; }

    public int SkinId => m_SkinId;
    public int BaseHp => m_MaxHP;
    public int BaseDamage => m_Damage;
    public int FightCapacity => m_FightCapacity;
    public float ReplaceClipTime => m_ReplaceClipTime;
    public string Name => m_Name;
    public string Icon => m_Icon;
    public string BigIcon => m_BigIcon;
    public string Info => m_Info;
    public int GetRoleType => m_GetType;
    public int NeedMoney => m_NeedMoney;
    public string UnlockInfo => m_UnlockInfo;
    public float TurnTime => m_TurnTime;
    public float ConsumeItem => m_ConsumeItem;
    public int SkillId => m_SkillId;
    public int MaxEnergy => m_MaxEnergy;
    public string AdditionalSkill => m_AdditionalSkill;
    public DRVexilPlayerSkill? PlayerSkill => m_playerSkill;
    public DRVexilPlayerLevel? PlayerLevelData => m_playerLevelData;
    public List<int> TalentIdList => m_talentIDList;
    public VexilAdditionalPropData AdditionData => m_AdditionData;
    public VexilAdditionalPropData AddSkinPropertyData => m_AddSkinPropertyData;
    public List<DRVexilPlayerSkill> PlayerAddition => m_playerAdditionSkills;
    public DRVexilPlayer? BaseInfo => m_BaseInfo;
    public VexilAddition EquipAddition => m_EquipAddition;
    public float LimitAttackRate => m_LimitAttackRate;

    public List<VexilWeaponData?> WeaponDatas
    {
        get => m_WeaponDatas;
        // Null becomes an empty list, which lets CurWeaponData test the index without a null check
        // and answer null.
        set => m_WeaponDatas = value ?? new List<VexilWeaponData?>();
    }

    public System.Numerics.Vector3 Position { get => LocalPosition; set => LocalPosition = value; }

    public System.Numerics.Quaternion Rotation { get => LocalRotation; set => LocalRotation = value; }

    public System.Numerics.Vector3 Scale { get => LocalScale; set => LocalScale = value; }

    /// <summary>The hero's current recoil, written by each shot and read by the weapon spread.</summary>
    public float Recoil { get; set; }

    /// <summary>
    /// Compared with the settings' ReviveNum when the run asks whether the hero can be revived.
    /// </summary>
    public int DeadNum { get; set; }

    public int CurWeaponIndex { get; set; }

    public bool IsInvincible { get; set; }

    public int CurTalentExp { get; set; }

    public int MaxTalentExp { get; set; }

    public int CurTalentLevel { get; set; }

    public bool IsCanGetTalent { get; set; }

    /// <summary>The weapon in hand, or null.</summary>
    public VexilWeaponData? CurWeaponData =>
        CurWeaponIndex >= 0 && CurWeaponIndex < m_WeaponDatas.Count ? m_WeaponDatas[CurWeaponIndex] : null;

    /// <summary>
    /// Sums one column over the additions unlocked at the hero's level; 0 when there are none.
    /// </summary>
    private float A(Func<DRVexilPlayerSkill, float> column)
    {
        float s = 0;
        foreach (var r in m_playerAdditionSkills) s += column(r);
        return s;
    }

    private static int Round(float value) => CommonUtility.GetMathRound(value);

    public override int MaxHP
    {
        get
        {
            var t = m_AdditionData;
            var s = m_AddSkinPropertyData;
            var e = m_EquipAddition;
            // Hero, equipment and skin percentages are added together before they scale the base,
            // then the result is rounded: base 1000 with 20 points in total gives 1200.
            int inner = Round((1 + (A(r => r.Hp_Upper) + e.Get_Equip_HpUpperRate() + s.AdditionLifeLimt) * 0.01f) * m_MaxHP);
            // Flat equipment HP joins before the talent and research percentage, so it is scaled
            // too: 1200 + 100 with 10 points gives 1430.
            return Round((1 + t.AdditionLifeLimt * 0.01f) * (e.Get_Equip_Hp() + inner));
        }
    }

    public int Damage
    {
        get
        {
            var e = m_EquipAddition;
            // Flat amounts are added after the percentage and are not scaled by it: base 100 with
            // 30 points is 130, and flat bonuses of 15 and 5 make 150. Rounding happens once, on
            // the whole sum.
            return Round((1 + (A(r => r.Atk) + e.Get_Equip_AttackRate() + m_AddSkinPropertyData.AdditionalDamageRate) * 0.01f) * m_Damage
                + e.Get_Equip_Attack() + m_AdditionData.AdditionalDamageNum);
        }
    }

    public override int Defense
    {
        get
        {
            var e = m_EquipAddition;
            // Taken from the weapon in hand, so switching weapons changes the hero's defense; an
            // empty slot gives 0.
            float weapon = CurWeaponData?.DefenseRate ?? 0;
            int inner = Round((1 + (A(r => r.Defen) + weapon + e.Get_Equip_DefenRate() + m_AddSkinPropertyData.AdditionalDefense) * 0.01f) * m_Defense);
            // Follows the same two steps as MaxHP: base 200 with 10 points is 220, flat 30 makes
            // 250, and 20 talent points give 300.
            return Round((1 + m_AdditionData.AdditionalDefense * 0.01f) * (inner + e.Get_Equip_Defen()));
        }
    }

    public float CritsRate
    {
        get
        {
            var e = m_EquipAddition;
            // The shield flag removes just the talent and research share; the other sources still
            // count.
            float talent = m_AdditionData.IsShieldingCritsRate ? 0 : m_AdditionData.AdditionalCritsRate;
            // Points are added and turned into a fraction: 5 + 3 + 2 gives 0.1. The sum is not
            // clamped.
            return (A(r => r.CritRate) + m_AddSkinPropertyData.AdditionalCritsRate + talent + e.Get_Equip_Crit() + e.Get_Equip_CritRate() + m_CritsRate) * 0.01f;
        }
    }

    public int CritsValue
    {
        get
        {
            var e = m_EquipAddition;
            // A critical hit starts at twice the already rounded Damage, and the bonuses scale
            // that: Damage 150 with 50 points gives 1.5 * 2 * 150 = 450, plus the flat equipment
            // value.
            return e.Get_Equip_CritValue() + Round((1 + (A(r => r.CritValue) + m_AddSkinPropertyData.AdditionalCritsHurt
                + m_AdditionData.AdditionalCritsHurt + e.Get_Equip_CritValueRate()) * 0.01f) * 2 * Damage);
        }
    }

    public float DodgeRate
    {
        get
        {
            var e = m_EquipAddition;
            float weapon = CurWeaponData?.DodgeRate ?? 0;
            // A plain sum of points like CritsRate, but it includes the weapon in hand, so it can
            // change with a weapon switch.
            return (A(r => r.Dodge) + m_AdditionData.AdditionalDodgeRate + m_AddSkinPropertyData.AdditionalDodgeRate + weapon
                + e.Get_Equip_Dodge() + e.Get_Equip_DodgeRate() + m_Dodge) * 0.01f;
        }
    }

    /// <summary>The attack animation's speed factor, capped by "Game.SpeedLimit".</summary>
    public float ShoottingRate
    {
        get
        {
            // This talent gives the cap itself, whatever the other bonuses add up to.
            if (m_AdditionData.IsGetFirePours) return m_LimitAttackRate;
            float weapon = CurWeaponData?.ShootSpeedRate ?? 0;
            float rate = (A(r => r.Atk_Speed) + weapon + m_AdditionData.AdditionalShootRate + m_AddSkinPropertyData.AdditionalShootRate
                + m_EquipAddition.Get_Equip_AttackSpeed()) * 0.01f;
            // Points totalling 120 give 1.2 under a cap of 2, and 250 give 2. There is a ceiling
            // but no floor.
            return MathF.Min(m_LimitAttackRate, rate);
        }
    }

    /// <summary>The reload animation's speed factor, to two decimals.</summary>
    public float ChangeClipRate
    {
        get
        {
            var e = m_EquipAddition;
            // The units are mixed: talent and skin values are points and are scaled by 0.01, while
            // the row, weapon and equipment values are added as they stand. A row value of 1, 20
            // talent points and 0.15 from equipment give 1.35.
            float sum = A(r => r.Change_Bullet_Time) + m_ReplaceClipTime + m_AdditionData.AdditionalChangeClipSpeed * 0.01f
                + m_AddSkinPropertyData.AdditionalChangeClipSpeed * 0.01f + (CurWeaponData?.LevelBaseData?.ChangeBulletSpeed ?? 0)
                + e.Get_Equip_ChangeBulletSpeed() + e.Get_Equip_AdditionChangeBulletSpeed();
            return CommonUtility.GetMathRound(sum, 2);
        }
    }

    /// <summary>
    /// Gives 0, not 1, when there is no bonus; 30 points give 0.3.
    /// </summary>
    public float ChangeGunRate => m_AdditionData.AdditionalChangeGunTime * 0.01f + m_AddSkinPropertyData.AdditionalChangeGunTime * 0.01f;

    /// <summary>Dodge heal in percent of max HP.</summary>
    public float RecoverHpRate =>
        m_AddSkinPropertyData.RecoverHpRate + (m_playerLevelData?.RecoverHp ?? 0) + m_AdditionData.RecoverHpRate + m_EquipAddition.Get_Equip_Reply();

    public float RecoverHpNum => m_AdditionData.RecoverHpNum;

    public float MasterAtkInterval => A(r => r.Atk_Interval) + (CurWeaponData?.MasterAtkInterval ?? 0) + m_EquipAddition.Get_Equip_AtkInterval();

    /// <summary>
    /// Scaled by 0.1, where the other rates use 0.01, so a stored 5 gives 0.5.
    /// </summary>
    public float GetEnergyRate => m_AdditionData.AddCollectionEnergyRate * 0.1f;

    public float GetEnergyNum => m_AdditionData.AddCollectionEnergyNum;

    /// <summary>Removes the first occurrence of a taken talent (laser and freezing bullets replace each other).</summary>
    public void RemoveTalent(int talentId)
    {
        // Changes the id list alone; the sums in m_AdditionData are not touched. An id that is not
        // in the list changes nothing and logs nothing.
        if (m_talentIDList.Remove(talentId)) Log.Info("移除天赋：" + talentId);
    }
}
