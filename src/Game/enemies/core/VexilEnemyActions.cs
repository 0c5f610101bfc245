using Vexil.Engine.Animation;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>Hashes of the normal enemy's animator parameters, made once.</summary>
public static class VexilEnemyAnimStateHashId
{
    public static readonly int Attack1 = Animator.StringToHash("Attack");
    public static readonly int Hurt1 = Animator.StringToHash("Hurt");
    public static readonly int Death1 = Animator.StringToHash("Death");
    public static readonly int EnemyType = Animator.StringToHash("EnemyType");
    public static readonly int GunType = Animator.StringToHash("GunType");
    public static readonly int HurtType = Animator.StringToHash("HurtType");
    public static readonly int DeathType = Animator.StringToHash("DeathType");
    public static readonly int MoveType = Animator.StringToHash("MoveType");
    public static readonly int Move = Animator.StringToHash("Move");
    public static readonly int EmergencyStop = Animator.StringToHash("EmergencyStop");
    public static readonly int EmergencyType = Animator.StringToHash("EmergencyType");
    public static readonly int Squat = Animator.StringToHash("Squat");
    public static readonly int EnemyAttackSpeed = Animator.StringToHash("EnemyAttackSpeed");

    internal static readonly (string Name, int Hash, bool IsBool)[] All =
    {
        ("Attack", Attack1, true), ("Hurt", Hurt1, true), ("Death", Death1, true), ("EnemyType", EnemyType, false),
        ("GunType", GunType, false), ("HurtType", HurtType, false), ("DeathType", DeathType, false), ("MoveType", MoveType, false),
        ("Move", Move, true), ("EmergencyStop", EmergencyStop, true), ("EmergencyType", EmergencyType, false), ("Squat", Squat, true),
        ("EnemyAttackSpeed", EnemyAttackSpeed, false),
    };
}

/// <summary>
/// The normal enemy's animation driver: turns the behaviour's requests into animator parameters and reports the
/// playing state as an <see cref="VexilEnemyEnum.ENEMYSTATE"/>. Its owner ticks it every frame on game time.
/// A model without an animator graph (or without the attack state) still fights: the driver then plays the
/// clip events itself on a fixed beat (shots during an attack, the ends of hurt and emergency stop), and the
/// missing parts are logged once per model. A model names its graph in <see cref="GraphAsset"/>; the owner loads
/// it from its run's content folder at the first show (<see cref="LoadGraph"/>), and graphs are shared.
/// </summary>
public sealed class VexilEnemyActions : Component
{
    /// <summary>Seconds between two shots of the timed stand-in attack, at attack speed 1.</summary>
    public const float StandInShotInterval = 0.3f;
    public const float StandInHurtTime = 0.4f;
    public const float StandInStopTime = 0.3f;

    private static readonly HashSet<string> s_Reported = new();
    private static readonly Dictionary<string, AnimatorController?> s_Graphs = new();

    /// <summary>The animator graph under the content folder, loaded when the model's animator has none yet.</summary>
    public string GraphAsset = string.Empty;

    private bool m_Bound;

    private Animator? _mEnemyAnimator;
    private VexilEnemyAnimationEvent? m_Relay;
    private bool m_Enabled = true;
    private int m_ParamMask; // bit i: parameter i of the table exists
    private bool m_Timed;    // the driver plays the clip events itself
    private readonly float[] m_Floats = new float[VexilEnemyAnimStateHashId.All.Length];
    private readonly bool[] m_Bools = new bool[VexilEnemyAnimStateHashId.All.Length];
    private float m_ShotTimer;
    private float m_HurtTimer = -1f;
    private float m_StopTimer = -1f;
    private float m_PlaybackSpeed = 1f;

    /// <summary>The colour a hurt flashes the whole body towards, how far, and for how many game seconds.</summary>
    public static readonly Color HurtFlashColour = new(1f, 0.95f, 0.88f);
    public const float HurtFlashAmount = 0.7f;
    public const float HurtFlashSeconds = 0.16f;

    // the model's own parts (found once, before anything is mounted on it) and their colours at rest
    private readonly List<MeshRenderer> m_BodyParts = new();
    private Color[] m_BodyColours = Array.Empty<Color>();
    private float m_FlashTimer = -1f;

    public AnimatorStateInfo stateinfo;
    public VexilEnemyEnum.ENEMYSTATE m_EnemyState;
    public float AttackSpeed = 1f;

    public Animator? Animator => _mEnemyAnimator;
    public bool IsTimedStandIn => m_Timed;
    public float PlaybackSpeed => _mEnemyAnimator?.Speed ?? m_PlaybackSpeed;

