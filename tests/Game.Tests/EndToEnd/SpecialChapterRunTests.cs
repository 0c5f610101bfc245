using System.Numerics;
using Vexil.Engine.Input;
using VexilGame;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The real game from the menu into the third chapter, where every special kind fights, with the fire held down:
/// a boom enemy runs in and blows up, a melee enemy strikes the hero, a split enemy breaks into its pieces, a doctor
/// heals an ally and a technology enemy shields one. In the first stage the car breaks under the game's hero bullets
/// and stays, and the hero's left cover breaks under enemy bullets; the enemies' barricades of the later stages fall
/// to the hero's fire at the enemies behind them. The hero is kept alive, and each special enemy
/// is kept alive until it has shown what it does, so that all of it happens in one run.
/// </summary>
[Collection("GameEntry")]
public class SpecialChapterRunTests
{
    private static bool AnyHurtAlly(List<BattleEnemy> live)
    {
        foreach (var e in live)
            if (e is VexilNormalEnemy { IsDead: false } n && n.TargetableData is { } d && d.HP < d.MaxHP) return true;
        return false;
    }

    private static bool HasShown(VexilSpecialEnemy e) => e.SmallType switch
    {
        301 => e.SkillsCast.Count > 0,
        302 or 304 => e.BlowsLanded > 0,
        303 => e.SkillsCast.Contains(VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill),
        305 => e.SkillsCast.Contains(VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill),
        _ => true,
    };

    private static readonly string[] s_Barricades = { "S303_Barrier", "S306_Barrier" };

    // one bullet of the game from 6 m in front of the obstacle straight at its middle
    private static void Shoot(ChapterGame g, VexilObstacleStatic target, bool hero)
    {
        var ctx = g.Context;
        var at = target.Transform.Position + new Vector3(0, 0.45f, 0);
        var from = at + new Vector3(0, 0, hero ? -6f : 6f);
        var data = new VexilBulletData(BattleEntities.GenerateSerialId(ctx), 40001, 0, hero ? 0 : 1001, ctx.Row<DRVexilBullet>(40001))
        {
            Attack = 60, InitPosition = from, MoveDir = Vector3.Normalize(at - from), IsOwnPlayer = hero, WeaponType = 1, TargetNub = 1,
        };
        BattleEntities.ShowVexilBullet(ctx, data);
    }

