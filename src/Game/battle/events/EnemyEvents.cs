using Vexil.Engine.Framework.Events;

namespace VexilGame;

// The enemies' event bus: the enemies fire these, the battle (stage, hero, lock target) and its screens listen.

public enum VexilEnemyEventType
{
    EnemyDeath = 0,
    DodgeSkill = 1,
}

/// <summary>What an enemy reports about itself; <see cref="Data1"/> of a death is the enemy.</summary>
public sealed class VexilEnemyRelevantEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilEnemyRelevantEventArgs>.Value;
    public override int Id => EventId;
    public VexilEnemyEventType EventType { get; private set; }
    public object? Data1 { get; private set; }

    public static VexilEnemyRelevantEventArgs Create(VexilEnemyEventType eventType, object? data1)
    {
        var e = ReferencePool.Acquire<VexilEnemyRelevantEventArgs>();
        e.EventType = eventType;
        e.Data1 = data1;
        return e;
    }

    public override void Clear()
    {
        EventType = default;
        Data1 = null;
    }
}

/// <summary>The distinct special small types of a group, for the special-enemy introductions.</summary>
public sealed class VexilSpecialEnemyShowEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSpecialEnemyShowEventArgs>.Value;
    public override int Id => EventId;
    public List<int> SmallTypes { get; } = new();

    public static VexilSpecialEnemyShowEventArgs Create(List<int> smallTypes)
    {
        var e = ReferencePool.Acquire<VexilSpecialEnemyShowEventArgs>();
        e.SmallTypes.Clear();
        e.SmallTypes.AddRange(smallTypes);
        return e;
    }

    public override void Clear() => SmallTypes.Clear();
}
