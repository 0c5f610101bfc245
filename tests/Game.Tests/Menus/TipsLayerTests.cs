/*
 * Runs the game up to its menu, triggers tips through events or CommonUtility, and inspects how
 * the TipsForm reacts: toasts, combat tip, unlock banner, confirm dialog, talent details and
 * reward popups. StartAtMenu returns the run together with the form. A test then fires an event,
 * steps a few frames so that it can take effect, and reads the panel's public state. Durations are
 * counted in frames, 60 to the second. The game is reached through static GameEntry members, and
 * the tests of one xUnit collection do not run in parallel with each other, so these runs do not
 * overlap.
 */
using Vexil.Engine.Framework.Events;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>The tips layer in the real game, headless: each tip event reaches its panel.</summary>
[Collection("GameEntry")]
public class TipsLayerTests
{
    private const int Second = 60; // frames

    private static (GameRun Run, TipsForm Tips) StartAtMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        // Waits at most 4000 frames for the bottom bar of the menu. If it does not come, the
        // message lists the errors the run collected, which usually tell why the start stalled.
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        // A condition that is never met makes RunUntil spend its whole budget, here ten more
        // frames. The tips form must be open by then, since the cast below does not check for
        // null.
        run.RunUntil(() => false, 10);
        return (run, (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!);
    }

    private static void Fire(GameEventArgs e) => GameEntry.Event.Fire(GameEntry.UI, e);

    private static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    [Fact]
    public void One_toast_at_a_time_the_second_of_a_frame_is_dropped_and_a_later_one_shows()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        // Both calls fall between the same two frames. The second message is dropped rather than
        // queued: once the first toast has gone, nothing follows it.
        CommonUtility.ShowTips("first");
        CommonUtility.ShowTips("second");
        Frames(run, 2);
        var item = tips.Toasts!.Item!;
        Assert.True(tips.Toasts.IsShowing);
        Assert.Equal("first", item.Message);
        Assert.InRange(item.Transform.LocalPosition.Y, 0f, 10f); // the template stands at 0 and has just begun to rise

        // About 3.1 s after the call the toast is still up and has finished its rise; 65 frames
        // later, at about 4.2 s, it is gone.
        Frames(run, 3 * Second + 5);
        Assert.True(tips.Toasts.IsShowing);
        Assert.Equal(TipsItem.Rise, item.Transform.LocalPosition.Y, 1);
        Frames(run, Second + 5);
        Assert.False(tips.Toasts.IsShowing);

