using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>A table declared with <see cref="ConsecutiveIds"/> has ids that follow one another in file order.</summary>
internal sealed class ConsecutiveIdsRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            if (!table.Schema.TableRules<ConsecutiveIds>().Any()) continue;
            int? previous = null;
            foreach (var row in table.Rows)
            {
                int id = LoadedTable.IdOf(row);
                if (previous != null && id != previous + 1) problems.Add($"{table.Name} {id}: ids must be consecutive (after {previous})");
                previous = id;
            }
        }
    }
}
