using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace VexilGame.Tests.Architecture;

/// <summary>
/// A service lookup in code that must take its services from its run's context: <see cref="Named"/> is what it
/// looks up; <see cref="Via"/> the game member outside the checked folders it calls to do so, or null when the
/// code names the lookup itself.
/// </summary>
public sealed record AmbientLookup(string File, int Line, string Named, string? Via)
{
    public override string ToString() => Via is null ? $"{File}:{Line}: names {Named}" : $"{File}:{Line}: calls {Via}, which looks up {Named}";
}

/// <summary>
/// Finds ambient service lookups in the folders whose code reaches services through its context (battle and
/// enemies): the game's slots (<c>GameEntry</c>), the framework's component lookup, the current world or engine,
/// and a search of a world for a component. A lookup counts where the code names it, and where it calls a game
/// member of another folder whose body, or any body that one calls, names one (the shell's helpers).
/// </summary>
public static class AmbientLookupChecker
{
    public static readonly IReadOnlyList<string> ContextFolders = new[] { "battle", "enemies" };

    public static IReadOnlyList<AmbientLookup> Check(IEnumerable<(string RelativePath, string Source)> files, IEnumerable<MetadataReference> references,
        out IReadOnlyList<string> errors)
    {
        var compilation = LayerChecker.Bind(files, references, out errors);
        var referencesOf = new Dictionary<ISymbol, List<ISymbol>>(SymbolEqualityComparer.Default);
        var inFolders = new List<(SyntaxNode Node, ISymbol Symbol)>();
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (LayerChecker.IsImplicitUsings(tree)) continue;
            bool checkedFile = IsInContextFolder(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                var symbol = Referenced(model, node);
                if (symbol is null) continue;
                if (checkedFile) inFolders.Add((node, symbol));
                var owner = Owner(model, node);
                if (owner is null) continue;
                if (!referencesOf.TryGetValue(owner, out var list)) referencesOf[owner] = list = new List<ISymbol>();
                list.Add(symbol);
            }
        }

        // A member looks up what it names, or what a member it references looks up; grown until nothing changes.
        var looksUp = new Dictionary<ISymbol, string>(SymbolEqualityComparer.Default);
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (owner, used) in referencesOf)
            {
                if (looksUp.ContainsKey(owner)) continue;
                foreach (var s in used)
                {
                    var what = Lookup(s) ?? (looksUp.TryGetValue(s, out var w) ? w : null);
                    if (what is null) continue;
                    looksUp[owner] = what;
                    grew = true;
                    break;
                }
            }
        }

        var found = new List<AmbientLookup>();
        var seen = new HashSet<(string, int, string, string?)>();
        foreach (var (node, symbol) in inFolders)
        {
            string? named = Lookup(symbol);
            string? via = null;
            if (named is null && !DeclaredInContextFolders(symbol) && looksUp.TryGetValue(symbol, out var reached))
            {
                named = reached;
                via = symbol.ContainingType is { } t ? t.Name + "." + symbol.Name : symbol.Name;
            }
            if (named is null) continue;
            var file = node.SyntaxTree.FilePath;
            int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
            if (seen.Add((file, line, named, via))) found.Add(new AmbientLookup(file, line, named, via));
        }
        return found;
    }

    public static bool IsInContextFolder(string relativePath)
    {
        foreach (var f in ContextFolders)
            if (relativePath.StartsWith(f + "/", StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The lookup a symbol is, or null: the game's slot class, or one of the engine's lookups of the current world, engine or a component.</summary>
    private static string? Lookup(ISymbol symbol)
    {
        if (symbol is INamedTypeSymbol named)
            return named.Name == "GameEntry" && named.Locations.Any(l => l.IsInSource) ? "GameEntry" : null;
        var type = symbol.ContainingType?.OriginalDefinition;
        if (type is null) return null;
        if (type.Name == "GameEntry" && type.Locations.Any(l => l.IsInSource)) return "GameEntry";
        return (type.ToDisplayString(), symbol.Name) switch
        {
            ("Vexil.Engine.Framework.FrameworkComponent", "Get" or "Require") => "FrameworkComponent." + symbol.Name,
            ("Vexil.Engine.Core.World", "Current" or "RequireCurrent" or "FindComponent") => "World." + symbol.Name,
            ("Vexil.Engine.Core.EngineCore", "Current" or "RequireCurrent") => "EngineCore." + symbol.Name,
            _ => null,
        };
    }

    private static bool DeclaredInContextFolders(ISymbol symbol)
    {
        bool any = false;
        foreach (var loc in symbol.Locations)
        {
            if (!loc.IsInSource || loc.SourceTree is null) continue;
            if (!IsInContextFolder(loc.SourceTree.FilePath)) return false;
            any = true;
        }
        return any;
    }

    /// <summary>What a node refers to: a name, a constructor call or a constructor initialiser; null for anything else.</summary>
    private static ISymbol? Referenced(SemanticModel model, SyntaxNode node)
    {
        var symbol = node switch
        {
            SimpleNameSyntax or BaseObjectCreationExpressionSyntax or ConstructorInitializerSyntax => LayerChecker.Symbol(model, node),
            _ => null,
        };
        return symbol switch
        {
            null => null,
            IMethodSymbol m => (m.ReducedFrom ?? m).OriginalDefinition,
            _ => symbol.OriginalDefinition,
        };
    }

    /// <summary>The member whose body or initialiser holds the node (lambdas and local functions count as their member's).</summary>
    private static ISymbol? Owner(SemanticModel model, SyntaxNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            switch (n)
            {
                case BaseMethodDeclarationSyntax or BasePropertyDeclarationSyntax:
                    return model.GetDeclaredSymbol(n)?.OriginalDefinition;
                case VariableDeclaratorSyntax v when v.Parent?.Parent is BaseFieldDeclarationSyntax:
                    return model.GetDeclaredSymbol(v)?.OriginalDefinition;
                case TypeDeclarationSyntax:
                    return null;
            }
        }
        return null;
    }
}
