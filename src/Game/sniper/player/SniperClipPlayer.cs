using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>How a sniper clip moves the model: the pose it blends towards while it plays.</summary>
public enum SniperClipPose
{
    Idle = 0,
    Walk = 1,
    Run = 2,
    Aim = 3,
    Shoot = 4,
    Hurt = 5,
    Dead = 6,
    BlownUp = 7,
    Scared = 8,
    Reload = 9,
    Change = 10,
}

/// <summary>One clip of a sniper model: its name, length in seconds, whether it loops and the pose it shows.</summary>
public sealed class SniperClip
{
    public string Name = string.Empty;
    public float Length = 1f;
    public bool Loop;
    public SniperClipPose Pose;
}

/// <summary>
/// The clip player of the sniper models: plays one clip at a time with a fade, calls events at normalised times
/// (once, or once in every cycle of a looping clip) and the end callback, and poses the model's "Model" child
/// (and its "Arm" child, when there is one) procedurally. It is ticked by its entity with the entity's frame time;
/// the animation system's own events are not used. Playing and ticking allocate nothing.
/// </summary>
public sealed class SniperClipPlayer : Component
{
    private const int MaxEvents = 4;

    private struct ClipEvent
    {
        public float Time;
        public Action? Callback;
        public bool EveryCycle;
        public bool Stop;
        public bool Fired;
    }

    private readonly ClipEvent[] m_Events = new ClipEvent[MaxEvents];
    private int m_EventCount;
    private SniperClip? m_Clip;
    private float m_Time;
    private float m_Speed = 1f;
    private float m_Fade;
    private float m_FadeLeft;
    private bool m_Stopped;
    private bool m_Ended;
    private int m_Cycle;
    private Action? m_OnEnd;
    private Transform? m_Model;
    private Transform? m_Arm;
    private bool m_Bound;
    private Vector3 m_ModelBasePos;
    private Quaternion m_ModelBaseRot = Quaternion.Identity;
    private Quaternion m_ArmBaseRot = Quaternion.Identity;
    private Vector3 m_PosePos;
    private Vector3 m_PoseEuler;
    private float m_ArmPitch;

    public SniperClip? CurrentClip => m_Clip;

    /// <summary>Seconds into the current clip (within the cycle for looping clips).</summary>
    public float ClipTime => m_Time;

    public float NormalizedTime => m_Clip == null || m_Clip.Length <= 0f ? 1f : m_Time / m_Clip.Length;

    public bool IsPlaying(SniperClip? clip) => clip != null && ReferenceEquals(m_Clip, clip) && !m_Ended;

    /// <summary>Starts the clip from its beginning with a fade; the end callback replaces any earlier one.</summary>
    public void Play(SniperClip clip, float speed, float fadeDuration, Action? onEnd, bool rewind = true)
    {
        if (!ReferenceEquals(m_Clip, clip) || rewind) m_Time = 0f;
        m_Clip = clip;
        m_Speed = speed;
        m_Fade = fadeDuration;
        m_FadeLeft = fadeDuration;
        m_OnEnd = onEnd;
        m_Stopped = false;
        m_Ended = false;
        m_Cycle = 0;
        m_EventCount = 0;
    }

    /// <summary>Plays the clip only when it is not already playing.</summary>
    public void TryPlayFade(SniperClip clip, float speed, float fadeDuration)
    {
        if (IsPlaying(clip)) return;
        Play(clip, speed, fadeDuration, null);
    }

    /// <summary>An event of the current clip at a normalised time; every cycle of a looping clip when asked.</summary>
    public void AddEvent(float normalizedTime, Action callback, bool everyCycle)
    {
        if (m_EventCount >= MaxEvents) return;
        m_Events[m_EventCount++] = new ClipEvent { Time = normalizedTime, Callback = callback, EveryCycle = everyCycle };
    }

    /// <summary>Holds the current clip at a normalised time once it gets there.</summary>
    public void AddStop(float normalizedTime)
    {
        if (m_EventCount >= MaxEvents) return;
        m_Events[m_EventCount++] = new ClipEvent { Time = normalizedTime, Stop = true };
    }

    public void Tick(float elapsed)
    {
        Bind();
        var clip = m_Clip;
        if (clip == null) return;
        if (m_FadeLeft > 0f) m_FadeLeft = MathF.Max(0f, m_FadeLeft - elapsed);
        if (!m_Stopped && !m_Ended)
        {
            float before = m_Time;
            m_Time += elapsed * m_Speed;
            float length = MathF.Max(1e-4f, clip.Length);
            RunEvents(before / length, m_Time / length);
            if (m_Clip != clip) return; // an event started another clip
            if (m_Time >= length)
            {
                if (clip.Loop && !m_Stopped)
                {
                    m_Time -= length * MathF.Floor(m_Time / length);
                    m_Cycle++;
                    for (int i = 0; i < m_EventCount; i++)
                    {
                        if (m_Events[i].EveryCycle) m_Events[i].Fired = false;
                    }
                    var onLoopEnd = m_OnEnd;
                    onLoopEnd?.Invoke();
                }
                else if (!m_Stopped)
                {
                    m_Time = length;
                    m_Ended = true;
                    var onEnd = m_OnEnd;
                    m_OnEnd = null;
                    onEnd?.Invoke();
                }
            }
        }
        ApplyPose(elapsed);
    }

