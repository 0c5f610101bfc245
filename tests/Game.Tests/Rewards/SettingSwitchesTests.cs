/*
 * Checks that the music, sound and shake switches act on the running sound groups and reach the
 * settings file without a separate save. Wire adds the setting and sound components to the fixture
 * and installs a recorder for the click sounds. The tests then flip SettingSwitches and read the
 * result back from the groups, the recorder and a reopened file.
 */
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Sound;

namespace VexilGame.Tests.Rewards;

public class SettingSwitchesTests
{
    private static (SettingComponent Setting, SoundComponent Sound, TestCoinLayer Sounds) Wire(RewardsFixture f)
    {
        var setting = f.Framework.AddComponent<SettingComponent>();
        setting.Helper = f.Profile.Setting;
        var sound = f.Framework.AddComponent<SoundComponent>();
        // These groups must exist before a switch is flipped, as the test reads their Mute flags;
        // SetSound has to mute both "Sound" and "UISound".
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
        // Switching off plays 11002 and switching on plays 11003, so the three calls leave three
        // equal entries.
        Assert.Equal(new[] { 11002, 11002, 11002 }, player.Sounds);

        // What the next start reads from the file, with no other save in between.
        var next = f.Profile.Reopen();
        Assert.True(next.GetBool("Setting.MusicMuted"));
        Assert.True(next.GetBool("Setting.SoundMuted"));
        Assert.True(next.GetBool("Setting.UISoundMuted"));
        // This key follows the on state: false after SetShake(false), true after SetShake(true).
        // The default passed is the opposite of the expected value, so a missing key fails the
        // test.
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
        // No SoundComponent is added here, so the answer comes from the saved key; music has no
        // saved key and counts as on.
        Assert.False(SettingSwitches.IsSoundOn);
        Assert.True(SettingSwitches.IsMusicOn);
    }
}
