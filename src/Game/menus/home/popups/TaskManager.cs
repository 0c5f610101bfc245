using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of a popup form: the action the form runs when the player closes it.</summary>
public sealed class VexilInterfaceFormData
{
    public Action? CloseCallback;
}

/// <summary>The sign-in button may unlock now; the side form runs <see cref="MyEvent"/> when it is done.</summary>
public sealed class VexilUnlockSignInEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilUnlockSignInEventArgs>.Value;

    public override int Id => EventId;

    public Action? MyEvent { get; private set; }

    public static VexilUnlockSignInEventArgs Create(Action action)
    {
        var e = ReferencePool.Acquire<VexilUnlockSignInEventArgs>();
        e.MyEvent = action;
        return e;
    }

    public override void Clear() => MyEvent = null;
}

/// <summary>The first-purchase offer button unlocks now; the offer buttons run <see cref="MyEvent"/> when the icon has flown.</summary>
public sealed class VexilUnlockFirstFlushEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilUnlockFirstFlushEventArgs>.Value;

    public override int Id => EventId;

    public Action? MyEvent { get; private set; }

    public static VexilUnlockFirstFlushEventArgs Create(Action action)
    {
        var e = ReferencePool.Acquire<VexilUnlockFirstFlushEventArgs>();
        e.MyEvent = action;
        return e;
    }

    public override void Clear() => MyEvent = null;
}

/// <summary>The offers of the offer host form.</summary>
public enum InPBuyType
{
    None = 0,
    Preferential = 1,
    Discount = 2,
    FirstFlush = 3,
}

/// <summary>Opens an offer panel; the panel runs <see cref="CloseAction"/> when it closes.</summary>
public sealed class VexilInPurchasingPanelOpenEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilInPurchasingPanelOpenEventArgs>.Value;

    public override int Id => EventId;

    public InPBuyType BuyType { get; private set; }

    public Action? CloseAction { get; private set; }

    public static VexilInPurchasingPanelOpenEventArgs Create(InPBuyType buyType, Action? closeAction)
    {
        var e = ReferencePool.Acquire<VexilInPurchasingPanelOpenEventArgs>();
        e.BuyType = buyType;
        e.CloseAction = closeAction;
        return e;
    }

    public override void Clear()
    {
        BuyType = InPBuyType.None;
        CloseAction = null;
    }
}

/// <summary>
/// The login popup queue: the popups that greet the player when the menu opens, one at a time, in a fixed
/// order (sign-in unlock, first-purchase unlock, the daily sign-in form, then the time-limited offers), and at
/// the end the bottom menu's guide check. A task shows its popup (the walk waits for
/// <see cref="CompletePopoverTask"/>) or declines. A popup whose receiver is not there declines, so the walk
/// never waits for ever.
/// </summary>
public sealed class TaskManager
{
    public const float UnlockDelay = 0.1f;

    private static TaskManager? m_Task;

    private readonly List<Func<bool>> m_PopoverTaskGroup = new();
    private readonly List<string> m_TaskNames = new();
    private int m_NowPopoverTaskIndex;
    private Action? m_GuideDetection;

    /// <summary>The queue or a guide step holds the screen (the sign-in button waits while it is set).</summary>
    public bool m_IsTaskUnderway;

    public static TaskManager Instance => m_Task ??= new TaskManager();

    public bool IsInit { get; private set; }

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    public bool IsInitialized => IsInit;

    /// <summary>The task names in walking order.</summary>
    public IReadOnlyList<string> TaskNames => m_TaskNames;

    public int NowPopoverTaskIndex => m_NowPopoverTaskIndex;

    /// <summary>Opens the sign-in form with its open data; null: the UI manager.</summary>
    public Action<VexilInterfaceFormData>? OpenSignInForm { get; set; }

    /// <summary>Runs an action after a delay of real time; null: a tween that ignores the time scale.</summary>
    public Action<float, Action>? Delay { get; set; }

    private static DataCenterComponent Data => CommonUtility.DataCenter;

    /// <summary>Builds the task list once per run of the application; the offer switch is read here.</summary>
    public void Init() => Init(HomeParts.Sdk?.GetInpSwitch() ?? false);

    public void Init(bool offerSwitch)
    {
        if (IsInit) return;
        IsInit = true;
        LoginPopoverTask(offerSwitch);
    }

