using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace VexilGame.Tests.Architecture;

/// <summary>
/// The allowed folder dependencies of the game, read from the table in src/Game/README.md. A folder may use
/// its own subsystem freely; otherwise the most specific row whose folder contains it says what it may use.
/// </summary>
public sealed class LayerRules
{
    private readonly List<(string Folder, string[] MayUse)> m_Rows = new();

    public IReadOnlyList<(string Folder, string[] MayUse)> Rows => m_Rows;

    /// <summary>Reads the first table under the heading that starts with "Who may use whom".</summary>
    public static LayerRules FromReadme(string markdown)
    {
        var rules = new LayerRules();
        var lines = markdown.Replace("\r", string.Empty).Split('\n');
        int i = Array.FindIndex(lines, l => l.StartsWith("#", StringComparison.Ordinal) && l.Contains("Who may use whom", StringComparison.Ordinal));
        if (i < 0) throw new InvalidDataException("README has no \"Who may use whom\" heading.");
        bool inTable = false;
        for (i++; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (!line.StartsWith('|'))
            {
                if (inTable) break;
                continue;
            }
            inTable = true;
            var cells = line.Trim('|').Split('|');
            if (cells.Length < 2) throw new InvalidDataException("Rule row without two cells: " + line);
            var folders = Folders(cells[0]);
            if (folders.Length == 0 || cells[0].Trim().StartsWith("---", StringComparison.Ordinal) || cells[0].Trim() == "folder") continue;
            var mayUse = Folders(cells[1]);
            foreach (var f in folders) rules.Add(f, mayUse);
        }
        if (rules.m_Rows.Count == 0) throw new InvalidDataException("The \"Who may use whom\" table has no rows.");
        return rules;
    }

    /// <summary>Every `backticked` folder name in a cell; "Engine" is implied everywhere and not a game folder.</summary>
    private static string[] Folders(string cell)
    {
        var list = new List<string>();
        int at = 0;
        while ((at = cell.IndexOf('`', at)) >= 0)
        {
            int end = cell.IndexOf('`', at + 1);
            if (end < 0) break;
            var name = cell.Substring(at + 1, end - at - 1).Trim().Trim('/');
            if (name.Length > 0 && name != "Engine") list.Add(name);
            at = end + 1;
        }
        return list.ToArray();
    }

    public void Add(string folder, params string[] mayUse) => m_Rows.Add((folder.Trim('/'), mayUse));

    /// <summary>The subsystem a folder belongs to: its first segment, or two for the menus.</summary>
    public static string Subsystem(string folder)
    {
        var parts = folder.Split('/');
        return parts[0] == "menus" && parts.Length > 1 ? parts[0] + "/" + parts[1] : parts[0];
    }

    private static bool Under(string folder, string root) =>
        folder == root || folder.StartsWith(root + "/", StringComparison.Ordinal);

    /// <summary>The most specific row for a folder, or null when none covers it.</summary>
    public (string Folder, string[] MayUse)? RowFor(string folder)
    {
        (string, string[])? best = null;
        int bestLen = -1;
        foreach (var row in m_Rows)
        {
            if (Under(folder, row.Folder) && row.Folder.Length > bestLen)
            {
                best = row;
                bestLen = row.Folder.Length;
            }
        }
        return best;
    }

    public bool Allows(string user, string used)
    {
        if (Subsystem(user) == Subsystem(used)) return true;
        if (Under(user, "menus") && Under(used, "menus")) return true;
        var row = RowFor(user);
        if (row is null) return false;
        foreach (var f in row.Value.MayUse)
            if (Under(used, f)) return true;
        return false;
    }
}

/// <summary>One reference from a file to a type declared in a folder its rules do not allow.</summary>
public sealed record LayerViolation(string File, int Line, string UserFolder, string Type, string TypeFolder)
{
    public override string ToString() => $"{File}:{Line}: {UserFolder} uses {Type} from {TypeFolder}";
}

