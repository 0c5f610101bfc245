/*
 * Runs one revive offer from opening to its single ending, as a small state machine around
 * ReviveCountdown. OnOpen starts the count and OnUpdate feeds it game time until it times out.
 * Both payment paths first hold the count, then wait for a callback that either claims the revive
 * through TryRevive or resumes the count. Those callbacks may arrive after the form has closed or
 * reopened, so each carries the opening number it was created under and is checked against
 * m_Opening. Every ending goes through Close, and OnClose stops the count and invalidates
 * outstanding callbacks.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The revive offer's open data when the hero asks for a revive without a chapter game: the run's gold.</summary>
public sealed class VexilReviveFormData
{
    public int GoldNum;
}

/// <summary>
/// The revive offer (113): a countdown in game time that background taps shorten, with a revive by rewarded
/// video ("TheResurrection") or by diamonds at the price of commodity 80002. The offer ends once: revived
/// (the hero event RevivePlayer) or timed out (the chapter game is told, or without one the defeat screen opens).
/// </summary>
public sealed class VexilReviveForm : UGuiForm
{
    public const int PriceCommodityId = 80002;
    public const string Placement = "TheResurrection";
    public const string ReportName = "AdsRevive";
    public const string DiamondReportName = "DiamondRevive";
    public const string ButtonPosition = "复活界面视频复活按钮";
    public const string NoVideoPosition = "复活按钮展示时无广告";
    /// <summary>The currency source of the diamond revive ("buy").</summary>
    public const int DiamondSource = 7;

    public CommonButton? m_BT;
    public CommonButton? m_BT2;
    public Text? m_Title;
    public CommonButton? m_BtnRevive;
    public CommonButton? m_DiamondRevive;
    public Text? m_DiamondReviveText;
    public Text? m_DiamondPriceText;
    public Text? m_TextBtnRevive;
    public Text? m_TextBtnThanks;
    public Text? m_TextCount;
    public Image? m_ProgressBar;
    public Text? m_ReverseText;

    private readonly ReviveCountdown m_Countdown = new();
    private int m_ReviveCount;
    private ChapterGame? m_Game;
    /// <summary>
    /// Goes up on open and again on close, so a number captured during one opening never matches
    /// later. For example, the first opening is 1, its close makes it 2 and the next opening is 3;
    /// a video callback still holding 1 is then stale.
    /// </summary>
    private int m_Opening;
    /// <summary>
    /// The number last written to the count text; -1 means nothing has been written yet, so the
    /// first ShowCount writes.
    /// </summary>
    private int m_ShownCount = -1;

    public int DiamondPrice { get; private set; }

    public ReviveCountdown Countdown => m_Countdown;

    private T? Find<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Unlike Find, this adds the CommonButton when the node exists without one. A missing node
    /// gives null, which the callers tolerate through null-conditional calls.
    /// </summary>
    private CommonButton? Button(string name)
    {
        var go = Transform.FindChildByName(name)?.GameObject;
        return go == null ? null : go.GetComponent<CommonButton>() ?? go.AddComponent<CommonButton>();
    }

    /// <summary>
    /// The chapter game's context comes first, then the one found through the event component's
    /// world. OnClose clears m_Game, so the video callbacks use the context captured at the tap
    /// instead of reading this again.
    /// </summary>
    private BattleContext? Context => m_Game?.Context ?? (GameEntry.Event is { } ev ? ChapterGame.Of(ev.GameObject.World)?.Context : null);

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Read once for the form's lifetime. A missing commodity gives 0, which CanPay refuses, so
        // every diamond path stays shut without further checks.
        DiamondPrice = CommonUtility.GetShopCommodities(PriceCommodityId)?.Price ?? 0;
        if (DiamondPrice <= 0) Log.Error("Shop commodity {0} has no diamond price: the diamond revive is off.", PriceCommodityId);
        m_ReviveCount = GameEntry.Config?.GetInt("Game.ReviveCount", 5) ?? 5;
        m_BT = Button("BT");
        m_BT2 = Button("BT2");
        m_Title = Find<Text>("Title");
        m_BtnRevive = Button("BtnRevive");
        m_DiamondRevive = Button("DiamondRevive");
        m_DiamondReviveText = Find<Text>("DiamondReviveText");
        m_DiamondPriceText = Find<Text>("DiamondPriceText");
        m_TextBtnRevive = Find<Text>("TextBtnRevive");
        m_TextBtnThanks = Find<Text>("TextBtnThanks");
        m_TextCount = Find<Text>("TextCount");
        m_ProgressBar = Find<Image>("ProgressBar");
        m_ReverseText = Find<Text>("ReverseText");

        // Listeners are added here and not in OnOpen, so reopening the form does not stack a
        // second handler on each button.
        m_BtnRevive?.AddListener(OnVideoRevive);
        m_DiamondRevive?.AddListener(OnDiamondRevive);
        m_BT?.AddListener(OnTap);
        m_BT2?.AddListener(OnTap);
        SetText(m_TextCount, string.Empty);
        SetText(m_TextBtnRevive, Localize("Finish.Continue"));
        SetText(m_DiamondReviveText, Localize("Finish.Continue"));
        SetText(m_TextBtnThanks, Localize("Revive.Thanks"));
        SetText(m_Title, Localize("Revive.Revive"));
        SetText(m_ReverseText, Localize("Revive.Reverse"));
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.TextValue = value;
    }

    private static string Localize(string key) => CommonUtility.Localize(key);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Opening++;
        // Anything other than a chapter game, such as VexilReviveFormData, leaves this null, which
        // selects the defeat screen branch in TimeOut. It must be set before Context is read on
        // the next line.
        m_Game = userData as ChapterGame;
        var ctx = Context;
        FireSecondary(ctx, true);

        // This only sets how the button looks at opening. The balance can change while the form is
        // up, so OnDiamondRevive and PayDiamonds each check it again.
        bool canPay = CanPay(GameEntry.DataCenter, DiamondPrice);
        m_DiamondRevive?.SetEnabledAndGrey(canPay);
        SetText(m_DiamondPriceText, canPay ? DiamondPrice.ToString(System.Globalization.CultureInfo.InvariantCulture) : Localize("Shop.TipsNotEnoughDiamond"));

        var adverts = ctx?.Adverts;
        adverts?.CustomEvent("ad_button_show", new Dictionary<string, string>(2) { ["ad_type"] = "激励视频", ["ad_postion"] = ButtonPosition }, true);
        bool ready = adverts?.HasRewardedVideo() ?? false;
        if (!ready) adverts?.CustomEvent("adsNot", new Dictionary<string, string>(1) { ["position"] = NoVideoPosition }, false);
        m_BtnRevive?.SetEnabledAndGrey(ready);
        SetText(m_TextBtnRevive, Localize(ready ? "Finish.Continue" : "Shop.Loading"));
        PlayUISound(11302);

        m_Countdown.Start(m_ReviveCount);
        // Draws the full count at once, so the text and bar of an earlier opening do not linger
        // until the first update.
        ShowCount();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // A held count gets no time, so the offer cannot run out behind a video or a confirmation.
        // It also means TimeOut runs only in the update that takes the count from Counting to
        // TimedOut.
        if (m_Countdown.Current != ReviveCountdown.State.Counting) return;
        // Update returns how many steps this frame passed; a long frame can pass several and plays
        // the sound once for each.
        for (int steps = m_Countdown.Update(elapseSeconds); steps > 0; steps--) PlayUISound(11303);
        if (m_Countdown.Current == ReviveCountdown.State.TimedOut) TimeOut();
        else ShowCount();
    }

    private void ShowCount()
    {
        int shown = m_Countdown.Shown;
        // The text is rewritten only when the shown number changes, while the bar below follows
        // the exact count on each call.
        if (shown != m_ShownCount)
        {
            m_ShownCount = shown;
            SetText(m_TextCount, HudTexts.Int(shown));
        }
        // With a start of 5 and 2.5 left the bar is half full. A configured count of 0 or less
        // gives an empty bar instead of a division by zero.
        if (m_ProgressBar != null) m_ProgressBar.FillAmount = m_ReviveCount > 0 ? Math.Clamp(m_Countdown.Count / m_ReviveCount, 0f, 1f) : 0f;
    }

    /// <summary>A tap on the background takes half a second off the count.</summary>
    public void OnTap()
    {
        if (m_Countdown.Tap()) ShowCount();
    }

    /// <summary>The video revive: the count holds while the video plays; its success revives once, its failure resumes the count and shows a tip.</summary>
    public void OnVideoRevive()
    {
        var ctx = Context;
        CommonUtility.BramtiButtonClick("复活界面", "广告复活按钮", true);
        PlayUISound(11301);
        var adverts = ctx?.Adverts;
        // Checked again because availability may have changed since opening. The refusal comes
        // before Hold, so the count keeps running. Passing this check also proves ctx is not null,
        // which the ctx! uses below depend on.
        if (adverts == null || !adverts.HasRewardedVideo())
        {
            CommonUtility.ShowTips(Localize("Shop.LoadingHint"));
            return;
        }
        // The hold must succeed before the video starts; if the countdown refuses it, no video is
        // requested.
        if (!m_Countdown.Hold()) return;
        m_BtnRevive?.SetEnabledAndGrey(false);
        // Copied to a local because the lambdas would otherwise read m_Opening when they run, and
        // the comparison would always match.
        int opening = m_Opening;
        adverts.FB_Ads(Placement, () => OnVideoWatched(ctx!, opening), reason => OnVideoFailed(ctx!, opening, reason));
    }

    private bool IsThisOpening(int opening) => opening == m_Opening && Visible;

    private void OnVideoWatched(BattleContext ctx, int opening)
    {
        // The order matters: TryRevive is reached only for the matching opening, so a late payout
        // cannot use up the countdown of a newer offer.
        if (!IsThisOpening(opening) || !m_Countdown.TryRevive())
        {
            Log.Warning("The revive video paid out after the revive offer ended; nothing is granted.");
            return;
        }
        ctx.Adverts.ReportResult(ReportName, true, string.Empty);
        m_BtnRevive?.SetEnabledAndGrey(true);
        Revive(ctx);
    }

    private void OnVideoFailed(BattleContext ctx, int opening, string reason)
    {
        // Reported before the opening check, so a failure is still recorded when the offer has
        // already closed; only the changes to the form are skipped.
        ctx.Adverts.ReportResult(ReportName, false, reason ?? string.Empty);
        if (!IsThisOpening(opening)) return;
        Log.Info("The revive video failed: {0}", reason);
        m_Countdown.Resume();
        m_BtnRevive?.SetEnabledAndGrey(true);
        // The player reads why in their language; the advert service's own wording stays in the log.
        CommonUtility.ShowTips(Localize(ctx.Adverts.FailureTipKey(reason ?? string.Empty)));
    }

    /// <summary>The diamond revive: refused with a tip when the diamonds fall short, else confirmed first (the count holds meanwhile).</summary>
    public void OnDiamondRevive()
    {
        var dc = GameEntry.DataCenter;
        if (!CanPay(dc, DiamondPrice))
        {
            CommonUtility.ShowTips(Localize("Role.TipsNotEnoughDiamond"));
            return;
        }
        if (!m_Countdown.Hold()) return;
        int opening = m_Opening;
        string describe = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localize("Revive.DiamondTips"), DiamondPrice);
        Action confirm = () => OnDiamondConfirmed(opening);
        Action cancel = () => OnDiamondCancelled(opening);
        var commodity = CommonUtility.GetShopCommodities(PriceCommodityId);
        // The count is already held here, and only confirm or cancel releases it, so the question
        // has to go to something that will answer.
        if (commodity != null && GameEntry.Event.Count(VexilBuyPropInquiryEventArgs.EventId) > 0)
            CommonUtility.ShowBuyPropInquiryTips(commodity, describe, false, confirm, cancel);
        else
            // No buy-confirmation panel is listening: the common confirmation dialog asks instead.
            GameEntry.UI.OpenUIForm(UIFormId.CommonDialogConfirmForm, new CommonDialogConfirmFormData
            {
                Title = Localize("Revive.Revive"),
                Content = describe,
                TextBtn1 = Localize("Finish.Continue"),
                TextBtn2 = Localize("Dialog.Cancel"),
                OnBtn1ClickAction = confirm,
                OnBtn2ClickAction = cancel,
            });
    }

    private void OnDiamondCancelled(int opening)
    {
        if (!IsThisOpening(opening)) return;
        m_Countdown.Resume();
        SDKUmengStatistics(DiamondReportName, false);
    }

    private void OnDiamondConfirmed(int opening)
    {
        // Pending is the state the hold left behind. Requiring it keeps a repeated confirmation
        // from debiting the diamonds a second time.
        if (!IsThisOpening(opening) || m_Countdown.Current != ReviveCountdown.State.Pending) return;
        if (!PayDiamonds(GameEntry.DataCenter, DiamondPrice))
        {
            // The diamonds went elsewhere meanwhile (or the save failed): no revive, the count goes on.
            m_Countdown.Resume();
            CommonUtility.ShowTips(Localize("Role.TipsNotEnoughDiamond"));
            return;
        }
        if (!m_Countdown.TryRevive()) return;
        SDKUmengStatistics(DiamondReportName, true);
        if (Context is { } ctx) Revive(ctx);
        else Close();
    }

    private void SDKUmengStatistics(string name, bool succeeded) => Context?.Adverts.ReportResult(name, succeeded, string.Empty);

    /// <summary>Whether the profile holds at least the price in diamonds (a price of 0 or less means the diamond revive is off).</summary>
    public static bool CanPay(DataCenterComponent? dataCenter, int price) =>
        dataCenter != null && price > 0 && dataCenter.GetCurrency(CurrencyType.Diamond) >= price;

    /// <summary>Debits the price in diamonds, in one save; false (nothing changed) when they fall short.</summary>
    public static bool PayDiamonds(DataCenterComponent? dataCenter, int price)
    {
        // With 50 diamonds, a price of 30 passes and leaves 20, while a price of 60 returns false
        // before any batch starts.
        if (!CanPay(dataCenter, price)) return false;
        // Carries the result out of the batch lambda. If RunBatch throws, false is returned
        // whatever this holds, so the caller never revives on a failed save.
        bool paid = false;
        try
        {
            dataCenter!.RunBatch(() =>
            {
                paid = dataCenter.ChangeCurrency(CurrencyType.Diamond, -price, DiamondSource);
            });
        }
        catch (Exception e)
        {
            Log.Error("The diamond revive's debit failed: {0}", e.Message);
            return false;
        }
        return paid;
    }

    private void Revive(BattleContext ctx)
    {
        ctx.Analytics.APILevelEvent(CommonUtility.GetChapterIndex(ctx.Profile.ChapterId), GameEntry.DataCenter?.StageNum ?? 0, 7, 0, string.Empty, string.Empty, string.Empty);
        ctx.Event.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.RevivePlayer));
        // Needs m_Game, which OnClose clears, so the revive is counted before Close.
        var record = m_Game?.ChallengeInfo ?? ChapterGame.GetChapterChallengeInfo(ctx);
        record.Revive_num += 1;
        Close();
    }

    private void TimeOut()
    {
        Log.Info("倒计时完成！跳到结算界面");
        // With a chapter game only the flag is set and the game handles the defeat. Without one,
        // the failed result is recorded here before the finish form opens.
        if (m_Game != null) m_Game.SetPlayerIsOverResurrectionTime(true);
        else
        {
            var record = CommonUtility.GetChapterChallengeInfo();
            double now = CommonUtility.GetNowTimeStamp();
            // A missing start time falls back to now, giving a duration of 0. With a start of 1000
            // and now at 1185 the duration is 185, fractions cut off.
            double started = GameEntry.DataNode.GetData(Constant.Game.ChapterStartTime, now);
            record.Result = false;
            record.Duration = (int)(now - started);
            record.Reason = "death";
            CommonUtility.SetChapterChallengeInfo(record);
            var dc = GameEntry.DataCenter;
            GameEntry.UI.OpenUIForm(UIFormId.FinishForm, new FinishFormData
            {
                ChapterId = dc?.ChapterId ?? 0,
                IsVictory = false,
                StageNum = dc?.StageNum ?? 0,
                GoldNum = GameEntry.DataNode.GetData(Constant.Game.CurGoldNum, 0),
            });
        }
        Close();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_Countdown.Stop();
        m_Opening++;
        // Fired while m_Game is still set, so the closing event resolves its context the same way
        // as the opening one did.
        FireSecondary(Context, false);
        m_Game = null;
        base.OnClose(isShutdown, userData);
    }

    private void FireSecondary(BattleContext? ctx, bool isOpen)
    {
        // Without a context the global event component is used; if that is missing too, nothing is
        // fired.
        var ev = ctx?.Event ?? GameEntry.Event;
        ev?.Fire(this, VexilCombatSecondaryOpenOvCloseEventArgs.Create(isOpen));
    }
}
