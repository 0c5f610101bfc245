/*
 * Tests the two drawing components by themselves, without a battle. Bullet and Burst each build a
 * small object tree in a bare engine core and return the parts to watch. The tests then move or
 * toggle the objects, tick the core by hand and read scales, positions and colours. Both
 * components sit on objects that are hidden and shown again, so starting over on activation is
 * tested as well as the normal course.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame.Tests.Battle;

/// <summary>How a shot is drawn: the tracer streak behind a bullet and the bursts of its flash and its hit.</summary>
public class ShotLooksTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// The two parts get different widths, 0.05 and 0.15, and almost no depth, so a test can see
    /// that the tracer changes their z scale and leaves x and y alone.
    /// </summary>
    private static (EngineCore Core, GameObject Bullet, BulletTracer Tracer, Transform Streak, Transform Glow) Bullet(float length, float scale = 1f)
    {
        var core = new EngineCore();
        var bullet = new GameObject(core.World, "Bullet");
        bullet.Transform.LocalScale = new Vector3(scale);
        var streak = new GameObject(core.World, "Streak", bullet.Transform);
        streak.Transform.LocalScale = new Vector3(0.05f, 0.05f, 0.001f);
        var glow = new GameObject(core.World, "Glow", bullet.Transform);
        glow.Transform.LocalScale = new Vector3(0.15f, 0.15f, 0.001f);
        var tracer = bullet.AddComponent<BulletTracer>();
        tracer.Length = length;
        tracer.Streak = streak.Transform;
        tracer.Glow = glow.Transform;
        return (core, bullet, tracer, streak.Transform, glow.Transform);
    }

    [Fact]
    public void The_streak_grows_behind_the_head_with_the_distance_flown_up_to_its_length()
    {
        var (core, bullet, tracer, streak, glow) = Bullet(3f);
        bullet.Transform.Position = new Vector3(1, 1, 0);
        // The first tick only fixes the starting point. The move from the origin to (1, 1, 0) came
        // before it and must not count as distance flown.
        core.Tick(Dt);
        Assert.Equal(0f, tracer.CurrentLength, 4);
        var seen = new List<float>();
        for (int i = 1; i <= 5; i++)
        {
            bullet.Transform.Position = new Vector3(1, 1, i * 1.25f);
            core.Tick(Dt);
            seen.Add(tracer.CurrentLength);
        }
        // Steps of 1.25 give 1.25 and 2.5; the third would be 3.75 and is held at the length of 3.
        Assert.Equal(new[] { 1.25f, 2.5f, 3f, 3f, 3f }, seen.Select(v => MathF.Round(v, 3)));
        // both parts reach back from the head, keep their own width and end at the head
        Assert.Equal(new Vector3(0.05f, 0.05f, 3f), streak.LocalScale);
        // Half the length behind the head: a part 3 long and centred at -1.5 spans from -3 to 0
        // along z.
        Assert.Equal(new Vector3(0f, 0f, -1.5f), streak.LocalPosition);
        Assert.Equal(new Vector3(0.15f, 0.15f, 3f), glow.LocalScale);
        Assert.Equal(new Vector3(0f, 0f, -1.5f), glow.LocalPosition);
    }

    [Fact]
    public void A_scaled_bullet_keeps_its_streak_length_in_world_units()
    {
        var (core, bullet, tracer, streak, _) = Bullet(2f, scale: 1.6f);
        core.Tick(Dt);
        bullet.Transform.Position = new Vector3(0, 0, 5f);
        core.Tick(Dt);
        Assert.Equal(2f, tracer.CurrentLength, 4);
        // The streak inherits the bullet's scale, so its local length has to be divided by it: 2 /
        // 1.6 = 1.25 locally is 2 in the world.
        Assert.Equal(2f / 1.6f, streak.LocalScale.Z, 4);
    }

    [Fact]
    public void A_pooled_bullet_shown_again_starts_its_streak_from_nothing_at_its_new_muzzle()
    {
        var (core, bullet, tracer, streak, _) = Bullet(3f);
        core.Tick(Dt);
        bullet.Transform.Position = new Vector3(0, 0, 10f);
        core.Tick(Dt);
        Assert.Equal(3f, tracer.CurrentLength, 4);
        // Hidden, moved, then shown, as a pool would reuse it. The jump from the old end point to
        // the new muzzle must not be drawn as a streak.
        bullet.SetActive(false);
        bullet.Transform.Position = new Vector3(-4f, 1f, 2f);
        bullet.SetActive(true);
        // Read before a tick, so the reset has to happen on activation; otherwise the old streak
        // of 3 would show for a moment at the new place.
        Assert.True(streak.LocalScale.Z < 0.001f);
        core.Tick(Dt);
        Assert.Equal(0f, tracer.CurrentLength, 4);
        bullet.Transform.Position = new Vector3(-4f, 1f, 2.5f);
        core.Tick(Dt);
        Assert.Equal(0.5f, tracer.CurrentLength, 4);
    }

    /// <summary>
    /// Returns a burst that has just been shown once. The model's own scale is 2, so the start and
    /// end factors 0.5 and 1.5 mean 1 and 3. One part is opaque and the other has alpha 0.5, which
    /// shows whether fading multiplies a part's own alpha or replaces it.
    /// </summary>
    private static (EngineCore Core, GameObject Effect, EffectBurst Burst, MeshRenderer Core1, MeshRenderer Glow) Burst(bool spin)
    {
        var core = new EngineCore();
        var effect = new GameObject(core.World, "E60015");
        var burstObject = new GameObject(core.World, "Burst", effect.Transform);
        burstObject.Transform.LocalScale = new Vector3(2f);
        var a = new GameObject(core.World, "Core", burstObject.Transform).AddComponent<MeshRenderer>();
        a.Color = new Color(1f, 1f, 0.8f);
        var b = new GameObject(core.World, "Glow", burstObject.Transform).AddComponent<MeshRenderer>();
        b.Color = new Color(1f, 0.6f, 0.2f, 0.5f);
        // Switched off before the component is added, so that its first activation comes after the
        // duration, scales and spin have been set.
        burstObject.SetActive(false);
        var burst = burstObject.AddComponent<EffectBurst>();
        burst.Duration = 0.4f;
        burst.StartScale = 0.5f;
        burst.EndScale = 1.5f;
        burst.FadeStart = 0.5f;
        burst.Spin = spin;
        burstObject.SetActive(true);
        return (core, effect, burst, a, b);
    }

    [Fact]
    public void A_burst_grows_over_its_time_fades_in_its_second_half_and_then_stays_invisible()
    {
        var (core, _, burst, a, b) = Burst(spin: false);
        Assert.Equal(new Vector3(1f), burst.Transform.LocalScale);     // 0.5 × the model's 2
        Assert.Equal(1f, a.Color.A);
        // Growth is 0.3 / 0.4 = 0.75, so the factor is 0.5 + 0.75 × 1 = 1.25 and the scale 2.5.
        // Fading starts at 0.5, so (0.75 - 0.5) / 0.5 leaves half of each alpha: 0.5 and 0.25.
        for (int i = 0; i < 3; i++) core.Tick(0.1f);
        // 0.3 of 0.4 s: three quarters grown, half faded
        Assert.Equal(2.5f, burst.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, a.Color.A, 3);
        Assert.Equal(0.25f, b.Color.A, 3);
        Assert.Equal((1f, 0.6f, 0.2f), (b.Color.R, b.Color.G, b.Color.B));
        // Brings the time to 0.8 s, twice the duration, so scale and alpha must stop at their end
        // values and not run past them.
        for (int i = 0; i < 5; i++) core.Tick(0.1f);
        Assert.Equal(3f, burst.Transform.LocalScale.X, 3);
        Assert.Equal(0f, a.Color.A);
        Assert.Equal(0f, b.Color.A);
    }

    [Fact]
    public void A_burst_shown_again_starts_over_with_its_own_colours()
    {
        var (core, _, burst, a, b) = Burst(spin: false);
        for (int i = 0; i < 6; i++) core.Tick(0.1f);
        Assert.Equal(0f, a.Color.A);
        // The alphas stand at zero here. If the burst took its colours afresh on each show, it
        // would come back invisible.
        burst.GameObject.SetActive(false);
        burst.GameObject.SetActive(true);
        Assert.Equal(0f, burst.Elapsed);
        Assert.Equal(new Vector3(1f), burst.Transform.LocalScale);
        Assert.Equal(new Color(1f, 1f, 0.8f), a.Color);
        Assert.Equal(new Color(1f, 0.6f, 0.2f, 0.5f), b.Color);
    }

    [Fact]
    public void Each_show_of_a_spinning_burst_turns_it_further_about_the_way_it_faces()
    {
        var (_, _, burst, _, _) = Burst(spin: true);
        // The helper has already shown the burst once, so this is the rotation of the first show.
        var first = burst.Transform.LocalRotation;
        burst.GameObject.SetActive(false);
        burst.GameObject.SetActive(true);
        var second = burst.Transform.LocalRotation;
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation; a result near 1 means no turn.
        Assert.True(MathF.Abs(Quaternion.Dot(first, second)) < 0.9999f, "the second show faces exactly as the first");
        // only about its own z axis: the side it faces stays the same
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, first), Vector3.Transform(Vector3.UnitZ, second)) < 1e-4f);
    }
}
