/*
 * Keeps heroes, their fragments, skins and gene fragments in in-memory lists; a change edits the
 * list first, then writes that whole list with WriteList and calls Save. A hero is looked up among
 * the unlocked records first and among the locked ones second, and fragments sit on whichever
 * record is found. UpdateUnlockPlayerInfo is the path for unlocking, levelling up and adding
 * fragments to an unlocked hero, and it raises the upgrade event. Lookups hand out the stored
 * objects themselves, so a caller's edit changes the profile in memory before anything is written.
 * Steps that save several things together run inside a batch, which must reach Commit.
 */
using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

// Heroes, hero fragments, skins and gene fragments.
public sealed partial class DataCenterComponent
{
    /// <summary>Hero used by the tutorial chapter, whatever hero is chosen.</summary>
    public const int GuideHeroId = 10300;

    /// <summary>
    /// The chosen hero. UpdateUnlockPlayerInfo points it at a newly unlocked hero, and
    /// GetCurrentUsePlayerInfo passes over it in the tutorial chapter.
    /// </summary>
    public int CurrentPlayerId
    {
        get => GetIntKey(DataCenterKey.CurrentPlayerId);
        set => SetIntKey(DataCenterKey.CurrentPlayerId, value);
    }

    /// <summary>Unlocks a hero, or stores the level and skill values of an unlocked one.</summary>
    public void UpdateUnlockPlayerInfo(PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        using var batch = BeginBatch();
        var saved = GetUnlockedPlayerInfo(info.playerId);
        if (saved != null)
        {
            // The fragment count and SkinID are not copied here. PlayerLevelUp and PlayerAddDebris
            // pass the stored record itself, already changed, so for them these lines assign each
            // field to itself and the write below stores the new values.
            saved.playerId = info.playerId;
            saved.level = info.level;
            saved.bigSkillLevel = info.bigSkillLevel;
            saved.bigSkillFragmentNum = info.bigSkillFragmentNum;
        }
        else
        {
            // Fragments gathered while the hero was locked are added to those that come with info.
            // A hero without a locked record gets one made and saved by this call, and the locked
            // record stays in its list afterwards.
            var locked = GetNotUnlockedPlayerInfo(info.playerId);
            // Summed as long so an overflow can be seen: 2,000,000,000 + 200,000,000 gives
            // 2,200,000,000, above the int limit of 2,147,483,647. In that case the hero is still
            // unlocked, with just the fragments info came with.
            long debris = (long)info.currentUpgradeDebris + locked.currentUpgradeDebris;
            if (debris > int.MaxValue || debris < 0)
                Log.Error("Hero {0} fragments not added on unlock: {1} + {2} is out of range.", info.playerId, info.currentUpgradeDebris, locked.currentUpgradeDebris);
            else
                info.currentUpgradeDebris = (int)debris;
            // The list takes the caller's object, not a copy, so later changes to info are changes
            // to the profile.
            m_UnlockedPlayerInfoList.Add(info);
            CurrentPlayerId = info.playerId;
            Services.Analytics.ItemBonus("英雄" + info.playerId.ToString(CultureInfo.InvariantCulture), 1, 0);
            int chapterIndex = Tables.GetChapterIndex(GetIntKey(DataCenterKey.Chapter, 0));
            Services.Analytics.APILevelEvent(chapterIndex, GetIntKey(DataCenterKey.StageNum, 0), 13, 0, string.Empty, string.Empty, Tables.GetHeroName(info.playerId));
        }

        WriteList(DataCenterKey.UnlockedPlayerInfoList, m_UnlockedPlayerInfoList);
        Save();
        // The event carries the stored record in both cases: the existing one after a level or
        // fragment change, or info, which has just joined the list.
        Fire(VexilUpgradeSucceedEventArgs.Create(saved ?? info));
        batch.Commit();
    }

    /// <summary>
    /// Null means the hero is locked; IsPlayerUnlock rests on this. The result is the live record,
    /// so editing it needs a write afterwards to be kept.
    /// </summary>
    public PlayerInfo? GetUnlockedPlayerInfo(int playerId)
    {
        foreach (var p in m_UnlockedPlayerInfoList)
        {
            if (p.playerId == playerId) return p;
        }

        return null;
    }

    public bool IsPlayerUnlock(int playerId) => GetUnlockedPlayerInfo(playerId) != null;

    public int GetUnlockPlayerListCount() => m_UnlockedPlayerInfoList.Count;

    /// <summary>The fragment record of a locked hero, made (level 1, skill level 1) and saved when missing.</summary>
    public PlayerInfo GetNotUnlockedPlayerInfo(int playerId)
    {
        foreach (var p in m_NotUnlockedPlayerInfoList)
        {
            if (p.playerId == playerId) return p;
        }

        var info = new PlayerInfo { playerId = playerId, level = 1, bigSkillLevel = 1 };
        // UpdateNotUnlockPlayerInfo finds no match and adds this same object, so the caller
        // receives the stored record and can edit it in place.
        UpdateNotUnlockPlayerInfo(info);
        return info;
    }

