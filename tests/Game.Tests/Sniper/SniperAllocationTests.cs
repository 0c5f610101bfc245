using Vexil.Engine.Tests;

namespace VexilGame.Tests.Sniper;

public class SniperAllocationTests
{
    [Fact]
    public void A_steady_sniper_stage_allocates_nothing_per_frame_searching_and_with_the_scope_up()
    {
        using var rig = new SniperRig();
        rig.Effects.Capacity = 1 << 16;
        rig.Sounds.Capacity = 1 << 16;
        rig.FlyTexts.Capacity = 1 << 12;
        var game = rig.StartStage();
        rig.FirstTouch();
        // Alert the enemies with a shot into the sky, then nobody may die: they shoot at the hero all along.
        foreach (var e in game.EnemyList) e.EnemyData!.HP = int.MaxValue / 2;
        game.Player!.PlayerData!.HP = int.MaxValue / 2;
        rig.ShootAt(game.CameraController!.LookTarget!, holdFrames: 12);
        rig.Frames(120);
        var swipeFrom = new System.Numerics.Vector2(100f, 100f);
        int frame = 0;
        void SearchFrame()
        {
            // A finger swiping back and forth away from the crosshair.
            frame++;
            rig.Core.Input.SetPointer(true, swipeFrom + new System.Numerics.Vector2(20f * (frame % 20 < 10 ? frame % 10 : 10 - frame % 10), 0f));
            rig.Core.Tick(SniperRig.Dt);
        }
        for (int i = 0; i < 600; i++) SearchFrame();
        Assert.Equal(nameof(SniperGameSearchState), game.CurrentStateName);
        long searching = Allocations.Steady(() =>
        {
            for (int i = 0; i < 300; i++) SearchFrame();
        }, windows: 5);
        rig.Release(swipeFrom);
        rig.Frames(2);

        // The scope up with a finger resting on the screen (the sway on, the shot sequence killed every frame).
        rig.Press(SniperRig.ScreenCentre);
        rig.Frames(30);
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        for (int i = 0; i < 300; i++) rig.Core.Tick(SniperRig.Dt);
        long scoped = Allocations.Steady(() =>
        {
            for (int i = 0; i < 300; i++) rig.Core.Tick(SniperRig.Dt);
        }, windows: 5);

        Assert.Equal(0, searching);
        Assert.Equal(0, scoped);
        Assert.Equal(nameof(SniperGameSnipState), game.CurrentStateName);
        Assert.Contains(game.EnemyList, e => e.AIFsm!.CurrentStateId is AIFsmStateId.AISniperEnemyAttack or AIFsmStateId.AISniperEnemyAttackChangePoint);
        Assert.True(game.Player.PlayerData.HP < int.MaxValue / 2, "no enemy shot hit the hero");
    }
}
