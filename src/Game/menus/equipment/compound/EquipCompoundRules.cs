using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The merge rules without the screen: listing order, which items can be picked together, the one-key fill,
/// the materials an input gives back and the two merges, each written to the profile as one group.
/// </summary>
public static class EquipCompoundRules
{
    /// <summary>Items one merge takes (the number of material slots).</summary>
    public const int Slots = 3;

    /// <summary>Fragments of one kind that make one fragment of the next quality.</summary>
    public const int DebrisPerCompound = 5;

    /// <summary>The top quality: never merged.</summary>
    public const int TopQuality = 5;

    public static bool SameKind(EquipInfo a, EquipInfo b) => a.EquipDeployId == b.EquipDeployId && a.Quality == b.Quality;

    /// <summary>
    /// Listing order: per weapon row (in order of first appearance), the qualities below the top with at least
    /// three items form the complete list, the rest follows; both ordered by quality down, type up, level down
    /// (stable). While a tutorial step runs, the items of its weapon row come first.
    /// </summary>
    public static List<EquipInfo> EquipSort(IReadOnlyList<EquipInfo> equipInfos, out List<EquipInfo> okListSort, int? guideEquipDeployId = null)
    {
        var complete = new List<EquipInfo>();
        var rest = new List<EquipInfo>();
        var deployIds = new List<int>();
        foreach (var e in equipInfos)
            if (!deployIds.Contains(e.EquipDeployId)) deployIds.Add(e.EquipDeployId);
        foreach (int deployId in deployIds)
        {
            var items = equipInfos.Where(e => e.EquipDeployId == deployId).ToList();
            if (items.Count < Slots)
            {
                rest.AddRange(items);
                continue;
            }

            for (int quality = 1; quality <= TopQuality; quality++)
            {
                var ofQuality = items.Where(e => e.Quality == quality).ToList();
                if (ofQuality.Count >= Slots && quality != TopQuality) complete.AddRange(ofQuality);
                else rest.AddRange(ofQuality);
            }

            // Qualities outside 1..5 are listed with the rest rather than dropped.
            rest.AddRange(items.Where(e => e.Quality < 1 || e.Quality > TopQuality));
        }

        okListSort = Order(complete);
        var result = new List<EquipInfo>(okListSort);
        result.AddRange(Order(rest));
        if (guideEquipDeployId is int guide)
            result = result.OrderBy(e => e.EquipDeployId == guide ? 0 : 1).ToList();
        return result;
    }

    private static List<EquipInfo> Order(List<EquipInfo> list) =>
        list.OrderByDescending(e => e.Quality).ThenBy(e => e.EquipType).ThenByDescending(e => e.Level).ToList();

    /// <summary>The first kind with at least three items, searching qualities 4 down to 1, rows in order of first appearance.</summary>
    public static List<EquipInfo> IsMayFiltrateOneKey(IReadOnlyList<EquipInfo> equipInfos)
    {
        for (int quality = TopQuality - 1; quality >= 1; quality--)
        {
            var deployIds = new List<int>();
            foreach (var e in equipInfos)
                if (e.Quality == quality && !deployIds.Contains(e.EquipDeployId)) deployIds.Add(e.EquipDeployId);
            foreach (int deployId in deployIds)
            {
                var kind = equipInfos.Where(e => e.Quality == quality && e.EquipDeployId == deployId).ToList();
                if (kind.Count >= Slots) return kind;
            }
        }

        return new List<EquipInfo>();
    }

    /// <summary>Whether a cell can be picked with this selection: below the top quality and, once something is picked, of its kind.</summary>
    public static bool IsSelectable(EquipInfo item, IReadOnlyList<EquipInfo> selection) =>
        item.Quality < TopQuality && (selection.Count == 0 || SameKind(item, selection[0]));

    /// <summary>
    /// Whether a tap on a cell changes the selection: a selectable cell that is picked (to release it) or
    /// an unpicked one while a slot is free.
    /// </summary>
    public static bool AcceptsTap(EquipInfo item, IReadOnlyList<EquipInfo> selection)
    {
        if (!IsSelectable(item, selection)) return false;
        bool picked = selection.Any(s => s.EquipId == item.EquipId);
        return picked || selection.Count < Slots;
    }

    /// <summary>
    /// The one-key button: full slots are emptied; an empty selection takes the first complete kind; a partial one
    /// adds the lowest levels of its kind, or when its kind has too few, takes the first complete kind instead.
    /// Returns the new selection (the old one when nothing fits).
    /// </summary>
    public static List<EquipInfo> OneKey(IReadOnlyList<EquipInfo> selection, IReadOnlyList<EquipInfo> sortResult)
    {
        if (selection.Count >= Slots) return new List<EquipInfo>();
        if (selection.Count > 0)
        {
            var first = selection[0];
            var kind = sortResult.Where(e => SameKind(e, first)).OrderBy(e => e.Level).ToList();
            if (kind.Count >= Slots)
            {
                kind.RemoveAll(e => selection.Any(s => s.EquipId == e.EquipId));
                var result = new List<EquipInfo>(selection);
                result.AddRange(kind);
                return result.Take(Slots).ToList();
            }
        }

        var complete = IsMayFiltrateOneKey(sortResult);
        if (complete.Count < Slots)
        {
            Log.Info("当前没有适合合成的装备！");
            return new List<EquipInfo>(selection);
        }

        return complete.Take(Slots).ToList();
    }

