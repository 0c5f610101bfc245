/*
 * Tests enemy skills from the numbers of a cast to the hit on the hero, in three classes that
 * share EnemySkillRig. The usual path is to show a caster from its enemy row, let its skill
 * manager cast, step frames while the skill object flies or runs, then check the object, the
 * caster and the recorded events, effects and logs. The first two classes run without a hero, so
 * casts aim at the origin; the third puts a hero in an arena or a real stage. Times are frame
 * counts multiplied by BattleRig.Dt.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;

namespace VexilGame.Tests.Enemies;

/// <summary>The enemy skill manager: damage, parameters by skill id, skill points and the dodge rule of a cast.</summary>
public sealed class EnemySkillManagerTests
{
    /// <summary>
    /// The 4.5 and 2.5 cases tell the two rounding rules apart: rounding halves to even would give
    /// 4 and 2, not 5 and 3. The 1.5 case gives 2 under both.
    /// </summary>
    [Theory]
    [InlineData(150f, 3, 5)]   // 4.5: halves away from zero
    [InlineData(150f, 1, 2)]   // 1.5
    [InlineData(250f, 1, 3)]   // 2.5
    [InlineData(130f, 1, 1)]   // 1.3
    [InlineData(90f, 0, 0)]
    public void Damage_is_row_percent_of_the_casters_damage_rounded_halves_away_from_zero(float atk, int casterDamage, int expected) =>
        Assert.Equal(expected, VexilEnemySkillManager.DamageValue(atk, casterDamage));

    [Fact]
    public void A_cast_record_carries_the_rows_radius_and_the_rounded_damage_of_its_caster()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1101, damage: 3); // skill 6002: Atk 150, AtkRadius 3
        // GetSkillData builds the record without showing a skill object, so the values of a cast
        // can be read with no frame stepped. Damage here is 150 % of 3 = 4.5, rounded to 5.
        var data = boss.m_Skill!.GetSkillData();
        Assert.Equal(5, data.DamageValue);
        Assert.Equal(3f, data.DamageRange);
        Assert.Equal(6002, data.CurSkillId);
        Assert.Same(boss, data.CurEnemyEntity);
        Assert.Equal(63020, data.TypeId);
    }

    // P0..P5 = 1.5, 2, 3, 4, 5.9, 6: FlyHight, SkillSpeed, SkillDelayMoveTime, (dodge radius), SkillMoveTime or MissileCount, SustainTime
    [Theory]
    [InlineData(6002, 1.5f, 2f, 3f, 0f, 0, 0f)]
    [InlineData(6003, 1.5f, 2f, 3f, 0f, 0, 0f)]
    [InlineData(6006, 1.5f, 2f, 3f, 0f, 0, 0f)]
    [InlineData(6009, 1.5f, 2f, 3f, 0f, 0, 0f)]
    [InlineData(6004, 1.5f, 2f, 3f, 5.9f, 0, 0f)]
    [InlineData(6008, 1.5f, 2f, 3f, 5.9f, 0, 0f)]
    [InlineData(6007, 1.5f, 2f, 3f, 0f, 5, 0f)]
    [InlineData(6010, 1.5f, 2f, 3f, 5.9f, 0, 6f)]
    [InlineData(6005, 0f, 0f, 0f, 0f, 0, 0f)]
    [InlineData(6011, 0f, 0f, 0f, 0f, 0, 0f)]
    public void Parameters_are_copied_by_position_for_each_skill(int skillId, float fly, float speed, float delay, float moveTime, int missiles, float sustain)
    {
        var data = new VexilEnemySkillData(1, 1);
        Assert.True(VexilEnemySkillManager.FillParameters(data, skillId, new[] { 1.5f, 2f, 3f, 4f, 5.9f, 6f }));
        // P4 = 5.9 lands in SkillMoveTime as it is but in MissileCount as 5, so the count is cut
        // off, not rounded. For 6005 and 6011 these fields stay 0 and the fill still succeeds.
        Assert.Equal((fly, speed, delay, moveTime, missiles, sustain),
            (data.FlyHight, data.SkillSpeed, data.SkillDelayMoveTime, data.SkillMoveTime, data.MissileCount, data.SustainTime));
    }

    /// <summary>
    /// The count is one entry too few for the skill: 6007 reads index 4, so 4 entries are refused
    /// and 5 accepted. Skill 6002 passes with 3, so its dodge radius at index 3 is not required.
    /// </summary>
    [Theory]
    [InlineData(6002, 2)]
    [InlineData(6007, 4)]
    [InlineData(6004, 4)]
    [InlineData(6010, 5)]
    public void A_parameter_list_without_an_entry_the_skill_reads_is_refused(int skillId, int count)
    {
        var p = Enumerable.Repeat(1f, count).ToArray();
        Assert.False(VexilEnemySkillManager.FillParameters(new VexilEnemySkillData(1, 1), skillId, p));
        Assert.True(VexilEnemySkillManager.FillParameters(new VexilEnemySkillData(1, 1), skillId, Enumerable.Repeat(1f, count + 1).ToArray()));
    }

    [Fact]
    public void Skill_points_keep_their_number_order_with_gaps_closed()
    {
        var rig = new EnemySkillRig();
        // The empty array matters: with null, Caster would add points 1 to 4 itself.
        var boss = rig.Caster(1101, points: Array.Empty<int>());
        // point 3 first, nested and inactive; point 1 after it: the lists follow the numbers, not the children
        var holder = new GameObject(boss.GameObject.World, "Holder", boss.Transform).Transform;
        // The search must reach nested and inactive objects, otherwise point 3 would be missing
        // from both lists.
        var p3 = EnemySkillRig.AddPoint(boss, 3, active: false, under: holder);
        var p1 = EnemySkillRig.AddPoint(boss, 1);
        var positions = boss.m_Skill!.GetSkillStartPos(4);
        var transforms = boss.m_Skill.GetSkillStartPosTrans(4);
        // The argument is the highest point number looked for. With 4, points 2 and 4 are not
        // found and leave no empty entry, so point 3 sits at index 1; with 2, point 1 alone
        // remains.
        Assert.Equal(new[] { p1.Position, p3.Position }, positions);
        Assert.Equal(new[] { p1, p3 }, transforms);
        Assert.Equal(new[] { p1.Position }, boss.m_Skill.GetSkillStartPos(2));
    }

    [Fact]
    public void A_caster_without_a_skill_row_casts_nothing_and_says_why()
    {
        var rig = new EnemySkillRig();
        var caster = rig.Caster(1001, boss: false); // a normal enemy row: skill id 0
        Assert.Null(caster.m_Skill!.drEnemySkill);
        // Cast watches for a new skill object for five frames before it returns null, so this also
        // rules out a late show.
        Assert.Null(rig.Cast(caster));
        // A skill also needs an entity type: 6009 maps to one, while 6001 has none and yields
        // null.
        Assert.Equal(typeof(BossSkillEntity8), VexilEnemySkillManager.SkillEntityType(6009));
        Assert.Null(VexilEnemySkillManager.SkillEntityType(6001));
    }
}

/// <summary>The skill object base and the boss skills, cast by a caster in a run without a hero.</summary>
public sealed class EnemySkillEntityTests
{
    /// <summary>
    /// A radius of 0 or below falls back to ten units, so −2 with 9.5 is inside. A radius of 4 is
    /// used as it is: 3.9 is inside and 4.1 outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 9.5f, true)]
    [InlineData(0f, 10.5f, false)]
    [InlineData(-2f, 9.5f, true)]
    [InlineData(4f, 3.9f, true)]
    [InlineData(4f, 4.1f, false)]
    public void The_dodge_distance_is_the_records_radius_or_ten_units(float radius, float distance, bool expected)
    {
        var rig = new EnemySkillRig();
        var skill = rig.Cast(rig.Caster(1101))!;
        // The radius is set on the record of a skill already shown, and the check reads it from
        // there. The object is then placed at the exact distance from the target, with no frame
        // stepped in between that could move it.
        skill.SkillData.CheckDisRadius = radius;
        skill.Transform.Position = skill.SkillData.TargetPos + new Vector3(0f, 0f, distance);
        Assert.Equal(expected, skill.ConditionCkeck());
    }

    [Theory]
    [InlineData(4f, 0f)]    // above 0: straight
    [InlineData(0f, 0f)]    // 0: an arc of height 0, straight too
    [InlineData(-2f, -1f)]  // below 0: an arc that dips under the line
    public void The_bolt_flies_straight_unless_its_height_is_negative(float flyHight, float sign)
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1101);
        var data = boss.m_Skill!.GetSkillData();
        // Cast would take the row's parameters, so the record is filled and shown by hand: flight
        // height under test, speed 10, no delay, dodge radius 12.
        Assert.True(VexilEnemySkillManager.FillParameters(data, 6002, new[] { flyHight, 10f, 0f, 12f }));
        Assert.True(VexilEnemySkillManager.ShowVexilSkill(rig.Rig.Context, typeof(BossSkillEntity1), data));
        var s1 = data.StartPosList[0];
        for (int i = 0; i < 5 && !rig.Rig.Entities.HasEntity(data.Id); i++) rig.Frames(1);
        var skill = (BossSkillEntity1)rig.Rig.Entities.GetEntity(data.Id)!.Logic;
        float worst = 0f;
        int samples = 0;
        // About 20 units at speed 10 take 2 s, some 60 frames, so 50 samples fall within the
        // flight. The check for 40 samples below fails a bolt that ended early and was hardly
        // measured.
        for (int i = 0; i < 50 && skill.Available; i++, samples++)
        {
            rig.Frames(1);
            var p = skill.Transform.Position;
            // height above the straight line from S1 to the target at the same ground distance
            var flat = new Vector2(p.X - s1.X, p.Z - s1.Z).Length() / new Vector2(data.TargetPos.X - s1.X, data.TargetPos.Z - s1.Z).Length();
            // With S1 at height 3, the target at 0 and half the ground covered (flat = 0.5), the
            // line is at 1.5; a bolt at 0.5 then gives −1.
            float off = p.Y - (s1.Y + (data.TargetPos.Y - s1.Y) * flat);
            // Keeps the largest distance from the line together with its sign, so an arc over the
            // line cannot pass as one under it.
            if (MathF.Abs(off) > MathF.Abs(worst)) worst = off;
        }
        Assert.True(samples >= 40);
        if (sign == 0f) Assert.InRange(worst, -0.05f, 0.05f);
        else Assert.True(worst < -0.5f, $"the arc reached {worst} off the line");
    }

    [Theory]
    [InlineData(1101, 6002)]
    [InlineData(1102, 6003)]
    [InlineData(1105, 6006)]
    [InlineData(1106, 6007)]
    [InlineData(1108, 6009)]
    public void The_combat_tunings_speed_overrides_every_flight_but_the_barrage(int enemyId, int skillId)
    {
        // Each measurement builds its own rig and sets the speed before the cast. An override of 0
        // leaves the skill at its own speed.
        int FramesToEnd(float overrideSpeed)
        {
            var rig = new EnemySkillRig();
            rig.Rig.Setting.m_SkillSpeed = overrideSpeed;
            var skill = rig.Cast(rig.Caster(enemyId))!;
            // Makes sure the enemy row still leads to the skill named in the case, since the
            // barrage is told apart by that id below.
            Assert.Equal(skillId, skill.SkillData.CurSkillId);
            int frames = rig.FramesUntilEnd(skill);
            Assert.True(frames > 0, $"skill {skillId} never ended");
            return frames;
        }

        int own = FramesToEnd(0f), fast = FramesToEnd(400f);
        // The barrage must take exactly as many frames as before. The others must save more than
        // 10 frames, so a difference of a frame or two does not count as an override.
        if (skillId == 6007) Assert.Equal(own, fast);
        else Assert.True(fast < own - 10, $"skill {skillId}: {fast} frames with the override, {own} without");
    }

    [Fact]
    public void A_boss_skill_prompts_the_dodge_once_per_show_at_once_with_its_id()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1101);
        var skill = rig.Cast(boss)!;
        // Taken while the skill is shown, to compare with the prompt after the show has ended. The
        // second cast has to report its own id.
        int id = skill.Id;
        Assert.Empty(rig.Dodges); // still far from the hero
        while (rig.Dodges.Count == 0 && skill.Available) rig.Frames(1);
        // delivered inside the skill's update: the object is just inside the dodge distance
        Assert.InRange(Vector3.Distance(skill.Transform.Position, skill.SkillData.TargetPos), 11f, 12f);
        // Runs the rest of the flight, still inside the dodge distance, before checking that the
        // list holds one prompt and no more.
        Assert.True(rig.FramesUntilEnd(skill) > 0);
        Assert.Equal(new[] { new EnemyEvent(VexilEnemyEventType.DodgeSkill, 6002, id, null) }, rig.Dodges);

        // The once-only mark belongs to a show, not to the object or the boss: a second cast must
        // prompt again.
        var again = rig.Cast(boss)!;
        rig.FramesUntilEnd(again);
        Assert.Equal(2, rig.Dodges.Count);
        Assert.Equal(again.Id, rig.Dodges[1].Data2);
    }

    [Theory]
    [InlineData(1101, false)] // skill 6002 cast by an enemy that is not a boss
    [InlineData(1104, true)]  // boss kind 104 (shield 6005)
    [InlineData(1110, true)]  // boss kind 109 (shield 6011)
    public void No_dodge_prompt_for_a_caster_that_is_not_a_boss_or_a_boss_of_kind_104_or_109(int enemyId, bool boss)
    {
        var rig = new EnemySkillRig();
        var skill = rig.Cast(rig.Caster(enemyId, boss))!;
        // The rig presents 1104 and 1110 as bosses, so for them the refusal comes from the boss
        // kind, and for 1101 from the caster not being a boss. The whole show is then run, so a
        // late prompt would be seen too.
        Assert.False(skill.SkillData.IsCanDodge);
        Assert.True(rig.FramesUntilEnd(skill) > 0);
        Assert.Empty(rig.Dodges);
    }

    [Fact]
    public void A_kind_109_boss_gets_only_the_turn_prompt_of_its_following_lasers()
    {
        var rig = new EnemySkillRig();
        var skill = (BossSkillEntity9)rig.Cast(rig.Caster(1109))!;
        // The distance prompt is off for this boss, so the one prompt expected below has to come
        // from the turn.
        Assert.False(skill.SkillData.IsCanDodge);
        // the beams strike (and miss: there is no hero) without a prompt; the prompt comes once the boss,
        // turning to the hero's stand point, faces it (here at the turn's first step: it already faces it)
        while (rig.Dodges.Count == 0 && skill.Available) rig.Frames(1);
        Assert.True(skill.IsTurning);
        Assert.True(skill.IsDodgeSkill);
        Assert.Equal(new[] { new EnemyEvent(VexilEnemyEventType.DodgeSkill, 6010, skill.Id, null) }, rig.Dodges);
        Assert.True(rig.FramesUntilEnd(skill) > 0);
        Assert.Single(rig.Dodges);
        // Gives the skill-over event two frames to be delivered before it is counted.
        rig.Frames(2);
        Assert.Equal(1, rig.SkillOvers);
    }

    [Theory]
    [InlineData(1104, "dizzy")]
    [InlineData(1104, "shackles")]
    [InlineData(1104, "freeze")]
    [InlineData(1110, "dizzy")]
    [InlineData(1110, "shackles")]
    public void A_shield_ended_early_by_the_casters_state_clears_the_casters_invulnerability(int enemyId, string state)
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(enemyId);
        var skill = rig.Cast(boss)!;
        Assert.IsAssignableFrom<BossShieldSkillEntity>(skill);
        Assert.True(boss.m_IsSkillInvincible);
        // Ten frames in, the shield must still be up; this ties the end that follows to the state
        // set below and not to the shield's own time.
        rig.Frames(10);
        Assert.True(skill.Available);
        switch (state)
        {
            case "dizzy": boss.IsDizzy = true; break;
            case "shackles": boss.IsShackLes = true; break;
            default: boss.isFreez = true; break;
        }
        rig.Frames(2);
        Assert.False(skill.Available);
        // The flag lives on the caster and outlasts the skill object. If the teardown did not
        // clear it, the boss would stay invulnerable with no shield left to end it.
        Assert.False(boss.m_IsSkillInvincible);
        Assert.Equal(0, rig.SkillOvers); // an early end sends no skill-over event
    }

    [Fact]
    public void A_shield_that_runs_its_time_ends_with_the_skill_over_event()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1104);
        var skill = rig.Cast(boss)!;
        // Counting starts when Cast returns, a little after the show began, so the range leaves
        // room around 6 s.
        int frames = rig.FramesUntilEnd(skill);
        Assert.InRange(frames * Battle.BattleRig.Dt, 5.9f, 6.2f); // Last_Time entry 1
        rig.Frames(2);
        Assert.Equal(1, rig.SkillOvers);
        Assert.False(boss.m_IsSkillInvincible);
    }

    [Fact]
    public void A_shield_shown_again_from_the_pool_runs_its_full_time()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1104);
        var first = (BossShieldSkillEntity)rig.Cast(boss)!;
        rig.Frames(90); // 3 s of its 6
        // Ends the first show halfway. A timer kept by the pooled object would make the second
        // show last about 3 s instead of 6.
        boss.IsDizzy = true;
        rig.Frames(2);
        Assert.False(first.Available);
        // Must be cleared before the next cast, or the state would end the new shield as well.
        boss.IsDizzy = false;
        var second = (BossShieldSkillEntity)rig.Cast(boss)!;
        // Without the same object coming back from the pool, the time measured below would prove
        // nothing about leftovers.
        Assert.Same(first, second);
        int frames = rig.FramesUntilEnd(second);
        Assert.InRange(frames * Battle.BattleRig.Dt, 5.8f, 6.2f);
    }

    [Fact]
    public void Waits_of_a_skill_ended_early_never_act_on_its_next_show()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1103); // 6004: four strikes, beam (effect 2) after the delay, strike 0.5 s later
        var first = rig.Cast(boss)!;
        // Three frames in, the first show has started its waits but shown no beam, so they are
        // still pending when the boss becomes dizzy.
        rig.Frames(3);
        boss.IsDizzy = true;
        rig.Frames(2);
        Assert.False(first.Available);
        boss.IsDizzy = false;
        var second = rig.Cast(boss)!;
        Assert.Same(first, second);
        int frames = rig.FramesUntilEnd(second);
        // The rig counts effects over the whole run. Four in total therefore means that the first
        // show added none, neither before its end nor through a wait that fired later.
        Assert.Equal(4, rig.EffectCount(63042)); // the second show's four beams, none of the first's
        Assert.True(frames * Battle.BattleRig.Dt >= 1.5f - 0.1f, $"ended after {frames} frames: a wait of the first show ended it");
    }

    [Fact]
    public void A_barrage_ended_early_takes_its_missiles_with_it()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1106); // 6007: four missiles
        var skill = (BossSkillEntity6)rig.Cast(boss)!;
        while (skill.FlyingMissiles < 4 && skill.Available) rig.Frames(1);
        // The loop also stops if the skill ends, so this confirms that all four missiles are in
        // the air before the barrage is cut short.
        Assert.Equal(4, skill.FlyingMissiles);
        boss.IsDizzy = true;
        rig.Frames(2);
        Assert.False(skill.Available);
        Assert.Equal(0, skill.FlyingMissiles);
        // 120 frames are 4 s, time for a missile left behind to arrive and burst.
        rig.Frames(120);
        Assert.Equal(0, rig.EffectCount(63071)); // no missile burst after the end

        boss.IsDizzy = false;
        var again = (BossSkillEntity6)rig.Cast(boss)!;
        Assert.Same(skill, again);
        Assert.True(rig.FramesUntilEnd(again) > 0);
        // The count was 0 before this cast, so four bursts show that the reused object fires its
        // full set and none from the earlier show.
        Assert.Equal(4, rig.EffectCount(63071)); // exactly its own four
    }

    [Fact]
    public void A_barrage_without_missiles_ends_at_once_and_says_why()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1106);
        var data = boss.m_Skill!.GetSkillData();
        // The count is changed on the record, which is then shown directly, because Cast would
        // build a new record with the row's count. The show itself is accepted; the skill object
        // ends itself.
        data.MissileCount = 0;
        Assert.True(VexilEnemySkillManager.ShowVexilSkill(rig.Rig.Context, typeof(BossSkillEntity6), data));
        rig.Frames(3);
        Assert.False(rig.Rig.Entities.HasEntity(data.Id));
        Assert.Contains(rig.Rig.Logs.Lines, l => l.Message.Contains("nothing to fire"));
    }

    [Fact]
    public void A_barrage_whose_missile_model_fails_to_load_ends_at_once_and_says_why()
    {
        var rig = new EnemySkillRig();
        var boss = rig.Caster(1106);
        // The override is static and reaches beyond this rig, so the finally block has to reset it
        // even when an assert fails; other barrage tests would otherwise load the missing model.
        BossSkillEntity6.t_MissileAssetOverride = "Assets/GameMain/Entities/VexilEntity/Effect/NoSuchMissile.prefab";
        try
        {
            // The result is not used: the object may be gone before Cast can see it.
            rig.Cast(boss);
            rig.Frames(3);
            Assert.Empty(rig.Skills());
            Assert.Contains(rig.Rig.Logs.Lines, l => l.Level >= LogLevel.Error && l.Message.Contains("did not load"));
        }
        finally
        {
            BossSkillEntity6.t_MissileAssetOverride = null;
        }
    }

    [Fact]
    public void Lasers_from_a_caster_with_one_skill_point_end_at_once_and_say_why()
    {
        var rig = new EnemySkillRig();
        var skill = rig.Cast(rig.Caster(1107, points: new[] { 1 }));
        // Both outcomes are right: null if the object ended before Cast first looked, or an object
        // that is already hidden. Lasers start from points 2 onward, so point 1 alone gives them
        // nothing to fire from.
        Assert.True(skill == null || !skill.Available);
        rig.Frames(2);
        Assert.Empty(rig.Skills());
        Assert.Contains(rig.Rig.Logs.Lines, l => l.Message.Contains("skill points 2 onward"));
    }

    [Fact]
    public void The_teardown_hides_the_registered_effects()
    {
        // With the effect group added, effects are shown as entities, so their ids can be looked
        // up before and after the teardown.
        var rig = new EnemySkillRig(effectGroup: true);
        var boss = rig.Caster(1107); // 6008: aim lines on points 2..4, then lasers, all registered
        var skill = rig.Cast(boss)!;
        rig.Frames(30); // 1 s: the lasers are up
        // Copied, so the ids can still be checked after the end whatever the teardown does to the
        // skill's own list.
        var ids = skill.EffectIds.ToArray();
        // Points 2, 3 and 4 have one aim line and one laser each: 3 × 2 = 6.
        Assert.Equal(6, ids.Length);
        Assert.All(ids, id => Assert.True(rig.Rig.Entities.HasEntity(id)));
        Assert.Contains(ids, id => rig.Rig.Entities.GetEntity(id)!.Logic is EffectBossJiGuang);
        boss.IsShackLes = true;
        rig.Frames(2);
        Assert.False(skill.Available);
        Assert.All(ids, id => Assert.False(rig.Rig.Entities.HasEntity(id)));
    }

    [Fact]
    public void The_teardown_stops_the_registered_sounds_and_only_those()
    {
        var audio = new SerialAudio();
        var rig = new EnemySkillRig(audio);
        var boss = rig.Caster(1104); // 6005: sounds 2, 3 and (0.3 s later) 4 registered
        var skill = rig.Cast(boss)!;
        // 15 frames are 0.5 s, past the 0.3 s at which the last sound starts.
        rig.Frames(15);
        Assert.Equal(new[] { 56052, 56053, 56054 }, audio.Played.Values.Order());
        boss.IsDizzy = true;
        rig.Frames(2);
        Assert.False(skill.Available);
        // Compares serial ids, not sound ids, since a sound is stopped by the serial it got when
        // it was played.
        Assert.Equal(audio.Played.Keys.Order(), audio.Stopped.Order());

        // the bolt's sounds are not registered: its end stops nothing
        audio.Stopped.Clear();
        var bolt = rig.Cast(rig.Caster(1101))!;
        Assert.True(rig.FramesUntilEnd(bolt) > 0);
        // Shows that the bolt did play a sound, so the empty stop list below is not empty for lack
        // of one.
        Assert.Contains(56023, audio.Played.Values);
        Assert.Empty(audio.Stopped);
    }

    [Theory]
    [InlineData(1106, 15)] // missiles in the air
    [InlineData(1107, 27)] // lasers following their points
    [InlineData(1103, 3)]  // strikes charging, the object moving
    public void Steady_frames_of_a_skill_in_flight_allocate_nothing(int enemyId, int warmFrames)
    {
        var rig = new EnemySkillRig(effectGroup: true);
        // a first cast shows every object and effect once, so the pools hold them
        var caster = rig.Caster(enemyId);
        var first = rig.Cast(caster)!;
        // The first cast must run to its end so that its objects are back in the pools; the
        // measured cast then reuses them.
        Assert.True(rig.FramesUntilEnd(first) > 0);
        var skill = rig.Cast(caster)!;
        rig.Frames(warmFrames);
        long least = long.MaxValue;
        // Takes the smallest of up to three windows of four frames. A single allocation in one
        // window does not fail the test, while one made in each frame shows up in all three.
        for (int w = 0; w < 3 && least != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(4);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Checked after the measure: the skill, its missiles or its lasers must still be running,
        // or the windows would have measured idle frames.
        Assert.True(skill.Available);
        if (skill is BossSkillEntity6 barrage) Assert.Equal(4, barrage.FlyingMissiles);
        if (skill is BossSkillEntity7) Assert.Contains(skill.EffectIds, id => rig.Rig.Entities.GetEntity(id)?.Logic is EffectBossJiGuang);
        Assert.Equal(0, least);
    }

    [Fact]
    public void Steady_frames_of_running_skills_allocate_nothing()
    {
        var rig = new EnemySkillRig(effectGroup: true);
        var shieldBoss = rig.Caster(1104);
        var laserBoss = rig.Caster(1109);
        var shield = rig.Cast(shieldBoss)!;
        var lasers = (BossSkillEntity9)rig.Cast(laserBoss)!;
        while (!lasers.IsTurning && lasers.Available) rig.Frames(1);
        // Steps past the start of the turn, so that work done once at that moment stays out of the
        // measure.
        rig.Frames(3);
        long least = long.MaxValue;
        for (int w = 0; w < 3 && least != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(4);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Both skills must still be running at the end, the lasers in their turn, for the zero to
        // mean anything.
        Assert.True(shield.Available && lasers.IsTurning);
        Assert.Equal(0, least);
    }
}

/// <summary>The damage rule of the enemy skills against a hero standing at the origin of a run.</summary>
public sealed class EnemySkillDamageTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_lobbed_bomb_hits_a_standing_hero_once_and_spares_a_running_one(bool running)
    {
        var arena = new Battle.BattleArena();
        var rig = new EnemySkillRig(arena);
        var boss = rig.Caster(1102, damage: 10); // 6003: Atk 160 → 16 per hit, radius 3, onto the hero's position
        arena.Rig.Frames(100); // past the hero's start-up protection
        if (running) arena.Game.StartPlayerMove();
        // Read after the protection has run out and before the cast, so the difference below is
        // what the bomb cost.
        int hp = arena.Game.GetPlayerData()!.HP;
        var skill = rig.Cast(boss)!;
        Assert.Equal(16, skill.SkillData.DamageValue);
        Assert.True(rig.FramesUntilEnd(skill) > 0);
        int lost = hp - arena.Game.GetPlayerData()!.HP;
        // One full hit is 16, so a second full hit would break the upper bound with 32. A smaller
        // loss is accepted.
        if (running) Assert.Equal(0, lost);
        else Assert.InRange(lost, 1, 16);
        // the rule itself reports no hit on a running hero (the point skills strike again on a miss)
        Assert.Equal(!running, skill.OnDamage(Vector3.Zero));
        // 5 units from the hero is beyond the radius of 3, so this is a miss whether the hero runs
        // or stands.
        Assert.False(skill.OnDamage(new Vector3(0f, 0f, 5f))); // outside the radius
    }

    [Fact]
    public void The_freeze_grenade_freezes_the_hero_without_damage()
    {
        var arena = new Battle.BattleArena();
        var rig = new EnemySkillRig(arena);
        // The caster has a damage stat of 10, so unchanged HP cannot be put down to a caster
        // without damage.
        var boss = rig.Caster(1105, damage: 10); // 6006
        arena.Rig.Frames(100);
        int hp = arena.Game.GetPlayerData()!.HP;
        var skill = rig.Cast(boss)!;
        Assert.True(rig.FramesUntilEnd(skill) > 0);
        Assert.True(arena.Game.IsPlayerFreez);
        Assert.Equal(hp, arena.Game.GetPlayerData()!.HP);
    }

    [Fact]
    public void A_hero_shot_brings_the_jumping_bomb_down_where_it_is()
    {
        var arena = new Battle.BattleArena();
        var rig = new EnemySkillRig(arena);
        var boss = rig.Caster(1108, damage: 10); // 6009
        arena.Rig.Frames(100);
        int hp = arena.Game.GetPlayerData()!.HP;
        var bomb = (BossSkillEntity8)rig.Cast(boss)!;
        // Lets the bomb leave the boss but keeps it more than 10 units from the hero, so a burst
        // here is clearly not a landing.
        rig.Frames(10);
        var at = bomb.Transform.Position;
        Assert.True(Vector3.Distance(at, Vector3.Zero) > 10f);
        // a shot from just before the bomb, along its line of flight (the hero's own aiming is the hero's)
        var shot = new VexilBulletData(BattleEntities.GenerateSerialId(arena.Rig.Context), 40001, 0, 0, arena.Rig.Row<DRVexilBullet>(40001))
        {
            Attack = 50, InitPosition = at - new Vector3(0f, 0f, 3f), MoveDir = Vector3.UnitZ, IsOwnPlayer = true, WeaponType = 1, TargetNub = 1,
        };
        // The shot starts 3 units on the hero's side of the bomb and flies along +Z towards it, so
        // the two close in on each other.
        BattleEntities.ShowVexilBullet(arena.Rig.Context, shot);
        for (int i = 0; i < 30 && bomb.Available; i++) rig.Frames(1);
        Assert.False(bomb.Available);
        // A landing would also hide the bomb; this flag tells that the shot ended it.
        Assert.True(bomb.IsDefused);
        Assert.Contains(63091, rig.Rig.Effects); // its burst, up in the air near the boss
        // Effects and their positions are matched by index. The limit is 8 and not 10 because the
        // bomb flies on a little before the shot meets it.
        Assert.True(Vector3.Distance(rig.Rig.EffectPositions[rig.Rig.Effects.LastIndexOf(63091)], Vector3.Zero) > 8f);
        Assert.Equal(hp, arena.Game.GetPlayerData()!.HP);
    }

    [Fact]
    public void A_pressed_dodge_against_the_jumping_bomb_makes_the_hero_shoot_it_down()
    {
        // a real stage, so the hero has a target to aim at; the bomb comes from a caster ahead of the hero
        var battle = new Battle.BattleRig(1);
        var game = new ChapterGame(battle.Context) { EnemiesShootBack = false };
        game.Initialize();
        // Ticks the core and then, while the state is Gaming, updates the game by the same step.
        // The waits of this test go through it instead of the rig's Frames.
        void Frame()
        {
            battle.Core.Tick(Battle.BattleRig.Dt);
            if (game.GameState == GameState.Gaming) game.Update(Battle.BattleRig.Dt, Battle.BattleRig.Dt);
        }
        // Waits up to 1200 frames until the camera move is over and the hero has a locked target;
        // the assert below fails the test if the wait ran out.
        for (int i = 0; i < 1200 && !(game.GetPlayer() is { IsCameraMoveOver: true } && game.LockTarget != null); i++) Frame();
        var hero = game.GetPlayer()!;
        Assert.NotNull(game.LockTarget);
        var rig = new EnemySkillRig(battle, game);
        var boss = rig.Caster(1108, damage: 10); // 6009
        // Caster places the boss at a fixed point that need not lie ahead of the hero on a real
        // stage, so it is moved 20 units along the hero's forward.
        boss.Transform.Position = hero.Transform.Position + hero.Transform.Forward * 20f;
        int hp = game.GetPlayerData()!.HP;
        var bomb = (BossSkillEntity8)rig.Cast(boss)!;
        while (rig.Dodges.Count == 0 && bomb.Available) Frame();
        Assert.Single(rig.Dodges);
        // Answers the prompt as a pressed dodge. It must come after the prompt and before the bomb
        // lands, and the frames that follow give the hero time to shoot.
        hero.OnDisposeOfBossSkill(true);
        for (int i = 0; i < 300 && bomb.Available; i++) Frame();
        Assert.True(bomb.IsDefused);
        Assert.Equal(hp, game.GetPlayerData()!.HP);
    }

    // where each cast aims: the hero's attack body, the hero's feet, or the caster itself
    [Theory]
    [InlineData(1101, "body", false)]
    [InlineData(1102, "feet", false)]
    [InlineData(1103, "body", false)]
    [InlineData(1104, "caster", true)]
    [InlineData(1105, "body", false)]
    [InlineData(1106, "body", false)]
    [InlineData(1107, "body", true)]
    [InlineData(1108, "feet", false)]
    [InlineData(1109, "body", true)]
    [InlineData(1110, "caster", true)]
    public void Each_cast_aims_where_its_skill_strikes(int enemyId, string aim, bool attachedToCaster)
    {
        var arena = new Battle.BattleArena();
        var rig = new EnemySkillRig(arena);
        var boss = rig.Caster(enemyId);
        // Added before the cast, because the start position is taken from the muzzle at that
        // moment; the 1105 case checks it.
        var muzzle = new GameObject(boss.GameObject.World, VexilEnemySkillManager.MuzzleName, boss.Transform).Transform;
        muzzle.LocalPosition = new Vector3(0.5f, 1.5f, 1f);
        var d = rig.Cast(boss)!.SkillData;
        var heroBody = arena.Game.GetPlayerAttackBodyPoint()!.Position;
        // Body and feet must be clearly apart, or the tolerance of 0.001 below could not tell an
        // aim at one from an aim at the other.
        Assert.True(Vector3.Distance(heroBody, arena.Game.PlayerTransformPosition) > 0.3f);
        var expected = aim switch { "body" => heroBody, "feet" => arena.Game.PlayerTransformPosition, _ => boss.Transform.Position };
        Assert.True(Vector3.Distance(expected, d.TargetPos) < 1e-3f, $"aimed at {d.TargetPos}, not {expected}");
        // A parent id of 0 means that the skill object flies free; otherwise it is attached to the
        // caster's entity.
        Assert.Equal(attachedToCaster ? boss.Id : 0, d.ParentEntityId);
        Assert.Equal(4, d.StartPosList.Count);
        // Checked both ways: the two shields switch the invulnerability on, and the other casts
        // must leave it off.
        Assert.Equal(enemyId is 1104 or 1110, boss.m_IsSkillInvincible);
        if (enemyId == 1105) Assert.Equal(muzzle.Position, d.StartPos);
        if (enemyId == 1106)
        {
            var body = boss.GetBodyCenterPoint() ?? boss.Transform;
            Assert.Same(body, d.TransObj);
            // The barrage starts 2 units from the boss's body, along the forward of the hero's
            // body point and not of the boss.
            Assert.True(Vector3.Distance(body.Position + 2f * arena.Game.GetPlayerBodyCenterPoint()!.Forward, d.StartPos) < 1e-3f);
            Assert.Equal(4, d.MissileCount);
        }
        if (enemyId == 1109) Assert.Same(arena.Game.GetPlayerAttackBodyPoint(), d.TransObj);
    }

    [Fact]
    public void Following_lasers_that_miss_turn_the_boss_to_the_heros_new_stand_point_and_strike_again()
    {
        var arena = new Battle.BattleArena();
        var rig = new EnemySkillRig(arena);
        var boss = rig.Caster(1109); // 6010: sustain 3 s
        arena.Rig.Frames(100);
        arena.Game.StartPlayerMove(); // the hero is running: the first strike misses
        var standPoint = new Vector3(5f, 0f, 0f);
        // The stand point is read from the context, apart from the hero's position. Seen from the
        // boss at (0, 0, 20) it lies about 14° off the line to the origin.
        rig.Rig.Context.SetVector3(Constant.Game.PlayerBronPos, standPoint);
        var skill = (BossSkillEntity9)rig.Cast(boss)!;
        while (!skill.IsTurning && skill.Available) rig.Frames(1);
        Assert.True(skill.IsTurning);
        // At the start of the turn the boss is still about 14° off, outside the 8° at which the
        // prompt comes.
        Assert.Empty(rig.Dodges);
        int turnFrames = 0, promptFrame = -1;
        while (skill.IsTurning && skill.Available)
        {
            rig.Frames(1);
            turnFrames++;
            if (promptFrame < 0 && rig.Dodges.Count > 0) promptFrame = turnFrames;
        }
        Assert.InRange(turnFrames * Battle.BattleRig.Dt, 2.9f, 3.1f);
        // The boss has to turn roughly 6° first, so the prompt cannot come in the first frame, and
        // it must leave frames in which to react.
        Assert.InRange(promptFrame, 2, turnFrames - 2); // within 8°, before the turn ends
        var to = standPoint - boss.Transform.Position;
        Assert.True(Mathf.Angle(boss.Transform.Forward, to) < 1f);
        // After the turn the lasers strike again and the skill ends within 60 frames, with no
        // second prompt and one skill-over event.
        Assert.True(rig.FramesUntilEnd(skill, 60) > 0);
        rig.Frames(2);
        Assert.Single(rig.Dodges);
        Assert.Equal(1, rig.SkillOvers);
    }
}
