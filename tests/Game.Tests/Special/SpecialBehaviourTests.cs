/*
 * Plays whole fights with special enemies in a fresh run per test and checks the outcome through
 * states, hit points, sounds, cast skills and the log. A test shows enemies through SpecialRig,
 * optionally hits them with ApplyDamage, then steps the run with Frames or with Until, which waits
 * for a condition under a step limit. Time limits are turned into steps at 30 per second. States
 * pass quickly, so several tests collect their names inside the Until condition instead of looking
 * once at the end. Values needed after an enemy leaves, such as its position or its death state,
 * are read before it goes.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Special;

/// <summary>Special enemies living their lives in an initialised run (hero at the origin).</summary>
public class SpecialBehaviourTests
{
    /// <summary>
    /// Goes through ApplyDamage instead of writing HP, so the enemy's own death handling runs. The
    /// amount is meant to exceed the hit points of whatever these tests show, and the attacker is
    /// null.
    /// </summary>
    private static void Kill(VexilEnemy e) => e.ApplyDamage(null, new AttackInfo { Damage = 100000 });

    /// <summary>
    /// The query is deferred: it reads the log when an assertion enumerates it, so it must be
    /// asserted after the steps whose errors matter.
    /// </summary>
    private static IEnumerable<string> Errors(SpecialRig r) =>
        r.Rig.Logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void A_boom_enemy_runs_at_the_hero_and_blows_itself_up_within_its_reach()
    {
        // Starting 12 units away forces a run before the blast, so the move, skill and death
        // states must all turn up. The set is filled before the alive check in each pass, which
        // catches the death state even if it lasts a few steps.
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 12));
        int heroHp = r.HeroHp;
        var seen = new HashSet<string>();
        Assert.True(r.Until(() => { seen.Add(r.StateOf(boom)); return !r.Alive(boom); }, 400), "still " + r.StateOf(boom));
        Assert.Contains(nameof(SpecialMove_Boom), seen);
        Assert.Contains(nameof(SpecialUseSkill_Boom), seen);
        Assert.Contains(nameof(SpecialDeath_Boom), seen);
        // Comparing with a one-element array also proves that the blast was cast once, not once
        // for the skill and again for the death.
        Assert.Equal(new[] { VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill }, boom.SkillsCast);
        Assert.True(r.HeroHp < heroHp, "the blast did not reach the hero");
        Assert.Contains(BoomEnemySkillEntity.BoomSound, r.Rig.Sounds);
        Assert.Contains(SpecialUseSkill_Boom.ArmSound, r.Rig.Sounds);
        Assert.Empty(Errors(r));
    }

    [Fact]
    public void The_blast_breaks_the_glass_within_its_radius_and_only_that()
    {
        // The enemy runs down the Z axis and goes off just inside its reach of 2.2, at about (0,
        // 0, 2.2). The near pane at (1.5, 1, 3) is then about 2 units away, the far one at x = 9
        // more than 9, so the two lie on either side of the radius.
        var r = new SpecialRig();
        var near = Glass(r, new Vector3(1.5f, 1f, 3f));
        var far = Glass(r, new Vector3(9f, 1f, 3f));
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 12));
        Assert.True(r.Until(() => !r.Alive(boom), 400));
        Assert.True(near.IsBroken);
        Assert.False(far.IsBroken);
    }

    private static GlassItem Glass(SpecialRig r, Vector3 at)
    {
        // The intact child is placed under the box before GlassItem is added, so it is already
        // there whenever the component looks it up by name.
        var go = r.Arena.Box("Window", at, new Vector3(1.5f, 1.5f, 0.1f), "Obstacle");
        new GameObject(r.Rig.Core.World, GlassItem.IntactName, go.Transform);
        return go.AddComponent<GlassItem>();
    }

    [Fact]
    public void Its_own_blast_kills_it_after_the_short_delay_without_a_number_or_a_flash()
    {
        // The event handler is subscribed before the enemy reaches the hero, so a damage number
        // shown at the moment of death would be counted too.
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 12));
        var texts = 0;
        r.Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) => { if (((VexilEnemyRelevantEventArgs)e).EventType == VexilEnemyEventType.FlyText) texts++; });
        Assert.True(r.Until(() => boom.IsDead, 400));
        // The clock is read in the step that first finds the enemy dead, so the measured delay can
        // be off by a step or so. The range of 0.19 to 0.35 seconds leaves room for that.
        double at = r.Rig.Core.Time.Time;
        // IsFast separates the two ways this enemy dies: false after its own blast, as here, and
        // true when it is killed before it could set itself off. One step is run first so that the
        // death state has been entered.
        var death = boom.Fsm!.GetState<SpecialDeath_Boom>()!;
        r.Rig.Frames(1);
        Assert.False(death.IsFast);
        Assert.True(r.Until(() => !r.Alive(boom), 30));
        double took = r.Rig.Core.Time.Time - at;
        Assert.InRange(took, 0.19, 0.35);
        Assert.Equal(0, texts);
    }

    [Fact]
    public void A_boom_enemy_killed_on_its_way_explodes_where_it_fell_on_its_death_clip()
    {
        // Five steps let it start running but leave it far from the hero. The blast at the place
        // of death must therefore leave heroHp, read just before the kill, unchanged.
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 12));
        r.Rig.Frames(5);
        int heroHp = r.HeroHp;
        Kill(boom);
        r.Rig.Frames(2);
        var death = boom.Fsm!.GetState<SpecialDeath_Boom>()!;
        Assert.True(death.IsFast);
        Assert.Empty(boom.SkillsCast);             // it waits for the clip's "UseSkill"
        Assert.True(r.Until(() => !r.Alive(boom), 60));
        // the blast's skill object may come up the frame after its bomber left
        r.Until(() => boom.SkillsCast.Count > 0, 5);
        Assert.Equal(new[] { VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill }, boom.SkillsCast);
        Assert.Equal(heroHp, r.HeroHp);            // too far to hurt the hero
    }

    [Fact]
    public void A_boom_enemy_killed_while_dizzy_explodes_at_once()
    {
        // Zero damage applies the dizziness without hurting. Two steps let the state take hold
        // before the kill, and two more are all the blast gets: waiting for a clip event would
        // fail here.
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 12));
        boom.ApplyDamage(null, new AttackInfo { Damage = 0, IsDizzy = true, DizzyTime = 3f });
        r.Rig.Frames(2);
        Kill(boom);
        r.Rig.Frames(2);
        Assert.Equal(new[] { VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill }, boom.SkillsCast);
        Assert.False(r.Alive(boom));
    }

    [Fact]
    public void A_boom_enemy_frozen_earlier_waits_for_its_death_clip_when_killed_later()
    {
        // The distance of 40 keeps the enemy from reaching the hero while the test waits up to 60
        // steps for the thaw, so the later death comes from Kill and not from its own attack.
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 40));
        boom.ApplyDamage(null, new AttackInfo { Damage = 0, IsFreez = true, FreezTime = 0.5f });
        r.Rig.Frames(2);
        Assert.Equal(nameof(SpecialFreez), r.StateOf(boom));
        Assert.True(r.Until(() => r.StateOf(boom) == nameof(SpecialMove_Boom), 60), "never moved again: " + r.StateOf(boom));
        // The timer must be back at zero, because the way of dying has to follow from the present
        // state. A freeze that is over must not lead to the immediate blast that a frozen enemy
        // gives.
        Assert.Equal(0f, boom.FreezTime);
        Kill(boom);
        r.Rig.Frames(2);
        Assert.True(boom.Fsm!.GetState<SpecialDeath_Boom>()!.IsFast);
        Assert.Empty(boom.SkillsCast);              // not at once: the freeze is over
        Assert.True(r.Until(() => !r.Alive(boom), 60));
        r.Until(() => boom.SkillsCast.Count > 0, 5);
        Assert.Single(boom.SkillsCast);
    }

    [Fact]
    public void A_boom_enemy_killed_while_frozen_explodes_at_once()
    {
        // The freeze of 3 seconds far outlasts the six steps run here, so the enemy is still
        // frozen when it dies. This is the counterpart to the test above, where the freeze has
        // ended.
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 40));
        boom.ApplyDamage(null, new AttackInfo { Damage = 0, IsFreez = true, FreezTime = 3f });
        r.Rig.Frames(3);
        Kill(boom);
        r.Rig.Frames(3);
        Assert.Single(boom.SkillsCast);
        Assert.False(r.Alive(boom));
    }

    [Fact]
    public void A_fast_boom_death_whose_clip_never_sends_its_event_still_explodes_and_leaves()
    {
        var r = new SpecialRig();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 40));
        r.Rig.Frames(3);
        boom.m_Action!.Animator!.Enabled = false;   // no clip plays, no clip event comes
        Kill(boom);
        // The limit is the fallback time plus half a second, in steps. Without the fallback the
        // death state would wait for an event that cannot come, and the enemy would stay in the
        // run.
        Assert.True(r.Until(() => !r.Alive(boom), (int)((SpecialDeath_Boom.FastDeathFallback + 0.5f) * 30)), "the boom enemy was never hidden");
        r.Until(() => boom.SkillsCast.Count > 0, 5);
        Assert.Single(boom.SkillsCast);
    }

    [Fact]
    public void A_melee_enemy_runs_in_strikes_the_hero_and_follows_when_the_hero_is_out_of_reach()
    {
        // Damage is set to 60 on the enemy's data as it is created, so the hero's loss does not
        // hang on the table row. Waiting for two blows shows that the attack repeats instead of
        // ending after the first.
        var r = new SpecialRig();
        var melee = r.Special(SpecialRig.Melee, new Vector3(0, 0, 9), d => d.m_Damage = 60);
        int heroHp = r.HeroHp;
        var seen = new HashSet<string>();
        Assert.True(r.Until(() => { seen.Add(r.StateOf(melee)); return melee.BlowsLanded >= 2; }, 400), "blows " + melee.BlowsLanded + " in " + r.StateOf(melee));
        Assert.Contains(nameof(SpecialMove_Melee), seen);
        Assert.Contains(nameof(SpecialAttack_Melee), seen);
        Assert.True(r.HeroHp < heroHp);
        // the hero steps away: it moves again
        melee.Transform.Position += new Vector3(0, 0, 6);
        // The distance is opened by moving the enemy 6 units off. The path follower is warped to
        // the same spot so that it does not go on from the old position.
        melee.PathFollower?.Warp(melee.Transform.Position);
        Assert.True(r.Until(() => r.StateOf(melee) == nameof(SpecialMove_Melee), 30), r.StateOf(melee));
        Assert.Empty(Errors(r));
    }

    [Theory]
    [InlineData(SpecialRig.Melee, 1.5f)]
    [InlineData(SpecialRig.SplitPiece, 1.5f)]
    [InlineData(SpecialRig.Splitter, 0f)]
    [InlineData(SpecialRig.Doctor, 2.0f)]
    [InlineData(SpecialRig.Technology, 2.0f)]
    public void Each_kind_leaves_after_its_death_delay(int enemyId, float delay)
    {
        // The lower bound allows for rounding, the upper one for a few steps of lag. A delay of 0
        // thus accepts up to 0.15 seconds, and the 120 steps, about 4 seconds, cover the longest
        // delay of 2.
        var r = new SpecialRig();
        var e = r.Special(enemyId, new Vector3(0, 0, 30));
        r.Rig.Frames(2);
        Kill(e);
        double at = r.Rig.Core.Time.Time;
        Assert.True(r.Until(() => !r.Alive(e), 120));
        Assert.InRange(r.Rig.Core.Time.Time - at, delay - 0.001, delay + 0.15);
    }

    [Fact]
    public void The_split_enemy_breaks_into_its_pieces_where_it_falls()
    {
        // The position is stored before the kill, as the splitter is gone when the pieces are
        // checked. Six extra steps give them time to appear, and they are then found among the
        // live enemies by their type id.
        var r = new SpecialRig();
        var splitter = r.Special(SpecialRig.Splitter, new Vector3(0, 0, 30));
        r.Rig.Frames(2);
        var where = splitter.Transform.Position;
        Kill(splitter);
        Assert.True(r.Until(() => !r.Alive(splitter), 10));
        r.Rig.Frames(6);
        var live = new List<BattleEnemy>();
        r.Game.GetEnemiesNonAlloc(live);
        var pieces = live.OfType<VexilSpecialEnemy>().Where(e => e.EnemyData!.TypeId == SpecialRig.SplitPiece).ToList();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.True(Vector3.Distance(p.Transform.Position, where) < 3f));
        Assert.All(pieces, p => Assert.Equal(0.8f, p.Transform.LocalScale.X, 3));
        Assert.Equal(2, splitter.SplitCount);
    }

    [Fact]
    public void The_doctor_heals_a_hurt_ally_by_its_percentage_of_the_allys_maximum_hp()
    {
        // With HP at 1 the ally is surely hurt, and the result is easy to predict: 1 plus the
        // rounded share of MaxHP. The percentage comes from the skill row, so the test follows
        // changes to the table.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 20));
        var ally = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(2, 0, 22));
        var d = ally.TargetableData!;
        d.HP = 1;
        var seen = new HashSet<string>();
        Assert.True(r.Until(() => { seen.Add(r.StateOf(doctor)); return d.HP > 1; }, 600), "no heal; doctor " + r.StateOf(doctor));
        Assert.Contains(nameof(SpecialAttack_AddHp), seen);
        Assert.Contains(nameof(SpecialUseSkill_Hp), seen);
        int heal = AddHpEnemySkillEntity.HealAmount(r.Rig.Row<DRVexilPlayerSkill>(6101)!.Hp, d.MaxHP);
        Assert.Equal(1 + heal, d.HP);
        Assert.Contains(VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill, doctor.SkillsCast);
        Assert.Contains(AddHpEnemySkillEntity.LandSound, r.Rig.Sounds);
        Assert.True(r.Until(() => r.StateOf(doctor) == nameof(SpecialIdle), 60));
    }

    [Fact]
    public void A_doctor_whose_target_dies_before_the_heal_lands_goes_back_to_idle_without_healing()
    {
        // The ally is killed once the doctor has entered its skill state, between choosing the
        // target and the heal landing. The doctor must drop the cast and return to idle instead of
        // waiting for a target that is gone.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 20));
        var ally = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(2, 0, 22));
        ally.TargetableData!.HP = 1;
        Assert.True(r.Until(() => r.StateOf(doctor) == nameof(SpecialUseSkill_Hp), 600));
        Kill(ally);
        Assert.True(r.Until(() => r.StateOf(doctor) == nameof(SpecialIdle), 90), r.StateOf(doctor));
        Assert.DoesNotContain(VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill, doctor.SkillsCast);
    }

    /// <summary>
    /// The first row fixes the rounding rule: 30% of 15 is 4.5, which rounding to even would turn
    /// into 4. The 3.5 row gives 4 under both rules, and 30% of 1 is 0.3, so a tiny maximum heals
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(30f, 15, 5)]   // 4.5: halves away from zero
    [InlineData(30f, 10, 3)]
    [InlineData(30f, 1, 0)]
    [InlineData(50f, 7, 4)]    // 3.5
    [InlineData(100f, 240, 240)]
    public void A_flask_heals_its_percentage_of_the_maximum_hp_rounded(float percent, int maxHp, int heal) =>
        Assert.Equal(heal, AddHpEnemySkillEntity.HealAmount(percent, maxHp));

    [Fact]
    public void The_technology_enemy_shields_an_ally_against_blasts_for_the_shield_time()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
        var ally = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(2, 0, 22));
        Assert.True(r.Until(() => ally.GameObject.GetComponentInChildren<IBlastShield>() != null, 300), "no shield; tech " + r.StateOf(tech));
        Assert.Contains(VexilEnemyEnum.ENEMYSKILLTYPE.TechnologySkill, tech.SkillsCast);
        // Single fails if the ally was given two shields at once. The duration and the effect id
        // both come from index 1 of their row lists.
        var skill = r.Skills<TechnologyEnemySkillEntity>().Single(s => s.SkillData.TargetEnemy == ally);
        var row = r.Rig.Row<DRVexilPlayerSkill>(8000)!;
        float time = row.Last_Time[1];
        Assert.Equal(time, skill.EffectTime);
        var effect = r.Rig.Entities.GetEntity(skill.ShieldEffectId)!.Logic;
        Assert.IsType<EffectShield>(effect);
        Assert.Equal(row.EffectId[1], ((EffectShield)effect).Data!.TypeId);
        Assert.Same(ally.GetBodyCenterPoint(), effect.Transform.Parent);
        // it ends by itself after the shield time of game time, and its shield with it
        int gen = skill.ShowGeneration, shieldId = skill.ShieldEffectId;
        // The effect has already run for EffectTimeCount when it is found, so the start is dated
        // back: at 10.0 with 0.1 counted, it began at 9.9. The end is seen by a change of
        // ShowGeneration on the held skill object, and the shield's id was stored beforehand to
        // check that it left too.
        double start = r.Rig.Core.Time.Time - skill.EffectTimeCount;
        Assert.True(r.Until(() => skill.ShowGeneration != gen, (int)((time + 1) * 30)));
        Assert.InRange(r.Rig.Core.Time.Time - start, time - 0.1, time + 0.1);
        Assert.False(r.Rig.Entities.HasEntity(shieldId));
        Assert.Empty(Errors(r));
    }

    [Fact]
    public void A_technology_enemy_that_picks_nobody_goes_back_to_idle_and_keeps_fighting()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 20));
        r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(2, 0, 22));
        // The condition in use by the idle state is changed in place: one burst between skills and
        // zero targets to pick. The skill state is thus entered with nobody to shield.
        var c = (TechnologyEnemyCondition)((SpecialIdle)tech.m_SpecialEnemyIdle!).m_Condition;
        c.m_CustomCharacter.Clear();
        c.m_CustomCharacter.AddRange(new[] { 1, 1, 0, 0 });
        c.m_SkillTargetNub = 0;
        var seen = new List<string>();
        Assert.True(r.Until(() =>
        {
            var s = r.StateOf(tech);
            // A name is added when the state changes, so the list is a path of visits and not of
            // steps. Two visits to the skill state prove that the enemy did not get stuck after
            // the first.
            if (seen.Count == 0 || seen[^1] != s) seen.Add(s);
            return seen.Count(x => x == nameof(SpecialUseSkill_Technology)) >= 2;
        }, 900), string.Join(" > ", seen));
        // IndexOf finds the first visit. Since a second one follows and neighbours in the list
        // differ, the entry at skill + 1 is sure to exist.
        int skill = seen.IndexOf(nameof(SpecialUseSkill_Technology));
        Assert.Equal(nameof(SpecialIdle), seen[skill + 1]);
        Assert.Contains(nameof(SpecialAttack_Technology), seen.Skip(skill));
        Assert.Empty(Errors(r));
    }

    [Fact]
    public void A_special_row_of_a_kind_without_behaviour_is_refused_with_an_error_and_does_not_hold_the_stage()
    {
        // The id is generated here so that the entity can be looked up after the refusal. The data
        // is built by hand to pair the marksman's row with the special enemy type.
        var r = new SpecialRig();
        int id = BattleEntities.GenerateSerialId(r.Rig.Context);
        // the marksman row (small type 306) shown as a special enemy
        var data = new VexilEnemyData(id, 1010, r.Rig.Row<DRVexilEnemy>(1010), null, null) { GameManager = r.Game, Position = new Vector3(0, 0, 20) };
        VexilEnemySpawner.ShowVexilEnemy(r.Rig.Context, typeof(VexilSpecialEnemy), data);
        r.Rig.Frames(8);
        Assert.False(r.Rig.Entities.HasEntity(id));
        Assert.Contains(Errors(r), m => m.Contains("small type 306"));
        // The refusal has to be a deliberate log entry, not the trace of an exception. Absence
        // from the live list matters as well, since an enemy listed there would count as still to
        // be beaten.
        Assert.DoesNotContain(Errors(r), m => m.Contains("Exception") || m.Contains("threw"));
        var live = new List<BattleEnemy>();
        r.Game.GetEnemiesNonAlloc(live);
        Assert.DoesNotContain(live, e => e.Id == id);
    }

    [Fact]
    public void An_enemy_frozen_as_it_dies_plays_no_death_clip_and_leaves_at_the_update_after()
    {
        // A doctor normally stays 2 seconds after its death. Here it is gone three steps after the
        // kill, because a frozen body plays no clip that would need the delay.
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 30));
        doctor.ApplyDamage(null, new AttackInfo { Damage = 0, IsFreez = true, FreezTime = 3f });
        r.Rig.Frames(2);
        Assert.Equal(nameof(SpecialFreez), r.StateOf(doctor));
        Kill(doctor);
        r.Rig.Frames(1);
        Assert.Equal(nameof(SpecialDeath), r.StateOf(doctor));
        Assert.False(doctor.m_Action!.GetBool(VexilSpecialEnemyActions.Death));
        r.Rig.Frames(2);
        Assert.False(r.Alive(doctor));
    }

    [Fact]
    public void Shackles_hold_the_clip_and_it_resumes_at_normal_speed_as_they_end()
    {
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 30));
        doctor.ApplyDamage(null, new AttackInfo { Damage = 0, IsShackles = true, ShacklesTime = 0.3f });
        r.Rig.Frames(2);
        Assert.Equal(nameof(SpecialShackles), r.StateOf(doctor));
        Assert.Equal(0f, doctor.m_Action!.PlaybackSpeed);
        // The speed is checked in the very step in which IsIdle turns true, so a clip left
        // standing would show. The state machine gets one more step before its state is compared.
        Assert.True(r.Until(() => doctor.IsIdle, 30));
        Assert.Equal(1f, doctor.m_Action.PlaybackSpeed);
        r.Rig.Frames(1);
        Assert.Equal(nameof(SpecialIdle), r.StateOf(doctor));
    }

    [Fact]
    public void A_grenade_pushes_a_frozen_melee_enemy_back()
    {
        // The freeze rules out movement of its own, and no step is run between the hit and the
        // check. The whole distance therefore comes from the push applied inside ApplyDamage.
        var r = new SpecialRig();
        var melee = r.Special(SpecialRig.Melee, new Vector3(0, 0, 30));
        melee.ApplyDamage(null, new AttackInfo { Damage = 0, IsFreez = true, FreezTime = 3f });
        r.Rig.Frames(2);
        var before = melee.Transform.Position;
        melee.ApplyDamage(null, new AttackInfo { Damage = 1, IsGrenadeHurt = true });
        Assert.Equal(VexilSpecialEnemy.GrenadePush, Vector3.Distance(before, melee.Transform.Position), 3);
    }

    [Fact]
    public void The_split_enemy_always_walks_and_draws_one_of_four_walk_variants()
    {
        // If the four variants are equally likely, 60 draws miss one of them about once in eight
        // million runs. The set has no order of its own, so it is sorted before the comparison.
        var r = new SpecialRig();
        var s = r.Special(SpecialRig.Splitter, new Vector3(0, 0, 30));
        var walks = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            s.SetMeleeMoveType();
            Assert.Equal(1, s.m_Action!.GetMeleeEnemyMoveType());
            walks.Add((int)s.m_Action.GetFloat(VexilSpecialEnemyActions.MeleeWalkType));
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, walks.Order());
        Assert.Equal(1f, s.m_Action!.GetFloat(VexilSpecialEnemyActions.MeleeMonsterType));
    }

    [Fact]
    public void Two_special_enemies_have_machines_of_their_own()
    {
        // Two enemies of the same kind are the case where a shared machine would show. The entity
        // id in the name is what keeps them apart.
        var r = new SpecialRig();
        var a = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 30));
        var b = r.Special(SpecialRig.Doctor, new Vector3(3, 0, 30));
        Assert.NotEqual(a.Fsm!.Name, b.Fsm!.Name);
        Assert.Equal("[Entity " + a.Id + "]", a.Fsm.Name);
    }
}
