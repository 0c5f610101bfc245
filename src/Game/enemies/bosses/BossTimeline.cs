using System.Numerics;

namespace VexilGame;

/// <summary>
/// The boss's registered waits: every delayed call of the boss and its states goes through here, so a state that
/// is left (or a boss that is hidden) kills what it still has pending and nothing of one visit or life runs in
/// the next. Waits count real (unscaled) time unless asked for game time; the boss ticks them.
/// </summary>
public sealed class BossWaits
{
    private struct Wait
    {
        public int Handle;
        public float Left;
        public bool GameTime;
        public Action Call;
    }

    private readonly List<Wait> m_Waits = new();
    private readonly List<Action> m_Due = new();
    private int m_NextHandle = 1;

    public int Count => m_Waits.Count;

    /// <summary>Calls <paramref name="call"/> after the given seconds; returns the handle that kills it.</summary>
    public int Add(float seconds, Action call, bool gameTime = false)
    {
        int handle = m_NextHandle++;
        if (m_NextHandle == int.MaxValue) m_NextHandle = 1;
        m_Waits.Add(new Wait { Handle = handle, Left = MathF.Max(0f, seconds), GameTime = gameTime, Call = call });
        return handle;
    }

    public bool IsPending(int handle)
    {
        if (handle == 0) return false;
        for (int i = 0; i < m_Waits.Count; i++) if (m_Waits[i].Handle == handle) return true;
        return false;
    }

    /// <summary>Kills a pending wait; 0 or a handle already run does nothing. Returns 0, for "handle = Kill(handle)".</summary>
    public int Kill(int handle)
    {
        if (handle == 0) return 0;
        for (int i = 0; i < m_Waits.Count; i++)
        {
            if (m_Waits[i].Handle != handle) continue;
            m_Waits.RemoveAt(i);
            break;
        }
        return 0;
    }

    public void KillAll() => m_Waits.Clear();

    public void Tick(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Waits.Count == 0) return;
        for (int i = m_Waits.Count - 1; i >= 0; i--)
        {
            var w = m_Waits[i];
            w.Left -= w.GameTime ? elapseSeconds : realElapseSeconds;
            if (w.Left > 0f)
            {
                m_Waits[i] = w;
                continue;
            }
            m_Due.Add(w.Call);
            m_Waits.RemoveAt(i);
        }
        // oldest first; a call may add or kill waits
        for (int i = m_Due.Count - 1; i >= 0; i--) m_Due[i]();
        m_Due.Clear();
    }
}

/// <summary>
/// One patrol leg as a sequence of timed steps on the boss's transform, played on game time: turns, a linear
/// move of the local position and callbacks, in order. It is reused from leg to leg (no allocation per leg once
/// its step list has grown) and killed when the patrol state is left or the boss hidden.
/// </summary>
public sealed class BossMoveSequence
{
    private enum StepKind { Rotate, Move, Callback }

    private struct Step
    {
        public StepKind Kind;
        public float Duration;
        public Quaternion RotateTo;
        public Vector3 From, To;
        public Action? Call;
    }

    private readonly List<Step> m_Steps = new();
    private int m_Index;
    private float m_Time;
    private Quaternion m_RotateFrom;
    private bool m_StepStarted;

    public bool IsPlaying { get; private set; }
    public int StepCount => m_Steps.Count;

    /// <summary>Asked before every move step writes the position: false holds the boss where it is (time runs on).</summary>
    public Func<bool>? CanMove { get; set; }

    public BossMoveSequence Clear()
    {
        m_Steps.Clear();
        IsPlaying = false;
        m_Index = 0;
        m_Time = 0f;
        m_StepStarted = false;
        return this;
    }

    public BossMoveSequence AppendRotate(Quaternion to, float duration)
    {
        m_Steps.Add(new Step { Kind = StepKind.Rotate, RotateTo = to, Duration = duration });
        return this;
    }

    public BossMoveSequence AppendMove(Vector3 from, Vector3 to, float duration)
    {
        m_Steps.Add(new Step { Kind = StepKind.Move, From = from, To = to, Duration = duration });
        return this;
    }

    public BossMoveSequence AppendCallback(Action call)
    {
        m_Steps.Add(new Step { Kind = StepKind.Callback, Call = call });
        return this;
    }

    public void Play()
    {
        m_Index = 0;
        m_Time = 0f;
        m_StepStarted = false;
        IsPlaying = m_Steps.Count > 0;
    }

    /// <summary>Stops where it is; no later step runs.</summary>
    public void Kill()
    {
        IsPlaying = false;
        m_Steps.Clear();
    }

    public void Tick(Vexil.Engine.Core.Transform target, float elapseSeconds)
    {
        float dt = elapseSeconds;
        while (IsPlaying)
        {
            if (m_Index >= m_Steps.Count)
            {
                IsPlaying = false;
                return;
            }
            var s = m_Steps[m_Index];
            if (!m_StepStarted)
            {
                m_StepStarted = true;
                m_Time = 0f;
                if (s.Kind == StepKind.Rotate) m_RotateFrom = target.Rotation;
            }
            if (s.Kind == StepKind.Callback)
            {
                NextStep();
                s.Call?.Invoke();
                continue;
            }
            m_Time += dt;
            dt = 0f;
            float t = s.Duration <= 0f ? 1f : MathF.Min(1f, m_Time / s.Duration);
            if (s.Kind == StepKind.Rotate) target.Rotation = Quaternion.Slerp(m_RotateFrom, s.RotateTo, t);
            else if (CanMove?.Invoke() ?? true) target.LocalPosition = Vector3.Lerp(s.From, s.To, t);
            if (t < 1f) return;
            // the time left over goes to the next step
            dt = s.Duration <= 0f ? 0f : m_Time - s.Duration;
            NextStep();
        }
    }

    private void NextStep()
    {
        m_Index++;
        m_StepStarted = false;
        m_Time = 0f;
    }
}
