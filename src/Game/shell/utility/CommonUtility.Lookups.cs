using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>How a chapter run picks its stages: the fixed list until the chapter is passed, random after.</summary>
public enum ChapterStageMode
{
    FixedMode = 0,
    RandomMode = 1,
}

/// <summary>The tabs of the bottom menu.</summary>
public enum ButtonSign
{
    None = 0,
    Hero = 1,
    Equip = 2,
    Level = 3,
    Home = 4,
    Shop = 5,
}

// Table lookups, chapters, hero and equipment states, daily flags, guide and unlock tests.
public static partial class CommonUtility
{
    /// <summary>The tutorial chapter: chapter index 0 whatever its row says; battle code names it through here.</summary>
    public const int GuideChapterId = 900;

    /// <summary>The guide step of the main weapon; it unlocks the Equip tab.</summary>
    public const int MainWeaponGuideId = 1200;

    /// <summary>The guide step of the second weapon: it opens the second weapon and the four armour slots, and the Hero tab.</summary>
    public const int EquipSlotsGuideId = 1400;

    /// <summary>The guide step of the shop; it unlocks the Shop tab.</summary>
    public const int ShopGuideId = 1500;

    // Equipment kinds: a weapon row's WeaponType, saved as the equipment's EquipType. Below the first armour kind
    // a gun; 6 to 9 clothes, helmet, gloves and shoes; from 10 the special weapons (VexilWeaponType).

    /// <summary>Clothes, the first armour kind (worn slot 2; helmet, gloves and shoes follow).</summary>
    public const int FirstArmourType = 6;

    /// <summary>Shoes, the last armour kind (worn slot 5).</summary>
    public const int LastArmourType = 9;

