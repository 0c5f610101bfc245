/*
 * Checks how a Rigidbody turns forces into motion, both stepped alone and inside a ticking engine
 * core. Each test builds its own PhysicsTestScene and gets its bodies from the Body helper, so no
 * state passes between tests. The force test calls Step directly to control a single fixed step;
 * the landing, pause and mask tests drive s.Core.Tick, where game time, gravity and collision take
 * part. Forces are queued or applied first, then time is advanced, then position, velocity or
 * sleep state is read.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;

namespace Vexil.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Gravity is on unless a caller turns it off; tests that measure exact speeds pass false so
    /// that only the applied force shows in the velocity.
    /// </summary>
    private static Rigidbody Body(PhysicsTestScene s, Vector3 position, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(s.Core.World, "piece");
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = gravity;
        return body;
    }

    /// <summary>
    /// The expected speed is force * (1 - distance / radius) / mass. At distance 5 with mass 2 that
    /// is 10 * (1 - 0.5) / 2 = 2.5, and at 10.5 the body is outside the radius and gets nothing.
    /// </summary>
    public static TheoryData<Vector3, float, float> ExplosionCases => new()
    {
        // body position (explosion at the origin, force 10, radius 10), expected speed
        { new Vector3(1, 0, 0), 1f, 9f },
        { new Vector3(0, 0, 5), 1f, 5f },
        { new Vector3(0, 0, 5), 2f, 2.5f },
        { new Vector3(0, 9.5f, 0), 1f, 0.5f },
        { new Vector3(0, 0, 10.5f), 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(ExplosionCases))]
    public void An_explosion_pushes_a_body_straight_away_with_a_force_falling_off_to_nothing_at_the_radius(Vector3 position, float mass, float expectedSpeed)
    {
        var s = new PhysicsTestScene();
        var body = Body(s, position, mass, gravity: false);
        body.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        Assert.Equal(expectedSpeed, body.Velocity.Length(), 3);
        if (expectedSpeed > 0f)
        {
            // The dot product of two unit vectors is 1 when they point the same way, so this
            // accepts only a push along the line from the explosion to the body.
            Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), Vector3.Normalize(position)) > 0.999f);
            Assert.True(body.AngularVelocity.Length() > 0f, "a thrown piece tumbles");
        }
        else Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void A_force_acts_over_one_fixed_step_and_divides_by_the_mass_while_an_impulse_acts_at_once()
    {
        var s = new PhysicsTestScene();
        var body = Body(s, Vector3.Zero, mass: 2f, gravity: false);
        body.AddForce(new Vector3(100, 0, 0));
        Assert.Equal(Vector3.Zero, body.Velocity);
        // The waiting force is used up here: 100 * 0.02 / 2 gives a speed of 1. The second step
        // must leave it at 1, which shows that a force does not carry over to later steps.
        body.Step(0.02f);
        Assert.Equal(1f, body.Velocity.X, 4);
        body.Step(0.02f);
        Assert.Equal(1f, body.Velocity.X, 4);
        // An impulse skips the time factor and needs no step: 4 / 2 gives 2 straight away.
        body.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Assert.Equal(2f, body.Velocity.Z, 4);
    }

    [Fact]
    public void A_thrown_body_falls_lands_on_the_floor_and_comes_to_rest_on_it()
    {
        var s = new PhysicsTestScene();
        // The slab is 1 thick and centred at -0.5, so its top face lies at y = 0, the height the
        // later checks compare against.
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), name: "floor");
        var body = Body(s, new Vector3(0, 1, 0));
        body.AddForce(new Vector3(3, 4, 0), ForceMode.VelocityChange);
        bool wentUp = false;
        // 400 ticks of 1/50 s give the body 8 seconds to land and fall asleep. The height is
        // checked after each tick, so a body that dips below the floor and is pushed back still
        // fails.
        for (int i = 0; i < 400; i++)
        {
            s.Core.Tick(1f / 50f);
            if (body.Transform.Position.Y > 1.5f) wentUp = true;
            Assert.True(body.Transform.Position.Y >= 0f, "the body fell through the floor at frame " + i);
        }
        Assert.True(wentUp);
        Assert.True(body.IsSleeping);
        Assert.InRange(body.Transform.Position.Y, 0f, 0.1f);
        Assert.True(body.Transform.Position.X > 1f, "it flew sideways");
        // The comparison is exact on purpose: a sleeping body must not creep, not even by a
        // rounding error.
        var rest = body.Transform.Position;
        s.Core.Tick(1f / 50f);
        Assert.Equal(rest, body.Transform.Position);
    }

    [Fact]
    public void A_body_does_not_move_while_game_time_is_paused_and_a_kinematic_one_ignores_forces()
    {
        var s = new PhysicsTestScene();
        var body = Body(s, new Vector3(0, 5, 0));
        body.AddForce(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        // The body already has a sideways speed and gravity, so it would move at once if paused
        // ticks still advanced physics.
        s.Core.Time.Pause();
        for (int i = 0; i < 20; i++) s.Core.Tick(1f / 50f);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
        s.Core.Time.Resume();
        for (int i = 0; i < 5; i++) s.Core.Tick(1f / 50f);
        // Five ticks at speed 5 cover about 0.5; the limit of 0.3 leaves room for how the first
        // step after the pause falls.
        Assert.True(body.Transform.Position.Z > 0.3f);

        // The blast is 1 below with radius 5, so a dynamic body would be thrown upwards. Gravity
        // is on too, so staying at the origin shows that a kinematic body ignores both.
        var still = Body(s, Vector3.Zero);
        still.IsKinematic = true;
        still.AddExplosionForce(10f, new Vector3(0, -1, 0), 5f, 0f, ForceMode.Impulse);
        for (int i = 0; i < 5; i++) s.Core.Tick(1f / 50f);
        Assert.Equal(Vector3.Zero, still.Transform.Position);
        Assert.Equal(Vector3.Zero, still.Velocity);
    }

    [Fact]
    public void A_body_passes_through_its_own_collider_and_layers_outside_its_mask()
    {
        var s = new PhysicsTestScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: "Vexil_Enemy", name: "enemy floor");
        var body = Body(s, new Vector3(0, 1, 0));
        body.GameObject.AddComponent<SphereCollider>().Radius = 0.2f;
        // Only the Default bit is set, which leaves out the layer of the floor. The sphere sits on
        // the body itself, so a sweep that counted its own collider would stop the fall.
        body.CollisionMask = 1 << s.World.Layers.NameToLayer("Default");
        for (int i = 0; i < 60; i++) s.Core.Tick(1f / 50f);
        // The slab spans y = -1 to 0, so a position below -1 means the body went through the whole
        // thickness and did not merely sink in.
        Assert.True(body.Transform.Position.Y < -1f, "the body should have fallen past the masked-out floor");
        Assert.False(body.IsSleeping);
    }
}
