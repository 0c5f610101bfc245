using Vexil.Engine.Animation;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Writes the boss's animator parameters. A model names its graph in <see cref="GraphAsset"/>, loaded once from
/// the run's content folder (graphs are shared). A model without a graph, or whose graph has no "Boss_Attack"
/// state, still fights: the writer then plays the clip events itself on a fixed beat (shots while attacking, the
/// cast and its end, the summon and its end, the end of the entrance), logged once per model.
/// </summary>
public sealed class VexilBossActions : Component
{
    public static readonly int BossEnterHash = Animator.StringToHash("BossEnter");
    public static readonly int MoveHash = Animator.StringToHash("Move");
    public static readonly int AttackHash = Animator.StringToHash("Attack");
    public static readonly int DeathHash = Animator.StringToHash("Death");
    public static readonly int UseSkillHash = Animator.StringToHash("UseSkill");
    public static readonly int BossIndexHash = Animator.StringToHash("BossIndex");
    public static readonly int SkillIndexHash = Animator.StringToHash("SkillIndex");
    public static readonly int IsEmergencyHash = Animator.StringToHash("IsEmergency");
    public static readonly int IsCallEnemyHash = Animator.StringToHash("IsCallEnemy");
    public static readonly int EnemyAttackSpeedHash = Animator.StringToHash("EnemyAttackSpeed");

    internal static readonly (string Name, int Hash, bool IsBool)[] Parameters =
    {
        ("BossEnter", BossEnterHash, true), ("Move", MoveHash, true), ("Attack", AttackHash, true), ("Death", DeathHash, true),
        ("UseSkill", UseSkillHash, true), ("BossIndex", BossIndexHash, false), ("SkillIndex", SkillIndexHash, false),
        ("IsEmergency", IsEmergencyHash, true), ("IsCallEnemy", IsCallEnemyHash, true), ("EnemyAttackSpeed", EnemyAttackSpeedHash, false),
    };

    private const int IEnter = 0, IMove = 1, IAttack = 2, IDeath = 3, IUseSkill = 4, IBossIndex = 5, ISkillIndex = 6,
        IEmergency = 7, ICall = 8, IAttackSpeed = 9;

    public const string AttackStateName = "Boss_Attack";

    // the fixed beat of a model without a graph, in seconds at playback speed 1
    public const float TimedShotInterval = 0.35f;
    public const float TimedEnterTime = 1.2f;
    public const float TimedCastAt = 0.5f, TimedCastOverAt = 1.0f;
    public const float TimedCallAt = 0.5f, TimedCallOverAt = 1.0f;
    public const float TimedStepInterval = 0.4f;

    /// <summary>The animator graph under the content folder, loaded when the model's animator has none yet.</summary>
    public string GraphAsset = string.Empty;

    private Animator? _animator;
    private VexilBossAnimationEvent? m_Relay;
    private bool m_Bound;
    private bool m_Timed;
    private int m_ParamMask;
    private bool m_KeepState = true;
    private readonly bool[] m_Bools = new bool[Parameters.Length];
    private readonly float[] m_Floats = new float[Parameters.Length];
    private float m_PlaybackSpeed = 1f;

    // the fixed beat's clocks (negative: not running)
    private float m_ShotTimer = -1f, m_EnterTimer = -1f, m_CastTimer = -1f, m_CallTimer = -1f, m_StepTimer = -1f;
    private bool m_CastFired, m_CallFired;
    private int m_ShotIndex;

    /// <summary>The state of animator layer 0 read in the last frame.</summary>
    public AnimatorStateInfo stateinfo;

    /// <summary>Playback speed of the attack animation (the attack state sets it from the data's attack speed).</summary>
    public float AttackSpeed { get; set; } = 1f;

    /// <summary>Whether the second weapon's shots (WeaponShoot2) alternate with the first's on the fixed beat.</summary>
    public bool HasSecondWeapon { get; set; }

    public Animator? BossAnimator => _animator;
    public bool IsTimed => m_Timed;
    public bool IsBound => m_Bound;
    public bool KeepsStateOnDisable => m_KeepState;

