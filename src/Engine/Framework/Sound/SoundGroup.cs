namespace Vexil.Engine.Framework.Sound;

/// <summary>
/// A set of voices ("Music", "Sound", "UISound") with one volume and mute. A new sound takes a free voice;
/// when all are busy it replaces the lowest-priority voice below its own priority (or equal to it, unless
/// <see cref="AvoidBeingReplacedBySamePriority"/>), the oldest first; otherwise it is refused. A voice that is
/// fading out to stop gives way before any other, whatever its priority.
/// </summary>
public sealed class SoundGroup
{
    private readonly List<SoundAgent> m_Agents = new();
    private float m_Volume;
    private bool m_Mute;

    internal SoundGroup(SoundComponent owner, string name, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int agentCount)
    {
        Owner = owner;
        Name = name;
        AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority;
        m_Mute = mute;
        m_Volume = Math.Clamp(volume, 0f, 1f);
        for (int i = 0; i < agentCount; i++) m_Agents.Add(new SoundAgent(this));
    }

    internal SoundComponent Owner { get; }

    public string Name { get; }

    public bool AvoidBeingReplacedBySamePriority { get; set; }

    public int SoundAgentCount => m_Agents.Count;

    public IReadOnlyList<SoundAgent> Agents => m_Agents;

    public bool Mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            foreach (var a in m_Agents) a.Apply();
        }
    }

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            foreach (var a in m_Agents) a.Apply();
        }
    }

    /// <summary>Adds voices (the group's voice limit grows).</summary>
    public void AddSoundAgents(int count)
    {
        for (int i = 0; i < count; i++) m_Agents.Add(new SoundAgent(this));
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var a in m_Agents) a.Stop(fadeOutSeconds);
    }

    internal SoundAgent? FindAgent(int serialId)
    {
        foreach (var a in m_Agents)
        {
            if (a.IsPlaying && a.SerialId == serialId) return a;
        }
        return null;
    }

    /// <summary>The voice a new sound of <paramref name="priority"/> should take, or null when every voice outranks it.</summary>
    internal SoundAgent? SelectAgent(int priority)
    {
        SoundAgent? candidate = null;
        foreach (var a in m_Agents)
        {
            if (!a.IsPlaying) return a;
        }
        foreach (var a in m_Agents)
        {
            if (a.IsStopping) return a;
        }
        foreach (var a in m_Agents)
        {
            bool replaceable = a.Priority < priority || (!AvoidBeingReplacedBySamePriority && a.Priority == priority);
            if (!replaceable) continue;
            if (candidate == null || a.Priority < candidate.Priority || (a.Priority == candidate.Priority && a.StartTime < candidate.StartTime))
                candidate = a;
        }
        return candidate;
    }

    internal void Update(float realElapsed)
    {
        foreach (var a in m_Agents) a.Update(realElapsed);
    }
}
