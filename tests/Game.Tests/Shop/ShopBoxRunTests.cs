/*
 * Plays the shop's box tab end to end in a running game, from the tap on a box button through the
 * confirmation or the simulated video to OpenBoxForm and then GetPropsForm. Payment, counters and
 * grants are checked before the opening animation ends, and the two forms are then checked as mere
 * display of what was already granted. The ShopRun helpers work on the current run, so a test
 * starts a run before it uses them. A second class swaps in its own guide state to cover the
 * tutorial path, where no video is needed.
 */
using VexilGame.Tests.EndToEnd;
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Shop;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel with each other, which these tests need
/// because they share the static GameEntry.
/// </summary>
[Collection("GameEntry")]
public class ShopBoxRunTests
{

    [Fact]
    public void A_diamond_box_is_granted_at_the_confirmation_then_opens_reveals_every_item_and_shows_them_all()
    {
        // The folder is declared before the run so that it is disposed after it; the other way
        // round, the folder would go while the game still used it.
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var shop = ShopRun.Open(run, VexilWayType.ShopBox);
        var box = shop.BoxPanel!.ScripturesBox!;
        // Price and draw count come from the shop table, so the test keeps working when the table
        // is rebalanced.
        int price = CommonUtility.GetShop(Constant.IntConst.ShopBoxScriptures)!.Price;
        int count = CommonUtility.GetShop(Constant.IntConst.ShopBoxScriptures)!.WinNum;
        // Seven more than the price leaves a remainder that shows the exact amount taken: a double
        // charge or a missing one can't end at 7.
        ShopRun.SetDiamonds(price + 7);
        int equips = ShopRun.Data.EquipInfoList.Count;
        // The save count is noted so that a rise of exactly one can show that payment and grant
        // were written together, with no saved state between them.
        int saves = ((VexilGame.Setting.CustomSettingHelper)GameEntry.Setting.Helper).SaveCount;

        ShopRun.Tap(box.DiamondButton);
        ShopRun.Frames(run, 2);
        Assert.True(ShopRun.Inquiry.GameObject.ActiveSelf);
        Assert.True(ShopRun.Inquiry.IsBuyBox);
        // Opening the confirmation must not touch the balance; the price is taken by the affirm
        // tap.
        Assert.Equal(price + 7, ShopRun.Diamonds);
        ShopRun.Tap(ShopRun.Inquiry.AffirmButton);

        // Paid and granted at once, in one save, before the box has even started to open.
        Assert.Equal(7, ShopRun.Diamonds);
        Assert.Equal(saves + 1, ((VexilGame.Setting.CustomSettingHelper)GameEntry.Setting.Helper).SaveCount);
        // The form doesn't appear within the tap itself, so the run is advanced until it exists or
        // the limit is reached.
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.OpenBoxForm) is OpenBoxForm, 120));
        var opening = (OpenBoxForm)GameEntry.UI.GetUIForm(UIFormId.OpenBoxForm)!;
        var blue = opening.Blue!;
        Assert.True(blue.GameObject.ActiveSelf);
        Assert.False(opening.Green!.GameObject.ActiveSelf);
        Assert.True(blue.MaskShown);
        Assert.Equal(0, blue.Revealed.Count);
        Assert.Equal(OpenBoxAnimator.Open, blue.Animator!.LastTrigger);
        // A draw can give fragments instead of whole equipment, so the list may grow by anything
        // from 0 to count. The actual growth is kept to show later that the reveal adds nothing.
        int equipsGranted = ShopRun.Data.EquipInfoList.Count - equips;
        Assert.InRange(equipsGranted, 0, count);

        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.GetPropsForm) is GetPropsForm, 60 * 10));
        Assert.Equal(count, blue.Revealed.Count);
        Assert.False(blue.MaskShown);
        Assert.Equal(OpenBoxAnimator.Close, blue.Animator.LastTrigger);
        var result = (GetPropsForm)GameEntry.UI.GetUIForm(UIFormId.GetPropsForm)!;
        // The result form must list the same rows in the same order as the reveal, and the next
        // check does the same for the names on the cards.
        Assert.Equal(blue.Revealed.Select(r => r.Id), result.Shown.Select(r => r.Id));
        Assert.Equal(blue.Revealed.Select(r => CommonUtility.Localize(r.CommodityName)), result.Cards().Select(c => c.ItemName));
        // The opening only showed what was granted: nothing more arrived with it.
        Assert.Equal(equips + equipsGranted, ShopRun.Data.EquipInfoList.Count);
        Assert.Equal(7, ShopRun.Diamonds);

        ShopRun.Tap(result.GetButton);
        ShopRun.Frames(run, 3);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.GetPropsForm));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.OpenBoxForm));
        Assert.True(!run.Errors.Any(), string.Join(" | ", run.Errors));
    }

    [Fact]
    public void A_cancelled_diamond_box_costs_nothing_and_too_few_diamonds_draw_nothing()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var box = ShopRun.Open(run, VexilWayType.ShopBox).BoxPanel!.ScripturesBox!;
        int price = CommonUtility.GetShop(Constant.IntConst.ShopBoxScriptures)!.Price;
        // One diamond short is the tightest refusal: the tip appears and the confirmation never
        // opens.
        ShopRun.SetDiamonds(price - 1);
        ShopRun.Tap(box.DiamondButton);
        ShopRun.Frames(run, 2);
        Assert.False(ShopRun.Inquiry.GameObject.ActiveSelf);
        Assert.Equal(CommonUtility.Localize("Role.TipsNotEnoughDiamond"), ShopRun.Tips.LastMessage);

        // Exactly the price is enough to be asked, so the comparison with the balance is
        // inclusive.
        ShopRun.SetDiamonds(price);
        int equips = ShopRun.Data.EquipInfoList.Count;
        ShopRun.Tap(box.DiamondButton);
        ShopRun.Frames(run, 2);
        ShopRun.Inquiry.CancelBT();
        // Thirty frames give a late charge, grant or form time to show itself before the test
        // claims that nothing happened.
        ShopRun.Frames(run, 30);
        Assert.Equal(price, ShopRun.Diamonds);
        Assert.Equal(equips, ShopRun.Data.EquipInfoList.Count);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.OpenBoxForm));
        Assert.True(box.DiamondButton!.IsEnabled);
    }

    [Fact]
    public void A_diamond_box_whose_diamonds_went_before_the_confirmation_grants_and_opens_nothing()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var box = ShopRun.Open(run, VexilWayType.ShopBox).BoxPanel!.ScripturesBox!;
        int price = CommonUtility.GetShop(Constant.IntConst.ShopBoxScriptures)!.Price;
        ShopRun.SetDiamonds(price);
        int equips = ShopRun.Data.EquipInfoList.Count;
        // Equipment and fragments are both counted, because a draw can land in either. Amounts are
        // summed since fragments may join an existing entry without lengthening the list.
        int debris = ShopRun.Data.GetEquipDebris().Sum(x => x.Amount);
        ShopRun.Tap(box.DiamondButton);
        ShopRun.Frames(run, 2);
        // The balance drops while the confirmation is open, so the check made at the first tap is
        // out of date and the affirm step has to check again.
        ShopRun.SetDiamonds(price - 1);
        ShopRun.Tap(ShopRun.Inquiry.AffirmButton);
        ShopRun.Frames(run, 30);
        Assert.Equal(price - 1, ShopRun.Diamonds);
        Assert.Equal(equips, ShopRun.Data.EquipInfoList.Count);
        Assert.Equal(debris, ShopRun.Data.GetEquipDebris().Sum(x => x.Amount));
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.OpenBoxForm));
        Assert.Equal(CommonUtility.Localize("Role.TipsNotEnoughDiamond"), ShopRun.Tips.LastMessage);
    }

    [Fact]
    public void The_free_box_video_grants_at_the_video_moves_its_counter_and_the_extra_item_video_is_capped_at_five_a_day()
    {
        using var dir = new TempDir();
        using var run = ShopRun.StartAtMenu(dir);
        var box = ShopRun.Open(run, VexilWayType.ShopBox).BoxPanel!.FreeBox!;
        // The free button stays disabled until a video is ready, so tapping it straight after
        // opening the tab would do nothing.
        Assert.True(run.RunUntil(() => box.FreeButton!.IsEnabled, 600));
        ShopRun.Tap(box.FreeButton);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.OpenBoxForm) is OpenBoxForm, 120));
        // Counted and cooled down as soon as the video paid out.
        Assert.Equal(1, ShopRun.Data.ShopBoxFree);
        Assert.True(ShopRun.Data.GetShopBoxCDTime() > 0);
        var opening = (OpenBoxForm)GameEntry.UI.GetUIForm(UIFormId.OpenBoxForm)!;
        Assert.True(opening.Green!.GameObject.ActiveSelf);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.GetPropsForm) is GetPropsForm, 600));
        var result = (GetPropsForm)GameEntry.UI.GetUIForm(UIFormId.GetPropsForm)!;
        int shown = result.Shown.Count;
        // The shown count equals the table's draw count here, which makes it the baseline for the
        // one extra item below.
        Assert.Equal(CommonUtility.GetShop(Constant.IntConst.ShopBoxFree)!.WinNum, shown);
        Assert.True(result.VideoButton!.GameObject.ActiveSelf);
        Assert.True(result.VideoButton.IsEnabled);
        Assert.Equal(ShopRules.L("Shop.Subjoin", 0), result.VideoLabel);

        // The box has just used a video, so the test waits for the next one before it taps for the
        // extra item.
        Assert.True(run.RunUntil(() => ShopRules.HasVideo, 600));
        ShopRun.Tap(result.VideoButton);
        ShopRun.Tap(result.VideoButton); // pending: no second video
        Assert.True(run.RunUntil(() => ShopRun.Data.ShopAdditionFree == 1, 120));
        // A further second lets a second payout arrive if the double tap had started one; the
        // counter must still be 1.
        ShopRun.Seconds(run, 1f);
        Assert.Equal(1, ShopRun.Data.ShopAdditionFree);
        // The extra item joins the cards already on show and takes the first place, and the button
        // goes away so this form can't give another.
        Assert.Equal(shown + 1, result.Shown.Count);
        Assert.True(result.Cards()[0].IsVideo);
        Assert.False(result.VideoButton.GameObject.ActiveSelf);

        // Five used today: the next result form greys the button; a new day frees it again.
        ShopRun.Tap(result.GetButton);
        ShopRun.Frames(run, 3);
        // Setting the counter stands in for five watched videos. The form is then opened directly
        // with a single row, since the cap doesn't depend on a box having been opened.
        ShopRun.Data.ShopAdditionFree = 5;
        GameEntry.UI.OpenUIForm(UIFormId.GetPropsForm, new VexilGetPropsFormData { DRVexilShopCommoditiesS = new() { CommonUtility.GetShopCommodities(80003)! } });
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.GetPropsForm) is GetPropsForm, 60));
        result = (GetPropsForm)GameEntry.UI.GetUIForm(UIFormId.GetPropsForm)!;
        // At the cap the button is disabled and grey, unlike after a use on the same form, where
        // it is hidden.
        Assert.False(result.VideoButton!.IsEnabled);
        Assert.True(result.VideoButton.IsGrey);
        Assert.True(!run.Errors.Any(), string.Join(" | ", run.Errors));
    }
}

