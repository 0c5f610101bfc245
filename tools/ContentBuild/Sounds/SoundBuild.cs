using System.Security.Cryptography;
using System.Text;

namespace Vexil.ContentBuild.Sounds;

/// <summary>
/// Synthesises the sounds: every recipe of sounds/Music|Sound|UISound/**/*.txt becomes
/// Assets/GameMain/Music|Sounds|UI/UISounds/NAME.wav. A recipe whose key (its settings and this synthesiser's
/// build) matches the file already in the output keeps that file's bytes instead of being synthesised again.
/// </summary>
internal sealed class SoundBuild
{
    public const string SourceFolder = "sounds";
    private static readonly Guid s_SynthVersion = typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId;
    private readonly string m_Source;
    private readonly string? m_Output;

    /// <param name="source">The content folder (holding sounds/).</param>
    /// <param name="output">The build output whose earlier files may be kept, or null to synthesise everything.</param>
    public SoundBuild(string source, string? output)
    {
        m_Source = source;
        m_Output = output;
    }

    public int SynthesisedCount { get; private set; }

    public int KeptCount { get; private set; }

    /// <summary>Every recipe that was read, by folder, in file order.</summary>
    public List<SoundRecipe> Recipes { get; } = new();

    public void Run(IDictionary<string, byte[]> files, Action<string, int, int, string> error)
    {
        var dir = Path.Combine(m_Source, SourceFolder);
        if (!Directory.Exists(dir)) return;
        // an inherited bad value is reported once, where it is written
        var reported = new HashSet<string>(StringComparer.Ordinal);
        void Error(string file, int line, int column, string problem)
        {
            if (reported.Add($"{file}({line},{column}){problem}")) error(file, line, column, problem);
        }

        var byFolder = new Dictionary<SoundFolder, List<string>>();
        foreach (var path in Directory.EnumerateFiles(dir, "*.txt", SearchOption.AllDirectories).OrderBy(p => p, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(dir, path).Replace('\\', '/');
            int slash = rel.IndexOf('/');
            var folder = slash > 0 ? SoundFolder.Find(rel[..slash]) : null;
            if (folder == null)
            {
                Error(path, 1, 1, $"recipes belong in a folder named after their table: {string.Join(", ", SoundFolder.All.Select(f => SourceFolder + "/" + f.Name + "/"))}");
                continue;
            }
            if (!byFolder.TryGetValue(folder, out var list)) byFolder[folder] = list = new List<string>();
            list.Add(path);
        }

        foreach (var folder in SoundFolder.All)
        {
            if (!byFolder.TryGetValue(folder, out var paths)) continue;
            var parser = new SoundRecipeParser(folder, Error);
            foreach (var path in paths) Recipes.AddRange(parser.Parse(path, File.ReadAllText(path, new UTF8Encoding(false, false))));
        }

        var jobs = new List<(string Logical, SoundSpec Spec, byte[] Key)>();
        foreach (var recipe in Recipes)
        {
            var spec = SoundSpec.From(recipe, Error);
            if (spec == null) continue;
            var logical = recipe.Folder.AssetPath(recipe.Name);
            if (files.ContainsKey(logical))
            {
                Error(recipe.File, recipe.Line, recipe.Column, $"another source already produces '{logical}'");
                continue;
            }
            var key = Key(recipe);
            var kept = Existing(logical, key);
            if (kept != null)
            {
                files[logical] = kept;
                KeptCount++;
                continue;
            }
            jobs.Add((logical, spec, key));
        }
        if (reported.Count > 0) return;

        // each sound depends on its own recipe only, so they are made side by side and stored in recipe order
        var made = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, i => made[i] = WavWriter.Write(SoundSynth.Render(jobs[i].Spec), jobs[i].Key));
        for (int i = 0; i < jobs.Count; i++) files[jobs[i].Logical] = made[i];
        SynthesisedCount = jobs.Count;
    }

    /// <summary>Synthesises one recipe line of the given folder (for checks and tools); faults go to <paramref name="error"/>.</summary>
    public static byte[]? Synthesise(SoundFolder folder, string line, Action<string, int, int, string> error, string file = "recipe.txt")
    {
        var recipe = new SoundRecipeParser(folder, error).Parse(file, line).FirstOrDefault();
        var spec = recipe == null ? null : SoundSpec.From(recipe, error);
        return spec == null ? null : WavWriter.Write(SoundSynth.Render(spec), Key(recipe!));
    }

    /// <summary>The recipe's resolved settings and this synthesiser's build, hashed.</summary>
    public static byte[] Key(SoundRecipe recipe) =>
        SHA256.HashData(Encoding.UTF8.GetBytes(recipe.CanonicalText() + "\n" + s_SynthVersion.ToString("N")))[..WavWriter.KeyLength];

    private byte[]? Existing(string logical, byte[] key)
    {
        if (m_Output == null) return null;
        var path = Path.Combine(m_Output, logical);
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return WavWriter.ReadKey(bytes).SequenceEqual(key) ? bytes : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
