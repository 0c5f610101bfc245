/*
 * Checks that SmoothPath turns a distance into a point, tangent and orientation on a curve through
 * its waypoints, and that DollyCart moves its object along such a path. Distances are arc lengths
 * in world units: open paths clamp them at the ends and looped ones wrap them. The path tests
 * query the path directly, mostly without ticking, while most cart tests run the engine so that
 * speed, game time and pause take part. Straight paths give exact expected values; curved ones are
 * checked against geometric bounds and symmetry.
 */
using System.Numerics;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Cameras;

public class SmoothPathTests
{
    /// <summary>
    /// Passing no points is allowed and gives an empty path. Looped is set after the waypoints, so
    /// the length read later must take the closing stretch into account.
    /// </summary>
    private static SmoothPath MakePath(EngineCore core, bool looped, params Vector3[] points)
    {
        var go = new GameObject(core.World, "Path");
        var path = go.AddComponent<SmoothPath>();
        path.SetWaypoints(points);
        path.Looped = looped;
        return path;
    }

    public static TheoryData<float, Vector3> StraightCases => new()
    {
        { 0f, new Vector3(0, 0, 0) },
        { 5f, new Vector3(5, 0, 0) },
        { 12.5f, new Vector3(12.5f, 0, 0) },
        { 20f, new Vector3(20, 0, 0) },
        { 25f, new Vector3(20, 0, 0) },   // clamped at the end of an open path
        { -3f, new Vector3(0, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(StraightCases))]
    public void StraightPathIsEvenlyPacedAndClamped(float distance, Vector3 expected)
    {
        var core = new EngineCore();
        // Three points 10 apart on a line: distance 12.5 falls in the second segment, so even
        // pacing must also hold across a waypoint.
        var path = MakePath(core, false, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0));
        Assert.Equal(20f, path.PathLength, 3);
        var p = path.EvaluatePositionAtDistance(distance);
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p}");
        // Only the direction is compared, hence the normalizing. The clamped cases 25 and -3 pass
        // here too, so the tangent must not vanish at the ends; a zero vector would normalize to
        // NaN and fail the comparison.
        var tangent = Vector3.Normalize(path.EvaluateTangentAtDistance(distance));
        Assert.True(Vector3.Distance(Vector3.UnitX, tangent) < 1e-3f);
        // The orientation must turn the local forward axis +z onto the tangent, here +x.
        var forward = Vector3.Transform(Vector3.UnitZ, path.EvaluateOrientationAtDistance(distance));
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f);
    }

    [Fact]
    public void PathFollowsItsTransformIncludingScale()
    {
        var core = new EngineCore();
        var path = MakePath(core, false, new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        path.Transform.Position = new Vector3(3, 1, 0);
        // Waypoints are in the path's local space, and the transform changes after they were set.
        // Scale 2 makes the local length 10 into 20, and distance 10 lands at local z 5, which is
        // world (3, 1, 10).
        path.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(20f, path.PathLength, 3);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 10), path.EvaluatePositionAtDistance(10f)) < 1e-3f);
    }

    [Fact]
    public void LoopedSquareCurveIsBetweenTheInscribedAndBoundingLengthsAndWraps()
    {
        var core = new EngineCore();
        // A diamond of radius 10: a smooth loop through it is longer than the diamond (56.6) and shorter than the circle (62.8).
        var path = MakePath(core, true, new Vector3(10, 0, 0), new Vector3(0, 0, 10), new Vector3(-10, 0, 0), new Vector3(0, 0, -10));
        float length = path.PathLength;
        // The added 1 demands a real bulge beyond the straight diamond, so the length must lie
        // between about 57.6 and 62.8.
        Assert.InRange(length, 4 * 10 * MathF.Sqrt(2f) + 1f, 2f * MathF.PI * 10f);
        // Every waypoint lies on the curve, a quarter of the length apart.
        for (int i = 0; i < 4; i++)
        {
            var p = path.EvaluatePositionAtDistance(length * i / 4f);
            Assert.True(Vector3.Distance(path.Waypoints[i], p) < 0.05f, $"{i}: {p}");
        }
        // One unit past the end must equal one unit past the start, and -1 must equal length - 1,
        // so negative distances wrap as well.
        var wrapped = path.EvaluatePositionAtDistance(length + 1f);
        var start = path.EvaluatePositionAtDistance(1f);
        Assert.True(Vector3.Distance(start, wrapped) < 1e-3f);
        var before = path.EvaluatePositionAtDistance(-1f);
        Assert.True(Vector3.Distance(path.EvaluatePositionAtDistance(length - 1f), before) < 1e-3f);
        // Distance is arc length: the curve walked in small steps from d to d + 5 is 5 long, on curved and flat parts alike.
        foreach (float d0 in new[] { 0f, 12f, 40f })
        {
            // Sums 100 chords of 0.05. If distance were only a rescaled curve parameter, the sum
            // would drift from 5 where the curve speeds up or slows down. The stretch from 12 to
            // 17 also crosses the second waypoint, a quarter of the way round.
            float walked = 0f;
            for (int i = 0; i < 100; i++)
                walked += Vector3.Distance(path.EvaluatePositionAtDistance(d0 + i * 0.05f), path.EvaluatePositionAtDistance(d0 + (i + 1) * 0.05f));
            Assert.Equal(5f, walked, 1);
        }
    }

    [Fact]
    public void ReverseRunsThePathBackwards()
    {
        var core = new EngineCore();
        var path = MakePath(core, false, new Vector3(0, 0, 0), new Vector3(5, 0, 5), new Vector3(10, 0, 0));
        float length = path.PathLength;
        var a = path.EvaluatePositionAtDistance(3f);
        path.Reverse();
        Assert.Equal(length, path.PathLength, 3);
        // The point 3 from the old start is now 3 from the new end, and distance 0 gives the
        // former last waypoint.
        var b = path.EvaluatePositionAtDistance(length - 3f);
        Assert.True(Vector3.Distance(a, b) < 0.05f, $"{a} vs {b}");
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), path.EvaluatePositionAtDistance(0f)) < 1e-4f);
    }

    [Fact]
    public void DegeneratePathsHaveNoLength()
    {
        var core = new EngineCore();
        // With no waypoints the path has no length and answers with the origin; a single waypoint
        // answers with itself whatever the distance.
        var empty = MakePath(core, false);
        Assert.Equal(0f, empty.PathLength);
        Assert.Equal(Vector3.Zero, empty.EvaluatePositionAtDistance(3f));
        var single = MakePath(core, false, new Vector3(1, 2, 3));
        Assert.Equal(0f, single.PathLength);
        Assert.Equal(new Vector3(1, 2, 3), single.EvaluatePositionAtDistance(3f));
        // Two points in the same place form a segment of zero length, which must give 0 and not
        // NaN.
        var same = MakePath(core, false, new Vector3(1, 0, 0), new Vector3(1, 0, 0));
        Assert.Equal(0f, same.PathLength, 5);
    }

    [Fact]
    public void DebugLinesOnlyWhenAskedFor()
    {
        var core = new EngineCore();
        var path = MakePath(core, false, Vector3.Zero, new Vector3(10, 0, 0));
        var render = new Vexil.Engine.Rendering.RenderSystem();
        // The render system must run in the draw phase for the path's lines to be checked in the
        // draw list. The same scene is ticked with the flag off and then on, so the flag alone
        // accounts for the 8 lines of this single segment.
        core.Loop.Register(FramePhase.Draw, render);
        core.Tick(0.02f);
        Assert.Empty(core.DrawList.Lines);
        path.DebugDraw = true;
        core.Tick(0.02f);
        Assert.Equal(8, core.DrawList.Lines.Count);
    }
}

