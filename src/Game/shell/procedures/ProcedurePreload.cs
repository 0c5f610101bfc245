/*
 * Requests the start-up assets and holds the game here until the flag map shows each one loaded.
 * OnEnter subscribes one handler to the load events, and PreloadResources then enters a false flag
 * per asset and starts its load. Success events, and the font callback, turn the matching flag
 * true; failures go to Fail, which leaves the flag false, so OnUpdate can not move on. Once no
 * flag is false, OnUpdate fills the display pools and changes to ProcedurePrepare. A flag key has
 * to be built the same way where it is registered and where it is confirmed.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.UI;
using ProcedureOwner = Vexil.Engine.Framework.Fsm.IFsm<Vexil.Engine.Framework.Procedures.ProcedureComponent>;

namespace VexilGame;

/// <summary>
/// Loads every static asset at once (configuration, tables, dictionary, font, atlases, UI items, stage
/// configurations) and moves on once each has reported success. A failure is logged once and shown on the
/// cover; the game then stays here, never waiting without a message.
/// </summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>
    /// PreloadResources skips the appended "Localization" entry and reads it as a dictionary
    /// instead, so code that walks this list to load tables has to make the same exception.
    /// </summary>
    public static readonly string[] DataTableNames = TableSchemas.Loaded.Select(s => s.TableName).Append("Localization").ToArray();

    /// <summary>
    /// Each name gets the flag "UIItemAsset." + name, for example "UIItemAsset.Gold"; a name added
    /// here holds start-up until its load succeeds.
    /// </summary>
    public static readonly string[] UiAssetNames = { "Gold", "Diamond923", "Gold923", "1000", "1001", "1002", "1003", "1004", "1005", "1006", "1007", "1008", "1009", "FinishItem", "InPGetRewardPanel", "InPGetRewardItem", "InPHeroViewOvGetPanel",
        "SpeedUpWindow", "SpeedUpItem", "SendSupplyWindow", "SupplyItem", "SendRewardTipsWindow", "SendRewardTipsLine",
        "SendTaskItem", "SendRewardItem", "SignInItem", "SignInBtn",
        "TalentDetailsPanel" };

    /// <summary>
    /// Requested before the localized atlas, while CommonAtlasesAfter follows it. The split sets
    /// only the order of the requests, since OnUpdate waits for both groups alike.
    /// </summary>
    public static readonly string[] CommonAtlasesBefore = { "UIAtlas", "IconAtlas", "WeaponFightIconAtlas", "WeaponBigAtlas", "TalentAtlas", "EquipQuality" };

    public static readonly string[] CommonAtlasesAfter = { "SpecialWeapon", "TechnologyResearchAtlas" };

    /// <summary>
    /// Configuration keys every start reads without a default (the hero on the camera path); what a new profile is
    /// made of is checked by the prepare procedure, on a first start only.
    /// </summary>
    public static readonly string[] RequiredConfigKeys =
    {
        Constant.Game.InitChapterId, Constant.Game.PlayerSpeedOnPath,
        Constant.Game.PlayerStopOnPathOffset, Constant.Game.PlayerStopOnPathOffset2,
    };

    /// <summary>
    /// Requested through the localization call rather than the common one, but flagged with the
    /// same "SpriteAtlas." prefix, so one success case confirms both kinds.
    /// </summary>
    public const string LocalizedAtlas = "BossUIAtlas";
    public const string StageConfigListKey = "StageConfigList";

    /// <summary>
    /// One entry per awaited load, false from the request until its success. Configuration, tables
    /// and dictionary are keyed by asset path, which their events report; fonts, atlases, UI items
    /// and stages by a prefix and a name or id. The comparison is ordinal, so a difference in case
    /// makes another key.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = new(StringComparer.Ordinal);
    /// <summary>
    /// Built at the first font load and kept for later entries; the font name travels as user data,
    /// so the callbacks hold no name of their own.
    /// </summary>
    private LoadAssetCallbacks? m_FontCallbacks;
    /// <summary>
    /// Null until something fails in the current entry; Fail tests it so that later errors do not
    /// replace the first one on the cover.
    /// </summary>
    private string? m_FirstFailure;

    /// <summary>Keys still waiting (for tests and the cover).</summary>
    public IEnumerable<string> PendingKeys => m_LoadedFlag.Where(p => !p.Value).Select(p => p.Key);

    public string? FirstFailure => m_FirstFailure;

    /// <summary>
    /// OnEnter and OnLeave both walk this list, which keeps subscriptions and unsubscriptions
    /// paired. An id added here also needs a case in OnLoadEvent, or its event is ignored.
    /// </summary>
    private static readonly int[] s_Events =
    {
        LoadConfigSuccessEventArgs.EventId, LoadConfigFailureEventArgs.EventId, LoadDataTableSuccessEventArgs.EventId,
        LoadDataTableFailureEventArgs.EventId, LoadDictionarySuccessEventArgs.EventId, LoadDictionaryFailureEventArgs.EventId,
        SpriteAtlasLoadSuccessEventArgs.EventId, SpriteAtlasLoadFailureEventArgs.EventId, StageConfigLoadSuccessEventArgs.EventId,
        StageConfigLoadFailureEventArgs.EventId, StageConfigListLoadSuccessEventArgs.EventId, StageConfigListLoadFailureEventArgs.EventId,
        LoadUIItemSuccessEventArgs.EventId, LoadUIItemFailureEventArgs.EventId,
    };

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Subscribed before PreloadResources, so a load that reports during its own request is
        // still heard.
        foreach (var id in s_Events) GameEntry.Event.Subscribe(id, OnLoadEvent);
        GameEntry.HpBar.InitializedHpBar();
        // Drops stage flags left from an earlier entry. It has to come before PreloadResources,
        // which fills the map again.
        m_LoadedFlag.Clear();
        m_FirstFailure = null;
        PreloadResources();
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        foreach (var id in s_Events) GameEntry.Event.Unsubscribe(id, OnLoadEvent);
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        // An empty map would pass this check at once; it works because OnEnter has registered the
        // loads before the first update.
        foreach (var pair in m_LoadedFlag)
        {
            if (!pair.Value) return;
        }
        // With the layouts and atlases loaded, the HP bar and floating-text pools are filled before any fight.
        GameEntry.HpBar.FillPool();
        GameEntry.FlyText.FillPools();
        ChangeState<ProcedurePrepare>(procedureOwner);
    }

    private void PreloadResources()
    {
        LoadConfig("DefaultConfig");
        foreach (var name in DataTableNames)
        {
            // This name goes to LoadDictionary below; loading it here as well would add a table
            // flag to wait for.
            if (name == "Localization") continue;
            LoadDataTable(name);
        }
        LoadDictionary("Localization");
        // Korean gets its own font and other languages share one, so a single font flag is
        // registered. The language is read here, so it has to be set before this procedure is
        // entered.
        LoadFont(GameEntry.Localization.Language == Language.Korean ? "FontKorean" : "MyFont");
        foreach (var atlas in CommonAtlasesBefore) LoadAtlas(atlas, false);
        LoadAtlas(LocalizedAtlas, true);
        foreach (var atlas in CommonAtlasesAfter) LoadAtlas(atlas, false);
        foreach (var item in UiAssetNames) LoadUIItem(item);
        // Stage ids are unknown until the list arrives, so this one flag keeps the map unfinished
        // until OnStageConfigListLoaded adds a flag per stage.
        m_LoadedFlag[StageConfigListKey] = false;
        GameEntry.StageConfig.LoadConfigIdList();
        GameEntry.FlyText.CreateObjectPool(1, 10);
        GameEntry.FlyText.CreateObjectPool(2, 5);
        GameEntry.FlyText.CreateObjectPool(3, 3);
    }

    private void LoadConfig(string configName)
    {
        string asset = AssetUtility.GetConfigAsset(configName, false);
        // The flag goes in before the request: set afterwards, it could overwrite a success
        // already reported and the wait would not end. The other loaders keep the same order.
        m_LoadedFlag[asset] = false;
        // Passing this procedure as user data lets OnLoadEvent tell its own loads from those
        // requested elsewhere.
        GameEntry.Config.ReadData(asset, Constant.AssetPriority.ConfigAsset, this);
    }

    private void LoadDataTable(string dataTableName)
    {
        string asset = AssetUtility.GetDataTableAsset(dataTableName, true);
        m_LoadedFlag[asset] = false;
        GameEntry.DataTable.LoadDataTable(dataTableName, asset, this);
    }

    private void LoadDictionary(string dictionaryName)
    {
        string asset = AssetUtility.GetDictionaryAsset(dictionaryName, true);
        m_LoadedFlag[asset] = false;
        GameEntry.Localization.ReadData(asset, Constant.AssetPriority.DictionaryAsset, this);
    }

    private void LoadFont(string fontName)
    {
        string key = "Font." + fontName;
        m_LoadedFlag[key] = false;
        m_FontCallbacks ??= new LoadAssetCallbacks(
            (assetName, asset, duration, userData) =>
            {
                m_LoadedFlag["Font." + (string)userData!] = true;
                UGuiForm.SetMainFont(asset as Font);
                Log.Info("Load font '{0}' OK.", (string)userData!);
            },
            (assetName, status, errorMessage, userData) =>
                Fail(string.Format(CultureInfo.InvariantCulture, "Can not load font '{0}' from '{1}' with error message '{2}'.", (string)userData!, assetName, errorMessage), true));
        // The font name goes along as user data because the success callback rebuilds the flag key
        // from it: "MyFont" becomes "Font.MyFont".
        GameEntry.Resource.LoadAsset(AssetUtility.GetFontAsset(fontName), Constant.AssetPriority.FontAsset, m_FontCallbacks, fontName);
    }

    private void LoadAtlas(string atlasName, bool localized)
    {
        m_LoadedFlag["SpriteAtlas." + atlasName] = false;
        if (localized) GameEntry.SpriteAtlas.LoadLocalizationSpriteAtlas(atlasName, this);
        else GameEntry.SpriteAtlas.LoadCommonSpriteAtlas(atlasName, this);
    }

    private void LoadUIItem(string itemName)
    {
        m_LoadedFlag["UIItemAsset." + itemName] = false;
        GameEntry.UIAsset.LoadUIAsset(itemName, this);
    }

    /// <summary>
    /// Only informs listeners of the event; the wait depends on the flags, not on these messages.
    /// </summary>
    private void Progress(string message) => GameEntry.Event.Fire(this, LoadingFormUpdateMessageEventArgs.Create(message));

    /// <summary>Logs a failure once as an error; the first one is also shown on the cover.</summary>
    private void Fail(string message, bool progress)
    {
        Log.Error(message);
        if (progress) Progress(message);
        // Later failures are logged, and sent as progress if asked, but stop here. No flag is
        // touched, so the failed asset stays pending and holds the procedure.
        if (m_FirstFailure != null) return;
        m_FirstFailure = message;
        GameEntry.HomeCover.ShowError(message);
    }

    /// <summary>
    /// Picks the case by event type and, for most loads, by user data; an event that belongs to
    /// another requester matches no case and changes nothing. Stage configuration events are taken
    /// without that test, whoever asked for them.
    /// </summary>
    private void OnLoadEvent(object? sender, GameEventArgs e)
    {
        switch (e)
        {
            case LoadConfigSuccessEventArgs s when s.UserData == this:
                // The file can be read successfully and still be refused: both checks break before
                // the flag is set, so start-up stays held.
                if (GameEntry.Config.Count == 0)
                {
                    // A configuration without a single value is as good as none: the game can not be set up from it.
                    Fail(string.Format(CultureInfo.InvariantCulture, "The config '{0}' holds no values.", s.ConfigAssetName), true);
                    break;
                }

                // A configuration that read but lacks keys (an empty or cut file) would fail later, outside any load.
                var missing = RequiredConfigKeys.Where(k => !GameEntry.Config.HasConfig(k)).ToArray();
                if (missing.Length > 0)
                {
                    Fail(string.Format(CultureInfo.InvariantCulture, "Config '{0}' lacks {1}.", s.ConfigAssetName, string.Join(", ", missing)), true);
                    break;
                }
                m_LoadedFlag[s.ConfigAssetName] = true;
                Progress(string.Format(CultureInfo.InvariantCulture, "Load config '{0}' OK.", s.ConfigAssetName));
                break;
            case LoadConfigFailureEventArgs f when f.UserData == this:
                Fail(string.Format(CultureInfo.InvariantCulture, "Can not load config '{0}' from '{1}' with error message '{2}'.", f.ConfigAssetName, f.ConfigAssetName, f.ErrorMessage), true);
                break;
            case LoadDataTableSuccessEventArgs s when s.UserData == this:
                // The reported path has to equal the one LoadDataTable registered; a different one
                // would add a new true entry and leave the old one waiting.
                m_LoadedFlag[s.DataTableAssetName] = true;
                Progress(string.Format(CultureInfo.InvariantCulture, "Load data table '{0}' OK.", s.DataTableAssetName));
                break;
            case LoadDataTableFailureEventArgs f when f.UserData == this:
                Fail(string.Format(CultureInfo.InvariantCulture, "Can not load data table '{0}' from '{1}' with error message '{2}'.", f.DataTableAssetName, f.DataTableAssetName, f.ErrorMessage), true);
                break;
            case LoadDictionarySuccessEventArgs s when s.UserData == this:
                m_LoadedFlag[s.DictionaryAssetName] = true;
                Progress(string.Format(CultureInfo.InvariantCulture, "Load dictionary '{0}' OK.", s.DictionaryAssetName));
                break;
            case LoadDictionaryFailureEventArgs f when f.UserData == this:
                Fail(string.Format(CultureInfo.InvariantCulture, "Can not load dictionary '{0}' from '{1}' with error message '{2}'.", f.DictionaryAssetName, f.DictionaryAssetName, f.ErrorMessage), true);
                break;
            case SpriteAtlasLoadSuccessEventArgs s when s.UserData == this:
                m_LoadedFlag["SpriteAtlas." + s.AtlasName] = true;
                Progress(string.Format(CultureInfo.InvariantCulture, "Load sprite atlas '{0}' OK.", s.AtlasName));
                break;
            case SpriteAtlasLoadFailureEventArgs f when f.UserData == this:
                Fail(string.Format(CultureInfo.InvariantCulture, "Can not load sprite atlas '{0}' from '{1}' with error message '{2}'.", f.AtlasName, f.Assetname, f.ErrorMessage), true);
                break;
            case LoadUIItemSuccessEventArgs s when s.UserData == this:
                m_LoadedFlag["UIItemAsset." + s.AssetName] = true;
                Progress(string.Format(CultureInfo.InvariantCulture, "UIItemAsset： '{0}' OK！.", s.AssetName));
                break;
            case LoadUIItemFailureEventArgs f when f.UserData == this:
                Fail(string.Format(CultureInfo.InvariantCulture, "无法加载资源： '{0}' ，错误信息： '{1}'.", f.Assetname, f.ErrorMessage), true);
                break;
            case StageConfigListLoadSuccessEventArgs:
                OnStageConfigListLoaded();
                break;
            case StageConfigListLoadFailureEventArgs f:
                // False keeps this message out of the loading progress; it is still logged and can
                // still reach the cover.
                Fail(string.Format(CultureInfo.InvariantCulture, "Cant not load stage config list '{0}': {1}", f.AssetName, f.ErrorMessage), false);
                break;
            case StageConfigLoadSuccessEventArgs s:
                // Stage 12 confirms "StageConfig12", the key OnStageConfigListLoaded registered
                // with the same culture-independent formatting.
                m_LoadedFlag["StageConfig" + s.StageId.ToString(CultureInfo.InvariantCulture)] = true;
                break;
            case StageConfigLoadFailureEventArgs f:
                Fail(string.Format(CultureInfo.InvariantCulture, "Cant not load stage config '{0}'", f.AssetName), false);
                break;
        }
    }

    private void OnStageConfigListLoaded()
    {
        // The list is marked done in the same call that adds the stage flags, so OnUpdate does not
        // find the map complete in between.
        m_LoadedFlag[StageConfigListKey] = true;
        // A null list counts as empty: no stage flags are added and preloading can finish without
        // any stage.
        var ids = GameEntry.StageConfig.GetStageConfigIdList() ?? new List<int>();
        var seen = new HashSet<int>();
        foreach (var id in ids)
        {
            // For the ids 3, 5, 3 the second 3 is skipped; otherwise it would set the stage's flag
            // back to false and request it again.
            if (!seen.Add(id))
            {
                Log.Warning("The stage id {0} is listed twice; it is loaded once.", id);
                continue;
            }
            m_LoadedFlag["StageConfig" + id.ToString(CultureInfo.InvariantCulture)] = false;
            GameEntry.StageConfig.LoadStageConfig(id);
        }
    }
}