    protected override void Awake()
    {
        GameObject.GetComponentsInChildren(m_BodyParts, true);
        m_BodyColours = new Color[m_BodyParts.Count];
        for (int i = 0; i < m_BodyParts.Count; i++) m_BodyColours[i] = m_BodyParts[i].Color;
        _mEnemyAnimator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        m_Relay = GetComponent<VexilEnemyAnimationEvent>() ?? GetComponentInChildren<VexilEnemyAnimationEvent>(true);
        // a model that names its graph is bound once the graph is loaded; one without is bound as it is
        if (GraphAsset.Length == 0 || _mEnemyAnimator == null || _mEnemyAnimator.Controller != null) Bind();
    }

    /// <summary>True once the driver knows which parameters and states its animator has.</summary>
    public bool IsBound => m_Bound;

    /// <summary>
    /// Loads the graph named by <see cref="GraphAsset"/> from the content folder when the animator has none yet,
    /// then binds the driver to the animator. Does nothing once bound; a missing graph is logged and the driver
    /// falls back to its fixed beat.
    /// </summary>
    public void LoadGraph(string contentDirectory)
    {
        if (m_Bound) return;
        var anim = _mEnemyAnimator;
        if (anim != null && anim.Controller == null && GraphAsset.Length > 0) anim.Controller = LoadShared(contentDirectory, GraphAsset);
        Bind();
    }

    /// <summary>An animator graph read once per content file and shared by every model that names it (null, logged, when missing or unreadable).</summary>
    internal static AnimatorController? LoadShared(string contentDirectory, string asset)
    {
        var path = Path.Combine(contentDirectory, asset);
        lock (s_Graphs)
        {
            if (s_Graphs.TryGetValue(path, out var cached)) return cached;
            AnimatorController? graph = null;
            if (!File.Exists(path)) Log.Error("Animator graph '{0}' not found.", asset);
            else
            {
                try { graph = AnimatorController.Parse(File.ReadAllText(path), asset); }
                catch (Exception e) { Log.Error("Animator graph '{0}' can not be read: {1}", asset, e.Message); }
            }
            s_Graphs[path] = graph;
            return graph;
        }
    }

    private void Bind()
    {
        m_Bound = true;
        m_ParamMask = 0;
        var anim = _mEnemyAnimator;
        var controller = anim?.Controller;
        var all = VexilEnemyAnimStateHashId.All;
        string model = GameObject.Name;
        if (anim == null || controller == null)
        {
            m_Timed = true;
            ReportOnce(model + "/animator", "Enemy model '{0}' has no animator graph; its clip events are played on a fixed beat.", model);
            return;
        }
        var missing = new List<string>();
        for (int i = 0; i < all.Length; i++)
        {
            if (anim.HasParameter(all[i].Name)) m_ParamMask |= 1 << i;
            else missing.Add(all[i].Name);
        }
        m_Timed = !HasState(anim, "EnemyAttack");
        if (missing.Count > 0) ReportOnce(model + "/params", "Enemy model '{0}' lacks the animator parameters {1}.", model, string.Join(", ", missing));
        if (m_Timed) ReportOnce(model + "/attack", "Enemy model '{0}' has no state 'EnemyAttack'; its clip events are played on a fixed beat.", model);
    }

    private static bool HasState(Animator anim, string name) => anim.Controller is { Layers.Count: > 0 } c && c.Layers[0].FindState(name) >= 0;

    /// <summary>Logs a warning once per key for the whole process (a model's content fault, not each show).</summary>
    internal static void ReportOnce(string key, string format, params object[] args)
    {
        lock (s_Reported)
        {
            if (!s_Reported.Add(key)) return;
        }
        Log.Warning(format, args);
    }

    /// <summary>Wires the driver to a relay when the relay lies elsewhere on the model.</summary>
    public void SetRelay(VexilEnemyAnimationEvent? relay) => m_Relay = relay;

    private void SetBool(int index, bool value)
    {
        m_Bools[index] = value;
        if ((m_ParamMask & (1 << index)) != 0 && m_Enabled) _mEnemyAnimator!.SetBool(VexilEnemyAnimStateHashId.All[index].Hash, value);
    }

    private void SetFloat(int index, float value)
    {
        m_Floats[index] = value;
        if ((m_ParamMask & (1 << index)) != 0 && m_Enabled) _mEnemyAnimator!.SetFloat(VexilEnemyAnimStateHashId.All[index].Hash, value);
    }

    public bool GetBool(int hash)
    {
        var all = VexilEnemyAnimStateHashId.All;
        for (int i = 0; i < all.Length; i++) if (all[i].Hash == hash) return m_Bools[i];
        return false;
    }

    public float GetFloat(int hash)
    {
        var all = VexilEnemyAnimStateHashId.All;
        for (int i = 0; i < all.Length; i++) if (all[i].Hash == hash) return m_Floats[i];
        return 0f;
    }