    /// <summary>
    /// Fragments the inputs give back: for each input above level 1 the returned materials of its level row,
    /// whose id is the weapon row id + level − 1 (<paramref name="returnMaterials"/> gives 0 for a missing row).
    /// </summary>
    public static int ReturnedMaterials(IEnumerable<EquipInfo> inputs, Func<int, int> returnMaterials)
    {
        long sum = 0;
        foreach (var e in inputs)
        {
            if (e.Level == 1) continue;
            sum += returnMaterials(e.EquipDeployId + e.Level - 1);
        }

        return (int)Math.Clamp(sum, 0, int.MaxValue);
    }

    /// <summary>
    /// The worn slots after a merge: the main weapon slot passes to the new item (and a second weapon among the
    /// inputs leaves its slot empty), else the second weapon slot does; every armour slot holding an input does.
    /// </summary>
    public static List<int> WornAfterCompound(IReadOnlyList<int> worn, IReadOnlyList<EquipInfo> inputs, int newEquipId)
    {
        var list = new List<int>(worn);
        bool IsInput(int id) => id != 0 && inputs.Any(e => e.EquipId == id);
        if (list.Count > 0 && IsInput(list[0]))
        {
            list[0] = newEquipId;
            if (list.Count > 1 && IsInput(list[1])) list[1] = 0;
        }
        else if (list.Count > 1 && IsInput(list[1]))
        {
            list[1] = newEquipId;
        }

        for (int i = 2; i < list.Count; i++)
            if (IsInput(list[i])) list[i] = newEquipId;
        return list;
    }

    /// <summary>
    /// Merges three owned items of one kind below the top quality into one item of <paramref name="nextDeployId"/>
    /// at level 1. Everything happens in one group of profile changes, saved once: the new id is drawn first, the
    /// new item added, the worn slots moved, the inputs removed and the <paramref name="returned"/> fragments
    /// added. Returns the new item and the record of returned fragments; null (nothing changed) when the inputs
    /// are not a valid merge.
    /// </summary>
    public static (EquipInfo Made, EquipDebrisInfo Returned)? Compound(DataCenterComponent data, IReadOnlyList<EquipInfo> inputs,
        int nextDeployId, int returned, string madeName)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(inputs);
        if (!IsValidCompound(data, inputs, out string why))
        {
            Log.Warning("Merge refused: {0}", why);
            return null;
        }

        var first = inputs[0];
        var back = new EquipDebrisInfo { EquipDeployId = first.EquipDeployId, Quality = first.Quality, EquipType = first.EquipType, Amount = returned };
        EquipInfo made;
        using (var batch = data.BeginBatch())
        {
            made = new EquipInfo
            {
                EquipId = data.GetEquipIDFollow(),
                EquipDeployId = nextDeployId,
                Quality = first.Quality + 1,
                EquipType = first.EquipType,
                Level = 1,
            };
            data.AddEquip(made, "装备合成", madeName);
            data.WearEquipList = WornAfterCompound(data.WearEquipList, inputs, made.EquipId);
            foreach (var input in inputs) data.RemoveEquip(input, "装备合成移除");
            data.AddEquipDebris(back, "装备合成返还");
            batch.Commit();
        }

        return (made, back);
    }

    /// <summary>Why a selection cannot be merged, or true.</summary>
    public static bool IsValidCompound(DataCenterComponent data, IReadOnlyList<EquipInfo> inputs, out string why)
    {
        why = string.Empty;
        if (inputs.Count != Slots) why = "a merge takes " + Slots + " items, not " + inputs.Count;
        else if (inputs[0].Quality >= TopQuality) why = "the top quality is not merged";
        else if (inputs.Any(e => !SameKind(e, inputs[0]))) why = "the items are not of one kind";
        else if (inputs.Select(e => e.EquipId).Distinct().Count() != inputs.Count) why = "an item is picked twice";
        else if (inputs.Any(e => !data.EquipInfoList.Any(o => ReferenceEquals(o, e)))) why = "an item is not owned";
        return why.Length == 0;
    }

    /// <summary>Fragments a record makes: one per five.</summary>
    public static int DebrisMade(int amount) => amount <= 0 ? 0 : amount / DebrisPerCompound;

    /// <summary>
    /// Merges every five fragments of <paramref name="record"/> into one of the next quality, as one group of
    /// profile changes. When the removal is refused nothing is added and null is returned.
    /// </summary>
    public static EquipDebrisInfo? CompoundDebris(DataCenterComponent data, EquipDebrisInfo record, int nextDeployId)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(record);
        int n = DebrisMade(record.Amount);
        if (n == 0 || record.Quality >= TopQuality) return null;
        var made = new EquipDebrisInfo { EquipDeployId = nextDeployId, Quality = record.Quality + 1, Amount = n, EquipType = record.EquipType };
        using var batch = data.BeginBatch();
        if (!data.RemoveEquipDebris(record.EquipDeployId, record.Quality, n * DebrisPerCompound, "碎片合成时移除")) return null;
        data.AddEquipDebris(made, "碎片合成获得");
        batch.Commit();
        return made;
    }
}
