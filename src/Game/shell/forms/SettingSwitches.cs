using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Sound;

namespace VexilGame;

/// <summary>
/// The music, sound and vibration switches of the settings dialog. Each change is stored in the settings file at
/// once, so it survives a restart (the vibration switch included).
/// </summary>
public static class SettingSwitches
{
    public const string MusicGroup = "Music";
    public const string SoundGroup = "Sound";
    public const string UISoundGroup = "UISound";
    public const int SwitchOnSoundId = 11003;
    public const int SwitchOffSoundId = 11002;

    private static SettingComponent? Setting => World.Current is null ? null : FrameworkComponent.Get<SettingComponent>();

    private static SoundComponent? Sound => World.Current is null ? null : FrameworkComponent.Get<SoundComponent>();

    private static string MutedKey(string group) => string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, group);

    /// <summary>A group's mute state: the running sound component's, else the saved one.</summary>
    public static bool IsMuted(string group)
    {
        var sound = Sound;
        if (sound != null) return sound.IsMuted(group);
        return Setting?.GetBool(MutedKey(group), false) ?? false;
    }

    /// <summary>Mutes or unmutes a group; the sound shortcuts store the state and save the settings file.</summary>
    public static void Mute(string group, bool muted)
    {
        var sound = Sound;
        if (sound is null)
        {
            Log.Warning("The mute state of {0} is not changed: no sound component is running.", group);
            return;
        }

        sound.Mute(group, muted);
    }

    public static bool IsMusicOn => !IsMuted(MusicGroup);

    public static bool IsSoundOn => !IsMuted(SoundGroup);

    /// <summary>"Setting.VibratorMuted" holds true when vibration is on (default on).</summary>
    public static bool IsShakeOn => Setting?.GetBool(Constant.Setting.VibratorMuted, true) ?? true;

    public static void SetMusic(bool on)
    {
        PlaySwitchSound(on);
        Mute(MusicGroup, !on);
    }

    /// <summary>World sounds and UI sounds switch together.</summary>
    public static void SetSound(bool on)
    {
        PlaySwitchSound(on);
        Mute(SoundGroup, !on);
        Mute(UISoundGroup, !on);
    }

    public static void SetShake(bool on)
    {
        PlaySwitchSound(on);
        var setting = Setting;
        if (setting is null) return;
        setting.SetBool(Constant.Setting.VibratorMuted, on);
        setting.Save();
    }

    private static void PlaySwitchSound(bool on) => CommonUtility.PlayCollectionSound(on ? SwitchOnSoundId : SwitchOffSoundId);
}
