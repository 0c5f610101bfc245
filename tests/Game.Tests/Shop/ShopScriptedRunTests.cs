/*
 * Plays one long shop visit from a script and then starts the game again on the same folder, to
 * prove that what was earned, spent and bought was written to disk. The script taps the buttons,
 * while the test steps the frames alongside it, scrolls the shop to the next part in time for the
 * next tap, and notes the rows being bought. A snapshot taken before the shopping, plus those
 * rows, gives the amounts expected after the restart. The class shares the GameEntry collection
 * because both runs use the global game.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Shop;

/// <summary>A scripted visit of the shop and a restart: what the profile holds afterwards.</summary>
[Collection("GameEntry")]
public class ShopScriptedRunTests
{
    /// <summary>
    /// The waits are tied to the test below: during them it must unlock the shop, take the first
    /// snapshot and scroll to the button tapped next. Changing a step or a wait here means checking
    /// the matching step there.
    /// </summary>
    private const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        wait 1
        tap TabShop
        until form ShopForm 10
        wait 1
        tap DiamondFreeBT
        wait 4
        tap GoldBuyBT0
        wait 0.5
        tap InquiryAffirm
        wait 3
        tap BoxDiamondBT
        wait 0.5
        tap InquiryAffirm
        until form OpenBoxForm 5
        until form GetPropsForm 20
        wait 0.5
        tap GetPropsGetBT
        wait 1.5
        tap EquipDiamondBT1
        wait 0.5
        tap InquiryAffirm
        wait 2.5
        quit 0
        """;

    /// <summary>
    /// Record equality compares the two lists by reference, so snapshots from different runs are
    /// unequal even when the lists hold the same ids.
    /// </summary>
    private sealed record Snapshot(int Gold, int Diamonds, int Equips, int Debris, int DiamondVideos, int BoxVideos, List<int> Roll, List<int> Taken);

    private static Snapshot Take()
    {
        var d = GameEntry.DataCenter;
        return new Snapshot(d.GetCurrency(CurrencyType.Gold), d.GetCurrency(CurrencyType.Diamond), d.EquipInfoList.Count,
            d.GetEquipDebris().Sum(x => x.Amount), d.ShopDiamondFree, d.ShopBoxFree, d.ShopEquipList, d.ShopEquipBuyList);
    }

    /// <summary>
    /// Rows of type 4 count as one item each whatever their CommodityNum; for other types the
    /// amounts are added up. Two rows of type 3 with 10 and 5 give 15.
    /// </summary>
    private static int Count(IEnumerable<DRVexilShopCommodities> rows, int itemType) => rows.Where(r => r.ItemType == itemType).Sum(r => itemType == 4 ? 1 : r.CommodityNum);

    [Fact]
    public void Video_diamonds_gold_a_diamond_box_and_an_equipment_offer_are_all_in_the_profile_after_a_restart()
    {
        using var dir = new TempDir();
        // Declared outside the first run, because they are compared after that game has been
        // disposed.
        Snapshot before, after;
        List<DRVexilShopCommodities> boxRows;
        DRVexilShopCommodities slotRow, goldRow;
        double cooldownEnd;
        using (var run = new GameRun(dir.Path, Script))
        {
            Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000));
            var d = GameEntry.DataCenter;
            d.IsUnlockShopBT = true;
            // The diamonds are added before the snapshot, so they belong to the starting balance
            // and not to the expected change.
            d.ChangeCurrency(CurrencyType.Diamond, 1000, 0);
            before = Take();

            Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.ShopForm) is ShopForm, 600));
            var shop = (ShopForm)GameEntry.UI.GetUIForm(UIFormId.ShopForm)!;
            Assert.Equal(0f, shop.ParentLocalY, 1);
            // The counter rises with the grant, so from here on the diamonds are credited and the
            // scroll position can change.
            Assert.True(run.RunUntil(() => d.ShopDiamondFree == 1, 600), "no diamond video: " + string.Join(" | ", run.Errors));
            // The player scrolls to the gold (the guide's accessor stands in for the finger).
            shop.ParentLocalY = ShopForm.OffsetFor(VexilWayType.ShopGold, false);
            goldRow = shop.GoldPanel!.Cells[0].Commodity!;
            Assert.True(run.RunUntil(() => d.GetCurrency(CurrencyType.Gold) > before.Gold, 600), "no gold");
            shop.ParentLocalY = ShopForm.OffsetFor(VexilWayType.ShopBox, false);
            Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.GetPropsForm) is GetPropsForm, 1200), "no box result");
            // Copied while the result form is still open, since the script closes it soon after.
            boxRows = ((GetPropsForm)GameEntry.UI.GetUIForm(UIFormId.GetPropsForm)!).Shown.ToList();
            var opening = (OpenBoxForm)GameEntry.UI.GetUIForm(UIFormId.OpenBoxForm)!;
            // The opening animation must have revealed the same rows in the same order as the
            // result form lists.
            Assert.Equal(boxRows.Select(r => r.Id), opening.Blue!.Revealed.Select(r => r.Id));
            Assert.True(run.RunUntil(() => !GameEntry.UI.HasUIForm(UIFormId.GetPropsForm), 600));
            shop.ParentLocalY = ShopForm.OffsetFor(VexilWayType.ShopEquip, false);
            // Slot 1 is the one bought by EquipDiamondBT1; its row is read before that tap.
            slotRow = shop.EquipPanel!.Slots[1].Commodity!;
            // Lets the script run to its quit, so the second snapshot includes the equipment
            // purchase.
            Assert.True(run.RunScript(), "script did not finish: " + string.Join(" | ", run.Errors));
            after = Take();
            cooldownEnd = d.ShopDiamondTime;
            Assert.Empty(run.Errors);
        }

        int videoDiamonds = CommonUtility.GetShop(Constant.IntConst.ShopDiamond) is { } s ? s.WinNum : 0;
        using (var run = new GameRun(dir.Path))
        {
            Assert.True(run.RunUntil(() => GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm, 4000));
            var restored = Take();
            int boxPrice = CommonUtility.GetShop(Constant.IntConst.ShopBoxScriptures)!.Price;
            videoDiamonds = CommonUtility.GetTechnologyDiamondBonus(CommonUtility.GetShop(Constant.IntConst.ShopDiamond)!.WinNum);
            // One video reward comes in and three prices go out, so a payment lost or saved twice
            // shows up here.
            Assert.Equal(before.Diamonds + videoDiamonds - goldRow.Price - boxPrice - slotRow.Price, restored.Diamonds);
            Assert.Equal(before.Gold + goldRow.CommodityNum, restored.Gold);
            Assert.Equal(before.Equips + Count(boxRows, 4) + (slotRow.ItemType == 4 ? 1 : 0), restored.Equips);
            Assert.Equal(before.Debris + Count(boxRows, 3) + (slotRow.ItemType == 3 ? slotRow.CommodityNum : 0), restored.Debris);
            Assert.Equal(1, restored.DiamondVideos);
            // The box was paid for with diamonds and must not use up a free one.
            Assert.Equal(before.BoxVideos, restored.BoxVideos);
            Assert.Equal(after.Roll, restored.Roll);
            // Holds the index of the slot bought, so the offer stays taken after the restart.
            Assert.Equal(new[] { 1 }, restored.Taken);
            Assert.Equal(cooldownEnd, GameEntry.DataCenter.ShopDiamondTime, 2);
            // The lists were compared by content above; putting the same instances into the copy
            // lets record equality check the remaining numbers.
            Assert.Equal(after, restored with { Roll = after.Roll, Taken = after.Taken });
        }
    }
}
