/*
 * Guards a rule of the game's architecture: battle and enemy code must get services from its
 * context, not from global lookups. One test runs AmbientLookupChecker over the real sources below
 * src/Game. The other runs it over small source texts, adding one user file at a time to
 * FixtureBase, to prove that the checker finds what it should and nothing more. Both hand over
 * pairs of relative path and source text, and the path decides whether the rule applies to a file.
 */
namespace VexilGame.Tests.Architecture;

public sealed class AmbientLookupTests
{
    /// <summary>
    /// Walks up from the test's output folder to the first folder that holds Vexil.slnx, so the
    /// result does not depend on the working directory or on how deep the build output lies. When
    /// the drive's root is passed, Parent is null, the loop ends and the exception names the
    /// starting point.
    /// </summary>
    private static string GameRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vexil.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "src", "Game");
    }

    private static IEnumerable<(string, string)> GameSources()
    {
        var root = GameRoot();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Paths are made relative with forward slashes on every platform, so they have the
            // same shape as fixture paths such as "battle/hero/H.cs".
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            // Build output directly below the root is skipped, since generated files there are not
            // handwritten game code.
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return (rel, File.ReadAllText(path));
        }
    }

    [Fact]
    public void Battle_and_enemy_code_reach_services_only_through_their_context()
    {
        var found = AmbientLookupChecker.Check(GameSources(), LayerChecker.DefaultReferences(), out var errors);
        // Binding errors are checked first: a name that does not resolve could hide a lookup, and
        // an empty result would then look like a pass. The list is cut to 20, as one missing type
        // can cause a great many errors.
        Assert.True(errors.Count == 0, "The game's sources do not bind, so they cannot be checked:\n" + string.Join("\n", errors.Take(20)));
        Assert.True(found.Count == 0, found.Count + " ambient lookups in battle and enemy code:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// The sources each case builds on. In Util, Slot reaches GameEntry directly, Deeper reaches it
    /// through Slot, HasWorld reads World.Current from a property, and Pure touches nothing global.
    /// Context offers the permitted way to the same kind of service.
    /// </summary>
    private static readonly (string, string)[] FixtureBase =
    {
        ("shell/app/GameEntry.cs", "namespace G; public static class GameEntry { public static Vexil.Engine.Framework.Events.EventComponent Event = null!; }"),
        ("shell/utility/Util.cs", """
            namespace G;
            public static class Util
            {
                public static int Pure(int v) => v + 1;
                public static object Slot() => GameEntry.Event;
                public static object Deeper() => Slot();
                public static bool HasWorld => Vexil.Engine.Core.World.Current != null;
            }
            """),
        ("battle/run/Context.cs", "namespace G; public interface IEvents { object? Event { get; } } public sealed class Context { public IEvents Events = null!; public System.Func<string, string> Localize = k => k; }"),
    };

    /// <summary>
    /// For a lookup through helpers, the third value is the global at the end of the chain and the
    /// fourth is the helper the user file itself calls. Util.Deeper is thus reported as GameEntry
    /// via Util.Deeper, not via Util.Slot. The same GameEntry.Event expression is a finding under
    /// battle/ but allowed under shell/, which shows that the path matters.
    /// </summary>
    public static TheoryData<string, string, string?, string?> FixtureCases => new()
    {
        // user file, its source, the lookup the check must find there and the member it goes through (null, null: none)
        { "battle/hero/H.cs", "namespace G; class H { object M() => GameEntry.Event; }", "GameEntry", null },
        { "battle/hero/H.cs", "namespace G; class H { static readonly object s_Events = GameEntry.Event; }", "GameEntry", null },
        { "battle/hero/H.cs", "using Vexil.Engine.Framework; using Vexil.Engine.Framework.Events; namespace G; class H { object? M() => FrameworkComponent.Get<EventComponent>(); }", "FrameworkComponent.Get", null },
        { "enemies/core/E.cs", "using Vexil.Engine.Core; namespace G; class E { bool M() => World.Current != null; }", "World.Current", null },
        { "battle/camera/C.cs", "using Vexil.Engine.Core; namespace G; class C { float M() => EngineCore.Current!.Time.DeltaTime; }", "EngineCore.Current", null },
        { "battle/camera/C.cs", "using Vexil.Engine.Core; namespace G; class C { float M() => EngineCore.RequireCurrent().Time.DeltaTime; }", "EngineCore.RequireCurrent", null },
        { "enemies/core/E.cs", "using Vexil.Engine.Core; namespace G; class E { World M() => World.RequireCurrent(); }", "World.RequireCurrent", null },
        { "battle/hero/H.cs", "using Vexil.Engine.Core; namespace G; class H : Component { object? M() => GameObject.World.FindComponent<Transform>(); }", "World.FindComponent", null },
        // through the shell's helpers, however deep
        { "battle/hero/H.cs", "namespace G; class H { object M() => Util.Slot(); }", "GameEntry", "Util.Slot" },
        { "battle/hero/H.cs", "namespace G; class H { object M() => Util.Deeper(); }", "GameEntry", "Util.Deeper" },
        { "enemies/core/E.cs", "namespace G; class E { bool M() => Util.HasWorld; }", "World.Current", "Util.HasWorld" },
        // allowed: pure helpers, what the context gives, an object's own world, and the shell itself
        { "battle/hero/H.cs", "namespace G; class H { int M() => Util.Pure(1); }", null, null },
        { "battle/hero/H.cs", "namespace G; class H { object? M(Context c) => c.Events.Event ?? c.Localize(\"k\"); }", null, null },
        { "battle/hero/H.cs", "using Vexil.Engine.Core; namespace G; class H : Component { World M() => GameObject.World; }", null, null },
        { "shell/forms/F.cs", "namespace G; class F { object M() => GameEntry.Event; }", null, null },
    };

    [Theory]
    [MemberData(nameof(FixtureCases))]
    public void The_check_finds_a_lookup_named_or_reached_through_a_helper_and_nothing_else(string userPath, string source, string? named, string? via)
    {
        var found = AmbientLookupChecker.Check(FixtureBase.Append((userPath, source)), LayerChecker.DefaultReferences(), out var errors);
        // The fixture has to compile cleanly, or a case that expects no finding could pass merely
        // because its code did not bind.
        Assert.Empty(errors);
        var fromUser = found.Where(l => l.File == userPath).ToList();
        // Name and helper must match within one finding. A direct lookup has to carry a null
        // helper, so reporting it as indirect fails the case as well.
        if (named is null) Assert.Empty(fromUser);
        else Assert.Contains(fromUser, l => l.Named == named && l.Via == via);
        // Util and GameEntry hold such lookups themselves, but they are shell code. The finding
        // belongs to the battle or enemy file that calls them, never to the helper.
        Assert.DoesNotContain(found, l => l.File != userPath);
    }
}
