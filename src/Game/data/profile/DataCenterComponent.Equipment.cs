using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

// Equipment, worn slots and equipment fragments.
public sealed partial class DataCenterComponent
{
    public const int WornSlotCount = 6;

    public void AddEquip(EquipInfo equipInfo, string method, string itemName)
    {
        ArgumentNullException.ThrowIfNull(equipInfo);
        m_EquipInfoList.Add(equipInfo);
        WriteList(DataCenterKey.EquipInfoList, m_EquipInfoList);
        Save();
        Services.Analytics.CustomEvent("get_item", new Dictionary<string, string>
        {
            ["item_type"] = "装备成品",
            ["item_name"] = itemName ?? string.Empty,
            ["item_num"] = "1",
            ["method"] = method ?? string.Empty,
        }, false);
        Services.Analytics.ItemBonus(EquipItemName(equipInfo.EquipDeployId), 1, 0);
    }

    /// <summary>Removes an owned piece; false (logged) when it is not owned.</summary>
    public bool RemoveEquip(int equipId, string reason)
    {
        var info = GetEquipInfo(equipId);
        if (info is null)
        {
            Log.Error("要移除的装备不存在背包中");
            return false;
        }

        return RemoveEquip(info, reason);
    }

    /// <summary>Removes this owned record; false (logged) when it is not owned.</summary>
    public bool RemoveEquip(EquipInfo equipInfo, string reason)
    {
        int index = equipInfo is null ? -1 : m_EquipInfoList.FindIndex(e => ReferenceEquals(e, equipInfo));
        if (index < 0)
        {
            Log.Error("要移除的装备不存在背包中");
            return false;
        }

        m_EquipInfoList.RemoveAt(index);
        WriteList(DataCenterKey.EquipInfoList, m_EquipInfoList);
        Save();
        Services.Analytics.CustomEvent("cost_item", new Dictionary<string, string>
        {
            ["item_type"] = "装备成品",
            ["item_name"] = Tables.GetWeaponName(equipInfo!.EquipDeployId),
            ["item_num"] = "1",
            ["reason"] = reason ?? string.Empty,
        }, false);
        Services.Analytics.ItemUse(EquipItemName(equipInfo.EquipDeployId), 1, 0);
        return true;
    }

    /// <summary>A copy of the owned list (the same records).</summary>
    public List<EquipInfo> GetEquipInfos() => new(m_EquipInfoList);

    public EquipInfo? GetEquipInfo(int equipID)
    {
        foreach (var e in m_EquipInfoList)
        {
            if (e.EquipId == equipID) return e;
        }

        return null;
    }

    /// <summary>Level + 1 of a piece; the upgrade screen checks the level limit.</summary>
    public void EquipUp(int equipId)
    {
        var info = GetEquipInfo(equipId) ?? throw new EngineException("Equipment " + equipId + " is not owned.");
        if (info.Level == int.MaxValue) return;
        info.Level++;
        WriteList(DataCenterKey.EquipInfoList, m_EquipInfoList);
        Save();
    }

    /// <summary>
    /// Adds fragments, merged on weapon row and quality. A new record is a copy of the given one, so the
    /// caller's object never becomes the saved record. A sum beyond the 32-bit range is refused.
    /// </summary>
    public void AddEquipDebris(EquipDebrisInfo equipDebrisInfo1, string method)
    {
        ArgumentNullException.ThrowIfNull(equipDebrisInfo1);
        var record = FindEquipDebris(equipDebrisInfo1.EquipDeployId, equipDebrisInfo1.Quality, out _);
        if (record != null)
        {
            long sum = (long)record.Amount + equipDebrisInfo1.Amount;
            if (sum > int.MaxValue || sum < 0)
            {
                Log.Error("Equipment fragments {0} change refused: {1} + {2} is out of range.", record.EquipDeployId, record.Amount, equipDebrisInfo1.Amount);
                return;
            }

            record.Amount = (int)sum;
        }
        else
        {
            m_EquipDebrisInfoS.Add(equipDebrisInfo1.Copy());
        }

        WriteList(DataCenterKey.EquipDebrisInfoS, m_EquipDebrisInfoS);
        Save();
        int? propId = Tables.GetPropIdForPlayer(equipDebrisInfo1.EquipDeployId);
        Services.Analytics.CustomEvent("get_item", new Dictionary<string, string>
        {
            ["item_type"] = "装备碎片",
            ["item_name"] = propId.HasValue ? Tables.GetPropName(propId.Value) : string.Empty,
            ["item_num"] = equipDebrisInfo1.Amount.ToString(CultureInfo.InvariantCulture),
            ["method"] = method ?? string.Empty,
        }, false);
        Services.Analytics.ItemBonus(DebrisItemName(equipDebrisInfo1.EquipDeployId), equipDebrisInfo1.Amount, 0);
    }

