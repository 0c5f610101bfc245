/*
 * Runs the whole game headless and plays the shop tab through its forms: where it opens, what its
 * cells show, watching a video and buying gold. ShopRun brings a fresh profile to the menu, opens
 * the shop through the jump event, and then taps buttons and steps frames; the tests read the
 * outcome from the profile and the open forms. All of it goes through the global GameEntry, so the
 * test classes share one xUnit collection and do not run in parallel. Each test has its own
 * temporary folder, and since using declarations are disposed in reverse order, the game ends
 * before the folder goes.
 */
using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Shop;

/// <summary>The real game headless with the shop tab open.</summary>
internal static class ShopRun
{
    /// <summary>
    /// Hands a running game to the caller, who must dispose it before the folder it was given. A
    /// menu that does not appear within 4000 frames fails the test with the errors collected so
    /// far.
    /// </summary>
    public static GameRun StartAtMenu(TempDir dir)
    {
        var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000),
            "no menu: " + string.Join(" | ", run.Errors));
        Frames(run, 10);
        // The flag is set on the profile directly, before any test jumps to the shop.
        GameEntry.DataCenter.IsUnlockShopBT = true;
        return run;
    }

    /// <summary>Opens the shop through the bottom menu's jump, with a way.</summary>
    public static ShopForm Open(GameRun run, VexilWayType way = VexilWayType.None)
    {
        // Firing the event does not return a form, so the shop is awaited for up to 300 frames and
        // then given 5 more to settle before tests read it.
        GameEntry.Event.Fire(run, VexilJumpPageEventArgs.Create(ButtonSign.Shop, way, -1));
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.ShopForm) is ShopForm, 300));
        Frames(run, 5);
        return (ShopForm)GameEntry.UI.GetUIForm(UIFormId.ShopForm)!;
    }

    /// <summary>
    /// The condition never holds, so the run uses up its n frames; the false that results is
    /// expected and ignored.
    /// </summary>
    public static void Frames(GameRun run, int n) => run.RunUntil(() => false, n);

    /// <summary>Runs frames for about that many seconds of game time (60 frames a second).</summary>
    public static void Seconds(GameRun run, float seconds) => Frames(run, (int)(seconds * 60f) + 2);

    /// <summary>
    /// Calls the click handlers directly, whether or not the button is enabled or on screen, so a
    /// test can also show that the code behind a button refuses. The handlers are copied first
    /// because one of them may change the list.
    /// </summary>
    public static void Tap(CommonButton? button)
    {
        Assert.NotNull(button);
        foreach (var a in button.OnClick.ToArray()) a();
    }

    public static DataCenterComponent Data => GameEntry.DataCenter;

    public static TipsForm Tips => (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!;

    /// <summary>
    /// The panel can be fetched while it is hidden, so tests must look at ActiveSelf to know
    /// whether the player sees it.
    /// </summary>
    public static ShopPropBuyInquiry Inquiry => (ShopPropBuyInquiry)Tips.ForwardedPanel(VexilBuyPropInquiryEventArgs.EventId)!;

    public static ShopPropGetHint Hint => (ShopPropGetHint)Tips.ForwardedPanel(VexilGetPropEventArgs.EventId)!;

    public static int Diamonds => Data.GetCurrency(CurrencyType.Diamond);

    public static int Gold => Data.GetCurrency(CurrencyType.Gold);

    /// <summary>
    /// ChangeCurrency takes a difference, so the current amount is subtracted: from 250 to 99 it
    /// passes -151.
    /// </summary>
    public static void SetDiamonds(int amount) => Data.ChangeCurrency(CurrencyType.Diamond, amount - Diamonds, 0);
}

