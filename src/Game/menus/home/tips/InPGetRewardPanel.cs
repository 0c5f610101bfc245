using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The received-rewards popup of the tips layer: one cell per reward of a list that the granting screen (with
/// <see cref="CommonUtility.ShowGetRewards"/>) has credited already. Closing it, by hand or 2 s after it showed,
/// flies the gold and diamond coins to the bottom menu's counters for show only; nothing is credited here.
/// </summary>
public sealed class InPGetRewardPanel : Component
{
    public const float AutoCloseSeconds = 2f;
    public const string GoldTargetName = "GoldIcon";
    public const string DiamondTargetName = "DiamondIcon";

    private bool m_Started;
    private Transform? m_Parent;
    private GameObject? m_BG;
    private Tween? m_Tween;
    private readonly List<(CurrencyType Currency, Transform Cell, int Amount)> m_Flights = new();

    /// <summary>The cells of the shown list, in list order.</summary>
    public IReadOnlyList<InPGetRewardItem> Cells => m_Cells;

    private readonly List<InPGetRewardItem> m_Cells = new();

    /// <summary>Finds the bottom menu's counter icons; set by the tips layer (null: no flight, the amounts are already in the profile).</summary>
    public Func<string, Transform?>? FindCounter { get; set; }

    /// <summary>The coin of both flights; null: the UI items "Gold923" and "Diamond923".</summary>
    public ICoinTemplate? CoinTemplate { get; set; }

    private static readonly ICoinTemplate s_GoldCoin = new UIItemCoinTemplate("Gold923");
    private static readonly ICoinTemplate s_DiamondCoin = new UIItemCoinTemplate("Diamond923");

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_Parent = t.FindChildByName("Parent");
        m_BG = t.FindChildByName("BG")?.GameObject;
        var close = t.FindChildByName("Close")?.GameObject;
        if (close != null) (close.GetComponent<CommonButton>() ?? close.AddComponent<CommonButton>()).AddListener(MyClose);
        SetText("Title", CommonUtility.Localize("InPurchasing.GetReward"));
        SetText("Tips", CommonUtility.Localize("InPurchasing.ColseTips"));
    }

    private void SetText(string name, string value)
    {
        var text = GameObject.Transform.FindChildByName(name)?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = value;
    }

    public void SetShow(List<RewardItemInfo> rewardItemInfo)
    {
        EnsureStarted();
        GameObject.SetActive(true);
        m_BG?.SetActive(true);
        CommonUtility.PlayCollectionSound(11606);
        m_Tween?.Kill();
        m_Tween = CommonUtility.DelayExecute(AutoCloseSeconds, MyClose);
        // A second list replaces the first on screen; its currency was credited when it was granted.
        m_Flights.Clear();
        m_Cells.Clear();
        if (m_Parent != null)
            for (int i = m_Parent.ChildCount - 1; i >= 0; i--)
            {
                var child = m_Parent.GetChild(i).GameObject;
                child.World.Destroy(child);
            }

        foreach (var reward in rewardItemInfo)
        {
            var cellObject = InPGetRewardItem.Spawn(m_Parent ?? GameObject.Transform);
            cellObject.SetActive(true);
            var cell = cellObject.GetComponent<InPGetRewardItem>() ?? cellObject.AddComponent<InPGetRewardItem>();
            cell.SetShow(reward);
            m_Cells.Add(cell);
            if (reward.Type == RewardItemInfo.Gold) m_Flights.Add((CurrencyType.Gold, cellObject.Transform, reward.Amount));
            else if (reward.Type == RewardItemInfo.Diamond) m_Flights.Add((CurrencyType.Diamond, cellObject.Transform, reward.Amount));
        }
    }

    /// <summary>Close button and automatic close: coins fly for show, the popup hides.</summary>
    public void MyClose()
    {
        foreach (var (currency, cell, amount) in m_Flights)
        {
            var target = FindCounter?.Invoke(currency == CurrencyType.Gold ? GoldTargetName : DiamondTargetName);
            if (target == null) continue;
            CommonUtility.UIFlyCoins(cell, target, CoinTemplate ?? (currency == CurrencyType.Gold ? s_GoldCoin : s_DiamondCoin), currency, amount, null);
        }

        m_Flights.Clear();
        m_Tween?.Kill();
        m_Tween = null;
        m_BG?.SetActive(false);
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }

    /// <summary>The popup's box (guide); its parent, the popup, is active while the popup shows.</summary>
    public RectTransform? GetRewardPanel() => GameObject.Transform.FindChildByName("Box")?.GameObject.GetComponent<RectTransform>();

    /// <summary>Whether the popup waits for its automatic close.</summary>
    public bool IsPendingClose => m_Tween != null;
}
