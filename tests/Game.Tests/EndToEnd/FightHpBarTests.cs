/*
 * Boots the whole game headless, scripts it into a chapter fight, and asks the run's context to
 * show one enemy's HP bar. The bar is then checked for owner, fill and screen position. Finally an
 * exit event returns the game to the menu, where that bar must be released.
 */
using System.Numerics;

namespace VexilGame.Tests.EndToEnd;

/// <summary>The real game's fight reaches the main scene's HP bars through its run context.</summary>
[Collection("GameEntry")]
public class FightHpBarTests
{
    private const string IntoTheFight = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 60
        """;

    [Fact]
    public void A_fight_shows_enemy_bars_on_the_main_scenes_component_over_the_enemy_and_leaves_none_behind()
    {
        // Disposal runs in reverse order, so the host shuts down before its data folder is
        // deleted.
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, IntoTheFight);
        ChapterGame? game = null;
        // The condition also captures the game, and waits for an enemy because the test indexes
        // the first one below.
        Assert.True(run.RunUntil(() =>
        {
            game = (GameEntry.Procedure?.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;
            return game != null && game.IsAllInitComplete && game.GetEnemies.Count > 0;
        }, 6000), "no enemy in the fight: " + string.Join(" | ", run.Errors));

        Assert.Same(GameEntry.HpBar, game!.Context.HpBar);
        Assert.True(GameEntry.HpBar.IsInitialized);
        Assert.Equal(GameEntry.HpBar.InstanceCapacity, GameEntry.HpBar.Pool!.Capacity);
        var enemy = game.GetEnemies[0];
        enemy.TargetableData!.HP = enemy.TargetableData.AllHP / 2;

        game.Context.HpBar.ShowHpBar(enemy, 1f, enemy.TargetableData.HPRatio);
        // The condition never holds, so this just steps up to ten frames for the bar to update;
        // the false result is expected.
        run.RunUntil(() => false, 10);

        var bar = Assert.Single(GameEntry.HpBar.ActiveBars);
        Assert.Same(enemy, bar.Owner);
        Assert.Equal(enemy.TargetableData.HPRatio, bar.Fill, 3);
        var camera = GameEntry.Camera.GetMainCamera()!;
        // Without an overhead point, the expected anchor is the enemy's position raised by its
        // model height.
        var head = enemy.GetOverHeadPoint() is { } point ? point.Position - new Vector3(0f, HPBarItem.OverHeadDrop, 0f)
            : enemy.Transform.Position + new Vector3(0f, enemy.ModelHight, 0f);
        var screen = camera.WorldToScreenPoint(head);
        Assert.Equal(screen.X, bar.Transform.Position.X, 1);
        Assert.Equal(screen.Y, bar.Transform.Position.Y, 1);

        game.Context.Event.Fire(this, VexilGameEventArgs.Create(VexilGameEventType.ExitGame, ButtonSign.None));
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 3000), "the run did not end");

        Assert.Empty(GameEntry.HpBar.ActiveBars);
        // The reference taken during the fight still points at the bar, so its released state can
        // be inspected.
        Assert.False(bar.GameObject.ActiveSelf);
        Assert.Null(bar.Owner);
        Assert.Empty(run.Errors);
    }
}
