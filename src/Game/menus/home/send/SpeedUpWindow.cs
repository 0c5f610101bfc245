using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The accelerator window: the cards that fit (dispatch cards, type 10, for a task; research cards, type 9, for
/// the running research), the time left counting down, and one card spent per tap on a card's use button.
/// A panel inside its form: <see cref="Create"/> builds it hidden under a parent; <c>RefreshShow</c> fills and shows it.
/// </summary>
public sealed class SpeedUpWindow : Component
{
    public const string ItemName = "SpeedUpWindow";
    public const string LineItemName = "SpeedUpItem";

    private bool m_Started;
    private GameObject? m_BG, m_Panel, m_Not;
    private Text? m_Title, m_ResidueTime, m_NotText;
    private Transform? m_Container;
    private CommonButton? m_Close;
    private Sequence? m_Pulse;
    private int m_CompleteTime;
    private bool m_IsOngoing;
    private int m_NowTaskId;
    private string m_TimeStr = "{0}";
    private readonly List<SpeedUpItem> m_Items = new();

    /// <summary>The flash-tips panel the card lines use; set by the owner, or made under the window.</summary>
    public SendRewardTipsWindow? Tips { get; set; }

    /// <summary>The countdown runs.</summary>
    public bool GetIsOngoing => m_IsOngoing;

    public int CompleteTime => m_CompleteTime;

    public int NowTaskId => m_NowTaskId;

    /// <summary>Research mode: the record whose end time the cards shorten; null in task mode.</summary>
    public ResearchInfo? Research { get; private set; }

    public int RemainingTime { get; private set; }

    public string RemainingText { get; private set; } = string.Empty;

    /// <summary>The "none" text is shown (no card of the needed type).</summary>
    public bool NoneShown { get; private set; }

    public IReadOnlyList<SpeedUpItem> Items => m_Items;

    /// <summary>The window is shown.</summary>
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>The last toast the window asked for.</summary>
    public string LastToast { get; private set; } = string.Empty;

    /// <summary>How many times the remaining-time pulse was played.</summary>
    public int PulseCount { get; private set; }

    /// <summary>The window from its UI item under <paramref name="parent"/>, hidden.</summary>
    public static SpeedUpWindow Create(Transform parent)
    {
        var go = HomeParts.MakeItem(ItemName, parent);
        go.GetComponent<RectTransform>()?.Stretch();
        var w = go.GetComponent<SpeedUpWindow>() ?? go.AddComponent<SpeedUpWindow>();
        w.EnsureStarted();
        go.SetActive(false);
        return w;
    }

    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_BG = HomeParts.Object(t, "BG");
        m_Panel = HomeParts.Object(t, "Panel");
        m_Title = HomeParts.Text(t, "Title");
        m_ResidueTime = HomeParts.Text(t, "ResidueTime");
        m_Container = HomeParts.Child(t, "Content");
        m_Not = HomeParts.Object(t, "Not");
        m_NotText = HomeParts.Text(t, "Not");
        m_Close = HomeParts.Button(t, "SpeedUpClose");
        m_TimeStr = HomeParts.L("Send.Remaining");
        HomeParts.SetText(m_Title, HomeParts.L("Send.Supply"));
        HomeParts.SetText(m_NotText, HomeParts.L("Equip.Without"));
        m_Close?.AddListener(OnCloseClick);
        Tips ??= SendRewardTipsWindow.Create(t);
    }

    /// <summary>Task mode: the dispatch cards for task <paramref name="taskId"/>, which finishes at <paramref name="finishTime"/>.</summary>
    public void RefreshShow(int taskId, int finishTime)
    {
        Research = null;
        m_NowTaskId = taskId;
        Fill(finishTime, RewardItemInfo.DispatchAccelerator, card => SpeedUpItem.SetShow(MakeLine(), this, taskId, card));
    }

    /// <summary>
    /// Research mode: the research cards for <paramref name="record"/>, which finishes at <paramref name="finishTime"/>;
    /// each card calls <paramref name="reduce"/> with the seconds it takes off (the owner lowers the end time and saves it).
    /// </summary>
    public void RefreshShow(ResearchInfo record, int finishTime, Action<int> reduce)
    {
        ArgumentNullException.ThrowIfNull(record);
        ArgumentNullException.ThrowIfNull(reduce);
        Research = record;
        m_NowTaskId = 0;
        Fill(finishTime, RewardItemInfo.ResearchAccelerator, card => SpeedUpItem.SetShow(MakeLine(), this, record, card, reduce));
    }

    private void Fill(int finishTime, int cardType, Action<AcceleratorInfo> make)
    {
        EnsureStarted();
        Show();
        m_CompleteTime = finishTime;
        m_IsOngoing = true;
        foreach (var item in m_Items.ToArray()) item.Destroy();
        m_Items.Clear();
        HomeParts.Clear(m_Container);
        var cards = CommonUtility.DataCenter.GetAllAccelerator(cardType);
        NoneShown = cards.Count == 0;
        HomeParts.SetActive(m_Not, NoneShown);
        foreach (var card in cards) make(card);
        Tick();
    }

    private SpeedUpItem MakeLine()
    {
        var parent = m_Container ?? GameObject.Transform;
        var go = HomeParts.MakeItem(LineItemName, parent);
        var item = go.GetComponent<SpeedUpItem>() ?? go.AddComponent<SpeedUpItem>();
        m_Items.Add(item);
        return item;
    }

    internal void Forget(SpeedUpItem item) => m_Items.Remove(item);

    /// <summary>Keeps the new finish time and pulses the remaining-time text.</summary>
    public void RefreshRemainingTime(int newFinishTime)
    {
        m_CompleteTime = newFinishTime;
        PulseCount++;
        m_Pulse?.Kill();
        if (m_ResidueTime == null) return;
        var t = m_ResidueTime.Transform;
        m_Pulse = Tweens.Sequence().Append(t.DOScale(0.8f, 0.1f)).Append(t.DOScale(1.2f, 0.1f)).Append(t.DOScale(1f, 0.5f)).SetUpdate(true);
    }

    /// <summary>The countdown of one frame: the remaining time, and at 0 the end with its toast.</summary>
    public void Tick()
    {
        if (!m_IsOngoing) return;
        RemainingTime = HomeParts.SecondsUntil(m_CompleteTime);
        if (RemainingTime > 0)
        {
            SetRemainingText(RemainingTime);
            return;
        }

        SetRemainingText(0);
        m_IsOngoing = false;
        // A dispatch task ends as a finished task, not as a research.
        Toast(Research is null ? "Send.TaskCompleted" : "Research.ResearchIsComplete");
    }

    private void SetRemainingText(int seconds)
    {
        RemainingText = Format(m_TimeStr, HomeParts.Clock(seconds));
        HomeParts.SetText(m_ResidueTime, RemainingText);
    }

    private static string Format(string format, string value)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value); }
        catch (FormatException) { return format + value; }
    }

    internal void Toast(string key)
    {
        LastToast = key;
        HomeParts.Toast(HomeParts.L(key));
    }

    public void Show()
    {
        EnsureStarted();
        HomeParts.SetActive(GameObject, true);
        HomeParts.SetActive(m_BG, true);
        HomeParts.SetActive(m_Panel, true);
    }

    public void Hide()
    {
        HomeParts.SetActive(m_BG, false);
        HomeParts.SetActive(GameObject, false);
    }

    public void OnCloseClick()
    {
        HomeParts.Sound(16003);
        Hide();
    }

    protected override void Update() => Tick();

    protected override void OnDestroy() => m_Pulse?.Kill();
}

