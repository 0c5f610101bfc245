using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame;

// The dispatch board roll, the skin attribute rolls and the quality colours.
public static partial class CommonUtility
{
    public const int DispatchBoardSize = 5;

    /// <summary>
    /// Today's dispatch board: at most one task of type 5 and one of type 4, at most two of type 3, filled with
    /// types 1 and 2 up to five tasks, from the tasks the unlocked heroes and the highest chapter allow; ordered by type.
    /// </summary>
    public static List<DRVexilTask> GetRandomSendTask()
    {
        var data = DataCenter;
        int heroes = data.GetUnlockPlayerListCount();
        int chapter = data.TheHighestChapterIndex;
        var low = new List<DRVexilTask>();
        var type3 = new List<DRVexilTask>();
        var type4 = new List<DRVexilTask>();
        var type5 = new List<DRVexilTask>();
        var table = Table<DRVexilTask>();
        if (table != null)
        {
            foreach (var row in table)
            {
                if (row.Unlock > heroes) continue;
                if (row.ChapterSection.Count < 2 || chapter < row.ChapterSection[0] || chapter > row.ChapterSection[1]) continue;
                switch (row.Type)
                {
                    case 5: type5.Add(row); break;
                    case 4: type4.Add(row); break;
                    case 3: type3.Add(row); break;
                    default: low.Add(row); break;
                }
            }
        }

        var board = new List<DRVexilTask>(DispatchBoardSize);
        if (type5.Count > 0) board.Add(PickOne(type5));
        if (type4.Count > 0) board.Add(PickOne(type4));
        if (type3.Count > 0)
        {
            var first = PickOne(type3);
            board.Add(first);
            type3.Remove(first);
            low.AddRange(type3);
        }

        int n = board.Count;
        for (int i = 0; i < DispatchBoardSize - n && low.Count > 0; i++)
        {
            if (CountType(board, 3) >= 2)
            {
                low.RemoveAll(t => t.Type == 3);
                if (low.Count == 0) break;
            }

            var pick = PickOne(low);
            board.Add(pick);
            low.Remove(pick);
        }

        // OrderBy is stable: tasks of the same type keep the order in which they were picked.
        return board.OrderBy(t => t.Type).ToList();
    }

    private static T PickOne<T>(List<T> list) => list[GameRandom.Range(0, list.Count)];

    private static int CountType(List<DRVexilTask> board, int type)
    {
        int count = 0;
        foreach (var t in board)
        {
            if (t.Type == type) count++;
        }

        return count;
    }

    /// <summary>
    /// A talent drawn by weight from the skin's attribute group, never one of <paramref name="vs"/>; a weight of 0 is
    /// never drawn. Null when nothing is left to draw (or the skin row is missing).
    /// </summary>
    public static DRVexilTalent? RandomTalent(int skinID, ICollection<int>? vs)
    {
        var skin = GetSkinData(skinID);
        if (skin is null)
        {
            Log.Error("CommonUtility: no skin row with the id {0}.", skinID);
            return null;
        }

        var ids = StringsTOListInt(skin.AttributeGroup);
        var weights = StringsTOListInt(skin.Weight);
        if (weights.Count != ids.Count)
        {
            Log.Error("Skin {0}: its attribute group has {1} ids but {2} weights.", skinID, ids.Count, weights.Count);
            int count = Math.Min(ids.Count, weights.Count);
            ids.RemoveRange(count, ids.Count - count);
            weights.RemoveRange(count, weights.Count - count);
        }

        if (vs != null)
        {
            for (int i = ids.Count - 1; i >= 0; i--)
            {
                if (vs.Contains(ids[i]))
                {
                    ids.RemoveAt(i);
                    weights.RemoveAt(i);
                }
            }
        }

        int total = 0;
        foreach (var w in weights) total += Math.Max(w, 0);
        for (int i = 0; i < ids.Count && total > 0; i++)
        {
            int weight = Math.Max(weights[i], 0);
            if (weight == 0) continue;
            int r = GameRandom.Range(0, total);
            if (r < weight) return GetTalent(ids[i]);
            total -= weight;
        }

        return null;
    }

    /// <summary>
    /// A refine: locked properties keep their talent; each unlocked one rolls a talent that no other property holds
    /// before or after the refine (its own may come again). When nothing is left to roll, it keeps its talent.
    /// Returns a new set of the same size and order.
    /// </summary>
    public static Dictionary<int, bool> SophisticationCalculate(SkinInfo skinInfo)
    {
        ArgumentNullException.ThrowIfNull(skinInfo);
        var old = skinInfo.PrppertyDic ?? new Dictionary<int, bool>();
        var result = new Dictionary<int, bool>(old.Count);
        var excluded = new HashSet<int>();
        foreach (var (id, locked) in old)
        {
            if (locked)
            {
                result[id] = true;
                continue;
            }

            excluded.Clear();
            foreach (var other in old.Keys)
            {
                if (other != id) excluded.Add(other);
            }

            foreach (var taken in result.Keys) excluded.Add(taken);
            var talent = RandomTalent(skinInfo.SkinID, excluded);
            int rolled = talent?.Id ?? id;
            if (talent is null)
                Log.Warning("Skin {0}: its attribute group has nothing left to roll; the property {1} is kept.", skinInfo.SkinID, id);
            result[rolled] = false;
        }

        return result;
    }

    /// <summary>Number outline colour by equipment quality.</summary>
    public static Color GetEquipNumberOutlineColor(int quality) => GetColorFromHex(quality switch
    {
        2 => "#4d9f59",
        3 => "#0492d7",
        4 => "#9758d2",
        5 => "#d9832a",
        _ => "#98a2b4",
    });

    /// <summary>Text and outline colours of a skin property line by quality; null text keeps its colour.</summary>
    public static (string? Text, string Outline) GetSkinPropertyColors(int quality) => quality switch
    {
        3 => ("#ffe537", "#c5721e"),
        2 => ("#ff96fa", "#b15bb5"),
        1 => ("#89e5ff", "#3e78b3"),
        _ => (null, "#3e78b3"),
    };
}