public class DollyCartTests
{
    /// <summary>
    /// The waypoints run straight along +z, so on the open path of length 20 the distance equals
    /// the z coordinate. The cart sits on the hero, whose own transform it moves. When looped, the
    /// way back adds to the length, so tests read it from the path.
    /// </summary>
    private static (EngineCore Core, SmoothPath Path, DollyCart Cart) Setup(bool looped)
    {
        var core = new EngineCore();
        var pathGo = new GameObject(core.World, "Path");
        var path = pathGo.AddComponent<SmoothPath>();
        path.SetWaypoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20) });
        path.Looped = looped;
        var hero = new GameObject(core.World, "Hero");
        var cart = hero.AddComponent<DollyCart>();
        cart.Path = path;
        return (core, path, cart);
    }

    /// <summary>
    /// Distance is start + speed * time, clamped to 0 and 20: 5 * 5 s would be 25 and stops at 20,
    /// while 15 - 25 would be -10 and stops at 0.
    /// </summary>
    public static TheoryData<float, float, int, float> MotionCases => new()
    {
        // start, speed, frames of 0.1 s, expected distance
        { 0f, 5f, 10, 5f },
        { 0f, 5f, 50, 20f },     // stops at the end
        { 15f, -5f, 10, 10f },   // backwards
        { 15f, -5f, 50, 0f },    // stops at the start
        { 0f, 0f, 10, 0f },
    };

    [Theory]
    [MemberData(nameof(MotionCases))]
    public void CartMovesAtItsSpeedAndStopsAtTheEnds(float start, float speed, int frames, float expected)
    {
        var (core, _, cart) = Setup(false);
        cart.Position = start;
        cart.Speed = speed;
        for (int i = 0; i < frames; i++) core.Tick(0.1f);
        // Position itself must be clamped, not just the point shown; otherwise a cart held at the
        // end would have to work off the overshoot before it could turn back.
        Assert.Equal(expected, cart.Position, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, expected), cart.Transform.Position) < 1e-3f, $"{cart.Transform.Position}");
        // Forward stays +z for negative speeds too: the cart faces along the path, not along its
        // motion.
        var forward = cart.Transform.Forward;
        Assert.True(Vector3.Distance(Vector3.UnitZ, forward) < 1e-3f);
    }

    [Fact]
    public void CartFollowsGameTimeAndStopsWhenItLeavesThePath()
    {
        var (core, _, cart) = Setup(false);
        cart.Speed = 10f;
        core.Time.GameSpeed = 0.5f;
        // Half game speed turns 0.2 s into 0.1 s, so speed 10 covers 1 unit. During the pause that
        // follows it covers none.
        core.Tick(0.2f);
        Assert.Equal(1f, cart.Position, 3);
        core.Time.Pause();
        core.Tick(0.2f);
        Assert.Equal(1f, cart.Position, 3);
        core.Time.Resume();
        // Time is running again and the speed is still 10, so only the missing path explains why
        // the position set by hand survives the tick.
        cart.Path = null;
        cart.Transform.Position = new Vector3(5, 0, 0);
        core.Tick(0.2f);
        Assert.Equal(new Vector3(5, 0, 0), cart.Transform.Position);
    }

    [Fact]
    public void CartWrapsOnALoopedPathInBothDirections()
    {
        var (core, path, cart) = Setup(true);
        float length = path.PathLength;
        cart.Speed = 10f;
        cart.Position = length - 1f;
        // From length - 1 the cart moves 2 units to length + 1, which is stored as 1. Reversed, 1
        // - 2 = -1 is stored as length - 1, so Position stays within the loop.
        core.Tick(0.2f);
        Assert.Equal(1f, cart.Position, 2);
        cart.Speed = -10f;
        core.Tick(0.2f);
        Assert.Equal(length - 1f, cart.Position, 2);
    }

    [Fact]
    public void NormalizedPositionsMapToTheWholeLength()
    {
        var (core, path, cart) = Setup(false);
        cart.PositionUnits = PathPositionUnits.Normalized;
        cart.Position = 0.25f;
        // Place moves the object at once, without a tick: 0.25 of length 20 is z 5.
        cart.Place();
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), cart.Transform.Position) < 1e-3f);
        Assert.Equal(5f, cart.DistanceOnPath, 3);
        cart.PositionUnits = PathPositionUnits.PathUnits;
        // In path units the whole part counts waypoints and the fraction lies between two of them,
        // so 1.5 is halfway from z 10 to z 20. DistanceOnPath follows the new Position without
        // Place being called.
        cart.Position = 1.5f;
        Assert.Equal(15f, cart.DistanceOnPath, 2);
    }
}
