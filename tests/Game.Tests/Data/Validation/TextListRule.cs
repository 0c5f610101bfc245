using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Every piece of a string column that holds a joined list (a <see cref="TextList"/>, or ids) is a number of its kind.</summary>
internal sealed class TextListRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var column in table.Schema.GetColumns())
            {
                if (column.TextListForm is not { } form) continue;
                int index = table.Index(column.Name);
                var kind = form.Item == ColumnType.Int ? "ints" : "floats";
                var list = form.Separator == ',' ? $"a comma list of {kind}" : $"a list of {kind} joined by '{form.Separator}'";
                foreach (var row in table.Rows)
                {
                    var text = (string)row[index];
                    if (Cells.Pieces(text, form.Separator).Any(p => !Cells.IsNumber(p, form.Item)))
                        problems.Add($"{table.Name} {LoadedTable.IdOf(row)}: {column.Name} '{text}' is not {list}");
                }
            }
        }
    }
}