    private static string D(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- row lookups

    public static DRVexilProp? GetProp(int propID) => Table<DRVexilProp>()?.GetDataRow(propID);

    /// <summary>The fragment item of a weapon or hero: the first prop row whose PlayerId is that id.</summary>
    public static DRVexilProp? GetDRVexilProp(int equipDeployID) => Table<DRVexilProp>()?.GetDataRow(r => r.PlayerId == equipDeployID);

    public static DRVexilWeapon? GetWeapon(int equipDeployId) => Table<DRVexilWeapon>()?.GetDataRow(equipDeployId);

    /// <summary>The level row deploy id + level; none means the level cap is reached.</summary>
    public static DRVexilWeaponLevel? GetWeaponLevel(int id)
    {
        var row = Table<DRVexilWeaponLevel>()?.GetDataRow(id);
        if (row is null)
            Log.Warning("CommonUtility的EquipGetWeaponLevelData方法，未找到指定等级的指定武器ID:" + D(id)
                + "返回结果将为null,表示装备表中当前装备等级达到上限，确保所有调用代码中都做了返回结果为null的处理，如已处理请忽略这个警告");
        return row;
    }

    public static DRVexilPlayer? GetPlayerData(int heroID) => Table<DRVexilPlayer>()?.GetDataRow(heroID);

    public static DRVexilPlayerLevel? GetPlayerLevelInfo(int playerId, int level)
    {
        var row = Table<DRVexilPlayerLevel>()?.GetDataRow(r => r.PlayerId == playerId && r.Level == level);
        if (row is null) Log.Warning("没找到对应的玩家等级数据! PlayerId:{0},PlayerLevel:{1}", playerId, level);
        return row;
    }

    /// <summary>The Level of the hero's last level row (table order); 0 when the hero has none.</summary>
    public static int GetMaxPlayerLevel(int playerId)
    {
        var table = Table<DRVexilPlayerLevel>();
        if (table is null) return 0;
        int level = 0;
        foreach (var row in table)
        {
            if (row.PlayerId == playerId) level = row.Level;
        }

        return level;
    }

    public static DRVexilPlayerSkill? GetSkill(int skillID) => Table<DRVexilPlayerSkill>()?.GetDataRow(skillID);

    public static DRVexilPlayerSkill? GetAdditionData(int additionId) => Table<DRVexilPlayerSkill>()?.GetDataRow(additionId);

    public static DRVexilSkin? GetSkinData(int skinID) => Table<DRVexilSkin>()?.GetDataRow(skinID);

    public static List<DRVexilSkin> GetSkinList(int HeroID) =>
        new(Table<DRVexilSkin>()?.GetDataRows(r => r.PlayerId == HeroID) ?? Array.Empty<DRVexilSkin>());

    /// <summary>The refining prices (always row 1).</summary>
    public static DRVexilSkinRefresh? GetSkinRefresh() => Table<DRVexilSkinRefresh>()?.GetDataRow(1);

    public static DRVexilTalent? GetTalent(int talentId) => Table<DRVexilTalent>()?.GetDataRow(talentId);

    /// <summary>The first talent row of that effect type; the research bonuses need one per type, so none throws.</summary>
    public static DRVexilTalent GetTalent2(int type)
    {
        // Asked every frame by the shop's advert counts: one lookup in the table's rows by type, made once per table.
        var table = Table<DRVexilTalent>();
        if (table != null && TalentsByType(table).TryGetValue(type, out var found)) return found;
        throw new EngineException("CommonUtility没有找到类型Effect_Type为：" + D(type) + "的天赋");
    }

    private sealed record TalentIndex(object Table, Dictionary<int, DRVexilTalent> ByType);

    private static TalentIndex? s_TalentIndex;

    private static Dictionary<int, DRVexilTalent> TalentsByType(IDataTable<DRVexilTalent> table)
    {
        var index = s_TalentIndex;
        if (index != null && ReferenceEquals(index.Table, table)) return index.ByType;
        var rows = new List<DRVexilTalent>();
        table.GetAllDataRows(rows);
        var byType = new Dictionary<int, DRVexilTalent>();
        foreach (var row in rows) byType.TryAdd(row.Effect_Type, row);
        s_TalentIndex = new TalentIndex(table, byType);
        return byType;
    }

    public static DRVexilShop? GetShop(int shopID) => Table<DRVexilShop>()?.GetDataRow(shopID);

    public static DRVexilShopCommodities? GetShopCommodities(int id)
    {
        var row = Table<DRVexilShopCommodities>()?.GetDataRow(id);
        if (row is null) Log.Error("没有ID为：" + D(id) + "的商品");
        return row;
    }

    /// <summary>The commodities sharing the ShopNum of shop row <paramref name="shopID"/>, table order; empty when the shop row is missing.</summary>
    public static List<DRVexilShopCommodities> GetShopCommoditiesList(int shopID)
    {
        var shop = GetShop(shopID);
        if (shop is null) return new List<DRVexilShopCommodities>();
        int shopNum = shop.ShopNum;
        return new List<DRVexilShopCommodities>(
            Table<DRVexilShopCommodities>()?.GetDataRows(r => r.ShopNum == shopNum) ?? Array.Empty<DRVexilShopCommodities>());
    }

    /// <summary>A supply pack; −1 is the first row of the table.</summary>
    public static DRVexilSupply? GetSupply(int id)
    {
        var table = Table<DRVexilSupply>();
        DRVexilSupply? row = null;
        if (table != null)
        {
            if (id == -1)
            {
                foreach (var first in table)
                {
                    row = first;
                    break;
                }
            }
            else
            {
                row = table.GetDataRow(id);
            }
        }

        if (row is null) Log.Error("没有ID为：" + D(id) + "的补给礼包！");
        return row;
    }

    public static DRVexilInPurchasing? GetInPurchasing(int id) => Table<DRVexilInPurchasing>()?.GetDataRow(id);

    public static DRVexilTask? GetTask(int taskId) => Table<DRVexilTask>()?.GetDataRow(taskId);

    public static DRGuide? GetGuideData(int GuideId) => Table<DRGuide>()?.GetDataRow(GuideId);

    /// <summary>The special guns offered during a run (laser gun to sonic gun), table order.</summary>
    public static List<DRVexilWeapon> GetSpecialGuns() =>
        new(Table<DRVexilWeapon>()?.GetDataRows(r => VexilWeaponTypes.IsOfferedSpecialGun(r.WeaponType))
            ?? Array.Empty<DRVexilWeapon>());

    /// <summary>One special gun chosen uniformly; null when the table has none.</summary>
    public static DRVexilWeapon? RandomSpecialGun()
    {
        var guns = GetSpecialGuns();
        return guns.Count == 0 ? null : guns[GameRandom.Range(0, guns.Count)];
    }

    public static bool FormIsHaveHero(int HeroID) => Table<DRVexilPlayer>()?.HasDataRow(HeroID) ?? false;

    // ---------------------------------------------------------------- chapters

    public static DRVexilChapter? ChapterGetStage2(int chapterID) => Table<DRVexilChapter>()?.GetDataRow(chapterID);

    /// <summary>Id of the first chapter row with that order index; 0 when there is none.</summary>
    public static int GetChapterID(int index) => ChapterGetStage(index)?.Id ?? 0;

    public static DRVexilChapter? ChapterGetStage(int index) => Table<DRVexilChapter>()?.GetDataRow(r => r.OderIndex == index);

    /// <summary>
    /// The order index of a chapter; 0 stands for the profile's current chapter and the guide chapter gives 0.
    /// A chapter the table does not hold is logged and gives −1, which no chapter range contains.
    /// </summary>
    public static int GetChapterIndex(int chapterID)
    {
        if (chapterID == 0) chapterID = DataCenter.ChapterId;
        if (chapterID == GuideChapterId) return 0;
        var row = ChapterGetStage2(chapterID);
        if (row is null)
        {
            Log.Error("CommonUtility: no chapter row with the id {0}.", chapterID);
            return -1;
        }

        return row.OderIndex;
    }

    /// <summary>All chapters in table order, without the first row (the guide chapter) when asked.</summary>
    public static List<DRVexilChapter> GetChapterList(bool isShieldGuideChapter)
    {
        var list = new List<DRVexilChapter>(Table<DRVexilChapter>()?.GetAllDataRows() ?? Array.Empty<DRVexilChapter>());
        if (isShieldGuideChapter && list.Count > 0) list.RemoveAt(0);
        return list;
    }

    public static bool IsNewGuideChapter() => DataCenter.ChapterId == GuideChapterId;

    public static ChapterStageMode GetChapterStageMode(int chapterId)
    {
        var info = DataCenter.GetUnlockChapterInfo(chapterId);
        return info is { IsPass: true } ? ChapterStageMode.RandomMode : ChapterStageMode.FixedMode;
    }

    /// <summary>The current run's record from the data node; an empty one is stored when none is there.</summary>
    public static ChapterChallengeInfo GetChapterChallengeInfo()
    {
        var node = FrameworkComponent.Require<DataNodeComponent>();
        if (node.HasData(Constant.Game.ChapterChallengeData)
            && node.GetData(Constant.Game.ChapterChallengeData).GetValue() is ChapterChallengeInfo info)
            return info;
        var created = new ChapterChallengeInfo();
        SetChapterChallengeInfo(created);
        return created;
    }

    public static void SetChapterChallengeInfo(ChapterChallengeInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        FrameworkComponent.Require<DataNodeComponent>().SetData(Constant.Game.ChapterChallengeData, new VarChapterChallenge(info));
    }

    // ---------------------------------------------------------------- heroes and equipment

    /// <summary>2 the hero in use, 1 unlocked, 0 locked but in the hero table, 3 an id the table does not hold.</summary>
    public static int GetPlayerState(int playerId)
    {
        var data = DataCenter;
        if (data.CurrentPlayerId == playerId && data.IsPlayerUnlock(playerId)) return 2;
        if (data.IsPlayerUnlock(playerId)) return 1;
        return FormIsHaveHero(playerId) ? 0 : 3;
    }

    /// <summary>The level row of an unlocked hero at its current level; null when locked or missing.</summary>
    public static DRVexilPlayerLevel? HeroGetHeroLevelData2(int heroID)
    {
        var info = DataCenter.GetUnlockedPlayerInfo(heroID);
        return info is null ? null : GetPlayerLevelInfo(heroID, info.level);
    }

    public static int GetHeroCombatValue(int heroID) => HeroGetHeroLevelData2(heroID)?.Power ?? 0;

    public static int GetHeroLevelCombatVilue(int heroID, int level) => GetPlayerLevelInfo(heroID, level)?.Power ?? 0;

    /// <summary>
    /// Gold one hero level costs: the level row's gold less the research reduction, none when the talent table has no
    /// reduction row (the level-up button and its red dot both use it).
    /// </summary>
    public static int HeroLevelUpGold(DRVexilPlayerLevel row) =>
        Table<DRVexilTalent>()?.GetDataRow(r => r.Effect_Type == (int)VexilTalentEnum.EFFECT_TYPE.PlayerUpgradeReduce) is null
            ? row.ConsumeGold
            : MindCost(row.ConsumeGold);

    /// <summary>Whether the unlocked hero can level up: enough gold (<see cref="HeroLevelUpGold"/>) and fragments, and a next level exists.</summary>
    public static bool GetHeroUpgrade(int playerId)
    {
        var data = DataCenter;
        var info = data.GetUnlockedPlayerInfo(playerId);
        if (info is null) return false;
        var current = GetPlayerLevelInfo(playerId, info.level);
        if (current is null) return false;
        if (data.GetCurrency(CurrencyType.Gold) < HeroLevelUpGold(current)) return false;
        if (Table<DRVexilPlayerLevel>()?.GetDataRow(r => r.PlayerId == playerId && r.Level == info.level + 1) is null) return false;
        return info.currentUpgradeDebris >= current.ItemNum;
    }

    public static int GetEquipDeployId(int equipID) => DataCenter.GetEquipInfo(equipID)?.EquipDeployId ?? 0;

    public static int GetEquipLevel(int equipID) => DataCenter.GetEquipInfo(equipID)?.Level ?? 0;

    /// <summary>Owned equipment of that type from the first armour kind on, or all owned guns for a gun kind; null when none.</summary>
    public static List<EquipInfo>? GetEquipInfos(int weaponType)
    {
        var list = weaponType >= FirstArmourType
            ? DataCenter.EquipInfoList.FindAll(e => e.EquipType == weaponType)
            : DataCenter.EquipInfoList.FindAll(e => e.EquipType < FirstArmourType);
        return list.Count == 0 ? null : list;
    }

    /// <summary>Whether the equipment can level up: this and the next level row exist, enough fragments and the gold after the research discount.</summary>
    public static bool GetEquipUp(EquipInfo? equipInfo)
    {
        if (equipInfo is null) return false;
        var table = Table<DRVexilWeaponLevel>();
        var current = table?.GetDataRow(equipInfo.EquipDeployId + equipInfo.Level);
        if (current is null || table!.GetDataRow(equipInfo.EquipDeployId + equipInfo.Level + 1) is null) return false;
        var data = DataCenter;
        return data.GetEquipDebrisAmount(equipInfo) >= current.ItemNum && data.GetCurrency(CurrencyType.Gold) >= MoneyMasters(current.ConsumeGold);
    }

    // ---------------------------------------------------------------- daily flags

    /// <summary>
    /// The shop's once-a-day gate: true once per UTC day (floor(now / 86400) above that of the saved
    /// <see cref="DataCenterComponent.SumRefreshTime"/>), saving now there.
    /// </summary>
    public static bool IsRefresh() => DataCenter.IsNewShopDay();

    /// <summary>Daily free-gift flag 1, 2 or 3; any other index addresses flag 3.</summary>
    public static bool GetADailyRitual(int index) => index switch
    {
        1 => DataCenter.IsGetADailyRitual1,
        2 => DataCenter.IsGetADailyRitual2,
        _ => DataCenter.IsGetADailyRitual3,
    };

    public static void SetADailyRitual(int index, bool b)
    {
        switch (index)
        {
            case 1: DataCenter.IsGetADailyRitual1 = b; break;
            case 2: DataCenter.IsGetADailyRitual2 = b; break;
            default: DataCenter.IsGetADailyRitual3 = b; break;
        }
    }

    public static bool IsOpenActivity() => false;

    // ---------------------------------------------------------------- guide and unlock tests

    public static bool IsGuide() => FindService<IGuideState>()?.IsGuide ?? false;

    public static bool IsFinishGuide(int guideID) => guideID != 0 && DataCenter.IsAccomplishGuide(guideID);

    /// <summary>Whether a feature gated by that guide step is open.</summary>
    public static bool GuideCondition(int guideGuideId)
    {
        if (IsFinishGuide(guideGuideId)) return true;
        return GuideReached(guideGuideId);
    }

    /// <summary>Whether that guide step should run now: reached and not finished yet.</summary>
    public static bool DetectionIsExecuteGuide(int guideGuideId)
    {
        if (IsFinishGuide(guideGuideId)) return false;
        return GuideReached(guideGuideId);
    }

    private static bool GuideReached(int guideGuideId)
    {
        var row = GetGuideData(guideGuideId);
        if (row is null) return false;
        var data = DataCenter;
        int highest = data.TheHighestChapterIndex;
        if (highest < row.ChapterIndex) return false;
        if (highest > row.ChapterIndex) return true;
        if (data.GetChapterProgressNumber(row.ChapterIndex) < row.StageNum) return false;
        return data.StageNumber >= row.StageNum;
    }

    /// <summary>When the step should run: activates <paramref name="game"/> (when given) and starts its guide group.</summary>
    public static void DetectionIsExecuteGuideGroup(int guideGuideId, GameObject? game)
    {
        if (!DetectionIsExecuteGuide(guideGuideId)) return;
        game?.SetActive(true);
        FindService<IGuideState>()?.TriggerGuideGroup(guideGuideId);
    }

    public static bool IsUnlockMenuBt(ButtonSign buttonSign) => buttonSign switch
    {
        ButtonSign.Hero => DataCenter.IsUnlockHeroBT,
        ButtonSign.Equip => DataCenter.IsUnlockEquipBT,
        ButtonSign.Home => DataCenter.IsUnlockHomeBT,
        ButtonSign.Shop => DataCenter.IsUnlockShopBT,
        ButtonSign.Level => true,
        _ => false,
    };

    private static bool EquipSlotsOpen() =>
        (FindService<Test.TestComponent>()?.IsUnlockAllStage ?? false) || GuideCondition(EquipSlotsGuideId);

    public static bool IsSecondWeaponUnlock() => EquipSlotsOpen();

    public static bool IsClothesUnlock() => EquipSlotsOpen();

    public static bool IsHelmetUnlock() => EquipSlotsOpen();

    public static bool IsGloveUnlock() => EquipSlotsOpen();

    public static bool IsShoeUnlock() => EquipSlotsOpen();
}
