/*
 * Turns talent rows into running totals and switches. GetAdditionValue is the one place that adds
 * a row: the effect type picks the property, and for some effects the algorithm type picks between
 * a percent and a flat total. Numbers add up over calls, while switches and value lists are
 * overwritten by the latest row, so for a few effects the order of calls matters, above all for
 * laser and freezing bullets. There is no way to take a row out again; a fresh record is needed to
 * recalculate.
 */
using System.Globalization;
using static VexilGame.VexilTalentEnum;

namespace VexilGame;

/// <summary>
/// Percent and flat stat bonuses and talent switches, added up one talent row at a time. The same record
/// type holds the research bonuses, the in-run talents and the attributes of a skin.
/// </summary>
public sealed class VexilAdditionalPropData : IAdditionalPropAccumulator, IResearchTimeBonus
{
    /// <summary>Talent row of the laser bullets; freezing bullets withdraw its damage bonus.</summary>
    public const int LaserTalentId = 19;

    /// <summary>Talent row of the freezing bullets; a freezing bullet freezes for its <c>Value</c> in seconds.</summary>
    public const int FrozenBulletsTalentId = 103;

    /// <summary>Adds up talent rows from <paramref name="tables"/>.</summary>
    public VexilAdditionalPropData(HeroTables tables) => HeroTables = tables;

    /// <summary>Where the talent rows come from.</summary>
    private HeroTables HeroTables { get; }

    /// <summary>
    /// Fed by two effects: LifeLimt, and AddHp in its percent form.
    /// </summary>
    public float AdditionAddHpRate { get; set; }
    public float AdditionAddHpNum { get; set; }
    /// <summary>
    /// Holds the LifeLimt share alone, which is also contained in AdditionAddHpRate; adding the two
    /// would count it twice.
    /// </summary>
    public float AdditionLifeLimt { get; set; }
    /// <summary>
    /// Collects percent attack, laser bullets and fire pours together. Freezing bullets can lower
    /// it again by the laser's share.
    /// </summary>
    public float AdditionalDamageRate { get; set; }
    public float AdditionalDamageNum { get; set; }
    public float AdditionalDefense { get; set; }
    public float AdditionalFightCapacity { get; set; }
    public float AdditionalDodgeRate { get; set; }
    public float AdditionalCritsRate { get; set; }
    public float AdditionalCritsHurt { get; set; }
    public float AdditionalChangeClipSpeed { get; set; }
    public float AdditionalTurnTime { get; set; }
    public float AdditionalChangeGunTime { get; set; }
    public float AdditionalShootRate { get; set; }
    public float AdditionalRecoil { get; set; }
    public float AdditionalClipSize { get; set; }
    public float AdditionalBulletSpeed { get; set; }
    public float AdditionalNoHurtRate { get; set; }
    public float AdditionalAddGold { get; set; }
    public float AdditionalFullyPrepared { get; set; }
    public bool IsGetFirePours { get; set; }
    public bool IsGetProtectiveShield { get; set; }
    /// <summary>
    /// Grows with research rows too, even though those do not switch the shield on.
    /// </summary>
    public float GetProtectiveShieldTime { get; set; }
    public bool IsGetLaserBullets { get; set; }
    public bool IsGetFrozenBullets { get; set; }
    public bool IsShieldingCritsRate { get; set; }
    public bool IsGetFight { get; set; }
    /// <summary>
    /// Null until a Fight row has been added, so check IsGetFight before reading it; the same holds
    /// for GainingMomentumProperty and its switch.
    /// </summary>
    public List<float>? FightProperty { get; set; }
    public bool IsGainingMomentum { get; set; }
    public List<float>? GainingMomentumProperty { get; set; }
    public bool IsGetPushTheirAttack { get; set; }
    public float PushTheirAttack { get; set; }
    public int FuryRestore { get; set; }
    public bool IsGetBulletRefraction { get; set; }
    public int BulletRefractionTgrgetNub { get; set; }
    /// <summary>
    /// Starts as an empty list and is replaced as a whole by each freezing row, never extended;
    /// Laser_BulletProperty behaves the same way.
    /// </summary>
    public List<int> FrozenBulletsProperty { get; set; } = new();
    public List<int> Laser_BulletProperty { get; set; } = new();
    public float EquipFallDownRate { get; set; }
    public float RoleFallDownRate { get; set; }
    public float AdvertDiamondRewardRate { get; set; }
    public int AddAdvertNum { get; set; }
    public float EquipUpgradeGoldReduceRate { get; set; }
    public float PlayerUpgradeGoldReduceRate { get; set; }
    public float AddObstacleHpRate { get; set; }
    public float AddCollectionEnergyRate { get; set; }
    public float AddCollectionEnergyNum { get; set; }
    public float RecoverHpRate { get; set; }
    public int RecoverHpNum { get; set; }
    public float ResearchTimeReduceRate { get; set; }
    public int ResearchTimeReduceNum { get; set; }