[Collection("GameEntry")]
public class ShopFormRunTests
{
    [Theory]
    [InlineData(VexilWayType.None, 0f)]
    [InlineData(VexilWayType.ShopDiamond, 0f)]
    [InlineData(VexilWayType.ShopBox, 350f)]
    [InlineData(VexilWayType.ShopGold, 805f)]
    [InlineData(VexilWayType.ShopEquip, 805f)]
    public void The_shop_opens_at_the_part_it_was_sent_to(VexilWayType way, float y)
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run, way);
        Assert.Equal(way, shop.Data!.WayType);
        Assert.Equal(y, shop.ParentLocalY, 1);
        // The content is tall enough that the offset stays put: the scroll view does not pull it back.
        ShopRun.Frames(run, 60);
        Assert.Equal(y, shop.ParentLocalY, 1);
        // Despite its name this call moves the content: the offset equals GuideOffset afterwards,
        // whichever part the shop was opened at.
        shop.GetParentLocalPositionY();
        Assert.Equal(ShopForm.GuideOffset, shop.ParentLocalY, 1);
        Assert.NotNull(shop.GetFreeBox());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_day_change_while_the_shop_is_open_zeroes_the_counters_within_a_frame_and_keeps_the_cooldowns()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var d = ShopRun.Data;
        d.ShopDiamondFree = 2;
        d.ShopBoxFree = 1;
        d.ShopAdditionFree = 4;
        d.ShopSophisticationFree = 1;
        // Keeps the absolute end time so that it can be compared exactly after the reset.
        double cooldown = d.ShopDiamondTime = ShopRules.Now + 120;
        var shop = ShopRun.Open(run);
        // Opening the shop on the same day resets nothing.
        Assert.Equal(2, d.ShopDiamondFree);
        // Only the coloured number at the end is compared, which keeps the test independent of the
        // localised text before it. It is the diamond allowance minus the 2 videos used.
        Assert.EndsWith(">" + (CommonUtility.GetAdsNumberBonus(1) - 2) + "</color>", shop.DiamondPanel!.DiamondItem!.LeftText);

        // Moves the last reset back by 24 hours instead of moving the clock, so the open shop sees
        // a new day on its next frame while the cooldown is unaffected.
        d.SumRefreshTime = ShopRules.Now - 86400;
        ShopRun.Frames(run, 1);
        Assert.Equal((0, 0, 0, 0), (d.ShopDiamondFree, d.ShopSophisticationFree, d.ShopBoxFree, d.ShopAdditionFree));
        Assert.Equal(cooldown, d.ShopDiamondTime);
        // The labels are redrawn in that same frame and show full allowances again, the free box
        // with its own number.
        Assert.EndsWith(">" + CommonUtility.GetAdsNumberBonus(1) + "</color>", shop.DiamondPanel.DiamondItem.LeftText);
        Assert.EndsWith(">" + CommonUtility.GetAdsNumberBonus(2) + "</color>", shop.BoxPanel!.FreeBox!.LeftText);
    }

    [Fact]
    public void The_ticket_cell_is_masked_until_its_guide_condition_holds_or_every_stage_is_unlocked()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run);
        var panel = shop.DiamondPanel!;
        // Guards the starting point: on a fresh profile the condition must not hold, or the mask
        // check would prove nothing.
        Assert.False(CommonUtility.GuideCondition(ShopDiamondPanel.TicketGuideId));
        Assert.True(panel.IsMasked);
        var mask = panel.Transform.FindChildByName("MaskText")!.GameObject.GetComponent<Vexil.Engine.UI.Text>()!;
        // The text names the number before the guide's ChapterIndex, so an index of 3 would show
        // 2.
        Assert.Equal(ShopRules.L("Chapter.ChapterTpis", CommonUtility.GetGuideData(ShopDiamondPanel.TicketGuideId)!.ChapterIndex - 1), mask.TextValue);

        GameEntry.Test!.IsUnlockAllStage = true;
        // The mask is worked out again on a refresh, so the switch alone is not relied on.
        shop.RefreshData();
        Assert.False(panel.IsMasked);
    }

    [Fact]
    public void The_gold_cells_show_the_pool_in_table_order_with_short_amounts()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run, VexilWayType.ShopGold);
        var rows = CommonUtility.GetShopCommoditiesList(Constant.IntConst.ShopGpld);
        var cells = shop.GoldPanel!.Cells;
        // Comparing the ids as sequences checks the order of the cells as well as their contents.
        Assert.Equal(rows.Select(r => r.Id), cells.Select(c => c.Commodity!.Id));
        // The amount passes through GetNumString, so the expected title is built with the same
        // shortening and not with the raw number.
        Assert.Equal(CommonUtility.Localize("Shop.Bill") + CommonUtility.GetNumString(rows[1].CommodityNum), cells[1].Title);
        Assert.EndsWith(rows[2].Price.ToString(), cells[2].PriceText);
    }
}

