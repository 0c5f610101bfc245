/*
 * Covers an enemy from its data to its death: scaled stats, damage and status flags, pooled reuse,
 * shields, summons, events and the choice of model. The tests build an EnemyRig, show an enemy
 * with it and advance time with Frames, at 30 frames a second. Queued events arrive only when a
 * frame runs, so tests that read them step at least one frame first. Enemies and event objects are
 * pooled, so handlers copy what they need, and several tests check that nothing of an earlier life
 * remains.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using VexilGame;
using VexilGame.AI.State;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Enemies;

public class EnemyDataTests
{
    /// <summary>
    /// The halves here are exact in binary, such as 10 × 0.25 = 2.5, so they really test the
    /// midpoint rule. The default Math.Round would turn 2.5 into 2 and -2.5 into -2, and those rows
    /// would fail.
    /// </summary>
    [Theory]
    // row value, stage multiple, chapter multiple → scaled stat (single precision, halves away from zero)
    [InlineData(100f, 1.5f, 3f, 450)]
    [InlineData(2.5f, 1f, 1f, 3)]
    [InlineData(-2.5f, 1f, 1f, -3)]
    [InlineData(10f, 0.25f, 1f, 3)]
    [InlineData(7f, 1f, 0.5f, 4)]
    public void Stats_are_scaled_by_stage_and_chapter_and_rounded_half_away_from_zero(float row, float stage, float chapter, int expected) =>
        Assert.Equal(expected, VexilEnemyData.ScaledStat(row, stage, chapter));

    /// <summary>
    /// In the first row 20 gold with 10 % equipment gives 22, and the 50 % talent bonus then makes
    /// 33. The bonuses are percentages, so three zeros leave the gold unchanged.
    /// </summary>
    [Theory]
    // gold, equipment %, skin %, talent % → gold dropped
    [InlineData(20, 10f, 0f, 50f, 33)]
    [InlineData(20, 0f, 0f, 0f, 20)]
    [InlineData(10, 5f, 0f, 0f, 11)] // 10.5 rounds up before the talent step
    [InlineData(10, 5f, 0f, 10f, 12)] // 11 × 1.1 = 12.1
    public void Gold_takes_equipment_and_skin_then_talent_bonuses(int gold, float equip, float skin, float talent, int expected) =>
        Assert.Equal(expected, VexilEnemyData.FallMoneyWith(gold, equip, skin, talent));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Defence_is_a_new_draw_from_0_to_the_row_value_on_every_read(int def)
    {
        var rig = new EnemyRig(new SeededRandomSource(3));
        var data = rig.Data();
        data.m_Defense = def;
        var seen = new HashSet<int>();
        // Six hundred draws from at most six values leave practically no chance of missing one,
        // and the fixed seed makes the outcome the same on every run. A defence of 0 must give
        // only 0.
        for (int i = 0; i < 600; i++) seen.Add(data.Defense);
        Assert.Equal(Enumerable.Range(0, def + 1), seen.OrderBy(x => x));
    }

    [Fact]
    public void The_data_takes_the_rows_stats_and_starts_at_full_hp()
    {
        var rig = new EnemyRig();
        var row = rig.Rig.Row<DRVexilEnemy>(1001)!;
        // Uses the first chapter level and chapter 1, the same rows that are read again below, so
        // the expected values come from the tables and survive a change of balance.
        var data = new VexilEnemyData(-5, 1001, row, rig.Rig.Row<DRVexilChapterlevel>(rig.Rig.Tables.GetDataTable<DRVexilChapterlevel>()!.GetAllDataRows()[0].Id), rig.Rig.Row<DRVexilChapter>(1));
        var level = rig.Rig.Tables.GetDataTable<DRVexilChapterlevel>()!.GetAllDataRows()[0];
        var chapter = rig.Rig.Row<DRVexilChapter>(1)!;
        Assert.Equal(VexilEnemyData.ScaledStat(row.Hp, level.HpMultiple, chapter.HP_Basic_attributes), data.MaxHP);
        Assert.Equal(VexilEnemyData.ScaledStat(row.Atk, level.AtkMultiple, chapter.Atk_Basic_attributes), data.m_Damage);
        Assert.Equal(data.MaxHP, data.HP);
        Assert.Equal(row.WeaponID, data.m_WeaponId);
        Assert.Equal(row.MonsterID, data.Fbx_ID);
        Assert.Equal(row.Fall_Gold, data.FallMoney); // no hero: the row's gold
    }
}

public class EnemyDamageTests
{
    /// <summary>Every draw is the largest allowed (the defence is always the row's full value).</summary>
    private sealed class MaxRandom : IRandomSource
    {
        public float Value01() => 0.999f;
        /// <summary>
        /// Treats the upper bound as exclusive: Range(0, 6) gives 5. An empty range such as
        /// Range(3, 3) gives its lower bound, 3, and not 2.
        /// </summary>
        public int Range(int min, int max) => Math.Max(min, max - 1);
    }

    /// <summary>
    /// Subscribes and clears the sounds only after the enemy is shown, so nothing raised by the
    /// showing is counted. Events are copied on arrival because the delivered object returns to a
    /// pool. With AI id 0 the enemy has no state machine.
    /// </summary>
    private static (EnemyRig Rig, VexilNormalEnemy Enemy, List<EnemyEvent> Events) Setup(int aiId = 0)
    {
        var rig = new EnemyRig(new MaxRandom());
        var enemy = rig.Show(1001, aiId);
        var events = new List<EnemyEvent>();
        rig.Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) => events.Add(EnemyEvent.Of(e)));
        rig.Rig.Sounds.Clear();
        return (rig, enemy, events);
    }

    private static int FlyTexts(List<EnemyEvent> events) => events.Count(e => e.Type == VexilEnemyEventType.FlyText);

    /// <summary>
    /// HP and damage stop at zero: 5 damage against 10 defence writes back 0 and heals nothing, and
    /// 50 damage on 10 HP leaves 0 while 50 is still written back. An enemy already at 0 HP ignores
    /// the hit, so its damage stays at 30 and no reaction follows.
    /// </summary>
    [Theory]
    // case, HP before, damage, defence → HP after, damage written back, a damage text, the hit reaction ran
    [InlineData("plain", 100, 30, 0, 70, 30, true, true)]
    [InlineData("zero", 100, 0, 0, 100, 0, false, true)]
    [InlineData("defence at least the damage", 100, 5, 10, 100, 0, false, true)]
    [InlineData("killing", 10, 50, 0, 0, 50, true, true)]
    [InlineData("dead", 0, 30, 0, 0, 30, false, false)]
    public void Damage_and_reactions(string name, int hp, int damage, int def, int hpAfter, int written, bool text, bool reacted)
    {
        var (rig, enemy, events) = Setup();
        var d = enemy.EnemyData!;
        d.HP = hp;
        d.m_Defense = def;
        var info = new AttackInfo { Damage = damage };
        enemy.ApplyDamage(null, info);
        // The damage text is a queued event, so without this frame the count below would be 0 in
        // every case.
        rig.Frames(1);
        Assert.True(hpAfter == d.HP, name);
        Assert.Equal(written, info.Damage);
        Assert.Equal(text ? 1 : 0, FlyTexts(events));
        Assert.Equal(reacted, enemy.DamageInfo != null);
        if (text) Assert.Equal("-" + written, events.First(e => e.Type == VexilEnemyEventType.FlyText).Data2);
    }

    [Fact]
    public void An_invulnerable_enemy_keeps_its_hp_shows_no_text_but_still_reacts()
    {
        var (rig, enemy, events) = Setup();
        enemy.m_IsSkillInvincible = true;
        var info = new AttackInfo { Damage = 40 };
        enemy.ApplyDamage(null, info);
        rig.Frames(1);
        Assert.Equal(enemy.EnemyData!.MaxHP, enemy.EnemyData.HP);
        // The damage is written back as 0, so whoever made the attack can see that nothing was
        // taken; the run's damage total stays at 0 too.
        Assert.Equal(0, info.Damage);
        Assert.Equal(0, FlyTexts(events));
        Assert.NotNull(enemy.DamageInfo);
        Assert.Equal(0, rig.Game.ChallengeInfo.Damage);
    }

    /// <summary>
    /// The first hit counts its full 5 although 10 defence absorbs it. The killing hit counts all
    /// 25 although only 20 HP were left, which makes 30.
    /// </summary>
    [Fact]
    public void The_run_counts_damage_before_defence_to_living_enemies_only()
    {
        var (rig, enemy, _) = Setup();
        enemy.EnemyData!.m_Defense = 10;
        enemy.EnemyData.HP = 20;
        enemy.ApplyDamage(null, new AttackInfo { Damage = 5 });
        Assert.Equal(5, rig.Game.ChallengeInfo.Damage);
        enemy.EnemyData.m_Defense = 0;
        enemy.ApplyDamage(null, new AttackInfo { Damage = 25 }); // kills
        Assert.Equal(30, rig.Game.ChallengeInfo.Damage);
        enemy.ApplyDamage(null, new AttackInfo { Damage = 100 }); // on the dead enemy: not counted
        Assert.Equal(30, rig.Game.ChallengeInfo.Damage);
    }

    [Fact]
    public void The_hit_cool_down_gates_only_the_hit_request()
    {
        var (rig, enemy, events) = Setup();
        // This first hit starts the cool-down, and the next one lands within it. The flag is
        // cleared by hand in between, so a true value later could only come from the second hit.
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1 });
        Assert.True(enemy.IsHit);
        enemy.IsHit = false;
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1, IsDizzy = true, DizzyTime = 2f, IsFreez = true, FreezTime = 3f, IsShackles = true, ShacklesTime = 4f });
        rig.Frames(1);
        Assert.False(enemy.IsHit);
        Assert.True(enemy.IsDizzy && enemy.isFreez && enemy.IsShackLes);
        Assert.Equal((2f, 3f, 4f), (enemy.DizzyTime, enemy.FreezTime, enemy.ShacklesTime));
        // One text per hit: the cool-down holds back neither the damage nor the status effects.
        Assert.Equal(2, FlyTexts(events));
        // a grenade hit always asks for the hit reaction and pushes the enemy back 1 along its facing
        var before = enemy.Transform.Position;
        var forward = enemy.Transform.Forward;
        // Still inside the cool-down, so the hit request comes from the grenade flag alone. The
        // position and facing are read before the hit because it moves the enemy at once, without
        // a frame.
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1, IsGrenadeHurt = true });
        Assert.True(enemy.IsHit);
        Assert.True(Vector3.Distance(before - forward, enemy.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// The 10 damage exceeds the 5 HP, and death takes precedence over the freeze and dizziness
    /// carried by the same hit. The flags are read before any frame runs, so no later clean-up can
    /// hide one that was set.
    /// </summary>
    [Fact]
    public void A_killing_hit_after_the_cool_down_sets_no_status_flag()
    {
        var (_, enemy, _) = Setup();
        enemy.EnemyData!.HP = 5;
        enemy.ApplyDamage(null, new AttackInfo { Damage = 10, IsFreez = true, FreezTime = 3f, IsDizzy = true, DizzyTime = 2f });
        Assert.True(enemy.IsDead);
        Assert.False(enemy.isFreez || enemy.IsDizzy || enemy.IsHit);
    }

    [Fact]
    public void A_dizzy_state_keeps_the_duration_of_the_dizzy_hit_when_a_plain_hit_follows_before_the_tick()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 1);
        enemy.m_HitCDTime = 10f; // no hit reaction in between
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1, IsDizzy = true, DizzyTime = 2f });
        enemy.ApplyDamage(null, new AttackInfo { Damage = 1 });
        // The last hit replaces the stored damage info, so its dizzy time is 0. The state
        // therefore has to take its 2 seconds from the enemy and not from that info.
        Assert.Equal(0f, enemy.DamageInfo!.DizzyTime);
        rig.Frames(1);
        var state = Assert.IsType<AIEnemyDizzyState>(enemy.AIFsm!.CurrentState);
        Assert.Equal(2f, state.Duration);
        rig.Frames(30); // one second: still dizzy
        Assert.Equal(AIFsmStateId.AIEnemyDizzy, enemy.AIFsm.CurrentStateId);
        // Together with the earlier frames this makes 71, about 2.4 seconds, which is past the 2
        // second duration.
        rig.Frames(40);
        // The wait state is demanded only while the dizzy state is still the previous one. If the
        // machine has already moved on again, this passes, and the next line still checks that the
        // dizziness is over.
        Assert.Equal(AIFsmStateId.AIEnemyWait, enemy.AIFsm.LastStateId == AIFsmStateId.AIEnemyDizzy ? enemy.AIFsm.CurrentStateId : AIFsmStateId.AIEnemyWait);
        Assert.NotEqual(AIFsmStateId.AIEnemyDizzy, enemy.AIFsm.CurrentStateId);
    }

    /// <summary>
    /// The other points lie 0.5, 1.1 and about 0.42 away, all within the 1.2 limit, so drawing
    /// again until one is far enough would never end. The fallback is the farthest, at index 2.
    /// </summary>
    [Fact]
    public void The_cover_choice_ends_when_every_other_point_is_close_and_takes_the_farthest()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 1);
        var p = enemy.Transform.Position;
        var points = new List<Vector3> { p, p + new Vector3(0.5f, 0, 0), p + new Vector3(0, 0, 1.1f), p + new Vector3(0.3f, 0, 0.3f) };
        var state = (AIEnemyChangePointState)enemy.AIFsm!.GetState(AIFsmStateId.AIEnemyChangePoint)!;
        // A watchdog against an endless redraw; generous, as a busy machine may start the task late.
        var done = Task.Run(() => state.ChooseCoverPoint(points)).Wait(TimeSpan.FromSeconds(30));
        Assert.True(done, "the cover choice did not end");
        Assert.Equal(2, state.Index);
        Assert.Equal(points[2], state.HidePoint);
    }

    [Fact]
    public void A_cover_point_is_never_the_last_one_nor_within_1_2()
    {
        var rig = new EnemyRig(new SeededRandomSource(11));
        var enemy = rig.Show(1001, 1);
        var p = enemy.Transform.Position;
        var points = new List<Vector3> { p, p + new Vector3(5, 0, 0), p + new Vector3(0, 0, 6), p + new Vector3(-4, 0, 0) };
        var state = (AIEnemyChangePointState)enemy.AIFsm!.GetState(AIFsmStateId.AIEnemyChangePoint)!;
        // No index equals -1, so the first choice is free. Index 0 is ruled out throughout because
        // it is the enemy's own position and the enemy does not move between choices.
        int last = -1;
        for (int i = 0; i < 200; i++)
        {
            state.ChooseCoverPoint(points);
            Assert.NotEqual(last, state.Index);
            Assert.NotEqual(0, state.Index);
            last = state.Index;
        }
    }
}

public class EnemyLifeTests
{
    [Fact]
    public void A_death_delay_of_one_life_never_acts_on_the_pooled_enemy_shown_again()
    {
        var rig = new EnemyRig();
        var first = rig.Show(1001, 0);
        first.EnemyData!.HP = 1;
        first.ApplyDamage(null, new AttackInfo { Damage = 5 });
        // Makes sure the delay is really pending before the enemy is hidden; otherwise the rest
        // would pass without testing anything.
        Assert.True(first.IsDeathRoutineRunning);
        rig.Rig.Entities.HideEntity(first);
        rig.Frames(2);
        var second = rig.Show(1001, 0);
        Assert.Same(first, second); // the pool gave back the same instance
        Assert.False(second.IsDeathRoutineRunning);
        int deaths = 0;
        rig.Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) => { if (((VexilEnemyRelevantEventArgs)e).EventType == VexilEnemyEventType.EnemyDeath) deaths++; });
        // Ninety frames are three seconds. The death delay of this enemy ends within 47 frames in
        // the machine-less death test below, so a surviving routine would have acted by now.
        rig.Frames(90);
        Assert.Equal(0, deaths);
        Assert.True(rig.Rig.Entities.HasEntity(second.Id));
        Assert.False(second.IsDead);
    }

    [Fact]
    public void An_enemy_that_died_on_its_own_model_stands_up_idle_when_the_pool_shows_it_again()
    {
        var rig = new EnemyRig();
        var first = rig.Show(1001, 1);
        var head = first.Transform.FindDeep("Head");
        Assert.NotNull(head); // the soldier's model, not the stand-in
        var action = first.m_Action!;
        Assert.False(action.IsTimedStandIn);
        var animator = action.Animator!;
        // The head's height while standing is the measure for both checks: below half of it the
        // body is down, and after reuse it must be back to within one decimal.
        float standing = head!.Position.Y;
        first.EnemyData!.HP = 1;
        first.ApplyDamage(null, new AttackInfo { Damage = 5 });
        rig.Frames(40);
        Assert.StartsWith("EnemyDead", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(head.Position.Y < standing * 0.5f, "the body is not down");
        // The death delay may or may not have removed the enemy by now, so it is hidden only if
        // the entity is still there.
        if (rig.Rig.Entities.HasEntity(first.Id)) rig.Rig.Entities.HideEntity(first);
        rig.Frames(2);
        var second = rig.Show(1001, 1);
        Assert.Same(first, second);
        Assert.Same(animator, second.m_Action!.Animator);
        // Read straight after showing, with no frame in between, so the reset has to happen during
        // the show itself.
        Assert.Equal("EnemyIdle", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(animator.GetBool("Death"));
        Assert.Equal(standing, head.Position.Y, 1);
    }

    [Fact]
    public void A_status_of_one_life_is_gone_in_the_next()
    {
        var rig = new EnemyRig();
        var first = rig.Show(1001, 1);
        // Thirty seconds outlast the whole test, so the freeze cannot simply run out; only the
        // reset between lives can end it.
        first.ApplyDamage(null, new AttackInfo { Damage = 1, IsFreez = true, FreezTime = 30f });
        rig.Frames(2);
        Assert.Equal(AIFsmStateId.AIEnemyFreez, first.AIFsm!.CurrentStateId);
        rig.Rig.Entities.HideEntity(first);
        rig.Frames(2);
        var second = rig.Show(1001, 1);
        Assert.Same(first, second);
        Assert.False(second.isFreez);
        Assert.Equal(0f, second.FreezTime);
        Assert.NotEqual(AIFsmStateId.AIEnemyFreez, second.AIFsm!.CurrentStateId);
        Assert.Equal(1f, second.m_Action!.PlaybackSpeed);
    }

    [Fact]
    public void An_enemy_killed_without_a_machine_still_dies_after_its_delay_and_fires_its_events_in_order()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 0);
        var types = new List<VexilEnemyEventType>();
        rig.Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) => types.Add(((VexilEnemyRelevantEventArgs)e).EventType));
        enemy.EnemyData!.HP = 1;
        enemy.ApplyDamage(null, new AttackInfo { Damage = 3 });
        rig.Frames(2);
        // Text, gold and experience come at the kill, in this order. The death event waits for the
        // delay, which is why it is missing here.
        Assert.Equal(new[] { VexilEnemyEventType.FlyText, VexilEnemyEventType.FlyGold, VexilEnemyEventType.FillingExp }, types);
        rig.Frames(30); // 1.0 s: not yet
        Assert.DoesNotContain(VexilEnemyEventType.EnemyDeath, types);
        // Brings the total to 47 frames, about 1.6 seconds. By then the death event is the last
        // one and the entity has been removed.
        rig.Frames(15);
        Assert.Equal(VexilEnemyEventType.EnemyDeath, types[^1]);
        Assert.False(rig.Rig.Entities.HasEntity(enemy.Id));
    }
}

public class EnemyShieldTests
{
    /// <summary>
    /// The callback adds to a local list because a lambda may not capture an out parameter; both
    /// names refer to the same list, so later breaks are visible to the caller.
    /// </summary>
    private static VexilEnemyShield Shield(out List<Vector3> breaks)
    {
        var core = new EngineCore();
        var shield = new GameObject(core.World, "shield").AddComponent<VexilEnemyShield>();
        var list = new List<Vector3>();
        shield.OnSetShieldInfo(100, p => list.Add(p));
        breaks = list;
        return shield;
    }

    /// <summary>
    /// From 200 HP, 99 damage leaves 101, just above half, and 2 more leave 99, which changes the
    /// skin. The 150 hit stops at 0 and reports its hit position. A later hit takes the count to
    /// -10 but reports no second break.
    /// </summary>
    [Fact]
    public void A_shield_has_twice_the_hp_turns_damaged_below_half_and_breaks_once_at_the_hit()
    {
        var shield = Shield(out var breaks);
        Assert.Equal((200, 200), (shield.m_AllHp, shield.m_CurrentHp));
        shield.ApplyDamage(null, new AttackInfo { Damage = 99 });
        Assert.False(shield.IsSkinDamaged);
        shield.ApplyDamage(null, new AttackInfo { Damage = 2 });
        Assert.True(shield.IsSkinDamaged);
        var at = new Vector3(1, 2, 3);
        shield.ApplyDamage(null, new AttackInfo { Damage = 150, HitPosition = at });
        Assert.True(shield.IsDead);
        Assert.Equal(0, shield.m_CurrentHp);
        Assert.Equal(new[] { at }, breaks);
        Assert.True(shield.GameObject.IsDestroyed);
        shield.ApplyDamage(null, new AttackInfo { Damage = 10 });
        Assert.Equal(-10, shield.m_CurrentHp);
        Assert.Single(breaks);
    }

    [Fact]
    public void A_zero_hit_below_half_sets_the_damaged_skin_again_and_changes_nothing_else()
    {
        var shield = Shield(out var breaks);
        shield.ApplyDamage(null, new AttackInfo { Damage = 0 });
        Assert.False(shield.IsSkinDamaged);
        // Takes 200 down to 80, below the half of 100, so the zero hit that follows meets a shield
        // that is already damaged.
        shield.ApplyDamage(null, new AttackInfo { Damage = 120 });
        Assert.Equal(80, shield.m_CurrentHp);
        shield.ApplyDamage(null, new AttackInfo { Damage = 0 });
        Assert.True(shield.IsSkinDamaged);
        Assert.Equal(80, shield.m_CurrentHp);
        Assert.Empty(breaks);
    }
}

public class EnemySummonTests
{
    /// <summary>
    /// Fills the row by reflection. With nameof a renamed property fails to compile, but a value of
    /// the wrong type fails only when SetValue runs.
    /// </summary>
    private static DRVexilCallEnemy Row(int type, int[][] steps, int[] limits)
    {
        var row = new DRVexilCallEnemy();
        void Set(string name, object value) => typeof(DRVexilCallEnemy).GetProperty(name)!.SetValue(row, value);
        Set(nameof(DRVexilCallEnemy.IsOpenCall), true);
        Set(nameof(DRVexilCallEnemy.CallUpdateType), type);
        // Each inner array is cast so that ToArray gives an array of read-only lists; without the
        // cast the result would be an int[][].
        Set(nameof(DRVexilCallEnemy.CallEnemyType), steps.Select(s => (IReadOnlyList<int>)s).ToArray());
        Set(nameof(DRVexilCallEnemy.HpLimts), limits);
        return row;
    }

    /// <summary>
    /// The test plays the part of whoever carries out a summon: after each request it clears IsCall
    /// and sets CallSuccessCount, so the next update starts from a known state.
    /// </summary>
    [Fact]
    public void Health_value_summons_step_one_at_once_then_once_per_threshold_and_a_new_life_starts_with_the_full_list()
    {
        var rig = new EnemyRig();
        var row = Row(3, new[] { new[] { 200 }, new[] { 200 }, new[] { 201 } }, new[] { 70, 30 });
        var enemy = rig.Show(1001, 0);
        enemy.EnemyData!.IsCanUseCall = true;
        enemy.CallEnemyConfig = row;
        enemy.UpdateCallTrigger();
        Assert.True(enemy.IsCall);
        enemy.IsCall = false;
        enemy.CallSuccessCount = 1;
        enemy.UpdateCallTrigger();
        Assert.False(enemy.IsCall); // full HP: below no threshold
        // At 20 % both thresholds are passed at once, yet one update uses up only one of them:
        // first 70, then 30 at the next update.
        enemy.EnemyData.HP = enemy.EnemyData.MaxHP / 5; // 20 %
        enemy.UpdateCallTrigger();
        Assert.True(enemy.IsCall); // the 70 threshold
        enemy.IsCall = false;
        enemy.CallSuccessCount = 2;
        enemy.UpdateCallTrigger();
        Assert.True(enemy.IsCall); // the 30 threshold
        enemy.IsCall = false;
        enemy.CallSuccessCount = 2;
        enemy.UpdateCallTrigger();
        Assert.False(enemy.IsCall); // each threshold once
        // The enemy uses up its own copy of the limits. If it removed them from the shared row,
        // later enemies with the same row would have fewer summons.
        Assert.Equal(new[] { 70, 30 }, row.HpLimts);
        enemy.CallEnemyConfig = row; // a new life copies the row's list again
        enemy.UpdateCallTrigger();
        Assert.True(enemy.IsCall);
    }

    [Fact]
    public void Without_a_call_row_or_the_right_to_call_no_summon_is_requested()
    {
        var rig = new EnemyRig();
        var enemy = rig.Show(1001, 0);
        enemy.UpdateCallTrigger();
        Assert.False(enemy.IsCall);
        // Now a row is present but IsCanUseCall has not been set, so the two conditions are tested
        // one at a time.
        enemy.CallEnemyConfig = Row(1, new[] { new[] { 200 } }, Array.Empty<int>());
        enemy.UpdateCallTrigger();
        Assert.False(enemy.IsCall); // the data may not call
    }
}

public class EnemyEventBusTests
{
    [Fact]
    public void Queued_events_arrive_at_the_next_update_immediate_ones_at_once_and_released_events_carry_nothing()
    {
        var rig = new EnemyRig();
        var seen = new List<EnemyEvent>();
        VexilEnemyRelevantEventArgs? delivered = null;
        rig.Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) =>
        {
            delivered = (VexilEnemyRelevantEventArgs)e;
            // Copies the fields while the event is being delivered, because the object is cleared
            // and returned to its pool afterwards.
            seen.Add(EnemyEvent.Of(delivered));
        });
        var payload = new object();
        rig.Rig.Events.Fire(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FlyText, payload, "-5", true));
        Assert.Empty(seen);
        rig.Frames(1);
        Assert.Single(seen);
        // The casts to object give both tuples the same type, so the values are compared and the
        // types cannot differ.
        Assert.Equal((VexilEnemyEventType.FlyText, payload, (object)"-5", (object)true), (seen[0].Type, seen[0].Data1, seen[0].Data2, seen[0].Data3));
        // The delivered instance went back to the process-wide pool, where a test on another thread may already
        // hold it; what a released event keeps is checked on a fresh acquire below (and for every class by the
        // pooled-clear test).
        Assert.NotNull(delivered);
        // No frame runs between this call and the count of 2, which is what shows the immediate
        // delivery.
        rig.Rig.Events.FireNow(this, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.DodgeSkill, 6009, -3));
        Assert.Equal(2, seen.Count);
        Assert.Equal(VexilEnemyEventType.DodgeSkill, seen[1].Type);
        // Created with a type only, so any data found here would be left over from an earlier use.
        var reused = VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.OpenFire);
        Assert.Null(reused.Data1);
        Assert.Null(reused.Data2);
        Assert.Null(reused.Data3);
    }
}

public class EnemyModelChoiceTests
{
    [Theory]
    // enemy row → the model it is shown on (every kind on its own model)
    [InlineData(1001, "VexilEntity/Enemy/M_Soldier")]
    [InlineData(1002, "VexilEntity/Enemy/M_Elite")]
    [InlineData(1003, "VexilEntity/Enemy/M_ShieldSoldier")]
    [InlineData(1010, "VexilEntity/Enemy/M_Marksman")]
    [InlineData(1013, "VexilEntity/Enemy/M_Heavy")]
    [InlineData(1004, "VexilEntity/Enemy/M_Bomber")]
    [InlineData(1005, "VexilEntity/Enemy/M_Splitter")]
    [InlineData(1006, "VexilEntity/Enemy/M_SplitPiece")]
    [InlineData(1007, "VexilEntity/Enemy/M_Doctor")]
    [InlineData(1008, "VexilEntity/Enemy/M_Brawler")]
    [InlineData(1009, "VexilEntity/Enemy/M_Engineer")]
    [InlineData(1011, "VexilEntity/Enemy/M_ExplosiveBarrel")]
    [InlineData(1102, "VexilEntity/Enemy/M_TankBoss")]
    public void Each_enemy_is_shown_on_the_model_its_row_names(int enemyId, string model)
    {
        var rig = new EnemyRig();
        var data = rig.Data(enemyId);
        var row = rig.Rig.Row<DRVexilEnemy>(enemyId)!;
        // The row's type picks the logic class: 1 boss, 2 normal, 3 special, and any other value
        // the explosive obstacle.
        var logic = row.Type switch { 1 => typeof(VexilBossEnemy), 2 => typeof(VexilNormalEnemy), 3 => typeof(VexilSpecialEnemy), _ => typeof(VexilBoomObstacle) };
        Assert.Equal(AssetUtility.GetEntityAsset(model), VexilEnemySpawner.ModelAsset(rig.Rig.Context, logic, data));
    }

    [Fact]
    public void The_spawner_shows_each_normal_enemy_on_its_own_model_with_its_graph_loaded()
    {
        var rig = new EnemyRig();
        // Each id is paired with a part found only on its own model, so a fallback to a shared
        // model fails even though the enemy appears.
        foreach (var (id, part) in new[] { (1001, "Radio"), (1010, "Antenna"), (1013, "Grenade0"), (1002, "Crest"), (1003, "Visor") })
        {
            var enemy = rig.Show(id, 0);
            Assert.Equal(rig.Rig.Row<DRVexilEnemy>(id)!.MonsterID, enemy.EnemyData!.MonsterID);
            Assert.NotNull(enemy.m_Action!.Animator!.Controller);
            Assert.False(enemy.m_Action.IsTimedStandIn);
            // a part only that enemy's model has
            Assert.True(enemy.Transform.FindDeep(part) != null, $"enemy {id} is not on its own model");
        }
    }
}
