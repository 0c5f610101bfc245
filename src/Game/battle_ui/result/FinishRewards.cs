using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The shop draws of the result screen: how many commodities a shop gives, and one commodity of it (null: none).</summary>
public interface IShopDraws
{
    int Quantity(int shopId);

    DRVexilShopCommodities? Draw(int shopId);
}

/// <summary>The game's shop draws (weighted by the current chapter, quantities with the research bonus).</summary>
public sealed class CommonShopDraws : IShopDraws
{
    public static readonly CommonShopDraws Instance = new();

    public int Quantity(int shopId) => CommonUtility.GetShopCommodityQuantity(shopId);

    public DRVexilShopCommodities? Draw(int shopId) => CommonUtility.GetRandomShopCommodities(shopId);
}

/// <summary>
/// How the result screen turns a run into rewards: stage drops per counted stage, the run's gold, the
/// first-clear and chapter drops of a victory, the video bonus, the order the cells are shown in and the
/// "players beaten" range. Entries merge on (type, id); the list keeps the order in which entries first came.
/// </summary>
public static class FinishRewards
{
    /// <summary>The id of the run's gold reward.</summary>
    public const int RunGoldId = 100;

    public const int MaxBeatPercent = 99;

    /// <summary>
    /// Adds the reward to the entry of the same (type, id), or appends a copy. A sum past the 32-bit range is
    /// refused: the reward then stays an entry of its own, and later ones add to that.
    /// </summary>
    public static void Merge(List<RewardItemInfo> list, RewardItemInfo reward)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (reward is null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            if (r.Type != reward.Type || r.Id != reward.Id) continue;
            if ((long)r.Amount + reward.Amount <= int.MaxValue)
            {
                r.Amount += reward.Amount;
                return;
            }
            Log.Warning("Reward type {0} id {1}: adding {2} to {3} would overflow; kept apart.", r.Type, r.Id, reward.Amount, r.Amount);
            break;
        }
        list.Add(new RewardItemInfo(reward.Type, reward.Id, reward.Amount));
    }

    /// <summary>Merges a drawn commodity: type from its item type, id its commodity type, amount its count.</summary>
    public static void MergeCommodity(List<RewardItemInfo> list, DRVexilShopCommodities commodity) =>
        Merge(list, CommonUtility.ShopCommodities_To_RewardItemInfo(commodity));

    /// <summary>One box of a shop: n = its quantity, then n draws, each merged into every given list; empty draws add nothing.</summary>
    public static void DrawShop(int shopId, IShopDraws draws, List<RewardItemInfo> list, List<RewardItemInfo>? alsoInto = null)
    {
        int n = draws.Quantity(shopId);
        for (int i = 0; i < n; i++)
        {
            var commodity = draws.Draw(shopId);
            if (commodity is null) continue;
            MergeCommodity(list, commodity);
            if (alsoInto != null) MergeCommodity(alsoInto, commodity);
        }
    }

    /// <summary>Each shop id of a comma list in order (<see cref="DrawShop"/>).</summary>
    public static void DrawShops(string shopIds, IShopDraws draws, List<RewardItemInfo> list, List<RewardItemInfo>? alsoInto = null)
    {
        foreach (int id in CommonUtility.StringsTOListInt(shopIds)) DrawShop(id, draws, list, alsoInto);
    }

    /// <summary>
    /// The stages of a run that count: on a defeat the stage the hero died in does not; never below 0.
    /// </summary>
    public static int CountedStages(FinishFormData data) => Math.Max(0, data.IsVictory ? data.StageNum : data.StageNum - 1);

    /// <summary>
    /// The run's list: the stage drops of <paramref name="countedStages"/> stages (each draws anew), then the
    /// gold when there is any.
    /// </summary>
    public static List<RewardItemInfo> BuildRunList(int countedStages, int goldNum, int stageDropShopId, IShopDraws draws)
    {
        var list = new List<RewardItemInfo>();
        for (int stage = 0; stage < countedStages; stage++) DrawShop(stageDropShopId, draws, list);
        if (goldNum > 0) Merge(list, new RewardItemInfo(RewardItemInfo.Gold, RunGoldId, goldNum));
        return list;
    }

    /// <summary>
    /// Whether a victory in the chapter is its first clear: the profile has not recorded it as passed. The last
    /// chapter counts once too, although the highest unlocked index never moves past it.
    /// </summary>
    public static bool IsFirstClear(DataCenterComponent data, int chapterId) => data.GetUnlockChapterInfo(chapterId)?.IsPass != true;

    /// <summary>A first clear adds the chapter's once-only drops; a chapter already passed adds none, the last one included.</summary>
    public static void AddFirstClear(List<RewardItemInfo> list, DRVexilChapter chapter, bool chapterPassed)
    {
        if (chapterPassed) return;
        foreach (var reward in CommonUtility.ParseRewardItemInfo(chapter.OnceDropId)) Merge(list, reward);
    }

    /// <summary>What a victory adds to the run's list: the first-clear drops (unless passed), then the chapter drops.</summary>
    public static void AddVictoryDrops(List<RewardItemInfo> list, DRVexilChapter chapter, bool chapterPassed, IShopDraws draws)
    {
        AddFirstClear(list, chapter, chapterPassed);
        DrawShops(chapter.Chaptersdrop, draws, list);
    }

    /// <summary>The video bonus: draws of the chapter's extra shops, merged into a bonus list and, each once, into the granted list.</summary>
    public static List<RewardItemInfo> DrawBonus(DRVexilChapter chapter, IShopDraws draws, List<RewardItemInfo> granted)
    {
        var bonus = new List<RewardItemInfo>();
        DrawShops(chapter.Extradrop, draws, bonus, granted);
        return bonus;
    }

    /// <summary>Where a reward type is listed: gold, diamonds, heroes, skins, equipment, hero debris, equipment debris, the rest.</summary>
    public static int SortKey(int type) => type switch
    {
        RewardItemInfo.Gold => 1,
        RewardItemInfo.Diamond => 2,
        RewardItemInfo.Hero => 3,
        RewardItemInfo.Skin => 4,
        RewardItemInfo.Equipment => 5,
        RewardItemInfo.HeroFragments => 6,
        RewardItemInfo.EquipFragments => 7,
        _ => 10,
    };

    /// <summary>The order of the cells: by <see cref="SortKey"/>, equal keys in list order.</summary>
    public static List<RewardItemInfo> SortedForShow(IReadOnlyList<RewardItemInfo> rewards)
    {
        var sorted = new List<RewardItemInfo>(rewards.Count);
        sorted.AddRange(rewards);
        // OrderBy is a stable sort.
        return sorted.OrderBy(r => SortKey(r.Type)).ToList();
    }

    /// <summary>
    /// The range the beat percentage is drawn from: the chapter's "First" bounds moved up by the chapters
    /// between it and the highest unlocked one, each end within 0 to 99. A cell without two numbers reads its
    /// missing bounds as 0 (logged).
    /// </summary>
    public static (int Low, int High) BeatRange(int chapterIndex, int highestIndex, string first)
    {
        var bounds = CommonUtility.StringsTOListInt(first);
        if (bounds.Count < 2) Log.Error("The chapter's beat bounds '{0}' need two numbers.", first ?? string.Empty);
        int a = bounds.Count > 0 ? bounds[0] : 0;
        int b = bounds.Count > 1 ? bounds[1] : a;
        if (a > b) (a, b) = (b, a);
        int d = highestIndex - chapterIndex;
        return (Clamp(d + a), Clamp(d + b));
    }

    private static int Clamp(int v) => Math.Clamp(v, 0, MaxBeatPercent);

    /// <summary>The argument of the beat line: the percentage, large and in the highlight colour.</summary>
    public static string BeatArgument(int percent) =>
        CommonUtility.ChangeTextColor("#fae64c", "<size=44> " + percent.ToString(CultureInfo.InvariantCulture) + "%" + " </size>");
}