    /// <summary>
    /// Matches by hero id and copies the level, skill, fragment and skin values into the saved
    /// record, or adds the given object when there is none. Unlike UpdateUnlockPlayerInfo it raises
    /// no event.
    /// </summary>
    public void UpdateNotUnlockPlayerInfo(PlayerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        PlayerInfo? saved = null;
        foreach (var p in m_NotUnlockedPlayerInfoList)
        {
            if (p.playerId == info.playerId)
            {
                saved = p;
                break;
            }
        }

        if (saved != null)
        {
            saved.level = info.level;
            saved.bigSkillLevel = info.bigSkillLevel;
            saved.bigSkillFragmentNum = info.bigSkillFragmentNum;
            saved.currentUpgradeDebris = info.currentUpgradeDebris;
            saved.SkinID = info.SkinID;
        }
        else
        {
            m_NotUnlockedPlayerInfoList.Add(info);
        }

        WriteList(DataCenterKey.NotUnlockedPlayerInfoList, m_NotUnlockedPlayerInfoList);
        Save();
    }

    /// <summary>The hero used in battle: hero 10300 at level 1 in the tutorial chapter, otherwise the chosen unlocked hero.</summary>
    public PlayerInfo? GetCurrentUsePlayerInfo()
    {
        // Chapter index 0 is the tutorial. The guide hero is built afresh at each call and is in
        // no list, so changes to it are not saved. In other chapters the result is null when the
        // chosen hero is not unlocked.
        if (Tables.GetChapterIndex(ChapterId) == 0)
            return new PlayerInfo { playerId = GuideHeroId, level = 1, bigSkillLevel = 1 };
        return GetUnlockedPlayerInfo(CurrentPlayerId);
    }

    /// <summary>Level + 1 of an unlocked hero; false for a locked one.</summary>
    public bool PlayerLevelUp(int playerId)
    {
        var info = GetUnlockedPlayerInfo(playerId);
        if (info is null) return false;
        // At int.MaxValue another increment would wrap to a negative level, so the call changes
        // nothing and returns false.
        if (info.level == int.MaxValue) return false;
        info.level++;
        UpdateUnlockPlayerInfo(info);
        return true;
    }

    /// <summary>
    /// Changes the fragment count of a hero, locked or not; a negative amount is accepted while the
    /// result stays at 0 or more.
    /// </summary>
    public void PlayerAddDebris(int PlayerID, int amount, string method, string itemName)
    {
        var unlocked = GetUnlockedPlayerInfo(PlayerID);
        // FindNotUnlocked is used for the check because GetNotUnlockedPlayerInfo would create and
        // save a record even for a change that is then refused.
        var target = unlocked ?? FindNotUnlocked(PlayerID);
        long current = target?.currentUpgradeDebris ?? 0;
        // current is long, so the sum cannot wrap. With 30 fragments, -30 gives 0 and passes,
        // while -40 gives -10 and is refused before any write.
        if (current + amount > int.MaxValue || current + amount < 0)
        {
            Log.Error("Hero {0} fragments change refused: {1} + {2} is out of range.", PlayerID, current, amount);
            return;
        }

        // The batch covers the possible creation of the locked record as well as the update that
        // follows.
        using var batch = BeginBatch();
        if (unlocked != null)
        {
            unlocked.currentUpgradeDebris += amount;
            UpdateUnlockPlayerInfo(unlocked);
        }
        else
        {
            var locked = GetNotUnlockedPlayerInfo(PlayerID);
            locked.currentUpgradeDebris += amount;
            UpdateNotUnlockPlayerInfo(locked);
        }

        batch.Commit();
        // Reported after the commit, so a refused change, which returned earlier, sends no
        // analytics.
        Services.Analytics.CustomEvent("get_item", new Dictionary<string, string>
        {
            ["item_type"] = "英雄碎片",
            ["item_name"] = itemName ?? string.Empty,
            ["item_num"] = amount.ToString(CultureInfo.InvariantCulture),
            ["method"] = method ?? string.Empty,
        }, false);
        Services.Analytics.ItemBonus("英雄碎片" + PropIdText(PlayerID), amount, 0);
    }

    /// <summary>Spends hero fragments; too few or no record raises an error and changes nothing.</summary>
    public void RemovePlayerDebris(int playerID, int amount)
    {
        var unlocked = GetUnlockedPlayerInfo(playerID);
        if (unlocked != null)
        {
            // The unlocked record decides alone: fragments on a locked record of the same hero are
            // not counted. With 20 stored, spending 20 leaves 0 and spending 21 throws before
            // anything changes.
            if (unlocked.currentUpgradeDebris < amount) throw new EngineException("数据中心移除角色碎片失败，ID为：" + playerID + "的角色碎片数量不足");
            unlocked.currentUpgradeDebris -= amount;
            // Written directly and not through UpdateUnlockPlayerInfo, so spending fragments does
            // not raise the upgrade event.
            WriteList(DataCenterKey.UnlockedPlayerInfoList, m_UnlockedPlayerInfoList);
            Save();
            return;
        }

        var locked = FindNotUnlocked(playerID);
        if (locked != null)
        {
            if (locked.currentUpgradeDebris < amount) throw new EngineException("数据中心移除角色碎片失败，ID为：" + playerID + "的角色碎片数量不足");
            locked.currentUpgradeDebris -= amount;
            WriteList(DataCenterKey.NotUnlockedPlayerInfoList, m_NotUnlockedPlayerInfoList);
            Save();
            return;
        }

        throw new EngineException("数据中心移除角色碎片失败，未存储ID为：" + playerID + "的角色碎片");
    }

