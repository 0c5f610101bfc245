/*
 * Turns stage assets into an id list and a cache of stage configurations, then serves lookups from
 * that cache. LoadConfigIdList and LoadStageConfig hand callbacks to the ResourceComponent, and
 * each outcome is announced as an event through Fire. Data is stored before its success event goes
 * out, so a handler can query at once. The id list does not start any stage loads; a caller reads
 * it and requests each stage itself. Lookups by id or chapter see just what has been cached so
 * far.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;

namespace VexilGame;

/// <summary>Parses the stage id list: one decimal id per line.</summary>
public sealed class StageConfigBetterHelper
{
    /// <summary>
    /// Windows line ends also work: the '\r' left at the end of a piece counts as trailing white
    /// space for the number parser.
    /// </summary>
    public static char SplitChars = '\n';

    /// <summary>Every line that is a decimal 32-bit integer (sign and surrounding blanks allowed), in order.</summary>
    public static List<int> ParseIdList(string text)
    {
        var ids = new List<int>();
        foreach (var piece in text.Split(SplitChars))
        {
            // Pieces that do not parse are skipped without a message: " 12\r" gives 12, while an
            // empty line, "1,000" and "3000000000" (beyond int) add nothing.
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                    CultureInfo.InvariantCulture, out var id))
                ids.Add(id);
        }
        return ids;
    }
}

/// <summary>
/// Loads the stage id list and one stage configuration per id, keeps a copy of each for the whole run and
/// answers the stage queries by id and by chapter.
/// </summary>
public sealed class StageConfigComponent : FrameworkComponent
{
    private StageConfigBetterHelper? m_ConfigHelperBetter;
    /// <summary>
    /// Null until a list has loaded; a later failed load leaves the previous list in place.
    /// </summary>
    private List<int>? m_ConfigIdList;
    /// <summary>
    /// The key is the StageId found inside the configuration itself.
    /// </summary>
    private Dictionary<int, StageConfigBetterInfo>? m_StageConfigInfoBetterDict;

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// Safe to repeat, because ??= keeps existing objects. Loading may therefore come before Start,
    /// and Start then does not discard what is already cached.
    /// </summary>
    private void EnsureStarted()
    {
        m_ConfigHelperBetter ??= new StageConfigBetterHelper();
        m_StageConfigInfoBetterDict ??= new Dictionary<int, StageConfigBetterInfo>();
    }

    public void LoadConfigIdList()
    {
        EnsureStarted();
        string assetName = AssetUtility.GetStageConfigIdListAsset();
        var resource = FrameworkComponent.Get<ResourceComponent>();
        if (resource == null)
        {
            ListFailed(assetName, "the resource component is missing");
            return;
        }
        resource.LoadAsset(assetName, Constant.AssetPriority.ConfigAsset, new LoadAssetCallbacks(
            (name, asset, duration, user) =>
            {
                // Released ahead of the type test so that both outcomes give the asset back; the
                // local reference keeps the string readable.
                resource.UnloadAsset(asset);
                if (asset is not string text)
                {
                    ListFailed(name, "the asset is not text");
                    return;
                }
                Log.Info("StageIdList.txt 加载完成！");
                // The new list replaces the old one whole, and before the event, so handlers of
                // the event find it through GetStageConfigIdList.
                m_ConfigIdList = Deduplicate(StageConfigBetterHelper.ParseIdList(text));
                Fire(StageConfigListLoadSuccessEventArgs.Create(name, null));
            },
            (name, status, message, user) => ListFailed(name, message)), null);
    }

    /// <summary>
    /// Keeps the first occurrence and the file order: 3, 1, 3 becomes 3, 1 with one warning.
    /// </summary>
    private static List<int> Deduplicate(List<int> ids)
    {
        var seen = new HashSet<int>();
        var result = new List<int>(ids.Count);
        foreach (var id in ids)
        {
            if (seen.Add(id)) result.Add(id);
            else Log.Warning("StageIdList.txt lists the stage id {0} more than once; the repeat is ignored.", id);
        }
        return result;
    }

    private static void ListFailed(string assetName, string message)
    {
        Log.Error("Can not load the stage id list '{0}': {1}", assetName, message);
        Fire(StageConfigListLoadFailureEventArgs.Create(assetName, message));
    }

    /// <summary>
    /// Hands out the stored list itself, so a caller that edits it changes what later callers see.
    /// </summary>
    public List<int>? GetStageConfigIdList() => m_ConfigIdList;

    public void LoadStageConfig(int stageId)
    {
        EnsureStarted();
        string assetName = AssetUtility.GetStageConfigAsset(stageId);
        if (m_StageConfigInfoBetterDict!.ContainsKey(stageId))
        {
            // A cached stage still raises the success event, so a caller can wait for the event
            // whether or not a load was needed.
            Fire(StageConfigLoadSuccessEventArgs.Create(stageId, assetName));
            return;
        }
        var resource = FrameworkComponent.Get<ResourceComponent>();
        if (resource == null)
        {
            StageFailed(stageId, assetName, "the resource component is missing");
            return;
        }
        // The stage id travels as the user data, which is why the callbacks cast user back to int.
        resource.LoadAsset(assetName, Constant.AssetPriority.ConfigAsset, new LoadAssetCallbacks(
            (name, asset, duration, user) =>
            {
                StageConfigBetterInfo? info = null;
                string error = string.Empty;
                try
                {
                    // Raw bytes and text are parsed; a ready record is deep-copied, so the cache
                    // does not share an object with the asset that is unloaded below. Other asset
                    // types give null.
                    info = asset switch
                    {
                        byte[] bytes => StageConfigJson.Parse(bytes),
                        string text => StageConfigJson.Parse(text),
                        StageConfigBetterInfo record => StageConfigJson.Copy(record),
                        _ => null,
                    };
                    if (info == null) error = "the asset is not a stage configuration";
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
                {
                    // The throw comes before info is assigned, so it is still null and the check
                    // below treats parse errors and wrong asset types alike.
                    error = e.Message;
                }
                if (info == null)
                {
                    resource.UnloadAsset(asset);
                    StageFailed((int)user!, name, error);
                    return;
                }
                // Cached first, so a handler of the success event can already look the stage up.
                AddStageConfigInfo(info);
                Fire(StageConfigLoadSuccessEventArgs.Create((int)user!, name));
                resource.UnloadAsset(asset);
            },
            (name, status, message, user) => StageFailed((int)user!, name, message)), stageId);
    }

    /// <summary>
    /// The reason goes to the log alone; the event carries the id and asset name.
    /// </summary>
    private static void StageFailed(int stageId, string assetName, string message)
    {
        Log.Error("Can not load stage config '{0}': {1}", assetName, message);
        Fire(StageConfigLoadFailureEventArgs.Create(stageId, assetName));
    }

    /// <summary>
    /// Null is ignored, and a configuration with a StageId already present replaces the earlier
    /// one.
    /// </summary>
    public void AddStageConfigInfo(StageConfigBetterInfo? configInfo)
    {
        if (configInfo == null) return;
        EnsureStarted();
        m_StageConfigInfoBetterDict![configInfo.BaseInfo.StageId] = configInfo;
    }

    /// <summary>
    /// Throws for a stage that is not cached, even if its id is in the id list, so load it first.
    /// </summary>
    public StageConfigBetterInfo GetStageConfigBetterInfo(int stageId)
    {
        if (m_StageConfigInfoBetterDict != null && m_StageConfigInfoBetterDict.TryGetValue(stageId, out var info)) return info;
        throw new Exception(string.Format(CultureInfo.InvariantCulture, "找不到对应的关卡配置id={0}", stageId));
    }

    /// <summary>
    /// The dictionary is new but the configurations are the cached objects. A chapter without
    /// cached stages gives an empty result; the exception is for a cache not yet created.
    /// </summary>
    public Dictionary<int, StageConfigBetterInfo> GetStageConfigInfosByChapterId(int chapterId)
    {
        if (m_StageConfigInfoBetterDict == null) throw new Exception("m_StageConfigInfoBetterDict is null.");
        var result = new Dictionary<int, StageConfigBetterInfo>();
        foreach (var (id, info) in m_StageConfigInfoBetterDict)
        {
            if (info.BaseInfo.ChapterId == chapterId) result.Add(id, info);
        }
        return result;
    }

    public List<StageConfigBetterInfo> GetStageConfigInfosByChapterIdIsBornStage(int chapterId)
    {
        var result = new List<StageConfigBetterInfo>();
        foreach (var info in GetStageConfigInfosByChapterId(chapterId).Values)
        {
            // StageType 2 is what the boss lookup searches for, so a boss stage marked as born is
            // left out here.
            if (info.BaseInfo.IsBornStage && info.BaseInfo.StageType != 2) result.Add(info);
        }
        if (result.Count == 0)
            throw new Exception(string.Format(CultureInfo.InvariantCulture, "章节id={0}中找不到是出生关卡的关卡配置！", chapterId));
        return result;
    }

    /// <summary>
    /// Returns the first match met; with several in a chapter, the choice depends on the
    /// dictionary's enumeration order.
    /// </summary>
    public StageConfigBetterInfo GetStageConfigInfoByChapterIdIsBossStage(int chapterId)
    {
        foreach (var info in GetStageConfigInfosByChapterId(chapterId).Values)
        {
            if (info.BaseInfo.StageType == 2) return info;
        }
        throw new Exception(string.Format(CultureInfo.InvariantCulture, "章节id={0}中找不到是Boss关卡的关卡配置！", chapterId));
    }

    /// <summary>
    /// Event objects come from the reference pool. With no EventComponent to take the object over,
    /// it is released here.
    /// </summary>
    private static void Fire(GameEventArgs e)
    {
        var events = FrameworkComponent.Get<EventComponent>();
        if (events != null) events.Fire(null, e);
        else ReferencePool.Release(e);
    }
}
