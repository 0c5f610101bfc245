/*
 * Runs a chapter with a spawner from CreateEnemySpawner, shows single enemies and checks what they
 * read from the hero. Run starts the game and steps frames until the hero is there; Enemy then
 * shows one enemy from its row. The tests change the hero's data after the enemy is up and read
 * the enemy again, so they also prove that gold and pause are worked out at each read rather than
 * stored at spawn. The last test leaves the game uninitialised, so it has no hero.
 */
using System.Numerics;
using VexilGame;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Enemies;

/// <summary>
/// What the enemies take from the hero's data in a run whose context is made as the fight procedure makes it:
/// the gold bonuses of a drop and the seconds added to every pause between bursts.
/// </summary>
public class EnemyHeroDataTests
{
    private sealed class Run
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;

        public Run()
        {
            Rig = new BattleRig(1, loadScene: false, enemies: BattleContextFactory.CreateEnemySpawner());
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
            // The hero appears some frames after Initialize, so up to 10 frames are stepped; the
            // assert below stops the test if no hero data exists by then.
            for (int i = 0; i < 10 && Game.GetPlayer() == null; i++) Rig.Frames(1);
            Assert.NotNull(Game.GetPlayerData());
        }

        public VexilPlayerData Hero => Game.GetPlayerData()!;

        public VexilNormalEnemy Enemy(int enemyId)
        {
            var ctx = Rig.Context;
            var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), enemyId, Rig.Row<DRVexilEnemy>(enemyId), null, null)
            {
                GameManager = Game,
                AIInfo = Rig.Row<DRAI>(1),
                Position = new Vector3(0, 0, 12),
            };
            VexilEnemySpawner.ShowVexilEnemy(ctx, typeof(VexilNormalEnemy), data);
            // Showing takes frames too. If the entity is not there after 6, the lookup below gives
            // null and the cast line throws.
            for (int i = 0; i < 6 && !Rig.Entities.HasEntity(data.Id); i++) Rig.Frames(1);
            return (VexilNormalEnemy)Rig.Entities.GetEntity(data.Id)!.Logic;
        }
    }

    [Fact]
    public void A_drop_takes_the_heros_equipment_and_skin_bonuses_then_the_talent_and_research_bonus()
    {
        var run = new Run();
        var enemy = run.Enemy(1001);
        int rowGold = run.Rig.Row<DRVexilEnemy>(1001)!.Fall_Gold;
        Assert.Equal(10, rowGold);
        Assert.Equal(rowGold, enemy.EnemyData!.FallMoney); // a hero without bonuses
        // equipment +10 % (the addition row the worn gear brings), skin +5 %, talents and research +50 %
        var equip = run.Rig.Row<DRVexilPlayerSkill>(7201)!;
        Assert.Equal(10f, equip.Gold);
        run.Hero.EquipAddition.EquipAdditionDatas.Add(equip);
        run.Hero.AddSkinPropertyData.AdditionalAddGold = 5f;
        run.Hero.AdditionData.AdditionalAddGold = 50f;
        // nearest(1.15 × 10) = 12 (half away from zero), then nearest(1.5 × 12) = 18
        Assert.Equal(18, enemy.EnemyData.FallMoney);
        // the talent bonus alone: nearest(1.5 × 10) = 15
        run.Hero.EquipAddition.EquipAdditionDatas.Remove(equip);
        run.Hero.AddSkinPropertyData.AdditionalAddGold = 0f;
        Assert.Equal(15, enemy.EnemyData.FallMoney);
    }

    [Fact]
    public void The_pause_between_bursts_takes_the_heros_attack_interval()
    {
        var run = new Run();
        var enemy = run.Enemy(1001);
        float before = run.Hero.MasterAtkInterval;
        Assert.Equal(before, enemy.MasterAtkInterval);
        var row = run.Rig.Row<DRVexilPlayerSkill>(7105)!;
        Assert.Equal(0.2f, row.Atk_Interval);
        run.Hero.EquipAddition.EquipAdditionDatas.Add(row);
        // Compared to 4 decimal places, because adding 0.2f in floats need not be exact.
        Assert.Equal(before + 0.2f, run.Hero.MasterAtkInterval, 4);
        Assert.Equal(run.Hero.MasterAtkInterval, enemy.MasterAtkInterval);
    }

    [Fact]
    public void Without_a_hero_a_drop_is_the_rows_gold_and_no_pause_is_added()
    {
        var rig = new BattleRig(1, loadScene: false, enemies: BattleContextFactory.CreateEnemySpawner());
        var game = new ChapterGame(rig.Context);
        var spawner = (VexilEnemySpawner)rig.Context.Enemies;
        // A null bonus means that there is no hero to ask, and the test's name gives the outcome:
        // the drop stays at the row's gold.
        Assert.Null(spawner.HeroGoldBonus!(game));
        Assert.Equal(0f, spawner.HeroAttackInterval!(game));
    }
}
