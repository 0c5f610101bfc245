/*
 * Gets the player's profile ready and then lets the menu open. OnEnter runs Prepare in one pass:
 * the account call, the first-run defaults or the flag repair, the sniper reward states, the
 * profile load, the login day and the set-up of guide, tasks and red dots. Prepare sets
 * m_IsPrepareComplete near its end, and OnUpdate polls that flag to change to ProcedureMenu. An
 * early return or an exception leaves it false. Tables and configuration have to be loaded
 * beforehand, because the defaults are read from them.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using VexilGame.Sniper;
using ProcedureOwner = Vexil.Engine.Framework.Fsm.IFsm<Vexil.Engine.Framework.Procedures.ProcedureComponent>;

namespace VexilGame;

/// <summary>
/// Runs once per launch before the menu: web-API registration or login, the starting profile of a new
/// player (written in one save together with its first-run flag), the profile load, login days, the daily
/// reset, research bonuses, red dots, the guide and the login popups. A failure on the way (a configuration
/// that lacks what a new profile needs, anything that throws) is logged once and shown on the cover; the
/// game then stays here rather than waiting without a word.
/// </summary>
public sealed class ProcedurePrepare : ProcedureBase
{
    public const string LoadFailedMessage = "数据中心加载失败！";

    /// <summary>Dictionary keys of the failures shown on the cover ({0}: the missing names, the error).</summary>
    public const string ConfigMissingKey = "Prepare.ConfigMissing";
    public const string StartFailedKey = "Prepare.StartFailed";

    /// <summary>The configuration values the starting profile is made of.</summary>
    public static readonly string[] FirstRunConfigNames =
    {
        Constant.Game.InitGold, Constant.Game.InitDiamond, Constant.Game.InitStageId, Constant.Game.InitPlayerTypeId,
        Constant.Game.InitWeapon1, Constant.Game.GetDiamondByVideoTimes, Constant.Game.ShopRefreshTime,
    };

    /// <summary>
    /// The only gate to the menu; false again at each entry, so an earlier success does not carry
    /// over.
    /// </summary>
    private bool m_IsPrepareComplete;

    public bool IsPrepareComplete => m_IsPrepareComplete;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsPrepareComplete = false;
        try
        {
            Prepare();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Prepare sets the flag before its last step, the shade form; without this reset a
            // throw there would still open the menu over the error.
            m_IsPrepareComplete = false;
            Log.Error("The game could not start: {0}", e);
            // Replace inserts the message literally, so braces in it can not upset the text as
            // they could with a format call.
            GameEntry.HomeCover.ShowError(CommonUtility.Localize(StartFailedKey).Replace("{0}", e.Message, StringComparison.Ordinal));
        }
    }

    /// <summary>The names of <see cref="FirstRunConfigNames"/> (and the first chapter when the chapter table is empty) that the configuration lacks.</summary>
    public static List<string> MissingFirstRunConfig()
    {
        var config = GameEntry.Config;
        var missing = new List<string>();
        // WriteFirstRunDefaults reads these names with GetInt; a value added there belongs in the
        // list too, or its absence goes unnoticed here.
        foreach (var name in FirstRunConfigNames)
            if (!config.HasConfig(name)) missing.Add(name);
        // The configured chapter is only a fallback for an empty chapter table, so it is required
        // only then. WriteFirstRunDefaults chooses by the same condition, and the two have to stay
        // alike.
        if (Rows<DRVexilChapter>().Length == 0 && !config.HasConfig(Constant.Game.InitChapterId)) missing.Add(Constant.Game.InitChapterId);
        return missing;
    }

    private void Prepare()
    {
        var sdk = GameEntry.SDK;
        var dc = GameEntry.DataCenter;
        sdk.APIInit();
        if (string.IsNullOrEmpty(dc.APIUserId)) sdk.APIRegister();
        else sdk.APILogin();
        sdk.InitSDK();

        if (dc.IsFirstRun)
        {
            // Checked before anything is written: on a gap the method returns with IsFirstRun
            // still set, so the next attempt takes this branch again.
            var missing = MissingFirstRunConfig();
            if (missing.Count > 0)
            {
                string names = string.Join(", ", missing);
                Log.Error("The game's configuration lacks what a new profile is made of: {0}", names);
                GameEntry.HomeCover.ShowError(CommonUtility.Localize(ConfigMissingKey).Replace("{0}", names, StringComparison.Ordinal));
                return;
            }

            // The defaults, the development unlocks and the cleared flag reach the file together, in one save.
            dc.RunBatch(() =>
            {
                WriteFirstRunDefaults(dc);
                // Runs after the defaults so that they do not overwrite what it adds; skipped when
                // there is no Test component.
                GameEntry.Test?.AddTestData();
                // Cleared last, so an exception while the defaults are written does not reach this
                // line.
                dc.IsFirstRun = false;
            });
        }
        else
        {
            dc.RepairFirstRunFlag();
        }

        // Done for new and existing profiles alike, and before Load; the method returns at once if
        // states are already there.
        SeedSniperRewardStates(dc);

        if (!dc.Load())
        {
            Log.Error(LoadFailedMessage);
            GameEntry.HomeCover.ShowError(LoadFailedMessage);
            return;
        }

        SDKQuenlitUtility.CustomEvent("init_info", new Dictionary<string, string>
        {
            ["coin_gold_nub"] = dc.GetCurrency(CurrencyType.Gold).ToString(CultureInfo.InvariantCulture),
            ["coin_diamond_nub"] = dc.GetCurrency(CurrencyType.Diamond).ToString(CultureInfo.InvariantCulture),
            ["coin_sop_nub"] = dc.GetCurrency(CurrencyType.Sophistication).ToString(CultureInfo.InvariantCulture),
            ["mission_maxid"] = dc.TheHighestChapterIndex.ToString(CultureInfo.InvariantCulture),
        }, false);

        // On a first run the defaults have just set OnDayLoadingTime to the current time, so no
        // second day is counted and CumulativeDay stays 1.
        SaveLoginTime(dc);
        dc.DetectionTimeDays();
        dc.IsPopupFirstFlush = false;
        // RunTimeData and RedTag may be absent; Guide and Task may not, and a null there ends in
        // the catch of OnEnter.
        GameEntry.RunTimeData?.UpdateTechnologyTalentInfo();
        GameEntry.RedTag?.Init();
        GameEntry.Guide.Init();
        GameEntry.Task.Init();
        m_IsPrepareComplete = true;

        var screen = EngineCore.RequireCurrent().Screen;
        // Opens the shade on wide screens: 1536 x 2048 gives 0.75 and opens it, 1080 x 1920 gives
        // 0.5625 and does not. The cast avoids integer division, which would turn 0.75 into 0, and
        // the height test avoids dividing by zero.
        if (screen.Height > 0 && (float)screen.Width / screen.Height > 0.6f) GameEntry.UI.OpenUIForm(UIFormId.IPadShadeForm);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_IsPrepareComplete) ChangeState<ProcedureMenu>(procedureOwner);
    }

    /// <summary>
    /// A table that is not there gives an empty array, so callers need only test the length.
    /// </summary>
    private static T[] Rows<T>() where T : VexilDataRow =>
        DataTableExtension.GetTable<T>()?.GetAllDataRows() ?? Array.Empty<T>();

    /// <summary>The starting profile of a new player, set up in a fixed order.</summary>
    private static void WriteFirstRunDefaults(DataCenterComponent dc)
    {
        var config = GameEntry.Config;
        // Taken once, so that the time fields below start from the same moment, in seconds.
        double now = CommonUtility.GetNowTimeStamp();
        dc.ChangeCurrency(CurrencyType.Gold, config.GetInt(Constant.Game.InitGold), 0);
        dc.ChangeCurrency(CurrencyType.Diamond, config.GetInt(Constant.Game.InitDiamond), 0);
        dc.ChangeCurrency(CurrencyType.Sophistication, 0, 0);
        dc.StageId = config.GetInt(Constant.Game.InitStageId);
        var chapters = Rows<DRVexilChapter>();
        // The first row in table order wins; the configured id is used only if there are no rows.
        int chapterId = chapters.Length > 0 ? chapters[0].Id : config.GetInt(Constant.Game.InitChapterId);
        dc.ChapterId = chapterId;
        dc.AddUnlockChapterInfo(chapterId);
        dc.StageNum = 1;
        int heroId = config.GetInt(Constant.Game.InitPlayerTypeId);
        dc.CurrentPlayerId = heroId;
        dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = heroId, level = 1, bigSkillLevel = 1, bigSkillFragmentNum = 0, currentUpgradeDebris = 0, SkinID = 0 });
        int weaponId = config.GetInt(Constant.Game.InitWeapon1);
        var equip = new EquipInfo { EquipId = dc.GetEquipIDFollow(), EquipDeployId = weaponId, Quality = 1, EquipType = 1, Level = 1 };
        dc.AddEquip(equip, "初始装备", WeaponName(weaponId));
        // The first slot holds the id drawn for this piece of equipment, not the weapon's
        // configured id; 0 marks the five slots left empty.
        dc.WearEquipList = new List<int> { equip.EquipId, 0, 0, 0, 0, 0 };
        dc.IsSDKPayNoAds = false;
        dc.TakeOutThePrice = now + 86400;
        dc.FreeGetDiamondTimes = config.GetInt(Constant.Game.GetDiamondByVideoTimes);
        dc.FreeGetDiamondTimeStamp = now;
        // The configured value is an offset in seconds: 3600 would put the refresh one hour ahead.
        dc.ShopRefreshTimeStamp = now + config.GetInt(Constant.Game.ShopRefreshTime);
        dc.RecordDate = CommonUtility.GetTimeStampFromToday(1);
        dc.BuyedShopItemIdList = new List<int>();
        dc.LastLookVideoTime = string.Empty;
        dc.ShopDiamondFree = 0;
        dc.ShopSophisticationFree = 0;
        dc.ShopBoxFree = 0;
        dc.ShopAdditionFree = 0;
        dc.ShopBoxTime = 0;
        dc.ShopDiamondTime = 0;
        dc.ShopSophisticationTime = 0;
        dc.ShopEquipListTime = 0;
        dc.ShopEquipList = new List<int>();
        dc.ShopEquipBuyList = new List<int>();
        dc.SumRefreshTime = now;
        dc.IsPopupFirstFlush = false;
        dc.IsPopupSignIn = false;
        dc.SignInToday = 0;
        dc.IsSignInDidIt = false;
        dc.AccomplishGuideList = new List<int>();
        dc.HaveGotFixedAwardStage = new List<int>();
        dc.OnDayLoadingTime = now;
        dc.CumulativeDay = 1;
        var sniper = Rows<DRSniperStage>();
        // With an empty sniper table the current stage is left as it is.
        if (sniper.Length > 0) dc.SniperCurrentStageId = sniper[0].Id;
        dc.OldUserTime = CommonUtility.GetTimeStampFromToday(1);
        dc.IsPayUser = false;
        dc.SendDiamondRefreshTime = 0;
        dc.AddGeneDebris(GeneDebrisType.Attack, 100, string.Empty);
        dc.AddGeneDebris(GeneDebrisType.Defense, 100, string.Empty);
        dc.AddGeneDebris(GeneDebrisType.Auxiliary, 100, string.Empty);
    }

    private static string WeaponName(int weaponId)
    {
        var row = DataTableExtension.GetRow<DRVexilWeapon>(weaponId);
        // A missing weapon row gives an empty name instead of an exception, so the equipment is
        // still added.
        return row == null ? string.Empty : GameEntry.Localization.GetString(row.WeaponName);
    }

    private static void SeedSniperRewardStates(DataCenterComponent dc)
    {
        // States already present are kept, so received rewards are not reset. If no stage has a
        // reward the list stays empty and is built again next time.
        if (dc.SniperStageRewardReceiveInfo.Count > 0) return;
        var list = new List<SniperStageRewardReceiveInfo>();
        foreach (var row in Rows<DRSniperStage>())
            if (row.AddReward.Count > 0) list.Add(new SniperStageRewardReceiveInfo { StageId = row.Id, State = 1 });
        dc.SniperStageRewardReceiveInfo = list;
    }

    /// <summary>Counts a login day once more than a day has passed since the last counted login.</summary>
    public static void SaveLoginTime(DataCenterComponent dc)
    {
        double now = CommonUtility.GetNowTimeStamp();
        // The cast drops fractions: 86400.9 seconds becomes 86400 and does not count, 86401 does.
        // A clock set back gives a negative number and returns too.
        long d = (long)(now - dc.OnDayLoadingTime);
        if (d <= 86400) return;
        dc.RunBatch(() =>
        {
            // Set to the current time rather than moved on by one day, so a player back after
            // three days gains one day, not three.
            dc.OnDayLoadingTime = now;
            dc.CumulativeDay += 1;
            dc.IsGetADailyRitual1 = false;
            dc.IsGetADailyRitual2 = false;
        });
    }
}