[Collection("GameEntry")]
public class ShopVideoRunTests
{
    [Fact]
    public void A_diamond_video_credits_the_raised_amount_with_the_counter_and_the_cooldown_even_without_the_bottom_menu()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run);
        var cell = shop.DiamondPanel!.DiamondItem!;
        // A video has to be loaded before the button opens, which takes some frames after the
        // start; the label in the message tells which state it was stuck in.
        Assert.True(run.RunUntil(() => cell.FreeButton!.IsEnabled, 600), "no video ready: " + cell.FreeLabel);
        Assert.Equal(CommonUtility.Localize("Shop.Free"), cell.FreeLabel);
        int diamonds = ShopRun.Diamonds;
        // The reward is the table amount raised by the technology bonus, so comparing with the
        // plain WinNum would fail once a bonus applies.
        int amount = CommonUtility.GetTechnologyDiamondBonus(CommonUtility.GetShop(Constant.IntConst.ShopDiamond)!.WinNum);

        ShopRun.Tap(cell.FreeButton);
        ShopRun.Tap(cell.FreeButton); // a second tap while the first is in progress does nothing
        Assert.True(cell.Offer!.InProgress);
        // The bottom menu goes away while the video plays; the grant does not need it.
        GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
        // 1.5 seconds come to 92 frames, enough for the simulated video to be shown and closed.
        ShopRun.Seconds(run, 1.5f);

        Assert.Equal(diamonds + amount, ShopRun.Diamonds);
        Assert.Equal(1, ShopRun.Data.ShopDiamondFree);
        Assert.False(cell.Offer.InProgress);
        // Game time goes on between the grant and this check, so up to 3 seconds may already be
        // gone from the cooldown.
        Assert.InRange(ShopRun.Data.GetShopDiamondCDTime(), ShopVideoOffer.RefreshSeconds - 3, ShopVideoOffer.RefreshSeconds);
        ShopRun.Frames(run, 2);
        Assert.Matches("^0[45]:[0-5][0-9]$", cell.FreeLabel);
        Assert.False(cell.FreeButton!.IsEnabled);
        Assert.EndsWith(">" + (CommonUtility.GetAdsNumberBonus(1) - 1) + "</color>", cell.LeftText);
        // The ticket offer still shows its full allowance, because the diamond video is counted on
        // its own.
        Assert.EndsWith(">" + CommonUtility.GetAdsNumberBonus(1) + "</color>", shop.DiamondPanel.SophisticationItem!.LeftText);
    }

    [Fact]
    public void A_failed_video_grants_nothing_and_frees_the_button()
    {
        using var dir = new TempDir();
        // The mode must be in the settings before the game starts, and StartAtMenu takes no
        // settings, so its steps are repeated here.
        using var run = new GameRun(dir.Path, settings: new Dictionary<string, string> { [SDKSettings.SimulatedAdvertsKey] = nameof(SimulatedAdvertMode.ClosedBeforeReward) });
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000));
        ShopRun.Data.IsUnlockShopBT = true;
        var shop = ShopRun.Open(run);
        var cell = shop.DiamondPanel!.SophisticationItem!;
        Assert.True(run.RunUntil(() => cell.FreeButton!.IsEnabled, 600));
        int tickets = ShopRun.Data.GetCurrency(CurrencyType.Sophistication);
        ShopRun.Tap(cell.FreeButton);
        ShopRun.Seconds(run, 1f);
        Assert.False(cell.Offer!.InProgress);
        // An enabled button shows that the failure left no lock and no cooldown behind.
        Assert.True(cell.FreeButton!.IsEnabled);
        Assert.Equal(tickets, ShopRun.Data.GetCurrency(CurrencyType.Sophistication));
        Assert.Equal(0, ShopRun.Data.ShopSophisticationFree);
        // Passes for a remaining time of zero or below, since either means that no cooldown is
        // running.
        Assert.Equal(0, ShopRun.Data.GetShopSophisticationCDTime() > 0 ? 1 : 0);
    }
}

