using System.Globalization;

namespace VexilGame;

/// <summary>
/// Percent and flat stat bonuses and talent switches, added up one talent row at a time. The same record
/// type holds the research bonuses, the in-run talents and the attributes of a skin.
/// </summary>
public sealed class VexilAdditionalPropData : IAdditionalPropAccumulator
{
    /// <summary>Talent row of the laser bullets; freezing bullets withdraw its damage bonus.</summary>
    public const int LaserTalentId = 19;

    /// <summary>Adds up talent rows from <paramref name="tables"/>.</summary>
    public VexilAdditionalPropData(HeroTables tables) => HeroTables = tables;

    /// <summary>Where the talent rows come from.</summary>
    private HeroTables HeroTables { get; }

    public float AdditionAddHpRate { get; set; }
    public float AdditionAddHpNum { get; set; }
    public float AdditionLifeLimt { get; set; }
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
    public float GetProtectiveShieldTime { get; set; }
    public bool IsGetLaserBullets { get; set; }
    public bool IsGetFrozenBullets { get; set; }
    public bool IsShieldingCritsRate { get; set; }
    public bool IsGetFight { get; set; }
    public List<float>? FightProperty { get; set; }
    public bool IsGainingMomentum { get; set; }
    public List<float>? GainingMomentumProperty { get; set; }
    public bool IsGetPushTheirAttack { get; set; }
    public float PushTheirAttack { get; set; }
    public int FuryRestore { get; set; }
    public bool IsGetBulletRefraction { get; set; }
    public int BulletRefractionTgrgetNub { get; set; }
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
        var row = HeroTables.GetTalent(talentId)
            ?? throw new Exception("VexilTalent.xlsx 中找不到指定的数据！id=" + talentId.ToString(CultureInfo.InvariantCulture));
        float v = isResearch ? researchValue : row.Value;
        int alg = row.Algorithm_Type;
        switch (row.Effect_Type)
        {
            case 1:
                if (alg == 2) AdditionalDamageRate += v;
                else if (alg == 1) AdditionalDamageNum += v;
                break;
            case 2: AdditionalCritsRate += v; break;
            case 3: AdditionalCritsHurt += v; break;
            case 4: AdditionalShootRate += v; break;
            case 5: AdditionalBulletSpeed += v; break;
            case 6:
                AdditionAddHpRate += v;
                AdditionLifeLimt += v;
                break;
            case 7: AdditionalClipSize += v; break;
            case 8: AdditionalChangeClipSpeed += v; break;
            case 9:
                if (alg == 2) AdditionAddHpRate += v;
                else if (alg == 1) AdditionAddHpNum += v;
                break;
            case 10: AdditionalDodgeRate += v; break;
            case 11:
            case 13:
            case 16:
            case 17:
                break;
            case 12: AdditionalAddGold += v; break;
            case 14:
                if (alg == 2) AddCollectionEnergyRate += v;
                else if (alg == 1) AddCollectionEnergyNum += v;
                break;
            case 15: AdditionalDefense += v; break;
            case 18: AdditionalNoHurtRate += v; break;
            case 19:
                Laser_BulletProperty = CommonUtility.StringsTOListInt(row.Values);
                IsGetLaserBullets = true;
                IsGetFrozenBullets = false;
                AdditionalDamageRate += v;
                break;
            case 50:
                if (alg == 2) RecoverHpRate += v;
                else if (alg == 1) RecoverHpNum += (int)v;
                break;
            case 100: AdditionalFullyPrepared += v; break;
            case 101:
            {
                var values = CommonUtility.StringsTOListInt(row.Values);
                int clip = values[0], clipSpeed = values[1];
                AdditionalClipSize += clip;
                AdditionalChangeClipSpeed += clipSpeed;
                break;
            }
            case 102:
                IsGetProtectiveShield = !isResearch;
                GetProtectiveShieldTime += v;
                break;
            case 103:
                FrozenBulletsProperty = CommonUtility.StringsTOListInt(row.Values);
                IsGetFrozenBullets = !isResearch;
                if (IsGetLaserBullets)
                {
                    IsGetLaserBullets = false;
                    var laser = HeroTables.GetTalent(LaserTalentId);
                    if (laser != null) AdditionalDamageRate -= laser.Value;
                }
                break;
            case 104:
                IsShieldingCritsRate = true;
                AdditionalCritsHurt += v;
                break;
            case 105:
                FightProperty = CommonUtility.StringsTOListFloat(row.Values);
                IsGetFight = true;
                break;
            case 106:
                GainingMomentumProperty = CommonUtility.StringsTOListFloat(row.Values);
                IsGainingMomentum = true;
                break;
            case 107:
                IsGetFirePours = true;
                AdditionalDamageRate += v;
                break;
            case 108:
                IsGetPushTheirAttack = true;
                PushTheirAttack += v;
                break;
            case 109: FuryRestore += (int)v; break;
            case 110:
                IsGetBulletRefraction = true;
                BulletRefractionTgrgetNub += (int)v;
                break;
            case 111: EquipFallDownRate += v; break;
            case 112: RoleFallDownRate += v; break;
            case 113: AdvertDiamondRewardRate += v; break;
            case 114: AddAdvertNum += (int)v; break;
            case 115: EquipUpgradeGoldReduceRate += v; break;
            case 116: PlayerUpgradeGoldReduceRate += v; break;
            case 117: AddObstacleHpRate += v; break;
            case 120:
                if (alg == 2) ResearchTimeReduceRate += v;
                else if (alg == 1) ResearchTimeReduceNum += (int)v;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(talentId), row.Effect_Type,
                    "Talent " + talentId.ToString(CultureInfo.InvariantCulture) + " has an unknown effect type.");
        }
    }
}
