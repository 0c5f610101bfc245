using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The dispatch board inside <see cref="SendForm"/>: the rows of the saved tasks in board order, the free-hero
/// count, the free and diamond redraws with their confirmation, and the midnight check that gives the free redraw
/// back. Its accelerator window and flash tips are panels under it.
/// </summary>
public sealed class SendTaskBoard : Component
{
    public const int CurrencySource = 12;

    /// <summary>The highest redraw price: the doubling stops here instead of overflowing.</summary>
    public const int MaxRefreshPrice = int.MaxValue;

    private bool m_Started;
    private Transform? m_Container;
    private Text? m_SendNuber, m_CountdownText, m_DiamondPrice;
    private CommonButton? m_FreeRefreshBT, m_DiamondRefreshBT;
    private string m_RefreshRemaining = string.Empty;
    private long m_Now24ClockTimeStamp;
    private readonly Dictionary<int, Transform> m_TaskDic = new();
    private readonly Dictionary<int, SendTaskItem> m_SendTaskItemDic = new();
    private readonly List<SendTaskItem> m_Rows = new();

    public SendRewardTipsWindow? Tips { get; private set; }

    public SpeedUpWindow? SpeedUp { get; private set; }

    /// <summary>Plays a rewarded video (placement, success, failure); null: the SDK facade.</summary>
    public Action<string, Action, Action<string>>? VideoPlayer { get; set; }

    /// <summary>Whether a rewarded video is ready; null: the SDK facade.</summary>
    public Func<bool>? VideoReady { get; set; }

    /// <summary>Shows the redraw confirmation (text, confirm action); null: the buy-inquiry popup of the tips layer.</summary>
    public Action<string, Action>? Inquiry { get; set; }

    /// <summary>The rows in the order they stand on the board.</summary>
    public IReadOnlyList<SendTaskItem> Rows
    {
        get
        {
            var ordered = new List<SendTaskItem>(m_Rows);
            ordered.Sort((a, b) => a.Transform.GetSiblingIndex().CompareTo(b.Transform.GetSiblingIndex()));
            return ordered;
        }
    }

    /// <summary>The rows in the order they were made (the first is the guide's row).</summary>
    public IReadOnlyList<SendTaskItem> RowsAsBuilt => m_Rows;

    public string FreeHeroesText { get; private set; } = string.Empty;

    public bool FreeRefreshShown { get; private set; }

    public bool DiamondRefreshShown { get; private set; }

    public bool DiamondRefreshEnabled { get; private set; }

    public int RefreshPrice { get; private set; }

    public string CountdownText { get; private set; } = string.Empty;

    public string LastToast { get; private set; } = string.Empty;

