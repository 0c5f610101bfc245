/*
 * Turns a content source folder into the game's runtime files in memory first, and writes them to
 * the output folder only when no error was found. Run calls one build step per kind of content;
 * each step reads its files in a fixed order, checks them and puts the bytes into m_Files under
 * their logical path. Faults are collected in Errors instead of stopping the run, so one run can
 * report many of them. The charset step reads what the localization and layout steps left behind,
 * so it must come after both. WriteAll finally compares m_Files with the output folder and uses a
 * manifest to remove files that are no longer produced.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vexil.ContentBuild.Sounds;
using VexilGame;

namespace Vexil.ContentBuild;

/// <summary>
/// Compiles a content folder into runtime assets at their logical paths:
/// <list type="bullet">
/// <item>tables/NAME.tsv → Assets/GameMain/DataTables/NAME.bytes (binary table, byte for byte)</item>
/// <item>config/NAME.txt → Assets/GameMain/Configs/NAME.txt and NAME.bytes</item>
/// <item>localization/*.tsv → Assets/GameMain/DataTables/Localization.bytes</item>
/// <item>the characters of the dictionary and of the UI layouts' texts → Assets/GameMain/DataTables/Localization.charset.txt</item>
/// <item>stages/**/*.json → Assets/GameMain/Configs/StageConfigBetter/Stage{StageId}.asset and StageIdList.txt;
///   files named SniperStage{N} → Assets/GameMain/Configs/SniperStageConfig/SniperStage{N}.asset</item>
/// <item>scenes/**/X.json → Assets/GameMain/Scenes/X.scene.json; models/**/X.json → Assets/GameMain/Entities/X.prefab.json;
///   animators/**/X.json → Assets/GameMain/Animators/X.json; layouts/UIForms|UIItems/**/X.json → Assets/GameMain/UI/…/X.prefab.json</item>
/// <item>atlases/Common|LANGUAGE/X.json → Assets/GameMain/UI/UIAtlas/…/X.spriteatlas (sprite recipes); fonts/X.json → Assets/GameMain/Fonts/X.TTF (font descriptors)</item>
/// <item>sounds/Music|Sound|UISound/**/*.txt recipes → synthesised Assets/GameMain/Music|Sounds|UI/UISounds/NAME.wav</item>
/// </list>
/// Every fault is reported with its file, line and column; files are only rewritten when their bytes change,
/// and files written by an earlier run that this run no longer produces are removed.
/// </summary>
public sealed class ContentCompiler
{
    /// <summary>
    /// Lies in the output folder and lists, one per line, the logical paths of the last run that
    /// wrote; WriteAll uses it to find stale files.
    /// </summary>
    private const string ManifestName = ".content-manifest";
    private readonly string m_Source;
    private readonly string m_Output;
    /// <summary>
    /// Filled by the build steps, read by BuildCharset and WriteAll. Keys are compared by exact
    /// character, so paths that differ in case are separate entries.
    /// </summary>
    private readonly Dictionary<string, byte[]> m_Files = new(StringComparer.Ordinal);
    /// <summary>
    /// The accepted dictionary records, kept for BuildCharset because m_Files holds only their
    /// packed form.
    /// </summary>
    private readonly List<DictionaryRecord> m_Dictionary = new();

    public ContentCompiler(string source, string output)
    {
        m_Source = source;
        m_Output = output;
    }

    /// <summary>
    /// A single entry here keeps the whole run from writing, including the files that were fine.
    /// </summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Reported to the caller but no obstacle to writing.
    /// </summary>
    public List<string> Warnings { get; } = new();

    public int WrittenCount { get; private set; }

    /// <summary>
    /// Files whose bytes on disk already matched; like WrittenCount it stays 0 when nothing is
    /// written.
    /// </summary>
    public int UnchangedCount { get; private set; }

    /// <summary>Sounds synthesised by this run; the others kept the bytes of the earlier run's files.</summary>
    public int SoundsSynthesised { get; private set; }

