/*
 * Tests the Animator, which plays a state graph read from JSON: transitions, clip events, poses,
 * parameters and the refusal of bad graphs. The fixture builds a model with one arm, loads the
 * shared Graph and puts an EventRecorder on the arm. A test then sets parameters, steps m_Core and
 * reads the current state, the recorded calls, the log or the arm's rotation. Many expected values
 * follow from the lengths, event times and exit times in Graph, so a change there affects many
 * tests.
 */
using System.Numerics;
using Vexil.Engine.Animation;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tests.Animation;

/// <summary>Records every clip event it receives.</summary>
public sealed class EventRecorder : Component, IAnimationEventReceiver
{
    public List<string> Calls { get; } = new();
    public bool Throw { get; set; }

    public void OnAnimationEvent(string functionName, AnimationEventArgs e)
    {
        // Gives "Shoot@Attack:7", or "Step@Idle" when the int parameter is 0. The tests compare
        // these strings exactly.
        Calls.Add(functionName + "@" + e.StateName + (e.IntParameter != 0 ? ":" + e.IntParameter : ""));
        // Throws after recording, so a test can see that the failing receiver did get the event.
        if (Throw) throw new InvalidOperationException("receiver broke");
    }
}

/// <summary>
/// Counts without building strings or growing a list, so that allocation tests measure the animator
/// and not the receiver.
/// </summary>
public sealed class EventCounter : Component, IAnimationEventReceiver
{
    public int Count { get; private set; }

    public void OnAnimationEvent(string functionName, AnimationEventArgs e) => Count++;
}

/// <summary>Sets the attack flag from its own update, as game drivers do.</summary>
public sealed class AttackDriver : Component
{
    /// <summary>
    /// Needs an Animator on the same object; a missing one throws here.
    /// </summary>
    protected override void Update() => GetComponent<Animator>()!.SetBool("Attack", true);
}

public class AnimatorTests
{
    /// <summary>
    /// The main graph. The space in " Victory" belongs to the name and tests depend on it. Attack
    /// lists its 0.6 event before its 0.0 event, so the tests also show that events fire by time
    /// and not in listed order. Death, Hurt and Special do not loop, and Hurt and Run have exit
    /// times.
    /// </summary>
    internal const string Graph = """
    {
      "parameters": [
        { "name": "Attack", "type": "Bool" },
        { "name": "Death", "type": "Trigger" },
        { "name": "Hit", "type": "Trigger" },
        { "name": "Run", "type": "Float", "default": 0 },
        { "name": "Mode", "type": "Int", "default": 0 },
        { "name": "AttackSpeed", "type": "Float", "default": 1 },
        { "name": " Victory", "type": "Bool", "default": false }
      ],
      "layers": [ {
        "name": "Base Layer",
        "defaultState": "Idle",
        "states": [
          { "name": "Idle", "clip": "idle_clip", "length": 1.0, "loop": true,
            "events": [ { "normalizedTime": 0.5, "functionName": "Step" } ],
            "pose": [ { "bone": "ArmL", "keys": [ { "time": 0, "rotation": [0, 0, 0] }, { "time": 0.5, "rotation": [0, 0, 40] }, { "time": 1, "rotation": [0, 0, 0] } ] } ] },
          { "name": "Attack", "length": 0.5, "loop": true, "speedParameter": "AttackSpeed",
            "events": [ { "normalizedTime": 0.6, "functionName": "Shoot2" }, { "normalizedTime": 0.0, "functionName": "Shoot", "intParameter": 7 } ] },
          { "name": "Hurt", "length": 0.4, "loop": false, "events": [ { "normalizedTime": 1.0, "functionName": "HurtOver" } ] },
          { "name": "Death", "length": 1.0, "loop": false, "events": [ { "normalizedTime": 0.3, "functionName": "Die" } ] },
          { "name": "Run", "length": 1.0, "loop": true },
          { "name": "Special", "length": 1.0, "loop": false }
        ],
        "transitions": [
          { "from": "Any", "to": "Death", "conditions": [ { "parameter": "Death", "mode": "If" } ] },
          { "from": "Idle", "to": "Attack", "conditions": [ { "parameter": "Attack", "mode": "If" } ] },
          { "from": "Attack", "to": "Idle", "conditions": [ { "parameter": "Attack", "mode": "IfNot" } ] },
          { "from": "Idle", "to": "Hurt", "conditions": [ { "parameter": "Hit", "mode": "If" } ] },
          { "from": "Hurt", "to": "Idle", "hasExitTime": true, "exitTime": 1.0 },
          { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Run", "mode": "Greater", "threshold": 0.5 } ] },
          { "from": "Run", "to": "Idle", "conditions": [ { "parameter": "Run", "mode": "Less", "threshold": 0.5 } ], "hasExitTime": true, "exitTime": 0.5 },
          { "from": "Idle", "to": "Special", "conditions": [ { "parameter": "Mode", "mode": "Equals", "threshold": 2 } ], "duration": 0.2 },
          { "from": "Special", "to": "Idle", "conditions": [ { "parameter": "Mode", "mode": "NotEqual", "threshold": 2 } ] }
        ]
      } ]
    }
    """;

