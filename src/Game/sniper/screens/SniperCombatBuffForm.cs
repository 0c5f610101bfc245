/*
 * Drives the sniper status display from two sources: game events, which change life, missions, the
 * hit marker and bar visibility as they arrive, and a per-frame pass in OnUpdate, which covers the
 * turn zones, failure tips, reload bar, magazine, rockets and button looks. OnInit looks up the
 * layout parts and builds the delegates, OnOpen ties them to the SniperGame passed as user data,
 * and OnClose undoes that tie. The m_Shown fields remember what was last drawn, so Redraw touches
 * the layout only on a change. Layout parts are nullable, and the drawing for a missing one is
 * skipped.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Rendering;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The sniper status bars (203): stage label, life, rifle magazine with its reload, the hit-direction marker, the
/// two turn zones, the hold-breath and rocket buttons and the mission list. The rules live in
/// <see cref="SniperCombatBuffLogic"/> and <see cref="SniperCombatBuffFormMissionBar"/>; this draws them.
/// </summary>
public sealed class SniperCombatBuffForm : UGuiForm
{
    public const float SideFadeSeconds = 0.5f;
    public const float HitFadeSeconds = 1f;

    private SniperGame? m_Game;
    private SniperCombatBuffLogic? m_Logic;
    private readonly SniperCombatBuffFormMissionBar m_MissionBar = new();

    private Text? m_TextProgress;
    private Image? m_LifeFill;
    private GameObject? m_BulletBar;
    private Transform? m_BulletContainer;
    private GameObject? m_BulletTemplate;
    /// <summary>
    /// One pair per magazine slot in firing-bar order; both objects are children of the same cloned
    /// item, and exactly one of them is switched on once Redraw has painted the slot.
    /// </summary>
    private readonly List<(GameObject Active, GameObject Deactive)> m_BulletItems = new();
    private GameObject? m_Reloading;
    private Image? m_ReloadingProgress;
    private Image? m_HitEffect;
    private RectTransform? m_HitBar;
    private readonly Image?[] m_Sides = new Image?[2];
    /// <summary>
    /// Last known pointer state per zone, index 0 left and 1 right, shared with m_Sides and
    /// m_SideTweens. PollSides compares against it so that an event goes out only when the state
    /// flips.
    /// </summary>
    private readonly bool[] m_SideIn = new bool[2];
    private readonly Tween?[] m_SideTweens = new Tween?[2];
    private Tween? m_HitTween;
    private GameObject? m_BreathNormal, m_BreathActive, m_BreathAds;
    private Image? m_BreathProgress;
    private CommonButton? m_BreathButton;
    private GameObject? m_RpgNormal, m_RpgActive, m_RpgAds;
    private readonly Image?[] m_Rockets = new Image?[SniperRocketBar.MaxRockets];
    private CommonButton? m_RpgButton;
    private Transform? m_MissionContainer;
    private GameObject? m_MissionTemplate;
    private readonly List<(SniperCombatBuffFormMissionItemInfo Info, Text? Text, GameObject? Mask, GameObject? Flag)> m_MissionItems = new();
    /// <summary>
    /// What is on screen now. The value -1 means nothing has been drawn yet, so the next Redraw
    /// sees a difference and paints.
    /// </summary>
    private int m_ShownBullets = -1, m_ShownMax = -1, m_ShownRocketLook = -1, m_ShownBreathLook = -1, m_ShownRockets = -1;
    /// <summary>
    /// Seconds of reload shown so far; a negative value means that no reload is being shown.
    /// </summary>
    private float m_ReloadElapsed = -1f;
    private int m_ShownFailures;
    private readonly EventHandler<GameEventArgs>?[] m_Handlers = new EventHandler<GameEventArgs>?[6];
    /// <summary>
    /// Runs parallel to m_Handlers: the id at index i is subscribed with the handler at index i.
    /// Adding or reordering an id needs the same change in OnInit and in the array size of
    /// m_Handlers.
    /// </summary>
    private readonly int[] m_EventIds =
    {
        SniperGameResetEventArgs.EventId, SniperGameEnterStateEventArgs.EventId, SniperPlayerApplyDamageEventArgs.EventId,
        SniperPlayerShootEventArgs.EventId, SniperPlayerReviveEventArgs.EventId, SniperHoldBreathTimerUpdateEventArgs.EventId,
    };
    private EventHandler<GameEventArgs>? m_OnEnemyDead;
    private Action? m_OnBreath, m_OnRocket;

    public SniperCombatBuffLogic? Logic => m_Logic;
    public SniperCombatBuffFormMissionBar MissionBar => m_MissionBar;
    public float LifeFill => m_LifeFill?.FillAmount ?? 0f;

    /// <summary>
    /// Does the lookups and creates the delegates once, before any opening. Templates are switched
    /// off here so that only their clones are seen.
    /// </summary>
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var t = Transform;
        m_TextProgress = SniperFormParts.Text(t, "TextProgress");
        m_LifeFill = SniperFormParts.Image(t, "BarProgress");
        m_BulletBar = SniperFormParts.Go(t, "BulletBar");
        m_BulletContainer = SniperFormParts.Find(t, "BulletContainer");
        m_BulletTemplate = SniperFormParts.Go(t, "BulletItem");
        m_BulletTemplate?.SetActive(false);
        m_Reloading = SniperFormParts.Go(t, "Reloading");
        m_Reloading?.SetActive(false);
        m_ReloadingProgress = SniperFormParts.Image(t, "ReloadingProgress");
        var reloadText = SniperFormParts.Text(t, "ReloadingText");
        if (reloadText != null) reloadText.TextValue = GameEntryLocalize("Sniper.Reloading");
        m_HitEffect = SniperFormParts.Image(t, "HitEffect");
        m_HitBar = SniperFormParts.Find(t, "HitBar")?.GameObject.GetComponent<RectTransform>();
        m_Sides[0] = SniperFormParts.Image(t, "LeftSide");
        m_Sides[1] = SniperFormParts.Image(t, "RightSide");
        var breath = SniperFormParts.Find(t, "BreathBar");
        if (breath != null)
        {
            m_BreathNormal = SniperFormParts.Go(breath, "Normal");
            m_BreathActive = SniperFormParts.Go(breath, "Active");
            m_BreathAds = SniperFormParts.Go(breath, "Ads");
            m_BreathProgress = SniperFormParts.Image(breath, "ProgressImg");
            m_BreathButton = SniperFormParts.Button(breath, "BtnNormal");
        }
        var rpg = SniperFormParts.Find(t, "RPGBar");
        if (rpg != null)
        {
            m_RpgNormal = SniperFormParts.Go(rpg, "Normal");
            m_RpgActive = SniperFormParts.Go(rpg, "Active");
            m_RpgAds = SniperFormParts.Go(rpg, "Ads");
            m_RpgButton = SniperFormParts.Button(rpg, "BtnNormal");
            // Layout names count from 1 and the array from 0, so index 0 holds "Rocket1". A name
            // that is not found leaves null, which Redraw skips.
            for (int i = 0; i < m_Rockets.Length; i++) m_Rockets[i] = SniperFormParts.Image(rpg, "Rocket" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        m_MissionContainer = SniperFormParts.Find(t, "MissionBar");
        m_MissionTemplate = SniperFormParts.Go(t, "MissionItem");
        m_MissionTemplate?.SetActive(false);
        // The order must follow m_EventIds, since each handler casts its argument to the type that
        // belongs to its own id.
        m_Handlers[0] = OnReset;
        m_Handlers[1] = OnEnterState;
        m_Handlers[2] = OnDamage;
        m_Handlers[3] = OnShoot;
        m_Handlers[4] = OnRevive;
        m_Handlers[5] = OnBreathTimer;
        m_OnEnemyDead = OnEnemyDead;
        // The lambdas read m_Logic when the button is clicked, so the same delegates keep working
        // although OnOpen makes a new logic object each time. Keeping them in fields also gives
        // RemoveListener the very instance that AddListener got.
        m_OnBreath = () => m_Logic?.OnBreathButton();
        m_OnRocket = () => m_Logic?.OnRocketButton();
    }

    /// <summary>
    /// Falls back to the key itself when there is no localization or it yields null, so the label
    /// still gets a text.
    /// </summary>
    private static string GameEntryLocalize(string key) => GameEntry.Localization?.GetString(key) ?? key;

    /// <summary>
    /// Needs a SniperGame as user data; otherwise it returns before subscribing to anything. After
    /// subscribing it resets the display to a full life bar and unlit zones, then lets Redraw fill
    /// in the live values.
    /// </summary>
    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Game = userData as SniperGame;
        if (m_Game == null) return;
        m_Logic = new SniperCombatBuffLogic(m_Game);
        m_ShownFailures = 0;
        var ev = m_Game.Context.Event;
        for (int i = 0; i < m_EventIds.Length; i++) ev.Subscribe(m_EventIds[i], m_Handlers[i]!);
        ev.Subscribe(SniperEnemyDeadEventArgs.EventId, m_OnEnemyDead!);
        m_BreathButton?.AddListener(m_OnBreath!);
        m_RpgButton?.AddListener(m_OnRocket!);
        RefreshLevel();
        SetLife(1f);
        BuildBullets(m_Game.MaxBulletNum);
        ResetSides();
        m_ReloadElapsed = -1f;
        m_Reloading?.SetActive(false);
        // Forces Redraw to repaint both buttons and the rockets, since the layout may still show
        // the state of an earlier opening. BuildBullets does the same for the magazine.
        m_ShownRocketLook = m_ShownBreathLook = m_ShownRockets = -1;
        // The form may finish opening after its stage's first events: show what they would have set.
        m_BulletBar?.SetActive(m_Game.CurrentStateName == nameof(SniperGameSnipState));
        // Missions are prepared only when the stage's config object differs from the one prepared
        // last. Reopening within the same stage therefore rebuilds the rows from the existing
        // m_MissionBar data and does not run PrepareData again.
        if (m_Game.StageConfigData != null && !ReferenceEquals(m_MissionsFor, m_Game.StageConfigData)) PrepareMissions();
        else BuildMissions();
        Redraw();
    }

    /// <summary>
    /// The config object m_MissionBar was last prepared from, compared by reference in OnOpen.
    /// </summary>
    private SniperStageConfigData? m_MissionsFor;

    /// <summary>
    /// Must run before the rows are built, because BuildMissions reads the InfoList that
    /// PrepareData fills. OnReset calls it without the reference check, so a stage reset prepares
    /// again even for the same config object.
    /// </summary>
    private void PrepareMissions()
    {
        m_MissionsFor = m_Game!.StageConfigData;
        m_MissionBar.PrepareData(m_MissionsFor);
        BuildMissions();
    }

    /// <summary>
    /// Mirrors OnOpen: the same ids, handlers and listeners are taken off again. Running fades are
    /// killed so that they do not go on changing images of a closed form.
    /// </summary>
    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (m_Game != null)
        {
            var ev = m_Game.Context.Event;
            for (int i = 0; i < m_EventIds.Length; i++) ev.Unsubscribe(m_EventIds[i], m_Handlers[i]!);
            ev.Unsubscribe(SniperEnemyDeadEventArgs.EventId, m_OnEnemyDead!);
        }
        m_BreathButton?.RemoveListener(m_OnBreath!);
        m_RpgButton?.RemoveListener(m_OnRocket!);
        m_HitTween?.Kill();
        for (int i = 0; i < m_SideTweens.Length; i++) m_SideTweens[i]?.Kill();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>
    /// Builds the label from the current stage id, 0 if none is stored, and the stage table; a
    /// missing table counts as an empty one.
    /// </summary>
    private void RefreshLevel()
    {
        if (m_TextProgress == null || m_Game == null) return;
        var rows = m_Game.Context.Table<DRSniperStage>()?.GetAllDataRows() ?? Array.Empty<DRSniperStage>();
        m_TextProgress.TextValue = SniperStageLabel.Text(m_Game.Context.Localize, m_Game.Context.GetInt(Constant.DataNodeKey.CurSniperStageId, 0), rows);
    }

    /// <summary>
    /// Takes a share of full life and clamps it, so an HP value below zero or above the maximum
    /// still gives a valid fill.
    /// </summary>
    private void SetLife(float fill)
    {
        if (m_LifeFill != null) m_LifeFill.FillAmount = Math.Clamp(fill, 0f, 1f);
    }

    /// <summary>
    /// Replaces the magazine items with max fresh clones. It leaves the choice of lit slots to
    /// Redraw, which it triggers by setting m_ShownBullets back to -1.
    /// </summary>
    private void BuildBullets(int max)
    {
        if (m_BulletContainer == null || m_BulletTemplate == null) return;
        // The item root is reached as the parent of its "Active" object, so "Active" has to stay a
        // direct child of the BulletItem root in the layout.
        for (int i = 0; i < m_BulletItems.Count; i++) m_BulletItems[i].Active.Transform.Parent!.GameObject.World.Destroy(m_BulletItems[i].Active.Transform.Parent!.GameObject);
        m_BulletItems.Clear();
        for (int i = 0; i < max; i++)
        {
            var go = UIClone(m_BulletTemplate, m_BulletContainer);
            var a = SniperFormParts.Go(go.Transform, "Active");
            var d = SniperFormParts.Go(go.Transform, "Deactive");
            if (a != null && d != null) m_BulletItems.Add((a, d));
        }
        // Recorded so that Redraw rebuilds only when the rifle's magazine size really changes, for
        // example from 5 to 8.
        m_ShownMax = max;
        m_ShownBullets = -1;
    }

    private readonly Dictionary<GameObject, string> m_TemplateJson = new();

    // A copy of a layout template under a parent (the template's layout is written once and reused).
    private GameObject UIClone(GameObject template, Transform parent)
    {
        // The layout is saved on the first clone of each template and cached, so changes made to a
        // template after that do not reach later clones.
        if (!m_TemplateJson.TryGetValue(template, out var json)) m_TemplateJson[template] = json = UILayout.Save(template);
        var go = UILayout.Load(json, parent);
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Puts out both zones at once, without a fade. Clearing m_SideIn means that a pointer still
    /// held inside a zone counts as entering it again at the next poll.
    /// </summary>
    private void ResetSides()
    {
        for (int i = 0; i < m_Sides.Length; i++)
        {
            m_SideTweens[i]?.Kill();
            m_SideIn[i] = false;
            if (m_Sides[i] != null) m_Sides[i]!.Color = new Color(1f, 1f, 1f, 0f);
        }
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        if (m_Game == null || m_Logic == null) return;
        PollSides();
        // Compares a counter rather than the tip key, so a repeated failure with the same key
        // shows its tip again. If several failures fall between two updates, only the last key is
        // shown.
        if (m_Logic.FailureCount != m_ShownFailures)
        {
            m_ShownFailures = m_Logic.FailureCount;
            SniperFormParts.ShowTip(m_Game, m_Logic.LastTipKey);
        }
        // The first update with IsFullBullet set starts the bar at zero and shows it; the first
        // one without it hides the bar. The fill is elapsed time over ReloadSeconds, so it reaches
        // 1 after that time and stays there until the flag drops.
        if (m_Logic.IsFullBullet)
        {
            if (m_ReloadElapsed < 0f)
            {
                m_ReloadElapsed = 0f;
                m_Reloading?.SetActive(true);
            }
            m_ReloadElapsed += realElapsed;
            if (m_ReloadingProgress != null) m_ReloadingProgress.FillAmount = Math.Clamp(m_ReloadElapsed / SniperCombatBuffLogic.ReloadSeconds, 0f, 1f);
        }
        else if (m_ReloadElapsed >= 0f)
        {
            m_ReloadElapsed = -1f;
            m_Reloading?.SetActive(false);
        }
        Redraw();
    }

    // The turn zones: a held pointer entering a zone lights it and turns the camera; leaving (or lifting) stops.
    private void PollSides()
    {
        // The hit test runs each frame, but fade and event happen only on a flip. Without an input
        // object the pointer counts as outside, so a lit zone goes out.
        var input = m_Game!.Context.Input;
        for (int i = 0; i < m_Sides.Length; i++)
        {
            var side = m_Sides[i];
            if (side == null) continue;
            bool inside = input != null && input.PointerHeld && RectTransformUtility.RectangleContainsScreenPoint(side.RectTransform, input.PointerPosition, CachedCanvas.WorldCamera);
            if (inside == m_SideIn[i]) continue;
            m_SideIn[i] = inside;
            // The old fade is stopped first; otherwise two tweens would write the alpha of one
            // image when the pointer crosses the edge within half a second.
            m_SideTweens[i]?.Kill();
            m_SideTweens[i] = side.DOFade(inside ? 1f : 0f, SideFadeSeconds);
            // First argument: 1 entering, 2 leaving. Second argument: 1 left, 2 right. A pointer
            // entering the right zone thus sends (1, 2), and lifting it there sends (2, 2).
            m_Game.Context.Event.Fire(this, SniperTouchSideEventArgs.Create(inside ? 1 : 2, i == 0 ? 1 : 2));
        }
    }

    /// <summary>
    /// Compares the live game and logic values with the m_Shown fields and repaints only the parts
    /// that differ. Callers make sure that m_Game and m_Logic are set.
    /// </summary>
    private void Redraw()
    {
        var g = m_Game!;
        var logic = m_Logic!;
        if (g.CurWeaponId == SniperGame.RifleWeaponId && g.MaxBulletNum != m_ShownMax) BuildBullets(g.MaxBulletNum);
        // CurBulletNum belongs to the weapon in hand. With another weapon than the rifle the shown
        // value is reused, so the rifle bar keeps its last picture instead of showing rocket
        // counts.
        int bullets = g.CurWeaponId == SniperGame.RifleWeaponId ? g.CurBulletNum : m_ShownBullets;
        // A count beyond the built items is neither drawn nor recorded, so it is tried again in
        // the next frame.
        if (bullets != m_ShownBullets && bullets >= 0 && bullets <= m_BulletItems.Count)
        {
            m_ShownBullets = bullets;
            for (int i = 0; i < m_BulletItems.Count; i++)
            {
                // Slots fill from the front: with 5 items and 3 bullets, items 0 to 2 show
                // "Active" and items 3 and 4 show "Deactive".
                m_BulletItems[i].Active.SetActive(i < bullets);
                m_BulletItems[i].Deactive.SetActive(i >= bullets);
            }
        }
        if (logic.RocketLook != m_ShownRocketLook)
        {
            m_ShownRocketLook = logic.RocketLook;
            ShowLook(logic.RocketLook, m_RpgNormal, m_RpgActive, m_RpgAds);
        }
        if (logic.BreathLook != m_ShownBreathLook)
        {
            m_ShownBreathLook = logic.BreathLook;
            ShowLook(logic.BreathLook, m_BreathNormal, m_BreathActive, m_BreathAds);
        }
        int rockets = g.CurWeaponId == SniperGame.RocketWeaponId ? g.CurBulletNum : 0;
        if (rockets != m_ShownRockets)
        {
            m_ShownRockets = rockets;
            // LitCount gets the number of rocket images that were really found, not the array
            // length.
            int images = 0;
            for (int i = 0; i < m_Rockets.Length; i++) if (m_Rockets[i] != null) images++;
            int lit = SniperRocketBar.LitCount(rockets, images);
            // Lit rockets keep their full colour; the rest are tinted grey but stay visible.
            for (int i = 0; i < m_Rockets.Length; i++)
                if (m_Rockets[i] != null) m_Rockets[i]!.Color = i < lit ? new Color(1f, 1f, 1f, 1f) : new Color(0.45f, 0.45f, 0.45f, 1f);
        }
    }

    /// <summary>
    /// Switches the three child objects of a button. The advert look keeps the normal picture and
    /// adds the advert mark on top; a type outside the three cases leaves the button as it is.
    /// </summary>
    private static void ShowLook(int type, GameObject? normal, GameObject? active, GameObject? ads)
    {
        switch (type)
        {
            case SniperButtonLook.Advert:
                normal?.SetActive(true); active?.SetActive(false); ads?.SetActive(true);
                break;
            case SniperButtonLook.Normal:
                normal?.SetActive(true); active?.SetActive(false); ads?.SetActive(false);
                break;
            case SniperButtonLook.InUse:
                normal?.SetActive(false); active?.SetActive(true); ads?.SetActive(false);
                break;
        }
    }

    /// <summary>
    /// Starts the display afresh for a stage while the form stays open; OnOpen does the matching
    /// work for a form that opens later.
    /// </summary>
    private void OnReset(object? sender, GameEventArgs e)
    {
        if (m_Game == null || m_Logic == null) return;
        RefreshLevel();
        SetLife(1f);
        BuildBullets(m_Game.MaxBulletNum);
        ResetSides();
        m_Logic.OnStageReset();
        PrepareMissions();
    }

    private void BuildMissions()
    {
        if (m_MissionContainer == null || m_MissionTemplate == null) return;
        for (int i = 0; i < m_MissionItems.Count; i++)
        {
            // The row root is found as the parent of its "Text" object, so "Text" has to stay a
            // direct child of the MissionItem root.
            var go = m_MissionItems[i].Text?.Transform.Parent?.GameObject;
            if (go != null) go.World.Destroy(go);
        }
        m_MissionItems.Clear();
        foreach (var info in m_MissionBar.InfoList)
        {
            var go = UIClone(m_MissionTemplate, m_MissionContainer);
            var item = (info, SniperFormParts.Text(go.Transform, "Text"), SniperFormParts.Go(go.Transform, "Mask"), SniperFormParts.Go(go.Transform, "FlagComplete"));
            if (item.Item2 != null && MainFont != null) item.Item2.Font = MainFont;
            m_MissionItems.Add(item);
            RefreshMission(item);
        }
    }

    private static void RefreshMission((SniperCombatBuffFormMissionItemInfo Info, Text? Text, GameObject? Mask, GameObject? Flag) item)
    {
        item.Mask?.SetActive(!item.Info.IsComplete);
        item.Flag?.SetActive(item.Info.IsComplete);
        if (item.Text != null) item.Text.TextValue = item.Info.ProgressText;
    }

    /// <summary>
    /// UpdateData returns the mission entry that the kill changed, or null if there is nothing to
    /// redraw. The rows hold the same Info objects as the mission bar, so the row is found by
    /// reference.
    /// </summary>
    private void OnEnemyDead(object? sender, GameEventArgs e)
    {
        var info = m_MissionBar.UpdateData(((SniperEnemyDeadEventArgs)e).EnemyDataId);
        if (info == null) return;
        for (int i = 0; i < m_MissionItems.Count; i++)
            if (ReferenceEquals(m_MissionItems[i].Info, info)) RefreshMission(m_MissionItems[i]);
    }

    /// <summary>
    /// The magazine is visible only in the snip state. Init also refills the breath bar and lets
    /// the logic set up for the stage.
    /// </summary>
    private void OnEnterState(object? sender, GameEventArgs e)
    {
        int state = ((SniperGameEnterStateEventArgs)e).State;
        switch (state)
        {
            case SniperGameEnterStateEventArgs.Init:
                m_BulletBar?.SetActive(false);
                if (m_BreathProgress != null) m_BreathProgress.FillAmount = 1f;
                m_Logic?.OnStageSetUp();
                break;
            case SniperGameEnterStateEventArgs.Search:
            case SniperGameEnterStateEventArgs.Finish:
                m_BulletBar?.SetActive(false);
                break;
            case SniperGameEnterStateEventArgs.Snip:
                m_BulletBar?.SetActive(true);
                break;
        }
    }

    private void OnDamage(object? sender, GameEventArgs e)
    {
        var g = m_Game;
        var data = g?.Player?.PlayerData;
        if (g == null) return;
        // The cast makes this a fractional division: 30 of 100 HP gives 0.3, where integers would
        // give 0. The check on MaxHP avoids dividing by zero.
        if (data != null && data.MaxHP > 0) SetLife((float)data.HP / data.MaxHP);
        var attacker = g.Context.Entity.GetEntity(((SniperPlayerApplyDamageEventArgs)e).AttackerEntityId);
        // An attacker that no longer exists gives null; the marker then still flashes but keeps
        // its last direction.
        ShowHitEffect(attacker?.Logic?.Transform.Position);
    }

    private void ShowHitEffect(Vector3? attackerWorldPos)
    {
        if (m_HitEffect == null) return;
        var main = m_Game?.Context.Camera?.MainCamera;
        if (attackerWorldPos is { } world && main != null && m_HitBar != null)
        {
            var s = main.WorldToScreenPoint(world);
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(m_HitBar, new Vector2(s.X, s.Y), CachedCanvas.WorldCamera, out var local))
            {
                var d = local - m_HitEffect.RectTransform.AnchoredPosition;
                // A point behind the camera projects mirrored through the screen centre, so the
                // direction is turned round to point to the attacker's real side.
                if (s.Z <= 0f) d = -d;
                m_HitEffect.Transform.LocalEulerAngles = new Vector3(0f, 0f, CommonUtility.Axis2Angle(d.X, d.Y, true));
            }
        }
        // A second hit during the fade restarts it from full colour; without the kill, the older
        // tween would go on lowering the alpha as well.
        m_HitTween?.Kill();
        m_HitEffect.Color = new Color(1f, 0.2f, 0.15f, 1f);
        m_HitTween = m_HitEffect.DOFade(0f, HitFadeSeconds);
    }

    private void OnShoot(object? sender, GameEventArgs e) => m_Logic?.OnShoot();

    private void OnRevive(object? sender, GameEventArgs e)
    {
        SetLife(1f);
        ResetSides();
    }

    private void OnBreathTimer(object? sender, GameEventArgs e)
    {
        var args = (SniperHoldBreathTimerUpdateEventArgs)e;
        // Completion goes to the logic, while updates only move the bar. The bar shows the breath
        // left: 1 second passed of 4 gives a fill of 0.75.
        if (args.EventType == GameTimerEventType.CompleteTimer) m_Logic?.OnBreathTimerComplete();
        else if (args.EventType == GameTimerEventType.UpdateTimer && args.Timer is { } timer && m_BreathProgress != null && timer.TotalTime > 0f)
            m_BreathProgress.FillAmount = 1f - Math.Clamp(timer.PassedTime / timer.TotalTime, 0f, 1f);
    }
}
