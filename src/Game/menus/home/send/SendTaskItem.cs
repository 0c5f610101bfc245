/*
 * Takes one dispatch task from ready through running and finished to collected. SetShow binds the
 * row to a saved record and its table entry, and UpdateShow turns the record's TaskPlan into one
 * visible widget. The button handlers change the record inside a data batch first and refresh the
 * widgets afterwards. While a task runs, a timer calls Tick, which works out the time left from
 * FinishTime instead of counting down, so a changed finish time shows at the next tick. A change
 * of widget calls the board back to reorder its rows. SendRewardItem draws one reward cell and
 * opens its details.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The states of a dispatch task (<see cref="SendTaskInfo.TaskPlan"/>).</summary>
public static class SendTaskPlan
{
    /// <summary>
    /// These numbers are stored in the saved TaskPlan, so renumbering them would misread existing
    /// records. They follow a task's life, not the board order, which SendTaskBoard.StateRank
    /// decides.
    /// </summary>
    public const int Ready = 1;
    public const int Ongoing = 2;
    public const int Finished = 3;
    public const int Collected = 4;
}

/// <summary>
/// One row of the dispatch board: a task of the board, its state widget (send, free complete, video complete,
/// collect, or the collected mark), the speed-up button, the countdown and the reward cells. The row holds the
/// profile's own record, so the accelerator window's changes to the finish time reach its countdown.
/// </summary>
public sealed class SendTaskItem : Component
{
    public const string ItemName = "SendTaskItem";
    public const string RewardItemName = "SendRewardItem";
    /// <summary>
    /// Passed to the video player and to both statistics calls, so a request and its outcome are
    /// reported under one name.
    /// </summary>
    public const string VideoPlacement = "DispatchCompletedImmediately";
    /// <summary>
    /// The limit itself counts as free: at 180 s left the row offers the free finish, at 181 s the
    /// video and the speed-up.
    /// </summary>
    public const int FreeCompleteSeconds = 180;
    public const int CurrencySource = 8;

    /// <summary>The widgets of the state, exactly one visible at a time.</summary>
    public enum Widget
    {
        /// <summary>
        /// The starting value of Shown. It differs from every real state, so the first SetTaskState
        /// call is not skipped as unchanged.
        /// </summary>
        None,
        Send,
        DirectlyComplete,
        AdsDirectlyComplete,
        Receive,
        Complete,
    }

    private bool m_Started;
    private SendTaskBoard? m_Board;
    private Action? m_UpdateCallback;
    /// <summary>
    /// Owned by this row and held while a timed countdown runs; StopCountdown destroys it.
    /// </summary>
    private GameTimer? m_Timer;
    private CommonButton? m_SendBT, m_DirectlyCompleteBT, m_AdsDirectlyCompleteBT, m_ReceiveBT, m_SpeedUpBT, m_DescribeBT;
    private GameObject? m_CompleteObj;
    private Text? m_Name, m_Info, m_HeroNum, m_TimeText, m_AdsText;
    private Image? m_Icon;
    private Transform? m_Stars, m_Rewards;
    /// <summary>
    /// Filled by MakeRewards and read again by ReceiveBT, so the rewards granted are the ones the
    /// cells show.
    /// </summary>
    private readonly List<RewardItemInfo> m_RewardItemInfos = new();
    private readonly List<SendRewardItem> m_RewardCells = new();

    public SendTaskInfo? Record { get; private set; }

    /// <summary>
    /// Null when GetTask finds no entry for the task; UpdateShow, Tick and the send, complete and
    /// collect handlers then return without doing anything.
    /// </summary>
    public DRVexilTask? Row { get; private set; }

    public int TaskId => Record?.TaskID ?? 0;

    /// <summary>
    /// Seconds left as of the last UpdateShow or Tick. Ending a task early does not reset it, so
    /// read it only while the task is running.
    /// </summary>
    public int RemainingTime { get; private set; }

    /// <summary>
    /// True between StartCountdown and StopCountdown; Tick does nothing outside that span.
    /// </summary>
    public bool IsOngoing { get; private set; }

    public Widget Shown { get; private set; }

    public bool SpeedUpShown { get; private set; }

    /// <summary>The video-complete button takes taps (a video is ready and none is playing).</summary>
    public bool VideoEnabled { get; private set; }

    /// <summary>A rewarded video is on screen for this row.</summary>
    public bool IsVideoPending { get; private set; }

    public string TimeText { get; private set; } = string.Empty;

    public string NameText { get; private set; } = string.Empty;

    public string NameOutline { get; private set; } = string.Empty;

    /// <summary>The star sprites, in order.</summary>
    public IReadOnlyList<string> Stars => m_StarSprites;

    private readonly List<string> m_StarSprites = new();

    public IReadOnlyList<RewardItemInfo> Rewards => m_RewardItemInfos;

    public IReadOnlyList<SendRewardItem> RewardCells => m_RewardCells;

    public RectTransform? SendButtonRect => m_SendBT?.GameObject.GetComponent<RectTransform>();

    public RectTransform? AdsButtonRect => m_AdsDirectlyCompleteBT?.GameObject.GetComponent<RectTransform>();

    public RectTransform? ReceiveButtonRect => m_ReceiveBT?.GameObject.GetComponent<RectTransform>();

    private static DataCenterComponent Data => CommonUtility.DataCenter;

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_Name = HomeParts.Text(t, "NameText");
        m_Info = HomeParts.Text(t, "InfoText");
        m_HeroNum = HomeParts.Text(t, "HeroNumText");
        m_TimeText = HomeParts.Text(t, "TimeText");
        m_Icon = HomeParts.Image(t, "Icon");
        m_Stars = HomeParts.Child(t, "Stars");
        m_Rewards = HomeParts.Child(t, "Rewards");
        m_SendBT = HomeParts.Button(t, "SendBT");
        m_DirectlyCompleteBT = HomeParts.Button(t, "DirectlyCompleteBT");
        m_AdsDirectlyCompleteBT = HomeParts.Button(t, "AdsDirectlyCompleteBT");
        m_ReceiveBT = HomeParts.Button(t, "ReceiveBT");
        m_SpeedUpBT = HomeParts.Button(t, "SpeedUpBT");
        m_DescribeBT = HomeParts.Button(t, "DescribeBT");
        m_CompleteObj = HomeParts.Object(t, "CompleteObj");
        m_AdsText = HomeParts.Text(t, "AdsDirectlyCompleteText");
        HomeParts.SetText(HomeParts.Text(t, "SendText"), HomeParts.L("Send.Send"));
        HomeParts.SetText(HomeParts.Text(t, "DirectlyCompleteText"), HomeParts.L("Send.Complete2"));
        HomeParts.SetText(m_AdsText, HomeParts.L("Send.Complete2"));
        HomeParts.SetText(HomeParts.Text(t, "ReceiveText"), HomeParts.L("Finish.Get"));
        HomeParts.SetText(HomeParts.Text(t, "CompleteText"), HomeParts.L("Send.Get"));
        HomeParts.SetText(HomeParts.Text(t, "SpeedUpText"), HomeParts.L("Send.SpeedUp"));
        m_SendBT?.AddListener(SendBT);
        m_DirectlyCompleteBT?.AddListener(DirectlyCompleteBT);
        m_AdsDirectlyCompleteBT?.AddListener(AdsDirectlyCompleteBT);
        m_ReceiveBT?.AddListener(ReceiveBT);
        m_SpeedUpBT?.AddListener(SpeedUpBT);
        m_DescribeBT?.AddListener(DescribeBT);
        // Matches the widgets to Shown's starting value None, so a row without a table entry shows
        // no state button.
        foreach (var b in new[] { m_SendBT, m_DirectlyCompleteBT, m_AdsDirectlyCompleteBT, m_ReceiveBT }) HomeParts.SetActive(b?.GameObject, false);
        HomeParts.SetActive(m_CompleteObj, false);
    }

    /// <summary>Binds the row to a saved task; <paramref name="updateCallback"/> re-sorts the board when the state widget changes.</summary>
    public void SetShow(SendTaskBoard board, SendTaskInfo record, Action? updateCallback)
    {
        EnsureStarted();
        m_Board = board;
        Record = record;
        m_UpdateCallback = updateCallback;
        Row = CommonUtility.GetTask(record.TaskID);
        if (Row is null)
        {
            Log.Error("Dispatch task {0} has no row in VexilTask; its row stays empty.", record.TaskID);
            return;
        }

        NameText = HomeParts.L(Row.Name);
        HomeParts.SetText(m_Name, NameText);
        NameOutline = Row.Type switch { 2 => "#2988db", 3 => "#a73ae6", 4 => "#d37f25", _ => "#38af97" };
        if (m_Name != null)
        {
            // The name may carry several Outline components; GetComponents collects them into the
            // list so that all get the same colour.
            var outlines = new List<Outline>();
            m_Name.GameObject.GetComponents(outlines);
            foreach (var o in outlines) o.EffectColor = CommonUtility.GetColorFromHex(NameOutline);
        }

        HomeParts.SetText(m_Info, HomeParts.L(Row.Info));
        HomeParts.SetText(m_HeroNum, Row.Number.ToString(CultureInfo.InvariantCulture));
        // Row.Time is in hours: 8 gives 28800 s. The product is taken as a long because 600000
        // hours would already overflow an int; larger results are capped. A ready task keeps this
        // full duration on screen, while the other states write their own time over it.
        SetTime(HomeParts.Clock((int)Math.Min((long)Row.Time * 3600, int.MaxValue)));
        RewardLook.SetSprite(m_Icon, RewardLook.UIAtlasName, Row.Icon);
        MakeStars(Row.Type);
        // This can call the board back while ShowTask is still adding rows. The board ignores the
        // call until it has as many rows as saved tasks, so the last row's call does the ordering.
        UpdateShow();
        MakeRewards();
    }

    private void MakeStars(int type)
    {
        m_StarSprites.Clear();
        HomeParts.Clear(m_Stars);
        for (int i = 0; i < 5; i++)
        {
            // The type is also the number of icon_8 stars: type 3 gives three icon_8 and then two
            // icon_9. Names are recorded even when there is no container to draw in.
            string sprite = i < type ? "icon_8" : "icon_9";
            m_StarSprites.Add(sprite);
            if (m_Stars is null) continue;
            var star = new GameObject("Star", m_Stars);
            var rt = star.AddComponent<RectTransform>();
            rt.SizeDelta = new System.Numerics.Vector2(30f, 30f);
            var image = star.AddComponent<Image>();
            // Keeps the stars from catching taps meant for whatever lies beneath them.
            image.RaycastTarget = false;
            RewardLook.SetSprite(image, RewardLook.UIAtlasName, sprite);
        }
    }

    private void MakeRewards()
    {
        // Emptied before parsing, because leftovers from an earlier binding would be shown and
        // also paid out by ReceiveBT.
        m_RewardItemInfos.Clear();
        m_RewardCells.Clear();
        HomeParts.Clear(m_Rewards);
        if (Row is null) return;
        m_RewardItemInfos.AddRange(CommonUtility.ParseRewardItemInfo(Row.AwardList));
        foreach (var reward in m_RewardItemInfos)
        {
            var go = HomeParts.MakeItem(RewardItemName, m_Rewards ?? GameObject.Transform);
            var cell = go.GetComponent<SendRewardItem>() ?? go.AddComponent<SendRewardItem>();
            cell.SetShow(reward, true);
            m_RewardCells.Add(cell);
        }
    }

    /// <summary>Shows the widgets of the record's state and starts or stops the countdown.</summary>
    public void UpdateShow()
    {
        if (Record is null || Row is null) return;
        switch (Record.TaskPlan)
        {
            case SendTaskPlan.Ready:
                SetTaskState(Widget.Send);
                SetSpeedUp(false);
                StopCountdown();
                break;
            case SendTaskPlan.Ongoing:
                // Picks the widget at once instead of waiting for a tick. A finish time already in
                // the past lands in the free branch here, and the next Tick then finishes the
                // task.
                RemainingTime = HomeParts.SecondsUntil(Record.FinishTime);
                if (RemainingTime > FreeCompleteSeconds)
                {
                    SetTaskState(Widget.AdsDirectlyComplete);
                    SetSpeedUp(true);
                }
                else
                {
                    SetTaskState(Widget.DirectlyComplete);
                    SetSpeedUp(false);
                }

                // Comes after RemainingTime and the widget are set, because without a timer
                // service StartCountdown runs Tick directly, which may finish the task on the
                // spot.
                StartCountdown();
                break;
            case SendTaskPlan.Finished:
                SetTaskCompleteState();
                break;
            case SendTaskPlan.Collected:
                SetTaskGetState();
                break;
        }
    }

    private void SetTaskState(Widget widget)
    {
        // Tick comes here once a second; leaving when nothing changed spares the board a re-sort
        // on each tick.
        if (Shown == widget) return;
        Shown = widget;
        HomeParts.SetActive(m_SendBT?.GameObject, widget == Widget.Send);
        HomeParts.SetActive(m_DirectlyCompleteBT?.GameObject, widget == Widget.DirectlyComplete);
        HomeParts.SetActive(m_AdsDirectlyCompleteBT?.GameObject, widget == Widget.AdsDirectlyComplete);
        HomeParts.SetActive(m_ReceiveBT?.GameObject, widget == Widget.Receive);
        HomeParts.SetActive(m_CompleteObj, widget == Widget.Complete);
        // The board sorts by the saved TaskPlan, so callers must store the new state before they
        // switch the widget.
        m_UpdateCallback?.Invoke();
    }

    private void SetSpeedUp(bool shown)
    {
        SpeedUpShown = shown;
        HomeParts.SetActive(m_SpeedUpBT?.GameObject, shown);
    }

    private void SetTime(string text)
    {
        TimeText = text;
        HomeParts.SetText(m_TimeText, text);
    }

    private void StartCountdown()
    {
        // UpdateShow may run again on a running task; dropping the old timer first keeps a row
        // from ticking twice a second.
        StopCountdown();
        IsOngoing = true;
        var timers = CommonUtility.FindService<GameTimerComponent>();
        // Without a timer service the row gets this single Tick, which sets the time text once or
        // finishes an overdue task.
        if (timers != null) m_Timer = timers.StartEverySecond(Tick);
        else Tick();
    }

    private void StopCountdown()
    {
        // Cleared before the timer is destroyed, so a tick that still arrives returns at its first
        // check.
        IsOngoing = false;
        m_Timer?.Destroy();
        m_Timer = null;
    }

    /// <summary>One countdown tick: the time left from the saved finish time and the trusted now; at 0 the task finishes.</summary>
    public void Tick()
    {
        if (!IsOngoing || Record is null || Row is null) return;
        // The record is shared with the saved data and may have left the running state elsewhere;
        // UpdateShow then shows the new state and ends the countdown if it is a known one.
        if (Record.TaskPlan != SendTaskPlan.Ongoing)
        {
            UpdateShow();
            return;
        }

        RemainingTime = HomeParts.SecondsUntil(Record.FinishTime);
        if (RemainingTime <= 0)
        {
            Finish();
            return;
        }

        SetTime(HomeParts.Clock(RemainingTime));
        // Checked again on each tick, so a row changes over by itself at 180 s, or at the next
        // tick after its finish time is brought forward, for example from 600 s left to 150 s.
        if (RemainingTime > FreeCompleteSeconds)
        {
            SetTaskState(Widget.AdsDirectlyComplete);
            SetSpeedUp(true);
            // While a video plays, its button stays as AdsDirectlyCompleteBT left it; refreshing
            // it here would let the player start a second video.
            if (!IsVideoPending)
            {
                // Readiness can change at any moment, so it is asked for on each tick; until a
                // video is ready the button is greyed and shows the loading text.
                VideoEnabled = m_Board?.HasRewardedVideo() ?? false;
                m_AdsDirectlyCompleteBT?.SetEnabledAndGrey(VideoEnabled);
                HomeParts.SetText(m_AdsText, HomeParts.L(VideoEnabled ? "Send.Complete2" : "Shop.Loading"));
            }
        }
        else
        {
            SetTaskState(Widget.DirectlyComplete);
            SetSpeedUp(false);
        }
    }

    /// <summary>A running task ends: its heroes come back (never below none out), state 3 saved, the collect button.</summary>
    private void Finish()
    {
        // Callers must have checked Record and Row for null.
        var record = Record!;
        // The countdown, the free button and a video can all end the same task; whichever comes
        // second stops here, so the heroes are not given back twice.
        if (record.TaskPlan != SendTaskPlan.Ongoing) return;
        var data = Data;
        using (var batch = data.BeginBatch())
        {
            record.TaskPlan = SendTaskPlan.Finished;
            data.UpdateSendTaskList(record);
            // With 5 heroes out and a task of 3, 2 remain out. If the saved count were only 2, the
            // result would be 0 and not -1.
            data.NumberDispatched = Math.Max(0, data.NumberDispatched - Row!.Number);
            batch.Commit();
        }

        // Runs after the batch, since the text is built from the count of heroes still available,
        // which has just changed.
        m_Board?.ShowFreeHeroes();
        SetTaskCompleteState();
    }

    public void SendBT()
    {
        if (Record is null || Row is null || Record.TaskPlan != SendTaskPlan.Ready) return;
        var data = Data;
        // Compares the heroes still available with the number the task needs; an equal number is
        // enough. On a shortage nothing is saved and the player gets a sound and a toast.
        if (data.GetRemainingPlayerCount() < Row.Number)
        {
            HomeParts.Sound(16005);
            m_Board?.Toast("Send.InadequateTip");
            return;
        }

        HomeParts.Sound(16003);
        using (var batch = data.BeginBatch())
        {
            data.NumberDispatched += Row.Number;
            // Adds the hours as seconds in double arithmetic, drops the fraction and clamps to the
            // int range: now 1000.7 and 2 hours give 8200.7, stored as 8200.
            Record.FinishTime = (int)Math.Clamp(Math.Truncate(HomeParts.Now + (double)Row.Time * 3600), int.MinValue, int.MaxValue);
            Record.TaskPlan = SendTaskPlan.Ongoing;
            data.UpdateSendTaskList(Record);
            batch.Commit();
        }

        m_Board?.ShowFreeHeroes();
        m_Board?.Tips?.ShowSendTips(Row.Number);
        // The record now says running, so this swaps the send button for a complete button and
        // starts the countdown.
        UpdateShow();
    }

    /// <summary>Free finish in the last 180 s.</summary>
    public void DirectlyCompleteBT()
    {
        if (Record is null || Row is null || Record.TaskPlan != SendTaskPlan.Ongoing) return;
        HomeParts.Sound(16003);
        Finish();
    }

    /// <summary>Finish after a rewarded video (at once while a guide step runs).</summary>
    public void AdsDirectlyCompleteBT()
    {
        if (Record is null || Row is null || Record.TaskPlan != SendTaskPlan.Ongoing || IsVideoPending) return;
        HomeParts.Sound(16003);
        // A guide step must not wait for a video, so it goes straight to the success handler
        // without setting the pending flag.
        if (CommonUtility.IsGuide())
        {
            Log.Info("引导中点击视频按钮，直接执行成功事件");
            OnVideoSucceeded();
            return;
        }

        // Set before PlayVideo, which may call the failure handler at once, as it does when there
        // is no SDK. Set afterwards, the flag would stay on and block further taps.
        IsVideoPending = true;
        VideoEnabled = false;
        m_AdsDirectlyCompleteBT?.SetEnabled(false);
        m_Board?.PlayVideo(VideoPlacement, OnVideoSucceeded, OnVideoFailed);
    }

    /// <summary>The video's success: finishes the task only while it is still running on this row.</summary>
    public void OnVideoSucceeded()
    {
        IsVideoPending = false;
        m_AdsDirectlyCompleteBT?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent(VideoPlacement, true, string.Empty);
        HomeParts.Sdk?.APIAds(VideoPlacement, true);
        // During the video the countdown may have finished the task, or the board may have
        // destroyed this row in a rebuild. The view is still reported above, but nothing is
        // finished a second time.
        if (GameObject.IsDestroyed || Record is null || Row is null || Record.TaskPlan != SendTaskPlan.Ongoing) return;
        Finish();
    }

    public void OnVideoFailed(string reason)
    {
        // The record is left alone, so the task simply runs on; the next tick above 180 s checks
        // again whether a video is ready.
        IsVideoPending = false;
        m_AdsDirectlyCompleteBT?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent(VideoPlacement, false, reason ?? string.Empty);
        HomeParts.Sdk?.APIAds(VideoPlacement, false);
    }

    /// <summary>Collects a finished task: state 4 and the rewards granted (gold and diamonds included) with one save, then the popup.</summary>
    public void ReceiveBT()
    {
        if (Record is null || Row is null || Record.TaskPlan != SendTaskPlan.Finished) return;
        HomeParts.Sound(16003);
        var data = Data;
        // A separate list is handed to the reward popup, so clearing m_RewardItemInfos on a later
        // binding does not empty it.
        var list = new List<RewardItemInfo>(m_RewardItemInfos);
        using (var batch = data.BeginBatch())
        {
            // Moves the record out of the finished state before anything is granted, so another
            // call stops at the check above and cannot pay twice.
            Record.TaskPlan = SendTaskPlan.Collected;
            data.UpdateSendTaskList(Record);
            // Gold and diamonds are left out here because ShowGetRewards below credits them;
            // granting them in both places would double them.
            foreach (var reward in list)
                if (reward.Type is not (RewardItemInfo.Gold or RewardItemInfo.Diamond)) CommonUtility.Rewarded(reward, "任务派遣获得", CurrencySource);
            // Credits the gold and diamonds of the list in the same save and shows the whole list.
            CommonUtility.ShowGetRewards(list, CurrencySource);
            batch.Commit();
        }

        SetTaskGetState();
    }

    public void SpeedUpBT()
    {
        if (Record is null || Record.TaskPlan != SendTaskPlan.Ongoing) return;
        HomeParts.Sound(16003);
        // Worked out afresh from FinishTime, since RemainingTime may be a tick old. At 180 s or
        // less the free finish applies, so the accelerator window stays shut.
        if (HomeParts.SecondsUntil(Record.FinishTime) <= FreeCompleteSeconds) return;
        m_Board?.SpeedUp?.RefreshShow(Record.TaskID, Record.FinishTime);
    }

    public void DescribeBT()
    {
        if (Row is null) return;
        HomeParts.Sound(16002);
        HomeParts.UI?.OpenUIForm(UIFormId.CommonDialogTextForm, new CommonDialogTextFormData
        {
            Title = HomeParts.L("Send.TaskDescribe"),
            Content = HomeParts.L(Row.Info),
        });
    }

    private void SetTaskCompleteState()
    {
        // Switches the widget and so re-sorts the board; the record must already be marked
        // finished, as it is on both paths that lead here.
        SetTaskState(Widget.Receive);
        SetSpeedUp(false);
        SetTime(CommonUtility.GetTimeString(0, 2));
        StopCountdown();
    }

    private void SetTaskGetState()
    {
        SetTaskState(Widget.Complete);
        SetSpeedUp(false);
        SetTime("00:00:00");
        StopCountdown();
    }

    /// <summary>
    /// ShowTask destroys and rebuilds the rows; without this the timer would go on ticking for a
    /// row that is gone.
    /// </summary>
    protected override void OnDestroy() => StopCountdown();
}

/// <summary>One reward cell of a dispatch row; a tap shows the reward's details.</summary>
public sealed class SendRewardItem : Component
{
    private bool m_Started;

    public RewardItemInfo? Reward { get; private set; }

    public RewardLook Look { get; private set; }

    public string AmountText { get; private set; } = string.Empty;

    /// <summary>Which picture shows: the currency image, the item icon or the card image.</summary>
    public bool GoldShown { get; private set; }
    public bool IconShown { get; private set; }
    public bool CardShown { get; private set; }
    public bool DebrisShown { get; private set; }

    public void SetShow(RewardItemInfo reward, bool isSend)
    {
        var t = GameObject.Transform;
        if (!m_Started)
        {
            // The listener is added once per cell; adding it on each SetShow would open the
            // details several times for one tap.
            m_Started = true;
            HomeParts.Button(t, "Button")?.AddListener(OnClick);
        }

        Reward = reward;
        var gold = HomeParts.Image(t, "GoldIcon");
        var icon = HomeParts.Image(t, "Icon");
        var card = HomeParts.Image(t, "CardIcon");
        HomeParts.SetActive(gold?.GameObject, false);
        HomeParts.SetActive(card?.GameObject, false);
        HomeParts.SetActive(HomeParts.Object(t, "Debris"), false);
        Look = RewardLook.Of(reward, "k4");
        // The three picture flags exclude each other: currency is tested first, then accelerator
        // cards, and whatever is left uses the item icon. Gold, for example, gives true, false,
        // false.
        GoldShown = reward.Type is RewardItemInfo.Gold or RewardItemInfo.Diamond;
        CardShown = !GoldShown && Look.Accelerator;
        IconShown = !GoldShown && !CardShown;
        // Independent of the three flags above: equipment fragments show the Debris object in
        // addition to their picture.
        DebrisShown = reward.Type == RewardItemInfo.EquipFragments;
        HomeParts.SetActive(icon?.GameObject, IconShown);
        HomeParts.SetActive(gold?.GameObject, GoldShown);
        HomeParts.SetActive(card?.GameObject, CardShown);
        HomeParts.SetActive(HomeParts.Object(t, "Debris"), DebrisShown);
        // Each kind of picture comes from its own atlas; for the plain item icon the Look names
        // the atlas too.
        if (GoldShown) RewardLook.SetSprite(gold, RewardLook.IconAtlasName, Look.Icon);
        else if (CardShown) RewardLook.SetSprite(card, RewardLook.UIAtlasName, Look.Icon);
        else RewardLook.SetSprite(icon, Look.IconAtlas, Look.Icon);

        RewardLook.SetSprite(HomeParts.Image(t, "IconBG"), "EquipQuality", Look.Frame);
        AmountText = "×" + CommonUtility.GetNumString(reward.Amount);
        HomeParts.SetText(HomeParts.Text(t, "Amount"), AmountText);
    }

    public void OnClick()
    {
        // Reads Reward at the moment of the tap, so a cell bound again shows its new reward;
        // before the first SetShow a tap does nothing.
        if (Reward != null) CommonUtility.ShowItemDetails(Reward, false);
    }
}
