using System.Globalization;

namespace VexilGame.Test;

/// <summary>
/// Development start points for scripts and windowed checks, read from the environment and off while unset:
/// <see cref="ChapterVariable"/>=N makes a fresh profile start with the tutorial passed and the chapters up to
/// index N unlocked, chapter N chosen on the chapter page; <see cref="StageVariable"/>=ID or ID:GROUP makes a
/// chapter run that holds stage ID begin there (with enemy group GROUP), a boss stage then being the run's only one.
/// </summary>
public static class DevStart
{
    public const string ChapterVariable = "VEXIL_DEV_CHAPTER";
    public const string StageVariable = "VEXIL_DEV_STAGE";

    /// <summary>The chapter index asked for, or 0 (off).</summary>
    public static int ChapterIndex => ParseChapter(Environment.GetEnvironmentVariable(ChapterVariable));

    /// <summary>The first stage asked for (group 0: the stage's own choice), or stage 0 (off).</summary>
    public static (int StageId, int GroupId) Stage => ParseStage(Environment.GetEnvironmentVariable(StageVariable));

    /// <summary>A positive whole number, else 0.</summary>
    public static int ParseChapter(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;

    /// <summary>"ID" or "ID:GROUP" with positive whole numbers, else (0, 0).</summary>
    public static (int StageId, int GroupId) ParseStage(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return (0, 0);
        int colon = value.IndexOf(':', StringComparison.Ordinal);
        string id = colon < 0 ? value : value[..colon];
        int stage = ParseChapter(id.Trim());
        if (stage == 0) return (0, 0);
        if (colon < 0) return (stage, 0);
        int group = ParseChapter(value[(colon + 1)..].Trim());
        return group == 0 ? (0, 0) : (stage, group);
    }
}
