/*
 * Exercises enemies in a running battle: AI states, movement, shields, deaths, alerts, heals,
 * summons, the animation driver and the reuse of hidden enemies. The battle tests build an
 * AiArena, show an enemy from its data rows, then either step frames (30 a second) or call a
 * state, the driver or the animation relay by hand. Game events reach the recorded lists when a
 * frame delivers them, so tests step a frame before they count. The recorders keep growing through
 * a test, which is why they are cleared just before the action under test. Tests about a second
 * life hide an enemy, step a frame or more, and show the same row again to get the same object
 * back.
 */
using System.Numerics;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using VexilGame;
using VexilGame.AI.State;
using VexilGame.Tests.Battle;
using H = VexilGame.VexilEnemyAnimStateHashId;
using S = VexilGame.AIFsmStateId;

namespace VexilGame.Tests.Enemies;

/// <summary>HP-bar requests as they were made.</summary>
internal sealed class RecordingHpBars : IHpBarLayer
{
    /// <summary>
    /// Requests of all owners land here in call order, so a test with two enemies has to filter by
    /// Owner or clear the list first.
    /// </summary>
    public readonly List<(TargetableObject Owner, float From, float To)> Shown = new();

    public void ShowHpBar(TargetableObject entity, float fromHPRatio, float toHPRatio) => Shown.Add((entity, fromHPRatio, toHPRatio));

    /// <summary>
    /// Closing leaves Shown as it is, so requests stay countable after the game has closed its
    /// bars.
    /// </summary>
    public void CloseAllHpBar() { }
}

/// <summary>A chapter run with its hero at the origin in which AI enemies are shown from their rows where a test puts them.</summary>
internal sealed class AiArena
{
    public readonly BattleArena Arena;
    /// <summary>
    /// Field initialisers run before the constructor body, so this object exists by the time it is
    /// handed to the BattleArena.
    /// </summary>
    public readonly RecordingHpBars HpBars = new();
    /// <summary>
    /// Filled from construction on, so it also holds what showing an enemy raised until a test
    /// clears it.
    /// </summary>
    public readonly List<EnemyEvent> Events = new();

    /// <summary>
    /// A null source is passed on as it is; a seeded one lets a test go through different random
    /// draws in a repeatable way.
    /// </summary>
    public AiArena(IRandomSource? random = null)
    {
        Arena = new BattleArena(random: random, hpBar: HpBars);
        Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) => Events.Add(EnemyEvent.Of(e)));
    }

    public BattleRig Rig => Arena.Rig;
    public ChapterGame Game => Arena.Game;
    public VexilPlayer Hero => Arena.Hero;

    /// <summary>
    /// Builds the enemy's data from its table rows and runs frames until the entity manager has it.
    /// An aiId of 0 leaves AIInfo null, which tests use when they drive the body or the animator by
    /// hand. Without points the move list is empty, not null, and without a stop the run-in's stop
    /// point is the enemy's own position.
    /// </summary>
    public VexilNormalEnemy Show(int enemyId, int aiId, Vector3 position, List<Vector3>? points = null, Vector3? stop = null)
    {
        var ctx = Rig.Context;
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), enemyId, Rig.Row<DRVexilEnemy>(enemyId), null, null)
        {
            GameManager = Game,
            AIInfo = aiId > 0 ? Rig.Row<DRAI>(aiId) : null,
            MovePointList = points ?? new List<Vector3>(),
            RunShowStopPoint = stop ?? position,
            Position = position,
        };
        VexilEnemySpawner.ShowVexilEnemy(ctx, typeof(VexilNormalEnemy), data);
        // The entity is looked for before each step, so one that is there at once costs no frame.
        // After six frames without it the next line throws on the null entity, and the test fails
        // here and not later on.
        for (int i = 0; i < 6 && !Rig.Entities.HasEntity(data.Id); i++) Rig.Frames(1);
        return (VexilNormalEnemy)Rig.Entities.GetEntity(data.Id)!.Logic;
    }

    /// <summary>
    /// Counts since the last Clear of Events; an event fired in the current frame is missing until
    /// another frame has delivered it.
    /// </summary>
    public int Count(VexilEnemyEventType type) => Events.Count(e => e.Type == type);
}

public class AttackBurstTests
{
    /// <summary>
    /// Forces the attack state from whatever state the profile starts in and runs no frame
    /// afterwards, so the caller sees the state just as its entry left it. The returned state
    /// object is the one the FSM goes back to on later visits, so tests keep reading it after
    /// changing state.
    /// </summary>
    private static (AiArena A, VexilNormalEnemy Enemy, AIEnemyAttackState Attack) InAttack(int enemyId, int aiId = 1)
    {
        var a = new AiArena();
        var enemy = a.Show(enemyId, aiId, new Vector3(0, 0, 10));
        var fsm = enemy.AIFsm!;
        fsm.ChangeState(S.AIEnemyAttack);
        return (a, enemy, (AIEnemyAttackState)fsm.CurrentState!);
    }

    /// <summary>
    /// The number of shots is drawn on entry to the attack state, so the test enters it 80 times
    /// and collects ShootNum. With at most three possible values, 80 even draws would practically
    /// never miss one.
    /// </summary>
    [Theory]
    // enemy row → its Atk_Continuous_MinNum and Atk_Continuous_MaxNum
    [InlineData(1001, 2, 4)]
    [InlineData(1002, 3, 5)]
    [InlineData(1013, 1, 2)]
    public void A_burst_has_from_min_to_max_shots_both_included(int enemyId, int min, int max)
    {
        var (_, enemy, attack) = InAttack(enemyId);
        var fsm = enemy.AIFsm!;
        var seen = new HashSet<int>();
        for (int visit = 0; visit < 80; visit++)
        {
            // The detour through the wait makes each pass a new entry, which is what draws a new
            // ShootNum.
            fsm.ChangeState(S.AIEnemyWait);
            fsm.ChangeState(S.AIEnemyAttack);
            seen.Add(attack.ShootNum);
        }
        // For limits 2 and 4 this expects exactly 2, 3, 4: a maximum left out by the draw fails as
        // surely as a value outside the limits.
        Assert.Equal(Enumerable.Range(min, max - min + 1), seen.OrderBy(n => n));
    }

    /// <summary>
    /// The state and the relay are called by hand, without frames, so the counters can be read
    /// between two shots. In a burst of 3, ShootCount reads 1, 2 and then 0, while AttackTimesCount
    /// stays 0 until the third shot makes it 1.
    /// </summary>
    [Fact]
    public void A_burst_ends_at_its_last_shot_and_counts_on_the_blackboard_an_early_attack_over_does_not_end_it()
    {
        var (a, enemy, attack) = InAttack(1001);
        a.Game.EnemiesShootBack = true;
        var fsm = enemy.AIFsm!;
        var relay = enemy.AnimtaionEvent!;
        var action = enemy.m_Action!;
        // The key must already be on the blackboard with 0 before any burst; if it were missing,
        // GetData would give null and this line would throw.
        Assert.Equal(0, fsm.GetData<Vexil.Engine.Framework.Variables.VarInt32>(AIFsmDataKey.ATTACK_TIMES)!.Value);
        Assert.False(action.GetBool(H.Attack1)); // no immediate first burst for this profile
        attack.OnUpdate(fsm, 1f / 30f, 1f / 30f); // the first timed burst starts at the first update
        Assert.True(action.GetBool(H.Attack1));
        Assert.False(attack.IsAttackInterval);
        int shots = attack.ShootNum;
        int bullets = 0;
        // Counts bullets by the entities that really appear. The IsOwnPlayer pattern keeps the
        // hero's bullets out of the sum.
        a.Rig.Events.Subscribe(Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            if (((Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs)e).Entity.Logic is VexilBullet { BulletData.IsOwnPlayer: false }) bullets++;
        });
        a.Events.Clear();

