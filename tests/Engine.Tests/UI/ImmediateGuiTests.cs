/*
 * Drives the immediate-mode GUI through whole engine ticks and checks its clicks, draw commands
 * and error handling. Make wires a core, an input system and one registered Panel; a tick then
 * calls the panel's OnGUI, which draws a button and counts its clicks. Tests set the pointer
 * before ticking and read Clicks or the draw list afterwards.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Input;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class ImmediateGuiTests
{
    private sealed class Panel : IGuiDrawer
    {
        /// <summary>
        /// Covers x 10 to 210 and y 20 to 120, measured from the top-left.
        /// </summary>
        public static readonly RectF Rect = new(10, 20, 200, 100);
        public int Clicks;
        /// <summary>
        /// Runs after the button in the same pass, so an exception thrown here leaves the button
        /// already drawn.
        /// </summary>
        public Action<ImmediateGui>? Extra;

        public void OnGUI(ImmediateGui gui)
        {
            // Button both draws and reports: it returns true in the pass that completes a click.
            if (gui.Button(Rect, "Go")) Clicks++;
            Extra?.Invoke(gui);
        }
    }

    private static (EngineCore Core, Panel Panel, ImmediateGui Gui) Make()
    {
        var core = new EngineCore();
        // The height of 900 is what Pointer subtracts from; the two must change together.
        core.Screen.SetSize(450, 900);
        core.Loop.Register(FramePhase.Input, new InputSystem(), int.MinValue);
        var gui = ImmediateGui.For(core.World);
        var panel = new Panel();
        gui.Add(panel);
        return (core, panel, gui);
    }

    // GUI rectangles are from the top-left, the pointer from the bottom-left.
    private static Vector2 Pointer(float x, float guiY) => new(x, 900 - guiY);

    /// <summary>
    /// The button's right and bottom edges are at 210 and 120, so (209, 119) is the last whole
    /// pixel inside it.
    /// </summary>
    public static TheoryData<float, float, float, float, int> ClickCases => new()
    {
        // press x, gui y, release x, gui y, clicks
        { 50, 60, 60, 70, 1 },
        { 5, 60, 60, 70, 0 },      // pressed outside, released inside
        { 50, 60, 250, 70, 0 },    // pressed inside, released outside
        { 50, 10, 50, 10, 0 },     // above the button
        { 209, 119, 209, 119, 1 }, // its bottom-right corner
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_button_clicks_once_when_pressed_and_released_over_it(float px, float py, float rx, float ry, int clicks)
    {
        var (core, panel, _) = Make();
        core.Input.SetPointer(true, Pointer(px, py));
        core.Tick(1f / 60f);
        // A second tick with the pointer held down shows that holding does not count as a click.
        core.Tick(1f / 60f);
        Assert.Equal(0, panel.Clicks);
        core.Input.SetPointer(false, Pointer(rx, ry));
        core.Tick(1f / 60f);
        // Another tick after the release would expose a click that is counted twice.
        core.Tick(1f / 60f);
        Assert.Equal(clicks, panel.Clicks);
    }

    [Fact]
    public void Controls_are_drawn_after_the_canvases_every_frame_and_only_while_their_drawer_is_registered()
    {
        var (core, panel, gui) = Make();
        // Label may only be called during a pass, so it goes in through Extra.
        panel.Extra = g => g.Label(new RectF(0, 0, 450, 18), "12.0 ms (83 fps)", 45f, Color.Blue);
        core.Tick(1f / 60f);
        var cmds = core.DrawList.Commands2D;
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Rect && c.Rect == Panel.Rect);
        Assert.Contains(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "Go" && c.Align == TextAlign.Center);
        var label = Assert.Single(cmds, c => c.Kind == Draw2DKind.Text && c.Text == "12.0 ms (83 fps)");
        Assert.Equal(45f, label.FontSize);
        Assert.True(ImmediateGui.DrawOrder > UIRuntime.DrawOrder);

        gui.Remove(panel);
        core.Tick(1f / 60f);
        Assert.DoesNotContain(core.DrawList.Commands2D, c => c.Text == "Go");
    }

    [Fact]
    public void Controls_outside_a_gui_pass_are_refused_and_a_failing_drawer_does_not_stop_the_others()
    {
        var (core, panel, gui) = Make();
        Assert.Throws<EngineException>(() => gui.Label(new RectF(0, 0, 1, 1), "x", 10f, Color.White));
        // Throws only after its button has been drawn.
        var broken = new Panel { Extra = _ => throw new InvalidOperationException("boom") };
        // Removing the panel and adding it again puts it behind the broken drawer, so it is
        // reached only if the failure is contained.
        gui.Remove(panel);
        gui.Add(broken);
        gui.Add(panel);
        var logs = new MemoryLogSink();
        core.Logger.AddSink(logs);
        core.Tick(1f / 60f);
        // One button comes from the broken drawer before it throws, the other from the panel after
        // it.
        Assert.Equal(2, core.DrawList.Commands2D.Count(c => c.Text == "Go"));
        Assert.Contains(logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }
}
