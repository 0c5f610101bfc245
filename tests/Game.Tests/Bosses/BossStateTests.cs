/*
 * Checks the two boss state machines and the boss entity they drive. The first class compares each
 * built machine, state by state and in order, with text lists kept here, so a change to the game's
 * tables must be repeated in those lists. The state tests put a machine on a shown boss, set flags
 * or raise animation events by hand, then step it; a change shows in the machine only at a
 * following step, so the number of steps matters. The entity tests mainly run whole frames of the
 * rig and look at what the boss does.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;
using VexilGame.AI.State;
using VexilGame.Tests.Battle;
using S = VexilGame.AIFsmStateId;
using T = VexilGame.AIFsmTriggerId;

namespace VexilGame.Tests.Bosses;

/// <summary>The two boss machines checked against their transition lists, written out here apart from the game's tables.</summary>
public class BossTransitionTableTests
{
    /// <summary>
    /// Order is priority: the machine takes the first trigger that holds, so an empty HP beats a
    /// stun, and a boss both dizzy and frozen goes dizzy.
    /// </summary>
    private const string Status = "EmptyHP>Dead, BeDizzy>Dizzy, BeFreez>Freez, BeShackles>Shackles";
    /// <summary>
    /// The seven states both configurations end with. The three stun states watch only for death
    /// and their own end, so one stun cannot interrupt another, and Dead has nothing after its
    /// colon because no trigger leads out of it.
    /// </summary>
    private const string Tail =
        "Patrol: " + Status + ", PatrolOver>Wait\n" +
        "Attack: " + Status + ", PatrolStart>Patrol, AttackOver>Wait\n" +
        "UseSkill: " + Status + ", UseSkillOver>Patrol\n" +
        "Dizzy: EmptyHP>Dead, BeDizzyOver>Wait\n" +
        "Freez: EmptyHP>Dead, BeFreezOver>Wait\n" +
        "Shackles: EmptyHP>Dead, BeShacklesOver>Wait\n" +
        "Dead:\n";

    /// <summary>
    /// A line reads State: Trigger&gt;NextState, and both the order of the lines and the order
    /// inside a line are compared. In Wait the status checks stand last, behind skill, attack and
    /// patrol, and Enter has none at all.
    /// </summary>
    private static readonly Dictionary<int, string> s_Lists = new()
    {
        [1] = "Idle: " + Status + ", Call>Call, IdleOver>Wait\n" +
              "Call: " + Status + ", CallOver>Attack\n" +
              "Wait: UseSkill>UseSkill, WaitOver>Attack, Call>Call, PatrolStart>Patrol, " + Status + "\n" + Tail,
        [2] = "Enter: EnterOver>Idle\n" +
              "Idle: " + Status + ", IdleOver>Wait\n" +
              "Wait: UseSkill>UseSkill, WaitOver>Attack, PatrolStart>Patrol, " + Status + "\n" + Tail,
    };

    /// <summary>
    /// Puts the shared prefix back, so Dizzy becomes AIBossDizzy; Enum.Parse throws on an unknown
    /// name, and a typing slip in a list fails the test at once.
    /// </summary>
    private static S St(string name) => Enum.Parse<S>("AIBoss" + name);
    private static T Tr(string name) => Enum.Parse<T>("AIBoss" + name);

    [Theory]
    [InlineData(1, "AIBossIdle")]
    [InlineData(2, "AIBossEnter")]
    public void Each_configuration_builds_its_states_in_list_order_with_the_listed_maps(int config, string start)
    {
        var lines = s_Lists[config].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var states = config == 1 ? AIFsmConfigBoss1.GetStateList() : AIFsmConfigBoss2.GetStateList();
        Assert.Equal(lines.Select(l => St(l.Split(':')[0])), states.Select(s => s.StateId));
        for (int i = 0; i < lines.Length; i++)
        {
            // For Idle, EmptyHP>Dead becomes the pair (AIBossEmptyHP, AIBossDead). The text after
            // Dead's colon is empty, so its list has no pairs and the built state must map
            // nothing.
            var expected = lines[i].Split(':')[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(p => (Tr(p.Split('>')[0]), St(p.Split('>')[1]))).ToList();
            var actual = Enumerable.Range(0, states[i].MapCount).Select(states[i].MapAt).ToList();
            Assert.Equal(expected, actual);
            // one trigger object per mapped id, of the class the naming rule gives
            Assert.Equal(expected.Select(e => AIFsmActivator.TriggerClassName(e.Item1)), states[i].Triggers.Select(t => t.GetType().FullName));
            Assert.Equal(AIFsmActivator.StateClassName(states[i].StateId), states[i].GetType().FullName);
        }
        Assert.Equal(Enum.Parse<S>(start), BossAITables.StartState((AIFsmType)(10 + config)));
    }

    [Fact]
    public void The_AI_types_11_and_12_create_the_two_boss_machines()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        var ai = ((VexilEnemySpawner)rig.Rig.Context.Enemies).AI(rig.Rig.Context);
        var m1 = AIExtension.CreateChapterAIFsm(ai, boss, "b1", 11)!;
        var m2 = AIExtension.CreateChapterAIFsm(ai, boss, "b2", 12)!;
        Assert.Equal(S.AIBossIdle, m1.StartStateId);
        Assert.NotNull(m1.GetState(S.AIBossCall));
        Assert.Equal(S.AIBossEnter, m2.StartStateId);
        Assert.Null(m2.GetState(S.AIBossCall));
    }
}

/// <summary>The boss states' own rules: status order and landing, death, the skill visit and the skill seam.</summary>
public class BossStateTests
{
    /// <summary>
    /// Both stuns are set together, and Dizzy wins by its earlier place in the list. Its end clears
    /// only the dizziness, so the boss passes through Wait before the freeze gets its turn.
    /// </summary>
    [Fact]
    public void A_boss_both_dizzy_and_frozen_goes_dizzy_and_back_to_waiting_at_normal_speed()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", waitTime: 5f), S.AIBossWait);
        boss.IsDizzy = boss.isFreez = true;
        boss.DizzyTime = 0.25f;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossDizzy, fsm.CurrentStateId);
        BossRig.Step(fsm);
        Assert.Equal(0f, boss.Actions!.PlaybackSpeed);
        Assert.Equal(S.AIBossWait, BossRig.StepUntilLeft(fsm));
        Assert.Equal(1f, boss.Actions.PlaybackSpeed);
        // still frozen: the wait hands over to the frozen state next
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossFreez, fsm.CurrentStateId);
    }

    /// <summary>
    /// The freeze state takes the height of the attack body point as the sign of being airborne, so
    /// the test lifts that point by 2 units and later puts it back.
    /// </summary>
    [Fact]
    public void A_boss_frozen_in_the_air_shows_the_freeze_only_once_down_and_leaves_on_time()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", waitTime: 5f), S.AIBossWait);
        var body = boss.GetAttackBodyPoint()!;
        var rest = body.LocalPosition;
        body.LocalPosition = rest + new Vector3(0f, 2f, 0f);
        boss.isFreez = true;
        boss.FreezTime = 0.45f;
        BossRig.Step(fsm);
        var freez = (AIBossFreezState)fsm.CurrentState!;
        // Two updates in the air leave the playback running, yet they use up freeze time. With the
        // landing update and the two after it, five updates pass before the 0.45 s are over,
        // counted from entry and not from landing.
        BossRig.Step(fsm);
        BossRig.Step(fsm);
        Assert.False(freez.IsApplied);
        Assert.Equal(1f, boss.Actions!.PlaybackSpeed);
        body.LocalPosition = rest;
        BossRig.Step(fsm);
        Assert.True(freez.IsApplied);
        Assert.Equal(0f, boss.Actions.PlaybackSpeed);
        // 0.45 s from entry: two more updates
        BossRig.Step(fsm);
        BossRig.Step(fsm);
        Assert.False(boss.isFreez);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossWait, fsm.CurrentStateId);
    }

    private sealed class TestShield : Component, IBossShieldEffect { }

    [Fact]
    public void A_shielded_boss_cannot_stay_frozen()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        // No damage, so the boss only gets the status, and 3 s is far longer than the frames run
        // here: the freeze cannot end by itself and hide what the shield does.
        var hit = new AttackInfo { Damage = 0, IsFreez = true, FreezTime = 3f };
        boss.ApplyDamage(null, hit);
        Assert.True(boss.isFreez);
        rig.Rig.Frames(1);
        Assert.True(boss.isFreez);
        var shield = new GameObject(boss.GameObject.World, "BossShield");
        shield.AddComponent<TestShield>();
        shield.Transform.SetParent(boss.Transform, false);
        rig.Rig.Frames(1);
        Assert.False(boss.isFreez);
        Assert.Equal(0f, boss.FreezTime);
    }

    /// <summary>
    /// The entrance maps only EnterOver&gt;Idle, so an empty HP is ignored there. After the event
    /// one step reaches Idle, and the next finds EmptyHP first in Idle's list and goes to Dead.
    /// </summary>
    [Fact]
    public void Killed_during_its_entrance_the_boss_finishes_the_entrance_then_dies()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", fsmType: 12), S.AIBossEnter, config: 2);
        Assert.True(boss.IsEnter);
        boss.EnemyData!.HP = 0;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossEnter, fsm.CurrentStateId);
        boss.AnimationEvent!.EnterOver();
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossIdle, fsm.CurrentStateId);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossDead, fsm.CurrentStateId);
        Assert.True(boss.Actions!.GetBool(VexilBossActions.DeathHash));
    }

    /// <summary>
    /// An interval of 0 makes the skill due at the first step. Wait asks for the skill before
    /// EmptyHP, so the boss still enters UseSkill, where EmptyHP comes first and ends the visit one
    /// step later.
    /// </summary>
    [Fact]
    public void In_the_wait_a_due_skill_is_taken_before_the_death_of_the_same_update()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        boss.FirstUseSkillInterval = 0;
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", waitTime: 5f), S.AIBossWait);
        boss.EnemyData!.HP = 0;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossUseSkill, fsm.CurrentStateId);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossDead, fsm.CurrentStateId);
    }

    [Fact]
    public void Two_casts_per_visit_follow_the_cast_animation_with_the_pause_between()
    {
        var rig = new BossRig(withHero: true);
        var boss = rig.Show();
        Assert.False(boss.Actions!.IsTimed);
        var caster = new FakeSkillCaster();
        boss.SkillCaster = caster;
        boss.OnceUseSkillCount = 2;
        boss.UseSkillIntervalTime = 0.3f;
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        boss.IsUseSkill = true;
        // The state is entered by hand, so IsUseSkill has to be set before it: once that flag is
        // false, the UseSkillOver trigger leads on to Patrol.
        fsm.ChangeState(S.AIBossUseSkill);
        // Starts as on, and only changes are added. Were the flag still off after the first frame,
        // the list would gain an extra off and on and fail the comparison below.
        var flag = new List<bool> { true };
        double t = 0, lowAt = 0;
        double pause = -1;
        for (int i = 0; i < 300 && fsm.CurrentStateId == S.AIBossUseSkill; i++)
        {
            // The frame comes first, because it plays the clip whose events cast and end the
            // skill; the machine then sees their effect in the same pass.
            rig.Frame();
            t += BattleRig.Dt;
            BossRig.Step(fsm, BattleRig.Dt);
            bool on = boss.Actions.GetBool(VexilBossActions.UseSkillHash);
            if (on == flag[^1]) continue;
            flag.Add(on);
            // The gap runs from a fall of the flag to its next rise. The fall that ends the visit
            // has no rise after it, so pause keeps the one gap between the casts.
            if (!on) lowAt = t;
            else pause = t - lowAt;
        }
        Assert.Equal(S.AIBossPatrol, fsm.CurrentStateId);
        Assert.Equal(2, caster.Casts.Count);
        Assert.Equal(2, boss.UseSkillCount);
        Assert.All(caster.Casts, c => Assert.Same(boss, c.Caster));
        // cast from the first skill point
        Assert.Equal(FirstSkillPoint(boss), caster.Casts[0].CastPosition);
        Assert.All(caster.Casts, c => Assert.Equal(boss.SkillId, c.SkillId));
        // on, off at the end of the first cast, on again after the pause, off when the visit ends
        Assert.Equal(new[] { true, false, true, false }, flag);
        // The flag is sampled once a frame, so the measured pause may be up to two frames longer
        // than 0.3 s; the lower bound leaves room for rounding.
        Assert.InRange(pause, 0.29, 0.3 + 2 * BattleRig.Dt);
        Assert.Equal(1, caster.Sounds);
        Assert.False(boss.IsUseSkill);
    }

    private static Vector3 FirstSkillPoint(VexilBossEnemy boss)
    {
        var list = new List<Transform>();
        boss.GetSkillPoints(list);
        return list[0].Position;
    }

    /// <summary>
    /// BossSkills is asked when a boss is shown, so the first boss keeps the manager it got and
    /// only the one shown after the swap has none. The visit is still counted once although no cast
    /// is made.
    /// </summary>
    [Fact]
    public void Without_a_skill_manager_the_boss_casts_nothing_and_still_ends_its_skill_visit()
    {
        var rig = new BossRig(withHero: true);
        // by default a boss casts through its own enemy skill manager
        var managed = rig.Show();
        Assert.NotNull(managed.m_Skill);
        Assert.Same(managed.m_Skill, managed.SkillCaster);
        ((VexilEnemySpawner)rig.Rig.Context.Enemies).BossSkills = _ => NoBossSkills.Instance;
        var boss = rig.Show();
        Assert.False(boss.HasSkillManager);
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        boss.IsUseSkill = true;
        fsm.ChangeState(S.AIBossUseSkill);
        for (int i = 0; i < 300 && fsm.CurrentStateId == S.AIBossUseSkill; i++)
        {
            rig.Frame();
            BossRig.Step(fsm, BattleRig.Dt);
        }
        Assert.Equal(S.AIBossPatrol, fsm.CurrentStateId);
        Assert.Equal(1, boss.UseSkillCount);
    }

    [Fact]
    public void The_run_gives_each_boss_its_skill_manager_when_it_is_shown()
    {
        var rig = new BossRig();
        var caster = new FakeSkillCaster();
        var made = new List<VexilBossEnemy>();
        ((VexilEnemySpawner)rig.Rig.Context.Enemies).BossSkills = b => { made.Add(b); return caster; };
        var boss = rig.Show();
        Assert.Same(caster, boss.SkillCaster);
        Assert.Equal(new[] { boss }, made);
        Assert.True(boss.HasSkillManager);
    }

    [Fact]
    public void Leaving_the_skill_state_kills_its_pending_recast_and_sound()
    {
        var rig = new BossRig(withHero: true);
        var boss = rig.Show();
        boss.SkillCaster = new FakeSkillCaster();
        boss.OnceUseSkillCount = 2;
        boss.UseSkillIntervalTime = 0.3f;
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6", waitTime: 5f), S.AIBossWait);
        boss.IsUseSkill = true;
        fsm.ChangeState(S.AIBossUseSkill);
        var skill = (AIBossUseSkillState)fsm.CurrentState!;
        // One cast of the two is played by hand. Its end lowers the flag and leaves the second
        // cast waiting on boss.Waits for 0.3 s.
        boss.AnimationEvent!.UseSkill();
        boss.AnimationEvent.UseSkillOver();
        Assert.True(skill.IsRecastPending);
        Assert.False(boss.Actions!.GetBool(VexilBossActions.UseSkillHash));
        // stunned before the pause is over: the boss leaves the skill state
        boss.IsDizzy = true;
        boss.DizzyTime = 3f;
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossDizzy, fsm.CurrentStateId);
        // One second is well past the 0.3 s pause, so a recast or sound that had outlived the
        // state would run here and raise the flag or the count.
        boss.Waits.Tick(1f, 1f);
        Assert.False(boss.Actions.GetBool(VexilBossActions.UseSkillHash));
        Assert.Equal(0, boss.Waits.Count);
        Assert.Equal(0, ((FakeSkillCaster)boss.SkillCaster).Sounds);
    }

    /// <summary>
    /// AI 11 gives the boss a machine of its own, which hiding must destroy, and the point 8 units
    /// away gives the patrol a leg that is still running at that moment.
    /// </summary>
    [Fact]
    public void Hiding_the_boss_kills_its_waits_and_its_patrol_leg_and_leaves_no_handler_on_the_relay()
    {
        var rig = new BossRig();
        var boss = rig.Show(rig.Data(aiId: 11, points: new List<Vector3> { new(8f, 0f, 0f) }));
        Assert.NotNull(boss.AIFsm);
        var fsm = boss.AIFsm!;
        fsm.ChangeState(S.AIBossPatrol);
        Assert.True(boss.MoveSequence.IsPlaying);
        bool ran = false;
        boss.Waits.Add(5f, () => ran = true);
        var relay = boss.AnimationEvent!;
        rig.Rig.Context.Entity.HideEntity(boss);
        rig.Rig.Frames(2);
        Assert.True(fsm.IsDestroyed);
        // The 5 s wait would not be due after two frames anyway, so the empty list is what proves
        // that it was removed.
        Assert.Equal(0, boss.Waits.Count);
        Assert.False(boss.MoveSequence.IsPlaying);
        Assert.Equal(0, relay.SubscriberCount);
        Assert.False(ran);
    }
}

/// <summary>The boss entity: the set-up per kind, its weapons, its death and the clearing of the stage.</summary>
public class BossEntityTests
{
    /// <summary>
    /// In these rows the kind is the enemy id less 1000, so 1107 is kind 107, one of the two with a
    /// second weapon. Of the six, 1101 alone casts twice a visit and has the shorter first
    /// interval.
    /// </summary>
    [Theory]
    // enemy row → kind, weapons, dodge offered, first skill interval, casts per visit
    [InlineData(1101, 101, 1, true, 3, 2)]
    [InlineData(1102, 102, 1, true, 4, 1)]
    [InlineData(1104, 104, 1, false, 4, 1)]
    [InlineData(1107, 107, 2, true, 4, 1)]
    [InlineData(1108, 108, 2, true, 4, 1)]
    [InlineData(1109, 109, 1, false, 4, 1)]
    public void Each_kind_is_set_up_from_its_row(int enemyId, int smallType, int weapons, bool dodge, int first, int once)
    {
        var rig = new BossRig();
        var boss = rig.Show(enemyId);
        Assert.True(boss.IsEnemySmallType(smallType));
        Assert.Equal("Weapon", boss.m_CurWeapon?.GameObject.Name);
        Assert.Equal(weapons == 2 ? "Weapon2" : null, boss.m_SencondWeapon?.GameObject.Name);
        Assert.Equal(dodge, boss.IsCanDodge);
        Assert.Equal(first, boss.FirstUseSkillInterval);
        Assert.Equal(once, boss.OnceUseSkillCount);
        Assert.Equal(0.3f, boss.UseSkillIntervalTime);
        Assert.Equal(4, boss.GetSkillPoints(new List<Transform>()));
        Assert.Equal(0, boss.UseSkillCount);
        Assert.True(boss.IsToWords);
    }

    [Fact]
    public void A_second_weapon_kind_on_a_model_without_Weapon2_logs_the_anchor_once_and_keeps_one_weapon()
    {
        var rig = new BossRig();
        var data = rig.Data(1107);
        data.Fbx_ID = 51101; // the tutorial mech: one gun arm
        var boss = rig.Show(data);
        Assert.Equal("Weapon", boss.m_CurWeapon?.GameObject.Name);
        Assert.Null(boss.m_SencondWeapon);
        Assert.Single(rig.Rig.Logs.Lines, l => l.Level == Vexil.Engine.Core.LogLevel.Error && l.Message.Contains("Weapon2"));
        Assert.False(boss.FireWeapon(second: true, Vector3.UnitZ, boss.Transform));
    }

    /// <summary>
    /// The event's id must equal the boss's own. An id one lower and an event without an id both
    /// leave IsUseSkill set; the matching one clears it, and the next step leads to Patrol.
    /// </summary>
    [Fact]
    public void Only_the_skill_over_event_of_the_boss_own_skill_ends_its_skill_visit()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        var fsm = BossRig.Machine(boss, BossRig.Ai("3,6"), S.AIBossWait);
        boss.IsUseSkill = true;
        fsm.ChangeState(S.AIBossUseSkill);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossUseSkill, fsm.CurrentStateId);
        // another enemy's skill ending, and an event that names no caster, leave the cast running
        rig.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.UseSKillOver, boss.Id - 1));
        rig.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.UseSKillOver));
        rig.Rig.Frames(1);
        Assert.True(boss.IsUseSkill);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossUseSkill, fsm.CurrentStateId);
        rig.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.UseSKillOver, boss.Id));
        rig.Rig.Frames(1);
        Assert.False(boss.IsUseSkill);
        BossRig.Step(fsm);
        Assert.Equal(S.AIBossPatrol, fsm.CurrentStateId);
    }

    [Fact]
    public void A_hit_with_damage_reports_a_text_and_a_bar_and_a_zero_hit_only_its_status()
    {
        var rig = new BossRig();
        var boss = rig.Show();
        var texts = new List<string?>();
        rig.Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) =>
        {
            if (e is VexilEnemyRelevantEventArgs { EventType: VexilEnemyEventType.FlyText } r) texts.Add(r.Data2 as string);
        });
        boss.ApplyDamage(null, new AttackInfo { Damage = 0, IsShackles = true, ShacklesTime = 2f });
        rig.Rig.Frames(1);
        Assert.Empty(texts);
        Assert.True(boss.IsShackLes);
        Assert.Equal(2f, boss.ShacklesTime);
        boss.ApplyDamage(null, new AttackInfo { Damage = 500 });
        rig.Rig.Frames(1);
        Assert.Single(texts);
        Assert.StartsWith("-", texts[0]);
    }

    [Theory]
    [InlineData(1101, true)]
    [InlineData(1102, false)]
    public void The_dead_state_runs_the_death_and_kinds_101_and_106_transform_and_leave_after_a_tenth(int enemyId, bool transforms)
    {
        var rig = new BossRig();
        var boss = rig.Show(rig.Data(enemyId, aiId: 11));
        int id = boss.Id;
        // Taken while the boss lives, because the transforming kind is gone by the time the
        // effect's height is compared: 4 units above this point.
        var pos = boss.Transform.Position;
        boss.ApplyDamage(null, new AttackInfo { Damage = 1_000_000 });
        rig.Rig.Frames(2);
        Assert.Equal(S.AIBossDead, boss.AIFsm!.CurrentStateId);
        // 0.1 s and a little: gone when it transforms, still lying there otherwise
        rig.Rig.Frames(6);
        Assert.Equal(!transforms, rig.Rig.Entities.HasEntity(id));
        int transform = boss.SlotEffectId(VexilBossEnemy.EffectSlotTransform);
        int at = rig.Rig.Effects.IndexOf(transform);
        if (transforms)
        {
            Assert.True(at >= 0, "no transformation effect");
            Assert.Equal(pos.Y + 4f, rig.Rig.EffectPositions[at].Y, 3);
        }
        rig.Rig.Frames(60);
        Assert.False(rig.Rig.Entities.HasEntity(id));
    }

    [Fact]
    public void The_boss_death_kills_every_other_live_enemy_without_counting_it_as_the_heros_damage()
    {
        var rig = new BossRig(withHero: true);
        var game = rig.Game;
        // Waits up to 600 frames for the level's enemies. At least two are required, or killing
        // the others would prove little, and the list is read before the boss is shown so that it
        // does not hold him.
        for (int i = 0; i < 600 && !game.IsEnemyGroupLoaded(); i++) rig.Frame();
        var live = new List<BattleEnemy>();
        game.GetEnemiesNonAlloc(live);
        Assert.True(live.Count >= 2, $"{live.Count} enemies");
        var boss = rig.Show();
        // the hero's damage to a living enemy counts
        int before = game.ChallengeInfo.Damage;
        live[0].ApplyDamage(null, new AttackInfo { Damage = 3 });
        Assert.Equal(before + 3, game.ChallengeInfo.Damage);
        int total = game.ChallengeInfo.Damage;
        boss.ClearAllEnemy();
        Assert.All(live, e => Assert.True(e.IsDead));
        Assert.False(boss.IsDead);
        Assert.Equal(total, game.ChallengeInfo.Damage);
    }
}