    private void RunEvents(float from, float to)
    {
        for (int i = 0; i < m_EventCount; i++)
        {
            ref var e = ref m_Events[i];
            if (e.Fired || to < e.Time) continue;
            e.Fired = true;
            if (e.Stop)
            {
                m_Stopped = true;
                m_Time = e.Time * (m_Clip?.Length ?? 0f);
                continue;
            }
            e.Callback?.Invoke();
            if (m_EventCount == 0) return;
        }
    }

    private void Bind()
    {
        if (m_Bound) return;
        m_Bound = true;
        m_Model = FindChild(Transform, "Model");
        m_Arm = FindChild(Transform, "Arm");
        if (m_Model != null)
        {
            m_ModelBasePos = m_Model.LocalPosition;
            m_ModelBaseRot = m_Model.LocalRotation;
        }
        if (m_Arm != null) m_ArmBaseRot = m_Arm.LocalRotation;
    }

    /// <summary>Puts the model back in its rest pose (a pooled entity shown again).</summary>
    public void ResetPose()
    {
        Bind();
        m_Clip = null;
        m_OnEnd = null;
        m_EventCount = 0;
        m_PosePos = Vector3.Zero;
        m_PoseEuler = Vector3.Zero;
        m_ArmPitch = 0f;
        if (m_Model != null)
        {
            m_Model.LocalPosition = m_ModelBasePos;
            m_Model.LocalRotation = m_ModelBaseRot;
        }
        if (m_Arm != null) m_Arm.LocalRotation = m_ArmBaseRot;
    }

    private void ApplyPose(float elapsed)
    {
        if (m_Model == null || m_Clip == null) return;
        float t = m_Clip.Length <= 0f ? 1f : Math.Clamp(m_Time / m_Clip.Length, 0f, 1f);
        float phase = m_Time * MathF.PI * 2f / MathF.Max(0.05f, m_Clip.Length);
        Vector3 pos = Vector3.Zero, euler = Vector3.Zero;
        float arm = 0f;
        switch (m_Clip.Pose)
        {
            case SniperClipPose.Idle:
                pos.Y = 0.01f * MathF.Sin(phase);
                break;
            case SniperClipPose.Walk:
                pos.Y = 0.03f * MathF.Abs(MathF.Sin(phase * 2f));
                euler.Z = 3f * MathF.Sin(phase * 2f);
                break;
            case SniperClipPose.Run:
                pos.Y = 0.05f * MathF.Abs(MathF.Sin(phase * 2f));
                euler.X = 12f;
                break;
            case SniperClipPose.Aim:
                arm = 85f;
                break;
            case SniperClipPose.Shoot:
                arm = 85f - 12f * MathF.Max(0f, MathF.Sin(phase));
                euler.X = -3f * MathF.Max(0f, MathF.Sin(phase));
                break;
            case SniperClipPose.Hurt:
                euler.X = -18f * MathF.Sin(t * MathF.PI);
                break;
            case SniperClipPose.Dead:
                euler.X = -90f * Ease(t);
                pos.Y = 0.1f * Ease(t);
                break;
            case SniperClipPose.BlownUp:
                euler.Z = 90f * Ease(t);
                pos.Y = 0.6f * MathF.Sin(t * MathF.PI) + 0.1f * t;
                break;
            case SniperClipPose.Scared:
                pos.Y = 0.12f * MathF.Abs(MathF.Sin(phase * 2f));
                arm = 150f;
                break;
            case SniperClipPose.Reload:
                arm = 40f;
                break;
            case SniperClipPose.Change:
                arm = 60f * MathF.Sin(t * MathF.PI);
                break;
        }
        // The fade moves from the last pose towards this clip's pose over the fade time.
        float w = m_Fade <= 0f ? 1f : 1f - m_FadeLeft / m_Fade;
        m_PosePos = Vector3.Lerp(m_PosePos, pos, w);
        m_PoseEuler = Vector3.Lerp(m_PoseEuler, euler, w);
        m_ArmPitch += (arm - m_ArmPitch) * w;
        m_Model.LocalPosition = m_ModelBasePos + m_PosePos;
        m_Model.LocalRotation = m_ModelBaseRot * Mathf.Euler(m_PoseEuler);
        if (m_Arm != null) m_Arm.LocalRotation = m_ArmBaseRot * Mathf.Euler(-m_ArmPitch, 0f, 0f);
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>A descendant by name, depth first, or null.</summary>
    public static Transform? FindChild(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var c = root.GetChild(i);
            if (c.GameObject.Name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>A random clip of a list (none for an empty list).</summary>
    public static SniperClip? Random(IReadOnlyList<SniperClip>? clips, IRandomSource random)
    {
        if (clips == null || clips.Count == 0) return null;
        return clips[random.Range(0, clips.Count)];
    }
}
