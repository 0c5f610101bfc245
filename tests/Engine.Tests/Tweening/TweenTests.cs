/*
 * Covers the tween manager: timing, loops, sequences, killing, pooling and behaviour when user
 * code throws. A test creates tweens through the manager, advances the core with Tick, and reads
 * back plain variables that the setters wrote. Time moves only in Tick, which makes results exact
 * and repeatable. Both classes install a fresh tween system on their own core and attach a memory
 * log sink, through which errors that the manager catches become visible.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;

namespace Vexil.Engine.Tests.Tweening;

public class TweenTests
{
    private readonly EngineCore m_Core = new();
    private readonly MemoryLogSink m_Log = new();
    private readonly TweenManager m_Tweens;
    private float m_Value;

    public TweenTests()
    {
        m_Core.Logger.AddSink(m_Log);
        m_Tweens = TweenSystem.Install(m_Core);
    }

    /// <summary>
    /// Reads and writes m_Value, so tweens made here in one test act on the same number, and a
    /// later one starts from whatever the earlier one left.
    /// </summary>
    private Tweener<float> ValueTo(float end, float duration) => m_Tweens.To(() => m_Value, v => m_Value = v, end, duration);

    private void Run(float seconds, float step = 0.1f)
    {
        // Rounds because a quotient such as 0.3 / 0.1 may land just below a whole number in float
        // arithmetic, and truncating would lose a frame.
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) m_Core.Tick(step);
    }

    [Fact]
    public void InstallIsOncePerCoreAndReachableAsService()
    {
        Assert.Same(m_Tweens, TweenSystem.Install(m_Core));
        Assert.Same(m_Tweens, m_Core.GetService<TweenManager>());
        Assert.Same(m_Tweens, Tweens.Manager);
    }

    /// <summary>
    /// Creating a tween writes nothing until the first tick. OutQuad at half time gives 0.75, hence
    /// 7.5, and on completion the tween is killed by default.
    /// </summary>
    [Fact]
    public void DefaultEaseIsOutQuadAndTweenStartsOnNextUpdate()
    {
        var t = ValueTo(10f, 1f);
        Assert.Equal(0f, m_Value);
        m_Core.Tick(0.5f);
        Assert.Equal(7.5f, m_Value, 4);
        m_Core.Tick(0.5f);
        Assert.Equal(10f, m_Value, 4);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// The value is changed to 4 during the delay, and the tween must start from there: halfway
    /// from 4 to 10 is 7. A start captured at creation would give 5.
    /// </summary>
    [Fact]
    public void StartValueIsTakenWhenTheDelayEnds()
    {
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        m_Core.Tick(0.3f);
        m_Value = 4f;
        m_Core.Tick(0.2f);
        Assert.Equal(4f, m_Value, 4);
        m_Core.Tick(0.5f);
        Assert.Equal(7f, m_Value, 4);
    }

    /// <summary>
    /// Exactly on a loop boundary the next loop has already begun, so Restart at 2.0 shows 0, not
    /// 10. Yoyo runs its second loop backwards (7.5 at 1.25), and Incremental adds 10 per finished
    /// loop (25 at 2.5).
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 2.5f, 1)]
    [InlineData(LoopType.Restart, 2.0f, 0f, 2)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f, 1)]
    [InlineData(LoopType.Yoyo, 2.0f, 0f, 2)]
    [InlineData(LoopType.Yoyo, 2.5f, 5f, 2)]
    [InlineData(LoopType.Incremental, 1.5f, 15f, 1)]
    [InlineData(LoopType.Incremental, 2.5f, 25f, 2)]
    public void LoopsRestartYoyoAndIncrement(LoopType type, float time, float expected, int stepsDone)
    {
        int steps = 0;
        bool completed = false;
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++).OnComplete(() => completed = true);
        // Steps of 0.25 are exact in binary, so the boundary cases are hit without rounding error.
        Run(time, 0.25f);
        Assert.Equal(expected, m_Value, 3);
        Assert.Equal(stepsDone, steps);
        Assert.False(completed);
    }

    /// <summary>
    /// One tick of 5 s passes the whole 0.4 s at once, yet each loop must report its step. An even
    /// number of yoyo loops ends back at the start value.
    /// </summary>
    [Fact]
    public void LargeStepCrossesEveryLoopOnceAndCompletes()
    {
        int steps = 0;
        int completes = 0;
        ValueTo(1f, 0.1f).SetLoops(4, LoopType.Yoyo).OnStepComplete(() => steps++).OnComplete(() => completes++);
        m_Core.Tick(5f);
        Assert.Equal(4, steps);
        Assert.Equal(1, completes);
        Assert.Equal(0f, m_Value, 4);
    }

    [Fact]
    public void SequenceAppendJoinInsertIntervalAndCallbacks()
    {
        float a = 0f, b = 0f, c = 0f, d = 0f;
        var calls = new List<string>();
        var seq = m_Tweens.Sequence();
        seq.Append(m_Tweens.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear))          // 0..1
           .Append(m_Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear))          // 1..2
           .Join(m_Tweens.To(() => c, v => c = v, 1f, 0.5f).SetEase(Ease.Linear))          // 1..1.5
           .Insert(0.25f, m_Tweens.To(() => d, v => d = v, 1f, 0.5f).SetEase(Ease.Linear)) // 0.25..0.75
           .AppendInterval(0.5f)                                                              // to 2.5
           .AppendCallback(() => calls.Add("end"))
           .InsertCallback(1.25f, () => calls.Add("mid"))
           .PrependInterval(0.5f)                                                             // everything +0.5
           .OnComplete(() => calls.Add("complete"));
        // The tweens end at 2, the appended interval adds 0.5 and the prepended one another 0.5,
        // which makes 3.
        Assert.Equal(3f, seq.Duration(), 4);

        Run(0.5f);
        Assert.Equal(0f, a, 4);
        // The prepended interval shifts the content, so this is 0.5 on the inner timeline: a is
        // halfway, and d, which began at 0.25, is halfway through its 0.5 s.
        Run(0.5f); // t = 1.0
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(0.5f, d, 3);
        // Inner time 1.1: b has run 0.1 of its second and c 0.1 of its 0.5 s. The "mid" callback
        // waits at 1.25, so nothing has been called yet.
        Run(0.6f); // t = 1.6
        Assert.Equal(1f, a, 3);
        Assert.Equal(1f, d, 3);
        Assert.Equal(0.1f, b, 3);
        Assert.Equal(0.2f, c, 3);
        Assert.Empty(calls);
        Run(1.0f); // t = 2.6
        Assert.Equal(1f, b, 3);
        Assert.Equal(1f, c, 3);
        Assert.Equal(new[] { "mid" }, calls);
        // The last callback sits exactly on the end of the sequence; it must still run, and before
        // OnComplete.
        Run(0.4f); // t = 3.0
        Assert.Equal(new[] { "mid", "end", "complete" }, calls);
        Assert.False(seq.IsActive());
    }

    /// <summary>
    /// The second move has to take its start when the sequence reaches it. Captured at creation, x
    /// would begin at 0 and read 0.5 here instead of 1.
    /// </summary>
    [Fact]
    public void NestedTweensCaptureStartWhenReached()
    {
        var go = new GameObject("mover");
        var seq = m_Tweens.Sequence();
        seq.Append(go.Transform.DOMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear))
           .Append(go.Transform.DOMove(new Vector3(1, 2, 0), 1f).SetEase(Ease.Linear));
        Run(1.5f, 0.25f);
        Assert.Equal(new Vector3(1, 1, 0), go.Transform.Position);
    }

    /// <summary>
    /// The callback at 0.5 is crossed forwards at 0.5 s and again backwards at 1.5 s, which gives
    /// two hits.
    /// </summary>
    [Fact]
    public void YoyoSequenceFiresCallbacksEachCrossingAndEndsAtStart()
    {
        var hits = new List<int>();
        var seq = m_Tweens.Sequence();
        seq.Append(ValueTo(1f, 1f).SetEase(Ease.Linear)).InsertCallback(0.5f, () => hits.Add(hits.Count)).SetLoops(2, LoopType.Yoyo);
        m_Core.Tick(0.75f);
        Assert.Equal(0.75f, m_Value, 3);
        m_Core.Tick(0.5f); // 0.25 into the backward loop
        Assert.Equal(0.75f, m_Value, 3);
        m_Core.Tick(1f);
        Assert.Equal(0f, m_Value, 3);
        Assert.Equal(2, hits.Count);
    }

    /// <summary>
    /// A single long tick covers three loops of 0.5 s, and a callback on the loop's very end must
    /// not be lost at the wrap.
    /// </summary>
    [Fact]
    public void RestartSequenceLoopsRunCallbacksEveryLoop()
    {
        int hits = 0;
        var seq = m_Tweens.Sequence();
        seq.AppendInterval(0.5f).AppendCallback(() => hits++).SetLoops(3);
        m_Core.Tick(10f);
        Assert.Equal(3, hits);
    }

    /// <summary>
    /// SetUpdate(true) puts a tween on unscaled time. At double speed, 0.2 s adds 0.4 to the scaled
    /// tween but only 0.2 to the other, which goes from 0.5 to 0.7.
    /// </summary>
    [Fact]
    public void ScaledTweensStopAtGameSpeedZeroUnscaledOnesRun()
    {
        float scaled = 0f;
        float unscaled = 0f;
        m_Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        m_Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        m_Core.Time.GameSpeed = 0f;
        Run(0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 3);
        m_Core.Time.GameSpeed = 2f;
        Run(0.2f);
        Assert.Equal(0.4f, scaled, 3);
        Assert.Equal(0.7f, unscaled, 3);
    }

    [Fact]
    public void GlobalTweenTimeScaleAppliesToAll()
    {
        // The tween is unscaled on purpose: the manager's own TimeScale must slow it even though
        // game speed would not.
        ValueTo(1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        m_Tweens.TimeScale = 0.5f;
        Run(1f);
        Assert.Equal(0.5f, m_Value, 3);
    }

    /// <summary>
    /// A plain kill freezes the value at 2.5, while a completing kill jumps to 10 and calls
    /// OnComplete first. OnKill runs either way, and the further second of ticks proves that
    /// nothing moves the value afterwards.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 10f, true)]
    public void KillWithAndWithoutCompleting(bool complete, float expected, bool completeCalled)
    {
        bool onComplete = false;
        bool onKill = false;
        var target = new object();
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetTarget(target).OnComplete(() => onComplete = true).OnKill(() => onKill = true);
        Run(0.25f, 0.25f);
        Assert.True(m_Tweens.IsTweening(target));
        Assert.Equal(1, m_Tweens.Kill(target, complete));
        Assert.Equal(expected, m_Value, 3);
        Assert.Equal(completeCalled, onComplete);
        Assert.True(onKill);
        Assert.False(m_Tweens.IsTweening(target));
        Run(1f);
        Assert.Equal(expected, m_Value, 3);
    }

    /// <summary>
    /// The completing kill has to play the rest of the timeline, so the pending callback runs
    /// before the sequence reports that it is done.
    /// </summary>
    [Fact]
    public void KillingASequenceWithCompleteRunsRemainingCallbacks()
    {
        var calls = new List<string>();
        var seq = m_Tweens.Sequence();
        seq.Append(ValueTo(1f, 1f)).AppendCallback(() => calls.Add("cb")).OnComplete(() => calls.Add("done"));
        m_Core.Tick(0.1f);
        seq.Kill(true);
        Assert.Equal(1f, m_Value, 4);
        Assert.Equal(new[] { "cb", "done" }, calls);
    }

    /// <summary>
    /// With auto-kill off, a completed tween stays active but does not complete again on later
    /// ticks. Rewind puts the start value back and leaves it paused; Restart plays it anew, so
    /// OnComplete runs a second time.
    /// </summary>
    [Fact]
    public void CompleteByTargetAndAutoKillOff()
    {
        var target = new object();
        int completes = 0;
        var t = ValueTo(3f, 1f).SetTarget(target).SetAutoKill(false).OnComplete(() => completes++);
        m_Core.Tick(0.1f);
        Assert.Equal(1, m_Tweens.Complete(target));
        Assert.Equal(3f, m_Value);
        Assert.True(t.IsActive());
        Assert.True(t.IsComplete());
        m_Core.Tick(0.1f);
        Assert.Equal(1, completes);
        t.Rewind();
        Assert.Equal(0f, m_Value, 4);
        Assert.False(t.IsPlaying());
        t.Restart();
        m_Core.Tick(1f);
        Assert.Equal(2, completes);
    }

    [Fact]
    public void PauseHoldsAndPlayResumes()
    {
        var t = ValueTo(1f, 1f).SetEase(Ease.Linear);
        m_Core.Tick(0.25f);
        t.Pause();
        Assert.False(t.IsPlaying());
        m_Core.Tick(0.5f);
        Assert.Equal(0.25f, m_Value, 4);
        t.Play();
        m_Core.Tick(0.25f);
        Assert.Equal(0.5f, m_Value, 4);
        // Paused time does not count: two ticks of 0.25 s were played, and the 0.5 s tick between
        // them was not.
        Assert.Equal(0.5f, t.Elapsed(), 4);
        Assert.Equal(1f, t.Duration(), 4);
    }

    /// <summary>
    /// Game speed is 0 throughout, so the one call that fires shows that delayed calls use real
    /// time by default. The others are stopped at 1 s, one through its own reference and one
    /// through its target.
    /// </summary>
    [Fact]
    public void DelayedCallRunsOnRealTimeAndKillCancels()
    {
        int a = 0, b = 0, c = 0;
        var owner = new object();
        m_Core.Time.GameSpeed = 0f;
        m_Tweens.DelayedCall(2f, () => a++);
        var cancelled = m_Tweens.DelayedCall(2f, () => b++);
        m_Tweens.DelayedCall(2f, () => c++).SetTarget(owner);
        Run(1f);
        cancelled.Kill();
        Assert.Equal(1, m_Tweens.Kill(owner));
        Run(1.5f);
        Assert.Equal(1, a);
        Assert.Equal(0, b);
        Assert.Equal(0, c);
    }

    [Fact]
    public void DelayedCallOnScaledTimeWaitsForGameTime()
    {
        int calls = 0;
        m_Tweens.DelayedCall(1f, () => calls++, ignoreTimeScale: false);
        m_Core.Time.Pause();
        Run(2f);
        Assert.Equal(0, calls);
        m_Core.Time.Resume();
        Run(1f);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A throwing callback is caught and logged, and its own tween still reaches the end. A
    /// throwing setter is treated more harshly: that tween is killed.
    /// </summary>
    [Fact]
    public void CallbackExceptionIsLoggedAndOtherTweensRun()
    {
        float other = 0f;
        ValueTo(1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        m_Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.Linear);
        Run(1f);
        Assert.Equal(1f, other, 3);
        Assert.Equal(1f, m_Value, 3);
        Assert.Contains(m_Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom"));
    }

    /// <summary>
    /// The owner is gone by the second tick, so the manager has to end the tween itself, calling
    /// OnKill and logging no error.
    /// </summary>
    [Fact]
    public void TweenOfDestroyedObjectIsKilled()
    {
        var go = new GameObject("gone");
        bool killed = false;
        var t = go.Transform.DOMove(new Vector3(5, 0, 0), 1f).OnKill(() => killed = true);
        m_Core.Tick(0.1f);
        m_Core.World.Destroy(go);
        m_Core.Tick(0.1f);
        Assert.True(killed);
        Assert.False(t.IsActive());
        Assert.Equal(0, m_Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// With recycling on, a finished tween object is handed out again, so an old reference then
    /// points to a different tween.
    /// </summary>
    [Fact]
    public void KilledTweensAreReusedFromThePool()
    {
        m_Tweens.RecycleTweens = true;
        var first = ValueTo(1f, 0.1f);
        m_Core.Tick(0.2f);
        Assert.False(first.IsActive());
        var second = ValueTo(2f, 0.1f);
        Assert.Same(first, second);
        m_Core.Tick(0.2f);
        Assert.Equal(2f, m_Value, 4);
    }

    /// <summary>
    /// These delegates are created once and receive the array as an argument. A lambda that
    /// captured it would allocate for each tween and spoil the zero-allocation test below.
    /// </summary>
    private static readonly Func<object, float> s_GetBox = static o => ((float[])o)[0];
    private static readonly Action<object, float> s_SetBox = static (o, v) => ((float[])o)[0] = v;

    /// <summary>A sequence of two tweens on <paramref name="box"/>, as an owner that forgets it when it ends would build it.</summary>
    private Sequence BoxSequence(float[] box, bool recyclable)
    {
        // Both tweens run side by side and write the same slot; the joined one is added later and
        // writes last, so the slot ends at 2.
        var seq = m_Tweens.Sequence();
        seq.Append(m_Tweens.To(box, s_GetBox, s_SetBox, 1f, 0.05f));
        seq.Join(m_Tweens.To(box, s_GetBox, s_SetBox, 2f, 0.05f));
        seq.SetTarget(box);
        if (recyclable) seq.SetRecyclable();
        return seq;
    }

    /// <summary>
    /// Three objects return to the pool: the sequence and its two tweens. The second sequence takes
    /// them out again without asking to be recyclable, so the pool is empty at the end in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void A_recyclable_sequence_returns_itself_and_its_tweens_to_the_pool_with_recycling_off(bool recyclable, int pooled)
    {
        Assert.False(m_Tweens.RecycleTweens);
        var box = new float[1];
        var first = BoxSequence(box, recyclable);
        Run(0.3f);
        Assert.False(first.IsActive());
        Assert.Equal(pooled, m_Tweens.PooledCount);

        var second = BoxSequence(box, recyclable: false);
        Assert.Equal(recyclable, ReferenceEquals(first, second));
        // A reused instance starts clean: it is no longer recyclable unless asked again.
        Run(0.3f);
        Assert.Equal(0, m_Tweens.PooledCount);
        Assert.Equal(2f, box[0]);
    }

    [Fact]
    public void Steady_recyclable_sequences_allocate_nothing()
    {
        var box = new float[1];
        void Cycle()
        {
            BoxSequence(box, recyclable: true);
            m_Core.Tick(0.1f);
            m_Core.Tick(0.1f);
        }
        // Warm-up cycles fill the pool and let internal storage grow, so those first allocations
        // stay out of the measurement.
        for (int i = 0; i < 10; i++) Cycle();
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 100; i++) Cycle(); });
        Assert.Equal(0, allocated);
        Assert.Equal(2f, box[0]);
    }

    [Fact]
    public void SteadyTweeningDoesNotAllocate()
    {
        m_Tweens.RecycleTweens = true;
        var go = new GameObject("steady");
        void Cycle()
        {
            go.Transform.DOMoveX(1f, 0.05f);
            go.Transform.DOScale(2f, 0.05f);
            m_Core.Tick(0.1f);
        }
        for (int i = 0; i < 10; i++) Cycle();
        long allocated = Allocations.Steady(() => { for (int i = 0; i < 100; i++) Cycle(); });
        // The limit is below one minimal object per cycle: 100 objects of 24 bytes on a 64-bit
        // runtime would already be 2400. Small one-off costs are tolerated, a steady leak is not.
        Assert.True(allocated < 2000, $"allocated {allocated} bytes");
    }

    /// <summary>
    /// Three misuses are refused: nesting a tween that has already started, nesting one that loops
    /// forever and so has no end to append after, and changing a sequence once it has been ticked.
    /// </summary>
    [Fact]
    public void NestingMisuseThrows()
    {
        var started = ValueTo(1f, 1f);
        m_Core.Tick(0.1f);
        var seq = m_Tweens.Sequence();
        Assert.Throws<EngineException>(() => seq.Append(started));
        Assert.Throws<EngineException>(() => seq.Append(ValueTo(1f, 1f).SetLoops(-1)));
        m_Core.Tick(0.1f);
        Assert.Throws<EngineException>(() => seq.AppendInterval(1f));
    }

    /// <summary>
    /// A relative end is added to the start, 2 + 3 = 5. In speed-based mode the second argument is
    /// a rate, so the real duration, 4 / 2 = 2 s, is known only after the start value has been
    /// read.
    /// </summary>
    [Fact]
    public void RelativeAndSpeedBased()
    {
        m_Value = 2f;
        ValueTo(3f, 1f).SetRelative().SetEase(Ease.Linear);
        m_Core.Tick(1f);
        Assert.Equal(5f, m_Value, 4);
        var t = ValueTo(9f, 2f).SetSpeedBased().SetEase(Ease.Linear); // 4 units at 2 per second
        m_Core.Tick(1f);
        Assert.Equal(7f, m_Value, 4);
        Assert.Equal(2f, t.Duration(), 4);
    }

    [Fact]
    public void ColorVectorAndCustomCurveTweens()
    {
        var color = Vexil.Engine.Rendering.Color.Black;
        var v2 = Vector2.Zero;
        m_Tweens.To(() => color, c => color = c, Vexil.Engine.Rendering.Color.White, 1f).SetEase(Ease.Linear);
        // A linear curve from 0 to 1 passes time through unchanged, so a quarter of (4, 8) is
        // expected.
        m_Tweens.To(() => v2, v => v2 = v, new Vector2(4, 8), 1f).SetEase(AnimationCurve.Linear(0f, 0f, 1f, 1f));
        m_Core.Tick(0.25f);
        Assert.Equal(0.25f, color.R, 4);
        Assert.Equal(1f, color.A, 4);
        Assert.Equal(new Vector2(1, 2), v2);
    }
}

public class TweenRobustnessTests
{
    private readonly EngineCore m_Core = new();
    private readonly MemoryLogSink m_Log = new();
    private readonly TweenManager m_Tweens;

    public TweenRobustnessTests()
    {
        m_Core.Logger.AddSink(m_Log);
        m_Tweens = TweenSystem.Install(m_Core);
    }

    /// <summary>
    /// One logged error shows that the failing setter was called once and not retried, while the
    /// other tween went on in the same tick.
    /// </summary>
    [Fact]
    public void ThrowingSetterKillsOnlyThatTween()
    {
        float ok = 0f;
        var bad = m_Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var good = m_Tweens.To(() => ok, v => ok = v, 1f, 1f).SetEase(Ease.Linear);
        m_Core.Tick(0.5f);
        Assert.False(bad.IsActive());
        Assert.True(good.IsActive());
        Assert.Equal(0.5f, ok, 4);
        Assert.Equal(1, m_Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Recycling is off by default, so the finished object is not handed out again and a late Kill
    /// on it finds nothing to stop.
    /// </summary>
    [Fact]
    public void ByDefaultAStaleReferenceCannotReachANewTween()
    {
        float a = 0f;
        var first = m_Tweens.DelayedCall(0.1f, () => { });
        m_Core.Tick(0.2f);
        var second = m_Tweens.To(() => a, v => a = v, 1f, 1f);
        Assert.NotSame(first, second);
        first.Kill();
        Assert.True(second.IsActive());
    }

    [Fact]
    public void FiredDelayedCallIsNeverReusedSoALateKillIsHarmless()
    {
        float a = 0f;
        var call = m_Tweens.DelayedCall(0.1f, () => { });
        m_Core.Tick(0.2f);
        var later = m_Tweens.DelayedCall(1f, () => a = 1f);
        Assert.NotSame(call, later);
        call.Kill();
        m_Core.Tick(1.1f);
        Assert.Equal(1f, a);
    }

    /// <summary>
    /// At 0.25 the raw value is 2.5 and must become 3, so halves round up here; rounding to even
    /// would give 2.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(0.5f, 5)]
    [InlineData(1f, 10)]
    public void IntegerTweensRoundEachStep(float time, int expected)
    {
        int value = 0;
        m_Tweens.To(() => value, v => value = v, 10, 1f).SetEase(Ease.Linear);
        m_Core.Tick(time);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The inner tween is created while the manager is updating and must not receive any of the
    /// current tick. It moves first on the following tick, by the full 0.25.
    /// </summary>
    [Fact]
    public void TweensCreatedInsideACallbackStartNextTick()
    {
        float v = 0f;
        m_Tweens.DelayedCall(0.1f, () => m_Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear), false);
        m_Core.Tick(0.1f);
        Assert.Equal(0f, v);
        m_Core.Tick(0.25f);
        Assert.Equal(0.25f, v, 4);
    }

    /// <summary>
    /// Completing covers delayed calls too: three tweens add 1 each and the pending call adds 10,
    /// which makes 13 although no tick has run.
    /// </summary>
    [Fact]
    public void KillAllCompletingCallsEveryOnComplete()
    {
        int done = 0;
        float x = 0f;
        for (int i = 0; i < 3; i++) m_Tweens.To(() => x, v => x = v, 2f, 1f).OnComplete(() => done++);
        m_Tweens.DelayedCall(5f, () => done += 10);
        Assert.Equal(4, m_Tweens.KillAll(complete: true));
        Assert.Equal(13, done);
        Assert.Equal(0, m_Tweens.ActiveCount);
    }
}
