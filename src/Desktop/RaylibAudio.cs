/*
 * Plays clips through Raylib, or passes calls to a silent backend chosen once in the constructor.
 * LoadClip turns WAV bytes into a source sound under a new id, and Play lends one of that clip's
 * aliases to a new voice. Stop returns the alias to its clip's free list, and Update does the same
 * for voices that ran out, so it has to run regularly for aliases to be reused and loops to
 * restart. RaylibBackend disposes this object before it closes the audio device, while the sounds
 * can still be unloaded.
 */
using Raylib_cs;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Sound;

namespace Vexil.Desktop;

/// <summary>
/// Sound through Raylib: a clip is a Raylib sound made from WAV bytes; every voice is an alias of it, so one
/// clip can overlap itself. Aliases are reused once their voice ends. Without a ready audio device every call
/// goes to a silent backend, so the game runs the same, unheard.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Non-null means silent mode. It is set only in the constructor, so in that mode the clip and
    /// voice tables stay empty.
    /// </summary>
    private readonly SilentAudioBackend? m_Silent;
    private readonly Dictionary<int, Clip> m_Clips = new();
    private readonly Dictionary<int, Voice> m_Voices = new();
    /// <summary>
    /// Ids gathered before a loop that removes entries from the tables. UnloadClip, Update and
    /// Dispose share it, so its contents do not survive a call to UnloadClip.
    /// </summary>
    private readonly List<int> m_Scratch = new();
    /// <summary>
    /// Incremented before use, so the first id is 1; Play can therefore return 0 for "no voice".
    /// </summary>
    private int m_NextClip;
    private int m_NextVoice;

    public RaylibAudio(bool deviceReady)
    {
        if (!deviceReady || !Raylib.IsAudioDeviceReady()) m_Silent = new SilentAudioBackend();
    }

    public bool IsAvailable => m_Silent == null;

    public int LoadClip(string name, byte[] wavBytes)
    {
        if (m_Silent != null) return m_Silent.LoadClip(name, wavBytes);
        var info = WavInfo.Parse(name, wavBytes);
        var wave = Raylib.LoadWaveFromMemory(".wav", wavBytes);
        if (!Raylib.IsWaveValid(wave)) throw new EngineException($"Sound '{name}' could not be decoded.");
        Sound sound;
        try
        {
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            // The sound holds its own copy of the samples, so the wave is released whether or not
            // the load threw.
            Raylib.UnloadWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) throw new EngineException($"Sound '{name}' could not be loaded by the audio device.");
        int id = ++m_NextClip;
        m_Clips[id] = new Clip(sound, info.LengthSeconds);
        return id;
    }

    public void UnloadClip(int clipId)
    {
        if (m_Silent != null)
        {
            m_Silent.UnloadClip(clipId);
            return;
        }
        // An unknown or already unloaded id does nothing, which keeps the native sound from being
        // unloaded twice.
        if (!m_Clips.Remove(clipId, out var clip)) return;
        m_Scratch.Clear();
        foreach (var (id, v) in m_Voices)
        {
            if (v.Clip == clip) m_Scratch.Add(id);
        }
        // Stop puts each alias on the clip's free list, so the loop below unloads those too.
        // Aliases go before the source because they share its sample data.
        foreach (var id in m_Scratch) Stop(id);
        m_Scratch.Clear();
        foreach (var alias in clip.FreeAliases) Raylib.UnloadSoundAlias(alias);
        clip.FreeAliases.Clear();
        Raylib.UnloadSound(clip.Source);
    }

    public float GetClipLength(int clipId)
    {
        if (m_Silent != null) return m_Silent.GetClipLength(clipId);
        return m_Clips.TryGetValue(clipId, out var c) ? c.Length : 0f;
    }

    public int Play(int clipId, float volume, float pitch, float pan, bool loop)
    {
        if (m_Silent != null) return m_Silent.Play(clipId, volume, pitch, pan, loop);
        if (!m_Clips.TryGetValue(clipId, out var clip)) return 0;
        Sound alias;
        // A clip owns as many aliases as it ever had voices at once: three overlapping plays
        // create three, and a later play after one stops reuses that one.
        if (clip.FreeAliases.Count > 0)
        {
            alias = clip.FreeAliases[^1];
            clip.FreeAliases.RemoveAt(clip.FreeAliases.Count - 1);
        }
        else
        {
            alias = Raylib.LoadSoundAlias(clip.Source);
        }
        // A reused alias still carries its last voice's settings, so all three are set again
        // before it plays.
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        Raylib.SetSoundPan(alias, ToRaylibPan(pan));
        Raylib.PlaySound(alias);
        int id = ++m_NextVoice;
        m_Voices[id] = new Voice(clip, alias, loop);
        return id;
    }

    public void Stop(int voiceId)
    {
        if (m_Silent != null)
        {
            m_Silent.Stop(voiceId);
            return;
        }
        // Removing the voice first makes a second Stop harmless; otherwise the alias would be
        // listed as free twice and two voices could share it.
        if (!m_Voices.Remove(voiceId, out var v)) return;
        Raylib.StopSound(v.Alias);
        v.Clip.FreeAliases.Add(v.Alias);
    }

    public void Pause(int voiceId)
    {
        if (m_Silent != null) m_Silent.Pause(voiceId);
        else if (m_Voices.TryGetValue(voiceId, out var v))
        {
            // Raylib reports a paused sound as not playing, so this flag keeps Update from
            // recycling or restarting the voice.
            v.Paused = true;
            Raylib.PauseSound(v.Alias);
        }
    }

    public void Resume(int voiceId)
    {
        if (m_Silent != null) m_Silent.Resume(voiceId);
        else if (m_Voices.TryGetValue(voiceId, out var v))
        {
            v.Paused = false;
            Raylib.ResumeSound(v.Alias);
        }
    }

    public void SetVolume(int voiceId, float volume)
    {
        if (m_Silent != null) m_Silent.SetVolume(voiceId, volume);
        else if (m_Voices.TryGetValue(voiceId, out var v)) Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voiceId, float pitch)
    {
        if (m_Silent != null) m_Silent.SetPitch(voiceId, pitch);
        else if (m_Voices.TryGetValue(voiceId, out var v)) Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void SetPan(int voiceId, float pan)
    {
        if (m_Silent != null) m_Silent.SetPan(voiceId, pan);
        else if (m_Voices.TryGetValue(voiceId, out var v)) Raylib.SetSoundPan(v.Alias, ToRaylibPan(pan));
    }

    public bool IsPlaying(int voiceId)
    {
        if (m_Silent != null) return m_Silent.IsPlaying(voiceId);
        // A looping voice counts as playing even between its end and the restart in Update.
        return m_Voices.TryGetValue(voiceId, out var v) && (v.Paused || v.Loop || Raylib.IsSoundPlaying(v.Alias));
    }

    public void Update(float realElapsed)
    {
        if (m_Silent != null)
        {
            m_Silent.Update(realElapsed);
            return;
        }
        // Raylib sounds do not loop by themselves: a looping voice that ran out starts again.
        // Finished one-shot voices give their alias back for reuse.
        m_Scratch.Clear();
        foreach (var (id, v) in m_Voices)
        {
            if (v.Paused || Raylib.IsSoundPlaying(v.Alias)) continue;
            if (v.Loop) Raylib.PlaySound(v.Alias);
            else m_Scratch.Add(id);
        }
        foreach (var id in m_Scratch) Stop(id);
        m_Scratch.Clear();
    }

    /// <summary>Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).</summary>
    private static float ToRaylibPan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    public void Dispose()
    {
        if (m_Silent != null) return;
        m_Scratch.Clear();
        m_Scratch.AddRange(m_Clips.Keys);
        // Iterates over a copy, because UnloadClip clears and refills the scratch list.
        foreach (var id in m_Scratch.ToArray()) UnloadClip(id);
        m_Scratch.Clear();
    }

    private sealed class Clip
    {
        public Clip(Sound source, float length)
        {
            Source = source;
            Length = length;
        }

        public readonly Sound Source;
        public readonly float Length;
        /// <summary>
        /// Stopped aliases ready for reuse; one in use by a voice is not in this list.
        /// </summary>
        public readonly List<Sound> FreeAliases = new();
    }

    private sealed class Voice
    {
        public Voice(Clip clip, Sound alias, bool loop)
        {
            Clip = clip;
            Alias = alias;
            Loop = loop;
        }

        public readonly Clip Clip;
        public readonly Sound Alias;
        public readonly bool Loop;
        public bool Paused;
    }
}
