using System.Globalization;

namespace Vexil.Engine.Hosting;

/// <summary>The command line of the game's executable.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames (null: run until quit or the window closes).</summary>
    public int? Frames { get; set; }

    public string? DataDirectory { get; set; }

    public string? Language { get; set; }

    public string? ScriptFile { get; set; }

    /// <summary>Windowed runs: save a picture of the last frame here before exiting.</summary>
    public string? ScreenshotFile { get; set; }

    /// <summary>A TrueType font file to use instead of the system fonts.</summary>
    public string? FontFile { get; set; }

    /// <summary>Folder of the built runtime assets (defaults to the executable's content folder).</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>The seed of every random draw (null: a fresh one per run).</summary>
    public int? Seed { get; set; }

    /// <summary>Settings given on the command line (<c>--set NAME=VALUE</c>) that the app reads before its saved ones, for this run only.</summary>
    public Dictionary<string, string> SettingOverrides { get; } = new(StringComparer.Ordinal);

    public const string Usage =
        "Options:\n" +
        "  --headless          run without a window or sound, with a fixed 1/60 s step, as fast as possible\n" +
        "  --frames N          stop after N frames\n" +
        "  --data-dir DIR      folder for saves and logs (default: $XDG_DATA_HOME/Vexil or ~/.local/share/Vexil)\n" +
        "  --language CODE     language to use instead of the system's (for example en, zh-CN)\n" +
        "  --script FILE       play the steps of a script file (see README)\n" +
        "  --screenshot FILE   windowed runs: save a PNG of the last frame and exit\n" +
        "  --font FILE         TrueType font to draw text with\n" +
        "  --content-dir DIR   folder of the built game content\n" +
        "  --seed N            seed of every random draw; with --headless, the same seed, script and a fresh data\n" +
        "                      folder play the same game frame for frame\n" +
        "  --set NAME=VALUE    use this value of a setting for this run (not saved); may be repeated\n" +
        "  --help              show this text";

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"Option {a} needs a value.");
                return args[++i];
            }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var n = Next();
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new ArgumentException($"--frames needs a positive whole number, got '{n}'.");
                    o.Frames = frames;
                    break;
                case "--data-dir":
                    o.DataDirectory = Next();
                    // An empty value must not quietly mean the player's own folder.
                    if (string.IsNullOrWhiteSpace(o.DataDirectory)) throw new ArgumentException("--data-dir needs a folder, got an empty value.");
                    break;
                case "--language": o.Language = Next(); break;
                case "--script": o.ScriptFile = Next(); break;
                case "--screenshot": o.ScreenshotFile = Next(); break;
                case "--font": o.FontFile = Next(); break;
                case "--content-dir": o.ContentDirectory = Next(); break;
                case "--seed":
                    var seed = Next();
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seedValue))
                        throw new ArgumentException($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, got '{seed}'.");
                    o.Seed = seedValue;
                    break;
                case "--set":
                    var pair = Next();
                    int eq = pair.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException($"--set needs NAME=VALUE, got '{pair}'.");
                    o.SettingOverrides[pair[..eq].Trim()] = pair[(eq + 1)..];
                    break;
                case "--help":
                case "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return o;
    }

    public bool ShowHelp { get; set; }

    /// <summary>
    /// The persistent data folder: the option, else $XDG_DATA_HOME/Vexil, else ~/.local/share/Vexil. A blank
    /// option is refused rather than taken for no option.
    /// </summary>
    public string ResolveDataDirectory()
    {
        if (DataDirectory != null)
        {
            if (string.IsNullOrWhiteSpace(DataDirectory)) throw new ArgumentException("The data folder is empty.");
            return Path.GetFullPath(DataDirectory);
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Vexil");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "Vexil");
    }
}
