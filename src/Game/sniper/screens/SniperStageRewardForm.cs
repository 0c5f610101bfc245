/*
 * Shows the sniper stage achievements saved in the profile and lets the player claim their
 * rewards. On open the form copies the saved entries into infos, then clones a row per info from a
 * hidden template. A row draws itself from its info and passes a click on its get button back to
 * the form. The form checks the saved state again, saves the claim, hands out the rewards and
 * redraws the list. Infos are shared between form and rows, while the profile decides what can be
 * claimed.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>One sniper stage achievement as the reward list shows it.</summary>
public sealed class SniperStageListItemInfo
{
    /// <summary>
    /// Key that ties this info to its saved entry and its stage table row; a claim looks both the
    /// entry and the info up by it.
    /// </summary>
    public int StageId;
    public string StageName = string.Empty;
    public List<RewardItemInfo> RewardItemInfoList = new();
    /// <summary>1 stage not cleared yet, 2 claimable, 3 claimed.</summary>
    public int State;
}

/// <summary>
/// The sniper stage rewards (207): every saved stage achievement with its bonus rewards; a cleared stage's rewards
/// are claimed once. The claim is saved before anything is granted, so a claimed row stays claimed whatever happens
/// after, and a row is granted only from the claimable state.
/// </summary>
public sealed class SniperStageRewardForm : UGuiForm
{
    public const string RewardSource = "狙击关卡奖励";
    public const int CurrencySource = 12;
    /// <summary>
    /// These two are values of the saved state, not just display codes: Claimed is written to the
    /// profile, so changing a number changes how existing saves are read. State 1 has no constant
    /// and appears as a literal in the row's switch.
    /// </summary>
    public const int Reached = 2;
    public const int Claimed = 3;

    private Text? m_TextTitle;
    private Text? m_TextStageProgress;
    private Transform? m_ListTrans;
    private GameObject? m_ListItemTemplate;
    private CommonButton? m_BtnClose;
    private readonly List<SniperStageListItemInfo> m_StageItemInfoList = new();
    /// <summary>
    /// Rebuilt from nothing by UpdateShow, so a row taken from here before a claim is no longer in
    /// the list after it.
    /// </summary>
    private readonly List<SniperStageListItem> m_Rows = new();

    public IReadOnlyList<SniperStageListItemInfo> Infos => m_StageItemInfoList;

    public IReadOnlyList<SniperStageListItem> Rows => m_Rows;

    public string ProgressText => m_TextStageProgress?.TextValue ?? string.Empty;

    /// <summary>
    /// Looked up again at each use and throws when the service is missing, so code past this point
    /// needs no null check.
    /// </summary>
    private static DataCenterComponent Data => CommonUtility.FindService<DataCenterComponent>()
        ?? throw new EngineException("The sniper stage rewards need the profile.");

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TextTitle = DialogParts.Text(Transform, "FormTitle");
        m_TextStageProgress = DialogParts.Text(Transform, "TextStageProgress");
        m_ListTrans = Transform.FindChildByName("ListTrans");
        m_ListItemTemplate = Transform.FindChildByName("ListItemTemplate")?.GameObject;
        m_BtnClose = DialogParts.Button(Transform, "BtnRewardClose");
        // The template is a source for clones and must not show as a row of its own.
        m_ListItemTemplate?.SetActive(false);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        DialogParts.SetText(m_TextTitle, CommonUtility.Localize("Sniper.Reward"));
        // Added on open and taken off in OnClose; without that pairing, opening again would stack
        // a second Close on the button.
        m_BtnClose?.AddListener(Close);
        PrepareData();
        UpdateShow();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_BtnClose?.RemoveListener(Close);
        base.OnClose(isShutdown, userData);
    }

    /// <summary>One info per saved achievement, in saved order, named and filled from its stage row.</summary>
    public void PrepareData()
    {
        // The infos are copies of saved state, so they are dropped and read afresh; appending
        // would list a stage twice after a second open.
        m_StageItemInfoList.Clear();
        foreach (var saved in Data.SniperStageRewardReceiveInfo)
        {
            var row = DataTableUtility.GetDrSniperStageById(saved.StageId);
            m_StageItemInfoList.Add(new SniperStageListItemInfo
            {
                StageId = saved.StageId,
                State = saved.State,
                StageName = CommonUtility.Localize(row.Name),
                RewardItemInfoList = CommonUtility.ParseRewardItemInfo(row.AddReward),
            });
        }
    }

    public void UpdateShow()
    {
        // The heading names the profile's current stage, which is looked up apart from the
        // achievement entries below it.
        var current = DataTableUtility.GetDrSniperStageById(Data.SniperCurrentStageId);
        DialogParts.SetText(m_TextStageProgress, string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("Sniper.StageAchievement"), CommonUtility.Localize(current.Name)));
        // Cleared ahead of the layout check, so Rows is empty rather than stale when the list or
        // the template is missing.
        m_Rows.Clear();
        if (m_ListTrans == null || m_ListItemTemplate == null) return;
        // Runs from the last child to the first because detaching a child shifts the indexes of
        // those after it. The template is skipped, as it may sit in the same list and is needed
        // for the clones below.
        for (int i = m_ListTrans.ChildCount - 1; i >= 0; i--)
        {
            var child = m_ListTrans.GetChild(i).GameObject;
            if (child == m_ListItemTemplate) continue;
            child.World.Destroy(child);
            // Detaching takes the old row out of the list at once, whatever the timing of Destroy,
            // so the new rows do not share the list with old ones.
            child.Transform.SetParent(null, false);
        }

        foreach (var info in m_StageItemInfoList)
        {
            var go = SniperLayoutCopy.Clone(m_ListItemTemplate, m_ListTrans);
            go.Name = "StageItem" + info.StageId.ToString(CultureInfo.InvariantCulture);
            var row = go.AddComponent<SniperStageListItem>();
            row.SetInfo(info, OnListItemGet);
            m_Rows.Add(row);
        }
    }

    /// <summary>Claims a reached stage: state 3 saved first, then the rewards granted and shown, then the list redrawn.</summary>
    public void OnListItemGet(SniperStageListItemInfo info)
    {
        var data = Data;
        // The decision rests on the saved entry, not on info.State, which is a copy from the last
        // PrepareData. After a claim the entry reads 3, so a second call with the same info stops
        // at the check below and grants nothing.
        var saved = data.SniperStageRewardReceiveInfo.Find(e => e.StageId == info.StageId);
        if (saved is not { State: Reached })
        {
            // A logged state of 0 means that no entry is saved for the stage.
            Log.Warning("Sniper stage {0} reward is not claimable (state {1}).", info.StageId, saved?.State ?? 0);
            return;
        }

        data.UpdateSniperStageRewardReceiveInfo(info.StageId, Claimed);
        // Splits the list by type: with gold, diamonds and one item, others holds just the item,
        // while ShowGetRewards gets all three. The first call is skipped when nothing but currency
        // is left.
        var others = info.RewardItemInfoList.FindAll(r => r.Type != RewardItemInfo.Gold && r.Type != RewardItemInfo.Diamond);
        if (others.Count > 0) CommonUtility.GotRewardedItemList(others, RewardSource, CurrencySource);
        // Gold and diamonds are credited here too, at grant time; the popup only shows the list.
        CommonUtility.ShowGetRewards(info.RewardItemInfoList, CurrencySource);
        // PrepareData is not run again after a claim, so the state is set by hand here for the
        // redraw to show the row as claimed. The lookup goes by id because the caller may pass an
        // info that is not the list's own object.
        var first = m_StageItemInfoList.Find(i => i.StageId == info.StageId);
        if (first != null) first.State = Claimed;
        // This destroys the row whose button led here and builds a new one, so nothing after it
        // may use the old row.
        UpdateShow();
    }
}

/// <summary>One stage achievement row: not cleared, claimable or claimed, with its rewards.</summary>
public sealed class SniperStageListItem : Component
{
    private Text? m_TextName;
    private GameObject? m_BgGet, m_BgGot, m_BgCannot, m_FlagGot;
    private CommonButton? m_BtnCannot, m_BtnGet;
    private Text? m_TextBtnCannot, m_TextBtnGet;
    private Transform? m_ListRewardTrans;
    private GameObject? m_RewardItemTemplate;
    private SniperStageListItemInfo? m_Info;
    private Action<SniperStageListItemInfo>? m_ClickGetAction;
    private bool m_Wired;

    public SniperStageListItemInfo? Info => m_Info;

    public CommonButton? GetButton => m_BtnGet;

    public bool ShowsClaimed => m_FlagGot?.ActiveSelf == true;

    public bool ShowsClaimable => m_BtnGet?.GameObject.ActiveSelf == true;

    public bool ShowsNotReached => m_BtnCannot?.GameObject.ActiveSelf == true;

    /// <summary>
    /// Cells built by the last UpdateRewards; 0 when the info or a layout part is missing.
    /// </summary>
    public int RewardCells { get; private set; }

    /// <summary>
    /// Wire has to come first, since UpdateShow draws into the parts that it finds. The method can
    /// be called again with another info.
    /// </summary>
    public void SetInfo(SniperStageListItemInfo info, Action<SniperStageListItemInfo> onGet)
    {
        Wire();
        m_Info = info;
        m_ClickGetAction = onGet;
        UpdateShow();
    }

    private GameObject? Child(string name) => Transform.FindChildByName(name)?.GameObject;

    private void Wire()
    {
        // Without this guard a second SetInfo would add the click listeners twice, and one press
        // would claim twice.
        if (m_Wired) return;
        m_Wired = true;
        m_TextName = DialogParts.Text(Transform, "TextName");
        m_BgGet = Child("BgGet");
        m_BgGot = Child("BgGot");
        m_BgCannot = Child("BgCannot");
        m_FlagGot = Child("FlagGot");
        m_BtnCannot = DialogParts.Button(Transform, "BtnCannot");
        m_BtnGet = DialogParts.Button(Transform, "BtnGet");
        m_TextBtnCannot = DialogParts.Text(Transform, "TextBtnCannot");
        m_TextBtnGet = DialogParts.Text(Transform, "TextBtnGet");
        m_ListRewardTrans = Transform.FindChildByName("ListRewardTrans");
        m_RewardItemTemplate = Child("RewardItemTemplate");
        m_RewardItemTemplate?.SetActive(false);
        m_BtnCannot?.AddListener(() => CommonUtility.ShowTips(CommonUtility.Localize("Sniper.ClaimLocked")));
        m_BtnGet?.AddListener(OnBtnGetClick);
        // The dictionary holds these labels ("未达成", "领取") in every language.
        DialogParts.SetText(m_TextBtnCannot, CommonUtility.Localize("Sniper.NotReached"));
        DialogParts.SetText(m_TextBtnGet, CommonUtility.Localize("Sniper.Claim"));
        DialogParts.SetText(DialogParts.Text(Transform, "FlagGotText"), CommonUtility.Localize("Send.Get"));
    }

    public void OnBtnGetClick()
    {
        // m_Info is read at click time, so the listener added once in Wire follows later SetInfo
        // calls. The form repeats the state check against the profile.
        if (m_Info is { State: SniperStageRewardForm.Reached } && m_ClickGetAction != null) m_ClickGetAction(m_Info);
    }

    public void UpdateShow()
    {
        if (m_Info == null) return;
        DialogParts.SetText(m_TextName, m_Info.StageName);
        // Hides all six state parts before showing those of the current state, so a row that
        // changes from 2 to 3 loses its get button. A state outside 1 to 3 leaves them all hidden,
        // but the name and rewards still show.
        foreach (var go in new[] { m_BgGet, m_BgGot, m_BgCannot, m_FlagGot, m_BtnCannot?.GameObject, m_BtnGet?.GameObject }) go?.SetActive(false);
        switch (m_Info.State)
        {
            case SniperStageRewardForm.Claimed:
                m_BgGot?.SetActive(true);
                m_FlagGot?.SetActive(true);
                break;
            case SniperStageRewardForm.Reached:
                m_BgGet?.SetActive(true);
                m_BtnGet?.GameObject.SetActive(true);
                break;
            case 1:
                m_BgCannot?.SetActive(true);
                m_BtnCannot?.GameObject.SetActive(true);
                break;
        }

        UpdateRewards();
    }

    public void UpdateRewards()
    {
        // Reset ahead of the early return, so a missing part gives 0 and not the count of an
        // earlier info.
        RewardCells = 0;
        if (m_Info == null || m_ListRewardTrans == null || m_RewardItemTemplate == null) return;
        for (int i = m_ListRewardTrans.ChildCount - 1; i >= 0; i--)
        {
            var child = m_ListRewardTrans.GetChild(i).GameObject;
            if (child == m_RewardItemTemplate) continue;
            child.World.Destroy(child);
            child.Transform.SetParent(null, false);
        }

        foreach (var reward in m_Info.RewardItemInfoList)
        {
            var cell = SniperLayoutCopy.Clone(m_RewardItemTemplate, m_ListRewardTrans);
            (cell.GetComponent<CommonRewardItem>() ?? cell.AddComponent<CommonRewardItem>()).SetInfo(reward, true);
            RewardCells++;
        }
    }
}

/// <summary>Active copies of a layout template (its layout written once per template).</summary>
internal static class SniperLayoutCopy
{
    /// <summary>
    /// Keyed weakly by template object, so an entry does not keep a destroyed template alive. The
    /// row template is saved once for the whole list, but a cloned row has its own reward template,
    /// which is saved once per row.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, string> s_Json = new();

    public static GameObject Clone(GameObject template, Transform parent)
    {
        // The layout is saved at the first clone and reused, so later changes to the same template
        // do not reach new copies.
        var json = s_Json.GetValue(template, t => UILayout.Save(t));
        var go = UILayout.Load(json, parent);
        // The templates are switched off before they are saved, so the copy is switched on here.
        go.SetActive(true);
        return go;
    }
}
