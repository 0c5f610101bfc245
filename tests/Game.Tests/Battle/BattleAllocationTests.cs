using VexilGame;

namespace VexilGame.Tests.Battle;

public class BattleAllocationTests
{
    /// <summary>
    /// The first stage of chapter 1 with the hero holding fire and the enemies shooting back at him, nobody
    /// able to die: shots are shown, fly, hit and are hidden again every frame.
    /// </summary>
    private sealed class SteadyFight
    {
        public readonly BattleRig Rig = new(1);
        public readonly ChapterGame Game;
        public readonly List<BattleEnemy> Enemies = new(64);

        public SteadyFight()
        {
            // The rig records sounds and effects; room for all of them up front, so that its own lists do not grow.
            Rig.Sounds.Capacity = 1 << 16;
            Rig.Effects.Capacity = 1 << 16;
            Rig.EffectPositions.Capacity = 1 << 16;
            Rig.EffectLooks.Capacity = 1 << 16;
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
        }

        public bool Prepare()
        {
            for (int i = 0; i < 900; i++)
            {
                Frame();
                if (!Game.IsEnemyGroupLoaded() || Game.GetPlayer() is not { } hero) continue;
                Game.GetEnemiesNonAlloc(Enemies);
                if (Enemies.Count == 0) continue;
                foreach (var e in Enemies)
                    if (e.TargetableData is { } d) d.HP = int.MaxValue / 2;
                if (hero.TargetableData is { } hd) hd.HP = int.MaxValue / 2;
                hero.IsHolding = true;
                Game.EnemiesShootBack = true;
                return true;
            }
            return false;
        }

        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
        }
    }

    [Fact]
    public void A_steady_firing_battle_allocates_nothing_per_frame()
    {
        var fight = new SteadyFight();
        Assert.True(fight.Prepare(), "the first stage's enemies never stood");
        var hero = fight.Game.GetPlayer()!;
        var bullets = fight.Rig.Entities.GetEntityGroup(BattleEntities.BulletGroup)!;
        // Long enough for every pool (instances, requests, show data, event args) to hold what the fight needs.
        for (int i = 0; i < 900; i++) fight.Frame();
        int shots = hero.ShotsFired;
        int heroHp = hero.TargetableData!.HP;

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 300; i++) fight.Frame();
        }, windows: 5);

        Assert.Equal(0, allocated);
        Assert.True(hero.ShotsFired - shots >= 10, $"the hero fired {hero.ShotsFired - shots} shots");
        Assert.True(hero.TargetableData!.HP < heroHp, "no enemy shot hit the hero");
        Assert.True(bullets.EntityCount > 0);
        Assert.Equal(0, fight.Rig.Logs.Count(Vexil.Engine.Core.LogLevel.Error));
    }
}
