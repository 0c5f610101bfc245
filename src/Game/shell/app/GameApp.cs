using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Localization;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Hosting;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The game as the host runs it: builds the main scene, wires the profile, the trusted time (an embedded
/// loopback time service unless a setting names another address) and the script context, then lets the
/// framework enter the launch procedure.
/// </summary>
public sealed class GameApp : IGameApp
{
    public const string MainSceneAsset = "Assets/GameMain/Scenes/MainScene.scene.json";

    /// <summary>Setting that names the time service's address instead of the embedded one.</summary>
    public const string TimeServiceUrlSetting = "Setting.TimeServiceUrl";

    private LocalTimeService? m_TimeService;

    /// <summary>Replaces the embedded time service (tests); null starts the embedded one.</summary>
    public string? TimeServiceUrl { get; set; }

    /// <summary>Where the clock of a seeded headless run starts: noon UTC, the same local date from UTC−11 to UTC+11.</summary>
    public static readonly DateTimeOffset SeededClockStart = new(2026, 1, 5, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The device clock the embedded service and the trusted time read (tests move it). Null: the system clock,
    /// or in a seeded headless run a clock that starts at <see cref="SeededClockStart"/> and runs with frame time.
    /// </summary>
    public Func<DateTimeOffset>? DeviceClock { get; set; }

    public AnalyticsRecorder? Recorder { get; private set; }

    /// <summary>The publisher-services facade of this run.</summary>
    public SDKComponent? SDK { get; private set; }

    /// <summary>The splash shown before the main scene, while it is up (see <see cref="SplashScene"/>).</summary>
    public GameObject? Splash { get; private set; }

    /// <summary>
    /// Whether a watched windowed start shows the splash first. The game's executable sets it; programs that embed
    /// the game (the bench, the preview, tests) drive the main scene from the first frame and leave it off.
    /// </summary>
    public bool SplashOnWatchedStart { get; init; }

    public void Start(EngineHost host)
    {
        var core = host.Core;
        core.MakeCurrent();
        var options = host.Options;
        if (SplashOnWatchedStart && SplashScene.ShouldShow(core.IsHeadless, options.ScriptFile != null, options.ScreenshotFile != null, Environment.GetEnvironmentVariable(SplashScene.Variable)))
        {
            Splash = SplashScene.Show(core, () =>
            {
                Splash = null;
                StartMainScene(host);
            });
            return;
        }
        StartMainScene(host);
    }

    private void StartMainScene(EngineHost host)
    {
        var core = host.Core;
        core.MakeCurrent();
        GameRandom.UseSeeds(core.Seeds);
        // Entity ids count from −1 for every start, as in a fresh process, so a run repeats in-process too.
        EntityExtension.ResetSerialId();
        Recorder = AnalyticsRecorder.InDataDirectory(core);
        var sdk = new SDKComponent(Recorder);
        SDK = sdk;
        core.SetService(Recorder);
        core.SetService(sdk);
        // The shell and the profile reach the publisher bridge through interfaces of their own.
        core.SetService<IAnalyticsSink>(sdk);
        core.SetService<IPublisherAccount>(sdk);
        core.SetService<IFinishScreenServices>(new SdkFinishScreenServices(sdk));
        core.SetService(new RedTagComponent());
        core.SetService(TipsPanelRoutes.WithShellEvents()
            .Set(VexilTalentClickEventArgs.EventId, "Tips.Panel.TalentDetails", TalentDetailsPanel.Route)
            .Set(VexilNewGetRewardEventArgs.EventId, "Tips.Panel.GetReward", RewardPopupLayer.RewardRoute)
            .Set(VexilHeroViewOvGetEventArgs.EventId, "Tips.Panel.HeroView", RewardPopupLayer.ShowcaseRoute)
            .Set(VexilOpenReplaceWeaponPanelEventArg.EventId, "Tips.Panel.ReplaceWeapon", EquipCut.Create)
            .Set(VexilSkinReplaceTipsEventArgs.EventId, "Tips.Panel.SkinReplace", SkinReplaceTips.Create)
            // The shop's buy confirmation and got-item hint.
            .Set(VexilBuyPropInquiryEventArgs.EventId, "Tips.Panel.BuyInquiry", ShopPropBuyInquiry.Create)
            .Set(VexilGetPropEventArgs.EventId, "Tips.Panel.GetProp", ShopPropGetHint.Create));

        MainSceneBuilder.Build(core, MainSceneAsset);
        GameEntry.FillSlots(core.World);
        if (EquipSampleProfile.Enabled) new GameObject(core.World, "EquipSampleProfile").AddComponent<EquipSampleProfile>();
        if (GameEntry.FlyText != null) core.SetService<IFlyTextLayer>(new FlyTextComponentLayer(GameEntry.FlyText));
        // HP bars follow their owners through the same camera the floating texts are projected with.
        if (GameEntry.HpBar != null) GameEntry.HpBar.MainCamera = static () => GameEntry.Camera?.GetMainCamera() ?? Vexil.Engine.Rendering.Camera.Main;
        if (GameEntry.Guide != null) core.SetService<IGuideState>(GameEntry.Guide);
        GameEntry.Resource.Decoders.Register(SpriteAtlasAsset.Suffix, SpriteAtlasAsset.Decode);
        GameEntry.Resource.Decoders.Register(FontAsset.Suffix, FontAsset.Decode);
        if (GameEntry.Setting.Helper is VexilGame.Setting.CustomSettingHelper settingFile)
        {
            // A file whose profile is damaged is kept aside and never read as a new player's; a failed save is told to the player.
            settingFile.ContentCheck = ProfileStoreCheck.FindDamage;
            var saveFailureTips = new SaveFailureTips();
            saveFailureTips.Attach(settingFile);
            core.SetService(saveFailureTips);
        }
        GameEntry.Setting.Load();
        // The publisher services' switches: a command-line value first, then the settings file, then the defaults.
        var overrides = host.Options.SettingOverrides;
        var setting = GameEntry.Setting;
        string? SettingText(string key) => overrides.TryGetValue(key, out var v) ? v : setting.HasSetting(key) ? setting.GetString(key, string.Empty) : null;
        sdk.ApplySettings(SDKSettings.Read(SettingText));
        sdk.SettingsFile = setting.Helper;

        if (!string.IsNullOrEmpty(host.Options.Language))
        {
            var language = LanguageCodes.Parse(host.Options.Language);
            if (language != Language.Unspecified) GameEntry.Localization.SystemLanguage = language;
        }
        CommonUtility.SetLocalizer(key => GameEntry.Localization.GetString(key));

        var time = GameEntry.TimeStamp;
        var deviceClock = DeviceClock;
        var serviceClock = deviceClock;
        if (deviceClock == null && host.SeedGiven && core.IsHeadless)
        {
            // A seeded headless run keeps time of its own so daily resets and timers repeat: the device clock
            // starts at a fixed instant and runs with frame time, the trusted time counts on in frame time, and
            // the embedded service answers the start. Replies from a configured service still come from it.
            var frames = core.Time;
            deviceClock = () => SeededClockStart.AddSeconds(frames.UnscaledTime);
            serviceClock = () => SeededClockStart;
            time.UseStopWatch(new FrameTimeStopWatch(() => frames.UnscaledTime));
        }
        deviceClock ??= () => DateTimeOffset.UtcNow;
        time.DeviceClock = deviceClock;
        time.IsTestTimeStamp = () => GameEntry.Test?.IsTestTimeStamp == true;
        string? url = TimeServiceUrl ?? SettingText(TimeServiceUrlSetting) ?? string.Empty;
        if (string.IsNullOrEmpty(url))
        {
            m_TimeService = new LocalTimeService(serviceClock ?? deviceClock);
            url = m_TimeService.Url;
        }
        time.WORLD_TIMESTAMP_URL = url;
        time.Connect(GameEntry.Event, GameEntry.WebRequest);

        var tables = new GameProfileTables();
        var services = new ProfileServices(GameEntry.Setting.Helper, new TrustedGameClock(time), tables, sdk, new EventComponentSink(GameEntry.Event))
        {
            RedTag = GameEntry.RedTag,
            RunTimeData = GameEntry.RunTimeData,
        };
        GameEntry.DataCenter.Setup(services);
        if (GameEntry.RunTimeData != null)
            HeroWiring.UseRealResearchAccumulator(GameEntry.RunTimeData, GameEntry.DataCenter, tables, new HeroTables(GameEntry.DataTable));

        host.ScriptContext = new FrameworkScriptContext(core.World)
        {
            FormOpen = name => GameEntry.UI.IsFormOpen(name),
            WidgetFinder = (string name, out Vector2 p) => WidgetFinder.TryFind(core, name, out p),
        };
    }

    public void Shutdown()
    {
        m_TimeService?.Dispose();
        m_TimeService = null;
    }
}

/// <summary>
/// Finds a visible widget by name for scripts, in design-canvas pixels (origin top-left). When several active
/// widgets share the name, the first one a tap on its centre would reach (it or a child is the topmost raycast
/// target there) wins, so a button under a popup or scrolled out of its list loses to the one the player sees;
/// when none is reachable (a label, a widget under the guide's mask) the first one is taken.
/// </summary>
public static class WidgetFinder
{
    public static bool TryFind(EngineCore core, string name, out Vector2 designPoint)
    {
        designPoint = default;
        bool any = false;
        var matches = new List<RectTransform>();
        var hits = new List<RaycastResult>();
        var ui = UIRuntime.For(core);
        ui.RefreshIfChanged(core);
        foreach (var root in core.World.Roots)
        {
            matches.Clear();
            FindAll(root.Transform, name, matches);
            foreach (var found in matches)
            {
                var bounds = found.GetScreenBounds();
                var centre = new Vector2(bounds.X + bounds.Width * 0.5f, bounds.Y + bounds.Height * 0.5f);
                var point = new Vector2(centre.X / core.Screen.Width * GameInfo.DesignWidth, (1f - centre.Y / core.Screen.Height) * GameInfo.DesignHeight);
                if (!any)
                {
                    designPoint = point;
                    any = true;
                }
                ui.RaycastAll(centre, hits);
                if (hits.Count > 0 && IsSelfOrChild(hits[0].GameObject.Transform, found.Transform))
                {
                    designPoint = point;
                    return true;
                }
            }
        }
        return any;
    }

    private static bool IsSelfOrChild(Transform? t, Transform of)
    {
        for (; t != null; t = t.Parent)
            if (t == of) return true;
        return false;
    }

    private static void FindAll(Transform t, string name, List<RectTransform> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.Name == name && t.GameObject.GetComponent<RectTransform>() is { } rt) into.Add(rt);
        foreach (var child in t.Children) FindAll(child, name, into);
    }
}
