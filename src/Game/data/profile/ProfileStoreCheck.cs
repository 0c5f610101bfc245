using System.Globalization;
using System.Reflection;
using VexilGame.Setting;

namespace VexilGame;

/// <summary>
/// What start-up checks in a settings file before the profile uses it. A store holds a profile when any
/// profile key other than the first-run flag is in it (user settings, whose keys begin with "Setting.", are
/// not profile keys); only a store without one is a first run. In a store that holds a profile the first-run
/// flag must read as cleared, and the keys that carry the progress (currencies, the equipment id counter, the
/// record lists, the worn slots) must be readable. Anything else is damage: the file is not to be trusted, and
/// above all never to be taken for a new player.
/// </summary>
public static class ProfileStoreCheck
{
    private static readonly string[] s_ProfileKeys = BuildProfileKeys();

    private static readonly string[] s_NumberKeys = BuildNumberKeys();

    private static readonly (string Key, Type Type)[] s_ListKeys =
    {
        (DataCenterKey.UnlockedPlayerInfoList, typeof(List<PlayerInfo>)),
        (DataCenterKey.NotUnlockedPlayerInfoList, typeof(List<PlayerInfo>)),
        (DataCenterKey.EquipInfoList, typeof(List<EquipInfo>)),
        (DataCenterKey.UnlockedChapterInfoList, typeof(List<ChapterInfo>)),
        (DataCenterKey.EquipDebrisInfoS, typeof(List<EquipDebrisInfo>)),
        (DataCenterKey.SkinInfoList, typeof(List<SkinInfo>)),
        (DataCenterKey.GeneDebrisInfoList, typeof(List<GeneDebrisInfo>)),
        (DataCenterKey.NowSendTaskList, typeof(List<SendTaskInfo>)),
        (DataCenterKey.AcceleratorList, typeof(List<AcceleratorInfo>)),
        (DataCenterKey.TechnologyResearchData, typeof(List<ResearchInfo>)),
        (DataCenterKey.WearEquipList, typeof(List<int>)),
    };

    /// <summary>Every key the profile owns except the first-run flag.</summary>
    public static IReadOnlyList<string> ProfileKeys => s_ProfileKeys;

    /// <summary>Whether the store holds any profile key besides the first-run flag.</summary>
    public static bool HoldsProfile(Func<string, bool> hasSetting)
    {
        ArgumentNullException.ThrowIfNull(hasSetting);
        foreach (var key in s_ProfileKeys)
        {
            if (hasSetting(key)) return true;
        }

        return false;
    }

    /// <summary>Whether the first-run flag is stored as cleared.</summary>
    public static bool FlagIsCleared(string? flag) =>
        flag != null && int.TryParse(flag, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == 0;

    /// <summary>Null when the store is sound (or holds no profile), else what is damaged.</summary>
    public static string? FindDamage(CustomSetting store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!HoldsProfile(store.HasSetting)) return null;
        if (!store.TryGetString(DataCenterKey.IsFirstRun, out var flag))
            return "the first-run flag is missing from a file that holds a profile";
        if (!FlagIsCleared(flag))
            return string.Format(CultureInfo.InvariantCulture, "the first-run flag holds '{0}' in a file that holds a profile", flag);
        foreach (var key in s_NumberKeys)
        {
            if (store.TryGetString(key, out var text) && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                return string.Format(CultureInfo.InvariantCulture, "'{0}' holds '{1}', which is not a whole number", key, text);
        }

        foreach (var (key, type) in s_ListKeys)
        {
            if (!store.TryGetString(key, out var text) || string.IsNullOrWhiteSpace(text)) continue;
            if (!GameJsonHelper.TryToObject(type, text, out _))
                return string.Format(CultureInfo.InvariantCulture, "'{0}' can not be read as its list", key);
        }

        return null;
    }

    private static string[] BuildNumberKeys()
    {
        var keys = new List<string> { DataCenterKey.EquipIDFollow };
        foreach (var type in Enum.GetValues<CurrencyType>()) keys.Add(DataCenterComponent.CurrencyKey(type));
        return keys.ToArray();
    }

    private static string[] BuildProfileKeys()
    {
        var keys = new List<string>();
        foreach (var field in typeof(DataCenterKey).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (!field.IsLiteral || field.FieldType != typeof(string)) continue;
            var name = (string)field.GetRawConstantValue()!;
            if (name == DataCenterKey.IsFirstRun || name == DataCenterKey.CurrencyFormat) continue;
            keys.Add(name);
        }

        foreach (var type in Enum.GetValues<CurrencyType>()) keys.Add(DataCenterComponent.CurrencyKey(type));
        return keys.ToArray();
    }
}