        // Runs for all shots but the last, as that one ends the burst and is checked separately
        // below. With ShootNum 4 the loop fires shots 1 to 3.
        for (int i = 1; i < shots; i++)
        {
            relay.WeaponShoot();
            Assert.Equal(i, attack.ShootCount);
            relay.AttackOver(); // the clip ended before the burst's shots were out: the burst goes on
            Assert.Equal(0, attack.AttackTimesCount);
            Assert.True(action.GetBool(H.Attack1));
        }
        // The last shot itself closes the burst, without an AttackOver: the shot counter restarts,
        // the finished burst is counted in the state and on the blackboard, and the interval
        // begins.
        relay.WeaponShoot();
        Assert.Equal(0, attack.ShootCount);
        Assert.Equal(1, attack.AttackTimesCount);
        Assert.Equal(1, fsm.GetData<Vexil.Engine.Framework.Variables.VarInt32>(AIFsmDataKey.ATTACK_TIMES)!.Value);
        Assert.True(attack.IsAttackInterval);
        Assert.False(action.GetBool(H.Attack1));
        Assert.True(enemy.IsAttack);
        // One frame delivers the OpenFire events, and the bullets are counted two frames later.
        // These three frames take 0.1 s, far less than this row's shortest interval of 1.5 s, so
        // no second burst can add to either count.
        a.Rig.Frames(1);
        Assert.Equal(shots, a.Count(VexilEnemyEventType.OpenFire));
        a.Rig.Frames(2);
        Assert.Equal(shots, bullets); // one bullet a shot
    }

    /// <summary>
    /// Time is handed to OnUpdate directly, so the end of the interval can be met closely. With a
    /// drawn interval of 2 s the state has waited 1.95 s at the first check, still without attack,
    /// and 2.05 s at the second, when the next burst has begun.
    /// </summary>
    [Fact]
    public void The_next_burst_waits_for_the_interval_drawn_between_the_rows_limits()
    {
        var (_, enemy, attack) = InAttack(1001); // interval 1.5 to 2.5 s
        var fsm = enemy.AIFsm!;
        var action = enemy.m_Action!;
        attack.OnUpdate(fsm, 0.01f, 0.01f);
        Assert.InRange(attack.ShootInterval, 1.5f, 2.5f);
        for (int i = 0; i < attack.ShootNum; i++) enemy.AnimtaionEvent!.WeaponShoot();
        Assert.False(action.GetBool(H.Attack1));
        // Read after the burst's last shot, because this is the wait that the following updates
        // have to use up.
        float wait = attack.ShootInterval;
        attack.OnUpdate(fsm, wait - 0.05f, wait - 0.05f);
        Assert.False(action.GetBool(H.Attack1));
        Assert.True(attack.IsAttackInterval);
        attack.OnUpdate(fsm, 0.1f, 0.1f);
        Assert.True(action.GetBool(H.Attack1));
        Assert.False(attack.IsAttackInterval);
    }

    /// <summary>
    /// All three profiles are entered twice. Profile 3 attacks on its first entry and the others
    /// wait for an update, but on the second entry profile 3 has to wait as well, which shows that
    /// the first-visit privilege is used up.
    /// </summary>
    [Theory]
    // profile → its first visit starts a burst on entry (IsFirstTimeImmediatelyAttack)
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void Only_the_first_visit_of_an_immediate_attacker_starts_its_burst_on_entry(int aiId, bool immediate)
    {
        var (_, enemy, attack) = InAttack(1001, aiId);
        Assert.Equal(immediate, enemy.m_Action!.GetBool(H.Attack1));
        Assert.Equal(immediate, !attack.IsAttackInterval);
        // Leaves and re-enters without any update in between, so an attack found afterwards could
        // come from the entry alone.
        var fsm = enemy.AIFsm!;
        fsm.ChangeState(S.AIEnemyWait);
        fsm.ChangeState(S.AIEnemyAttack);
        Assert.False(enemy.m_Action.GetBool(H.Attack1));
        Assert.True(attack.IsAttackInterval);
    }

    /// <summary>
    /// One shot is fired while the hero lives, to prove that a burst is under way, and the next
    /// after his HP is set to 0. That second shot has to reset the count, drop IsAttack, send no
    /// event or bullet, and lead the FSM into the wait.
    /// </summary>
    [Fact]
    public void A_shot_while_the_hero_is_dead_fires_nothing_and_ends_the_attack_into_the_wait()
    {
        var (a, enemy, attack) = InAttack(1001);
        var fsm = enemy.AIFsm!;
        attack.OnUpdate(fsm, 0.01f, 0.01f);
        enemy.AnimtaionEvent!.WeaponShoot();
        Assert.Equal(1, attack.ShootCount);
        a.Rig.Frames(1); // the shot's event is delivered
        a.Game.EnemiesShootBack = true;
        a.Hero.TargetableData!.HP = 0;
        Assert.True(a.Game.IsPlayerDead);
        // The live shot's event was delivered by the frame above, so after this clear an OpenFire
        // could come from the second shot alone.
        a.Events.Clear();
        int bullets = 0;
        a.Rig.Events.Subscribe(Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs.EventId, (_, e) =>
        {
            if (((Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs)e).Entity.Logic is VexilBullet) bullets++;
        });
        // The counter and IsAttack are checked straight after this call; the state, the events and
        // the bullets are checked two frames later, when queued work has been done.
        enemy.AnimtaionEvent.WeaponShoot();
        Assert.Equal(0, attack.ShootCount);
        Assert.False(enemy.IsAttack);
        a.Rig.Frames(2);
        Assert.Equal(0, a.Count(VexilEnemyEventType.OpenFire));
        Assert.Equal(0, bullets);
        Assert.Equal(S.AIEnemyWait, fsm.CurrentStateId);
    }

    /// <summary>
    /// Nothing is called by hand here: frames advance the attack clip, its events go through the
    /// relay, and the relay calls the state. It guards the chain that the other burst tests bypass.
    /// </summary>
    [Fact]
    public void The_enemys_own_attack_clip_plays_the_shots_of_a_burst_through_the_relay()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 1, new Vector3(0, 0, 10));
        var fsm = enemy.AIFsm!;
        fsm.ChangeState(S.AIEnemyAttack);
        var attack = (AIEnemyAttackState)fsm.CurrentState!;
        // the hero stays unhurt and nobody gets hit: the enemy only fires
        for (int i = 0; i < 240 && attack.AttackTimesCount == 0; i++) a.Rig.Frames(1);
        Assert.True(attack.AttackTimesCount >= 1, "no burst ended in 8 s");
        a.Rig.Frames(1); // the last shot's event is delivered
        Assert.Equal(S.AIEnemyAttack, fsm.CurrentStateId);
        // At least one whole burst must have been announced. The upper limit of 15 is loose, far
        // above the 4 shots of this row's longest burst, and just catches shots fired in every
        // frame.
        Assert.InRange(a.Count(VexilEnemyEventType.OpenFire), attack.ShootNum, 3 * 5);
    }
}

public class EnemyMovementTests
{
    /// <summary>
    /// Also serves as point 0 of the patrol, so the patrol begins on one of its own points and must
    /// still go to point 1 first.
    /// </summary>
    private static readonly Vector3 s_Start = new(0, 0, 12);

    /// <summary>
    /// Gives the index of the point within 1 unit of the position, or -1. Height is dropped from
    /// the position, so the points must lie at Y 0. If several were in range the last would win,
    /// but the points used here are at least 4 apart, so no position is near two of them.
    /// </summary>
    private static int Nearest(Vector3 p, List<Vector3> points)
    {
        int best = -1;
        for (int i = 0; i < points.Count; i++)
            if (Vector3.Distance(new Vector3(p.X, 0, p.Z), points[i]) < 1f) best = i;
        return best;
    }

    /// <summary>
    /// Watches the FSM from outside, frame by frame: entering the patrol records its target index,
    /// and changing from patrol to wait records the point reached. With three points the index runs
    /// 1, 2, 0, 1, so four legs show both the start at 1 and the wrap. The limit of 900 frames is
    /// 30 s.
    /// </summary>
    [Fact]
    public void A_patrol_walks_to_point_1_first_then_on_and_wraps_to_point_0_waiting_between()
    {
        var points = new List<Vector3> { s_Start, new(5, 0, 12), new(5, 0, 17) };
        var a = new AiArena();
        var enemy = a.Show(1001, 2, s_Start, points);
        var fsm = enemy.AIFsm!;
        var patrol = (AIEnemyPatrolState)fsm.GetState(S.AIEnemyPatrol)!;
        var reached = new List<int>();
        var targets = new List<int>();
        var log = new List<string>();
        var last = fsm.CurrentStateId;
        for (int i = 0; i < 900 && reached.Count < 4; i++)
        {
            a.Rig.Frames(1);
            var now = fsm.CurrentStateId;
            if (now != last || i % 15 == 0) log.Add($"{i}:{now}@{enemy.Transform.Position.X:0.0},{enemy.Transform.Position.Z:0.0}");
            // The empty-list case covers an enemy that is already patrolling when the first frame
            // is seen, where no change of state would mark the start of the leg.
            if (now == S.AIEnemyPatrol && (targets.Count == 0 || last != S.AIEnemyPatrol)) targets.Add(patrol.Index);
            // A patrol that turns into a wait counts as an arrival, and at that moment the patrol
            // flag and the move animation must both be off already.
            if (last == S.AIEnemyPatrol && now == S.AIEnemyWait)
            {
                reached.Add(Nearest(enemy.Transform.Position, points));
                Assert.False(enemy.IsPatrol);
                Assert.False(enemy.m_Action!.GetBool(H.Move));
            }
            last = now;
        }
        // Checked before the sequences, so a patrol that got stuck fails with the log of states
        // and positions instead of a bare list mismatch.
        Assert.True(targets.Count >= 4, string.Join(",", log));
        Assert.Equal(new[] { 1, 2, 0, 1 }, targets.Take(4));
        Assert.Equal(new[] { 1, 2, 0, 1 }, reached);
    }

    /// <summary>
    /// With no point or a single one the patrol has nowhere to go on to, so it hands back to the
    /// wait each time. In 200 frames, about 6.7 s, a wait of 1 s gives around six patrol entries;
    /// the range allows for the frames spent changing state.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_patrol_with_fewer_than_two_points_never_moves_and_alternates_with_the_wait(int count)
    {
        // The single point lies 4 units from the start, so an enemy that did walk to it would
        // clearly break the distance check at the end.
        var points = Enumerable.Range(0, count).Select(i => s_Start + new Vector3(4, 0, 0)).ToList();
        var a = new AiArena();
        var enemy = a.Show(1001, 2, s_Start, points); // waits 1 s
        var fsm = enemy.AIFsm!;
        int patrols = 0;
        var last = fsm.CurrentStateId;
        for (int i = 0; i < 200; i++)
        {
            a.Rig.Frames(1);
            if (fsm.CurrentStateId == S.AIEnemyPatrol && last != S.AIEnemyPatrol) patrols++;
            Assert.Contains(fsm.CurrentStateId, new[] { S.AIEnemyPatrol, S.AIEnemyWait });
            last = fsm.CurrentStateId;
        }
        Assert.InRange(patrols, 4, 7); // about once per second of waiting
        Assert.True(Vector3.Distance(s_Start, enemy.Transform.Position) < 0.01f);
    }

