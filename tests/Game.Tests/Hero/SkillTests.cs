/*
 * Checks the hero's timed skills, the container that updates them, the spawn and damage rules, the
 * dodge slow motion and the vibration helpers, all without a running game. A skill test builds
 * table rows and player data with Hero, hands the data to a FakeSkillHost, starts the skill
 * itself, adds it to a PlayerSkillContainer and then feeds fixed time steps by hand. The host
 * records what the skill asked for, so assertions read the host, the container count and the
 * shared AdditionData. Slow motion and vibration are driven the same way, through delegates or a
 * recording fake.
 */
namespace VexilGame.Tests.Hero;

/// <summary>
/// Writes presentation calls as "kind:arguments" strings in call order, so a test can compare both
/// content and sequence. Spawns and over events are only counted, which keeps them out of Calls and
/// lets Assert.Empty(host.Calls) hold for a skill that still ends.
/// </summary>
internal sealed class FakeSkillHost : IPlayerSkillHost
{
    private readonly List<Action<VexilAnimationEventType>> m_Listeners = new();

    public VexilPlayerData? PlayerData { get; set; }
    public bool HasActions { get; set; } = true;
    public List<string> Calls { get; } = new();
    public int OverEvents { get; private set; }
    public int Spawns { get; private set; }
    public int ListenerCount => m_Listeners.Count;

    public void PlayUseSkillAnimation(int skillAniIndex) => Calls.Add("anim:" + skillAniIndex);
    public void PlaySkillSound(int soundId) => Calls.Add("sound:" + soundId);
    public void ShowHandEffect(int effectId, float keepTime, float scale) => Calls.Add($"hand:{effectId}:{keepTime}:{scale}");
    public void SetShowSiShiSkillWeapon(bool isShow) => Calls.Add("knife:" + isShow);
    public void SpawnSkillEntities(VexilPlayerSkill_1 skill) => Spawns++;
    public int ShowBodyEffect(int effectId, float keepTime) { Calls.Add($"body:{effectId}:{keepTime}"); return -77; }
    public void SendUseSkillOver() => OverEvents++;
    public void AddAnimationListener(Action<VexilAnimationEventType> listener) => m_Listeners.Add(listener);
    public void RemoveAnimationListener(Action<VexilAnimationEventType> listener) => m_Listeners.Remove(listener);
    /// <summary>
    /// Iterates over a copy because a listener may remove itself while it is being called, and
    /// changing the list during a foreach would throw.
    /// </summary>
    public void Animate(VexilAnimationEventType type) { foreach (var l in m_Listeners.ToArray()) l(type); }
}

public sealed class SkillTests
{
    /// <summary>
    /// Builds the smallest set of rows a hero needs: player 10100, its level 1 row with Atk 200,
    /// and the skill row under test with Atk 150. The caller must dispose the returned rig, which
    /// the tests do through a using on it.
    /// </summary>
    private static (HeroRig Rig, VexilPlayerData Data) Hero(int skillId, int type, List<float> lastTime, string sounds = "5,6", string scales = "1,2",
        List<int>? effects = null, float atkSpeed = 0)
    {
        var rig = new HeroRig();
        rig.Row<DRVexilPlayer>(10100, ("SkillId", skillId))
            .Row<DRVexilPlayerLevel>(1, ("PlayerId", 10100), ("Level", 1), ("Atk", 200))
            .Row<DRVexilPlayerSkill>(skillId, ("Type", type), ("Last_Time", lastTime), ("SkillSound", sounds), ("EffectScale", scales),
                ("EffectId", effects ?? new List<int> { 90, 91 }), ("SkillAniIndex", 3), ("Atk_Speed", atkSpeed), ("Atk", 150f));
        // No equipment and no worn slots, so the bonuses in AdditionData start at zero and a test
        // sees just what the skill adds.
        var data = new VexilPlayerData(rig.HeroTables, rig.HeroProfile, -1, 10100, 1, Array.Empty<EquipInfo?>(), new VexilAddition(rig.HeroTables, Array.Empty<int>(), _ => null), 0);
        return (rig, data);
    }

