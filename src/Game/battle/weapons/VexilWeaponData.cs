/*
 * Resolves one equipment record into its weapon row, level row and unlocked skills at
 * construction, then works out the stats afresh on each read. The results depend on OwnerPlayer
 * and OwnerEnemy, which are set after construction; where a stat differs by owner, the hero is
 * tested first. Assign the owner before creating a VexilWeapon, whose constructor fills
 * CurBulletNum from ClipBulletNum. That weapon then reads the stats shot by shot and spends
 * CurBulletNum, the changing round count kept here.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>What a weapon asks of the enemy that carries it.</summary>
public interface IWeaponOwnerEnemy
{
    /// <summary>The enemy row id.</summary>
    int TypeId { get; }

    /// <summary>
    /// FireOnePoint puts this on an enemy's bullet as it stands, without going through
    /// VexilWeaponData.Damage.
    /// </summary>
    int Damage { get; }

    float Recoil { get; }

    /// <summary>
    /// A boss's aimed shots get the random spread that the hero's get; other enemies aim exactly at
    /// the target point.
    /// </summary>
    bool IsBoss { get; }
}

/// <summary>
/// Show data of a weapon, built from an equipment record and the weapon tables; also every stat of the
/// weapon, which depends on whether the hero, an enemy or nobody carries it.
/// </summary>
public sealed class VexilWeaponData : AccessoryObjectData
{
    private readonly int m_WeaponType;
    private readonly string m_WeaponName = string.Empty;
    private readonly int m_BulletIndex;
    private readonly int m_OwnType;
    private readonly int m_Send_Min_Num;
    private readonly int m_Send_Max_Num;
    private readonly float m_AtkRaidus;
    private readonly int m_Quality;
    private readonly string m_Icon = string.Empty;
    private readonly string m_BigIcon = string.Empty;
    private readonly string m_FightIcon = string.Empty;
    private readonly string m_Info = string.Empty;
    private readonly int m_ConsumeItem;
    private readonly int m_Energy;
    private readonly int m_WeaponLevel;
    private readonly string m_weaponSkill = string.Empty;
    /// <summary>
    /// Filled only by the constructor, yet WeaponAddition hands out this same list, so a caller
    /// that edits it changes the stats.
    /// </summary>
    private readonly List<DRVexilPlayerSkill> m_WeaponAdditionSkills = new();
    private readonly DRVexilWeapon? m_baseData;
    private readonly DRVexilWeaponLevel? m_LevelBaseData;
    /// <summary>
    /// May be null; each stat that reads it then counts its bonus as 0.
    /// </summary>
    private readonly VexilAddition? m_EquipAddition;

    public VexilWeaponData(HeroTables tables, int entityId, EquipInfo weaponInfo, int ownerId, VexilAddition? equipAddition)
        : base(entityId, weaponInfo.EquipDeployId, ownerId)
    {
        HeroTables = tables;
        var row = HeroTables.GetWeapon(weaponInfo.EquipDeployId);
        // Without a row the object still exists with type 0, empty texts, no skills and null
        // BaseData and LevelBaseData, so readers must accept those nulls.
        if (row == null)
        {
            Log.Error("VexilWeapon 表中的id={0}数据为空！请检查配置文件！", weaponInfo.EquipDeployId);
            return;
        }
        m_baseData = row;
        m_WeaponType = row.WeaponType;
        m_WeaponName = row.WeaponName;
        m_BulletIndex = row.BulletIndex;
        m_OwnType = row.OwnType;
        m_Send_Min_Num = row.Send_Min_Num;
        m_Send_Max_Num = row.Send_Max_Num;
        m_AtkRaidus = row.Atk_Radius;
        m_Quality = row.Quality;
        m_Icon = row.Icon1;
        m_BigIcon = row.Icon2;
        m_FightIcon = row.Icon3;
        m_Info = row.Info;
        m_ConsumeItem = row.ConsumeItem;
        m_Energy = row.Energy;
        m_WeaponLevel = weaponInfo.Level;
        m_weaponSkill = row.Additional;
        foreach (int id in CommonUtility.StringsTOListInt(m_weaponSkill))
        {
            // Unknown ids are skipped silently, and a skill counts once the weapon reaches its
            // level: at weapon level 3, skills of level 3 or lower stay and level 4 is dropped.
            // The choice is made once, so a level change needs a new object.
            var skill = HeroTables.GetAdditionData(id);
            if (skill != null && skill.Level <= m_WeaponLevel) m_WeaponAdditionSkills.Add(skill);
        }
        // Level rows are found by offset from the weapon's BaseId: 100 at level 3 reads row 103.
        // If it is missing, construction goes on and the stats count its values as 0.
        int levelId = row.BaseId + weaponInfo.Level;
        m_LevelBaseData = HeroTables.GetWeaponLevel(levelId);
        if (m_LevelBaseData == null) Log.Error("VexilWeaponLevel 表中的id={0}数据为空！请检查配置文件！", levelId);
        m_EquipAddition = equipAddition;
    }

    /// <summary>Where this weapon's rows and configuration values come from.</summary>
    public HeroTables HeroTables { get; }

    /// <summary>The hero data when the hero carries this weapon.</summary>
    public VexilPlayerData? OwnerPlayer { get; set; }

    /// <summary>The enemy when an enemy carries this weapon.</summary>
    public IWeaponOwnerEnemy? OwnerEnemy { get; set; }

    public bool IsOwnPlayer => OwnerPlayer != null;

    public int WeaponType => m_WeaponType;
    public string WeaponName => m_WeaponName;
    public int OwnType => m_OwnType;
    public int BulletIndex => m_BulletIndex;
    public int Send_Min_Num => m_Send_Min_Num;
    public int Send_Max_Num => m_Send_Max_Num;
    public float AtkRaidus => m_AtkRaidus;
    public int Quality => m_Quality;
    public string Icon => m_Icon;
    public string BigIcon => m_BigIcon;
    public string FightIcon => m_FightIcon;
    public string Info => m_Info;
    public int ConsumeItem => m_ConsumeItem;
    public int WeaponLevel => m_WeaponLevel;
    public List<DRVexilPlayerSkill> WeaponAddition => m_WeaponAdditionSkills;
    public DRVexilWeapon? BaseData => m_baseData;
    public DRVexilWeaponLevel? LevelBaseData => m_LevelBaseData;
    public int BaseRecoil => m_LevelBaseData?.Recoil ?? 0;
    public bool IsSpecialGun => VexilWeaponTypes.IsSpecialGun(m_WeaponType);

    /// <summary>The bone the weapon hangs on, set by the owner before showing.</summary>
    public Transform? m_WeaponPointTrans { get; set; }


    /// <summary>Rounds left in the magazine.</summary>
    public int CurBulletNum { get; set; }

    /// <summary>
    /// Adds one column over the unlocked skills, 0 when there are none; scaling from percent is
    /// left to the caller.
    /// </summary>
    private float Sum(Func<DRVexilPlayerSkill, float> column)
    {
        float s = 0;
        foreach (var r in m_WeaponAdditionSkills) s += column(r);
        return s;
    }

    /// <summary>
    /// Only the hero gets bonuses; other owners get the level row's count. With 30 rounds, 5 from
    /// skills and 5 from equipment, total is 40; 10 percent equipment adds 4, and 25 percent clip
    /// size gives 1.25 × 44 = 55. FireOnePoint compares this with CurBulletNum + 1 to spot the
    /// first shot of a full magazine.
    /// </summary>
    public int ClipBulletNum
    {
        get
        {
            if (m_LevelBaseData == null) return 0;
            int n = m_LevelBaseData.Bullet_Num;
            var hero = OwnerPlayer;
            if (hero == null) return n;
            float sum = 0;
            foreach (var r in m_WeaponAdditionSkills) sum += r.Bullet_Num;
            float total = n + sum + (m_EquipAddition?.Get_Equip_BulletNum() ?? 0);
            int e = CommonUtility.GetMathRound((m_EquipAddition?.Get_Equip_AdditionBulletNum() ?? 0) * 0.01f * total);
            float clip = hero.AdditionData.AdditionalClipSize + hero.AddSkinPropertyData.AdditionalClipSize;
            return CommonUtility.GetMathRound((1 + clip * 0.01f) * (total + e));
        }
    }

    /// <summary>
    /// For the hero, level attack 100 with 20 percent from skills rounds to 120; hero damage 50 and
    /// a 10 percent rate then give 1.1 × 170 = 187. The inner rounding comes first, so merging the
    /// two steps can shift the result.
    /// </summary>
    public int Damage
    {
        get
        {
            float x = 1 + Sum(r => r.Atk * 0.01f);
            int levelAtk = m_LevelBaseData?.Atk ?? 0;
            if (OwnerPlayer is { } hero)
            {
                int a = CommonUtility.GetMathRound(x * levelAtk);
                return CommonUtility.GetMathRound((1 + hero.AdditionData.AdditionalDamageRate * 0.01f) * (a + hero.Damage));
            }
            if (OwnerEnemy is { } enemy) return CommonUtility.GetMathRound(x * enemy.Damage * 0.01f);
            return CommonUtility.GetMathRound(x * levelAtk);
        }
    }

    /// <summary>
    /// Skill percents become a fraction before the hero's rate is added: 15 and 0.1 give 0.25,
    /// which RollCritical compares with a roll.
    /// </summary>
    public float CritsRate => Sum(r => r.CritRate) * 0.01f + (OwnerPlayer?.CritsRate ?? 0f);

    /// <summary>
    /// Replaces Damage on a critical hit instead of adding to it. Level attack 100 with 50 percent
    /// from skills gives 1.5 × 2 × 100 = 300, plus the hero's own value.
    /// </summary>
    public int CritsValue
    {
        get
        {
            if (OwnerPlayer is not { } hero) return 0;
            int a = CommonUtility.GetMathRound((1 + Sum(r => r.CritValue) * 0.01f) * 2 * (m_LevelBaseData?.Atk ?? 0));
            return CommonUtility.GetMathRound(a + hero.CritsValue);
        }
    }

    /// <summary>
    /// A shotgun ignores its owner and uses the level row, where ShotgunSpread turns 0 into 1.5.
    /// For other guns equipment can push the hero's value below 0; a spread of 0 or less means no
    /// aim offset.
    /// </summary>
    public float Recoil
    {
        get
        {
            bool shotgun = m_WeaponType == (int)VexilWeaponType.Shotgun;
            if (!shotgun && OwnerPlayer is { } hero) return hero.Recoil - (m_EquipAddition?.Get_Equip_Recoil() ?? 0);
            if (!shotgun && OwnerEnemy is { } enemy) return enemy.Recoil;
            return m_LevelBaseData?.Recoil ?? 0;
        }
    }

    public float BulletSpeedRate
    {
        get
        {
            float s = Sum(r => r.BulletSpeed);
            if (OwnerPlayer is { } hero)
                s += (m_EquipAddition?.Get_Equip_AdditionBulletSpeed() ?? 0) + hero.AdditionData.AdditionalBulletSpeed;
            return s;
        }
    }

    /// <summary>
    /// The level row's speed is multiplied by 100 to join the skill sum: 2 and 20 give 220.
    /// </summary>
    public float ShootSpeedRate => Sum(r => r.Atk_Speed) + (m_LevelBaseData?.ShootSpeed ?? 0) * 100;
    public float DefenseRate => Sum(r => r.Defen);
    public float DodgeRate => Sum(r => r.Dodge);
    public float ThroughRate => Sum(r => r.Penetrates);
    public float MasterAtkInterval => Sum(r => r.Atk_Interval);
    /// <summary>
    /// Scaled by 0.01, as is BlowHeadRate, whereas the four rates above return the raw skill sum.
    /// </summary>
    public float MissDamage => Sum(r => r.Miss) * 0.01f;
    public float BlowHeadRate => Sum(r => r.Headshot_Hurt) * 0.01f;

    /// <summary>Skill energy per shot; only the hero's weapons collect it.</summary>
    public float Energy
    {
        get
        {
            if (OwnerPlayer is not { } hero) return 0;
            // The flat amount is added after rounding, so the rate does not scale it: 10 at rate
            // 0.2 plus 3 gives 15.
            return CommonUtility.GetMathRound((1 + hero.GetEnergyRate) * m_Energy, 1) + hero.GetEnergyNum;
        }
    }
}
