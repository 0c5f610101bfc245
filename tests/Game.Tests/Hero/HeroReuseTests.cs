using Vexil.Engine.Core;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Hero;

/// <summary>The pooled hero instance shown again for a second chapter run in the same engine.</summary>
public sealed class HeroReuseTests
{
    [Fact]
    public void The_hero_reused_after_a_won_run_leaves_the_victory_pose_and_wins_the_next_run_by_a_held_pointer()
    {
        var rig = new ChapterSoakRig(1);
        VexilPlayer? first = null;
        var (_, firstForms, firstOver) = rig.PlayOne(400f, enemiesShootBack: false, g => first ??= g.GetPlayer());
        Assert.True(firstOver, "run 1: " + rig.LastState);
        Assert.True(firstForms.LastFinish?.IsVictory == true);
        Assert.NotNull(first);
        // The run ended in the victory loop, and the animator keeps that while the hero is pooled.
        Assert.Equal("Victory", first!.PlayerActions!.Animator!.GetCurrentAnimatorStateInfo(0).Name);
        int heroObjects = CountObjects(first.Transform);
        Assert.Equal(0, BulletHoles(rig.Core.World));

        VexilPlayer? second = null;
        string? stateWhenShown = null;
        int shotsAtFirstStop = 0;
        var (game, forms, over) = rig.PlayOne(400f, enemiesShootBack: false, g =>
        {
            if (g.GetPlayer() is not { } hero) return;
            if (second == null)
            {
                second = hero;
                stateWhenShown = hero.PlayerActions!.Animator!.GetCurrentAnimatorStateInfo(0).Name;
            }
            if (g.CurStageNum == 1) shotsAtFirstStop = hero.ShotsFired;
        });

        Assert.Same(first, second);
        Assert.Equal("Idle", stateWhenShown);
        Assert.True(shotsAtFirstStop > 0, "the reused hero never fired at the first stop: " + rig.LastState);
        Assert.True(over, "run 2 did not end: " + rig.LastState);
        Assert.Equal(string.Empty, game.FailureReason);
        Assert.True(forms.LastFinish?.IsVictory == true, "run 2 ended without a victory");
        Assert.True(rig.Logs.Count == 0, string.Join("\n", rig.Logs.First));
        // Each show builds that run's weapon models on the hero and each run marks its bullet holes:
        // neither outlives the run.
        Assert.Equal(heroObjects, CountObjects(second!.Transform));
        Assert.Equal(0, BulletHoles(rig.Core.World));
    }

    private static int CountObjects(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    private static int BulletHoles(World world) => world.Roots.Count(r => r.Name == "E_Dankong" && !r.IsDestroyed);
}