    private void SetSpeed(float speed)
    {
        m_PlaybackSpeed = speed;
        if (_mEnemyAnimator != null) _mEnemyAnimator.Speed = speed;
    }

    // indices into VexilEnemyAnimStateHashId.All
    private const int IAttack = 0, IHurt = 1, IDeath = 2, IEnemyType = 3, IGunType = 4, IHurtType = 5, IDeathType = 6,
        IMoveType = 7, IMove = 8, IEmergencyStop = 9, IEmergencyType = 10, ISquat = 11, IAttackSpeed = 12;

    public void Idle(float speed)
    {
        SetBool(IAttack, false);
        SetFloat(IHurtType, 0f);
        Move(false, 1f);
        Ani_Squat(false, 1f);
        EmergencyStop(false, 1f);
        SetSpeed(1f);
        if (m_Timed) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
    }

    public void Move(bool state, float speed)
    {
        SetBool(IMove, state);
        SetSpeed(speed);
        if (m_Timed && state) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Move;
    }

    public void Ani_Squat(bool state, float speed)
    {
        SetBool(ISquat, state);
        SetSpeed(speed);
    }

    public void EmergencyStop(bool state, float speed)
    {
        SetBool(IEmergencyStop, state);
        SetSpeed(speed);
        if (m_Timed && state) m_StopTimer = StandInStopTime;
    }

    public void Attack(float speed)
    {
        SetBool(IAttack, true);
        SetFloat(IHurtType, 1f);
        SetSpeed(speed);
        if (m_Timed)
        {
            m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Attack;
            m_ShotTimer = StandInShotInterval * 0.5f;
        }
    }

    public void AttackOver()
    {
        SetBool(IAttack, false);
        if (m_Timed && m_EnemyState == VexilEnemyEnum.ENEMYSTATE.Attack) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
    }

    /// <summary>True while a hurt's flash shows on the body.</summary>
    public bool IsFlashing => m_FlashTimer >= 0f;

    private void Flash()
    {
        if (!m_Enabled || m_BodyParts.Count == 0) return;
        for (int i = 0; i < m_BodyParts.Count; i++) m_BodyParts[i].Color = Color.Lerp(m_BodyColours[i], HurtFlashColour, HurtFlashAmount);
        m_FlashTimer = HurtFlashSeconds;
    }

    private void EndFlash()
    {
        if (m_FlashTimer < 0f) return;
        m_FlashTimer = -1f;
        for (int i = 0; i < m_BodyParts.Count; i++) m_BodyParts[i].Color = m_BodyColours[i];
    }

    public void Hurt(float speed)
    {
        SetBool(IHurt, true);
        SetBool(IAttack, false);
        SetSpeed(speed);
        Flash();
        if (m_Timed)
        {
            m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Hurt;
            m_HurtTimer = StandInHurtTime;
        }
    }

    public void HurtEnd(float speed)
    {
        SetBool(IHurt, false);
        SetSpeed(speed);
        if (m_Timed && m_EnemyState == VexilEnemyEnum.ENEMYSTATE.Hurt) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
    }

    public void Death(float speed, int deathType)
    {
        SetBool(IAttack, false);
        SetBool(IHurt, false);
        SetBool(IDeath, true);
        SetFloat(IDeathType, deathType);
        SetSpeed(speed);
        if (m_Timed) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Dead;
    }

    public void SetMoveType(int type) => SetFloat(IMoveType, type);
    public void EmergencyType(int index) => SetFloat(IEmergencyType, index);
    public void SetEnemyType(int type) => SetFloat(IEnemyType, type);
    public void SetGunType(int type) => SetFloat(IGunType, type);
    public void SetHurtType(int type) => SetFloat(IHurtType, type);

    /// <summary>The animator's playback speed (0 holds a frozen or shackled enemy).</summary>
    public void SetPlaybackSpeed(float speed) => SetSpeed(speed);

    public void clearAnimation()
    {
        EndFlash();
        m_Enabled = false;
        if (_mEnemyAnimator != null) _mEnemyAnimator.Enabled = false;
        m_HurtTimer = m_StopTimer = -1f;
        Array.Clear(m_Bools);
        Array.Clear(m_Floats);
        m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Null;
    }

    public void StartAnimation()
    {
        m_Enabled = true;
        m_HurtTimer = m_StopTimer = -1f;
        m_PlaybackSpeed = 1f;
        m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
        if (_mEnemyAnimator != null)
        {
            _mEnemyAnimator.Enabled = true;
            _mEnemyAnimator.Speed = 1f;
            // a pooled model keeps its animator's state while hidden (a body lying in its death pose, a held
            // attack): every parameter back to its default, idle from the start, posed now so no frame shows the old pose
            if (_mEnemyAnimator.Controller != null)
            {
                _mEnemyAnimator.ResetToDefaults();
                _mEnemyAnimator.Evaluate(0f);
            }
        }
    }