[Collection("GameEntry")]
public class ShopGoldRunTests
{
    [Fact]
    public void Too_few_diamonds_is_refused_at_the_tap_without_a_popup()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var cell = ShopRun.Open(run, VexilWayType.ShopGold).GoldPanel!.Cells[0];
        // One diamond short of the price is the closest case that must be refused.
        ShopRun.SetDiamonds(cell.Commodity!.Price - 1);
        int gold = ShopRun.Gold;
        ShopRun.Tap(cell.BuyButton);
        ShopRun.Frames(run, 3);
        // The refusal comes before the confirmation is opened, and the cell is not left locked.
        Assert.False(ShopRun.Inquiry.GameObject.ActiveSelf);
        Assert.Equal(CommonUtility.Localize("Role.TipsNotEnoughDiamond"), ShopRun.Tips.LastMessage);
        Assert.Equal(gold, ShopRun.Gold);
        Assert.False(cell.IsBusy);
    }

    [Fact]
    public void A_confirmed_purchase_shows_the_gold_then_debits_and_credits_once_even_when_tapped_again()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var cell = ShopRun.Open(run, VexilWayType.ShopGold).GoldPanel!.Cells[0];
        var row = cell.Commodity!;
        // Three times the price lets a second purchase go through if the lock failed: one purchase
        // leaves two prices, two would leave one.
        ShopRun.SetDiamonds(row.Price * 3);
        int gold = ShopRun.Gold;

        ShopRun.Tap(cell.BuyButton);
        ShopRun.Frames(run, 2);
        Assert.True(ShopRun.Inquiry.GameObject.ActiveSelf);
        Assert.Equal(CommonUtility.Localize("Shop.BuyHint"), ShopRun.Inquiry.Describe);
        ShopRun.Tap(cell.BuyButton); // locked while the purchase runs
        ShopRun.Tap(ShopRun.Inquiry.AffirmButton);
        ShopRun.Frames(run, 2);
        Assert.True(ShopRun.Hint.GameObject.ActiveSelf);
        // The separate number is hidden because the amount is already part of the name, after the
        // multiplication sign.
        Assert.False(ShopRun.Hint.NumberShown);
        Assert.Equal(row.CommodityIcon, ShopRun.Hint.IconSprite);
        Assert.Equal(CommonUtility.Localize(row.CommodityName) + "×" + CommonUtility.GetNumString(row.CommodityNum), ShopRun.Hint.ItemName);
        // During the hint's second nothing has moved and the cell stays locked.
        Assert.Equal(row.Price * 3, ShopRun.Diamonds);
        // If this tap got past the lock, the confirmation would open again within the next two
        // frames.
        ShopRun.Tap(cell.BuyButton);
        ShopRun.Frames(run, 2);
        Assert.False(ShopRun.Inquiry.GameObject.ActiveSelf);

        // Waits past the hint's second; the debit and the credit are there once it has closed.
        ShopRun.Seconds(run, 1.2f);
        Assert.False(ShopRun.Hint.GameObject.ActiveSelf);
        Assert.Equal(row.Price * 2, ShopRun.Diamonds);
        Assert.Equal(gold + row.CommodityNum, ShopRun.Gold);
        Assert.False(cell.IsBusy);
    }

    [Fact]
    public void Diamonds_spent_while_the_confirmation_is_open_refuse_the_purchase_and_credit_nothing()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var cell = ShopRun.Open(run, VexilWayType.ShopGold).GoldPanel!.Cells[1];
        var row = cell.Commodity!;
        // Exactly the price is enough to open the confirmation.
        ShopRun.SetDiamonds(row.Price);
        int gold = ShopRun.Gold;
        ShopRun.Tap(cell.BuyButton);
        ShopRun.Frames(run, 2);
        // Takes one diamond away behind the open popup, so the purchase succeeds only if the
        // balance is not checked again after the confirmation.
        ShopRun.SetDiamonds(row.Price - 1);
        ShopRun.Tap(ShopRun.Inquiry.AffirmButton);
        ShopRun.Seconds(run, 1.2f);
        Assert.Equal(row.Price - 1, ShopRun.Diamonds);
        // The debit and the credit stand or fall together: a refused debit must not leave gold
        // behind.
        Assert.Equal(gold, ShopRun.Gold);
        Assert.Equal(CommonUtility.Localize("Role.TipsNotEnoughDiamond"), ShopRun.Tips.LastMessage);
        Assert.False(cell.IsBusy);
    }
}