    /// <summary>
    /// The expected total is the sum of the whole Last_Time list, for example 1 + 1 + 1 + 0.25 =
    /// 3.25, whatever the number of entries.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1.5f, 2f }, 3.5f)]
    [InlineData(new[] { 0.5f }, 0.5f)]
    [InlineData(new[] { 1f, 1f, 1f, 0.25f }, 3.25f)]
    public void TypeOneSkillEndsWhenItsTimerPassesTheSumOfItsTimes(float[] times, float total)
    {
        var (rig, data) = Hero(2009, 1, times.ToList());
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data };
        var skill = new VexilPlayerSkill_1(host, new VexilPlayerSkillData_1 { data = data.PlayerSkill });
        var container = new PlayerSkillContainer();
        container.OnStart();
        skill.OnStart();
        container.AddSkill(skill);
        // Checked after both OnStart and AddSkill, so adding must not start the skill a second
        // time. Sound 5 is the first entry of "5,6".
        Assert.Equal(new[] { "anim:3", "sound:5" }, host.Calls);
        float t = 0;
        while (t <= total)
        {
            container.OnUpdate(0.05f, 0.05f);
            t += 0.05f;
            // Compares against the skill's own Timer rather than t, so the check follows the clock
            // that decides the end.
            if (skill.Timer <= total) Assert.Equal(1, container.Count);
        }
        // One more step than the loop needs, because a skill that has run out may leave the
        // container only at the following update.
        container.OnUpdate(0.05f, 0.05f);
        Assert.Equal(0, container.Count);
        Assert.Equal(1, host.OverEvents);
        Assert.Equal(0, host.ListenerCount);
        // No animation event was raised, so running out of time alone must not spawn anything.
        Assert.Equal(0, host.Spawns);
        Assert.InRange(t, total, total + 0.11f);
    }

    /// <summary>
    /// The skill keeps listening after the first UseSkill event, so two events give two spawns,
    /// while WeaponShoot is ignored.
    /// </summary>
    [Fact]
    public void EveryUseSkillAnimationEventSpawnsAgain()
    {
        var (rig, data) = Hero(2009, 1, new List<float> { 1f });
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data };
        var skill = new VexilPlayerSkill_1(host, new VexilPlayerSkillData_1 { data = data.PlayerSkill });
        skill.OnStart();
        host.Animate(VexilAnimationEventType.WeaponShoot);
        host.Animate(VexilAnimationEventType.UseSkill);
        host.Animate(VexilAnimationEventType.UseSkill);
        Assert.Equal(2, host.Spawns);
    }

    /// <summary>
    /// HasActions = false silences even skill 2011, which otherwise shows a hand effect at start.
    /// The end must not depend on the animator, or the skill would stay in the container.
    /// </summary>
    [Fact]
    public void WithoutTheAnimatorDriverATypeOneSkillPlaysNothingButStillEnds()
    {
        var (rig, data) = Hero(2011, 1, new List<float> { 0.2f, 0.3f });
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data, HasActions = false };
        var container = new PlayerSkillContainer();
        container.OnStart();
        var skill = new VexilPlayerSkill_1(host, new VexilPlayerSkillData_1 { data = data.PlayerSkill });
        skill.OnStart();
        container.AddSkill(skill);
        // 12 × 0.05 = 0.6 s against a total of 0.5 s, which leaves room for the update that
        // removes the skill.
        for (int i = 0; i < 12; i++) container.OnUpdate(0.05f, 0.05f);
        Assert.Empty(host.Calls);
        Assert.Equal(1, host.OverEvents);
    }

    /// <summary>
    /// Skill 2011 takes the second entry of each list: effect 91 from 90,91, keep time 0.3 from
    /// 0.2,0.3 and scale 2 from "1,2". Contains is used because the animation and sound calls are
    /// recorded too.
    /// </summary>
    [Theory]
    [InlineData(2011, "hand:91:0.3:2")]
    [InlineData(2012, "knife:True")]
    public void StartEffectsByHeroSkill(int skillId, string call)
    {
        var (rig, data) = Hero(skillId, 1, new List<float> { 0.2f, 0.3f });
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data };
        new VexilPlayerSkill_1(host, new VexilPlayerSkillData_1 { data = data.PlayerSkill }).OnStart();
        Assert.Contains(call, host.Calls);
    }

    /// <summary>
    /// The constructor and OnStart both sit inside the lambda, so the test accepts the exception
    /// from either.
    /// </summary>
    [Fact]
    public void UnknownSkillIdIsRejected()
    {
        var (rig, data) = Hero(2001, 1, new List<float> { 1f });
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data };
        Assert.Throws<ArgumentOutOfRangeException>(() => new VexilPlayerSkill_1(host, new VexilPlayerSkillData_1 { data = data.PlayerSkill }).OnStart());
    }

    [Fact]
    public void TypeTwoSkillRaisesTheShootingRateForItsTimeAndAlwaysEnds()
    {
        var (rig, data) = Hero(2003, 2, new List<float> { 1f, 0.5f }, atkSpeed: 30f);
        using var _ = rig;
        // A bonus that was there before the skill: 12 + 30 = 42 while it runs. Starting above zero
        // shows that the end takes off only the skill's own share instead of resetting the rate.
        data.AdditionData.AdditionalShootRate = 12;
        var host = new FakeSkillHost { PlayerData = data };
        var container = new PlayerSkillContainer();
        container.OnStart();
        var skill = new VexilPlayerSkill_2(host, new VexilPlayerSkillData_2 { data = data.PlayerSkill });
        skill.OnStart();
        container.AddSkill(skill);
        // The effect is kept for the summed time, 1 + 0.5 = 1.5. Single also proves that this kind
        // of skill asks for no animation or sound.
        Assert.Equal("body:90:1.5", Assert.Single(host.Calls));
        Assert.Equal(42f, data.AdditionData.AdditionalShootRate);
        // 31 steps are nominally 1.55 s, yet the skill is still held and the rate still raised; it
        // is gone within the next two steps. Changing when the container checks for the end would
        // shift this boundary.
        for (int i = 0; i < 31; i++) container.OnUpdate(0.05f, 0.05f);
        Assert.Equal(1, container.Count);
        Assert.Equal(42f, data.AdditionData.AdditionalShootRate);
        container.OnUpdate(0.05f, 0.05f);
        container.OnUpdate(0.05f, 0.05f);
        Assert.Equal(0, container.Count);
        Assert.Equal(12f, data.AdditionData.AdditionalShootRate);
        Assert.Equal(1, host.OverEvents);
    }

    [Fact]
    public void StageBeginAllClearDestroysRunningSkillsAtTheNextUpdate()
    {
        var (rig, data) = Hero(2003, 2, new List<float> { 10f }, atkSpeed: 30f);
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data };
        var container = new PlayerSkillContainer();
        container.OnStart();
        var skill = new VexilPlayerSkill_2(host, new VexilPlayerSkillData_2 { data = data.PlayerSkill });
        skill.OnStart();
        container.AddSkill(skill);
        // Only requests the removal: the count stays 1 until the next update, which then ends the
        // skill after 0.01 s of its 10 s and takes its rate bonus back.
        container.RemoveSkill();
        Assert.Equal(1, container.Count);
        container.OnUpdate(0.01f, 0.01f);
        Assert.Equal(0, container.Count);
        Assert.Equal(1, host.OverEvents);
        Assert.Equal(0f, data.AdditionData.AdditionalShootRate);
        Assert.True(container.IsAllClear);
        // Adding a skill lifts the all-clear state, and adding the same instance again is ignored,
        // so the count is 1 and not 2.
        container.AddSkill(skill);
        container.AddSkill(skill);
        Assert.False(container.IsAllClear);
        Assert.Equal(1, container.Count);
    }

    [Fact]
    public void HidingTheHeroDestroysEverySkill()
    {
        var (rig, data) = Hero(2003, 2, new List<float> { 10f });
        using var _ = rig;
        var host = new FakeSkillHost { PlayerData = data };
        var container = new PlayerSkillContainer();
        container.OnStart();
        // Two instances built from the same row both count, so duplicates are told apart by
        // instance and not by skill id. Neither is started, and each must still report its end.
        container.AddSkill(new VexilPlayerSkill_2(host, new VexilPlayerSkillData_2 { data = data.PlayerSkill }));
        container.AddSkill(new VexilPlayerSkill_2(host, new VexilPlayerSkillData_2 { data = data.PlayerSkill }));
        // Ends the skills at once, with no update in between, unlike RemoveSkill.
        container.OnDestroy();
        Assert.Equal(0, container.Count);
        Assert.Equal(2, host.OverEvents);
    }

    /// <summary>
    /// Skills 2009 and 2011 spawn once per eligible target. Skill 2010 truncates its second
    /// parameter and caps it by the eligible count: 2.5 gives 2 of 4, 0.9 gives 0, and 3 with one
    /// target gives 1. Skills 2012 and 2003 give 1 here, the latter even with no target and no
    /// parameters, and id 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(2009, 3, new float[] { 5f }, 3)]
    [InlineData(2011, 3, new float[] { 5f }, 3)]
    [InlineData(2010, 4, new float[] { 5f, 2.5f }, 2)]
    [InlineData(2010, 4, new float[] { 5f, 0.9f }, 0)]
    [InlineData(2010, 1, new float[] { 5f, 3f }, 1)]
    [InlineData(2012, 4, new float[] { 3.7f, 0.2f }, 1)]
    [InlineData(2003, 0, new float[0], 1)]
    [InlineData(0, 5, new float[0], 0)]
    public void SpawnCounts(int skillId, int eligible, float[] parameters, int expected) =>
        Assert.Equal(expected, SkillSpawnRules.SpawnCount(skillId, eligible, parameters));

    /// <summary>
    /// Id 0 is accepted above with a count of zero, but an id outside the known set throws. The hit
    /// count is the first parameter cut down to a whole number, 3.7 to 3.
    /// </summary>
    [Fact]
    public void SpawnRulesRejectUnknownIdsAndTruncateHits()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SkillSpawnRules.SpawnCount(2013, 1, Array.Empty<float>()));
        Assert.Equal(3, SkillSpawnRules.HurtNum(new[] { 3.7f }));
    }

    /// <summary>
    /// Level attack 200 × skill Atk 150 / 100 = 300.
    /// </summary>
    [Fact]
    public void SkillDamageIsAPercentOfTheHeroDamage()
    {
        var (rig, data) = Hero(2009, 1, new List<float> { 1f });
        using var _ = rig;
        Assert.Equal(300, SkillSpawnRules.Damage(data.PlayerSkill!, data));
    }
}

