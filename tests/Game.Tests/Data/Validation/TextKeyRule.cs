/*
 * Looks up each cell of the NamesTextKey columns in the content's key set and reports the missing
 * ones to the caller's list.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Every dictionary key a <see cref="NamesTextKey"/> column names is defined, once a dictionary is built.</summary>
internal sealed class TextKeyRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        // Without this exit, an unbuilt dictionary would make every non-empty key a problem.
        if (content.TextKeys.Count == 0) return;
        foreach (var table in content.Tables.Values)
        {
            foreach (var (column, _) in table.Schema.ColumnRules<NamesTextKey>())
            {
                int index = table.Index(column.Name);
                foreach (var row in table.Rows)
                {
                    var key = (string)row[index];
                    // An empty cell names no key and passes.
                    if (key.Length > 0 && !content.TextKeys.Contains(key))
                        problems.Add($"{table.Name} {LoadedTable.IdOf(row)}: {column.Name} names the text key '{key}', which the dictionary lacks");
                }
            }
        }
    }
}
