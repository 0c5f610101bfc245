/*
 * Runs the two end-of-run screens of the sniper game: the settlement that pays out stage rewards
 * and the failure screen with its countdown. Each form looks up its widgets once in OnInit, then
 * builds a fresh flow object from the user data on every OnOpen. OnUpdate feeds real time into the
 * flow, and Refresh copies the flow's state to the widgets; button clicks only forward to the
 * flow. The flow ends the screen by calling back into Leave or Finish, which close the form before
 * invoking the caller's callback. Video failures are detected by comparing the flow's failure
 * count with the last count shown.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The settlement (204): the fixed rewards of the stages cleared in this run, collectable after 4 s, or with a
/// rewarded video also the bonus rewards of those stages, which fly into the list before the form leaves.
/// </summary>
public sealed class SniperFinishVictoryForm : UGuiForm
{
    public static readonly Vector3 FlyFrom = new(150f, 425f, 0f);
    public const float FlySeconds = 0.5f;
    /// <summary>
    /// Gap between the starts of two flights. It equals FlySeconds, so a cell sets off just as the
    /// previous one lands; changing only one of the two makes flights overlap or leaves pauses.
    /// </summary>
    public const float FlyPause = 0.5f;
    public const float PunchScale = 1.4f;
    public const float PunchSeconds = 0.1f;

    private Text? m_TextTitle;
    private CommonButton? m_BtnAdsGet;
    private CommonButton? m_BtnGet;
    private Transform? m_ItemContainer;
    private SniperFinishVictoryFormData? m_FormData;
    private SniperSettlementFlow? m_Flow;
    /// <summary>
    /// Created once in OnInit and kept, so OnClose removes the same delegates that OnOpen added.
    /// </summary>
    private Action? m_OnGet, m_OnAds;
    private bool m_BonusStarted;
    /// <summary>
    /// The flow failure count already handled; a different count in OnUpdate means a new tip is
    /// due.
    /// </summary>
    private int m_ShownFailures;
    private readonly List<Tween> m_Tweens = new();

    public SniperSettlementFlow? Flow => m_Flow;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = SniperFormParts.Text(Transform, "TextTitle");
        m_BtnAdsGet = SniperFormParts.Button(Transform, "BtnAdsGet");
        m_BtnGet = SniperFormParts.Button(Transform, "BtnGet");
        m_ItemContainer = SniperFormParts.Find(Transform, "ItemContainer");
        var get = SniperFormParts.Text(Transform, "TextAdsGet");
        if (get != null) get.TextValue = Localize("Finish.AddedBonus");
        var collect = SniperFormParts.Text(Transform, "TextGet");
        if (collect != null) collect.TextValue = Localize("Finish.Get");
        if (m_TextTitle != null) m_TextTitle.TextValue = Localize("Finish.Reward");
        m_OnGet = OnBtnGetClick;
        m_OnAds = OnBtnAdsGetClick;
    }

    private static string Localize(string key) => GameEntry.Localization?.GetString(key) ?? key;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_FormData = userData as SniperFinishVictoryFormData;
        m_BonusStarted = false;
        m_ShownFailures = 0;
        var game = m_FormData?.Game;
        var rows = game?.Context.Table<DRSniperStage>()?.GetAllDataRows() ?? Array.Empty<DRSniperStage>();
        int cur = game?.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0) ?? 0;
        bool won = game?.SniperGameState == SniperGameStateEnum.GameFinishPlayerVictory;
        // With stage ids 1, 2, 3 and the run ending on 2, the bound is 2 when that stage was won
        // and 1 when it was lost. Without a game the table is empty, the bound is 0 and both
        // reward lists are empty.
        int bound = SniperSettlementRewards.LastClearedId(cur, won, rows);
        var fixedList = SniperSettlementRewards.Fixed(rows, bound);
        var bonus = SniperSettlementRewards.Bonus(rows, bound);
        m_Flow = new SniperSettlementFlow(fixedList, bonus, game?.Context.Adverts ?? new NoBattleAdverts(), Grant, Leave);
        if (m_ItemContainer != null)
        {
            // Cells from an earlier opening, landed bonus cells included, would otherwise stay in
            // the list.
            m_ItemContainer.ClearAllChildren();
            foreach (var reward in fixedList) FinishForm.NewCell(m_ItemContainer)?.SetShow(reward, false);
        }
        m_BtnGet?.AddListener(m_OnGet!);
        m_BtnAdsGet?.AddListener(m_OnAds!);
        // Also brings the button back after an earlier opening hid it for its bonus.
        m_BtnAdsGet?.GameObject.SetActive(bonus.Count > 0);
        Refresh();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BtnGet?.RemoveListener(m_OnGet!);
        m_BtnAdsGet?.RemoveListener(m_OnAds!);
        // The tweens move and fade cells of this form, so none may keep running after it closes.
        foreach (var t in m_Tweens) t.Kill();
        m_Tweens.Clear();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_Flow == null) return;
        m_Flow.Tick(realElapsed);
        if (m_Flow.FailureCount != m_ShownFailures)
        {
            m_ShownFailures = m_Flow.FailureCount;
            SniperFormParts.ShowTip(m_FormData?.Game, m_Flow.LastTipKey);
        }
        // The granted state is polled on each update, so the flag keeps the flights from being
        // scheduled again.
        if (m_Flow.IsBonusGranted && !m_BonusStarted)
        {
            m_BonusStarted = true;
            m_BtnAdsGet?.GameObject.SetActive(false);
            PlayBonus();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (m_Flow == null) return;
        bool collect = m_Flow.CanCollect;
        if (m_BtnGet != null && m_BtnGet.GameObject.ActiveSelf != collect) m_BtnGet.GameObject.SetActive(collect);
        m_BtnAdsGet?.SetEnabled(m_Flow.CanWatchAdvert);
    }

    private void OnBtnGetClick()
    {
        PlayUISound(11205);
        m_Flow?.Collect();
    }

    private void OnBtnAdsGetClick()
    {
        PlayUISound(11208);
        if (m_Flow == null) return;
        // Taken before the call because the video may fail inside WatchAdvert itself; comparing
        // afterwards reveals that case.
        int failures = m_Flow.FailureCount;
        if (!m_Flow.WatchAdvert()) return;
        // A video that fails at once has already left the form: show its tip here.
        if (m_Flow.FailureCount != failures) SniperFormParts.ShowTip(m_FormData?.Game, m_Flow.LastTipKey);
        else m_ShownFailures = failures;
        Refresh();
    }

    private static void Grant(IReadOnlyList<RewardItemInfo> list)
    {
        if (list.Count > 0) CommonUtility.GotRewardedItemList(list, SniperSettlementFlow.RewardSource, 0);
    }

    private void Leave()
    {
        // Read before closing, so the callback does not depend on the form's state afterwards.
        var callback = m_FormData?.BtnClickCallback;
        Close();
        callback?.Invoke();
    }

    // Each bonus cell flies from the side into the list (0.5 s each), then the form waits 1 s and leaves.
    private void PlayBonus()
    {
        var flow = m_Flow!;
        // With nothing to fly or no list to land in, the flow must still be finished, or the form
        // would never leave by this path.
        if (m_ItemContainer == null || flow.BonusRewards.Count == 0)
        {
            Later(SniperSettlementFlow.AfterBonusSeconds, flow.FinishBonus);
            return;
        }
        // Measured once before any flight, so all bonus cells head for the same spot even though
        // landed cells change the list.
        Vector3? first = m_ItemContainer.Children.Count > 0 ? m_ItemContainer.Children[0].Position : null;
        var landing = SniperSettlementRewards.FirstLanding(first, m_ItemContainer.Position);
        float at = 0f;
        foreach (var reward in flow.BonusRewards)
        {
            var r = reward;
            var target = landing;
            Later(at, () => Fly(r, target));
            at += FlyPause;
        }
        // By now the sum is the moment the last cell lands: three rewards start at 0, 0.5 and 1 s,
        // giving 1.5 s, and the closing wait is added to that.
        Later(at + SniperSettlementFlow.AfterBonusSeconds, flow.FinishBonus);
    }

    private void Fly(RewardItemInfo reward, Vector3 target)
    {
        if (m_ItemContainer == null) return;
        // Parented to the form rather than the list, so the cell joins the list only once it has
        // landed.
        var cell = FinishForm.NewCell(Transform);
        if (cell == null) return;
        cell.SetShow(reward, true);
        var t = cell.Transform;
        t.LocalPosition = FlyFrom;
        var group = cell.GameObject.GetComponent<CanvasGroup>() ?? cell.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        m_Tweens.Add(group.DOFade(1f, FlySeconds));
        var move = t.DOMove(target, FlySeconds);
        move.OnComplete(() =>
        {
            // The cell may have been destroyed by the time the move completes.
            if (t.GameObject.IsDestroyed || m_ItemContainer == null) return;
            t.SetParent(m_ItemContainer, true);
            // Each landing cell goes to the front, so bonuses A, B, C end up as C, B, A ahead of
            // the fixed rewards.
            t.SetSiblingIndex(0);
        });
        m_Tweens.Add(move);
    }

    private void Later(float seconds, Action action)
    {
        var game = m_FormData?.Game;
        // Without a game there is no delay service, so the action runs at once and the flow still
        // reaches its end.
        if (game != null) game.Context.Delays.DelayExecute(seconds, action);
        else action();
    }
}

/// <summary>
/// The failure form (205): why the run stopped, a 9 s countdown and one button (revive by rewarded video, or go
/// on to the settlement). Running out of time ends the run on the settlement.
/// </summary>
public sealed class SniperFinishFailureForm : UGuiForm
{
    private Text? m_TextTitle, m_TextContent, m_TextCountDown, m_TextTime, m_TextBtnAds;
    private CommonButton? m_BtnAds;
    private GameObject? m_ImgAds;
    private SniperFinishFailureFormData? m_FormData;
    private SniperFailureFlow? m_Flow;
    private Action? m_OnBtn;
    /// <summary>
    /// No countdown value matches -1, so the first Refresh after opening writes the text.
    /// </summary>
    private int m_ShownSeconds = -1;
    private int m_ShownFailures;
    /// <summary>
    /// Ready-made strings for 0 to 9 spare an allocation at each tick; a value of 10 or more is
    /// formatted instead.
    /// </summary>
    private static readonly string[] s_Seconds = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    public SniperFailureFlow? Flow => m_Flow;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = SniperFormParts.Text(Transform, "TextTitle");
        m_TextContent = SniperFormParts.Text(Transform, "TextContent");
        m_TextCountDown = SniperFormParts.Text(Transform, "TextCountDown");
        m_TextTime = SniperFormParts.Text(Transform, "TextTime");
        m_TextBtnAds = SniperFormParts.Text(Transform, "TextAds");
        m_BtnAds = SniperFormParts.Button(Transform, "BtnAds");
        m_ImgAds = SniperFormParts.Go(Transform, "ImgAds");
        if (m_TextTitle != null) m_TextTitle.TextValue = GameEntry.Localization?.GetString("Sniper.MissionFail") ?? "Sniper.MissionFail";
        if (m_TextCountDown != null) m_TextCountDown.TextValue = GameEntry.Localization?.GetString("Revive.Reverse") ?? "Revive.Reverse";
        m_OnBtn = OnBtnAdsClick;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_FormData = userData as SniperFinishFailureFormData;
        var data = m_FormData;
        bool ads = data?.IsShowAds == true;
        m_ImgAds?.SetActive(ads);
        if (m_TextContent != null) m_TextContent.TextValue = data?.FailureReason ?? string.Empty;
        if (m_TextBtnAds != null) m_TextBtnAds.TextValue = data?.BtnText ?? string.Empty;
        // Both endings capture the local data, so they use the callbacks of this opening. With no
        // callback set, the form just closes.
        m_Flow = new SniperFailureFlow(ads, data?.Game?.Context.Adverts ?? new NoBattleAdverts(),
            () => Finish(data?.BtnClickCallback), () => Finish(data?.TimeOutCallback ?? data?.BtnClickCallback));
        m_ShownSeconds = -1;
        m_ShownFailures = 0;
        m_BtnAds?.AddListener(m_OnBtn!);
        Refresh();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Drops every listener on the button, so one added elsewhere is lost too when the form
        // closes.
        m_BtnAds?.RemoveAllListener();
        base.OnClose(isShutdown, userData);
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_Flow?.Tick(realElapsed);
        Refresh();
    }

    private void Refresh()
    {
        if (m_Flow == null) return;
        int s = m_Flow.SecondsLeft;
        if (s != m_ShownSeconds && m_TextTime != null)
        {
            m_ShownSeconds = s;
            m_TextTime.TextValue = s < s_Seconds.Length ? s_Seconds[s] : s.ToString(CultureInfo.InvariantCulture);
        }
        // Locked while a video is pending and after the flow has ended, so a second press cannot
        // come from the button.
        m_BtnAds?.SetEnabled(!m_Flow.IsAdvertPending && !m_Flow.IsDone);
        // A failure raised directly inside Press is picked up here on the next update, so the
        // click handler needs no tip of its own.
        if (m_Flow.FailureCount != m_ShownFailures)
        {
            m_ShownFailures = m_Flow.FailureCount;
            SniperFormParts.ShowTip(m_FormData?.Game, m_Flow.LastTipKey);
        }
    }

    private void OnBtnAdsClick() => m_Flow?.Press();

    private void Finish(Action? callback)
    {
        // Closing comes first, so whatever the callback opens appears after this form has been
        // told to go.
        Close();
        callback?.Invoke();
    }
}
