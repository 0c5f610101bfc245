/*
 * Turns asset names and row ids from the loaded tables into logical paths and reports each path
 * absent from the content's files. The s_Kinds map supplies the path builder for both passes over
 * a table; its folder is used only to decide whether a named kind is checked.
 */
using System.Globalization;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Every asset a row names is built: the names of <see cref="NamesAsset"/> columns, once any asset of that kind
/// is built (fixtures build none), and the assets of <see cref="IdAsset"/> tables, always.
/// </summary>
internal sealed class AssetRule : IContentRule
{
    /// <summary>
    /// An asset kind used in a schema needs an entry here, or the lookup in Check throws. Folder
    /// has to be a prefix of what Path returns: if the two drift apart, HasFilesUnder finds nothing
    /// and the kind's named assets go unchecked without a message.
    /// </summary>
    private static readonly Dictionary<AssetKind, (Func<string, string> Path, string Folder)> s_Kinds = new()
    {
        [AssetKind.Scene] = (AssetUtility.GetSceneAsset, "Assets/GameMain/Scenes/"),
        [AssetKind.Entity] = (AssetUtility.GetEntityAsset, "Assets/GameMain/Entities/"),
        [AssetKind.UIForm] = (AssetUtility.GetUIFormAsset, "Assets/GameMain/UI/UIForms/"),
        [AssetKind.Music] = (AssetUtility.GetMusicAsset, "Assets/GameMain/Music/"),
        [AssetKind.Sound] = (AssetUtility.GetSoundAsset, "Assets/GameMain/Sounds/"),
        [AssetKind.UISound] = (AssetUtility.GetUISoundAsset, "Assets/GameMain/UI/UISounds/"),
        [AssetKind.SniperStageConfig] = (name => AssetUtility.GetSniperStageConfigAsset(int.Parse(name, CultureInfo.InvariantCulture)),
            "Assets/GameMain/Configs/SniperStageConfig/"),
    };

    public void Check(ContentSet content, List<string> problems)
    {
        foreach (var table in content.Tables.Values)
        {
            foreach (var (column, asset) in table.Schema.ColumnRules<NamesAsset>())
            {
                var kind = s_Kinds[asset.Kind];
                if (!content.HasFilesUnder(kind.Folder)) continue;
                int index = table.Index(column.Name);
                foreach (var row in table.Rows)
                {
                    // The cast requires a text column.
                    var name = (string)row[index];
                    var path = kind.Path(name);
                    if (!content.Files.ContainsKey(path)) problems.Add($"{table.Name} {LoadedTable.IdOf(row)}: {column.Name} '{name}' has no asset {path}");
                }
            }
            // No folder test guards this pass, so content without any asset of the kind gets one
            // problem for each row.
            foreach (var asset in table.Schema.TableRules<IdAsset>())
            {
                foreach (var row in table.Rows)
                {
                    int id = LoadedTable.IdOf(row);
                    // The id becomes text because Path takes a string; for SniperStageConfig it is
                    // parsed straight back to an int.
                    var path = s_Kinds[asset.Kind].Path(id.ToString(CultureInfo.InvariantCulture));
                    if (!content.Files.ContainsKey(path)) problems.Add($"{table.Name} {id}: no asset {path}");
                }
            }
        }
    }
}