        Frames(run, Second / 2);
        CommonUtility.ShowTips("third");
        Frames(run, 2);
        Assert.True(tips.Toasts.IsShowing);
        Assert.Equal("third", item.Message);
        // This is the item taken from the first toast, so it is reused and has to return from its
        // full rise to the start height.
        Assert.InRange(item.Transform.LocalPosition.Y, 0f, 10f);
        Assert.Equal("third", tips.LastMessage);
    }

    /// <summary>
    /// The change is passed without a sign and the flag gives its direction. The count starts at
    /// the old total: 1000 - 120 = 880 for a rise, 950 + 50 = 1000 for a fall.
    /// </summary>
    [Theory]
    [InlineData(1000, 120, true, "+120", 880, "#28FF45")]
    [InlineData(950, 50, false, "-50", 1000, "#FF4E1F")]
    public void The_combat_tip_shows_the_signed_change_and_counts_the_total(int total, int change, bool rise, string text, int from, string colour)
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        Fire(VexilCombatUpgradeTipsEventArgs.Create(total, change, rise));
        Frames(run, 2);
        var tip = tips.CombatTip!;
        Assert.True(tip.GameObject.ActiveSelf);
        Assert.Equal(text, tip.Change);
        Assert.Equal(CommonUtility.GetColorFromHex(colour), tip.ChangeColor);
        Assert.InRange(tip.ShownTotal, Math.Min(from, total), Math.Max(from, total));
        // After two frames the count is under way but must not have reached the new total yet.
        Assert.NotEqual(total, tip.ShownTotal);
        Frames(run, Second);
        int mid = tip.ShownTotal;
        // The count lasts two seconds, so after one it stands near the middle: 940 between 880 and
        // 1000. That case moves about one point a frame, so the two frames already stepped fit
        // into the tolerance of 3.
        Assert.True(Math.Abs(mid - (from + total) / 2) <= 3, "half way after 1 s: " + mid);
        Frames(run, Second + 5);
        Assert.Equal(total, tip.ShownTotal);
        Assert.False(tip.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_zero_combat_change_shows_nothing()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        Fire(VexilCombatUpgradeTipsEventArgs.Create(500, 0, true));
        Frames(run, 3);
        Assert.False(tips.CombatTip!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_unlock_banner_replaces_the_first_and_stays_two_seconds_from_then()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        Fire(VexilUpgradeUnlockTipsEventArgs.Create("Menu.Hero"));
        Frames(run, Second);
        Fire(VexilUpgradeUnlockTipsEventArgs.Create("Menu.Shop"));
        Frames(run, 2);
        // The second banner takes over at once instead of waiting for the first to run out.
        Assert.Equal(CommonUtility.Localize("Menu.Shop"), tips.UnlockBanner!.Shown);
        Frames(run, Second + 30); // 2.5 s after the first: still up
        Assert.True(tips.UnlockBanner.GameObject.ActiveSelf);
        // That makes 127 frames since the second banner, just past its own 120. The check before
        // came at 92 frames, when the first banner's two seconds were already over.
        Frames(run, Second / 2 + 5);
        Assert.False(tips.UnlockBanner.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("affirm", 1)]
    [InlineData("cancel", 0)]
    [InlineData("close", 0)]
    public void The_confirm_dialog_runs_its_action_only_on_confirm(string button, int runs)
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        int calls = 0;
        // The action only counts its calls, so the test can tell a single run from none and from a
        // double one.
        Fire(VexilTwiceAffirmEventArgs.Create("Quit the battle?", () => calls++));
        Frames(run, 2);
        var dialog = tips.Confirm!;
        Assert.True(dialog.GameObject.ActiveSelf);
        Assert.Equal("Quit the battle?", dialog.Describe);
        switch (button)
        {
            case "affirm": dialog.OnAffirm(); break;
            case "cancel": dialog.OnCancel(); break;
            default: dialog.OnClose(); break;
        }

        // No frame is stepped after the button, so the dialog has to hide and run its action
        // within the call itself.
        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(runs, calls);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// Any name other than HeroView falls through to the reward event, which carries five gold.
    /// </summary>
    private static GameEventArgs Make(string which) => which switch
    {
        "HeroView" => VexilHeroViewOvGetEventArgs.Create(10000, true, true),
        _ => VexilNewGetRewardEventArgs.Create(new List<RewardItemInfo> { new() { Type = RewardItemInfo.Gold, Id = 100, Amount = 5 } }),
    };

    [Fact]
    public void Every_tip_event_the_layer_forwards_has_a_real_panel()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        var routes = run.Host.Core.GetService<TipsPanelRoutes>()!;
        // With an empty route list the loop below would pass without checking anything; this line
        // rules that out.
        Assert.Contains(routes.Routes, r => r.EventId == VexilTalentClickEventArgs.EventId);
        foreach (var route in routes.Routes)
        {
            Assert.True(route.Create != null, route.TitleKey + " has no panel");
            Assert.NotNull(tips.ForwardedPanel(route.EventId));
        }
    }

    [Fact]
    public void A_talent_tap_shows_one_detail_panel_on_top_of_the_layer_until_it_is_closed()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        // The row comes from the talent table the game itself loaded. First throws if no talent
        // has both a level type and a positive value.
        var row = DataTableExtension.GetTable<DRVexilTalent>()!.GetAllDataRows().First(r => r.Level_Type != 0 && r.Value > 0f);
        var route = Assert.IsType<TalentDetailsTipsRoute>(tips.ForwardedPanel(VexilTalentClickEventArgs.EventId));

        // a tap without a row shows nothing
        Fire(VexilTalentClickEventArgs.Create(null!, 1));
        Frames(run, 2);
        // The route gets its panel with the first tap that carries a row, and holds null until
        // then.
        Assert.Null(route.Panel);

        Fire(VexilTalentClickEventArgs.Create(row, 2));
        Frames(run, 2);
        var panel = route.Panel!;
        Assert.True(panel.GameObject.ActiveInHierarchy);
        // the whole box shows, not only its backdrop
        Assert.True(panel.m_Close!.GameObject.ActiveInHierarchy);
        Assert.True(panel.m_SkillDescribe!.GameObject.ActiveInHierarchy);
        // The last sibling lies above the others, so the index must be the child count less one.
        Assert.Equal(panel.Transform.Parent!.ChildCount - 1, panel.Transform.GetSiblingIndex());
        Assert.Equal(TalentDetailsPanel.Texts(row, 2, CommonUtility.Localize).Describe, panel.m_SkillDescribe!.TextValue);
        Assert.Equal("2", panel.m_SkillAmount!.TextValue);
        Assert.Equal(CommonUtility.Localize("Setting.AddExplain"), panel.m_SubTitleName!.TextValue);

        // a second tap reuses the one panel
        Fire(VexilTalentClickEventArgs.Create(row, 5));
        Frames(run, 2);
        Assert.Same(panel, route.Panel);
        Assert.Equal("5", panel.m_SkillAmount.TextValue);
        var panels = new List<TalentDetailsPanel>();
        // Inactive objects are searched too, so a hidden duplicate left over from the first tap
        // would also be found.
        tips.GameObject.GetComponentsInChildren(panels, includeInactive: true);
        Assert.Single(panels);

        // Calls the first click handler directly, without simulating a pointer. The panel must be
        // hidden as soon as it returns.
        panel.m_Close!.OnClick[0]();
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Rewards_and_the_showcase_show_their_own_popups_and_a_buy_question_is_never_swallowed()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        // The popup layer is a component on the same object as the tips form.
        var layer = tips.GameObject.GetComponent<RewardPopupLayer>()!;

        Fire(Make("GetReward"));
        Frames(run, 2);
        Assert.NotNull(layer.Panel);
        Assert.True(layer.Panel!.GameObject.ActiveInHierarchy);
        // The reward popup has not been closed at this point; the showcase still gets a panel of
        // its own.
        Fire(Make("HeroView"));
        Frames(run, 2);
        Assert.NotNull(layer.HeroPanel);

        // A buy question goes to the shop's confirmation, which answers it.
        Fire(VexilBuyPropInquiryEventArgs.Create("d", false, null, null, null));
        Frames(run, 2);
        Assert.IsType<ShopPropBuyInquiry>(tips.ForwardedPanel(VexilBuyPropInquiryEventArgs.EventId));
        Assert.Empty(run.Errors);
    }
}
