/*
 * Keeps the battle screen in step with one ChapterGame. OnInit looks up the widgets and creates
 * the event handlers, and OnOpen takes the game, clears the state of the last run and subscribes.
 * Event handlers then mostly start a fill, set a flag or refresh a display, while OnUpdate
 * advances the running fills by game time and writes them to the widgets; FixedUpdate places the
 * lock marker. Work delayed past the current frame captures m_Generation and gives up when it has
 * changed. OnClose undoes the subscriptions, the slow motion and the flying texts, and the same
 * form object can then be opened again.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The head-up display of a chapter run (form 105), opened by the chapter game with itself as open data: hero HP
/// (bar with number, and a small bar over the head after each change), head icon, stage counter, the run's gold,
/// talent experience and level, the two weapon toggles with their clip counts, the skill button with its energy,
/// the dodge button of a boss-skill dodge window, the reload bar, the low-HP warning, the boss, elite and
/// stage-complete banners, the carrier's HP, the lock marker and the crosshair. It listens to the battle's
/// events and answers with events of its own (weapon change, skill use, dodge, target change); the controls
/// are in <c>CombatForm.Controls.cs</c>.
/// </summary>
public sealed partial class CombatForm : UGuiForm
{
    public const string BossAtlas = "BossUIAtlas";
    public const string HeadAtlas = "IconAtlas";
    public const string WeaponAtlas = "WeaponBigAtlas";
    /// <summary>
    /// Rich-text colour pair that RefreshStageCounter puts around the stage ratio; the two belong
    /// together.
    /// </summary>
    public const string StageColorOpen = "<color=#1FFF4AFF>";
    public const string StageColorClose = "</color>";
    public const int BossBannerSound = 10911;
    /// <summary>The web-API event of a touch in the tutorial's first stage.</summary>
    public const int TutorialFirstStageTouchEvent = 130;

    /// <summary>Seconds of game time the head bar stays after an HP change.</summary>
    public const float HeadBarTime = 0.2f;
    /// <summary>
    /// Lengths of the fills and the gold count in game seconds: OnUpdate feeds them the run's
    /// DeltaTime, so they stretch during slow motion.
    /// </summary>
    public const float HpFillTime = 0.2f;
    public const float TalentFillTime = 0.4f;
    public const float GoldCountTime = 0.5f;

    /// <summary>Real seconds the boss, elite and chapter-complete banners stay.</summary>
    public const float BossBannerTime = 1f, EliteBannerTime = 1.5f, StageWinTime = 2f;

    /// <summary>A weapon slot: its toggle, visibility, picture and clip text.</summary>
    public sealed class WeaponProp
    {
        /// <summary>
        /// All four stay null when the layout has no such widget, so users test each one before
        /// writing.
        /// </summary>
        public Toggle? weaponobj;
        public CanvasGroup? canvasGroup;
        public Image? weaponImage;
        public Text? bulletText;
    }

    /// <summary>A fill that moves linearly (or to a target with an end) in game time.</summary>
    private struct Anim
    {
        /// <summary>
        /// A mutable struct: Tick must be called on the field itself, since ticking a copy would
        /// leave the field's Elapsed where it was.
        /// </summary>
        public float From, To, Duration, Elapsed;
        public bool Active;

        /// <summary>
        /// Restarts from zero and replaces a run in progress; the caller chooses From, usually the
        /// value now on screen.
        /// </summary>
        public void Start(float from, float to, float duration)
        {
            From = from;
            To = to;
            Duration = duration;
            Elapsed = 0f;
            Active = true;
        }

        /// <summary>Advances and returns the value; <see cref="Active"/> turns false at the end.</summary>
        public float Tick(float dt)
        {
            Elapsed += dt;
            // A duration of 0 or less ends on the first tick. Otherwise the share is linear and
            // held at 1: from 0 to 1 over 0.2 s, a first tick of 0.05 returns 0.25, and a late
            // tick of 0.5 still returns 1.
            float t = Duration <= 0f ? 1f : Math.Min(1f, Elapsed / Duration);
            if (t >= 1f) Active = false;
            return From + (To - From) * t;
        }
    }

    // Widgets (found by name in the layout at init).
    private GameObject? BossHint;
    private GameObject? EliteUI;
    private Transform? StageWin;
    private Image? UI_Head_Image;
    private Text? UI_ChapterInfo;
    private Slider? UI_MyHp;
    private CanvasGroup? m_MyHpGroup;
    private Image? m_HpFill;
    private Text? m_HpText;
    private Button? UI_SkillBtn;
    private Image? m_EnergyFill;
    private GameObject? m_SkillReady;
    private GameObject? m_SkillReadyEffect;
    private Transform? LockTarget;
    private CanvasGroup? m_LockGroup;
    private Text? m_GoldText;
    /// <summary>
    /// Where the flying coins head to; GoldIcon is a separate widget that pulses when they arrive.
    /// </summary>
    private Transform? m_GoldFlyTarget;
    private Transform? GoldIcon;
    private Slider? m_TalentSlider;
    private Text? m_TalentLevelText;
    private readonly WeaponProp[] WeaponObjList = { new(), new() };
    private Image? AircraftHP;
    private GameObject? m_Carrier;
    private GameObject? ChangeBulletTips;
    private Image? m_TimeSlider;
    private CanvasGroup? WarningTips;
    private Button? DodgeBtn;
    private CanvasGroup? m_DodgeGroup;
    private Image? m_DodgeImage;
    private GameObject? AimTemplate;
    private RectTransform? CutEnemy;
    private GameObject? m_Hand;
    private Text? Guidance;
    private RectTransform? m_RootRect;

    // Run state.
    private ChapterGame? m_Game;
    private readonly SkillEnergy m_Energy = new();
    private readonly LowHpWarning m_Warning = new();
    private BossSkillDodgeWindow? m_Dodge;
    private CombatFlyTextRelay? m_FlyTexts;
    /// <summary>
    /// The run's gold, kept between 0 and int.MaxValue and mirrored to the CurGoldNum node by
    /// GoldArrived.
    /// </summary>
    private int goldNum;
    /// <summary>
    /// The number the counting text last reached; it lags behind goldNum while m_GoldAnim runs and
    /// saves rewriting an unchanged text.
    /// </summary>
    private int m_GoldShown;
    private Anim m_GoldAnim;
    /// <summary>
    /// Only Elapsed and Active are used; OnUpdate works out the icon's scale itself.
    /// </summary>
    private Anim m_GoldPulse;
    private Anim m_HpAnim;
    private Anim m_TalentAnim;
    private Anim m_ReloadAnim;
    /// <summary>
    /// Game seconds until the bar over the head is hidden; 0 or less means no countdown is running.
    /// </summary>
    private float m_HeadBarLeft;
    private BattleEnemy? m_CurTarget;
    /// <summary>
    /// Set by the DodgeSkill event and consumed by the next OnUpdate.
    /// </summary>
    private bool m_DodgePending;
    /// <summary>
    /// The carrier named by the latest CarrierHurt event, kept so that a revive can restore its HP.
    /// Null until the carrier is hurt.
    /// </summary>
    private VexilObstacleStatic? vexilObstacleStatic;
    private AimController? m_AimController;
    private GameObject? m_AimObject;
    /// <summary>
    /// Number of the current opening, raised by OnOpen and OnClose. Delayed callbacks compare it to
    /// tell whether their opening is still the live one.
    /// </summary>
    private int m_Generation;
    /// <summary>
    /// Guards against a double subscription and against unsubscribing twice.
    /// </summary>
    private bool m_Subscribed;

    /// <summary>
    /// Created once in OnInit and reused, so that subscribing and unsubscribing pass the same
    /// delegate.
    /// </summary>
    private EventHandler<GameEventArgs> m_OnStage = null!, m_OnWeapon = null!, m_OnGold = null!, m_OnEnemy = null!,
        m_OnPlayer = null!, m_OnTalent = null!, m_OnTouch = null!, m_OnCamera = null!, m_OnSpecialGunGet = null!, m_OnSpecialGunEmpty = null!;
    private Action m_StageComplete = null!;
    private Action<object> m_FireDispose = null!;

    /// <summary>The camera has arrived at the stage point and the controls are live.</summary>
    public bool IsCameraMoveOver { get; private set; }

    /// <summary>The locked enemy, refreshed every frame from "LockTargetId".</summary>
    public BattleEnemy? CurTarget => m_CurTarget;

    public ChapterGame? Game => m_Game;
    public int GoldNum => goldNum;
    public SkillEnergy Energy => m_Energy;
    public LowHpWarning Warning => m_Warning;
    public BossSkillDodgeWindow? DodgeWindow => m_Dodge;
    public AimController? Aim => m_AimController;

    // Highlight targets for the tutorial guide.
    public RectTransform? MainWea => WeaponObjList[0].weaponobj?.GameObject.GetComponent<RectTransform>();
    public RectTransform? SecondWea => WeaponObjList[1].weaponobj?.GameObject.GetComponent<RectTransform>();
    public RectTransform? SkillBt => UI_SkillBtn?.GameObject.GetComponent<RectTransform>();
    public RectTransform? GetDodgeBtn => DodgeBtn?.GameObject.GetComponent<RectTransform>();
    public RectTransform? CutEnemyRect => CutEnemy;

    /// <summary>The widget of that name under the form, for tests and the guide.</summary>
    public GameObject? Widget(string name) => CustomExtention.FindChildByName(Transform, name)?.GameObject;

    /// <summary>
    /// Null both when no widget has the name and when it lacks the component.
    /// </summary>
    private T? Find<T>(string name) where T : Component => CustomExtention.FindChildByName(Transform, name)?.GameObject.GetComponent<T>();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        BossHint = Widget("BossHint");
        EliteUI = Widget("EliteUI");
        StageWin = Widget("StageWin")?.Transform;
        SetSprite(Find<Image>("BossHintText"), BossAtlas, "img_zt");
        SetSprite(Find<Image>("BossHintText2"), BossAtlas, "img_zt");
        SetSprite(Find<Image>("BossHintTextBG"), BossAtlas, "bg_boss");
        SetSprite(Find<Image>("StageWinText"), BossAtlas, "img_gqwc");
        UI_Head_Image = Find<Image>("UI_Head_Image");
        UI_ChapterInfo = Find<Text>("UI_ChapterInfo");
        UI_MyHp = Find<Slider>("UI_MyHp");
        m_MyHpGroup = UI_MyHp?.GameObject.GetComponent<CanvasGroup>();
        m_HpFill = Find<Image>("FillingImage");
        m_HpText = Find<Text>("HpText");
        UI_SkillBtn = Find<Button>("SkillBtn");
        if (UI_SkillBtn != null)
        {
            // These parts are taken by position, not by name: the second image found in the button
            // is the energy fill, and children 2 and 3 are the ready mark and its effect.
            // Reordering the button's layout would bind the wrong objects; missing ones become
            // null.
            var images = new List<Image>();
            UI_SkillBtn.GameObject.GetComponentsInChildren(images, true);
            m_EnergyFill = images.Count > 1 ? images[1] : null;
            var t = UI_SkillBtn.Transform;
            m_SkillReady = t.ChildCount > 2 ? t.GetChild(2).GameObject : null;
            m_SkillReadyEffect = t.ChildCount > 3 ? t.GetChild(3).GameObject : null;
        }
        LockTarget = Widget("LockTarget")?.Transform;
        m_LockGroup = LockTarget?.GameObject.GetComponent<CanvasGroup>();
        var itemGold = Widget("ItemGold")?.Transform;
        // Searched under ItemGold alone, so a widget with the same name elsewhere in the form is
        // not picked up.
        m_GoldText = itemGold != null ? CustomExtention.FindChildByName(itemGold, "GoldText")?.GameObject.GetComponent<Text>() : null;
        m_GoldFlyTarget = itemGold != null ? CustomExtention.FindChildByName(itemGold, "Icon") : null;
        GoldIcon = Widget("GoldIcon")?.Transform;
        var talent = Widget("Talent_Exp");
        m_TalentSlider = talent?.GetComponent<Slider>();
        m_TalentLevelText = talent != null ? CustomExtention.FindChildByName(talent.Transform, "TalentLevel")?.GameObject.GetComponent<Text>() : null;
        for (int i = 0; i < WeaponObjList.Length; i++)
        {
            var slot = Widget(i == 0 ? Weapon1Name : Weapon2Name);
            var p = WeaponObjList[i];
            p.weaponobj = slot?.GetComponent<Toggle>();
            p.canvasGroup = slot?.GetComponent<CanvasGroup>();
            // Both weapon slots use the same child names, so the search must start at the slot and
            // not at the form.
            p.weaponImage = slot != null ? CustomExtention.FindChildByName(slot.Transform, "WeaponImage")?.GameObject.GetComponent<Image>() : null;
            p.bulletText = slot != null ? CustomExtention.FindChildByName(slot.Transform, "BulletText")?.GameObject.GetComponent<Text>() : null;
        }
        AircraftHP = Find<Image>("AircraftHP");
        m_Carrier = Widget("Carrier");
        ChangeBulletTips = Widget("ChangeBulletTips");
        m_TimeSlider = ChangeBulletTips != null ? CustomExtention.FindChildByName(ChangeBulletTips.Transform, "TimeSlider")?.GameObject.GetComponent<Image>() : null;
        WarningTips = Find<CanvasGroup>("WarningTips");
        DodgeBtn = Find<Button>(DodgeBtnName);
        m_DodgeGroup = DodgeBtn?.GameObject.GetComponent<CanvasGroup>();
        m_DodgeImage = DodgeBtn?.GameObject.GetComponent<Image>();
        AimTemplate = Widget("AimTemplate");
        // The template stays hidden; MakeCrosshair shows a copy of it for each opening.
        AimTemplate?.SetActive(false);
        CutEnemy = Find<RectTransform>("CutEnemy");
        m_Hand = Widget("Hand");
        Guidance = Find<Text>("Guidance");
        m_RootRect = Find<RectTransform>("Root");

        m_OnStage = OnStageEvent;
        m_OnWeapon = OnWeaponEvent;
        m_OnGold = OnGoldEvent;
        m_OnEnemy = OnEnemyEvent;
        m_OnPlayer = OnPlayerEvent;
        m_OnTalent = OnTalentEvent;
        m_OnTouch = OnTouchEvent;
        m_OnCamera = OnCameraEvent;
        // These two are lambdas, so writing them again at unsubscribe would produce a different
        // delegate that matches nothing; the fields keep the subscribed ones.
        m_OnSpecialGunGet = (_, _) => OnSpecialGunGet();
        m_OnSpecialGunEmpty = (_, _) => OnSpecialGunEmpty();
        m_StageComplete = StageComplete;
        m_FireDispose = FireDispose;
        BindControls();

        // On the first init m_Game is still unset, so Localize falls through to the global
        // localization, or to the key itself.
        if (Guidance != null) Guidance.TextValue = Localize("Combat.Shooting");
        if (m_TalentSlider != null) m_TalentSlider.Value = 0f;
        if (m_TalentLevelText != null) m_TalentLevelText.TextValue = "1";
    }

    /// <summary>
    /// Tries the run's context, then the global service, and shows the bare key when neither gives
    /// a text.
    /// </summary>
    private string Localize(string key) => m_Game?.Context.Localize(key) ?? GameEntry.Localization?.GetString(key) ?? key;

    private static void SetSprite(Image? image, string atlas, string sprite)
    {
        if (image == null) return;
        // If the atlas service or the sprite is missing, the image keeps the picture it has.
        var found = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(atlas, sprite);
        if (found != null) image.Sprite = found;
    }

    /// <summary>
    /// The order matters: old state is cleared first, then the crosshair and subscriptions are set
    /// up, then the displays are filled from the new run. Other open data than a ChapterGame leaves
    /// m_Game null, and the form then opens without a run.
    /// </summary>
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Game = userData as ChapterGame;
        // From here on callbacks scheduled by an earlier opening are ignored.
        m_Generation++;
        m_BossGuidePending = false;
        m_Warning.Off();
        ApplyWarning();

        // A run starts with nothing switched yet and no gold of its own: both nodes are read at the run's end.
        var ctx = m_Game?.Context;
        ctx?.SetBool(Constant.Game.ChapterIsCutEquip, false);
        ctx?.SetInt(Constant.Game.CurGoldNum, 0);

        // Both start hidden; TutorialSetUp and TutorialArrival decide later whether this run shows
        // them.
        WeaponObjList[1].weaponobj?.GameObject.SetActive(false);
        UI_SkillBtn?.GameObject.SetActive(false);
        // Set silently: a notification would reach OnToggle, which plays its sound before it looks
        // at any gate.
        WeaponObjList[0].weaponobj?.SetIsOnWithoutNotify(true);
        WeaponObjList[1].weaponobj?.SetIsOnWithoutNotify(false);
        BossHint?.SetActive(false);
        EliteUI?.SetActive(false);
        StageWin?.GameObject.SetActive(false);
        ChangeBulletTips?.SetActive(false);
        m_Carrier?.SetActive(false);
        vexilObstacleStatic = null;
        if (m_LockGroup != null) m_LockGroup.Alpha = 0f;
        if (m_MyHpGroup != null) m_MyHpGroup.Alpha = 0f;
        IsCameraMoveOver = false;
        m_CurTarget = null;
        goldNum = 0;
        m_GoldShown = 0;
        m_GoldAnim.Active = false;
        m_HpAnim.Active = false;
        m_TalentAnim.Active = false;
        m_ReloadAnim.Active = false;
        m_DodgePending = false;
        // OnPlayerEvent sets this when a skill is used, so it is cleared here before the energy is
        // reset further down.
        m_Energy.IsUseSkill = false;
        if (m_GoldText != null) m_GoldText.TextValue = HudTexts.Int(0);
        // The settings are read through the lambda each time the window opens, so this line does
        // not need them loaded yet. Without a context there is no window.
        m_Dodge = ctx != null ? new BossSkillDodgeWindow(ctx.Time, () => ctx.FightSetting?.DodgeBossInfo ?? default, m_FireDispose) : null;
        HideDodgeButton();

        MakeCrosshair();
        SubscribeEvents();
        if (ctx != null)
        {
            // Made anew for each run and dropped in OnClose, so it does not hold on to an old
            // game.
            m_FlyTexts = new CombatFlyTextRelay(ctx, m_Game!);
            m_FlyTexts.Start();
        }
        RefreshAll();
        // Comes after RefreshAll and is followed by ApplyEnergy, so the button starts out with the
        // reset state.
        m_Energy.Reset(0f);
        ApplyEnergy();
        TutorialSetUp();
        m_AimController?.SubscribeEvents();
    }

    /// <summary>
    /// Unsubscribes first, so no battle event can start a fill or a warning while the rest is being
    /// put away. m_Game is left set, and UnsubscribeEvents relies on it.
    /// </summary>
    protected override void OnClose(bool isShutdown, object? userData)
    {
        UnsubscribeEvents();
        m_Generation++;
        m_BossGuidePending = false;
        m_FlyTexts?.Stop();
        m_FlyTexts = null;
        m_GoldAnim.Active = m_HpAnim.Active = m_TalentAnim.Active = m_ReloadAnim.Active = false;
        m_HeadBarLeft = 0f;
        m_Energy.Reset(0f);
        ApplyEnergy();
        // Closing in the middle of a dodge window would otherwise leave the game in slow motion;
        // Cancel restores the speed and fires no outcome.
        m_Dodge?.Cancel();
        m_AimController?.UnsubscribeEvents();
        m_Warning.Off();
        ApplyWarning();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Gives each opening a fresh crosshair by copying the template through save and load. The
    /// previous copy is destroyed first, or crosshairs would pile up with each run. Without a
    /// template or root the form has no aim controller.
    /// </summary>
    private void MakeCrosshair()
    {
        if (m_AimObject != null && !m_AimObject.IsDestroyed) m_AimObject.World.Destroy(m_AimObject);
        m_AimObject = null;
        m_AimController = null;
        if (AimTemplate == null || m_RootRect == null) return;
        m_AimObject = UILayout.Load(UILayout.Save(AimTemplate), m_RootRect.Transform);
        m_AimObject.Name = "Aim";
        // Drawn where the template sits: under the banners and the controls.
        m_AimObject.Transform.SetSiblingIndex(AimTemplate.Transform.GetSiblingIndex() + 1);
        // The template was switched off in OnInit, so the copy is switched on explicitly.
        m_AimObject.SetActive(true);
        m_AimController = m_AimObject.GetComponent<AimController>() ?? m_AimObject.AddComponent<AimController>();
        m_AimController.InitAim(this, m_Game);
    }

    private void SubscribeEvents()
    {
        // Without a game there is no event component to subscribe to, and m_Subscribed stays false
        // so that closing has nothing to undo.
        if (m_Game == null || m_Subscribed) return;
        var ev = m_Game.Context.Event;
        ev.Subscribe(VexilStageEventArgs.EventId, m_OnStage);
        ev.Subscribe(VexilWeaponEventArgs.EventId, m_OnWeapon);
        ev.Subscribe(FlyGoldAccomplishEventArgs.EventId, m_OnGold);
        ev.Subscribe(VexilEnemyRelevantEventArgs.EventId, m_OnEnemy);
        ev.Subscribe(VexilPlayerRelevantEventArgs.EventId, m_OnPlayer);
        ev.Subscribe(VexilTalentEventArgs.EventId, m_OnTalent);
        ev.Subscribe(VexilTouchGestureEventArgs.EventId, m_OnTouch);
        ev.Subscribe(VexilGameCameraMoveEventArgs.EventId, m_OnCamera);
        ev.Subscribe(VexilSpecialGunGetEventArgs.EventId, m_OnSpecialGunGet);
        ev.Subscribe(VexilSpecialGunEmptyEventArgs.EventId, m_OnSpecialGunEmpty);
        m_Subscribed = true;
    }

    /// <summary>
    /// Must list the same event ids as SubscribeEvents; one left out would keep calling the closed
    /// form.
    /// </summary>
    private void UnsubscribeEvents()
    {
        if (m_Game == null || !m_Subscribed) return;
        var ev = m_Game.Context.Event;
        Unsubscribe(ev, VexilStageEventArgs.EventId, m_OnStage);
        Unsubscribe(ev, VexilWeaponEventArgs.EventId, m_OnWeapon);
        Unsubscribe(ev, FlyGoldAccomplishEventArgs.EventId, m_OnGold);
        Unsubscribe(ev, VexilEnemyRelevantEventArgs.EventId, m_OnEnemy);
        Unsubscribe(ev, VexilPlayerRelevantEventArgs.EventId, m_OnPlayer);
        Unsubscribe(ev, VexilTalentEventArgs.EventId, m_OnTalent);
        Unsubscribe(ev, VexilTouchGestureEventArgs.EventId, m_OnTouch);
        Unsubscribe(ev, VexilGameCameraMoveEventArgs.EventId, m_OnCamera);
        Unsubscribe(ev, VexilSpecialGunGetEventArgs.EventId, m_OnSpecialGunGet);
        Unsubscribe(ev, VexilSpecialGunEmptyEventArgs.EventId, m_OnSpecialGunEmpty);
        m_Subscribed = false;
    }

    private static void Unsubscribe(EventComponent ev, int id, EventHandler<GameEventArgs> handler)
    {
        // Checks first, so that a handler which is no longer registered is skipped.
        if (ev.Check(id, handler)) ev.Unsubscribe(id, handler);
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        // The target is refreshed first, then waiting flags are served, then everything timed
        // advances by one game-time step. A fill that was started by an event is therefore first
        // moved here.
        base.OnUpdate(elapsed, realElapsed);
        if (m_Game == null) return;
        var ctx = m_Game.Context;
        // Entity ids count down from −1, so any id may be an enemy's; "none" is an id that holds no enemy.
        m_CurTarget = ctx.Entity.GetEntity(ctx.GetInt(Constant.Game.LockTargetId, -1))?.Logic as BattleEnemy;

        // Asked each frame until no other tutorial step is on screen.
        if (m_BossGuidePending) OfferPendingBossGuide();

        if (m_DodgePending)
        {
            // The dodge window opens one tick after the skill's event.
            m_DodgePending = false;
            OpenDodgeWindow();
        }

        float dt = ctx.Time.DeltaTime;
        // Runs after the opening above, so a window opened in this frame already counts this
        // frame's step.
        m_Dodge?.Tick(dt);
        // Covers the window that ran out by itself; a tap has already hidden the button in
        // OnButton.
        if (m_Dodge != null && !m_Dodge.ButtonShown) HideDodgeButton();
        m_Warning.Tick(dt);
        // Warning and energy are pushed to the widgets each frame, since both change with time and
        // not just with events.
        ApplyWarning();
        m_Energy.Tick(dt);
        ApplyEnergy();
        if (m_HpAnim.Active && m_HpFill != null) m_HpFill.FillAmount = m_HpAnim.Tick(dt);
        if (m_TalentAnim.Active && m_TalentSlider != null) m_TalentSlider.Value = m_TalentAnim.Tick(dt);
        if (m_GoldAnim.Active)
        {
            // The text counts in whole coins, so the fill's value is rounded before it is compared
            // with the number on screen.
            int shown = (int)MathF.Round(m_GoldAnim.Tick(dt));
            // The last step shows goldNum itself, because a float cannot hold every integer above
            // 16,777,216.
            if (!m_GoldAnim.Active) shown = goldNum;
            if (shown != m_GoldShown && m_GoldText != null) m_GoldText.TextValue = HudTexts.Int(shown);
            m_GoldShown = shown;
        }
        if (m_GoldPulse.Active && GoldIcon != null)
        {
            // Up to 1 in the first 0.1 s, then down to 0.8.
            m_GoldPulse.Elapsed += dt;
            float t = m_GoldPulse.Elapsed;
            // Both halves are linear: at 0.05 s the scale is 0.8 + 0.2 * 0.5 = 0.9, at 0.1 s it is
            // 1, at 0.15 s it is 0.9 again. Max stops a late frame from shrinking the icon below
            // 0.8.
            float s = t < 0.1f ? 0.8f + 0.2f * (t / 0.1f) : Math.Max(0.8f, 1f - 0.2f * ((t - 0.1f) / 0.1f));
            if (t >= 0.2f) { s = 0.8f; m_GoldPulse.Active = false; }
            GoldIcon.LocalScale = new Vector3(s, s, 1f);
        }
        if (m_ReloadAnim.Active)
        {
            float v = m_ReloadAnim.Tick(dt);
            if (m_TimeSlider != null) m_TimeSlider.FillAmount = v;
            // Tick clears Active when the time is up, so the reload display goes away in the frame
            // that fills the bar.
            if (!m_ReloadAnim.Active) ChangeBulletTips?.SetActive(false);
        }
        if (m_HeadBarLeft > 0f)
        {
            m_HeadBarLeft -= dt;
            // The group is hidden once, when the countdown crosses zero; after that the outer test
            // fails.
            if (m_HeadBarLeft <= 0f && m_MyHpGroup != null) m_MyHpGroup.Alpha = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        if (m_Game == null || !Visible) return;
        // The crosshair is updated before the marker tests, so it works even when the layout has
        // no lock marker.
        m_AimController?.AimTargetFunc();
        if (LockTarget == null || m_LockGroup == null) return;
        var target = m_CurTarget;
        // The marker needs live controls and a living target. It uses the target found by the
        // latest OnUpdate, so the enemy may have died since, hence the test.
        if (IsCameraMoveOver && target != null && !target.IsDead)
        {
            m_LockGroup.Alpha = 1f;
            var point = target.GetOverHeadPoint();
            // When the point cannot be placed, the marker stays where it was last drawn.
            if (ScreenToLocal(m_Game, LockTarget.Parent, point != null ? point.Position : Vector3.Zero, CachedCanvas.WorldCamera, out var local))
                LockTarget.LocalPosition = new Vector3(local.X, local.Y, 0f);
        }
        else m_LockGroup.Alpha = 0f;
    }

    /// <summary>A world point through the run's main camera into the local space of <paramref name="parent"/>; false when it cannot be placed.</summary>
    public static bool ScreenToLocal(ChapterGame game, Transform? parent, Vector3 world, Vexil.Engine.Rendering.Camera? uiCamera, out Vector2 local)
    {
        // Two cameras are involved: the run's main camera turns the world point into a screen
        // point, and uiCamera turns that into the parent's space. On a false result before that
        // last step, local is zero.
        local = default;
        var camera = game.Context.Camera?.GetMainCamera();
        var rect = parent?.GameObject.GetComponent<RectTransform>();
        if (camera == null || rect == null) return false;
        var screen = camera.WorldToScreenPoint(world);
        // Written as a negated test so that NaN is refused together with points at or behind the
        // camera.
        if (!(screen.Z > 0f)) return false;
        return RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(screen.X, screen.Y), uiCamera, out local);
    }

    // ---------------------------------------------------------------- displays

    /// <summary>Head icon, stage counter, gold, weapon panel, HP and talent experience.</summary>
    public void RefreshAll()
    {
        // Safe to repeat: it reads the current state and adds no gold or experience.
        var hero = m_Game?.GetPlayerData();
        if (hero != null) SetSprite(UI_Head_Image, HeadAtlas, hero.Icon);
        RefreshStageCounter();
        if (m_GoldText != null) m_GoldText.TextValue = HudTexts.Int(goldNum);
        // Kept equal to the text just written, so that a running gold count compares against what
        // is really shown.
        m_GoldShown = goldNum;
        RefreshWeaponPanel();
        RefreshHp();
        // Adding 0 gains nothing but still moves the bar to the current experience.
        AddTalentExp(0);
    }

    private void RefreshStageCounter()
    {
        if (m_Game == null || UI_ChapterInfo == null) return;
        UI_ChapterInfo.TextValue = Localize("Combat.StageDes") + StageColorOpen + HudTexts.Ratio(m_Game.CurStageNum, m_Game.CurChapterStageNum) + StageColorClose;
    }

    /// <summary>
    /// The number changes at once while the bar glides. The glide starts from the fill now on
    /// screen, so a second hit during the first glide continues without a jump.
    /// </summary>
    private void RefreshHp()
    {
        var hero = m_Game?.GetPlayerData();
        if (hero == null) return;
        if (m_HpFill != null) m_HpAnim.Start(m_HpFill.FillAmount, hero.HPRatio, HpFillTime);
        if (m_HpText != null) m_HpText.TextValue = HudTexts.CompactRatio(hero.HP, hero.AllHP);
    }

    /// <summary>An HP change: the display, the head bar for <see cref="HeadBarTime"/>, then the steady warning at or under 20 %.</summary>
    private void HpChanged()
    {
        // Used for both healing and damage; OnPlayerEvent adds the hurt warning on top of it.
        var hero = m_Game?.GetPlayerData();
        if (hero == null || m_Game == null) return;
        RefreshHp();
        if (UI_MyHp != null)
        {
            // The range is set before the value, so the value is judged against the new maximum.
            // The floor of 1 keeps the range from being empty when AllHP is 0.
            UI_MyHp.MaxValue = Math.Max(1, hero.AllHP);
            UI_MyHp.Value = hero.HP;
            var head = m_Game.GetPlayerHeadPoint();
            if (head != null && ScreenToLocal(m_Game, UI_MyHp.Transform.Parent, head.Position, CachedCanvas.WorldCamera, out var local))
                UI_MyHp.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        }
        if (m_MyHpGroup != null) m_MyHpGroup.Alpha = 1f;
        // Set, not added: hits in quick succession restart the 0.2 s and do not extend it beyond
        // that.
        m_HeadBarLeft = HeadBarTime;
        m_Warning.Refresh(hero.HPRatio);
        ApplyWarning();
    }

    private void ApplyWarning()
    {
        if (WarningTips != null) WarningTips.Alpha = m_Warning.Alpha;
    }

    private void RefreshWeaponPanel()
    {
        var hero = m_Game?.GetPlayerData();
        if (hero == null)
        {
            // Without hero data both slots show an empty clip count, and their pictures are left
            // alone.
            foreach (var p in WeaponObjList)
                if (p.bulletText != null) p.bulletText.TextValue = HudTexts.Ratio(0, 0);
            return;
        }
        var weapons = hero.WeaponDatas;
        // Limited by both sides, so one weapon fills just the first slot and a third weapon is
        // ignored.
        int n = Math.Min(weapons.Count, WeaponObjList.Length);
        for (int i = 0; i < n; i++)
        {
            var p = WeaponObjList[i];
            var w = weapons[i];
            // An empty slot is made invisible by alpha, which leaves the toggle's active state to
            // the tutorial rules.
            if (p.canvasGroup != null) p.canvasGroup.Alpha = w != null ? 1f : 0f;
            if (w == null) continue;
            // The full clip size is shown on both sides; the rounds really left arrive with the
            // next weapon event.
            if (p.bulletText != null) p.bulletText.TextValue = HudTexts.Ratio(w.ClipBulletNum, w.ClipBulletNum);
            SetSprite(p.weaponImage, WeaponAtlas, w.FightIcon);
        }
    }

    /// <summary>The reload bar for <paramref name="seconds"/> of game time; 0 or less hides it.</summary>
    private void ShowReload(float seconds)
    {
        // Stopping the fill first lets one path serve both uses: with 0 seconds the bar ends up
        // hidden, empty and still, with a positive time it starts over.
        m_ReloadAnim.Active = false;
        ChangeBulletTips?.SetActive(seconds > 0f);
        if (m_TimeSlider == null) return;
        m_TimeSlider.FillAmount = 0f;
        if (seconds > 0f) m_ReloadAnim.Start(0f, 1f, seconds);
    }

    private void HideReload() => ShowReload(0f);

    /// <summary>
    /// Adds to the total at once and lets the text catch up over GoldCountTime, so code that reads
    /// goldNum does not wait for the count.
    /// </summary>
    private void GoldArrived(int amount)
    {
        m_GoldAnim.Active = false;
        // Counting starts at the previous total and not at the number on screen: 20 coins and then
        // 30 on top of 100 count from 100 to 120, then from 120 to 150.
        int from = goldNum;
        // Added as long so that the sum cannot wrap: 2,147,483,600 plus 100 is held at
        // int.MaxValue, and a negative result becomes 0.
        goldNum = (int)Math.Clamp((long)goldNum + amount, 0, int.MaxValue);
        m_GoldAnim.Start(from, goldNum, GoldCountTime);
        // Restarts the icon's pulse. OnUpdate has its own 0.2 s limit, so a change to the duration
        // here would not change the pulse.
        m_GoldPulse.Start(0f, 0f, 0.2f);
        m_Game?.Context.SetInt(Constant.Game.CurGoldNum, goldNum);
    }

    /// <summary>Adds talent experience (0 refreshes) and moves the bar; a completed level shows the new level.</summary>
    public void AddTalentExp(int addition)
    {
        // Without a hero the display shows the start of level 1 and no experience is added.
        if (m_Game == null || m_Game.GetPlayerData() == null)
        {
            if (m_TalentSlider != null) m_TalentSlider.Value = 0f;
            if (m_TalentLevelText != null) m_TalentLevelText.TextValue = "1";
            return;
        }
        // TalentExperience does the adding; a null result means there is nothing to show, and the
        // bar stays as it is.
        var step = TalentExperience.Apply(m_Game, addition);
        if (step is not { } s) return;
        if (s.LevelCompleted)
        {
            if (m_TalentSlider != null) m_TalentSlider.Value = s.Exp;
            if (m_TalentLevelText != null) m_TalentLevelText.TextValue = HudTexts.Int(s.Level);
        }
        // Starts from the slider's present value, so several small gains in a row run into one
        // movement.
        if (m_TalentSlider != null) m_TalentAnim.Start(m_TalentSlider.Value, s.Fill, TalentFillTime);
    }

    /// <summary>The stage controller runs this when a stage is won: the chapter-complete banner on the last stage; the weapon toggles stop until the next arrival.</summary>
    private void StageComplete()
    {
        // Reached through the action registered in OnCameraEvent. With no further arrival after
        // the last stage, the toggles stay off from here.
        if (m_Game == null) return;
        // The chapter is won: whatever special-gun ammunition is left goes with it.
        if (m_Game.IsLastStage) m_Game.Context.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(VexilConsumeSpecialGunAmmoEventArgs.All));
        if (m_Game.IsLastStage && StageWin != null)
        {
            StageWin.GameObject.SetActive(true);
            // The banner may outlive the form's opening; the captured number keeps it from
            // touching the next run's banner.
            int gen = m_Generation;
            m_Game.Context.Delays.DelayExecute(StageWinTime, () => { if (gen == m_Generation) StageWin?.GameObject.SetActive(false); });
        }
        SetWeaponTogglesEnabled(false);
    }

    /// <summary>
    /// Changes whether the toggles react, not whether they are visible or which one is chosen.
    /// </summary>
    private void SetWeaponTogglesEnabled(bool enabled)
    {
        foreach (var p in WeaponObjList)
            if (p.weaponobj != null) p.weaponobj.Interactable = enabled;
    }

    // ---------------------------------------------------------------- event reactions

    private void OnPlayerEvent(object? sender, GameEventArgs e)
    {
        var p = (VexilPlayerRelevantEventArgs)e;
        switch (p.EventType)
        {
            // Updates HP without calling HpChanged, so a plain refresh does not flash the bar over
            // the hero's head.
            case VexilPlayerEventType.Refresh:
                RefreshWeaponPanel();
                RefreshHp();
                if (m_Game?.GetPlayerData() is { } hero) m_Warning.Refresh(hero.HPRatio);
                ApplyWarning();
                break;
            case VexilPlayerEventType.AddHp:
                HpChanged();
                break;
            case VexilPlayerEventType.Hurt:
                HpChanged();
                // Comes after HpChanged, which has already refreshed the warning from the HP
                // ratio. At or under SteadyRatio that state is left alone; above it, a hurt event
                // with Data2 true switches the warning on for this hit.
                if (p.Data2 is true && m_Game?.GetPlayerData() is { } h && h.HPRatio > LowHpWarning.SteadyRatio)
                {
                    m_Warning.On(false);
                    ApplyWarning();
                }
                break;
            case VexilPlayerEventType.ChangeBullet:
                // Data1 carries the reload time as a float; anything else counts as 0 and hides
                // the bar.
                ShowReload(p.Data1 is float seconds ? seconds : 0f);
                break;
            // A new weapon ends the display of the old one's reload. The form's own ChangeWeapon
            // events come through here too.
            case VexilPlayerEventType.ChangeWeapon:
            case VexilPlayerEventType.HideNextPoint:
                HideReload();
                break;
            case VexilPlayerEventType.CollectEnergy:
                GainEnergy();
                break;
            case VexilPlayerEventType.UseSkill:
                // Set on the event and not in UseSkill, so a skill use announced by other code
                // counts as well.
                m_Energy.IsUseSkill = true;
                HideReload();
                break;
            case VexilPlayerEventType.RevivePlayer:
                HideReload();
                if (AircraftHP != null) AircraftHP.FillAmount = 1f;
                // The display is filled first; the carrier itself is known only if it was hurt in
                // this run.
                vexilObstacleStatic?.RestoreHP();
                SetWeaponTogglesEnabled(true);
                break;
            case VexilPlayerEventType.PlayerDeath:
                SetWeaponTogglesEnabled(false);
                break;
            case VexilPlayerEventType.CarrierHurt:
                // Data1 is the carrier's HP ratio, and a missing one shows an empty bar. The
                // carrier panel stays hidden until this first hit.
                if (AircraftHP != null) AircraftHP.FillAmount = p.Data1 is float ratio ? ratio : 0f;
                vexilObstacleStatic = p.Data2 as VexilObstacleStatic;
                m_Carrier?.SetActive(true);
                break;
        }
    }

    private void OnEnemyEvent(object? sender, GameEventArgs e)
    {
        var a = (VexilEnemyRelevantEventArgs)e;
        switch (a.EventType)
        {
            case VexilEnemyEventType.FlyGold:
                // Only starts the coins flying. The total grows in OnGoldEvent, when the flight
                // reports its amount.
                if (a.Data1 is VexilEnemyData gold && a.Data2 is Vector3 from && m_GoldFlyTarget != null)
                    CommonUtility.FlyGold(from, m_GoldFlyTarget, null, null, gold.m_FallMoney);
                break;
            case VexilEnemyEventType.FillingExp:
                if (a.Data1 is VexilEnemyData exp) AddTalentExp(exp.m_FallExp);
                break;
            case VexilEnemyEventType.DodgeSkill:
                // Just a flag, so that the window opens in OnUpdate; two such events before the
                // next tick open one window.
                m_DodgePending = true;
                break;
        }
    }

    /// <summary>
    /// Loading and beginning a stage both refresh all displays; beginning and ending it both run
    /// the new-stage energy reset.
    /// </summary>
    private void OnStageEvent(object? sender, GameEventArgs e)
    {
        var s = (VexilStageEventArgs)e;
        switch (s.stageEvent)
        {
            case VexilStageEventType.LoadEvent:
                RefreshAll();
                break;
            case VexilStageEventType.BeginEvent:
                RefreshAll();
                NewStageEnergyReset();
                break;
            case VexilStageEventType.OverEvent:
                NewStageEnergyReset();
                break;
            case VexilStageEventType.RequestReviveEvent:
                // The hero asks only when it has no chapter game; the offer then runs without one.
                m_Game?.Context.Forms.OpenUIForm(UIFormId.ReviveForm, new VexilReviveFormData { GoldNum = goldNum });
                break;
        }
    }

    private void OnTalentEvent(object? sender, GameEventArgs e)
    {
        var t = (VexilTalentEventArgs)e;
        // After the choice everything is read again, because a talent may have changed more than
        // one of the displayed values.
        if (t.TalentType == VexilTalentEventType.TalentSelect) m_Game?.Context.Forms.OpenUIForm(UIFormId.TalentForm, m_Game);
        else if (t.TalentType == VexilTalentEventType.TalentSelectOver) RefreshAll();
    }

    private void OnWeaponEvent(object? sender, GameEventArgs e)
    {
        var w = (VexilWeaponEventArgs)e;
        var hero = m_Game?.GetPlayerData();
        // Weapon switches are skipped here; this handler deals with the bullet count alone.
        if (w.isChangeWeapon || hero == null || w.WeaponData == null) return;
        var weapons = hero.WeaponDatas;
        // The second slot is looked at only if it holds a weapon. With an empty list this gives 1,
        // and the loop's second test then keeps it from running.
        int n = weapons.Count > 1 && weapons[1] != null ? 2 : 1;
        for (int i = 0; i < n && i < weapons.Count; i++)
        {
            // Slots are matched by weapon id, so if both hold the same id both texts are updated.
            if (weapons[i] is not { } slot || slot.Id != w.WeaponData.Id) continue;
            if (WeaponObjList[i].bulletText is { } text) text.TextValue = HudTexts.Ratio(w.WeaponData.CurBulletNum, w.WeaponData.ClipBulletNum);
        }
    }

    private void OnGoldEvent(object? sender, GameEventArgs e) => GoldArrived(((FlyGoldAccomplishEventArgs)e).GoldAmount);

    private void OnTouchEvent(object? sender, GameEventArgs e)
    {
        var t = (VexilTouchGestureEventArgs)e;
        // Only the start of a touch counts, so one long drag is reported once.
        if (t.InputType != TouchInputType.TouchStart) return;
        Guidance?.GameObject.SetActive(false);
        // the publisher counts every touch in the tutorial's first stage
        if (IsTutorialChapter && m_Game is { CurStageNum: 1 } game) game.Context.Analytics.APIOtherEvent(TutorialFirstStageTouchEvent);
    }

    /// <summary>
    /// MoveStart locks the controls. MoveOver unlocks them after a delay and, on arrival at a new
    /// stage, also runs the tutorial, displays and banners.
    /// </summary>
    private void OnCameraEvent(object? sender, GameEventArgs e)
    {
        var c = (VexilGameCameraMoveEventArgs)e;
        if (m_Game == null) return;
        var ctx = m_Game.Context;
        if (c.Type == VexilGameCameraMoveEventArgs.MoveStart)
        {
            IsCameraMoveOver = false;
            SetWeaponTogglesEnabled(false);
            return;
        }
        if (c.Type != VexilGameCameraMoveEventArgs.MoveOver) return;
        int gen = m_Generation;
        // The controls go live after half the camera's blend time: a blend of 1 s gives 0.5 s.
        // Without a camera the delay is 0.
        float half = (ctx.Camera?.GetBlendTime() ?? 0f) * 0.5f;
        ctx.Delays.DelayExecute(half, () =>
        {
            if (gen != m_Generation) return;
            IsCameraMoveOver = true;
            SetWeaponTogglesEnabled(true);
        });
        // A move that ends within the same stage only gives the controls back; what follows is for
        // a new stage.
        if (!m_Game.IsBeginNewStage) return;
        TutorialArrival();
        RefreshAll();
        NewStageEnergyReset();
        bool banner = false;
        if (m_Game.IsLastStage)
        {
            banner = true;
            PlayUISoundSafe(BossBannerSound);
            BossHint?.SetActive(true);
            // EndLevel is 3 for the last stage, 2 for an elite stage and 1 for any other. The
            // elite test comes second, so its 2 would stand for a stage that passes both.
            ctx.SetInt(Constant.Game.EndLevel, 3);
            ctx.Delays.DelayExecute(BossBannerTime, () =>
            {
                if (gen != m_Generation) return;
                // Marked as pending and tried at once; if another step is on screen, OnUpdate
                // keeps trying.
                m_BossGuidePending = true;
                OfferPendingBossGuide();
                BossHint?.SetActive(false);
            });
        }
        if (m_Game.IsEliteStage())
        {
            banner = true;
            PlayUISoundSafe(BossBannerSound);
            EliteUI?.SetActive(true);
            ctx.SetInt(Constant.Game.EndLevel, 2);
            ctx.Delays.DelayExecute(EliteBannerTime, () => { if (gen == m_Generation) EliteUI?.SetActive(false); });
        }
        if (!banner) ctx.SetInt(Constant.Game.EndLevel, 1);
        RefreshStageCounter();
        TutorialVisibilityRefresh();
        // Handed over on arrival at each new stage, so that winning it runs StageComplete.
        m_Game.SetStageCompleteAction(m_StageComplete);
    }

    private void PlayUISoundSafe(int id)
    {
        // Stays silent when no sound component exists, so the form also runs without one.
        if (GameEntry.Sound != null) PlayUISound(id);
    }
}
