/*
 * Checks the target lookups of the guide's menu steps against forms opened in a running game. Rows
 * pairs a guide row with a named way and the form it ends on; Reach turns that way into tab
 * switches and taps and returns the form, which is then passed to the step's Target. AtTheMenu has
 * to come first: it starts the game, fills the profile through Player and waits for the bottom
 * menu that the other helpers use. The helpers assert as they go, so a broken way fails at the
 * form or button where it breaks.
 */
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// The guide's steps on the menu forms, against the real forms: each case brings the player to the form the way
/// the game does (tab, button, popup) and asks the step's own lookup for its target, which must be a live, shown
/// control of that form (a button or toggle wherever the step waits for a tap on it).
/// </summary>
[Collection("GameEntry")]
public class GuideMenuTargetTests
{
    /// <summary>
    /// Frames counted as one second, used for limits: 5 * Second gives a form 300 frames to open.
    /// </summary>
    private const int Second = 60;

    /// <summary>A player past the tutorial with the lab open, every tab open, with four rifles (one worn) and three shotguns in the bag.</summary>
    private static void Player()
    {
        var dc = GameEntry.DataCenter;
        dc.IsPlayCartoon = true;
        dc.IsPassGuideStage = true;
        dc.IsUnlockHeroBT = true;
        dc.IsUnlockEquipBT = true;
        dc.IsUnlockShopBT = true;
        dc.IsUnlockHomeBT = true;
        var chapter = GameEntry.DataTable.GetDataTable<DRVexilChapter>()!.GetAllDataRows().First(c => c.OderIndex == 1);
        dc.AddUnlockChapterInfo(chapter.Id);
        // Far enough for the research lab.
        dc.TheHighestChapterIndex = HomeForm.LabChapterIndex;
        // Every group done: no step runs while the case looks at the forms.
        foreach (var row in GameEntry.DataTable.GetDataTable<DRGuide>()!.GetAllDataRows()) dc.AddAccomplishGuideID(row.Id);
        // Four rifles with one worn leave three in the bag, which serves both the bag rifle way
        // and the compound of three.
        Give(GuideStepHandler.MainWeapon, 4);
        Give(GuideStepHandler.SecondWeapon, 3);
        // Slot 0 gets a rifle so that the worn rifle way has something to tap and equipping
        // another one asks about replacing it. Assigning the list back passes the change through
        // the property.
        var worn = dc.WearEquipList;
        worn[0] = dc.EquipInfoList.First(e => e.EquipDeployId == GuideStepHandler.MainWeapon).EquipId;
        dc.WearEquipList = worn;
    }

    /// <summary>
    /// Draws a new equipment id for each copy, so several weapons of one kind stay separate
    /// records.
    /// </summary>
    private static void Give(int weaponId, int count)
    {
        var data = GameEntry.DataCenter;
        var row = DataTableExtension.GetRow<DRVexilWeapon>(weaponId)!;
        for (int i = 0; i < count; i++)
            data.AddEquip(new EquipInfo { EquipId = data.GetEquipIDFollow(), EquipDeployId = weaponId, Quality = row.Quality, EquipType = row.WeaponType, Level = 1 }, "test", "");
    }

