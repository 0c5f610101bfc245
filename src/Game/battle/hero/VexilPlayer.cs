/*
 * Keeps the hero's state from show to hide and decides what each hit does to it. OnInit caches
 * components; OnShow takes the player data, resets the state, subscribes to the run's events and
 * mounts the weapons, and OnHide undoes this. ApplyDamage filters a hit through shield, skill and
 * dodge before the base class sees it, and OnHit turns the result into text, sound and freeze.
 * Shield, revive and death run on countdowns that UpdateTimers advances. Events drive the rest:
 * stage changes, weapon switches, skills and revival.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Physics;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// The hero of a chapter run: its life cycle and health (weapons, damage rules, freeze, heal, shield,
/// invincibility, death and revive). What it does with its hands is in the combat part of this class.
/// </summary>
public partial class VexilPlayer : TargetableObject
{
    /// <summary>
    /// Bone names looked up under the hero's transform; the left one also serves as the hand for
    /// thrown skills.
    /// </summary>
    public const string WeaponPointRight = "Bone001";
    public const string WeaponPointLeft = "Bone002";
    public const string SceneObjectName = "VexilPlayer";
    public const int HealSound = 30002;
    public const int ReviveUISound = 11110;
    /// <summary>
    /// The talent row whose Value gives the shield's seconds and whose first entry in Values is its
    /// effect id.
    /// </summary>
    public const int ShieldTalentId = 102;

    /// <summary>
    /// Light red: 0.5254902 is 134 / 255, so the colour is (255, 134, 134).
    /// </summary>
    private static readonly Color s_HurtColour = new(1f, 0.5254902f, 0.5254902f, 1f);

    /// <summary>
    /// Null when the entity is shown with user data of another type, which is why the methods check
    /// it before use.
    /// </summary>
    private VexilPlayerData? m_PlayerData;
    private VexilWeapon? m_curWeapon;
    private readonly List<VexilWeapon> m_MyWeaponList = new();
    private PlayerSkillContainer m_SkillContainer = new();
    private VexilPlayerActions? m_action;
    private VexilPlayerAnimationEvent? m_AnimationEvent;
    /// <summary>
    /// Set by UsePlayerSkill and cleared by the UseSkillOver event; ApplyDamage reads it to let
    /// some skills swallow or convert hits.
    /// </summary>
    private bool m_isUseSkill;
    private bool m_isRefershUI;
    private bool m_IsFreez;
    private float m_FreezTimeCount;
    private float m_FreezTime;
    private readonly List<int> m_HurtSoundIds = new();
    /// <summary>
    /// The heartbeat sound already started for each low-health band, or 0. They keep repeated hits
    /// in one band from starting the sound again.
    /// </summary>
    private int m_HeartSound1;
    private int m_HeartSound2;
    /// <summary>
    /// Closed by a hurt sound and opened again by UpdateTimers after half a second, so rapid hits
    /// do not pile up sounds.
    /// </summary>
    private bool m_IsCanPlayHurtSound = true;
    /// <summary>
    /// These three lists are parallel: one index gives an effect's id, duration and scale. Entries
    /// missing from a short list read as 0 through At.
    /// </summary>
    private List<int> m_EffectIds = new();
    private List<float> m_EffectTimes = new();
    private List<float> m_EffectScale = new();
    /// <summary>
    /// The event component of the run, taken in OnShow. It is null without a run; subscribing is
    /// then skipped and fired events go back to the pool.
    /// </summary>
    private EventComponent? m_Events;
    /// <summary>
    /// Scratch buffer for HasMyObs, which only asks whether anything was found, so ten slots are
    /// enough.
    /// </summary>
    private readonly Collider[] m_Obstacles = new Collider[10];

    // Invincibility has two sources with their own expiries: the shield counts real seconds, the revive game seconds.
    private float m_ShieldInvincibleLeft;
    private float m_ReviveInvincibleLeft;
    private float m_HurtSoundLeft;
    /// <summary>
    /// Game seconds since the death; a negative value means that no death routine is running.
    /// </summary>
    private float m_DeathRoutineTime = -1f;
    private bool m_DeathFallPlayed;

    public VexilPlayerData? PlayerData => m_PlayerData;

    public VexilWeapon? CurWeapon => m_curWeapon;

    public IReadOnlyList<VexilWeapon> MyWeaponList => m_MyWeaponList;

    public VexilPlayerActions? PlayerActions => m_action;

    public VexilPlayerAnimationEvent? AnimationEvent => m_AnimationEvent;

    public PlayerSkillContainer SkillContainer => m_SkillContainer;

    /// <summary>The run; set by the hero controller right after the entity is shown.</summary>
    public ChapterGame? Game { get; set; }

    public ChapterGame? GameManager => Game;

    /// <summary>
    /// Null is also the answer when the hero has no actions component.
    /// </summary>
    public VexilPlayerEnum.PLAYERSTATE PlayerState => m_action?.PlayerState ?? VexilPlayerEnum.PLAYERSTATE.Null;

    public bool IsFreez => m_IsFreez;

    public bool IsUseSkill => m_isUseSkill;

    public bool IsShieldInvincible => m_ShieldInvincibleLeft > 0;

    public bool IsReviveInvincible => m_ReviveInvincibleLeft > 0;

    /// <summary>Where the hero plays its sounds; the run's audio when there is a run.</summary>
    public IBattleAudio? Audio { get; set; }

    /// <summary>Vibration for the shots; the desktop stand-in unless set.</summary>
    public IVibrator? Vibrator { get; set; }

    private IRandomSource? m_Random;

    /// <summary>Random draws of the dodge chance, the hurt sound and the weapons: the run's source unless set.</summary>
    public IRandomSource Random
    {
        // Looked up on each read, so the source follows the current run; assigning null goes back
        // to the run's.
        get => m_Random ?? Game?.Context.Random ?? GameRandom.Source;
        set => m_Random = value;
    }

    private IBattleAudio? SoundOut => Audio ?? Game?.Context.Audio;

    private GameFightBaseSetting? FightSetting => Game?.Context.FightSetting;

    /// <summary>
    /// Caches components that stay with the game object; everything that depends on the data or the
    /// run waits for OnShow.
    /// </summary>
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_action = GameObject.GetComponent<VexilPlayerActions>();
        m_AnimationEvent = GameObject.GetComponentInChildren<VexilPlayerAnimationEvent>(true);
        StoreModelColour();
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        // Assigned before ResetProperties, which also clears the invincibility flag on this new
        // data.
        m_PlayerData = userData as VexilPlayerData;
        // Keeps a run that was already set. OnHide clears the property, so a reused hero looks up
        // its run again.
        Game ??= ChapterGame.Of(GameObject.World);
        ResetProperties();
        RefreshEntityHight();
        HitEffect(defcolor, false, 0.1f);

        var row = m_PlayerData?.BaseInfo;
        m_EffectIds = CommonUtility.StringsTOListInt(row?.EffectId);
        m_EffectTimes = CommonUtility.StringsTOListFloat(row?.Last_Time);
        m_EffectScale = CommonUtility.StringsTOListFloat(row?.EffectScale);
        m_SkillContainer = new PlayerSkillContainer();
        m_SkillContainer.OnStart();
        if (m_PlayerData != null)
        {
            Transform.LocalRotation = m_PlayerData.Rotation;
            Transform.LocalPosition = m_PlayerData.Position;
        }
        GameObject.Name = SceneObjectName;

        // Must be set before Subscribe, and the animation component gets the same one so that its
        // events reach the handlers subscribed here.
        m_Events = Game?.Context.Event;
        if (m_AnimationEvent != null) m_AnimationEvent.Events = m_Events;
        Subscribe(true);
        MountWeapons();
        m_HurtSoundIds.Clear();
        m_HurtSoundIds.AddRange(CommonUtility.StringsTOListInt(row?.HurtSound));
    }

    /// <summary>
    /// Brings a reused hero back to its starting state, including the fields that the combat part
    /// of the class works with. New per-show state belongs here, or it leaks from one show into the
    /// next.
    /// </summary>
    private void ResetProperties()
    {
        // The models go first; once the list is cleared nothing here refers to them any more.
        foreach (var w in m_MyWeaponList) w.DestroyModel();
        m_MyWeaponList.Clear();
        m_isMove = m_IsChangeWeapon = m_IsFreez = m_coolDown = m_IsDodgeBullet = false;
        m_IsCameraMoveOver = m_IsChangeBullet = m_IsBossSkillInterval = m_IsTouch = m_PointerHeld = m_isAiming = false;
        m_isUseSkill = m_IsOpenFireHitBoom = false;
        m_curWeapon = null;
        m_recoil = m_FreezTimeCount = m_FreezTime = 0;
        m_HeartSound1 = m_HeartSound2 = 0;
        m_BossBoomEntityId = null;
        m_BossSkillId = null;
        m_isRefershUI = true;
        m_IsCanPlayHurtSound = true;
        m_ShieldInvincibleLeft = m_ReviveInvincibleLeft = m_HurtSoundLeft = 0;
        m_DeathRoutineTime = -1f;
        m_Turn.Stop();
        ShotsFired = ReloadsDone = 0;
        m_action?.ResetForShow();
        // The flag is derived from the two countdowns just set to 0, so it has to be cleared with
        // them.
        if (m_PlayerData != null) m_PlayerData.IsInvincible = false;
    }

    /// <summary>
    /// Both branches must list the same pairs: a handler missing from the second would still be
    /// called after the hero is hidden. The skill relay has its own subscription and release.
    /// </summary>
    private void Subscribe(bool on)
    {
        var events = m_Events;
        if (events == null) return;
        if (on)
        {
            events.Subscribe(VexilPlayAnimationEventArgs.EventId, OnAnimationEvent);
            events.Subscribe(VexilTouchGestureEventArgs.EventId, OnTouchEvent);
            events.Subscribe(VexilStageEventArgs.EventId, OnStageEvet);
            events.Subscribe(VexilPlayerRelevantEventArgs.EventId, OnPlayerRelevantEvent);
            events.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyRelevantEvent);
            events.Subscribe(VexilTalentEventArgs.EventId, OnVexilTalentEvent);
            events.Subscribe(VexilGameCameraMoveEventArgs.EventId, OnGameCameraMoveEvent);
        }
        else
        {
            events.Unsubscribe(VexilPlayAnimationEventArgs.EventId, OnAnimationEvent);
            events.Unsubscribe(VexilTouchGestureEventArgs.EventId, OnTouchEvent);
            events.Unsubscribe(VexilStageEventArgs.EventId, OnStageEvet);
            events.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, OnPlayerRelevantEvent);
            events.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyRelevantEvent);
            events.Unsubscribe(VexilTalentEventArgs.EventId, OnVexilTalentEvent);
            events.Unsubscribe(VexilGameCameraMoveEventArgs.EventId, OnGameCameraMoveEvent);
        }
    }

    /// <summary>Shots of each worn weapon made when the hero is shown: a fast weapon's shots in the air at once, with some to spare.</summary>
    public const int HeroShotsInFlightPerWeapon = 24;

    /// <summary>The weapon logic of every worn weapon, hung on its bone; the weapon in hand is chosen again.</summary>
    private void MountWeapons()
    {
        var data = m_PlayerData;
        if (data == null) return;
        var ctx = Game?.Context;
        foreach (var weaponData in data.WeaponDatas)
        {
            if (weaponData == null) continue;
            // Bone and owner are written into the weapon data before the weapon is built from it.
            weaponData.m_WeaponPointTrans = GetWeaponPoint(weaponData.WeaponType);
            weaponData.OwnerPlayer = data;
            var weapon = new VexilWeapon(weaponData, new HeroWeaponHost(this, weaponData), Random);
            m_MyWeaponList.Add(weapon);
            // Shots are prepared only within a run, because the context owns what is needed.
            if (ctx != null) BattleEntities.PrepareShots(ctx, weaponData.BulletIndex, HeroShotsInFlightPerWeapon);
        }
        SelectCurWeapon();
        RefreshWeaponVisibility();
    }

    /// <summary>The listed weapon of the same weapon row as the data's weapon in hand (the last of several).</summary>
    private void SelectCurWeapon()
    {
        // Stays null when no mounted weapon matches the data. Matching goes by table row, not by
        // reference, and the animation type is refreshed in either case.
        m_curWeapon = null;
        var want = m_PlayerData?.CurWeaponData;
        if (want != null)
        {
            foreach (var w in m_MyWeaponList)
            {
                if (w.WeaponData.TypeId == want.TypeId) m_curWeapon = w;
            }
        }
        SetAnimationType();
    }

    private void RefreshWeaponVisibility()
    {
        // Compares table rows as well, so without a weapon in hand all are hidden.
        foreach (var w in m_MyWeaponList) w.SetVisible(m_curWeapon != null && w.WeaponData.TypeId == m_curWeapon.WeaponData.TypeId);
    }

    /// <summary>"Bone002" for the bow, "Bone001" for every other weapon; logged when missing.</summary>
    public Transform? GetWeaponPoint(int weaponType)
    {
        string bone = weaponType == (int)VexilWeaponType.BowAndArrow ? WeaponPointLeft : WeaponPointRight;
        var point = FindChildByName(Transform, bone);
        // The message says that the hero's weapon mount bone was not found. The caller receives
        // null and carries on.
        if (point == null) Log.Error("主角身上武器挂点{0}没找到，请检查！", bone);
        return point;
    }

    public Transform? GetLeftHandNode() => FindChildByName(Transform, WeaponPointLeft);

    /// <summary>Hero-side cover within 1.5 units.</summary>
    public bool HasMyObs() => Physics.OverlapSphereNonAlloc(Transform.Position, 1.5f, m_Obstacles, Constant.Layer.PlayerObstacleLayerMask) > 0;

    protected override void OnHide(bool isShutdown, object? userData)
    {
        // Comes first, so that no event reaches a hero half taken apart.
        Subscribe(false);
        m_SkillContainer.OnDestroy();
        // Runs after the skills are destroyed and drops the listeners they may have left behind.
        ReleaseSkillRelay();
        foreach (var w in m_MyWeaponList) w.DestroyModel();
        m_MyWeaponList.Clear();
        m_curWeapon = null;
        PlaySoundHeartBeat(false);
        m_Turn.Stop();
        m_DodgeSeq?.Kill();
        m_ShieldInvincibleLeft = m_ReviveInvincibleLeft = m_HurtSoundLeft = 0;
        m_DeathRoutineTime = -1f;
        // The run this hero served is over; the next show takes the run it is shown in.
        Game = null;
        base.OnHide(isShutdown, userData);
    }

    // ---- facade of the chapter game ----

    public void ChapterVictory() => m_action?.Ain_Victory(true);

    /// <summary>
    /// Ends the movement and the held touch for either result.
    /// </summary>
    public void StageOver(bool isVictory)
    {
        m_isMove = false;
        m_IsTouch = false;
    }

    public void ResetPlayerPos()
    {
        var ctx = Game?.Context;
        if (ctx == null) return;
        var pos = ctx.GetVector3("PlayerBronPos");
        var rot = Mathf.Euler(ctx.GetVector3("PlayerBronRota"));
        // The pose is stored in the data too, because OnShow places the hero from there.
        if (m_PlayerData != null)
        {
            m_PlayerData.Position = pos;
            m_PlayerData.Rotation = rot;
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
    }

    /// <summary>Makes the hero invisible; the stage controller calls it 2 s after the death, before the revive offer.</summary>
    public void DeathHandler()
    {
        if (Available) Visible = false;
    }

    // ---- stage begin, hero events ----

    /// <summary>Refills every weapon and ends every running skill at the next update.</summary>
    private void StageBegin()
    {
        // Reached after a won stage, after the talent choice and when the camera arrives at a new
        // stage.
        foreach (var w in m_MyWeaponList) w.Filling();
        m_SkillContainer.RemoveSkill();
    }

    private void OnStageEvet(object? sender, GameEventArgs e)
    {
        var s = (VexilStageEventArgs)e;
        // A win leaves m_isMove as it is, while a loss ends the movement. The difference matters
        // for damage, since ApplyDamage lets a moving hero take none.
        if (s.stageEvent == VexilStageEventType.BeginEvent) SetTurnAttackDir();
        else if (s.stageEvent == VexilStageEventType.OverEvent)
        {
            m_IsTouch = false;
            if (s.IsVictory) StageBegin();
            else m_isMove = false;
        }
    }

    private void OnVexilTalentEvent(object? sender, GameEventArgs e)
    {
        if (((VexilTalentEventArgs)e).TalentType != VexilTalentEventType.TalentSelectOver) return;
        // The 0 is ignored: the talent branch of RefreshHp works out its own amount.
        RefreshHp(VexilPlayerEnum.ADDHPTYPE.TalentAddHp, 0);
        StageBegin();
    }

    private void OnGameCameraMoveEvent(object? sender, GameEventArgs e)
    {
        var c = (VexilGameCameraMoveEventArgs)e;
        if (c.Type == VexilGameCameraMoveEventArgs.MoveOver)
        {
            m_IsCameraMoveOver = true;
            SetTurnAttackDir();
            if (Game?.IsBeginNewStage == true) StageBegin();
            // Ends the move and with it the immunity to damage. The held touch is resumed last,
            // once the camera and move flags are settled.
            m_isMove = false;
            ResumeHeldTouch();
        }
        else if (c.Type == VexilGameCameraMoveEventArgs.MoveStart) m_IsCameraMoveOver = false;
    }

    private void OnPlayerRelevantEvent(object? sender, GameEventArgs e)
    {
        var p = (VexilPlayerRelevantEventArgs)e;
        switch (p.EventType)
        {
            case VexilPlayerEventType.ChangeWeapon:
                // Choosing the weapon already in hand does nothing. The new index is stored before
                // SelectCurWeapon asks the data for the weapon in hand.
                if (p.Data1 is int index && m_PlayerData != null && index != m_PlayerData.CurWeaponIndex)
                {
                    m_PlayerData.CurWeaponIndex = index;
                    SelectCurWeapon();
                    OnChangeWeapon();
                }
                break;
            case VexilPlayerEventType.UseSkill: UsePlayerSkill(); break;
            case VexilPlayerEventType.UseSkillOver: m_isUseSkill = false; break;
            case VexilPlayerEventType.RevivePlayer: Revive(); break;
            case VexilPlayerEventType.DisposeOfBossSkill: OnDisposeOfBossSkill(p.Data1 is true); break;
            case VexilPlayerEventType.SkillingEvent: OnSkillingEvent(p.Data1 is true, p.Data2 as bool?); break;
            case VexilPlayerEventType.TalentFury:
            {
                var t = m_PlayerData?.AdditionData;
                // FuryRestore is a percentage of AllHP: with 500 HP and a value of 4 the hero is
                // healed by 20.
                if (t != null && t.FuryRestore > 0 && m_PlayerData != null)
                    RefreshHp(VexilPlayerEnum.ADDHPTYPE.SkillAddHp, CommonUtility.GetMathRound(m_PlayerData.AllHP * t.FuryRestore * 0.01f));
                break;
            }
        }
    }

    /// <summary>The whirlwind of role 1006 hides the hero's body, weapon and body collider while it dashes.</summary>
    private void OnSkillingEvent(bool hide, bool? knifeHidden)
    {
        // Other roles, and a hero without a table row, ignore the event.
        if (m_PlayerData?.BaseInfo?.RoleType != (int)VexilPlayerEnum.RoleType.SiShi) return;
        var body = GetSkinMeshModel();
        body?.GameObject.SetActive(!hide);
        m_curWeapon?.SetVisible(!hide);
        var collider = GetAttackBodyPoint()?.GameObject.GetComponent<CapsuleCollider>();
        if (collider != null) collider.Enabled = !hide;
        // Without a second value the knife keeps its state; false shows it and true hides it.
        if (knifeHidden is bool k)
        {
            SetShowSiShiSkillWeapon(!k);
            SetAnimationType();
        }
    }

    /// <summary>
    /// The arguments come from a pool. Firing hands them to the event component; without one they
    /// must be released here or they would never return to the pool.
    /// </summary>
    private void Fire(VexilPlayerEventType type, object? d1 = null, object? d2 = null, object? d3 = null)
    {
        var e = VexilPlayerRelevantEventArgs.Create(type, d1, d2, d3);
        if (m_Events != null) m_Events.Fire(this, e);
        else ReferencePool.Release(e);
    }

    /// <summary>An effect of the hero's effect lists at a point on the hero (0 dodge heal, 1 revive, 2 freeze).</summary>
    private void ShowHeroEffect(int effectId, float keepTime, float scale, Vector3 localOffset)
    {
        // Id 0 means no effect, which is also what At returns for a missing entry. The offset is
        // added along the world axes and does not turn with the hero.
        if (effectId == 0) return;
        Game?.Context.ShowEffect(effectId, keepTime, scale, Transform.Position + localOffset, Transform.Forward);
    }

    private static float At(List<float> list, int i) => i < list.Count ? list[i] : 0f;

    private static int At(List<int> list, int i) => i < list.Count ? list[i] : 0;

    private void PlaySound(int soundId)
    {
        // Id 0 means silence, so callers can pass 0 for a missing table row.
        if (soundId != 0) SoundOut?.PlayGameSound(soundId);
    }

    // ---- damage ----

    private bool IsShieldAvailable => m_PlayerData?.AdditionData.IsGetProtectiveShield == true;

    /// <summary>
    /// Tests run in a fixed order: lethal hit with a shield, rules of the hero's skill, then dodge
    /// and invincibility. Only a hit that passes them all reaches the base class at full damage.
    /// </summary>
    public override void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var data = m_PlayerData;
        if (data == null || IsDead) return;
        // Only a hit that would kill uses the shield: at 30 HP a damage of 30 triggers it and HP
        // stays at 30, while 29 goes on to the next tests.
        if (attackInfo.Damage >= data.HP && IsShieldAvailable)
        {
            UseProtectiveShield();
            return;
        }
        switch ((VexilPlayerEnum.SKILLTYPE)data.SkillId)
        {
            case VexilPlayerEnum.SKILLTYPE.FREEZING:
            case VexilPlayerEnum.SKILLTYPE.HANDGRENADE:
            case VexilPlayerEnum.SKILLTYPE.DARTS:
            case VexilPlayerEnum.SKILLTYPE.SPIDERWEB:
                // During the skill animation the hit does no damage but still goes through OnHit,
                // so it shows as a miss and a freeze it carries takes hold.
                if (PlayerState == VexilPlayerEnum.PLAYERSTATE.UseSkill)
                {
                    attackInfo.Damage = 0;
                    OnHit(attacker, attackInfo);
                    return;
                }
                break;
            case VexilPlayerEnum.SKILLTYPE.DEATHSKILL:
            case VexilPlayerEnum.SKILLTYPE.FIERCEWIND:
                // The hit vanishes without text or freeze. A hero already frozen gets no such
                // protection and falls through to the normal rules.
                if (m_isUseSkill && !m_IsFreez) return;
                break;
            case VexilPlayerEnum.SKILLTYPE.RESTOREBLOOD:
                if (m_isUseSkill && !m_IsFreez)
                {
                    // The damage turns into healing: a hit of 40 gives up to 40 HP, capped at the
                    // maximum by RefreshHp.
                    RefreshHp(VexilPlayerEnum.ADDHPTYPE.SkillAddHp, attackInfo.Damage);
                    return;
                }
                break;
        }
        // One number is drawn for each hit that gets here, whatever the flags say. With a
        // DodgeRate of 0.25, draws up to and including 0.25 dodge.
        float r = Random.Value01();
        if (data.DodgeRate >= r || data.IsInvincible || m_isMove || m_IsDodgeBullet)
        {
            attackInfo.Damage = 0;
            // Invincibility and movement also ward off the freeze; a dodge by chance alone avoids
            // the damage but not the freeze.
            if (data.IsInvincible || m_isMove) attackInfo.IsFreez = false;
            OnHit(attacker, attackInfo);
            return;
        }
        base.ApplyDamage(attacker, attackInfo);
    }

    private void UseProtectiveShield()
    {
        var data = m_PlayerData!;
        data.AdditionData.IsGetProtectiveShield = false;
        var row = data.HeroTables.GetTalent(ShieldTalentId);
        // The countdown must be above 0 for UpdateInvincible to raise the flag, so a missing row
        // or a Value of 0 gets a tiny one that runs out almost at once.
        m_ShieldInvincibleLeft = row != null && row.Value > 0 ? row.Value : 0.0001f;
        UpdateInvincible();
        var values = CommonUtility.StringsTOListInt(row?.Values);
        if (values.Count > 0) ShowHeroEffect(values[0], data.AdditionData.GetProtectiveShieldTime, 1f, new Vector3(0, modelHight / 3f, 0));
    }

    private void UpdateInvincible()
    {
        // Either source is enough. With 1 second of shield and 3 of revival left, the end of the
        // shield does not end the invincibility.
        if (m_PlayerData != null) m_PlayerData.IsInvincible = m_ShieldInvincibleLeft > 0 || m_ReviveInvincibleLeft > 0;
    }

    /// <summary>
    /// Reports a hit whose damage is already decided; it does not change HP itself. Damage of 0 or
    /// less counts as a miss, and invincibility replaces either text.
    /// </summary>
    protected override void OnHit(EntityLogic? attacker, AttackInfo attackInfo)
    {
        var data = m_PlayerData;
        if (data == null) return;
        string text = HeroHitTexts.Damage(attackInfo.Damage);
        if (attackInfo.Damage <= 0) text = HeroHitTexts.Miss;
        else if (m_IsCanPlayHurtSound)
        {
            m_IsCanPlayHurtSound = false;
            m_HurtSoundLeft = 0.5f;
            if (m_HurtSoundIds.Count > 0) PlaySound(m_HurtSoundIds[Random.Range(0, m_HurtSoundIds.Count)]);
        }
        // Without a run there is no localization, so the key itself is shown.
        if (data.IsInvincible) text = HeroHitTexts.Invincible(Game?.Context.Localize("Combat.WuDi") ?? "Combat.WuDi");
        else HitEffect(s_HurtColour, false, 0.1f);

        bool hurt = attackInfo.Damage > 0;
        if (attackInfo.IsFreez)
        {
            m_IsFreez = true;
            m_FreezTime = attackInfo.FreezTime;
            // A freeze without damage sends no hurt event and shows only its effect.
            if (hurt) Fire(VexilPlayerEventType.Hurt, text, HeroHitTexts.Box(true), HeroHitTexts.Box(data.IsInvincible));
            ShowHeroEffect(At(m_EffectIds, 2), m_FreezTime, At(m_EffectScale, 2), Vector3.Zero);
        }
        else Fire(VexilPlayerEventType.Hurt, text, HeroHitTexts.Box(hurt), HeroHitTexts.Box(data.IsInvincible));
        PlaySoundHeartBeat(hurt);
    }

    private void PlaySoundHeartBeat(bool play)
    {
        var data = m_PlayerData;
        var row = data?.BaseInfo;
        // Data without a positive AllHP counts as full health, which avoids a division by zero.
        float ratio = data == null || data.AllHP <= 0 ? 1f : (float)data.HP / data.AllHP;
        // With an AllHP of 200 the first heartbeat belongs to 21 to 40 HP and the second to 20 and
        // below.
        if (play && row != null && ratio <= 0.2f)
        {
            if (ratio <= 0.1f)
            {
                // Forgetting the first sound lets it play again if healing brings the hero back
                // into the upper band.
                m_HeartSound1 = 0;
                if (m_HeartSound2 == 0)
                {
                    PlaySound(row.HeartBeat2Sound);
                    m_HeartSound2 = row.HeartBeat2Sound;
                }
            }
            else if (m_HeartSound1 == 0)
            {
                PlaySound(row.HeartBeat1Sound);
                m_HeartSound1 = row.HeartBeat1Sound;
            }
            return;
        }
        // Reached with health above a fifth, after a hit without damage, and on death or hide; the
        // next low-health hit may then start a sound again.
        m_HeartSound1 = 0;
        m_HeartSound2 = 0;
    }

    /// <summary>Heals by type; the event reports the HP actually gained, and nothing at full HP.</summary>
    public void RefreshHp(VexilPlayerEnum.ADDHPTYPE type, int value)
    {
        var data = m_PlayerData;
        if (data == null) return;
        int heal;
        switch (type)
        {
            case VexilPlayerEnum.ADDHPTYPE.SkillAddHp:
                PlaySound(HealSound);
                heal = value;
                break;
            case VexilPlayerEnum.ADDHPTYPE.TalentAddHp:
            {
                var t = data.AdditionData;
                if (t.AdditionAddHpRate <= 0) return;
                // Takes the percentage from AllHP without the life-limit bonus: 600 HP with a
                // bonus of 20 gives 600 / 1.2 = 500, and a rate of 30 heals 150.
                heal = CommonUtility.GetMathRound(t.AdditionAddHpRate * (data.AllHP / (1 + t.AdditionLifeLimt * 0.01f)) * 0.01f);
                // Spent here, so the same talent choice heals only once.
                t.AdditionAddHpRate = 0;
                break;
            }
            case VexilPlayerEnum.ADDHPTYPE.DodgeAddHp:
                PlaySound(HealSound);
                // A percentage of MaxHP plus a fixed amount, each rounded by itself: a rate of 2
                // on 500 HP gives 10, and a RecoverHpNum of 5 makes it 15.
                heal = CommonUtility.GetMathRound(data.RecoverHpRate * data.MaxHP * 0.01f) + CommonUtility.GetMathRound(data.AdditionData.RecoverHpNum);
                ShowHeroEffect(At(m_EffectIds, 0), At(m_EffectTimes, 0), data.Scale.X, new Vector3(0, 0.6f, 0));
                break;
            default:
                return;
        }
        // Heals of 0 or 1 are dropped, with no change to HP and no event.
        if (heal < 2) return;
        int before = data.HP;
        if (data.HP < data.AllHP) data.HP += heal;
        if (data.HP > data.AllHP) data.HP = data.AllHP;
        // Measured after the cap: at 95 of 100 HP a heal of 20 reports +5.
        int gained = data.HP - before;
        if (gained <= 0) return;
        Fire(VexilPlayerEventType.AddHp, CommonUtility.GetColorString("+" + CommonUtility.GetNumString(gained), "#1FFF4AFF"));
    }

    protected override void OnDead(EntityLogic? attacker)
    {
        // Without the actions component none of the death handling runs.
        if (m_action == null) return;
        m_action.Ain_Death();
        if (m_PlayerData != null) m_PlayerData.DeadNum++;
        PlaySoundHeartBeat(false);
        PlaySound(m_PlayerData?.BaseInfo?.DieSound ?? 0);
        m_IsTouch = false;
        Fire(VexilPlayerEventType.PlayerDeath);
        // Starts the routine that UpdateTimers moves on; the fall sound and the hiding follow from
        // it.
        m_DeathRoutineTime = 0f;
        m_DeathFallPlayed = false;
    }

    private void UpdateDeathRoutine(float elapsed)
    {
        if (m_DeathRoutineTime < 0) return;
        m_DeathRoutineTime += elapsed;
        // The fall sound plays once, 2 seconds after the death; the flag stops it from repeating
        // in the frames before 2.3 seconds.
        if (!m_DeathFallPlayed && m_DeathRoutineTime >= 2f)
        {
            m_DeathFallPlayed = true;
            PlaySound(m_PlayerData?.BaseInfo?.DeathFallSound ?? 0);
        }
        if (m_DeathRoutineTime < 2.3f) return;
        // Ends the routine before the hero is hidden, so this happens once per death.
        m_DeathRoutineTime = -1f;
        if (Available) Visible = false;
        if (Game != null) return;
        var setting = FightSetting;
        if (setting != null && m_PlayerData != null && setting.ReviveNum >= m_PlayerData.DeadNum && m_Events != null)
            m_Events.Fire(this, VexilStageEventArgs.Create(VexilStageEventType.RequestReviveEvent, false, false, false));
    }

    /// <summary>Back to life with full HP, a full magazine and a spell of invincibility.</summary>
    public void Revive()
    {
        var data = m_PlayerData;
        if (data == null) return;
        if (Available) Visible = true;
        // Stops a death routine still under way, which would otherwise hide the revived hero at
        // 2.3 seconds.
        m_DeathRoutineTime = -1f;
        data.HP = data.MaxHP;
        m_curWeapon?.Filling();
        // without a counter that still holds ammunition the special gun is gone: back to the own weapons
        if (Game?.Context.SpecialGunCounter is not { TheBullet: > 0 }) m_Events?.Fire(this, VexilSpecialGunEmptyEventArgs.Create());
        GoIdle();
        ShowHeroEffect(At(m_EffectIds, 1), At(m_EffectTimes, 1), 1f, new Vector3(0, modelHight / 3f, 0));
        SetAnimationType();
        SoundOut?.PlayGameSound(ReviveUISound);
        m_ReviveInvincibleLeft = FightSetting?.WuDiTime ?? 0f;
        // As with the shield, the countdown has to be positive for the flag to be raised at all.
        if (m_ReviveInvincibleLeft <= 0) m_ReviveInvincibleLeft = 0.0001f;
        UpdateInvincible();
        // Sent last, so that listeners find health, weapon and invincibility already restored.
        Fire(VexilPlayerEventType.Refresh);
    }

    /// <summary>
    /// Takes game time and real time apart: the hurt sound and the shield use real seconds, the
    /// revive and the death routine game seconds. In slow motion the first two therefore run out
    /// sooner in game terms.
    /// </summary>
    private void UpdateTimers(float elapsed, float realElapsed)
    {
        if (m_HurtSoundLeft > 0)
        {
            m_HurtSoundLeft -= realElapsed;
            if (m_HurtSoundLeft <= 0) m_IsCanPlayHurtSound = true;
        }
        // Noted before the countdowns change, so that the flag is also updated in the very step in
        // which the last one reaches 0.
        bool wasInvincible = m_ShieldInvincibleLeft > 0 || m_ReviveInvincibleLeft > 0;
        if (m_ShieldInvincibleLeft > 0) m_ShieldInvincibleLeft = MathF.Max(0, m_ShieldInvincibleLeft - realElapsed);
        if (m_ReviveInvincibleLeft > 0) m_ReviveInvincibleLeft = MathF.Max(0, m_ReviveInvincibleLeft - elapsed);
        if (wasInvincible) UpdateInvincible();
        UpdateDeathRoutine(elapsed);
    }

    // ---- active skill ----

    /// <summary>Starts the hero's active skill by its row's type; any other type releases the skill flag at once.</summary>
    public void UsePlayerSkill()
    {
        var data = m_PlayerData;
        var row = data?.PlayerSkill;
        // Raised before the skill starts, so damage rules and skill code see it from the first
        // moment.
        m_isUseSkill = true;
        m_IsChangeBullet = false;
        // A missing row matches no type and gives null. Type 1 stores the locked target of this
        // moment, which the skill's objects later use as their aim.
        VexilPlayerSkillBase? skill = row?.Type switch
        {
            2 => new VexilPlayerSkill_2(this, new VexilPlayerSkillData_2 { data = row }),
            1 => new VexilPlayerSkill_1(this, new VexilPlayerSkillData_1
            {
                data = row,
                AttackTarget = Game?.LockTarget,
                TargetPos = Game?.LockTarget?.Transform.Position ?? Vector3.Zero,
            }),
            _ => null,
        };
        if (skill == null)
        {
            m_isUseSkill = false;
            // Listeners waiting for the end of the skill are told even though none was started.
            Fire(VexilPlayerEventType.UseSkillOver);
            return;
        }
        // The container receives a skill that has already been started.
        skill.OnStart();
        m_SkillContainer.AddSkill(skill);
    }
}
