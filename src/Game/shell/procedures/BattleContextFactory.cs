using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Builds a run's context from the game's component slots: the one place that looks up what battle and enemy
/// code reaches (they are given it through the context and look nothing up themselves).
/// </summary>
public static class BattleContextFactory
{
    public static BattleContext FromGameEntry()
    {
        BattleContext? made = null;
        var forms = new BattleFormRouter(() => made)
        {
            OpenRealForm = (id, data) => GameEntry.UI.OpenUIForm(id, data),
            CloseRealForm = id => GameEntry.UI.CloseUIForm(id),
            HasRealForm = id => GameEntry.UI.HasUIForm(id),
        };
        var core = EngineCore.RequireCurrent();
        var world = World.RequireCurrent();
        var camera = GameEntry.Camera;
        camera?.BindSceneRig(world);
        var config = GameEntry.Config;
        var setting = GameEntry.Setting;
        made = new BattleContext
        {
            Event = GameEntry.Event,
            DataNode = GameEntry.DataNode,
            Entity = GameEntry.Entity,
            Resource = GameEntry.Resource,
            Fsm = GameEntry.Fsm,
            Timer = GameEntry.GameTimer,
            DataTable = GameEntry.DataTable,
            Time = core.Time,
            Input = core.Input,
            ContentDirectory = core.ContentDirectory,
            StageConfig = GameEntry.StageConfig ?? throw new EngineException("No stage configuration component in the main scene."),
            Profile = new DataCenterBattleProfile(GameEntry.DataCenter ?? throw new EngineException("No data centre in the main scene.")),
            Forms = forms,
            Enemies = CreateEnemySpawner(),
            Audio = new SoundShortcutBattleAudio(),
            Analytics = new SdkBattleAnalytics(),
            Adverts = new SdkBattleAdverts(),
            NowSeconds = CommonUtility.GetNowTimeStamp,
            FightSetting = GameEntry.GFBSet ?? new GameObject(world, "FightSetting").AddComponent<GameFightBaseSetting>(),
            Camera = camera,
            ConfigInt = key => config?.GetInt(key) ?? 0,
            ConfigFloat = (key, defaultValue) => config == null ? defaultValue : config.GetFloat(key, defaultValue),
            SettingBool = (key, defaultValue) => setting?.GetBool(key, defaultValue) ?? defaultValue,
            Localize = CommonUtility.Localize,
            Vibrator = new DesktopVibrator(() => setting?.GetBool(HeroVibration.LogSettingKey, false) ?? false),
            DataCenter = GameEntry.DataCenter,
            ResearchBonuses = GameEntry.RunTimeData?.TechnologyTalentInfo as VexilAdditionalPropData,
            Random = GameRandom.NewStream("battle"),
            IsGuide = false,
            HpBar = GameEntry.HpBar != null ? GameEntry.HpBar : NullHpBarLayer.Instance,
            FlyText = CommonUtility.FlyText,
            ShowEffect = ShowEffect,
        };
        return made;
    }

    /// <summary>
    /// The run's enemy side, given what it needs of the hero's data: the gold bonuses in percent (worn equipment,
    /// skin, and the talents and research gathered in the run) and the seconds the hero adds to every pause
    /// between enemy bursts. Without a hero (none shown yet, or dead and gone) there are no bonuses.
    /// </summary>
    public static VexilEnemySpawner CreateEnemySpawner() => new()
    {
        HeroGoldBonus = HeroGoldBonus,
        HeroAttackInterval = game => game.GetPlayerData()?.MasterAtkInterval ?? 0f,
    };

    private static (float Equip, float Skin, float Talent)? HeroGoldBonus(ChapterGame game) =>
        game.GetPlayerData() is { } hero
            ? (hero.EquipAddition.Get_Equip_AdditionGold(), hero.AddSkinPropertyData.AdditionalAddGold, hero.AdditionData.AdditionalAddGold)
            : null;

    private static void ShowEffect(int effectId, float keepTime, float scale, System.Numerics.Vector3 position, System.Numerics.Vector3 facing)
    {
        var entities = GameEntry.Entity;
        // Pooled: the effect hands its data back when it is hidden.
        var data = EffectData.Create(entities.GenerateSerialId(), effectId, keepTime, false, null);
        data.LocalPosition = position;
        data.LocalScale = System.Numerics.Vector3.One * scale;
        data.LocalRotation = facing.LengthSquared() > 1e-8f ? Mathf.LookRotation(facing) : System.Numerics.Quaternion.Identity;
        entities.ShowVexilEffect<Effect>(data);
    }
}

/// <summary>Music and world sounds through the game's sound shortcuts.</summary>
public sealed class SoundShortcutBattleAudio : IBattleAudio
{
    public void PlayMusic(int musicId) => GameEntry.Sound?.PlayMusic(musicId);

    public void PlayGameSound(int soundId) => CommonUtility.PlayeGameSound(soundId, null);

    public int PlayStoppableSound(int soundId) => CommonUtility.PlayeGameSound(soundId, null) ?? 0;

    public void StopGameSound(int serialId) => CommonUtility.StopGameSound(serialId);
}

/// <summary>Level analytics through the publisher-services bridge.</summary>
public sealed class SdkBattleAnalytics : IBattleAnalytics
{
    public void APILevelEvent(int chapterIndex, int stageNum, int type, int value, string a, string b, string c) =>
        GameEntry.SDK?.APILevelEvent(chapterIndex, stageNum, type, value, a, b, c);

    public void StartLevel(int chapterIndex, int stageNum) => GameEntry.SDK?.StartLevel(chapterIndex, stageNum);

    public void FinishLevel(int chapterIndex, int stageNum) => GameEntry.SDK?.FinishLevel(chapterIndex, stageNum);

    public void APIOtherEvent(int eventId) => GameEntry.SDK?.APIOtherEvent(eventId);
}

/// <summary>The in-run offers' rewarded videos through the publisher-services facade.</summary>
public sealed class SdkBattleAdverts : IBattleAdverts
{
    public bool HasRewardedVideo() => GameEntry.SDK?.HasRewardedVideo() ?? false;

    public void FB_Ads(string placement, Action succeed, Action<string> lose)
    {
        var sdk = GameEntry.SDK;
        if (sdk == null) lose?.Invoke(NoBattleAdverts.NoAdvertsReason);
        else sdk.FB_Ads(placement, succeed, lose);
    }

    public void ReportResult(string reportName, bool succeeded, string failCause)
    {
        var sdk = GameEntry.SDK;
        if (sdk == null) return;
        sdk.APIAds(reportName, succeeded);
        SDKUmengUtility.UmengAdsStatisticsEvent(sdk, reportName, succeeded, succeeded ? string.Empty : failCause);
    }

    public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) => GameEntry.SDK?.CustomEvent(eventId, labels, isAds);

    public string FailureTipKey(string failure) => AdvertFailureTips.KeyOf(failure);

    public void ShowInterstitialAd() => GameEntry.SDK?.ShowInterstitialAd();
}
