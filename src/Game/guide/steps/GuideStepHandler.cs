using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// One step routine per row position of the table "Guide". A routine reports the step, finds its form and
/// control (parking on the form's waiter when the form is not open yet), skips itself when the player already did
/// what it teaches, and hands the step to <see cref="GuideComponent.ContinuousGuide"/> or
/// <see cref="GuideComponent.ContinuousGuideEnd"/>. Most rows are described by a <see cref="Step"/>; the few with
/// work of their own have their own routine.
/// </summary>
public sealed class GuideStepHandler
{
    public const int MainWeapon = 30700;
    public const int SecondWeapon = 30500;
    public const int TraineeHero = 10000;
    public const int GuideSkin = 80101;

    /// <summary>The weapons row 37 makes sure of: at least this many of each for the compound steps.</summary>
    public const int CompoundCopies = 3;

    public const string HeroCellName = "角色界面点击见习英雄";

    /// <summary>Rows without a routine.</summary>
    public static readonly int[] RowsWithoutRoutine = { 2, 11, 13, 35, 36, 53 };

    public enum FormUse
    {
        /// <summary>No form: the step draws a hint only.</summary>
        None,

        /// <summary>Parks on the form's waiter when it is not open.</summary>
        Waits,

        /// <summary>Taken to be open; when it is not, the step is skipped as undrawable.</summary>
        Assumed,

        /// <summary>When the form is not open the next row runs instead.</summary>
        ElseNext,
    }

    public enum After
    {
        Next,
        End,
        EndThen,
    }

    /// <summary>One row of the catalogue.</summary>
    public sealed class Step
    {
        public int Row;
        public int Web;
        public string? WebKey;
        public UIFormId Form;
        public FormUse Use;
        public Func<UGuiForm, RectTransform?>? Target;
        public GuideType Type = GuideType.HighlightGuide;
        public After After = After.Next;
        public float Y;
        public string Name = string.Empty;
        /// <summary>Skip to the next row when true (checked first).</summary>
        public Func<bool>? Skip;
        /// <summary>Settings made before the form check.</summary>
        public Action? Before;
        /// <summary>Runs with the target before drawing.</summary>
        public Action<RectTransform?>? OnTarget;
        /// <summary>Saves the step's own id first.</summary>
        public bool SavesOwnId;
        /// <summary>Goes on to the next row instead of drawing when the target is not active.</summary>
        public bool SkipInactive;
        /// <summary>The waiter (not the routine) goes on to the next row instead of drawing when true.</summary>
        public Func<UGuiForm, bool>? WaiterSkips;
        /// <summary>For <see cref="After.EndThen"/>: the id started when the group ends (0: the next row's).</summary>
        public int ThenId;
        /// <summary>
        /// When the target is a disabled button the step is left undrawn and its group unsaved (input back on), so
        /// the hand never rests on a button that cannot react; the group starts again on its next trigger.
        /// </summary>
        public bool LeaveWhenDisabled;
    }

    private readonly GuideComponent m_Guide;
    private readonly Dictionary<int, Step> m_Steps = new();

    public GuideStepHandler(GuideComponent guide)
    {
        m_Guide = guide;
        foreach (var s in Catalogue()) m_Steps[s.Row] = s;
    }

    /// <summary>The catalogue row at a position, or null (rows with routines of their own and rows without any).</summary>
    public Step? StepAt(int row) => m_Steps.GetValueOrDefault(row);

    private static DataCenterComponent Data => GameEntry.DataCenter;

    /// <summary>Registers a routine for every row position that has one.</summary>
    public void RegisterAll()
    {
        int count = m_Guide.DataTable.Count;
        for (int row = 0; row < count; row++)
        {
            if (Array.IndexOf(RowsWithoutRoutine, row) >= 0) continue;
            int r = row;
            Action<int, int>? routine = r switch
            {
                8 => SaveOwnIdOnly,
                21 => SaveWeaponGroups,
                29 => SecondWeaponHint,
                37 => CompoundGrants,
                64 => RewardPanel,
                _ => m_Steps.ContainsKey(r) ? Run : null,
            };
            if (routine != null) m_Guide.SubscribeRep(r, routine);
        }
    }

    private int IdAt(int row) => row >= 0 && row < m_Guide.DataTable.Count ? m_Guide.DataTable[row].Id : 0;

    private string DescribeAt(int row) => row >= 0 && row < m_Guide.DataTable.Count ? m_Guide.DataTable[row].Describe : string.Empty;