    /// <summary>
    /// Usable once AtTheMenu has seen the bottom menu open. Before that the lookup has no form to
    /// give and the Tab call would fail.
    /// </summary>
    private static MenuBottomForm Menu => (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;

    private static T Open<T>(GameRun run, UIFormId id) where T : UGuiForm
    {
        // The pattern rejects a missing form, a form of another type and one that is open but not
        // visible, so the wait goes on until the form really shows.
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(id) is T { Visible: true }, 5 * Second), id + " did not open: " + string.Join(" | ", run.Errors));
        // Ten further frames give the form time to settle before its controls are looked up,
        // measured or tapped.
        GuideRig.Frames(run, 10);
        return (T)GameEntry.UI.GetUIForm(id)!;
    }

    /// <summary>
    /// Switches the toggle in code instead of tapping it, so the change does not depend on what
    /// covers the menu. The tabs used are 0 for the role, 1 for equipment, 3 for the shop and 4 for
    /// the home page.
    /// </summary>
    private static T Page<T>(GameRun run, int tab, UIFormId id) where T : UGuiForm
    {
        Menu.Tab(tab)!.IsOn = true;
        return Open<T>(run, id);
    }

    private static void Tap(GameRun run, RectTransform? rect, string what)
    {
        // Checked before the tap so that a missing or hidden control is reported by name, not
        // later as a form that did not open. The nullable parameter lets callers pass a lookup's
        // result straight in.
        Assert.True(rect != null && rect.GameObject.ActiveInHierarchy, what + " is not there to tap");
        GuideRig.Tap(run, rect!);
        GuideRig.Frames(run, 10);
    }

    private static EquipInfo BagRifle() =>
        GameEntry.DataCenter.EquipInfoList.First(e => e.EquipDeployId == GuideStepHandler.MainWeapon && !GameEntry.DataCenter.WearEquipList.Contains(e.EquipId));

    private static EquipInfo WornRifle() => GameEntry.DataCenter.GetEquipInfo(GameEntry.DataCenter.WearEquipList[0])!;

    /// <summary>Opens the form of a case the way the game opens it and returns it.</summary>
    private static UGuiForm Reach(GameRun run, string way)
    {
        // Longer ways call Reach for a shorter one and go on from its form: "send finished" runs
        // "send started", which runs "send", which opens tab 4 and taps the dispatch button.
        switch (way)
        {
            case "equip":
                return Page<EquipForm>(run, 1, UIFormId.EquipForm);
            case "bag rifle":
            {
                var equip = Page<EquipForm>(run, 1, UIFormId.EquipForm);
                Tap(run, equip.GetGuideRifle(GuideStepHandler.MainWeapon), "the bag rifle");
                return Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm);
            }
            case "worn rifle":
            {
                var equip = Page<EquipForm>(run, 1, UIFormId.EquipForm);
                // Both rifle ways end on EquipUpgradeForm, but this one opens it for the worn
                // weapon. Row 17 needs the unworn rifle, row 20 the worn one.
                Tap(run, equip.GetEquippedGuideRifle(GuideStepHandler.MainWeapon), "the worn rifle");
                return Open<EquipUpgradeForm>(run, UIFormId.EquipUpgradeForm);
            }
            case "replace popup":
            {
                var upgrade = (EquipUpgradeForm)Reach(run, "bag rifle");
                // A rifle is already worn in this profile, so equipping a second one brings up the
                // replace popup on TipsForm instead of finishing at once.
                Tap(run, upgrade.InstallButton?.GameObject.GetComponent<RectTransform>(), "the equip button");
                return Open<TipsForm>(run, UIFormId.TipsForm);
            }
            case "compound":
            {
                var equip = Page<EquipForm>(run, 1, UIFormId.EquipForm);
                Tap(run, equip.GetCompoundGuide(), "the compound button");
                return Open<EquipCompoundForm>(run, UIFormId.EquipCompoundForm);
            }
            case "shop":
                return Page<ShopForm>(run, 3, UIFormId.ShopForm);
            case "free box":
            {
                var shop = Page<ShopForm>(run, 3, UIFormId.ShopForm);
                Tap(run, shop.GetFreeBox(), "the free box");
                return Open<GetPropsForm>(run, UIFormId.GetPropsForm);
            }
            case "role":
                return Page<RoleForm>(run, 0, UIFormId.RoleForm);
            case "hero level":
            {
                var role = Page<RoleForm>(run, 0, UIFormId.RoleForm);
                // The trainee is selected before the button is looked up, so the level-up form
                // opens for the hero the guide deals with.
                role.SwitchGuideHero(GuideStepHandler.TraineeHero);
                Tap(run, role.GetUpgradeBT(), "the hero level-up button");
                return Open<HeroUpgradeForm>(run, UIFormId.HeroUpgradeForm);
            }
            case "skin":
            {
                var role = Page<RoleForm>(run, 0, UIFormId.RoleForm);
                Tap(run, role.GetSkinBT(), "the skin button");
                return Open<SkinForm>(run, UIFormId.SkinForm);
            }
            case "home":
                return Page<HomeForm>(run, 4, UIFormId.HomeForm);
            case "send":
            {
                var home = Page<HomeForm>(run, 4, UIFormId.HomeForm);
                Tap(run, home.GetSendBt(), "the dispatch button");
                return Open<SendForm>(run, UIFormId.SendForm);
            }
            case "send started":
            {
                var send = (SendForm)Reach(run, "send");
                // The tap changes the task's state on the form that is already open, so the same
                // form is returned without waiting for another.
                Tap(run, send.GetGuideSendBt(), "the first task's dispatch button");
                return send;
            }
            case "send finished":
            {
                // The finish button belongs to a task that is under way, so the task has to be
                // sent first.
                var send = (SendForm)Reach(run, "send started");
                Tap(run, send.GetGuideAdsOkBt(), "the first task's video finish button");
                return send;
            }
            case "research":
            {
                var home = Page<HomeForm>(run, 4, UIFormId.HomeForm);
                // Depends on the chapter index that Player sets for the laboratory.
                Tap(run, home.GetTechnologyBt(), "the research button");
                return Open<TechnologyResearchForm>(run, UIFormId.TechnologyResearchForm);
            }
            default:
                // A way in Rows that is misspelled or has no case here fails with its name instead
                // of passing without a check.
                throw new ArgumentOutOfRangeException(nameof(way), way, null);
        }
    }

    /// <summary>
    /// The columns are the row given to StepAt, the way for Reach and the form the step must name.
    /// Each entry starts its own game, so rows that share a way, such as 39 to 43 on the compound
    /// form, do not see each other's changes.
    /// </summary>
    public static TheoryData<int, string, UIFormId> Rows => new()
    {
        { 16, "equip", UIFormId.EquipForm },
        { 17, "bag rifle", UIFormId.EquipUpgradeForm },
        { 18, "replace popup", UIFormId.TipsForm },
        { 19, "equip", UIFormId.EquipForm },
        { 20, "worn rifle", UIFormId.EquipUpgradeForm },
        { 22, "worn rifle", UIFormId.EquipUpgradeForm },
        { 26, "equip", UIFormId.EquipForm },
        { 27, "bag rifle", UIFormId.EquipUpgradeForm },
        { 28, "replace popup", UIFormId.TipsForm },
        { 33, "shop", UIFormId.ShopForm },
        { 34, "free box", UIFormId.GetPropsForm },
        { 38, "equip", UIFormId.EquipForm },
        { 39, "compound", UIFormId.EquipCompoundForm },
        { 40, "compound", UIFormId.EquipCompoundForm },
        { 41, "compound", UIFormId.EquipCompoundForm },
        { 42, "compound", UIFormId.EquipCompoundForm },
        { 43, "compound", UIFormId.EquipCompoundForm },
        { 46, "role", UIFormId.RoleForm },
        { 47, "role", UIFormId.RoleForm },
        { 48, "hero level", UIFormId.HeroUpgradeForm },
        { 50, "hero level", UIFormId.HeroUpgradeForm },
        { 55, "role", UIFormId.RoleForm },
        { 56, "role", UIFormId.RoleForm },
        { 57, "skin", UIFormId.SkinForm },
        { 60, "home", UIFormId.HomeForm },
        { 61, "send", UIFormId.SendForm },
        { 62, "send started", UIFormId.SendForm },
        { 63, "send finished", UIFormId.SendForm },
        { 65, "home", UIFormId.HomeForm },
        { 66, "research", UIFormId.TechnologyResearchForm },
        { 67, "research", UIFormId.TechnologyResearchForm },
        { 69, "research", UIFormId.TechnologyResearchForm },
    };

    private static GameRun AtTheMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        // The save and the guide's tables must be loaded before Player can write to them.
        Assert.True(run.RunUntil(() => GameEntry.DataCenter != null && GameEntry.Guide is { IsInit: true }, 3000), "no profile");
        // Comes before the wait for the menu, so the tab flags and finished guide groups are in
        // place for the forms opened afterwards.
        Player();
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000), "no menu: " + string.Join(" | ", run.Errors));
        GuideRig.Frames(run, 10);
        // The caller owns the run and has to dispose it.
        return run;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_step_of_each_menu_row_finds_a_shown_control_on_the_real_form(int row, string way, UIFormId formId)
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);

        var step = GameEntry.Guide.Steps.StepAt(row);
        Assert.NotNull(step);
        Assert.Equal(formId, step!.Form);
        var form = Reach(run, way);
        // The form that was reached must be the very instance registered under the step's form id,
        // since that is where the lookup has to find its target.
        Assert.Same(form, GameEntry.UI.GetUIForm(step.Form));

        // Calls the step's lookup directly. The guide itself shows nothing here, because its
        // groups are marked done.
        var target = step.Target!(form);
        Assert.True(target != null, "row " + row + ": no target on " + form.GetType().Name);
        Assert.True(target!.GameObject.ActiveInHierarchy, "row " + row + ": the target " + target.GameObject.Name + " is hidden");
        Assert.True(target.Transform.IsChildOf(form.Transform), "row " + row + ": the target is not on " + form.GetType().Name);
        // An active control can still have an empty rectangle, which would leave the hand nothing
        // to point at.
        var bounds = target.GetScreenBounds();
        Assert.True(bounds.Width > 0 && bounds.Height > 0, "row " + row + ": the target has no size");
        // A Highlight step does not wait for a tap on its target, so it may point at something
        // without a button or toggle.
        if (step.Type != GuideType.Highlight)
            Assert.True(GuideComponent.HasControl(target), "row " + row + ": " + target.GameObject.Name + " has no button or toggle");
    }

    [Fact]
    public void The_got_rewards_step_finds_the_popup_box_of_the_tips_layer_only_while_the_popup_shows()
    {
        using var dir = new TempDir();
        using var run = AtTheMenu(dir);
        var tips = GameEntry.UI.GetUIForm(UIFormId.TipsForm);
        // The box may be missing or may sit under an inactive parent before a reward. Both count
        // as not showing, because a null anywhere in the chain below becomes false.
        var before = GuideStepHandler.RewardBox(tips);
        Assert.False(before?.Transform.Parent?.GameObject.ActiveInHierarchy ?? false, "the popup shows before any reward");

        // Collecting a finished dispatch task shows the popup.
        var send = (SendForm)Reach(run, "send finished");
        Tap(run, send.GetGuideGetBt(), "the first task's collect button");
        // Looked up again after the tap, because the earlier result may have been null.
        var box = GuideStepHandler.RewardBox(GameEntry.UI.GetUIForm(UIFormId.TipsForm));
        Assert.NotNull(box);
        // The box must belong to the TipsForm fetched before the reward, so the popup has to
        // appear on that same form and not on a new one.
        Assert.True(box!.Transform.IsChildOf(tips!.Transform));
        Assert.True(box.Transform.Parent!.GameObject.ActiveInHierarchy, "the popup does not show");
        // The panel component on the parent tells the reward popup apart from other boxes on the
        // tips form.
        Assert.NotNull(box.Transform.Parent.GameObject.GetComponent<InPGetRewardPanel>());
        var bounds = box.GetScreenBounds();
        Assert.True(bounds.Width > 0 && bounds.Height > 0);
    }
}
