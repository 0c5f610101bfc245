/*
 * Walks the columns that declare a ListShape and tests each row's cell against it. Check finds the
 * cell and prefixes the table and row id; Problem decides by the kind of shape and returns the
 * message, or null when the cell fits.
 */
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>Every list column with a <see cref="ListShape"/> holds the items it declares: a count, at least one, or [type, id, amount] rewards.</summary>
internal sealed class ListShapeRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var (column, shape) in table.Schema.ColumnRules<ListShape>())
            {
                int index = table.Index(column.Name);
                foreach (var row in table.Rows)
                {
                    var problem = Problem(column, shape, row[index]);
                    if (problem != null) problems.Add($"{table.Name} {LoadedTable.IdOf(row)}: {problem}");
                }
            }
        }
    }

    private static string? Problem(ColumnSchema column, ListShape shape, object cell)
    {
        switch (shape.Kind)
        {
            case ListShapeKind.Exactly:
                // For joined text the trimmed, non-empty pieces are counted, so "4, ,5" holds two
                // items.
                if (Cells.Count(column, cell) == shape.Count) return null;
                // Only a text cell is quoted in the message; a parsed list has no readable text
                // form to show.
                var shown = cell is string text ? $" '{text}'" : "";
                return $"{column.Name}{shown} must hold {Cells.Word(shape.Count)} {shape.Items}";
            case ListShapeKind.NotEmpty:
                return Cells.Count(column, cell) == 0 ? $"{column.Name} is empty" : null;
            case ListShapeKind.Reward:
                // The cast requires a column of type int list, and one reward is exactly three
                // ints.
                return ((IReadOnlyList<int>)cell).Count == 3 ? null : $"{column.Name} must be {shape.Items}";
            default:
                var rewards = (IReadOnlyList<IReadOnlyList<int>>)cell;
                // All is true for an empty list, so with a Count of 0 an empty cell passes and
                // only the length of each entry matters. With a Count of 2, a single [1,5,10] is
                // refused.
                if (rewards.Count >= shape.Count && rewards.All(r => r.Count == 3)) return null;
                return shape.Count == 0
                    ? $"every entry of {column.Name} must be {shape.Items}"
                    : $"{column.Name} needs at least {Cells.Word(shape.Count)} {shape.Items} rewards";
        }
    }
}
