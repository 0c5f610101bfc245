using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Every id that a column names by its <see cref="IdReference"/> is a row of the target table (or a stage
/// configuration): single ids, lists, lists of lists and joined strings alike; "0 or less" is none unless the
/// reference is required; offsets, "1 … n" ranges and targets picked by a key column as declared.
/// </summary>
internal sealed class ReferenceRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var (column, reference) in table.Schema.ColumnRules<IdReference>())
            {
                int index = table.Index(column.Name);
                int key = reference.KeyColumn == null ? -1 : table.Index(reference.KeyColumn);
                foreach (var row in table.Rows)
                {
                    var target = key < 0 ? reference.Target : reference.TargetFor((int)row[key]);
                    if (target != null) CheckCell(content, table.Name, LoadedTable.IdOf(row), column, reference, target, row[index], problems);
                }
            }
        }
    }

    private static void CheckCell(ContentSet content, string table, int row, ColumnSchema column, IdReference reference, string target,
        object cell, List<string> problems)
    {
        var ids = content.IdsOf(target);
        bool stage = target == IdReference.StageConfigurations;
        if (ids == null && stage) return;
        foreach (var value in Cells.Ints(column, cell))
        {
            if (reference.UpTo)
            {
                if (ids == null && value > 0)
                {
                    problems.Add($"{table} {row}: {column.Name} {value}, but there is no table {target}");
                    continue;
                }
                for (int n = 1; n <= value; n++)
                {
                    if (ids!.Contains(n)) continue;
                    problems.Add($"{table} {row}: {column.Name} {value}, but {target} has no row {n}");
                    break;
                }
                continue;
            }
            if (!reference.Required && value <= 0) continue;
            int id = value + reference.Plus;
            if (ids != null && ids.Contains(id)) continue;
            if (stage)
            {
                problems.Add($"{table} {row}: {column.Name} {id} has no stage configuration");
                continue;
            }
            var names = reference.Plus == 0 ? $"{column.Name} names {target} {id}" : $"{column.Name} {value} + {reference.Plus} names {target} {id}";
            problems.Add(ids == null ? $"{table} {row}: {names}, but there is no table {target}" : $"{table} {row}: {names}, which does not exist");
        }
    }
}
