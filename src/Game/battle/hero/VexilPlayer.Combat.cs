using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Physics;

namespace VexilGame;

/// <summary>A timed turn of a transform towards a rotation (the hero's aim and return turns).</summary>
internal struct HeroTurn
{
    private Quaternion m_From;
    private Quaternion m_To;
    private float m_Duration;
    private float m_Elapsed;

    public bool IsRunning { get; private set; }

    public void Start(Quaternion from, Quaternion to, float duration)
    {
        m_From = from;
        m_To = to;
        m_Duration = MathF.Max(duration, 0.0001f);
        m_Elapsed = 0;
        IsRunning = true;
    }

    public void Stop() => IsRunning = false;

    public void Tick(Transform t, float elapsed)
    {
        if (!IsRunning) return;
        m_Elapsed += elapsed;
        float u = MathF.Min(1f, m_Elapsed / m_Duration);
        t.Rotation = Quaternion.Slerp(m_From, m_To, u);
        if (u >= 1f) IsRunning = false;
    }
}

/// <summary>The hero's fight: aiming at the lock target while the screen is held, shots on the attack clip's events,
/// recoil, reload, weapon change, walking and the bullet dodge in slow motion.</summary>
public partial class VexilPlayer
{
    public const string ReloadClipShotgun = "TG_j_penzi_chang01";
    public const string ReloadClipRifle = "TG_j_buqiang_chang";
    public const string ReloadClipOther = "TG_j_shouqiang_chang";
    public const int JumpBombSkillId = 6009;

    private bool m_IsTouch;
    // The finger has stayed down since its touch start: a stage change ends the shooting, and the camera's
    // arrival at the next stop resumes it without a new touch.
    private bool m_PointerHeld;
    private bool m_isAiming;
    private float m_recoil;
    private bool m_coolDown;
    private bool m_IsDodgeBullet;
    private bool m_IsCameraMoveOver;
    private bool m_IsChangeBullet;
    private bool m_IsChangeWeapon;
    private bool m_IsOpenFireHitBoom;
    private int? m_BossBoomEntityId;
    private bool m_IsBossSkillInterval;
    private int? m_BossSkillId;
    private bool m_isMove;
    private HeroTurn m_Turn;
    private DodgeSlowMotion? m_DodgeSeq;
    private readonly Collider[] m_Bullets = new Collider[10];

    public bool IsTouch => m_IsTouch;

    /// <summary>
    /// A held pointer for scripted runs: setting it true acts as a touch start whenever the hero is not
    /// touching (so it takes once the camera has arrived), false as a touch up.
    /// </summary>
    public bool IsHolding
    {
        get => m_IsTouch;
        set
        {
            if (value && !m_PointerHeld) TouchStart();
            else if (!value && m_PointerHeld) TouchUp();
        }
    }
    public bool IsAiming => m_isAiming;
    public bool IsMove => m_isMove;
    public bool IsDodgeBullet => m_IsDodgeBullet;
    public bool IsChangeBullet => m_IsChangeBullet;
    public bool IsChangeWeapon => m_IsChangeWeapon;
    public bool IsCameraMoveOver => m_IsCameraMoveOver;

    /// <summary>Shots fired at the lock target in this show (for reports and tests).</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Reloads finished in this show.</summary>
    public int ReloadsDone { get; private set; }

    private DodgeSlowMotion DodgeSeq => m_DodgeSeq ??= new DodgeSlowMotion(() => Time.GameSpeed, v => Time.GameSpeed = v);

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_DodgeSeq?.Tick(realElapsed, elapsed);
        m_Turn.Tick(Transform, elapsed);
        UpdateTimers(elapsed, realElapsed);