    /// <summary>The animator's playback speed (0 holds the pose of a frozen boss).</summary>
    public float PlaybackSpeed
    {
        get => _animator?.Speed ?? m_PlaybackSpeed;
        set
        {
            m_PlaybackSpeed = value;
            if (_animator != null) _animator.Speed = value;
        }
    }

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        m_Relay = GetComponent<VexilBossAnimationEvent>() ?? GetComponentInChildren<VexilBossAnimationEvent>(true);
    }

    public void SetRelay(VexilBossAnimationEvent? relay) => m_Relay = relay;

    /// <summary>Loads the named graph when the animator has none yet and binds to it; once per model.</summary>
    public void LoadGraph(string contentDirectory)
    {
        if (m_Bound) return;
        var anim = _animator;
        if (anim != null && anim.Controller == null && GraphAsset.Length > 0) anim.Controller = VexilEnemyActions.LoadShared(contentDirectory, GraphAsset);
        m_Bound = true;
        m_ParamMask = 0;
        string model = GameObject.Name;
        if (anim?.Controller == null)
        {
            m_Timed = true;
            VexilEnemyActions.ReportOnce(model + "/animator", "Boss model '{0}' has no animator graph; its clip events are played on a fixed beat.", model);
            return;
        }
        for (int i = 0; i < Parameters.Length; i++)
        {
            if (anim.HasParameter(Parameters[i].Name)) m_ParamMask |= 1 << i;
        }
        m_Timed = !(anim.Controller is { Layers.Count: > 0 } c && c.Layers[0].FindState(AttackStateName) >= 0);
        if (m_Timed) VexilEnemyActions.ReportOnce(model + "/attack", "Boss model '{0}' has no state '{1}'; its clip events are played on a fixed beat.", model, AttackStateName);
    }


    private void SetBool(int index, bool value)
    {
        m_Bools[index] = value;
        if ((m_ParamMask & (1 << index)) != 0) _animator!.SetBool(Parameters[index].Hash, value);
    }

    private void SetFloat(int index, float value)
    {
        m_Floats[index] = value;
        if ((m_ParamMask & (1 << index)) != 0) _animator!.SetFloat(Parameters[index].Hash, value);
    }

    /// <summary>The last value written to a bool parameter (also without an animator).</summary>
    public bool GetBool(int hash)
    {
        for (int i = 0; i < Parameters.Length; i++) if (Parameters[i].Hash == hash) return m_Bools[i];
        return false;
    }

    public float GetFloat(int hash)
    {
        for (int i = 0; i < Parameters.Length; i++) if (Parameters[i].Hash == hash) return m_Floats[i];
        return 0f;
    }

    public void SetBossIndex(int index) => SetFloat(IBossIndex, index);

    /// <summary>Clears "Attack", "Move", "IsEmergency", "UseSkill" and "Death" (not the entrance nor the summon).</summary>
    public void Ani_Idle()
    {
        SetBool(IAttack, false);
        SetBool(IMove, false);
        SetBool(IEmergency, false);
        SetBool(IUseSkill, false);
        SetBool(IDeath, false);
        m_ShotTimer = m_CastTimer = m_StepTimer = -1f;
    }

    public void Ani_Enter(bool state)
    {
        SetBool(IEnter, state);
        m_EnterTimer = state && m_Timed ? TimedEnterTime : -1f;
    }

    public void Ani_Move(bool state)
    {
        SetBool(IMove, state);
        m_StepTimer = state && m_Timed ? TimedStepInterval : -1f;
    }

    public void Ani_Roll(bool state) => SetBool(IEmergency, state);

    public void Ani_Attack(bool state)
    {
        bool was = m_Bools[IAttack];
        SetBool(IAttack, state);
        if (!m_Timed) return;
        if (!state) m_ShotTimer = -1f;
        else if (!was || m_ShotTimer < 0f)
        {
            m_ShotTimer = TimedShotInterval * 0.5f;
            m_ShotIndex = 0;
        }
    }

    public void Ani_UseSkill(bool state)
    {
        bool was = m_Bools[IUseSkill];
        SetBool(IUseSkill, state);
        if (!m_Timed) return;
        if (!state) m_CastTimer = -1f;
        else if (!was)
        {
            m_CastTimer = 0f;
            m_CastFired = false;
        }
    }

    public void Ani_UseSkillIndex(int index) => SetFloat(ISkillIndex, index);

    public void Ani_Death(bool state)
    {
        SetBool(IDeath, state);
        if (state) m_ShotTimer = m_CastTimer = m_CallTimer = m_StepTimer = m_EnterTimer = -1f;
    }

    public void Ani_CallEnemy(bool state)
    {
        bool was = m_Bools[ICall];
        SetBool(ICall, state);
        if (!m_Timed) return;
        if (!state) m_CallTimer = -1f;
        else if (!was)
        {
            m_CallTimer = 0f;
            m_CallFired = false;
        }
    }

    /// <summary>The animator drops its state when the model is disabled: the next showing starts from the defaults.</summary>
    public void ClearAnimation() => m_KeepState = false;

    /// <summary>
    /// The animator keeps its state from now on. A pooled model shown again starts from every parameter's default,
    /// posed at once so no frame shows the last life's pose (a boss lying in its death pose).
    /// </summary>
    public void StartAnimation()
    {
        m_KeepState = true;
        m_PlaybackSpeed = 1f;
        m_ShotTimer = m_EnterTimer = m_CastTimer = m_CallTimer = m_StepTimer = -1f;
        Array.Clear(m_Bools);
        if (_animator == null) return;
        _animator.Enabled = true;
        _animator.Speed = 1f;
        if (_animator.Controller != null)
        {
            _animator.ResetToDefaults();
            _animator.Evaluate(0f);
        }
    }

    /// <summary>One frame: the attack speed while the attack clip plays, or the fixed beat's clip events.</summary>
    public void Tick(float elapseSeconds)
    {
        if (!m_Timed)
        {
            if (_animator == null) return;
            stateinfo = _animator.GetCurrentAnimatorStateInfo(0);
            if (stateinfo.IsName(AttackStateName)) SetFloat(IAttackSpeed, AttackSpeed);
            return;
        }
        float dt = elapseSeconds * m_PlaybackSpeed;
        if (dt <= 0f) return;
        var relay = m_Relay;
        if (relay == null) return;
        if (m_EnterTimer >= 0f)
        {
            m_EnterTimer -= dt;
            if (m_EnterTimer < 0f) relay.EnterOver();
        }
        if (m_ShotTimer >= 0f && m_Bools[IAttack])
        {
            m_ShotTimer -= dt * MathF.Max(0.1f, AttackSpeed);
            if (m_ShotTimer < 0f)
            {
                m_ShotTimer = TimedShotInterval;
                if (HasSecondWeapon && (m_ShotIndex++ & 1) == 1) relay.WeaponShoot2();
                else relay.WeaponShoot();
            }
        }
        if (m_CastTimer >= 0f && m_Bools[IUseSkill])
        {
            m_CastTimer += dt;
            if (!m_CastFired && m_CastTimer >= TimedCastAt)
            {
                m_CastFired = true;
                relay.UseSkill();
            }
            if (m_CastTimer >= TimedCastOverAt)
            {
                // a looping cast clip: the next pass casts again unless the flag is cleared meanwhile
                m_CastTimer = 0f;
                m_CastFired = false;
                relay.UseSkillOver();
            }
        }
        if (m_CallTimer >= 0f && m_Bools[ICall])
        {
            m_CallTimer += dt;
            if (!m_CallFired && m_CallTimer >= TimedCallAt)
            {
                m_CallFired = true;
                relay.CallEnemy();
            }
            if (m_CallTimer >= TimedCallOverAt)
            {
                m_CallTimer = -1f;
                relay.CallEnemyOver();
            }
        }
        if (m_StepTimer >= 0f && m_Bools[IMove])
        {
            m_StepTimer -= dt;
            if (m_StepTimer < 0f)
            {
                m_StepTimer = TimedStepInterval;
                relay.Move();
            }
        }
    }
}

