/*
 * Checks the overlay that presents tutorial steps, driven inside a running game. Each test boots
 * its own game in a temporary folder through QuietGuide.Start, then hands a step to the overlay
 * with RefreshShow, or sets up the mask directly with Init, and steps frames by hand before
 * reading the result. The overlay, the event system and the saved data are reached through static
 * entry points, so the tests share one xUnit collection, which keeps them from running in
 * parallel. The run is declared after its folder and is therefore disposed before it.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>The overlay form, its highlight mask and the story comic in the real game.</summary>
[Collection("GameEntry")]
public class GuideOverlayTests
{
    /// <summary>
    /// Looked up again through the UI on each access, so nothing is kept from an earlier game. It
    /// has a value only once a run has started and the form is open.
    /// </summary>
    private static GuideForm Overlay => GuideRig.Overlay!;

    /// <summary>A button of the given size under the overlay's canvas at the screen centre.</summary>
    private static RectTransform MakeTarget(GameRun run, float w, float h, bool withButton = true)
    {
        // The object hangs under the overlay itself, so sizes and positions given to it are in the
        // overlay's canvas units, not pixels. One frame is run before it is returned, so callers
        // start from a target that has been through an update. Pass withButton as false when the
        // test adds its own click component.
        var go = new GameObject(run.Host.Core.World, "GuideTestTarget");
        go.Transform.SetParent(Overlay.Transform, false);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(w, h);
        go.AddComponent<Image>().Color = Vexil.Engine.Rendering.Color.White;
        if (withButton) go.AddComponent<Button>();
        GuideRig.Frames(run, 1);
        return rect;
    }

    /// <summary>
    /// The ids sit on both sides of two boundaries: 100 and 1200 give the menu face, 101 and 1199
    /// the battle face.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    [InlineData(1199, true)]
    [InlineData(1200, false)]
    public void The_portrait_shows_the_battle_face_for_battle_steps(int id, bool battle)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        Overlay.RefreshShow(id, null, null, "Guide.Describe100", false, 0, GuideType.NoHighlight);
        Assert.NotNull(Overlay.MenuPortrait);
        // Without this check the last assertion would prove nothing: if both portraits were one
        // sprite, it would pass for any id.
        Assert.NotSame(Overlay.MenuPortrait, Overlay.BattlePortrait);
        Assert.Same(battle ? Overlay.BattlePortrait : Overlay.MenuPortrait, Overlay.Portrait);
    }

    /// <summary>
    /// Two of the exempt ids are tried, each beside a direct neighbour that is mirrored: 1509
    /// against 1510, and 1201 against 1200.
    /// </summary>
    [Theory]
    [InlineData(1509, false)]
    [InlineData(1510, true)]
    [InlineData(1201, false)]
    [InlineData(1200, true)]
    public void The_hand_is_mirrored_except_for_four_steps(int id, bool mirrored)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 100);
        Overlay.RefreshShow(id, target, null, "Guide.Describe1200", false, 0, GuideType.HighlightGuide);
        Assert.Equal(mirrored, Overlay.IsHandMirrored);
    }

    /// <summary>The tip of the hand as drawn: the top middle of its arrow sprite, in screen pixels.</summary>
    private static (Vector2 Tip, Vector2 Middle) HandTip()
    {
        // The arrow is found by its sprite name among the images under "Hand". Single throws when
        // there is no match or more than one, so renaming the sprite or adding a second image that
        // uses it breaks this helper.
        var hand = Overlay.Transform.FindChildByName("Hand")!;
        var images = new List<Image>();
        hand.GameObject.GetComponentsInChildren(images);
        var image = images.Single(i => i.Sprite?.Name == "guide_hand");
        var rect = image.RectTransform.Rect;
        // Passing the points through the full matrix includes any mirroring, rotation and scaling
        // of the parents, so the result is the place where the sprite is drawn. Comparing tip with
        // middle then tells which way the hand points.
        var m = image.Transform.LocalToWorldMatrix;
        var tip = Vector3.Transform(new Vector3(rect.X + rect.Width / 2f, rect.YMax, 0f), m);
        var middle = Vector3.Transform(new Vector3(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f, 0f), m);
        return (new Vector2(tip.X, tip.Y), new Vector2(middle.X, middle.Y));
    }

    /// <summary>
    /// Both sizes have the same 1:2 shape but differ in pixel scale, so an offset computed in the
    /// wrong unit passes at one size at most. The ids cover a mirrored and an unmirrored hand.
    /// </summary>
    [Theory]
    [InlineData(450, 900, 1200, GuideType.HighlightGuide)]
    [InlineData(450, 900, 1201, GuideType.HighlightGuide)]
    [InlineData(900, 1800, 1200, GuideType.HighlightGuide)]
    [InlineData(900, 1800, 1201, GuideType.HighlightGuide)]
    [InlineData(450, 900, 1304, GuideType.MildGuide)]
    [InlineData(900, 1800, 1800, GuideType.MildGuide)]
    public void The_fingertip_lands_on_the_centre_of_the_target_from_its_side(int width, int height, int id, GuideType type)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        // The size is changed before the target is made, and two frames let the layout follow, so
        // the target is measured at the final scale.
        run.Host.Core.Screen.SetSize(width, height);
        GuideRig.Frames(run, 2);
        var target = MakeTarget(run, 180, 90);
        target.AnchoredPosition = new Vector2(-140f, -320f); // away from the screen centre
        GuideRig.Frames(run, 1);
        Overlay.RefreshShow(id, target, null, "Guide.Describe1200", false, 0, type);
        GuideRig.Frames(run, 5);

        Assert.True(Overlay.IsHandShown);
        var centre = GuideRig.Centre(target);
        var (tip, middle) = HandTip();
        // Tolerances are written for a 720-wide canvas and scaled to pixels: 450 / 720 = 0.625
        // allows the tip 1.25 pixels of error, 900 / 720 = 1.25 allows 2.5.
        float scale = width / 720f;
        Assert.True(Vector2.Distance(tip, centre) <= 2f * scale, "tip " + tip + " target centre " + centre + " at " + width + "x" + height);
        // The hand points at the centre from below, from the right unless mirrored to the left.
        Assert.True(middle.Y < centre.Y - 10f * scale, "hand middle " + middle + " not below " + centre);
        // A mirrored hand has its body left of the target, an unmirrored one right of it.
        Assert.Equal(Overlay.IsHandMirrored, middle.X < centre.X);
        // The side check above would also accept a hand a hair to one side, so a real sideways
        // offset is required: more than 6.25 pixels at width 450.
        Assert.True(MathF.Abs(middle.X - centre.X) > 10f * scale, "hand middle " + middle + " straight under " + centre);
    }

    /// <summary>
    /// The circle and the square hole exclude each other in these rows: 1906 and 2004 get the
    /// square, 1500 the circle.
    /// </summary>
    [Theory]
    [InlineData(1906, false, true)]
    [InlineData(2004, false, true)]
    [InlineData(1500, true, false)]
    public void A_highlight_step_has_no_hand_and_a_square_hole_without_circle_only_for_two_ids(int id, bool circle, bool square)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 100);
        Overlay.RefreshShow(id, target, null, "Guide.Describe1200", false, 0, GuideType.Highlight);
        GuideRig.Frames(run, 3);
        Assert.False(Overlay.IsHandShown);
        Assert.Equal(circle, Overlay.IsCircleShown);
        Assert.Equal(square, Overlay.Mask!.IsSquare);
        Assert.True(Overlay.IsMaskShown);
        Assert.False(Overlay.IsDimButtonShown);
    }

    /// <summary>
    /// Input is switched off first, so finding it on afterwards proves that RefreshShow turned it
    /// on. The first group of assertions runs before any frame is stepped, which is what "at once"
    /// means here; a highlighted step, by contrast, waits for its target to settle.
    /// </summary>
    [Fact]
    public void A_hint_step_shows_at_once_with_input_on_and_a_tap_anywhere_runs_its_action()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        GuideRig.Guide.SetInput(false);
        int taps = 0;
        Overlay.RefreshShow(100, null, () => taps++, "Guide.Describe100", false, -133, GuideType.NoHighlight);
        Assert.Equal(1f, Overlay.TipsAlpha);
        Assert.True(GuideRig.InputOn);
        Assert.True(Overlay.IsDimButtonShown);
        Assert.False(Overlay.IsMaskShown);
        Assert.Equal(-133f, Overlay.HintY);
        Assert.Equal(90f / 255f, Overlay.DimColor.A, 3);
        Assert.Equal(CommonUtility.Localize("Guide.Describe100"), Overlay.HintText);
        // A point near the bottom-left corner, far from the hint, shows that the whole screen
        // takes the tap.
        GuideRig.TapAt(run, new Vector2(30, 30));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_highlighted_step_stays_invisible_until_its_target_has_stood_still()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 40);
        GuideRig.Guide.SetInput(false);
        Overlay.RefreshShow(1200, target, null, "Guide.Describe1200", false, 0, GuideType.HighlightGuide);
        Assert.Equal(0f, Overlay.TipsAlpha);
        // The target keeps moving: nothing is revealed, input stays off.
        for (int i = 0; i < 5; i++)
        {
            // Each pass moves the target by 3 units and then runs one frame, so the overlay sees a
            // new position every time and has to keep waiting. The still frame inside MakeTarget
            // came before the step was shown and does not count.
            target.AnchoredPosition += new Vector2(3, 0);
            GuideRig.Frames(run, 1);
            Assert.Equal(0f, Overlay.TipsAlpha);
        }
        Assert.False(GuideRig.InputOn);
        // With the target left alone, three frames are enough for the reveal, and the hint and the
        // input come on together.
        GuideRig.Frames(run, 3);
        Assert.Equal(1f, Overlay.TipsAlpha);
        Assert.True(GuideRig.InputOn);
    }

    /// <summary>
    /// The first row adds 20 to both sides: 100x40 becomes 120x60. In the tall row the height grows
    /// the same way, from 100 to 120, but the width becomes 120 rather than 60, matching the
    /// height. The square row shrinks instead, from 100 to 90.
    /// </summary>
    [Theory]
    [InlineData(100, 40, false, 120, 60)]
    [InlineData(40, 100, false, 120, 120)]
    [InlineData(100, 100, true, 90, 90)]
    public void The_hole_around_a_target(float w, float h, bool square, float holeW, float holeH)
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, w, h);
        var mask = Overlay.Mask!;
        mask.GameObject.SetActive(true);
        mask.Init(new[] { target }, null, null, square);
        GuideRig.Frames(run, 3);
        Assert.Equal(holeW, mask.innerRightX - mask.innerLeftX, 2);
        Assert.Equal(holeH, mask.innerUpY - mask.innerBottomY, 2);
        var c = GuideRig.Centre(target);
        Vector2 local;
        // The hole's bounds are in the mask's local units while the target's centre is in screen
        // pixels, so the centre is converted before the two are compared.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(mask.RectTransform, c, null, out local);
        Assert.Equal(local.X, (mask.innerLeftX + mask.innerRightX) / 2f, 1);
        Assert.Equal(local.Y, (mask.innerBottomY + mask.innerUpY) / 2f, 1);
    }

    /// <summary>
    /// A false result from IsRaycastLocationValid means the mask declines the point and the tap
    /// falls through to what lies below; true means the mask takes it. The call also updates
    /// IsInValidRange, so that property describes the latest point tested and has to be read right
    /// after its call.
    /// </summary>
    [Fact]
    public void The_mask_lets_taps_inside_the_hole_and_on_its_edge_through_and_catches_the_others()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 40);
        var mask = Overlay.Mask!;
        int caught = 0;
        mask.GameObject.SetActive(true);
        mask.Init(new[] { target }, null, () => caught++, false);
        GuideRig.Frames(run, 3);
        int targetTaps = 0;
        target.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => targetTaps++);
        var c = GuideRig.Centre(target);

        Assert.False(mask.IsRaycastLocationValid(c));
        Assert.True(mask.IsInValidRange);
        // The edge: the hole's right side in screen pixels.
        var scale = target.GetScreenBounds().Width / 100f;
        // Half the hole's width in canvas units (120 / 2 = 60 for this target) times the pixels
        // per unit gives the distance from centre to edge. The 0.01 pixel taken off keeps rounding
        // from pushing the point outside.
        var edge = new Vector2(c.X + (mask.innerRightX - (mask.innerLeftX + mask.innerRightX) / 2f) * scale - 0.01f, c.Y);
        Assert.False(mask.IsRaycastLocationValid(edge));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(c.X + 200 * scale, c.Y)));
        Assert.False(mask.IsInValidRange);

        GuideRig.TapAt(run, c);
        Assert.Equal(1, targetTaps);
        Assert.Equal(0, caught);
        // The hole reaches 30 units above the centre, so 300 units up is well outside: the mask's
        // own callback fires and the button's count stays put.
        GuideRig.TapAt(run, new Vector2(c.X, c.Y + 300 * scale));
        Assert.Equal(1, targetTaps);
        Assert.Equal(1, caught);
    }

    [Fact]
    public void With_every_target_inactive_nothing_is_drawn_and_every_tap_is_caught()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 40);
        var mask = Overlay.Mask!;
        int caught = 0;
        mask.GameObject.SetActive(true);
        mask.Init(new[] { target }, null, () => caught++, false);
        GuideRig.Frames(run, 3);
        // The mask must be valid while the target is active, so the later false can be put down to
        // the deactivation.
        Assert.True(mask.IsValid);
        var c = GuideRig.Centre(target);
        target.GameObject.SetActive(false);
        GuideRig.Frames(run, 2);
        Assert.False(mask.IsValid);
        // The same point lay inside the hole a moment ago, so being caught now shows that the hole
        // has gone with its target.
        Assert.True(mask.IsRaycastLocationValid(c));
        GuideRig.TapAt(run, c);
        Assert.Equal(1, caught);
    }

    [Fact]
    public void A_mild_step_delivers_one_tap_to_the_target_and_one_to_what_lies_under_an_outside_tap()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 120, 60);
        int targetClicks = 0, actions = 0;
        target.GameObject.GetComponent<Button>()!.OnClick.AddListener(() => targetClicks++);
        Overlay.RefreshShow(1304, target, () => actions++, "Guide.Describe1304", false, -325, GuideType.MildGuide);
        // Tapping before the reveal is done would test the waiting state, so the frames run until
        // the mask has settled, 30 at most.
        Assert.True(run.RunUntil(() => !Overlay.Mask!.IsRevealPending, 30));
        Assert.True(Overlay.IsMildGuide);
        GuideRig.Tap(run, target);
        GuideRig.Frames(run, 2);
        Assert.Equal(1, targetClicks);
        // A tap on the target clicks it without running the step's action, and it ends the mild
        // mode. That is why RefreshShow is called again before the outside tap.
        Assert.Equal(0, actions);
        Assert.False(Overlay.IsMildGuide);

        // Outside the hole, over a tab of the bar: the layer's action runs once and the tab gets one tap.
        QuietGuide.Data.IsUnlockEquipBT = true;
        var tab = QuietGuide.Menu.Tab(1)!;
        int tabOn = 0;
        // Switching tabs also raises the event with false on a tab that goes off, so the listener
        // counts just the switch to on.
        tab.OnValueChanged.AddListener(on => { if (on) tabOn++; });
        Overlay.RefreshShow(1304, target, () => actions++, "Guide.Describe1304", false, -325, GuideType.MildGuide);
        Assert.True(run.RunUntil(() => !Overlay.Mask!.IsRevealPending, 30));
        GuideRig.Tap(run, tab.GameObject.GetComponent<RectTransform>()!);
        GuideRig.Frames(run, 2);
        Assert.Equal(1, actions);
        Assert.Equal(1, tabOn);
        Assert.True(tab.IsOn);
        Assert.Equal(1, targetClicks);
    }

    [Fact]
    public void A_mild_tap_on_a_game_button_reaches_it_once_through_its_own_click()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 120, 60, withButton: false);
        int clicks = 0, actions = 0;
        // CommonButton is the sole click component here, as MakeTarget was told to leave out the
        // plain Button. A count of exactly one rules out the tap arriving twice, once through the
        // overlay and once through the button's own handling.
        target.GameObject.AddComponent<CommonButton>().AddListener(() => clicks++);
        Overlay.RefreshShow(1511, target, () => actions++, "Guide.Describe1511", false, -60, GuideType.MildGuide);
        Assert.True(run.RunUntil(() => !Overlay.Mask!.IsRevealPending, 30));
        GuideRig.Tap(run, target);
        GuideRig.Frames(run, 2);
        Assert.Equal(1, clicks);
        Assert.Equal(0, actions);
        Assert.False(Overlay.IsMildGuide);
    }

    [Fact]
    public void A_mild_tap_on_a_tab_that_is_already_on_still_raises_its_change()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var tab = QuietGuide.Menu.Tab(2)!;
        // The tab is on before and after the tap, so comparing old and new state would give no
        // event. The one that is counted has to come from the way the overlay delivers the tap.
        Assert.True(tab.IsOn);
        int events = 0;
        tab.OnValueChanged.AddListener(on => { if (on) events++; });
        Overlay.RefreshShow(1304, tab.GameObject.GetComponent<RectTransform>(), null, "Guide.Describe1304", false, -325, GuideType.MildGuide);
        Assert.True(run.RunUntil(() => !Overlay.Mask!.IsRevealPending, 30));
        GuideRig.Tap(run, tab.GameObject.GetComponent<RectTransform>()!);
        GuideRig.Frames(run, 2);
        Assert.Equal(1, events);
        Assert.True(tab.IsOn);
    }

    [Fact]
    public void A_mild_press_on_empty_space_keeps_the_mode_for_the_next_press()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 40);
        Overlay.RefreshShow(1304, target, null, "Guide.Describe1304", false, 0, GuideType.MildGuide);
        // The mask would be hit by the raycasts below and hide any gap, so it is switched off
        // after the step is shown.
        Overlay.Mask!.GameObject.SetActive(false);
        var es = EventSystem.Current!;
        var hits = new List<RaycastResult>();
        var screen = Vexil.Engine.Rendering.Camera.ScreenSize;
        Vector2? empty = null;
        // Walks up the left edge in steps of 40 pixels until a raycast hits nothing. If the menu's
        // layout ever fills that column, the NotNull check fails rather than the behaviour under
        // test.
        for (float y = 5; y < screen.Y && empty == null; y += 40)
        {
            es.RaycastAll(new Vector2(5, y), hits);
            if (hits.Count == 0) empty = new Vector2(5, y);
        }
        Assert.NotNull(empty);
        // Called directly, without a pointer press, with a point where there is nothing to receive
        // the tap. The mode must survive, unlike after a tap that reaches a target or a tab.
        Overlay.PassTapThrough(es, empty!.Value);
        Assert.True(Overlay.IsMildGuide);
    }

    [Fact]
    public void Hiding_a_step_resets_the_overlay()
    {
        using var dir = new TempDir();
        using var run = QuietGuide.Start(dir);
        var target = MakeTarget(run, 100, 40);
        Overlay.RefreshShow(1200, target, null, "Guide.Describe1200", false, 0, GuideType.HighlightGuide);
        GuideRig.Frames(run, 4);
        // Makes sure the step was visible, so the zero after HideUI is a real reset and not a
        // reveal that never happened.
        Assert.Equal(1f, Overlay.TipsAlpha);
        Overlay.HideUI();
        Assert.Equal(0f, Overlay.TipsAlpha);
        Assert.False(Overlay.IsCircleShown);
        Assert.False(Overlay.IsHintShown);
        // Hiding has two stages: HideUI clears the tips, circle and hint but leaves the mask up,
        // and HideUI2 then takes the mask away. Code that needs the screen free again has to get
        // as far as the second call.
        Assert.True(Overlay.IsMaskShown);
        Overlay.HideUI2();
        Assert.False(Overlay.IsMaskShown);
        Assert.False(Overlay.IsDimButtonShown);
    }
}