/// <summary>Maps every type to the folder of its declaration and lists the references the rules refuse.</summary>
public static class LayerChecker
{
    /// <summary>
    /// Binds the sources and lists every refused reference. <paramref name="errors"/> gets the compile errors: a
    /// source that does not bind cannot be checked, so callers must treat any as a failure.
    /// </summary>
    public static IReadOnlyList<LayerViolation> Check(IEnumerable<(string RelativePath, string Source)> files, LayerRules rules,
        IEnumerable<MetadataReference> references, out IReadOnlyList<string> errors)
    {
        var compilation = Bind(files, references, out errors);
        var violations = new List<LayerViolation>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (IsImplicitUsings(tree)) continue;
            var userFolder = FolderOf(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<(int, string)>();
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ISymbol? symbol = node switch
                {
                    SimpleNameSyntax name => Symbol(model, name),
                    ImplicitObjectCreationExpressionSyntax creation => model.GetTypeInfo(creation).Type,
                    _ => null,
                };
                if (symbol is null) continue;
                foreach (var (name, typeFolders) in Declarations(symbol))
                {
                    if (typeFolders.Count == 0 || typeFolders.Contains(userFolder)) continue;
                    bool allowed = false;
                    foreach (var tf in typeFolders)
                        if (rules.Allows(userFolder, tf)) { allowed = true; break; }
                    if (allowed) continue;
                    int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                    if (seen.Add((line, name)))
                        violations.Add(new LayerViolation(tree.FilePath, line, userFolder, name, typeFolders[0]));
                }
            }
        }
        return violations;
    }

    /// <summary>
    /// Binds the sources (paths relative to the game's source root) with the SDK's implicit usings; <paramref name="errors"/>
    /// gets the compile errors, and a source that does not bind cannot be checked, so callers treat any as a failure.
    /// </summary>
    public static CSharpCompilation Bind(IEnumerable<(string RelativePath, string Source)> files, IEnumerable<MetadataReference> references,
        out IReadOnlyList<string> errors)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = new List<SyntaxTree>();
        foreach (var (path, source) in files)
            trees.Add(CSharpSyntaxTree.ParseText(source, parseOptions, path.Replace('\\', '/')));
        trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, parseOptions, ImplicitUsingsPath));
        var compilation = CSharpCompilation.Create("LayerCheck", trees, references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var errorList = new List<string>();
        foreach (var d in compilation.GetDiagnostics())
            if (d.Severity == DiagnosticSeverity.Error) errorList.Add(d.ToString());
        errors = errorList;
        return compilation;
    }

    private const string ImplicitUsingsPath = "<implicit-usings>";

    /// <summary>The tree of the implicit usings <see cref="Bind"/> adds, which is no game source.</summary>
    public static bool IsImplicitUsings(SyntaxTree tree) => tree.FilePath == ImplicitUsingsPath;

    public static ISymbol? Symbol(SemanticModel model, SyntaxNode node)
    {
        var info = model.GetSymbolInfo(node);
        return info.Symbol ?? (info.CandidateSymbols.Length > 0 ? info.CandidateSymbols[0] : null);
    }

    /// <summary>
    /// Where what a symbol names is declared: a type in the folders of all its parts (naming it is allowed when
    /// any part is), a member in the folder of the part that declares it, so a partial type split across
    /// folders does not open one folder's members to another.
    /// </summary>
    private static IEnumerable<(string Name, List<string> Folders)> Declarations(ISymbol symbol)
    {
        switch (symbol)
        {
            case INamedTypeSymbol named:
                yield return (named.OriginalDefinition.ToDisplayString(), SourceFolders(named.OriginalDefinition.Locations));
                break;
            case IMethodSymbol method:
                var m = method.ReducedFrom ?? method;
                m = m.OriginalDefinition;
                if (m.ContainingType is null) break;
                yield return (m.ContainingType.ToDisplayString(), SourceFolders(m.IsImplicitlyDeclared ? m.ContainingType.Locations : m.Locations));
                break;
            case IPropertySymbol or IFieldSymbol or IEventSymbol:
                var member = symbol.OriginalDefinition;
                if (member.ContainingType is null) break;
                yield return (member.ContainingType.ToDisplayString(), SourceFolders(member.IsImplicitlyDeclared ? member.ContainingType.Locations : member.Locations));
                break;
        }
    }

    private static List<string> SourceFolders(ImmutableArray<Location> locations)
    {
        var list = new List<string>();
        foreach (var loc in locations)
        {
            if (!loc.IsInSource || loc.SourceTree is null || IsImplicitUsings(loc.SourceTree)) continue;
            var folder = FolderOf(loc.SourceTree.FilePath);
            if (!list.Contains(folder)) list.Add(folder);
        }
        return list;
    }

    /// <summary>The folder part of a path relative to the game's source root ("battle/hero/VexilPlayer.cs" → "battle/hero").</summary>
    public static string FolderOf(string relativePath)
    {
        int slash = relativePath.LastIndexOf('/');
        return slash < 0 ? string.Empty : relativePath.Substring(0, slash);
    }

    /// <summary>The usings the SDK adds to every project with implicit usings on.</summary>
    private const string ImplicitUsings =
        "global using global::System;\nglobal using global::System.Collections.Generic;\nglobal using global::System.IO;\n" +
        "global using global::System.Linq;\nglobal using global::System.Net.Http;\nglobal using global::System.Threading;\n" +
        "global using global::System.Threading.Tasks;\n";

    /// <summary>The platform's assemblies and the engine's, for binding the game's sources.</summary>
    public static ImmutableArray<MetadataReference> DefaultReferences()
    {
        var list = new List<MetadataReference>();
        var tpa = (string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? string.Empty;
        foreach (var path in tpa.Split(Path.PathSeparator))
        {
            if (path.Length == 0) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            if (name.StartsWith("System", StringComparison.Ordinal) || name is "mscorlib" or "netstandard" || name.StartsWith("Microsoft.Win32", StringComparison.Ordinal)
                || name == "Vexil.Engine")
                list.Add(MetadataReference.CreateFromFile(path));
        }
        if (!list.Exists(r => Path.GetFileNameWithoutExtension(r.Display) == "Vexil.Engine"))
            list.Add(MetadataReference.CreateFromFile(typeof(Vexil.Engine.Core.World).Assembly.Location));
        return list.ToImmutableArray();
    }
}
