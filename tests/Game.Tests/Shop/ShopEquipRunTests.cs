/*
 * Runs the equipment tab and the shop's popups in a real game and checks what they leave in the
 * player's data. A slot purchase goes from the tap through the confirmation or video to a hint of
 * about a second, and the goods, the price and the claim are settled when that hint ends. Claims
 * are stored as slot indexes beside the rolled ids and a refresh deadline, so they outlast a
 * restart and are cleared by the next roll. The popup class drives the same confirmation and hint
 * directly, with counters as their actions.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Shop;

[Collection("GameEntry")]
public class ShopEquipRunTests
{
    private static ShopEquipPanel Panel(ShopForm shop) => shop.EquipPanel!;

    [Fact]
    public void The_first_opening_rolls_every_slot_from_its_pool_and_sets_the_timer_to_the_refresh_hours()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run, VexilWayType.ShopEquip);
        var d = ShopRun.Data;
        var ids = d.ShopEquipList;
        Assert.Equal(ShopEquipPanel.SlotCount, ids.Count);
        // Slot 0 is the video slot and draws from the ShopEquip pool; the remaining slots draw
        // from ShopEquip2. A row's ShopNum tells which pool it belongs to.
        var video = CommonUtility.GetShopCommodities(ids[0])!;
        Assert.Equal(CommonUtility.GetShop(Constant.IntConst.ShopEquip)!.ShopNum, video.ShopNum);
        foreach (int id in ids.Skip(1)) Assert.Equal(CommonUtility.GetShop(Constant.IntConst.ShopEquip2)!.ShopNum, CommonUtility.GetShopCommodities(id)!.ShopNum);
        Assert.Empty(d.ShopEquipBuyList);
        Assert.False(d.GetShowVideoEquip);
        int hours = CommonUtility.GetShop(Constant.IntConst.ShopEquip)!.RefreshTime;
        // The three seconds below the full time allow for the frames between the roll and this
        // read. With a refresh of 6 hours the accepted range is 21597 to 21600.
        Assert.InRange(d.GetShopEquipListCDTime(), hours * 3600 - 3, hours * 3600);
        var slots = Panel(shop).Slots;
        Assert.Equal(ids, slots.Select(s => s.Commodity!.Id));
        Assert.True(slots[0].VideoButton!.GameObject.ActiveSelf);
        Assert.False(slots[0].DiamondButton!.GameObject.ActiveSelf);
        // Only the end of the text is compared, because the label may put something in front of
        // the price.
        Assert.EndsWith(CommonUtility.GetShopCommodities(ids[1])!.Price.ToString(), slots[1].PriceText);
        Assert.Matches("<color=#31E22B>0[0-9]:[0-5][0-9]:[0-5][0-9]</color>$", Panel(shop).TimerText);

        // Five hours, 59 minutes and 59 seconds (and a half) to go read as two-digit hours, minutes and seconds.
        // The run's clock is the real one in whole seconds: set and read within the same second, or the figure is
        // a second short.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            // The clock is read before and after the tick, and the loop ends once both readings
            // agree. If a second turned over in between, the text may be one second short, so
            // another attempt is made.
            double now = ShopRules.Now;
            // 6 * 3600 - 0.5 leaves 21599.5 seconds, which must be cut down to 05:59:59; rounding
            // up would show 06:00:00.
            d.ShopEquipListTime = now + 6 * 3600 - 0.5;
            Panel(shop).Tick();
            if (ShopRules.Now == now) break;
        }
        Assert.Equal(CommonUtility.Localize("Shop.NextTimeRefresh2") + "<color=#31E22B>05:59:59</color>", Panel(shop).TimerText);
        // Moving the deadline while it still lies ahead must not cause a new roll.
        Assert.Equal(ids, d.ShopEquipList);
    }

    [Fact]
    public void Buying_a_diamond_slot_claims_only_that_slot_survives_a_restart_and_a_new_roll_frees_all()
    {
        using var dir = new TempDir();
        // These are declared outside the first run because the ids are compared again in the
        // second run, after the first has been disposed.
        List<int> ids;
        int equips, debris;
        using (var run = ShopRun.StartAtMenu(dir))
        {
            var shop = ShopRun.Open(run, VexilWayType.ShopEquip);
            var slot = Panel(shop).Slots[2];
            var row = slot.Commodity!;
            ids = ShopRun.Data.ShopEquipList;
            // Five diamonds more than the price make the remainder show that the slot was charged
            // exactly once.
            ShopRun.SetDiamonds(row.Price + 5);
            equips = ShopRun.Data.EquipInfoList.Count;
            debris = ShopRun.Data.GetEquipDebris().Sum(x => x.Amount);

            ShopRun.Tap(slot.DiamondButton);
            ShopRun.Frames(run, 2);
            ShopRun.Tap(ShopRun.Inquiry.AffirmButton);
            ShopRun.Frames(run, 2);
            // The slot is busy from the affirm tap until the hint ends, and this state is what
            // makes it ignore the second tap.
            Assert.True(slot.IsBusy);
            ShopRun.Tap(slot.DiamondButton); // a second tap during the hint's second asks nothing and claims nothing more
            ShopRun.Frames(run, 2);
            Assert.False(ShopRun.Inquiry.GameObject.ActiveSelf);
            // The hint lasts about a second, so 1.3 seconds takes the run past the grant with some
            // margin.
            ShopRun.Seconds(run, 1.3f);

            Assert.Equal(5, ShopRun.Diamonds);
            // The list holds slot indexes, not commodity ids, so buying Slots[2] stores 2.
            Assert.Equal(new[] { 2 }, ShopRun.Data.ShopEquipBuyList);
            Assert.True(slot.IsClaimed);
            Assert.Equal(ShopEquipItem.ClaimedTint, slot.DiamondButton!.GameObject.GetComponent<Vexil.Engine.UI.Image>()!.Color);
            // The item type decides where the goods go: type 4 adds one piece of equipment, type 3
            // adds CommodityNum fragments. With 10 fragments and a row of 5, the sum must be 15
            // and the equipment count unchanged.
            Assert.Equal(row.ItemType == 4 ? equips + 1 : equips, ShopRun.Data.EquipInfoList.Count);
            Assert.Equal(row.ItemType == 3 ? debris + row.CommodityNum : debris, ShopRun.Data.GetEquipDebris().Sum(x => x.Amount));
            // The video slot is not taken by a diamond purchase.
            Assert.False(ShopRun.Data.GetShowVideoEquip);
            Assert.False(Panel(shop).Slots[0].IsClaimed);
            Assert.True(Panel(shop).Slots[0].VideoButton!.IsEnabled);
        }

        // A second game on the same folder loads what the first one saved, which is how the
        // restart is played.
        using (var run = ShopRun.StartAtMenu(dir))
        {
            var shop = ShopRun.Open(run, VexilWayType.ShopEquip);
            var slots = Panel(shop).Slots;
            // The deadline hasn't passed, so the shop must show the saved roll and not draw again.
            Assert.Equal(ids, ShopRun.Data.ShopEquipList);
            Assert.Equal(ids, slots.Select(s => s.Commodity!.Id));
            // The slots are new objects here, so their claimed state can only come from the saved
            // indexes.
            Assert.Equal(new[] { false, false, true }, slots.Select(s => s.IsClaimed));
            Assert.True(slots[0].VideoButton!.IsEnabled);
            Assert.False(slots[0].VideoButton!.IsGrey);
            Assert.False(slots[2].DiamondButton!.IsEnabled);

            // The timer runs out: the next frame rolls anew with every slot fresh.
            ShopRun.Data.ShopEquipListTime = ShopRules.Now - 1;
            ShopRun.Frames(run, 2);
            Assert.Empty(ShopRun.Data.ShopEquipBuyList);
            Assert.Equal(ShopEquipPanel.SlotCount, ShopRun.Data.ShopEquipList.Count);
            // The slot objects fetched before the roll are checked, so a roll must reset them in
            // place.
            Assert.All(slots, s => Assert.False(s.IsClaimed));
            // More than an hour left shows that the roll also set a new deadline. Had the expired
            // one stayed, the shop would roll again on the next frame.
            Assert.True(ShopRun.Data.GetShopEquipListCDTime() > 3600);
        }
    }

    [Fact]
    public void The_video_slot_is_claimed_once_after_its_hint_and_too_few_diamonds_leave_a_slot_fresh()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run, VexilWayType.ShopEquip);
        var slots = Panel(shop).Slots;

        // One diamond short must stop before the confirmation and leave the slot idle, so that it
        // can be tapped again later.
        ShopRun.SetDiamonds(slots[1].Commodity!.Price - 1);
        ShopRun.Tap(slots[1].DiamondButton);
        ShopRun.Frames(run, 2);
        Assert.False(ShopRun.Inquiry.GameObject.ActiveSelf);
        Assert.False(slots[1].IsBusy);
        Assert.Equal(CommonUtility.Localize("Role.TipsNotEnoughDiamond"), ShopRun.Tips.LastMessage);

        Assert.True(run.RunUntil(() => ShopRules.HasVideo, 600));
        // The label follows the availability of a video on a later frame, so it is read after two
        // more frames.
        ShopRun.Frames(run, 2);
        Assert.Equal(CommonUtility.Localize("Shop.Free"), slots[0].VideoLabel);
        var row = slots[0].Commodity!;
        int equips = ShopRun.Data.EquipInfoList.Count;
        // Three taps fall in different phases: one starts the video, one comes while it is pending
        // and one while the hint is showing. A single 0 in the bought list and a single grant
        // prove that the last two were ignored.
        ShopRun.Tap(slots[0].VideoButton);
        ShopRun.Tap(slots[0].VideoButton);
        Assert.True(run.RunUntil(() => ShopRun.Hint.GameObject.ActiveSelf, 120));
        ShopRun.Tap(slots[0].VideoButton);
        ShopRun.Seconds(run, 1.3f);
        Assert.Equal(new[] { 0 }, ShopRun.Data.ShopEquipBuyList);
        // The video slot has a flag of its own besides its index in the list; a diamond purchase
        // leaves that flag false.
        Assert.True(ShopRun.Data.GetShowVideoEquip);
        Assert.Equal(row.ItemType == 4 ? equips + 1 : equips, ShopRun.Data.EquipInfoList.Count);
        Assert.True(slots[0].IsClaimed);
        Assert.False(slots[1].IsClaimed);
        Assert.True(slots[1].DiamondButton!.IsEnabled);
    }

    [Fact]
    public void Diamonds_spent_before_the_grant_leave_the_slot_fresh_and_grant_nothing()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var slot = Panel(ShopRun.Open(run, VexilWayType.ShopEquip)).Slots[1];
        var row = slot.Commodity!;
        ShopRun.SetDiamonds(row.Price);
        int equips = ShopRun.Data.EquipInfoList.Count;
        int debris = ShopRun.Data.GetEquipDebris().Sum(x => x.Amount);
        ShopRun.Tap(slot.DiamondButton);
        ShopRun.Frames(run, 2);
        ShopRun.Tap(ShopRun.Inquiry.AffirmButton);
        // The balance falls after the affirm tap but before the hint ends. Since a slot is charged
        // at the end of the hint, the amount has to be checked again at that moment.
        ShopRun.SetDiamonds(row.Price - 1);
        ShopRun.Seconds(run, 1.3f);
        // A balance of exactly price - 1 shows that nothing was taken, not even part of the price.
        Assert.Equal(row.Price - 1, ShopRun.Diamonds);
        Assert.Empty(ShopRun.Data.ShopEquipBuyList);
        Assert.False(slot.IsClaimed);
        // A failed grant must also release the slot, or it would stay busy and ignore later taps.
        Assert.False(slot.IsBusy);
        Assert.True(slot.DiamondButton!.IsEnabled);
        Assert.Equal(equips, ShopRun.Data.EquipInfoList.Count);
        Assert.Equal(debris, ShopRun.Data.GetEquipDebris().Sum(x => x.Amount));
    }
}

/// <summary>
/// The actions given to the popups just raise counters, so a comparison shows how often each one
/// ran and in which order of taps.
/// </summary>
[Collection("GameEntry")]
public class ShopPopupRunTests
{
    [Fact]
    public void A_box_confirmation_runs_its_action_at_once_and_cancel_or_close_run_only_the_cancel_action()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        int affirm = 0, cancel = 0;
        // The true argument selects the box mode: the action runs within the affirm tap, no
        // got-item hint follows, and the row may be null.
        CommonUtility.ShowBuyPropInquiryTips(null, "box?", true, () => affirm++, () => cancel++);
        ShopRun.Frames(run, 2);
        Assert.Equal("box?", ShopRun.Inquiry.Describe);
        ShopRun.Tap(ShopRun.Inquiry.AffirmButton);
        Assert.Equal((1, 0), (affirm, cancel));
        Assert.False(ShopRun.Inquiry.GameObject.ActiveSelf);
        ShopRun.Frames(run, 2);
        Assert.False(ShopRun.Hint.GameObject.ActiveSelf);

        var row = CommonUtility.GetShopCommodities(80087)!;
        CommonUtility.ShowBuyPropInquiryTips(row, "buy?", false, () => affirm++, () => cancel++);
        ShopRun.Frames(run, 2);
        ShopRun.Inquiry.CancelBT();
        // Closing after a cancel finds the popup already answered, so the cancel counter must stay
        // at 1 and not reach 2.
        ShopRun.Inquiry.CloseBT();
        Assert.Equal((1, 1), (affirm, cancel));
        // The cancel action may be null, in which case closing just hides the popup.
        CommonUtility.ShowBuyPropInquiryTips(row, "buy?", false, () => affirm++, null);
        ShopRun.Frames(run, 2);
        ShopRun.Inquiry.CloseBT();
        // The wait is longer than the hint, so an affirm action started by mistake would have
        // raised the counter by now.
        ShopRun.Seconds(run, 1.2f);
        Assert.Equal((1, 1), (affirm, cancel));
    }

    [Theory]
    [InlineData(80086)] // equipment fragments: the prop's icon and quality
    [InlineData(80087)] // equipment: the weapon's
    [InlineData(80039)] // hero fragments
    public void The_got_item_hint_shows_the_goods_look_and_runs_the_action_after_a_second(int commodityId)
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var row = CommonUtility.GetShopCommodities(commodityId)!;
        // The expected icon and quality are derived from the row, so the three kinds of goods
        // share one set of checks.
        var look = CommodityLook.Of(row)!.Value;
        int ran = 0;
        CommonUtility.ShowGetPropTips(row, () => ran++);
        ShopRun.Frames(run, 2);
        var hint = ShopRun.Hint;
        Assert.True(hint.GameObject.ActiveSelf);
        Assert.True(hint.NumberShown);
        Assert.Equal(look.Icon, hint.IconSprite);
        Assert.Equal(RewardLook.QualityFrame(look.Quality), hint.FrameSprite);
        // The two waits bracket the one second: about 0.83 seconds with the two frames is too
        // early, and about 1.23 is past it.
        ShopRun.Seconds(run, 0.8f);
        Assert.Equal(0, ran);
        ShopRun.Seconds(run, 0.4f);
        Assert.Equal(1, ran);
        Assert.False(hint.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_got_equipment_popup_runs_its_action_once_when_tapped_before_its_three_seconds()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var popup = ForEquipment.Build(ShopRun.Tips.Transform);
        int ran = 0;
        popup.SetShow(new EquipInfo { EquipDeployId = 31700, Level = 1, Quality = 2 }, () => ran++);
        Assert.Equal(CommonUtility.Localize(CommonUtility.GetWeapon(31700)!.WeaponName), popup.EquipName);
        // One second is well inside the popup's three, so the action below can only come from the
        // tap.
        ShopRun.Seconds(run, 1f);
        ShopRun.Tap(popup.Background);
        Assert.Equal(1, ran);
        Assert.False(popup.GameObject.ActiveSelf);
        // This passes the original three seconds, so a timer that survived the tap would run the
        // action a second time.
        ShopRun.Seconds(run, 3f);
        Assert.Equal(1, ran);

        popup.SetShow(new EquipInfo { EquipDeployId = 31700 }, () => ran++);
        ShopRun.Seconds(run, 2f);
        popup.SetShow(new EquipInfo { EquipDeployId = 31700 }, () => ran += 10); // restarts the timer, replaces the action
        ShopRun.Seconds(run, 2f);
        // Four seconds have passed since the first of these two showings but two since the second.
        // A timer that hadn't been restarted would already have fired.
        Assert.Equal(1, ran);
        ShopRun.Seconds(run, 1.2f);
        // 1 + 10 gives 11: the replacement ran once. Had the replaced action run as well, the
        // result would be 12.
        Assert.Equal(11, ran);
    }
}
