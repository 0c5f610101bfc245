/*
 * Runs the whole game to its menu, opens SpecialEnemyIntroduceForm there and feeds it the events a
 * fight would send. An announcement of enemy kinds fills the strip with one icon per kind, and
 * kinds missing from the data center's saved list get a marker and a popup that pauses the game.
 * Open and Announce do the common steps, and the tests then read the strip, the popup, the saved
 * list, the save counter and the pause state. GameEntry is static, so the tests share the
 * "GameEntry" collection and do not run in parallel with each other.
 */
using VexilGame.Tests.EndToEnd;
using static VexilGame.VexilEnemyEnum;

namespace VexilGame.Tests.Intro;

/// <summary>The special-enemy strip and its introduction popups in the real game, over the menu.</summary>
[Collection("GameEntry")]
public sealed class SpecialEnemyIntroTests
{
    /// <summary>
    /// Cast to int because both the announcement and the saved list hold kinds as plain numbers.
    /// </summary>
    private const int Boom = (int)ENEMYSMALLTYPE.BoomMonster, Doctor = (int)ENEMYSMALLTYPE.DoctorMonster, Tech = (int)ENEMYSMALLTYPE.TechnologyMonster;

    /// <summary>
    /// The caller owns the returned run and must dispose it. Tests declare the TempDir first, so it
    /// is disposed last, after the run that works in it.
    /// </summary>
    private static (GameRun Run, SpecialEnemyIntroduceForm Form) Open(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        run.Offers.Enabled = false; // these tests answer the popups themselves
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000), "no menu: " + string.Join(" | ", run.Errors));
        GameEntry.UI.OpenUIForm(UIFormId.SpecialEnemyIntroduceForm);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.SpecialEnemyIntroduceForm) is SpecialEnemyIntroduceForm, 200));
        return (run, (SpecialEnemyIntroduceForm)GameEntry.UI.GetUIForm(UIFormId.SpecialEnemyIntroduceForm)!);
    }

    /// <summary>
    /// The condition is never true, so RunUntil uses up its limit of 2 steps, giving the game time
    /// to handle the fired event before anything is checked. The same idiom is used after the other
    /// events.
    /// </summary>
    private static void Announce(GameRun run, params int[] kinds)
    {
        GameEntry.Event.Fire(run, VexilSpecialEnemyShowEventArgs.Create(kinds.ToList()));
        run.RunUntil(() => false, 2);
    }

    /// <summary>
    /// Icons are children of the item parent in announcement order, so index i is the i-th
    /// announced kind; its "Now" child is the marker for a new one.
    /// </summary>
    private static bool NowShown(SpecialEnemyIntroduceForm form, int i) =>
        form.m_ItemParent!.GetChild(i).FindChildByName("Now")!.GameObject.ActiveSelf;

    /// <summary>
    /// Tests compare this counter before and after an action, since the list alone would not show a
    /// needless save.
    /// </summary>
    private static int SaveCount => ((VexilGame.Setting.CustomSettingHelper)GameEntry.Setting.Helper).SaveCount;

    private static bool Paused => GameEntry.UI.GameObject.World is { } && Vexil.Engine.Core.EngineCore.Current!.Time.IsPaused;

    [Fact]
    public void A_new_healer_beside_a_known_bomber_gets_the_only_marker_and_the_only_popup_saved_when_filled()
    {
        using var dir = new TempDir();
        var (run, form) = Open(dir);
        using var _ = run;
        var dc = GameEntry.DataCenter;
        // Recording the bomber beforehand makes it a known kind, so only the healer counts as new.
        dc.AddYetShowSpecialEnemy(Boom);
        Announce(run, Boom, Doctor);
        Assert.Equal(2, form.m_ItemParent!.ChildCount);
        Assert.False(NowShown(form, 0));
        Assert.True(NowShown(form, 1));
        var popup = form.Popup!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(ENEMYSMALLTYPE.DoctorMonster, popup.Kind);
        Assert.Equal(CommonUtility.Localize("SpecialEnemyPopup.DoctorMonster"), popup.m_EnemyName!.TextValue);
        Assert.Equal(CommonUtility.Localize("SpecialEnemyPopup.DoctorMonsterDes"), popup.m_EnemyDescribe!.TextValue);
        // saved at the fill, before the close
        Assert.Equal(new[] { Boom, Doctor }, dc.YetShowSpecialEnemyList);
        Assert.True(Paused);
        popup.OnClose();
        Assert.False(Paused);
        Assert.False(popup.GameObject.ActiveSelf);
        // Further steps would bring up a second popup if the known bomber had been queued as well.
        run.RunUntil(() => false, 2);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Three_new_kinds_pop_up_one_after_the_other_in_list_order_each_saved_and_pausing()
    {
        using var dir = new TempDir();
        var (run, form) = Open(dir);
        using var _ = run;
        var dc = GameEntry.DataCenter;
        Assert.Empty(dc.YetShowSpecialEnemyList);
        Announce(run, Tech, Boom, Doctor);
        // One popup object serves all the kinds and is refilled for each, so this reference stays
        // valid through the loop while Kind changes.
        var popup = form.Popup!;
        var expected = new[] { Tech, Boom, Doctor };
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(popup.GameObject.ActiveSelf);
            Assert.Equal((ENEMYSMALLTYPE)expected[i], popup.Kind);
            Assert.True(Paused);
            // The list grows with the popups: while the second is open it holds Tech and Boom, and
            // Doctor is still missing.
            Assert.Equal(expected.Take(i + 1), dc.YetShowSpecialEnemyList);
            int saves = SaveCount;
            // Closing fills the next popup within the same call, so the save count can be compared
            // before any step is run.
            popup.OnClose();
            if (i < expected.Length - 1) Assert.Equal(saves + 1, SaveCount);   // the next one is saved as it is filled
            run.RunUntil(() => false, 2);
        }
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(Paused);
        // The markers stay on after their popups close; only a new announcement rebuilds the icons
        // without them.
        Assert.True(NowShown(form, 0) && NowShown(form, 1) && NowShown(form, 2));

        // the next group with the same kinds: icons, no marker, no popup
        int before = SaveCount;
        Announce(run, Doctor, Tech);
        Assert.Equal(2, form.m_ItemParent!.ChildCount);
        Assert.False(NowShown(form, 0) || NowShown(form, 1));
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(before, SaveCount);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void An_icon_tap_while_the_hero_moves_does_nothing_and_after_arrival_rereads_without_saving()
    {
        using var dir = new TempDir();
        var (run, form) = Open(dir);
        using var _ = run;
        GameEntry.DataCenter.AddYetShowSpecialEnemy(Boom);
        Announce(run, Boom);
        var popup = form.Popup!;
        Assert.False(popup.GameObject.ActiveSelf);
        // The move event, not the actual camera, tells the form that the hero is under way, so the
        // test can set this state over the menu.
        GameEntry.Event.Fire(run, VexilGameCameraMoveEventArgs.Create(VexilGameCameraMoveEventArgs.MoveStart));
        run.RunUntil(() => false, 2);
        var icon = form.m_ItemParent!.GetChild(0).GameObject.GetComponent<CommonButton>()!;
        // Calls the icon's first click handler directly, without going through input.
        icon.OnClick[0]();
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.False(Paused);

        GameEntry.Event.Fire(run, VexilGameCameraMoveEventArgs.Create(VexilGameCameraMoveEventArgs.MoveOver));
        run.RunUntil(() => false, 2);
        // Taken just before the tap: reading about a known kind again opens the popup and pauses,
        // but must neither save nor add a second entry to the list.
        int saves = SaveCount;
        icon.OnClick[0]();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(ENEMYSMALLTYPE.BoomMonster, popup.Kind);
        Assert.True(Paused);
        Assert.Equal(saves, SaveCount);
        popup.OnClose();
        Assert.False(Paused);
        Assert.Equal(new[] { Boom }, GameEntry.DataCenter.YetShowSpecialEnemyList);
    }

    [Fact]
    public void An_empty_announcement_clears_the_strip_and_a_secondary_form_hides_it()
    {
        using var dir = new TempDir();
        var (run, form) = Open(dir);
        using var _ = run;
        // Both kinds are recorded first so that no popup opens and the test sees only the strip.
        GameEntry.DataCenter.AddYetShowSpecialEnemy(Boom);
        GameEntry.DataCenter.AddYetShowSpecialEnemy(Tech);
        Announce(run, Boom, Tech);
        Assert.Equal(2, form.m_ItemParent!.ChildCount);
        // With no kinds given, the event carries an empty list, which removes the old icons and
        // leaves the form itself visible.
        Announce(run);
        Assert.Equal(0, form.m_ItemParent.ChildCount);
        Assert.Equal(1f, form.m_CanvasG!.Alpha);
        // True means a secondary form has opened. The strip is hidden through its canvas alpha and
        // stays open, so false can bring it back.
        GameEntry.Event.Fire(run, VexilCombatSecondaryOpenOvCloseEventArgs.Create(true));
        run.RunUntil(() => false, 2);
        Assert.Equal(0f, form.m_CanvasG.Alpha);
        GameEntry.Event.Fire(run, VexilCombatSecondaryOpenOvCloseEventArgs.Create(false));
        run.RunUntil(() => false, 2);
        Assert.Equal(1f, form.m_CanvasG.Alpha);
    }

    [Fact]
    public void Closing_the_strip_with_a_popup_open_leaves_the_game_running()
    {
        using var dir = new TempDir();
        var (run, form) = Open(dir);
        using var _ = run;
        // Doctor's popup is now open and holds the pause, while Tech waits its turn.
        Announce(run, Doctor, Tech);
        Assert.True(Paused);
        // Closing the form must release the popup's pause, as nobody calls OnClose on the popup
        // here.
        GameEntry.UI.CloseUIForm(UIFormId.SpecialEnemyIntroduceForm);
        run.RunUntil(() => false, 2);
        Assert.False(Paused);
        // the second kind was never shown, so it is not recorded
        Assert.Equal(new[] { Doctor }, GameEntry.DataCenter.YetShowSpecialEnemyList);
    }
}
