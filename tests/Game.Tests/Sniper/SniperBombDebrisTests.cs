/*
 * Covers the debris an exploding barrel leaves behind, from the shot that sets it off to its
 * removal with the stage, and its reuse from the object pool. Debris appears some frames after it
 * is asked for, so the tests wait with RunUntil before reading it. Two tests skip the scene and
 * show the debris entity directly, which separates it from the bomb. Positions are measured from
 * the blast point, and frame counts decide whether the pieces are looked at in flight or after
 * landing.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Sniper;

public class SniperBombDebrisTests
{
    [Fact]
    public void A_blown_barrel_leaves_debris_that_flies_apart_lands_on_the_street_and_goes_with_the_stage()
    {
        using var rig = new SniperRig();
        var game = rig.StartStage();
        rig.FirstTouch();
        var bomb = game.BombList[0];
        // Taken before the shot, so the comparisons below do not depend on what the explosion does
        // to the bomb's transform.
        var point = bomb.Transform.Position;
        rig.ShootAt(bomb.Transform.FindDeep("Drum")!);
        Assert.Equal(1, bomb.Explosions);
        Assert.True(rig.RunUntil(() => game.EffectExplodeBrokenList.Count > 0, 30), "the debris was never shown");
        var debris = Assert.IsType<EffectExplodeBroken>(Assert.Single(game.EffectExplodeBrokenList));
        Assert.Equal(SniperBomb.DebrisEntityId, debris.Data!.TypeId);
        Assert.Equal(point, debris.Data.Point);
        Assert.Equal(10f, debris.Data.ForceRadius);
        Assert.Equal(10, debris.Data.Force);
        Assert.True(debris.Pieces.Count >= 6, "the debris model has its loose pieces");

        // Start distances are kept per piece because the pieces begin at different places in the
        // model. Each one is later compared with its own start, not with a common figure.
        var start = debris.Pieces.ToDictionary(p => p, p => Vector3.Distance(p.Transform.Position, point));
        // A third of a second: the pieces are still in the air. The 150 frames further down give
        // them five more seconds to fall and settle.
        rig.Frames(10);
        Assert.All(debris.Pieces, p => Assert.True(p.Transform.Position.Y > point.Y + 0.2f, p.Name + " was not thrown up"));
        rig.Frames(150);
        Assert.All(debris.Pieces, p =>
        {
            // Street level is about zero; the small negative margin allows for slight sinking on
            // contact, while a piece that fell through would be far below.
            Assert.True(p.Transform.Position.Y > -0.05f, p.Name + " fell through the street");
            Assert.True(Vector3.Distance(p.Transform.Position, point) > start[p] + 1f, p.Name + " did not fly apart");
        });
        // Integer division rounds down, so with 7 pieces 3 sleeping ones are enough. A few may
        // still be rocking.
        Assert.True(debris.Pieces.Count(p => p.IsSleeping) >= debris.Pieces.Count / 2, "most pieces come to rest");

        game.ClearAll();
        // Hiding an entity takes effect over the next frames, so these pass before the entity
        // system is asked whether it is gone.
        rig.Frames(2);
        Assert.Empty(game.EffectExplodeBrokenList);
        Assert.False(rig.Entities.HasEntity(debris.Id));
    }

    [Fact]
    public void Debris_shown_again_from_the_pool_starts_whole_and_is_thrown_from_its_new_point()
    {
        using var rig = new SniperRig(loadScene: false);
        var first = new Vector3(3, 0, 20);
        int id = rig.Entities.GenerateSerialId();
        rig.Entities.ShowEffectExplodeBroken(new EffectExplodeBrokenData(id, SniperBomb.DebrisEntityId) { LocalPosition = first, Point = first, ForceRadius = 10f, Force = 10 });
        Assert.True(rig.RunUntil(() => rig.Entities.GetGameEntity(id) is EffectExplodeBroken, 30), "the debris was never shown");
        var debris = (EffectExplodeBroken)rig.Entities.GetGameEntity(id)!;
        Assert.Equal("ExplodeBroken--" + id, debris.Name);
        rig.Frames(150);
        // Sets up the contrast for the second showing: a piece more than 4 away from its point
        // here has to be within 2.5 of the new one later, so leftover offsets cannot pass.
        Assert.All(debris.Pieces, p => Assert.True(Vector3.Distance(p.Transform.Position, first) > 4f, p.Name + " landed near the point"));
        EntityExtension.HideEntity(rig.Entities, debris);
        rig.Frames(2);

        var second = new Vector3(-4, 0, 30);
        int id2 = rig.Entities.GenerateSerialId();
        rig.Entities.ShowEffectExplodeBroken(new EffectExplodeBrokenData(id2, SniperBomb.DebrisEntityId) { LocalPosition = second, Point = second, ForceRadius = 10f, Force = 10 });
        Assert.True(rig.RunUntil(() => rig.Entities.GetGameEntity(id2) is EffectExplodeBroken, 30), "the debris was never shown again");
        var again = (EffectExplodeBroken)rig.Entities.GetGameEntity(id2)!;
        // Proves that the pool handed back the same object. With a fresh one the checks on the
        // starting positions would say nothing about resetting.
        Assert.Same(debris.GameObject, again.GameObject);
        Assert.All(again.Pieces, p => Assert.True(Vector3.Distance(p.Transform.Position, second) < 2.5f, p.Name + " started from where it landed before"));
        rig.Frames(5);
        // Pieces that went to sleep after the first flight have to be woken, or the new blast
        // would leave them lying.
        Assert.All(again.Pieces, p => Assert.True(!p.IsSleeping && p.Transform.Position.Y > 0.3f, p.Name + " was not thrown again"));
    }

    [Fact]
    public void The_development_key_F2_aims_at_the_first_bomb_that_has_not_gone_off()
    {
        using var rig = new SniperRig();
        // The game is built by hand because the development keys are switched on before
        // Initialize. The test therefore owns it and has to shut it down itself, also when an
        // assertion fails.
        var game = new SniperGame { Context = rig.Context, Forms = rig.Forms, IsDevAimKeys = true };
        game.Initialize();
        try
        {
            // The bomb list can be relied on once no stage entity is still waiting to be shown,
            // hence the wait for more than the state name.
            Assert.True(rig.RunUntil(() => game.CurrentStateName == nameof(SniperGameInitState) && game.PendingStageShows == 0 && game.Player != null, 120));
            rig.Frames(2);
            Assert.NotEmpty(game.BombList);
            rig.Core.Input.TapKey(Vexil.Engine.Input.Key.F2);
            rig.Frames(1);
            // No bomb has gone off yet, so the first one in the list is the expected target, and
            // the aim goes to its Drum part, not to its root.
            Assert.Same(game.BombList[0].Transform.FindDeep("Drum"), game.CameraController!.LockTarget);
        }
        finally
        {
            game.Shutdown();
        }
    }

    [Fact]
    public void Debris_without_a_row_shows_nothing_and_warns()
    {
        using var rig = new SniperRig(loadScene: false);
        int id = rig.Entities.GenerateSerialId();
        // Id 63999 has no row in the entity table, and the next call passes no data at all. Both
        // must end in a warning without throwing; the three frames after them would let a wrongly
        // queued entity appear.
        rig.Entities.ShowEffectExplodeBroken(new EffectExplodeBrokenData(id, 63999));
        rig.Entities.ShowEffectExplodeBroken(null);
        rig.Frames(3);
        Assert.False(rig.Entities.HasEntity(id));
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Can not load entity id '63999' from data table.");
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Data is invalid.");
    }
}
