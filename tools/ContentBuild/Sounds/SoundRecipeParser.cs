/*
 * Parses recipe text into SoundRecipe objects whose settings are already flattened, so whoever
 * uses the result has no parent recipes to follow. Parse cuts a line into tokens, checks the name,
 * collects the line's own settings, lays them over the parent's and records the recipe in m_Known.
 * That dictionary outlives a single Parse call, so the order in which texts are passed in decides
 * which parents can be found and which of two equal names is kept. A faulty line is reported
 * through the callback and dropped, and reading goes on with the next one.
 */
using System.Text.RegularExpressions;
using VexilGame;

namespace Vexil.ContentBuild.Sounds;

/// <summary>
/// Reads recipe files: one sound per line, the asset name first and then <c>key=value</c> settings separated by
/// spaces or tabs; <c>#</c> starts a comment, on a line of its own or after the settings. <c>like=NAME</c> copies every setting of a recipe written
/// earlier in the same folder, and the line's own settings replace the copied ones.
/// </summary>
internal sealed class SoundRecipeParser
{
    /// <summary>
    /// The name ends up in a file path through SoundFolder.AssetPath, so slashes are excluded and
    /// the first character cannot be '.' or '-'.
    /// </summary>
    private static readonly Regex s_Name = new(@"^[A-Za-z0-9_][A-Za-z0-9_.\-]*$", RegexOptions.CultureInvariant);
    private readonly SoundFolder m_Folder;
    private readonly Action<string, int, int, string> m_Error;
    private readonly Dictionary<string, SoundRecipe> m_Known = new(StringComparer.Ordinal);

    public SoundRecipeParser(SoundFolder folder, Action<string, int, int, string> error)
    {
        m_Folder = folder;
        m_Error = error;
    }

    /// <summary>Every recipe read so far, by asset name.</summary>
    public IReadOnlyDictionary<string, SoundRecipe> Recipes => m_Known;

    public List<SoundRecipe> Parse(string file, string text)
    {
        var result = new List<SoundRecipe>();
        foreach (var (number, line) in SourceLines.Split(text))
        {
            var tokens = Tokens(line);
            if (tokens.Count == 0 || tokens[0].Text.StartsWith('#')) continue;
            var (name, nameColumn) = tokens[0];
            if (name.Contains('='))
            {
                m_Error(file, number, nameColumn, $"expected the asset name first, found '{name}'");
                continue;
            }
            if (!s_Name.IsMatch(name))
            {
                m_Error(file, number, nameColumn, $"'{name}' is not an asset name (letters, digits, '_', '-' and '.')");
                continue;
            }
            if (m_Known.TryGetValue(name, out var earlier))
            {
                m_Error(file, number, nameColumn, $"the sound '{name}' is already defined at {earlier.File}({earlier.Line})");
                continue;
            }
            var own = new Dictionary<string, RecipeValue>(StringComparer.Ordinal);
            bool ok = true;
            for (int i = 1; i < tokens.Count; i++)
            {
                var (token, column) = tokens[i];
                // Only a token that begins with '#' ends the line, so the sharp in melody=C#4
                // stays part of its value.
                if (token.StartsWith('#')) break;
                int eq = token.IndexOf('=');
                if (eq <= 0 || eq == token.Length - 1)
                {
                    m_Error(file, number, column, $"expected key=value, found '{token}'");
                    ok = false;
                    continue;
                }
                var key = token[..eq];
                if (!SoundSpec.Keys.Contains(key))
                {
                    m_Error(file, number, column, $"unknown setting '{key}'; expected one of {string.Join(", ", SoundSpec.Keys)}");
                    ok = false;
                    continue;
                }
                if (own.ContainsKey(key))
                {
                    m_Error(file, number, column, $"the setting '{key}' is given twice");
                    ok = false;
                    continue;
                }
                // The stored column is that of the value, not the key: freq=440 starting at column
                // 8 has eq = 4, so its value is placed at column 13.
                own[key] = new RecipeValue(token[(eq + 1)..], file, number, column + eq + 1);
            }
            // Checked after the whole line is read, so one pass reports each bad setting. The name
            // stays out of m_Known, and a later like= naming it fails too.
            if (!ok) continue;

            var settings = new Dictionary<string, RecipeValue>(StringComparer.Ordinal);
            if (own.TryGetValue("like", out var like))
            {
                if (!m_Known.TryGetValue(like.Text, out var parent))
                {
                    m_Error(file, number, like.Column, $"like: no sound named '{like.Text}' is defined before this line in {m_Folder.Name}");
                    continue;
                }
                // The parent's settings were flattened when it was read, so one copy covers a
                // chain of any depth. Copied values keep the place where they were first written.
                foreach (var (k, v) in parent.Settings) settings[k] = v;
                // Keeps like out of the final settings, and so out of SoundRecipe.CanonicalText.
                own.Remove("like");
            }
            foreach (var (k, v) in own) settings[k] = v;
            // SoundSpec.Read looks up kind without testing for it, so a recipe must not leave here
            // without one.
            if (!settings.ContainsKey("kind"))
            {
                m_Error(file, number, nameColumn, $"the sound '{name}' has no kind=… (one of {string.Join(", ", SoundSpec.Kinds)})");
                continue;
            }
            var recipe = new SoundRecipe(name, m_Folder, file, number, nameColumn, settings);
            m_Known[name] = recipe;
            result.Add(recipe);
        }
        return result;
    }

    /// <summary>The pieces of a line between spaces and tabs, each with its 1-based column.</summary>
    private static List<(string Text, int Column)> Tokens(string line)
    {
        var tokens = new List<(string, int)>();
        int i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && (line[i] == ' ' || line[i] == '\t')) i++;
            int start = i;
            while (i < line.Length && line[i] != ' ' && line[i] != '\t') i++;
            if (i > start) tokens.Add((line[start..i], start + 1));
        }
        return tokens;
    }
}
