/*
 * Checks ownership from the owner's side: for each declaration it first counts the child table's
 * rows per owner id, then compares every owner row's count with the number it needs. Findings are
 * appended to the caller's list.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Each row has the rows of another table that it owns (<see cref="OwnedRows"/>: a hero its level-1 row, a research its levels).</summary>
internal sealed class OwnedRowsRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var owned in table.Schema.TableRules<OwnedRows>())
            {
                var child = content.Table(owned.Table);
                // A child table that is not loaded skips the declaration without a problem.
                if (child == null) continue;
                int column = child.Index(owned.Column);
                // -1 means no filter, so every child row counts.
                int where = owned.Where is { } w ? child.Index(w.Column) : -1;
                var counts = new Dictionary<int, int>();
                foreach (var row in child.Rows)
                {
                    if (where >= 0 && (int)row[where] != owned.Where!.Value.Value) continue;
                    var owner = (int)row[column];
                    // Owners without child rows get no entry and read as 0 below.
                    counts[owner] = counts.GetValueOrDefault(owner) + 1;
                }
                int atLeast = owned.AtLeastColumn == null ? -1 : table.Index(owned.AtLeastColumn);
                var condition = owned.Where is { } c ? $" and {c.Column} {c.Value}" : "";
                foreach (var row in table.Rows)
                {
                    int id = LoadedTable.IdOf(row);
                    // Without an AtLeastColumn one row is enough. With a column value of 3, two
                    // child rows are reported while three or more pass; a value of 0 passes with
                    // none.
                    int have = counts.GetValueOrDefault(id), need = atLeast < 0 ? 1 : (int)row[atLeast];
                    if (have >= need) continue;
                    problems.Add(atLeast < 0
                        ? $"{table.Name} {id}: no {owned.Table} row has {owned.Column} {id}{condition}"
                        : $"{table.Name} {id}: {owned.AtLeastColumn} {need}, but only {have} {owned.Table} rows have {owned.Column} {id}{condition}");
                }
            }
        }
    }
}
