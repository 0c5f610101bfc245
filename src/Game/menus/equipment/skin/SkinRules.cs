namespace VexilGame;

/// <summary>The price of a refine: tickets and diamonds, and whether the player can pay it.</summary>
public readonly record struct RefinePrice(bool Pass, int Tickets, int Diamonds)
{
    public static readonly RefinePrice Refused = new(false, 0, 0);
}

/// <summary>
/// The skin rules without the screens: the refine price, which refine buttons are usable, the attribute a slot
/// receives on activation, the batch window's rows and confirm, the wear and take-off attribute changes, the
/// skin list order and the batch rows' height.
/// </summary>
public static class SkinRules
{
    /// <summary>Attribute slots of a skin.</summary>
    public const int SlotCount = 3;

    /// <summary>Candidate rows of the batch window (and refines one batch charges).</summary>
    public const int BatchRows = 10;

    /// <summary>Number of locked attributes.</summary>
    public static int Locks(IReadOnlyDictionary<int, bool>? map) => map?.Count(p => p.Value) ?? 0;

    /// <summary>
    /// The price of <paramref name="times"/> refines (1 or 10) with <paramref name="locks"/> locked attributes:
    /// units = times × (locks + 1). Tickets cover whole units at <paramref name="consumeCoupons"/> each; every unit
    /// they do not cover costs <paramref name="consumeMoney"/> diamonds, and only the tickets of covered units are
    /// taken. More than two locks, or too few diamonds, fail.
    /// </summary>
    public static RefinePrice Price(int consumeCoupons, int consumeMoney, int times, int locks, int haveTickets, int haveDiamonds)
    {
        if (locks > 2 || locks < 0 || times <= 0) return RefinePrice.Refused;
        long units = (long)times * (locks + 1);
        long need = (long)Math.Max(consumeCoupons, 0) * units;
        if (haveTickets >= need) return need > int.MaxValue ? RefinePrice.Refused : new RefinePrice(true, (int)need, 0);
        long covered = consumeCoupons > 0 ? Math.Min(units, Math.Max(haveTickets, 0) / consumeCoupons) : units;
        long tickets = covered * Math.Max(consumeCoupons, 0);
        long diamonds = (units - covered) * Math.Max(consumeMoney, 0);
        if (diamonds > int.MaxValue || haveDiamonds < diamonds) return new RefinePrice(false, (int)Math.Min(tickets, int.MaxValue), (int)Math.Min(diamonds, int.MaxValue));
        return new RefinePrice(true, (int)tickets, (int)diamonds);
    }

    /// <summary>Whether a skin's refine buttons can be used at all: owned and at least one attribute unlocked.</summary>
    public static bool HasUnlocked(IReadOnlyDictionary<int, bool>? map) => map != null && map.Any(p => !p.Value);

    /// <summary>
    /// The batch window's batch-again button: usable only while one of the first three attributes is unlocked
    /// and the ten-refine price passes (with everything locked a batch would charge for rows that repeat the
    /// current attributes).
    /// </summary>
    public static bool BatchAgainEnabled(IReadOnlyDictionary<int, bool>? map, bool tenRefinePricePasses) =>
        map != null && map.Take(SlotCount).Any(p => !p.Value) && tenRefinePricePasses;

    /// <summary>Whether slot <paramref name="slotIndex"/> can be activated: it lies past the held attributes and the skin row names an attribute for it.</summary>
    public static bool CanActivate(IReadOnlyList<int> initialProperties, int heldCount, int slotIndex) =>
        slotIndex >= heldCount && slotIndex >= 0 && slotIndex < SlotCount && slotIndex < initialProperties.Count;

    /// <summary>
    /// The attribute slot <paramref name="slotIndex"/> receives: the skin row's entry for the slot, or when the
    /// skin holds it already, a draw from the pool without any held id. Null when the slot has no entry or the
    /// pool is exhausted (no attribute is appended then).
    /// </summary>
    public static int? ActivationId(IReadOnlyList<int> initialProperties, int slotIndex, ICollection<int> held, Func<ICollection<int>, int?> drawExcluding)
    {
        if (slotIndex < 0 || slotIndex >= initialProperties.Count) return null;
        int id = initialProperties[slotIndex];
        if (held.Contains(id) || id <= 0)
        {
            var drawn = drawExcluding(held);
            if (drawn is not int d || d <= 0 || held.Contains(d)) return null;
            id = d;
        }

        return id;
    }

    /// <summary>
    /// The id appended to a batch row after a slot was activated: the last id of a fresh re-roll, or when the row
    /// shows it already, a draw without the row's own ids. Null when nothing new can be drawn.
    /// </summary>
    public static int? AppendedRowId(IReadOnlyList<int> rowIds, int? rerolledLast, Func<ICollection<int>, int?> drawExcluding)
    {
        if (rerolledLast is int last && last > 0 && !rowIds.Contains(last)) return last;
        var exclude = new HashSet<int>(rowIds);
        var drawn = drawExcluding(exclude);
        return drawn is int d && d > 0 && !exclude.Contains(d) ? d : null;
    }

    /// <summary>
    /// The attributes after confirming a batch row: entry i is the row's id i with the lock flag the old set had at
    /// position i (unlocked past its end). A repeated id is kept once, at its first place.
    /// </summary>
    public static Dictionary<int, bool> ConfirmMap(IReadOnlyDictionary<int, bool> oldMap, IReadOnlyList<int> selected)
    {
        var oldLocks = oldMap.Values.ToList();
        var result = new Dictionary<int, bool>(selected.Count);
        for (int i = 0; i < selected.Count; i++)
        {
            if (result.ContainsKey(selected[i])) continue;
            result[selected[i]] = i < oldLocks.Count && oldLocks[i];
        }

        return result;
    }

    /// <summary>The ids of a set marked lost (false) or gained (true), for <see cref="CommonUtility.SkinPropertyChange"/>.</summary>
    public static Dictionary<int, bool> Marked(IEnumerable<int>? ids, bool gained)
    {
        var map = new Dictionary<int, bool>();
        if (ids != null)
            foreach (var id in ids) map[id] = gained;
        return map;
    }

    /// <summary>Skin list order: owned skins by id, then the others by id (equal keys keep table order).</summary>
    public static List<int> SkinListOrder(IEnumerable<int> skinIds, Func<int, bool> isOwned) =>
        skinIds.Select((id, i) => (id, i)).OrderBy(p => (long)p.id + (isOwned(p.id) ? 0 : 10000)).ThenBy(p => p.i).Select(p => p.id).ToList();

    /// <summary>
    /// Height of the batch rows in a parent of height <paramref name="parentHeight"/>: the rows grow to share the
    /// room beyond ten rows and their spacing, only when the parent is taller than 708; else unchanged.
    /// </summary>
    public static float BatchRowHeight(float parentHeight, float rowHeight, float spacing)
    {
        if (parentHeight <= 708f) return rowHeight;
        return rowHeight + (parentHeight - BatchRows * (rowHeight + spacing)) * 0.1f;
    }
}
