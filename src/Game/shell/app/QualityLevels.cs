using VexilGame.Setting;

namespace VexilGame;

/// <summary>
/// The game's quality levels, kept in the settings file under <see cref="Constant.Setting.QualityLevel"/>.
/// Low draws without multisampling; High (the default) draws the desktop window with 4× multisampling.
/// Multisampling is fixed when the window opens, so a changed level takes effect at the next start.
/// </summary>
public static class QualityLevels
{
    public const int Low = 0;
    public const int High = 1;
    public const int Default = High;

    /// <summary>Whether the window of this level multisamples (4×).</summary>
    public static bool UsesMsaa(int level) => level >= High;

    /// <summary>
    /// The level saved in the settings file of a data folder, read before the game starts (the window is made
    /// first); the default when there is no file, no saved level, or the file cannot be read. Reads only:
    /// a broken file is left for the game's own load to deal with.
    /// </summary>
    public static int ReadSaved(string dataDirectory)
    {
        var helper = new CustomSettingHelper(Path.Combine(dataDirectory, CustomSettingHelper.FileName));
        try
        {
            var bytes = SafeSettingFile.ReadIfExists(helper.File.Path);
            if (bytes == null) return Default;
            var saved = new CustomSetting();
            return helper.TryParseInto(bytes, saved, out _) ? saved.GetInt(Constant.Setting.QualityLevel, Default) : Default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingFileException)
        {
            return Default;
        }
    }
}