    private static void Report(Step s)
    {
        if (s.Web != 0) GameEntry.SDK?.APIOtherEvent(s.Web);
        if (s.WebKey != null) GameEntry.SDK?.SetUserGuideByStep(s.WebKey);
    }

    // ---------------------------------------------------------------- the common routine

    private void Run(int id, int row)
    {
        var s = m_Steps[row];
        Report(s);
        if (s.SavesOwnId) Data.AddAccomplishGuideID(id);
        if (s.Skip?.Invoke() == true)
        {
            m_Guide.TriggerGuide(IdAt(row + 1));
            return;
        }
        s.Before?.Invoke();
        if (s.Use == FormUse.None)
        {
            Draw(s, id, null);
            return;
        }
        var form = GameEntry.UI?.GetUIForm(s.Form);
        if (form == null)
        {
            switch (s.Use)
            {
                case FormUse.ElseNext:
                    m_Guide.TriggerGuide(IdAt(row + 1));
                    return;
                case FormUse.Waits:
                    m_Guide.NowGuideIndex = row;
                    m_Guide.SetWaiter(s.Form.ToString(), (index, opened) => Waiter(s, id, index, opened));
                    return;
                default:
                    m_Guide.FailStep(id, s.Form + " is not open");
                    return;
            }
        }
        Draw(s, id, form);
        m_Guide.NowGuideIndex = 0;
    }

    private void Waiter(Step s, int id, int index, UGuiForm? form)
    {
        if (index != s.Row) return;
        if (form == null)
        {
            Log.Info("引导界面传输错误：" + id);
            return;
        }
        if (s.SavesOwnId) Data.AddAccomplishGuideID(id);
        m_Guide.NowGuideIndex = 0;
        if (s.WaiterSkips?.Invoke(form) == true)
        {
            m_Guide.TriggerGuide(IdAt(s.Row + 1));
            return;
        }
        Draw(s, id, form);
    }

    private void Draw(Step s, int id, UGuiForm? form)
    {
        var target = form != null ? s.Target?.Invoke(form) : null;
        if (s.SkipInactive && target != null && !target.GameObject.ActiveInHierarchy)
        {
            m_Guide.TriggerGuide(IdAt(s.Row + 1));
            return;
        }
        if (s.LeaveWhenDisabled && target?.GameObject.GetComponent<CommonButton>() is { IsEnabled: false })
        {
            Log.Info("引导{0}的目标按钮不可用，暂不执行该引导组", id);
            m_Guide.LeaveStep();
            return;
        }
        s.OnTarget?.Invoke(target);
        string describe = DescribeAt(s.Row);
        switch (s.After)
        {
            case After.Next:
                m_Guide.ContinuousGuide(false, s.Name, id, target, describe, IdAt(s.Row + 1), s.Y, false, null, s.Type, true);
                break;
            case After.End:
                m_Guide.ContinuousGuideEnd(true, s.Name, id, target, describe, m_Guide.GroupOf(id), s.Y, false, null, s.Type, true);
                break;
            default:
                int then = s.ThenId != 0 ? s.ThenId : IdAt(s.Row + 1);
                m_Guide.ContinuousGuideEnd(false, s.Name, id, target, describe, m_Guide.GroupOf(id), s.Y, false, () =>
                {
                    if (s.Row == 43) Log.Info("完成{0}后执行下一个引导项{1}", id, then);
                    m_Guide.TriggerGuide(then);
                }, s.Type, true);
                break;
        }
    }

    // ---------------------------------------------------------------- routines with work of their own

    /// <summary>Row 8: the skill introduction only saves its id (and gives input back, which the start of the step took).</summary>
    private void SaveOwnIdOnly(int id, int row)
    {
        m_Guide.AddAccomplishGuideID(new List<int> { id });
        m_Guide.SetInput(true);
        m_Guide.ReleasePause();
    }

    /// <summary>Row 21: the main-weapon groups are saved, then the close step runs.</summary>
    private void SaveWeaponGroups(int id, int row)
    {
        var ids = new List<int>();
        foreach (int g in new[] { 12, 13 })
            if (m_Guide.GuideListDic.TryGetValue(g, out var group)) ids.AddRange(group);
        m_Guide.AddAccomplishGuideID(ids);
        m_Guide.TriggerGuide(IdAt(row + 1));
    }