/// <summary>One card line of the accelerator window: name, effect, count and the use button.</summary>
public sealed class SpeedUpItem : Component
{
    private bool m_Started;
    private Image? m_IconBG, m_Icon;
    private Text? m_Amount, m_Result, m_UseResult, m_UseBtTXT;
    private CommonButton? m_UseBT;
    private SpeedUpWindow? m_Window;
    private int m_TaskId;
    private ResearchInfo? m_Research;
    private Action<int>? m_Reduce;

    public DRVexilProp? Card { get; private set; }

    public int CardId { get; private set; }

    public string CardName { get; private set; } = string.Empty;

    public string Effect { get; private set; } = string.Empty;

    public string AmountText { get; private set; } = string.Empty;

    public string Frame { get; private set; } = string.Empty;

    public bool IsResearchMode => m_Reduce != null;


    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        m_IconBG = HomeParts.Image(t, "IconBG");
        m_Icon = HomeParts.Image(t, "Icon");
        m_Amount = HomeParts.Text(t, "Amount");
        m_Result = HomeParts.Text(t, "Result");
        m_UseResult = HomeParts.Text(t, "UseResult");
        m_UseBT = HomeParts.Button(t, "UseBT");
        m_UseBtTXT = HomeParts.Text(t, "UseBtTXT");
        HomeParts.SetText(m_UseBtTXT, HomeParts.L("Send.Use"));
        m_UseBT?.AddListener(UseBT);
    }

    internal static void SetShow(SpeedUpItem item, SpeedUpWindow window, int taskId, AcceleratorInfo card)
    {
        item.m_TaskId = taskId;
        item.m_Research = null;
        item.m_Reduce = null;
        item.Fill(window, card);
    }

    internal static void SetShow(SpeedUpItem item, SpeedUpWindow window, ResearchInfo record, AcceleratorInfo card, Action<int> reduce)
    {
        item.m_TaskId = 0;
        item.m_Research = record;
        item.m_Reduce = reduce;
        item.Fill(window, card);
    }

    private void Fill(SpeedUpWindow window, AcceleratorInfo card)
    {
        EnsureStarted();
        m_Window = window;
        CardId = card.Id;
        Card = CommonUtility.GetProp(card.Id);
        int minutes = Card?.Time ?? 0;
        CardName = Card is null ? string.Empty : HomeParts.L(Card.Name, minutes);
        Effect = Card is null ? string.Empty : HomeParts.L(Card.Info, minutes);
        Frame = RewardLook.QualityFrame(Card?.Quality ?? 1);
        HomeParts.SetText(m_Result, CardName);
        HomeParts.SetText(m_UseResult, Effect);
        RewardLook.SetSprite(m_IconBG, "EquipQuality", Frame);
        if (Card != null) RewardLook.SetSprite(m_Icon, RewardLook.UIAtlasName, Card.Icon);
        ShowAmount(card.Amount);
    }

    private void ShowAmount(int amount)
    {
        AmountText = "×" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        HomeParts.SetText(m_Amount, AmountText);
    }

    /// <summary>Spends one card on the task or the research of the window.</summary>
    public void UseBT()
    {
        var window = m_Window;
        if (window is null || Card is null) return;
        if (!window.GetIsOngoing)
        {
            HomeParts.Sound(16005);
            window.Toast(IsResearchMode ? "Research.ResearchIsComplete" : "Send.TaskCompleted");
            return;
        }

        var data = CommonUtility.DataCenter;
        int seconds = Card.Time * 60;
        if (!data.RemoveAcceleratorAmount(CardId, 1)) return;
        HomeParts.Sound(16003);
        if (IsResearchMode)
        {
            window.RefreshRemainingTime((int)Math.Clamp((long)m_Research!.ResearchEndTime - seconds, int.MinValue, int.MaxValue));
            m_Reduce!(seconds);
        }
        else
        {
            window.RefreshRemainingTime(data.ReduceTaskTime(m_TaskId, seconds));
        }

        window.Tips?.ShowSpeedUpTips();
        var left = data.GetAccelerator(CardId);
        if (left != null && left.Amount > 0) ShowAmount(left.Amount);
        else Destroy();
    }

    internal void Destroy()
    {
        m_Window?.Forget(this);
        if (!GameObject.IsDestroyed) GameObject.World.Destroy(GameObject);
    }
}
