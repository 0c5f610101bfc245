/*
 * Plays music, world sounds and UI sounds by finding the data table row for an id, copying its
 * values into a PlaySoundParams and passing that to the sound component under the group "Music",
 * "Sound" or "UISound". A missing row logs a warning and gives null instead of throwing. Music
 * alone is remembered, by serial id in a static field, so that the next track or StopMusic can end
 * it. Mute and SetVolume change the live group first and then write the setting. The CommonUtility
 * methods reach the same calls through GameEntry.Sound.
 */
using System.Runtime.CompilerServices;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Sound;

namespace VexilGame;

/// <summary>Music, world sounds and UI sounds by table id, with mute and volume per group saved in the settings.</summary>
public static class SoundExtension
{
    public const float FadeVolumeDuration = 1f;
    /// <summary>
    /// Serial id of the track PlayMusic started last, or null when StopMusic has nothing to stop.
    /// Being static, it is shared by calls through any SoundComponent.
    /// </summary>
    private static int? s_MusicSerialId;
    // Each row's asset path, made once: sounds play on every hit.
    private static readonly ConditionalWeakTable<DRSound, string> s_SoundAssets = new();
    private static readonly ConditionalWeakTable<DRUISound, string> s_UISoundAssets = new();

    private static T? Row<T>(int id) where T : VexilDataRow =>
        DataTableExtension.GetRow<T>(id);

    public static int? PlayMusic(this SoundComponent soundComponent, int musicId, object? userData = null)
    {
        // The old track is stopped before the row is looked up, so an unknown id leaves silence,
        // not the old music. With a known id the old track fades out over one second while the new
        // one fades in over the same time.
        soundComponent.StopMusic();
        var row = Row<DRMusic>(musicId);
        if (row == null)
        {
            Log.Warning("Can not load music '{0}' from data table.", musicId);
            return null;
        }
        var p = PlaySoundParams.Create();
        p.Priority = 64;
        p.Loop = true;
        p.VolumeInSoundGroup = row.Volume;
        p.FadeInSeconds = FadeVolumeDuration;
        p.SpatialBlend = 0f;
        s_MusicSerialId = soundComponent.PlaySound(AssetUtility.GetMusicAsset(row.AssetName), "Music", Constant.AssetPriority.MusicAsset, p, null, userData);
        return s_MusicSerialId;
    }

    public static void StopMusic(this SoundComponent soundComponent)
    {
        if (!s_MusicSerialId.HasValue) return;
        soundComponent.StopSound(s_MusicSerialId.Value, FadeVolumeDuration);
        s_MusicSerialId = null;
    }

    public static int? PlaySound(this SoundComponent soundComponent, int soundId, EntityLogic? bindingEntity = null, object? userData = null)
    {
        var row = Row<DRSound>(soundId);
        if (row == null)
        {
            Log.Warning("Can not load sound '{0}' from data table.", soundId);
            return null;
        }
        var p = PlaySoundParams.Create();
        p.Priority = row.Priority;
        p.Loop = row.Loop;
        p.VolumeInSoundGroup = row.Volume;
        p.SpatialBlend = row.SpatialBlend;
        p.Pitch = row.Pitch;
        // A distance of 0 or less in the row means "not set": the value that
        // PlaySoundParams.Create gave stays in place.
        if (row.MaxDistance > 0f) p.MaxDistance = row.MaxDistance;
        return soundComponent.PlaySound(SoundAsset(row), "Sound", Constant.AssetPriority.SoundAsset, p, bindingEntity, userData);
    }

    /// <summary>
    /// Loads every world sound's clip ahead of a fight, at the lowest priority, so that no hit, shot or skill heard
    /// for the first time in the middle of the fight loads its clip then. Clips already loaded are skipped.
    /// </summary>
    public static void PrepareWorldSounds(this SoundComponent soundComponent)
    {
        var table = DataTableExtension.GetTable<DRSound>();
        if (table == null) return;
        foreach (var row in table.GetAllDataRows())
            soundComponent.PrepareSound(SoundAsset(row), Constant.AssetPriority.SoundAssetAhead);
    }

