using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The armour stats of a level row, in column order; each names a column of <see cref="DRVexilWeaponLevel"/>.</summary>
public enum EquipPropertyEnum
{
    Atk = 0,
    ShootSpeed = 1,
    Defen = 2,
    ReplyUpAdd = 3,
    Hp = 4,
    Dodge = 5,
    Crit = 6,
    CritValue = 7,
}

/// <summary>The four numbers of the equipment screen's property panel.</summary>
public readonly record struct EquipPropertySums(int Combat, int Damage, int Defense, int Hp);

public enum EquipLevelUpResult
{
    Done,
    /// <summary>No next level row.</summary>
    FullLevel,
    ShortOfGold,
    ShortOfDebris,
    /// <summary>The profile refused the payment; nothing changed.</summary>
    PaymentRefused,
}

/// <summary>What a resolve took from and gave to the profile.</summary>
public sealed record ResolveOutcome(List<EquipInfo> Resolved, int Gold, List<EquipDebrisInfo> Debris);

/// <summary>
/// The equipment rules behind the equipment screens, free of widgets: level rows and costs, what a bag item is
/// compared with, the bag order, the strongest loadout, the property sums, whether anything can be merged, the
/// returns of a resolve, and the profile changes of a level-up and a resolve.
/// </summary>
public static class EquipRules
{
    /// <summary>What an item is compared with when it can never count as stronger.</summary>
    public const int NeverStronger = 1_000_000_000;
    public const int FirstArmourType = 6;
    public const int LastArmourType = 9;
    public const int MainSlot = 0;
    public const int SecondSlot = 1;

    public const string LevelUpReason = "装备升级";
    public const string ResolveRemoveReason = "装备分解";
    public const string ResolveReturnReason = "装备分解返还";
    public const int UpgradeGoldSource = 5;
    public const int ResolveGoldSource = 4;

    private static DataCenterComponent Data => CommonUtility.DataCenter;

    public static bool IsArmour(int equipType) => equipType >= FirstArmourType && equipType <= LastArmourType;

    /// <summary>The worn slot of armour (clothes 2 … shoes 5); -1 for weapons.</summary>
    public static int ArmourSlot(int equipType) => IsArmour(equipType) ? equipType - 4 : -1;

    /// <summary>The level row of the item at its level + <paramref name="addLevel"/>, without a warning when missing.</summary>
    public static DRVexilWeaponLevel? LevelRow(EquipInfo? info, int addLevel = 0) =>
        info is null ? null : DataTableExtension.GetRow<DRVexilWeaponLevel>(info.EquipDeployId + info.Level + addLevel);

    /// <summary>The item's power at its level; 0 for none or a missing row.</summary>
    public static int Power(EquipInfo? info) => LevelRow(info)?.Power ?? 0;

    /// <summary>Gold of the next level: the row's cost after the research discount.</summary>
    public static int LevelUpGold(DRVexilWeaponLevel row) => CommonUtility.MoneyMasters(row.ConsumeGold);

    /// <summary>A next level exists and the profile holds the item's debris and the discounted gold for it (red dots and buttons alike).</summary>
    public static bool CanLevelUp(EquipInfo? info)
    {
        var row = LevelRow(info);
        if (row is null || LevelRow(info, 1) is null) return false;
        return Data.GetEquipDebrisAmount(info!) >= row.ItemNum && Data.GetCurrency(CurrencyType.Gold) >= LevelUpGold(row);
    }

    /// <summary>Whether the worn slot is open (the main weapon always is).</summary>
    public static bool IsSlotOpen(int slot) => slot switch
    {
        MainSlot => true,
        SecondSlot => CommonUtility.IsSecondWeaponUnlock(),
        2 => CommonUtility.IsClothesUnlock(),
        3 => CommonUtility.IsHelmetUnlock(),
        4 => CommonUtility.IsGloveUnlock(),
        5 => CommonUtility.IsShoeUnlock(),
        _ => false,
    };

