using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace Vexil.Engine.Tweening;

/// <summary>
/// Tween shortcuts on widgets and on the clock. Each tween's target is the widget (or the time state) it
/// animates, so <c>Tweens.Kill(widget)</c> (with or without completing) stops it, and a destroyed widget
/// kills its tweens. Accessors are static, so creating one allocates only the pooled tween.
/// </summary>
public static class WidgetTweenExtensions
{
    private static readonly Func<object, float> s_GetGraphicAlpha = static o => ((Graphic)o).Color.A;
    private static readonly Action<object, float> s_SetGraphicAlpha = static (o, v) => { var g = (Graphic)o; g.Color = g.Color.WithAlpha(v); };
    private static readonly Func<object, Color> s_GetGraphicColor = static o => ((Graphic)o).Color;
    private static readonly Action<object, Color> s_SetGraphicColor = static (o, v) => ((Graphic)o).Color = v;
    private static readonly Func<object, float> s_GetGroupAlpha = static o => ((CanvasGroup)o).Alpha;
    private static readonly Action<object, float> s_SetGroupAlpha = static (o, v) => ((CanvasGroup)o).Alpha = v;
    private static readonly Func<object, Vector2> s_GetSizeDelta = static o => ((RectTransform)o).SizeDelta;
    private static readonly Action<object, Vector2> s_SetSizeDelta = static (o, v) => ((RectTransform)o).SizeDelta = v;
    private static readonly Func<object, float> s_GetFill = static o => ((Image)o).FillAmount;
    private static readonly Action<object, float> s_SetFill = static (o, v) => ((Image)o).FillAmount = v;
    private static readonly Func<object, float> s_GetSlider = static o => ((Slider)o).Value;
    private static readonly Action<object, float> s_SetSlider = static (o, v) => ((Slider)o).Value = v;
    private static readonly Func<object, float> s_GetGameSpeed = static o => ((TimeState)o).GameSpeed;
    // Overshooting eases (Back, Elastic) may dip below zero, which the clock refuses.
    private static readonly Action<object, float> s_SetGameSpeed = static (o, v) => ((TimeState)o).GameSpeed = v > 0f ? v : 0f;

    private static TweenManager Manager => TweenManager.Current;

    /// <summary>Fades the graphic's colour alpha (image, text, any widget).</summary>
    public static Tweener<float> DOFade(this Graphic g, float endAlpha, float duration) =>
        Manager.To(Require(g), s_GetGraphicAlpha, s_SetGraphicAlpha, endAlpha, duration);

    /// <summary>Tweens the graphic's whole colour, alpha included.</summary>
    public static Tweener<Color> DOColor(this Graphic g, Color endValue, float duration) =>
        Manager.To(Require(g), s_GetGraphicColor, s_SetGraphicColor, endValue, duration);

    /// <summary>Fades the group's alpha, which multiplies everything below it (a whole form).</summary>
    public static Tweener<float> DOFade(this CanvasGroup group, float endAlpha, float duration) =>
        Manager.To(Require(group), s_GetGroupAlpha, s_SetGroupAlpha, endAlpha, duration);

    /// <summary>Tweens the rectangle's size delta (its size relative to the anchors).</summary>
    public static Tweener<Vector2> DOSizeDelta(this RectTransform rect, Vector2 endValue, float duration) =>
        Manager.To(Require(rect), s_GetSizeDelta, s_SetSizeDelta, endValue, duration);

    /// <summary>Tweens the image's fill amount (kept within 0..1 by the image).</summary>
    public static Tweener<float> DOFillAmount(this Image image, float endValue, float duration) =>
        Manager.To(Require(image), s_GetFill, s_SetFill, endValue, duration);

    /// <summary>Tweens the slider's value; each step goes through <see cref="Slider.Value"/>, so listeners hear it.</summary>
    public static Tweener<float> DOValue(this Slider slider, float endValue, float duration) =>
        Manager.To(Require(slider), s_GetSlider, s_SetSlider, endValue, duration);

    /// <summary>
    /// Tweens the global game speed. Unlike the other shortcuts this one runs on real time by default: on game
    /// time a tween towards 0 would slow itself down and never arrive. <c>SetUpdate(false)</c> makes it scaled.
    /// </summary>
    public static Tweener<float> DOGameSpeed(this TimeState time, float endValue, float duration) =>
        Manager.To(Require(time), s_GetGameSpeed, s_SetGameSpeed, endValue, duration).SetUpdate(true);

    private static T Require<T>(T target) where T : class =>
        target ?? throw new EngineException($"Cannot tween a null {typeof(T).Name}.");
}
