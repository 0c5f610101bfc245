/*
 * Checks how VexilObstacleStatic takes damage, shows hits, breaks and is set up again. Tests get
 * an arena with one crate from Make, strike it through Hit, and read HP, tint, colliders and the
 * lists in which the rig records effects, sounds and log lines; the allocation and stage-HP tests
 * build their own boxes. Rig.Frames steps time by 1/30 s a frame, so hits with no call between
 * them fall in the same frame. Expected numbers follow from the table rows summed up at the top of
 * the class and change with them.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using VexilGame;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Obstacles;

/// <summary>Scene obstacles of the shipped obstacle rows, hit directly in an initialised run (hero at the origin).</summary>
public class ObstacleTests
{
    // rows: 1 type 1 (300 HP, def 0, smoke at 0.5), 2 type 0 (800, def 2, 0.4), 3 carrier (1000, def 0, 0.3), 4 silent (500, def 1, 0.5)
    private const int SmokeEffect = 60017, BreakEffect = 60018;

    /// <summary>
    /// The renderer sits on a child that exists before the obstacle component is added and Init
    /// runs. Colliders are switched on before Init, and one frame passes before the crate is handed
    /// to the test.
    /// </summary>
    private static (BattleArena Arena, VexilObstacleStatic Obstacle, MeshRenderer Look) Make(int obstacleId, string sounds = "57501", string layer = "Obstacle")
    {
        var a = new BattleArena();
        var go = a.Box("Crate", new Vector3(20, 0, 5), new Vector3(2, 2, 0.4f), layer);
        var look = new GameObject(a.Rig.Core.World, "Model", go.Transform).AddComponent<MeshRenderer>();
        var o = go.AddComponent<VexilObstacleStatic>();
        o.SetChildColliderState(1);
        o.Init(obstacleId, sounds, 0, a.Rig.Row<DRVexilObstacle>(obstacleId));
        a.Rig.Frames(1);
        return (a, o, look);
    }

    private static void Hit(VexilObstacleStatic o, int damage, Vector3? at = null) =>
        o.ApplyDamage(null, new AttackInfo { Damage = damage, HitPosition = at ?? new Vector3(20, 1, 5) });

    /// <summary>
    /// HP left is the row's HP less (damage - defence), with both the loss and the result floored
    /// at 0: 800 - (10 - 2) = 792, 500 - (3 - 1) = 498.
    /// </summary>
    [Theory]
    [InlineData(2, 10, 792)]   // defence 2 off a hit of 10
    [InlineData(2, 3, 799)]
    [InlineData(2, 2, 800)]    // a hit no stronger than the defence takes nothing
    [InlineData(2, 1, 800)]    // and never heals
    [InlineData(1, 3, 498)]
    [InlineData(0, 5000, 0)]   // floored at 0
    public void A_hit_takes_its_damage_after_defence_and_never_heals(int def, int damage, int hpAfter)
    {
        // Picks a row by its defence. Rows 1 and 3 both have defence 0; row 1 with its 300 HP is
        // the one used.
        int id = def switch { 2 => 2, 1 => 4, _ => 1 };
        var (_, o, _) = Make(id);
        Assert.Equal(def, o.Defense);
        Hit(o, damage);
        Assert.Equal(hpAfter, o.HP);
    }

    [Fact]
    public void Many_weak_hits_leave_the_hp_where_it_was()
    {
        var (_, o, _) = Make(2);
        // Each hit is 1 - 2 = -1 after defence; unfloored, the twenty together would move HP by 20
        // points.
        for (int i = 0; i < 20; i++) Hit(o, 1);
        Assert.Equal(800, o.HP);
        Assert.False(o.IsDead);
    }

    [Fact]
    public void A_carrier_smokes_once_below_its_threshold_and_reports_every_hit()
    {
        var (a, o, _) = Make(3);
        var reports = new List<float>();
        // Data1 carries the share of HP left as a boxed float, and the cast throws if it is boxed
        // as another type.
        a.Rig.Events.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
        {
            var p = (VexilPlayerRelevantEventArgs)e;
            if (p.EventType == VexilPlayerEventType.CarrierHurt) reports.Add((float)p.Data1!);
        });
        Hit(o, 600);          // 0.4: above the 0.3 threshold
        a.Rig.Frames(1);
        Assert.DoesNotContain(SmokeEffect, a.Rig.Effects);
        Hit(o, 150);          // 0.25
        a.Rig.Frames(1);
        Hit(o, 100);          // 0.15
        a.Rig.Frames(1);
        Hit(o, 50);           // 0.1
        a.Rig.Frames(1);
        // Three of the four hits end below 0.3, yet the smoke is started by the first of them
        // alone.
        Assert.Single(a.Rig.Effects, SmokeEffect);
        // Rounding to three places takes out float error in the shares: 400, 250, 150 and 100 of
        // 1000 HP.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.15f, 0.1f }, reports.Select(r => MathF.Round(r, 3)));
        Assert.True(o.m_IsloadHurtEffect);
    }

    [Fact]
    public void A_hit_tints_the_obstacle_and_it_turns_white_after_a_tenth_of_a_second()
    {
        var (a, o, look) = Make(2);
        Hit(o, 10);
        Assert.Equal(VexilObstacleStatic.HitTint, look.Tint);
        a.Rig.Frames(2);      // 1/15 s
        Assert.Equal(VexilObstacleStatic.HitTint, look.Tint);
        // Four frames after the hit make 4/30 = 0.133 s, past the tenth of a second; the two
        // before made only 0.067 s.
        a.Rig.Frames(2);
        Assert.Equal(Color.White, look.Tint);
        Assert.Contains(57501, a.Rig.Sounds);
    }

    [Fact]
    public void The_first_hit_of_an_obstacle_in_the_middle_of_a_fight_allocates_nothing()
    {
        var a = new BattleArena();
        // Room is reserved up front because a list that grows while recording a sound would
        // allocate inside the measured hit.
        a.Rig.Sounds.Capacity = 256;
        // Same build order as Make, but both crates share one arena and the frame is stepped once
        // for the two.
        VexilObstacleStatic Crate(string name, float x)
        {
            var go = a.Box(name, new Vector3(x, 0, 5), new Vector3(2, 2, 0.4f), "Obstacle");
            new GameObject(a.Rig.Core.World, "Model", go.Transform).AddComponent<MeshRenderer>();
            var o = go.AddComponent<VexilObstacleStatic>();
            o.SetChildColliderState(1);
            o.Init(2, "57501,57502", 0, a.Rig.Row<DRVexilObstacle>(2));
            return o;
        }
        var first = Crate("Crate1", 20f);
        var second = Crate("Crate2", -20f);
        a.Rig.Frames(1);
        // hits on another obstacle first: the tint, the sound and the damage path have run before
        for (int i = 0; i < 3; i++) Hit(first, 10);
        // Lets the first crate's tint run out, so the measured hit starts with no tint active.
        a.Rig.Frames(4);

        // Built before the first reading, so that its own cost stays out of the measurement.
        var hit = new AttackInfo { Damage = 10, HitPosition = new Vector3(-20, 1, 5) };
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.ApplyDamage(null, hit);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, used);
        // Together with the HP check this proves that the hit really landed; an ignored hit would
        // also allocate nothing.
        Assert.True(second.IsTinted);
        Assert.True(second.HP < second.MaxHP);
    }

    [Fact]
    public void The_hit_tint_lies_over_the_obstacle_s_own_colours_and_leaves_them_as_they_were()
    {
        var (a, o, look) = Make(2);
        var sand = new Color(0.6f, 0.5f, 0.3f);
        look.Color = sand;
        // Draws into a fresh list and takes the last mesh, which gives the colour as submitted and
        // not just the renderer's fields.
        Color Drawn()
        {
            var list = new Vexil.Engine.Rendering.DrawList();
            look.Draw(list);
            return list.Meshes[^1].Color;
        }
        Assert.Equal(sand, Drawn());
        Hit(o, 10);
        // The tint multiplies the base colour at drawing time, which is why look.Color still
        // equals sand at the end.
        Assert.Equal(sand * VexilObstacleStatic.HitTint, Drawn());
        a.Rig.Frames(4);
        Assert.Equal(sand, Drawn());
        Assert.Equal(sand, look.Color);
    }

    [Fact]
    public void A_silent_obstacle_takes_hp_without_any_reaction_and_only_shows_its_destruction()
    {
        var (a, o, look) = Make(4);
        look.Tint = Color.White;
        int sounds = a.Rig.Sounds.Count;
        // Defence 1 makes this a loss of 300, and the next hit a loss of 100: 500, 200, 100.
        Hit(o, 301);          // 500 - 300: 0.4, below its 0.5 smoke threshold
        Hit(o, 101);
        a.Rig.Frames(1);
        Assert.Equal(100, o.HP);
        Assert.Equal(Color.White, look.Tint);
        Assert.DoesNotContain(SmokeEffect, a.Rig.Effects);
        Assert.Equal(sounds, a.Rig.Sounds.Count);
        Hit(o, 500, new Vector3(19, 1.5f, 5));
        Assert.True(o.IsDead);
        // The filter keeps only the two obstacle effects, so this demands exactly one destruction
        // and no smoke, whatever else the rig recorded.
        Assert.Equal(new[] { BreakEffect }, a.Rig.Effects.Where(e => e == BreakEffect || e == SmokeEffect));
        // EffectPositions runs parallel to Effects, so an index found in one is valid in the
        // other.
        Assert.Equal(new Vector3(19, 1.5f, 5), a.Rig.EffectPositions[a.Rig.Effects.LastIndexOf(BreakEffect)]);
        Assert.True(o.GameObject.ActiveSelf);  // not of type 1: it stays
    }

    [Fact]
    public void A_type_1_obstacle_is_deactivated_at_its_last_hit_which_shows_the_destruction_there()
    {
        var (a, o, _) = Make(1);
        // 300 - 200 leaves 100 HP, so the crate is still active; the second hit takes it to 0.
        Hit(o, 200, new Vector3(20, 1, 5));
        Assert.True(o.GameObject.ActiveSelf);
        Hit(o, 200, new Vector3(20.5f, 0.7f, 4.8f));
        Hit(o, 200, new Vector3(1, 1, 1));  // the same frame: changes only HP and the hit point
        Assert.True(o.IsDead);
        Assert.False(o.GameObject.ActiveSelf);
        Assert.Single(a.Rig.Effects, BreakEffect);
        // The effect keeps the point of the killing hit, although the third hit has since
        // overwritten m_HitPos.
        Assert.Equal(new Vector3(20.5f, 0.7f, 4.8f), a.Rig.EffectPositions[a.Rig.Effects.IndexOf(BreakEffect)]);
        Assert.Equal(new Vector3(1, 1, 1), o.m_HitPos);
        Assert.Equal(0, o.HP);
    }

    [Fact]
    public void A_type_0_obstacle_stays_and_keeps_stopping_bullets_after_its_destruction()
    {
        var (a, o, _) = Make(2);
        Hit(o, 900);
        Assert.True(o.IsDead);
        Assert.True(o.GameObject.ActiveSelf);
        Assert.All(o.Colliders, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void The_next_stage_makes_a_broken_obstacle_whole_again()
    {
        var (a, o, look) = Make(1);
        Hit(o, 200);
        Hit(o, 200);
        Assert.False(o.GameObject.ActiveSelf);
        o.GameObject.SetActive(true);   // the stage controller activates the stage's obstacles first
        o.Init(1, "57501", 0, a.Rig.Row<DRVexilObstacle>(1));
        a.Rig.Frames(1);
        Assert.False(o.IsDead);
        Assert.Equal(300, o.HP);
        // The flag must be cleared by Init, or the smoke would not start a second time below.
        Assert.False(o.m_IsloadHurtEffect);
        Assert.Equal(0, o.m_SmokeEntityId);
        Assert.Equal(Color.White, look.Tint);
        Hit(o, 200);                    // smokes again in this stage
        // One smoke from each life: 300 - 200 leaves a third of the HP, under the 0.5 threshold,
        // both times.
        Assert.Equal(2, a.Rig.Effects.Count(e => e == SmokeEffect));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Any_collider_state_but_1_turns_the_colliders_off(int state)
    {
        var (_, o, _) = Make(1);
        o.SetChildColliderState(state);
        // Assert.All passes on an empty collection, so the colliders must be shown to exist first.
        Assert.NotEmpty(o.Colliders);
        Assert.All(o.Colliders, c => Assert.False(c.Enabled));
        o.SetChildColliderState(1);
        Assert.All(o.Colliders, c => Assert.True(c.Enabled));
    }

    [Fact]
    public void A_missing_row_logs_both_errors_and_the_next_hit_destroys_the_obstacle_without_an_effect()
    {
        var (a, o, _) = Make(1);
        o.Init(77, "", 0, null);
        Assert.Contains(a.Rig.Logs.Lines, l => l.Message.Contains("VexilObstacle 表中的id=77数据为空"));
        Assert.Contains(a.Rig.Logs.Lines, l => l.Message == "id=77障碍物没有数据");
        int effects = a.Rig.Effects.Count;
        // A hit of 5 is enough although row 1 had given the crate 300 HP, so the Init without a
        // row does not keep the old HP.
        Hit(o, 5);
        Assert.True(o.IsDead);
        Assert.Equal(effects, a.Rig.Effects.Count);
    }

    /// <summary>
    /// The third argument of Init replaces the row's HP on the layer Obstacle_Player1; on
    /// Obstacle_Enemy1 the same 45 is ignored and row 1's 300 stands.
    /// </summary>
    [Fact]
    public void Hero_side_cover_takes_the_stage_hp()
    {
        var a = new BattleArena();
        var o = a.Box("Cover", new Vector3(3, 0, 2), new Vector3(1, 1, 1), "Obstacle_Player1").AddComponent<VexilObstacleStatic>();
        o.Init(1, "", 45, a.Rig.Row<DRVexilObstacle>(1));
        Assert.Equal(45, o.MaxHP);
        Assert.Equal(45, o.HP);
        var e = a.Box("EnemyCover", new Vector3(3, 0, 9), new Vector3(1, 1, 1), "Obstacle_Enemy1").AddComponent<VexilObstacleStatic>();
        e.Init(1, "", 45, a.Rig.Row<DRVexilObstacle>(1));
        Assert.Equal(300, e.MaxHP);
    }
}
