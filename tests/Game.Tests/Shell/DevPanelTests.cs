/*
 * Drives the developer panels through a real EngineCore and reads the results from its draw list,
 * quality settings and component state. Core builds an engine with a screen size and an input
 * system, and Tap turns a point on the panel into a press and a release over two ticks. The tests
 * cover the quality buttons, the smoothed frame time label with its allocation-free redraw, and
 * the switch component that adds both panels to its own object.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Input;
using Vexil.Engine.Rendering;
using VexilGame.Test;

namespace VexilGame.Tests.Shell;

public class DevPanelTests
{
    /// <summary>
    /// A new core gets its InputSystem registered here, in the Input phase with the lowest possible
    /// order value. Tap depends on this, as it sends its pointer through core.Input.
    /// </summary>
    private static EngineCore Core(int width = 450, int height = 900)
    {
        var core = new EngineCore();
        core.Screen.SetSize(width, height);
        core.Loop.Register(FramePhase.Input, new InputSystem(), int.MinValue);
        return core;
    }

    /// <summary>
    /// GUI points count y down from the top and the pointer counts it up from the bottom, so y is
    /// flipped: 150 on a 900 high screen becomes 750. Press and release each get a tick of their
    /// own, so that the engine sees both states.
    /// </summary>
    private static void Tap(EngineCore core, Vector2 guiPoint)
    {
        var p = new Vector2(guiPoint.X, core.Screen.Height - guiPoint.Y);
        core.Input.SetPointer(true, p);
        core.Tick(1f / 60f);
        core.Input.SetPointer(false, p);
        core.Tick(1f / 60f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    public void Each_quality_button_sets_its_level_with_expensive_changes(int level)
    {
        var core = Core();
        new GameObject(core.World, "Test").AddComponent<TestQuality>();
        core.Tick(1f / 60f);
        var labels = core.DrawList.Commands2D.Where(c => c.Kind == Draw2DKind.Text).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "Level1", "Level2", "Level3", "Level4", "Level5", "Level6" }, labels);
        Assert.Contains(core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Rect && c.Rect.Width == 200 && c.Rect.Height == 100);
        int changes = 0;
        // Subscribed after the first tick, so the count covers what the tap causes and nothing
        // from start-up.
        core.Quality.Changed += (_, _) => changes++;

        Tap(core, TestQuality.ButtonRect(level).Center);

        Assert.Equal(level, core.Quality.Level);
        Assert.True(core.Quality.LastChangeAppliedExpensiveChanges);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_tap_beside_the_quality_buttons_changes_nothing()
    {
        var core = Core();
        new GameObject(core.World, "Test").AddComponent<TestQuality>();
        core.Tick(1f / 60f);
        Tap(core, new Vector2(300, 150));
        Assert.Equal(0, core.Quality.Level);
    }

    [Fact]
    public void The_frame_time_label_follows_the_real_frame_time_by_a_tenth_each_frame()
    {
        var core = Core(450, 900);
        var fps = new GameObject(core.World, "Fps").AddComponent<FPSDisplay>();
        // Game time is paused for the whole test, so a label that still moves must be reading real
        // frame time.
        core.Time.Pause();
        core.Tick(0.1f);
        // The label of a frame is drawn after its update: 0 + (0.1 − 0) × 0.1.
        Assert.Equal(0.01f, fps.deltaTime, 5);
        core.Tick(0.1f);
        // The second step closes a tenth of the remaining gap: 0.01 + (0.1 − 0.01) × 0.1 = 0.019.
        Assert.Equal(0.019f, fps.deltaTime, 5);
        // After 300 frames the old gap has shrunk by 0.9 to the power of 300, which is practically
        // nothing, so the label shows the plain 1/30 s figure.
        for (int i = 0; i < 300; i++) core.Tick(1f / 30f);
        Assert.Equal("33.3 ms (30 fps)", fps.Text);
        var label = Assert.Single(core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text);
        Assert.Equal("33.3 ms (30 fps)", label.Text);
        Assert.Equal(new RectF(0, 0, 450, 18), label.Rect);
        Assert.Equal(45f, label.FontSize);
        Assert.Equal(FPSDisplay.TextColor, label.Color);
    }

    /// <summary>
    /// Milliseconds are the time × 1000 with one decimal, and frames a second are its reciprocal:
    /// 0.0125 gives 12.5 and 80.
    /// </summary>
    [Theory]
    [InlineData(0.0125f, "12.5 ms (80 fps)")]
    [InlineData(0.05f, "50.0 ms (20 fps)")]
    [InlineData(0.0166667f, "16.7 ms (60 fps)")]
    public void The_label_reads_milliseconds_and_frames_a_second(float deltaTime, string text) =>
        Assert.Equal(text, FPSDisplay.FormatLabel(deltaTime));

    /// <summary>
    /// FormatLabel is the reference here. The values include zero, a time that is far below a tenth
    /// of a millisecond and one above a thousand seconds, where the two ways of writing could drift
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(0.0125f)]
    [InlineData(0.05f)]
    [InlineData(0.0166667f)]
    [InlineData(0f)]
    [InlineData(0.00004f)]
    [InlineData(2.5f)]
    [InlineData(1234.5f)]
    public void The_label_written_in_place_reads_as_the_formatted_one(float deltaTime)
    {
        Span<char> buffer = stackalloc char[64];
        Assert.True(FPSDisplay.TryFormatLabel(deltaTime, buffer, out int n));
        Assert.Equal(FPSDisplay.FormatLabel(deltaTime), new string(buffer[..n]));
        // a buffer one short of the label refuses it
        Assert.False(FPSDisplay.TryFormatLabel(deltaTime, buffer[..(n - 1)], out _));
    }

    [Fact]
    public void A_steady_frame_time_draws_the_same_label_without_making_a_new_one()
    {
        var core = Core(450, 900);
        var fps = new GameObject(core.World, "Fps").AddComponent<FPSDisplay>();
        core.Time.Pause();
        // The smoothed value has to settle before the snapshot, otherwise the text could still
        // change during the measured frames.
        for (int i = 0; i < 300; i++) core.Tick(1f / 30f);
        Assert.Equal("33.3 ms (30 fps)", fps.Text);
        int made = fps.LabelsMade;
        var shown = fps.Text;

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) core.Tick(1f / 30f);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(made, fps.LabelsMade);
        Assert.Same(shown, fps.Text);
        Assert.Equal("33.3 ms (30 fps)", Assert.Single(core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text).Text);

        // a new figure makes a new label at once
        core.Tick(0.5f);
        // One long frame moves the average from 0.0333 to 0.0333 + (0.5 − 0.0333) × 0.1 = 0.08,
        // which changes the shown text and costs exactly one new label.
        Assert.Equal(made + 1, fps.LabelsMade);
        Assert.Equal(FPSDisplay.FormatLabel(fps.deltaTime), fps.Text);
        Assert.NotEqual(shown, fps.Text);
    }

    /// <summary>
    /// Either source is enough to turn a panel on: the scene flag wins without a variable, and the
    /// variable counts at "1" but not at "0".
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, "0", false)]
    [InlineData(false, "1", true)]
    [InlineData(true, null, true)]
    public void A_panel_switch_is_on_from_the_scene_or_its_variable(bool scene, string? variable, bool on) =>
        Assert.Equal(on, TestComponent.IsOn(scene, variable));

    [Fact]
    public void The_switches_add_the_panels_beside_them_only_when_on()
    {
        var core = Core();
        var off = new GameObject(core.World, "Off").AddComponent<TestComponent>();
        var on = new GameObject(core.World, "On");
        // The object stays inactive until both flags are set, so the component already finds them
        // when it is activated.
        on.SetActive(false);
        var sw = on.AddComponent<TestComponent>();
        sw.IsTestQuality = true;
        sw.IsFPSDisplay = true;
        on.SetActive(true);
        core.Tick(1f / 60f);
        core.Tick(1f / 60f);
        // The variable can turn a panel on as well, so its absence is checked only when the switch
        // itself reads off.
        if (!off.TestQualityOn) Assert.Null(off.GameObject.GetComponent<TestQuality>());
        if (!off.FPSDisplayOn) Assert.Null(off.GameObject.GetComponent<FPSDisplay>());
        Assert.NotNull(on.GetComponent<TestQuality>());
        Assert.NotNull(on.GetComponent<FPSDisplay>());
        Assert.Contains(core.DrawList.Commands2D, c => c.Text == "Level1");
    }
}
