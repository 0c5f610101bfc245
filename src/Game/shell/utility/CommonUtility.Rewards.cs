using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The research stat sums that change shop draws, upgrade costs and advert rewards.</summary>
public interface IResearchBonusValues
{
    float EquipFallDownRate { get; }
    float RoleFallDownRate { get; }
    float AdvertDiamondRewardRate { get; }
    int AddAdvertNum { get; }
    float EquipUpgradeGoldReduceRate { get; }
    float PlayerUpgradeGoldReduceRate { get; }
}

// Reward granting, shop box draws and quantities, research cost and count modifiers.
public static partial class CommonUtility
{
    // ---------------------------------------------------------------- reward records

    /// <summary>Reward type of a shop commodity's item type (0 when it has none).</summary>
    public static int ShopCommoditiesItemType_To_RewardItemInfoType(int itemType) => itemType switch
    {
        2 => RewardItemInfo.HeroFragments,
        3 => RewardItemInfo.EquipFragments,
        4 => RewardItemInfo.Equipment,
        5 => RewardItemInfo.Skin,
        6 => RewardItemInfo.Hero,
        _ => 0,
    };

    public static RewardItemInfo ShopCommodities_To_RewardItemInfo(DRVexilShopCommodities row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return new RewardItemInfo(ShopCommoditiesItemType_To_RewardItemInfoType(row.ItemType), row.CommodityType, row.CommodityNum);
    }

