/*
 * Checks the order of RenderRegistry and how it behaves when drawables leave, between frames or
 * during one. Probe stands in for a drawable: it writes its name to a list shared by the probes of
 * a test, so that list is the draw order. The first test uses the registry alone; the others take
 * it from a core's world and tick a RenderSystem, also checking that no error was logged.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tests.Rendering;

/// <summary>The draw phase draws the enabled drawables in the order they were enabled, whatever left in between.</summary>
public class RenderRegistryTests
{
    private sealed class Probe : IDrawable
    {
        public Probe(string name, List<string> drawn) { Name = name; Drawn = drawn; }
        public string Name { get; }
        public List<string> Drawn { get; }
        /// <summary>
        /// Runs in the middle of the draw pass, after the name is noted, which lets a test change
        /// the registry while it is being walked.
        /// </summary>
        public Action? OnDraw { get; set; }
        public void Draw(DrawList list)
        {
            Drawn.Add(Name);
            OnDraw?.Invoke();
        }
    }

    private static List<string> Names(RenderRegistry r) => r.Drawables.Select(d => ((Probe)d).Name).ToList();

    /// <summary>
    /// A drawable that comes back goes to the end, not to its old place: "abcde" without b and d is
    /// "ace", and adding f and b gives "acefb".
    /// </summary>
    [Theory]
    [InlineData("abcde", "", "", "abcde")]
    [InlineData("abcde", "bd", "", "ace")]
    [InlineData("abcde", "bd", "fb", "acefb")]
    [InlineData("abc", "abc", "cab", "cab")]
    [InlineData("abc", "zb", "a", "ac")] // removing what is not there does nothing; adding twice keeps one
    public void Drawables_keep_their_enabling_order_across_removals_and_re_adds(string added, string removed, string readded, string expected)
    {
        var drawn = new List<string>();
        // One probe per letter, so removing and re-adding a letter acts on the same object; 'z' is
        // there to be removed without having been added.
        var all = "abcdefz".ToDictionary(c => c, c => new Probe(c.ToString(), drawn));
        var registry = new RenderRegistry();
        foreach (char c in added) registry.Add(all[c]);
        foreach (char c in removed) registry.Remove(all[c]);
        foreach (char c in readded) registry.Add(all[c]);

        Assert.Equal(expected.Select(c => c.ToString()).ToList(), Names(registry));
        // The count must leave out removed entries too, not just the sequence.
        Assert.Equal(expected.Length, registry.Drawables.Count);
    }

    [Fact]
    public void A_drawable_removed_while_the_frame_draws_is_skipped_and_gone_from_the_next_frame()
    {
        var core = new EngineCore();
        var log = new MemoryLogSink();
        core.Logger.AddSink(log);
        core.Loop.Register(FramePhase.Draw, new RenderSystem());
        var registry = RenderRegistry.For(core.World);
        var drawn = new List<string>();
        var a = new Probe("a", drawn);
        var b = new Probe("b", drawn);
        var c = new Probe("c", drawn);
        registry.Add(a);
        registry.Add(b);
        registry.Add(c);
        // a draws first, so b is removed after the pass has begun but before its own turn. c must
        // still be drawn, which would fail if the removal shifted the entries under the walk.
        a.OnDraw = () => registry.Remove(b);

        core.Tick(1f / 60f);
        Assert.Equal(["a", "c"], drawn);
        Assert.Equal(0, log.Count(LogLevel.Error));

        drawn.Clear();
        // With the callback gone the second frame changes nothing, so it shows the state the
        // removal left behind.
        a.OnDraw = null;
        core.Tick(1f / 60f);
        Assert.Equal(["a", "c"], drawn);
        Assert.Equal(["a", "c"], Names(registry));
    }

    [Fact]
    public void Frames_between_removals_draw_every_remaining_drawable_once_in_order()
    {
        var core = new EngineCore();
        var log = new MemoryLogSink();
        core.Logger.AddSink(log);
        core.Loop.Register(FramePhase.Draw, new RenderSystem());
        var registry = RenderRegistry.For(core.World);
        var drawn = new List<string>();
        var all = Enumerable.Range(0, 100).Select(i => new Probe(i.ToString(), drawn)).ToList();
        foreach (var p in all) registry.Add(p);
        var expected = all.Select(p => p.Name).ToList();
        // a few leave each frame, fewer than would close the holes at once, and some come back at the end
        for (int frame = 0; frame < 12; frame++)
        {
            // Steps of 7 pick twelve different probes, 0 to 77, so the chosen one is still
            // registered. Frames 0, 3, 6 and 9 put theirs back at the end; the other eight stay
            // out, leaving 92.
            var gone = all[(frame * 7) % all.Count];
            registry.Remove(gone);
            // The plain list repeats the same removal and append, and so serves as the model for
            // the registry's order.
            expected.Remove(gone.Name);
            if (frame % 3 == 0)
            {
                registry.Add(gone);
                expected.Add(gone.Name);
            }
            // Cleared before the tick so that the comparison covers one frame only and would show
            // a probe drawn twice.
            drawn.Clear();
            core.Tick(1f / 60f);
            Assert.Equal(expected, drawn);
        }
        Assert.Equal(expected, Names(registry));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }
}