    private readonly EngineCore m_Core = new();
    private readonly MemoryLogSink m_Log = new();
    private readonly GameObject m_Model;
    private readonly Animator m_Animator;
    private readonly EventRecorder m_Recorder;

    /// <summary>
    /// The test framework makes a new instance per test, so each one starts with its own engine,
    /// model and empty log. The field initialisers have run by now, so the core exists before the
    /// first GameObject is made.
    /// </summary>
    public AnimatorTests()
    {
        m_Core.Logger.AddSink(m_Log);
        m_Model = new GameObject("Model");
        var arm = new GameObject("ArmL", m_Model.Transform);
        new GameObject("Hand", arm.Transform);
        m_Animator = m_Model.AddComponent<Animator>();
        m_Animator.LoadGraph(Graph, "test");
        // Sits on the child and not beside the animator, so the event tests also depend on events
        // reaching objects below it.
        m_Recorder = arm.AddComponent<EventRecorder>();
    }

    private string Current => m_Animator.GetCurrentAnimatorStateInfo(0).Name;

    private void Tick(float seconds, float step = 0.05f)
    {
        // Rounds to whole steps, so 2.1 s in steps of 0.7 gives 3 ticks even if the float division
        // falls just short. A time under half a step gives no tick at all.
        int n = (int)MathF.Round(seconds / step);
        for (int i = 0; i < n; i++) m_Core.Tick(step);
    }

    /// <summary>
    /// Runs one script word, such as "bool:Attack:1" or "tick:0.2". Scripts are split at spaces, so
    /// a parameter with a space in its name, like " Victory", cannot be used in them.
    /// </summary>
    private void Apply(string action)
    {
        var parts = action.Split(':');
        switch (parts[0])
        {
            case "bool": m_Animator.SetBool(parts[1], parts[2] == "1"); break;
            case "trigger": m_Animator.SetTrigger(parts[1]); break;
            case "reset": m_Animator.ResetTrigger(parts[1]); break;
            case "float": m_Animator.SetFloat(parts[1], float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture)); break;
            case "int": m_Animator.SetInteger(parts[1], int.Parse(parts[2])); break;
            case "tick": Tick(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
            // A mistyped action fails the test instead of being passed over.
            default: throw new ArgumentException(action);
        }
    }