    private static DataCenterComponent Data => CommonUtility.DataCenter;

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_Container = HomeParts.Child(t, "TaskContent");
        m_SendNuber = HomeParts.Text(t, "SendNuber");
        m_CountdownText = HomeParts.Text(t, "RefreshCountdown");
        m_DiamondPrice = HomeParts.Text(t, "DiamondPrice");
        m_FreeRefreshBT = HomeParts.Button(t, "FreeRefreshBT");
        m_DiamondRefreshBT = HomeParts.Button(t, "DiamondRefreshBT");
        m_FreeRefreshBT?.AddListener(FreeRefresh);
        m_DiamondRefreshBT?.AddListener(DiamondRefresh);
        m_RefreshRemaining = CommonUtility.ChangeTextColor("#49bdfa", HomeParts.L("Send.RefreshRemaining") + ":");
        Tips = SendRewardTipsWindow.Create(t);
        SpeedUp = SpeedUpWindow.Create(t);
        SpeedUp.Tips = Tips;
    }

    /// <summary>What the form does when it opens: free heroes, redraw buttons, the next midnight and the rows.</summary>
    public void Open()
    {
        EnsureStarted();
        SpeedUp?.Hide();
        ShowFreeHeroes();
        ShowRefreshButtons();
        m_Now24ClockTimeStamp = HomeParts.StartOfDay(1);
        ShowTask();
    }

    public void ShowFreeHeroes()
    {
        FreeHeroesText = HomeParts.L("Send.SendNub", Data.GetRemainingPlayerCount());
        HomeParts.SetText(m_SendNuber, FreeHeroesText);
    }

    /// <summary>Rebuilds every row from the saved tasks (a new board is drawn when none is saved).</summary>
    public void ShowTask()
    {
        EnsureStarted();
        foreach (var row in m_Rows)
            if (!row.GameObject.IsDestroyed) row.GameObject.World.Destroy(row.GameObject);
        m_Rows.Clear();
        m_TaskDic.Clear();
        m_SendTaskItemDic.Clear();
        HomeParts.Clear(m_Container);
        var data = Data;
        var tasks = data.GetSendTaskInfoList();
        if (tasks.Count == 0) tasks = data.RefreshTask();
        foreach (var task in SortTaskItem(tasks))
        {
            if (m_SendTaskItemDic.ContainsKey(task.TaskID)) continue;
            var go = HomeParts.MakeItem(SendTaskItem.ItemName, m_Container ?? GameObject.Transform);
            var row = go.GetComponent<SendTaskItem>() ?? go.AddComponent<SendTaskItem>();
            m_TaskDic[task.TaskID] = go.Transform;
            m_SendTaskItemDic[task.TaskID] = row;
            m_Rows.Add(row);
            row.SetShow(this, task, UpdateCallback);
        }
    }

    /// <summary>Board order: finished, running, ready (and any other state), collected; then fewer heroes first; ties keep their order.</summary>
    public static List<SendTaskInfo> SortTaskItem(IEnumerable<SendTaskInfo> tasks)
    {
        var list = tasks.Select((t, i) => (Task: t, Index: i, Number: CommonUtility.GetTask(t.TaskID)?.Number ?? 0)).ToList();
        list.Sort((a, b) =>
        {
            int c = StateRank(a.Task.TaskPlan).CompareTo(StateRank(b.Task.TaskPlan));
            if (c != 0) return c;
            c = a.Number.CompareTo(b.Number);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        return list.Select(x => x.Task).ToList();
    }

    private static int StateRank(int plan) => plan switch
    {
        SendTaskPlan.Finished => 0,
        SendTaskPlan.Ongoing => 1,
        SendTaskPlan.Collected => 3,
        _ => 2,
    };

    /// <summary>A row's state widget changed: the rows take their places in board order at once.</summary>
    private void UpdateCallback()
    {
        var tasks = Data.GetSendTaskInfoList();
        if (tasks.Count != m_SendTaskItemDic.Count) return;
        int index = 0;
        foreach (var task in SortTaskItem(tasks))
        {
            if (m_TaskDic.TryGetValue(task.TaskID, out var t)) t.SetSiblingIndex(index);
            index++;
        }
    }

    /// <summary>
    /// The diamond price of the next paid redraw: the base × 2^(paid redraws today), worked out in 64 bits and
    /// capped, so a long day of redraws never wraps to a small or negative price.
    /// </summary>
    public static int RefreshPriceFor(int basePrice, int paidToday)
    {
        if (basePrice <= 0) return 0;
        if (paidToday < 0) paidToday = 0;
        if (paidToday >= 31) return MaxRefreshPrice;
        long price = (long)basePrice << paidToday;
        return price > MaxRefreshPrice ? MaxRefreshPrice : (int)price;
    }

    private static int BasePrice()
    {
        return HomeParts.ConfigInt(Constant.Game.SendDiamondRefresh, 20);
    }

    public void ShowRefreshButtons()
    {
        var data = Data;
        FreeRefreshShown = !data.IsRefreshTask;
        DiamondRefreshShown = !FreeRefreshShown;
        RefreshPrice = RefreshPriceFor(BasePrice(), data.SendDiamondRefreshTime);
        DiamondRefreshEnabled = DiamondRefreshShown && Held(data, CurrencyType.Diamond) >= RefreshPrice;
        HomeParts.SetActive(m_FreeRefreshBT?.GameObject, FreeRefreshShown);
        HomeParts.SetActive(m_DiamondRefreshBT?.GameObject, DiamondRefreshShown);
        HomeParts.SetActive(m_CountdownText?.GameObject, DiamondRefreshShown);
        HomeParts.SetText(m_DiamondPrice, "×" + RefreshPrice.ToString(CultureInfo.InvariantCulture));
        m_DiamondRefreshBT?.SetEnabledAndGrey(DiamondRefreshEnabled);
    }

    private static int Held(DataCenterComponent data, CurrencyType currency)
    {
        try { return data.GetCurrency(currency); }
        catch (EngineException) { return 0; }
    }

    /// <summary>
    /// The confirmation text of a redraw: lost rewards of finished tasks are named first, then heroes out on
    /// tasks; otherwise the plain question.
    /// </summary>
    public static string RefreshTipsKey(IReadOnlyList<SendTaskInfo> tasks, int numberDispatched)
    {
        if (tasks.Any(t => t.TaskPlan == SendTaskPlan.Finished)) return "Send.RefreshTips3";
        if (numberDispatched != 0 || tasks.Any(t => t.TaskPlan == SendTaskPlan.Ongoing)) return "Send.RefreshTips1";
        return "Send.RefreshTips2";
    }

    public void FreeRefresh()
    {
        HomeParts.Sound(16003);
        if (Data.IsRefreshTask) return;
        Ask(() => Refresh(paid: false));
    }

    public void DiamondRefresh()
    {
        HomeParts.Sound(16003);
        var data = Data;
        if (!data.IsRefreshTask) return;
        int price = RefreshPriceFor(BasePrice(), data.SendDiamondRefreshTime);
        if (Held(data, CurrencyType.Diamond) < price) return;
        Ask(() => Refresh(paid: true));
    }

    private void Ask(Action confirmed)
    {
        var data = Data;
        string text = HomeParts.L(RefreshTipsKey(data.GetSendTaskInfoList(), data.NumberDispatched));
        if (Inquiry != null) Inquiry(text, confirmed);
        else CommonUtility.ShowBuyPropInquiryTips(null!, text, false, confirmed, null);
    }

    /// <summary>A confirmed redraw; a paid one spends its diamonds first and draws nothing when they are refused.</summary>
    private void Refresh(bool paid)
    {
        var data = Data;
        using (var batch = data.BeginBatch())
        {
            if (paid)
            {
                int price = RefreshPriceFor(BasePrice(), data.SendDiamondRefreshTime);
                if (!data.ChangeCurrency(CurrencyType.Diamond, -price, CurrencySource))
                {
                    batch.Commit();
                    ShowRefreshButtons();
                    return;
                }

                data.SendDiamondRefreshTime = data.SendDiamondRefreshTime + 1;
            }
            else if (data.IsRefreshTask)
            {
                batch.Commit();
                return;
            }

            data.RefreshTask();
            data.IsRefreshTask = true;
            batch.Commit();
        }

        ShowTask();
        ShowFreeHeroes();
        ShowRefreshButtons();
    }

    /// <summary>The per-frame check: past local midnight the daily reset gives the free redraw back; otherwise the time left.</summary>
    public void CheckDay()
    {
        if (!m_Started || !Data.IsRefreshTask) return;
        int left = HomeParts.SecondsUntil(m_Now24ClockTimeStamp);
        if (left <= 0)
        {
            Data.DetectionTimeDays();
            ShowRefreshButtons();
            m_Now24ClockTimeStamp = HomeParts.StartOfDay(1);
            return;
        }

        CountdownText = m_RefreshRemaining + HomeParts.Clock(left);
        HomeParts.SetText(m_CountdownText, CountdownText);
    }

    public bool HasRewardedVideo() => VideoReady?.Invoke() ?? (HomeParts.Sdk?.HasRewardedVideo() ?? false);

    public void PlayVideo(string placement, Action succeeded, Action<string> failed)
    {
        if (VideoPlayer != null)
        {
            VideoPlayer(placement, succeeded, failed);
            return;
        }

        var sdk = HomeParts.Sdk;
        if (sdk is null) failed("no advert service");
        else sdk.FB_Ads(placement, succeeded, failed);
    }

    public void Toast(string key)
    {
        LastToast = key;
        HomeParts.Toast(HomeParts.L(key));
    }

    /// <summary>The row of a task, or null.</summary>
    public SendTaskItem? Row(int taskId) => m_SendTaskItemDic.TryGetValue(taskId, out var r) ? r : null;

    protected override void Update() => CheckDay();
}
