using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>The rows the game names itself (<see cref="RequiredIds"/> of each table) exist; checked on the shipped content.</summary>
internal sealed class RequiredIdsRule : IContentRule
{
    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var required in table.Schema.TableRules<RequiredIds>())
            {
                foreach (var id in required.Ids)
                    if (!table.Ids.Contains(id)) problems.Add($"{table.Name}: the row {id} that the game names is missing");
            }
        }
    }
}
