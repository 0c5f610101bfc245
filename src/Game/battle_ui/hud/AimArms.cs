using Vexil.Engine.Tweening;

namespace VexilGame;

/// <summary>
/// The arithmetic of the crosshair's four arms, each a coordinate on its own axis: 0 left (x, rest −MinNum),
/// 1 up (y, +MinNum), 2 right (x, +MinNum), 3 down (y, −MinNum). A kick moves every arm outward by
/// offsetNum from where it is now in InTime (overshooting ease-out), then back to rest in OutTime; a kick or a
/// return stops the running movement without completing it (so its spring-back is dropped too), which is why
/// shots faster than InTime push the arms further out with each shot. A return brings them to rest in
/// <see cref="ReturnTime"/>. Counted in game time by <see cref="Tick"/>.
/// </summary>
public sealed class AimArms
{
    public const int Count = 4;
    public const float ReturnTime = 0.1f;

    private enum Phase : byte { None, Kick, Back }

    private struct Motion
    {
        public Phase Phase;
        public float From, To, Duration, Elapsed;
        public Ease Ease;
        public float BackTo, BackTime;
    }

    private readonly float[] m_Position = new float[Count];
    private readonly Motion[] m_Motion = new Motion[Count];

    /// <summary>The outward sign of an arm: −1 for the left and lower arms, +1 for the upper and right ones.</summary>
    public static float Sign(int arm) => arm is 0 or 3 ? -1f : 1f;

    /// <summary>Arms 0 and 2 move along x, 1 and 3 along y.</summary>
    public static bool IsHorizontal(int arm) => arm is 0 or 2;

    /// <summary>The arm's coordinate on its axis now.</summary>
    public float Position(int arm) => m_Position[arm];

    public bool IsMoving(int arm) => m_Motion[arm].Phase != Phase.None;

    /// <summary>Sets the arm's coordinate (it comes from the widget's layout); a running movement goes on from its own start.</summary>
    public void SetPosition(int arm, float value) => m_Position[arm] = value;

    /// <summary>Places every arm at rest for a row, without animation.</summary>
    public void LayOut(in AimInfo info)
    {
        for (int i = 0; i < Count; i++) m_Position[i] = Sign(i) * info.MinNum;
    }

    /// <summary>One shot: every arm kicks outward from where it is and springs back.</summary>
    public void Kick(in AimInfo info)
    {
        for (int i = 0; i < Count; i++)
        {
            float s = Sign(i);
            m_Motion[i] = new Motion
            {
                Phase = Phase.Kick, From = m_Position[i], To = m_Position[i] + s * info.offsetNum, Duration = info.InTime,
                Ease = Ease.OutBack, BackTo = s * info.MinNum, BackTime = info.OutTime,
            };
        }
    }

    /// <summary>The hero stops aiming: every arm goes back to rest in <paramref name="time"/> seconds.</summary>
    public void Return(in AimInfo info, float time = ReturnTime)
    {
        for (int i = 0; i < Count; i++)
            m_Motion[i] = new Motion { Phase = Phase.Back, From = m_Position[i], To = Sign(i) * info.MinNum, Duration = time, Ease = Ease.OutQuad };
    }

    public void Tick(float elapseSeconds)
    {
        for (int i = 0; i < Count; i++)
            if (m_Motion[i].Phase != Phase.None) Advance(i, elapseSeconds);
    }

    private void Advance(int i, float elapseSeconds)
    {
        ref var m = ref m_Motion[i];
        m.Elapsed += elapseSeconds;
        float t = m.Duration <= 0f ? 1f : Math.Min(1f, m.Elapsed / m.Duration);
        m_Position[i] = m.From + (m.To - m.From) * EaseFunctions.Evaluate(m.Ease, t);
        if (t < 1f) return;
        if (m.Phase != Phase.Kick)
        {
            m.Phase = Phase.None;
            return;
        }
        // The spring-back starts where the kick ended; time past that end counts for it.
        float over = Math.Max(0f, m.Elapsed - m.Duration);
        m = new Motion { Phase = Phase.Back, From = m_Position[i], To = m.BackTo, Duration = m.BackTime, Ease = Ease.OutQuad };
        if (over > 0f) Advance(i, over);
    }

    /// <summary>The row of the fight settings for a weapon kind: pistol 0, rifle 1, shotgun 2, anything else 0.</summary>
    public static int RowOf(int weaponType) => weaponType switch
    {
        (int)VexilWeaponType.Rifle => 1,
        (int)VexilWeaponType.Shotgun => 2,
        _ => 0,
    };
}
