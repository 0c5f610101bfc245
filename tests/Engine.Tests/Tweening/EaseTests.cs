/*
 * Pins the easing functions and keyframed curves to values worked out by hand. The ease tests call
 * EaseFunctions.Evaluate with a time from 0 to 1, and the curve tests build an AnimationCurve and
 * sample it, also outside its keys. Nothing is shared between tests, so each one stands alone.
 */
using Vexil.Engine.Tweening;

namespace Vexil.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Expected values follow from the formulas: InOutCubic at 0.25 is 4 * 0.25³ = 0.0625, and
    /// OutBounce first touches the end at 1 / 2.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397460f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86602540f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void KnownPoints(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);
    }

    /// <summary>
    /// Custom is left out because it has no formula of its own to evaluate.
    /// </summary>
    public static IEnumerable<object[]> AllEases() =>
        Enum.GetValues<Ease>().Where(e => e != Ease.Custom).Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void BackEasesOvershootOnTheRightSide()
    {
        // InBack dips below the start first; OutBack passes the end before settling.
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(EaseFunctions.Evaluate(Ease.InBack, 0.2f, 3f) < EaseFunctions.Evaluate(Ease.InBack, 0.2f, 1f));
    }

    [Fact]
    public void OutElasticRingsAroundTheEnd()
    {
        float max = 0f;
        float min = 1f;
        for (int i = 1; i < 100; i++)
        {
            float v = EaseFunctions.Evaluate(Ease.OutElastic, i / 100f);
            max = MathF.Max(max, v);
            // Early samples are skipped, since the rise from 0 would otherwise count as a swing
            // below the end.
            if (i > 20) min = MathF.Min(min, v);
        }
        Assert.True(max > 1.05f);
        Assert.True(min < 1f);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.OutElastic, 0.999f), 2);
    }
}

public class AnimationCurveTests
{
    /// <summary>
    /// Flat tangents reduce the segment to 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
    /// Times before the first or after the last key take that key's value.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void FlatTangentsGiveSmoothStepAndClampOutside(float t, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(1.5f, 0.75f)]
    [InlineData(3f, 1.5f)]
    public void LinearCurveFollowsItsSlope(float t, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 4f, 2f);
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void TangentsShapeTheSegmentAndKeysAreSorted()
    {
        // Keys given out of order; the steep out-tangent makes the curve pass 1 before the middle.
        var curve = new AnimationCurve(new Keyframe(1f, 1f, 0f, 0f), new Keyframe(0f, 0f, 0f, 6f));
        // With an out-tangent of 6 the value at 0.4 is 0.352 + 6 * 0.144 = 1.216. Had the keys
        // stayed unsorted, the segment would run backwards.
        Assert.True(curve.Evaluate(0.4f) > 1f);
        Assert.Equal(1f, curve.Evaluate(1f), 5);
        // An infinite tangent turns the segment into a step, which holds 2 until the next key is
        // reached.
        var step = new AnimationCurve(new Keyframe(0f, 2f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(2f, step.Evaluate(0.9f));
    }
}
