/*
 * Checks the doctor's flask, the bomber's blast and the technology enemy's shields from cast to
 * end. The first tests use SpecialRig, where whole enemies are shown and their skills are started
 * with CreateSkill; the later ones use EnemySkillRig, which puts casters and single skill objects
 * under direct control. Both follow the same path: set up the enemies, cast, run frames until the
 * skill object appears, change something, then read HP, sounds, effects and object state. Skill
 * objects are pooled, so tests tell one show from the next by ShowGeneration, by effect id or by
 * what was shown before. Stopped and ShowShield are the shared steps of the later tests.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame;
using VexilGame.Tests.Enemies;

namespace VexilGame.Tests.Special;

/// <summary>The heal flask, the self-destruction and the ally shields as skill objects of the special enemies.</summary>
public class SpecialEnemySkillTests
{
    /// <summary>
    /// Lazy, so the log is read when the assertion enumerates it, at the end of the test; a failing
    /// Assert.Empty then prints the messages themselves.
    /// </summary>
    private static IEnumerable<string> Errors(Battle.BattleRig r) =>
        r.Logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    /// <summary>
    /// Freezes through a hit of zero damage, so the enemy takes the ordinary damage path but the
    /// attack itself asks for no HP.
    /// </summary>
    private static void Freeze(VexilEnemy e) => e.ApplyDamage(null, new AttackInfo { Damage = 0, IsFreez = true, FreezTime = 30f });

    /// <summary>
    /// Leaves 1 HP, which keeps the enemy alive with room to heal, and returns its data object so
    /// that a later read of HP shows what the flask did.
    /// </summary>
    private static VexilEnemyData Hurt(VexilEnemy e)
    {
        var d = e.EnemyData!;
        d.HP = 1;
        return d;
    }

    /// <summary>
    /// Separates healing by kind from healing by distance. The tech and melee enemies stand about
    /// 1.58 from the target (1.5 and 0.5 along two axes) and the other doctor 1.5, so distance
    /// cannot explain a missing heal there; the far one stands 7 away.
    /// </summary>
    [Fact]
    public void A_flask_lands_on_its_treatment_target_and_heals_only_the_healable_enemies_in_range()
    {
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 30));
        var target = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(0, 0, 20));
        var tech = r.Special(SpecialRig.Technology, new Vector3(1.5f, 0, 20.5f));
        var melee = r.Special(SpecialRig.Melee, new Vector3(-1.5f, 0, 20.5f));
        var otherDoctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 21.5f));
        var far = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(7, 0, 20));
        // The order fixes the indexes of hp below: 0 target, 1 tech, 2 melee, 3 other doctor, 4
        // far.
        var all = new VexilEnemy[] { target, tech, melee, otherDoctor, far };
        // everyone but the caster stands still (frozen enemies can be healed)
        foreach (var e in all) Freeze(e);
        // ToArray runs Hurt once per enemy here. A lazy query would set the HP back to 1 whenever
        // it was read again, and wipe out the heal.
        var hp = all.Select(Hurt).ToArray();
        doctor.TreatmentTarget = target;
        doctor.m_Skill!.CreateSkill();
        // The cast does not hand back its skill object, so the test looks for it among the shown
        // entities for up to five frames.
        Assert.True(r.Until(() => r.Skills<AddHpEnemySkillEntity>().Any(), 5));
        var flask = r.Skills<AddHpEnemySkillEntity>().Single();
        // The aim is the target's attack body point, or its root position when it has none.
        Assert.Equal((target.GetAttackBodyPoint() ?? target.Transform).Position, flask.SkillData.TargetPos);
        var row = r.Rig.Row<DRVexilPlayerSkill>(6101)!;
        Assert.Equal(row.Hp, flask.SkillData.AddHpValue);
        // it flies in one arc at the row's speed from the doctor's flask
        var from = flask.SkillData.StartPosList[0];
        // Flight time is the straight distance from start to target divided by the speed in
        // SkillParameter[1]; the arc adds height but no time. A distance of 10 at speed 5 would
        // take 2 seconds.
        float flight = Vector3.Distance(from, flask.SkillData.TargetPos) / row.SkillParameter[1];
        // The generation is noted while the flask flies; when it changes, this show of the object
        // is over, even though the object itself lives on.
        int gen = flask.ShowGeneration;
        double start = r.Rig.Core.Time.Time;
        float peak = 0f;
        // The condition has a side effect on purpose: it samples the height once per frame, so the
        // peak is known when the flight ends.
        Assert.True(r.Until(() => { peak = MathF.Max(peak, flask.Transform.Position.Y); return flask.ShowGeneration != gen; }, 300));
        // The landing can be seen only at a frame boundary, hence the tolerance of 0.1 seconds
        // either way.
        Assert.InRange(r.Rig.Core.Time.Time - start, flight - 0.1, flight + 0.1);
        // Half the arc height of SkillParameter[0] above the start is enough; a straight throw at
        // the target would stay below that.
        Assert.True(peak > from.Y + row.SkillParameter[0] * 0.5f, "no arc: peak " + peak);
        Assert.Contains(AddHpEnemySkillEntity.LandSound, r.Rig.Sounds);
        // The 1 HP left by Hurt plus the heal, which depends on the row's Hp and on the enemy's
        // own MaxHP, so the expected value is worked out per enemy.
        int Healed(VexilEnemy e) => 1 + AddHpEnemySkillEntity.HealAmount(row.Hp, e.EnemyData!.MaxHP);
        Assert.Equal(Healed(target), hp[0].HP);
        Assert.Equal(Healed(tech), hp[1].HP);
        Assert.Equal(1, hp[2].HP);   // a melee enemy is never healed
        Assert.Equal(1, hp[3].HP);   // nor another doctor
        Assert.Equal(1, hp[4].HP);   // out of range
        Assert.Equal(new[] { VexilEnemyEnum.ENEMYSKILLTYPE.AddHpSkill }, doctor.SkillsCast);
        Assert.Empty(Errors(r.Rig));
    }

    /// <summary>
    /// The aim point is fixed at the cast. The target dies once the flask is in the air, and the
    /// second enemy, 1.5 away from that point, must still get its heal.
    /// </summary>
    [Fact]
    public void A_flask_whose_target_died_in_flight_still_lands_where_it_was_aimed_and_heals_who_is_there()
    {
        var r = new SpecialRig();
        var doctor = r.Special(SpecialRig.Doctor, new Vector3(0, 0, 30));
        var target = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(0, 0, 20));
        var other = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(1.5f, 0, 20));
        Freeze(target);
        Freeze(other);
        Hurt(target);
        var d = Hurt(other);
        doctor.TreatmentTarget = target;
        doctor.m_Skill!.CreateSkill();
        Assert.True(r.Until(() => r.Skills<AddHpEnemySkillEntity>().Any(), 5));
        var flask = r.Skills<AddHpEnemySkillEntity>().Single();
        // Killed only after the flask was found, so the aim was already taken from a living
        // target.
        target.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        int gen = flask.ShowGeneration;
        Assert.True(r.Until(() => flask.ShowGeneration != gen, 300));
        // The flask has ended by now and may have dropped its SkillData; the table row then
        // supplies the same heal value.
        Assert.Equal(1 + AddHpEnemySkillEntity.HealAmount(flask.SkillData?.AddHpValue ?? r.Rig.Row<DRVexilPlayerSkill>(6101)!.Hp, d.MaxHP), d.HP);
    }

    /// <summary>
    /// The bomber stands 3 in front of the hero and 1.5 from the window. The broken glass shows
    /// that the blast really happened, so the hero's unchanged HP comes from running and not from a
    /// blast that never went off.
    /// </summary>
    [Fact]
    public void The_blast_spares_a_running_hero_but_still_kills_its_bomber_and_breaks_the_glass()
    {
        var r = new SpecialRig();
        var window = r.Arena.Box("Window", new Vector3(1.5f, 1f, 3f), new Vector3(1.5f, 1.5f, 0.1f), "Obstacle");
        // The intact part is made before GlassItem is added, so it is already under the window
        // when the component starts.
        new GameObject(r.Rig.Core.World, GlassItem.IntactName, window.Transform);
        var glass = window.AddComponent<GlassItem>();
        var boom = r.Special(SpecialRig.Boom, new Vector3(0, 0, 3));
        var hero = r.Game.GetPlayer()!;
        int heroHp = r.HeroHp;
        // The hero must be running before the cast, since that is the condition under test.
        r.Game.StartPlayerMove();
        boom.m_Skill!.CreateSkill();
        Assert.True(r.Until(() => boom.IsDead, 5));
        Assert.Equal(heroHp, r.HeroHp);
        Assert.True(glass.IsBroken);
        Assert.Equal(new[] { VexilEnemyEnum.ENEMYSKILLTYPE.BoomSkill }, boom.SkillsCast);
        Assert.Contains(BoomEnemySkillEntity.BoomSound, r.Rig.Sounds);
        Assert.Empty(r.Skills<BoomEnemySkillEntity>());   // it lives for its show step only
    }

    /// <summary>
    /// The four allies each cover one case: picked and normal, picked and elite, picked but dead,
    /// and living but not picked.
    /// </summary>
    [Fact]
    public void The_technology_enemy_shields_exactly_its_picked_living_allies_after_a_second_and_an_elite_gets_a_big_shield()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 30));
        var normal = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(3, 0, 25));
        var elite = r.Show<VexilEnemy>(SpecialRig.Elite, new Vector3(-3, 0, 25));
        var dead = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(0, 0, 25));
        var left = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(6, 0, 25));
        foreach (var e in new VexilEnemy[] { normal, elite, dead, left }) Freeze(e);
        tech.ShieldTargetList = new List<VexilEnemy> { normal, elite, dead };
        // Killed after it was put on the list and before the cast, so the skill has to drop it by
        // itself.
        dead.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        double start = r.Rig.Core.Time.Time;
        tech.m_Skill!.CreateSkill();
        Assert.Contains(r.Rig.Logs.Lines, l => l.Message == "释放科技兵技能");
        Assert.True(r.Until(() => r.Skills<TechnologyEnemySkillEntity>().Any(), 60));
        // The shields come up one second after the cast; the range allows for the frames it takes
        // to show an entity.
        Assert.InRange(r.Rig.Core.Time.Time - start, 0.95, 1.1);
        r.Rig.Frames(2);
        var shields = r.Skills<TechnologyEnemySkillEntity>().ToList();
        // The shields may appear in any order. False sorts before true, so ordering by "is the
        // elite" puts the normal enemy first and the elite last.
        Assert.Equal(new VexilEnemy[] { normal, elite }, shields.Select(s => s.SkillData.TargetEnemy!).OrderBy(e => e == elite));
        var row = r.Rig.Row<DRVexilPlayerSkill>(8000)!;
        // EffectScale is a text list in the table; its entry 1 is the scale of the shield on an
        // ordinary ally.
        float tableScale = CommonUtility.StringsTOListFloat(row.EffectScale)[1];
        foreach (var s in shields)
        {
            var effect = (EffectShield)r.Rig.Entities.GetEntity(s.ShieldEffectId)!.Logic;
            Assert.Equal(s.SkillData.TargetEnemy == elite ? TechnologyEnemySkillEntity.EliteShieldScale : tableScale, effect.Transform.LocalScale.X, 3);
            Assert.Same(s.SkillData.TargetEnemy!.GetBodyCenterPoint(), effect.Transform.Parent);
        }
        Assert.Null(left.GameObject.GetComponentInChildren<IBlastShield>());
        // Passing true also searches inactive children, so a shield hidden along with the dead
        // enemy would be found too.
        Assert.Null(dead.GameObject.GetComponentInChildren<IBlastShield>(true));
        // the forearm glows
        Assert.Contains(r.Rig.Entities.GetAllLoadedEntities(), e => e.Logic is EnemySkillEffect { Data.TypeId: var t } fx && t == row.EffectId[2]
            && fx.Transform.Parent?.GameObject.Name == VexilEnemySkillManager.ForearmName);
    }

    /// <summary>
    /// Once cast, the skill is not called off by its caster's death: the shield is still shown,
    /// then finds its caster dead and ends. The sound is the lasting trace of it, because the
    /// object may be gone before a frame ends.
    /// </summary>
    [Fact]
    public void Shields_of_a_technology_enemy_killed_during_its_second_still_come_up_and_end_at_their_first_update()
    {
        var r = new SpecialRig();
        var tech = r.Special(SpecialRig.Technology, new Vector3(0, 0, 30));
        var ally = r.Show<VexilNormalEnemy>(SpecialRig.Normal, new Vector3(3, 0, 25));
        Freeze(ally);
        tech.ShieldTargetList = new List<VexilEnemy> { ally };
        tech.m_Skill!.CreateSkill();
        tech.ApplyDamage(null, new AttackInfo { Damage = 100000 });
        // the shield's sound (entry 3) says it came up; it may come up and end within one frame
        int shieldSound = CommonUtility.StringsTOListInt(r.Rig.Row<DRVexilPlayerSkill>(8000)!.SkillSound)[3];
        Assert.True(r.Until(() => r.Rig.Sounds.Contains(shieldSound), 60));
        r.Rig.Frames(2);
        Assert.Empty(r.Skills<TechnologyEnemySkillEntity>());
        Assert.Null(ally.GameObject.GetComponentInChildren<IBlastShield>());
    }

    /// <summary>
    /// The states in which a caster can no longer act; each one must end its running skill objects.
    /// </summary>
    public enum Stop { Dead, Frozen, Dizzy, Shackled }

    /// <summary>
    /// Sets the state directly instead of through ApplyDamage, so the skill object has to notice it
    /// by looking at its caster.
    /// </summary>
    private static void Stopped(VexilEnemy e, Stop how)
    {
        switch (how)
        {
            case Stop.Dead: e.EnemyData!.HP = 0; break;
            case Stop.Frozen: e.isFreez = true; break;
            case Stop.Dizzy: e.IsDizzy = true; break;
            case Stop.Shackled: e.IsShackLes = true; break;
        }
    }

    /// <summary>
    /// An ended flask must not land: no landing sound follows in the next 120 frames (four seconds
    /// at 30 frames a second), and the caster is not told that its skill is over.
    /// </summary>
    [Theory]
    [InlineData(Stop.Dead)]
    [InlineData(Stop.Frozen)]
    [InlineData(Stop.Dizzy)]
    [InlineData(Stop.Shackled)]
    public void A_flask_ends_in_flight_when_its_doctor_can_no_longer_act_and_heals_nobody(Stop how)
    {
        var rig = new EnemySkillRig(effectGroup: true);
        var doctor = rig.Caster(SpecialRig.Doctor, boss: false);
        var flask = (AddHpEnemySkillEntity)rig.Cast(doctor)!;
        rig.Frames(3);
        Assert.True(flask.Available);
        Stopped(doctor, how);
        // One frame means that the flask ends at the first update after the change; 5 is just the
        // limit of the wait.
        Assert.Equal(1, rig.FramesUntilEnd(flask, 5));
        rig.Frames(120);
        Assert.DoesNotContain(AddHpEnemySkillEntity.LandSound, rig.Rig.Sounds);
        Assert.Equal(0, rig.SkillOvers);
    }

    [Theory]
    [InlineData(Stop.Dead)]
    [InlineData(Stop.Frozen)]
    [InlineData(Stop.Dizzy)]
    [InlineData(Stop.Shackled)]
    public void A_shield_ends_with_its_effect_when_its_technology_enemy_can_no_longer_act(Stop how)
    {
        var rig = new EnemySkillRig(effectGroup: true);
        var tech = rig.Caster(SpecialRig.Technology, boss: false);
        var ally = rig.Caster(SpecialRig.Normal, boss: false);
        var shield = ShowShield(rig, tech, ally);
        rig.Frames(30);
        // The id is kept before the shield ends, because the shield may clear its own copy then,
        // and the test still has to ask whether that effect is gone.
        int effect = shield.ShieldEffectId;
        Assert.True(rig.Rig.Entities.HasEntity(effect));
        Stopped(tech, how);
        Assert.Equal(1, rig.FramesUntilEnd(shield, 5));
        Assert.False(rig.Rig.Entities.HasEntity(effect));
        Assert.Null(ally.GameObject.GetComponentInChildren<IBlastShield>(true));
        Assert.Equal(0, rig.SkillOvers);
    }

    /// <summary>One shield object of the technology enemy over the ally, shown as its cast shows it after the second.</summary>
    private static TechnologyEnemySkillEntity ShowShield(EnemySkillRig rig, VexilEnemy tech, VexilEnemy ally)
    {
        // Remembers what is shown already, so the new object can be told apart. A pooled shield
        // that has ended is not in this set, so it counts as new when it is reused.
        var before = rig.Skills().ToHashSet();
        var data = tech.m_Skill!.GetSkillData();
        data.TargetEnemy = ally;
        data.ParentEntityId = ally.Id;
        data.TargetPos = ally.Transform.Position;
        Assert.True(VexilEnemySkillManager.ShowVexilSkill(rig.Rig.Context, typeof(TechnologyEnemySkillEntity), data));
        for (int i = 0; i < 5; i++)
        {
            rig.Frames(1);
            if (rig.Skills().OfType<TechnologyEnemySkillEntity>().FirstOrDefault(s => !before.Contains(s)) is { } shown) return shown;
        }
        // Fails the test here with a clear reason instead of handing a null to the caller.
        throw new Xunit.Sdk.XunitException("no shield object was shown");
    }

    /// <summary>
    /// Follows the dissolve strength through the life of the effect: partly in after two frames,
    /// whole at 1 in between, and falling again near the end while the effect still exists.
    /// </summary>
    [Fact]
    public void The_shield_over_an_ally_dissolves_in_and_out_over_its_last_half_second()
    {
        var rig = new EnemySkillRig(effectGroup: true);
        var tech = rig.Caster(SpecialRig.Technology, boss: false);
        var ally = rig.Caster(SpecialRig.Normal, boss: false);
        var shield = ShowShield(rig, tech, ally);
        rig.Frames(2);
        var effect = (EffectShield)rig.Rig.Entities.GetEntity(shield.ShieldEffectId)!.Logic;
        var dissolve = Assert.IsType<EffectSK01Shield>(effect.Dissolve);
        Assert.InRange(dissolve.Strength, 0.01f, 0.5f);
        var dome = effect.GameObject.GetComponentInChildren<Vexil.Engine.Rendering.MeshRenderer>()!;
        // The strength shows on screen as the alpha of the dome's tint, so both must agree.
        Assert.Equal(dissolve.Strength, dome.Tint.A);
        rig.Frames(30);
        Assert.Equal(1f, dissolve.Strength);
        float keep = effect.Data!.KeepTime;
        Assert.True(keep > 1f);
        // 32 frames so far; on to 0.6 s before the end: still whole.
        rig.Frames((int)((keep - 0.6f) * 30f) - 32);
        Assert.Equal(1f, dissolve.Strength);
        // With a KeepTime of 6 seconds the wait above runs 162 - 32 = 130 frames, up to 5.4
        // seconds. These 12 frames add 0.4, which leaves 0.2 seconds: well inside the last half
        // second.
        rig.Frames(12);
        Assert.InRange(dissolve.Strength, 0.05f, 0.75f);
        Assert.True(rig.Rig.Entities.HasEntity(shield.ShieldEffectId), "the shield fades before its effect ends");
    }

    [Fact]
    public void A_shield_effect_kept_until_its_skill_hides_it_does_not_dissolve_away_by_itself()
    {
        var rig = new EnemySkillRig(effectGroup: true);
        int id = rig.Rig.Entities.GenerateSerialId();
        // With 0 as its third argument the effect must have no end of its own. The 300 frames
        // below are ten seconds, and it has to stay whole and not begin to fade.
        var data = new EnemySkillEffectData(id, 63901, 0f, rig.Rig.Entities) { LocalPosition = new Vector3(0, 1, 20) };
        rig.Rig.Entities.ShowEntity(id, typeof(EffectShield), AssetUtility.GetEntityAsset("VexilEntity/Skill/E_Skill_8000_1"), "Effect", 80, data);
        rig.Frames(3);
        var effect = (EffectShield)rig.Rig.Entities.GetEntity(id)!.Logic;
        rig.Frames(300);
        Assert.Equal(1f, effect.Dissolve!.Strength);
        Assert.False(effect.Dissolve.IsFadingOut);
    }

    /// <summary>
    /// State left from the first show, such as the old effect id or the time already counted, must
    /// not leak into the second one.
    /// </summary>
    [Fact]
    public void A_pooled_shield_that_ended_early_comes_back_with_a_fresh_effect_and_its_whole_time()
    {
        var rig = new EnemySkillRig(effectGroup: true);
        var tech = rig.Caster(SpecialRig.Technology, boss: false);
        var tech2 = rig.Caster(SpecialRig.Technology, boss: false);
        var ally = rig.Caster(SpecialRig.Normal, boss: false);
        var first = ShowShield(rig, tech, ally);
        int firstEffect = first.ShieldEffectId;
        Assert.NotEqual(0, firstEffect);
        rig.Frames(60);                    // two seconds of its six
        tech.EnemyData!.HP = 0;            // its caster dies: it ends early
        Assert.Equal(1, rig.FramesUntilEnd(first, 5));
        var second = ShowShield(rig, tech2, ally);
        Assert.Same(first, second);        // the pool hands back the same object
        // A new id proves that a new effect was shown rather than the old one kept.
        Assert.NotEqual(firstEffect, second.ShieldEffectId);
        rig.Frames(2);
        Assert.True(rig.Rig.Entities.HasEntity(second.ShieldEffectId));
        Assert.False(rig.Rig.Entities.HasEntity(firstEffect));
        Assert.InRange(second.EffectTimeCount, 0f, 0.2f);
        // it lasts its whole time, not what the first show left of it
        int frames = rig.FramesUntilEnd(second, 400);
        // Some frames have already run when the count starts, so the lower bound is looser. For an
        // EffectTime of 6 seconds, 174 to 183 frames pass.
        Assert.InRange(frames / 30f, second.EffectTime - 0.2f, second.EffectTime + 0.1f);
        // The ended shield may have reset its id to 0; -1 is then asked for instead, which no
        // effect here was given.
        Assert.False(rig.Rig.Entities.HasEntity(second.ShieldEffectId == 0 ? -1 : second.ShieldEffectId));
        Assert.Empty(Errors(rig.Rig));
    }

    /// <summary>
    /// The first flask is stopped by freezing its doctor, so the pool hands the same object to the
    /// second doctor with an unfinished flight behind it.
    /// </summary>
    [Fact]
    public void A_pooled_flask_reused_by_another_doctor_flies_from_that_doctor_and_lands_on_its_target()
    {
        var rig = new EnemySkillRig(effectGroup: true);
        var a = rig.Caster(SpecialRig.Doctor, boss: false);
        var first = (AddHpEnemySkillEntity)rig.Cast(a)!;
        rig.Frames(10);
        a.isFreez = true;
        Assert.Equal(1, rig.FramesUntilEnd(first, 5));
        var b = rig.Caster(SpecialRig.Doctor, boss: false, points: new[] { 2 });
        var from = b.m_Skill!.GetSkillStartPos(4)[0];
        var second = (AddHpEnemySkillEntity)rig.Cast(b)!;
        Assert.Same(first, second);
        // The flask may already have moved during the frames the cast took, so it has to be near
        // the start point, not exactly on it.
        Assert.True(Vector3.Distance(second.Transform.Position, from) < 1f, "started at " + second.Transform.Position);
        Assert.True(rig.FramesUntilEnd(second, 300) > 0);
        // Exactly one landing: the first flask ended in the air, so the sound belongs to the
        // second.
        Assert.Single(rig.Rig.Sounds, s => s == AddHpEnemySkillEntity.LandSound);
    }

    [Fact]
    public void Steady_frames_of_a_flask_in_flight_and_shields_up_allocate_nothing()
    {
        var rig = new EnemySkillRig(effectGroup: true);
        // Room for 4096 entries up front, so that recording a sound does not grow the list and
        // count as an allocation.
        rig.Rig.Sounds.Capacity = 1 << 12;
        var doctor = rig.Caster(SpecialRig.Doctor, boss: false);
        var tech = rig.Caster(SpecialRig.Technology, boss: false);
        var ally = rig.Caster(SpecialRig.Normal, boss: false);
        // a first round fills the pools
        var flask = rig.Cast(doctor)!;
        var shield = ShowShield(rig, tech, ally);
        Assert.True(rig.FramesUntilEnd(flask) > 0);
        Assert.True(rig.FramesUntilEnd(shield) > 0);
        flask = rig.Cast(doctor)!;
        shield = ShowShield(rig, tech, ally);
        rig.Frames(15);   // past the shield's sound
        long least = long.MaxValue;
        // Takes the best of up to three windows of four frames and stops at the first zero. A
        // single stray allocation does not fail the test, but one that comes back in every window
        // does.
        for (int w = 0; w < 3 && least != 0; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(4);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Both objects must still be up after the measurement; otherwise the zero might come from
        // frames in which they no longer ran.
        Assert.True(flask.Available && shield.Available);
        Assert.Equal(0, least);
    }
}