    /// <summary>Armour can be worn only while its slot is open; weapons always.</summary>
    public static bool IsMayEquip(int equipType) => !IsArmour(equipType) || IsSlotOpen(ArmourSlot(equipType));

    private static EquipInfo? Worn(List<int> worn, int slot) => slot < worn.Count && worn[slot] != 0 ? Data.GetEquipInfo(worn[slot]) : null;

    /// <summary>The power a bag item is measured against; <see cref="NeverStronger"/> where it can never be worn.</summary>
    public static int ComBatCount(EquipInfo info)
    {
        var worn = Data.WearEquipList;
        if (IsArmour(info.EquipType))
            return IsSlotOpen(ArmourSlot(info.EquipType)) ? Power(Worn(worn, ArmourSlot(info.EquipType))) : NeverStronger;
        if (info.EquipType >= FirstArmourType) return NeverStronger;
        var main = Worn(worn, MainSlot);
        if (main != null && main.EquipType == info.EquipType) return Power(main);
        if (!IsSlotOpen(SecondSlot)) return NeverStronger;
        var second = Worn(worn, SecondSlot);
        if (second is null) return 0;
        return second.EquipType == info.EquipType ? Power(second) : NeverStronger;
    }

    /// <summary>The bag item beats what it would replace (strictly).</summary>
    public static bool IsStronger(EquipInfo info) => ComBatCount(info) < Power(info);

    /// <summary>
    /// The bag: the owned items that are not worn, by quality (high first), type, weapon id, level (high first),
    /// acquisition order kept on ties; with a guide weapon id (not 0) its items come first.
    /// </summary>
    public static List<EquipInfo> BagOrder(IEnumerable<EquipInfo>? owned, List<int> worn, int guideDeployId = 0)
    {
        var list = new List<EquipInfo>();
        if (owned is null) return list;
        foreach (var e in owned)
            if (!worn.Contains(e.EquipId)) list.Add(e);
        return StableSort(list, (a, b) =>
        {
            if (guideDeployId != 0)
            {
                int ga = a.EquipDeployId == guideDeployId ? 0 : 1, gb = b.EquipDeployId == guideDeployId ? 0 : 1;
                if (ga != gb) return ga.CompareTo(gb);
            }

            if (a.Quality != b.Quality) return b.Quality.CompareTo(a.Quality);
            if (a.EquipType != b.EquipType) return a.EquipType.CompareTo(b.EquipType);
            if (a.EquipDeployId != b.EquipDeployId) return a.EquipDeployId.CompareTo(b.EquipDeployId);
            return b.Level.CompareTo(a.Level);
        });
    }

    /// <summary>Debris records by quality (high first), then type; ties keep their order.</summary>
    public static List<EquipDebrisInfo> DebrisOrder(IEnumerable<EquipDebrisInfo> debris) =>
        StableSort(new List<EquipDebrisInfo>(debris), (a, b) => a.Quality != b.Quality ? b.Quality.CompareTo(a.Quality) : a.EquipType.CompareTo(b.EquipType));

    /// <summary>
    /// The resolvable items: owned and not worn, by quality (high first), type, level (high first), weapon id;
    /// null when there are none.
    /// </summary>
    public static List<EquipInfo>? Resolvable(IEnumerable<EquipInfo> owned, List<int> worn)
    {
        var list = new List<EquipInfo>();
        foreach (var e in owned)
            if (!worn.Contains(e.EquipId)) list.Add(e);
        if (list.Count == 0) return null;
        return StableSort(list, (a, b) =>
        {
            if (a.Quality != b.Quality) return b.Quality.CompareTo(a.Quality);
            if (a.EquipType != b.EquipType) return a.EquipType.CompareTo(b.EquipType);
            if (a.Level != b.Level) return b.Level.CompareTo(a.Level);
            return a.EquipDeployId.CompareTo(b.EquipDeployId);
        });
    }