    /// <summary>
    /// The enemy must be in its walk-in as soon as it is shown, with MoveType 1, where the run-in
    /// has 0. The points passed are collected on the way, so a skipped or swapped point changes the
    /// list even if the enemy ends at the right place.
    /// </summary>
    [Fact]
    public void A_walk_in_follows_its_points_in_order_and_attacks_at_the_last()
    {
        var points = new List<Vector3> { new(3, 0, 12), new(3, 0, 16), new(-2, 0, 16) };
        var a = new AiArena();
        var enemy = a.Show(1001, 4, s_Start, points);
        var fsm = enemy.AIFsm!;
        Assert.Equal(S.AIEnemyWalkShow, fsm.CurrentStateId);
        Assert.True(enemy.IsComeShow);
        Assert.Equal(1f, enemy.m_Action!.GetFloat(H.MoveType));
        var order = new List<int>();
        for (int i = 0; i < 600 && fsm.CurrentStateId == S.AIEnemyWalkShow; i++)
        {
            a.Rig.Frames(1);
            int at = Nearest(enemy.Transform.Position, points);
            // An index is added when it differs from the last one, so the many frames spent near
            // one point count once, while a return to an earlier point would still show.
            if (at >= 0 && (order.Count == 0 || order[^1] != at)) order.Add(at);
        }
        Assert.Equal(new[] { 0, 1, 2 }, order);
        Assert.Equal(S.AIEnemyAttack, fsm.CurrentStateId);
        Assert.False(enemy.IsComeShow);
    }

    /// <summary>
    /// An empty point list must neither count as arrived nor throw: after 150 frames, 5 s, the
    /// enemy is still walking in. The hit then proves that the state can still be left.
    /// </summary>
    [Fact]
    public void A_walk_in_without_points_never_arrives_and_only_a_hit_moves_it_on()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 4, s_Start);
        var fsm = enemy.AIFsm!;
        a.Rig.Frames(150);
        Assert.Equal(S.AIEnemyWalkShow, fsm.CurrentStateId);
        Assert.True(enemy.IsComeShow);
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1 });
        a.Rig.Frames(2);
        Assert.Equal(S.AIEnemyHit, fsm.CurrentStateId);
    }

    /// <summary>
    /// The enemy starts 12 units from its stop point. Once it is within 4 units the stop action
    /// begins, and once it is within 2 the attack takes over, so the distance is measured after
    /// every frame.
    /// </summary>
    [Fact]
    public void A_run_in_plays_its_stop_action_once_inside_4_and_attacks_inside_2()
    {
        var a = new AiArena();
        var stop = new Vector3(0, 0, 8);
        var enemy = a.Show(1001, 3, new Vector3(0, 0, 20), stop: stop); // stop variants 1, 2, 3
        var fsm = enemy.AIFsm!;
        var action = enemy.m_Action!;
        var run = (AIEnemyRunShowState)fsm.CurrentState!;
        Assert.Equal(S.AIEnemyRunShow, fsm.CurrentStateId);
        Assert.Equal(0f, action.GetFloat(H.MoveType));
        Assert.True(action.GetBool(H.Move));
        float stoppedAt = -1f;
        int stops = 0;
        bool wasStopping = false;
        for (int i = 0; i < 300 && fsm.CurrentStateId == S.AIEnemyRunShow; i++)
        {
            a.Rig.Frames(1);
            float d = Vector3.Distance(enemy.Transform.Position with { Y = 0 }, stop);
            // Counts changes of the flag from off to on, so a stop action that lasts many frames
            // is one stop, and a second start would make the count 2.
            if (run.IsStoping && !wasStopping)
            {
                stops++;
                stoppedAt = d;
            }
            wasStopping = run.IsStoping;
            // While the run-in still holds the state, the enemy may be at most 0.3 inside the 2
            // unit limit; that slack leaves room for the ground covered in one frame.
            if (fsm.CurrentStateId == S.AIEnemyRunShow) Assert.True(d >= 2f - 0.3f, $"still running in at {d}");
        }
        Assert.Equal(1, stops);
        Assert.InRange(stoppedAt, 2f, 4f);
        Assert.Equal(S.AIEnemyAttack, fsm.CurrentStateId);
        Assert.False(enemy.IsComeShow);
        float variant = action.GetFloat(H.EmergencyType);
        Assert.Contains(variant, new[] { 1f, 2f, 3f });
        // The variant is drawn, so the test cannot know it beforehand; it ties the sound to
        // whatever came out, and the sound must be absent for 1 and 2.
        Assert.Equal(variant == 3f, a.Rig.Sounds.Contains(50062));
    }

    /// <summary>
    /// Repeats the run-in with a new arena and seed until all three variants have come up. Twelve
    /// seeds that do not yield all three fail at the last check.
    /// </summary>
    [Fact]
    public void Every_stop_variant_is_drawn_and_only_variant_3_plays_its_sound()
    {
        var variants = new HashSet<float>();
        for (int seed = 1; seed <= 12 && variants.Count < 3; seed++)
        {
            var a = new AiArena(new SeededRandomSource(seed));
            var enemy = a.Show(1001, 3, new Vector3(0, 0, 20), stop: new Vector3(0, 0, 8));
            for (int i = 0; i < 300 && enemy.AIFsm!.CurrentStateId == S.AIEnemyRunShow; i++) a.Rig.Frames(1);
            float v = enemy.m_Action!.GetFloat(H.EmergencyType);
            variants.Add(v);
            Assert.Equal(v == 3f, a.Rig.Sounds.Contains(50062));
        }
        Assert.Equal(new[] { 1f, 2f, 3f }, variants.OrderBy(v => v));
    }
}

public class ShieldEnemyTests
{
    /// <summary>
    /// Compares a shield enemy with a plain one. The shield enemy answers 2 for its enemy type,
    /// move type and change-point type, where the plain one gives 1 for enemy type and move type.
    /// The type is read from the driver and from the animator, as the value must reach both.
    /// </summary>
    [Fact]
    public void A_shield_enemy_holds_its_shield_on_Bone002_with_twice_its_hp_and_walks_turns_and_dies_as_a_shield_enemy()
    {
        var a = new AiArena();
        var enemy = a.Show(1003, 1, new Vector3(0, 0, 10));
        Assert.True(enemy.HasShield);
        Assert.Equal(VexilNormalEnemy.WeaponPoint2, enemy.m_ShieldObj!.Transform.Parent!.GameObject.Name);
        Assert.Equal(2 * enemy.EnemyData!.AllHP, enemy.Shield!.m_AllHp);
        Assert.Equal(2f, enemy.m_Action!.GetFloat(H.EnemyType));
        Assert.Equal(2f, enemy.m_Action.Animator!.GetFloat("EnemyType"));
        Assert.Equal(2, enemy.SetMoveType());
        Assert.Equal(2, enemy.ChangePointType());
        // Plain enemies draw their death animation at random, so one reading of 4 could be luck;
        // twenty in a row show that it is fixed while the shield is held.
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(4, enemy.DeathType()));
        var plain = a.Show(1001, 1, new Vector3(3, 0, 10));
        Assert.Null(plain.m_ShieldObj);
        Assert.Equal(1f, plain.m_Action!.GetFloat(H.EnemyType));
        Assert.Equal(1, plain.SetMoveType());
    }

    /// <summary>
    /// A real bullet is fired at the shield's collider. It must be used up there, take its attack
    /// of 3 from the shield's HP and leave the enemy's own HP alone.
    /// </summary>
    [Fact]
    public void The_heros_shots_stop_on_the_shield_and_hurt_it_not_the_enemy()
    {
        var a = new AiArena();
        var enemy = a.Show(1003, 1, new Vector3(0, 0, 10));
        // The enemy has to face the hero so that the shield is between them, and this is done
        // before the collider's position is read as the aim.
        enemy.LookAtPlayerNow();
        a.Rig.Frames(1);
        var shield = enemy.Shield!;
        var shieldCollider = enemy.m_ShieldObj!.GetComponentInChildren<Vexil.Engine.Physics.Collider>(true)!;
        Assert.Equal("EnemyShield", shieldCollider.GameObject.Tag);
        int hp = enemy.EnemyData!.HP, shieldHp = shield.m_CurrentHp;
        var aim = shieldCollider.Transform.Position;
        // Starts at the collider's own X and Y, so the bullet flies straight along Z and cannot
        // miss through a slanted path.
        var from = new Vector3(aim.X, aim.Y, 2f);
        var bullet = a.Arena.Fire(40001, from, aim - from, hero: true, attack: 3);
        a.Rig.Frames(10);
        Assert.False(a.Arena.Alive(bullet));
        Assert.Equal(hp, enemy.EnemyData.HP);
        Assert.Equal(shieldHp - 3, shield.m_CurrentHp);
    }

    /// <summary>
    /// Breaks the shield with damage equal to its remaining HP, so reaching exactly 0 has to count
    /// as broken. Everything that depended on the shield is then checked: hurt type, enemy type,
    /// effect, sound, move type and death animations.
    /// </summary>
    [Fact]
    public void The_shield_break_plays_the_break_hurt_shows_its_effect_and_sound_and_the_enemy_goes_on_as_one_without_a_shield()
    {
        var a = new AiArena();
        var enemy = a.Show(1003, 1, new Vector3(0, 0, 10));
        var action = enemy.m_Action!;
        var shield = enemy.Shield!;
        bool earlierHandler = false;
        // Put in place before the break to prove that the break replaces the relay's handler and
        // does not add to it.
        enemy.AnimtaionEvent!.HurtOverAction = () => earlierHandler = true;
        a.Rig.Sounds.Clear();
        a.Rig.Effects.Clear();
        a.Rig.EffectPositions.Clear();
        var at = new Vector3(0.2f, 1.1f, 9.6f);
        shield.ApplyDamage(null, new AttackInfo { Damage = shield.m_CurrentHp, HitPosition = at });
        Assert.True(enemy.ShieldBroken);
        Assert.False(enemy.HasShield);
        Assert.Equal(2f, action.GetFloat(H.HurtType));
        Assert.True(action.GetBool(H.Hurt1));
        Assert.Contains(action.GetFloat(H.EnemyType), new[] { 0f, 1f });
        int slot11 = enemy.SlotEffectId(VexilEnemy.EffectSlotShieldBreak);
        // Effects and EffectPositions are filled side by side, so the index of an effect also
        // finds its position. That is why both lists are cleared together above.
        int shown = a.Rig.Effects.IndexOf(slot11);
        Assert.True(shown >= 0, "no break effect");
        Assert.Equal(at, a.Rig.EffectPositions[shown]);
        Assert.Contains(enemy.DeathSounds[1], a.Rig.Sounds);
        // the break's hurt ends by its own handler; earlier handlers are dropped
        enemy.AnimtaionEvent.HurtOver();
        Assert.False(earlierHandler);
        Assert.False(action.GetBool(H.Hurt1));
        a.Rig.Frames(2);
        Assert.Equal(1, enemy.SetMoveType());
        // With the shield gone, the change-point type comes from the AI row and no longer from the
        // fixed 2 of a shield enemy.
        Assert.Equal(enemy.EnemyData!.AIInfo!.ChangePointType, enemy.ChangePointType());
        // Sixty draws, so that even draws among four types would hardly leave one out. Type 4 is
        // no longer the only outcome, as it was with the shield.
        var deaths = Enumerable.Range(0, 60).Select(_ => enemy.DeathType()).Distinct().OrderBy(t => t);
        Assert.Equal(new[] { 1, 2, 3, 4 }, deaths);
    }
}

