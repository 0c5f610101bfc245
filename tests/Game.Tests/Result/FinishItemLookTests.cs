/*
 * Checks how FinishItem.GetLook turns a reward's type and id into a picture, a frame and markers,
 * without starting the game. A fixture supplies small data tables and has to stay alive while
 * GetLook looks up its rows. The result is compared as one tuple, or as null where nothing can be
 * shown.
 */
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Result;

public class FinishItemLookTests
{
    /// <summary>
    /// Props point to their target through PlayerId: 62700 to weapon 32700 and 91000 to hero 10000.
    /// The prop and weapon icons differ, so a case shows which table the picture came from.
    /// </summary>
    private static RewardsFixture Fixture()
    {
        var f = new RewardsFixture();
        f.Rows<DRVexilWeapon>((30100, new { Quality = 1, Icon1 = "icon_w_30100" }), (32700, new { Quality = 3, Icon1 = "icon_w_32700" }));
        f.Rows<DRVexilProp>((62700, new { PlayerId = 32700, Icon = "icon_frag_w_32700" }), (91000, new { PlayerId = 10000, Icon = "icon_frag_10000" }));
        f.Rows<DRVexilPlayer>((10000, new { Icon = "icon_hero_10000" }));
        f.Rows<DRVexilSkin>((80102, new { Icon = "icon_skin_80102" }));
        return f;
    }

    /// <summary>
    /// Weapon frames follow quality here: quality 1 gives k0 and quality 3 gives k2.
    /// </summary>
    [Theory]
    // type, id → picture, frame, portrait, debris marker, "new" marker
    [InlineData(1, 100, "icon_glod", "k6", false, false, false)]
    [InlineData(2, 101, "icon_diamond2", "k6", false, false, false)]
    [InlineData(3, 62700, "icon_w_32700", "k2", false, true, false)]         // the weapon's picture, framed by its quality
    [InlineData(4, 91000, "icon_frag_10000", "k0", false, true, false)]      // the hero's debris prop
    [InlineData(5, 30100, "icon_w_30100", "k0", false, false, false)]
    [InlineData(6, 80102, "icon_skin_80102", "k4", true, false, true)]
    [InlineData(7, 10000, "icon_hero_10000", "k4", true, false, false)]
    public void A_cell_shows_each_reward_type_with_its_picture_frame_and_markers(int type, int id, string picture, string frame, bool portrait, bool debris, bool isNew)
    {
        using var f = Fixture();
        Assert.Equal((picture, frame, portrait, debris, isNew), FinishItem.GetLook(new RewardItemInfo(type, id, 1)));
    }

    [Theory]
    [InlineData(0, 555)]     // no reward type: no picture
    [InlineData(3, 99999)]   // a missing prop row
    [InlineData(7, 12345)]   // a missing hero row
    public void A_reward_without_a_type_or_row_changes_no_picture(int type, int id)
    {
        using var f = Fixture();
        Assert.Null(FinishItem.GetLook(new RewardItemInfo(type, id, 1)));
    }
}
