/*
 * Asks the use conditions of special enemies directly whether they may attack, use their skill or
 * move, without playing the fight out. Each test shows real enemies in a run, builds a condition
 * of its own for one of them and calls it by hand. The conditions remember earlier answers: a
 * granted attack counts as a burst and a granted skill uses it up, so the order of the calls is
 * part of what is tested. The chosen allies are read from the enemy itself, in TreatmentTarget or
 * ShieldTargetList. The tests on reach place an enemy at a measured distance from the hero
 * instead.
 */
using System.Numerics;
using VexilGame;

namespace VexilGame.Tests.Special;

/// <summary>The kinds' use conditions over real enemies of a run (hero at the origin).</summary>
public class SpecialConditionTests
{
    /// <summary>
    /// HP is written directly, so no damage reaction runs. The product is cut to a whole number, 15
    /// at 0.5 giving 7, and the floor of 1 keeps a small maximum from leaving the ally at zero.
    /// </summary>
    private static void Hurt(VexilEnemy e, float ratio = 0.5f) => e.TargetableData!.HP = Math.Max(1, (int)(e.TargetableData.MaxHP * ratio));

    // ---- the doctor ----

    [Fact]
    public void The_doctor_opens_with_a_burst_then_heals_the_first_hurt_ally_once_between_two_bursts()
    {
        // The allies are hurt in the reverse of the order in which they were shown. The first one
        // being chosen thus proves that the order of appearance decides, not the order of injury.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 20));
        var first = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(-3, 0, 18));
        var second = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(3, 0, 18));
        Hurt(second);
        Hurt(first);
        var c = new AddHpEnemyCondition(doctor);

        Assert.False(c.IsCanUseSkill());            // no burst yet
        Assert.Null(doctor.TreatmentTarget);
        // The arguments are the time passed and the interval: 0.5 of 1 is too early, while 1 of 1
        // is enough, so the limit itself counts.
        Assert.False(c.IsCanAttack(0.5f, 1f));      // the interval has not passed
        Assert.True(c.IsCanAttack(1f, 1f));         // the first burst
        Assert.True(c.IsCanUseSkill());             // right after it: the heal of the one spawned first
        Assert.Same(first, doctor.TreatmentTarget);
        Assert.False(c.IsCanUseSkill());            // only once between two bursts
        // A refused skill also clears the target, so a heal cannot go to an ally left over from
        // the previous choice.
        Assert.Null(doctor.TreatmentTarget);
        Assert.True(c.IsCanAttack(2f, 1f));         // after a heal it shoots again
        Assert.False(c.IsCanAttack(2f, 1f));        // after a burst with someone hurt it heals before it shoots
        Assert.True(c.IsCanUseSkill());
        Assert.Same(first, doctor.TreatmentTarget);
        first.TargetableData!.HP = first.TargetableData.MaxHP;
        Assert.True(c.IsCanAttack(1f, 1f));
        Assert.True(c.IsCanUseSkill());             // the first one is whole: the next hurt ally
        Assert.Same(second, doctor.TreatmentTarget);
        // The doctor is 20 units from the hero and still does not ask to move, unlike the runners
        // tested further down.
        Assert.False(c.IsCanMove(0f, 0f));
    }

    [Fact]
    public void With_nobody_hurt_the_doctor_shoots_at_every_interval()
    {
        // An unhurt ally is present, so the refusal comes from its full HP and not from an empty
        // field. Bursts may then follow one another, whereas with someone hurt the second would
        // have to wait for a heal.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 20));
        r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(-3, 0, 18));
        var c = new AddHpEnemyCondition(doctor);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(c.IsCanAttack(1f, 1f));
            Assert.False(c.IsCanUseSkill());
        }
    }

    [Theory]
    [InlineData(SpecialRig.Normal, true)]
    [InlineData(SpecialRig.Elite, true)]
    [InlineData(SpecialRig.Shield, true)]
    [InlineData(SpecialRig.Technology, true)]
    [InlineData(SpecialRig.Doctor, false)]
    [InlineData(SpecialRig.Boom, false)]
    [InlineData(SpecialRig.Melee, false)]
    [InlineData(SpecialRig.Splitter, false)]
    public void The_doctor_heals_every_kind_but_the_special_ones_except_the_technology_enemy(int enemyId, bool healable)
    {
        // The ally is hurt in every row, so its kind alone decides the result. A burst is asked
        // for first, because the skill is refused before one whatever the ally.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 20));
        var ally = r.Show<VexilEnemy>(enemyId, new Vector3(3, 0, 30));
        Hurt(ally);
        // The rule is asked in two places, by the condition that picks the target and by the heal
        // itself. Both must give the same answer, or a doctor could pick an ally that its heal
        // does not accept.
        Assert.Equal(healable, AddHpEnemyCondition.IsHealable(ally));
        Assert.Equal(healable, AddHpEnemySkillEntity.IsSpecialEnemyCanBeAddHp(ally));
        var c = new AddHpEnemyCondition(doctor);
        Assert.True(c.IsCanAttack(1f, 1f));
        Assert.Equal(healable, c.IsCanUseSkill());
        Assert.Equal(healable ? ally : null, doctor.TreatmentTarget);
    }

    [Fact]
    public void A_hurt_doctor_is_not_healed_by_another_nor_by_itself()
    {
        // Both doctors are hurt, which covers the two cases at once: picking itself or picking the
        // other would each make the skill available.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 20));
        var other = r.Special(SpecialRig.Doctor, new Vector3(4, 0, 20));
        Hurt(doctor);
        Hurt(other);
        var c = new AddHpEnemyCondition(doctor);
        Assert.True(c.IsCanAttack(1f, 1f));
        Assert.False(c.IsCanUseSkill());
    }

    // ---- the technology enemy ----

    [Theory]
    [InlineData(SpecialRig.Normal, true)]
    [InlineData(SpecialRig.Elite, true)]
    [InlineData(SpecialRig.Shield, true)]
    [InlineData(SpecialRig.Doctor, true)]
    [InlineData(SpecialRig.Technology, false)]
    [InlineData(SpecialRig.Boom, false)]
    [InlineData(SpecialRig.Melee, false)]
    [InlineData(SpecialRig.Splitter, false)]
    public void The_technology_enemy_shields_every_kind_but_the_special_ones_except_the_doctor(int enemyId, bool shieldable)
    {
        // All four amounts are 1, so a single target is wanted and the list must hold just this
        // ally.
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
        var ally = r.Show<VexilEnemy>(enemyId, new Vector3(3, 0, 30));
        Assert.Equal(shieldable, TechnologyEnemyCondition.IsShieldable(ally));
        var c = Tech(tech, new[] { 1, 1, 1, 1 });
        Assert.Equal(shieldable, c.IsCanUseSkill());
        if (shieldable) Assert.Equal(new[] { ally }, tech.ShieldTargetList!);
    }

    /// <summary>
    /// Replaces the amounts drawn by the constructor with fixed ones. In custom, the first pair
    /// bounds the bursts between shields and the second pair the number of targets; the lower ends
    /// are used here, so the array needs at least three entries. The counters must be set too,
    /// since changing the lists does not draw again. m_AttackNumber starts equal to m_AttackNub,
    /// which makes the first shield available at once. Without priority values no kind is
    /// preferred.
    /// </summary>
    private static TechnologyEnemyCondition Tech(VexilSpecialEnemy tech, int[] custom, params int[] priority)
    {
        var c = new TechnologyEnemyCondition(tech);
        c.m_CustomCharacter.Clear();
        c.m_CustomCharacter.AddRange(custom);
        c.m_ShieldPriority.Clear();
        c.m_ShieldPriority.AddRange(priority);
        c.m_AttackNub = custom[0];
        c.m_AttackNumber = custom[0];
        c.m_SkillTargetNub = custom[2];
        return c;
    }

    [Fact]
    public void The_first_shields_go_to_the_earliest_preferred_ally_then_to_a_random_other_and_then_after_every_burst()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
        var normal = r.Show<VexilEnemy>(SpecialRig.Normal, new Vector3(-4, 0, 22));
        var elite = r.Show<VexilEnemy>(SpecialRig.Elite, new Vector3(4, 0, 22));
        var elite2 = r.Show<VexilEnemy>(SpecialRig.Elite, new Vector3(6, 0, 22));
        var shield = r.Show<VexilEnemy>(SpecialRig.Shield, new Vector3(8, 0, 22));
        // Three targets are wanted and three allies are of preferred kinds, 201 matching the
        // elites and 202 the shield bearer. They fill the list in order, so nothing is left to
        // chance and the normal enemy, though shown first, is passed over.
        var c = Tech(tech, new[] { 1, 1, 3, 3 }, 201, 202);
        Assert.True(c.IsCanUseSkill());             // right away when it first stands idle
        var list = tech.ShieldTargetList!;
        Assert.Equal(new[] { elite, elite2, shield }, list);
        Assert.DoesNotContain(normal, list);
        // Granting the skill resets the burst count to 0. The attack refused at 0.2 of 1 does not
        // raise it; the one granted at 1 does, which reaches the required 1 and opens the skill
        // again.
        Assert.Equal(0, c.m_AttackNumber);
        Assert.False(c.IsCanUseSkill());            // the next shields need a burst
        Assert.False(c.IsCanAttack(0.2f, 1f));
        Assert.True(c.IsCanAttack(1f, 1f));
        Assert.True(c.IsCanUseSkill());
    }

    [Fact]
    public void Picks_beyond_the_preferred_ones_are_random_among_the_rest_each_ally_once()
    {
        var seenSecond = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            var r = new SpecialRig();
            var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
            var allies = new List<VexilEnemy>();
            for (int i = 0; i < 4; i++) allies.Add(r.Show<VexilEnemy>(SpecialRig.Normal, new Vector3(-6 + 3 * i, 0, 22)));
            var elite = r.Show<VexilEnemy>(SpecialRig.Elite, new Vector3(9, 0, 22));
            // Throws away a different number of draws in each round, so the choice starts from
            // another point of the run's random sequence. The last assertion needs just two
            // different second picks in 12 rounds and so does not hang on an even spread.
            for (int k = 0; k < seed; k++) r.Rig.Context.Random.Range(0, 7);
            var c = Tech(tech, new[] { 1, 1, 2, 2 }, 201);
            Assert.True(c.IsCanUseSkill());
            var list = tech.ShieldTargetList!;
            Assert.Equal(2, list.Count);
            // The elite was shown last, so its first place comes from the preference and not from
            // the order of appearance.
            Assert.Same(elite, list[0]);
            Assert.Contains(list[1], allies);
            seenSecond.Add(allies.IndexOf(list[1]));
        }
        Assert.True(seenSecond.Count >= 2, "the second pick was always the same ally");
    }

    [Fact]
    public void With_no_preference_every_pick_is_random_and_with_too_few_allies_each_is_taken_once()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
        var a = r.Show<VexilEnemy>(SpecialRig.Normal, new Vector3(-4, 0, 22));
        var b = r.Show<VexilEnemy>(SpecialRig.Doctor, new Vector3(4, 0, 22));
        r.Show<VexilEnemy>(SpecialRig.Melee, new Vector3(6, 0, 22));
        // Five targets are wanted but two allies qualify, as the melee enemy does not count. The
        // sets are compared because the order is random, and the separate count is needed because
        // a set would hide an ally picked twice.
        var c = Tech(tech, new[] { 1, 1, 5, 5 });
        Assert.True(c.IsCanUseSkill());
        Assert.Equal(new HashSet<VexilEnemy> { a, b }, tech.ShieldTargetList!.ToHashSet());
        Assert.Equal(2, tech.ShieldTargetList!.Count);
    }

    [Fact]
    public void Without_any_shieldable_ally_there_are_no_shields()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
        r.Show<VexilEnemy>(SpecialRig.Boom, new Vector3(4, 0, 30));
        // The burst count starts full, so the refusal can be put down to the missing allies and
        // not to a burst still owed.
        var c = Tech(tech, new[] { 1, 1, 2, 2 });
        Assert.False(c.IsCanUseSkill());
    }

    [Fact]
    public void The_amounts_are_drawn_from_the_rows_custom_numbers_both_ends_included()
    {
        var drawnBursts = new HashSet<int>();
        var drawnPicks = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            var r = new SpecialRig();
            // Shifts the random sequence by a different amount in each round before the enemy and
            // its condition are made. Seeing 3 bursts and 2 targets among 30 results proves that
            // the upper ends can be drawn.
            for (int k = 0; k < i; k++) r.Rig.Context.Random.Range(0, 9);
            var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20)); // CustomCharacter 1,3,1,2
            var c = new TechnologyEnemyCondition(tech);
            drawnBursts.Add(c.m_AttackNub);
            drawnPicks.Add(c.m_SkillTargetNub);
            Assert.Equal(c.m_AttackNub, c.m_AttackNumber);
        }
        Assert.Equal(new[] { 1, 2, 3 }, drawnBursts.Order());
        Assert.Equal(new[] { 1, 2 }, drawnPicks.Order());
    }

    // ---- reach ----

    [Theory]
    [InlineData(SpecialRig.Boom, 2.2f, false, false)]    // exactly at its reach: neither
    [InlineData(SpecialRig.Boom, 2.19f, true, false)]
    [InlineData(SpecialRig.Boom, 2.21f, false, true)]
    [InlineData(SpecialRig.Melee, 3.0f, false, false)]
    [InlineData(SpecialRig.Melee, 2.99f, true, false)]
    [InlineData(SpecialRig.Melee, 3.01f, false, true)]
    [InlineData(SpecialRig.Splitter, 3.0f, false, false)]
    public void At_exactly_its_reach_a_runner_neither_acts_nor_moves(int enemyId, float distance, bool acts, bool moves)
    {
        var r = new SpecialRig();
        var hero = r.Game.PlayerTransformPosition;
        var e = r.Special(enemyId, hero + new Vector3(0, 0, distance));
        // The position is set again after the enemy is shown, so that the distance is exact even
        // if showing moved it. A hundredth of a unit separates the rows.
        e.Transform.Position = hero + new Vector3(0, 0, distance);
        IEntityUseCondition c = enemyId == SpecialRig.Boom ? new BoomEnemyCondition(e) : new MeleeEnemyCondition(e);
        // The boom enemy acts through its skill, the others through their attack. The attack is
        // asked with 0 of 99 seconds passed, so a yes at 2.99 shows that distance decides here and
        // not the interval.
        Assert.Equal(acts, enemyId == SpecialRig.Boom ? c.IsCanUseSkill() : c.IsCanAttack(0f, 99f));
        Assert.Equal(moves, c.IsCanMove(0f, 0f));
    }

    [Theory]
    [InlineData(SpecialRig.Boom, 2.2f)]
    [InlineData(SpecialRig.Splitter, 3.0f)]
    [InlineData(SpecialRig.Melee, 3.0f)]
    [InlineData(SpecialRig.Doctor, 1.6f)]
    [InlineData(SpecialRig.Technology, 1.6f)]
    public void Each_kind_has_its_reach(int enemyId, float reach)
    {
        // These are the distances the rows above are built around: 2.2 for the boom enemy and 3
        // for the melee kinds.
        var r = new SpecialRig();
        Assert.Equal(reach, r.Special(enemyId, new Vector3(0, 0, 20)).MoveStopDis);
    }

    [Fact]
    public void A_condition_keeps_no_owner_of_another_type()
    {
        // At 2 units the enemy stands inside the boom enemy's reach of 2.2, so an accepted owner
        // would have been allowed to act. With an owner of another type both questions are
        // answered with no, and without an exception.
        var r = new SpecialRig();
        var normal = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(0, 0, 2));
        var c = new BoomEnemyCondition(normal);
        Assert.False(c.IsCanUseSkill());
        Assert.False(c.IsCanMove(0, 0));
    }
}
