using VexilGame;

namespace VexilGame.Tests.Data;

/// <summary>
/// Checks built content (logical path → bytes): it loads what parses (<see cref="ContentLoader"/>), then runs
/// the rules, most of them driven by the declarations of <see cref="TableSchemas"/>. With
/// <c>requireFixedIds</c> also every table must be present and what the game itself names must exist.
/// Problems are returned as readable lines.
/// </summary>
internal sealed class ContentValidator
{
    /// <summary>The rules for any content, a fixture as much as the shipped game.</summary>
    public static readonly IReadOnlyList<IContentRule> Rules = new IContentRule[]
    {
        new ReferenceRule(),
        new TextListRule(),
        new ListShapeRule(),
        new PairedCountsRule(),
        new OwnedRowsRule(),
        new ListsOwnIdRule(),
        new ConsecutiveIdsRule(),
        new TextKeyRule(),
        new AssetRule(),
        new StageConfigurationRule(),
        new StageLayoutRule(),
    };

    /// <summary>The rules for the shipped game: the rows, keys and stages the game names itself.</summary>
    public static readonly IReadOnlyList<IContentRule> FixedRules = new IContentRule[]
    {
        new RequiredIdsRule(),
        new RequiredContentRule(),
        new ConfigKeysRule(),
    };

    private readonly IReadOnlyDictionary<string, byte[]> m_Files;

    public ContentValidator(IReadOnlyDictionary<string, byte[]> files) => m_Files = files;

    public static ContentValidator FromDirectory(string root)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (var path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, path).Replace('\\', '/')] = File.ReadAllBytes(path);
        }
        return new ContentValidator(files);
    }

    public List<string> Run(bool requireFixedIds)
    {
        var problems = new List<string>();
        var content = ContentLoader.Load(m_Files, requireFixedIds, problems);
        Check(content, requireFixedIds, problems);
        return problems;
    }

    /// <summary>Runs the rules over content that is already loaded (or made by a test).</summary>
    public static void Check(ContentSet content, bool requireFixedIds, List<string> problems)
    {
        foreach (var rule in Rules) rule.Check(content, problems);
        if (!requireFixedIds) return;
        foreach (var rule in FixedRules) rule.Check(content, problems);
    }
}