    /// <summary>The states a death plays: "EnemyDead" and the models' other falls, chosen by the death type.</summary>
    public static readonly string[] DeathStateNames = { "EnemyDead", "EnemyDead_Forward", "EnemyDead_Spin" };

    private static bool IsDeathState(AnimatorStateInfo info)
    {
        var names = DeathStateNames;
        for (int i = 0; i < names.Length; i++)
            if (info.IsName(names[i])) return true;
        return false;
    }

    /// <summary>One frame: reads the playing state into <see cref="m_EnemyState"/>, or plays the timed clip events.</summary>
    public void Tick(float elapseSeconds)
    {
        if (!m_Enabled) return;
        if (m_FlashTimer >= 0f)
        {
            m_FlashTimer -= elapseSeconds;
            if (m_FlashTimer < 0f)
            {
                m_FlashTimer = 0f;
                EndFlash();
            }
        }
        if (!m_Timed && _mEnemyAnimator != null)
        {
            stateinfo = _mEnemyAnimator.GetCurrentAnimatorStateInfo(0);
            if (stateinfo.IsName("EnemyIdle")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
            else if (stateinfo.IsName("EnemyAttack"))
            {
                m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Attack;
                SetFloat(IAttackSpeed, AttackSpeed);
            }
            else if (stateinfo.IsName("EnemyHurt")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Hurt;
            else if (IsDeathState(stateinfo)) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Dead;
            else if (stateinfo.IsName("EnemyMove")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Move;
            else if (stateinfo.IsName("Squat")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Squat;
            return;
        }
        float dt = elapseSeconds * m_PlaybackSpeed;
        if (dt <= 0f) return;
        var relay = m_Relay;
        if (m_Bools[IAttack] && m_EnemyState == VexilEnemyEnum.ENEMYSTATE.Attack)
        {
            m_ShotTimer -= dt * MathF.Max(0.1f, AttackSpeed);
            if (m_ShotTimer <= 0f)
            {
                m_ShotTimer += StandInShotInterval;
                relay?.WeaponShoot();
                if (m_Bools[IAttack]) relay?.AttackOver();
            }
        }
        if (m_HurtTimer >= 0f)
        {
            m_HurtTimer -= dt;
            if (m_HurtTimer < 0f) relay?.HurtOver();
        }
        if (m_StopTimer >= 0f)
        {
            m_StopTimer -= dt;
            if (m_StopTimer < 0f) relay?.EnergencyStopOver();
        }
    }
}

/// <summary>
/// Receives the normal enemy's clip events by name and forwards each to the action of the same name when one is
/// registered; the owner and its AI states add and remove their handlers.
/// </summary>
public sealed class VexilEnemyAnimationEvent : Component, IAnimationEventReceiver
{
    public Action? HurtOverAction;
    public Action? ShootOverAction;
    public Action? SquatOverAction;
    public Action? EnergencyStopOverAction;
    public Action? WeaponShootAction;
    public Action? AttackOverAction;
    public Action? MoveAction;

    public void HurtOver() => HurtOverAction?.Invoke();
    public void ShootOver() => ShootOverAction?.Invoke();
    public void SquatOver() => SquatOverAction?.Invoke();
    public void EnergencyStopOver() => EnergencyStopOverAction?.Invoke();
    public void WeaponShoot() => WeaponShootAction?.Invoke();
    public void AttackOver() => AttackOverAction?.Invoke();
    public void Move() => MoveAction?.Invoke();

    /// <summary>Adds a handler; a sole handler is stored as is, so a state that comes and goes allocates nothing.</summary>
    public static void Add(ref Action? slot, Action handler) => slot = slot == null ? handler : slot + handler;

    /// <summary>Removes a handler; removing the sole handler empties the slot without allocating.</summary>
    public static void Remove(ref Action? slot, Action handler) => slot = ReferenceEquals(slot, handler) ? null : slot - handler;

    /// <summary>Drops every handler (a pooled model starts its next life clean).</summary>
    public void ClearAll()
    {
        HurtOverAction = ShootOverAction = SquatOverAction = EnergencyStopOverAction = WeaponShootAction = AttackOverAction = MoveAction = null;
    }

    public void OnAnimationEvent(string functionName, AnimationEventArgs e)
    {
        switch (functionName)
        {
            case "HurtOver": HurtOver(); break;
            case "ShootOver": ShootOver(); break;
            case "SquatOver": SquatOver(); break;
            case "EnergencyStopOver": EnergencyStopOver(); break;
            case "WeaponShoot": WeaponShoot(); break;
            case "AttackOver": AttackOver(); break;
            case "Move": Move(); break;
        }
    }
}
