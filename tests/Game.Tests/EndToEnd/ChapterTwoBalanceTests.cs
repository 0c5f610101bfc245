namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Chapter 2 played from a profile as a chapter-1 winner has it once it has spent its earnings where the power-up
/// advice points: the hero two levels up, the compounded rifle in the main slot and the shotgun levelled in the
/// second (what the guided fresh-profile player holds when it wins chapter 2). Such a player who plays sensibly
/// wins the chapter; one who only holds fire, or who never spent anything, falls.
/// </summary>
[Collection("GameEntry")]
public class ChapterTwoBalanceTests
{
    private const int Hero = 10000;
    private const int HeroLevel = 4;
    private const int Rifle = 31700;
    private const int Shotgun = 30500;
    private const int ShotgunLevel = 7;

    /// <summary>The chapter-1 winner's profile (the development start has chapter 2 unlocked and chosen).</summary>
    internal static void ChapterOneWinner(DataCenterComponent dc)
    {
        var hero = dc.GetUnlockedPlayerInfo(Hero)!;
        hero.level = HeroLevel;
        dc.UpdateUnlockPlayerInfo(hero);
        var main = Give(dc, Rifle, 1);
        var second = Give(dc, Shotgun, ShotgunLevel);
        dc.WearEquipList = new List<int> { main.EquipId, second.EquipId, 0, 0, 0, 0 };
    }

    private static EquipInfo Give(DataCenterComponent dc, int weaponId, int level)
    {
        var row = DataTableExtension.GetRow<DRVexilWeapon>(weaponId)!;
        var info = new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = weaponId, Quality = row.Quality, EquipType = row.WeaponType, Level = level };
        dc.AddEquip(info, "test", "");
        return info;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_sensible_chapter_one_winner_who_spent_its_earnings_wins_the_chapter_boss_included(int seed)
    {
        var r = ChapterPlayer.Play(2, seed, PlayStyle.Sensible, prepare: ChapterOneWinner);
        Assert.Equal(1000 + (HeroLevel - 1) * 120, r.StartMaxHp); // the prepared levels took
        // the boss stage was fought and cost HP, and the hero came out of it standing
        ChapterWinner.AssertWonThroughTheBoss(r, 6);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_same_profile_holding_fire_without_cover_falls_before_the_end(int seed)
    {
        var r = ChapterPlayer.Play(2, seed, PlayStyle.HoldFire, prepare: ChapterOneWinner);
        Assert.False(r.Won, r.ToString());
        Assert.Equal("death", r.Reason);
        // it got well into the chapter first
        Assert.True(r.StagesReached >= 4, r.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_sensible_player_who_never_spent_anything_falls_with_the_starter_gear(int seed)
    {
        var r = ChapterPlayer.Play(2, seed, PlayStyle.Sensible);
        Assert.False(r.Won, r.ToString());
        Assert.Equal("death", r.Reason);
    }
}
