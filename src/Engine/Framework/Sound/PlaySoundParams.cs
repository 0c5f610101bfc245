using Vexil.Engine.Framework.Events;

namespace Vexil.Engine.Framework.Sound;

/// <summary>How a sound plays. Instances from <see cref="Create"/> come from the reference pool and go back after the play request ends.</summary>
public sealed class PlaySoundParams : IReference
{
    public const float DefaultMaxDistance = 100f;

    /// <summary>Start offset in seconds (kept for callers; the audio backends start clips from the beginning).</summary>
    public float Time { get; set; }

    public bool MuteInSoundGroup { get; set; }

    public bool Loop { get; set; }

    /// <summary>Voice priority: when a group's voices are all busy, a lower-priority voice gives way.</summary>
    public int Priority { get; set; }

    public float VolumeInSoundGroup { get; set; } = 1f;

    public float FadeInSeconds { get; set; }

    public float Pitch { get; set; } = 1f;

    /// <summary>-1 left … 1 right.</summary>
    public float PanStereo { get; set; }

    /// <summary>0 plays flat; 1 fully positioned relative to the listener.</summary>
    public float SpatialBlend { get; set; }

    public float MaxDistance { get; set; } = DefaultMaxDistance;

    internal bool Referenced { get; private set; }

    public static PlaySoundParams Create()
    {
        var p = ReferencePool.Acquire<PlaySoundParams>();
        p.Referenced = true;
        return p;
    }

    public void Clear()
    {
        Time = 0f;
        MuteInSoundGroup = false;
        Loop = false;
        Priority = 0;
        VolumeInSoundGroup = 1f;
        FadeInSeconds = 0f;
        Pitch = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = DefaultMaxDistance;
        Referenced = false;
    }

    internal void CopyFrom(PlaySoundParams other)
    {
        Time = other.Time;
        MuteInSoundGroup = other.MuteInSoundGroup;
        Loop = other.Loop;
        Priority = other.Priority;
        VolumeInSoundGroup = other.VolumeInSoundGroup;
        FadeInSeconds = other.FadeInSeconds;
        Pitch = other.Pitch;
        PanStereo = other.PanStereo;
        SpatialBlend = other.SpatialBlend;
        MaxDistance = other.MaxDistance;
    }
}