/// <summary>
/// Relays the boss clips' events by name to whoever subscribed; a hook with no subscriber does nothing. The same
/// handler added twice runs twice; removing one that is not there does nothing.
/// </summary>
public sealed class VexilBossAnimationEvent : Component, IAnimationEventReceiver
{
    private Action? m_WeaponShoot, m_WeaponShoot2, m_AttackOver, m_UseSkill, m_UseSkillOver, m_Move, m_EnterOver, m_CallEnemy, m_CallEnemyOver;

    public event Action WeaponShootAction { add => Add(ref m_WeaponShoot, value); remove => Remove(ref m_WeaponShoot, value); }
    public event Action WeaponShootAction2 { add => Add(ref m_WeaponShoot2, value); remove => Remove(ref m_WeaponShoot2, value); }
    public event Action AttackOverAction { add => Add(ref m_AttackOver, value); remove => Remove(ref m_AttackOver, value); }
    public event Action UseSkillAction { add => Add(ref m_UseSkill, value); remove => Remove(ref m_UseSkill, value); }
    public event Action UseSkillOverAction { add => Add(ref m_UseSkillOver, value); remove => Remove(ref m_UseSkillOver, value); }
    public event Action MoveAction { add => Add(ref m_Move, value); remove => Remove(ref m_Move, value); }
    public event Action EnterOverAction { add => Add(ref m_EnterOver, value); remove => Remove(ref m_EnterOver, value); }
    public event Action CallEnemyAction { add => Add(ref m_CallEnemy, value); remove => Remove(ref m_CallEnemy, value); }
    public event Action CallEnemyOverAction { add => Add(ref m_CallEnemyOver, value); remove => Remove(ref m_CallEnemyOver, value); }