    /// <summary>
    /// Adds one talent row: its own value, or <paramref name="researchValue"/> for a research level. An unknown
    /// effect type throws <see cref="ArgumentOutOfRangeException"/> and leaves the record unchanged; a missing
    /// talent row throws too (every id that research, skins and talent picks name must exist).
    /// </summary>
    public void GetAdditionValue(int talentId, bool isResearch, float researchValue)
    {
        // The row is fetched before anything is changed, so a missing id leaves the totals as they
        // were.
        var row = HeroTables.GetTalent(talentId)
            ?? throw new Exception("VexilTalent.xlsx 中找不到指定的数据！id=" + talentId.ToString(CultureInfo.InvariantCulture));
        // For research the value comes from the caller, but the effect type, the algorithm type
        // and the value lists are still those of the row.
        float v = isResearch ? researchValue : row.Value;
        // Only some effects look at this. Where they do, a type other than percent or flat adds
        // nothing and raises no error.
        var alg = (ALGORITHM_TYPE)row.Algorithm_Type;
        switch ((EFFECT_TYPE)row.Effect_Type)
        {
            case EFFECT_TYPE.Attack:
                if (alg == ALGORITHM_TYPE.Percent) AdditionalDamageRate += v;
                else if (alg == ALGORITHM_TYPE.Flat) AdditionalDamageNum += v;
                break;
            case EFFECT_TYPE.CritsRate: AdditionalCritsRate += v; break;
            case EFFECT_TYPE.CritsHurt: AdditionalCritsHurt += v; break;
            case EFFECT_TYPE.ShootRate: AdditionalShootRate += v; break;
            case EFFECT_TYPE.BulletSpeed: AdditionalBulletSpeed += v; break;
            case EFFECT_TYPE.LifeLimt:
                // Raises two totals with the same value: the general HP rate and the share that
                // comes from this effect alone.
                AdditionAddHpRate += v;
                AdditionLifeLimt += v;
                break;
            case EFFECT_TYPE.ClipSize: AdditionalClipSize += v; break;
            case EFFECT_TYPE.ChangeClipSpeed: AdditionalChangeClipSpeed += v; break;
            case EFFECT_TYPE.AddHp:
                if (alg == ALGORITHM_TYPE.Percent) AdditionAddHpRate += v;
                else if (alg == ALGORITHM_TYPE.Flat) AdditionAddHpNum += v;
                break;
            case EFFECT_TYPE.DodgeRate: AdditionalDodgeRate += v; break;
            // Known effects that this record does not total. They are listed so that they pass
            // quietly instead of reaching the default case, which throws.
            case EFFECT_TYPE.Exp:
            case EFFECT_TYPE.Rebound:
            case EFFECT_TYPE.LevelLimt:
            case EFFECT_TYPE.AllProp:
                break;
            case EFFECT_TYPE.AddGold: AdditionalAddGold += v; break;
            case EFFECT_TYPE.Energy:
                if (alg == ALGORITHM_TYPE.Percent) AddCollectionEnergyRate += v;
                else if (alg == ALGORITHM_TYPE.Flat) AddCollectionEnergyNum += v;
                break;
            case EFFECT_TYPE.Define: AdditionalDefense += v; break;
            case EFFECT_TYPE.NoHurt: AdditionalNoHurtRate += v; break;
            case EFFECT_TYPE.Laser_Bullet:
                Laser_BulletProperty = CommonUtility.StringsTOListInt(row.Values);
                IsGetLaserBullets = true;
                // Laser and freezing bullets exclude each other, and the row added last wins. This
                // direction only turns the switch off; the freezing values stay stored.
                IsGetFrozenBullets = false;
                AdditionalDamageRate += v;
                break;
            case EFFECT_TYPE.RestoreHp:
                // The flat form cuts off the fraction of each row before adding: two rows of 1.5
                // give 2, not 3. The other whole-number totals are built the same way.
                if (alg == ALGORITHM_TYPE.Percent) RecoverHpRate += v;
                else if (alg == ALGORITHM_TYPE.Flat) RecoverHpNum += (int)v;
                break;
            case EFFECT_TYPE.FullyPrepared: AdditionalFullyPrepared += v; break;
            case EFFECT_TYPE.FastShuffle:
            {
                var values = CommonUtility.StringsTOListInt(row.Values);
                // Both numbers are read before either is added, so a list with fewer than two
                // entries throws with the totals unchanged. The row's single value plays no part
                // in this effect.
                int clip = values[0], clipSpeed = values[1];
                AdditionalClipSize += clip;
                AdditionalChangeClipSpeed += clipSpeed;
                break;
            }
            case EFFECT_TYPE.ProtectiveShield:
                // Only an in-run talent or a skin switches the shield on. A research row just
                // lengthens it, and sets the switch to false even if it was on before.
                IsGetProtectiveShield = !isResearch;
                GetProtectiveShieldTime += v;
                break;
            case EFFECT_TYPE.FrozenBullets:
                FrozenBulletsProperty = CommonUtility.StringsTOListInt(row.Values);
                // As with the shield, a research row stores its values but leaves the switch off.
                IsGetFrozenBullets = !isResearch;
                // Takes back the damage that the laser row added. With 30 from other talents and
                // 20 from the laser the rate is 50, and falls to 30 here. The laser switch goes
                // off first, so another freezing row does not subtract again.
                if (IsGetLaserBullets)
                {
                    IsGetLaserBullets = false;
                    var laser = HeroTables.GetTalent(LaserTalentId);
                    if (laser != null) AdditionalDamageRate -= laser.Value;
                }
                break;
            case EFFECT_TYPE.Gambler:
                // Two effects in one row: the switch is set and stays on, while critical damage
                // grows by the row's value.
                IsShieldingCritsRate = true;
                AdditionalCritsHurt += v;
                break;
            case EFFECT_TYPE.Fight:
                // Parsed before the switch is set, so a true IsGetFight comes with a list. A
                // second Fight row replaces the first instead of adding to it.
                FightProperty = CommonUtility.StringsTOListFloat(row.Values);
                IsGetFight = true;
                break;
            case EFFECT_TYPE.GainingMomentum:
                GainingMomentumProperty = CommonUtility.StringsTOListFloat(row.Values);
                IsGainingMomentum = true;
                break;
            case EFFECT_TYPE.FirePours:
                IsGetFirePours = true;
                // Shares the total with ordinary percent attack, so the part that came from this
                // effect cannot be told apart later.
                AdditionalDamageRate += v;
                break;
            case EFFECT_TYPE.PushTheirAttack:
                IsGetPushTheirAttack = true;
                PushTheirAttack += v;
                break;
            case EFFECT_TYPE.Fury: FuryRestore += (int)v; break;
            case EFFECT_TYPE.BulletRefraction:
                IsGetBulletRefraction = true;
                BulletRefractionTgrgetNub += (int)v;
                break;
            case EFFECT_TYPE.EquipFallDown: EquipFallDownRate += v; break;
            case EFFECT_TYPE.ClothFallDown: RoleFallDownRate += v; break;
            case EFFECT_TYPE.AdvertDiamondReward: AdvertDiamondRewardRate += v; break;
            case EFFECT_TYPE.AddAdvertNum: AddAdvertNum += (int)v; break;
            case EFFECT_TYPE.EquipUpgradeReduce: EquipUpgradeGoldReduceRate += v; break;
            case EFFECT_TYPE.PlayerUpgradeReduce: PlayerUpgradeGoldReduceRate += v; break;
            case EFFECT_TYPE.AddObstacleHp: AddObstacleHpRate += v; break;
            case EFFECT_TYPE.ResearchTime:
                // Percent and flat reductions are kept in separate totals, and the order in which
                // they apply is left to the reader of this record.
                if (alg == ALGORITHM_TYPE.Percent) ResearchTimeReduceRate += v;
                else if (alg == ALGORITHM_TYPE.Flat) ResearchTimeReduceNum += (int)v;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(talentId), row.Effect_Type,
                    "Talent " + talentId.ToString(CultureInfo.InvariantCulture) + " has an unknown effect type.");
        }
    }
}
