using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using VexilGame.Setting;

namespace VexilGame;

/// <summary>
/// The single owner of the player profile. Every value lives in the settings store under a fixed key;
/// every change saves the whole settings file and refreshes the red dots. Changes that belong together
/// run in a batch (<see cref="BeginBatch"/>) and are saved once, or rolled back when the batch fails.
/// </summary>
public sealed partial class DataCenterComponent : Component
{
    private List<ResearchInfo> m_TechnologyResearchList = new();
    private List<SendTaskInfo> m_SendTaskInfoS = new();
    private List<AcceleratorInfo> m_AcceleratorInfoS = new();
    private readonly Dictionary<CurrencyType, int> m_CurrencyDict = new();
    private List<GeneDebrisInfo> m_GeneDebrisInfoS = new();
    private List<EquipDebrisInfo> m_EquipDebrisInfoS = new();
    private List<PlayerInfo> m_UnlockedPlayerInfoList = new();
    private List<EquipInfo> m_EquipInfoList = new();
    private List<SkinInfo> m_SkinInfoList = new();
    private List<ChapterInfo> m_UnlockedChapterInfoList = new();
    private List<PlayerInfo> m_NotUnlockedPlayerInfoList = new();
    private int m_EquipIDFollow;

    private ProfileServices? m_Services;
    private ProfileBatchState? m_Batch;

    public DataCenterComponent()
    {
        ResetCurrencies();
    }

    /// <summary>Slot 0 of the worn list before its last write.</summary>
    public int OnAMainWeaponID { get; private set; }

    /// <summary>Owned equipment, in the order of gaining.</summary>
    public List<EquipInfo> EquipInfoList => m_EquipInfoList;

    /// <summary>Owned skins.</summary>
    public List<SkinInfo> SkinInfoList => m_SkinInfoList;

    public ProfileServices Services => m_Services ?? throw new EngineException("The profile has no services; call Setup first.");

    private ISettingHelper Setting => Services.Setting;

    private IProfileTables Tables => Services.Tables;

    private double Now => Services.Clock.NowSeconds;

    /// <summary>Connects the profile to its services; call once before use.</summary>
    public void Setup(ProfileServices services) => m_Services = services ?? throw new ArgumentNullException(nameof(services));

    protected override void Start()
    {
        if (m_CurrencyDict.Count == 0) ResetCurrencies();
    }

    private void ResetCurrencies()
    {
        m_CurrencyDict.Clear();
        foreach (var type in Enum.GetValues<CurrencyType>()) m_CurrencyDict[type] = 0;
    }

    // ---------------------------------------------------------------- store mechanics

    /// <summary>Saves the settings file, then refreshes the red dots; inside a batch the save waits for the batch's end.</summary>
    public void Save()
    {
        if (m_Batch != null)
        {
            m_Batch.SavePending = true;
            return;
        }

        Setting.Save();
        Services.RedTag?.RefreshRedTag();
    }

    /// <summary>Rebuilds the cached state from the store.</summary>
    public bool Load()
    {
        if (m_Services is null)
        {
            Log.Fatal("GameEntry.Setting is null.");
            return false;
        }

        m_CurrencyDict.Clear();
        foreach (var type in Enum.GetValues<CurrencyType>())
            m_CurrencyDict[type] = Setting.GetInt(CurrencyKey(type), 0);
        m_UnlockedPlayerInfoList = ReadList<PlayerInfo>(DataCenterKey.UnlockedPlayerInfoList);
        m_NotUnlockedPlayerInfoList = ReadList<PlayerInfo>(DataCenterKey.NotUnlockedPlayerInfoList);
        m_EquipInfoList = ReadList<EquipInfo>(DataCenterKey.EquipInfoList);
        m_UnlockedChapterInfoList = ReadList<ChapterInfo>(DataCenterKey.UnlockedChapterInfoList);
        m_EquipDebrisInfoS = ReadList<EquipDebrisInfo>(DataCenterKey.EquipDebrisInfoS);
        m_SkinInfoList = ReadList<SkinInfo>(DataCenterKey.SkinInfoList);
        m_GeneDebrisInfoS = ReadList<GeneDebrisInfo>(DataCenterKey.GeneDebrisInfoList);
        m_EquipIDFollow = Setting.GetInt(DataCenterKey.EquipIDFollow, 100);
        m_SendTaskInfoS = ReadList<SendTaskInfo>(DataCenterKey.NowSendTaskList);
        m_AcceleratorInfoS = ReadList<AcceleratorInfo>(DataCenterKey.AcceleratorList);
        m_TechnologyResearchList = ReadList<ResearchInfo>(DataCenterKey.TechnologyResearchData);
        return true;
    }

