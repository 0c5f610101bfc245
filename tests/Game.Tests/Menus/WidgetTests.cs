/*
 * Exercises small UI components one at a time in a bare engine world: the slide switch, the pop-in
 * effect, two helpers that switch objects on and off, scroll backgrounds and a self animation. No
 * game is started; each test takes the world from a RewardsFixture, attaches the component to new
 * objects and moves time on by ticking f.Core in steps of 1/60 s. Several components get one tick
 * to start before the test changes anything, and animations are given time through Run.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;
using VexilGame.Tests.Rewards;

namespace VexilGame.Tests.Menus;

public class WidgetTests
{
    /// <summary>
    /// Time passes in whole ticks and is rounded up, so the call never stops short of the requested
    /// span by a full tick.
    /// </summary>
    private static void Run(RewardsFixture f, float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f) f.Core.Tick(1f / 60f);
    }

    /// <summary>
    /// Builds the switch as a knob inside a track. The knob carries the toggle and the slide
    /// behaviour, and the track's image is the one whose fill changes.
    /// </summary>
    private static (GameObject Knob, Toggle Toggle, Image KnobImage, Image Track) Switch(RewardsFixture f)
    {
        var track = new GameObject(f.Core.World, "Track");
        var trackImage = track.AddComponent<Image>();
        var knob = new GameObject(f.Core.World, "Knob", track.Transform);
        var knobImage = knob.AddComponent<Image>();
        var toggle = knob.AddComponent<Toggle>();
        toggle.Graphic = knobImage;
        knob.AddComponent<SlideButton>();
        // Lets the new components start before a test changes the toggle.
        f.Core.Tick(1f / 60f);
        return (knob, toggle, knobImage, trackImage);
    }

    [Theory]
    [InlineData(true, -84f, 0f)]
    [InlineData(false, 84f, 1f)]
    public void The_slide_switch_takes_taps_again_after_moving_either_way(bool turnOn, float moved, float fill)
    {
        using var f = new RewardsFixture();
        var s = Switch(f);
        // A toggle that is already off would not change when set to off, so it is turned on first.
        // Putting the knob back to zero then makes the expected +84 count from there.
        if (!turnOn)
        {
            s.Toggle.IsOn = true;
            Run(f, 0.6f);
            s.Knob.Transform.LocalPosition = Vector3.Zero;
        }

        s.Toggle.IsOn = turnOn;
        // The knob stops taking taps for as long as it moves and must take them again at the end.
        Assert.False(s.KnobImage.RaycastTarget);
        Run(f, 0.6f);
        Assert.Equal(moved, s.Knob.Transform.LocalPosition.X, 2);
        Assert.Equal(fill, s.Track.FillAmount, 3);
        Assert.True(s.KnobImage.RaycastTarget);
    }

    [Fact]
    public void Two_quick_changes_move_the_knob_relative_to_where_it_stands()
    {
        using var f = new RewardsFixture();
        var s = Switch(f);
        s.Toggle.IsOn = true;
        Run(f, 0.6f);
        s.Toggle.IsOn = false;
        // Stops partway through the move back, so the knob stands somewhere between -84 and 0.
        Run(f, 0.2f);
        float mid = s.Knob.Transform.LocalPosition.X;
        Assert.InRange(mid, -84f, 0f);
        s.Toggle.IsOn = true;
        Run(f, 0.6f);
        // The move is a fixed step from the current place, not to a fixed end: a knob caught at
        // -40 would end at -124.
        Assert.Equal(mid - 84f, s.Knob.Transform.LocalPosition.X, 2);
        Assert.True(s.KnobImage.RaycastTarget);
    }

    [Fact]
    public void A_pop_in_plays_each_time_its_panel_is_enabled()
    {
        using var f = new RewardsFixture();
        var panel = new GameObject(f.Core.World, "Panel");
        panel.AddComponent<PopupWindowEffect>();
        var group = panel.GetComponent<CanvasGroup>()!;
        // The second round begins right after the panel was switched off and on, with no tick
        // between, so enabling itself must reset alpha and scale.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(0f, group.Alpha);
            Assert.Equal(PopupWindowEffect.StartScale, panel.Transform.LocalScale.X, 3);
            Run(f, 0.25f);
            Assert.Equal(1f, group.Alpha, 3);
            Assert.Equal(1f, panel.Transform.LocalScale.X, 3);
            panel.SetActive(false);
            panel.SetActive(true);
        }
    }

    [Fact]
    public void Toggle_subjoin_shows_set_a_at_once_for_a_toggle_that_starts_on_and_follows_it()
    {
        using var f = new RewardsFixture();
        var host = new GameObject(f.Core.World, "Host");
        var toggle = host.AddComponent<Toggle>();
        // Sets the state without raising a change event, so ToggleSubjoin has to read it from the
        // toggle when it starts.
        toggle.SetIsOnWithoutNotify(true);
        var a = new GameObject(f.Core.World, "A");
        var b = new GameObject(f.Core.World, "B");
        host.AddComponent<ToggleSubjoin>().Set(toggle, new GameObject?[] { a }, new GameObject?[] { b });
        f.Core.Tick(1f / 60f);
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        toggle.IsOn = false;
        // No tick comes in between: the sets swap within the change event.
        Assert.False(a.ActiveSelf);
        Assert.True(b.ActiveSelf);
    }

    [Fact]
    public void A_look_switcher_shows_only_the_look_at_its_index()
    {
        using var f = new RewardsFixture();
        var looks = Enumerable.Range(0, 3).Select(i => new GameObject(f.Core.World, "Look" + i)).ToArray();
        var switcher = new GameObject(f.Core.World, "Tab").AddComponent<ToggleIntensify>();
        switcher.Looks = looks;
        switcher.SetTransf(ToggleIntensify.Selected);
        // Selected is index 1 and Locked index 0, and the look shown before is switched off in the
        // same call.
        Assert.Equal(new[] { false, true, false }, looks.Select(l => l.ActiveSelf));
        switcher.SetTransf(ToggleIntensify.Locked);
        Assert.Equal(new[] { true, false, false }, looks.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void Scroll_backgrounds_follow_the_content_from_where_they_started()
    {
        using var f = new RewardsFixture();
        var content = new GameObject(f.Core.World, "Content");
        var bg = new GameObject(f.Core.World, "Bg");
        bg.Transform.LocalPosition = new Vector3(5f, 40f, 0f);
        content.AddComponent<ScrollViewBG>().SetBackgrounds(new[] { bg.Transform });
        // This tick lets the component note both starting places before the content moves. The
        // background then adds the content's shift to its own start, 40 + 120 = 160, and keeps its
        // x of 5.
        f.Core.Tick(1f / 60f);
        content.Transform.LocalPosition = new Vector3(0f, 120f, 0f);
        f.Core.Tick(1f / 60f);
        Assert.Equal(new Vector3(5f, 160f, 0f), bg.Transform.LocalPosition);
    }

    [Fact]
    public void An_unknown_self_animation_is_refused_when_it_starts()
    {
        using var f = new RewardsFixture();
        var go = new GameObject(f.Core.World, "Spin");
        var effect = go.AddComponent<SelfAnimationEffect>();
        effect.AnimationType = (SelfAnimationEffect.EffectType)7;
        f.Core.Tick(1f / 60f); // the engine reports a component's failing start in the log
        Assert.True(f.Logged(LogLevel.Error, "Unknown self animation"));
    }
}
