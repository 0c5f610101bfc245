using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The in-run talent offer's draw: weighted picks from the three tiers of a talent-level row, never a talent
/// the hero already took in this run and never two talents with the same effect type; the redraw mixes, the
/// tutorial's fixed offers and the chapter-1 middle slot.
/// </summary>
public sealed class TalentDraw
{
    private static readonly string[] s_TierNames = { "初级", "中级", "高级" };

    private readonly IRandomSource m_Random;
    private readonly Func<int, int?> m_EffectTypeOf;
    private readonly List<(int Id, int Weight)> m_Candidates = new();

    /// <param name="effectTypeOf">The <c>Effect_Type</c> of a talent id; null for an unknown id (never offered).</param>
    public TalentDraw(IRandomSource random, Func<int, int?> effectTypeOf)
    {
        m_Random = random ?? throw new ArgumentNullException(nameof(random));
        m_EffectTypeOf = effectTypeOf ?? throw new ArgumentNullException(nameof(effectTypeOf));
    }

    /// <summary>The draw from a level row: <paramref name="n1"/>, <paramref name="n2"/>, <paramref name="n3"/> picks from tiers 1, 2 and 3, in that order.</summary>
    public List<int> Draw(DRVexilTalentLevel row, int chapterId, int level, IReadOnlyCollection<int> taken, int n1, int n2, int n3)
    {
        ArgumentNullException.ThrowIfNull(row);
        return Draw(
            new[] { (row.FirstTalentIDList, row.FirstTalentWeight), (row.IntermediateTalentIDList, row.IntermediateTalentWeight), (row.HightTalentIDList, row.HightTalentWeight) },
            taken, n1, n2, n3,
            "章节id=" + chapterId.ToString(CultureInfo.InvariantCulture) + "level=" + level.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The draw from the three tiers' (ids, weights) cells, comma-separated.</summary>
    public List<int> Draw(IReadOnlyList<(string Ids, string Weights)> tiers, IReadOnlyCollection<int> taken, int n1, int n2, int n3, string errorPrefix = "")
    {
        ArgumentNullException.ThrowIfNull(tiers);
        ArgumentNullException.ThrowIfNull(taken);
        var result = new List<int>(n1 + n2 + n3);
        Span<int> picks = stackalloc int[] { n1, n2, n3 };
        for (int tier = 0; tier < 3 && tier < tiers.Count; tier++)
        {
            if (tier > 0 && picks[tier] == 0) break;
            var ids = ParseInts(tiers[tier].Ids);
            var weights = ParseInts(tiers[tier].Weights);
            if (ids.Count != weights.Count)
                Log.Error(errorPrefix + " 的" + s_TierNames[tier] + "天赋数量与权重数量不等");
            m_Candidates.Clear();
            for (int i = 0; i < Math.Min(ids.Count, weights.Count); i++)
                if (!taken.Contains(ids[i])) m_Candidates.Add((ids[i], weights[i]));
            for (int p = 0; p < picks[tier]; p++) PickOne(tier == 0, result);
        }
        return result;
    }

    private void PickOne(bool integerRoll, List<int> result)
    {
        float sum = 0;
        foreach (var c in m_Candidates) sum += c.Weight;
        for (int i = 0; i < m_Candidates.Count; i++)
        {
            var (id, weight) = m_Candidates[i];
            float r = integerRoll ? m_Random.Range(0, (int)sum) : m_Random.Value01() * sum;
            if (r <= weight && !SharesEffectType(id, result))
            {
                result.Add(id);
                m_Candidates.RemoveAt(i);
                return;
            }
            sum -= weight;
        }
    }

    private bool SharesEffectType(int id, List<int> offer)
    {
        if (m_EffectTypeOf(id) is not int type) return true;
        foreach (var other in offer)
            if (other != id && m_EffectTypeOf(other) == type) return true;
        return false;
    }

    /// <summary>The (tier 1, tier 2, tier 3) picks of the n-th paid redraw of one opening (n from 1).</summary>
    public static (int First, int Intermediate, int High) RedrawPicks(int redrawNumber) => redrawNumber switch
    {
        <= 1 => (2, 1, 0),
        2 => (1, 2, 0),
        3 => (0, 3, 0),
        4 => (0, 2, 1),
        _ => (0, 1, 2),
    };

    /// <summary>The tutorial chapter's fixed offer by the guides done so far.</summary>
    public static int[] TutorialOffer(bool guide400Done, bool guide600Done) =>
        !guide400Done ? new[] { 10, 31, 7 } : guide600Done ? new[] { 20, 12, 28 } : new[] { 10, 110, 7 };

    /// <summary>The talent the chapter of index 1 puts in the middle slot of the first offer at a talent level; 0 for none.</summary>
    public static int ForcedMiddleTalent(int level) => level switch { 1 => 5, 2 => 8, 3 => 107, _ => 0 };

    /// <summary>
    /// Puts <paramref name="forcedId"/> in the middle slot: moved there when the offer holds it, else in place of
    /// the middle id (appended to a shorter offer). A forced id the hero already took, or one sharing its effect
    /// type with a slot that stays, obeys the same exclusion as the draw: the offer is left as drawn.
    /// </summary>
    public bool ForceMiddle(List<int> offer, int forcedId, IReadOnlyCollection<int> taken)
    {
        ArgumentNullException.ThrowIfNull(offer);
        ArgumentNullException.ThrowIfNull(taken);
        if (forcedId == 0) return false;
        int at = offer.IndexOf(forcedId);
        if (at >= 0)
        {
            if (offer.Count < 2 || at == 1) return at == 1;
            offer.RemoveAt(at);
            offer.Insert(1, forcedId);
            return true;
        }
        if (taken.Contains(forcedId) || m_EffectTypeOf(forcedId) is not int type) return false;
        for (int i = 0; i < offer.Count; i++)
            if (i != 1 && m_EffectTypeOf(offer[i]) == type) return false;
        if (offer.Count >= 2) offer[1] = forcedId;
        else offer.Add(forcedId);
        return true;
    }

    /// <summary>Whole numbers of a comma-separated cell; blanks skipped, anything unreadable logged and skipped.</summary>
    public static List<int> ParseInts(string cell)
    {
        var list = new List<int>();
        if (string.IsNullOrWhiteSpace(cell)) return list;
        foreach (var part in cell.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) list.Add(v);
            else Log.Error("Talent list cell '{0}' holds '{1}', which is not a whole number.", cell, part);
        }
        return list;
    }
}