    /// <summary>Row 29: the second-weapon group is saved first, then its hint shows and leads to the Level tab.</summary>
    private void SecondWeaponHint(int id, int row)
    {
        GameEntry.SDK?.APIOtherEvent(146);
        m_Guide.AddAccomplishGuideID(m_Guide.GroupOf(id));
        m_Guide.ContinuousGuide(false, "武器首页显示装备副武器的提示", id, null, DescribeAt(row), IdAt(row + 1), 60, false, null, GuideType.NoHighlight, true);
    }

    /// <summary>
    /// Row 37: makes sure the compound steps find three rifles, and gives the shotguns of the step, each only up
    /// to <see cref="CompoundCopies"/> copies, so running the step again (a restart in the middle of the group)
    /// grants nothing twice. Then the Equip tab.
    /// </summary>
    private void CompoundGrants(int id, int row)
    {
        GameEntry.SDK?.APIOtherEvent(151);
        TopUp(SecondWeapon, false);
        TopUp(MainWeapon, true);
        var s = m_Steps[row];
        Run2(s, id);
    }

    private void Run2(Step s, int id)
    {
        var form = GameEntry.UI?.GetUIForm(s.Form);
        if (form == null)
        {
            m_Guide.NowGuideIndex = s.Row;
            m_Guide.SetWaiter(s.Form.ToString(), (index, opened) => Waiter(s, id, index, opened));
            return;
        }
        Draw(s, id, form);
        m_Guide.NowGuideIndex = 0;
    }

    /// <summary>Adds records of a weapon until the profile holds <see cref="CompoundCopies"/> of it.</summary>
    public static int TopUp(int weaponId, bool warn)
    {
        var data = Data;
        int owned = 0;
        foreach (var e in data.EquipInfoList) if (e.EquipDeployId == weaponId) owned++;
        var weapon = DataTableExtension.GetRow<DRVexilWeapon>(weaponId);
        int added = 0;
        for (int n = owned; n < CompoundCopies; n++)
        {
            var info = new EquipInfo
            {
                EquipId = data.GetEquipIDFollow(),
                EquipDeployId = weaponId,
                EquipType = weapon?.WeaponType ?? 3,
                Level = 1,
                Quality = weapon?.Quality ?? 1,
            };
            data.AddEquip(info, "引导补全", warn && weapon != null ? CommonUtility.Localize(weapon.WeaponName) : "111");
            if (warn) Log.Warning("新手引导1503装备合成引导开始执行时，检测到当前引导需要的装备不够，执行补全装备1次，请检查结算奖励未获取到的问题！");
            added++;
        }
        return added;
    }

    /// <summary>Row 64: the got-rewards panel, only while it shows; otherwise the group is saved.</summary>
    private void RewardPanel(int id, int row)
    {
        var panel = RewardBox(GameEntry.UI?.GetUIForm(UIFormId.TipsForm));
        if (panel == null || panel.Transform.Parent is not { } parent || !parent.GameObject.ActiveInHierarchy)
        {
            m_Guide.AddAccomplishGuideID(m_Guide.GroupOf(id));
            m_Guide.SetInput(true);
            m_Guide.ReleasePause();
            return;
        }
        m_Guide.ContinuousGuideEnd(true, "派遣界面引导点击第一个任务的领取按钮", id, panel, DescribeAt(row), m_Guide.GroupOf(id), -260, false, null,
            GuideType.Highlight, true);
    }

    // ---------------------------------------------------------------- the catalogue

    private static bool Worn(int weaponId)
    {
        var data = Data;
        var worn = data.WearEquipList;
        for (int slot = 0; slot < 2 && slot < worn.Count; slot++)
            if (data.GetEquipInfo(worn[slot]) is { } e && e.EquipDeployId == weaponId) return true;
        return false;
    }

    private static RectTransform? Rect(Component? c) => c?.GameObject.GetComponent<RectTransform>();

    /// <summary>The equipment id shown by the cell of type <typeparamref name="T"/> on the target; 0 when none.</summary>
    private static int EquipIdOf<T>(RectTransform? cell) where T : EquipCellBase =>
        cell?.GameObject.GetComponent<T>()?.NowEquipInfo?.EquipId ?? 0;

    /// <summary>The tips layer's weapon replace popup (its main and second slot buttons are the equip steps' targets).</summary>
    public static EquipCut? WeaponSlots(UGuiForm? tips) =>
        (tips as TipsForm)?.ForwardedPanel(VexilOpenReplaceWeaponPanelEventArg.EventId) as EquipCut;