public class EnemyDeathAfterStatusTests
{
    /// <summary>
    /// A first hit of 1 damage brings the enemy into the status, and a second one kills it there. A
    /// frozen enemy plays no death animation, shows the frozen-death effect and goes at once, while
    /// a dizzy one also lacks the animation but stays for the usual 1.3 s.
    /// </summary>
    [Theory]
    // the status the killing hit found the enemy in → a death animation, the frozen-death effect, the delay before it goes
    [InlineData("none", true, false, 1.3f)]
    [InlineData("freeze", false, true, 0f)]
    [InlineData("dizzy", false, false, 1.3f)]
    public void Death_after_a_status(string status, bool animation, bool frozenDeath, float delay)
    {
        var a = new AiArena();
        // The freeze effect is looked up as an entity by its id below, so the arena gets the group
        // for effects before any is shown.
        a.Rig.Entities.AddEntityGroup(VexilEnemySpawner.EffectGroup, 60f, 16, 60f, 0);
        var enemy = a.Show(1001, 1, new Vector3(0, 0, 10));
        var fsm = enemy.AIFsm!;
        var hit = new AttackInfo { Damage = 1 };
        // A status of 30 s cannot run out during the few frames before the kill.
        if (status == "freeze") hit = new AttackInfo { Damage = 1, IsFreez = true, FreezTime = 30f };
        if (status == "dizzy") hit = new AttackInfo { Damage = 1, IsDizzy = true, DizzyTime = 30f };
        enemy.ApplyDamage(null, hit);
        a.Rig.Frames(3);
        Assert.Equal(status switch { "freeze" => S.AIEnemyFreez, "dizzy" => S.AIEnemyDizzy, _ => S.AIEnemyHit }, fsm.CurrentStateId);
        // Read before the kill, so the very effect that was on the enemy can be looked for once it
        // is dead.
        int freezEffect = enemy.m_FreezEffectID;
        if (status == "freeze") Assert.True(a.Rig.Entities.HasEntity(freezEffect) || a.Rig.Entities.IsLoadingEntity(freezEffect), "no freeze effect");
        int frozenDeathId = enemy.SlotEffectId(VexilEnemy.EffectSlotFrozenDeath);
        a.Rig.Effects.Clear();
        a.Events.Clear();

        enemy.ApplyDamage(null, new AttackInfo { Damage = 1000 });
        a.Rig.Frames(1);
        Assert.Equal(S.AIEnemyDead, fsm.CurrentStateId);
        Assert.Equal(animation, enemy.m_Action!.GetBool(H.Death1));
        Assert.Equal(frozenDeath, a.Rig.Effects.Contains(frozenDeathId));
        if (status == "freeze") Assert.False(a.Rig.Entities.HasEntity(freezEffect));
        // the death event comes after the delay (30 frames a second)
        int frames = 0;
        // Counts the frames after the one that brought the dead state; an event that came in that
        // frame gives 0. The cap of 90 frames, 3 s, ends the loop if no death is announced.
        while (a.Count(VexilEnemyEventType.EnemyDeath) == 0 && frames < 90)
        {
            a.Rig.Frames(1);
            frames++;
        }
        // For a delay of 1.3 s the range is 1.25 to 1.45 s, which is 38 to 43 frames; for a delay
        // of 0 it is up to 4 frames.
        Assert.InRange(frames / 30f, delay - 0.05f, delay + 0.15f);
        Assert.False(a.Rig.Entities.HasEntity(enemy.Id));
    }

    /// <summary>
    /// Kills 24 enemies in turn and gathers their death types. A plain enemy draws from four, a
    /// grenade narrows it to type 1, and for the elite the fixed type 4 goes before the grenade
    /// rule.
    /// </summary>
    [Theory]
    // enemy row, grenade kill → death animations seen over many deaths
    [InlineData(1001, false, new[] { 1, 2, 3, 4 })]
    [InlineData(1001, true, new[] { 1 })]
    [InlineData(1002, false, new[] { 4 })]   // an elite always falls with animation 4
    [InlineData(1002, true, new[] { 4 })]
    public void The_death_animation_by_kind_and_killing_hit(int enemyId, bool grenade, int[] types)
    {
        var a = new AiArena();
        var seen = new SortedSet<int>();
        for (int i = 0; i < 24; i++)
        {
            var enemy = a.Show(enemyId, 1, new Vector3(i % 6 - 3, 0, 10));
            enemy.ApplyDamage(null, new AttackInfo { Damage = 100000, IsGrenadeHurt = grenade });
            a.Rig.Frames(1);
            Assert.True(enemy.m_Action!.GetBool(H.Death1));
            seen.Add((int)enemy.m_Action.GetFloat(H.DeathType));
            // Hides the enemy by hand after its type has been read, so the loop need not sit out
            // the death delay 24 times.
            a.Rig.Entities.HideEntity(enemy);
            a.Rig.Frames(1);
        }
        // The set is sorted and without duplicates, so the expected arrays have to be written in
        // ascending order.
        Assert.Equal(types, seen);
    }
}

