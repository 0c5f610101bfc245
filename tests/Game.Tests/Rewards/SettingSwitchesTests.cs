using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Sound;
using VexilGame.StandIns;

namespace VexilGame.Tests.Rewards;

public class SettingSwitchesTests
{
    private static (SettingComponent Setting, SoundComponent Sound, TestCoinLayer Sounds) Wire(RewardsFixture f)
    {
        var setting = f.Framework.AddComponent<SettingComponent>();
        setting.Helper = f.Profile.Setting;
        var sound = f.Framework.AddComponent<SoundComponent>();
        foreach (var group in new[] { "Music", "Sound", "UISound" }) sound.AddSoundGroup(group, 1);
        return (setting, sound, TestCoinLayer.Install(f));
    }

    [Fact]
    public void Every_switch_is_in_the_settings_file_at_once_and_survives_a_restart()
    {
        using var f = new RewardsFixture();
        var (_, sound, player) = Wire(f);
        Assert.True(SettingSwitches.IsMusicOn && SettingSwitches.IsSoundOn && SettingSwitches.IsShakeOn);

        SettingSwitches.SetMusic(false);
        SettingSwitches.SetSound(false);
        SettingSwitches.SetShake(false);
        Assert.True(sound.GetSoundGroup("Music")!.Mute);
        Assert.True(sound.GetSoundGroup("Sound")!.Mute);
        Assert.True(sound.GetSoundGroup("UISound")!.Mute);
        Assert.Equal(new[] { 11002, 11002, 11002 }, player.Sounds);

        // What the next start reads from the file, with no other save in between.
        var next = f.Profile.Reopen();
        Assert.True(next.GetBool("Setting.MusicMuted"));
        Assert.True(next.GetBool("Setting.SoundMuted"));
        Assert.True(next.GetBool("Setting.UISoundMuted"));
        Assert.False(next.GetBool("Setting.VibratorMuted", true));

        SettingSwitches.SetShake(true);
        SettingSwitches.SetMusic(true);
        Assert.Equal(11003, player.Sounds[^1]);
        next = f.Profile.Reopen();
        Assert.True(next.GetBool("Setting.VibratorMuted", false));
        Assert.False(next.GetBool("Setting.MusicMuted"));
        Assert.True(next.GetBool("Setting.SoundMuted"));
    }

    [Fact]
    public void Without_running_groups_the_saved_states_are_read()
    {
        using var f = new RewardsFixture();
        var setting = f.Framework.AddComponent<SettingComponent>();
        setting.Helper = f.Profile.Setting;
        f.Profile.Setting.SetBool("Setting.SoundMuted", true);
        Assert.False(SettingSwitches.IsSoundOn);
        Assert.True(SettingSwitches.IsMusicOn);
    }
}

public class TipsLayerStandInTests
{
    [Fact]
    public void The_stand_in_tips_layer_shows_recent_tips_and_declines_confirmations()
    {
        using var f = new RewardsFixture();
        var layer = new Vexil.Engine.Core.GameObject(f.Core.World, "TipsForm").AddComponent<TipsLayerStandIn>();
        int cancelled = 0, affirmed = 0;
        f.Rows<DRVexilShopCommodities>((1, new { CommodityNum = 3, CommodityName = "Box" }));
        var row = CommonUtility.GetShopCommodities(1)!;
        CommonUtility.ShowTips("hello");
        CommonUtility.ShowBuyPropInquiryTips(row, "buy?", true, () => affirmed++, () => cancelled++);
        for (int i = 0; i < 10; i++) CommonUtility.ShowTips("tip " + i);
        f.Core.Tick(1f / 60f);

        Assert.Equal(TipsLayerStandIn.MaxLines, layer.Lines.Count);
        Assert.Equal("tip 9", layer.Lines[^1]);
        Assert.Equal((0, 1), (affirmed, cancelled));
        f.Core.World.Destroy(layer.GameObject);
        f.Core.Tick(1f / 60f);
        Assert.Equal(0, f.Events.Count(TipsFormShowMessageEventArgs.EventId));
    }

    [Fact]
    public void The_stand_in_sdk_registers_one_local_user_id()
    {
        using var f = new RewardsFixture();
        var sdk = new SDKComponent(f.Analytics);
        var uid = sdk.GetUid();
        Assert.StartsWith("local-", uid, StringComparison.Ordinal);
        Assert.Equal(uid, sdk.GetUid());
        Assert.Equal(uid, f.Profile.Reopen().GetString(DataCenterKey.APIUserId));
    }
}