    /// <summary>The box of the tips layer's got-rewards popup; its parent is active while the popup shows.</summary>
    public static RectTransform? RewardBox(UGuiForm? tips) =>
        tips?.GameObject.GetComponent<RewardPopupLayer>()?.Panel?.GetRewardPanel();

    /// <summary>Rifle cell <paramref name="index"/> of the compound list.</summary>
    private static RectTransform? CompoundCell(UGuiForm f, int index) =>
        (f as EquipCompoundForm)?.GetGuideCompound(MainWeapon) is { } cells && index < cells.Count ? cells[index] : null;

    /// <summary>
    /// A level-up (of the rifle or the hero) without the gold or fragments opens the where-to-get form over the
    /// level-up form; its dim layer would catch the tap on the close button the next step points at, so it is
    /// closed first.
    /// </summary>
    private static void CloseWhereToGet()
    {
        if (GameEntry.UI?.GetUIForm(UIFormId.AccessForm) is { } access)
        {
            Log.Info("引导关闭获取途径界面，指向升级界面的关闭按钮");
            access.Close();
        }
    }

    private static RectTransform? Tab(UGuiForm f, int index) => Rect((f as MenuBottomForm)?.Tab(index));

    private static RectTransform? StartButton(UGuiForm f) =>
        f.Transform.FindChildByName(StageForm.StartButtonName)?.GameObject.GetComponent<RectTransform>();

    private static CombatForm? Hud(UGuiForm f) => f as CombatForm;

    /// <summary>
    /// The control a battle step points at: the accessor's object when it is a button or toggle itself, otherwise
    /// the first active button or toggle inside it (the HUD's switch-target area and the talent form's guide area
    /// hold their control as a child).
    /// </summary>
    public static RectTransform? ControlIn(RectTransform? area)
    {
        if (area == null || GuideComponent.HasControl(area)) return area;
        return FirstControl(area.Transform) ?? area;
    }

    private static RectTransform? FirstControl(Transform t)
    {
        foreach (var child in t.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            if (child.GameObject.GetComponent<RectTransform>() is { } r && GuideComponent.HasControl(r)) return r;
            if (FirstControl(child) is { } found) return found;
        }
        return null;
    }

    private void SetDeploy(int weaponId) => m_Guide.guideEquipDeployId = weaponId;