    /// <summary>
    /// Several cases sit on either side of a limit. Hurt lasts 0.4 s, so it still plays after 0.3
    /// and is over after 0.5. Run may leave only past half its length, even though its condition
    /// already holds. Mode 2 starts a 0.2 s fade, so Idle is still current after 0.1 s and Special
    /// after 0.3 s.
    /// </summary>
    [Theory]
    [InlineData("tick:0.1", "Idle")]
    [InlineData("bool:Attack:1 tick:0.05", "Attack")]
    [InlineData("bool:Attack:1 tick:0.2 bool:Attack:0 tick:0.05", "Idle")]
    [InlineData("trigger:Hit tick:0.05", "Hurt")]
    [InlineData("trigger:Hit tick:0.3", "Hurt")]
    [InlineData("trigger:Hit tick:0.5", "Idle")]
    [InlineData("trigger:Hit tick:1.0", "Idle")]
    [InlineData("trigger:Hit reset:Hit tick:0.1", "Idle")]
    [InlineData("float:Run:1 tick:0.05", "Run")]
    [InlineData("float:Run:1 tick:0.1 float:Run:0 tick:0.2", "Run")]
    [InlineData("float:Run:1 tick:0.1 float:Run:0 tick:0.5", "Idle")]
    [InlineData("bool:Attack:1 tick:0.1 trigger:Death tick:0.05", "Death")]
    [InlineData("trigger:Hit tick:0.1 trigger:Death tick:0.05", "Death")]
    [InlineData("trigger:Death tick:0.05 trigger:Death tick:2", "Death")]
    [InlineData("int:Mode:1 tick:0.1", "Idle")]
    [InlineData("int:Mode:2 tick:0.1", "Idle")]
    [InlineData("int:Mode:2 tick:0.3", "Special")]
    [InlineData("int:Mode:2 tick:0.3 int:Mode:0 tick:0.05", "Idle")]
    public void TransitionsFollowConditionsExitTimeAndAnyState(string script, string expected)
    {
        foreach (var action in script.Split(' ')) Apply(action);
        Assert.Equal(expected, Current);
    }

    [Fact]
    public void ParametersSetInAnUpdateAreSeenTheSameFrame()
    {
        m_Model.AddComponent<AttackDriver>();
        // A single tick has to do for both the driver's update and the transition, so the animator
        // must evaluate after the component updates; otherwise Attack would come a frame late.
        m_Core.Tick(0.05f);
        Assert.Equal("Attack", Current);
    }

    [Fact]
    public void TriggerIsConsumedOnlyByTheTransitionThatUsesIt()
    {
        m_Animator.SetBool("Attack", true);
        Tick(0.1f);
        m_Animator.SetTrigger("Hit"); // no Hurt transition from Attack: stays set
        Tick(0.2f);
        Assert.True(m_Animator.IsTriggerSet("Hit"));
        m_Animator.SetBool("Attack", false);
        // Two ticks for two transitions. The trigger has waited since the model was in Attack, and
        // the second transition takes it.
        Tick(0.1f); // Attack -> Idle, then Idle -> Hurt uses the trigger
        Assert.Equal("Hurt", Current);
        Assert.False(m_Animator.IsTriggerSet("Hit"));
        // Hurt ends after 0.4 s and must not start again, as it would if the trigger were still
        // set.
        Tick(1f);
        Assert.Equal("Idle", Current);
    }

    [Fact]
    public void AnyStateDoesNotRestartItselfAndDeathEventFiresOnce()
    {
        m_Animator.SetTrigger("Death");
        Tick(0.05f);
        // Set while Death is already playing. A restart would pass the event at 0.3 again and give
        // a second call.
        m_Animator.SetTrigger("Death");
        Tick(2f);
        Assert.Equal(1, m_Recorder.Calls.Count(c => c.StartsWith("Die")));
    }

    /// <summary>
    /// Idle has its event at 0.5 of a 1 s loop. Three seconds cross 0.5, 1.5 and 2.5, also when
    /// they come in a single tick. Speed 2 covers two loops in 1 s, and speed 0.5 just reaches 0.5,
    /// which counts. Backwards, 2 s cross -0.5 and -1.5. Speed 0 crosses nothing.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 3.0f, 1f, 3)]
    [InlineData(0.25f, 3.0f, 1f, 3)]
    [InlineData(3.0f, 3.0f, 1f, 3)]
    [InlineData(0.1f, 1.0f, 2f, 2)]
    [InlineData(0.1f, 1.0f, 0.5f, 1)]
    [InlineData(0.1f, 2.0f, -1f, 2)]
    [InlineData(0.7f, 2.1f, -1f, 2)]
    [InlineData(0.1f, 2.0f, 0f, 0)]
    public void LoopEventsFireOncePerCrossingUnderStepsAndSpeeds(float step, float seconds, float speed, int expected)
    {
        m_Animator.Speed = speed;
        Tick(seconds, step);
        Assert.Equal(expected, m_Recorder.Calls.Count(c => c == "Step@Idle"));
    }