public class EnemyAlertTests
{
    /// <summary>
    /// Two enemies of the same profile hear one shot. Both must notice the hero whatever the
    /// profile, while the effect and sound appear just for profiles 2 and 4, once per enemy and
    /// life.
    /// </summary>
    [Theory]
    // AI profile (its FsmType) → whether noticing the hero shows the alert
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_heros_first_shot_alerts_every_enemy_and_only_patrols_and_walk_ins_show_it_once_per_life(int aiId, bool shows)
    {
        var a = new AiArena();
        var first = a.Show(1001, aiId, new Vector3(-2, 0, 12), new List<Vector3> { new(-2, 0, 12), new(-2, 0, 18) });
        var second = a.Show(1001, aiId, new Vector3(2, 0, 12), new List<Vector3> { new(2, 0, 12), new(2, 0, 18) });
        a.Rig.Effects.Clear();
        a.Rig.EffectPositions.Clear();
        a.Rig.EffectLooks.Clear();
        a.Rig.Sounds.Clear();
        // Taken before the shot is fired, as the alert is placed relative to the head. An enemy
        // without a head point falls back to its root.
        var head = (first.GetOverHeadPoint() ?? first.Transform).Position;
        a.Rig.Events.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.OpenFire));
        a.Rig.Frames(1);
        Assert.True(first.IsFindTarget && second.IsFindTarget);
        Assert.Equal(shows ? 2 : 0, a.Rig.Effects.Count(e => e == VexilNormalEnemy.AlertEffectId));
        Assert.Equal(shows ? 2 : 0, a.Rig.Sounds.Count(s => s == VexilNormalEnemy.AlertSound));
        if (shows)
        {
            // The earliest alert is compared with the first enemy's head, so this relies on that
            // enemy being alerted before the second. The tolerance of 0.3 allows for the head
            // moving during the frame.
            int i = a.Rig.Effects.IndexOf(VexilNormalEnemy.AlertEffectId);
            Assert.True(Vector3.Distance(head + new Vector3(-0.4f, -0.5f, 0), a.Rig.EffectPositions[i]) < 0.3f, $"{head} {a.Rig.EffectPositions[i]} {first.Transform.Position}");
            Assert.Equal(3f, a.Rig.EffectLooks[i].Keep);
        }
        // later shots, the enemies' own included, alert nobody again
        a.Rig.Events.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.OpenFire));
        a.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.OpenFire));
        a.Rig.Frames(1);
        Assert.Equal(shows ? 2 : 0, a.Rig.Effects.Count(e => e == VexilNormalEnemy.AlertEffectId));
        // a new life notices afresh
        a.Rig.Entities.HideEntity(first);
        a.Rig.Frames(1);
        var again = a.Show(1001, aiId, new Vector3(-2, 0, 12));
        // The same object is handed out again, so a false IsFindTarget proves that the flag was
        // reset for the new life.
        Assert.Same(first, again);
        Assert.False(again.IsFindTarget);
        a.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.OpenFire));
        a.Rig.Frames(1);
        Assert.True(again.IsFindTarget);
        // An enemy's shot alerts too. The second enemy hears it as well but has had its alert, so
        // the count goes from 2 to 3 and not to 4.
        Assert.Equal(shows ? 3 : 0, a.Rig.Effects.Count(e => e == VexilNormalEnemy.AlertEffectId));
    }

    /// <summary>
    /// Uses profile 2, which would show its alert, so the missing effect comes from the kind of
    /// event and not from the profile.
    /// </summary>
    [Fact]
    public void Other_hero_events_alert_nobody()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 2, new Vector3(0, 0, 12));
        a.Rig.Events.Fire(this, VexilPlayerRelevantEventArgs.Create(VexilPlayerEventType.TalentFury));
        a.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FillingExp));
        a.Rig.Frames(1);
        Assert.False(enemy.IsFindTarget);
        Assert.DoesNotContain(VexilNormalEnemy.AlertEffectId, a.Rig.Effects);
    }
}

public class LockMarkerTests
{
    /// <summary>
    /// Makes a row without a data table by setting the two columns through reflection, which also
    /// works where a setter is not public. Columns not set here keep their defaults.
    /// </summary>
    private static DRVexilEnemy Row(int type, int smallType)
    {
        var row = new DRVexilEnemy();
        typeof(DRVexilEnemy).GetProperty(nameof(DRVexilEnemy.Type))!.SetValue(row, type);
        typeof(DRVexilEnemy).GetProperty(nameof(DRVexilEnemy.SmallType))!.SetValue(row, smallType);
        return row;
    }

    /// <summary>
    /// The order of the checks matters where both columns match: type 1 gives 2.0 even with small
    /// type 201, and small type 201 gives 1.5 even for type 3, which otherwise gives 1.3. Types 2,
    /// 4 and 5 share 1.2, and the rest leave the size unchanged.
    /// </summary>
    [Theory]
    // Type, SmallType → the marker's factor
    [InlineData(1, 102, 2.0f)]
    [InlineData(1, 201, 2.0f)]   // a boss first, whatever its small type
    [InlineData(2, 201, 1.5f)]
    [InlineData(3, 201, 1.5f)]   // the elite's small type before the type
    [InlineData(2, 200, 1.2f)]
    [InlineData(2, 202, 1.2f)]
    [InlineData(3, 301, 1.3f)]
    [InlineData(4, 0, 1.2f)]
    [InlineData(5, 0, 1.2f)]
    [InlineData(6, 0, 1.0f)]
    [InlineData(0, 0, 1.0f)]
    public void The_lock_marker_is_scaled_by_kind(int type, int smallType, float factor) =>
        Assert.Equal(factor, VexilEnemy.LockScaleFactor(Row(type, smallType)));

    /// <summary>
    /// Follows the marker from the row to the screen: it must be the one effect shown, stand at the
    /// enemy's position, and have the row's scale multiplied by the factor of its kind.
    /// </summary>
    [Theory]
    [InlineData(1001, 1.2f)]
    [InlineData(1002, 1.5f)]
    public void A_locked_enemy_shows_its_slot_8_marker_at_its_feet_scaled_for_its_kind(int enemyId, float factor)
    {
        var a = new AiArena();
        var enemy = a.Show(enemyId, 0, new Vector3(1, 0, 10));
        a.Rig.Effects.Clear();
        a.Rig.EffectPositions.Clear();
        a.Rig.EffectLooks.Clear();
        enemy.LockEnemy();
        var row = a.Rig.Row<DRVexilEnemy>(enemyId)!;
        int marker = enemy.SlotEffectId(VexilEnemy.EffectSlotLock);
        Assert.Equal(new[] { marker }, a.Rig.Effects);
        Assert.Equal(enemy.Transform.Position, a.Rig.EffectPositions[0]);
        // Reads one slot's cell from a comma-separated column. The invariant culture keeps the
        // decimal point a point on machines with other number formats.
        float Cell(string list) => float.Parse(list.Split(',')[VexilEnemy.EffectSlotLock], System.Globalization.CultureInfo.InvariantCulture);
        // A cell of 0.5 with the factor 1.2 would expect 0.6; comparing to four decimals absorbs
        // float rounding. The keep time below is taken from the row unscaled.
        Assert.Equal(Cell(row.EffectScale) * factor, a.Rig.EffectLooks[0].Scale, 4);
        Assert.Equal(Cell(row.Last_Time), a.Rig.EffectLooks[0].Keep);
    }
}

public class EnemyHealTests
{
    /// <summary>
    /// Heals 6 onto 6 of 24 HP, so the bar has to run from 0.25 to 0.5. The start must be the ratio
    /// before the heal, which is lost if HP is changed before it is noted.
    /// </summary>
    [Fact]
    public void A_heal_moves_the_bar_up_shows_the_healed_effect_and_a_green_number()
    {
        var a = new AiArena();
        var enemy = a.Show(1013, 0, new Vector3(0, 0, 10)); // 24 HP
        var d = enemy.EnemyData!;
        d.HP = 6;
        a.HpBars.Shown.Clear();
        a.Rig.Effects.Clear();
        a.Events.Clear();
        var doctor = a.Show(1001, 0, new Vector3(2, 0, 10));
        // Cleared once more after the healer has been shown, so an effect of its appearance is not
        // taken for one of the heal.
        a.Rig.Effects.Clear();
        enemy.ApplyHp(doctor, 6);
        a.Rig.Frames(1);
        Assert.Equal(12, d.HP);
        // Filtered by owner because the healer is a second enemy in the same arena; Single also
        // fails if the heal asked for the bar twice.
        var bar = Assert.Single(a.HpBars.Shown, b => b.Owner == enemy);
        Assert.Equal(6f / 24f, bar.From, 4);
        Assert.Equal(12f / 24f, bar.To, 4);
        int healed = enemy.SlotEffectId(VexilEnemy.EffectSlotHealed);
        Assert.Contains(healed, a.Rig.Effects);
        var text = Assert.Single(a.Events, e => e.Type == VexilEnemyEventType.FlyText);
        Assert.Equal("<color=#1FFF4AFF>+6</color>", text.Data2);
        Assert.Null(text.Data3);
        Assert.Equal((enemy.GetOverHeadPoint() ?? enemy.Transform).Position, (Vector3)text.Data1!);
    }

    /// <summary>
    /// Each case is refused for a reason of its own: the healer is the enemy itself, its HP is 0,
    /// or it already has all 24. A refusal must be silent, with no bar and no number.
    /// </summary>
    [Theory]
    // who heals, HP before → no heal, no bar, no text
    [InlineData("itself", 6)]
    [InlineData("dead", 0)]
    [InlineData("full", 24)]
    public void Nothing_heals_an_enemy_by_itself_dead_or_full(string who, int hp)
    {
        var a = new AiArena();
        var enemy = a.Show(1013, 0, new Vector3(0, 0, 10));
        // For the dead and full cases a second enemy heals, so the refusal cannot be put down to
        // self-healing.
        var doctor = who == "itself" ? enemy : a.Show(1001, 0, new Vector3(2, 0, 10));
        enemy.EnemyData!.HP = hp;
        a.HpBars.Shown.Clear();
        a.Events.Clear();
        enemy.ApplyHp(doctor, 5);
        a.Rig.Frames(1);
        Assert.Equal(hp, enemy.EnemyData.HP);
        Assert.Empty(a.HpBars.Shown);
        Assert.Equal(0, a.Count(VexilEnemyEventType.FlyText));
    }

    /// <summary>
    /// 20 plus 50 would be 70, so the result must be cut to the full 24. The healer is null here,
    /// and the heal must still take place.
    /// </summary>
    [Fact]
    public void A_heal_stops_at_the_enemys_full_hp()
    {
        var a = new AiArena();
        var enemy = a.Show(1013, 0, new Vector3(0, 0, 10));
        enemy.EnemyData!.HP = 20;
        enemy.ApplyHp(null, 50);
        Assert.Equal(enemy.EnemyData.AllHP, enemy.EnemyData.HP);
    }
}

