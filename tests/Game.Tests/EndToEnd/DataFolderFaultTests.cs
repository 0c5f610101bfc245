/*
 * Starts the game over temporary data folders whose settings are damaged, whose files are blocked,
 * or whose configuration is altered, and checks the profile, the errors and what the player sees.
 * MakeProgress leaves a known profile in the settings file and its backup, DamageFlag spoils the
 * first-run flag in one of them, and a later GameRun over the same folder shows what was kept.
 * WriteConfig prepares content with configuration lines left out. The tests read the game through
 * the static GameEntry, so each run is disposed before the next one opens.
 */
using Vexil.Engine.Core;
using VexilGame.Setting;

namespace VexilGame.Tests.EndToEnd;

/// <summary>The whole game over a data folder with a damaged profile or files it can not write.</summary>
[Collection("GameEntry")]
public class DataFolderFaultTests
{
    /// <summary>
    /// The exact balance MakeProgress leaves, so a kept profile can be told from a fresh or partly
    /// restored one, both in the running game and in a settings file.
    /// </summary>
    private const int Gold = 4242;

    private static string Settings(string dir) => Path.Combine(dir, CustomSettingHelper.FileName);

    /// <summary>Plays a first start to the menu and gives the profile progress that both settings files hold.</summary>
    private static (int Equipment, int IdFollow, int Chapter, string Worn) MakeProgress(string dir)
    {
        // Disposed on return, after the result tuple has been read from GameEntry, so the caller
        // can damage the files and open a new run over the folder.
        using var run = new GameRun(dir);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", run.Errors));
        var dc = GameEntry.DataCenter;
        // The change is a difference, so the balance ends at 4242 whatever gold the fresh profile
        // started with: from 100 it would add 4142.
        Assert.True(dc.ChangeCurrency(CurrencyType.Gold, Gold - dc.GetCurrency(CurrencyType.Gold), 0));
        dc.AddEquip(new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = 30100, Quality = 1, EquipType = 1, Level = 5 }, "test", "test");
        var worn = dc.WearEquipList;
        // The weapon just added is taken as the last of the equipment list. The worn list is then
        // assigned back, so the change goes through the property's setter and not only into the
        // list in hand.
        worn[1] = dc.GetEquipInfos()[^1].EquipId;
        dc.WearEquipList = worn;
        dc.ChapterId = 1;
        // One more save, so the backup (always one save behind) holds the same progress.
        Assert.True(GameEntry.Setting.Save());
        Assert.Empty(run.Errors);
        return (dc.GetEquipInfos().Count, dc.EquipIDFollow, dc.ChapterId, string.Join(",", dc.WearEquipList));
    }

    /// <summary>
    /// Rewrites one settings file with only its first-run flag spoiled: "renamed" stores it under a
    /// misspelt key, "flipped" turns 0 into 1, and any other kind stores "?". The file is still
    /// encoded by the helper, so it is the content that is wrong, not the format. Writing the bytes
    /// directly avoids a save, which would rotate the backup.
    /// </summary>
    private static void DamageFlag(string path, string kind)
    {
        // The helper gets a path of its own and is filled from the bytes of the real file, so it
        // serves only to decode and encode.
        var helper = new CustomSettingHelper(path + ".damage");
        Assert.True(helper.TryParseInto(File.ReadAllBytes(path), helper.Settings, out var error), error);
        Assert.Equal("0", helper.GetString(DataCenterKey.IsFirstRun));
        if (kind == "renamed")
        {
            helper.RemoveSetting(DataCenterKey.IsFirstRun);
            helper.SetString("IsFirstRum", "0");
        }
        else
        {
            helper.SetString(DataCenterKey.IsFirstRun, kind == "flipped" ? "1" : "?");
        }

        File.WriteAllBytes(path, helper.GetFileBytes());
    }

    /// <summary>
    /// The first two cases leave the backup intact. In the third both files carry the flag 1, so no
    /// undamaged copy is left, yet the same progress is expected.
    /// </summary>
    [Theory]
    [InlineData("renamed", false)]
    [InlineData("unreadable", false)]
    [InlineData("flipped", true)]
    public void A_damaged_first_run_flag_keeps_the_progress_and_later_saves_keep_it_in_both_files(string kind, bool backupDamagedToo)
    {
        using var dir = new TempDir();
        var before = MakeProgress(dir.Path);
        string path = Settings(dir.Path);
        DamageFlag(path, kind);
        if (backupDamagedToo) DamageFlag(path + ".bak", kind);
        // Read before the second run, whose saves replace the file; the copy set aside as
        // settings.dat.broken-* must match these bytes exactly.
        var damagedBytes = File.ReadAllBytes(path);

        // The block closes the run before the files are inspected below and before the third run
        // starts.
        using (var second = new GameRun(dir.Path))
        {
            Assert.True(second.RunUntil(() => second.Procedure == "ProcedureMenu", 4000), "no menu: " + string.Join(" | ", second.Errors));
            var dc = GameEntry.DataCenter;
            Assert.Equal(Gold, dc.GetCurrency(CurrencyType.Gold));
            Assert.Equal(before, (dc.GetEquipInfos().Count, dc.EquipIDFollow, dc.ChapterId, string.Join(",", dc.WearEquipList)));
            Assert.Contains(second.Errors, e => e.StartsWith("Load settings failure with exception 'the first-run flag", StringComparison.Ordinal));
            Assert.Contains(Directory.GetFiles(dir.Path, "settings.dat.broken-*"), f => File.ReadAllBytes(f).SequenceEqual(damagedBytes));
            if (backupDamagedToo) Assert.Contains(second.Errors, e => e.Contains("first-run flag is missing or damaged", StringComparison.Ordinal));
            // A few more saves rotate the backup; both files must still hold the progress.
            dc.StageNum = 2;
            dc.StageNum = 3;
        }

        foreach (var file in new[] { path, path + ".bak" })
        {
            var check = new CustomSettingHelper(file) { ContentCheck = ProfileStoreCheck.FindDamage };
            Assert.True(check.Load());
            Assert.Null(ProfileStoreCheck.FindDamage(check.Settings));
            // A missing gold entry would read as 0 and fail here, so a file that passes the damage
            // check but lost the progress is still caught.
            Assert.Equal(Gold, check.GetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), 0));
        }

        // A start without errors shows that the later saves also mended the flag, as the damage is
        // not reported again.
        using var third = new GameRun(dir.Path);
        Assert.True(third.RunUntil(() => third.Procedure == "ProcedureMenu", 4000));
        Assert.Equal(Gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        Assert.Empty(third.Errors);
    }

    [Fact]
    public void Saves_that_fail_show_the_player_one_tip_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        // A folder where the temporary file goes: every save fails, from the launch on.
        Directory.CreateDirectory(Settings(dir.Path) + ".tmp");
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000), "no menu: " + string.Join(" | ", run.Errors));
        var tips = (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!;
        Assert.True(run.RunUntil(() => tips.LastMessage.Length > 0, 30));
        Assert.Equal(CommonUtility.Localize(SaveFailureTips.MessageKey), tips.LastMessage);
        // The check above holds for whatever text the key resolves to; this one pins the wording
        // the player reads.
        Assert.StartsWith("Your progress could not be saved.", tips.LastMessage);

        // Later failures of the same run only log warnings.
        GameEntry.DataCenter.StageNum = 2;
        // The condition is never true, so the run uses up its whole limit, which gives a second
        // tip or error time to appear.
        run.RunUntil(() => false, 10);
        var reporter = run.Host.Core.GetService<SaveFailureTips>()!;
        Assert.Equal(1, reporter.ShownCount);
        Assert.Single(run.Errors, e => e.StartsWith("Save settings failure with exception", StringComparison.Ordinal));
        Assert.Contains(run.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Save settings failure with exception", StringComparison.Ordinal));
        // The new stage number stays in memory although it could not be saved, so play goes on
        // from it.
        Assert.Equal(2, GameEntry.DataCenter.StageNum);
    }

    [Fact]
    public void Unwritable_analytics_and_log_files_do_not_stop_the_start()
    {
        using var dir = new TempDir();
        // Folders where the files go: opening them for writing fails as a permission error does.
        Directory.CreateDirectory(Path.Combine(dir.Path, AnalyticsRecorder.DefaultFileName));
        Directory.CreateDirectory(Path.Combine(dir.Path, "logs", "vexil.log"));
        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000), "no menu: " + string.Join(" | ", run.Errors));
        Assert.Single(run.Errors, e => e.StartsWith("Analytics can not be written to", StringComparison.Ordinal));
        Assert.Single(run.Errors, e => e.StartsWith("The log file", StringComparison.Ordinal));
        // The recorder still collects calls in memory when its file can not be opened.
        Assert.NotEmpty(run.App.Recorder!.Calls);
        // One error for each blocked file and nothing else, so neither failure is reported
        // repeatedly or sets off another.
        Assert.Equal(2, run.Errors.Count());
    }

    /// <summary>
    /// Makes a content folder under root whose DefaultConfig keeps only the lines that keepLine
    /// accepts, and returns its path for GameRun.
    /// </summary>
    private static string WriteConfig(string root, Func<string, bool> keepLine)
    {
        var content = ContentCopy.Make(root);
        var path = Path.Combine(content, AssetUtility.GetConfigAsset("DefaultConfig", false));
        // ReadAllLines has read the whole file before WriteAllLines opens it, which lets the same
        // path be source and target; a lazy ReadLines would still hold it open.
        File.WriteAllLines(path, File.ReadAllLines(path).Where(keepLine));
        return content;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_configuration_stops_the_preload_with_the_reason_on_the_cover(bool firstRun)
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        // The existing profile is made with the normal content, before the run that gets the
        // emptied configuration, so both a new and a returning player are covered.
        if (!firstRun) MakeProgress(data);
        var content = WriteConfig(dir.Path, _ => false);
        using var run = new GameRun(data, contentDirectory: content);
        Assert.True(run.RunUntil(() => GameEntry.HomeCover?.Error != null, 4000), "nothing on the cover; in " + run.Procedure + "; errors: " + string.Join(" | ", run.Errors));
        // Going on after the error shows that the game stays in this procedure with its message,
        // and the single error below that it does not retry and log again.
        run.RunUntil(() => false, 60);

        Assert.Equal("ProcedurePreload", run.Procedure);
        Assert.True(GameEntry.HomeCover.IsShown);
        Assert.Equal("The config 'Assets/GameMain/Configs/DefaultConfig.txt' holds no values.", GameEntry.HomeCover.StatusText);
        Assert.Single(run.Errors);
    }

    [Fact]
    public void A_configuration_without_the_starting_values_stops_a_first_start_with_the_names_on_the_cover()
    {
        using var dir = new TempDir();
        // The colon is part of the match, so only these two keys are dropped and not others that
        // merely begin with the same name.
        var content = WriteConfig(dir.Path, line => !line.StartsWith("Game.InitGold:", StringComparison.Ordinal) && !line.StartsWith("Game.InitWeapon1:", StringComparison.Ordinal));
        using var run = new GameRun(Path.Combine(dir.Path, "data"), contentDirectory: content);
        Assert.True(run.RunUntil(() => GameEntry.HomeCover?.Error != null, 4000), "nothing on the cover; in " + run.Procedure + "; errors: " + string.Join(" | ", run.Errors));
        run.RunUntil(() => false, 60);

        Assert.Equal("ProcedurePrepare", run.Procedure);
        Assert.Equal("The game's configuration lacks: Game.InitGold, Game.InitWeapon1", GameEntry.HomeCover.StatusText);
        // Assert.Single also returns the one error, so this line checks both the count and the
        // full text.
        Assert.Equal("The game's configuration lacks what a new profile is made of: Game.InitGold, Game.InitWeapon1", Assert.Single(run.Errors));
        // Nothing of a starting profile was written.
        Assert.True(GameEntry.DataCenter.IsFirstRun);
    }

    [Fact]
    public void A_failure_inside_the_prepare_is_shown_on_the_cover_and_the_profile_is_left_as_it_was()
    {
        using var dir = new TempDir();
        MakeProgress(dir.Path);
        // A research the tables do not know: rebuilding the research bonuses throws.
        string path = Settings(dir.Path);
        // As in DamageFlag, the helper has a separate path and the edited bytes are written
        // straight to the settings file, leaving the flag and the gold valid, so the start gets
        // past loading.
        var helper = new CustomSettingHelper(path + ".edit");
        Assert.True(helper.TryParseInto(File.ReadAllBytes(path), helper.Settings, out _));
        helper.SetString(DataCenterKey.TechnologyResearchData, "[{\"Id\":999999,\"NextId\":0,\"IsUnLock\":true,\"Level\":1,\"MaxLevel\":3,\"Type\":1,\"ResearchEndTime\":0,\"IsCurrentResearch\":false}]");
        File.WriteAllBytes(path, helper.GetFileBytes());

        using var run = new GameRun(dir.Path);
        Assert.True(run.RunUntil(() => GameEntry.HomeCover?.Error != null, 4000), "nothing on the cover; in " + run.Procedure + "; errors: " + string.Join(" | ", run.Errors));
        run.RunUntil(() => false, 60);
        Assert.Equal("ProcedurePrepare", run.Procedure);
        Assert.StartsWith("The game could not start: ", GameEntry.HomeCover.StatusText);
        Assert.Single(run.Errors, e => e.StartsWith("The game could not start: ", StringComparison.Ordinal));
        Assert.Equal(Gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
    }
}
