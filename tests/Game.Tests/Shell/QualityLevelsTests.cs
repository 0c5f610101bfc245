/*
 * Checks how the saved quality level is read before a game runs and how a launch applies and
 * stores it. The first class writes a settings file through CustomSettingHelper and reads it back
 * with QualityLevels.ReadSaved, which needs just the data folder. The second class starts whole
 * games on one folder, one after the other, and compares the level that ProcedureLaunch applied
 * with the level on disk.
 */
using VexilGame.Setting;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Shell;

public class QualityLevelsTests
{
    [Theory]
    [InlineData(QualityLevels.Low, false)]
    [InlineData(QualityLevels.High, true)]
    public void The_saved_level_decides_the_window_multisampling(int level, bool msaa)
    {
        using var dir = new TempDir();
        var helper = new CustomSettingHelper(Path.Combine(dir.Path, CustomSettingHelper.FileName));
        helper.SetInt(Constant.Setting.QualityLevel, level);
        Assert.True(helper.Save());

        int read = QualityLevels.ReadSaved(dir.Path);

        Assert.Equal(level, read);
        Assert.Equal(msaa, QualityLevels.UsesMsaa(read));
    }

    [Fact]
    public void Without_a_settings_file_or_with_a_broken_one_the_default_multisamples_and_the_file_is_left_alone()
    {
        using var dir = new TempDir();
        Assert.Equal(QualityLevels.Default, QualityLevels.ReadSaved(dir.Path));
        Assert.True(QualityLevels.UsesMsaa(QualityLevels.Default));

        var path = Path.Combine(dir.Path, CustomSettingHelper.FileName);
        // Five bytes that form no settings file: reading must fall back to the default and must
        // not repair or overwrite them.
        File.WriteAllBytes(path, [1, 2, 3, 4, 5]);
        Assert.Equal(QualityLevels.Default, QualityLevels.ReadSaved(dir.Path));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, File.ReadAllBytes(path));
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which these need because GameEntry
/// is static and shared.
/// </summary>
[Collection("GameEntry")]
public class QualityLevelLaunchTests
{
    [Fact]
    public void The_first_launch_keeps_the_default_level_in_the_settings_file_and_a_saved_level_is_kept()
    {
        using var dir = new TempDir();
        // The block disposes the first game before its file is read and before a second game takes
        // over the static GameEntry.
        using (var run = new GameRun(dir.Path))
        {
            Assert.True(run.RunUntil(() => run.Procedure == nameof(ProcedureMenu), 4000), "no menu: " + string.Join(" | ", run.Errors));
            Assert.Equal(QualityLevels.Default, ProcedureLaunch.AppliedQualityLevel);
            Assert.True(GameEntry.Setting.HasSetting(Constant.Setting.QualityLevel));
            // A fresh helper loads from disk, which shows that the launch saved the level and did
            // not just hold it in memory.
            Assert.True(new CustomSettingHelper(Path.Combine(dir.Path, CustomSettingHelper.FileName)).Load());
            GameEntry.Setting.SetInt(Constant.Setting.QualityLevel, QualityLevels.Low);
            GameEntry.Setting.Save();
        }
        Assert.Equal(QualityLevels.Low, QualityLevels.ReadSaved(dir.Path));

        using var again = new GameRun(dir.Path);
        Assert.True(again.RunUntil(() => again.Procedure == nameof(ProcedureMenu), 4000));
        Assert.Equal(QualityLevels.Low, ProcedureLaunch.AppliedQualityLevel);
    }
}
