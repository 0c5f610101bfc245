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

    public void RemoveEquip(int equipId, string reason)
    {
        var info = GetEquipInfo(equipId);
        if (info is null)
        {
            Log.Error("要移除的装备不存在背包中");
            return;
        }

        RemoveEquip(info, reason);
    }

    public void RemoveEquip(EquipInfo equipInfo, string reason)
    {
        int index = equipInfo is null ? -1 : m_EquipInfoList.FindIndex(e => ReferenceEquals(e, equipInfo));
        if (index < 0)
        {
            Log.Error("要移除的装备不存在背包中");
            return;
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

    /// <summary>Adds fragments, merged on weapon row and quality.</summary>
    public void AddEquipDebris(EquipDebrisInfo equipDebrisInfo1, string method)
    {
        ArgumentNullException.ThrowIfNull(equipDebrisInfo1);
        EquipDebrisInfo? record = null;
        foreach (var d in m_EquipDebrisInfoS)
        {
            if (d.EquipDeployId == equipDebrisInfo1.EquipDeployId && d.Quality == equipDebrisInfo1.Quality)
            {
                record = d;
                break;
            }
        }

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
            m_EquipDebrisInfoS.Add(equipDebrisInfo1);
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

    /// <summary>Spends fragments of the first record of the weapon row; a record at 0 is removed.</summary>
    public bool RemoveEquipDebris(int equipDeployId, int amount, string reason)
    {
        int index = m_EquipDebrisInfoS.FindIndex(d => d.EquipDeployId == equipDeployId);
        if (index < 0)
        {
            Log.Error("当前装备碎片不存在移除碎片失败装备配置ID：" + equipDeployId);
            return false;
        }

        var record = m_EquipDebrisInfoS[index];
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

    /// <summary>The six worn slots (main weapon, second weapon, clothes, helmet, gloves, shoes); 0 is empty.</summary>
    public List<int> WearEquipList
    {
        get => ReadWearEquipList();
        set
        {
            var list = value ?? new List<int>();
            if (list.Count > WornSlotCount) Log.Error("数据中心：装备列表超出了预期的长度！当前长度：" + list.Count);
            else if (list.Count < WornSlotCount) Log.Error("数据中心：装备列表低于预期的长度！当前长度：" + list.Count);
            OnAMainWeaponID = MainSlot(ReadWearEquipList());
            SetIntListKey(DataCenterKey.WearEquipList, list);
            if (MainSlot(ReadWearEquipList()) != OnAMainWeaponID) Fire(VexilMainWeaponReplaceEventArgs.Create());
        }
    }

    private List<int> ReadWearEquipList()
    {
        if (!Setting.HasSetting(DataCenterKey.WearEquipList)) return new List<int>(new int[WornSlotCount]);
        var text = Setting.GetString(DataCenterKey.WearEquipList, string.Empty);
        if (GameJsonHelper.TryToObject<List<int>>(text, out var list) && list != null) return list;
        return VexilGame.Setting.CustomSetting.WarnWrongType(DataCenterKey.WearEquipList, new List<int>(new int[WornSlotCount]));
    }

    private static int MainSlot(List<int> list) => list.Count > 0 ? list[0] : 0;

    private static string EquipItemName(int weaponId) => "装备" + weaponId.ToString(CultureInfo.InvariantCulture);

    private string DebrisItemName(int weaponId) => "装备碎片" + PropIdText(weaponId);
}
