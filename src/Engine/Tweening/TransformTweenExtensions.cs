/*
 * Builds tweens that animate a transform's position, rotation and scale through the current
 * engine's TweenManager. Simple shortcuts hand a static getter and setter pair to TweenManager.To,
 * with the transform as both the state given to the accessors and the tween's target. Jumps,
 * punches and shakes instead take a ShapeTweener from the manager's Shape, set it up and assign
 * the target themselves. Either way the tween is already in the manager's active list on return,
 * and later ticks step it until it ends, is killed or the transform's GameObject is destroyed.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace Vexil.Engine.Tweening;

/// <summary>Tween shortcuts on transforms. Each tween's target is the transform, so <c>Tweens.Kill(transform)</c> stops them.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// The accessors take the transform as object and capture nothing, so one cached delegate
    /// serves all transforms and a shortcut call allocates no closure. The casts rely on each
    /// shortcut passing a Transform as the state.
    /// </summary>
    private static readonly Func<object, Vector3> s_GetPosition = static o => ((Transform)o).Position;
    private static readonly Action<object, Vector3> s_SetPosition = static (o, v) => ((Transform)o).Position = v;
    private static readonly Func<object, Vector3> s_GetLocalPosition = static o => ((Transform)o).LocalPosition;
    private static readonly Action<object, Vector3> s_SetLocalPosition = static (o, v) => ((Transform)o).LocalPosition = v;
    private static readonly Func<object, float> s_GetX = static o => ((Transform)o).Position.X;
    /// <summary>
    /// Position is a struct property, so one axis is changed by copying it, editing the copy and
    /// writing it back. With Position (1, 2, 3) and v = 5 the result is (5, 2, 3).
    /// </summary>
    private static readonly Action<object, float> s_SetX = static (o, v) => { var t = (Transform)o; var p = t.Position; p.X = v; t.Position = p; };
    private static readonly Func<object, float> s_GetY = static o => ((Transform)o).Position.Y;
    private static readonly Action<object, float> s_SetY = static (o, v) => { var t = (Transform)o; var p = t.Position; p.Y = v; t.Position = p; };
    private static readonly Func<object, float> s_GetZ = static o => ((Transform)o).Position.Z;
    private static readonly Action<object, float> s_SetZ = static (o, v) => { var t = (Transform)o; var p = t.Position; p.Z = v; t.Position = p; };
    /// <summary>
    /// Quaternion accessors serve the turns that take the shortest way. An orientation holds no
    /// count of full turns, so 720 degrees about an axis is the same end value as 0.
    /// </summary>
    private static readonly Func<object, Quaternion> s_GetRotation = static o => ((Transform)o).Rotation;
    private static readonly Action<object, Quaternion> s_SetRotation = static (o, v) => ((Transform)o).Rotation = v;
    private static readonly Func<object, Quaternion> s_GetLocalRotation = static o => ((Transform)o).LocalRotation;
    private static readonly Action<object, Quaternion> s_SetLocalRotation = static (o, v) => ((Transform)o).LocalRotation = v;
    /// <summary>
    /// Euler accessors keep angles as plain numbers, so an end value of 720 degrees stays 720 and
    /// whole turns survive. DORotate uses them for modes other than Fast.
    /// </summary>
    private static readonly Func<object, Vector3> s_GetEuler = static o => ((Transform)o).EulerAngles;
    private static readonly Action<object, Vector3> s_SetEuler = static (o, v) => ((Transform)o).EulerAngles = v;
    /// <summary>
    /// Shared by DOLocalRotate outside Fast mode and by the rotation punches and shakes, so such
    /// tweens running together on one transform write the same property.
    /// </summary>
    private static readonly Func<object, Vector3> s_GetLocalEuler = static o => ((Transform)o).LocalEulerAngles;
    private static readonly Action<object, Vector3> s_SetLocalEuler = static (o, v) => ((Transform)o).LocalEulerAngles = v;
    private static readonly Func<object, Vector3> s_GetScale = static o => ((Transform)o).LocalScale;
    private static readonly Action<object, Vector3> s_SetScale = static (o, v) => ((Transform)o).LocalScale = v;

    /// <summary>
    /// The manager belongs to the current engine, so a shortcut needs one to be current when it is
    /// called. The first use creates the manager and registers its tick.
    /// </summary>
    private static TweenManager ManagerOf(Transform t) => TweenManager.Current;

    public static Tweener<Vector3> DOMove(this Transform t, Vector3 endValue, float duration) =>
        ManagerOf(t).To(t, s_GetPosition, s_SetPosition, endValue, duration);

    public static Tweener<Vector3> DOLocalMove(this Transform t, Vector3 endValue, float duration) =>
        ManagerOf(t).To(t, s_GetLocalPosition, s_SetLocalPosition, endValue, duration);

    /// <summary>
    /// The other two axes are read afresh at each write, so DOMoveX, DOMoveY and DOMoveZ can run
    /// together on one transform. Beside a DOMove, which writes the whole vector, the tween created
    /// later wins, because the manager steps tweens in creation order.
    /// </summary>
    public static Tweener<float> DOMoveX(this Transform t, float endValue, float duration) => ManagerOf(t).To(t, s_GetX, s_SetX, endValue, duration);

    public static Tweener<float> DOMoveY(this Transform t, float endValue, float duration) => ManagerOf(t).To(t, s_GetY, s_SetY, endValue, duration);

    public static Tweener<float> DOMoveZ(this Transform t, float endValue, float duration) => ManagerOf(t).To(t, s_GetZ, s_SetZ, endValue, duration);

    /// <summary>Turns to the Euler angles (degrees) in world space; by default the shortest way.</summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? ManagerOf(t).To(t, s_GetRotation, s_SetRotation, Mathf.Euler(endEuler), duration)
            : ManagerOf(t).To(t, s_GetEuler, s_SetEuler, endEuler, duration);

    /// <summary>Turns to the local Euler angles (degrees); by default the shortest way.</summary>
    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? ManagerOf(t).To(t, s_GetLocalRotation, s_SetLocalRotation, Mathf.Euler(endEuler), duration)
            : ManagerOf(t).To(t, s_GetLocalEuler, s_SetLocalEuler, endEuler, duration);

    /// <summary>
    /// Follows the same path as DORotate in Fast mode, but takes the end orientation as given,
    /// without a conversion from Euler angles.
    /// </summary>
    public static Tweener<Quaternion> DORotateQuaternion(this Transform t, Quaternion endValue, float duration) =>
        ManagerOf(t).To(t, s_GetRotation, s_SetRotation, endValue, duration);

    public static Tweener<Vector3> DOScale(this Transform t, Vector3 endValue, float duration) =>
        ManagerOf(t).To(t, s_GetScale, s_SetScale, endValue, duration);

    /// <summary>
    /// Uniform scale: an endValue of 2 becomes (2, 2, 2).
    /// </summary>
    public static Tweener<Vector3> DOScale(this Transform t, float endValue, float duration) =>
        ManagerOf(t).To(t, s_GetScale, s_SetScale, new Vector3(endValue), duration);

    /// <summary>Turns so the forward axis looks at <paramref name="towards"/> (world point), the shortest way.</summary>
    public static Tweener<Quaternion> DOLookAt(this Transform t, Vector3 towards, float duration, Vector3? up = null)
    {
        // The direction is measured once, at the call. If the transform or the point moves later,
        // even during a delay, the end rotation stays as computed here.
        var dir = towards - t.Position;
        // A point at or almost at the transform gives no usable direction, so the current rotation
        // becomes the end value; a tween is still returned and runs its duration and callbacks.
        var end = dir.LengthSquared() < Mathf.Epsilon ? t.Rotation : Mathf.LookRotation(dir, up ?? Vector3.UnitY);
        return ManagerOf(t).To(t, s_GetRotation, s_SetRotation, end, duration);
    }

    /// <summary>Moves to <paramref name="endValue"/> in <paramref name="numJumps"/> hops of height <paramref name="jumpPower"/>.</summary>
    public static ShapeTweener DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration)
    {
        var s = ManagerOf(t).Shape();
        s.SetupJump(t, s_GetPosition, s_SetPosition, endValue, jumpPower, numJumps, duration);
        // Spawning resets the target to null, and Shape does not set it as To does. Kill, Complete
        // and IsTweening find tweens by this reference, and the tick uses it to kill the tween
        // once the GameObject is destroyed.
        s.m_Target = t;
        return s;
    }

    /// <summary>Swings the local position towards <paramref name="punch"/> and back, ending where it started.</summary>
    public static ShapeTweener DOPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, s_GetLocalPosition, s_SetLocalPosition, punch, duration, vibrato, elasticity);

    public static ShapeTweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, s_GetScale, s_SetScale, punch, duration, vibrato, elasticity);

    /// <summary>Punch of the local Euler angles (degrees).</summary>
    public static ShapeTweener DOPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, s_GetLocalEuler, s_SetLocalEuler, punch, duration, vibrato, elasticity);

    /// <summary>Jitters the local position within <paramref name="strength"/>, <paramref name="vibrato"/> times a second, ending where it started.</summary>
    public static ShapeTweener DOShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, s_GetLocalPosition, s_SetLocalPosition, new Vector3(strength), duration, vibrato, fadeOut);

    /// <summary>
    /// Takes a strength per axis. Strength has no default here, so a call with only a duration
    /// binds to the float overload.
    /// </summary>
    public static ShapeTweener DOShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, s_GetLocalPosition, s_SetLocalPosition, strength, duration, vibrato, fadeOut);

    /// <summary>
    /// The strength is in degrees and applies to each local Euler angle: the default becomes (90,
    /// 90, 90).
    /// </summary>
    public static ShapeTweener DOShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, s_GetLocalEuler, s_SetLocalEuler, new Vector3(strength), duration, vibrato, fadeOut);

    public static ShapeTweener DOShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, s_GetLocalEuler, s_SetLocalEuler, strength, duration, vibrato, fadeOut);

    public static ShapeTweener DOShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, s_GetScale, s_SetScale, new Vector3(strength), duration, vibrato, fadeOut);

    public static ShapeTweener DOShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        Shake(t, s_GetScale, s_SetScale, strength, duration, vibrato, fadeOut);

    /// <summary>
    /// Common path of the punches; the accessor pair decides which property swings, so the unit of
    /// punch follows it: position, scale or degrees.
    /// </summary>
    private static ShapeTweener Punch(Transform t, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var s = ManagerOf(t).Shape();
        s.SetupPunch(t, get, set, punch, duration, vibrato, elasticity);
        s.m_Target = t;
        return s;
    }

    /// <summary>
    /// Common path of the shakes. It differs from Punch in drawing a seed from the manager for the
    /// random directions.
    /// </summary>
    private static ShapeTweener Shake(Transform t, Func<object, Vector3> get, Action<object, Vector3> set, Vector3 strength, float duration, int vibrato, bool fadeOut)
    {
        var m = ManagerOf(t);
        var s = m.Shape();
        // Each NextSeed call advances the manager's state, so shakes created one after another get
        // different seeds. The same starting seed and the same order of shake creation give the
        // same seeds again; an extra shake shifts those of later ones.
        s.SetupShake(t, get, set, strength, duration, vibrato, fadeOut, m.NextSeed());
        s.m_Target = t;
        return s;
    }
}
