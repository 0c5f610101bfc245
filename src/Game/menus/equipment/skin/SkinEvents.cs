using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>A skin cell was chosen, or the batch window closed or confirmed; null is the default look.</summary>
public sealed class VexilSkinSelectEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSkinSelectEventArgs>.Value;

    public override int Id => EventId;

    public DRVexilSkin? MyDRVexilSkin { get; private set; }

    public static VexilSkinSelectEventArgs Create(DRVexilSkin? skin)
    {
        var e = ReferencePool.Acquire<VexilSkinSelectEventArgs>();
        e.MyDRVexilSkin = skin;
        return e;
    }

    public override void Clear()
    {
        MyDRVexilSkin = null;
    }
}

/// <summary>A single refine re-rolled this skin's attributes.</summary>
public sealed class VexilSkinSophisticationEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSkinSophisticationEventArgs>.Value;

    public override int Id => EventId;

    public DRVexilSkin? MyDRVexilSkin { get; private set; }

    public static VexilSkinSophisticationEventArgs Create(DRVexilSkin? skin)
    {
        var e = ReferencePool.Acquire<VexilSkinSophisticationEventArgs>();
        e.MyDRVexilSkin = skin;
        return e;
    }

    public override void Clear()
    {
        MyDRVexilSkin = null;
    }
}

/// <summary>An attribute slot was activated by a video; <see cref="Index"/> is the slot.</summary>
public sealed class VexilSkinPropertyActivateEnentArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSkinPropertyActivateEnentArgs>.Value;

    public override int Id => EventId;

    public int Index { get; private set; }

    public static VexilSkinPropertyActivateEnentArgs Create(int index)
    {
        var e = ReferencePool.Acquire<VexilSkinPropertyActivateEnentArgs>();
        e.Index = index;
        return e;
    }

    public override void Clear()
    {
        Index = 0;
    }
}

/// <summary>An attribute's lock changed, or the batch window closed or confirmed.</summary>
public sealed class VexilSkinPropertyLockUpdateEnentArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSkinPropertyLockUpdateEnentArgs>.Value;

    public override int Id => EventId;

    public static VexilSkinPropertyLockUpdateEnentArgs Create() => ReferencePool.Acquire<VexilSkinPropertyLockUpdateEnentArgs>();

    public override void Clear()
    {
    }
}

/// <summary>A batch candidate row was selected; its talent ids in slot order.</summary>
public sealed class VexilSkinPropertySelectEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilSkinPropertySelectEventArgs>.Value;

    public override int Id => EventId;

    public List<int>? NowSelectTalenList { get; private set; }

    public static VexilSkinPropertySelectEventArgs Create(List<int> list)
    {
        var e = ReferencePool.Acquire<VexilSkinPropertySelectEventArgs>();
        e.NowSelectTalenList = list;
        return e;
    }

    public override void Clear()
    {
        NowSelectTalenList = null;
    }
}
