using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// Shows the received-rewards popup for a list that was granted already (gold and diamonds included,
/// see <see cref="CommonUtility.ShowGetRewards"/>); the popup only shows it and flies coins for show.
/// </summary>
public sealed class VexilNewGetRewardEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilNewGetRewardEventArgs>.Value;

    public override int Id => EventId;

    public List<RewardItemInfo> RewardItemInfo { get; } = new();

    public static VexilNewGetRewardEventArgs Create(IEnumerable<RewardItemInfo> list)
    {
        var e = ReferencePool.Acquire<VexilNewGetRewardEventArgs>();
        // A copy: the granting screen may reuse its list before the queued event arrives.
        foreach (var r in list) e.RewardItemInfo.Add(new RewardItemInfo { Type = r.Type, Id = r.Id, Amount = r.Amount });
        return e;
    }

    public override void Clear() => RewardItemInfo.Clear();
}
