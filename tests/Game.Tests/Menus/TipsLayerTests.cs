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
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000),
            "no menu: " + string.Join(" | ", run.Errors));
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
        CommonUtility.ShowTips("first");
        CommonUtility.ShowTips("second");
        Frames(run, 2);
        var item = tips.Toasts!.Item!;
        Assert.True(tips.Toasts.IsShowing);
        Assert.Equal("first", item.Message);
        Assert.InRange(item.Transform.LocalPosition.Y, 0f, 10f); // the template stands at 0 and has just begun to rise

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
        Assert.InRange(item.Transform.LocalPosition.Y, 0f, 10f);
        Assert.Equal("third", tips.LastMessage);
    }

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
        Assert.NotEqual(total, tip.ShownTotal);
        Frames(run, Second);
        int mid = tip.ShownTotal;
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
        Assert.Equal(CommonUtility.Localize("Menu.Shop"), tips.UnlockBanner!.Shown);
        Frames(run, Second + 30); // 2.5 s after the first: still up
        Assert.True(tips.UnlockBanner.GameObject.ActiveSelf);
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

        Assert.False(dialog.GameObject.ActiveSelf);
        Assert.Equal(runs, calls);
        Assert.Empty(run.Errors);
    }

    public static TheoryData<string, string> Forwarded => new()
    {
        { "Talent", "Tips.Panel.TalentDetails" },
    };

    private static GameEventArgs Make(string which) => which switch
    {
        "HeroView" => VexilHeroViewOvGetEventArgs.Create(10000, true, true),
        "GetReward" => VexilNewGetRewardEventArgs.Create(new List<RewardItemInfo> { new() { Type = RewardItemInfo.Gold, Id = 100, Amount = 5 } }),
        _ => VexilTalentClickEventArgs.Create(null!, 1),
    };

    [Theory]
    [MemberData(nameof(Forwarded))]
    public void Events_of_panels_not_built_yet_show_the_labelled_placeholder(string which, string titleKey)
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        var e = Make(which);
        int id = e.Id;
        Fire(e);
        Frames(run, 2);
        var placeholder = tips.Transform.FindChildByName("Placeholder")!.GameObject.GetComponent<TipsPlaceholderPanel>()!;
        Assert.NotNull(tips.ForwardedPanel(id));
        Assert.True(placeholder.GameObject.ActiveSelf);
        Assert.Equal(titleKey, placeholder.ShowingKey);
        Assert.NotEqual(titleKey, CommonUtility.Localize(titleKey));
        placeholder.Hide();
        Assert.False(placeholder.GameObject.ActiveSelf);
    }

    [Fact]
    public void Rewards_and_the_showcase_show_their_own_popups_and_a_buy_question_is_never_swallowed()
    {
        using var dir = new TempDir();
        var (run, tips) = StartAtMenu(dir);
        using var _ = run;
        var placeholder = tips.Transform.FindChildByName("Placeholder")!.GameObject.GetComponent<TipsPlaceholderPanel>()!;
        var layer = tips.GameObject.GetComponent<RewardPopupLayer>()!;

        Fire(Make("GetReward"));
        Frames(run, 2);
        Assert.NotNull(layer.Panel);
        Assert.True(layer.Panel!.GameObject.ActiveInHierarchy);
        Fire(Make("HeroView"));
        Frames(run, 2);
        Assert.NotNull(layer.HeroPanel);
        Assert.False(placeholder.GameObject.ActiveSelf);

        // A buy question goes to the shop's confirmation, never to the placeholder (which could not answer it).
        Fire(VexilBuyPropInquiryEventArgs.Create("d", false, null, null, null));
        Frames(run, 2);
        Assert.NotNull(tips.ForwardedPanel(VexilBuyPropInquiryEventArgs.EventId));
        Assert.False(placeholder.GameObject.ActiveSelf);
        Assert.Empty(run.Errors);
    }
}
