using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>A hero cell was toggled on: the model and property panels show this hero.</summary>
public sealed class VexilChooseHeroEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilChooseHeroEventArgs>.Value;

    public override int Id => EventId;

    public int HeroID { get; private set; }

    public static VexilChooseHeroEventArgs Create(int heroId)
    {
        var e = ReferencePool.Acquire<VexilChooseHeroEventArgs>();
        e.HeroID = heroId;
        return e;
    }

    public override void Clear()
    {
        HeroID = 0;
    }
}

/// <summary>Every hero cell redraws its look.</summary>
public sealed class VexilRefreshHeroDisplayEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilRefreshHeroDisplayEventArgs>.Value;

    public override int Id => EventId;

    public static VexilRefreshHeroDisplayEventArgs Create() => ReferencePool.Acquire<VexilRefreshHeroDisplayEventArgs>();

    public override void Clear()
    {
    }
}
