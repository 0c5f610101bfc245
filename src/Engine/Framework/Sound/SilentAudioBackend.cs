namespace Vexil.Engine.Framework.Sound;

/// <summary>
/// Plays nothing but keeps time: a voice lasts as long as its clip (pitch applied), so voice limits and
/// completion behave as with a real device. Used headless and when there is no sound device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, float> m_Clips = new();
    private readonly Dictionary<int, Voice> m_Voices = new(64);
    private readonly List<int> m_Ended = new(64);
    // Ended voices are reused, so a steady stream of short sounds allocates nothing.
    private readonly Stack<Voice> m_FreeVoices = new(64);
    private int m_NextClip;
    private int m_NextVoice;

    public SilentAudioBackend()
    {
        // as many voices as a crowded fight's groups hold, made once
        for (int i = 0; i < 64; i++) m_FreeVoices.Push(new Voice());
    }

    public bool IsAvailable => false;

    public int ActiveVoiceCount => m_Voices.Count;

    public int LoadClip(string name, byte[] wavBytes)
    {
        var info = WavInfo.Parse(name, wavBytes);
        int id = ++m_NextClip;
        m_Clips[id] = info.LengthSeconds;
        return id;
    }

    public void UnloadClip(int clipId)
    {
        m_Clips.Remove(clipId);
        m_Ended.Clear();
        foreach (var (id, v) in m_Voices)
        {
            if (v.Clip == clipId) m_Ended.Add(id);
        }
        foreach (var id in m_Ended) Remove(id);
        m_Ended.Clear();
    }

    public float GetClipLength(int clipId) => m_Clips.TryGetValue(clipId, out var len) ? len : 0f;

    public int Play(int clipId, float volume, float pitch, float pan, bool loop)
    {
        if (!m_Clips.TryGetValue(clipId, out var len)) return 0;
        int id = ++m_NextVoice;
        var v = m_FreeVoices.Count > 0 ? m_FreeVoices.Pop() : new Voice();
        v.Clip = clipId;
        v.Length = len;
        v.Elapsed = 0f;
        v.Volume = volume;
        v.Pitch = pitch;
        v.Pan = pan;
        v.Loop = loop;
        v.Paused = false;
        m_Voices[id] = v;
        return id;
    }

    public void Stop(int voiceId) => Remove(voiceId);

    private void Remove(int voiceId)
    {
        if (m_Voices.Remove(voiceId, out var v)) m_FreeVoices.Push(v);
    }

    public void Pause(int voiceId)
    {
        if (m_Voices.TryGetValue(voiceId, out var v)) v.Paused = true;
    }

    public void Resume(int voiceId)
    {
        if (m_Voices.TryGetValue(voiceId, out var v)) v.Paused = false;
    }

    public void SetVolume(int voiceId, float volume)
    {
        if (m_Voices.TryGetValue(voiceId, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voiceId, float pitch)
    {
        if (m_Voices.TryGetValue(voiceId, out var v)) v.Pitch = pitch;
    }

    public void SetPan(int voiceId, float pan)
    {
        if (m_Voices.TryGetValue(voiceId, out var v)) v.Pan = pan;
    }

    public bool IsPlaying(int voiceId) => m_Voices.ContainsKey(voiceId);

    /// <summary>The volume a voice was last given, or null when it is not playing.</summary>
    public float? GetVolume(int voiceId) => m_Voices.TryGetValue(voiceId, out var v) ? v.Volume : null;

    public float? GetPan(int voiceId) => m_Voices.TryGetValue(voiceId, out var v) ? v.Pan : null;

    public void Update(float realElapsed)
    {
        foreach (var (id, v) in m_Voices)
        {
            if (v.Paused || v.Loop) continue;
            v.Elapsed += realElapsed * Math.Max(0.01f, v.Pitch);
            if (v.Elapsed >= v.Length) m_Ended.Add(id);
        }
        foreach (var id in m_Ended) Remove(id);
        m_Ended.Clear();
    }

    private sealed class Voice
    {
        public int Clip;
        public float Length;
        public float Elapsed;
        public float Volume;
        public float Pitch;
        public float Pan;
        public bool Loop;
        public bool Paused;
    }
}