    private void LoginPopoverTask(bool offerSwitch)
    {
        Add(nameof(UnlockSignIn), UnlockSignIn);
        if (offerSwitch) Add(nameof(UnlockFirstFlush), UnlockFirstFlush);
        Add(nameof(SignInPopover), SignInPopover);
        if (!offerSwitch) return;
        Add(nameof(PreferentialPopover), PreferentialPopover);
        Add(nameof(Discount), Discount);
        Add(nameof(FirstFlushPopover), FirstFlushPopover);
    }

    private void Add(string name, Func<bool> task)
    {
        m_TaskNames.Add(name);
        m_PopoverTaskGroup.Add(task);
    }

    /// <summary>Starts a walk from the first task; <paramref name="action"/> runs at its end.</summary>
    public void StartPopoverTask(Action? action)
    {
        if (CommonUtility.FindService<Test.TestComponent>()?.IsOpenGuide == true) m_IsTaskUnderway = true;
        m_NowPopoverTaskIndex = 0;
        m_GuideDetection = action;
        Log.Info("弹窗任务总数：" + m_PopoverTaskGroup.Count);
        DetectionPopoverTask();
    }

    /// <summary>Runs tasks from the current index until one shows its popup or the list ends.</summary>
    public void DetectionPopoverTask()
    {
        Log.Info("再次确认当前任务编号：" + m_NowPopoverTaskIndex);
        Log.Info("再次确认弹窗任务总数：" + m_PopoverTaskGroup.Count);
        while (m_NowPopoverTaskIndex < m_PopoverTaskGroup.Count)
        {
            if (m_PopoverTaskGroup[m_NowPopoverTaskIndex]())
            {
                Log.Info("弹窗任务：" + m_NowPopoverTaskIndex + "条件满足执行任务");
                SetInput(true);
                return;
            }

            Log.Info("弹窗任务：" + m_NowPopoverTaskIndex + "条件不满足");
            m_NowPopoverTaskIndex++;
        }

        Log.Info("执行弹窗任务完成后的回调（引导检测）");
        m_NowPopoverTaskIndex = 0;
        EndWalk();
        SetInput(true);
    }

    /// <summary>The continuation every shown popup runs when it is done.</summary>
    public void CompletePopoverTask()
    {
        if (m_NowPopoverTaskIndex >= m_PopoverTaskGroup.Count - 1)
        {
            Log.Info("执行弹窗任务完全部检测执行完毕成后的回调（引导检测）");
            m_NowPopoverTaskIndex = 0;
            SetInput(true);
            EndWalk();
            return;
        }

        Log.Info("完成弹窗任务：" + m_NowPopoverTaskIndex + "执行回调");
        // No taps until the next popup shows or the walk ends.
        SetInput(false);
        m_NowPopoverTaskIndex++;
        DetectionPopoverTask();
    }

    private void EndWalk()
    {
        var action = m_GuideDetection;
        if (action is null) Log.Error("弹窗任务结束但是回调事件为空，回调事件不应该为空，回调事件为空将不会执行引导");
        else action();
        // The walk is over: a guide that was started but shows no step must not keep the sign-in button dead.
        m_IsTaskUnderway = false;
    }

    private static void SetInput(bool enabled)
    {
        var events = EventSystem.Current;
        if (events != null) events.InputEnabled = enabled;
    }

    /// <summary>Whether anything listens for the event (a popup without a receiver declines).</summary>
    private static bool Received(int eventId) => CommonUtility.FindService<EventComponent>()?.Count(eventId) > 0;

    private void Later(Action action)
    {
        if (Delay != null) Delay(UnlockDelay, action);
        else CommonUtility.DelayExecute(UnlockDelay, action);
    }

    private static void Fire(GameEventArgs e)
    {
        var events = CommonUtility.FindService<EventComponent>();
        if (events is null)
        {
            ReferencePool.Release(e);
            return;
        }

        events.Fire(FrameworkComponent.Get<Vexil.Engine.Framework.UIForms.UIComponent>(), e);
    }

    private static bool ChapterUnlocked(int orderIndex) => StageCarousel.IsUnlocked(Data, orderIndex);

    private bool UnlockSignIn()
    {
        if (Data.IsActivationSignIn) return false;
        if (!Received(VexilUnlockSignInEventArgs.EventId)) return false;
        Log.Info("执行解锁签到检测");
        Later(() =>
        {
            Log.Info("延迟发送解锁签到检测事件");
            Fire(VexilUnlockSignInEventArgs.Create(CompletePopoverTask));
        });
        return true;
    }

