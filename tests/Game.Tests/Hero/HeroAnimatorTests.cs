/*
 * Loads the shipped hero animator graph into a bare engine world and checks when its clip events
 * fire, which state each gun type reloads in, and how looping attack shots stop. Make builds the
 * animator and a Recorder on a child object; a test then sets graph parameters, ticks the engine
 * in small fixed steps and reads the names and times the Recorder gathered. Parameters take effect
 * only through ticks, so each state or event check comes after at least one. The last two theories
 * call helpers of VexilPlayer directly and need no graph.
 */
using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hero;

/// <summary>The shipped hero animator graph: when its clip events come, at which speeds.</summary>
public sealed class HeroAnimatorTests
{
    private sealed class Recorder : Component, IAnimationEventReceiver
    {
        public readonly List<(string Name, double At)> Calls = new();
        /// <summary>
        /// Stamps each event with the engine clock rather than a clip position, so a test has to
        /// subtract its own start time.
        /// </summary>
        public void OnAnimationEvent(string functionName, AnimationEventArgs e) => Calls.Add((functionName, Time.TimeSinceStart));
    }

    /// <summary>
    /// The Recorder sits on a child of the animator's object, so the tests also depend on clip
    /// events reaching receivers below the animator.
    /// </summary>
    private static (EngineCore Core, Animator Animator, Recorder Events) Make()
    {
        var core = new EngineCore { ContentDirectory = BattleRig.ContentRoot };
        var go = new GameObject(core.World, "Hero");
        var animator = go.AddComponent<Animator>();
        animator.LoadGraph(File.ReadAllText(Path.Combine(BattleRig.ContentRoot, "Assets/GameMain/Animators/Hero/VexilHero.json")), "VexilHero");
        var events = new GameObject(core.World, "Model", go.Transform).AddComponent<Recorder>();
        return (core, animator, events);
    }

    /// <summary>
    /// First throws when the event never came, so a missing event fails the test here instead of
    /// passing as time zero.
    /// </summary>
    private static double FirstCall(Recorder r, string name) => r.Calls.First(c => c.Name == name).At;

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void ReloadEventsComeAtTheirClipTimesOverTheReloadSpeed(float speed)
    {
        var (core, animator, events) = Make();
        core.Tick(0.01f);
        double start = Time.TimeSinceStart;
        animator.SetFloat("ChangeBulletSpeed", speed);
        animator.SetBool("ChangeBullet", true);
        float length = animator.GetClipLength(VexilPlayer.ReloadClipOther);
        Assert.Equal(1.2f, length);
        // Runs at most 600 * 0.005 = 3 s. The slowest case, speed 0.5, ends its reload at 0.9 *
        // 1.2 / 0.5 = 2.16 s, so it fits.
        for (int i = 0; i < 600 && !events.Calls.Any(c => c.Name == "ChangeBulletOver"); i++) core.Tick(0.005f);
        // The events sit at 5% and 90% of the clip, and speed divides the time: at speed 2 they
        // come 0.03 s and 0.54 s after the start. One decimal of precision leaves room for the
        // tick size.
        Assert.Equal(0.05 * length / speed, FirstCall(events, "ChangeBulletBegin") - start, 1);
        Assert.Equal(0.9 * length / speed, FirstCall(events, "ChangeBulletOver") - start, 1);
        Assert.Equal(length / speed, VexilPlayer.ReloadSeconds(length, speed), 4);
    }

    /// <summary>
    /// Types 2 and 3 have clips of their own; type 12 must end up in the same state as type 1.
    /// </summary>
    [Theory]
    [InlineData(1f, "ChangeBullet", 1.2f)]
    [InlineData(2f, "ChangeBullet_Rifle", 1.5f)]
    [InlineData(3f, "ChangeBullet_Shotgun", 1.8f)]
    [InlineData(12f, "ChangeBullet", 1.2f)]
    public void EachGunTypeReloadsWithItsOwnClip(float gunType, string state, float length)
    {
        var (core, animator, events) = Make();
        animator.SetFloat("GunType", gunType);
        animator.SetBool("ChangeBullet", true);
        core.Tick(0.01f);
        Assert.Equal(state, animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(length, animator.GetCurrentAnimatorStateInfo(0).ClipLength, 3);
        // The limit is 4 s, well over the longest clip of 1.8 s. The loop stops at the over event,
        // with the reload flag still set.
        for (int i = 0; i < 800 && !events.Calls.Any(c => c.Name == "ChangeBulletOver"); i++) core.Tick(0.005f);
        Assert.Contains(events.Calls, c => c.Name == "ChangeBulletBegin");
        Assert.Contains(events.Calls, c => c.Name == "ChangeBulletOver");
        animator.SetBool("ChangeBullet", false);
        core.Tick(0.01f);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void HoldingAttackShootsOncePerAttackLoopAtTheAttackSpeed()
    {
        var (core, animator, events) = Make();
        animator.SetBool("Attack", true);
        animator.SetFloat("AttackSpeed", 2f);
        for (int i = 0; i < 600; i++) core.Tick(0.005f);     // 3 s
        // Of the 3 s, 2.85 s are left after the turn; at 0.15 s a loop that makes 19 shots, and
        // the range allows one either way.
        int shots = events.Calls.Count(c => c.Name == "WeaponShoot");
        // 0.15 s of turning to attack, then one shot per 0.3 s clip at double speed
        Assert.InRange(shots, 18, 20);
        animator.SetBool("Attack", false);
        // One tick lets the graph see the cleared flag before the baseline is taken. The 200 ticks
        // after it last 1 s, time for six more loops if the attack went on.
        core.Tick(0.005f);
        int after = events.Calls.Count(c => c.Name == "WeaponShoot");
        for (int i = 0; i < 200; i++) core.Tick(0.005f);
        Assert.Equal(after, events.Calls.Count(c => c.Name == "WeaponShoot"));
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Theory]
    [InlineData(VexilWeaponType.Shotgun, VexilPlayer.ReloadClipShotgun)]
    [InlineData(VexilWeaponType.Rifle, VexilPlayer.ReloadClipRifle)]
    [InlineData(VexilWeaponType.Pistol, VexilPlayer.ReloadClipOther)]
    [InlineData(VexilWeaponType.GatlinGun, VexilPlayer.ReloadClipOther)]
    public void ReloadClipByWeaponType(VexilWeaponType type, string clip) => Assert.Equal(clip, VexilPlayer.ReloadClip((int)type));

    /// <summary>
    /// A zero speed must give 0 and not an infinite time; the normal case is 1.2 / 1.5 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1.2f, 1.5f, 0.8f)]
    public void ReloadBarGuardsAZeroSpeed(float length, float speed, float seconds) => Assert.Equal(seconds, VexilPlayer.ReloadSeconds(length, speed), 4);
}
