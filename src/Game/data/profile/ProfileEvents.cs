using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>Base of the events the profile fires: an id per event class, instances from the reference pool.</summary>
public abstract class ProfileEventArgs : GameEventArgs
{
}

/// <summary>Where the profile fires its events (queued: handlers see them at the next framework update).</summary>
public interface IProfileEventSink
{
    void Fire(object sender, ProfileEventArgs e);
}

/// <summary>Fires through the framework's event component (queued until its next update).</summary>
public sealed class EventComponentSink : IProfileEventSink
{
    private readonly EventComponent m_Events;

    public EventComponentSink(EventComponent events)
    {
        m_Events = events;
    }

    public void Fire(object sender, ProfileEventArgs e) => m_Events.Fire(sender, e);
}

/// <summary>Queues fired events and delivers them by id on <see cref="Update"/>; the arguments go back to the pool after delivery.</summary>
public sealed class QueuedProfileEvents : IProfileEventSink
{
    private readonly Queue<(object Sender, ProfileEventArgs Args)> m_Queue = new();
    private readonly Dictionary<int, List<EventHandler<ProfileEventArgs>>> m_Handlers = new();
    private readonly List<int> m_FiredIds = new();

    /// <summary>Ids of every event fired so far, in order (tests).</summary>
    public IReadOnlyList<int> FiredIds => m_FiredIds;

    public int QueuedCount => m_Queue.Count;

    public void Subscribe(int id, EventHandler<ProfileEventArgs> handler)
    {
        if (!m_Handlers.TryGetValue(id, out var list)) m_Handlers[id] = list = new List<EventHandler<ProfileEventArgs>>();
        list.Add(handler);
    }

    public void Fire(object sender, ProfileEventArgs e)
    {
        m_FiredIds.Add(e.Id);
        m_Queue.Enqueue((sender, e));
    }

    public void Update()
    {
        int n = m_Queue.Count;
        for (int i = 0; i < n; i++)
        {
            var (sender, args) = m_Queue.Dequeue();
            if (m_Handlers.TryGetValue(args.Id, out var list))
            {
                foreach (var h in list.ToArray()) h(sender, args);
            }

            ReferencePool.Release(args);
        }
    }
}

/// <summary>Event ids of the profile's events.</summary>
public static class ProfileEventIds
{
    public const int GoldMasonryDebrisAlter = 21_0301;
    public const int UpdatePayNoAds = 21_0302;
    public const int UpgradeSucceed = 21_0303;
    public const int MainWeaponReplace = 21_0304;
}

/// <summary>A currency changed: the type and the change amount (not the new total).</summary>
public sealed class VexilGoldMasonryDebrisAlterEventArgs : ProfileEventArgs
{
    public static readonly int EventId = ProfileEventIds.GoldMasonryDebrisAlter;

    public override int Id => EventId;

    public int CurrencyTypes { get; private set; }

    public int NowGold { get; private set; }

    public static VexilGoldMasonryDebrisAlterEventArgs Create(int currencyType, int amount)
    {
        var e = ReferencePool.Acquire<VexilGoldMasonryDebrisAlterEventArgs>();
        e.CurrencyTypes = currencyType;
        e.NowGold = amount;
        return e;
    }

    public override void Clear()
    {
        CurrencyTypes = 0;
        NowGold = 0;
    }
}

/// <summary>The no-ads flag was written.</summary>
public sealed class DataCenterUpdatePayNoAdsEventArgs : ProfileEventArgs
{
    public static readonly int EventId = ProfileEventIds.UpdatePayNoAds;

    public override int Id => EventId;

    public static DataCenterUpdatePayNoAdsEventArgs Create() => ReferencePool.Acquire<DataCenterUpdatePayNoAdsEventArgs>();

    public override void Clear()
    {
    }
}

/// <summary>A hero was unlocked or its saved record changed.</summary>
public sealed class VexilUpgradeSucceedEventArgs : ProfileEventArgs
{
    public static readonly int EventId = ProfileEventIds.UpgradeSucceed;

    public override int Id => EventId;

    public PlayerInfo? PlayerInfo { get; private set; }

    public static VexilUpgradeSucceedEventArgs Create(PlayerInfo info)
    {
        var e = ReferencePool.Acquire<VexilUpgradeSucceedEventArgs>();
        e.PlayerInfo = info;
        return e;
    }

    public override void Clear() => PlayerInfo = null;
}

/// <summary>The main weapon slot of the worn list changed.</summary>
public sealed class VexilMainWeaponReplaceEventArgs : ProfileEventArgs
{
    public static readonly int EventId = ProfileEventIds.MainWeaponReplace;

    public override int Id => EventId;

    public static VexilMainWeaponReplaceEventArgs Create() => ReferencePool.Acquire<VexilMainWeaponReplaceEventArgs>();

    public override void Clear()
    {
    }
}
