namespace Vexil.Engine.Framework.Sound;

/// <summary>
/// Where sound goes: clips made from WAV bytes, and voices playing them. Ids are positive; 0 means none.
/// Pan runs from -1 (left) to 1 (right); volume from 0 to 1; pitch 1 is the clip's own.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when nothing is heard (no device, headless); everything still works, silently.</summary>
    bool IsAvailable { get; }

    /// <summary>Makes a clip from the bytes of a WAV file; throws when they are not one.</summary>
    int LoadClip(string name, byte[] wavBytes);

    void UnloadClip(int clipId);

    /// <summary>Length of the clip in seconds at pitch 1.</summary>
    float GetClipLength(int clipId);

    /// <summary>Starts a new voice of the clip; several voices of one clip may overlap.</summary>
    int Play(int clipId, float volume, float pitch, float pan, bool loop);

    void Stop(int voiceId);

    void Pause(int voiceId);

    void Resume(int voiceId);

    void SetVolume(int voiceId, float volume);

    void SetPitch(int voiceId, float pitch);

    void SetPan(int voiceId, float pan);

    /// <summary>True until the voice ends (a looping voice never does) or is stopped; a paused voice counts as playing.</summary>
    bool IsPlaying(int voiceId);

    /// <summary>Called once per frame with real seconds.</summary>
    void Update(float realElapsed);
}
