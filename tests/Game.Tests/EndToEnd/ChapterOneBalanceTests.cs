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
}
