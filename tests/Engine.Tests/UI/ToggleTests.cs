/*
 * Checks toggles, their groups and sliders, both when set from code and when tapped through the
 * rig. Group builds three toggles in a row that share one ToggleGroup and one log, and At gives
 * the screen point of each, so a test can tap by index and compare the log. The log holds value
 * changes in the order they are reported, which makes it the check for missing, extra or
 * misordered events. The slider tests build their own bar and read the value and fill.
 */
using System.Numerics;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class ToggleTests
{
    private static (UITestRig Rig, ToggleGroup Group, Toggle[] Toggles, List<string> Log) Group(bool allowSwitchOff)
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var group = UITestRig.Rect("Group", canvas, new Vector2(600f, 100f)).GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var img = UITestRig.Widget<Image>("T" + i, group, new Vector2(100f, 100f), new Vector2(-200f + 200f * i, 0f));
            var t = img.GameObject.AddComponent<Toggle>();
            // A copy for each pass: the listener would otherwise capture the shared loop variable
            // and log 3 for each toggle.
            int k = i;
            t.Group = group;
            t.OnValueChanged.AddListener(v => log.Add($"{k}:{v}"));
            toggles[i] = t;
        }
        return (rig, group, toggles, log);
    }

    /// <summary>
    /// Must match the offsets used in Group. From the canvas centre (360, 720) the toggles sit at x
    /// 160, 360 and 560.
    /// </summary>
    private static Vector2 At(int i) => new(360f - 200f + 200f * i, 720f);

    [Fact]
    public void TurningOneOnTurnsTheOthersOffAndReportsOnlyChanges()
    {
        var (rig, _, t, log) = Group(false);
        t[0].IsOn = true;
        Assert.Equal(new[] { "0:True" }, log);
        t[0].IsOn = true;
        Assert.Single(log);

        rig.Tap(At(2));
        // The order counts: the toggle that was on reports its change before the new one reports
        // being on.
        Assert.Equal(new[] { "0:True", "0:False", "2:True" }, log);
        Assert.False(t[0].IsOn);
        Assert.True(t[2].IsOn);
    }

    [Fact]
    public void WithoutSwitchOffTheLastOnToggleStaysOn()
    {
        var (rig, _, t, log) = Group(false);
        t[1].IsOn = true;
        log.Clear();
        rig.Tap(At(1));
        Assert.True(t[1].IsOn);
        t[1].IsOn = false;
        Assert.True(t[1].IsOn);
        // The group refuses both the tap and the assignment, and without a brief off and on again
        // that listeners would notice.
        Assert.Empty(log);
    }

    [Fact]
    public void WithSwitchOffATapTurnsItOff()
    {
        var (rig, group, t, log) = Group(true);
        t[1].IsOn = true;
        rig.Tap(At(1));
        Assert.False(t[1].IsOn);
        Assert.False(group.AnyTogglesOn());
        Assert.Equal(new[] { "1:True", "1:False" }, log);
    }

    [Fact]
    public void SetWithoutNotifyAndDirectInvoke()
    {
        var (_, _, t, log) = Group(true);
        t[0].SetIsOnWithoutNotify(true);
        Assert.True(t[0].IsOn);
        Assert.Empty(log);
        // A group still keeps one on when set silently.
        t[1].SetIsOnWithoutNotify(true);
        // Turning on the second toggle silently turns off the first one, and that change is not
        // reported either.
        Assert.False(t[0].IsOn);
        Assert.Empty(log);
        // Listeners can be called by code as a tap would.
        t[1].OnValueChanged.Invoke(true);
        Assert.Equal(new[] { "1:True" }, log);
    }

    [Fact]
    public void NonInteractableToggleIgnoresTaps()
    {
        var (rig, _, t, log) = Group(true);
        t[0].Interactable = false;
        rig.Tap(At(0));
        Assert.False(t[0].IsOn);
        Assert.Empty(log);
    }

    [Fact]
    public void CheckMarkFollowsTheValue()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("T", canvas, new Vector2(50f, 50f));
        var mark = UITestRig.Widget<Image>("Check", img, new Vector2(40f, 40f));
        var t = img.GameObject.AddComponent<Toggle>();
        t.Graphic = mark;
        // Assigning the graphic applies the current off state at once, with no frame needed.
        Assert.False(mark.Enabled);
        t.IsOn = true;
        Assert.True(mark.Enabled);
    }

    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f, 0.33f)]
    [InlineData(0f, 10f, true, 3.6f, 4f, 0.4f)]
    [InlineData(0f, 10f, false, 12f, 10f, 1f)]
    [InlineData(5f, 10f, false, -3f, 5f, 0f)]
    public void SliderClampsAndRounds(float min, float max, bool whole, float set, float expected, float fill)
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var bar = UITestRig.Rect("Bar", canvas, new Vector2(200f, 20f));
        var fillRect = UITestRig.Rect("Fill", bar, Vector2.Zero);
        var slider = bar.GameObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        slider.FillRect = fillRect;
        var values = new List<float>();
        // Added after the range is set, so value changes caused by the new limits are not counted.
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        // The fill is the value's share of the range, used as the right anchor. 3.6 rounds to 4
        // and gives 4 / 10 = 0.4; -3 is raised to the minimum 5 and gives 0 / 5 = 0.
        Assert.Equal(fill, fillRect.AnchorMax.X, 4);
        Assert.Equal(200f * fill, fillRect.Size.X, 3);
        slider.Value = set;
        // Setting the same value again must not report again. The count may also be 0, when the
        // clamped value equals the one the slider already had.
        Assert.True(values.Count <= 1);
    }

    [Fact]
    public void SliderFollowsAPressWhenInteractableOnly()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("Bar", canvas, new Vector2(200f, 40f));
        var slider = img.GameObject.AddComponent<Slider>();
        rig.Tap(new Vector2(360f + 50f, 720f));
        // The bar spans x 260..460, so a press at 410 gives (410 - 260) / 200 = 0.75. The later
        // one at 260 would give 0 if it were accepted.
        Assert.Equal(0.75f, slider.Value, 3);
        slider.Interactable = false;
        rig.Tap(new Vector2(360f - 100f, 720f));
        Assert.Equal(0.75f, slider.Value, 3);
    }
}