    public void WeaponShoot() => m_WeaponShoot?.Invoke();
    public void WeaponShoot2() => m_WeaponShoot2?.Invoke();
    public void AttackOver() => m_AttackOver?.Invoke();
    public void UseSkill() => m_UseSkill?.Invoke();
    public void UseSkillOver() => m_UseSkillOver?.Invoke();
    public void Move() => m_Move?.Invoke();
    public void EnterOver() => m_EnterOver?.Invoke();
    public void CallEnemy() => m_CallEnemy?.Invoke();
    public void CallEnemyOver() => m_CallEnemyOver?.Invoke();

    /// <summary>How many handlers a hook has (the states must leave none behind).</summary>
    public int SubscriberCount =>
        Count(m_WeaponShoot) + Count(m_WeaponShoot2) + Count(m_AttackOver) + Count(m_UseSkill) + Count(m_UseSkillOver) +
        Count(m_Move) + Count(m_EnterOver) + Count(m_CallEnemy) + Count(m_CallEnemyOver);

    private static int Count(Action? a) => a?.GetInvocationList().Length ?? 0;

    // a sole handler is stored as is, so a state that comes and goes allocates nothing
    private static void Add(ref Action? slot, Action handler) => slot = slot == null ? handler : slot + handler;

    private static void Remove(ref Action? slot, Action handler) => slot = ReferenceEquals(slot, handler) ? null : slot - handler;

    public void OnAnimationEvent(string functionName, AnimationEventArgs e)
    {
        switch (functionName)
        {
            case "WeaponShoot": WeaponShoot(); break;
            case "WeaponShoot2": WeaponShoot2(); break;
            case "AttackOver": AttackOver(); break;
            case "UseSkill": UseSkill(); break;
            case "UseSkillOver": UseSkillOver(); break;
            case "Move": Move(); break;
            case "EnterOver": EnterOver(); break;
            case "CallEnemy": CallEnemy(); break;
            case "CallEnemyOver": CallEnemyOver(); break;
        }
    }
}
