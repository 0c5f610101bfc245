/*
 * Drives one voice of a sound group as a small state machine on top of an audio backend.
 * SoundComponent picks a slot through SoundGroup.SelectAgent and calls Play; from then on Update,
 * run after the backend's own update, follows the bound entity, steps the fade and frees the slot
 * once the voice has ended. Stop and Pause with a fade only enter a transitional state, which
 * Update completes when the fade is over. A voice is given up through Reset, and Evaluate works
 * out volume and pan.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;

namespace Vexil.Engine.Framework.Sound;

/// <summary>One voice slot of a sound group: what it plays, its priority, its fade and where it sits.</summary>
public sealed class SoundAgent
{
    private readonly SoundGroup m_Group;
    private readonly PlaySoundParams m_Params = new();
    private IAudioBackend? m_Backend;
    /// <summary>
    /// Backend voice id; 0 means no voice, so Reset then has nothing to stop.
    /// </summary>
    private int m_Voice;
    private AgentState m_State;
    /// <summary>
    /// Fade factor from 0 to 1, multiplied into the volume by Evaluate.
    /// </summary>
    private float m_Fade = 1f;
    private float m_FadeFrom;
    private float m_FadeTo = 1f;
    /// <summary>
    /// Above zero only while a fade is running; Update uses it as the flag as well as the duration.
    /// </summary>
    private float m_FadeTime;
    private float m_FadeElapsed;
    private EntityLogic? m_BindingEntity;
    private Vector3 m_Position;
    private bool m_Positioned;

    internal SoundAgent(SoundGroup group)
    {
        m_Group = group;
    }

    public int SerialId { get; private set; }

    public string SoundAssetName { get; private set; } = string.Empty;

    /// <summary>True while the slot holds a voice (playing, fading or paused).</summary>
    public bool IsPlaying => m_State != AgentState.Free;

    public bool IsPaused => m_State == AgentState.Paused;

    /// <summary>True while the voice fades out on its way to stopping; such a voice gives way to any new sound.</summary>
    public bool IsStopping => m_State == AgentState.Stopping;

    public int Priority => m_Params.Priority;

    public bool Loop => m_Params.Loop;

    /// <summary>Real seconds since the voice started; the oldest of equals gives way first.</summary>
    internal double StartTime { get; private set; }

    /// <summary>The volume last given to the backend.</summary>
    public float AppliedVolume { get; private set; }

    /// <summary>
    /// Takes over the slot even when it is busy: the old voice is stopped first. The parameters are
    /// copied because the caller clears and reuses its own instance afterwards.
    /// </summary>
    internal void Play(IAudioBackend backend, int serialId, string assetName, int clip, PlaySoundParams p, EntityLogic? binding, Vector3? worldPosition, double now)
    {
        Reset();
        m_Backend = backend;
        SerialId = serialId;
        SoundAssetName = assetName;
        m_Params.CopyFrom(p);
        m_BindingEntity = binding;
        m_Positioned = binding != null || worldPosition.HasValue;
        m_Position = binding?.CachedTransform.Position ?? worldPosition ?? Vector3.Zero;
        StartTime = now;
        // The fade must start before Evaluate, so that a fading sound enters the backend at volume
        // 0 and not at full level.
        if (p.FadeInSeconds > 0f) StartFade(0f, 1f, p.FadeInSeconds);
        else m_Fade = 1f;
        var (volume, pan) = Evaluate();
        AppliedVolume = volume;
        m_Voice = backend.Play(clip, volume, Math.Max(0.01f, p.Pitch), pan, p.Loop);
        m_State = AgentState.Playing;
    }

    internal void Stop(float fadeOutSeconds)
    {
        if (m_State == AgentState.Free) return;
        // A paused voice stops at once, because Update skips paused slots and a fade there would
        // never advance.
        if (fadeOutSeconds > 0f && m_State != AgentState.Paused)
        {
            StartFade(m_Fade, 0f, fadeOutSeconds);
            m_State = AgentState.Stopping;
            return;
        }
        Reset();
    }

    internal void Pause(float fadeOutSeconds)
    {
        // Only a playing voice can be paused; one that is fading out to stop keeps going to its
        // end.
        if (m_State != AgentState.Playing) return;
        if (fadeOutSeconds > 0f)
        {
            StartFade(m_Fade, 0f, fadeOutSeconds);
            m_State = AgentState.Pausing;
            return;
        }
        m_Backend!.Pause(m_Voice);
        m_State = AgentState.Paused;
    }

    internal void Resume(float fadeInSeconds)
    {
        if (m_State is not (AgentState.Paused or AgentState.Pausing)) return;
        bool wasPaused = m_State == AgentState.Paused;
        if (wasPaused) m_Backend!.Resume(m_Voice);
        m_State = AgentState.Playing;
        // A voice caught while still fading towards its pause climbs from its present level, so
        // there is no jump; a fully paused one starts from silence.
        if (fadeInSeconds > 0f) StartFade(wasPaused ? 0f : m_Fade, 1f, fadeInSeconds);
        else
        {
            m_Fade = 1f;
            m_FadeTime = 0f;
        }
        Apply();
    }

    internal void Update(float realElapsed)
    {
        if (m_State == AgentState.Free) return;
        if (m_State == AgentState.Paused) return;
        // The backend drops a voice when its clip ends, and this poll is how the slot learns of it
        // and becomes free.
        if (!m_Backend!.IsPlaying(m_Voice))
        {
            Reset();
            return;
        }
        if (m_BindingEntity != null)
        {
            if (m_BindingEntity.Available && !m_BindingEntity.IsDestroyed)
            {
                m_Position = m_BindingEntity.CachedTransform.Position;
            }
            else
            {
                // A loop bound to a hidden entity would play for ever: it stops. A one-shot finishes where the entity was.
                m_BindingEntity = null;
                if (m_Params.Loop)
                {
                    Reset();
                    return;
                }
            }
        }
        if (m_FadeTime > 0f)
        {
            m_FadeElapsed += realElapsed;
            // Linear steps: a 2 second fade from 0.5 to 0 that has run 0.5 seconds gives t = 0.25
            // and a factor of 0.375.
            float t = Math.Clamp(m_FadeElapsed / m_FadeTime, 0f, 1f);
            m_Fade = m_FadeFrom + (m_FadeTo - m_FadeFrom) * t;
            if (t >= 1f)
            {
                m_FadeTime = 0f;
                if (m_State == AgentState.Stopping)
                {
                    Reset();
                    return;
                }
                if (m_State == AgentState.Pausing)
                {
                    m_Backend.Pause(m_Voice);
                    m_State = AgentState.Paused;
                    return;
                }
            }
        }
        Apply();
    }

    /// <summary>Re-applies volume and pan (after a group volume or mute change, a fade step or a move).</summary>
    internal void Apply()
    {
        // The group's volume and mute setters call this on all its slots, including free ones and
        // those that never had a backend.
        if (m_State == AgentState.Free || m_Backend == null) return;
        var (volume, pan) = Evaluate();
        if (volume != AppliedVolume)
        {
            AppliedVolume = volume;
            m_Backend.SetVolume(m_Voice, volume);
        }
        m_Backend.SetPan(m_Voice, pan);
    }

    /// <summary>
    /// Multiplies group volume, sound volume and fade, then mixes in distance by the spatial blend.
    /// With MaxDistance 20, blend 0.5 and a sound 5 units straight along the listener's X axis,
    /// attenuation is 0.75, so volume is scaled by 0.875 and a centred pan becomes 0.125.
    /// </summary>
    private (float Volume, float Pan) Evaluate()
    {
        float volume = m_Group.Mute || m_Params.MuteInSoundGroup ? 0f : m_Group.Volume * m_Params.VolumeInSoundGroup * m_Fade;
        float pan = m_Params.PanStereo;
        var listener = m_Group.Owner.Listener;
        float blend = Math.Clamp(m_Params.SpatialBlend, 0f, 1f);
        if (blend > 0f && m_Positioned && listener != null && !listener.GameObject.IsDestroyed)
        {
            var local = listener.InverseTransformPoint(m_Position);
            float max = Math.Max(0.01f, m_Params.MaxDistance);
            float attenuation = Math.Clamp(1f - local.Length() / max, 0f, 1f);
            volume *= 1f + (attenuation - 1f) * blend;
            float spatialPan = Math.Clamp(local.X / max, -1f, 1f);
            pan += (spatialPan - pan) * blend;
        }
        return (Math.Clamp(volume, 0f, 1f), Math.Clamp(pan, -1f, 1f));
    }

    private void StartFade(float from, float to, float seconds)
    {
        m_FadeFrom = from;
        m_FadeTo = to;
        m_Fade = from;
        m_FadeTime = seconds;
        m_FadeElapsed = 0f;
    }

    /// <summary>
    /// Stops the voice and returns the slot to its free state. Also called on a free slot, by Play,
    /// where the state check keeps the backend from being touched.
    /// </summary>
    internal void Reset()
    {
        if (m_State != AgentState.Free && m_Backend != null && m_Voice != 0) m_Backend.Stop(m_Voice);
        m_State = AgentState.Free;
        m_Voice = 0;
        SerialId = 0;
        SoundAssetName = string.Empty;
        m_BindingEntity = null;
        m_Positioned = false;
        m_Fade = 1f;
        m_FadeTime = 0f;
        AppliedVolume = 0f;
        m_Params.Clear();
    }

    private enum AgentState
    {
        /// <summary>
        /// Free is the default value, so a new slot starts out available.
        /// </summary>
        Free,
        Playing,
        Stopping,
        Pausing,
        Paused,
    }
}