        if (m_curWeapon != null && m_curWeapon.isAssignWeapon((int)VexilWeaponType.BowAndArrow))
            m_curWeapon.SetVisible(PlayerState != VexilPlayerEnum.PLAYERSTATE.UseSkill);
        if (m_isRefershUI && Game?.Context.Forms.HasUIForm(UIFormId.CombatForm) == true)
        {
            m_isRefershUI = false;
            Fire(VexilPlayerEventType.Refresh);
        }
        m_SkillContainer.OnUpdate(elapsed, realElapsed);
        if (m_IsFreez)
        {
            if (m_action?.Animator != null) m_action.Animator.Speed = 0f;
            m_FreezTimeCount += elapsed;
            if (m_FreezTimeCount >= m_FreezTime)
            {
                m_FreezTimeCount = 0;
                if (m_action?.Animator != null) m_action.Animator.Speed = 1f;
                m_IsFreez = false;
            }
        }
        if (m_isMove)
        {
            m_IsChangeBullet = false;
            m_IsChangeWeapon = false;
        }
        else if (!(PlayerState == VexilPlayerEnum.PLAYERSTATE.Attack_To_Idle && !m_IsDodgeBullet))
        {
            if (m_IsTouch && !m_IsFreez && CanAttackLockTarget())
            {
                if (IsDead) return;
                if (m_curWeapon == null || m_curWeapon.IsNull()) OnChangeBullet();
                else Attack();
            }
            else GoIdle();
        }
        if (PlayerState != VexilPlayerEnum.PLAYERSTATE.Attack) m_recoil = 0;
    }

    private bool CanAttackLockTarget()
    {
        var target = Game?.LockTarget;
        return target != null && !target.IsDead;
    }

    /// <summary>The animator's turn and idle floats from the stage point.</summary>
    public void SetTurnAttackDir()
    {
        if (m_action == null || Game == null) return;
        m_action.Ain_SetAttackDir(Game.Context.GetInt("RotaDir", 0));
        m_action.Ain_SetIdleType(Game.Context.GetInt("PlayerStandState", 0));
    }

    /// <summary>The animator's gun floats from the weapon in hand.</summary>
    public void SetAnimationType()
    {
        if (m_action == null || m_curWeapon == null) return;
        var d = m_curWeapon.WeaponData;
        m_action.Ain_SetGunType(d.WeaponType);
        if (d.WeaponType == (int)VexilWeaponType.Shotgun) m_action.Ain_SetPenZiType(d.BaseData?.SmallType ?? 0);
    }

    private float IdleToAttackSpeed
    {
        get
        {
            float s = MathF.Abs(m_action?.Animator?.GetFloat(VexilPlayerAnimStateHashId.Idle_To_AttackSpeed) ?? 1f);
            return s > 0 ? s : 1f;
        }
    }

    private void Attack()
    {
        var target = Game!.LockTarget!;
        SetTurnAttackDir();
        if (!m_isAiming) StartAiming(target);
        if (m_action != null)
        {
            m_action.Ain_Attack2(true);
            m_action.AttackSpeed = m_PlayerData?.ShoottingRate ?? 1f;
        }
        SetModelTilt(target);
        var look = target.Transform.Position;
        look.Y = Transform.Position.Y;
        var dir = look - Transform.Position;
        if (dir.LengthSquared() > 1e-6f) m_Turn.Start(Transform.Rotation, Mathf.LookRotation(Vector3.Normalize(dir)), 0.2f);
    }

    private void StartAiming(BattleEnemy target)
    {
        m_isAiming = true;
        FireLockEvent(VexilLockTargetEventType.AimTarget, true, false);
        var dir = target.Transform.Position - Transform.Position;
        if (dir.LengthSquared() > 1e-6f)
            m_Turn.Start(Transform.Rotation, Mathf.LookRotation(Vector3.Normalize(dir)), (m_IsDodgeBullet ? 0.1f : 0.5f) / IdleToAttackSpeed);
        SetModelTilt(target);
    }

    private void SetModelTilt(BattleEnemy target)
    {
        var model = m_action?.Animator?.Transform;
        if (model == null || model == Transform) return;
        float d = Vector3.Distance(Transform.Position, target.Transform.Position);
        int rota = Game?.Context.GetInt("RotaDir", 0) ?? 0;
        model.LocalEulerAngles = d < 3 ? new Vector3(0, rota > 0 ? 25 : -25, 0) : Vector3.Zero;
    }

    private void FireLockEvent(VexilLockTargetEventType type, bool isShow, bool isAimScale)
    {
        if (m_Events == null) return;
        m_Events.Fire(this, VexilLockTargetEvntArgs.Create(type, isShow, false, isAimScale, false));
    }

    private void GoIdle()
    {
        if (m_isAiming)
        {
            m_isAiming = false;
            FireLockEvent(VexilLockTargetEventType.AimTarget, false, false);
            FireLockEvent(VexilLockTargetEventType.AimScale, false, false);
            m_Turn.Stop();
            if (!m_IsDodgeBullet && m_PlayerData != null)
                m_Turn.Start(Transform.Rotation, m_PlayerData.Rotation, 0.5f / IdleToAttackSpeed);
        }
        if (m_action != null) m_action.Ain_Idle();
        if (m_curWeapon != null && m_curWeapon.IsNull() && !m_IsChangeWeapon) OnChangeBullet();
    }

    // ---- animation events ----

    private void OnAnimationEvent(object? sender, GameEventArgs e)
    {
        var a = (VexilPlayAnimationEventArgs)e;
        switch (a.EventType)
        {
            case VexilAnimationEventType.WeaponShoot:
                if (m_IsOpenFireHitBoom) OpenFire1();
                else OpenFire();
                break;
            case VexilAnimationEventType.ChangeBulletBegin: OnChangeBulletBegin(); break;
            case VexilAnimationEventType.ChangeBulletOver: OnChangeBulletOver(); break;
            case VexilAnimationEventType.ChangeGun:
                m_IsChangeWeapon = false;
                RefreshWeaponVisibility();
                break;
            case VexilAnimationEventType.Move:
                if (!IsDead) PlaySound(m_PlayerData?.BaseInfo?.RunningSound ?? 0);
                break;
        }
    }

    /// <summary>One trigger pull of the weapon in hand at the lock target.</summary>
    private void OpenFire()
    {
        if (!CanAttackLockTarget() || m_curWeapon == null || m_curWeapon.IsNull()) return;
        var target = Game!.LockTarget!;
        m_IsDodgeBullet = false;
        var d = m_curWeapon.WeaponData;
        if (d.WeaponType != (int)VexilWeaponType.Shotgun && m_recoil < d.BaseRecoil)
        {
            m_recoil += FightSetting?.PlayerRecoilNum ?? 0;
            if (m_PlayerData != null) m_PlayerData.Recoil = m_recoil;
        }
        FireLockEvent(VexilLockTargetEventType.AimScale, false, true);
        var point = target.GetAttackBodyPoint() ?? target.Transform;
        var dir = target.Transform.Position - Transform.Position;
        m_curWeapon.OnFire(dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitZ, point, false);
        ConsumeSpecialGunAmmo(d.WeaponType);
        ShotsFired++;
        StartShake(HeroVibration.ShotMilliseconds(d.WeaponType));
        Fire(VexilPlayerEventType.OpenFire);
        if (!m_isUseSkill && Game?.Context.Profile.ChapterId != VexilPlayerContorller.GuideChapterId) Fire(VexilPlayerEventType.CollectEnergy);
    }

    /// <summary>Every shot of a special gun spends one round of the special-gun offer's magazine.</summary>
    private void ConsumeSpecialGunAmmo(int weaponType)
    {
        if (VexilWeaponTypes.IsSpecialGun(weaponType)) m_Events?.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(1));
    }

    /// <summary>The shot at an announced enemy skill object.</summary>
    private void OpenFire1()
    {
        m_IsOpenFireHitBoom = false;
        m_IsTouch = false;
        m_PointerHeld = false;
        if (m_BossBoomEntityId is int id && m_curWeapon != null)
        {
            var entity = Game?.Context.Entity.GetEntity(id);
            if (entity == null || m_curWeapon.IsNull()) return;
            m_IsDodgeBullet = false;
            var dir = entity.Transform.Position - Transform.Position;
            m_curWeapon.OnFire(dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.UnitZ, entity.Transform, true);
            ConsumeSpecialGunAmmo(m_curWeapon.WeaponData.WeaponType);
            StartShake(30);
        }
    }

    /// <summary>Vibrates for the milliseconds unless "Setting.VibratorMuted" (true means on) is off; the run's vibrator unless one is set.</summary>
    public void StartShake(long milliseconds)
    {
        var ctx = Game?.Context;
        bool on = ctx?.SettingBool(HeroVibration.SettingKey, true) ?? true;
        HeroVibration.StartShake(on, SceneObjectName, milliseconds, Vibrator ?? ctx?.Vibrator);
    }

    // ---- reload ----

    private void OnChangeBullet()
    {
        if (m_action == null || m_IsChangeBullet) return;
        m_IsChangeBullet = true;
        bool already = PlayerState == VexilPlayerEnum.PLAYERSTATE.ChangeBullet;
        m_action.Ain_ChangeBullet();
        if (!already) PlaySound(m_curWeapon?.WeaponData.BaseData?.InPlaySound ?? 0);
    }

    /// <summary>The reload clip of a weapon type.</summary>
    public static string ReloadClip(int weaponType) => (VexilWeaponType)weaponType switch
    {
        VexilWeaponType.Shotgun => ReloadClipShotgun,
        VexilWeaponType.Rifle => ReloadClipRifle,
        _ => ReloadClipOther,
    };

    /// <summary>Seconds of the reload bar: clip length over the reload speed; 0 for a missing clip or a speed of 0.</summary>
    public static float ReloadSeconds(float clipLength, float changeClipSpeed) => changeClipSpeed > 0 ? clipLength / changeClipSpeed : 0f;

    private void OnChangeBulletBegin()
    {
        if (m_curWeapon == null || !m_curWeapon.IsNull() || m_action == null) return;
        m_action.ChangeClipSpeed = m_PlayerData?.ChangeClipRate ?? 1f;
        float length = m_action.GetAnimatorLength(ReloadClip(m_curWeapon.WeaponData.WeaponType));
        Fire(VexilPlayerEventType.ChangeBullet, BoxReloadSeconds(ReloadSeconds(length, m_action.ChangeClipSpeed)));
        PlaySound(m_curWeapon.WeaponData.BaseData?.InPlaySound ?? 0);
    }

    // The reload bar's seconds go out boxed; a reload of the same weapon at the same speed reuses the box.
    private object? m_ReloadSecondsBox;

    private object BoxReloadSeconds(float seconds)
    {
        if (m_ReloadSecondsBox is not float last || last != seconds) m_ReloadSecondsBox = seconds;
        return m_ReloadSecondsBox;
    }

    private void OnChangeBulletOver()
    {
        if (m_action == null) return;
        m_IsChangeBullet = false;
        m_curWeapon?.Filling();
        ReloadsDone++;
        m_action.Ain_ChangeButtleOver();
    }

    // ---- weapon change ----

    public void OnChangeWeapon()
    {
        m_IsTouch = false;
        m_PointerHeld = false;
        if (m_action == null) return;
        m_action.Ain_ChangeWeapon();
        m_action.ChangeGunSpeed = m_PlayerData?.ChangeGunRate ?? 0;
        m_IsChangeBullet = false;
        m_IsChangeWeapon = true;
        var want = m_PlayerData?.CurWeaponData;
        VexilWeaponData? found = null;
        if (want != null)
        {
            foreach (var d in m_PlayerData!.WeaponDatas)
            {
                if (d != null && d.TypeId == want.TypeId) { found = d; break; }
            }
        }
        m_action.Ain_ChangeWeaponType(found?.WeaponType == (int)VexilWeaponType.GatlinGun ? 1 : 0);
        if (found != null) PlaySound(found.BaseData?.HandsSound ?? 0);
    }

    // ---- walking ----

    public void StartMove()
    {
        m_isMove = true;
        if (m_action == null) return;
        m_action.Ain_Run();
        int type = m_curWeapon?.WeaponData.WeaponType ?? 0;
        m_action.Ain_RunType(type == (int)VexilWeaponType.BowAndArrow ? 2 : type == (int)VexilWeaponType.GatlinGun ? 1 : 0);
    }

    public void EndMove(int gcType)
    {
        if (m_action == null) return;
        var row = m_PlayerData?.BaseInfo;
        if (gcType == 1) PlaySound(row?.RollSound ?? 0);
        else if (gcType == 0) PlaySound(row?.SlidingSound ?? 0);
        m_action.Ain_StopRun(gcType >= 0, gcType);
    }

    // ---- touch and the bullet dodge ----

    private void OnTouchEvent(object? sender, GameEventArgs e)
    {
        var t = (VexilTouchGestureEventArgs)e;
        if (t.InputType == TouchInputType.TouchStart) TouchStart();
        else if (t.InputType == TouchInputType.TouchUp) TouchUp();
    }

    private void TouchStart()
    {
        m_PointerHeld = true;
        m_IsTouch = m_IsCameraMoveOver && !m_IsBossSkillInterval;
        DodgeCancel();
    }

    private void TouchUp()
    {
        m_PointerHeld = false;
        m_curWeapon?.ResetContinuousAttack();
        m_IsTouch = false;
        DodgeJudge();
    }

    /// <summary>The camera stands at the next stop: a finger still down from before goes on shooting.</summary>
    private void ResumeHeldTouch()
    {
        if (m_PointerHeld && !m_IsBossSkillInterval) m_IsTouch = true;
    }

    /// <summary>An enemy bullet is ahead: active, not the hero's, checkable, 4.5 to 8 units away, less than 90° off forward.</summary>
    public bool HasEnemyBulletAhead()
    {
        int n = Physics.OverlapSphereNonAlloc(Transform.Position, 8f, m_Bullets, Constant.Layer.BulletLayerMask);
        var forward = Transform.Forward;
        for (int i = 0; i < n; i++)
        {
            var c = m_Bullets[i];
            if (c == null || !c.GameObject.ActiveInHierarchy) continue;
            var offset = c.Transform.Position - Transform.Position;
            if (offset.Length() < 4.5f) continue;
            var bullet = c.GameObject.GetComponentInParent<VexilBullet>();
            var data = bullet?.BulletData;
            if (data == null || data.IsOwnPlayer || !data.ischeck) continue;
            float cos = Vector3.Dot(Vector3.Normalize(offset), forward);
            if (cos > 0f) return true;
        }
        return false;
    }

    private void DodgeJudge()
    {
        if (IsDead || m_coolDown || PlayerState != VexilPlayerEnum.PLAYERSTATE.Attack || !HasEnemyBulletAhead()) return;
        m_coolDown = true;
        m_IsDodgeBullet = true;
        RefreshHp(VexilPlayerEnum.ADDHPTYPE.DodgeAddHp, 0);
        // one delegate per hero: a dodge comes with many touch-ups of a fight
        DodgeSeq.StartDodge(m_OnDodgeOver ??= OnDodgeOver);
        if (m_PlayerData != null) m_Turn.Start(Transform.Rotation, m_PlayerData.Rotation, 0.4f);
    }

    private Action? m_OnDodgeOver;

    /// <summary>The dodge's slow motion is over: its protection ends and the next dodge may come.</summary>
    private void OnDodgeOver()
    {
        m_IsDodgeBullet = false;
        m_coolDown = false;
    }

    /// <summary>A new touch during the slow motion: the game speed returns to 1, and the dodge's protection ends with it.</summary>
    private void DodgeCancel()
    {
        if (!m_IsTouch || !m_IsDodgeBullet) return;
        DodgeSeq.Cancel();
        m_coolDown = false;
        m_IsDodgeBullet = false;
        m_Turn.Stop();
    }

    // ---- dodgeable enemy skills ----

    private void OnEnemyRelevantEvent(object? sender, GameEventArgs e)
    {
        var a = (VexilEnemyRelevantEventArgs)e;
        if (a.EventType != VexilEnemyEventType.DodgeSkill) return;
        m_IsTouch = false;
        m_IsBossSkillInterval = true;
        m_BossSkillId = a.Data1 as int?;
        m_BossBoomEntityId = a.Data2 as int?;
    }

    public void OnDisposeOfBossSkill(bool isDispose)
    {
        m_IsBossSkillInterval = false;
        // a missed dodge: a finger still down goes on shooting
        if (!isDispose)
        {
            ResumeHeldTouch();
            return;
        }
        if (m_BossSkillId == JumpBombSkillId)
        {
            if (m_curWeapon == null || m_curWeapon.IsNull()) return;
            m_IsTouch = true;
            m_IsOpenFireHitBoom = true;
        }
        else if (!m_IsFreez) Fire(VexilPlayerEventType.HideNextPoint);
    }
}