    private Step[] Catalogue()
    {
        const int hero = 0, equip = 1, level = 2, shop = 3, home = 4;
        var g = m_Guide;
        return new[]
        {
            new Step { Row = 0, Web = 105, Type = GuideType.NoHighlight, Y = -133, Name = "首页对话" },
            new Step { Row = 1, Web = 106, WebKey = "2_start_click", Form = UIFormId.StageForm, Use = FormUse.Assumed, Target = StartButton, After = After.End, Y = -60, Name = "首页操作开始游戏" },
            new Step { Row = 3, Web = 108, WebKey = "4_shotgun_click", Form = UIFormId.CombatForm, Use = FormUse.Assumed, Target = f => Hud(f)?.SecondWea, After = After.End, Y = -300, Name = "切换武器散弹枪" },
            new Step { Row = 4, Web = 109, WebKey = "5_guide_choose", Form = UIFormId.TalentForm, Use = FormUse.Assumed, Target = f => ControlIn((f as TalentForm)?.TalentGuide), After = After.End, Y = -120, Name = "第一次选择天赋“激光”" },
            new Step { Row = 5, Web = 110, WebKey = "6_ak47_click", Form = UIFormId.CombatForm, Use = FormUse.Assumed, Target = f => Hud(f)?.MainWea, After = After.End, Y = -300, Name = "切换武器为主武器步枪" },
            new Step { Row = 6, Web = 111, Form = UIFormId.TalentForm, Use = FormUse.Assumed, Target = f => ControlIn((f as TalentForm)?.TalentGuide), After = After.End, Y = -120, Name = "第二次选择天赋“冰冻子弹”" },
            new Step { Row = 7, Web = 114, WebKey = "7_switch_click", Form = UIFormId.CombatForm, Use = FormUse.Assumed, Target = f => ControlIn(Hud(f)?.CutEnemyRect), After = After.End, Y = -100, Name = "切换怪物按钮引导" },
            new Step { Row = 9, Web = 112, WebKey = "8_skill_click", Form = UIFormId.CombatForm, Use = FormUse.Assumed, Target = f => Hud(f)?.SkillBt, After = After.End, Y = -222, Name = "使用技能" },
            new Step { Row = 10, Web = 133, Form = UIFormId.StageForm, Use = FormUse.Assumed, Target = StartButton, After = After.End, Y = -60, Name = "首页引导二次挑战对话" },
            new Step { Row = 12, Web = 131, Type = GuideType.NoHighlight, After = After.End, Y = -240, Name = "Boss来袭" },
            new Step { Row = 14, Web = 132, WebKey = "9_elude_click", Form = UIFormId.CombatForm, Use = FormUse.Assumed, Target = f => Hud(f)?.GetDodgeBtn, After = After.End, Y = -460, Name = "躲避Boss技能引导" },

            // Main weapon.
            new Step { Row = 15, Web = 134, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, equip), Y = -325, Name = "第一章通关，引导进入装备界面", Before = () => SetDeploy(MainWeapon) },
            new Step { Row = 16, Web = 135, Form = UIFormId.EquipForm, Use = FormUse.Waits, Target = f => (f as EquipForm)?.GetGuideRifle(MainWeapon), Y = 110, Name = "佩戴主武器选择步枪M4a1",
                Skip = () => Worn(MainWeapon), OnTarget = t => g.guideEquipId = EquipIdOf<EquipItem>(t) },
            new Step { Row = 17, Web = 136, Form = UIFormId.EquipUpgradeForm, Use = FormUse.Waits, Target = f => Rect((f as EquipUpgradeForm)?.InstallButton), Y = -160, Name = "武器详情页面装备按钮", Skip = () => Worn(MainWeapon) },
            new Step { Row = 18, Web = 137, Form = UIFormId.TipsForm, Use = FormUse.Assumed, Target = f => WeaponSlots(f)?.GetMainWeaUI(), Y = -200, Name = "武器佩戴也主武器选项", Skip = () => Worn(MainWeapon) },
            new Step { Row = 19, Web = 138, Form = UIFormId.EquipForm, Use = FormUse.Waits, Target = f => (f as EquipForm)?.GetEquippedGuideRifle(MainWeapon), Y = 110, Name = "武器首页武器升级",
                Before = () => SetDeploy(MainWeapon), OnTarget = t => g.guideEquipId = EquipIdOf<Equip>(t) },
            new Step { Row = 20, Web = 139, Form = UIFormId.EquipUpgradeForm, Use = FormUse.Waits, Target = f => Rect((f as EquipUpgradeForm)?.CentredUpgradeButton), Y = -160, Name = "武器详情页面武器升级" },
            new Step { Row = 22, Web = 140, Form = UIFormId.EquipUpgradeForm, Use = FormUse.ElseNext, Target = f => Rect((f as EquipUpgradeForm)?.CloseButton), Y = 60, Name = "武器详情页面关闭", SavesOwnId = true,
                Before = CloseWhereToGet },
            new Step { Row = 23, Web = 141, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, level), Type = GuideType.MildGuide, Y = -325, Name = "主界面关卡按钮", SavesOwnId = true },
            new Step { Row = 24, Form = UIFormId.StageForm, Use = FormUse.Waits, Target = StartButton, Type = GuideType.MildGuide, After = After.End, Y = -60, Name = "首页进入装备页面" },