    /// <summary>
    /// Starts a group of changes saved once at its end. Call <see cref="ProfileBatch.Commit"/> before disposing;
    /// a batch disposed without it (an exception) restores the profile as it was when the batch began.
    /// Batches nest; only the outermost one saves, and an inner batch that fails makes the whole group roll back.
    /// Events fired inside wait for the commit; analytics already sent are not taken back.
    /// </summary>
    public ProfileBatch BeginBatch()
    {
        if (m_Batch == null)
        {
            m_Batch = new ProfileBatchState(SnapshotStore(), m_EquipIDFollow, OnAMainWeaponID);
        }

        m_Batch.Depth++;
        return new ProfileBatch(this);
    }

    /// <summary>Runs the changes as one batch.</summary>
    public void RunBatch(Action changes)
    {
        using var batch = BeginBatch();
        changes();
        batch.Commit();
    }

    public bool IsInBatch => m_Batch != null;

    internal void EndBatch(bool committed)
    {
        var batch = m_Batch ?? throw new EngineException("No profile batch is open.");
        if (!committed) batch.Failed = true;
        if (--batch.Depth > 0) return;
        m_Batch = null;
        if (batch.Failed)
        {
            RestoreStore(batch.Snapshot);
            m_EquipIDFollow = batch.EquipIDFollow;
            OnAMainWeaponID = batch.MainWeaponId;
            ReloadCachesAfterRollback();
            foreach (var e in batch.Events) Vexil.Engine.Framework.Events.ReferencePool.Release(e.Args);
            if (batch.ResearchChanged) Services.RunTimeData?.UpdateTechnologyTalentInfo();
            Log.Error("A group of profile changes failed and was rolled back.");
            return;
        }

        if (batch.SavePending) Save();
        foreach (var e in batch.Events) Services.Events.Fire(e.Sender, e.Args);
        if (batch.ResearchChanged) Services.RunTimeData?.UpdateTechnologyTalentInfo();
    }

    private void ReloadCachesAfterRollback()
    {
        var keepCounter = m_EquipIDFollow;
        Load();
        m_EquipIDFollow = keepCounter;
    }

    private Dictionary<string, string> SnapshotStore()
    {
        var names = Setting.GetAllSettingNames();
        var snapshot = new Dictionary<string, string>(names.Length, StringComparer.Ordinal);
        foreach (var name in names) snapshot[name] = Setting.GetString(name, string.Empty);
        return snapshot;
    }

    private void RestoreStore(Dictionary<string, string> snapshot)
    {
        Setting.RemoveAllSettings();
        foreach (var pair in snapshot) Setting.SetString(pair.Key, pair.Value);
    }

    /// <summary>Fires a profile event (queued); inside a batch it waits for the batch to commit.</summary>
    private void Fire(ProfileEventArgs e)
    {
        if (m_Batch != null)
        {
            m_Batch.Events.Add((this, e));
            return;
        }

        Services.Events.Fire(this, e);
    }

    // ---------------------------------------------------------------- typed key access

    private bool GetBoolKey(string key, bool defaultValue) => Setting.GetBool(key, defaultValue);

    private bool GetBoolKey(string key) => Setting.GetBool(key);

    private void SetBoolKey(string key, bool value)
    {
        Setting.SetBool(key, value);
        Save();
    }

    private int GetIntKey(string key, int defaultValue) => Setting.GetInt(key, defaultValue);

    private int GetIntKey(string key) => Setting.GetInt(key);

    private void SetIntKey(string key, int value)
    {
        Setting.SetInt(key, value);
        Save();
    }

    private string GetTextKey(string key, string defaultValue) => Setting.GetString(key, defaultValue);

    private void SetTextKey(string key, string value)
    {
        Setting.SetString(key, value ?? string.Empty);
        Save();
    }

    private double GetDoubleKey(string key, double defaultValue)
    {
        if (!Setting.HasSetting(key)) return defaultValue;
        return ParseDouble(key, Setting.GetString(key, string.Empty), defaultValue);
    }

    private double GetDoubleKey(string key)
    {
        var text = Setting.GetString(key);
        return text is null ? 0 : ParseDouble(key, text, 0);
    }