    /// <summary>One reward from a [type, id, amount] list; fewer than three numbers is a data error.</summary>
    public static RewardItemInfo ParseListInt(IReadOnlyList<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count < 3)
            throw new FormatException("A reward needs three numbers [type, id, amount]; the cell holds " + D(list.Count) + ".");
        return new RewardItemInfo(list[0], list[1], list[2]);
    }

    /// <summary>The rewards of a table cell [[type, id, amount], …], in order.</summary>
    public static List<RewardItemInfo> ParseRewardItemInfo(IReadOnlyList<IReadOnlyList<int>> list)
    {
        var rewards = new List<RewardItemInfo>(list?.Count ?? 0);
        if (list is null) return rewards;
        foreach (var entry in list) rewards.Add(ParseListInt(entry));
        return rewards;
    }

    /// <summary>
    /// The rewards with entries of the same (type, id) merged into one, in order of first appearance.
    /// A sum that would pass the 32-bit range keeps the entries apart.
    /// </summary>
    public static List<RewardItemInfo> MergeRewards(IEnumerable<RewardItemInfo> list)
    {
        var merged = new List<RewardItemInfo>();
        var index = new Dictionary<(int, int), int>();
        foreach (var r in list)
        {
            if (r is null) continue;
            if (index.TryGetValue((r.Type, r.Id), out int at) && (long)merged[at].Amount + r.Amount <= int.MaxValue)
            {
                merged[at].Amount += r.Amount;
                continue;
            }

            index[(r.Type, r.Id)] = merged.Count;
            merged.Add(new RewardItemInfo(r.Type, r.Id, r.Amount));
        }

        return merged;
    }

    // ---------------------------------------------------------------- granting

    /// <summary>
    /// Grants one reward to the profile, saved once. <paramref name="str"/> is the reason stored with item grants,
    /// <paramref name="str2"/> the currency-change reason. A reward with an amount below 1 or whose row is missing
    /// is logged and grants nothing. Returns whether something was granted.
    /// </summary>
    public static bool Rewarded(RewardItemInfo rewardItemInfo, string str, int str2)
    {
        if (rewardItemInfo is null) return false;
        var data = DataCenter;
        using var batch = data.BeginBatch();
        bool granted = Grant(data, rewardItemInfo, str ?? string.Empty, str2);
        batch.Commit();
        return granted;
    }

    /// <summary>Grants every reward of the list, entries of the same (type, id) merged, all saved together.</summary>
    public static void GotRewardedItemList(IEnumerable<RewardItemInfo> list, string rewardSource, int currencySourceType)
    {
        if (list is null) return;
        var data = DataCenter;
        using var batch = data.BeginBatch();
        foreach (var reward in MergeRewards(list)) Grant(data, reward, rewardSource ?? string.Empty, currencySourceType);
        batch.Commit();
    }

    private static bool Grant(DataCenterComponent data, RewardItemInfo r, string str, int str2)
    {
        if (r.Amount <= 0)
        {
            Log.Warning("Reward type {0} id {1} with the amount {2} is not granted.", r.Type, r.Id, r.Amount);
            return false;
        }

        switch (r.Type)
        {
            case RewardItemInfo.Gold:
                return data.ChangeCurrency(CurrencyType.Gold, r.Amount, str2);
            case RewardItemInfo.Diamond:
                return data.ChangeCurrency(CurrencyType.Diamond, r.Amount, str2);
            case RewardItemInfo.EquipFragments:
            {
                var prop = GetProp(r.Id);
                var weapon = prop is null ? null : GetWeapon(prop.PlayerId);
                if (weapon is null) return MissingRow(r, prop is null ? "VexilProp" : "VexilWeapon");
                data.AddEquipDebris(new EquipDebrisInfo
                {
                    EquipDeployId = weapon.Id, EquipType = weapon.WeaponType, Amount = r.Amount, Quality = weapon.Quality,
                }, str);
                return true;
            }
            case RewardItemInfo.HeroFragments:
            {
                var prop = GetProp(r.Id);
                var hero = prop is null ? null : GetPlayerData(prop.PlayerId);
                if (hero is null) return MissingRow(r, prop is null ? "VexilProp" : "VexilPlayer");
                data.PlayerAddDebris(hero.Id, r.Amount, str, Localize(hero.Name));
                return true;
            }
            case RewardItemInfo.Equipment:
            {
                var weapon = GetWeapon(r.Id);
                if (weapon is null) return MissingRow(r, "VexilWeapon");
                for (int i = 0; i < r.Amount; i++) AddNewEquip(data, weapon, str);
                return true;
            }
            case RewardItemInfo.Skin:
            {
                var skin = GetSkinData(r.Id);
                if (skin is null) return MissingRow(r, "VexilSkin");
                if (data.SkinIsUnlock(skin.Id))
                {
                    // Storing it again would replace the refined properties of the owned skin.
                    Log.Warning("Skin {0} is owned already; the reward keeps its properties.", skin.Id);
                    return false;
                }

                var group = StringsTOListInt(skin.AttributeGroup);
                var properties = new Dictionary<int, bool>();
                if (group.Count > 0) properties[group[0]] = false;
                data.UpdateSkinInfo(new SkinInfo { SkinID = skin.Id, HeroID = skin.PlayerId, PrppertyDic = properties }, str);
                return true;
            }
            case RewardItemInfo.Hero:
            {
                var hero = GetPlayerData(r.Id);
                if (hero is null) return MissingRow(r, "VexilPlayer");
                if (data.IsPlayerUnlock(hero.Id))
                {
                    // Storing it again would set the unlocked hero back to level 1.
                    Log.Warning("Hero {0} is unlocked already; the reward keeps its levels.", hero.Id);
                    return false;
                }

                data.UpdateUnlockPlayerInfo(new PlayerInfo
                {
                    playerId = hero.Id, SkinID = 0, level = 1, bigSkillLevel = 1, bigSkillFragmentNum = 0, currentUpgradeDebris = 0,
                });
                return true;
            }
            case RewardItemInfo.ResearchAccelerator:
            case RewardItemInfo.DispatchAccelerator:
                data.AddAccelerator(new AcceleratorInfo { Id = r.Id, Type = r.Type, Amount = r.Amount });
                return true;
            case RewardItemInfo.AttackGene:
                data.AddGeneDebris(GeneDebrisType.Attack, r.Amount, string.Empty);
                return true;
            case RewardItemInfo.DefenseGene:
                data.AddGeneDebris(GeneDebrisType.Defense, r.Amount, string.Empty);
                return true;
            case RewardItemInfo.AuxiliaryGene:
                data.AddGeneDebris(GeneDebrisType.Auxiliary, r.Amount, string.Empty);
                return true;
            default:
                return false;
        }
    }

    private static void AddNewEquip(DataCenterComponent data, DRVexilWeapon weapon, string reason)
    {
        data.AddEquip(new EquipInfo
        {
            EquipId = data.GetEquipIDFollow(),
            EquipDeployId = weapon.Id,
            EquipType = weapon.WeaponType,
            Level = 1,
            Quality = weapon.Quality,
        }, reason, Localize(weapon.WeaponName));
    }

    private static bool MissingRow(RewardItemInfo r, string table)
    {
        Log.Error("Reward type {0} id {1} is not granted: the {2} table has no row for it.", r.Type, r.Id, table);
        return false;
    }

    /// <summary>Grants a drawn box commodity (hero fragments, equipment fragments or one piece of equipment), saved once.</summary>
    public static bool ShopGetGoods(DRVexilShopCommodities row)
    {
        if (row is null) return false;
        if (row.CommodityNum <= 0 && row.ItemType is 2 or 3)
        {
            Log.Warning("Commodity {0} with the amount {1} is not granted.", row.Id, row.CommodityNum);
            return false;
        }

        var data = DataCenter;
        using var batch = data.BeginBatch();
        bool granted = false;
        switch (row.ItemType)
        {
            case 2:
            {
                var prop = GetProp(row.CommodityType);
                if (prop is null) break;
                data.PlayerAddDebris(prop.PlayerId, row.CommodityNum, "结算开宝箱获得奖励", Localize(prop.Name));
                granted = true;
                break;
            }
            case 3:
            {
                var prop = GetProp(row.CommodityType);
                var weapon = prop is null ? null : GetWeapon(prop.PlayerId);
                if (prop is null || weapon is null) break;
                data.AddEquipDebris(new EquipDebrisInfo
                {
                    EquipDeployId = prop.PlayerId, Quality = prop.Quality, Amount = row.CommodityNum, EquipType = weapon.WeaponType,
                }, "开宝箱获得");
                granted = true;
                break;
            }
            case 4:
            {
                var weapon = GetWeapon(row.CommodityType);
                if (weapon is null) break;
                data.AddEquip(new EquipInfo
                {
                    EquipId = data.GetEquipIDFollow(), EquipDeployId = weapon.Id, EquipType = weapon.WeaponType, Level = 1, Quality = weapon.Quality,
                }, "商城开宝箱获得", Localize(weapon.WeaponName));
                granted = true;
                break;
            }
            default:
                batch.Commit();
                return false;
        }

        if (!granted) Log.Error("Commodity {0} is not granted: its item row {1} is missing.", row.Id, row.CommodityType);
        batch.Commit();
        return granted;
    }

    // ---------------------------------------------------------------- box draws

    /// <summary>
    /// One commodity for a box of the shop, drawn by weight among those whose chapter range holds the current
    /// chapter index; null when there is none. A weight of 0 is never drawn.
    /// </summary>
    public static DRVexilShopCommodities? GetRandomShopCommodities(int shopID)
    {
        int index = GetChapterIndex(DataCenter.ChapterId);
        var candidates = new List<DRVexilShopCommodities>();
        foreach (var row in GetShopCommoditiesList(shopID))
        {
            if (InChapterRange(row.Chapter, index)) candidates.Add(row);
        }

        return WeightedDraw(candidates);
    }

    private static bool InChapterRange(string cell, int index)
    {
        var bounds = StringsTOListInt(cell);
        return bounds.Count == 2 && bounds[0] <= index && index <= bounds[1];
    }

    /// <summary>
    /// Draws by weight: for each candidate in turn, r from 0 to the weight still left; it is taken when r is below
    /// its weight. Each candidate is taken with probability weight / total.
    /// </summary>
    private static DRVexilShopCommodities? WeightedDraw(List<DRVexilShopCommodities> candidates)
    {
        float remaining = 0;
        DRVexilShopCommodities? lastPositive = null;
        foreach (var c in candidates)
        {
            if (c.Weight <= 0) continue;
            remaining += c.Weight;
            lastPositive = c;
        }

        if (lastPositive is null) return null;
        foreach (var c in candidates)
        {
            if (c.Weight <= 0) continue;
            float r = GameRandom.Range(0f, remaining);
            remaining -= c.Weight;
            if (r < c.Weight) return c;
        }

        // Only reached when the last draw landed exactly on its upper end.
        return lastPositive;
    }

    /// <summary>How many commodities a box of the shop gives: WinNum1 to WinNum, shifted by a research drop bonus.</summary>
    public static int GetShopCommodityQuantity(int shopID)
    {
        var shop = GetShop(shopID);
        if (shop is null)
        {
            Log.Error("CommonUtility: no shop row with the id {0}.", shopID);
            return 0;
        }

        var bonuses = GetResearchBonuses();
        var talent = GetTalent2((int)VexilTalentEnum.EFFECT_TYPE.EquipFallDown);
        float value;
        if (StringsTOListInt(talent.Values).Contains(shopID))
        {
            value = bonuses.EquipFallDownRate;
        }
        else
        {
            talent = GetTalent2((int)VexilTalentEnum.EFFECT_TYPE.ClothFallDown);
            if (!StringsTOListInt(talent.Values).Contains(shopID)) return GetMathRandomLR(shop.WinNum1, shop.WinNum);
            value = bonuses.RoleFallDownRate;
        }

        int shift = talent.Algorithm_Type == (int)VexilTalentEnum.ALGORITHM_TYPE.Flat
            ? (int)value
            : (int)(shop.WinNum1 * value / 100f);
        return GetMathRandomLR(shop.WinNum1 + shift, shop.WinNum + shift);
    }

    // ---------------------------------------------------------------- research modifiers

    /// <summary>Hero level-up gold after research.</summary>
    public static int MindCost(int gold) => ReduceBy((int)VexilTalentEnum.EFFECT_TYPE.PlayerUpgradeReduce, GetResearchBonuses().PlayerUpgradeGoldReduceRate, gold);

    /// <summary>Equipment upgrade gold after research.</summary>
    public static int MoneyMasters(int gold) => ReduceBy((int)VexilTalentEnum.EFFECT_TYPE.EquipUpgradeReduce, GetResearchBonuses().EquipUpgradeGoldReduceRate, gold);

    /// <summary>Daily rewarded adverts: FreeNum of shop 10002 for type 2, of shop 10001 for type 1, 0 otherwise; plus research.</summary>
    public static int GetAdsNumberBonus(int type)
    {
        int baseCount = type switch
        {
            2 => GetShop(Constant.IntConst.ShopBoxFree)?.FreeNum ?? 0,
            1 => GetShop(Constant.IntConst.ShopDiamond)?.FreeNum ?? 0,
            _ => 0,
        };
        int v = GetResearchBonuses().AddAdvertNum;
        return GetTalent2((int)VexilTalentEnum.EFFECT_TYPE.AddAdvertNum).Algorithm_Type == (int)VexilTalentEnum.ALGORITHM_TYPE.Flat ? baseCount + v : (int)((1 + v / 100f) * baseCount);
    }

    /// <summary>Diamonds of an advert reward after research.</summary>
    public static int GetTechnologyDiamondBonus(int diamond)
    {
        float v = GetResearchBonuses().AdvertDiamondRewardRate;
        return GetTalent2((int)VexilTalentEnum.EFFECT_TYPE.AdvertDiamondReward).Algorithm_Type == (int)VexilTalentEnum.ALGORITHM_TYPE.Flat ? diamond + (int)v : (int)((1 + v / 100f) * diamond);
    }

    private static int ReduceBy(int effectType, float v, int gold)
    {
        // No bonus leaves the price as it is whichever way it would apply.
        if (v == 0f) return gold;
        int result = GetTalent2(effectType).Algorithm_Type == (int)VexilTalentEnum.ALGORITHM_TYPE.Flat ? gold - (int)v : (int)((1 - v / 100f) * gold);
        return result < 0 ? 0 : result;
    }

    /// <summary>
    /// The research stat sums of the run-time data component: read from its record when that offers them, else
    /// summed from the recorded (talent, value) pairs by each talent's effect type.
    /// </summary>
    public static IResearchBonusValues GetResearchBonuses()
    {
        var record = FindService<RunTimeDataComponent>()?.TechnologyTalentInfo;
        if (record is IResearchBonusValues values) return values;
        // Nothing researched: the shared zero sums (asked every frame by the shop's advert counts).
        if (record is not ResearchBonusRecord { Entries.Count: > 0 } recorded) return s_NoResearchBonuses;
        var sums = new ResearchBonusSums();
        foreach (var (talentId, isResearch, value) in recorded.Entries)
        {
            var talent = GetTalent(talentId);
            if (talent != null) sums.Add(talent.Effect_Type, isResearch ? value : talent.Value);
        }

        return sums;
    }

    private static readonly ResearchBonusSums s_NoResearchBonuses = new();

    private sealed class ResearchBonusSums : IResearchBonusValues
    {
        public float EquipFallDownRate { get; private set; }
        public float RoleFallDownRate { get; private set; }
        public float AdvertDiamondRewardRate { get; private set; }
        public int AddAdvertNum { get; private set; }
        public float EquipUpgradeGoldReduceRate { get; private set; }
        public float PlayerUpgradeGoldReduceRate { get; private set; }

        public void Add(int effectType, float v)
        {
            switch (effectType)
            {
                case (int)VexilTalentEnum.EFFECT_TYPE.EquipFallDown: EquipFallDownRate += v; break;
                case (int)VexilTalentEnum.EFFECT_TYPE.ClothFallDown: RoleFallDownRate += v; break;
                case (int)VexilTalentEnum.EFFECT_TYPE.AdvertDiamondReward: AdvertDiamondRewardRate += v; break;
                case (int)VexilTalentEnum.EFFECT_TYPE.AddAdvertNum: AddAdvertNum += (int)v; break;
                case (int)VexilTalentEnum.EFFECT_TYPE.EquipUpgradeReduce: EquipUpgradeGoldReduceRate += v; break;
                case (int)VexilTalentEnum.EFFECT_TYPE.PlayerUpgradeReduce: PlayerUpgradeGoldReduceRate += v; break;
            }
        }
    }
}