public sealed class DodgeSlowMotionTests
{
    /// <summary>
    /// The speed falls for 0.25 s, holds 0.3 until 0.4 s and climbs back until 0.55 s. So 0.125 and
    /// 0.475 are the midpoints of the two ramps, and later times stay at the starting speed.
    /// </summary>
    [Theory]
    // seconds of real time after the start from speed 1 → game speed
    [InlineData(0f, 1f)]
    [InlineData(0.125f, 0.3875f)]   // out-cubic: 1 − 0.7 × (1 − 0.5³)
    [InlineData(0.25f, 0.3f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(0.399f, 0.3f)]
    [InlineData(0.475f, 0.3875f)]   // in-cubic: 0.3 + 0.7 × 0.5³
    [InlineData(0.55f, 1f)]
    [InlineData(2f, 1f)]
    public void DodgeCurve(float t, float speed) => Assert.Equal(speed, DodgeSlowMotion.DodgeSpeedAt(1f, t), 4);

    /// <summary>
    /// Tick takes real time first and game time second. Game time shrinks with the speed, so a
    /// dodge measured in it would last longer than its 0.55 s.
    /// </summary>
    [Fact]
    public void DodgeRunsInRealTimeAndCompletesOnceAtOneSpeed()
    {
        float speed = 1f;
        int completed = 0;
        var slow = new DodgeSlowMotion(() => speed, v => speed = v);
        slow.StartDodge(() => completed++);
        float min = 1f;
        for (int i = 0; i < 10; i++)
        {
            slow.Tick(0.05f, 0.05f * speed);
            min = MathF.Min(min, speed);
        }
        Assert.Equal(0.3f, min, 3);
        Assert.True(slow.IsDodging);
        Assert.Equal(0, completed);
        // The eleventh step reaches 0.55 s of real time with zero game time, so only the real
        // clock can have finished the dodge.
        slow.Tick(0.05f, 0f);
        Assert.False(slow.IsDodging);
        Assert.Equal(1f, speed);
        Assert.Equal(1, completed);
        slow.Tick(0.05f, 0.05f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void CancelBringsTheSpeedBackLinearlyOverGameTimeWithoutCompleting()
    {
        float speed = 1f;
        int completed = 0;
        var slow = new DodgeSlowMotion(() => speed, v => speed = v);
        slow.StartDodge(() => completed++);
        // 0.3 s of real time puts the dodge in its hold phase, so the way back starts from exactly
        // 0.3.
        for (int i = 0; i < 6; i++) slow.Tick(0.05f, 0.05f * speed);
        Assert.Equal(0.3f, speed, 3);
        slow.Cancel();
        Assert.Equal(0.3f, speed, 3);
        // The two times differ on purpose: 0.075 s of game time brings back half of the missing
        // 0.7, giving 0.3 + 0.35 = 0.65, so the full return takes 0.15 s of game time.
        slow.Tick(0.1f, 0.075f);
        Assert.Equal(0.65f, speed, 3);
        slow.Tick(0.1f, 0.075f);
        Assert.Equal(1f, speed);
        Assert.False(slow.IsCancelling);
        Assert.Equal(0, completed);
    }

    /// <summary>
    /// Starting again first calls the running dodge's callback and puts the speed back to 1, so the
    /// second dodge starts from full speed instead of the slowed one. The second callback must not
    /// have run yet.
    /// </summary>
    [Fact]
    public void ANewDodgeCompletesTheRunningOneFirst()
    {
        float speed = 1f;
        var log = new List<string>();
        var slow = new DodgeSlowMotion(() => speed, v => speed = v);
        slow.StartDodge(() => log.Add("first"));
        slow.Tick(0.2f, 0.2f);
        slow.StartDodge(() => log.Add("second"));
        Assert.Equal(new[] { "first" }, log);
        Assert.Equal(1f, speed);
    }
}

public sealed class VibrationTests
{
    private sealed class RecordingVibrator : IVibrator
    {
        public List<(string, long)> Calls { get; } = new();
        public void Vibrate(string ownerName, long milliseconds) => Calls.Add((ownerName, milliseconds));
    }

    /// <summary>
    /// Weapon types 13 and 12 have their own lengths; the other types tried here share 30 ms.
    /// </summary>
    [Theory]
    [InlineData(13, 100)]
    [InlineData(12, 70)]
    [InlineData(1, 30)]
    [InlineData(3, 30)]
    [InlineData(15, 30)]
    public void ShotVibrationByWeapon(int weaponType, int ms) => Assert.Equal(ms, HeroVibration.ShotMilliseconds(weaponType));

    [Fact]
    public void TheDesktopVibratorLogsOnlyWhenAsked()
    {
        var core = new Vexil.Engine.Core.EngineCore();
        var logs = new Vexil.Engine.Core.MemoryLogSink();
        core.Logger.AddSink(logs);
        // The vibrator gets a delegate, not a value, so switching the flag after construction must
        // take effect at the next call.
        bool log = false;
        var v = new DesktopVibrator(() => log);
        v.Vibrate("VexilPlayer", 30);
        Assert.Empty(logs.Lines);
        log = true;
        v.Vibrate("VexilPlayer", 70);
        Assert.Contains(logs.Lines, l => l.Message.Contains("70 ms"));
    }

    /// <summary>
    /// With the setting off the vibrator is not called at all, not even with zero milliseconds.
    /// </summary>
    [Fact]
    public void TheSettingGatesEveryCall()
    {
        var v = new RecordingVibrator();
        HeroVibration.StartShake(false, "VexilPlayer", 30, v);
        Assert.Empty(v.Calls);
        HeroVibration.StartShake(true, "VexilPlayer", 70, v);
        Assert.Equal(("VexilPlayer", 70L), Assert.Single(v.Calls));
    }
}