    private static double ParseDouble(string key, string text, double defaultValue)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        return CustomSetting.WarnWrongType(key, defaultValue);
    }

    private void SetDoubleKey(string key, double value, bool twoDecimals = false)
    {
        Setting.SetString(key, FormatDouble(value, twoDecimals));
        Save();
    }

    internal static string FormatDouble(double value, bool twoDecimals) =>
        value.ToString(twoDecimals ? "F2" : "G15", CultureInfo.InvariantCulture);

    private List<int> GetIntListKey(string key, bool warnIfMissing)
    {
        if (!Setting.HasSetting(key))
        {
            if (warnIfMissing) CustomSetting.WarnMissing(key);
            return new List<int>();
        }

        var text = Setting.GetString(key, string.Empty);
        if (GameJsonHelper.TryToObject<List<int>>(text, out var list) && list != null) return list;
        return CustomSetting.WarnWrongType(key, new List<int>());
    }

    private void SetIntListKey(string key, List<int> value)
    {
        Setting.SetString(key, GameJsonHelper.Write(value ?? new List<int>()));
        Save();
    }

    /// <summary>A saved record list; missing or empty text gives an empty list, unreadable text an empty list and a warning.</summary>
    private List<T> ReadList<T>(string key) where T : class
    {
        var text = Setting.GetString(key, string.Empty);
        if (string.IsNullOrWhiteSpace(text)) return new List<T>();
        if (!GameJsonHelper.TryToObject<List<T?>>(text, out var list))
            return CustomSetting.WarnWrongType(key, new List<T>());
        if (list is null) return new List<T>();
        var result = new List<T>(list.Count);
        foreach (var item in list)
        {
            if (item != null) result.Add(item);
        }

        return result;
    }

    private void WriteList<T>(string key, List<T> list) => Setting.SetString(key, GameJsonHelper.Write(list));

    // ---------------------------------------------------------------- currencies

    public static string CurrencyKey(CurrencyType type) =>
        string.Format(CultureInfo.InvariantCulture, DataCenterKey.CurrencyFormat, type.ToString());

    public int GetCurrency(CurrencyType type)
    {
        if (!m_CurrencyDict.TryGetValue(type, out var amount))
            throw new EngineException(string.Format(CultureInfo.InvariantCulture, "Currency type '{0}' is not exist.", type));
        return amount;
    }

    /// <summary>
    /// Adds value (negative to spend) to a currency. A change that would go below 0 or beyond the 32-bit
    /// range is refused and changes nothing. Analytics report the change only after it was stored.
    /// </summary>
    public bool ChangeCurrency(CurrencyType type, int value, int source)
    {
        if (!m_CurrencyDict.TryGetValue(type, out int amount))
        {
            if (value < 0)
            {
                m_CurrencyDict[type] = 0;
                SaveCurrency();
                return false;
            }

            amount = 0;
        }

        long result = (long)amount + value;
        if (result < 0) return false;
        if (result > int.MaxValue)
        {
            Log.Error("Currency {0} change refused: {1} + {2} exceeds the largest amount.", type, amount, value);
            return false;
        }

        m_CurrencyDict[type] = (int)result;
        SaveCurrency();
        if (value != 0) ReportCurrency(type, value, amount, source);
        Fire(VexilGoldMasonryDebrisAlterEventArgs.Create((int)type, value));
        return true;
    }

    private void ReportCurrency(CurrencyType type, int value, int amountBefore, int source)
    {
        var (item, coinType) = type switch
        {
            CurrencyType.Gold => ("金币", "golds"),
            CurrencyType.Diamond => ("钻石", "diamonds"),
            _ => ("洗练卷", "refresh"),
        };
        string reason = source switch
        {
            1 => "ads",
            2 => "mission",
            3 => "buy",
            4 => "resolve",
            5 => "upgrade",
            6 => "unlock",
            7 => "buy",
            _ => string.Empty,
        };
        long magnitude = Math.Abs((long)value);
        var labels = new Dictionary<string, string> { ["coin_type"] = coinType };
        if (value < 0)
        {
            Services.Analytics.ItemUse(item, (int)magnitude, 0);
            labels["coin_num"] = magnitude.ToString(CultureInfo.InvariantCulture);
            labels["reason"] = reason;
            labels["coin_left"] = amountBefore.ToString(CultureInfo.InvariantCulture);
            Services.Analytics.CustomEvent("cost_coins", labels, false);
        }
        else
        {
            Services.Analytics.ItemBonus(item, value, 0);
            labels["coin_num"] = value.ToString(CultureInfo.InvariantCulture);
            labels["method"] = reason;
            labels["coin_left"] = amountBefore.ToString(CultureInfo.InvariantCulture);
            Services.Analytics.CustomEvent("get_coins", labels, false);
        }
    }

    /// <summary>Writes all three currency keys, then saves.</summary>
    public void SaveCurrency()
    {
        foreach (var pair in m_CurrencyDict) Setting.SetInt(CurrencyKey(pair.Key), pair.Value);
        Save();
    }

    // ---------------------------------------------------------------- first run, ids, no-ads

    /// <summary>
    /// True only for a store that holds no profile key: a new player. A store with progress is never a first
    /// run, whatever its flag says (a damaged flag would otherwise write the starting profile over it).
    /// </summary>
    public bool IsFirstRun
    {
        get => !ProfileStoreCheck.HoldsProfile(Setting.HasSetting);
        set => SetBoolKey(DataCenterKey.IsFirstRun, value);
    }

    /// <summary>
    /// For a store that holds a profile whose first-run flag is missing or damaged (a damaged file used as it
    /// was because no sound copy was left): logs the error and writes the flag as cleared. Returns whether it did.
    /// </summary>
    public bool RepairFirstRunFlag()
    {
        if (IsFirstRun) return false;
        if (ProfileStoreCheck.FlagIsCleared(Setting.GetString(DataCenterKey.IsFirstRun, string.Empty))) return false;
        Log.Error("The profile holds progress but its first-run flag is missing or damaged; it is kept as it is and the flag is written again.");
        IsFirstRun = false;
        return true;
    }

    public int EquipIDFollow => GetIntKey(DataCenterKey.EquipIDFollow, 100);

    /// <summary>The next unique equipment id (never reused).</summary>
    public int GetEquipIDFollow()
    {
        if (m_EquipIDFollow == int.MaxValue) throw new EngineException("Equipment ids are exhausted.");
        m_EquipIDFollow++;
        Setting.SetInt(DataCenterKey.EquipIDFollow, m_EquipIDFollow);
        Save();
        return m_EquipIDFollow;
    }

    public bool IsSDKPayNoAds
    {
        get => GetBoolKey(DataCenterKey.SDKPayNoAdsFlag, false);
        set
        {
            Setting.SetBool(DataCenterKey.SDKPayNoAdsFlag, value);
            Save();
            Fire(DataCenterUpdatePayNoAdsEventArgs.Create());
        }
    }

    // ---------------------------------------------------------------- daily reset

    /// <summary>Unix seconds at which the next daily reset is due (the start of the next local day).</summary>
    public double RecordDate
    {
        get => GetDoubleKey(DataCenterKey.RecordDate, 0);
        set => SetDoubleKey(DataCenterKey.RecordDate, value);
    }

    /// <summary>Start of the local day <paramref name="offDays"/> days from today, from the trusted now.</summary>
    public long GetTimeStampFromToday(int offDays) => LocalDay.StartOfDay(Now, Services.Clock.LocalZone, offDays);

    /// <summary>
    /// The daily reset: runs once per local day, at the first call on or after the local midnight
    /// recorded by the previous run; all its changes are saved together.
    /// </summary>
    public bool DetectionTimeDays()
    {
        // The shop's video counters follow their own (UTC) day, so that they are fresh even before the shop opens.
        ResetShopDailyCounters();
        double now = Now;
        if (now < RecordDate) return false;
        using (var batch = BeginBatch())
        {
            RecordDate = GetTimeStampFromToday(1);
            SetIntKey(DataCenterKey.FreeGetDiamondTimes, Tables.GetDiamondByVideoTimes());
            TodaySupplyGet = false;
            NowSupplyID = -1;
            if (FirstFlushGetTime <= 2) IsGetFirstFlush = false;
            if (IsActivationFirstFlush && (long)(FirstFlushCountdown - now) >= 1) IsGetADailyRitual3 = false;
            SendDiamondRefreshTime = 0;
            IsPopupSignIn = false;
            IsRefreshTask = false;
            if (IsOpenFirstFlush && FirstFlushCountdown > now) IsPopupFirstFlush = false;
            SetBoolKey(DataCenterKey.IsOpenDiscount, false);
            IsSignInDidIt = false;
            if (SignInToday >= 7)
            {
                if (!IsGetFirstRoundReward) IsGetFirstRoundReward = true;
                SubsequentReward = new List<int>();
                SignInToday = 0;
            }

            RefreshTicketNum();
            batch.Commit();
        }

        return true;
    }

    private sealed class ProfileBatchState
    {
        public ProfileBatchState(Dictionary<string, string> snapshot, int equipIdFollow, int mainWeaponId)
        {
            Snapshot = snapshot;
            EquipIDFollow = equipIdFollow;
            MainWeaponId = mainWeaponId;
        }

        public Dictionary<string, string> Snapshot { get; }

        public int EquipIDFollow { get; }

        public int MainWeaponId { get; }

        public int Depth { get; set; }

        public bool SavePending { get; set; }

        public bool Failed { get; set; }

        public bool ResearchChanged { get; set; }

        public List<(object Sender, ProfileEventArgs Args)> Events { get; } = new();
    }
}

/// <summary>A group of profile changes; see <see cref="DataCenterComponent.BeginBatch"/>.</summary>
public sealed class ProfileBatch : IDisposable
{
    private DataCenterComponent? m_Owner;
    private bool m_Committed;

    internal ProfileBatch(DataCenterComponent owner)
    {
        m_Owner = owner;
    }

    /// <summary>Marks the group complete; its changes are kept and saved when the outermost batch ends.</summary>
    public void Commit() => m_Committed = true;

    public void Dispose()
    {
        var owner = m_Owner;
        if (owner is null) return;
        m_Owner = null;
        owner.EndBatch(m_Committed);
    }
}
