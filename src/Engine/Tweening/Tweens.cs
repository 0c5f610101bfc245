using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Tweening;

/// <summary>Static shortcuts to the current engine's <see cref="TweenManager"/>.</summary>
public static class Tweens
{
    public static TweenManager Manager => TweenManager.Current;

    /// <summary>Global speed of all tweens (on top of the game speed for scaled tweens).</summary>
    public static float TimeScale
    {
        get => Manager.TimeScale;
        set => Manager.TimeScale = value;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Manager.To(getter, setter, endValue, duration);

    /// <summary>Allocation-free form: static accessors over <paramref name="target"/>, which becomes the tween's target.</summary>
    public static Tweener<T> To<T>(object target, Func<object, T> getter, Action<object, T> setter, T endValue, float duration) =>
        Manager.To(target, getter, setter, endValue, duration);

    public static Sequence Sequence() => Manager.Sequence();

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds (real time by default).</summary>
    public static DelayedCallTween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true) => Manager.DelayedCall(delay, callback, ignoreTimeScale);

    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static int Complete(object target) => Manager.Complete(target);

    public static bool IsTweening(object target, bool alsoCheckIfIsPlaying = false) => Manager.IsTweening(target, alsoCheckIfIsPlaying);
}

/// <summary>Chainable settings of tweens and sequences. Settings that shape the timeline must be set before the tween starts.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.m_Ease = ease;
        t.m_Curve = null;
        return t;
    }

    /// <summary>Ease with an overshoot (Back eases) or amplitude (Elastic eases).</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude) where T : Tween
    {
        t.m_Ease = ease;
        t.m_Curve = null;
        t.m_Overshoot = overshootOrAmplitude;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.m_Ease = ease;
        t.m_Curve = null;
        t.m_Overshoot = amplitude;
        t.m_Period = period;
        return t;
    }

    /// <summary>Eases by a curve over 0..1 (time 0..1 gives the eased progress).</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.m_Curve = curve ?? throw new EngineException("Ease curve must not be null.");
        t.m_Ease = Ease.Custom;
        return t;
    }

    /// <summary>Loops <paramref name="loops"/> times in all; -1 loops for ever.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.ThrowIfLocked("set the loops of");
        t.m_Loops = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t.m_LoopType = loopType;
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.ThrowIfLocked("set the delay of");
        t.m_Delay = delay < 0f || float.IsNaN(delay) ? 0f : delay;
        return t;
    }

    /// <summary>With <paramref name="isIndependentUpdate"/> the tween runs on real time, through pause and game speed.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.m_Unscaled = isIndependentUpdate;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.m_AutoKill = autoKill;
        return t;
    }

    /// <summary>
    /// The caller promises to keep no reference to the tween past its life (it forgets it when the tween
    /// completes or is killed), so the instance goes back to the pool afterwards even with
    /// <see cref="TweenManager.RecycleTweens"/> off; for a sequence the promise covers its nested tweens.
    /// </summary>
    public static T SetRecyclable<T>(this T t) where T : Tween
    {
        t.m_Recyclable = true;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        t.ThrowIfLocked("make relative");
        t.m_Relative = isRelative;
        return t;
    }

    /// <summary>The duration given is a speed in units per second.</summary>
    public static T SetSpeedBased<T>(this T t, bool isSpeedBased = true) where T : Tween
    {
        t.ThrowIfLocked("make speed-based");
        t.m_SpeedBased = isSpeedBased;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.m_Target = target;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.m_OnStart = callback; return t; }

    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.m_OnUpdate = callback; return t; }

    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.m_OnStepComplete = callback; return t; }

    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.m_OnComplete = callback; return t; }

    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.m_OnKill = callback; return t; }
}
