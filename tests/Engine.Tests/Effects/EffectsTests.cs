/*
 * Checks particle emitters, trails and blob shadows by ticking an EngineCore and reading back the
 * component's own state or the resulting DrawList. Both classes register a RenderSystem for the
 * Draw phase in their constructor, since the draw list is what several tests inspect. xUnit makes
 * a new instance of the class for each test, so the engine is not shared between tests. Emission
 * depends on the step length, so expected counts follow from the rate, the lifetime and the number
 * of ticks.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Effects;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;

namespace Vexil.Engine.Tests.Effects;

public class ParticleEmitterTests
{
    private readonly EngineCore m_Core = new();

    public ParticleEmitterTests()
    {
        m_Core.Loop.Register(FramePhase.Draw, new RenderSystem());
    }

    /// <summary>
    /// Adds the emitter while its object is inactive and activates it only after setup, so that
    /// playback starts with the configured values and not with the defaults.
    /// </summary>
    private ParticleEmitter Make(Action<ParticleEmitter> setup)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var e = go.AddComponent<ParticleEmitter>();
        setup(e);
        go.SetActive(true);
        return e;
    }

    /// <summary>
    /// Ticks a whole number of frames. The quotient is rounded because a float division can end
    /// just below the integer, and a plain cast would then lose a frame.
    /// </summary>
    private void Run(float seconds, float step = 0.1f)
    {
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) m_Core.Tick(step);
    }

    /// <summary>
    /// At rate 10 and lifetime 0.5 only the last half second survives, giving 5. A looping duration
    /// of 1 repeats its burst at 0, 1 and 2 within 2.5 s: 3 x 3 = 9. Three cycles of 2 from 0.2 on
    /// give 6. Without looping, emission ends after 1 s with 10, and a limit of 4 caps a rate of
    /// 100.
    /// </summary>
    public static IEnumerable<object[]> CountCases() => new[]
    {
        // rate, lifetime, duration, looping, max, bursts (time,count,cycles), seconds, expected
        new object[] { 10f, 0.5f, 5f, true, 1000, "", 1f, 5 },
        new object[] { 10f, 5f, 5f, true, 1000, "", 1f, 10 },
        new object[] { 0f, 1f, 5f, true, 1000, "0,20,1", 0.5f, 20 },
        new object[] { 0f, 1f, 5f, true, 1000, "0,20,1", 1.5f, 0 },
        new object[] { 0f, 10f, 5f, true, 1000, "0.5,7,1", 0.4f, 0 },
        new object[] { 0f, 10f, 5f, true, 1000, "0.5,7,1", 0.6f, 7 },
        new object[] { 0f, 10f, 1f, true, 1000, "0,3,1", 2.5f, 9 },
        new object[] { 0f, 10f, 5f, true, 1000, "0.2,2,3", 1f, 6 },
        new object[] { 10f, 10f, 1f, false, 1000, "", 3f, 10 },
        new object[] { 100f, 10f, 5f, true, 4, "", 1f, 4 },
        new object[] { 10f, 10f, 5f, true, 1000, "0,5,1", 1f, 15 },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void CountsFollowRateBurstsLifetimeAndLimits(float rate, float lifetime, float duration, bool looping, int max, string burst, float seconds, int expected)
    {
        var e = Make(p =>
        {
            p.RateOverTime = rate;
            p.StartLifetime = lifetime;
            p.Duration = duration;
            p.Looping = looping;
            p.MaxParticles = max;
            if (burst.Length > 0)
            {
                // The text holds time, count and cycles. The invariant culture keeps "0.5"
                // readable on machines that use a decimal comma.
                var f = burst.Split(',').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
                p.Bursts.Add(new ParticleBurst(f[0], (int)f[1], (int)f[2], 0.1f));
            }
        });
        Run(seconds);
        Assert.Equal(expected, e.ParticleCount);
    }

    [Fact]
    public void StopLetsParticlesDieAndClearRemovesThem()
    {
        var e = Make(p => { p.RateOverTime = 10f; p.StartLifetime = 0.5f; });
        Run(0.5f);
        // A plain Stop ends emission only: the living particles keep the emitter alive until their
        // 0.5 s are over, which the next 0.6 s cover.
        e.Stop();
        Assert.False(e.IsEmitting);
        Assert.True(e.IsAlive());
        Run(0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive());
        e.Play();
        Run(0.3f);
        Assert.True(e.ParticleCount > 0);
        // With clear set the particles go at once, so no further tick is needed before the emitter
        // counts as dead.
        e.Stop(clear: true);
        Assert.False(e.IsAlive());
    }

    [Fact]
    public void ColourAndSizeOverLifetimeReachTheDrawList()
    {
        var e = Make(p =>
        {
            p.RateOverTime = 0f;
            p.StartLifetime = 1f;
            p.StartSpeed = 0f;
            p.StartSize = 2f;
            p.Bursts.Add(new ParticleBurst(0f, 1));
            p.StartColor = new Color(1f, 1f, 1f, 1f);
            p.ColorOverLifetime = Gradient.Between(Color.White, new Color(1f, 0f, 0f, 0f));
            p.SizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 0f);
        });
        Run(0.75f, 0.25f); // emitted in the first frame, then half of its life
        Assert.Equal(1, e.ParticleCount);
        // At half its life the particle is midway between white and transparent red, so green and
        // alpha are 0.5 while red stays 1. The size curve is also at 0.5, which turns the start
        // size 2 into 1.
        var c = e.GetParticleColor(0);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(0.5f, c.A, 3);
        Assert.Equal(1f, c.R, 3);
        var b = Assert.Single(m_Core.DrawList.Billboards);
        Assert.Equal(1f, b.Size.X, 3);
        Assert.Equal(0.5f, b.Color.A, 3);
    }

    [Fact]
    public void GravityPullsDownAndSpaceDecidesWhetherParticlesFollow()
    {
        var world = Make(p => { p.RateOverTime = 0f; p.StartSpeed = 0f; p.StartLifetime = 10f; p.Shape = ParticleShape.Point; p.SimulationSpace = ParticleSimulationSpace.World; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        var local = Make(p => { p.RateOverTime = 0f; p.StartSpeed = 0f; p.StartLifetime = 10f; p.Shape = ParticleShape.Point; p.GravityModifier = 1f; p.Bursts.Add(new ParticleBurst(0f, 1)); });
        // Both bursts must be emitted before the emitters move; otherwise the world-space particle
        // would be born at the new place.
        Run(0.1f);
        world.Transform.Position = new Vector3(5, 0, 0);
        local.Transform.Position = new Vector3(5, 0, 0);
        Run(1f);
        Assert.Equal(Vector3.Zero, world.GetParticlePosition(0));
        var p = local.GetParticlePosition(0);
        Assert.Equal(5f, p.X, 3);
        // Free fall at earth gravity covers about 4.9 units in one second; the range leaves room
        // for the error of stepwise integration.
        Assert.InRange(p.Y, -6f, -4f);
    }

    [Fact]
    public void ConeEmitsForwardWithinItsAngle()
    {
        // With radius 0 the particles start at the emitter's origin, so their position after a
        // second, once normalised, is their direction of flight.
        var e = Make(p => { p.RateOverTime = 0f; p.StartSpeed = 1f; p.StartLifetime = 10f; p.ShapeRadius = 0f; p.ConeAngle = 20f; p.Bursts.Add(new ParticleBurst(0f, 50)); });
        Run(1f);
        for (int i = 0; i < e.ParticleCount; i++)
        {
            var dir = Vector3.Normalize(e.GetParticlePosition(i));
            // The extra 0.01 degree absorbs rounding for particles on the rim of the cone.
            Assert.True(Mathf.Angle(dir, Vector3.UnitZ) <= 20.01f);
        }
    }

    [Fact]
    public void DeactivationClearsAndReactivationReplays()
    {
        var e = Make(p => { p.RateOverTime = 10f; p.StartLifetime = 5f; });
        Run(1f);
        e.GameObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        e.GameObject.SetActive(true);
        Assert.True(e.IsPlaying);
        Assert.Equal(0f, e.PlaybackTime);
        Run(0.5f);
        // Half a second at rate 10 gives 5; a larger count would mean that particles or time from
        // before the deactivation had survived.
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void SimulateAdvancesAndPauses()
    {
        // Without PlayOnAwake the particles counted below can only come from Simulate.
        var e = Make(p => { p.RateOverTime = 10f; p.StartLifetime = 5f; p.PlayOnAwake = false; });
        e.Simulate(1f);
        Assert.InRange(e.ParticleCount, 9, 11);
        Assert.True(e.IsPaused);
        int n = e.ParticleCount;
        // Simulate leaves the emitter paused, so a second of normal ticking must not change the
        // count; Play then carries on from the simulated state.
        Run(1f);
        Assert.Equal(n, e.ParticleCount);
        e.Play();
        Run(0.5f);
        Assert.True(e.ParticleCount > n);
    }

    [Fact]
    public void SteadyEmissionDoesNotAllocate()
    {
        Make(p => { p.RateOverTime = 50f; p.StartLifetime = 0.5f; p.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear); });
        // Brings the emitter to its steady level of about 50 x 0.5 = 25 particles first, so that
        // start-up allocations are not measured.
        Run(2f);
        Assert.True(Allocations.Steady(() => Run(2f)) < 1000);
    }
}

public class TrailAndShadowTests
{
    private readonly EngineCore m_Core = new();

    public TrailAndShadowTests()
    {
        m_Core.Loop.Register(FramePhase.Draw, new RenderSystem());
    }

    [Fact]
    public void TrailRecordsMovementExpiresOldPointsAndClears()
    {
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // Each step of 1 is far above the minimum distance of 0.1, so each tick records one point.
        for (int i = 0; i < 5; i++)
        {
            go.Transform.Position = new Vector3(i, 0, 0);
            m_Core.Tick(0.1f);
        }
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(new Vector3(0, 0, 0), trail.GetPosition(0));
        m_Core.Tick(0.1f); // standing still adds nothing; the first point is now 0.5 s old
        Assert.Equal(4, trail.PositionCount);
        Assert.NotEmpty(m_Core.DrawList.Meshes);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        go.Transform.Position = new Vector3(50, 0, 0);
        // After Clear the trail must not link its old end at x = 4 to the new place. It holds one
        // point, and a single point spans no strip, so nothing is drawn.
        m_Core.Tick(0.1f);
        Assert.Equal(1, trail.PositionCount);
        Assert.Equal(new Vector3(50, 0, 0), trail.GetPosition(0));
        Assert.Empty(m_Core.DrawList.Meshes);
    }

    [Fact]
    public void TrailStopsRecordingWhenNotEmittingAndColoursFadeAlongIt()
    {
        var go = new GameObject("t");
        var trail = go.AddComponent<TrailRenderer>();
        trail.StartColor = Color.White;
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        // Must be set before the first tick, or the move below would already leave a point.
        trail.Emitting = false;
        go.Transform.Position = Vector3.One;
        m_Core.Tick(0.1f);
        Assert.Equal(0, trail.PositionCount);
        // Alpha runs from 1 to 0 along the trail, so halfway it is 0.5.
        Assert.Equal(0.5f, trail.ColorAt(0.5f).A, 4);
        Assert.Throws<EngineException>(() => trail.GetPosition(0));
    }

    [Fact]
    public void BlobShadowLiesFlatOnTheGroundUnderItsFollower()
    {
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(2, 3, 4);
        var go = new GameObject("shadow");
        var shadow = go.AddComponent<BlobShadow>();
        shadow.Follow = hero.Transform;
        shadow.Size = new Vector2(2f, 1f);
        shadow.Opacity = 0.4f;
        m_Core.Tick(0.1f);
        var mesh = Assert.Single(m_Core.DrawList.Meshes);
        Assert.True(mesh.Unlit);
        Assert.Equal(0.4f, mesh.Color.A, 4);
        Assert.Equal(0f, mesh.Color.R);
        // Transforming the mesh's own origin gives the shadow's centre: x and z come from the
        // hero, while y stays just above the ground and does not take the hero's height of 3.
        var centre = Vector3.Transform(Vector3.Zero, mesh.World);
        Assert.Equal(2f, centre.X, 4);
        Assert.Equal(4f, centre.Z, 4);
        Assert.InRange(centre.Y, 0f, 0.05f);
        // Half a unit along the mesh's x axis, scaled by the width of 2, must lie 1 away from the
        // centre.
        var edge = Vector3.Transform(new Vector3(0.5f, 0, 0), mesh.World);
        Assert.Equal(1f, Vector3.Distance(edge, centre), 3);
    }
}
