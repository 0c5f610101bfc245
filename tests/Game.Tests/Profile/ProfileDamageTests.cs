/*
 * Builds settings files by hand, damages them in one known way and checks how loading, repairing
 * and saving cope. `Progress` makes a sound profile, `Damage` spoils one entry and `Bytes` turns
 * it into file content; `Checked` then opens the file with `ProfileStoreCheck.FindDamage` as
 * content check. A file that fails this check is kept under a `.broken-` name and the `.bak`
 * beside it is tried next. The tests tell the two apart by their gold, 4242 in the main file and
 * 4000 in the backup. The later tests cover folders in the place of files, lone surrogates and
 * repeated save failures.
 */
using Vexil.Engine.Core;
using VexilGame.Setting;

namespace VexilGame.Tests.Profile;

/// <summary>Files that parse but hold a damaged profile, and files the game can not read or write.</summary>
public class ProfileDamageTests
{
    /// <summary>
    /// The id 101 ties the profile together: `Progress` also uses it as the id counter and in the
    /// first worn slot. Change all three together, or the profile is no longer consistent.
    /// </summary>
    private const string Equipment = "[{\"EquipId\":101,\"EquipDeployId\":30100,\"Quality\":1,\"EquipType\":1,\"Level\":7}]";

    /// <summary>A profile with progress: 4242 gold, one piece of equipment at level 7, the id counter at 101.</summary>
    private static CustomSetting Progress(int gold = 4242)
    {
        var s = new CustomSetting();
        s.SetString("Setting.Language", "English");
        s.SetBool(DataCenterKey.IsFirstRun, false);
        s.SetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), gold);
        s.SetInt(DataCenterKey.EquipIDFollow, 101);
        s.SetString(DataCenterKey.EquipInfoList, Equipment);
        s.SetString(DataCenterKey.WearEquipList, "[101,0,0,0,0,0]");
        s.SetInt(DataCenterKey.Chapter, 1001);
        return s;
    }

    /// <summary>
    /// Changes the stored text of a single entry, so the file as a whole still parses and only a
    /// check of the content can notice the damage. An unknown name throws, so a misspelt case can't
    /// pass as an undamaged profile.
    /// </summary>
    private static void Damage(CustomSetting s, string kind)
    {
        switch (kind)
        {
            case "flag renamed":
                // The flag goes missing and a key with one wrong letter takes its place, as if the
                // name itself had been damaged.
                s.RemoveSetting(DataCenterKey.IsFirstRun);
                s.SetString("IsFirstRum", "0");
                break;
            case "flag unreadable": s.SetString(DataCenterKey.IsFirstRun, "\u0010"); break;
            // This value is readable but contradicts the rest: a first run with gold and
            // equipment.
            case "flag flipped": s.SetString(DataCenterKey.IsFirstRun, "1"); break;
            case "gold unreadable": s.SetString(DataCenterComponent.CurrencyKey(CurrencyType.Gold), "42x2"); break;
            case "id counter unreadable": s.SetString(DataCenterKey.EquipIDFollow, ""); break;
            case "equipment unreadable": s.SetString(DataCenterKey.EquipInfoList, "[{\"EquipId\":101,\"EquipDe"); break;
            case "worn slots unreadable": s.SetString(DataCenterKey.WearEquipList, "{\"a\":1}"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Serialises without going through `CustomSettingHelper`, so damaged content reaches the disk
    /// without the helper's own save handling taking part. The callback for version 0 has to be
    /// registered before `Serialize` is called.
    /// </summary>
    private static byte[] Bytes(CustomSetting s)
    {
        var writer = new SettingFileWriter();
        var serializer = new CustomSettingSerializer();
        serializer.RegisterSerializeCallback(0, (w, setting) => setting.Serialize(w));
        serializer.Serialize(writer, s);
        return writer.ToArray();
    }

    /// <summary>
    /// The content check is opt-in: helpers built directly with `new CustomSettingHelper(path)` in
    /// the later tests run without it.
    /// </summary>
    private static CustomSettingHelper Checked(string path) => new(path) { ContentCheck = ProfileStoreCheck.FindDamage };

    public static TheoryData<string> Damages => new()
    {
        "flag renamed", "flag unreadable", "flag flipped", "gold unreadable", "id counter unreadable", "equipment unreadable", "worn slots unreadable",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_profile_is_kept_aside_and_the_sound_backup_is_loaded(string kind)
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        // The backup has a different amount of gold, so the value read later proves which file was
        // loaded.
        File.WriteAllBytes(path + ".bak", Bytes(Progress(4000)));
        var damaged = Progress();
        Damage(damaged, kind);
        var damagedBytes = Bytes(damaged);
        File.WriteAllBytes(path, damagedBytes);

        var loader = Checked(path);
        Assert.True(loader.Load());
        Assert.Equal(4000, loader.GetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), 0));
        Assert.Equal("0", loader.GetString(DataCenterKey.IsFirstRun));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.dat.broken-*"));
        // The file put aside must match the damaged one byte for byte, so nothing of the player's
        // data is lost by the restore.
        Assert.Equal(damagedBytes, File.ReadAllBytes(aside));
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Load settings failure with exception", StringComparison.Ordinal));
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Settings restored from the backup", StringComparison.Ordinal));

        // The next saves keep the sound profile in both files.
        Assert.True(loader.Save());
        Assert.True(loader.Save());
        // Each file is opened in turn as a main file of its own, so damaged content that had found
        // its way into either one would not come back as 4000.
        foreach (var file in new[] { path, path + ".bak" })
        {
            var again = Checked(file);
            Assert.True(again.Load());
            Assert.Equal(4000, again.GetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), 0));
        }
    }

    [Fact]
    public void Without_a_sound_backup_the_damaged_profile_is_used_as_it_is_and_both_files_are_kept()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        var main = Progress();
        // The two files are damaged in different ways, so neither passes the check. With nothing
        // sound to choose, the main file wins over the backup, which the 4242 gold confirms.
        Damage(main, "flag renamed");
        var backup = Progress(4000);
        Damage(backup, "flag flipped");
        File.WriteAllBytes(path, Bytes(main));
        File.WriteAllBytes(path + ".bak", Bytes(backup));

        var loader = Checked(path);
        Assert.True(loader.Load());
        Assert.Equal(4242, loader.GetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), 0));
        Assert.Equal(Equipment, loader.GetString(DataCenterKey.EquipInfoList));
        // One copy each for the main file and the backup; the wider pattern matches both names.
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*.broken-*").Length);
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "No sound settings file is left; the damaged one is used as it is.");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_store_without_profile_keys_is_sound_and_a_first_run(bool withGold, bool firstRun)
    {
        using var f = new ProfileFixture();
        f.Setting.SetString("Setting.Language", "English");
        f.Setting.SetString("Setting.MusicMuted", "1");
        if (withGold) f.Setting.SetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), 5);
        Assert.Equal(firstRun, f.DataCenter.IsFirstRun);
        var parsed = new CustomSetting();
        // The saved bytes are parsed into a separate setting, so the check judges the stored
        // content and not the live object.
        Assert.True(f.Setting.TryParseInto(f.Setting.GetFileBytes(), parsed, out _));
        // With gold but no flag the store is damaged; with user settings only it is a new player's.
        Assert.Equal(!firstRun, ProfileStoreCheck.FindDamage(parsed) != null);
    }

    [Theory]
    [InlineData("flag renamed")]
    [InlineData("flag unreadable")]
    [InlineData("flag flipped")]
    public void A_profile_with_a_damaged_flag_is_never_a_first_run_and_the_flag_is_written_again(string kind)
    {
        using var f = new ProfileFixture();
        var store = Progress();
        Damage(store, kind);
        File.WriteAllBytes(f.Setting.FilePath, Bytes(store));
        Assert.True(f.Setting.Load());
        var dc = f.DataCenter;
        // The other profile keys outweigh the flag: with gold and equipment present, a missing,
        // unreadable or contradicting flag does not make this a new player.
        Assert.False(dc.IsFirstRun);
        // Returns true when it had to write the flag. The file is then parsed again from disk,
        // which shows that the repair was saved, and the second call returns false because nothing
        // is left to repair.
        Assert.True(dc.RepairFirstRunFlag());
        Assert.True(f.Logged(LogLevel.Error, "first-run flag is missing or damaged"));
        Assert.Null(ProfileStoreCheck.FindDamage(ParseFile(f.Setting)));
        Assert.False(dc.RepairFirstRunFlag());
    }

    /// <summary>
    /// Reads the file from disk rather than the helper's memory, and passes the parse error on as
    /// the assertion message.
    /// </summary>
    private static CustomSetting ParseFile(CustomSettingHelper helper)
    {
        var parsed = new CustomSetting();
        Assert.True(helper.TryParseInto(File.ReadAllBytes(helper.FilePath), parsed, out var error), error);
        return parsed;
    }

    [Fact]
    public void A_folder_where_the_settings_file_belongs_is_reported_kept_aside_and_the_backup_used()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        Directory.CreateDirectory(path);
        // A file inside the folder lets the test see that the folder is moved with its contents,
        // not deleted or replaced by an empty one.
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        File.WriteAllBytes(path + ".bak", Bytes(Progress(4000)));

        var loader = Checked(path);
        Assert.True(loader.Load());
        Assert.Equal(4000, loader.GetInt(DataCenterComponent.CurrencyKey(CurrencyType.Gold), 0));
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is a folder, not a settings file", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, "settings.dat.broken-*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        // Saves work again.
        Assert.True(loader.Save());
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_folder_where_the_settings_file_belongs_without_a_backup_fails_the_load_with_an_error()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        Directory.CreateDirectory(path);
        var loader = Checked(path);
        // Without a backup there is nothing to load, but the folder is still moved out of the way.
        // That is why the save below succeeds although the load failed.
        Assert.False(loader.Load());
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("is a folder, not a settings file", StringComparison.Ordinal));
        Assert.Single(Directory.GetDirectories(dir.Path, "settings.dat.broken-*"));
        loader.SetInt("a", 1);
        Assert.True(loader.Save());
    }

    // Built in code: attribute arguments are stored as UTF-8, which has no form for a lone surrogate.
    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "a\uD800b", "a\uFFFDb" },
        { "\uDC00", "\uFFFD" },
        { "x\uD83D", "x\uFFFD" },
        { "\uDE00\uD83D", "\uFFFD\uFFFD" },
    };

    /// <summary>
    /// Discovery enumeration is off so that xunit need not serialise the rows into test cases,
    /// which would lose the lone surrogates.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoneSurrogates), DisableDiscoveryEnumeration = true)]
    public void A_lone_surrogate_is_replaced_so_every_later_save_still_works(string given, string stored)
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        // Guards the test data: if the surrogate had been lost on the way here, the rest would
        // pass without testing anything.
        Assert.Contains(given, char.IsSurrogate);
        var helper = new CustomSettingHelper(path);
        helper.SetString("Name", given);
        Assert.True(helper.Save());
        // Changes another key and saves again. The name is written a second time with it, so a
        // surrogate left in the store would break this save as well.
        helper.SetInt("gen", 2);
        Assert.True(helper.Save());
        var loaded = new CustomSettingHelper(path);
        Assert.True(loaded.Load());
        // Each lone surrogate becomes one U+FFFD. In the last row both halves are present but in
        // the wrong order, so they form no pair and both are replaced.
        Assert.Equal(stored, loaded.GetString("Name"));
        Assert.Contains(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("'Name'") && l.Message.Contains("lone UTF-16 surrogate"));
    }

    [Fact]
    public void Surrogate_pairs_are_kept_without_a_report()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var helper = new CustomSettingHelper(dir.File("settings.dat"));
        // U+1F600 takes two UTF-16 units, a high surrogate followed by a low one, and must not be
        // mistaken for two lone ones.
        helper.SetString("Name", "hero \U0001F600 \u4E2D");
        Assert.True(helper.Save());
        Assert.Equal("hero \U0001F600 \u4E2D", helper.GetString("Name"));
        Assert.Equal(0, scope.Log.Count(LogLevel.Warning));
    }

    [Fact]
    public void The_first_failed_save_of_a_run_is_an_error_and_reported_once()
    {
        using var dir = new TempFolder();
        using var scope = new CoreScope();
        var path = dir.File("settings.dat");
        var helper = new CustomSettingHelper(path);
        var reasons = new List<string>();
        helper.SaveFailed += reasons.Add;
        helper.SetInt("a", 1);
        Assert.True(helper.Save());

        // The temporary file's place is taken by a folder: every save fails until it is gone.
        Directory.CreateDirectory(path + ".tmp");
        Assert.False(helper.Save());
        Assert.False(helper.Save());
        Assert.False(helper.Save());
        Assert.True(helper.IsFailing);
        Assert.Single(reasons);
        // Of the three failures only the first is logged as an error and raises `SaveFailed`; the
        // two that follow are warnings, so a lasting fault doesn't flood the log with errors.
        Assert.Single(scope.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Save settings failure with exception", StringComparison.Ordinal));
        Assert.Equal(2, scope.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Save settings failure with exception", StringComparison.Ordinal)));

        Directory.Delete(path + ".tmp");
        // A successful save ends the run of failures. The next failure starts a new run and is
        // reported again, which brings the reasons to two.
        Assert.True(helper.Save());
        Assert.False(helper.IsFailing);
        Directory.CreateDirectory(path + ".tmp");
        Assert.False(helper.Save());
        Assert.Equal(2, reasons.Count);
    }
}
