namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The first real chapter played from a profile that has just left the tutorial (starter gear, level 1): where the
/// hero stands it has cover, cover keeps the enemies' shots off a hero who lets go, and the chapter is winnable by
/// a player who plays it sensibly.
/// </summary>
[Collection("GameEntry")]
public class ChapterOneBalanceTests
{
    [Fact]
    public void The_hero_stands_behind_its_cover_on_every_stage_and_letting_go_there_keeps_the_shots_off()
    {
        var r = ChapterPlayer.Play(1, 1, PlayStyle.Sensible);
        Assert.True(r.StandsInCover.Count >= 3, r.ToString());
        Assert.All(r.StandsInCover, p => Assert.True(p.Value, $"no hero-side cover where the hero fired on stage {p.Key}: {r}"));
        // hurt only while firing (or in the open), never while idle, reloading or changing weapon behind cover
        foreach (var state in new[] { VexilPlayerEnum.PLAYERSTATE.Idle, VexilPlayerEnum.PLAYERSTATE.ChangeBullet, VexilPlayerEnum.PLAYERSTATE.ChangeGun })
            Assert.False(r.DamageByHeroState.ContainsKey(state + " in cover"), r.ToString());
    }

    [Fact]
    public void Enemy_shots_at_a_firing_hero_can_be_dodged_by_letting_go_as_they_come()
    {
        var r = ChapterPlayer.Play(1, 1, PlayStyle.Sensible);
        Assert.True(r.CoverTakes > 0, "no enemy shot was ever seen coming at the firing hero: " + r);
        Assert.True(r.BulletDodges > 0, "letting go as shots came never dodged: " + r);
        // the hold-fire player never lets go, so never dodges
        Assert.Equal(0, ChapterPlayer.Play(1, 1, PlayStyle.HoldFire).BulletDodges);
    }

    /// <summary>The chapter's stage ids as the stage controller logged them when it entered each.</summary>
    private static List<int> LoggedStages(ChapterRunRecord r) =>
        r.StageLog.Select(m => int.Parse(m["当前关卡id=".Length..m.IndexOf(',', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void A_sensible_player_with_starter_gear_wins_the_chapter_boss_included(int seed)
    {
        var r = ChapterPlayer.Play(1, seed, PlayStyle.Sensible);
        Assert.True(r.Won, r.ToString());
        Assert.Equal("completed", r.Reason);
        Assert.Equal(0, r.Deaths);
        Assert.Equal(5, r.StageCount);
        Assert.Equal(new[] { 101, 102, 103, 104, 105 }, LoggedStages(r));
        // it fought the boss stage and came out with HP left, having dodged shots and answered the boss's warning
        Assert.True(r.DamageByStage[5] > 0, r.ToString());
        Assert.True(r.HpAtStageEnd[5] > 0, r.ToString());
        Assert.True(r.BulletDodges > 0 && r.DodgeTaps > 0, r.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Holding_fire_without_cover_clears_the_first_stages_and_falls_to_the_boss(int seed)
    {
        var r = ChapterPlayer.Play(1, seed, PlayStyle.HoldFire);
        Assert.False(r.Won, r.ToString());
        Assert.Equal("death", r.Reason);
        Assert.Equal(new[] { 101, 102, 103, 104, 105 }, LoggedStages(r));
        Assert.Equal(0, r.HpAtStageEnd[5]);
        // the stages before the boss left it pressed but standing
        Assert.All(Enumerable.Range(1, 4), s => Assert.True(r.HpAtStageEnd[s] > 0, r.ToString()));
        Assert.True(r.HpAtStageEnd[4] < r.MaxHp / 2, r.ToString());
    }
}
