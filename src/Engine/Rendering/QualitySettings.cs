namespace Vexil.Engine.Rendering;

/// <summary>
/// The engine's current quality level, for backends and development panels to read. The level is a plain number
/// chosen by the game; changing it reports through <see cref="Changed"/> (with whether expensive changes such
/// as multisampling may be applied now) and is not saved anywhere.
/// </summary>
public sealed class QualitySettings
{
    public int Level { get; private set; }

    /// <summary>Whether the last change asked for expensive changes to be applied.</summary>
    public bool LastChangeAppliedExpensiveChanges { get; private set; }

    public event Action<int, bool>? Changed;

    public void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        if (level < 0) throw new Core.EngineException($"Quality level must not be negative, got {level}.");
        Level = level;
        LastChangeAppliedExpensiveChanges = applyExpensiveChanges;
        Changed?.Invoke(level, applyExpensiveChanges);
    }
}
