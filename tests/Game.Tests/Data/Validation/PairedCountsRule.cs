/*
 * Compares, row by row, the item counts of the two columns each PairedCounts declaration names.
 * Only the counts are compared, not the items, and mismatches are added to the caller's list.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Columns declared to go together item by item (<see cref="PairedCounts"/>) hold matching numbers of items.</summary>
internal sealed class PairedCountsRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var pair in table.Schema.TableRules<PairedCounts>())
            {
                var first = table.Schema.Column(pair.First);
                var second = table.Schema.Column(pair.Second);
                int i = table.Index(pair.First), j = table.Index(pair.Second);
                foreach (var row in table.Rows)
                {
                    // Counting takes the column's schema along with the cell.
                    int a = Cells.Count(first, row[i]), b = Cells.Count(second, row[j]);
                    // Counts 3 and 2 pass only if FirstMayBeLonger is set; 2 and 3 are reported
                    // either way, and two empty cells pass.
                    if (pair.FirstMayBeLonger ? a >= b : a == b) continue;
                    problems.Add(pair.FirstMayBeLonger
                        ? $"{table.Name} {LoadedTable.IdOf(row)}: {pair.First} holds {a} items, fewer than the {b} of {pair.Second}"
                        : $"{table.Name} {LoadedTable.IdOf(row)}: {pair.First} holds {a} items but {pair.Second} holds {b}");
                }
            }
        }
    }
}