    [Fact]
    public void BackwardsStateStartsAtItsEndAndFiresEventsInReverseOrder()
    {
        // The speed has to be negative before Attack is entered, because the direction decides at
        // which end the state starts.
        m_Animator.SetFloat("AttackSpeed", -1f);
        m_Animator.SetBool("Attack", true);
        m_Core.Tick(0.05f); // enters Attack at normalised 1
        Assert.Equal(1f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        // 0.125 s of a 0.5 s clip is a quarter pass, so 8 ticks go from 1 to -1. Shoot lies at 1,
        // 0 and -1, Shoot2 at 0.6 and -0.4, which gives the five calls below.
        for (int i = 0; i < 8; i++) m_Core.Tick(0.125f); // two passes backwards, 1 down to -1
        // The start point (1, the same point as 0 of a loop) fires on entry, then each crossing once.
        var attack = m_Recorder.Calls.Where(c => c.Contains("@Attack")).ToList();
        Assert.Equal(new[] { "Shoot@Attack:7", "Shoot2@Attack", "Shoot@Attack:7", "Shoot2@Attack", "Shoot@Attack:7" }, attack);
    }

    /// <summary>
    /// A one-shot that moves on to Done at its end. S scales and reverses its speed, and the lack
    /// of other conditions leaves the exit time as the sole reason to leave.
    /// </summary>
    private const string ReversibleGraph = """
    {
      "parameters": [ { "name": "S", "type": "Float", "default": 1 } ],
      "layers": [ { "states": [
          { "name": "Intro", "length": 1.0, "loop": false, "speedParameter": "S" },
          { "name": "Done", "length": 1.0, "loop": true } ],
        "transitions": [ { "from": "Intro", "to": "Done", "hasExitTime": true, "exitTime": 1.0 } ] } ]
    }
    """;

    /// <summary>
    /// The clip lasts 1 s, so 0.95 stays and 1.05 leaves, forwards or backwards. At speed 2 it
    /// needs 0.5 s. After 0.3 s forward and a flip, just 0.3 s lie behind it: 0.25 stays and 0.35
    /// leaves.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.95f, "Intro")]
    [InlineData(1f, 0f, 1.05f, "Done")]
    [InlineData(-1f, 0f, 0.95f, "Intro")]
    [InlineData(-1f, 0f, 1.05f, "Done")]
    [InlineData(1f, 0.3f, 0.25f, "Intro")]
    [InlineData(1f, 0.3f, 0.35f, "Done")]
    [InlineData(2f, 0f, 0.55f, "Done")]
    public void OneShotExitTimeCountsInTheDirectionOfPlay(float speed, float flipAfter, float seconds, string expected)
    {
        var go = new GameObject("rev");
        var a = go.AddComponent<Animator>();
        a.LoadGraph(ReversibleGraph, "rev");
        // Set ahead of Play, which picks the starting end from the direction.
        a.SetFloat("S", speed);
        a.Play("Intro", 0, 0f); // from its start: the end when it plays backwards
        if (flipAfter > 0f)
        {
            // Play forward for a while, then reverse: the clip is done when it is back at its start.
            Tick(flipAfter);
            a.SetFloat("S", -speed);
        }
        Tick(seconds);
        Assert.Equal(expected, a.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void SpeedParameterChangesEventTiming()
    {
        m_Animator.SetBool("Attack", true);
        m_Core.Tick(0.05f); // enters Attack; its start event fires with the next update
        m_Recorder.Calls.Clear();
        m_Animator.SetFloat("AttackSpeed", 2f);
        m_Core.Tick(0.25f); // one full 0.5 s clip at double speed: 0, 0.6, then the wrap at 1.0
        Assert.Equal(new[] { "Shoot@Attack:7", "Shoot2@Attack", "Shoot@Attack:7" }, m_Recorder.Calls);
        Assert.Equal(2f, m_Animator.GetCurrentAnimatorStateInfo(0).SpeedMultiplier);
        // The reported length is the time the state takes at its present speed: 0.5 s at double
        // speed is 0.25 s.
        Assert.Equal(0.25f, m_Animator.GetCurrentAnimatorStateInfo(0).Length, 4);
    }

    [Fact]
    public void EventAtStartFiresWhenStateIsEnteredAndNonLoopEndEventOnce()
    {
        m_Animator.SetBool("Attack", true);
        m_Core.Tick(0.05f);
        // The entering tick does not fire the event at 0; this short one does, and it stays far
        // from the next event at 0.6.
        m_Core.Tick(0.01f);
        Assert.Equal(new[] { "Shoot@Attack:7" }, m_Recorder.Calls);
        m_Animator.SetBool("Attack", false);
        m_Core.Tick(0.05f);
        m_Animator.SetTrigger("Hit");
        // The event lies at the very end of Hurt, the same point at which the exit transition
        // leaves. It must fire before the state is gone, and once.
        Tick(2f);
        Assert.Equal(1, m_Recorder.Calls.Count(c => c == "HurtOver@Hurt"));
    }

    [Fact]
    public void ReceiversBelowTheAnimatorGetEventsAndOneFailureDoesNotStopOthers()
    {
        var second = m_Model.AddComponent<EventRecorder>();
        // Placed on the animator's own object. The recorder on the arm must still be called
        // although this one throws.
        second.Throw = true;
        var inactive = new GameObject("Off", m_Model.Transform);
        var hidden = inactive.AddComponent<EventRecorder>();
        inactive.SetActive(false);
        // Passes Idle's event at 0.5 once.
        Tick(0.6f);
        Assert.Equal(new[] { "Step@Idle" }, second.Calls);
        Assert.Equal(new[] { "Step@Idle" }, m_Recorder.Calls);
        Assert.Empty(hidden.Calls);
        // The exception ends as a logged error and does not come out of Tick.
        Assert.Contains(m_Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("receiver broke"));
    }

    [Fact]
    public void DisablingKeepsStateAndTime()
    {
        m_Animator.SetBool("Attack", true);
        Tick(0.1f);
        // Taken after the ticks, to show that a second spent disabled neither moves nor resets the
        // time.
        float t = m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        m_Animator.Enabled = false;
        Tick(1f);
        m_Animator.Enabled = true;
        Assert.Equal("Attack", Current);
        Assert.Equal(t, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 5);
        Assert.True(m_Animator.GetBool("Attack"));
    }

    [Fact]
    public void UnscaledModeRunsAtGameSpeedZero()
    {
        // Stops scaled time, so the default mode stands still while the same ticks still advance
        // unscaled time.
        m_Core.Time.GameSpeed = 0f;
        Tick(1f);
        Assert.Equal(0f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        m_Animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Tick(1f);
        // Idle loops in 1 s and the value is 1, not 0: normalised time goes on counting past the
        // end of a loop.
        Assert.Equal(1f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void StateInfoNamesHashesAndClipLengths()
    {
        m_Animator.Play("Run", 0, 0.25f);
        var info = m_Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Run"));
        // A state answers to its short name and to the one with the layer name in front.
        Assert.True(info.IsName("Base Layer.Run"));
        Assert.False(info.IsName("Idle"));
        Assert.Equal(Animator.StringToHash("Run"), info.shortNameHash);
        Assert.Equal(0.25f, info.normalizedTime);
        Assert.Equal(1f, info.length);
        Assert.Equal("idle_clip", m_Animator.Controller!.Layers[0].States[0].ClipName);
        // Run names no clip in the graph, so its state name stands in.
        Assert.Equal("Run", m_Animator.GetCurrentClipName());
        // The lookup accepts a state name, as here, or a clip name, as in the next line. An
        // unknown name gives 0 and does not throw.
        Assert.Equal(0.4f, m_Animator.GetClipLength("Hurt"));
        Assert.Equal(1f, m_Animator.GetClipLength("idle_clip"));
        Assert.Equal(0f, m_Animator.GetClipLength("Missing"));
        // Spaces are part of the hash, so the name must be given exactly as in the graph.
        Assert.NotEqual(Animator.StringToHash("Victory"), Animator.StringToHash(" Victory"));
        // A string built at run time is a different object from the literal, so this shows that
        // the hash depends on the characters alone.
        Assert.Equal(Animator.StringToHash("Attack"), Animator.StringToHash(new string("Attack".ToCharArray())));
    }

    [Fact]
    public void ParametersByHashAndMisuseWarns()
    {
        int victory = Animator.StringToHash(" Victory");
        m_Animator.SetBool(victory, true);
        Assert.True(m_Animator.GetBool(" Victory"));
        m_Animator.SetInteger("Mode", 5);
        Assert.Equal(5, m_Animator.GetInteger(Animator.StringToHash("Mode")));
        m_Animator.SetFloat("Run", 0.25f);
        Assert.Equal(0.25f, m_Animator.GetFloat("Run"));
        // An unknown name here and a wrong type in the next line: each logs a warning and changes
        // nothing. The exact count of 2 also shows that the valid calls above logged none.
        m_Animator.SetFloat("Nope", 1f);
        m_Animator.SetBool("Run", true);
        Assert.Equal(0.25f, m_Animator.GetFloat("Run"));
        Assert.Equal(2, m_Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void PlayJumpsAtOnceAndSameStateWithoutTimeDoesNotRestart()
    {
        Tick(0.3f);
        // No time is given and Idle is already playing, so it goes on from 0.3; the explicit 0
        // further down does restart it.
        m_Animator.Play("Idle");
        Assert.Equal(0.3f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        m_Animator.Play("Idle", 0, 0f);
        Assert.Equal(0f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        m_Animator.Play("Death");
        Assert.Equal("Death", Current);
        // An unknown state leaves Death playing and causes the single warning counted below.
        m_Animator.Play("Nowhere");
        Assert.Equal("Death", Current);
        Assert.Equal(1, m_Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void CrossFadeKeepsSourceCurrentUntilItEnds()
    {
        m_Animator.CrossFadeInFixedTime("Run", 0.2f, 0);
        Assert.True(m_Animator.IsInTransition(0));
        Assert.Equal("Idle", Current);
        Assert.True(m_Animator.GetNextAnimatorStateInfo(0).IsName("Run"));
        // Long enough to end the 0.2 s fade, and short of Run's exit time. The Run parameter is 0,
        // so a run past half a second would lead back to Idle.
        Tick(0.25f);
        Assert.False(m_Animator.IsInTransition(0));
        Assert.Equal("Run", Current);
    }

    [Fact]
    public void PoseRotatesTheNamedChildFromItsRestPose()
    {
        var arm = m_Model.Transform.Find("ArmL")!;
        arm.LocalRotation = Mathf.Euler(10, 0, 0);
        var rest = arm.LocalRotation;
        // The arm was turned after the graph was loaded, so the rest pose has to be taken again;
        // the keys are applied on top of it.
        m_Animator.Rebind();
        // Steps of 0.25 s land exactly on the key at 0.5, where the arm is turned by 40 degrees.
        Tick(0.5f, 0.25f);
        // The key's rotation applies within the rest pose, so the order of the product matters.
        var expected = rest * Mathf.Euler(0, 0, 40);
        Assert.True(Mathf.Angle(expected, arm.LocalRotation) < 0.1f);
        Tick(0.5f, 0.25f);
        Assert.True(Mathf.Angle(rest, arm.LocalRotation) < 0.1f);
    }

    [Fact]
    public void ResetToDefaultsLeavesAHeldStateAndItsParametersButKeepsTheRestPose()
    {
        var arm = m_Model.Transform.Find("ArmL")!;
        arm.LocalRotation = Mathf.Euler(10, 0, 0);
        var rest = arm.LocalRotation;
        m_Animator.Rebind();
        // A model hidden in a state its parameters hold it in, mid cross-fade, with a trigger pending.
        m_Animator.SetInteger("Mode", 2);
        m_Animator.SetBool(" Victory", true);
        m_Animator.SetFloat("AttackSpeed", 3f);
        // Three ticks, inside the 0.2 s fade to Special, so the reset meets an unfinished
        // transition.
        Tick(0.15f);
        Assert.Equal("Special", m_Animator.GetNextAnimatorStateInfo(0).Name);
        Assert.True(m_Animator.IsInTransition(0));
        m_Animator.SetTrigger("Hit");

        m_Animator.ResetToDefaults();

        Assert.Equal("Idle", Current);
        Assert.False(m_Animator.IsInTransition(0));
        Assert.Equal(0f, m_Animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // If Mode stayed at 2, the graph would lead straight back to Special, and the check for
        // Idle after the next ticks would fail.
        Assert.Equal(0, m_Animator.GetInteger("Mode"));
        Assert.False(m_Animator.GetBool(" Victory"));
        Assert.Equal(1f, m_Animator.GetFloat("AttackSpeed"));
        Assert.False(m_Animator.IsTriggerSet("Hit"));
        Tick(0.5f, 0.25f);
        Assert.Equal("Idle", Current);
        // Shows that the reset kept the arm's own rest pose, the 10 degree turn, and that the
        // animation still adds to it.
        Assert.True(Mathf.Angle(rest * Mathf.Euler(0, 0, 40), arm.LocalRotation) < 0.1f);
        // The graph still drives it from the defaults.
        m_Animator.SetBool("Attack", true);
        Tick(0.05f);
        Assert.Equal("Attack", Current);
    }

    [Fact]
    public void SteadyPlayWithEventsTransitionsAndPoseDoesNotAllocate()
    {
        // One round crosses both transitions and the events of both states: 0.6 s is more than one
        // 0.5 s Attack loop and passes Idle's event at 0.5.
        void Cycle()
        {
            m_Animator.SetBool("Attack", true);
            Tick(0.6f);
            m_Animator.SetBool("Attack", false);
            Tick(0.6f);
        }
        // The recorder builds strings and would count as allocation, so the counter takes its
        // place.
        m_Core.World.Destroy(m_Recorder);
        var counter = m_Model.AddComponent<EventCounter>();
        // A first round outside the measurement takes the one-time costs.
        Cycle();
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 5; i++) Cycle(); });
        // Five rounds are 120 ticks, so under 500 bytes is about 4 bytes a tick, less than a
        // single object per tick; a few stray allocations are allowed.
        Assert.True(allocated < 500, $"allocated {allocated} bytes");
        // Without events the figure above would say nothing about the event path.
        Assert.True(counter.Count > 10);
    }

    [Fact]
    public void A_pooled_models_first_clip_event_allocates_nothing()
    {
        m_Core.World.Destroy(m_Recorder);
        var counter = m_Model.AddComponent<EventCounter>();
        // Runs the shared event code once, so what is measured later belongs to the second model
        // alone.
        Tick(1.2f); // the fixture's model runs the event path first
        Assert.True(counter.Count > 0);
        // a second model made ahead, as a pool makes them, that has played but not yet crossed an event
        var model = new GameObject("Pooled");
        var animator = model.AddComponent<Animator>();
        animator.LoadGraph(Graph, "test");
        var its = model.AddComponent<EventCounter>();
        // Idle's event lies at 0.5, so the second model has played but fired nothing yet.
        Tick(0.2f);
        Assert.Equal(0, its.Count);

        // Measured directly and not with Allocations.Steady, which returns the smallest of several
        // windows and would hide a cost that arises just once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Takes the second model from 0.2 to 0.7, over its first event.
        Tick(0.5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(its.Count > 0, "the second model fired no event");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// In order: no JSON, no layers, no states, zero length, a repeated state name, an unknown
    /// default state, an unknown transition target, an unknown parameter, an If condition on a
    /// Float, a transition with neither condition nor exit time, and an unknown speed parameter.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "layers": [] }""")]
    [InlineData("""{ "layers": [ { "states": [] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 0 } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 1 }, { "name": "A", "length": 1 } ] } ] }""")]
    [InlineData("""{ "layers": [ { "defaultState": "B", "states": [ { "name": "A", "length": 1 } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 1 } ], "transitions": [ { "from": "A", "to": "C", "hasExitTime": true } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 1 } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "X", "mode": "If" } ] } ] } ] }""")]
    [InlineData("""{ "parameters": [ { "name": "F", "type": "Float" } ], "layers": [ { "states": [ { "name": "A", "length": 1 } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "F", "mode": "If" } ] } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 1 } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "A", "length": 1, "speedParameter": "Missing" } ] } ] }""")]
    public void MalformedGraphsAreRefusedWithAMessage(string json)
    {
        var e = Assert.Throws<EngineException>(() => AnimatorController.Parse(json, "bad"));
        // The message must carry the name given to Parse, so that a log line tells which graph was
        // refused.
        Assert.Contains("bad", e.Message);
    }
}
