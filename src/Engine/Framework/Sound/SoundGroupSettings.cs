namespace Vexil.Engine.Framework.Sound;

/// <summary>A sound group as written in the main scene.</summary>
public sealed class SoundGroupSettings
{
    public string Name = string.Empty;
    public bool AvoidBeingReplacedBySamePriority;
    public bool Mute;
    public float Volume = 1f;
    public int AgentCount = 1;
}
