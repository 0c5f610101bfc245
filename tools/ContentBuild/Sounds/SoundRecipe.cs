namespace Vexil.ContentBuild.Sounds;

/// <summary>Where a recipe's WAV file goes: the asset folder of the music, world-sound or UI-sound table.</summary>
internal sealed record SoundFolder(string Name, string AssetPrefix, bool IsMusic)
{
    public static readonly SoundFolder Music = new("Music", "Assets/GameMain/Music/", true);
    public static readonly SoundFolder Sound = new("Sound", "Assets/GameMain/Sounds/", false);
    public static readonly SoundFolder UISound = new("UISound", "Assets/GameMain/UI/UISounds/", false);

    public static readonly SoundFolder[] All = { Music, Sound, UISound };

    public static SoundFolder? Find(string name) => Array.Find(All, f => string.Equals(f.Name, name, StringComparison.Ordinal));

    public string AssetPath(string assetName) => AssetPrefix + assetName + ".wav";
}

/// <summary>One written value of a recipe and where it was written, so a bad value is reported at its own place.</summary>
internal readonly record struct RecipeValue(string Text, string File, int Line, int Column);

/// <summary>One recipe line: the asset name and its settings (inherited ones included, each with its source place).</summary>
internal sealed class SoundRecipe
{
    public SoundRecipe(string name, SoundFolder folder, string file, int line, int column, Dictionary<string, RecipeValue> settings)
    {
        Name = name;
        Folder = folder;
        File = file;
        Line = line;
        Column = column;
        Settings = settings;
    }

    public string Name { get; }

    public SoundFolder Folder { get; }

    public string File { get; }

    public int Line { get; }

    public int Column { get; }

    public Dictionary<string, RecipeValue> Settings { get; }

    /// <summary>The settings in a fixed order, the text that decides the sound's bytes.</summary>
    public string CanonicalText() =>
        Folder.Name + "/" + Name + "\n" + string.Join("\n", Settings.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => s.Key + "=" + s.Value.Text));
}
