/*
 * Checks the health bars shown over enemies, using an HpBarRig that runs the engine frame by frame
 * at 60 frames a second. A hit, a heal or a direct ShowHpBar call takes a bar from the pool and
 * starts a fill lasting 0.1 seconds, which is 6 frames; the bars then move, fill and go back to
 * the pool as rig.Frames advances. The tests therefore act first, step an exact number of frames
 * and then look at ActiveBars, the pool or the draw list. Four classes cover the fill, the life of
 * a bar in the pool, its place on screen and its memory use.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame.Tests.HpBars;

public class HPBarFillTests
{
    /// <summary>
    /// The drop of 0.4 is spread evenly over 6 frames: 1 frame takes off 0.4 / 6, and 3 frames take
    /// off 0.2. At 6 frames the fill has ended and IsFilling is false, and 30 frames show that it
    /// does not run on.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(1, 1f - 0.4f / 6f)]
    [InlineData(3, 0.8f)]
    [InlineData(6, 0.6f)]
    [InlineData(30, 0.6f)]
    public void A_hit_from_full_to_sixty_percent_fills_down_linearly_in_a_tenth_of_a_second(int frames, float expected)
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));

        enemy.Hit(40);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        rig.Frames(frames);

        Assert.Same(enemy, bar.Owner);
        Assert.Equal(expected, bar.Fill, 3);
        Assert.Equal(expected, bar.FillImage!.FillAmount, 3);
        Assert.Equal(frames < 6, bar.IsFilling);
    }

    [Fact]
    public void A_second_hit_during_the_fill_goes_on_from_where_the_fill_is_with_the_same_bar()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        enemy.Hit(40);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        rig.Frames(3); // 0.05 s: the fill is at 0.8

        enemy.Hit(20); // asks for 0.6 → 0.4; the bar is not put back to 0.6
        Assert.Equal(0.8f, bar.Fill, 3);
        // The second hit starts a new tenth of a second for the 0.4 that is left between 0.8 and
        // 0.4, so 3 frames bring half of it and the next 3 the rest.
        rig.Frames(3);
        Assert.Equal(0.6f, bar.Fill, 3);
        rig.Frames(3);

        Assert.Equal(0.4f, bar.Fill, 3);
        Assert.Same(bar, Assert.Single(rig.Bars.ActiveBars));
        Assert.Single(rig.AllBars());
    }

    [Fact]
    public void A_heal_fills_up_from_the_ratio_before_the_heal()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        // Setting HP directly raises no bar, so the single bar found later must come from the
        // heal.
        enemy.TargetableData!.HP = 50;

        enemy.ApplyHp(null, 30);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        Assert.Equal(0.5f, bar.Fill, 3);
        rig.Frames(3);
        // Halfway through the fill from 0.5 to 0.8.
        Assert.Equal(0.65f, bar.Fill, 3);
        rig.Frames(3);
        Assert.Equal(0.8f, bar.Fill, 3);
    }

    [Fact]
    public void The_start_ratio_counts_max_hp_alone_and_the_end_ratio_the_extra_hp_too()
    {
        // 100 + 100 extra HP: the first hit starts the bar at (200 + 0 … clamped) full and ends at 190 / 200.
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f), maxHp: 100, otherHp: 100);

        enemy.Hit(10);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        Assert.Equal(1f, bar.Fill, 3); // 200 / 100 is shown as a full bar
        rig.Frames(6);
        // The end ratio is 190 / 200. Measured against the max HP of 100 alone it would be over 1,
        // and the bar would still look full after the hit.
        Assert.Equal(0.95f, bar.Fill, 3);
    }

    [Fact]
    public void Fills_stop_while_the_game_is_paused()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        enemy.Hit(40);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        rig.Frames(3);

        rig.Core.Time.Pause();
        // Frames still run during the pause, but no game time passes, so the fill must wait at its
        // halfway point and need just 3 more frames after the resume.
        rig.Frames(30);
        Assert.Equal(0.8f, bar.Fill, 3);
        rig.Core.Time.Resume();
        rig.Frames(3);
        Assert.Equal(0.6f, bar.Fill, 3);
    }
}

public class HPBarLifecycleTests
{
    /// <summary>
    /// The first three endings remove the bar at the next update, whatever its fill shows. The last
    /// one has to let the fill reach 0, which takes 6 frames, and the bar goes in the 7th.
    /// </summary>
    public enum Ending
    {
        Killed,
        HiddenAlive,
        Destroyed,
        FillRunsOut,
    }

    [Theory]
    [InlineData(Ending.Killed, 1)]
    [InlineData(Ending.HiddenAlive, 1)]
    [InlineData(Ending.Destroyed, 1)]
    [InlineData(Ending.FillRunsOut, 7)]
    public void A_bar_goes_back_to_the_pool_when_its_owner_dies_or_goes_or_its_fill_runs_out(Ending ending, int framesUntilGone)
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        var other = rig.Enemy(new Vector3(2f, 0f, 10f));
        enemy.Hit(30);
        other.Hit(30);
        // Ten frames are more than a fill needs, so both bars rest at 0.7 before the ending under
        // test begins.
        rig.Frames(10);
        var bar = rig.BarOf(enemy)!;
        var otherBar = rig.BarOf(other)!;

        switch (ending)
        {
            case Ending.Killed:
                enemy.Hit(70); // the killing hit: the bar is still moving to 0
                break;
            case Ending.HiddenAlive:
                rig.Entities.HideEntity(enemy);
                break;
            case Ending.Destroyed:
                enemy.GameObject.World.Destroy(enemy.GameObject);
                break;
            case Ending.FillRunsOut:
                // The enemy already has a bar, so the start ratio of 0 is not applied: the fill
                // goes on from 0.7 and runs down.
                rig.Context.HpBar.ShowHpBar(enemy, 0f, 0f); // a living enemy reset: the fill runs down to 0
                break;
        }
        // For the endings that take one frame this steps 0 frames. The check that follows then
        // proves that the bar is returned by the update and not by the death, hiding or
        // destruction itself.
        rig.Frames(framesUntilGone - 1);
        Assert.Contains(bar, rig.Bars.ActiveBars);
        rig.Frames(1);

        Assert.DoesNotContain(bar, rig.Bars.ActiveBars);
        Assert.Null(bar.Owner);
        Assert.False(bar.GameObject.ActiveSelf);
        // Fill and alpha are back at 1 when the bar is returned, so its next owner does not
        // inherit a drained or invisible bar.
        Assert.Equal(1f, bar.Fill);
        Assert.Equal(1f, bar.Group!.Alpha);
        Assert.False(rig.Pool.IsInUse(bar));
        // the other enemy's bar, after the hidden one in the list, was refreshed and kept
        Assert.Same(other, otherBar.Owner);
        Assert.Contains(otherBar, rig.Bars.ActiveBars);
    }

    [Fact]
    public void Zero_to_zero_for_an_enemy_without_a_bar_makes_a_bar_that_is_hidden_the_next_frame()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));

        // A new bar takes the start ratio as it is. It begins at 0 with nothing to run down, so
        // one frame is enough here, against 7 for an enemy whose bar still shows health.
        rig.Context.HpBar.ShowHpBar(enemy, 0f, 0f);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        Assert.Equal(0f, bar.Fill);
        rig.Frames(1);

        Assert.Empty(rig.Bars.ActiveBars);
        Assert.False(rig.Pool.IsInUse(bar));
    }

    [Fact]
    public void Every_bar_after_a_hidden_one_is_still_refreshed_in_the_same_frame()
    {
        var rig = new HpBarRig();
        var enemies = Enumerable.Range(0, 4).Select(i => rig.Enemy(new Vector3(-3f + 2f * i, 0f, 10f))).ToList();
        foreach (var e in enemies) e.Hit(10);
        rig.Frames(1);
        enemies[0].Hit(90);
        // Taking an entry out of a list while walking forward shifts the next one into its place,
        // where it is easily skipped. Two neighbouring deaths would expose that, as one of the
        // bars would stay.
        enemies[1].Hit(90); // two neighbours die together
        // The enemies move after the last update, so a bar that is passed over in the coming frame
        // would still be at its old height and fail the position check.
        foreach (var e in enemies) e.Transform.Position += new Vector3(0f, 1f, 0f);

        rig.Frames(1);

        Assert.Equal(new[] { enemies[2], enemies[3] }, rig.Bars.ActiveBars.Select(b => b.Owner));
        foreach (var bar in rig.Bars.ActiveBars)
        {
            var expected = rig.ExpectedBarPoint(((HpTestEnemy)bar.Owner!).HeadPosition);
            Assert.Equal(expected.X, bar.Transform.Position.X, 2);
            Assert.Equal(expected.Y, bar.Transform.Position.Y, 2);
        }
    }

    [Fact]
    public void Close_all_hides_every_bar_with_full_fill_and_no_owner()
    {
        var rig = new HpBarRig();
        var enemies = Enumerable.Range(0, 3).Select(i => rig.Enemy(new Vector3(-2f + 2f * i, 0f, 10f))).ToList();
        foreach (var e in enemies) e.Hit(35);
        rig.Frames(2);

        // Closing works at once: the bars are checked without a frame in between. The fills are
        // cut off at 2 of 6 frames, so the full fill seen below comes from the reset.
        rig.Context.CloseAllHpBar();

        Assert.Empty(rig.Bars.ActiveBars);
        var all = rig.AllBars();
        Assert.Equal(3, all.Count);
        Assert.All(all, b =>
        {
            Assert.False(b.GameObject.ActiveSelf);
            Assert.Equal(1f, b.Fill);
            Assert.Null(b.Owner);
            Assert.False(rig.Pool.IsInUse(b));
        });
        rig.Frames(10);
        Assert.All(all, b => Assert.Equal(1f, b.Fill)); // no fill runs on in the pool
    }

    [Fact]
    public void A_pooled_enemy_shown_again_gets_a_fresh_bar_from_the_pool_not_its_old_one()
    {
        var rig = new HpBarRig(capacity: 1);
        var first = rig.Enemy(new Vector3(0f, 0f, 10f));
        first.Hit(70);
        rig.Frames(10);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        Assert.Equal(0.3f, bar.Fill, 3);
        int firstId = first.Id;

        // Hiding the enemy lets the entity group hand out the same object again under a new id, so
        // the reference alone cannot tell the two lives apart.
        rig.Hide(first);
        var second = rig.Enemy(new Vector3(1f, 0f, 12f));
        Assert.Same(first, second); // the entity group handed out the same instance
        Assert.NotEqual(firstId, second.Id);
        rig.Frames(2);
        Assert.Empty(rig.Bars.ActiveBars); // nothing of the first life is left over the second

        second.Hit(10);

        var again = Assert.Single(rig.Bars.ActiveBars);
        Assert.Same(bar, again); // the pooled bar is reused …
        Assert.Equal(second.Id, again.OwnerId);
        Assert.Equal(1f, again.Fill, 3); // … from the new life's start, not the old fill
        rig.Frames(6);
        Assert.Equal(0.9f, again.Fill, 3);
        // The bar was returned before the second hit, so one bar serves both lives and no second
        // one is made.
        Assert.Single(rig.AllBars());
    }

    [Fact]
    public void A_bar_still_taken_by_an_old_life_is_reset_when_the_new_life_asks_in_the_same_frame()
    {
        // The owner is hidden and shown again before the bars' next update: the bar it finds by reference
        // belongs to the old life, so it restarts from the new start ratio.
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        enemy.Hit(70);
        rig.Frames(10);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        // With updates off, the bar is not returned when the enemy is hidden and still points to
        // the same object when the new life begins.
        rig.Bars.Enabled = false; // no bar update between the two lives
        rig.Hide(enemy);
        var again = rig.Enemy(new Vector3(0f, 0f, 10f));
        Assert.Same(enemy, again);

        again.Hit(20);

        Assert.Same(bar, Assert.Single(rig.Bars.ActiveBars));
        // The id shows that the bar now belongs to the new life. Going by the reference alone, the
        // fill would continue from the old 0.3 and not from 1.
        Assert.Equal(again.Id, bar.OwnerId);
        Assert.Equal(1f, bar.Fill, 3);
        rig.Bars.Enabled = true;
        rig.Frames(6);
        Assert.Equal(0.8f, bar.Fill, 3);
    }

    [Fact]
    public void A_burst_past_the_capacity_makes_more_bars_and_the_surplus_is_destroyed_when_they_come_back()
    {
        var rig = new HpBarRig(capacity: 2);
        var enemies = Enumerable.Range(0, 5).Select(i => rig.Enemy(new Vector3(-4f + 2f * i, 0f, 10f))).ToList();
        foreach (var e in enemies) e.Hit(10);

        // The capacity does not limit how many bars can be shown; it limits how many the pool
        // keeps once they are returned.
        Assert.Equal(5, rig.Bars.ActiveBars.Distinct().Count());
        Assert.Equal(5, rig.Pool.Count);

        rig.Context.CloseAllHpBar();
        rig.Frames(1);

        // Of the 5 bars handed back, 2 fit the capacity and the other 3 are destroyed.
        Assert.Equal(2, rig.Pool.Count);
        Assert.Equal(2, rig.AllBars().Count(b => !b.IsDestroyed && !b.GameObject.IsDestroyed));
    }

    /// <summary>
    /// The pool starts with room for 2. Asking for 1 does not shrink it and still fills both
    /// places, asking for 5 raises it to 5, and a request past MaxFill stops at MaxFill.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 5)]
    [InlineData(HPBarComponent.MaxFill + 20, HPBarComponent.MaxFill)]
    public void Bars_prepared_for_a_stage_wait_in_the_pool_and_stay_when_they_come_back(int enemies, int kept)
    {
        var rig = new HpBarRig(capacity: 2);
        rig.Context.HpBar.PrepareBars(enemies);

        Assert.Equal(kept, rig.Pool.Capacity);
        Assert.Equal(kept, rig.Pool.Count);
        Assert.Empty(rig.Bars.ActiveBars);

        // the first hits take the waiting bars, and none is destroyed when they all come back
        var waiting = rig.AllBars().ToHashSet();
        // At most 5 enemies are hit and never more than there are waiting bars, so no hit has a
        // reason to create a new bar.
        var hit = Enumerable.Range(0, Math.Min(kept, 5)).Select(i => rig.Enemy(new Vector3(-4f + 2f * i, 0f, 10f))).ToList();
        foreach (var e in hit) e.Hit(10);
        Assert.All(rig.Bars.ActiveBars, b => Assert.Contains(b, waiting));
        Assert.Equal(kept, rig.Pool.Count);
        rig.Context.CloseAllHpBar();
        rig.Frames(1);
        Assert.Equal(kept, rig.Pool.Count);
        Assert.Equal(kept, rig.AllBars().Count(b => !b.IsDestroyed && !b.GameObject.IsDestroyed));
    }

    [Fact]
    public void Without_a_pool_or_an_owner_no_bar_is_shown_and_the_misuse_is_logged()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        // This component is added by hand and is never given a pool, so showing a bar must end in
        // a logged error and not in an exception.
        var bare = new Vexil.Engine.Core.GameObject(rig.Core.World, "Bars").AddComponent<HPBarComponent>();

        bare.ShowHpBar(enemy, 1f, 0.5f);
        // The rig's own component has a pool, so here the null owner alone is what gets refused,
        // and with a warning, not an error.
        rig.Bars.ShowHpBar(null!, 1f, 0.5f);

        Assert.Empty(bare.ActiveBars);
        Assert.Empty(rig.Bars.ActiveBars);
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("HP bar pool was not made"));
        Assert.Contains(rig.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "Entity is invalid.");
    }
}

public class HPBarPlacementTests
{
    [Theory]
    [InlineData(720, 1440)]
    [InlineData(450, 900)]
    [InlineData(900, 1800)]
    public void A_bar_sits_half_a_unit_under_the_overhead_point_and_follows_its_owner(int width, int height)
    {
        var rig = new HpBarRig(width: width, height: height);
        var enemy = rig.Enemy(new Vector3(2f, 0f, 12f));
        enemy.Hit(10);
        var bar = Assert.Single(rig.Bars.ActiveBars);

        // No frame has run since the hit, so the bar must be placed when it is shown and not first
        // at the next update.
        var at = rig.ExpectedBarPoint(enemy.HeadPosition);
        Assert.Equal(at.X, bar.Transform.Position.X, 2);
        Assert.Equal(at.Y, bar.Transform.Position.Y, 2);
        // Makes sure that the compared point lies inside the window at each size, so the test is
        // about a bar the player could see.
        Assert.InRange(at.X, 0f, width);
        Assert.InRange(at.Y, 0f, height);

        enemy.Transform.Position = new Vector3(-3f, 0.5f, 15f);
        rig.Frames(1);
        at = rig.ExpectedBarPoint(enemy.HeadPosition);
        Assert.Equal(at.X, bar.Transform.Position.X, 2);
        Assert.Equal(at.Y, bar.Transform.Position.Y, 2);
    }

    [Fact]
    public void Without_an_overhead_point_the_bar_sits_at_the_model_height()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(1f, 0f, 10f), asset: HpBarRig.HeadlessEnemyAsset);
        Assert.Null(enemy.GetOverHeadPoint());
        Assert.Equal(1.8f, enemy.ModelHight, 3);

        enemy.Hit(10);
        rig.Frames(1);

        var bar = Assert.Single(rig.Bars.ActiveBars);
        // The fallback point is the full model height of 1.8 above the enemy's position, without
        // the half unit taken off under an overhead point.
        var s = rig.Camera.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0f, 1.8f, 0f));
        Assert.Equal(s.X, bar.Transform.Position.X, 2);
        Assert.Equal(s.Y, bar.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_bar_whose_owner_is_behind_the_camera_is_not_drawn_until_the_owner_is_in_front_again()
    {
        var rig = new HpBarRig();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        enemy.Hit(10);
        rig.Frames(1);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        var inFront = bar.Transform.Position;

        enemy.Transform.Position = new Vector3(0f, 0f, -20f);
        rig.Frames(1);
        // The bar is hidden through its alpha and keeps its last position and its place in the
        // list. Returning it to the pool would lose the owner, and it could not come back by
        // itself when the enemy is in front again.
        Assert.Equal(0f, bar.Group!.Alpha);
        Assert.Equal(inFront, bar.Transform.Position);
        Assert.Same(bar, Assert.Single(rig.Bars.ActiveBars));

        enemy.Transform.Position = new Vector3(0f, 0f, 10f);
        rig.Frames(1);
        Assert.Equal(1f, bar.Group.Alpha);
    }

    [Theory]
    [InlineData(720, 1440)]
    [InlineData(450, 900)]
    public void A_shown_bar_is_drawn_as_its_frame_with_the_fill_inside_it_shrunk_to_the_ratio(int width, int height)
    {
        var rig = new HpBarRig(width: width, height: height);
        var enemy = rig.Enemy(new Vector3(0f, 0f, 10f));
        enemy.Hit(50);
        // Eight frames are past the end of the fill, so the drawn width is compared with a resting
        // ratio of 0.5.
        rig.Frames(8);
        var bar = Assert.Single(rig.Bars.ActiveBars);
        Assert.Equal(0, rig.Logs.Count(LogLevel.Warning)); // the shipped layout and its sprites were found
        Assert.Equal(0.5f, bar.FillImage!.FillAmount, 3);

        // the two quads drawn from the atlas: the frame, then the fill
        int texture = rig.Atlas.GetSprite("hpbar_fill")!.Texture;
        // Only triangle commands with the atlas texture count, and each is reduced to the box
        // around its vertices. The order of the list is the drawing order, which is why the frame
        // is read first and the fill second.
        var boxes = rig.Core.DrawList.Commands2D.Where(c => c.Kind == Vexil.Engine.Rendering.Draw2DKind.Triangles && c.Texture == texture)
            .Select(c => Box(rig.Core.DrawList.Vertices2D.GetRange(c.VertexStart, c.VertexCount).Select(v => v.Position))).ToList();
        Assert.Equal(2, boxes.Count);
        var (frame, fill) = (boxes[0], boxes[1]);
        Assert.True(fill.Min.X > frame.Min.X && fill.Min.Y > frame.Min.Y && fill.Max.Y < frame.Max.Y, $"fill {fill} outside frame {frame}");
        // The width of a full fill is the frame minus the left margin on both sides, which takes
        // the right margin to be equal. A frame of 100 with a margin of 3 gives 94, so a half fill
        // is 47 wide.
        float fullFill = frame.Max.X - frame.Min.X - 2f * (fill.Min.X - frame.Min.X);
        Assert.Equal(fullFill * 0.5f, fill.Max.X - fill.Min.X, 1);
        // legible: at least 60 by 10 pixels on the smallest window
        Assert.True(frame.Max.X - frame.Min.X >= 60f && frame.Max.Y - frame.Min.Y >= 10f, $"frame {frame}");
        // centred on the owner's head point (draw coordinates are top-left, y down)
        var at = rig.ExpectedBarPoint(enemy.HeadPosition);
        Assert.Equal(at.X, (frame.Min.X + frame.Max.X) / 2f, 0);
        // Screen points count y from the bottom and draw vertices from the top, so the expected y
        // is flipped with the window height.
        Assert.Equal(height - at.Y, (frame.Min.Y + frame.Max.Y) / 2f, 0);
    }

    /// <summary>
    /// Gives the smallest box around the points. An empty sequence throws, because Min and Max need
    /// at least one value.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Box(IEnumerable<Vector2> points)
    {
        var list = points.ToList();
        return (new Vector2(list.Min(p => p.X), list.Min(p => p.Y)), new Vector2(list.Max(p => p.X), list.Max(p => p.Y)));
    }
}

public class HPBarAllocationTests
{
    [Fact]
    public void Moving_bars_and_running_fills_allocate_nothing_per_frame()
    {
        var rig = new HpBarRig();
        var enemies = Enumerable.Range(0, 8).Select(i => rig.Enemy(new Vector3(-4f + i, 0f, 12f))).ToList();
        foreach (var e in enemies) e.Hit(5);
        var bars = rig.Context.HpBar;
        // Lives outside Work so that the movement and the changing targets carry on from one call
        // to the next and do not restart at 0.
        int frame = 0;
        void Work()
        {
            for (int f = 0; f < 60; f++, frame++)
            {
                for (int i = 0; i < enemies.Count; i++)
                {
                    var e = enemies[i];
                    e.Transform.Position = new Vector3(-4f + i + MathF.Sin(frame * 0.1f), 0f, 12f);
                    // a hit or a heal every few frames keeps every fill moving
                    if ((frame + i) % 4 == 0) bars.ShowHpBar(e, 1f, (frame / 4 + i) % 2 == 0 ? 0.4f : 0.9f);
                }
                rig.Frames(1);
            }
        }
        // A first round runs unmeasured, so that one-time costs such as growing lists are not
        // counted as a cost per frame.
        Work();

        long allocated = Allocations.Steady(Work, windows: 4);

        Assert.Equal(0, allocated);
        Assert.Equal(8, rig.Bars.ActiveBars.Count);
        // Guards the measurement itself: if no fill were running, zero allocations would say
        // nothing about moving fills.
        Assert.Contains(rig.Bars.ActiveBars, b => b.IsFilling);
    }
}
