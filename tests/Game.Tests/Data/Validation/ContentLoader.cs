/*
 * Fills one ContentSet in four independent steps, each reading its files by logical path and
 * appending to the shared problem list instead of stopping at the first bad file. The tables,
 * dictionary and configuration are reported as missing only on request, while stages are checked
 * in both directions between the id list and the asset files.
 */
using System.Globalization;
using System.Text;
using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Parses built content into a <see cref="ContentSet"/>: the loaded tables, the dictionary, the configuration
/// and the chapter stages of StageIdList.txt. What does not parse, and with <c>requireAll</c> what is missing,
/// is a problem; the rules then see only what parsed.
/// </summary>
internal static class ContentLoader
{
    public const string TablesFolder = "Assets/GameMain/DataTables/";
    public const string StagesFolder = "Assets/GameMain/Configs/StageConfigBetter/";

    public static ContentSet Load(IReadOnlyDictionary<string, byte[]> files, bool requireAll, List<string> problems)
    {
        var content = new ContentSet(files);
        LoadTables(content, requireAll, problems);
        LoadDictionary(content, requireAll, problems);
        LoadConfig(content, requireAll, problems);
        LoadStages(content, problems);
        return content;
    }

    private static void LoadTables(ContentSet content, bool requireAll, List<string> problems)
    {
        // The list of loaded schemas drives the lookup, so a table file without a schema there is
        // ignored.
        foreach (var schema in TableSchemas.Loaded)
        {
            var path = TablesFolder + schema.TableName + ".bytes";
            if (!content.Files.TryGetValue(path, out var bytes))
            {
                if (requireAll) problems.Add($"table {schema.TableName}: missing ({path})");
                continue;
            }
            try
            {
                // A table is added only after all of it has been read, so a DataFormatException
                // leaves it out of the set entirely. Other exceptions end the load.
                content.Add(schema, TableRecords.ReadTable(schema, bytes));
            }
            catch (DataFormatException e)
            {
                problems.Add($"table {schema.TableName}: {e.Message}");
            }
        }
    }

    private static void LoadDictionary(ContentSet content, bool required, List<string> problems)
    {
        if (!content.Files.TryGetValue(TablesFolder + "Localization.bytes", out var bytes))
        {
            if (required) problems.Add("dictionary Localization: missing");
            return;
        }
        // Remembers the count so that a failure the parser did not report itself still yields one
        // problem below.
        int before = problems.Count;
        void Report(string format, object args) => problems.Add("dictionary Localization: " + string.Format(CultureInfo.InvariantCulture, format, args));
        // Only the keys are kept. HashSet.Add returns false for a repeated key, which the parser
        // treats as a refusal; keys accepted before a failure stay in the set.
        var ok = DictionaryFormat.ParseBytes(bytes, DictionaryColumn.English, (k, v) => k.Length > 0 && content.TextKeys.Add(k), Report, Report);
        if (!ok && problems.Count == before) problems.Add("dictionary Localization: does not parse");
    }

    private static void LoadConfig(ContentSet content, bool required, List<string> problems)
    {
        if (!content.Files.TryGetValue("Assets/GameMain/Configs/DefaultConfig.txt", out var bytes))
        {
            if (required) problems.Add("config DefaultConfig: missing");
            return;
        }
        // ConfigRead stays false when any line is refused, and ConfigKeysRule then skips its
        // checks even though the pairs accepted so far remain in Config.
        content.ConfigRead = ConfigFormat.ParseText(Encoding.UTF8.GetString(bytes), (k, v) => k.Length > 0 && content.Config.TryAdd(k, v),
            (f, a) => problems.Add("config DefaultConfig: " + string.Format(CultureInfo.InvariantCulture, f, a)));
    }

    private static void LoadStages(ContentSet content, List<string> problems)
    {
        var files = content.Files;
        // Without a list file no id counts as listed, so every numbered stage asset found is
        // reported by the last loop.
        var listed = files.TryGetValue(StagesFolder + "StageIdList.txt", out var list)
            ? StageConfigBetterHelper.ParseIdList(Encoding.UTF8.GetString(list))
            : new List<int>();
        foreach (var id in listed.GroupBy(i => i).Where(g => g.Count() > 1)) problems.Add($"stage list: the stage id {id.Key} is listed twice");
        // Distinct keeps an id listed twice from being loaded and reported twice.
        foreach (var id in listed.Distinct())
        {
            if (!files.TryGetValue(StagesFolder + $"Stage{id}.asset", out var bytes))
            {
                problems.Add($"stage list: the stage {id} has no asset Stage{id}.asset");
                continue;
            }
            try
            {
                var info = StageConfigJson.Parse(bytes);
                if (info.BaseInfo.StageId != id) problems.Add($"stage {id}: its asset says StageId {info.BaseInfo.StageId}");
                // Stored under the id inside the asset, not the listed one, so on a mismatch the
                // rules see the stage under its own StageId. If two assets claim the same id, the
                // later one replaces the earlier.
                content.Stages[info.BaseInfo.StageId] = info;
            }
            catch (System.Text.Json.JsonException e)
            {
                problems.Add($"stage {id}: {e.Message}");
            }
        }
        foreach (var path in files.Keys.Where(p => p.StartsWith(StagesFolder + "Stage", StringComparison.Ordinal) && p.EndsWith(".asset", StringComparison.Ordinal)))
        {
            // Cuts the 5 letters of "Stage" and the 6 characters of ".asset", so "Stage12.asset"
            // leaves "12". NumberStyles.None accepts digits only, which passes over files whose
            // middle part is not a plain number.
            var digits = path[(StagesFolder.Length + 5)..^6];
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && !listed.Contains(id))
                problems.Add($"stage {id}: has an asset but is not in StageIdList.txt");
        }
    }
}
