/*
 * Walks each table's ListsOwnId declarations and adds one problem per row whose list cell lacks
 * that row's id. Problems go into the caller's list, so the check runs on after a failure.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>An int list column declared with <see cref="ListsOwnId"/> lists the row's own id.</summary>
internal sealed class ListsOwnIdRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var rule in table.Schema.TableRules<ListsOwnId>())
            {
                int index = table.Index(rule.Column);
                foreach (var row in table.Rows)
                {
                    int id = LoadedTable.IdOf(row);
                    // The cast needs an int list column; an empty list is reported too.
                    if (!((IReadOnlyList<int>)row[index]).Contains(id)) problems.Add($"{table.Name} {id}: {rule.Column} does not list the row's own id {id}");
                }
            }
        }
    }
}