    private static List<T> StableSort<T>(List<T> list, Comparison<T> compare)
    {
        var indexed = new List<(T Item, int Order)>(list.Count);
        for (int i = 0; i < list.Count; i++) indexed.Add((list[i], i));
        indexed.Sort((a, b) =>
        {
            int c = compare(a.Item, b.Item);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        var result = new List<T>(list.Count);
        foreach (var (item, _) in indexed) result.Add(item);
        return result;
    }

    /// <summary>The strongest loadout for the open slots (locked slots stay empty), six ids in slot order.</summary>
    public static List<int> OneKeyLoadout()
    {
        var top = CommonUtility.GetCombatTopOfToWeapon();
        var slots = new List<int>(DataCenterComponent.WornSlotCount);
        for (int slot = 0; slot < top.Count; slot++) slots.Add(IsSlotOpen(slot) ? top[slot] : 0);
        return slots;
    }

    /// <summary>
    /// Something can be merged: three items of one weapon id at one quality from 1 to 4 (quality 5 is the top
    /// and has nothing to merge into).
    /// </summary>
    public static bool CanCompound(IEnumerable<EquipInfo> owned)
    {
        var counts = new Dictionary<(int, int), int>();
        foreach (var e in owned)
        {
            if (e.Quality < 1 || e.Quality > 4) continue;
            var key = (e.EquipDeployId, e.Quality);
            counts[key] = counts.TryGetValue(key, out int n) ? n + 1 : 1;
            if (counts[key] >= 3) return true;
        }

        return false;
    }

    /// <summary>The gold and debris one item gives back when resolved (its current level row); none without a row.</summary>
    public static (int Gold, EquipDebrisInfo Debris)? Returns(EquipInfo info)
    {
        var row = LevelRow(info);
        if (row is null) return null;
        return (row.ReturnGold, new EquipDebrisInfo { EquipDeployId = info.EquipDeployId, Quality = info.Quality, EquipType = info.EquipType, Amount = row.ReturnMaterials });
    }

    /// <summary>Adds a debris record to a shown list, merged with the record of the same kind.</summary>
    public static void MergeDebris(List<EquipDebrisInfo> list, EquipDebrisInfo record)
    {
        foreach (var d in list)
        {
            if (d.EquipDeployId == record.EquipDeployId && d.Quality == record.Quality)
            {
                d.Amount += record.Amount;
                return;
            }
        }

        list.Add(record.Copy());
    }

    /// <summary>
    /// Dismantles the items in one profile save: each is removed and, only when the removal succeeded, its debris
    /// and gold are credited. <paramref name="resolved"/> runs for each item that was dismantled (reports).
    /// </summary>
    public static ResolveOutcome Resolve(IReadOnlyList<EquipInfo> items, Action<EquipInfo, DRVexilWeaponLevel>? resolved = null)
    {
        var data = Data;
        var done = new List<EquipInfo>();
        var shown = new List<EquipDebrisInfo>();
        int gold = 0;
        using (var batch = data.BeginBatch())
        {
            foreach (var item in items)
            {
                var row = LevelRow(item);
                if (row is null)
                {
                    Log.Warning("Equipment {0} has no level row {1}; it is not resolved.", item.EquipId, item.EquipDeployId + item.Level);
                    continue;
                }

                if (!data.RemoveEquip(item, ResolveRemoveReason)) continue;
                var debris = new EquipDebrisInfo { EquipDeployId = item.EquipDeployId, Quality = item.Quality, EquipType = item.EquipType, Amount = row.ReturnMaterials };
                MergeDebris(shown, debris);
                if (debris.Amount > 0) data.AddEquipDebris(debris, ResolveReturnReason);
                gold += row.ReturnGold;
                done.Add(item);
                resolved?.Invoke(item, row);
            }

            if (gold > 0) data.ChangeCurrency(CurrencyType.Gold, gold, ResolveGoldSource);
            batch.Commit();
        }

        return new ResolveOutcome(done, gold, shown);
    }

    /// <summary>
    /// Checks and pays the next level of the item (gold first, then its debris) and raises its level, in one
    /// profile save; a refused payment changes nothing.
    /// </summary>
    public static EquipLevelUpResult LevelUp(EquipInfo info)
    {
        var row = LevelRow(info);
        if (row is null || LevelRow(info, 1) is null) return EquipLevelUpResult.FullLevel;
        var data = Data;
        int cost = LevelUpGold(row);
        if (data.GetCurrency(CurrencyType.Gold) < cost) return EquipLevelUpResult.ShortOfGold;
        if (data.GetEquipDebrisAmount(info) < row.ItemNum) return EquipLevelUpResult.ShortOfDebris;
        using var batch = data.BeginBatch();
        if (!data.ChangeCurrency(CurrencyType.Gold, -cost, UpgradeGoldSource)) return EquipLevelUpResult.PaymentRefused;
        if (!data.RemoveEquipDebris(info.EquipDeployId, info.Quality, row.ItemNum, LevelUpReason)) return EquipLevelUpResult.PaymentRefused;
        data.EquipUp(info.EquipId);
        batch.Commit();
        return EquipLevelUpResult.Done;
    }

    /// <summary>The power change of wearing <paramref name="piece"/> in place of <paramref name="old"/> (none: 0).</summary>
    public static int SwapRise(EquipInfo piece, EquipInfo? old) => Power(piece) - Power(old);

    /// <summary>The armour stats of a row that are above 0, in column order.</summary>
    public static List<EquipPropertyEnum> ArmourStats(DRVexilWeaponLevel row)
    {
        var list = new List<EquipPropertyEnum>(2);
        foreach (var p in Enum.GetValues<EquipPropertyEnum>())
            if (StatValue(row, p) > 0f) list.Add(p);
        return list;
    }

    /// <summary>The row's value of a stat.</summary>
    public static float StatValue(DRVexilWeaponLevel row, EquipPropertyEnum p) => p switch
    {
        EquipPropertyEnum.Atk => row.Atk,
        EquipPropertyEnum.ShootSpeed => row.ShootSpeed,
        EquipPropertyEnum.Defen => row.Defen,
        EquipPropertyEnum.ReplyUpAdd => row.ReplyUpAdd,
        EquipPropertyEnum.Hp => row.Hp,
        EquipPropertyEnum.Dodge => row.Dodge,
        EquipPropertyEnum.Crit => row.Crit,
        _ => row.CritValue,
    };

    /// <summary>The per-level increment shown next to a stat.</summary>
    public static float StatIncrement(DRVexilWeaponLevel row, EquipPropertyEnum p) => p switch
    {
        EquipPropertyEnum.Atk => row.AtkUpAdd,
        EquipPropertyEnum.ShootSpeed => row.SpeedUpAdd,
        EquipPropertyEnum.Defen => row.DefenUpAdd,
        EquipPropertyEnum.ReplyUpAdd => row.Reply,
        EquipPropertyEnum.Hp => row.HpUpAdd,
        EquipPropertyEnum.Dodge => row.DodgeAdd,
        EquipPropertyEnum.Crit => row.CritUpAdd,
        _ => row.CritValueUpAdd,
    };

    /// <summary>The skills of a weapon or hero row's passive list that the level has unlocked.</summary>
    public static List<DRVexilPlayerSkill> UnlockedSkills(string? additional, int level)
    {
        var list = new List<DRVexilPlayerSkill>();
        foreach (int id in CommonUtility.StringsTOListInt(additional))
        {
            if (id == 0) continue;
            var skill = CommonUtility.GetSkill(id);
            if (skill != null && skill.Level <= level) list.Add(skill);
        }

        return list;
    }

    private static int Bonus(List<DRVexilPlayerSkill> skills, Func<DRVexilPlayerSkill, float> column, int baseValue)
    {
        if (skills.Count == 0) return 0;
        float sum = 0f;
        foreach (var s in skills) sum += column(s);
        return (int)(sum * 0.01f * baseValue);
    }

    /// <summary>
    /// The property panel's sums of the worn equipment, the current hero and its skin. The weapon part comes from the
    /// stronger of the two weapons (the main one on a tie) with the unlocked skills of both; an empty main slot counts 0.
    /// </summary>
    public static EquipPropertySums PropertySums()
    {
        var data = Data;
        var worn = data.WearEquipList;
        int weaponPower = 0, wAtk = 0, wDef = 0, wHp = 0;
        var w1 = Worn(worn, MainSlot);
        var r1 = LevelRow(w1);
        var w2 = Worn(worn, SecondSlot);
        var r2 = LevelRow(w2);
        var skills = w1 is null ? new List<DRVexilPlayerSkill>() : UnlockedSkills(CommonUtility.GetWeapon(w1.EquipDeployId)?.Additional, w1.Level);
        DRVexilWeaponLevel? r = r1;
        if (r2 != null)
        {
            weaponPower = (r1?.Power ?? 0) + r2.Power;
            if ((r1?.Power ?? 0) < r2.Power)
            {
                skills.AddRange(UnlockedSkills(CommonUtility.GetWeapon(w2!.EquipDeployId)?.Additional, w2.Level));
                r = r2;
            }
        }
        else
        {
            weaponPower = r1?.Power ?? 0;
        }

        if (r != null)
        {
            wAtk = r.Atk + Bonus(skills, s => s.Atk, r.Atk);
            wDef = r.Defen + Bonus(skills, s => s.Defen, r.Defen);
            wHp = r.Hp + Bonus(skills, s => s.Hp, r.Hp);
        }

        int aPower = 0, aAtk = 0, aDef = 0, aHp = 0;
        var armourSkills = new List<DRVexilPlayerSkill>();
        for (int slot = 2; slot < DataCenterComponent.WornSlotCount; slot++)
        {
            var a = Worn(worn, slot);
            var ra = LevelRow(a);
            if (ra is null) continue;
            aPower += ra.Power;
            aAtk += ra.Atk;
            aDef += ra.Defen;
            aHp += ra.Hp;
            armourSkills.AddRange(UnlockedSkills(CommonUtility.GetWeapon(a!.EquipDeployId)?.Additional, a.Level));
        }

        int heroId = data.CurrentPlayerId;
        var hero = data.GetUnlockedPlayerInfo(heroId);
        var h = CommonUtility.HeroGetHeroLevelData2(heroId);
        int hPower = h?.Power ?? 0, hAtk = h?.Atk ?? 0, hDef = h?.Defen ?? 0, hHp = h?.Hp ?? 0;
        armourSkills.AddRange(UnlockedSkills(CommonUtility.GetPlayerData(heroId)?.Additional, hero?.level ?? 1));
        int bAtk = Bonus(armourSkills, s => s.Atk, hAtk), bDef = Bonus(armourSkills, s => s.Defen, hDef), bHp = Bonus(armourSkills, s => s.Hp, hHp);

        int skinId = hero?.SkinID ?? 0;
        int skinPower = CommonUtility.GetSkinCombat(skinId);
        float pAtk = 0f, pDef = 0f, pHp = 0f;
        var skin = skinId == 0 ? null : data.GetSkinInfo(skinId);
        if (skin?.PrppertyDic != null)
            foreach (var talentId in skin.PrppertyDic.Keys)
            {
                var t = CommonUtility.GetTalent(talentId);
                if (t is null) continue;
                switch (t.Effect_Type)
                {
                    case 1: pAtk += (int)t.Value; break;
                    case 15: pDef += (int)t.Value; break;
                    case 6: pHp += (int)t.Value; break;
                }
            }

        return new EquipPropertySums(
            weaponPower + aPower + hPower + skinPower,
            wAtk + aAtk + hAtk + bAtk + (int)(pAtk * 0.01f * hAtk),
            wDef + aDef + hDef + bDef + (int)(pDef * 0.01f * hDef),
            wHp + aHp + hHp + bHp + (int)(pHp * 0.01f * hHp));
    }
}