    /// <summary>
    /// The path is built on the first request for a row and then found by the row object itself,
    /// not by its id. The table holds its keys weakly, so it does not keep dropped rows alive, and
    /// a reloaded table's new row objects get paths of their own.
    /// </summary>
    private static string SoundAsset(DRSound row) => s_SoundAssets.GetValue(row, static r => AssetUtility.GetSoundAsset(r.AssetName));

    public static int? PlayUISound(this SoundComponent soundComponent, int uiSoundId, object? userData = null)
    {
        var row = Row<DRUISound>(uiSoundId);
        if (row == null)
        {
            Log.Warning("Can not load UI sound '{0}' from data table.", uiSoundId);
            return null;
        }
        var p = PlaySoundParams.Create();
        p.Priority = row.Priority;
        p.Loop = false;
        p.VolumeInSoundGroup = row.Volume;
        p.SpatialBlend = 0f;
        return soundComponent.PlaySound(s_UISoundAssets.GetValue(row, static r => AssetUtility.GetUISoundAsset(r.AssetName)), "UISound", Constant.AssetPriority.UISoundAsset, p, userData);
    }

    private static SoundGroup? Group(SoundComponent soundComponent, string? soundGroupName)
    {
        // Both failures log a warning and return null, so each caller needs only a null check.
        if (string.IsNullOrEmpty(soundGroupName))
        {
            Log.Warning("Sound group is invalid.");
            return null;
        }
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group == null) Log.Warning("Sound group '{0}' is invalid.", soundGroupName);
        return group;
    }

    /// <summary>
    /// An unknown group counts as muted, just as GetVolume gives 0 for it: both answers mean "not
    /// heard".
    /// </summary>
    public static bool IsMuted(this SoundComponent soundComponent, string soundGroupName) => Group(soundComponent, soundGroupName)?.Mute ?? true;

    /// <summary>Sets the group's mute and saves it in "Setting.{group}Muted" at once.</summary>
    public static void Mute(this SoundComponent soundComponent, string soundGroupName, bool mute)
    {
        var group = Group(soundComponent, soundGroupName);
        if (group == null) return;
        group.Mute = mute;
        var setting = FrameworkComponent.Get<SettingComponent>();
        // The group has already changed by now, so without a setting component the mute still
        // works but is not saved.
        if (setting == null) return;
        setting.SetBool(string.Format(Constant.Setting.SoundGroupMuted, soundGroupName), mute);
        setting.Save();
    }

    public static float GetVolume(this SoundComponent soundComponent, string soundGroupName) => Group(soundComponent, soundGroupName)?.Volume ?? 0f;

    /// <summary>Sets the group's volume and saves it in "Setting.{group}Volume" at once.</summary>
    public static void SetVolume(this SoundComponent soundComponent, string soundGroupName, float volume)
    {
        var group = Group(soundComponent, soundGroupName);
        if (group == null) return;
        group.Volume = volume;
        var setting = FrameworkComponent.Get<SettingComponent>();
        if (setting == null) return;
        setting.SetFloat(string.Format(Constant.Setting.SoundGroupVolume, soundGroupName), volume);
        setting.Save();
    }
}

public static partial class CommonUtility
{
    /// <summary>Plays the UI sound of a sound-collection row: the call behind button taps.</summary>
    public static void PlayUISound(int id)
    {
        // The id passes through two tables: the collection row's Music value is the id that
        // SoundExtension.PlayUISound looks up among the UI sounds. Passing a UI sound id here
        // would therefore pick a different row or none.
        var row = DataTableExtension.GetRow<DRSoundCollection>(id);
        if (row == null)
        {
            Log.Error("在SoundCollection表中不存在编号为：" + id + "的声音");
            return;
        }
        GameEntry.Sound.PlayUISound(row.Music);
    }

    /// <summary>Sound 0 plays nothing.</summary>
    public static int? PlayeGameSound(int soundId, EntityLogic? bindingEntity)
    {
        // Returning early keeps an unset id from reaching the table lookup, which warns when it
        // finds no row.
        if (soundId == 0) return null;
        return GameEntry.Sound.PlaySound(soundId, bindingEntity);
    }

    public static bool StopGameSound(int serialId)
    {
        // Serial id 0 stands for "nothing playing" and gives false without asking the sound
        // component.
        if (serialId == 0) return false;
        return GameEntry.Sound.StopSound(serialId);
    }
}
