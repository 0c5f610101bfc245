/*
 * Shows the activities as a scrolling choice of entries, rebuilt from the data table whenever the
 * form opens. OnInit looks up the widgets, OnOpen attaches the close handlers and calls BuildList,
 * which clones the hidden template per row and hands the row to an ActivityFormListItem through
 * SetInfo. The item wires its own widgets once, then paints itself from the row and the current
 * ticket count. Its enter button marks a ticket as owed through SniperTicket and fires the start
 * event; the count itself is not lowered here.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The activity list (200): one entry per activity row; each is the door to the sniper mode, with its name, sample
/// rewards, the entry button (one of the day's tickets, taken when the run starts), an information button and a
/// reward-box button that opens the sniper stage rewards.
/// </summary>
public sealed class ActivityForm : UGuiForm
{
    public const int CloseSound = 11902;

    private Text? m_TextTitle;
    private GameObject? m_ListItemPrefab;
    private Transform? m_ListContainer;
    private CommonButton? m_BtnClose;
    private CommonButton? m_BtnMask;
    private readonly List<ActivityFormListItem> m_Items = new();

    public IReadOnlyList<ActivityFormListItem> Items => m_Items;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = DialogParts.Text(Transform, "FormTitle");
        m_ListItemPrefab = Transform.FindChildByName("ListItemPrefab")?.GameObject;
        m_ListContainer = Transform.FindChildByName("ListContainer");
        m_BtnClose = DialogParts.Button(Transform, "BtnClose");
        m_BtnMask = DialogParts.Button(Transform, "BtnMask");
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        DialogParts.SetText(m_TextTitle, CommonUtility.Localize("Activity.Title"));
        // The two buttons avoid doubled handlers differently: this one is wiped before the add,
        // while the mask's handler is taken off again in OnClose. A new handler needs one of the
        // two, or a reopened form would run it twice per click.
        m_BtnClose?.RemoveAllListener();
        m_BtnClose?.AddListener(OnCloseClick);
        m_BtnMask?.AddListener(OnCloseClick);
        m_ListItemPrefab?.SetActive(false);
        BuildList();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BtnMask?.RemoveListener(OnCloseClick);
        base.OnClose(isShutdown, userData);
    }

    private void OnCloseClick()
    {
        CommonUtility.PlayUISound(CloseSound);
        Close();
    }

    private void BuildList()
    {
        // Emptied before the layout check, so Items holds no entries of an earlier opening even
        // when the container or template is missing.
        m_Items.Clear();
        if (m_ListContainer == null || m_ListItemPrefab == null) return;
        // The template has to survive this clearing, because the loop below clones it.
        HomeUi.ClearChildren(m_ListContainer, m_ListItemPrefab);
        foreach (var row in DataTableUtility.GetAllDrActivity())
        {
            var go = HomeUi.Clone(m_ListItemPrefab, m_ListContainer);
            // The invariant culture keeps object names the same under every device language: row
            // id 12 gives "ActivityItem12".
            go.Name = "ActivityItem" + row.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var item = go.AddComponent<ActivityFormListItem>();
            item.SetInfo(row);
            m_Items.Add(item);
        }
    }
}

/// <summary>One activity of the list.</summary>
public sealed class ActivityFormListItem : Component
{
    public const int EnterSound = 11904;
    public const int TipsSound = 11903;

    private DRActivity? m_ActivityInfo;
    private List<RewardItemInfo> m_RewardInfoList = new();
    private Text? m_TextTitle;
    private CommonButton? m_BtnEnter;
    private Text? m_TextBtnEnter;
    private CommonButton? m_BtnTips;
    private CommonButton? m_BtnBox;
    private Transform? m_RewardContainer;
    private GameObject? m_RewardTemplate;
    /// <summary>
    /// Guards the lookups and, above all, the AddListener calls: a second SetInfo on the same item
    /// must not make one click act twice.
    /// </summary>
    private bool m_Wired;

    public DRActivity? ActivityInfo => m_ActivityInfo;

    public IReadOnlyList<RewardItemInfo> Rewards => m_RewardInfoList;

    public CommonButton? EnterButton => m_BtnEnter;

    public string EnterText => m_TextBtnEnter?.TextValue ?? string.Empty;

    /// <summary>
    /// The row and its parsed rewards are stored first and the widgets wired next, since Show reads
    /// both.
    /// </summary>
    public void SetInfo(DRActivity row)
    {
        m_ActivityInfo = row;
        m_RewardInfoList = CommonUtility.ParseRewardItemInfo(row.ShowRewardItems);
        Wire();
        Show();
    }

    private void Wire()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_TextTitle = DialogParts.Text(Transform, "TextTitle");
        m_BtnEnter = DialogParts.Button(Transform, "BtnEnter");
        m_TextBtnEnter = DialogParts.Text(Transform, "TextBtnEnter");
        m_BtnTips = DialogParts.Button(Transform, "BtnTips");
        m_BtnBox = DialogParts.Button(Transform, "BtnBox");
        m_RewardContainer = Transform.FindChildByName("RewardContainer");
        m_RewardTemplate = Transform.FindChildByName("RewardItemTemplate")?.GameObject;
        m_RewardTemplate?.SetActive(false);
        // A glyph, not a dictionary text.
        DialogParts.SetText(DialogParts.Text(Transform, "TipsMark"), "?");
        m_BtnEnter?.AddListener(OnEnterClick);
        m_BtnTips?.AddListener(OnTipsClick);
        m_BtnBox?.AddListener(OnBoxClick);
    }

    private static DataCenterComponent Data => GameEntry.DataCenter;

    /// <summary>
    /// Can be called again to repaint, as the ticket count is read afresh; before SetInfo it does
    /// nothing.
    /// </summary>
    public void Show()
    {
        if (m_ActivityInfo == null) return;
        DialogParts.SetText(m_TextTitle, CommonUtility.Localize(m_ActivityInfo.ActivityName));
        int tickets = Data.SniperTodayTicketNumber;
        // At 0 tickets the button is greyed out. The label next to it comes from EntryText: 6
        // tickets give the free text, 5 give the text with the count.
        m_BtnEnter?.SetEnabledAndGrey(tickets > 0);
        DialogParts.SetText(m_TextBtnEnter, SniperTicket.EntryText(tickets));
        // The title and button are already up to date here, so a layout without reward widgets
        // loses just the samples.
        if (m_RewardContainer == null || m_RewardTemplate == null) return;
        HomeUi.ClearChildren(m_RewardContainer, m_RewardTemplate);
        foreach (var reward in m_RewardInfoList)
        {
            var cell = HomeUi.Clone(m_RewardTemplate, m_RewardContainer);
            (cell.GetComponent<CommonRewardItem>() ?? cell.AddComponent<CommonRewardItem>()).SetInfo(reward, false);
        }
    }

    /// <summary>The entry: asks for a sniper run when a ticket is left (the ticket goes when the run starts).</summary>
    public void OnEnterClick()
    {
        // Request checks the count again instead of relying on the button state, so if the tickets
        // ran out after the last Show, the player gets the tip and nothing is marked.
        if (!SniperTicket.Request(Data, GameEntry.DataNode))
        {
            CommonUtility.ShowTips(CommonUtility.Localize(SniperTicket.NoTicketTipKey));
            return;
        }

        CommonUtility.PlayUISound(EnterSound);
        // Fired after Request has set the owed mark, so whoever starts the run finds it pending
        // and can settle it with SpendOnRunStart.
        GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartSniper));
    }

    private void OnTipsClick()
    {
        if (m_ActivityInfo == null) return;
        CommonUtility.PlayUISound(TipsSound);
        GameEntry.UI.OpenUIForm(UIFormId.CommonDialogTextForm, new CommonDialogTextFormData
        {
            Title = CommonUtility.Localize(m_ActivityInfo.ActivityName),
            Content = CommonUtility.Localize(m_ActivityInfo.Introduced),
        });
    }

    private static void OnBoxClick() => GameEntry.UI.OpenUIForm(UIFormId.SniperStageRewardForm);
}