    /// <summary>
    /// Spends fragments of the record of this weapon row and quality (the same keys adding merges on);
    /// a record at 0 is removed. A negative amount is refused.
    /// </summary>
    public bool RemoveEquipDebris(int equipDeployId, int quality, int amount, string reason)
    {
        if (amount < 0)
        {
            Log.Error("Equipment fragments {0} removal refused: the amount {1} is negative.", equipDeployId, amount);
            return false;
        }

        var record = FindEquipDebris(equipDeployId, quality, out int index);
        if (record is null)
        {
            Log.Error("当前装备碎片不存在移除碎片失败装备配置ID：" + equipDeployId);
            return false;
        }

        if (record.Amount < amount)
        {
            Log.Error("当前装备碎片不够移除碎片失败装备配置ID：" + equipDeployId);
            return false;
        }

        record.Amount -= amount;
        if (record.Amount <= 0) m_EquipDebrisInfoS.RemoveAt(index);
        WriteList(DataCenterKey.EquipDebrisInfoS, m_EquipDebrisInfoS);
        Save();
        int? propId = Tables.GetPropIdForPlayer(equipDeployId);
        Services.Analytics.CustomEvent("cost_item", new Dictionary<string, string>
        {
            ["item_type"] = "装备装备碎片",
            ["item_name"] = propId.HasValue ? Tables.GetPropName(propId.Value) : string.Empty,
            ["item_num"] = amount.ToString(CultureInfo.InvariantCulture),
            ["reason"] = reason ?? string.Empty,
        }, false);
        Services.Analytics.ItemUse(DebrisItemName(equipDeployId), amount, 0);
        return true;
    }

    private EquipDebrisInfo? FindEquipDebris(int equipDeployId, int quality, out int index)
    {
        for (index = 0; index < m_EquipDebrisInfoS.Count; index++)
        {
            var d = m_EquipDebrisInfoS[index];
            if (d.EquipDeployId == equipDeployId && d.Quality == quality) return d;
        }

        index = -1;
        return null;
    }

    /// <summary>Drops records at 0 or less from memory, then returns a copy of the fragment list.</summary>
    public List<EquipDebrisInfo> GetEquipDebris()
    {
        m_EquipDebrisInfoS.RemoveAll(d => d.Amount <= 0);
        return new List<EquipDebrisInfo>(m_EquipDebrisInfoS);
    }

    public int GetEquipDebrisAmount(EquipInfo equipInfo)
    {
        foreach (var d in m_EquipDebrisInfoS)
        {
            if (d.EquipDeployId == equipInfo.EquipDeployId && d.Quality == equipInfo.Quality) return d.Amount;
        }

        return 0;
    }

    /// <summary>
    /// The six worn slots (main weapon, second weapon, clothes, helmet, gloves, shoes); 0 is empty.
    /// A list of any other length is refused with an error and nothing is stored; a stored list of the
    /// wrong length (an old or damaged file) reads padded with empty slots or cut to six.
    /// </summary>
    public List<int> WearEquipList
    {
        get => ReadWearEquipList();
        set
        {
            var list = value ?? new List<int>();
            if (list.Count > WornSlotCount)
            {
                Log.Error("数据中心：装备列表超出了预期的长度！当前长度：" + list.Count);
                return;
            }

            if (list.Count < WornSlotCount)
            {
                Log.Error("数据中心：装备列表低于预期的长度！当前长度：" + list.Count);
                return;
            }

            OnAMainWeaponID = MainSlot(ReadWearEquipList());
            SetIntListKey(DataCenterKey.WearEquipList, list);
            if (MainSlot(ReadWearEquipList()) != OnAMainWeaponID) Fire(VexilMainWeaponReplaceEventArgs.Create());
        }
    }

    private List<int> ReadWearEquipList()
    {
        if (!Setting.HasSetting(DataCenterKey.WearEquipList)) return new List<int>(new int[WornSlotCount]);
        var text = Setting.GetString(DataCenterKey.WearEquipList, string.Empty);
        if (!GameJsonHelper.TryToObject<List<int>>(text, out var list) || list is null)
            return VexilGame.Setting.CustomSetting.WarnWrongType(DataCenterKey.WearEquipList, new List<int>(new int[WornSlotCount]));
        if (list.Count == WornSlotCount) return list;
        Log.Warning("Setting '{0}' holds {1} slots; it is read as {2}.", DataCenterKey.WearEquipList, list.Count, WornSlotCount);
        if (list.Count > WornSlotCount) list.RemoveRange(WornSlotCount, list.Count - WornSlotCount);
        while (list.Count < WornSlotCount) list.Add(0);
        return list;
    }

    private static int MainSlot(List<int> list) => list.Count > 0 ? list[0] : 0;

    private static string EquipItemName(int weaponId) => "装备" + weaponId.ToString(CultureInfo.InvariantCulture);

    private string DebrisItemName(int weaponId) => "装备碎片" + PropIdText(weaponId);
}
