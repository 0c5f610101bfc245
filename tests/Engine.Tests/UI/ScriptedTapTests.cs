/*
 * Plays a parsed input script through the frame loop and checks that repeated taps on a button
 * each count as a click.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;
using Vexil.Engine.Input;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.UI;

public class ScriptedTapTests
{
    [Fact]
    public void TapsInARowEachClick()
    {
        var rig = new UITestRig();
        var canvas = rig.Canvas();
        var img = UITestRig.Widget<Image>("B", canvas, new Vector2(200f, 100f));
        int clicks = 0;
        img.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var script = Script.Parse("tap 360 720\ntap 360 720\ndown 360 720\nup\ntap 10 10\n");
        var input = new InputSystem();
        var runner = new ScriptRunner(script, rig.Core, _ => { });
        input.AddSource(runner);
        rig.Core.Loop.Register(FramePhase.Input, input, int.MinValue + 1);
        // Twenty frames let the script play out; Finished then shows that the count was not read
        // too early.
        for (int i = 0; i < 20; i++) rig.Frame();
        Assert.True(runner.Finished);
        // Two taps and the down/up pair hit the button; (10, 10) lies outside it.
        Assert.Equal(3, clicks);
    }
}
