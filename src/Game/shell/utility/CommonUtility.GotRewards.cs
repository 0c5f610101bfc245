using Vexil.Engine.Core;

namespace VexilGame;

public static partial class CommonUtility
{
    /// <summary>
    /// The got-rewards step of a screen that granted every other reward of <paramref name="list"/> itself: the gold
    /// and the diamonds of the whole list are credited now, summed per currency, with one save, and the
    /// received-rewards popup is fired to show the list (its coins only fly for show). Returns whether every
    /// currency amount was accepted.
    /// </summary>
    public static bool ShowGetRewards(IReadOnlyList<RewardItemInfo> list, int currencySource)
    {
        ArgumentNullException.ThrowIfNull(list);
        long gold = 0, diamonds = 0;
        foreach (var r in list)
        {
            if (r is null || r.Amount <= 0) continue;
            if (r.Type == RewardItemInfo.Gold) gold += r.Amount;
            else if (r.Type == RewardItemInfo.Diamond) diamonds += r.Amount;
        }

        bool accepted = true;
        var data = DataCenter;
        using (var batch = data.BeginBatch())
        {
            if (gold > 0) accepted &= data.ChangeCurrency(CurrencyType.Gold, (int)Math.Min(gold, int.MaxValue), currencySource);
            if (diamonds > 0) accepted &= data.ChangeCurrency(CurrencyType.Diamond, (int)Math.Min(diamonds, int.MaxValue), currencySource);
            batch.Commit();
        }

        if (!accepted) Log.Warning("A currency of the got-rewards list was refused: gold {0}, diamonds {1}.", gold, diamonds);
        FireTip(VexilNewGetRewardEventArgs.Create(list));
        return accepted;
    }
}
