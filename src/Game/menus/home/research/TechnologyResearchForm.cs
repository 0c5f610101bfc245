/*
 * Runs the laboratory screen and the slots on it, while TechnologyResearchRules decides costs,
 * times, starts and finishes. Opening the form lets the rules settle what has changed, then a tab
 * leads through SwitchBranch to a default selection, a repaint of the slots and the details of the
 * selected record. Slots are plain views that hand their record back through a callback when
 * tapped. While the selected research runs, OnUpdate drives RefreshCountdown, and FinishSelected
 * takes over when no time is left. These paths share m_CurSelectInfo, which must be set before the
 * slots are painted, and the pending m_SuccessInfo and m_SuccessId, which are consumed once shown.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The laboratory (135): three branches of research slots, the selected research's details with its costs, and
/// the research button that starts a level, finishes it by video or, in its last 180 seconds, for free. The time
/// left is always the saved end time less the trusted now, refreshed once a second.
/// </summary>
public sealed class TechnologyResearchForm : UGuiForm
{
    /// <summary>
    /// One key for the ad request and for both reports of its outcome, so success and failure are
    /// counted under the same placement.
    /// </summary>
    public const string VideoPlacement = "TechnologyResearchVideo";
    public const string Atlas = "TechnologyResearchAtlas";
    public const int CloseSound = 14001;
    public const int TabSound = 14002;
    public const int ResearchSound = 14003;
    public const int QuickenSound = 14006;
    /// <summary>
    /// Cost texts take this colour when the amount held is at least the price, and ShortColor when
    /// it is strictly below.
    /// </summary>
    public const string EnoughColor = "#88FF64";
    public const string ShortColor = "#f14e62";

    private static readonly string[] s_TabNames = { "AttackTag", "DefenseTag", "AssistTag" };

    /// <summary>
    /// Kept in the child order of the "Slots" node; slot i shows record i of the branch's list, so
    /// reordering the nodes moves the researches.
    /// </summary>
    private readonly List<ResearchItem> m_Slots = new();
    /// <summary>
    /// Child order again: OnOpen takes index 0 as the tab to start on.
    /// </summary>
    private readonly List<Toggle> m_Tabs = new();
    private TechnologyResearchRules? m_Rules;
    private int m_CurResearchType = 1;
    /// <summary>
    /// Points into the profile's live records. A refused payment replaces those objects, so the
    /// selection has to be fetched again afterwards rather than kept.
    /// </summary>
    private ResearchInfo? m_CurSelectInfo;
    private bool m_IsCanImmediatelyComplete;
    /// <summary>
    /// A finished level waiting for its tip; ShowResearchSuccess clears it, so each is announced
    /// once.
    /// </summary>
    private ResearchInfo? m_SuccessInfo;
    /// <summary>
    /// Id of a newly unlocked research whose light has not played yet, 0 when none. It waits here
    /// until the branch that holds it is painted.
    /// </summary>
    private int m_SuccessId;
    /// <summary>
    /// Real seconds since the last countdown refresh. It only paces the refresh; the time left is
    /// never computed from it.
    /// </summary>
    private float m_TickClock;
    /// <summary>
    /// Seconds last written to the time text; int.MinValue matches no time left, so the next
    /// refresh is sure to write.
    /// </summary>
    private int m_ShownRemaining = int.MinValue;

    private Text? m_Name, m_Dis, m_CostText1, m_CostText2, m_TimeDisText, m_TimeText;
    private Text? m_ResearchBtnText, m_VideoText, m_FreeText, m_QuickenBtnText;
    private Text? m_UnlockTitle, m_UnlockDis1, m_UnlockDis2, m_SuccessTitle;
    private Text? m_AttackNum, m_DefenseNum, m_AuxiliaryNum, m_GoldNum;
    private Image? m_Icon, m_CostIcon1, m_CostIcon2;
    private GameObject? m_ActionPanel, m_UnlockPanel, m_OverPanel;
    private CommonButton? m_ResearchBtn, m_QuickenBtn, m_BtnClose;
    private RectTransform? m_BottomPanel, m_DebrisParent;
    private Tween? m_BottomTween;
    private SpeedUpWindow? m_SpeedUpWindow;

    /// <summary>The form's own accelerator window (research cards).</summary>
    public SpeedUpWindow? SpeedUp => m_SpeedUpWindow;

    /// <summary>
    /// Made on first use, so callers may ask for the rules before the form has been opened.
    /// </summary>
    public TechnologyResearchRules Rules => m_Rules ??= new TechnologyResearchRules(Data);

    public int CurrentBranch => m_CurResearchType;

    public ResearchInfo? Selected => m_CurSelectInfo;

    public bool IsFreeFinishShown => m_IsCanImmediatelyComplete;

    public IReadOnlyList<ResearchItem> Slots => m_Slots;

    public string TimeText => m_TimeText?.TextValue ?? string.Empty;

    public string DescriptionText => m_Dis?.TextValue ?? string.Empty;

    public bool ShowsLockedPanel => m_UnlockPanel?.ActiveSelf == true;

    public bool ShowsMaxedPanel => m_OverPanel?.ActiveSelf == true;

    public string UnlockLine1 => m_UnlockDis1?.TextValue ?? string.Empty;

    public string UnlockLine2 => m_UnlockDis2?.TextValue ?? string.Empty;

    public CommonButton? ResearchButton => m_ResearchBtn;

    public bool QuickenShown => m_QuickenBtn?.GameObject.ActiveSelf == true;

    /// <summary>Which of the three texts the research button shows now: research, video finish or free finish.</summary>
    public (bool Research, bool Video, bool Free) ButtonTexts =>
        (m_ResearchBtnText?.GameObject.ActiveSelf == true, m_VideoText?.GameObject.ActiveSelf == true, m_FreeText?.GameObject.ActiveSelf == true);

    private static DataCenterComponent Data => GameEntry.DataCenter;

    /// <summary>
    /// Gives null when the node or the component on it is missing, which is why the widget fields
    /// are nullable and guarded at use.
    /// </summary>
    private T? Find<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Looks up the widgets and adds the listeners. They are added here and not in OnOpen, so that
    /// reopening the form does not make one tap fire several times.
    /// </summary>
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var slotNode = Transform.FindChildByName("Slots");
        // A child that already carries a ResearchItem keeps it; the others get one added, so each
        // child of the node becomes a slot.
        if (slotNode != null)
            foreach (var child in slotNode.Children)
                m_Slots.Add(child.GameObject.GetComponent<ResearchItem>() ?? child.GameObject.AddComponent<ResearchItem>());
        var tabNode = Transform.FindChildByName("Tabs");
        if (tabNode != null)
            foreach (var child in tabNode.Children)
                if (child.GameObject.GetComponent<Toggle>() is { } t)
                {
                    m_Tabs.Add(t);
                    var tab = t;
                    // The event carries only the on/off value, so the handler captures its tab to
                    // tell which branch is meant.
                    t.OnValueChanged.AddListener(on => OnToggle(tab, on));
                    var label = child.FindChildByName("Label")?.GameObject.GetComponent<Text>();
                    // The key is built from the branch number: a node named "DefenseTag" gives 2
                    // and so "ResearchTag_2".
                    if (label != null) label.TextValue = CommonUtility.Localize("ResearchTag_" + BranchOf(child.GameObject.Name).ToString(CultureInfo.InvariantCulture));
                }

        // These lookups go by exact node name, spelling included. Changing a string here without
        // renaming the node leaves the field null and that part of the screen unwritten.
        m_Name = Find<Text>("ReserachName");
        m_Icon = Find<Image>("ReserachIcon");
        m_Dis = Find<Text>("ReserachDis");
        m_ActionPanel = Transform.FindChildByName("ResearchAction")?.GameObject;
        m_UnlockPanel = Transform.FindChildByName("ResearchUnlock")?.GameObject;
        m_OverPanel = Transform.FindChildByName("ResearchOver")?.GameObject;
        m_CostIcon1 = Find<Image>("CostIcon1");
        m_CostText1 = Find<Text>("CostText1");
        m_CostIcon2 = Find<Image>("CostIcon2");
        m_CostText2 = Find<Text>("CostText2");
        m_TimeDisText = Find<Text>("TimeDisText");
        m_TimeText = Find<Text>("TimeText");
        m_ResearchBtn = DialogParts.Button(Transform, "ResearchBtn");
        m_ResearchBtnText = Find<Text>("ResearchBtnText");
        m_VideoText = Find<Text>("ImmediatelyCompleteText");
        m_FreeText = Find<Text>("ImmediatelyCompleteText1");
        m_QuickenBtn = DialogParts.Button(Transform, "QuickenBtn");
        m_QuickenBtnText = Find<Text>("QuickenBtnText");
        m_UnlockTitle = Find<Text>("UnlockResearchTitle");
        m_UnlockDis1 = Find<Text>("UnlockResearchDis1");
        m_UnlockDis2 = Find<Text>("UnlockResearchDis2");
        m_SuccessTitle = Find<Text>("ResearchSuccessTitle");
        m_AttackNum = Find<Text>("AttackMaterialNum");
        m_DefenseNum = Find<Text>("DefenseMaterialNum");
        m_AuxiliaryNum = Find<Text>("AuxiliaryMaterialNum");
        m_GoldNum = Find<Text>("GoldNum");
        m_BottomPanel = Find<RectTransform>("BottomPanel");
        m_DebrisParent = Find<RectTransform>("DebrisParent");
        DialogParts.SetText(Find<Text>("FormTitle"), CommonUtility.Localize("Research.BtnResearch"));
        m_BtnClose = DialogParts.Button(Transform, "BtnClose");
        m_BtnClose?.AddListener(() =>
        {
            CommonUtility.PlayUISound(CloseSound);
            Close();
        });
        m_ResearchBtn?.AddListener(OnResearchClick);
        m_QuickenBtn?.AddListener(OnQuickenClick);
        // Blank until OnOpen fills in the real amounts through UpdateCounters.
        foreach (var t in new[] { m_AttackNum, m_DefenseNum, m_AuxiliaryNum, m_GoldNum }) DialogParts.SetText(t, string.Empty);
        m_SpeedUpWindow = SpeedUpWindow.Create(Transform.FindChildByName("Root") ?? Transform);
    }

    /// <summary>
    /// Old success state is cleared, the rules bring the records up to date, a branch is painted,
    /// and the tip comes last. If the first tab is already on, the handlers are called by hand from
    /// the last tab to the first, so the other tabs are set to off before SwitchBranch(1) paints.
    /// </summary>
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        PlayBottomPanel();
        m_SuccessInfo = null;
        m_SuccessId = 0;
        DialogParts.SetText(m_TimeText, "00:00:00");
        UpdateCounters();
        // Must run before any branch is painted: the slots need the updated records, and the
        // returned UnlockedId decides which slot plays its light.
        var finished = Rules.InitAllResearchInfo();
        if (finished.Upgraded != null) m_SuccessInfo = finished.Upgraded;
        if (finished.UnlockedId != 0) m_SuccessId = finished.UnlockedId;
        // The attack tab on, the others off; each change runs its handler (the group keeps one tab on).
        if (m_Tabs.Count == 0) SwitchBranch(1);
        else if (!m_Tabs[0].IsOn) m_Tabs[0].IsOn = true;
        else
            for (int i = m_Tabs.Count - 1; i >= 0; i--) OnToggle(m_Tabs[i], i == 0);
        ShowResearchSuccess();
    }

    /// <summary>
    /// The selection itself is left in place, so a video callback that arrives after closing cannot
    /// go by m_CurSelectInfo alone; OnVideoSuccess checks Available as well.
    /// </summary>
    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_SuccessInfo = null;
        m_IsCanImmediatelyComplete = false;
        // Forgets the last written time, so the next opening does not take an equal number of
        // seconds as already shown.
        m_ShownRemaining = int.MinValue;
        m_BottomTween?.Kill();
        m_SpeedUpWindow?.Hide();
        base.OnClose(isShutdown, userData);
    }

    private void PlayBottomPanel()
    {
        if (m_BottomPanel == null) return;
        // An earlier run is stopped first, otherwise two tweens would write the same Y.
        m_BottomTween?.Kill();
        var p = m_BottomPanel.AnchoredPosition;
        // The panel starts at Y -255, overshoots to 305 in 0.2 seconds and settles back at 238 in
        // 0.05, a quarter of a second in all. X keeps its current value at each step.
        m_BottomPanel.AnchoredPosition = new Vector2(p.X, -255f);
        var panel = m_BottomPanel;
        float GetY() => panel.AnchoredPosition.Y;
        void SetY(float y) => panel.AnchoredPosition = new Vector2(panel.AnchoredPosition.X, y);
        m_BottomTween = Tweens.Sequence()
            .Append(Tweens.To(GetY, SetY, 305f, 0.2f))
            .Append(Tweens.To(GetY, SetY, 238f, 0.05f))
            .SetUpdate(true);
    }

    // ---------------------------------------------------------------- guide accessors

    public RectTransform? GetDebrisParent() => m_DebrisParent;

    /// <summary>
    /// The same button starts and finishes a research, so this one rectangle serves for both steps.
    /// </summary>
    public RectTransform? GetStartOvComplete() => m_ResearchBtn?.GameObject.GetComponent<RectTransform>();

    public bool IsCurrentResearch() => m_CurSelectInfo?.IsCurrentResearch == true;

    public bool IsCanResearch => Data.GetAllResearchingData() == null;

    // ---------------------------------------------------------------- tabs, selection, slots

    public static int BranchOf(string tabName) => tabName switch
    {
        "AttackTag" => 1,
        "DefenseTag" => 2,
        "AssistTag" => 3,
        _ => 1,
    };

    /// <summary>
    /// Called for the tab going off as well as the one going on: both restyle their label and
    /// image, but only the one going on switches the branch.
    /// </summary>
    private void OnToggle(Toggle tab, bool on)
    {
        CommonUtility.PlayUISound(TabSound);
        int branch = BranchOf(tab.GameObject.Name);
        var label = tab.Transform.FindChildByName("Label")?.GameObject.GetComponent<Text>();
        if (label != null) label.Color = on ? CommonUtility.GetColorFromHex("#ED5D2D") : Color.White;
        var typeImage = tab.Transform.FindChildByName("TypeImage")?.GameObject.GetComponent<Image>();
        if (typeImage != null)
        {
            // For branch 2 this asks for "Icon_Type2_0". A tab that is off has its sprite cleared
            // and its image disabled.
            typeImage.Sprite = on ? Sprite(Atlas, string.Format(CultureInfo.InvariantCulture, "Icon_Type{0}{1}", branch, "_0")) : null;
            typeImage.Enabled = on;
        }

        if (on) SwitchBranch(branch);
    }

    /// <summary>Shows a branch (1 attack, 2 defence, 3 auxiliary) with its default selection.</summary>
    public void SwitchBranch(int branch)
    {
        // The order matters: the default selection is looked up in the branch set here, the slots
        // mark that selection, and the details follow it. An empty branch leaves the selection
        // null and skips the details.
        m_CurResearchType = branch;
        m_IsCanImmediatelyComplete = false;
        SetDefaultSelectInfo();
        OnUpdateShowResearchGroup();
        if (m_CurSelectInfo != null) OnUpdateShowCurResearchInfo(m_CurSelectInfo);
    }

    /// <summary>Shows the tab of a branch (as a tap on it would).</summary>
    public void ShowBranch(int branch)
    {
        // Turning the tab on lets its handler do the switch, so tab look and content stay
        // together; the direct call below serves a branch that has no tab.
        for (int i = 0; i < m_Tabs.Count; i++)
            if (BranchOf(m_Tabs[i].GameObject.Name) == branch) { m_Tabs[i].IsOn = true; return; }
        SwitchBranch(branch);
    }

    private void SetDefaultSelectInfo()
    {
        // Preference order: the running research, else the first unlocked one below its maximum,
        // else the first of the list, else null. With A locked, B at 5 of 5 and C at 2 of 5, none
        // running, C is chosen.
        var list = Data.GetTypeResearchDataList(m_CurResearchType);
        m_CurSelectInfo = list.Find(r => r.IsCurrentResearch)
                          ?? list.Find(r => r.IsUnLock && !r.IsCurrentResearch && r.Level < r.MaxLevel)
                          ?? (list.Count > 0 ? list[0] : null);
    }

    private void OnUpdateShowResearchGroup()
    {
        var list = Data.GetTypeResearchDataList(m_CurResearchType);
        // A mismatch between records and slots is only logged. Surplus records get no slot, and
        // surplus slots are emptied in the loop below.
        if (list.Count > m_Slots.Count) Log.Warning("VexilResearch.xlsx 中数据条数大于了显示条数！");
        else if (list.Count < m_Slots.Count) Log.Warning("VexilResearch.xlsx 中数据条数小于了显示条数！");
        for (int i = 0; i < m_Slots.Count; i++)
        {
            if (i >= list.Count)
            {
                Log.Warning("VexilResearch.xlsx中数据不够");
                // Empties this slot and all after it in one go, then leaves the outer loop: with 8
                // slots and 6 records, i = 6 clears slots 6 and 7.
                for (int j = i; j < m_Slots.Count; j++) m_Slots[j].SetItemInfo(null, false, null);
                break;
            }

            // The second argument makes the slot of a just unlocked research play its light.
            m_Slots[i].SetItemInfo(list[i], list[i].Id == m_SuccessId, ItemCallBack);
            // Has to follow SetItemInfo, since the slot compares the id with the record it was
            // just given.
            m_Slots[i].SetSelected(m_CurSelectInfo?.Id ?? 0);
            // Used up once painted, so later repaints do not replay the light. An id from another
            // branch is not matched here and stays pending until that branch is shown.
            if (list[i].Id == m_SuccessId) m_SuccessId = 0;
        }
    }

    private void ItemCallBack(ResearchInfo record)
    {
        // RefreshCountdown decides this afresh for a running record; without the reset, a record
        // that is not running would inherit the flag of the previous selection.
        m_IsCanImmediatelyComplete = false;
        // The details come first because they set m_CurSelectInfo, which the slot repaint reads
        // for its selection mark.
        OnUpdateShowCurResearchInfo(record);
        OnUpdateShowResearchGroup();
    }

    /// <summary>Selects a research as a tap on its slot does.</summary>
    public void Select(int researchId)
    {
        // Searches only the branch on show; an id from another branch changes nothing.
        var record = Data.GetTypeResearchDataList(m_CurResearchType).Find(r => r.Id == researchId);
        if (record != null) ItemCallBack(record);
    }

    // ---------------------------------------------------------------- details

    private void OnUpdateShowCurResearchInfo(ResearchInfo record)
    {
        // Set before anything else, because RefreshCountdown, called at the end, works on the
        // field and not on the parameter.
        m_CurSelectInfo = record;
        var row = DataTableUtility.GetDrVexilResearchById(record.Id);
        var talent = DataTableExtension.GetRow<DRVexilTalent>(row.TalentId);
        DialogParts.SetText(m_Name, CommonUtility.Localize(row.Name));
        if (m_Icon != null && talent != null) m_Icon.Sprite = Sprite("TalentAtlas", talent.Icon);
        // Talents with Algorithm_Type 2 show their values as percentages; without a talent row
        // there is no unit.
        string unit = talent?.Algorithm_Type == 2 ? "%" : string.Empty;
        // Level 0 has no attribute yet, so it reads as 0 and the whole value of level 1 is the
        // gain. If level 1 gives 5, the text shows 0 and +5.
        int current = record.Level > 0 ? DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(record.Id, record.Level).CurAttribute : 0;
        int add = record.Level == 0
            ? DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(record.Id, 1).CurAttribute
            : DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(record.Id, record.Level).Add;
        string increment = record.Level >= record.MaxLevel ? string.Empty : "（<color=#7ce65d>+" + I(add) + unit + "</color>）";
        DialogParts.SetText(m_Dis, string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize(row.Describe), I(current) + unit, increment));

        // The three panels exclude each other: locked wins over maxed, and the action panel is
        // left for a research that can still be levelled.
        bool locked = !record.IsUnLock;
        bool maxed = !locked && record.Level >= record.MaxLevel;
        m_UnlockPanel?.SetActive(locked);
        m_OverPanel?.SetActive(maxed);
        m_ActionPanel?.SetActive(!locked && !maxed);
        if (locked)
        {
            DialogParts.SetText(m_UnlockTitle, CommonUtility.Localize("ResearchUnlockText"));
            // Front 0 means no preceding research, and the first condition line then stays empty.
            var front = row.Front != 0 ? DataTableExtension.GetRow<DRVexilResearch>(row.Front) : null;
            DialogParts.SetText(m_UnlockDis1, front == null ? string.Empty
                : "- " + string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("ResearchUnlockDis1"), CommonUtility.Localize(front.Name)));
            // The chapter that opens this research (its own), the condition the unlock checks.
            DialogParts.SetText(m_UnlockDis2, "- " + string.Format(CultureInfo.InvariantCulture, CommonUtility.Localize("ResearchUnlockDis2"), I(row.Chapter)));
            return;
        }

        if (maxed)
        {
            DialogParts.SetText(m_SuccessTitle, CommonUtility.Localize("ResearchSuccessTitle"));
            return;
        }

        // The non-null mark leans on the returns above: only an unlocked record below its maximum
        // gets here, so a row for the next level is expected.
        var level = TechnologyResearchRules.NextLevelRow(record)!;
        int debris = TechnologyResearchRules.DebrisCost(level);
        // row.Items serves twice, as the debris type here and as the key of the prop row that
        // gives the icon, so the two numberings must agree.
        int haveDebris = Data.GetGeneDebrisAmount((GeneDebrisType)row.Items);
        int haveGold = Data.GetCurrency(CurrencyType.Gold);
        var prop = DataTableExtension.GetRow<DRVexilProp>(row.Items);
        if (m_CostIcon1 != null && prop != null) m_CostIcon1.Sprite = Sprite("IconAtlas", prop.Icon);
        if (m_CostIcon2 != null) m_CostIcon2.Sprite = Sprite("IconAtlas", "c_icon_glod");
        // Exactly the price counts as enough: 50 held for a price of 50 gets EnoughColor, in step
        // with the test that enables the button below.
        DialogParts.SetText(m_CostText1, CommonUtility.ChangeTextColor(haveDebris < debris ? ShortColor : EnoughColor, CommonUtility.GetNumString(debris)));
        DialogParts.SetText(m_CostText2, CommonUtility.ChangeTextColor(haveGold < level.GoldNumber ? ShortColor : EnoughColor, CommonUtility.GetNumString(level.GoldNumber)));
        DialogParts.SetText(m_TimeDisText, CommonUtility.Localize("ResearchTimeDisText"));
        DialogParts.SetText(m_ResearchBtnText, CommonUtility.Localize("Research.ResearchBtn"));
        DialogParts.SetText(m_QuickenBtnText, CommonUtility.Localize("Research.QuickenBtn"));
        DialogParts.SetText(m_VideoText, CommonUtility.Localize("Research.ImmediatelyComplete"));
        DialogParts.SetText(m_FreeText, CommonUtility.Localize("Research.ImmediatelyComplete"));
        UpdateCounters();
        m_QuickenBtn?.GameObject.SetActive(false);
        // Enabled only when both costs are covered. A running research overrides this just below,
        // because its button finishes the level and no longer pays for a start.
        m_ResearchBtn?.SetEnabledAndGrey(haveDebris >= debris && haveGold >= level.GoldNumber);
        if (record.IsCurrentResearch)
        {
            m_ResearchBtn?.SetEnabledAndGrey(true);
            m_QuickenBtn?.GameObject.SetActive(true);
            // Forced, since the text may still belong to another record. If the time is already
            // up, this call finishes the level and repaints with a new selection, so no further
            // step that relies on the record may follow it.
            RefreshCountdown(force: true);
        }
        else
        {
            SetButtonTexts(true, false, false);
            // A research that is not running shows the duration of its next level, not a
            // countdown.
            DialogParts.SetText(m_TimeText, Hms(level.Time));
        }
    }

    /// <summary>
    /// Both callers pass exactly one true, so the button never shows overlapping texts.
    /// </summary>
    private void SetButtonTexts(bool research, bool video, bool free)
    {
        m_ResearchBtnText?.GameObject.SetActive(research);
        m_VideoText?.GameObject.SetActive(video);
        m_FreeText?.GameObject.SetActive(free);
    }

    private void UpdateCounters()
    {
        // The amounts are read from the profile only when this runs, so a path that spends or
        // gains materials has to call it to bring the counters up to date.
        var data = Data;
        DialogParts.SetText(m_AttackNum, CommonUtility.GetNumString(data.GetGeneDebrisAmount(GeneDebrisType.Attack)));
        DialogParts.SetText(m_DefenseNum, CommonUtility.GetNumString(data.GetGeneDebrisAmount(GeneDebrisType.Defense)));
        DialogParts.SetText(m_AuxiliaryNum, CommonUtility.GetNumString(data.GetGeneDebrisAmount(GeneDebrisType.Auxiliary)));
        DialogParts.SetText(m_GoldNum, CommonUtility.GetNumString(data.GetCurrency(CurrencyType.Gold)));
    }

    // ---------------------------------------------------------------- countdown on the trusted clock

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // Without a running research selected there is no countdown, and the once-a-second clock
        // stands still.
        if (m_CurSelectInfo is not { IsCurrentResearch: true }) return;
        m_TickClock += realElapseSeconds;
        // Waits for a full second unless the time is already up, in which case the finish is not
        // delayed. Frames of 0.4 seconds refresh on the third, at 1.2.
        if (m_TickClock < 1f && Rules.Remaining(m_CurSelectInfo) > 0) return;
        // The surplus may be dropped without drift, because the time left comes from the saved end
        // time.
        m_TickClock = 0f;
        RefreshCountdown(force: false);
    }

    /// <summary>Writes the time left of the selected running research, opens or closes the free finish and finishes the level once its end has passed.</summary>
    private void RefreshCountdown(bool force)
    {
        var record = m_CurSelectInfo;
        if (record is not { IsCurrentResearch: true }) return;
        int left = Rules.Remaining(record);
        if (left <= 0)
        {
            // Finishing replaces the selection and repaints the details, so the rest of this
            // method must not go on with the old record.
            FinishSelected();
            return;
        }

        // Done before the check for an unchanged second, so the button can change from video to
        // free finish even when the time text needs no rewrite.
        m_IsCanImmediatelyComplete = Rules.IsFreeFinishOpen(record);
        SetButtonTexts(false, !m_IsCanImmediatelyComplete, m_IsCanImmediatelyComplete);
        if (!force && left == m_ShownRemaining) return;
        m_ShownRemaining = left;
        DialogParts.SetText(m_TimeText, Hms(left));
    }

    private void FinishSelected()
    {
        // Held in a local because the selection is replaced further down.
        var record = m_CurSelectInfo;
        if (record == null) return;
        m_IsCanImmediatelyComplete = false;
        m_ShownRemaining = int.MinValue;
        var result = Rules.Finish(record);
        // Overwritten even with null, in which case ShowResearchSuccess opens no tip. The unlocked
        // id below is replaced only by a real one, so an id still waiting for its branch is not
        // lost.
        m_SuccessInfo = result.Upgraded;
        if (result.UnlockedId != 0) m_SuccessId = result.UnlockedId;
        // The finished record may have reached its maximum or stopped running, so the selection is
        // chosen anew before the slots and details are painted.
        SetDefaultSelectInfo();
        OnUpdateShowResearchGroup();
        if (m_CurSelectInfo != null) OnUpdateShowCurResearchInfo(m_CurSelectInfo);
        ShowResearchSuccess();
    }

    public static string Hms(int seconds)
    {
        // Negative input reads as zero. Otherwise 3725 becomes 01:02:05: 3725 / 3600 = 1, 62 % 60
        // = 2 and 3725 % 60 = 5. Hours are not wrapped, so 360000 gives 100:00:00.
        if (seconds < 0) seconds = 0;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60);
    }

    // ---------------------------------------------------------------- buttons

    private void OnResearchClick()
    {
        CommonUtility.PlayUISound(ResearchSound);
        // A greyed button makes its sound but does nothing more. The same state covers costs that
        // cannot be met and a finish or video already under way.
        if (m_ResearchBtn is { IsEnabled: false }) return;
        var record = m_CurSelectInfo;
        if (record == null) return;
        // Asks the rules again and not m_IsCanImmediatelyComplete, since that flag is renewed only
        // about once a second and may lag behind.
        if (record.IsCurrentResearch && Rules.IsFreeFinishOpen(record))
        {
            m_ResearchBtn?.SetEnabledAndGrey(false);
            // Moves the end to now first, so that FinishSelected can treat the level like one
            // whose countdown has run out.
            Rules.CompleteNow(record);
            FinishSelected();
            return;
        }

        if (record.IsCurrentResearch)
        {
            // Stays grey while the video is under way, so a second tap cannot ask for another; a
            // failure enables it again.
            m_ResearchBtn?.SetEnabledAndGrey(false);
            // During the guide no ad is requested and the success path runs straight away.
            if (CommonUtility.IsGuide())
            {
                Log.Info("引导中点击视频按钮，直接执行成功事件");
                OnVideoSuccess(record);
                return;
            }

            // The callback keeps the record the video was started for, so the reward does not move
            // to another research selected in the meantime.
            GameEntry.SDK.FB_Ads(VideoPlacement, () => OnVideoSuccess(record), reason => OnVideoFailure(reason));
            return;
        }

        // The cast gives null when there is no talent data or it offers no time bonus. A result
        // not listed below leaves the screen as it is.
        switch (Rules.Start(record, GameEntry.RunTimeData?.TechnologyTalentInfo as IResearchTimeBonus))
        {
            case ResearchStartResult.AnotherRunning:
                CommonUtility.ShowTips(CommonUtility.Localize("Research.Tips1"));
                return;
            case ResearchStartResult.PaymentRefused:
                // The refused payment rolled the profile back: its records are new objects now.
                Rules.InitAllResearchInfo();
                // Picks the selection again from the new records, so the form lets go of the
                // outdated object.
                SwitchBranch(m_CurResearchType);
                return;
            case ResearchStartResult.Started:
                UpdateCounters();
                // The record now counts as running, so this paint shows the countdown and the
                // quicken button; the slots follow with their time icon.
                OnUpdateShowCurResearchInfo(record);
                OnUpdateShowResearchGroup();
                return;
        }
    }

    /// <summary>
    /// The video was watched: the level's end moves to now and is saved whatever the form is doing; when the form
    /// still shows the research it finishes at once, otherwise at the next opening.
    /// </summary>
    private void OnVideoSuccess(ResearchInfo record)
    {
        SDKUmengUtility.UmengAdsStatisticsEvent(VideoPlacement, true, string.Empty);
        GameEntry.SDK.APIAds(VideoPlacement, true);
        // The profile may have replaced its records while the video ran, so the live one is looked
        // up by id; the captured record is the fallback.
        var live = Rules.Find(record.Id) ?? record;
        Rules.CompleteNow(live);
        // Compared by reference: only when the selection is this very record may FinishSelected,
        // which works on the selection, be used.
        if (Available && ReferenceEquals(m_CurSelectInfo, live)) FinishSelected();
    }

    private void OnVideoFailure(string reason)
    {
        SDKUmengUtility.UmengAdsStatisticsEvent(VideoPlacement, false, reason ?? string.Empty);
        GameEntry.SDK.APIAds(VideoPlacement, false);
        CommonUtility.ShowTips(reason ?? string.Empty);
        // Undoes the greying done before the ad was requested, so the player can try again.
        m_ResearchBtn?.SetEnabledAndGrey(true);
    }

    private void OnQuickenClick()
    {
        CommonUtility.PlayUISound(QuickenSound);
        var record = m_CurSelectInfo;
        if (record is not { IsCurrentResearch: true }) return;
        // The window gets the end time as it stands now and reports the seconds saved through
        // OnSpeedUpReduce.
        m_SpeedUpWindow?.RefreshShow(record, record.ResearchEndTime, OnSpeedUpReduce);
    }

    /// <summary>The accelerator window used cards worth <paramref name="seconds"/> on the selected research.</summary>
    public void OnSpeedUpReduce(int seconds)
    {
        var record = m_CurSelectInfo;
        // When the rules refuse the reduction, the display is left alone.
        if (record == null || !Rules.Reduce(record, seconds)) return;
        // May also finish the level: with 300 seconds left and 300 taken off, nothing remains and
        // RefreshCountdown goes to FinishSelected.
        RefreshCountdown(force: true);
    }

    private void ShowResearchSuccess()
    {
        var record = m_SuccessInfo;
        if (record == null) return;
        CommonUtility.UpgradeUnlockTips("ResearchSuccessTitle");
        // Cleared before the tip opens, so a later call does not announce the same level again.
        m_SuccessInfo = null;
        GameEntry.UI.OpenUIForm(UIFormId.PropertyUpgradeTipsForm, SuccessTips(record));
    }

    /// <summary>The tip of a level just done: the research's name, the bonus it now gives and what the level added.</summary>
    public static TipsFormData SuccessTips(ResearchInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var row = DataTableUtility.GetDrVexilResearchById(record.Id);
        var talent = DataTableExtension.GetRow<DRVexilTalent>(row.TalentId);
        // The record already carries its new level, so this is the row of the level just reached;
        // it must be at least 1.
        var level = DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(record.Id, record.Level);
        string unit = talent?.Algorithm_Type == 2 ? "%" : string.Empty;
        return new TipsFormData
        {
            Name = CommonUtility.Localize(row.Name) + ":",
            Content1 = I(level.CurAttribute),
            Content2 = "+ " + I(level.Add) + unit,
        };
    }

    /// <summary>
    /// Null when no atlas service is registered; the image then simply gets no sprite.
    /// </summary>
    private static Sprite? Sprite(string atlas, string name) => CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(atlas, name);

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Where a slot's light line comes from.</summary>
public enum EFFECT_DIR
{
    Up = 1,
    Down = 2,
    Left = 3,
    Right = 4,
}

/// <summary>One research slot: its look by state, its level title and the selection mark; a tap selects it.</summary>
public sealed class ResearchItem : Component, IPointerClickHandler
{
    public const int TapSound = 10903;
    /// <summary>
    /// Outline colours by research type, read at Type - 1, so the order must follow types 1 to 3.
    /// </summary>
    private static readonly string[] s_Outline = { "#b0292c", "#1988d8", "#267137" };

    private ResearchInfo? m_Info;
    private Action<ResearchInfo>? m_Callback;
    private Image? m_Image, m_TalentIcon;
    private Text? m_Title;
    private GameObject? m_Arrow, m_Selected, m_TimeIcon, m_LabelBG, m_LightLine;
    private Tween? m_LineTween;
    private bool m_Wired;

    /// <summary>
    /// Read at the moment the light starts, so it has to be set before SetItemInfo is called with
    /// isUpNow.
    /// </summary>
    public EFFECT_DIR EffectDir { get; set; } = EFFECT_DIR.Up;

    public ResearchInfo? Info => m_Info;

    public string Title => m_Title?.TextValue ?? string.Empty;

    /// <summary>
    /// Records the name asked for even when the image or the atlas is missing.
    /// </summary>
    public string SpriteName { get; private set; } = string.Empty;

    public bool ArrowShown => m_Arrow?.ActiveSelf == true;

    public bool IsSelected => m_Selected?.ActiveSelf == true;

    /// <summary>
    /// Tells only about the latest SetItemInfo, which resets it on each call.
    /// </summary>
    public bool PlayedUnlockLight { get; private set; }

    public bool IsGetEffectDir(EFFECT_DIR dir) => EffectDir == dir;

    private void Wire()
    {
        // Both SetItemInfo and SetSelected come through here, so the child nodes are found once,
        // on first use, whichever is called first.
        if (m_Wired) return;
        m_Wired = true;
        m_Image = GameObject.GetComponent<Image>();
        m_TalentIcon = Transform.FindChildByName("TalentIcon")?.GameObject.GetComponent<Image>();
        m_Title = Transform.FindChildByName("Title")?.GameObject.GetComponent<Text>();
        m_Arrow = Transform.FindChildByName("Arrow")?.GameObject;
        m_Selected = Transform.FindChildByName("Selected")?.GameObject;
        m_TimeIcon = Transform.FindChildByName("TimeIcon")?.GameObject;
        m_LabelBG = Transform.FindChildByName("LabelBG")?.GameObject;
        m_LightLine = Transform.FindChildByName("LightLine")?.GameObject;
    }

    private void SetSprite(string name)
    {
        SpriteName = name;
        if (m_Image != null) m_Image.Sprite = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(TechnologyResearchForm.Atlas, name);
    }

    public void SetItemInfo(ResearchInfo? record, bool isUpNow, Action<ResearchInfo>? callback)
    {
        Wire();
        // Slots are reused across branches and repaints, so each call has to set or clear what the
        // previous record left behind.
        PlayedUnlockLight = false;
        m_Info = record;
        m_Callback = callback;
        if (record == null)
        {
            // An empty slot takes the same background as a locked one, with title, icon, arrow and
            // marks hidden.
            SetSprite("icon_0");
            DialogParts.SetText(m_Title, string.Empty);
            m_Arrow?.SetActive(false);
            m_Selected?.SetActive(false);
            m_TalentIcon?.GameObject.SetActive(false);
            m_LabelBG?.SetActive(false);
            m_TimeIcon?.SetActive(false);
            return;
        }

        var row = DataTableUtility.GetDrVexilResearchById(record.Id);
        var talent = DataTableExtension.GetRow<DRVexilTalent>(row.TalentId);
        bool unlocked = record.IsUnLock;
        // Locked gives icon_0 and an unlocked type 2 gives icon_2, but at level 0 the name is
        // replaced further down by icon_4.
        SetSprite(unlocked ? "icon_" + record.Type.ToString(CultureInfo.InvariantCulture) : "icon_0");
        if (m_TalentIcon != null)
        {
            m_TalentIcon.GameObject.SetActive(unlocked);
            if (talent != null) m_TalentIcon.Sprite = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite("TalentAtlas", talent.Icon);
        }

        m_LightLine?.SetActive(unlocked);
        DialogParts.SetText(m_Title, string.Empty);
        m_LabelBG?.SetActive(false);
        m_TimeIcon?.SetActive(false);
        m_Arrow?.SetActive(false);
        // A locked slot keeps the bare look set above; title, arrow, outline and unlock light are
        // for unlocked ones only.
        if (!unlocked) return;

        // The level is tested first, so the costs are looked up only while a further level exists.
        bool canLevel = record.Level < row.Maximum && CanCover(record);
        m_LabelBG?.SetActive(true);
        if (record.Level > 0)
        {
            DialogParts.SetText(m_Title, record.Level >= record.MaxLevel ? "LV.MAX" : "LV." + record.Level.ToString(CultureInfo.InvariantCulture));
            m_Arrow?.SetActive(record.Level < record.MaxLevel && canLevel);
        }
        else
        {
            DialogParts.SetText(m_Title, CommonUtility.Localize("ResearchNotBegin"));
            m_Arrow?.SetActive(canLevel);
            SetSprite("icon_4");
        }

        // Applied last because it overrides the arrow set above: a running research is not offered
        // for levelling. Its title stays the level, except at level 0, where it reads as being
        // researched.
        if (record.IsCurrentResearch)
        {
            if (record.Level == 0) DialogParts.SetText(m_Title, CommonUtility.Localize("Researching"));
            m_Arrow?.SetActive(false);
            m_TimeIcon?.SetActive(true);
        }

        var outline = m_Title?.GameObject.GetComponent<Outline>();
        // The range check protects the array index; type 3 takes entry 2, and other types keep the
        // outline they have.
        if (outline != null && record.Type is >= 1 and <= 3) outline.EffectColor = CommonUtility.GetColorFromHex(s_Outline[record.Type - 1]);
        if (isUpNow) PlayLightLine();
    }

    private static bool CanCover(ResearchInfo record)
    {
        // Null means there is no next level to pay for, so the slot gets no arrow.
        var level = TechnologyResearchRules.NextLevelRow(record);
        if (level == null) return false;
        var row = DataTableUtility.GetDrVexilResearchById(record.Id);
        var data = GameEntry.DataCenter;
        // Same comparison as in the form's details, exact amounts included, so the arrow and the
        // research button agree.
        return data.GetGeneDebrisAmount((GeneDebrisType)row.Items) >= TechnologyResearchRules.DebrisCost(level)
               && data.GetCurrency(CurrencyType.Gold) >= level.GoldNumber;
    }

    private void PlayLightLine()
    {
        // Set before the node is checked, so it reports that the light was called for even on a
        // slot without a light line.
        PlayedUnlockLight = true;
        if (m_LightLine == null) return;
        // Stops a light still under way, which would otherwise keep moving the same line.
        m_LineTween?.Kill();
        var t = m_LightLine.Transform;
        // The name gives the direction of travel and not the starting side: Up starts at Y -200
        // and rises to the centre, Left starts at X 200 and moves left.
        var start = EffectDir switch
        {
            EFFECT_DIR.Up => new Vector3(0f, -200f, 0f),
            EFFECT_DIR.Down => new Vector3(0f, 200f, 0f),
            EFFECT_DIR.Left => new Vector3(200f, 0f, 0f),
            _ => new Vector3(-200f, 0f, 0f),
        };
        t.LocalPosition = start;
        m_LineTween = t.DOLocalMove(Vector3.Zero, 2f).SetUpdate(true);
    }

    public void SetSelected(int id)
    {
        Wire();
        // An empty slot is never marked, not even for id 0, which the form passes when nothing is
        // selected.
        m_Selected?.SetActive(m_Info != null && m_Info.Id == id);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // Empty slots swallow the tap without a sound. Locked ones do have a record and callback,
        // so they can be selected to read their unlock conditions.
        if (m_Info == null || m_Callback == null) return;
        CommonUtility.PlayUISound(TapSound);
        m_Callback(m_Info);
    }

    /// <summary>
    /// Stops the tween with the slot, so it does not go on moving the line of a destroyed object.
    /// </summary>
    protected override void OnDestroy() => m_LineTween?.Kill();
}
