namespace VexilGame.Tests.Shop.Offers;

/// <summary>Shown countdowns rebuild their texts once a second, not every frame: a standing menu allocates no more with them.</summary>
[Collection("GameEntry")]
public class OfferAllocationTests
{
    private static long SteadyMenuBytes(bool offersShown)
    {
        using var rig = new OfferRig();
        rig.Data.CumulativeDay = offersShown ? 4 : 1;
        rig.Data.IsActivationFirstFlush = offersShown;
        rig.Data.FirstFlushCountdown = OfferRig.Start + 3 * 86400;
        rig.OpenStrip();
        if (offersShown)
        {
            Assert.True(rig.Strip.Preferential!.GameObject.ActiveSelf);
            rig.Request(InPBuyType.Preferential);
            Assert.True(rig.Form.PreferentialPanel!.IsShown);
        }

        // Pools and caches fill first; the hand-set clock stands still, so no second passes while measuring.
        rig.Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Frames(120);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_offer_button_and_panel_countdowns_add_no_allocation_to_standing_menu_frames()
    {
        long without = SteadyMenuBytes(false);
        long with = SteadyMenuBytes(true);
        Assert.True(with <= without, "menu frames allocated " + with + " bytes with the offers shown against " + without + " without");
    }
}
