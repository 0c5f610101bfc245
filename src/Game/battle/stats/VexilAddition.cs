/*
 * Gathers table rows in its constructor and sums one column of them per getter. For each worn item
 * the saved record leads to one level row, kept in EquipDatas, and through its weapon row to any
 * number of addition rows, kept in EquipAdditionDatas. The getters add up the lists on each call
 * and cache nothing, and with empty lists they return 0. Equipment changed after construction is
 * not noticed, so a new object is needed to see it.
 */
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The bonuses of the worn non-weapon equipment (worn slots 2 and up), collected once per run: their level
/// rows and the addition rows of their weapon rows, each offered as one sum per stat.
/// </summary>
public sealed class VexilAddition
{
    /// <summary>The first worn slot that is not a weapon.</summary>
    public const int FirstEquipSlot = 2;

    /// <summary>Collects from the worn slots of the profile (none without one).</summary>
    public VexilAddition(HeroTables tables, HeroProfile profile)
        : this(tables, profile.DataCenter?.WearEquipList ?? (IReadOnlyList<int>)Array.Empty<int>(), id => profile.DataCenter?.GetEquipInfo(id)) { }

    /// <summary>Collects from the given worn slots, with the saved record of an equipment id (null when none).</summary>
    public VexilAddition(HeroTables tables, IReadOnlyList<int> wearEquipList, Func<int, EquipInfo?> getEquipInfo)
    {
        HeroTables = tables;
        // With two slots or fewer only weapons can be worn, so both lists stay empty.
        if (wearEquipList.Count <= FirstEquipSlot) return;
        for (int i = FirstEquipSlot; i < wearEquipList.Count; i++)
        {
            int equipId = wearEquipList[i];
            var info = getEquipInfo(equipId);
            if (info == null)
            {
                // An id of 0 or less is taken as an empty slot and skipped silently; only a
                // positive id without a record is logged. Either way the remaining slots are still
                // read.
                if (equipId > 0) Log.Error("装备ID=" + equipId + " 没有信息");
                continue;
            }
            // Level rows are numbered from the item's deploy id: deploy id 5000 at level 3 reads
            // row 5003.
            int levelId = info.EquipDeployId + info.Level;
            var level = HeroTables.GetWeaponLevel(levelId);
            // A missing level row does not end the work on this item; its additions are still
            // collected below.
            if (level != null) EquipDatas.Add(level);
            else if (levelId > 0) Log.Error("装备属性ID =" + info.EquipDeployId + info.Level + "没有信息");

            var weapon = HeroTables.GetWeapon(info.EquipDeployId);
            if (weapon == null) continue;
            // The weapon row holds its addition ids as text. An id that appears twice, in one item
            // or in two, is added twice and counts twice in the sums.
            foreach (int additionId in CommonUtility.StringsTOListInt(weapon.Additional))
            {
                var addition = HeroTables.GetAdditionData(additionId);
                if (addition != null) EquipAdditionDatas.Add(addition);
                else if (additionId > 0) Log.Error("附加属性ID =" + additionId + " 没有信息");
            }
        }
    }

    private HeroTables HeroTables { get; }

    /// <summary>
    /// One level row per worn item that has one, in slot order. The list is public and is read anew
    /// by the getters, so a change to it shows in the next sum.
    /// </summary>
    public List<DRVexilWeaponLevel> EquipDatas { get; } = new();

    /// <summary>
    /// Addition rows of all worn items in one list, no longer tied to the item they came from.
    /// </summary>
    public List<DRVexilPlayerSkill> EquipAdditionDatas { get; } = new();

    /// <summary>
    /// From here to Get_Equip_ChangeBulletSpeed the sums come from the level rows only.
    /// </summary>
    public int Get_Equip_Attack() { int s = 0; foreach (var r in EquipDatas) s += r.Atk; return s; }
    public float Get_Equip_AttackSpeed() { float s = 0; foreach (var r in EquipDatas) s += r.ShootSpeed; return s; }
    public int Get_Equip_Recoil() { int s = 0; foreach (var r in EquipDatas) s += r.Recoil; return s; }
    public int Get_Equip_Defen() { int s = 0; foreach (var r in EquipDatas) s += r.Defen; return s; }
    public float Get_Equip_Reply() { float s = 0; foreach (var r in EquipDatas) s += r.ReplyUpAdd; return s; }
    public int Get_Equip_Hp() { int s = 0; foreach (var r in EquipDatas) s += r.Hp; return s; }
    public float Get_Equip_Dodge() { float s = 0; foreach (var r in EquipDatas) s += r.Dodge; return s; }
    public float Get_Equip_Crit() { float s = 0; foreach (var r in EquipDatas) s += r.Crit; return s; }

    /// <summary>The float column summed, then truncated toward zero.</summary>
    public int Get_Equip_CritValue() { float s = 0; foreach (var r in EquipDatas) s += r.CritValue; return (int)s; }

    public int Get_Equip_BulletNum() { int s = 0; foreach (var r in EquipDatas) s += r.Bullet_Num; return s; }
    public float Get_Equip_ChangeBulletSpeed() { float s = 0; foreach (var r in EquipDatas) s += r.ChangeBulletSpeed; return s; }

    /// <summary>
    /// From here on the sums come from the addition rows. They are kept apart from the level sums,
    /// so Get_Equip_AttackRate does not contain Get_Equip_Attack; combining the two is up to the
    /// caller.
    /// </summary>
    public float Get_Equip_AttackRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Atk; return s; }
    public float Get_Equip_DefenRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Defen; return s; }
    public float Get_Equip_HpUpperRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Hp_Upper; return s; }
    /// <summary>
    /// Stays a float, unlike Get_Equip_CritValue, which drops the fraction of its sum.
    /// </summary>
    public float Get_Equip_CritValueRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.CritValue; return s; }
    public float Get_Equip_CritRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.CritRate; return s; }
    public float Get_Equip_DodgeRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Dodge; return s; }
    public float Get_Equip_PenetratesRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Penetrates; return s; }
    public float Get_Equip_MissRate() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Miss; return s; }
    public float Get_Equip_AtkInterval() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Atk_Interval; return s; }
    /// <summary>
    /// Sums the Change_Bullet_Time column, not the ChangeBulletSpeed column that the level rows
    /// have.
    /// </summary>
    public float Get_Equip_AdditionChangeBulletSpeed() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Change_Bullet_Time; return s; }
    public float Get_Equip_AdditionBulletSpeed() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.BulletSpeed; return s; }
    public float Get_Equip_AdditionBulletNum() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Bullet_Num; return s; }
    public float Get_Equip_AdditionGold() { float s = 0; foreach (var r in EquipAdditionDatas) s += r.Gold; return s; }
}