    /// <summary>Logical path → bytes of everything this run produces.</summary>
    public IReadOnlyDictionary<string, byte[]> Files => m_Files;

    /// <summary>
    /// Meant for one call per instance: nothing is cleared at the start, so a second call would
    /// report every copied JSON file as already produced. With write false the content is checked
    /// and left in Files, and the output files are not rewritten.
    /// </summary>
    public void Run(bool write = true)
    {
        BuildTables();
        BuildConfigs();
        BuildLocalization();
        BuildStages();
        CopyJson("scenes", rel => "Assets/GameMain/Scenes/" + StripJson(rel) + ".scene.json");
        CopyJson("models", rel => "Assets/GameMain/Entities/" + StripJson(rel) + ".prefab.json");
        CopyJson("animators", rel => "Assets/GameMain/Animators/" + rel);
        CopyJson("layouts", LayoutPath);
        CopyJson("atlases", rel => "Assets/GameMain/UI/UIAtlas/" + StripJson(rel) + ".spriteatlas");
        CopyJson("fonts", rel => "Assets/GameMain/Fonts/" + StripJson(rel) + ".TTF");
        BuildCharset();
        BuildSounds();
        if (write && Errors.Count == 0) WriteAll();
    }

    private string Rel(string path) => Path.GetRelativePath(m_Source, path).Replace('\\', '/');

    /// <summary>
    /// The form file(line,column): error CODE: text is the one MSBuild recognises, so build tools
    /// can jump to the place. Lines and columns count from 1.
    /// </summary>
    private void Error(string file, int line, int column, string problem) =>
        Errors.Add($"{file}({line},{column}): error VXC001: {problem}");

    private void Error(SourceError e) => Error(e.File, e.Line, e.Column, e.Problem);

