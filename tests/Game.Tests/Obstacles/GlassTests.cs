/*
 * Follows a GlassItem from the delayed appearance of its panes, through breaking, to being made
 * whole for a new stage. Make builds the window by hand in a BattleArena and returns its parts;
 * tests step frames, damage the glass through Hit, and then read which objects are active and
 * which sounds the rig recorded. The panes appear only after a delay, so tests that need them
 * visible step about twelve frames first. The sound list grows during the run, so new sounds are
 * counted from a length saved before the hit.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using VexilGame;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Obstacles;

/// <summary>A glass group (two panes, the broken panes, the shatter effect) in an initialised run.</summary>
public class GlassTests
{
    private sealed record Group(BattleArena Arena, GlassItem Glass, GameObject[] Panes, GameObject Broken, GameObject Shatter);

    private static Group Make()
    {
        var a = new BattleArena();
        var w = a.Rig.Core.World;
        var go = a.Box("Window", new Vector3(6, 1.5f, 12), new Vector3(2, 1.5f, 0.1f), "Obstacle");
        // The part names are GlassItem's own constants, and the children are in place before the
        // component is added.
        var intact = new GameObject(w, GlassItem.IntactName, go.Transform);
        var panes = new[] { Pane(w, "PaneL", intact), Pane(w, "PaneR", intact) };
        // The panes start switched off while the broken parts stay on, so the states checked later
        // must come from the glass itself.
        foreach (var p in panes) p.SetActive(false);
        var broken = Pane(w, GlassItem.BrokenName, go);
        var shatter = Pane(w, GlassItem.EffectName, go);
        var glass = go.AddComponent<GlassItem>();
        return new Group(a, glass, panes, broken, shatter);
    }

    private static GameObject Pane(World w, string name, GameObject parent)
    {
        var p = new GameObject(w, name, parent.Transform);
        // Gray differs from the colour expected later, which makes the tint noticeable.
        p.AddComponent<MeshRenderer>().Color = Color.Gray;
        return p;
    }

    /// <summary>
    /// One such hit is enough to break the glass; no attacker is given.
    /// </summary>
    private static void Hit(GlassItem g) => g.ApplyDamage(null, new AttackInfo { Damage = 30 });

    [Fact]
    public void The_panes_come_in_tinted_a_little_after_the_scene_starts_and_the_broken_parts_are_off()
    {
        var g = Make();
        g.Arena.Rig.Frames(1);
        Assert.False(g.Broken.ActiveSelf);
        Assert.False(g.Shatter.ActiveSelf);
        Assert.All(g.Panes, p => Assert.False(p.ActiveSelf));
        g.Arena.Rig.Frames(10);   // 1/3 s
        Assert.All(g.Panes, p => Assert.True(p.ActiveSelf));
        Assert.All(g.Panes, p => Assert.Equal(GlassItem.PaneColour, p.GetComponent<MeshRenderer>()!.Color));
    }

    [Fact]
    public void Two_hits_break_the_glass_once_with_one_glass_sound()
    {
        var g = Make();
        // Twelve frames are 0.4 s, past the delay, so the panes are in before the hits.
        g.Arena.Rig.Frames(12);
        int before = g.Arena.Rig.Sounds.Count;
        Hit(g.Glass);
        Hit(g.Glass);
        Assert.True(g.Glass.IsBroken);
        var sounds = g.Arena.Rig.Sounds.Skip(before).ToList();
        Assert.Single(sounds);
        Assert.InRange(sounds[0], 80011, 80013);
        Assert.All(g.Panes, p => Assert.False(p.ActiveSelf));
        Assert.True(g.Broken.ActiveSelf);
        Assert.True(g.Shatter.ActiveSelf);
    }

    [Fact]
    public void The_glass_sounds_are_drawn_from_all_three()
    {
        var seen = new HashSet<int>();
        // Stops once three different sounds were heard, or after 40 tries. The comparison at the
        // end also fails if any other id turned up.
        for (int i = 0; i < 40 && seen.Count < 3; i++)
        {
            var g = Make();
            g.Arena.Rig.Frames(1);
            // every run starts the same seeded stream: move it on by a different amount each time
            for (int k = 0; k < i; k++) g.Arena.Rig.Context.Random.Range(0, 5);
            int before = g.Arena.Rig.Sounds.Count;
            Hit(g.Glass);
            seen.Add(g.Arena.Rig.Sounds[before]);
        }
        Assert.Equal(new[] { 80011, 80012, 80013 }, seen.Order());
    }

    [Fact]
    public void A_new_stage_makes_broken_glass_whole_again_and_it_breaks_again()
    {
        var g = Make();
        var obstacle = g.Glass.GameObject.AddComponent<VexilObstacleStatic>();
        g.Arena.Rig.Frames(12);
        Hit(g.Glass);
        Assert.True(g.Glass.IsBroken);
        // Init on the obstacle beside the glass is what repairs it. Broken parts go off at once,
        // while the panes wait out their delay again.
        obstacle.Init(5, "57503", 0, g.Arena.Rig.Row<DRVexilObstacle>(5));   // the next stage with this window
        Assert.False(g.Glass.IsBroken);
        Assert.False(g.Broken.ActiveSelf);
        Assert.False(g.Shatter.ActiveSelf);
        g.Arena.Rig.Frames(12);
        Assert.All(g.Panes, p => Assert.True(p.ActiveSelf));
        int before = g.Arena.Rig.Sounds.Count;
        Hit(g.Glass);
        Assert.True(g.Glass.IsBroken);
        // The second break plays its own single sound, so the repair also clears whatever kept a
        // broken glass silent.
        Assert.Equal(before + 1, g.Arena.Rig.Sounds.Count);
    }

    [Fact]
    public void Glass_broken_while_its_panes_wait_stays_broken()
    {
        var g = Make();
        g.Arena.Rig.Frames(1);
        // Hits after one frame, while the delay is still running. When it ends, the panes must not
        // appear over the broken glass.
        Hit(g.Glass);
        g.Arena.Rig.Frames(12);
        Assert.All(g.Panes, p => Assert.False(p.ActiveSelf));
        Assert.True(g.Broken.ActiveSelf);
    }
}
