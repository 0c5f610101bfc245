/*
 * Runs the tutorial steps. Init must come first: it reads the table into DataTable and
 * GuideListDic and registers the step routines. TriggerGuide filters a request, blocks input
 * unless the step is in InputKeptSteps, and either waits five seconds or calls Execute, which
 * pauses the game where needed and invokes the registered routine. ContinuousGuide and
 * ContinuousGuideEnd show a step through Show and Send. It ends by the overlay's action or by a
 * tap on the hooked target; both paths meet in EndGuide, after which the next step is triggered or
 * the group saved.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The tutorial guide (slot <c>Guide</c>): steps are rows of the table "Guide", grouped by
/// <see cref="DRGuide.GuideGroupindex"/>. A group starts from its first id, runs its steps one after another
/// and is saved as finished when its last step ends, so a returning player never repeats it.
/// </summary>
public sealed partial class GuideComponent : Component, IGuideState
{
    /// <summary>Steps that start 5 s late (input stays on meanwhile).</summary>
    public static readonly int[] DelayedSteps = { 1304, 1405, 1510, 1553, 1604 };

    /// <summary>Steps that keep input on while they are prepared.</summary>
    public static readonly int[] InputKeptSteps = { 1303, 1304, 1305, 1405, 1406, 1509, 1510, 1511, 1553, 1554, 1603, 1604, 1605 };

    /// <summary>Steps that switch input on and clear <see cref="isGuide"/> when they run.</summary>
    public static readonly int[] FreeRunningSteps = { 1303, 1305, 1406, 1508, 1509, 1511, 1554, 1603, 1605 };

    /// <summary>Battle-range ids that do not pause the game.</summary>
    public static readonly int[] UnpausedSteps = { 200, 400, 600, 800, 900 };

    public const float DelaySeconds = 5f;
    /// <summary>
    /// Gap between the tap on a hooked target and the next step. The overlay's own action goes to
    /// the next step without it.
    /// </summary>
    public const float NextStepSeconds = 0.2f;
    /// <summary>
    /// TriggerGuide saves this group as finished, unshown, when ShopBoxFree is 1 or more.
    /// </summary>
    public const int ShopGroupFirstId = 1500;

    public readonly Dictionary<int, GuideStr> GuideActionDic = new();
    /// <summary>
    /// Group number to row ids in table order. GroupOf hands out these same lists, so callers must
    /// not change them.
    /// </summary>
    public readonly Dictionary<int, List<int>> GuideListDic = new();
    public readonly List<DRGuide> DataTable = new();
    public bool IsInit;
    public bool isGuide;
    public int NowGuideIndex;
    public int guideEquipDeployId;
    public int guideEquipId;
    public RectTransform? NowGuideObj;

    private EventSystem? m_EventSystem;
    /// <summary>
    /// Not null only while a delayed step waits. Starting another step meanwhile kills it and saves
    /// its group as finished.
    /// </summary>
    private Tween? m_DelayTween;
    private int m_NowDelayGuideGroup;
    /// <summary>
    /// What the hooked control runs on a tap. Callback clears it first, so further taps do nothing
    /// until GuideEnd sets the next one.
    /// </summary>
    private Action? m_Action;
    private GuideForm? guideForm;
    private bool m_PausedByGuide;
    private readonly GuideStepHandler m_Steps;

    // The form-open waiters, one per form class; cleared by every TriggerGuide.
    private readonly Dictionary<string, FormOpenEvent?> m_Waiters = new(StringComparer.Ordinal);

    /// <summary>
    /// Class names of form logic, compared by exact name in OnOpenUIFormSuccess. A name must be
    /// listed here before SetWaiter accepts it, and the waiter properties below read its key
    /// directly, which would throw if it were missing.
    /// </summary>
    public static readonly string[] WaitedForms =
    {
        "MenuBottomForm", "RoleForm", "ShopForm", "HeroUpgradeForm", "GetPropsForm", "EquipForm", "EquipUpgradeForm",
        "StageForm", "EquipCompoundForm", "SkinForm", "SendForm", "HomeForm", "TechnologyResearchForm",
    };

    public GuideComponent()
    {
        m_Steps = new GuideStepHandler(this);
        foreach (var name in WaitedForms) m_Waiters[name] = null;
    }

    public bool IsGuide { get => isGuide; set => isGuide = value; }

    bool IGuideState.IsGuide => isGuide;

    bool IGuideState.IsStepShown => ShownGuideId != 0;

    public int GuideEquipDeployId => guideEquipDeployId;

    public int GuideEquipId => guideEquipId;

    /// <summary>The UI input dispatcher; switching it off blocks every tap on every form.</summary>
    public EventSystem? EventSystemObj
    {
        get
        {
            if (m_EventSystem == null || m_EventSystem.IsDestroyed) m_EventSystem = EventSystem.Current;
            return m_EventSystem;
        }
        set => m_EventSystem = value;
    }

    /// <summary>Whether a delayed step is pending.</summary>
    public bool HasDelayedStep => m_DelayTween != null;

    public int NowDelayGuideGroup => m_NowDelayGuideGroup;

    /// <summary>Whether the game is paused by a step (and so is resumed when the step is hidden).</summary>
    public bool HoldsPause => m_PausedByGuide;

    /// <summary>The last step sent to the overlay and still shown (id, target, type); for scripts and tests.</summary>
    public int ShownGuideId { get; private set; }

    public RectTransform? ShownTarget { get; private set; }

    public GuideType ShownType { get; private set; }

    private readonly List<int> m_ShownHistory = new();

    /// <summary>Every step id sent to the overlay since start-up, in order; for tests.</summary>
    public IReadOnlyList<int> ShownHistory => m_ShownHistory;

    public GuideStepHandler Steps => m_Steps;

    public FormOpenEvent? MenuBottomFormEvt { get => m_Waiters["MenuBottomForm"]; set => m_Waiters["MenuBottomForm"] = value; }
    public FormOpenEvent? RoleFormEvt { get => m_Waiters["RoleForm"]; set => m_Waiters["RoleForm"] = value; }
    public FormOpenEvent? ShopFormEvt { get => m_Waiters["ShopForm"]; set => m_Waiters["ShopForm"] = value; }
    public FormOpenEvent? HeroUpgradeFormEvt { get => m_Waiters["HeroUpgradeForm"]; set => m_Waiters["HeroUpgradeForm"] = value; }
    public FormOpenEvent? GetPropsFormEvt { get => m_Waiters["GetPropsForm"]; set => m_Waiters["GetPropsForm"] = value; }
    public FormOpenEvent? EquipFormEvt { get => m_Waiters["EquipForm"]; set => m_Waiters["EquipForm"] = value; }
    public FormOpenEvent? EquipUpgradeFormEvt { get => m_Waiters["EquipUpgradeForm"]; set => m_Waiters["EquipUpgradeForm"] = value; }
    public FormOpenEvent? StageFormEvt { get => m_Waiters["StageForm"]; set => m_Waiters["StageForm"] = value; }
    public FormOpenEvent? EquipCompoundFormEvt { get => m_Waiters["EquipCompoundForm"]; set => m_Waiters["EquipCompoundForm"] = value; }
    public FormOpenEvent? SkinFormEvt { get => m_Waiters["SkinForm"]; set => m_Waiters["SkinForm"] = value; }
    public FormOpenEvent? SendFormEvt { get => m_Waiters["SendForm"]; set => m_Waiters["SendForm"] = value; }
    public FormOpenEvent? HomeFormEvt { get => m_Waiters["HomeForm"]; set => m_Waiters["HomeForm"] = value; }
    public FormOpenEvent? TechnologyResearchFormEvt { get => m_Waiters["TechnologyResearchForm"]; set => m_Waiters["TechnologyResearchForm"] = value; }

    /// <summary>The waiter of a form class (by its name), or null.</summary>
    public FormOpenEvent? Waiter(string formName) => m_Waiters.TryGetValue(formName, out var w) ? w : null;

    /// <summary>Sets the waiter of a form class (by its name).</summary>
    public void SetWaiter(string formName, FormOpenEvent? waiter)
    {
        // An unlisted name is refused because EmptyFormOpenEvent walks WaitedForms alone: such a
        // waiter would outlive its step. Waiter, in contrast, answers null for it.
        if (!m_Waiters.ContainsKey(formName)) throw new EngineException("No form-open waiter for " + formName);
        m_Waiters[formName] = waiter;
    }

    private static DataCenterComponent Data => GameEntry.DataCenter;

    // ---------------------------------------------------------------- registration

    public void Init()
    {
        if (IsInit) return;
        IsInit = true;
        GameEntry.Event?.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        DataTable.Clear();
        DataTable.AddRange(DataTableExtension.GetTable<DRGuide>()?.GetAllDataRows() ?? Array.Empty<DRGuide>());
        GuideListDic.Clear();
        // The last row's group number sets how many lists are built, so the table must end with
        // its highest group. With 27 in the last row, groups 1 to 27 get a list, an empty one for
        // a number no row uses.
        int last = DataTable.Count > 0 ? DataTable[^1].GuideGroupindex : 0;
        for (int g = 1; g <= last; g++)
        {
            var ids = new List<int>();
            foreach (var row in DataTable)
                if (row.GuideGroupindex == g) ids.Add(row.Id);
            GuideListDic[g] = ids;
        }
        ReplayTutorialBattle();
        // Routines are registered after the rows are loaded, because SubscribeRep turns a row
        // position into an id through DataTable.
        m_Steps.RegisterAll();
    }

    protected override void OnDestroy()
    {
        // Unsubscribes only what Init subscribed. A pending delayed step is killed without saving
        // its group, so that group can be triggered again.
        if (IsInit) GameEntry.Event?.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        m_DelayTween?.Kill();
        m_DelayTween = null;
    }

    /// <summary>
    /// Development switch (environment variable = 1): in the menu the Enter key runs the Level-tab step of the
    /// main-weapon group at once (a mild step, without its delay), so that scripts can take screenshots of the mild mode.
    /// </summary>
    public const string PreviewVariable = "VEXIL_DEV_GUIDE_PREVIEW";

    private static readonly bool s_Preview = Environment.GetEnvironmentVariable(PreviewVariable) == "1";

    protected override void Update()
    {
        if (!s_Preview || !IsInit) return;
        var input = EngineCore.Current?.Input;
        if (input == null || GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) == null) return;
        // Execute is called directly, so the finished test, the IsOpenGuide switch and the
        // five-second delay of TriggerGuide are all passed over.
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Enter)) Execute(1304);
    }

    public void Subscribe(int guideId, GuideStr guideStr) => GuideActionDic[guideId] = guideStr;

    public void SubscribeRep(int index, Action<int, int> action)
    {
        // The index is a zero-based row position, not a step id. A bad one is logged and skipped
        // so that the other registrations still go on.
        if (index < 0 || index >= DataTable.Count)
        {
            Log.Error("Guide table has no row {0} for its step routine.", index);
            return;
        }
        Subscribe(DataTable[index].Id, new GuideStr(index, action));
    }

    /// <summary>The row of an id, or null.</summary>
    public DRGuide? Row(int guideId)
    {
        foreach (var row in DataTable) if (row.Id == guideId) return row;
        return null;
    }

    /// <summary>The ids of the group that holds <paramref name="guideId"/> (empty when unknown).</summary>
    public List<int> GroupOf(int guideId)
    {
        var row = Row(guideId);
        return row != null && GuideListDic.TryGetValue(row.GuideGroupindex, out var ids) ? ids : new List<int>();
    }

    // ---------------------------------------------------------------- starting a step

    public void TriggerGuideGroup(int guideFirstID)
    {
        // Takes the first step's id, not the group number: CartoonForm passes 100. Only that id is
        // tested here, not the rest of the group.
        if (Data.IsAccomplishGuide(guideFirstID)) return;
        TriggerGuide(guideFirstID);
    }

    public void TriggerGuide(int guideID)
    {
        Log.Info("调用触发引导执行的方法{0}", guideID);
        if (GameEntry.Test is not { IsOpenGuide: true }) return;
        var data = Data;
        if (data.IsAccomplishGuide(guideID))
        {
            Log.Info("当前引导{0}处于完成状态跳过执行", guideID);
            return;
        }
        Log.Info("触发执行引导条件满足，准备执行引导{0}", guideID);
        if (guideID == ShopGroupFirstId && data.ShopBoxFree >= 1)
        {
            SaveIds(GroupOf(ShopGroupFirstId));
            return;
        }
        // Blocks taps while the step is being prepared, for 1501 but not for 1303. EndGuide,
        // FailStep and LeaveStep can switch input on again.
        if (Array.IndexOf(InputKeptSteps, guideID) < 0)
        {
            Log.Info("引导{0}开始执行前需要停止屏幕点击", guideID);
            SetInput(false);
        }
        // Waiters of the previous step go before Execute runs: a form opened late must not start
        // old work, and waiters set by the new routine must survive.
        EmptyFormOpenEvent();
        // Only one step can wait. If 1304 is pending when 1405 is triggered, the group of 1304 is
        // saved as finished and does not come back.
        if (m_DelayTween != null)
        {
            Log.Info("引导组件，执行引导1：有延迟引导还未执行，停止执行延迟引导执行新的引导");
            m_DelayTween.Kill();
            m_DelayTween = null;
            CompleteNowDelayGuideGroup();
        }
        if (Array.IndexOf(DelayedSteps, guideID) >= 0)
        {
            Log.Info("引导组件，开始延迟引导：" + guideID);
            // The player is free during the wait, so the input block and guide mode of an earlier
            // step are both lifted.
            isGuide = false;
            SetInput(true);
            m_NowDelayGuideGroup = Row(guideID)?.GuideGroupindex ?? 0;
            m_DelayTween = CommonUtility.DelayExecute(DelaySeconds, () => OnDelayOver(guideID));
            return;
        }
        Execute(guideID);
    }

    private void OnDelayOver(int guideID)
    {
        Log.Info("引导组件，执行引导2：延迟引导延迟时间达到执行回调");
        // Cleared before Execute: a routine that triggers another step at once would otherwise
        // find this delay still pending and save its group as finished.
        m_DelayTween = null;
        // With a second-level panel open the step is dropped for good: its whole group is saved
        // without being shown.
        if (CommonUtility.IsOpenNextPanel()) SaveIds(GroupOf(guideID));
        else
        {
            Log.Info("引导组件，执行引导3：没有打开的二级界面，正式执行延迟引导");
            Execute(guideID);
        }
        m_NowDelayGuideGroup = 0;
    }

    private void Execute(int guideID)
    {
        GameEntry.SDK?.CustomEvent("GuideSteps", new Dictionary<string, string> { ["GuideSteps"] = "触发引导：" + guideID }, false);
        // Set before the routine runs, because OnOpenUIFormSuccess ignores forms while this is
        // false.
        isGuide = true;
        // Ids up to 1199 pause the game unless listed in UnpausedSteps, and so does 1906: 100 and
        // 201 pause, 200 and 1300 do not.
        if (guideID == 1906 || (guideID <= 1199 && Array.IndexOf(UnpausedSteps, guideID) < 0)) PauseForStep();
        if (Array.IndexOf(FreeRunningSteps, guideID) >= 0)
        {
            SetInput(true);
            isGuide = false;
        }
        Log.Info("开始执行引导：" + guideID);
        // The routine receives the step id and the row position it was registered with. Without a
        // routine, FailStep saves the group so that it is not tried again.
        if (GuideActionDic.TryGetValue(guideID, out var step)) step.TriggerEvent(guideID, step.Index);
        else FailStep(guideID, "no step routine");
    }

    private void PauseForStep()
    {
        var clock = GameEntry.Base;
        // When the game is already paused the flag is left as it is: a pause taken by someone else
        // is not claimed, and one held from an earlier step stays held.
        if (clock == null || clock.IsGamePaused) return;
        clock.PauseGame();
        m_PausedByGuide = true;
    }

    /// <summary>Lifts the game pause when a step took it; a pause of anyone else stays.</summary>
    public void ReleasePause()
    {
        if (!m_PausedByGuide) return;
        m_PausedByGuide = false;
        GameEntry.Base?.ResumeGame();
    }

    public void SetInput(bool on)
    {
        var es = EventSystemObj;
        if (es != null) es.InputEnabled = on;
    }

    /// <summary>
    /// A step that cannot be drawn (no target, a target without a button or toggle, its form not open): input
    /// back on, the step's pause lifted, its group saved so it does not come back half-drawn, and a log.
    /// </summary>
    public void FailStep(int guideID, string reason)
    {
        Log.Error("新手引导{0}无法显示（{1}），跳过并保存引导组", guideID, reason);
        SetInput(true);
        ReleasePause();
        if (TaskManagerBusy) TaskManager.Instance.m_IsTaskUnderway = false;
        // Saves the whole group, not just this step, and clears isGuide with it. The step's
        // finishAction is not run.
        AddAccomplishGuideID(GroupOf(guideID));
    }

    /// <summary>A step left undrawn on purpose: input back on, its pause lifted, nothing saved.</summary>
    public void LeaveStep()
    {
        SetInput(true);
        ReleasePause();
        isGuide = false;
        NowGuideIndex = 0;
    }

    private static bool TaskManagerBusy => TaskManager.Instance.m_IsTaskUnderway;

    // ---------------------------------------------------------------- showing a step

    public void ContinuousGuide(bool isCompleteGroup, string guideName, int guideID, RectTransform? highlight, string content, int nextId,
        float dialogBoxYLocation, bool isShieldMask, Action? finishAction, GuideType guideType, bool continuousEnd)
    {
        // Handed to the overlay as the step's ending. EndGuide must come first: it hides the
        // overlay and clears ShownGuideId, which after TriggerGuide would hit the next step
        // instead.
        void ActionA()
        {
            EndGuide(isCompleteGroup, guideID, guideName, finishAction, continuousEnd);
            Log.Info(guideType switch
            {
                GuideType.Highlight => "ContinuousGuide连续引导Highlight执行下一步引导：",
                GuideType.NoHighlight => "ContinuousGuide连续引导NoHighlight执行下一步引导：",
                _ => "ContinuousGuide连续引导MildGuide执行下一步引导：",
            } + nextId);
            TriggerGuide(nextId);
        }

        Show(isCompleteGroup, guideName, guideID, highlight, content, null, nextId, dialogBoxYLocation, isShieldMask, finishAction, guideType,
            continuousEnd, ActionA);
    }

    public void ContinuousGuideEnd(bool isCompleteGroup, string guideName, int guideID, RectTransform? highlight, string content,
        List<int>? guideGroupId, float dialogBoxYLocation, bool isShieldMask, Action? finishAction, GuideType guideType, bool continuousEnd)
    {
        // EndGuide runs finishAction before the group is saved and isGuide cleared. A null list
        // ends the step without saving anything.
        void ActionA()
        {
            EndGuide(isCompleteGroup, guideID, guideName, finishAction, continuousEnd);
            if (guideGroupId != null) AddAccomplishGuideID(guideGroupId);
        }

        Show(isCompleteGroup, guideName, guideID, highlight, content, guideGroupId, 0, dialogBoxYLocation, isShieldMask, finishAction, guideType,
            continuousEnd, ActionA);
    }

    private void Show(bool isCompleteGroup, string guideName, int guideID, RectTransform? highlight, string content, List<int>? guideGroupId,
        int nextId, float y, bool isShieldMask, Action? finishAction, GuideType guideType, bool continuousEnd, Action actionA)
    {
        // Tells Callback whether to go on or stop. ContinuousGuideEnd passes nextId 0, so it
        // counts as last even with a null group; ContinuousGuide with nextId 201 gives false, and
        // 201 is triggered after the tap.
        bool last = guideGroupId != null || nextId == 0;
        switch (guideType)
        {
            case GuideType.HighlightGuide:
                if (highlight == null)
                {
                    Log.Error("Guide没有高亮目标！");
                    FailStep(guideID, "no target");
                    return;
                }
                // GuideEnd would attach no listener to such a target, and with no overlay action
                // in this mode a tap could not end the step.
                if (!HasControl(highlight))
                {
                    Log.Error("新手引导：" + highlight.GameObject.Name + " 对象身上没有Button也没有Toggle组件");
                    FailStep(guideID, "target without a control");
                    return;
                }
                Log.Info("执行引导高亮引导：" + guideID);
                GuideEnd(isCompleteGroup, guideID, guideName, highlight, guideGroupId, nextId, finishAction, continuousEnd, last);
                // The action is null here: the tap on the real control ends the step through
                // Callback.
                Send(guideID, highlight, content, y, null, isShieldMask, guideType);
                break;
            case GuideType.Highlight:
                if (highlight == null)
                {
                    Log.Error("Guide没有高亮目标！");
                    FailStep(guideID, "no target");
                    return;
                }
                Send(guideID, highlight, content, y, actionA, isShieldMask, guideType);
                break;
            case GuideType.NoHighlight:
                Send(guideID, null, content, y, actionA, isShieldMask, guideType);
                break;
            case GuideType.MildGuide:
                // A mild step with a target can end either way, by the hooked control or by
                // actionA; without a target just actionA is left.
                if (highlight != null)
                {
                    if (!HasControl(highlight))
                    {
                        Log.Error("新手引导：" + highlight.GameObject.Name + " 对象身上没有Button也没有Toggle组件");
                        FailStep(guideID, "target without a control");
                        return;
                    }
                    GuideEnd(isCompleteGroup, guideID, guideName, highlight, guideGroupId, nextId, finishAction, continuousEnd, last);
                }
                Send(guideID, highlight, content, y, actionA, isShieldMask, guideType);
                break;
        }
    }

    private void Send(int guideID, RectTransform? highlight, string content, float y, Action? action, bool isShieldMask, GuideType type)
    {
        ShownGuideId = guideID;
        m_ShownHistory.Add(guideID);
        ShownTarget = highlight;
        ShownType = type;
        GameEntry.Event.Fire(this, VexilGroupEventArgs.Create(guideID, highlight, content, y, action, isShieldMask, type));
    }

    public static bool HasControl(RectTransform target)
    {
        // Accepts the control types that GuideEnd and Unhook handle; a new type has to be added in
        // all three.
        var go = target.GameObject;
        return go.GetComponent<CommonButton>() != null || go.GetComponent<Button>() != null || go.GetComponent<Toggle>() != null;
    }

    private RectTransform? m_HookTarget;

    /// <summary>
    /// Arms the end of the step rather than ending it: stores the completion in m_Action and
    /// attaches it to the target's control.
    /// </summary>
    private void GuideEnd(bool isCompleteGroup, int guideid, string guideName, RectTransform highlight, List<int>? guideGroupId, int nextId,
        Action? finishAction, bool continuousEnd, bool iscomplete)
    {
        m_Action = () => Callback(isCompleteGroup, guideid, guideName, highlight, guideGroupId, nextId, finishAction, continuousEnd, iscomplete);
        // Hooked controls share m_Action, so a listener left on the previous target would end this
        // step.
        Unhook();
        m_HookTarget = highlight;
        var go = highlight.GameObject;
        // The first matching control type wins, and Unhook tests in the same order so that it
        // detaches from the same one. The hook component stays on the object and is reused.
        if (go.GetComponent<CommonButton>() != null) (go.GetComponent<GuideClickHook>() ?? go.AddComponent<GuideClickHook>()).Action = OnClick;
        else if (go.GetComponent<Button>() is { } button) button.OnClick.AddListener(OnClick);
        else if (go.GetComponent<Toggle>() is { } toggle)
        {
            // A tap that changes the toggle can arrive twice, here and through the hook; the first
            // arrival clears m_Action and the second does nothing.
            toggle.OnValueChanged.AddListener(OnClick1);
            // A toggle that is already on (the selected cell of a list) does not change on a tap: the tap itself ends the step.
            (go.GetComponent<GuideClickHook>() ?? go.AddComponent<GuideClickHook>()).Action = OnClick;
        }
    }

    /// <summary>
    /// A named method rather than a lambda, because RemoveListener has to be given a delegate equal
    /// to the one added.
    /// </summary>
    private void OnClick() => m_Action?.Invoke();

    private void OnClick1(bool _) => m_Action?.Invoke();

    private void Unhook()
    {
        var target = m_HookTarget;
        m_HookTarget = null;
        if (target == null || target.IsDestroyed) return;
        var go = target.GameObject;
        if (go.GetComponent<CommonButton>() != null) { if (go.GetComponent<GuideClickHook>() is { } hook) hook.Action = null; }
        else if (go.GetComponent<Button>() is { } button) button.OnClick.RemoveListener(OnClick);
        else if (go.GetComponent<Toggle>() is { } toggle)
        {
            toggle.OnValueChanged.RemoveListener(OnClick1);
            if (go.GetComponent<GuideClickHook>() is { } hook) hook.Action = null;
        }
    }

    private void Callback(bool isCompleteGroup, int guideid, string guideName, RectTransform highlight, List<int>? guideGroupId, int nextId,
        Action? finishAction, bool continuousEnd, bool iscomplete)
    {
        // Cleared first so that a second notice of the same tap, or one raised while the step
        // ends, finds nothing to run.
        m_Action = null;
        // The hook comes off at once so a second tap on the same control does not end the next step too.
        if (m_HookTarget == highlight) Unhook();
        EndGuide(isCompleteGroup, guideid, guideName, finishAction, continuousEnd);
        // The next step waits 0.2 s, by which time the current tap has been handled. A last step
        // with a null group ends here with nothing saved.
        if (!iscomplete)
        {
            Log.Info("GuideEnd当前连续引导还未完成执行下一引导：" + nextId);
            CommonUtility.DelayExecute(NextStepSeconds, () => TriggerGuide(nextId));
        }
        else if (guideGroupId != null)
        {
            AddAccomplishGuideID(guideGroupId);
        }
    }

    private void EndGuide(bool isCompleteGroup, int guideid, string guideName, Action? finishAction, bool continuousEnd)
    {
        // True gives taps back to the player; false keeps them blocked across the gap to the next
        // step.
        SetInput(isCompleteGroup);
        GameEntry.SDK?.CustomEvent("guide", new Dictionary<string, string>
        {
            ["guide_type"] = "新手引导",
            ["guide_id"] = guideid.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["guide_name"] = guideName,
        }, false);
        // The open overlay (it is opened and closed with the menu and fight procedures, so it is looked up each time).
        guideForm = GameEntry.UI?.GetUIForm(UIFormId.GuideForm) as GuideForm;
        Log.Info("完成引导项：" + guideid);
        ShownGuideId = 0;
        ShownTarget = null;
        // With no overlay to hide the step, its pause has to be lifted here or the game would stay
        // paused.
        if (guideForm is { Available: true }) guideForm.HideUI();
        else ReleasePause();
        if (continuousEnd)
        {
            Log.Info("完成整个引导项的最后一个引导：" + guideid);
            if (guideForm is { Available: true }) guideForm.HideUI2();
        }
        // Runs once the step no longer counts as shown, but before the callers save the group or
        // trigger the next step.
        finishAction?.Invoke();
    }

    public void AddAccomplishGuideID(List<int> guideGroupId)
    {
        // Unlike SaveIds alone, this also ends guide mode. The back-fill in CompleteMissingGroup
        // comes through here as well.
        SaveIds(guideGroupId);
        isGuide = false;
    }

    private static void SaveIds(List<int> ids)
    {
        var data = Data;
        // Ids already finished are skipped, so saving a group twice adds no duplicates.
        foreach (var id in ids.ToArray())
            if (!data.IsAccomplishGuide(id)) data.AddAccomplishGuideID(id);
    }

    // ---------------------------------------------------------------- form-open waiters

    public void EmptyFormOpenEvent()
    {
        foreach (var name in WaitedForms) m_Waiters[name] = null;
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        // Free-running steps clear isGuide before their routine runs, so forms that open during
        // them are ignored unless it is set again.
        if (!isGuide) return;
        var form = ((OpenUIFormSuccessEventArgs)e).UIForm;
        string name = form.Logic.GetType().Name;
        if (!m_Waiters.TryGetValue(name, out var waiter) || waiter == null) return;
        // The waiter is not removed by this call and can run again if the form reopens, until the
        // next TriggerGuide clears it. A form whose logic is not a UGuiForm arrives as null.
        waiter(NowGuideIndex, form.Logic as UGuiForm);
    }
}
