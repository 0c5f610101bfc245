/*
 * Checks that SettingComponent, given only a type name, creates a CustomSettingHelper that works
 * on the settings file in the engine's data folder. A separately made helper seeds the file first
 * and another rereads it last, so values cross the disk both ways.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using VexilGame.Setting;

namespace VexilGame.Tests.Profile;

public class SettingComponentWiringTests
{
    [Fact]
    public void SettingStoreCreatesTheGameHelperByNameInTheDataFolder()
    {
        using var dir = new TempFolder();
        var core = new EngineCore { DataDirectory = dir.Path };
        var seed = CustomSettingHelper.InDataDirectory(core);
        seed.SetString("Setting.Language", "English");
        Assert.True(seed.Save());

        var main = new GameObject(core.World, "Framework");
        var setting = main.AddComponent<SettingComponent>();
        setting.SettingHelperTypeName = typeof(CustomSettingHelper).FullName!;
        setting.JsonHelper = GameJsonHelper.Instance;
        var helper = Assert.IsType<CustomSettingHelper>(setting.Helper);
        // FilePath is reported with forward slashes, so the expected path is converted to match on
        // Windows too.
        Assert.Equal(Path.Combine(dir.Path, CustomSettingHelper.FileName).Replace('\\', '/'), helper.FilePath);
        Assert.True(setting.Load());
        Assert.Equal("English", setting.GetString("Setting.Language"));

        setting.SetObject("UnlockedChapterInfoList", new List<ChapterInfo> { new() { ChapterID = 900 } });
        Assert.True(setting.Save());
        var reread = CustomSettingHelper.InDataDirectory(core);
        Assert.True(reread.Load());
        // Members left at their defaults are written as well.
        Assert.Equal("[{\"ChapterID\":900,\"ProgressNumber\":0,\"IsPass\":false}]", reread.GetString("UnlockedChapterInfoList"));
    }
}