[Collection("GameEntry")]
public class ShopTutorialBoxRunTests
{
    /// <summary>
    /// A guide state that reports a running guide for as long as it is installed and notes the
    /// groups it is asked to trigger. Clearing a delay does nothing because it starts none.
    /// </summary>
    private sealed class GuideRunning : IGuideState
    {
        public List<int> Triggered { get; } = new();

        public bool IsGuide => true;

        public void TriggerGuideGroup(int guideFirstID) => Triggered.Add(guideFirstID);

        public void ClearDelayTween() { }
    }

    [Fact]
    public void During_a_guide_step_the_free_box_opens_without_a_video_still_counts_and_its_result_has_no_video_button()
    {
        using var dir = new TempDir();
        // NoVideo keeps videos unavailable for the whole run, so a box that opens can't have been
        // paid for by one. The run is built here because it needs this setting, which leaves
        // waiting for the menu and unlocking the shop to the test.
        using var run = new GameRun(dir.Path, settings: new Dictionary<string, string> { [SDKSettings.SimulatedAdvertsKey] = nameof(SimulatedAdvertMode.NoVideo) });
        Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000));
        ShopRun.Data.IsUnlockShopBT = true;
        var shop = ShopRun.Open(run, VexilWayType.ShopBox);
        var box = shop.BoxPanel!.FreeBox!;
        ShopRun.Frames(run, 30);
        Assert.False(ShopRules.HasVideo);
        // This is the state without a guide: no video, so the button is disabled and labelled as
        // loading. It proves that the later change comes from the guide.
        Assert.False(box.FreeButton!.IsEnabled);
        Assert.Equal(CommonUtility.Localize("Shop.Loading"), box.FreeLabel);
        var scroll = shop.ScrollView!;
        Assert.True(scroll.Vertical);

        var guide = new GuideRunning();
        // The service is replaced while the shop is already open, so the panel must look the guide
        // state up again on later frames and not keep what it saw on opening.
        Vexil.Engine.Core.EngineCore.Current!.SetService<IGuideState>(guide);
        ShopRun.Frames(run, 2);
        Assert.False(scroll.Vertical);
        Assert.True(box.FreeButton.IsEnabled);
        Assert.Equal(CommonUtility.Localize("Shop.Free"), box.FreeLabel);
        ShopRun.Tap(box.FreeButton);
        // No frames pass between the tap and this check: with no video to wait for, the count and
        // the cooldown are set within the tap.
        Assert.Equal(1, ShopRun.Data.ShopBoxFree);
        Assert.True(ShopRun.Data.GetShopBoxCDTime() > 0);
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.GetPropsForm) is GetPropsForm, 600));
        var result = (GetPropsForm)GameEntry.UI.GetUIForm(UIFormId.GetPropsForm)!;
        // The result form must not offer the extra item here, even though the day's count of extra
        // items is still unused.
        Assert.False(result.VideoButton!.GameObject.ActiveSelf);
        Assert.Equal(CommonUtility.GetShop(Constant.IntConst.ShopBoxFree)!.WinNum, result.Shown.Count);
    }
}
