/*
 * Checks when the UI rebuilds its cached draw order and what it reads afresh at each draw. Build
 * sets up a masked, fadeable panel and a label and runs a few frames until the tree has settled.
 * Tests then note the rebuild count, change something, run a frame and compare the counts. The
 * rig's raycasts and the engine's draw list show that input and drawing agree with the new state.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

/// <summary>The UI's draw order is rebuilt once in a frame where the UI changed, and not at all in frames where nothing did.</summary>
public class UIRefreshTests
{
    /// <summary>
    /// The panel is the only widget under the mask and the group, while the label sits outside
    /// both. The first frames are run here so that rebuilds caused by construction are not counted
    /// by the tests.
    /// </summary>
    private static (UITestRig Rig, Canvas Canvas, Image Panel, CanvasGroup Group, RectMask2D Mask) Build()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var masked = UITestRig.Rect("Masked", canvas, new Vector2(200f, 200f));
        var mask = masked.GameObject.AddComponent<RectMask2D>();
        var group = masked.GameObject.AddComponent<CanvasGroup>();
        var panel = UITestRig.Widget<Image>("Panel", masked, new Vector2(100f, 100f));
        UITestRig.Widget<Text>("Label", canvas, new Vector2(300f, 60f), new Vector2(0f, 300f)).TextValue = "<b>steady</b>";
        for (int i = 0; i < 3; i++) rig.Frame();
        return (rig, canvas, panel, group, mask);
    }

    /// <summary>
    /// The count only has meaning as a difference, since building the scene has already raised it.
    /// </summary>
    private static int Rebuilds(UITestRig rig) => UIRuntime.For(rig.Core).OrderRebuildCount;

    /// <summary>
    /// The scene from Build has a single mask, so the first PushClip is that mask's rectangle.
    /// First throws if no clip was drawn at all.
    /// </summary>
    private static RectF FirstClip(UITestRig rig) => rig.Core.DrawList.Commands2D.First(c => c.Kind == Draw2DKind.PushClip).Rect;

    [Fact]
    public void Frames_where_nothing_in_the_UI_changed_rebuild_nothing_yet_draw_everything()
    {
        var (rig, _, _, _, _) = Build();
        int before = Rebuilds(rig);
        int commands = rig.Core.DrawList.Commands2D.Count;

        for (int i = 0; i < 30; i++) rig.Frame();

        Assert.Equal(before, Rebuilds(rig));
        // An unchanged rebuild count alone could also mean that nothing was drawn, so the number
        // of commands has to stay the same too.
        Assert.Equal(commands, rig.Core.DrawList.Commands2D.Count);
        Assert.Contains(rig.Core.DrawList.Commands2D, c => c.Kind == Draw2DKind.Text && c.Text == "steady");
    }

    [Fact]
    public void A_frame_where_the_UI_changes_rebuilds_the_order_once_though_the_event_system_and_the_draw_both_look()
    {
        var (rig, canvas, panel, _, _) = Build();
        // Without an event system only the draw would look at the order, and a single rebuild
        // would prove nothing.
        Assert.NotNull(EventSystem.Current);

        int before = Rebuilds(rig);
        panel.GameObject.SetActive(false);
        rig.Frame();
        // The count is read before the raycast below, because the rig's Raycast refreshes the UI
        // itself.
        Assert.Equal(before + 1, Rebuilds(rig));
        Assert.Empty(rig.Raycast(new Vector2(360f, 720f)).Where(h => h.GameObject == panel.GameObject));

        before = Rebuilds(rig);
        panel.GameObject.SetActive(true);
        // Two changes fall into one frame and must still cost one rebuild. Late spans X from 535
        // to 585, so it does not cover the screen centre at (360, 720) that is probed below.
        UITestRig.Widget<Image>("Late", canvas, new Vector2(50f, 50f), new Vector2(200f, 0f));
        rig.Frame();
        Assert.Equal(before + 1, Rebuilds(rig));
        Assert.Contains(rig.Raycast(new Vector2(360f, 720f)), h => h.GameObject == panel.GameObject);
    }

    [Fact]
    public void A_widget_built_between_frames_takes_a_press_in_the_next_frame_before_it_was_ever_drawn()
    {
        var (rig, canvas, _, _, _) = Build();
        var button = UITestRig.Widget<Button>("Button", canvas, new Vector2(100f, 100f), new Vector2(0f, -400f));
        button.GameObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button is centred 400 below the middle of the 720 x 1440 screen, at (360, 320).
        var at = new Vector2(360f, 720f - 400f);

        // This runs the first frame since the button was created, so the press must already find
        // it before that frame's draw.
        rig.Down(at);
        rig.Up(at);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_fade_and_a_moving_mask_are_read_at_each_draw_without_a_rebuild()
    {
        var (rig, _, panel, group, mask) = Build();
        int before = Rebuilds(rig);
        var clip = FirstClip(rig);

        group.Alpha = 0.5f;
        // Moving the mask by 40 must shift the clip rectangle by the same amount, although the
        // cached order stays as it is.
        mask.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40f, 0f);
        rig.Frame();

        Assert.Equal(before, Rebuilds(rig));
        Assert.Equal(clip.X + 40f, FirstClip(rig).X, 2);
        // The panel's own colour is opaque, so the alpha of 0.5 in the first vertex comes from the
        // group.
        Assert.Equal(0.5f, rig.Core.DrawList.Vertices2D[0].Color.A, 2);

        group.Alpha = 0f;
        rig.Frame();
        // A fully faded group emits no vertices, although the panel remains active and enabled.
        // The label is not faded, but it is recorded as a text command and adds nothing to this
        // list.
        Assert.Equal(0, rig.Core.DrawList.Vertices2D.Count);
        Assert.Equal(before, Rebuilds(rig));
        Assert.True(panel.IsActiveAndEnabled);
    }

    [Fact]
    public void A_scaler_setting_or_a_resize_places_the_canvas_again()
    {
        var rig = new UITestRig(1080, 2400);
        // The safe area leaves out 60 at the bottom and 100 at the top, so the canvas is 2240 high
        // until UseSafeArea is turned off and it fills all 2400.
        rig.Core.Screen.SetSafeArea(new RectF(0, 60, 1080, 2240));
        var canvas = rig.Canvas();
        rig.Frame();
        Assert.Equal(2240f, canvas.RectTransform.GetScreenBounds().Height, 1);

        canvas.GetComponent<CanvasScaler>()!.UseSafeArea = false;
        rig.Frame();
        Assert.Equal(2400f, canvas.RectTransform.GetScreenBounds().Height, 1);

        rig.Core.Screen.SetSize(540, 1200);
        rig.Frame();
        Assert.Equal(1200f, canvas.RectTransform.GetScreenBounds().Height, 1);
    }
}