public class CallEnemyTests
{
    /// <summary>
    /// Makes an open summon row in which each array is one step, holding the small types to call in
    /// that step.
    /// </summary>
    private static DRVexilCallEnemy Row(params int[][] steps)
    {
        var row = new DRVexilCallEnemy();
        typeof(DRVexilCallEnemy).GetProperty(nameof(DRVexilCallEnemy.IsOpenCall))!.SetValue(row, true);
        typeof(DRVexilCallEnemy).GetProperty(nameof(DRVexilCallEnemy.CallUpdateType))!.SetValue(row, 1);
        typeof(DRVexilCallEnemy).GetProperty(nameof(DRVexilCallEnemy.CallEnemyType))!.SetValue(row, steps.Select(s => (IReadOnlyList<int>)s).ToArray());
        return row;
    }

    /// <summary>
    /// Describes an enemy that waits for a summon. The index also spreads the places along X,
    /// giving -4, -2 and 0 for 0, 1 and 2, so summoned enemies do not stand in one spot.
    /// </summary>
    private static StageConfigBetterSingleEnemyInfo Record(int index, int dataId) => new()
    {
        GroupId = 9, Index = index, DataId = dataId, AIId = 1, CallType = StageConfigBetterSingleEnemyInfo.SpawnWhenCalled,
        Position = new Vector3(index * 2 - 4, 0, 14), StopPoint = new Vector3(index * 2 - 4, 0, 14), Scale = 1f,
    };

    /// <summary>
    /// In the second case the two requests for 200 take 1001 and then 1013, since a record taken in
    /// a step is out of reach for the rest of it. A third request for 200 then finds nothing and is
    /// dropped without stopping the step.
    /// </summary>
    public static TheoryData<int[], int[], int[]> Cases => new()
    {
        // called records' rows, the step's small types → the rows spawned (sorted)
        { new[] { 1001, 1013, 1002 }, new[] { 201 }, new[] { 1002 } },
        { new[] { 1001, 1013, 1002 }, new[] { 200, 200 }, new[] { 1001, 1013 } },
        { new[] { 1001, 1013, 1002 }, new[] { 200, 200, 200 }, new[] { 1001, 1013 } }, // each record once per step
        { new[] { 1001, 1002 }, new[] { 306, 201 }, new[] { 1002 } },                     // no record of small type 306
        { new[] { 99999, 1002 }, new[] { 201 }, new[] { 1002 } },                          // a record without a row is passed over
    };

    /// <summary>
    /// Fills the game's list of callable records, summons once, and compares the rows of the
    /// enemies that are new. Rows are sorted because the order of spawning is not part of the rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_summon_spawns_one_untaken_called_record_per_small_type(int[] records, int[] smallTypes, int[] spawned)
    {
        var a = new AiArena();
        var caller = a.Show(1001, 0, new Vector3(0, 0, 12));
        // This is the list the summon reads from, so clearing it takes out the chapter's own
        // records and adding to it sets up the case.
        var group = a.Game.GetCallEnemyInfoGroup();
        group.Clear();
        for (int i = 0; i < records.Length; i++) group.Add(Record(i, records[i]));
        caller.CallEnemyConfig = Row(smallTypes);
        // Notes who was there before, so the caller does not count as summoned.
        var before = new HashSet<int>(Enemies(a).Select(e => e.Id));
        caller.CallEnemy();
        a.Rig.Frames(3);
        var made = Enemies(a)
            .Where(e => !before.Contains(e.Id)).Select(e => ((VexilEnemy)e.Logic).EnemyData!.TypeId).OrderBy(t => t);
        Assert.Equal(spawned, made);
        // Taking a record is remembered apart from the list: the records are still there after the
        // summon.
        Assert.Equal(records.Length, group.Count);
    }

    private static List<Vexil.Engine.Framework.Entities.Entity> Enemies(AiArena a)
    {
        var all = new List<Vexil.Engine.Framework.Entities.Entity>();
        a.Rig.Entities.GetEntityGroup(BattleEntities.EnemyGroup)!.GetAllEntities(all);
        return all;
    }

    /// <summary>
    /// CallSuccessCount is used as a zero-based step index. With two steps, 1 picks the second one,
    /// small type 201, and spawns row 1002; 2 lies past the end, so nothing more appears and
    /// nothing throws.
    /// </summary>
    [Fact]
    public void A_summon_takes_the_step_of_its_success_count_and_none_beyond_the_last()
    {
        var a = new AiArena();
        var caller = a.Show(1001, 0, new Vector3(0, 0, 12));
        var group = a.Game.GetCallEnemyInfoGroup();
        group.Clear();
        group.Add(Record(0, 1001));
        group.Add(Record(1, 1002));
        caller.CallEnemyConfig = Row(new[] { 200 }, new[] { 201 });
        // The caller is itself of row 1001 and has to be left out, or the first number would be 1
        // without any summon.
        int Count(int typeId) => Enemies(a).Count(e => e.Logic is VexilEnemy { EnemyData.TypeId: var t } v && t == typeId && v != caller);
        caller.CallSuccessCount = 1;
        caller.CallEnemy();
        a.Rig.Frames(3);
        Assert.Equal((0, 1), (Count(1001), Count(1002)));
        caller.CallSuccessCount = 2;
        caller.CallEnemy();
        a.Rig.Frames(3);
        Assert.Equal((0, 1), (Count(1001), Count(1002)));
    }
}

public class EnemyDriverTests
{
    /// <summary>
    /// A call has one entry for each parameter it must touch, so side effects are covered too: Hurt
    /// has to lower Attack, and Death has to lower both Attack and Hurt.
    /// </summary>
    public static TheoryData<string, string, float> Calls => new()
    {
        // driver call → the animator parameter it sets and the value (bools as 1/0)
        { "Attack", "Attack", 1f },
        { "Attack", "HurtType", 1f },
        { "AttackOver", "Attack", 0f },
        { "Hurt", "Hurt", 1f },
        { "Hurt", "Attack", 0f },
        { "HurtEnd", "Hurt", 0f },
        { "Death3", "Death", 1f },
        { "Death3", "DeathType", 3f },
        { "Death3", "Attack", 0f },
        { "Death3", "Hurt", 0f },
        { "Move", "Move", 1f },
        { "Squat", "Squat", 1f },
        { "EmergencyStop", "EmergencyStop", 1f },
        { "EmergencyType2", "EmergencyType", 2f },
        { "MoveType2", "MoveType", 2f },
        { "EnemyType0", "EnemyType", 0f },
        { "GunType3", "GunType", 3f },
        { "HurtType2", "HurtType", 2f },
        { "Idle", "Attack", 0f },
        { "Idle", "HurtType", 0f },
        { "Idle", "Move", 0f },
        { "Idle", "Squat", 0f },
        { "Idle", "EmergencyStop", 0f },
    };