    /// <summary>
    /// Looks without creating, in contrast to GetNotUnlockedPlayerInfo; null means no fragments
    /// were ever recorded or the id is unknown.
    /// </summary>
    private PlayerInfo? FindNotUnlocked(int playerId)
    {
        foreach (var p in m_NotUnlockedPlayerInfoList)
        {
            if (p.playerId == playerId) return p;
        }

        return null;
    }

    /// <summary>Adds or replaces an owned skin; a replaced skin moves to the end of the list.</summary>
    public void UpdateSkinInfo(SkinInfo info, string method)
    {
        ArgumentNullException.ThrowIfNull(info);
        // The position tells a new skin from a known one, and must be taken before the list
        // changes because isNew later decides whether the gain is reported.
        int index = m_SkinInfoList.FindIndex(s => s.SkinID == info.SkinID);
        bool isNew = index < 0;
        if (!isNew) m_SkinInfoList.RemoveAt(index);
        m_SkinInfoList.Add(info);
        WriteList(DataCenterKey.SkinInfoList, m_SkinInfoList);
        Save();
        if (isNew)
        {
            Services.Analytics.CustomEvent("get_item", new Dictionary<string, string>
            {
                ["item_type"] = "皮肤成品",
                ["item_name"] = Tables.GetSkinName(info.SkinID),
                ["item_num"] = "1",
                ["method"] = method ?? string.Empty,
            }, false);
        }
    }

    public SkinInfo? GetSkinInfo(int SkinID)
    {
        foreach (var s in m_SkinInfoList)
        {
            if (s.SkinID == SkinID) return s;
        }

        return null;
    }

    public bool SkinIsUnlock(int skinID) => GetSkinInfo(skinID) != null;

    /// <summary>
    /// Adds to the record of that type or starts one. A negative amount works on an existing record
    /// as long as the sum is not below 0.
    /// </summary>
    public void AddGeneDebris(GeneDebrisType geneDebrisType, int amount, string method)
    {
        var record = GetGeneDebris(geneDebrisType);
        if (record != null)
        {
            // Widened to long before adding, so a sum past the int range is refused with the old
            // amount kept, not wrapped.
            long sum = (long)record.Amount + amount;
            if (sum > int.MaxValue || sum < 0)
            {
                Log.Error("Gene fragments {0} change refused: {1} + {2} is out of range.", (int)geneDebrisType, record.Amount, amount);
                return;
            }

            record.Amount = (int)sum;
        }
        else
        {
            m_GeneDebrisInfoS.Add(new GeneDebrisInfo { DebrisType = geneDebrisType, Amount = amount });
        }

        WriteList(DataCenterKey.GeneDebrisInfoList, m_GeneDebrisInfoS);
        Save();
    }

    /// <summary>
    /// Returns false with a logged error when the record is missing or too small, where
    /// RemovePlayerDebris throws; callers must check the result.
    /// </summary>
    public bool RemoveGeneDebrisAmount(GeneDebrisType geneDebrisType, int amount)
    {
        var record = GetGeneDebris(geneDebrisType);
        if (record is null)
        {
            Log.Error("数据中心移除基因碎片：" + (int)geneDebrisType + "失败！原因：数据中心没有存储此条数据");
            return false;
        }

        if (record.Amount < amount)
        {
            Log.Error("数据中心移除基因碎片：" + (int)geneDebrisType + "失败！原因：碎片数量不足");
            return false;
        }

        // A record spent down to 0 stays in the list, so GetGeneDebris still finds it.
        record.Amount -= amount;
        WriteList(DataCenterKey.GeneDebrisInfoList, m_GeneDebrisInfoS);
        Save();
        return true;
    }

    public GeneDebrisInfo? GetGeneDebris(GeneDebrisType geneDebrisType)
    {
        foreach (var g in m_GeneDebrisInfoS)
        {
            if (g.DebrisType == geneDebrisType) return g;
        }

        return null;
    }

    /// <summary>
    /// Gives 0 both for a missing record and for one that is used up.
    /// </summary>
    public int GetGeneDebrisAmount(GeneDebrisType geneDebrisType) => GetGeneDebris(geneDebrisType)?.Amount ?? 0;

    /// <summary>
    /// Turns a hero id into its prop id as text for the analytics name, or an empty string when the
    /// table gives no prop id.
    /// </summary>
    private string PropIdText(int playerOrWeaponId)
    {
        var id = Tables.GetPropIdForPlayer(playerOrWeaponId);
        return id.HasValue ? id.Value.ToString(CultureInfo.InvariantCulture) : string.Empty;
    }
}