    [Fact]
    public void Every_special_kind_shows_its_behaviour_in_the_third_chapter_and_obstacles_break()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var finger = new HeldFinger();
        run.Host.InputSystem.AddSource(finger);
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu) && run.Host.ScriptContext.IsFormOpen(nameof(MenuBottomForm)), 6000),
            "no menu: " + string.Join(" | ", run.Errors));
        GameEntry.DataCenter.AddUnlockChapterInfo(3);
        // the kinds' introductions were seen before: no pausing popup stops this run
        foreach (var kind in new[] { VexilEnemyEnum.ENEMYSMALLTYPE.BoomMonster, VexilEnemyEnum.ENEMYSMALLTYPE.DoctorMonster, VexilEnemyEnum.ENEMYSMALLTYPE.TechnologyMonster })
            GameEntry.DataCenter.AddYetShowSpecialEnemy((int)kind);
        GameEntry.DataCenter.ChapterId = 3;
        GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        var aim = new Vector2(run.Host.Core.Screen.Width * 0.5f, run.Host.Core.Screen.Height * 0.4f);

        var specials = new HashSet<VexilSpecialEnemy>();
        var moved = new HashSet<int>();
        var kinds = new HashSet<int>();
        var boomed = new HashSet<int>();
        bool healed = false, shielded = false, struck = false, split = false, inFight = false;
        int splitPieces = 0;
        var live = new List<BattleEnemy>();
        ChapterGame? game = null;
        VexilObstacleStatic? car = null, cover = null;
        int frame = 0;
        var barricadesBroken = new HashSet<string>();

        bool collected = false;
        bool done = run.RunUntil(() =>
        {
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                inFight = true;
                game = g;
                if (g.GetPlayer()?.TargetableData is { } hero) hero.HP = hero.MaxHP;
                // the finger goes down once the fight stands, and stays down
                if (finger.At == null && g.IsEnemyGroupLoaded() && g.GetPlayer() is { IsCameraMoveOver: true }) finger.At = aim;
                if (g.EnemyController != null)
                {
                    g.GetEnemiesNonAlloc(live);
                    foreach (var e in live)
                    {
                        if (e is VexilSpecialEnemy s) { specials.Add(s); kinds.Add(s.SmallType); }
                        if (e.GameObject.GetComponentInChildren<EffectShield>() != null) shielded = true;
                        if (e is VexilSpecialEnemy { SmallType: 302 } p && p.EnemyData!.TypeId == 1006) splitPieces++;
                    }
                    foreach (var s in specials)
                    {
                        if (s.Fsm?.CurrentState is SpecialMove_Boom or SpecialMove_Melee) moved.Add(s.SmallType);
                        if (s.SmallType == 301 && s.SkillsCast.Count > 0) boomed.Add(s.Id);
                        if (s.SmallType == 303 && s.SkillsCast.Contains(VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill)) healed = true;
                        if (s.SmallType == 305 && s.SkillsCast.Contains(VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill)) shielded |= true;
                        if (s.BlowsLanded > 0) struck = true;
                        if (s.SplitCount > 0) split = true;
                        // kept alive (refilled, so its own blast still kills it) until it has shown what it does
                        if (s.Available && !s.IsDead && !HasShown(s) && s.TargetableData is { } d) d.HP = d.MaxHP;
                        // a doctor needs someone hurt to heal: while it has not healed, one of its allies stays hurt
                        // (the one hurt before may have fallen to the hero's fire meanwhile)
                        if (s.SmallType == 303 && s.Available && !s.IsDead && !HasShown(s) && !AnyHurtAlly(live))
                            foreach (var e in live)
                                if (e is VexilNormalEnemy { IsDead: false } n && n.TargetableData is { } nd) { nd.HP = Math.Max(1, nd.MaxHP / 2); break; }
                    }
                }
                // the first stage's car under the hero's fire and its left cover under the enemies' fire, shot by
                // the game's own bullets, until they break
                if (finger.At != null && g.CurStageNum == 1 && frame++ % 3 == 0)
                {
                    car ??= g.Context.FindSceneObject("S301_Car")?.GetComponent<VexilObstacleStatic>();
                    cover ??= g.Context.FindSceneObject("S301_CoverLeft")?.GetComponent<VexilObstacleStatic>();
                    if (car is { IsDead: false }) Shoot(g, car, hero: true);
                    if (cover is { IsDead: false }) Shoot(g, cover, hero: false);
                }
                // the enemies' barricades stand in the hero's line of fire; where the stage's enemies fall before
                // the hero's stray shots have broken it, the game's own hero bullets are aimed at it too
                foreach (var name in s_Barricades)
                {
                    if (g.Context.FindSceneObject(name)?.GetComponent<VexilObstacleStatic>() is not { } barricade) continue;
                    if (barricade.IsDead) barricadesBroken.Add(name);
                    else if (finger.At != null && name.StartsWith("S30" + g.CurStageNum, StringComparison.Ordinal) && frame % 3 == 1) Shoot(g, barricade, hero: true);
                }
                if (finger.At != null && g.CurStageNum != 1) frame++;
            }
            // a won run ends on the victory window: collect, once its button shows
            if (run.OpenForm<FinishForm>()?.WinWindow is { m_DepartureBT.GameObject.ActiveSelf: true } win && !collected)
            {
                collected = true;
                win.GetBt();
            }
            return inFight && run.Procedure == nameof(ProcedureMenu);
        }, 60000);

        var left = new List<BattleEnemy>();
        game?.GetEnemiesNonAlloc(left);
        string seen = "left " + string.Join(",", left.Select(e => e.GetType().Name + (e as VexilEnemy)?.EnemyData?.TypeId + ":" + e.GetHp + ((e as VexilSpecialEnemy)?.Fsm?.CurrentState?.GetType().Name ?? "") + "@" + e.Transform.Position)) + $"; hero shots {game?.GetPlayer()?.ShotsFired}; kinds {string.Join(",", kinds.Order())}; moved {string.Join(",", moved)}; boomed {boomed.Count}; healed {healed}; shielded {shielded}; struck {struck}; split {split}; stage {game?.CurStageNum}; in {run.Procedure}";
        Assert.True(done, "the chapter did not end back in the menu: " + seen + "; errors: " + string.Join(" | ", run.Errors.Take(5)));
        Assert.True(game!.ChallengeInfo.Result, "the run was lost: " + game.ChallengeInfo.Reason);
        Assert.Equal(new[] { 301, 302, 303, 304, 305 }, kinds.Order());
        Assert.Contains(301, moved);
        Assert.NotEmpty(boomed);
        Assert.True(struck, seen);
        Assert.True(split, seen);
        Assert.True(splitPieces > 0, "no split piece fought: " + seen);
        Assert.True(healed, seen);
        Assert.True(shielded, seen);
        Assert.NotNull(car);
        Assert.True(car!.IsDead, $"the car stood: {car.HP}/{car.MaxHP}");
        Assert.True(car.GameObject.ActiveSelf);       // type 0: it stays where it is
        Assert.NotNull(cover);
        Assert.True(cover!.IsDead, $"the cover stood: {cover.HP}/{cover.MaxHP}");
        // and the barricades fell to the hero's own fire on the way to the enemies behind them
        Assert.Equal(s_Barricades, barricadesBroken.Order());
        Assert.Empty(run.Errors);
    }
}