    /// <summary>
    /// Brings the driver into a state that differs from the expected outcome, then makes the one
    /// call named. Without this preparation a call that did nothing could pass on leftover values.
    /// </summary>
    private static void Call(VexilEnemyActions d, string call)
    {
        // a state the call must change: every parameter set away from what the call leaves
        d.Attack(1f); d.Hurt(1f); d.Move(true, 1f); d.Ani_Squat(true, 1f); d.EmergencyStop(true, 1f); d.SetHurtType(5);
        d.SetMoveType(1); d.SetEnemyType(1); d.SetGunType(1); d.EmergencyType(1);
        // The lines above have raised all the flags. These three calls need them lowered first,
        // and AttackOver and HurtEnd then raise just the flag they are meant to end.
        if (call is "Attack" or "HurtEnd" or "AttackOver") { d.HurtEnd(1f); d.Idle(1f); }
        // Idle has just set HurtType to 0; 5 is put there so that the expected 1 must have been
        // written by the attack.
        if (call == "Attack") d.SetHurtType(5);
        if (call == "AttackOver") d.Attack(1f);
        if (call == "HurtEnd") d.Hurt(1f);
        switch (call)
        {
            case "Attack": d.Attack(1f); break;
            case "AttackOver": d.AttackOver(); break;
            // Attack is raised first, so that the hurt has something to lower.
            case "Hurt": d.Attack(1f); d.Hurt(1f); break;
            case "HurtEnd": d.HurtEnd(1f); break;
            case "Death3": d.Death(1f, 3); break;
            // Idle lowers the flag that the preparation raised, so the 1 found afterwards comes
            // from this call; the two cases below do the same.
            case "Move": d.Idle(1f); d.Move(true, 1f); break;
            case "Squat": d.Idle(1f); d.Ani_Squat(true, 1f); break;
            case "EmergencyStop": d.Idle(1f); d.EmergencyStop(true, 1f); break;
            case "EmergencyType2": d.EmergencyType(2); break;
            case "MoveType2": d.SetMoveType(2); break;
            case "EnemyType0": d.SetEnemyType(0); break;
            case "GunType3": d.SetGunType(3); break;
            case "HurtType2": d.SetHurtType(2); break;
            case "Idle": d.Idle(1f); break;
        }
    }

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_driver_sets_the_models_animator_parameters(string call, string parameter, float value)
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 0, new Vector3(0, 0, 10));
        var driver = enemy.m_Action!;
        var animator = driver.Animator!;
        Assert.True(animator.HasParameter(parameter));
        Call(driver, call);
        // The parameter list says whether a name is a bool or a float, which decides how it is
        // read. The value is checked in the animator by name and in the driver's own record by
        // hash, since the two must agree.
        var kind = H.All.Single(p => p.Name == parameter);
        float actual = kind.IsBool ? (animator.GetBool(parameter) ? 1f : 0f) : animator.GetFloat(parameter);
        Assert.Equal(value, actual);
        float kept = kind.IsBool ? (driver.GetBool(kind.Hash) ? 1f : 0f) : driver.GetFloat(kind.Hash);
        Assert.Equal(value, kept);
    }

    /// <summary>
    /// Setting AttackSpeed alone must leave the animator untouched; the value arrives once the
    /// attack state is playing, which the loop waits for up to 20 frames. The playback speed is
    /// separate and acts on the animator as a whole, so 0 holds it still.
    /// </summary>
    [Fact]
    public void The_attack_speed_reaches_the_animator_while_the_attack_plays_and_a_hold_stops_it()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 0, new Vector3(0, 0, 10));
        var driver = enemy.m_Action!;
        var animator = driver.Animator!;
        driver.AttackSpeed = 1.7f;
        Assert.NotEqual(1.7f, animator.GetFloat("EnemyAttackSpeed"));
        driver.Attack(1f);
        for (int i = 0; i < 20 && driver.m_EnemyState != VexilEnemyEnum.ENEMYSTATE.Attack; i++) a.Rig.Frames(1);
        Assert.Equal(VexilEnemyEnum.ENEMYSTATE.Attack, driver.m_EnemyState);
        Assert.Equal(1.7f, animator.GetFloat("EnemyAttackSpeed"));
        driver.SetPlaybackSpeed(0f);
        Assert.Equal(0f, animator.Speed);
        driver.SetPlaybackSpeed(1f);
        Assert.Equal(1f, animator.Speed);
    }

    /// <summary>
    /// Each request is followed by 12 frames, 0.4 s, in which the reported states are collected.
    /// The state asked for must still be reported at the end, except for Idle, which just has to be
    /// seen at some point.
    /// </summary>
    [Theory]
    // the playing state → the driver's report of it
    [InlineData("Attack", VexilEnemyEnum.ENEMYSTATE.Attack)]
    [InlineData("Hurt", VexilEnemyEnum.ENEMYSTATE.Hurt)]
    [InlineData("Move", VexilEnemyEnum.ENEMYSTATE.Move)]
    [InlineData("Squat", VexilEnemyEnum.ENEMYSTATE.Squat)]
    [InlineData("Death1", VexilEnemyEnum.ENEMYSTATE.Dead)]
    [InlineData("Death2", VexilEnemyEnum.ENEMYSTATE.Dead)]
    [InlineData("Death3", VexilEnemyEnum.ENEMYSTATE.Dead)]
    [InlineData("Death4", VexilEnemyEnum.ENEMYSTATE.Dead)]
    [InlineData("Idle", VexilEnemyEnum.ENEMYSTATE.Idle)]
    public void The_driver_reports_the_state_the_animator_plays(string request, VexilEnemyEnum.ENEMYSTATE expected)
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 0, new Vector3(0, 0, 10));
        var driver = enemy.m_Action!;
        switch (request)
        {
            case "Attack": driver.Attack(1f); break;
            case "Hurt": driver.Hurt(1f); break;
            case "Move": driver.Move(true, 1f); break;
            case "Squat": driver.Ani_Squat(true, 1f); break;
            // Takes the number from the last character, so Death3 becomes 3. Idle matches no case,
            // which leaves the freshly shown enemy alone.
            case var d when d.StartsWith("Death"): driver.Death(1f, d[^1] - '0'); break;
        }
        var seen = new HashSet<VexilEnemyEnum.ENEMYSTATE>();
        for (int i = 0; i < 12; i++)
        {
            a.Rig.Frames(1);
            seen.Add(driver.m_EnemyState);
        }
        Assert.Contains(expected, seen);
        if (expected != VexilEnemyEnum.ENEMYSTATE.Idle) Assert.Equal(expected, driver.m_EnemyState);
    }
}

public class EnemyRelayTests
{
    /// <summary>
    /// These are the names as the clips send them, so their spelling has to match the relay's, odd
    /// or not.
    /// </summary>
    private static readonly string[] s_Names = { "HurtOver", "ShootOver", "SquatOver", "EnergencyStopOver", "WeaponShoot", "AttackOver", "Move" };

    /// <summary>
    /// Replaces the relay's handlers with recorders. The game's own handlers are gone after this,
    /// so clip events no longer drive the enemy's states.
    /// </summary>
    private static List<string> Listen(VexilEnemyAnimationEvent relay)
    {
        var heard = new List<string>();
        relay.HurtOverAction = () => heard.Add("HurtOver");
        relay.ShootOverAction = () => heard.Add("ShootOver");
        relay.SquatOverAction = () => heard.Add("SquatOver");
        relay.EnergencyStopOverAction = () => heard.Add("EnergencyStopOver");
        relay.WeaponShootAction = () => heard.Add("WeaponShoot");
        relay.AttackOverAction = () => heard.Add("AttackOver");
        relay.MoveAction = () => heard.Add("Move");
        return heard;
    }

    public static IEnumerable<object[]> Names() => s_Names.Select(n => new object[] { n });

    /// <summary>
    /// Needs no battle, just a relay on a bare object. An unknown name must be passed over without
    /// an exception, and after ClearAll the known name must find no handler, so the list stays at
    /// one entry.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_clip_event_reaches_only_the_action_of_its_name(string name)
    {
        var core = new EngineCore();
        var relay = new GameObject(core.World, "relay").AddComponent<VexilEnemyAnimationEvent>();
        var heard = Listen(relay);
        relay.OnAnimationEvent(name, default!);
        relay.OnAnimationEvent("NoSuchEvent", default!);
        Assert.Equal(new[] { name }, heard);
        relay.ClearAll();
        relay.OnAnimationEvent(name, default!);
        Assert.Single(heard);
    }

    /// <summary>
    /// Plays each action on the real model and notes the events its clips send. For Attack the
    /// order counts: the shot, the end of shooting, then the end of the attack. Move expects two
    /// events, as a walking clip sends it again and again.
    /// </summary>
    [Theory]
    // what the driver asks for → the clip events the model's own clips send, in order within one play
    [InlineData("Attack", new[] { "WeaponShoot", "ShootOver", "AttackOver" })]
    [InlineData("Hurt", new[] { "HurtOver" })]
    [InlineData("Squat", new[] { "SquatOver" })]
    [InlineData("EmergencyStop", new[] { "EnergencyStopOver" })]
    [InlineData("Move", new[] { "Move", "Move" })]
    public void The_models_clips_send_their_events_to_the_relay(string request, string[] events)
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 0, new Vector3(0, 0, 10));
        var driver = enemy.m_Action!;
        Assert.False(driver.IsTimedStandIn);
        var heard = Listen(enemy.AnimtaionEvent!);
        switch (request)
        {
            case "Attack": driver.Attack(1f); break;
            case "Hurt": driver.Hurt(1f); break;
            case "Squat": driver.Ani_Squat(true, 1f); break;
            // The emergency stop is asked for while the enemy is moving, as it is in a run-in.
            case "EmergencyStop": driver.Move(true, 1f); driver.EmergencyStop(true, 1f); break;
            case "Move": driver.Move(true, 1f); break;
        }
        // Stops as soon as enough of the wanted events were heard, or after 90 frames, 3 s. Events
        // of other clips are left out here and in the check below.
        for (int i = 0; i < 90 && heard.Count(h => events.Contains(h)) < events.Length; i++) a.Rig.Frames(1);
        Assert.Equal(events, heard.Where(h => events.Contains(h)).Take(events.Length));
    }
}

public class EnemyReuseTests
{
    /// <summary>
    /// Damage of 1 keeps the enemy alive, so the status shows and not a death. Any name other than
    /// freeze or dizzy means shackles, and StateOf falls back in the same way, so the two must be
    /// changed together.
    /// </summary>
    private static AttackInfo StatusHit(string status, float seconds) => status switch
    {
        "freeze" => new AttackInfo { Damage = 1, IsFreez = true, FreezTime = seconds },
        "dizzy" => new AttackInfo { Damage = 1, IsDizzy = true, DizzyTime = seconds },
        _ => new AttackInfo { Damage = 1, IsShackles = true, ShacklesTime = seconds },
    };

    private static S StateOf(string status) => status switch { "freeze" => S.AIEnemyFreez, "dizzy" => S.AIEnemyDizzy, _ => S.AIEnemyShackles };

