using Vexil.Engine.Framework.Events;

namespace VexilGame;

// The enemies' event bus: the enemies fire these, the battle (stage, hero, lock target) and its screens listen.

public enum VexilEnemyEventType
{
    EnemyDeath = 0,
    FlyGold = 1,
    FlyText = 2,
    FillingExp = 3,
    AddHp = 4,
    DodgeSkill = 5,
    UseSkill = 6,
    UseSKillOver = 7,
    BossSkillHandle = 8,
    OpenFire = 9,
}

/// <summary>
/// What an enemy reports about itself; the data slots depend on the type: a death carries the enemy in
/// <see cref="Data1"/>; a floating text its world point (boxed vector), its text and whether the hit was
/// critical (boxed bool, null for a heal).
/// </summary>
public sealed class VexilEnemyRelevantEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilEnemyRelevantEventArgs>.Value;
    public override int Id => EventId;
    public VexilEnemyEventType EventType { get; private set; }
    public object? Data1 { get; private set; }
    public object? Data2 { get; private set; }
    public object? Data3 { get; private set; }

    public static VexilEnemyRelevantEventArgs Create(VexilEnemyEventType eventType, object? data1, object? data2 = null, object? data3 = null)
    {
        var e = ReferencePool.Acquire<VexilEnemyRelevantEventArgs>();
        e.EventType = eventType;
        e.Data1 = data1;
        e.Data2 = data2;
        e.Data3 = data3;
        return e;
    }

    public override void Clear()
    {
        EventType = default;
        Data1 = null;
        Data2 = null;
        Data3 = null;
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
