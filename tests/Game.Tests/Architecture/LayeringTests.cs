/*
 * Holds the game's sources to the folder table in the README, and tests the checker that does so.
 * The first two tests read the real tree: RepoRoot locates it, then the table is compared with the
 * bound sources and with the folders on disk. The other tests run the same LayerChecker.Check on
 * small in-memory sources under FixtureRules, so a checker that stopped refusing anything would
 * fail there even while the game test passed.
 */
namespace VexilGame.Tests.Architecture;

public sealed class LayeringTests
{
    /// <summary>
    /// Climbs from the test output folder to the first parent holding Vexil.slnx, so the tests must
    /// run from inside a checkout. Past the drive root dir is null and this throws.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vexil.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
    }

    private static string GameRoot => Path.Combine(RepoRoot(), "src", "Game");

    private static LayerRules ReadRules() => LayerRules.FromReadme(File.ReadAllText(Path.Combine(GameRoot, "README.md")));

    private static IEnumerable<(string, string)> GameSources()
    {
        var root = GameRoot;
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // The rules match folders on '/', so a path with backslashes would fall under no row.
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            // Skips build output directly under the game root only; a bin or obj folder deeper
            // down is still read.
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return (rel, File.ReadAllText(path));
        }
    }

    [Fact]
    public void Every_reference_in_the_game_is_allowed_by_the_readme_table()
    {
        var violations = LayerChecker.Check(GameSources(), ReadRules(), LayerChecker.DefaultReferences(), out var errors);
        // Checked before the violations because a name that does not bind yields no symbol and is
        // skipped, which could leave the violation list empty for the wrong reason.
        Assert.True(errors.Count == 0, "The game's sources do not bind, so they cannot be checked:\n" + string.Join("\n", errors.Take(20)));
        Assert.True(violations.Count == 0, violations.Count + " references outside the table:\n" + string.Join("\n", violations));
    }

    [Fact]
    public void The_table_names_existing_folders_and_covers_every_subsystem()
    {
        var rules = ReadRules();
        var root = GameRoot;
        foreach (var (folder, mayUse) in rules.Rows)
        {
            // A row for a missing folder would match nothing, so a rename could silently drop its
            // rule.
            Assert.True(Directory.Exists(Path.Combine(root, folder)), "README rule names a missing folder: " + folder);
            foreach (var used in mayUse)
                Assert.True(Directory.Exists(Path.Combine(root, used)), $"README rule for {folder} names a missing folder: {used}");
        }
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            var name = Path.GetFileName(dir);
            if (name is "bin" or "obj") continue;
            // Subsystem splits menus by its second segment, and RowFor finds only rows at or above
            // the folder asked for. A `menus/home` row would not cover plain "menus", while the
            // probe accepts either row.
            var probe = name == "menus" ? "menus/home" : name;
            Assert.True(rules.RowFor(probe) != null, "No rule covers the folder " + name);
        }
    }

    /// <summary>
    /// "Engine only" has no backticks, so `data` may use no other folder. The longest matching row
    /// wins: shell/app may use battle, shell/forms may not.
    /// </summary>
    private const string FixtureRules = """
        ## Who may use whom
        | folder | may use |
        | --- | --- |
        | `data` | Engine only |
        | `shell` | `data` |
        | `shell/app` | `data`, `battle` |
        | `battle` | `shell`, `data` |
        | `enemies` | `battle/damage`, `shell`, `data` |
        """;

    /// <summary>
    /// These files must bind and obey FixtureRules by themselves, since every case includes them.
    /// </summary>
    private static readonly (string, string)[] FixtureBase =
    {
        ("data/Row.cs", "namespace G; public sealed class Row { public int Id; }"),
        ("shell/utility/Util.cs", "namespace G; public static class Util { public static int Twice(this int v) => v * 2; public const int Zero = 0; }"),
        ("battle/damage/Hit.cs", "namespace G; public sealed class Hit { public static Hit Make() => new(); public int Amount; }"),
        ("battle/hero/Hero.cs", "namespace G; public class Hero { public static int Count; }"),
        ("battle/hero/HeroKind.cs", "namespace G; public enum HeroKind { A, B }"),
        ("data/Keys.cs", "namespace G; public static partial class Keys { public const int Low = 1; }"),
        ("shell/utility/Keys.cs", "namespace G; public static partial class Keys { public const int High = 2; }"),
    };

    /// <summary>
    /// `1.Twice()` in data/D.cs never writes Util, yet the method resolves to shell/utility, which
    /// `data` may not use, so G.Util is refused.
    /// </summary>
    public static TheoryData<string, string, string?> FixtureCases => new()
    {
        // user file, its source, the type the check must refuse (null: allowed)
        { "shell/forms/F.cs", "namespace G; class F { object M() => new Hero(); }", "G.Hero" },
        { "shell/forms/F.cs", "namespace G; class F { int M() => Hero.Count; }", "G.Hero" },
        { "shell/forms/F.cs", "namespace G; class F { HeroKind k; }", "G.HeroKind" },
        { "shell/forms/F.cs", "namespace G; class F { Hit h = new(); }", "G.Hit" },
        { "shell/forms/F.cs", "namespace G; class F : Hero { }", "G.Hero" },
        { "data/D.cs", "namespace G; class D { int M() => 1.Twice(); }", "G.Util" },
        { "data/D.cs", "namespace G; class D { int M() => Util.Zero; }", "G.Util" },
        { "enemies/core/E.cs", "namespace G; class E { object M() => new Hero(); }", "G.Hero" },
        { "enemies/core/E.cs", "namespace G; class E { int M() => Hit.Make().Amount + 1.Twice(); }", null },
        { "shell/app/A.cs", "namespace G; class A { object M() => new Hero(); }", null },
        { "battle/stage/S.cs", "namespace G; class S { object M() => new Hero(); }", null },
        { "shell/forms/F.cs", "namespace G; class F { int M() => 2.Twice() + new Row().Id; }", null },
        // A partial type split across folders opens to a folder only the members declared where it may look.
        { "data/D.cs", "namespace G; class D { int M() => Keys.Low; }", null },
        { "data/D.cs", "namespace G; class D { int M() => Keys.High; }", "G.Keys" },
    };

    [Theory]
    [MemberData(nameof(FixtureCases))]
    public void The_check_refuses_a_reference_outside_the_table_and_allows_the_rest(string userPath, string source, string? refused)
    {
        var files = FixtureBase.Append((userPath, source));
        var violations = LayerChecker.Check(files, LayerRules.FromReadme(FixtureRules), LayerChecker.DefaultReferences(), out var errors);
        Assert.Empty(errors);
        var fromUser = violations.Where(v => v.File == userPath).ToList();
        if (refused is null)
            Assert.Empty(fromUser);
        else
            Assert.Contains(fromUser, v => v.Type == refused && v.UserFolder == LayerChecker.FolderOf(userPath));
        // Pins each violation to the file that makes the reference, not the one declaring the
        // type.
        Assert.DoesNotContain(violations, v => v.File != userPath);
    }

    [Fact]
    public void A_source_that_does_not_bind_is_reported_not_passed()
    {
        var files = FixtureBase.Append(("shell/forms/F.cs", "namespace G; class F { Missing m; }"));
        LayerChecker.Check(files, LayerRules.FromReadme(FixtureRules), LayerChecker.DefaultReferences(), out var errors);
        // Missing has no symbol to judge, so the error list is the only sign that the check was
        // incomplete.
        Assert.NotEmpty(errors);
    }
}
