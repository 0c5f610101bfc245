/*
 * Answers the profile's questions about chapters, heroes, skins, weapons, props and research by
 * reading data tables and configuration through static helpers, and keeps no state of its own.
 * Name lookups read a localization key from a row and pass it through Text. The clock class beside
 * it adapts the time stamp component to the interface from which the profile reads time.
 */
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>The profile's table lookups over the loaded data tables and the configuration.</summary>
public sealed class GameProfileTables : IProfileTables
{
    /// <summary>
    /// Null when the table is not available, which the row lookups below turn into 0, an empty
    /// string or null.
    /// </summary>
    private static IDataTable<T>? Table<T>() where T : VexilDataRow => DataTableExtension.GetTable<T>();

    /// <summary>
    /// An empty key gives an empty string without asking for a translation. If there is no
    /// localization component, or it returns null, the key itself is shown.
    /// </summary>
    private static string Text(string key) => string.IsNullOrEmpty(key) ? string.Empty : GameEntry.Localization?.GetString(key) ?? key;

    /// <summary>
    /// A missing table or row gives 0, which a caller cannot tell from a stored index of 0.
    /// </summary>
    public int GetChapterIndex(int chapterId) => Table<DRVexilChapter>()?.GetDataRow(chapterId)?.OderIndex ?? 0;

    public string GetHeroName(int heroId) => Text(Table<DRVexilPlayer>()?.GetDataRow(heroId)?.Name ?? string.Empty);

    public string GetSkinName(int skinId) => Text(Table<DRVexilSkin>()?.GetDataRow(skinId)?.Namen ?? string.Empty);

    public string GetWeaponName(int weaponId) => Text(Table<DRVexilWeapon>()?.GetDataRow(weaponId)?.WeaponName ?? string.Empty);

    /// <summary>
    /// Searches the other way round from GetPropName: it matches on PlayerId and returns the row's
    /// own Id. Null means no table or no match.
    /// </summary>
    public int? GetPropIdForPlayer(int playerOrWeaponId)
    {
        var table = Table<DRVexilProp>();
        if (table == null) return null;
        // A linear scan; if several rows share a PlayerId, the first in the table's enumeration
        // order wins.
        foreach (var row in table)
            if (row.PlayerId == playerOrWeaponId) return row.Id;
        return null;
    }

    public string GetPropName(int propId) => Text(Table<DRVexilProp>()?.GetDataRow(propId)?.Name ?? string.Empty);

    public int GetSniperTicketNumber() => 0;

    public IReadOnlyList<int> GetRandomSendTaskIds() => CommonUtility.GetRandomSendTask().ConvertAll(t => t.Id);

    /// <summary>
    /// Falls back to 0 both when the configuration component is missing and when the entry is.
    /// </summary>
    public int GetDiamondByVideoTimes() => GameEntry.Config?.GetInt(Constant.Game.GetDiamondByVideoTimes, 0) ?? 0;

    public int GetResearchTalentId(int researchId) => DataTableUtility.GetDrVexilResearchById(researchId).TalentId;

    public float GetResearchLevelValue(int researchId, int level) => DataTableUtility.GetDrVexilResearchLevelDataByIdLevel(researchId, level).CurAttribute;
}

/// <summary>The trusted time as the profile reads it.</summary>
public sealed class TrustedGameClock : IGameClock
{
    private readonly TimeStampComponent m_TimeStamp;

    public TrustedGameClock(TimeStampComponent timeStamp)
    {
        m_TimeStamp = timeStamp;
    }

    public double NowSeconds => m_TimeStamp.GetNowTimeStampSeconds();

    public TimeZoneInfo LocalZone => m_TimeStamp.TimeZone;
}
