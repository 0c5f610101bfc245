using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>One way of the where-to-get list as it is shown: icon, texts, whether it is open, and where it jumps.</summary>
public sealed record AccessWay(VexilWayType Way, string Icon, string Name, string Describe, bool Available, ButtonSign Page, int ChapterIndex);

/// <summary>The ways to get more of an item (gold, equipment fragments, hero fragments), open ways first.</summary>
public static class AccessWays
{
    public const string MissingInShopStart = "奖励途径展示：道具";
    public const string MissingInShopEnd = "在商铺中不存在";

    /// <summary>The ways listed for a reward type, in table order.</summary>
    public static IReadOnlyList<VexilWayType> WaysOf(int rewardType) => rewardType switch
    {
        RewardItemInfo.Gold => new[] { VexilWayType.ShopGold, VexilWayType.Stage, VexilWayType.Activity },
        RewardItemInfo.EquipFragments => new[] { VexilWayType.ShopBox, VexilWayType.ShopEquip, VexilWayType.Chapter, VexilWayType.Activity },
        RewardItemInfo.HeroFragments => new[] { VexilWayType.ShopBox, VexilWayType.Stage, VexilWayType.Activity },
        _ => Array.Empty<VexilWayType>(),
    };

    /// <summary>
    /// The first chapter whose drops hold the prop: the "Chapter" range of the first commodity of the first
    /// chapter's drop pool that gives it (0 counts as 1); null when the pool has none, which is logged.
    /// </summary>
    public static int? DropChapter(int propID)
    {
        var first = CommonUtility.ChapterGetStage(1);
        if (first != null)
        {
            foreach (var c in CommonUtility.GetShopCommoditiesList(first.StageDropID))
            {
                if (c.CommodityType != propID) continue;
                var range = CommonUtility.StringsTOListInt(c.Chapter);
                int a = range.Count == 0 ? 0 : range[0];
                return a == 0 ? 1 : a;
            }
        }

        Log.Error(MissingInShopStart + propID.ToString(System.Globalization.CultureInfo.InvariantCulture) + MissingInShopEnd);
        return null;
    }

    /// <summary>Sort key: 1 open, 2 not open yet, 3 a way that cannot be placed.</summary>
    public static int SortDetection(DataCenterComponent data, VexilWayType way, int propID) => way switch
    {
        VexilWayType.ShopGold or VexilWayType.ShopDiamond or VexilWayType.ShopBox or VexilWayType.ShopEquip => data.IsUnlockShopBT ? 1 : 2,
        VexilWayType.Stage => 1,
        VexilWayType.Chapter => DropChapter(propID) is int a ? (data.TheHighestChapterIndex < a ? 2 : 1) : 3,
        VexilWayType.Activity => CommonUtility.IsOpenActivity() ? 1 : 2,
        _ => 3,
    };

    /// <summary>The ways of a reward, ordered by their key (a stable sort: equal keys keep the table order).</summary>
    public static List<AccessWay> For(DataCenterComponent data, RewardItemInfo reward)
    {
        var keyed = WaysOf(reward.Type).Select((w, i) => (Way: w, Index: i, Key: SortDetection(data, w, reward.Id))).ToList();
        return keyed.OrderBy(k => k.Key).ThenBy(k => k.Index).Select(k => Describe(data, k.Way, reward.Id)).ToList();
    }

    /// <summary>A way cell's look and jump; a chapter way without a drop chapter stays unavailable and jumps nowhere.</summary>
    public static AccessWay Describe(DataCenterComponent data, VexilWayType way, int propID)
    {
        bool shop = data.IsUnlockShopBT;
        switch (way)
        {
            case VexilWayType.ShopGold: return new(way, "icon_sd", L("Downside.Shop"), L("Access.ShopBuy"), shop, ButtonSign.Shop, -1);
            case VexilWayType.ShopDiamond: return new(way, "icon_sd", L("Downside.Shop"), L("Access.ShopBuy"), shop, ButtonSign.Shop, -1);
            case VexilWayType.ShopBox: return new(way, "icon_sd", L("Access.ShopBox"), L("Access.ShopBoxGet"), shop, ButtonSign.Shop, -1);
            case VexilWayType.ShopEquip: return new(way, "icon_sd", L("Access.ShopEquip"), L("Access.ShopBuy"), shop, ButtonSign.Shop, -1);
            case VexilWayType.Stage: return new(way, "icon_gq", L("Downside.Level"), L("Access.StageGet"), true, ButtonSign.Level, -1);
            case VexilWayType.Chapter:
            {
                if (DropChapter(propID) is not int a) return new(way, "icon_gq", string.Empty, string.Empty, false, ButtonSign.None, -1);
                return new(way, "icon_gq", L("Access.ChapterStage", a), L("Access.ChapterGet", a), data.TheHighestChapterIndex >= a, ButtonSign.Level, a);
            }
            case VexilWayType.Activity: return new(way, "icon_hd", L("Activity.Title"), L("Access.ActivityGet"), CommonUtility.IsOpenActivity(), ButtonSign.Level, -1);
            default: return new(way, string.Empty, string.Empty, string.Empty, false, ButtonSign.None, -1);
        }
    }

    private static string L(string key, params object[] args)
    {
        string text = CommonUtility.Localize(key);
        return args.Length == 0 ? text : string.Format(System.Globalization.CultureInfo.InvariantCulture, text, args);
    }
}