            // Second weapon.
            new Step { Row = 25, Web = 142, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, equip), Y = -325, Name = "首页进入装备页面", Before = () => SetDeploy(SecondWeapon) },
            new Step { Row = 26, Web = 143, Form = UIFormId.EquipForm, Use = FormUse.Waits, Target = f => (f as EquipForm)?.GetGuideRifle(SecondWeapon), Y = 110, Name = "武器点击武器散弹枪“连喷”",
                Skip = () => Worn(SecondWeapon), OnTarget = t => g.guideEquipId = EquipIdOf<EquipItem>(t) },
            new Step { Row = 27, Web = 144, Form = UIFormId.EquipUpgradeForm, Use = FormUse.Waits, Target = f => Rect((f as EquipUpgradeForm)?.InstallButton), Y = -160, Name = "武器详情页面装备按钮", Skip = () => Worn(SecondWeapon) },
            new Step { Row = 28, Web = 145, Form = UIFormId.TipsForm, Use = FormUse.Assumed, Target = f => WeaponSlots(f)?.GetSecondWeaUI(), Y = -165, Name = "武器佩戴页面选择副武器图标", Skip = () => Worn(SecondWeapon) },
            new Step { Row = 30, Web = 147, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, level), Type = GuideType.MildGuide, Y = -325, Name = "主界面关卡按钮", SavesOwnId = true },
            new Step { Row = 31, Form = UIFormId.StageForm, Use = FormUse.Waits, Target = StartButton, Type = GuideType.MildGuide, After = After.End, Y = -60, Name = "关卡界面立即挑战按钮" },

            // Shop, compound.
            new Step { Row = 32, Web = 148, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, shop), Y = -325, Name = "首页操作点击商城按钮" },
            new Step { Row = 33, Web = 149, Form = UIFormId.ShopForm, Use = FormUse.Waits, Target = f => { var shop = f as ShopForm; shop?.GetParentLocalPositionY(); return shop?.GetFreeBox(); }, Y = 130, Name = "商城点击广告宝箱按钮" },
            new Step { Row = 34, Web = 150, Form = UIFormId.GetPropsForm, Use = FormUse.Waits, Target = f => Rect((f as GetPropsForm)?.GetButton), After = After.EndThen, ThenId = 1503, Y = 100, Name = "获得道具引导" },
            new Step { Row = 37, Web = 0, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, equip), Y = -325, Name = "点击tabe装备按钮" },
            new Step { Row = 38, Web = 152, Form = UIFormId.EquipForm, Use = FormUse.Waits, Target = f => (f as EquipForm)?.GetCompoundGuide(), Y = -130, Name = "装备首页点击合成按钮", Before = () => SetDeploy(MainWeapon) },
            new Step { Row = 39, Web = 153, Form = UIFormId.EquipCompoundForm, Use = FormUse.Waits, Target = f => CompoundCell(f, 0), Y = 110, Name = "合成页面引导点击第1个步枪", OnTarget = t => g.NowGuideObj = t },
            new Step { Row = 40, Web = 153, Form = UIFormId.EquipCompoundForm, Use = FormUse.Assumed, Target = f => CompoundCell(f, 1), Y = 110, Name = "合成页面引导点击第2个步枪", OnTarget = t => g.NowGuideObj = t },
            new Step { Row = 41, Web = 153, Form = UIFormId.EquipCompoundForm, Use = FormUse.Assumed, Target = f => CompoundCell(f, 2), Y = 110, Name = "合成页面引导点击第3个步枪", OnTarget = t => g.NowGuideObj = t },
            new Step { Row = 42, Web = 154, Form = UIFormId.EquipCompoundForm, Use = FormUse.Assumed, Target = f => (f as EquipCompoundForm)?.GetGuideCompoundBT(), After = After.End, Y = -140, Name = "合成页面点击合成按钮" },
            new Step { Row = 43, Web = 155, Form = UIFormId.EquipCompoundForm, Use = FormUse.Assumed, Target = f => (f as EquipCompoundForm)?.GetGuideExitBT(), After = After.EndThen, Y = 30, Name = "引导点击返回按钮" },
            new Step { Row = 44, Web = 156, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, level), Type = GuideType.MildGuide, Y = -325, Name = "主界面关卡按钮", SavesOwnId = true },
            new Step { Row = 45, Form = UIFormId.StageForm, Use = FormUse.Waits, Target = StartButton, Type = GuideType.MildGuide, After = After.End, Y = -60, Name = "关卡界面立即挑战按钮" },

            // Hero level.
            new Step { Row = 46, Form = UIFormId.RoleForm, Use = FormUse.Waits, Target = f => (f as RoleForm)?.GetHeroUI(TraineeHero), Y = 120, Name = HeroCellName, OnTarget = t => g.NowGuideObj = t },
            new Step { Row = 47, Web = 157, Form = UIFormId.RoleForm, Use = FormUse.Waits, Target = f => { var role = f as RoleForm; role?.SwitchGuideHero(TraineeHero); return role?.GetUpgradeBT(); }, Y = -270, Name = "角色页面点击角色界面的时候触发角色升级按钮" },
            new Step { Row = 48, Web = 158, Form = UIFormId.HeroUpgradeForm, Use = FormUse.Waits, Target = f => Rect((f as HeroUpgradeForm)?.UpgradeButton), Y = -150, Name = "角色详情界面升级按钮" },
            new Step { Row = 49, Web = 159, Type = GuideType.NoHighlight, After = After.EndThen, Y = 60, Name = "角色升级后的对话" },
            new Step { Row = 50, Web = 160, Form = UIFormId.HeroUpgradeForm, Use = FormUse.ElseNext, Target = f => Rect((f as HeroUpgradeForm)?.CloseButton), After = After.EndThen, Y = 60, Name = "关闭角色详情界面", SavesOwnId = true,
                Before = CloseWhereToGet },
            new Step { Row = 51, Web = 161, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, level), Type = GuideType.MildGuide, Y = -325, Name = "主界面关卡按钮", SavesOwnId = true },
            new Step { Row = 52, Form = UIFormId.StageForm, Use = FormUse.Waits, Target = StartButton, Type = GuideType.MildGuide, After = After.End, Y = -60, Name = "关卡界面立即挑战按钮" },

            // Skin.
            new Step { Row = 54, Web = 162, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, hero), Y = -325, Name = "皮肤引导首页点击角色按钮" },
            new Step { Row = 55, Web = 163, Form = UIFormId.RoleForm, Use = FormUse.Waits, Target = f => (f as RoleForm)?.GetHeroUI(TraineeHero), Y = 120, Name = HeroCellName, OnTarget = t => g.NowGuideObj = t },
            new Step { Row = 56, Web = 164, Form = UIFormId.RoleForm, Use = FormUse.Assumed, Target = f => (f as RoleForm)?.GetSkinBT(), Y = 120, Name = HeroCellName },
            new Step { Row = 57, Web = 165, Form = UIFormId.SkinForm, Use = FormUse.Waits, Target = f => (f as SkinForm)?.GetSkinItemUI(GuideSkin), After = After.End, Y = 200, Name = HeroCellName, OnTarget = t => g.NowGuideObj = t },

            // Home base and dispatch.
            new Step { Row = 58, Form = UIFormId.MenuBottomForm, Use = FormUse.Waits, Target = f => Tab(f, home), Y = -325, Name = "引导点击家园按钮" },
            new Step { Row = 59, Type = GuideType.NoHighlight, Y = 0, Name = "家园界面提示" },
            new Step { Row = 60, Form = UIFormId.HomeForm, Use = FormUse.Assumed, Target = f => (f as HomeForm)?.GetSendBt(), Y = -50, Name = "家园界面引导点击任务派遣按钮" },
            new Step { Row = 61, Form = UIFormId.SendForm, Use = FormUse.Waits, Target = f => (f as SendForm)?.GetGuideSendBt(), Y = 50, Name = "派遣界面引导点击第一个任务的派遣按钮", SkipInactive = true },
            new Step { Row = 62, Form = UIFormId.SendForm, Use = FormUse.Assumed, Target = f => (f as SendForm)?.GetGuideAdsOkBt(), Y = 50, Name = "派遣界面引导点击第一个任务的视频立即完成按钮", SkipInactive = true },
            new Step { Row = 63, Form = UIFormId.SendForm, Use = FormUse.Assumed, Target = f => (f as SendForm)?.GetGuideGetBt(), Y = 50, Name = "派遣界面引导点击第一个任务的领取按钮", SkipInactive = true },

            // Research.
            new Step { Row = 65, Form = UIFormId.HomeForm, Use = FormUse.Waits, Target = f => (f as HomeForm)?.GetTechnologyBt(), Y = -360, Name = "再次进入家园时如果派遣引导完了就引导科研按钮" },
            new Step { Row = 66, Form = UIFormId.TechnologyResearchForm, Use = FormUse.Waits, Target = f => (f as TechnologyResearchForm)?.GetStartOvComplete(), Y = -325, Name = "引导点击开始科研",
                WaiterSkips = f => (f as TechnologyResearchForm)?.IsCurrentResearch() == true, LeaveWhenDisabled = true },
            new Step { Row = 67, Form = UIFormId.TechnologyResearchForm, Use = FormUse.Assumed, Target = f => (f as TechnologyResearchForm)?.GetStartOvComplete(), Y = -325, Name = "引导点击视频立即完成" },
            new Step { Row = 68, Type = GuideType.NoHighlight, Y = 0, Name = "立即完成后的对话" },
            new Step { Row = 69, Form = UIFormId.TechnologyResearchForm, Use = FormUse.Assumed, Target = f => (f as TechnologyResearchForm)?.GetDebrisParent(), Type = GuideType.Highlight, After = After.End, Y = 200, Name = "高亮提示碎片位置及对话" },
        };
    }
}
