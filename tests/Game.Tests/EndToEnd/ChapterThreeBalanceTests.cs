namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Chapter 3 played from the profile of a chapter-2 winner, worked out from the game's own rewards: the chapter-1
/// winner's profile that wins chapter 2 (<see cref="ChapterTwoBalanceTests"/>), plus everything a sensible win of
/// chapter 2 on seed 1 lists on its result screen (the run's gold, the stage and chapter drops, the first-clear
/// drops of the chapter row), spent the way the power-up advice leads through the menus (<see cref="ChapterWinner"/>).
/// The hero and weapon levels cost gold and fragments of that hero or that weapon of that quality; the drops of
/// chapter 2 are fragments of quality-1 gear and of other heroes, so what the win paid buys no level of the worn
/// gear, and the profile enters chapter 3 as it entered chapter 2, with the gold unspent. Such a player who plays
/// sensibly wins the chapter, boss included; the same profile holding fire without cover falls.
/// </summary>
[Collection("GameEntry")]
public class ChapterThreeBalanceTests
{
    private const int ChapterTwoWinningSeed = 1;

    private static readonly Lazy<IReadOnlyList<(int Type, int Id, int Amount)>> ChapterTwoWinnings =
        new(() => ChapterWinner.Winnings(2, ChapterTwoWinningSeed, ChapterTwoBalanceTests.ChapterOneWinner));

    private sealed class Prepared
    {
        public int HeroLevels, WeaponLevels, HeroLevel, Gold, SpentGold;
        public bool HeroAffordable, WeaponAffordable;
    }

    private static Action<DataCenterComponent> ChapterTwoWinner(Prepared seen) => dc =>
    {
        var winnings = ChapterTwoWinnings.Value;
        int hero = dc.CurrentPlayerId;
        int levelBefore = 0;
        ChapterTwoBalanceTests.ChapterOneWinner(dc);
        levelBefore = dc.GetUnlockedPlayerInfo(hero)!.level;
        var weaponsBefore = new[] { EquipRules.MainSlot, EquipRules.SecondSlot }.Select(s => dc.GetEquipInfo(dc.WearEquipList[s])!.Level).ToArray();
        (seen.HeroLevels, seen.WeaponLevels) = ChapterWinner.Apply(dc, _ => { }, winnings);
        seen.HeroLevel = dc.GetUnlockedPlayerInfo(hero)!.level;
        seen.Gold = dc.GetCurrency(CurrencyType.Gold);
        // the gold of the levels bought, from the level tables
        for (int l = levelBefore; l < seen.HeroLevel; l++) seen.SpentGold += CommonUtility.HeroLevelUpGold(CommonUtility.GetPlayerLevelInfo(hero, l)!);
        int i = 0;
        foreach (int slot in new[] { EquipRules.MainSlot, EquipRules.SecondSlot })
        {
            var worn = dc.GetEquipInfo(dc.WearEquipList[slot])!;
            for (int l = weaponsBefore[i]; l < worn.Level; l++)
                seen.SpentGold += EquipRules.LevelUpGold(DataTableExtension.GetRow<DRVexilWeaponLevel>(worn.EquipDeployId + l)!);
            i++;
        }
        seen.HeroAffordable = CommonUtility.GetHeroUpgrade(hero);
        seen.WeaponAffordable = new[] { EquipRules.MainSlot, EquipRules.SecondSlot }.Any(s => EquipRules.CanLevelUp(dc.GetEquipInfo(dc.WearEquipList[s])));
    };

    /// <summary>The chapter-2 winner's profile, as chapter 3 is entered (after <see cref="PlayChapterTwo"/>).</summary>
    internal static void ChapterTwoWinner(DataCenterComponent dc) => ChapterTwoWinner(new Prepared())(dc);

    /// <summary>Plays the chapter-2 win whose rewards the profile is made of; outside a run (it is a run of its own).</summary>
    internal static void PlayChapterTwo() => _ = ChapterTwoWinnings.Value;

    private static int ListedGold => ChapterTwoWinnings.Value.Where(w => w.Type == RewardItemInfo.Gold).Sum(w => w.Amount);

    [Fact]
    public void A_chapter_two_win_lists_the_first_clear_drops_of_the_chapter_row_with_the_run_gold()
    {
        var winnings = ChapterTwoWinnings.Value;
        var chapter = DataTableExtension.GetRow<DRVexilChapter>(2)!;
        foreach (var once in CommonUtility.ParseRewardItemInfo(chapter.OnceDropId))
            Assert.Contains(winnings, w => w.Type == once.Type && w.Id == once.Id && w.Amount >= once.Amount);
        // the run's gold came on top of the first-clear gold
        int firstClearGold = CommonUtility.ParseRewardItemInfo(chapter.OnceDropId).Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount);
        Assert.True(ListedGold > firstClearGold, string.Join(" ", winnings));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void A_sensible_chapter_two_winner_wins_the_chapter_boss_included(int seed)
    {
        PlayChapterTwo();
        var seen = new Prepared();
        var r = ChapterPlayer.Play(3, seed, PlayStyle.Sensible, prepare: ChapterTwoWinner(seen));
        Assert.Equal(1000 + (seen.HeroLevel - 1) * 120, r.StartMaxHp);
        // the boss stage was fought and cost HP, and the hero came out of it standing
        ChapterWinner.AssertWonThroughTheBoss(r, 7);
    }

    /// <summary>
    /// Stage 2 sends a splitter whose pieces run up to the hero and strike from just behind the cover, below the
    /// muzzle: the hero's shots reach them there, so the stage is over in well under a minute.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_pieces_of_a_splitter_that_reach_the_hero_are_shot_down(int seed)
    {
        PlayChapterTwo();
        var r = ChapterPlayer.Play(3, seed, PlayStyle.Sensible, prepare: ChapterTwoWinner(new Prepared()));
        Assert.Contains(1006, r.EnemiesByStage[2]);
        Assert.True(r.StagesReached > 2, r.ToString());
        Assert.True(r.SecondsByStage[2] < 40, r.ToString());
        Assert.True(r.HpAtStageEnd[2] > r.MaxHp / 2, r.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_chapter_two_winner_holding_fire_without_cover_falls_before_the_end(int seed)
    {
        PlayChapterTwo();
        var seen = new Prepared();
        var r = ChapterPlayer.Play(3, seed, PlayStyle.HoldFire, prepare: ChapterTwoWinner(seen));
        // the profile is what the winnings bought: the menus were left with nothing they could pay for, the gold
        // left is what the win listed less the levels bought, and the hero fought at its level's HP
        Assert.False(seen.HeroAffordable || seen.WeaponAffordable, r.ToString());
        Assert.Equal(ListedGold - seen.SpentGold, seen.Gold);
        Assert.Equal(1000 + (seen.HeroLevel - 1) * 120, r.StartMaxHp);
        Assert.False(r.Won, r.ToString());
        Assert.Equal("death", r.Reason);
        // it got well into the chapter first
        Assert.True(r.StagesReached >= 5, r.ToString());
    }
}
