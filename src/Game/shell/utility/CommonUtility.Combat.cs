using Vexil.Engine.Core;

namespace VexilGame;

// Combat power from table values, and the strongest loadout of the owned equipment.
public static partial class CommonUtility
{
    private const int MainWeaponSlot = 0;
    private const int SecondWeaponSlot = 1;
    private const int FirstArmourSlot = 2;

    /// <summary>Power of the equipment at its level + <paramref name="addLevel"/>; null or a missing level row gives 0.</summary>
    public static int GetEquipLevelCombatVilue(EquipInfo? equipInfo, int addLevel)
    {
        if (equipInfo is null) return 0;
        return GetWeaponLevel(equipInfo.EquipDeployId + equipInfo.Level + addLevel)?.Power ?? 0;
    }

    private static int SlotCombat(List<int> worn, int slot)
    {
        if (slot >= worn.Count || worn[slot] == 0) return 0;
        return GetEquipLevelCombatVilue(DataCenter.GetEquipInfo(worn[slot]), 0);
    }

    private static int SlotCombat(int slot) => SlotCombat(DataCenter.WearEquipList, slot);

    public static int EquipGetMainWeaponCombat() => SlotCombat(0);

    public static int EquipGetSecondWeaponCombat() => SlotCombat(1);

    public static int EquipGetClothesCombat() => SlotCombat(2);

    public static int EquipGetHelmetCombat() => SlotCombat(3);

    public static int EquipGetGloveCombat() => SlotCombat(4);

    public static int EquipGetShoeCombat() => SlotCombat(5);

    /// <summary>Power of the worn armour of that type (clothes to shoes read slots 2 to 5); any other type reads the main weapon.</summary>
    public static int EquipGetCombat(int EquipType)
    {
        int slot;
        if (EquipType >= FirstArmourType && EquipType <= LastArmourType)
        {
            slot = FirstArmourSlot + EquipType - FirstArmourType;
        }
        else
        {
            Log.Error("非防具装备不可用此方法！");
            slot = MainWeaponSlot;
        }

        var worn = DataCenter.WearEquipList;
        if (slot >= worn.Count || worn[slot] == 0) return 0;
        var info = DataCenter.GetEquipInfo(worn[slot]);
        if (info is null) return 0;
        var row = GetWeaponLevel(info.EquipDeployId + info.Level);
        if (row is null)
        {
            Log.Error("当前防具等级不存在！");
            return 0;
        }

        return row.Power;
    }

    /// <summary>Sum of Combat_Value of the talents of the owned skin's property set; skin 0 or one not owned gives 0.</summary>
    public static int GetSkinCombat(int skinId)
    {
        if (skinId == 0) return 0;
        var skin = DataCenter.GetSkinInfo(skinId);
        if (skin?.PrppertyDic is null) return 0;
        int sum = 0;
        foreach (var talentId in skin.PrppertyDic.Keys) sum += GetTalent(talentId)?.Combat_Value ?? 0;
        return sum;
    }

    /// <summary>The combat power of the hero in use.</summary>
    public static int GetSumCombatVilue() => GetAssignCombatVilue(DataCenter.CurrentPlayerId);

    /// <summary>Level power of the unlocked hero + the six worn slots (shared by all heroes) + the hero's own skin.</summary>
    public static int GetAssignCombatVilue(int heroId)
    {
        var worn = DataCenter.WearEquipList;
        int sum = GetHeroCombatValue(heroId);
        for (int slot = 0; slot < DataCenterComponent.WornSlotCount; slot++) sum += SlotCombat(worn, slot);
        var hero = DataCenter.GetUnlockedPlayerInfo(heroId);
        if (hero != null) sum += GetSkinCombat(hero.SkinID);
        return sum;
    }

    /// <summary>
    /// The strongest loadout from the owned equipment, six ids in slot order. The main weapon keeps its type;
    /// a worn second weapon keeps its type; an empty second slot takes the best weapon of another type (1 to 4),
    /// else the runner-up of the main type. Equal powers keep the order of the owned list.
    /// </summary>
    public static List<int> GetCombatTopOfToWeapon()
    {
        var data = DataCenter;
        var worn = data.WearEquipList;
        var owned = data.EquipInfoList;
        var result = new List<int>(DataCenterComponent.WornSlotCount);

        var main = worn.Count > MainWeaponSlot ? data.GetEquipInfo(worn[MainWeaponSlot]) : null;
        List<EquipInfo> mainType = main is null ? new List<EquipInfo>() : ByPower(owned, e => e.EquipType == main.EquipType);
        result.Add(mainType.Count > 0 ? mainType[0].EquipId : 0);

        var second = worn.Count > SecondWeaponSlot && worn[SecondWeaponSlot] != 0 ? data.GetEquipInfo(worn[SecondWeaponSlot]) : null;
        int secondId;
        if (second is null)
        {
            int mainTypeValue = main?.EquipType ?? int.MinValue;
            var others = ByPower(owned, e => e.EquipType <= 4 && e.EquipType != mainTypeValue);
            secondId = others.Count > 0 ? others[0].EquipId : mainType.Count >= 2 ? mainType[1].EquipId : 0;
        }
        else if (main is null || second.EquipType != main.EquipType)
        {
            var sameType = ByPower(owned, e => e.EquipType == second.EquipType);
            secondId = sameType.Count > 0 ? sameType[0].EquipId : 0;
        }
        else
        {
            secondId = mainType.Count >= 2 ? mainType[1].EquipId : 0;
        }

        result.Add(secondId);

        for (int type = FirstArmourType; type <= LastArmourType; type++)
        {
            int armourType = type;
            var best = ByPower(owned, e => e.EquipType == armourType);
            result.Add(best.Count > 0 ? best[0].EquipId : 0);
        }

        if (result.Count > DataCenterComponent.WornSlotCount)
            Log.Error("CommonUtility获取战斗力最高的一组装备：装备列表超出了预期的长度！当前长度：" + D(result.Count));
        else if (result.Count < DataCenterComponent.WornSlotCount)
            Log.Error("CommonUtility获取战斗力最高的一组装备：装备列表低于预期的长度！当前长度：" + D(result.Count));
        return result;
    }

    /// <summary>The matching owned equipment, strongest first; a stable sort, so equal powers keep the owned order.</summary>
    private static List<EquipInfo> ByPower(List<EquipInfo> owned, Predicate<EquipInfo> match)
    {
        var picked = new List<(EquipInfo Info, int Power, int Order)>();
        for (int i = 0; i < owned.Count; i++)
        {
            if (match(owned[i])) picked.Add((owned[i], GetEquipLevelCombatVilue(owned[i], 0), i));
        }

        picked.Sort((a, b) => a.Power != b.Power ? b.Power.CompareTo(a.Power) : a.Order.CompareTo(b.Order));
        var list = new List<EquipInfo>(picked.Count);
        foreach (var p in picked) list.Add(p.Info);
        return list;
    }
}
