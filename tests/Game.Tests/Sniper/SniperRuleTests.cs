/*
 * Tests the sniper rules as plain calls on hand-made input. Shot evaluation gets lists of hits on
 * small object trees whose fakes record the damage they take, so a test reads the outcome and the
 * side effects separately. Victory, finish, next stage and hit chance are static functions checked
 * through tables of cases. The blast test needs real colliders and so ticks its own engine, and
 * the skin test reads a hero row through a scene-less SniperRig.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace VexilGame.Tests.Sniper;

/// <summary>The sniper rules that need no running stage: shot evaluation, victory, finish, next stage, hit draws, blasts.</summary>
public class SniperRuleTests
{
    /// <summary>
    /// Takes direct shots and blasts into the same list, so its length shows how often the enemy
    /// was hit by either. Log is shared with the bomb fakes when a test needs the order between
    /// receivers.
    /// </summary>
    private sealed class FakeEnemy : Component, ISniperEnemyTarget, IBeBlowUp
    {
        public readonly List<int> Damage = new();
        public List<string>? Log;
        public void ApplyDamage(int damage) => Damage.Add(damage);
        public void BeBlowUp(Transform bombTrans, int damage)
        {
            Damage.Add(damage);
            Log?.Add("hit " + GameObject.Name);
        }
    }

    private sealed class FakeNpc : Component, ISniperNPCTarget
    {
        public readonly List<int> Damage = new();
        public void ApplyDamage(int damage) => Damage.Add(damage);
    }

    /// <summary>
    /// Only counts and logs; it sets off no blast of its own, so chains end here.
    /// </summary>
    private sealed class FakeBomb : Component, IBlowUp
    {
        public int Count;
        public List<string>? Log;
        public void BlowUp()
        {
            Count++;
            Log?.Add("bomb " + GameObject.Name);
        }
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so every data row starts with an
    /// empty world.
    /// </summary>
    private readonly World m_World = new();

    /// <summary>
    /// The component sits on the root, while the colliders are children with their own layer and
    /// tag. A hit on a part must therefore be traced up to its parent to find who takes the damage.
    /// </summary>
    private (GameObject Root, FakeEnemy Enemy, GameObject Head, GameObject Body) Enemy(string name)
    {
        var root = new GameObject(m_World, name);
        var enemy = root.AddComponent<FakeEnemy>();
        var head = new GameObject(m_World, "Head", root.Transform) { Layer = Constant.Layer.Enemy, Tag = "Head" };
        var body = new GameObject(m_World, "Body", root.Transform) { Layer = Constant.Layer.Enemy, Tag = "Body" };
        return (root, enemy, head, body);
    }

    /// <summary>
    /// Copies layer and tag from the object at the time of the call, so both must be set before
    /// this.
    /// </summary>
    private static SniperShotHit Hit(GameObject go, float z = 0f) => new(go, go.Layer, go.Tag, new Vector3(0, 0, z));

    /// <summary>
    /// Only the highest rank present takes effect: in "b x h1" the bystander is hit, the bomb stays
    /// whole and the enemy is unhurt. Among enemies each one is judged alone. A head hit cancels
    /// that enemy's body hits in either order, so "b1 h1" gives 100 and not 120, whereas "h1 b2"
    /// gives 100 to the first and 20 to the second. Repeated hits on the same part each count, as
    /// "b1 b1" gives 20,20.
    /// </summary>
    [Theory]
    // lists hit, in ray order: b = bystander, x = bomb, h1/b1 = head/body of enemy 1, h2/b2 of enemy 2, w = wall
    [InlineData("b h1", SniperShotOutcome.Bystander, "", "", 1, 0)]
    [InlineData("x h1 b1", SniperShotOutcome.Bomb, "", "", 0, 1)]
    [InlineData("b x h1", SniperShotOutcome.Bystander, "", "", 1, 0)]
    [InlineData("h1 b1", SniperShotOutcome.Enemy, "100", "", 0, 0)]
    [InlineData("b1 h1", SniperShotOutcome.Enemy, "100", "", 0, 0)]
    [InlineData("h1 h1", SniperShotOutcome.Enemy, "100,100", "", 0, 0)]
    [InlineData("b1", SniperShotOutcome.Enemy, "20", "", 0, 0)]
    [InlineData("b1 b1", SniperShotOutcome.Enemy, "20,20", "", 0, 0)]
    [InlineData("h1 b2", SniperShotOutcome.Enemy, "100", "20", 0, 0)]
    [InlineData("w h2 w", SniperShotOutcome.Enemy, "", "100", 0, 0)]
    [InlineData("w w", SniperShotOutcome.Impact, "", "", 0, 0)]
    [InlineData("", SniperShotOutcome.Nothing, "", "", 0, 0)]
    public void The_shot_evaluation_ranks_bystanders_over_bombs_over_enemies(string hits, SniperShotOutcome expected,
        string enemy1Damage, string enemy2Damage, int npcHits, int bombs)
    {
        var e1 = Enemy("E1");
        var e2 = Enemy("E2");
        var npcGo = new GameObject(m_World, "Npc");
        var npc = npcGo.AddComponent<FakeNpc>();
        // The bystander's collider is also on the Enemy layer, so the tag and not the layer tells
        // it from an enemy. The same holds for the bomb below.
        var npcCollider = new GameObject(m_World, "Hit", npcGo.Transform) { Layer = Constant.Layer.Enemy, Tag = "NPC" };
        var bombGo = new GameObject(m_World, "Bomb") { Layer = Constant.Layer.Enemy, Tag = "Bomb" };
        var bomb = bombGo.AddComponent<FakeBomb>();
        var wall = new GameObject(m_World, "Wall") { Layer = Constant.Layer.Obstacle };
        var map = new Dictionary<string, GameObject>
        {
            ["b"] = npcCollider, ["x"] = bombGo, ["h1"] = e1.Head, ["b1"] = e1.Body, ["h2"] = e2.Head, ["b2"] = e2.Body, ["w"] = wall,
        };
        // Each hit lies one unit further along z than the one before, so list order and distance
        // agree here.
        var list = hits.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select((k, i) => Hit(map[k], i + 1)).ToArray();

        var outcome = new SniperShotEvaluation().Evaluate(list, 100);

        Assert.Equal(expected, outcome);
        Assert.Equal(enemy1Damage, string.Join(",", e1.Enemy.Damage));
        Assert.Equal(enemy2Damage, string.Join(",", e2.Enemy.Damage));
        Assert.Equal(npcHits, npc.Damage.Count);
        // Bystanders take their own fixed damage, not the 100 passed to Evaluate.
        if (npcHits > 0) Assert.All(npc.Damage, d => Assert.Equal(SniperShotEvaluation.BystanderDamage, d));
        Assert.Equal(bombs, bomb.Count);
    }

    [Fact]
    public void A_shot_that_hits_only_scenery_leaves_its_impact_at_the_last_other_hit()
    {
        // Two different layers are used, as both count as scenery. The nearer hit comes second in
        // the list, so an impact at 3 and not 9 shows that the last entry wins.
        var a = new GameObject(m_World, "A") { Layer = Constant.Layer.Obstacle };
        var b = new GameObject(m_World, "B") { Layer = Constant.Layer.Default };
        var eval = new SniperShotEvaluation();
        // The physics engine's order, not the distance, decides which is last.
        Assert.Equal(SniperShotOutcome.Impact, eval.Evaluate(new[] { Hit(b, 9f), Hit(a, 3f) }, 100));
        Assert.Equal(new Vector3(0, 0, 3f), eval.ImpactPoint);
    }

    [Fact]
    public void An_enemy_collider_without_a_known_tag_counts_for_nothing()
    {
        // The arm hangs under a real enemy on the right layer, so only its tag keeps the damage
        // away. The outcome is Nothing and not Impact, so such a hit does not count as scenery
        // either.
        var e1 = Enemy("E1");
        var odd = new GameObject(m_World, "Arm", e1.Root.Transform) { Layer = Constant.Layer.Enemy, Tag = "Enemy" };
        Assert.Equal(SniperShotOutcome.Nothing, new SniperShotEvaluation().Evaluate(new[] { Hit(odd) }, 100));
        Assert.Empty(e1.Enemy.Damage);
    }

    /// <summary>
    /// Without the check for zero enemies, 0 deaths out of 0 would win a stage at once. More deaths
    /// than enemies still win.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(5, 0, false)]
    [InlineData(2, 3, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 3, true)]
    public void A_stage_is_won_when_the_deaths_reach_the_enemy_count_and_never_without_enemies(int dead, int enemies, bool won) =>
        Assert.Equal(won, SniperGameStateBase.IsVictory(dead, enemies));

    /// <summary>
    /// Lives matter only when the player was killed: above zero offers a revive, zero or less goes
    /// to the results. Victory and a killed bystander ignore them, and states that are not a finish
    /// give None.
    /// </summary>
    [Theory]
    [InlineData(SniperGameStateEnum.GameFinishPlayerVictory, 1, SniperGameFinishState.FinishBranch.NextStage)]
    [InlineData(SniperGameStateEnum.GameFinishPlayerVictory, 0, SniperGameFinishState.FinishBranch.NextStage)]
    [InlineData(SniperGameStateEnum.GameFinishPlayerBeKilled, 1, SniperGameFinishState.FinishBranch.ReviveOffer)]
    [InlineData(SniperGameStateEnum.GameFinishPlayerBeKilled, 2, SniperGameFinishState.FinishBranch.ReviveOffer)]
    [InlineData(SniperGameStateEnum.GameFinishPlayerBeKilled, 0, SniperGameFinishState.FinishBranch.Results)]
    [InlineData(SniperGameStateEnum.GameFinishPlayerBeKilled, -1, SniperGameFinishState.FinishBranch.Results)]
    [InlineData(SniperGameStateEnum.GameFinishNpcBeKilled, 1, SniperGameFinishState.FinishBranch.BystanderFailure)]
    [InlineData(SniperGameStateEnum.Gaming, 1, SniperGameFinishState.FinishBranch.None)]
    [InlineData(SniperGameStateEnum.GameInit, 0, SniperGameFinishState.FinishBranch.None)]
    public void Finish_branches_by_the_outcome_and_the_lives_left(SniperGameStateEnum state, int lives, SniperGameFinishState.FinishBranch branch) =>
        Assert.Equal(branch, SniperGameFinishState.Decide(state, lives));

    [Theory]
    [InlineData(1001, "1001,1002,1003", "1001,1002,1003", 1002)]
    [InlineData(1002, "1001,1002,1003", "1001,1002,1003", 1003)]
    [InlineData(1003, "1001,1002,1003", "1001,1002,1003", 0)]
    // A gap in the table: the next configured stage, not the missing id.
    [InlineData(1001, "1001,1003,1004", "1001,1003,1004", 1003)]
    // A stage whose configuration did not load is skipped.
    [InlineData(1001, "1001,1002,1003", "1001,1003", 1003)]
    [InlineData(1001, "1001,1002", "1001", 0)]
    public void The_next_stage_is_id_plus_one_or_the_next_configured_one(int id, string table, string configured, int next)
    {
        // The table gives the candidate ids and the predicate tells which of them have a loaded
        // configuration. From 1001 with 1002 not configured, the search moves on to 1003; when no
        // later stage qualifies the result is 0, meaning there is no next one.
        var ids = table.Split(',').Select(int.Parse).ToList();
        var have = configured.Split(',').Select(int.Parse).ToHashSet();
        Assert.Equal(next, SniperGameFinishState.NextStageId(id, ids, have.Contains));
    }

    /// <summary>
    /// The comparison is inclusive: a draw equal to the percentage still hits, and 81 is the first
    /// miss.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(79, true)]
    [InlineData(80, true)]
    [InlineData(81, false)]
    [InlineData(99, false)]
    public void An_enemy_shot_hits_on_a_draw_of_80_or_less(int draw, bool hit) =>
        Assert.Equal(hit, SniperEnemy.IsShotHit(SniperEnemyData.ShootingPercentage, draw));

    [Fact]
    public void Of_the_hundred_draws_81_hit()
    {
        // Draws run from 0 to 99, so the inclusive bound of 80 covers 81 values.
        Assert.Equal(81, Enumerable.Range(0, 100).Count(r => SniperEnemy.IsShotHit(SniperEnemyData.ShootingPercentage, r)));
    }

    [Fact]
    public void A_blast_sets_off_the_bombs_in_reach_before_it_damages_and_damages_each_receiver_once()
    {
        var log = new List<string>();
        // Uses its own engine in place of m_World, because the blast queries colliders and the
        // engine has to tick first.
        var core = new EngineCore();
        var world = core.World;
        var centre = Vector3.Zero;
        // The enemy first in the query order, with its head and body both in reach; a second bomb after it.
        var enemy = new GameObject(world, "Enemy");
        var fake = enemy.AddComponent<FakeEnemy>();
        fake.Log = log;
        foreach (var (part, tag) in new[] { ("Head", "Head"), ("Body", "Body") })
        {
            var c = new GameObject(world, part, enemy.Transform) { Layer = Constant.Layer.Enemy, Tag = tag };
            c.AddComponent<SphereCollider>().Radius = 0.3f;
            // The head is about 1.8 from the centre, the body about 1.3 and the other bomb 2, so
            // all three are well inside the radius of 6.
            c.Transform.Position = new Vector3(1f, tag == "Head" ? 1.5f : 0.8f, 0f);
        }
        var other = new GameObject(world, "Other") { Layer = Constant.Layer.Enemy, Tag = "Bomb" };
        other.AddComponent<SphereCollider>().Radius = 0.5f;
        other.Transform.Position = new Vector3(-2f, 0f, 0f);
        var otherBomb = other.AddComponent<FakeBomb>();
        otherBomb.Log = log;
        var self = new GameObject(world, "Self") { Layer = Constant.Layer.Enemy, Tag = "Bomb" };
        self.AddComponent<SphereCollider>().Radius = 0.5f;
        var selfBomb = self.AddComponent<FakeBomb>();
        // One tick after everything is placed, so the engine has processed the colliders before
        // they are queried.
        core.Tick(1f / 30f);

        SniperPlayerBullet.Blast(centre, 6f, self, selfBomb, 400, self.Transform);

        // The bomb that causes the blast is in reach too but is passed in to be left out;
        // otherwise it would set itself off again.
        Assert.Equal(0, selfBomb.Count);
        Assert.Equal(1, otherBomb.Count);
        // Head and body are both in reach but lead to the same receiver, which takes the 400 once.
        Assert.Equal(new[] { 400 }, fake.Damage);
        // The enemy was created first, so this order comes from the blast handling bombs before
        // damage and not from the order of creation.
        Assert.Equal(new[] { "bomb Other", "hit Enemy" }, log);
    }

    [Fact]
    public void A_worn_skin_missing_from_the_hero_row_wears_the_first_model()
    {
        using var rig = new SniperRig(loadScene: false);
        // 80101 is listed in the row and gives its own model. 99999 is not, so the name falls back
        // to the model of 10000 and a log message names the missing skin.
        var row = rig.Context.Row<DRSniperPlayer>(10000)!;
        Assert.Equal("Sniper/Player/SniperPlayer80101", new SniperPlayerData(-1, 10000, 80101, row).GetAssetName());
        Assert.Equal("Sniper/Player/SniperPlayer10000", new SniperPlayerData(-1, 10000, 99999, row).GetAssetName());
        Assert.Contains(rig.Logs.Lines, l => l.Message.Contains("no model for skin 99999", StringComparison.Ordinal));
    }
}