    private bool UnlockFirstFlush()
    {
        var data = Data;
        bool due = (ChapterUnlocked(2) && data.PlayerNumberOfOailures == 1) || (!data.IsActivationFirstFlush && ChapterUnlocked(4));
        if (!due || !Received(VexilUnlockFirstFlushEventArgs.EventId)) return false;
        Log.Info("执行解锁首冲按钮检测");
        Later(() =>
        {
            Log.Info("延迟发送解锁首冲检测事件");
            Fire(VexilUnlockFirstFlushEventArgs.Create(() =>
            {
                var d = Data;
                using (var batch = d.BeginBatch())
                {
                    d.IsOpenFirstFlush = true;
                    d.IsActivationFirstFlush = true;
                    d.FirstFlushCountdown = d.GetTimeStampFromToday(7);
                    d.PlayerNumberOfOailures = 2;
                    batch.Commit();
                }

                CompletePopoverTask();
            }));
        });
        return true;
    }

    private bool SignInPopover()
    {
        var data = Data;
        int unlockIndex = HomeParts.ConfigInt(Constant.Game.SignInUnlock, 1);
        if (!ChapterUnlocked(unlockIndex) || data.IsPopupSignIn) return false;
        var formData = new VexilInterfaceFormData { CloseCallback = CompletePopoverTask };
        if (OpenSignInForm != null) OpenSignInForm(formData);
        else if (HomeParts.UI is { } ui) ui.OpenUIForm(UIFormId.SignInForm, formData);
        else return false;
        data.IsPopupSignIn = true;
        Log.Info("触发签到弹窗");
        return true;
    }

    private bool PreferentialPopover() =>
        TimedOffer(4, 2, InPBuyType.Preferential, "触发特惠礼包弹窗",
            d => d.IsInitPreferential, (d, v) => d.IsInitPreferential = v,
            d => d.BuyPreferential, (d, v) => d.BuyPreferential = v,
            d => d.IsTriggerInitPreferential, (d, v) => d.IsTriggerInitPreferential = v);

    private bool Discount() =>
        TimedOffer(2, 1, InPBuyType.Discount, "触发折扣礼包弹窗",
            d => d.IsInitTimeLimit, (d, v) => d.IsInitTimeLimit = v,
            d => d.BuyTimeLimit, (d, v) => d.BuyTimeLimit = v,
            d => d.IsTriggerInitTimeLimit, (d, v) => d.IsTriggerInitTimeLimit = v);

    private bool TimedOffer(int loginDay, int offerRow, InPBuyType type, string log,
        Func<DataCenterComponent, bool> isInit, Action<DataCenterComponent, bool> setInit,
        Func<DataCenterComponent, double> end, Action<DataCenterComponent, double> setEnd,
        Func<DataCenterComponent, bool> shown, Action<DataCenterComponent, bool> setShown)
    {
        var data = Data;
        if (data.IsSDKPayNoAds || data.CumulativeDay != loginDay) return false;
        double now = HomeParts.Now;
        if (!isInit(data))
        {
            var row = CommonUtility.GetInPurchasing(offerRow);
            if (row is null)
            {
                Log.Error("VexilInPurchasing has no row {0}; the offer popup is skipped.", offerRow);
                return false;
            }

            using var batch = data.BeginBatch();
            setEnd(data, now + (float)(row.InitTime * 3600f));
            setInit(data, true);
            batch.Commit();
        }

        if ((long)(end(data) - now) < 0 || shown(data) || CommonUtility.IsGuide()) return false;
        if (!Received(VexilInPurchasingPanelOpenEventArgs.EventId)) return false;
        Fire(VexilInPurchasingPanelOpenEventArgs.Create(type, CompletePopoverTask));
        setShown(data, true);
        Log.Info(log);
        return true;
    }

    private bool FirstFlushPopover()
    {
        var data = Data;
        if (!data.IsActivationFirstFlush || !data.IsOpenFirstFlush || data.IsPopupFirstFlush) return false;
        if ((long)(data.FirstFlushCountdown - HomeParts.Now) < 0 && (data.FirstFlushGetTime > 2 || !data.IsBuyFirstFlush)) return false;
        if (!Received(VexilInPurchasingPanelOpenEventArgs.EventId)) return false;
        Fire(VexilInPurchasingPanelOpenEventArgs.Create(InPBuyType.FirstFlush, CompletePopoverTask));
        data.IsPopupFirstFlush = true;
        Log.Info("触发首冲弹窗");
        return true;
    }
}
