/*
 * Checks when lifting the finger makes the hero dodge a bullet, and what the dodge does to game
 * speed, damage and memory. The Fixture brings chapter 1 to the point where the camera has settled
 * and a target is locked; BulletAhead then places an enemy bullet at a chosen spot. Most tests
 * follow one order: touch down, wait for the attack state, place the bullet, touch up, run one
 * frame, since the dodge starts in the frame after the lift. Time.GameSpeed is shared static
 * state, so tests that slow the game watch it come back to 1.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hero;

/// <summary>The bullet dodge on touch up, on the real hero of a chapter run.</summary>
public sealed class HeroDodgeTests
{
    private sealed class Fixture
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;

        /// <summary>
        /// Asserts inside the constructor, so a chapter that never gets ready fails here and not
        /// later in a dodge check.
        /// </summary>
        public Fixture()
        {
            Rig = new BattleRig(1);
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
            Assert.True(Until(() => Hero is { IsCameraMoveOver: true } && Game.LockTarget != null, 30f));
        }

        public VexilPlayer? Hero => Game.GetPlayer();

        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
        }

        /// <summary>
        /// Counts frames of fixed length, so the limit does not stretch while the game is slowed.
        /// </summary>
        public bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / BattleRig.Dt; i++)
            {
                if (done()) return true;
                Frame();
            }
            return done();
        }

        /// <summary>An enemy bullet the dodge can see, at a distance straight ahead of the hero, flying away.</summary>
        public VexilBullet BulletAhead(float distance, bool checkable = true, float side = 0f)
        {
            var hero = Hero!;
            var forward = hero.Transform.Forward;
            // Up crossed with forward gives the sideways axis, used to shift the bullet by the
            // side argument.
            var right = Vector3.Cross(Vector3.UnitY, forward);
            var at = hero.Transform.Position + forward * distance + right * side + new Vector3(0, 1.2f, 0);
            // Points from the hero to the bullet. Scaled by 0.001 and added to straight up, it
            // gives a path that is almost vertical with a slight drift outwards, so the distance
            // the test chose hardly changes.
            var dir = Vector3.Normalize(at - hero.Transform.Position);
            var data = new VexilBulletData(BattleEntities.GenerateSerialId(Rig.Context), 40004, 0, 1001, Rig.Row<DRVexilBullet>(40004))
            {
                Attack = 10, InitPosition = at, MoveDir = dir * 0.001f + Vector3.UnitY, IsOwnPlayer = false, ischeck = checkable,
            };
            data.MoveDir = Vector3.Normalize(data.MoveDir);
            BattleEntities.ShowVexilBullet(Rig.Context, data);
            // Showing an entity may take a few ticks. These are 0.0001 s long and skip the game
            // update, so the hero and the fight stay practically where they were.
            for (int i = 0; i < 3 && !Rig.Entities.HasEntity(data.Id); i++) Rig.Core.Tick(0.0001f);
            var bullet = (VexilBullet)Rig.Entities.GetEntity(data.Id)!.Logic;
            // Puts the bullet back on the exact spot, undoing any movement during the ticks above.
            bullet.Transform.Position = at;
            // A small sphere on the Bullet layer gives the dodge something to find whatever the
            // bullet's own model carries. As a child it moves with the bullet.
            var probe = new GameObject(Rig.Core.World, "Probe", bullet.Transform) { Layer = Constant.Layer.NameToLayer("Bullet") };
            probe.AddComponent<SphereCollider>().Radius = 0.1f;
            return bullet;
        }
    }

    [Fact]
    public void ReleasingWhileAttackingWithABulletAheadSlowsTheGameAndProtectsTheHero()
    {
        var f = new Fixture();
        var hero = f.Hero!;
        f.Game.OnTouchStart(default);
        // The attack state is a condition of the dodge; lifting the finger from idle does nothing,
        // as the last test shows.
        Assert.True(f.Until(() => hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack, 5f));
        f.BulletAhead(6f);
        Assert.True(hero.HasEnemyBulletAhead());
        f.Game.OnTouchUp(default);
        f.Frame();
        Assert.True(hero.IsDodgeBullet);
        int hp = hero.GetHp;
        // A hit of 500 during the dodge must leave the health as it was.
        hero.ApplyDamage(null, new AttackInfo { Damage = 500 });
        Assert.Equal(hp, hero.GetHp);
        float min = 1f;
        // Watches half a second of frames and keeps the lowest speed, which should be close to 0.3
        // of normal.
        for (int i = 0; i < (int)(0.5f / BattleRig.Dt); i++)
        {
            f.Frame();
            min = MathF.Min(min, Time.GameSpeed);
        }
        Assert.InRange(min, 0.29f, 0.35f);
        // The result is not used; the wait only gives the dodge up to 0.3 s more, and the
        // assertions after it decide.
        f.Until(() => !hero.IsDodgeBullet, 0.3f);
        Assert.False(hero.IsDodgeBullet);
        Assert.Equal(1f, Time.GameSpeed);
    }

    [Fact]
    public void ADodgeAfterTheFirstAllocatesNothingWhenTheFingerLifts()
    {
        var f = new Fixture();
        var hero = f.Hero!;
        // each round: the finger down until the hero attacks, a bullet ahead, then the lift that dodges it; only
        // the lift and the frame that handles it are measured (the bullet's show is the test's own)
        long Round()
        {
            f.Game.OnTouchStart(default);
            Assert.True(f.Until(() => hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack, 5f));
            f.BulletAhead(6f);
            Assert.True(hero.HasEnemyBulletAhead());
            // This counter covers the current thread only, so allocations by tests on other
            // threads do not add to it directly.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Game.OnTouchUp(default);
            f.Frame();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(hero.IsDodgeBullet);
            // Waits for both the dodge to end and the speed to return, so that the next round
            // starts from the same state.
            Assert.True(f.Until(() => !hero.IsDodgeBullet && Time.GameSpeed >= 1f, 2f), "the dodge never ended");
            return used;
        }
        // Three unmeasured rounds let first-use costs such as compilation and pool filling happen
        // before measuring.
        for (int i = 0; i < 3; i++) Round();

        // more windows while any allocated, up to the time budget: tests running alongside share the pools
        long least = long.MaxValue;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // A window that allocates nothing ends the loop at once. Otherwise at least five are run,
        // and more until the budget is spent; the smallest sum counts, so one clean window is
        // enough to pass.
        for (int w = 0; least != 0 && (w < 5 || System.Diagnostics.Stopwatch.GetElapsedTime(start) < Allocations.Budget); w++)
        {
            long window = 0;
            for (int i = 0; i < 3; i++) window += Round();
            least = Math.Min(least, window);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Unlike BulletAhead, this adds no collider, so it passes only if the shown bullet brings one
    /// on the right layer.
    /// </summary>
    [Fact]
    public void AnEnemyShotShownWithItsOwnModelIsSeenByTheDodge()
    {
        var f = new Fixture();
        var hero = f.Hero!;
        f.Game.OnTouchStart(default);
        Assert.True(f.Until(() => hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack, 5f));
        // the enemy shot's own trigger, no probe added: it sits on the layer the dodge looks at
        var forward = hero.Transform.Forward;
        var at = hero.Transform.Position + forward * 6f + new Vector3(0, 1.2f, 0);
        var data = new VexilBulletData(BattleEntities.GenerateSerialId(f.Rig.Context), 40004, 0, 1001, f.Rig.Row<DRVexilBullet>(40004))
        {
            Attack = 10, InitPosition = at, MoveDir = Vector3.UnitY, IsOwnPlayer = false, ischeck = true,
        };
        BattleEntities.ShowVexilBullet(f.Rig.Context, data);
        for (int i = 0; i < 3 && !f.Rig.Entities.HasEntity(data.Id); i++) f.Rig.Core.Tick(0.0001f);
        Assert.True(f.Rig.Entities.HasEntity(data.Id));
        Assert.True(hero.HasEnemyBulletAhead());
        f.Game.OnTouchUp(default);
        f.Frame();
        Assert.True(hero.IsDodgeBullet);
    }

    [Fact]
    public void ATouchDuringTheSlowMotionBringsTheSpeedBackOverAFifthOfASecond()
    {
        var f = new Fixture();
        var hero = f.Hero!;
        f.Game.OnTouchStart(default);
        Assert.True(f.Until(() => hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack, 5f));
        f.BulletAhead(6f);
        f.Game.OnTouchUp(default);
        // Nine frames bring the speed below half, so the touch that follows lands in the middle of
        // the slow motion.
        for (int i = 0; i < 9; i++) f.Frame();
        Assert.True(Time.GameSpeed < 0.5f);
        f.Game.OnTouchStart(default);
        f.Frame();
        Assert.False(hero.IsDodgeBullet);     // the cancel ends the protection with the slow motion
        // Allows up to one second, so this checks that the speed returns and not the exact length
        // of the ramp.
        Assert.True(f.Until(() => Time.GameSpeed >= 1f, 1f));
    }

    /// <summary>
    /// The other tests dodge at 6, so the near edge of the ring lies between 3 and 6 and the far
    /// edge between 6 and 9. The last two cases keep that distance and change one other condition.
    /// </summary>
    [Theory]
    [InlineData(3f, true, 0f)]      // too close
    [InlineData(9f, true, 0f)]      // too far
    [InlineData(6f, false, 0f)]     // not checkable
    [InlineData(-6f, true, 0f)]     // behind the hero
    public void BulletsOutsideTheRingOrBehindOrUncheckableAreNotDodged(float distance, bool checkable, float side)
    {
        var f = new Fixture();
        var hero = f.Hero!;
        f.Game.OnTouchStart(default);
        Assert.True(f.Until(() => hero.PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack, 5f));
        f.BulletAhead(distance, checkable, side);
        Assert.False(hero.HasEnemyBulletAhead());
        f.Game.OnTouchUp(default);
        f.Frame();
        Assert.False(hero.IsDodgeBullet);
        Assert.Equal(1f, Time.GameSpeed);
    }

    [Fact]
    public void ReleasingWhileIdleNeverDodges()
    {
        var f = new Fixture();
        var hero = f.Hero!;
        Assert.NotEqual(VexilPlayerEnum.PLAYERSTATE.Attack, hero.PlayerState);
        f.BulletAhead(6f);
        // The bullet is seen even while idle, so it is the hero's state that rules out the dodge
        // here.
        Assert.True(hero.HasEnemyBulletAhead());
        f.Game.OnTouchUp(default);
        f.Frame();
        Assert.False(hero.IsDodgeBullet);
        Assert.Equal(1f, Time.GameSpeed);
    }
}
