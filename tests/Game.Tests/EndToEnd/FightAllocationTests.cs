using System.Numerics;
using Vexil.Engine.Input;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The whole game's fight, entered from the menu's start as a player enters it, with the finger held on the
/// screen: the hero fires, the enemies shoot back and hit him, damage texts float, HP bars, effects and
/// sounds run, and the combat HUD follows it all (HP, clip counts, crosshair kicks, lock marker, warning flashes).
/// Nobody can die, so the stage never changes. Once the pools are full a fight frame allocates nothing.
/// </summary>
[Collection("GameEntry")]
public class FightAllocationTests
{
    [Fact]
    public void A_steady_frame_of_the_real_fight_allocates_nothing()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var finger = new HeldFinger();
        run.Host.InputSystem.AddSource(finger);
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu) && run.Host.ScriptContext.IsFormOpen(nameof(MenuBottomForm)), 6000),
            "no menu: " + string.Join(" | ", run.Errors));

        GameEntry.DataCenter.ChapterId = 1;
        GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        ChapterGame? game = null;
        var enemies = new List<BattleEnemy>(64);
        Assert.True(run.RunUntil(() =>
        {
            game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;
            if (game == null || !game.IsEnemyGroupLoaded() || game.GetPlayer() is not { IsCameraMoveOver: true }) return false;
            game.GetEnemiesNonAlloc(enemies);
            return enemies.Count > 0;
        }, 6000), "the fight never stood; in " + run.Procedure + ": " + string.Join(" | ", run.Errors));

        foreach (var e in enemies)
            if (e.TargetableData is { } d) d.HP = int.MaxValue / 2;
        var hero = game!.GetPlayer()!;
        hero.TargetableData!.HP = int.MaxValue / 2;
        finger.At = new Vector2(run.Host.Core.Screen.Width * 0.5f, run.Host.Core.Screen.Height * 0.4f);
        // Long enough for every pool (entities, effects, floating texts, tweens, sounds, events) to hold what the fight needs.
        Assert.True(run.RunUntil(() => false, 1500) == false);
        int shots = hero.ShotsFired, hp = hero.TargetableData.HP;
        var hud = Assert.IsType<CombatForm>(GameEntry.UI.GetUIForm(UIFormId.CombatForm));
        Assert.Same(game, hud.Game);
        Assert.True(hud.Aim is { IsShowAim: true, Alpha: 1f }, "the crosshair is not on the locked enemy");
        var hpText = hud.Widget("HpText")!.GetComponent<Vexil.Engine.UI.Text>()!;
        float armMin = float.MaxValue, armMax = float.MinValue;
        void Sample()
        {
            if (hud.Aim is not { } aim) return;
            armMin = Math.Min(armMin, aim.Arms.Position(2));
            armMax = Math.Max(armMax, aim.Arms.Position(2));
        }

        long allocated = Allocations.Steady(() => run.RunUntil(() => { Sample(); return false; }, 300), windows: 5);

        Assert.Equal(0, allocated);
        Assert.Equal(HudTexts.CompactRatio(hero.TargetableData.HP, hero.TargetableData.AllHP), hpText.TextValue);
        Assert.True(armMax > armMin, "the crosshair's arms never moved while the hero fired");
        Assert.Equal(nameof(ProcedureFight), run.Procedure);
        Assert.True(hero.ShotsFired - shots >= 10, $"the hero fired {hero.ShotsFired - shots} shots");
        Assert.True(hero.TargetableData.HP < hp, "no enemy shot hit the hero");
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The chapter's first stage with <paramref name="count"/> copies of its first normal enemy, on a grid around
    /// the group, each standing where it is born (no walk, no patrol), so that no enemy stands in another's shots.
    /// </summary>
    private static void WidenFirstStage(int count)
    {
        var chapter = DataTableExtension.GetRow<DRVexilChapter>(1)!;
        var stage = GameEntry.StageConfig.GetStageConfigInfosByChapterId(1)[chapter.FirstStageID];
        var group = stage.EnemyInfo.EnemyGroupInfoList.Find(g => g.GroupId == stage.EnemyInfo.FixedModeEnemyGroupId)!;
        var template = group.EnemyInfoList.Find(e => e.CallType != StageConfigBetterSingleEnemyInfo.SpawnWhenCalled)!;
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        group.EnemyInfoList.Clear();
        for (int i = 0; i < count; i++)
        {
            var offset = new Vector3((i % side - (side - 1) / 2f) * 3f, 0f, i / side * 3f);
            group.EnemyInfoList.Add(new StageConfigBetterSingleEnemyInfo
            {
                GroupId = template.GroupId, Index = i, DataId = template.DataId, AIId = template.AIId, CallType = 0,
                BornTimePoint = template.BornTimePoint, Position = template.Position + offset, Rotation = template.Rotation, Scale = template.Scale,
                StopPoint = template.Position + offset, PartrolPointList = new List<Vector3>(),
            });
        }
    }

    private static ChapterGame StandingFight(GameRun run, object sender, int widenTo = 0)
    {
        Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu) && run.Host.ScriptContext.IsFormOpen(nameof(MenuBottomForm)), 6000),
            "no menu: " + string.Join(" | ", run.Errors));
        if (widenTo > 0) WidenFirstStage(widenTo);
        GameEntry.DataCenter.ChapterId = 1;
        GameEntry.Event.Fire(sender, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        ChapterGame? game = null;
        var enemies = new List<BattleEnemy>(64);
        Assert.True(run.RunUntil(() =>
        {
            game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;
            if (game == null || !game.IsEnemyGroupLoaded() || game.GetPlayer() is not { IsCameraMoveOver: true }) return false;
            game.GetEnemiesNonAlloc(enemies);
            return enemies.Count >= Math.Max(1, widenTo);
        }, 6000), "the fight never stood; in " + run.Procedure + ": " + string.Join(" | ", run.Errors));
        foreach (var e in enemies)
            if (e.TargetableData is { } d) d.HP = int.MaxValue / 2;
        game!.GetPlayer()!.TargetableData!.HP = int.MaxValue / 2;
        return game;
    }

    private static void Shoot(ChapterGame game, Vector3 from, Vector3 dir, bool hero)
    {
        var ctx = game.Context;
        int row = hero ? 40001 : 40004;
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(ctx), row, 0, hero ? 0 : 1001, ctx.Row<DRVexilBullet>(row));
        data.Attack = 1;
        data.InitPosition = from;
        data.MoveDir = dir;
        data.IsOwnPlayer = hero;
        BattleEntities.ShowVexilBullet(ctx, data);
    }

    [Fact]
    public void Enemy_shots_through_the_enemy_cover_walls_allocate_nothing_and_the_heros_shots_stop_on_them_with_holes()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = StandingFight(run, this);
        game.EnemiesShootBack = false;
        var wall = run.Host.Core.World.Find("EnemyCover_101_0");
        Assert.NotNull(wall);
        // the enemies' shots come from behind the wall towards the hero, low enough to pass through it
        var behind = wall!.Transform.Position + new Vector3(0, 0.3f, 1.5f);
        var bullets = new List<VexilBullet>(256);
        int passed = 0;
        for (int i = 0; i < 600; i++)
        {
            for (int s = 0; s < 3; s++) Shoot(game, behind, -Vector3.UnitZ, hero: false);
            run.RunUntil(() => false, 1);
            bullets.Clear();
            run.Host.Core.World.FindComponents(bullets);
            foreach (var b in bullets)
                if (b.BulletData?.OnATarget == wall.Transform) passed++;
        }
        Assert.True(passed > 100, $"{passed} enemy shots passed the wall");

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                for (int s = 0; s < 3; s++) Shoot(game, behind, -Vector3.UnitZ, hero: false);
                run.RunUntil(() => false, 1);
            }
        }, windows: 5);
        Assert.Equal(0, allocated);

        // the hero's shots, low at the wall, stop on it and leave a hole each
        int holes = game.Context.BulletHoles.Count;
        var front = wall.Transform.Position + new Vector3(0, 0.3f, -3f);
        var shots = new List<VexilBullet>(8);
        for (int s = 0; s < 3; s++)
        {
            Shoot(game, front + new Vector3(0.3f * s - 0.3f, 0, 0), Vector3.UnitZ, hero: true);
            run.RunUntil(() => false, 1);
        }
        run.RunUntil(() => false, 10);
        Assert.Equal(holes + 3, game.Context.BulletHoles.Count);
        bullets.Clear();
        run.Host.Core.World.FindComponents(bullets);
        Assert.DoesNotContain(bullets, b => b.BulletData is { IsOwnPlayer: true } && b.Transform.Position.Z > wall.Transform.Position.Z + 0.5f);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Boss_skill_dodge_windows_in_a_profile_with_finished_guides_allocate_nothing()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = StandingFight(run, this);
        game.EnemiesShootBack = false;
        // a player past the tutorial: the saved list of finished guide steps is not empty
        foreach (int step in new[] { 1101, 1200, 1201, 1300 }) GameEntry.DataCenter.AddAccomplishGuideID(step);
        var hud = Assert.IsType<CombatForm>(GameEntry.UI.GetUIForm(UIFormId.CombatForm));
        object skillId = 6003, skillEntity = -1;
        int opened = 0, asked = 0;
        void Windows(int count)
        {
            for (int n = 0; n < count; n++)
            {
                asked++;
                game.Context.Event.FireNow(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.DodgeSkill, skillId, skillEntity, null));
                run.RunUntil(() => false, 2);
                if (hud.DodgeWindow is { IsOpen: true }) opened++;
                // the window runs out (slowed time) before the next prompt
                run.RunUntil(() => hud.DodgeWindow is not { IsOpen: true }, 600);
            }
        }
        Windows(3);
        Assert.Equal(3, opened);
        long allocated = Allocations.Steady(() => Windows(4), windows: 3);
        Assert.Equal(0, allocated);
        Assert.Equal(asked, opened);
        Assert.Empty(run.Errors);
    }

    /// <summary>One hero shot from just in front of the enemy, at its body.</summary>
    private static void ShootAt(ChapterGame game, BattleEnemy enemy)
    {
        var body = (enemy.GetAttackBodyPoint() ?? enemy.Transform).Position;
        var hero = game.GetPlayer()!.Transform.Position;
        var dir = Vector3.Normalize(new Vector3(body.X - hero.X, 0f, body.Z - hero.Z));
        Shoot(game, body - dir * 1.5f, dir, hero: true);
    }

    /// <summary>The stage as authored, and widened past the bars the scene's pool keeps (32).</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(48)]
    public void The_first_hits_on_enemies_not_hit_before_allocate_nothing(int widenTo)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = StandingFight(run, this, widenTo);
        game.EnemiesShootBack = false;
        var enemies = new List<BattleEnemy>(64);
        game.GetEnemiesNonAlloc(enemies);
        Assert.True(enemies.Count >= 3, $"{enemies.Count} enemies stand");
        var first = enemies[0];
        bool HasBar(BattleEnemy e)
        {
            var bars = GameEntry.HpBar.ActiveBars;
            for (int b = 0; b < bars.Count; b++)
                if (ReferenceEquals(bars[b].Owner, e)) return true;
            return false;
        }

        // one enemy is hit again and again, as many shots at a time as the measure fires, until every path of a
        // hit has run often (bar, text, effect, sound) and the shot and effect pools hold what the measure needs
        for (int i = 0; i < 600; i++)
        {
            if (i % 20 == 0)
                for (int k = 0; k < enemies.Count; k++) ShootAt(game, first);
            run.RunUntil(() => false, 1);
        }
        Assert.True(HasBar(first), "the warmed enemy shows no HP bar");
        for (int i = 1; i < enemies.Count; i++) Assert.False(HasBar(enemies[i]), $"enemy {i} was hit before the measure");
        int hp = enemies[1].TargetableData!.HP;

        // then every other enemy takes its first hit: its bar and its damage text come from the pools
        Func<bool> never = () => false; // made before the measure: a lambda's delegate is made on its first use
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < enemies.Count; i++) ShootAt(game, enemies[i]);
        run.RunUntil(never, 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        for (int i = 1; i < enemies.Count; i++) Assert.True(HasBar(enemies[i]), $"enemy {i} shows no HP bar after its hit");
        Assert.True(enemies[1].TargetableData!.HP < hp, "the shot did not hurt the enemy");
        Assert.Equal(0, allocated);
        Assert.Empty(run.Errors);
    }

    /// <summary>An enemy shot of the bullet row, with that damage, from a point along a direction.</summary>
    private static void EnemyShot(ChapterGame game, int bulletRow, int attack, Vector3 from, Vector3 dir) =>
        ShotOf(game, bulletRow, attack, from, dir, hero: false);

    private static void ShotOf(ChapterGame game, int bulletRow, int attack, Vector3 from, Vector3 dir, bool hero)
    {
        var ctx = game.Context;
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(ctx), bulletRow, hero ? game.GetPlayer()!.Id : 0, hero ? 0 : 1001, ctx.Row<DRVexilBullet>(bulletRow));
        data.Attack = attack;
        data.InitPosition = from;
        data.MoveDir = dir;
        data.IsOwnPlayer = hero;
        BattleEntities.ShowVexilBullet(ctx, data);
    }

    /// <summary>The hero's or the enemies' shots in the air are as many as were fired, each an instance the bullet group held before.</summary>
    private static void AssertVolleyWasMadeAhead(GameRun run, HashSet<Vexil.Engine.Core.GameObject> made, bool hero, int fired, float aboveY = float.MinValue)
    {
        var shots = new List<VexilBullet>(256);
        run.Host.Core.World.FindComponents(shots);
        shots.RemoveAll(b => b.BulletData is not { } d || d.IsOwnPlayer != hero || b.Transform.Position.Y < aboveY);
        Assert.Equal(fired, shots.Count);
        foreach (var shot in shots) Assert.True(made.Contains(shot.GameObject), $"shot {shot.Id} was built in the middle of the fight");
        Assert.Empty(run.Errors);
    }

    /// <summary>The instances the group holds now, shown or waiting (all of them live under its root).</summary>
    private static HashSet<Vexil.Engine.Core.GameObject> Instances(string group)
    {
        var root = GameEntry.Entity.GetEntityGroup(group)!.Root.Transform;
        var set = new HashSet<Vexil.Engine.Core.GameObject>();
        for (int i = 0; i < root.ChildCount; i++) set.Add(root.GetChild(i).GameObject);
        return set;
    }

    [Fact]
    public void The_first_smoke_and_the_break_of_the_heros_cover_take_effects_made_when_the_stage_began()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = StandingFight(run, this);
        game.EnemiesShootBack = false;
        var cover = run.Host.Core.World.Find("S101_CoverFront")?.GetComponent<VexilObstacleStatic>();
        Assert.NotNull(cover);
        Assert.Equal(cover!.MaxHP, cover.HP);
        Assert.True(cover.m_EffectIds.Count > VexilObstacleStatic.EffectSlotBreak, "the cover has no smoke and break effects");
        var ctx = game.Context;
        string Asset(int slot) => EntityExtension.EntityAsset(ctx.Row<DRVexilEntity>(cover.m_EffectIds[slot])!);
        string smokeAsset = Asset(VexilObstacleStatic.EffectSlotSmoke), breakAsset = Asset(VexilObstacleStatic.EffectSlotBreak);
        var made = Instances(EntityExtension.EffectGroup);
        var shown = new List<(string Asset, Vexil.Engine.Core.GameObject Instance)>();
        GameEntry.Event.Subscribe(Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            var entity = ((Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs)e).Entity;
            if (entity.EntityAssetName == smokeAsset || entity.EntityAssetName == breakAsset) shown.Add((entity.EntityAssetName, entity.GameObject));
        });

        // enemy shots from in front of the cover towards the hero, a little to each side of its middle, until it breaks
        var middle = cover.Transform.Position + new Vector3(0f, 0.5f, 0f);
        var hero = game.GetPlayer()!.Transform.Position;
        var toHero = Vector3.Normalize(new Vector3(hero.X - middle.X, 0f, hero.Z - middle.Z));
        int damage = Math.Max(1, cover.MaxHP / 20), shots = 0;
        bool smoked = false;
        while (!cover.IsDead && shots < 400)
        {
            var from = middle - toHero * 2f + new Vector3((shots++ % 3 - 1) * 0.3f, 0f, 0f);
            EnemyShot(game, 40004, damage, from, toHero);
            run.RunUntil(() => false, 8);
            smoked |= cover.m_SmokeEntityId != 0;
        }
        run.RunUntil(() => false, 10);

        Assert.True(smoked, "the cover never smoked");
        Assert.True(cover.IsDead, $"the cover still stands at {cover.HP}/{cover.MaxHP}");
        Assert.Contains(shown, s => s.Asset == smokeAsset);
        Assert.Contains(shown, s => s.Asset == breakAsset);
        foreach (var (asset, instance) in shown) Assert.True(made.Contains(instance), $"{asset} was built in the middle of the fight");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_first_volley_of_every_enemy_at_once_takes_bullets_made_when_the_enemies_were_shown()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = StandingFight(run, this);
        game.EnemiesShootBack = false;
        var enemies = new List<BattleEnemy>(64);
        game.GetEnemiesNonAlloc(enemies);
        var ctx = game.Context;
        var bulletRows = new List<int>(enemies.Count);
        foreach (var e in enemies)
            if (e is VexilEnemy { EnemyData: { } d } && ctx.Row<DRVexilWeapon>(d.m_WeaponId)?.BulletIndex is > 0 and var b) bulletRows.Add(b);
        Assert.NotEmpty(bulletRows);
        var made = Instances(BattleEntities.BulletGroup);

        // every enemy fires as many shots as it may have in flight, all at once, before any enemy shot was fired
        var up = game.GetPlayer()!.Transform.Position + new Vector3(0f, 30f, 0f);
        foreach (int row in bulletRows)
            for (int i = 0; i < VexilEnemySpawner.ShotsInFlightPerEnemy; i++)
                EnemyShot(game, row, 0, up, Vector3.UnitY);
        run.RunUntil(() => false, 3);

        AssertVolleyWasMadeAhead(run, made, hero: false, bulletRows.Count * VexilEnemySpawner.ShotsInFlightPerEnemy);
    }

    [Fact]
    public void A_volley_of_the_heros_own_shots_takes_bullets_made_when_the_hero_was_shown()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = StandingFight(run, this);
        game.EnemiesShootBack = false;
        var player = game.GetPlayer()!;
        var bulletRows = player.MyWeaponList.Select(w => w.WeaponData.BulletIndex).Where(b => b > 0).Distinct().ToList();
        Assert.NotEmpty(bulletRows);
        var made = Instances(BattleEntities.BulletGroup);

        // every worn weapon's shots, as many as the hero may have in the air, fired at once into the sky
        var up = player.Transform.Position + new Vector3(0f, 30f, 0f);
        foreach (int row in bulletRows)
            for (int i = 0; i < VexilPlayer.HeroShotsInFlightPerWeapon; i++)
                ShotOf(game, row, 0, up, Vector3.UnitY, hero: true);
        run.RunUntil(() => false, 3);

        // (shots the hero fires meanwhile stay low)
        AssertVolleyWasMadeAhead(run, made, hero: true, bulletRows.Count * VexilPlayer.HeroShotsInFlightPerWeapon, aboveY: up.Y - 1f);
    }

    [Fact]
    public void Every_world_sound_is_loaded_soon_after_a_fight_begins_so_no_first_hit_loads_one()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        StandingFight(run, this);
        var assets = DataTableExtension.GetTable<DRSound>()!.GetAllDataRows().Select(r => AssetUtility.GetSoundAsset(r.AssetName)).Distinct().ToList();
        Assert.True(assets.Count > 100);
        run.RunUntil(() => assets.All(GameEntry.Sound.HasSoundAsset), 600);
        Assert.Empty(assets.Where(a => !GameEntry.Sound.HasSoundAsset(a)));
        Assert.Empty(run.Errors);
    }
}
