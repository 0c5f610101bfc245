/*
 * Fetches typed rows for game code, going through Table to the current game's table store on each
 * call. A missing table and a missing row look the same to the id lookups, since both reach the ??
 * operator as null. Depending on the method, absence ends in an exception, a null or an empty
 * array, so check which one applies before changing a caller. Returned lists and arrays are new,
 * but the rows in them are the table's own objects.
 */
using System.Globalization;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace VexilGame;

/// <summary>
/// Row lookups over the loaded tables. Most treat a missing row as a broken table and throw a plain
/// <see cref="Exception"/> naming the table's spreadsheet and the id asked for.
/// </summary>
public static class DataTableUtility
{
    private static IDataTable<T>? Table<T>() where T : VexilDataRow => DataTableExtension.GetTable<T>();

    /// <summary>
    /// Invariant formatting keeps ids in messages the same on every system culture.
    /// </summary>
    private static string D(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static DRVexilChapter GetDrVexilChapterById(int chapterId) =>
        Table<DRVexilChapter>()?.GetDataRow(chapterId) ?? throw new Exception("VexilChapter.xlsx中找不到指定的数据！id=" + D(chapterId));

    public static DRVexilScene GetDrVexilSceneById(int sceneId) =>
        Table<DRVexilScene>()?.GetDataRow(sceneId) ?? throw new Exception("VexilScene.xlsx 中找不到指定的数据！id=" + D(sceneId));

    /// <summary>
    /// An empty table throws just like a missing one.
    /// </summary>
    public static List<DRVexilResearch> GetDAllRVexilResearchData()
    {
        var rows = Table<DRVexilResearch>()?.GetAllDataRows();
        if (rows == null || rows.Length == 0) throw new Exception("VexilResearch.xlsx 中找不到的数据！");
        return new List<DRVexilResearch>(rows);
    }

    public static DRVexilResearch GetDrVexilResearchById(int searchId) =>
        Table<DRVexilResearch>()?.GetDataRow(searchId) ?? throw new Exception("VexilResearch.xlsx 中找不到指定的数据！searchId=" + D(searchId));

    /// <summary>
    /// Rows keep their file order, which GetDrVexilResearchLevelDataByIdLevel relies on to number
    /// levels.
    /// </summary>
    public static List<DRVexilResearchLevel> GetDrVexilResearchLevelDataById(int searchId)
    {
        var rows = Table<DRVexilResearchLevel>()?.GetDataRows(r => r.AttributeID == searchId);
        if (rows == null || rows.Length == 0) throw new Exception("VexilResearchLevel.xlsx 中找不到指定的数据！searchId=" + D(searchId));
        return new List<DRVexilResearchLevel>(rows);
    }

    /// <summary>
    /// Level n of a research is the n-th row (file order) whose AttributeID is the research id; level 0 reads
    /// like level 1. A level the research does not have, including a negative one, throws the table message.
    /// </summary>
    public static DRVexilResearchLevel GetDrVexilResearchLevelDataByIdLevel(int searchId, int level)
    {
        // A missing table becomes an empty array and so fails the range check below.
        var rows = Table<DRVexilResearchLevel>()?.GetDataRows(r => r.AttributeID == searchId) ?? Array.Empty<DRVexilResearchLevel>();
        int index = level - 1;
        if (index < 0) index = 0;
        // With three rows, level 3 reads index 2 and level 0 reads index 0, while level 4 throws.
        // Level -1 was clamped to index 0, so it needs its own test. The last test catches level 0
        // of a research without rows.
        if (rows.Length < level || level < 0 || index >= rows.Length)
            throw new Exception("VexilResearchLevel.xlsx 中找不到指定的数据！searchId=" + D(searchId) + ",level=" + D(level));
        return rows[index];
    }

    /// <summary>
    /// Gives null instead of throwing, so the caller has to check.
    /// </summary>
    public static DRVexilProp? GetProp(int propID) => Table<DRVexilProp>()?.GetDataRow(propID);

    public static DRActivity GetDrActivityById(int activityId) =>
        Table<DRActivity>()?.GetDataRow(activityId)
        ?? throw new Exception(string.Format(CultureInfo.InvariantCulture, "Activity.xlsx 中找不到id={0}对应的数据!", activityId));

    /// <summary>
    /// A table that is not loaded looks the same as an empty one here.
    /// </summary>
    public static DRActivity[] GetAllDrActivity() => Table<DRActivity>()?.GetAllDataRows() ?? Array.Empty<DRActivity>();

    public static DRSniperWeapon GetDrSniperWeaponById(int weaponId) =>
        Table<DRSniperWeapon>()?.GetDataRow(weaponId)
        ?? throw new Exception(string.Format(CultureInfo.InvariantCulture, "SniperWeapon.xlsx 中找不到id={0}对应的数据！", weaponId));

    public static DRSniperStage GetDrSniperStageById(int stageId) =>
        Table<DRSniperStage>()?.GetDataRow(stageId)
        ?? throw new Exception(string.Format(CultureInfo.InvariantCulture, "SniperStage.xlsx 中找不到id={0}对应的数据!", stageId));

    public static DRSniperStage[] GetAllDrSniperStage() => Table<DRSniperStage>()?.GetAllDataRows() ?? Array.Empty<DRSniperStage>();

    public static List<DRVexilSignIn> GetDrVexilSignInAllData()
    {
        // Throws for a missing table only; a loaded table without rows yields an empty list.
        var table = Table<DRVexilSignIn>() ?? throw new Exception("签到表中没有数据！");
        return new List<DRVexilSignIn>(table.GetAllDataRows());
    }

    public static DRVexilSkin[] GetAllDrVexilSkin() => Table<DRVexilSkin>()?.GetAllDataRows() ?? Array.Empty<DRVexilSkin>();
}