    /// <summary>
    /// A missing folder counts as empty, so each kind of content is optional. Distinct covers a
    /// file matched by two patterns. The ordinal sort makes the order the same on every file
    /// system, and with it which of two duplicates is kept.
    /// </summary>
    private IEnumerable<string> FilesIn(string folder, params string[] patterns)
    {
        var dir = Path.Combine(m_Source, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return patterns.SelectMany(p => Directory.EnumerateFiles(dir, p, SearchOption.AllDirectories))
            .Distinct().OrderBy(p => p, StringComparer.Ordinal);
    }

    /// <summary>
    /// Bytes that are not valid UTF-8 become replacement characters instead of an exception.
    /// </summary>
    private static string ReadText(string path) => File.ReadAllText(path, new UTF8Encoding(false, false));

    /// <summary>
    /// The file name selects the schema, so a file with an unknown name is an error that lists the
    /// valid ones. A fault in one table is recorded and the next table is still built.
    /// </summary>
    private void BuildTables()
    {
        foreach (var path in FilesIn("tables", "*.tsv"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var schema = TableSchemas.Find(name);
            if (schema == null)
            {
                Error(path, 1, 1, $"no data table is named '{name}'; expected one of {string.Join(", ", TableSchemas.All.Select(s => s.TableName))}");
                continue;
            }
            try
            {
                var rows = TableSource.Parse(schema, ReadText(path), path);
                var bytes = TableRecords.WriteTable(schema, rows.Select(r => r.Values));
                // Reads the bytes back and drops the result: a table that its own reader refuses
                // is caught at build time and not stored.
                TableRecords.ReadTable(schema, bytes);
                m_Files[$"Assets/GameMain/DataTables/{name}.bytes"] = bytes;
            }
            catch (SourceError e)
            {
                Error(e);
            }
        }
    }

    private void BuildConfigs()
    {
        foreach (var path in FilesIn("config", "*.txt"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            try
            {
                var text = ReadText(path);
                // Parsed before anything is stored, so a faulty config yields neither the text nor
                // the binary file.
                var pairs = ConfigFormat.ParseSource(text, path);
                if (text.Length > 0 && text[0] == '\uFEFF') text = text.Substring(1);
                m_Files[$"Assets/GameMain/Configs/{name}.txt"] = Encoding.UTF8.GetBytes(text);
                m_Files[$"Assets/GameMain/Configs/{name}.bytes"] = ConfigFormat.WriteBytes(pairs);
            }
            catch (SourceError e)
            {
                Error(e);
            }
        }
    }

    /// <summary>
    /// Merges all dictionary files into one output. Keys must be unique across the files: the first
    /// definition is kept and a later one is an error that names the first place. Without any file
    /// no dictionary is produced.
    /// </summary>
    private void BuildLocalization()
    {
        var files = FilesIn("localization", "*.tsv").ToList();
        if (files.Count == 0) return;
        var records = new List<DictionaryRecord>();
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var ids = new HashSet<int>();
        // One more than the highest id accepted so far. It is handed to the parser once per file,
        // so changes made while reading a file take effect with the next one: after ids 1, 2 and
        // 40 the next file gets 41.
        int nextId = 1;
        foreach (var path in files)
        {
            try
            {
                foreach (var (line, record) in DictionaryFormat.ParseSource(ReadText(path), path, nextId))
                {
                    if (keys.TryGetValue(record.Key, out var where))
                    {
                        Error(path, line, 1, $"the key '{record.Key}' is already defined at {where}");
                        continue;
                    }
                    keys[record.Key] = $"{path}({line})";
                    // A repeated id is only a warning, and the record is still kept; only a
                    // repeated key drops it.
                    if (!ids.Add(record.Id)) Warnings.Add($"{path}({line},1): warning VXC002: the dictionary id {record.Id} is used twice");
                    nextId = Math.Max(nextId, record.Id + 1);
                    records.Add(record);
                    m_Dictionary.Add(record);
                }
            }
            catch (SourceError e)
            {
                Error(e);
            }
        }
        m_Files["Assets/GameMain/DataTables/Localization.bytes"] = DictionaryFormat.WriteFile(records);
    }

    /// <summary>
    /// Every character the dictionary (keys and all four languages, '|' read as the line break it becomes) and
    /// the UI layouts' "text" fields contain, so the desktop builds its glyph atlas once at start.
    /// </summary>
    private void BuildCharset()
    {
        var texts = new List<string>();
        foreach (var r in m_Dictionary)
        {
            texts.Add(r.Key);
            texts.Add(r.ChineseSimplified.Replace('|', '\n'));
            texts.Add(r.ChineseTraditional.Replace('|', '\n'));
            texts.Add(r.English.Replace('|', '\n'));
            texts.Add(r.Korean.Replace('|', '\n'));
        }
        bool layouts = false;
        // Layouts are recognised by their output path, so it does not matter which source folder
        // name they came from.
        foreach (var (logical, bytes) in m_Files)
        {
            if (!logical.StartsWith("Assets/GameMain/UI/UIForms/", StringComparison.Ordinal) && !logical.StartsWith("Assets/GameMain/UI/UIItems/", StringComparison.Ordinal)) continue;
            layouts = true;
            // Comments are skipped here as in ParsesAsJson; otherwise a layout accepted there
            // would throw at this point.
            using var doc = JsonDocument.Parse(StripBom(bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            CollectLayoutTexts(doc.RootElement, texts);
        }
        // With neither a dictionary nor a layout there is no text, and no charset file is
        // produced.
        if (m_Dictionary.Count == 0 && !layouts) return;
        m_Files[CharsetFormat.AssetName] = CharsetFormat.Write(CharsetFormat.Collect(texts));
    }

    /// <summary>
    /// Walks the whole tree and takes each string found under a "text" property. A "text" that is
    /// an object or array is searched instead, and other strings are ignored:
    /// {"text":"Go","name":"B"} gives just "Go".
    /// </summary>
    private static void CollectLayoutTexts(JsonElement e, List<string> texts)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.NameEquals("text") && p.Value.ValueKind == JsonValueKind.String) texts.Add(p.Value.GetString()!);
                    else CollectLayoutTexts(p.Value, texts);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) CollectLayoutTexts(item, texts);
                break;
        }
    }

    /// <summary>
    /// The whole name must match: SniperStage12 is a sniper stage, while SniperStage12b is read as
    /// an ordinary one.
    /// </summary>
    private static readonly Regex s_SniperName = new(@"^SniperStage(\d+)$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Sniper stages are copied under their own name and take no part in the id list. Ordinary
    /// stages are named after the StageId inside the file, whatever the source file is called.
    /// </summary>
    private void BuildStages()
    {
        // Sorted by id, so that a generated list comes out in ascending order; the value is the
        // source path, used in the message about duplicates.
        var stages = new SortedDictionary<int, string>();
        foreach (var path in FilesIn("stages", "*.json", "*.asset"))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var bytes = File.ReadAllBytes(path);
            var sniper = s_SniperName.Match(name);
            if (sniper.Success)
            {
                if (ParsesAsJson(path, bytes)) m_Files[$"Assets/GameMain/Configs/SniperStageConfig/{name}.asset"] = bytes;
                continue;
            }
            StageConfigBetterInfo info;
            try
            {
                info = StageConfigJson.Parse(StripBom(bytes));
            }
            catch (JsonException e)
            {
                // JsonException counts lines and bytes from 0, hence the + 1; when it gives no
                // position, the error points to 1,1. The column counts bytes, so it runs ahead of
                // the characters after non-ASCII text.
                Error(path, (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, "expected a stage configuration: " + e.Message);
                continue;
            }
            int id = info.BaseInfo.StageId;
            // The first file in ordinal order keeps the id; the later one is reported and left
            // out.
            if (stages.TryGetValue(id, out var other))
            {
                Error(path, 1, 1, $"the stage id {id} is already used by {other}");
                continue;
            }
            stages[id] = path;
            m_Files[$"Assets/GameMain/Configs/StageConfigBetter/Stage{id.ToString(CultureInfo.InvariantCulture)}.asset"] = bytes;
        }

        var listPath = Path.Combine(m_Source, "stages", "StageIdList.txt");
        // A list in the source folder takes precedence and keeps its own order. It is checked line
        // by line, with blank lines allowed. A stage that the list leaves out is not reported.
        if (File.Exists(listPath))
        {
            var text = ReadText(listPath);
            var seen = new HashSet<int>();
            foreach (var (number, line) in SourceLines.Split(text))
            {
                if (line.Trim().Length == 0) continue;
                if (!int.TryParse(line.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
                    Error(listPath, number, 1, $"expected a stage id, found '{line}'");
                else if (!seen.Add(id))
                    Error(listPath, number, 1, $"the stage id {id} is listed twice");
                else if (!stages.ContainsKey(id))
                    Error(listPath, number, 1, $"the stage id {id} has no stage configuration in stages/");
            }
            m_Files["Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt"] = Encoding.UTF8.GetBytes(text.TrimStart('\uFEFF'));
        }
        else if (stages.Count > 0)
        {
            // One id per line in ascending order, compared as numbers: stages 10 and 3 give 3,
            // then 10.
            var list = string.Concat(stages.Keys.Select(id => id.ToString(CultureInfo.InvariantCulture) + "\n"));
            m_Files["Assets/GameMain/Configs/StageConfigBetter/StageIdList.txt"] = Encoding.UTF8.GetBytes(list);
        }
    }

    /// <summary>
    /// Hands m_Files to SoundBuild, which adds its results there and reports faults through Error.
    /// It also gets the output folder, where the sounds of an earlier run lie.
    /// </summary>
    private void BuildSounds()
    {
        var sounds = new SoundBuild(m_Source, m_Output);
        sounds.Run(m_Files, Error);
        SoundsSynthesised = sounds.SynthesisedCount;
    }

    /// <summary>
    /// The first folder picks the target: forms/Shop/Main.json becomes
    /// Assets/GameMain/UI/UIForms/Shop/Main.prefab.json, and items/ goes to UIItems. Any other path
    /// lands below UIForms with its folders kept, so Popup/A.json becomes
    /// UIForms/Popup/A.prefab.json. The folder names are case-sensitive.
    /// </summary>
    private static string LayoutPath(string rel)
    {
        var parts = rel.Split('/', 2);
        if (parts.Length == 2)
        {
            if (parts[0] is "UIForms" or "forms") return "Assets/GameMain/UI/UIForms/" + StripJson(parts[1]) + ".prefab.json";
            if (parts[0] is "UIItems" or "items") return "Assets/GameMain/UI/UIItems/" + StripJson(parts[1]) + ".prefab.json";
        }
        return "Assets/GameMain/UI/UIForms/" + StripJson(rel) + ".prefab.json";
    }

    /// <summary>
    /// Copies valid JSON files byte for byte, comments included; target turns the path below the
    /// folder into the logical path.
    /// </summary>
    private void CopyJson(string folder, Func<string, string> target)
    {
        var root = Path.Combine(m_Source, folder);
        foreach (var path in FilesIn(folder, "*.json"))
        {
            var bytes = File.ReadAllBytes(path);
            if (!ParsesAsJson(path, bytes)) continue;
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            var logical = target(rel);
            // Two sources can meet at one path, for example layouts/forms/A.json and
            // layouts/UIForms/A.json. The first is kept and the second reported.
            if (m_Files.ContainsKey(logical))
            {
                Error(path, 1, 1, $"another source already produces '{logical}'");
                continue;
            }
            m_Files[logical] = bytes;
        }
    }

    /// <summary>
    /// Checks the syntax only and discards the parsed document. Comments are allowed; a fault is
    /// recorded with its position and the caller skips the file.
    /// </summary>
    private bool ParsesAsJson(string path, byte[] bytes)
    {
        try
        {
            using var _ = JsonDocument.Parse(StripBom(bytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            return true;
        }
        catch (JsonException e)
        {
            Error(path, (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, "expected JSON: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The JSON parser does not accept a byte order mark in front of the text. The input array is
    /// not changed: the shortened form is a copy.
    /// </summary>
    private static byte[] StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;

    /// <summary>
    /// Cuts the five characters of ".json" in any letter case; other names pass through unchanged.
    /// </summary>
    private static string StripJson(string rel) => rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? rel[..^5] : rel;

    /// <summary>
    /// Works in a fixed order: delete what the old manifest lists and this run lacks, write the
    /// changed files, then replace the manifest. Only files named in the manifest are deleted, so
    /// anything else in the output folder stays.
    /// </summary>
    private void WriteAll()
    {
        Directory.CreateDirectory(m_Output);
        var manifest = Path.Combine(m_Output, ManifestName);
        if (File.Exists(manifest))
        {
            foreach (var old in File.ReadAllLines(manifest))
            {
                if (old.Length == 0 || m_Files.ContainsKey(old)) continue;
                var stale = Path.Combine(m_Output, old);
                if (File.Exists(stale)) File.Delete(stale);
            }
        }
        foreach (var (logical, bytes) in m_Files)
        {
            var path = Path.Combine(m_Output, logical);
            // An equal file is left untouched and keeps its timestamp, so tools that go by file
            // times see no change.
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            {
                UnchangedCount++;
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Written beside the target and then moved over it, so an interrupted write leaves a
            // partial .tmp file rather than a partial asset.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
            WrittenCount++;
        }
        // Comes last, once the files it names are in place; sorting keeps its text the same for
        // the same set of files.
        File.WriteAllLines(manifest, m_Files.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }
}
