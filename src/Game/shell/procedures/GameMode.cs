using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>The mode of a run, stored as a byte under the procedure data key "GameMode".</summary>
public enum GameMode : byte
{
    ChapterChallenge = 0,
    Sniper = 1,
}

/// <summary>A start request from the menus: 101 starts a chapter run, 102 sniper mode.</summary>
public sealed class GameUIItemConfirmEventArgs : GameEventArgs
{
    public const int StartChapter = 101;
    public const int StartSniper = 102;

    public static readonly int EventId = EventId<GameUIItemConfirmEventArgs>.Value;

    public override int Id => EventId;

    public int EventType { get; private set; }

    public static GameUIItemConfirmEventArgs Create(int eventType)
    {
        var e = ReferencePool.Acquire<GameUIItemConfirmEventArgs>();
        e.EventType = eventType;
        return e;
    }

    public override void Clear() => EventType = 0;
}

/// <summary>A game component with no behaviour of its own that the rest of the game uses.</summary>
public sealed class BuiltinDataComponent : Component
{
}
