using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>What the level-up button does for a hero.</summary>
public enum HeroLevelUpCheck
{
    /// <summary>Enough gold and fragments: the hero levels up.</summary>
    Ready = 0,

    /// <summary>No row for the next level.</summary>
    TopLevel = 1,

    /// <summary>Gold short (checked before fragments).</summary>
    NeedGold = 2,

    /// <summary>Fragments short.</summary>
    NeedFragments = 3,
}

/// <summary>The hero rules without the screens: list order, the level-up check and spend, the unlock by fragments.</summary>
public static class HeroRules
{
    /// <summary>Analytics item type of hero fragments.</summary>
    public const string HeroFragmentItemType = "英雄碎片";

    /// <summary>
    /// The unlock condition in a hero's localised <c>Info</c>: its last line (the lines before it introduce the
    /// hero, for the introduction form); the whole text when it has one line.
    /// </summary>
    public static string UnlockCondition(string info)
    {
        string text = info.TrimEnd('\n', '\r', ' ');
        int cut = text.LastIndexOf('\n');
        return cut < 0 ? text : text[(cut + 1)..].Trim();
    }

    /// <summary>Hero ids for the list: owned heroes first, then the locked ones, each in table order.</summary>
    public static List<int> ListOrder(IEnumerable<int> tableIds, Func<int, bool> isOwned)
    {
        var ids = tableIds.ToList();
        var result = ids.Where(isOwned).ToList();
        result.AddRange(ids.Where(id => !isOwned(id)));
        return result;
    }

    /// <summary>The level-up check: top level first, then gold, then fragments (exactly enough is enough).</summary>
    public static HeroLevelUpCheck Check(bool hasNextLevel, int gold, int goldCost, int fragments, int fragmentCost)
    {
        if (!hasNextLevel) return HeroLevelUpCheck.TopLevel;
        if (gold < goldCost) return HeroLevelUpCheck.NeedGold;
        if (fragments < fragmentCost) return HeroLevelUpCheck.NeedFragments;
        return HeroLevelUpCheck.Ready;
    }

    /// <summary>
    /// Spends the gold and fragments of one level and raises the hero's level, as one group of profile changes.
    /// False (nothing changed) when the hero is not owned or cannot pay.
    /// </summary>
    public static bool LevelUp(DataCenterComponent data, int heroId, int goldCost, int fragmentCost, string fragmentName = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var hero = data.GetUnlockedPlayerInfo(heroId);
        if (hero is null || goldCost < 0 || fragmentCost < 0) return false;
        if (data.GetCurrency(CurrencyType.Gold) < goldCost || hero.currentUpgradeDebris < fragmentCost) return false;
        using var batch = data.BeginBatch();
        if (!data.ChangeCurrency(CurrencyType.Gold, -goldCost, 5)) return false;
        data.RemovePlayerDebris(heroId, fragmentCost);
        if (!data.PlayerLevelUp(heroId)) return false;
        batch.Commit();
        ReportFragmentsSpent(data, fragmentName, fragmentCost, "角色升级移除");
        return true;
    }

    /// <summary>Whether a locked hero holds the fragments its unlock needs.</summary>
    public static bool CanUnlock(DataCenterComponent data, int heroId, int needMoney) =>
        !data.IsPlayerUnlock(heroId) && data.GetNotUnlockedPlayerInfo(heroId).currentUpgradeDebris >= needMoney;

    /// <summary>
    /// Unlocks a locked hero by its fragments, as one group of profile changes: the price is taken from the saved
    /// fragment record, and the new hero (level 1, the current hero) keeps the fragments left over.
    /// False (nothing changed) when the hero is owned already or the fragments are short.
    /// </summary>
    public static bool Unlock(DataCenterComponent data, int heroId, int needMoney, string fragmentName = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        if (needMoney < 0 || !CanUnlock(data, heroId, needMoney)) return false;
        using var batch = data.BeginBatch();
        var locked = data.GetNotUnlockedPlayerInfo(heroId);
        locked.currentUpgradeDebris -= needMoney;
        data.UpdateNotUnlockPlayerInfo(locked);
        data.UpdateUnlockPlayerInfo(new PlayerInfo
        {
            playerId = heroId,
            level = 1,
            bigSkillLevel = 1,
            bigSkillFragmentNum = 0,
            currentUpgradeDebris = 0,
            SkinID = 0,
        });
        // The leftover moved to the new hero's record; the locked record must not hold it a second time.
        locked.currentUpgradeDebris = 0;
        data.UpdateNotUnlockPlayerInfo(locked);
        batch.Commit();
        ReportFragmentsSpent(data, fragmentName, needMoney, "角色解锁移除");
        Log.Info("英雄{0}解锁成功", heroId);
        return true;
    }

    /// <summary>The "cost_item" analytics of spent hero fragments, under the hero fragments' own item type.</summary>
    private static void ReportFragmentsSpent(DataCenterComponent data, string fragmentName, int amount, string reason) =>
        data.Services.Analytics.CustomEvent("cost_item", new Dictionary<string, string>
        {
            ["item_type"] = HeroFragmentItemType,
            ["item_name"] = fragmentName ?? string.Empty,
            ["item_num"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["reason"] = reason,
        }, false);
}
