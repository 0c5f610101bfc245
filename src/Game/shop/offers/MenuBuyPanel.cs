using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The strip of offer buttons on the chapter page: first-purchase, preferential and time-limited. It refreshes
/// them when an offer is obtained and when the first-purchase claims or daily gifts are finished.
/// </summary>
public sealed class MenuBuyPanel : Component
{
    public const float UnlockFlightSeconds = 1f;

    private InPBtItem? m_FirstFlush, m_Preferential, m_TimeLimit;
    private Text? m_ItemTxt;
    private GameObject? m_FirstFlushAnimationItem, m_BG;
    private bool m_Started;
    private bool m_Subscribed;
    private Tween? m_Flight;

    public InPBtItem? FirstFlush => m_FirstFlush;

    public InPBtItem? Preferential => m_Preferential;

    public InPBtItem? TimeLimit => m_TimeLimit;

    /// <summary>Puts the strip on its object (once) and returns it; null without the object.</summary>
    public static MenuBuyPanel? Attach(Transform? strip)
    {
        if (strip == null) return null;
        return strip.GameObject.GetComponent<MenuBuyPanel>() ?? strip.GameObject.AddComponent<MenuBuyPanel>();
    }

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_FirstFlush = Item("FirstFlushBT", InPBtItem.FirstFlushIndex);
        m_Preferential = Item("PreferentialBT", InPBtItem.PreferentialIndex);
        m_TimeLimit = Item("TimeLimitBT", InPBtItem.TimeLimitIndex);
        // The flying item and the shade may sit anywhere in the page; they are looked up from the page's root.
        var root = t.Parent ?? t;
        m_FirstFlushAnimationItem = root.FindChildByName("FirstFlushAnimationItem")?.GameObject;
        m_BG = root.FindChildByName("BuyPanelBG")?.GameObject;
        m_ItemTxt = m_FirstFlushAnimationItem?.Transform.FindChildByName("Name")?.GameObject.GetComponent<Text>();
        if (m_ItemTxt != null) m_ItemTxt.TextValue = CommonUtility.Localize("InPurchasing.FirstFlush");
    }

    private InPBtItem? Item(string name, int index)
    {
        var go = GameObject.Transform.FindChildByName(name)?.GameObject;
        if (go == null) return null;
        var item = go.GetComponent<InPBtItem>() ?? go.AddComponent<InPBtItem>();
        item.m_ContentNameIndex = index;
        return item;
    }

    /// <summary>Shows the buttons whose offers run (each then applies its own rule).</summary>
    public void Open()
    {
        EnsureStarted();
        if (GameEntry.SDK?.GetInpSwitch() != true) return;
        var data = GameEntry.DataCenter;
        Show(m_FirstFlush, OfferRules.FirstFlushShown(data, CommonUtility.GetNowTimeStamp()));
        Show(m_TimeLimit, !data.IsSDKPayNoAds && data.CumulativeDay == OfferRules.TimeLimitDay);
        Show(m_Preferential, !data.IsSDKPayNoAds && data.CumulativeDay == OfferRules.PreferentialDay);
    }

    private static void Show(InPBtItem? item, bool shown)
    {
        if (item == null) return;
        item.GameObject.SetActive(shown);
        if (shown) item.OnShown();
    }

    public void SubscribeEvent()
    {
        EnsureStarted();
        if (m_Subscribed) return;
        m_Subscribed = true;
        GameEntry.Event.Subscribe(VexilInPBuySucceedEventArgs.EventId, OnBuySucceed);
        GameEntry.Event.Subscribe(VexilRewardGetOverEventArgs.EventId, OnRewardGetOver);
    }

    public void UnsubscribeEvent()
    {
        if (!m_Subscribed) return;
        m_Subscribed = false;
        GameEntry.Event?.Unsubscribe(VexilInPBuySucceedEventArgs.EventId, OnBuySucceed);
        GameEntry.Event?.Unsubscribe(VexilRewardGetOverEventArgs.EventId, OnRewardGetOver);
    }

    protected override void OnDestroy()
    {
        UnsubscribeEvent();
        m_Flight?.Kill();
    }

    private void OnBuySucceed(object? sender, GameEventArgs e)
    {
        var type = ((VexilInPBuySucceedEventArgs)e).MyInPBuyType;
        if (type is not (InPBuyType.Preferential or InPBuyType.Discount)) return;
        GameEntry.DataCenter.IsSDKPayNoAds = true;
        m_FirstFlush?.RefreshShow();
        m_Preferential?.RefreshShow();
        m_TimeLimit?.RefreshShow();
    }

    private void OnRewardGetOver(object? sender, GameEventArgs e) => m_FirstFlush?.ApplyFirstFlushRule();

    private static readonly bool s_Preview = Environment.GetEnvironmentVariable(RewardPopupLayer.PreviewVariable) == "1";

    /// <summary>
    /// Development only (the menu preview switch, <see cref="RewardPopupLayer.PreviewVariable"/> = 1), so that scripts
    /// can take screenshots of the offers: F1 puts the profile on the fourth login day and activates the
    /// first-purchase offer for three days, F12 puts it on the second login day; the strip then shows again.
    /// </summary>
    protected override void Update()
    {
        // Apart, so the closure below is made only with the switch on, not at every frame's call.
        if (s_Preview) PreviewKeys();
    }

    private void PreviewKeys()
    {
        var input = EngineCore.Current?.Input;
        if (input == null) return;
        bool day4 = input.GetKeyDown(Vexil.Engine.Input.Key.F1);
        bool day2 = input.GetKeyDown(Vexil.Engine.Input.Key.F12);
        if (!day4 && !day2) return;
        var data = GameEntry.DataCenter;
        data.RunBatch(() =>
        {
            data.CumulativeDay = day4 ? OfferRules.PreferentialDay : OfferRules.TimeLimitDay;
            if (day4 && !data.IsActivationFirstFlush)
            {
                data.IsActivationFirstFlush = true;
                data.FirstFlushCountdown = CommonUtility.GetNowTimeStamp() + 3 * 86400;
            }
        });
        Open();
    }

    /// <summary>Flies the first-purchase item to its button behind a shade, then runs <paramref name="action"/> and shows the button.</summary>
    public void PlayUnlockFirstFlushAnimation(Action? action)
    {
        EnsureStarted();
        if (m_FirstFlushAnimationItem == null || m_FirstFlush == null)
        {
            action?.Invoke();
            m_FirstFlush?.ApplyFirstFlushRule();
            return;
        }

        m_FirstFlushAnimationItem.SetActive(true);
        m_BG?.SetActive(true);
        m_Flight?.Kill();
        m_Flight = m_FirstFlushAnimationItem.Transform.DOMove(m_FirstFlush.Transform.Position, UnlockFlightSeconds)
            .SetUpdate(true)
            .OnStart(() => GameEntry.SDK?.APIOtherEvent(170));
        m_Flight.OnComplete(() =>
        {
            m_Flight = null;
            m_FirstFlushAnimationItem.SetActive(false);
            action?.Invoke();
            m_FirstFlush.ApplyFirstFlushRule();
            m_BG?.SetActive(false);
        });
    }

    /// <summary>The first-purchase icon is flying to its button.</summary>
    public bool IsFirstFlushFlying => m_Flight != null;

    /// <summary>Drops a first-purchase flight under way without running its action.</summary>
    public void StopUnlockFirstFlushAnimation()
    {
        if (m_Flight is null) return;
        m_Flight.Kill();
        m_Flight = null;
        m_FirstFlushAnimationItem?.SetActive(false);
        m_BG?.SetActive(false);
    }
}