    /// <summary>
    /// Both hits land before a frame runs. The plain hit carries a status time of 0, which must not
    /// overwrite the 2 s of the first. After 46 frames, about 1.5 s, the status still holds; after
    /// 76, about 2.5 s, the enemy is back in its wait.
    /// </summary>
    [Theory]
    [InlineData("freeze")]
    [InlineData("dizzy")]
    [InlineData("shackles")]
    public void A_status_lasts_as_long_as_its_own_hit_said_when_a_plain_hit_follows_before_the_tick(string status)
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 1, new Vector3(0, 0, 10));
        enemy.m_HitCDTime = 10f; // no hit reaction in between
        enemy.ApplyDamage(null, StatusHit(status, 2f));
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1 });
        a.Rig.Frames(1);
        var fsm = enemy.AIFsm!;
        Assert.Equal(StateOf(status), fsm.CurrentStateId);
        Assert.Equal(2f, ((NormalStatusState)fsm.CurrentState!).Duration);
        a.Rig.Frames(45); // 1.5 s: still held
        Assert.Equal(StateOf(status), fsm.CurrentStateId);
        a.Rig.Frames(30);
        Assert.Equal(S.AIEnemyWait, fsm.CurrentStateId);
    }

    /// <summary>
    /// Hides an enemy in the middle of a 30 s status and shows the row again. As the same object
    /// comes back, the flags, times, playback speed and effect id of the old life must have been
    /// reset, or the new enemy would start out held.
    /// </summary>
    [Theory]
    [InlineData("freeze")]
    [InlineData("dizzy")]
    [InlineData("shackles")]
    public void A_status_of_one_life_never_reaches_the_next(string status)
    {
        var a = new AiArena();
        a.Rig.Entities.AddEntityGroup(VexilEnemySpawner.EffectGroup, 60f, 16, 60f, 0);
        var first = a.Show(1001, 1, new Vector3(0, 0, 10));
        first.ApplyDamage(null, StatusHit(status, 30f));
        a.Rig.Frames(2);
        Assert.Equal(StateOf(status), first.AIFsm!.CurrentStateId);
        // Kept here because the field is back at 0 in the next life, and the old effect has to be
        // looked up by its id.
        int ice = first.m_FreezEffectID;
        a.Rig.Entities.HideEntity(first);
        a.Rig.Frames(2);
        // the ice of a freeze went with the enemy
        if (status == "freeze") Assert.False(a.Rig.Entities.HasEntity(ice) || a.Rig.Entities.IsLoadingEntity(ice));
        var second = a.Show(1001, 1, new Vector3(0, 0, 10));
        Assert.Same(first, second);
        a.Rig.Frames(2);
        Assert.False(second.isFreez || second.IsDizzy || second.IsShackLes);
        Assert.Equal((0f, 0f, 0f), (second.FreezTime, second.DizzyTime, second.ShacklesTime));
        Assert.NotEqual(StateOf(status), second.AIFsm!.CurrentStateId);
        Assert.Equal(1f, second.m_Action!.PlaybackSpeed);
        Assert.Equal(0, second.m_FreezEffectID);
    }

    /// <summary>
    /// The break comes after the hide and before a frame has run, when the enemy object is about to
    /// be reused. The old shield must no longer reach it: no broken flag, no effect, no sound.
    /// </summary>
    [Fact]
    public void A_shield_broken_after_its_enemy_went_does_nothing_to_it_and_the_next_life_has_a_whole_shield()
    {
        var a = new AiArena();
        var first = a.Show(1003, 1, new Vector3(0, 0, 10));
        var oldShield = first.Shield!;
        a.Rig.Entities.HideEntity(first);
        a.Rig.Sounds.Clear();
        a.Rig.Effects.Clear();
        // a shot that was already on its way breaks the old shield in the frame its enemy went
        oldShield.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        Assert.False(first.ShieldBroken);
        Assert.Empty(a.Rig.Effects);
        Assert.Empty(a.Rig.Sounds);
        a.Rig.Frames(2);
        var second = a.Show(1003, 1, new Vector3(0, 0, 10));
        Assert.Same(first, second);
        Assert.True(second.HasShield);
        // A life gets a new shield object, so damage to one from an earlier life has no way to the
        // current one.
        Assert.NotSame(oldShield, second.Shield);
        Assert.False(second.ShieldBroken);
        Assert.Equal(2, second.SetMoveType());
    }

    /// <summary>
    /// Here the shield breaks while the enemy is alive, so the broken flag really is set and has to
    /// be undone for the next life. Death type 4 confirms that it counts as a shield enemy again.
    /// </summary>
    [Fact]
    public void A_shield_enemy_whose_shield_broke_comes_back_with_a_shield_and_not_broken()
    {
        var a = new AiArena();
        var first = a.Show(1003, 1, new Vector3(0, 0, 10));
        first.Shield!.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        Assert.True(first.ShieldBroken);
        a.Rig.Entities.HideEntity(first);
        a.Rig.Frames(2);
        var second = a.Show(1003, 1, new Vector3(0, 0, 10));
        Assert.Same(first, second);
        Assert.False(second.ShieldBroken);
        Assert.True(second.HasShield);
        Assert.Equal(4, second.DeathType());
    }
}

public class ExplosiveBarrelTests
{
    /// <summary>
    /// The barrel is caught through the show event because it has hidden itself before the three
    /// frames are over, so looking it up by id would find nothing. Its model and attack point are
    /// still reachable through the kept reference, and the short life must not log an error.
    /// </summary>
    [Fact]
    public void A_barrel_is_shown_on_its_drum_then_hides_itself_at_once_dead()
    {
        var a = new AiArena();
        var ctx = a.Rig.Context;
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), 1011, a.Rig.Row<DRVexilEnemy>(1011), null, null)
        {
            GameManager = a.Game, Position = new Vector3(2, 0, 9),
        };
        VexilBoomObstacle? barrel = null;
        // The assignment happens while no barrel has been caught yet, and an entity of another
        // kind gives null and leaves the search open.
        a.Rig.Events.Subscribe(Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs.EventId, (_, e) =>
            barrel ??= ((Vexil.Engine.Framework.Entities.ShowEntitySuccessEventArgs)e).Entity.Logic as VexilBoomObstacle);
        VexilEnemySpawner.ShowVexilEnemy(ctx, typeof(VexilBoomObstacle), data);
        a.Rig.Frames(3);
        Assert.NotNull(barrel);
        Assert.NotNull(barrel!.Transform.FindDeep("Drum"));
        Assert.NotNull(barrel.GetAttackBodyPoint());
        Assert.True(barrel.IsDead);
        Assert.False(a.Rig.Entities.HasEntity(data.Id));
        Assert.Equal(0, a.Rig.Logs.Count(LogLevel.Error));
    }
}

public class EnemyHurtFlashTests
{
    /// <summary>
    /// Includes inactive children, so a part that is switched off is also checked for its colour.
    /// </summary>
    private static List<Vexil.Engine.Rendering.MeshRenderer> Parts(VexilEnemy e)
    {
        var parts = new List<Vexil.Engine.Rendering.MeshRenderer>();
        e.GameObject.GetComponentsInChildren(parts, true);
        return parts;
    }

    /// <summary>
    /// The resting colours are noted first, since the flash mixes each part's own colour with the
    /// flash colour and must give exactly that colour back. The flash has its own short time: it is
    /// on after 0.1 s and over after 0.2 s, while the hurt flag stays up.
    /// </summary>
    [Fact]
    public void A_hurt_flashes_the_whole_body_for_a_moment_of_game_time_then_every_part_has_its_own_colour_again()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 0, new Vector3(0, 0, 10));
        var parts = Parts(enemy);
        var rest = parts.Select(p => p.Color).ToArray();
        var driver = enemy.m_Action!;
        driver.Hurt(1f);
        Assert.True(driver.IsFlashing);
        for (int i = 0; i < parts.Count; i++)
        {
            var want = Vexil.Engine.Rendering.Color.Lerp(rest[i], VexilEnemyActions.HurtFlashColour, VexilEnemyActions.HurtFlashAmount);
            Assert.Equal(want, parts[i].Color);
            // The three channels add up to at most 3 for ordinary colours, so a sum above 2 means
            // that even a dark part has become clearly bright.
            Assert.True(parts[i].Color.R + parts[i].Color.G + parts[i].Color.B > 2.0f, $"{parts[i].GameObject.Name} is not bright");
        }
        a.Rig.Frames(3); // 0.1 s: still flashing
        Assert.True(driver.IsFlashing);
        a.Rig.Frames(3); // 0.2 s: over, though the hurt pose goes on
        Assert.False(driver.IsFlashing);
        Assert.Equal(rest, parts.Select(p => p.Color));
        Assert.True(driver.GetBool(VexilEnemyAnimStateHashId.Hurt1));
    }

    /// <summary>
    /// A playback speed of 0 stops the animator, as a freeze does, but must not stop the flash. The
    /// second half hides the enemy in mid-flash; without a reset, the reused object would keep the
    /// bright colours as its own.
    /// </summary>
    [Fact]
    public void A_frozen_enemys_flash_still_ends_and_a_hidden_enemy_comes_back_in_its_own_colours()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 0, new Vector3(0, 0, 10));
        var parts = Parts(enemy);
        var rest = parts.Select(p => p.Color).ToArray();
        var driver = enemy.m_Action!;
        driver.SetPlaybackSpeed(0f);
        driver.Hurt(0f);
        a.Rig.Frames(6);
        Assert.False(driver.IsFlashing);
        Assert.Equal(rest, parts.Select(p => p.Color));
        driver.Hurt(1f);
        a.Rig.Entities.HideEntity(enemy);
        a.Rig.Frames(1);
        var again = a.Show(1001, 0, new Vector3(0, 0, 10));
        Assert.Same(enemy, again);
        Assert.False(again.m_Action!.IsFlashing);
        // The renderers collected at the start can be checked again because the same object came
        // back.
        Assert.Equal(rest, parts.Select(p => p.Color));
    }

    /// <summary>
    /// Goes through ApplyDamage and the FSM and does not call the driver, so it guards the link
    /// from a real hit to the hurt state to the flash.
    /// </summary>
    [Fact]
    public void A_hit_that_starts_the_hurt_state_flashes_the_enemy()
    {
        var a = new AiArena();
        var enemy = a.Show(1001, 1, new Vector3(0, 0, 10));
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1 });
        a.Rig.Frames(1);
        Assert.Equal(S.AIEnemyHit, enemy.AIFsm!.CurrentStateId);
        Assert.True(enemy.m_Action!.IsFlashing);
    }
}
