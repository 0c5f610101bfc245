/*
 * Checks that widget and game-speed tweens drive the right value, end exactly on it, and obey
 * kill, pause and destruction. Make turns a kind name into a Case, and the theories run one script
 * over the kinds through its Start and Read delegates. The facts after them cover what a single
 * case cannot show, such as two targets side by side or scaled against unscaled time. Tests
 * advance time by passing seconds to Tick, so expected values follow from those sums. xUnit
 * creates a new instance per test case, so the core and log are not shared between cases.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tests.Tweening;

public class WidgetTweenTests
{
    private readonly EngineCore m_Core = new();
    private readonly MemoryLogSink m_Log = new();

    public WidgetTweenTests()
    {
        // Without the tween system installed in this core, Tick would have nothing to advance the
        // tweens with.
        TweenSystem.Install(m_Core);
        m_Core.Logger.AddSink(m_Log);
    }

    /// <summary>One widget tween: what it is killed by, how to start it (linear, 1 s), one number it drives, its start and end.</summary>
    private sealed record Case(object Target, Func<Tween> Start, Func<float> Read, float From, float To);

    /// <summary>
    /// Each name needs a matching case in Make, which throws ArgumentException for an unknown one.
    /// A new entry here runs through the three theories without further code.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "graphicFade", "textFade", "color", "groupFade", "sizeDelta", "fill", "slider", "gameSpeed" };

    private Case Make(string kind)
    {
        var go = new GameObject(m_Core.World, kind);
        switch (kind)
        {
            case "graphicFade":
            {
                var img = go.AddComponent<Image>();
                img.Color = new Color(1f, 0.5f, 0.25f, 1f);
                return new Case(img, () => img.DOFade(0.2f, 1f), () => img.Color.A, 1f, 0.2f);
            }
            case "textFade":
            {
                var text = go.AddComponent<Text>();
                return new Case(text, () => text.DOFade(0f, 1f), () => text.Color.A, 1f, 0f);
            }
            case "color":
            {
                var img = go.AddComponent<Image>();
                img.Color = new Color(0f, 0f, 0f, 1f);
                // Red rises from 0 to 1 while alpha falls from 1 to 0, so their difference runs
                // from -1 to 1 and passes 0 half way. If only one of the two channels moved, it
                // would end at 0 and the test would fail.
                return new Case(img, () => img.DOColor(new Color(1f, 0.5f, 0f, 0f), 1f), () => img.Color.R - img.Color.A, -1f, 1f);
            }
            case "groupFade":
            {
                var group = go.AddComponent<CanvasGroup>();
                return new Case(group, () => group.DOFade(0f, 1f), () => group.Alpha, 1f, 0f);
            }
            case "sizeDelta":
            {
                var rt = go.AddComponent<RectTransform>();
                rt.SizeDelta = new Vector2(100f, 40f);
                // Y is 40 at both ends, so X alone tells the progress.
                return new Case(rt, () => rt.DOSizeDelta(new Vector2(300f, 40f), 1f), () => rt.SizeDelta.X, 100f, 300f);
            }
            case "fill":
            {
                var img = go.AddComponent<Image>();
                img.Type = ImageType.Filled;
                // An Image starts with a fill of 1, so it is emptied first to give the tween a
                // distance to cover.
                img.FillAmount = 0f;
                return new Case(img, () => img.DOFillAmount(1f, 1f), () => img.FillAmount, 0f, 1f);
            }
            case "slider":
            {
                go.AddComponent<RectTransform>();
                var slider = go.AddComponent<Slider>();
                // The maximum of 10 keeps both the start value 2 and the end value 8 inside the
                // slider's range.
                slider.MaxValue = 10f;
                slider.Value = 2f;
                return new Case(slider, () => slider.DOValue(8f, 1f), () => slider.Value, 2f, 8f);
            }
            case "gameSpeed":
            {
                var time = m_Core.Time;
                // The target is the core's time object rather than a component, so killing by
                // target has to pass that object.
                return new Case(time, () => time.DOGameSpeed(0.2f, 1f), () => time.GameSpeed, 1f, 0.2f);
            }
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Expected value at fraction t of a linear tween: the slider at 0.5 gives 2 + (8 - 2) * 0.5 =
    /// 5.
    /// </summary>
    private static float Lerp(Case c, float t) => c.From + (c.To - c.From) * t;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachWidgetTweenReachesItsEndValueAndTargetsItsWidget(string kind)
    {
        var c = Make(kind);
        // Linear easing makes the share of time equal the share of distance, which Lerp relies on.
        var tween = c.Start().SetEase(Ease.Linear);
        Assert.Same(c.Target, tween.Target);
        m_Core.Tick(0.5f);
        Assert.Equal(Lerp(c, 0.5f), c.Read(), 3);
        Assert.True(Tweens.IsTweening(c.Target));
        // 0.5 + 0.6 = 1.1 s runs past the one-second duration, so the end value must be held and
        // not overshot.
        m_Core.Tick(0.6f);
        Assert.Equal(c.To, c.Read(), 4);
        Assert.False(tween.IsActive());
        Assert.Equal(0, m_Log.Count(LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void KillingTheTargetWithCompleteJumpsToTheEndAndCallsOnComplete(string kind)
    {
        var c = Make(kind);
        int completed = 0;
        c.Start().SetEase(Ease.Linear).OnComplete(() => completed++);
        // At 0.3 s the tween is far from done, so the end value and the callback can only come
        // from the kill. Kill returns how many tweens it hit.
        m_Core.Tick(0.3f);
        Assert.Equal(1, Tweens.Kill(c.Target, complete: true));
        Assert.Equal(c.To, c.Read(), 4);
        Assert.Equal(1, completed);
        Assert.False(Tweens.IsTweening(c.Target));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void KillingTheTargetWithoutCompleteFreezesTheValue(string kind)
    {
        var c = Make(kind);
        int completed = 0;
        c.Start().SetEase(Ease.Linear).OnComplete(() => completed++);
        m_Core.Tick(0.5f);
        float mid = c.Read();
        Assert.Equal(Lerp(c, 0.5f), mid, 3);
        Assert.Equal(1, Tweens.Kill(c.Target));
        // A full second more would have finished a live tween. The value is then compared without
        // a tolerance, because a killed tween must not touch it at all.
        m_Core.Tick(1f);
        Assert.Equal(mid, c.Read());
        Assert.Equal(0, completed);
    }

    [Fact]
    public void KillingOneWidgetLeavesTheTweensOfAnotherRunning()
    {
        var a = new GameObject(m_Core.World, "a").AddComponent<CanvasGroup>();
        var b = new GameObject(m_Core.World, "b").AddComponent<CanvasGroup>();
        a.DOFade(0f, 1f).SetEase(Ease.Linear);
        b.DOFade(0f, 1f).SetEase(Ease.Linear);
        // Both fall to 0.75 here. Only b gets the second quarter second, so it reaches 0.5 while a
        // stays put.
        m_Core.Tick(0.25f);
        Tweens.Kill(a);
        m_Core.Tick(0.25f);
        Assert.Equal(0.75f, a.Alpha, 3);
        Assert.Equal(0.5f, b.Alpha, 3);
    }

    [Fact]
    public void UnscaledWidgetTweensRunWhilePausedAndScaledOnesWait()
    {
        var scaled = new GameObject(m_Core.World, "s").AddComponent<CanvasGroup>();
        var real = new GameObject(m_Core.World, "r").AddComponent<Image>();
        scaled.DOFade(0f, 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on unscaled time; the fade above keeps the default, game
        // time.
        real.DOFillAmount(0f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        m_Core.Time.Pause();
        m_Core.Tick(0.5f);
        Assert.Equal(1f, scaled.Alpha);
        Assert.Equal(0.5f, real.FillAmount, 3);

        // On half game speed the scaled tween moves at half the pace; the unscaled one at full.
        m_Core.Time.Resume();
        m_Core.Time.GameSpeed = 0.5f;
        // The scaled fade gains 0.4 * 0.5 = 0.2 s and drops from 1 to 0.8. The unscaled fill gains
        // the whole 0.4 s on top of its earlier 0.5 s, leaving 0.1.
        m_Core.Tick(0.4f);
        Assert.Equal(0.8f, scaled.Alpha, 3);
        Assert.Equal(0.1f, real.FillAmount, 3);
    }

    [Fact]
    public void GameSpeedTweenRunsOnRealTimeSoItReachesZero()
    {
        // On game time a tween towards 0 would slow itself down for ever.
        var tween = m_Core.Time.DOGameSpeed(0f, 1f).SetEase(Ease.Linear);
        // Eleven steps make 1.1 s, a spare step beyond the duration, so float rounding in the sum
        // cannot leave the tween just short of its end.
        for (int i = 0; i < 11; i++) m_Core.Tick(0.1f);
        Assert.Equal(0f, m_Core.Time.GameSpeed);
        Assert.False(tween.IsActive());

        // And it runs through pause.
        m_Core.Time.Pause();
        m_Core.Time.DOGameSpeed(1f, 0.5f).SetEase(Ease.Linear);
        m_Core.Tick(0.25f);
        Assert.Equal(0.5f, m_Core.Time.GameSpeed, 3);
    }

    [Fact]
    public void GameSpeedTweenWithAnOvershootingEaseStopsAtZeroInsteadOfFailing()
    {
        // OutBack runs past its end value before settling on it, which for a tween from 1 to 0
        // means below zero. The speed is checked after each of the 20 steps, since the end value
        // alone would hide a negative speed on the way.
        var tween = m_Core.Time.DOGameSpeed(0f, 1f).SetEase(Ease.OutBack);
        for (int i = 0; i < 20; i++)
        {
            m_Core.Tick(0.05f);
            Assert.True(m_Core.Time.GameSpeed >= 0f);
        }
        Assert.Equal(0f, m_Core.Time.GameSpeed);
        Assert.False(tween.IsActive());
        Assert.Equal(0, m_Log.Count(LogLevel.Error));
    }

    [Fact]
    public void DestroyingTheWidgetKillsItsTween()
    {
        var img = new GameObject(m_Core.World, "img").AddComponent<Image>();
        var tween = img.DOFade(0f, 1f);
        m_Core.Tick(0.2f);
        // The tween's target is the Image, yet destroying its GameObject is enough. At 0.4 s of 1
        // s the tween cannot have ended by itself.
        m_Core.World.Destroy(img.GameObject);
        m_Core.Tick(0.2f);
        Assert.False(tween.IsActive());
        Assert.Equal(0, m_Log.Count(LogLevel.Error));
    }
}
