/*
 * Drives a special enemy's animator and relays its clip events. The setters keep each requested
 * value in a local mirror and pass it to the animator when the loaded graph declares that
 * parameter; the getters answer from the mirror. LoadGraph has to come first, because until then
 * no parameter counts as declared; StartAnimation then begins each new life, and Tick turns the
 * playing state into m_EnemyState once a frame. VexilSpecialEnemyAnimationEvent works apart from
 * this: it maps event names from clips to handlers that are added and removed from outside.
 */
using Vexil.Engine.Animation;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The special enemy's animation driver: turns its states' requests into animator parameters and reports the
/// playing state as an <see cref="VexilEnemyEnum.ENEMYSTATE"/>. The model names its animator graph in
/// <see cref="GraphAsset"/>; the owner loads it from the run's content folder at the first show (graphs are shared).
/// </summary>
public sealed class VexilSpecialEnemyActions : Component
{
    /// <summary>
    /// These hashes must stay above Parameters: static fields are initialised in textual order, so
    /// a hash declared below the table would still be 0 when the table copies it.
    /// </summary>
    public static readonly int Move = Animator.StringToHash("Move");
    public static readonly int Attack = Animator.StringToHash("Attack");
    public static readonly int Death = Animator.StringToHash("Death");
    public static readonly int UseSkill = Animator.StringToHash("UseSkill");
    public static readonly int SpecialEnemyIndex = Animator.StringToHash("SpecialEnemyIndex");
    public static readonly int ActionType = Animator.StringToHash("ActionType");
    public static readonly int EnemyAttackSpeed = Animator.StringToHash("EnemyAttackSpeed");
    public static readonly int MeleeIdleType = Animator.StringToHash("MeleeIdleType");
    public static readonly int MeleeMoveType = Animator.StringToHash("MeleeMoveType");
    public static readonly int MeleeRunType = Animator.StringToHash("MeleeRunType");
    public static readonly int MeleeWalkType = Animator.StringToHash("MeleeWalkType");
    public static readonly int MeleeAttackType = Animator.StringToHash("MeleeAttackType");
    public static readonly int MeleeMonsterType = Animator.StringToHash("MeleeMonsterType");

    /// <summary>The parameters every special-enemy graph declares: name, hash, bool (else float).</summary>
    public static readonly (string Name, int Hash, bool IsBool)[] Parameters =
    {
        ("Move", Move, true), ("Attack", Attack, true), ("Death", Death, true), ("UseSkill", UseSkill, true),
        ("SpecialEnemyIndex", SpecialEnemyIndex, false), ("ActionType", ActionType, false), ("EnemyAttackSpeed", EnemyAttackSpeed, false),
        ("MeleeIdleType", MeleeIdleType, false), ("MeleeMoveType", MeleeMoveType, false), ("MeleeRunType", MeleeRunType, false),
        ("MeleeWalkType", MeleeWalkType, false), ("MeleeAttackType", MeleeAttackType, false), ("MeleeMonsterType", MeleeMonsterType, false),
    };

    /// <summary>
    /// Positions in Parameters, which also index m_Bools, m_Floats and the bits of m_ParamMask.
    /// Reordering the table without these constants would send values to the wrong parameter;
    /// ActionType, for instance, must stay the sixth entry to match 5.
    /// </summary>
    private const int IMove = 0, IAttack = 1, IDeath = 2, IUseSkill = 3, IIndex = 4, IActionType = 5, IAttackSpeed = 6,
        IMeleeIdle = 7, IMeleeMove = 8, IMeleeRun = 9, IMeleeWalk = 10, IMeleeAttack = 11, IMeleeMonster = 12;

    public string GraphAsset = string.Empty;

    private Animator? _animator;
    private bool m_Bound;
    /// <summary>
    /// Bit i is set when the graph declares Parameters[i]: a graph with only Move and UseSkill
    /// gives 1 + 8 = 9. The 13 entries fit in the 32 bits of an int.
    /// </summary>
    private int m_ParamMask;
    private readonly bool[] m_Bools = new bool[Parameters.Length];
    private readonly float[] m_Floats = new float[Parameters.Length];

    public AnimatorStateInfo stateinfo;
    public VexilEnemyEnum.ENEMYSTATE m_EnemyState;
    /// <summary>
    /// Reaches the animator only from Tick while the Attack state plays, so a change made in
    /// another state waits until the next attack.
    /// </summary>
    public float AttackSpeed = 1f;

    public Animator? Animator => _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    /// <summary>Loads the graph named by <see cref="GraphAsset"/> when the animator has none yet; once per model.</summary>
    public void LoadGraph(string contentDirectory)
    {
        if (m_Bound) return;
        // Set before the checks, so a model without an animator or graph is reported and not tried
        // again on later calls.
        m_Bound = true;
        _animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        var anim = _animator;
        if (anim == null)
        {
            VexilEnemyActions.ReportOnce(GameObject.Name, "Special enemy model '{0}' has no animator.", GameObject.Name);
            return;
        }
        if (anim.Controller == null && GraphAsset.Length > 0) anim.Controller = VexilEnemyActions.LoadShared(contentDirectory, GraphAsset);
        if (anim.Controller == null) VexilEnemyActions.ReportOnce(GameObject.Name + "/graph", "Special enemy model '{0}' has no animator graph.", GameObject.Name);
        m_ParamMask = 0;
        for (int i = 0; i < Parameters.Length; i++)
            if (anim.HasParameter(Parameters[i].Name)) m_ParamMask |= 1 << i;
    }


    private void SetBool(int i, bool value)
    {
        m_Bools[i] = value;
        // A set bit also proves that _animator is not null, since LoadGraph fills the mask only
        // after finding one.
        if ((m_ParamMask & (1 << i)) != 0) _animator!.SetBool(Parameters[i].Hash, value);
    }

    private void SetFloat(int i, float value)
    {
        m_Floats[i] = value;
        if ((m_ParamMask & (1 << i)) != 0) _animator!.SetFloat(Parameters[i].Hash, value);
    }

    /// <summary>
    /// Answers with the last requested value, even when the graph lacks the parameter or no
    /// animator exists. An unknown hash, or that of a float parameter, gives false.
    /// </summary>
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

    /// <summary>
    /// Idle has no parameter of its own: it is requested by clearing the four bools. The float
    /// parameters keep their values, so the chosen type and index survive.
    /// </summary>
    public void Ani_Idle()
    {
        SetBool(IAttack, false);
        SetBool(IMove, false);
        SetBool(IUseSkill, false);
        SetBool(IDeath, false);
    }

    public void Ani_Attack(bool state) => SetBool(IAttack, state);
    public void Ani_Move(bool state) => SetBool(IMove, state);
    public void Ani_UseSkill(bool state) => SetBool(IUseSkill, state);
    public void Ani_Death(bool state) => SetBool(IDeath, state);
    public void SetSpecialEnemyIndex(int index) => SetFloat(IIndex, index);
    public void SetActionType(int type) => SetFloat(IActionType, type);
    public void SetMeleeEnemyIdleType(int type) => SetFloat(IMeleeIdle, type);
    public void SetMeleeEnemyMoveType(int type) => SetFloat(IMeleeMove, type);
    public void SetMeleeEnemyRunType(int type) => SetFloat(IMeleeRun, type);
    public void SetMeleeEnemyWalkType(int type) => SetFloat(IMeleeWalk, type);
    public void SetMeleeEnemyAttackType(int type) => SetFloat(IMeleeAttack, type);
    public void SetMeleeMonsterType(int type) => SetFloat(IMeleeMonster, type);
    public int GetMeleeEnemyMoveType() => (int)m_Floats[IMeleeMove];

    /// <summary>The animator's playback speed (0 holds a frozen or shackled enemy).</summary>
    public void SetPlaybackSpeed(float speed)
    {
        PlaybackSpeed = speed;
        if (_animator != null) _animator.Speed = speed;
    }

    public float PlaybackSpeed { get; private set; } = 1f;

    /// <summary>A new life: every parameter back to its default, idle from the start, at normal speed.</summary>
    public void StartAnimation()
    {
        Array.Clear(m_Bools);
        Array.Clear(m_Floats);
        m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
        AttackSpeed = 1f;
        SetPlaybackSpeed(1f);
        // The mirrors and fields above are reset even without an animator; the animator itself is
        // reset only when it has a graph, hence LoadGraph before this.
        var anim = _animator;
        if (anim == null) return;
        anim.Enabled = true;
        if (anim.Controller != null)
        {
            anim.ResetToDefaults();
            anim.Evaluate(0f);
        }
    }

    /// <summary>One frame: reads the playing state of layer 0 into <see cref="m_EnemyState"/>.</summary>
    public void Tick()
    {
        var anim = _animator;
        if (anim?.Controller == null) return;
        stateinfo = anim.GetCurrentAnimatorStateInfo(0);
        // A state with any other name matches no branch, so the last reported value stands. The
        // state Death is reported as Dead.
        if (stateinfo.IsName("Idle")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Idle;
        else if (stateinfo.IsName("Attack"))
        {
            m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Attack;
            SetFloat(IAttackSpeed, AttackSpeed);
        }
        else if (stateinfo.IsName("Hurt")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Hurt;
        else if (stateinfo.IsName("Death")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Dead;
        else if (stateinfo.IsName("Move")) m_EnemyState = VexilEnemyEnum.ENEMYSTATE.Move;
    }
}

/// <summary>
/// Receives the special enemy's clip events by name and forwards each to the handlers registered for it; the
/// states add theirs when entered and remove them when left.
/// </summary>
public sealed class VexilSpecialEnemyAnimationEvent : Component, IAnimationEventReceiver
{
    private Action? m_WeaponShoot, m_AttackOver, m_UseSkill, m_UseSkillOver, m_Move;

    public event Action WeaponShootAction { add => Add(ref m_WeaponShoot, value); remove => Remove(ref m_WeaponShoot, value); }
    public event Action AttackOverAction { add => Add(ref m_AttackOver, value); remove => Remove(ref m_AttackOver, value); }
    public event Action UseSkillAction { add => Add(ref m_UseSkill, value); remove => Remove(ref m_UseSkill, value); }
    public event Action UseSkillOverAction { add => Add(ref m_UseSkillOver, value); remove => Remove(ref m_UseSkillOver, value); }
    public event Action MoveAction { add => Add(ref m_Move, value); remove => Remove(ref m_Move, value); }

    // a sole handler is stored as is, so a state that comes and goes allocates nothing
    private static void Add(ref Action? slot, Action handler) => slot = slot == null ? handler : slot + handler;

    /// <summary>
    /// Delegates are removed by value, so a new delegate for the same method and target also
    /// matches in the subtraction. Removing a handler that was not added changes nothing, and one
    /// added twice needs two removals: the pair h + h is a new object, so the subtraction leaves h.
    /// </summary>
    private static void Remove(ref Action? slot, Action handler) => slot = ReferenceEquals(slot, handler) ? null : slot - handler;

    /// <summary>
    /// Delegates are immutable, so a handler may remove itself while the event runs; the call in
    /// progress keeps the list it started with.
    /// </summary>
    public void WeaponShoot() => m_WeaponShoot?.Invoke();
    public void AttackOver() => m_AttackOver?.Invoke();
    public void UseSkill() => m_UseSkill?.Invoke();
    public void UseSkillOver() => m_UseSkillOver?.Invoke();
    public void Move() => m_Move?.Invoke();

    /// <summary>True when a handler waits for the "UseSkill" event.</summary>
    public bool HasUseSkillHandler => m_UseSkill != null;

    /// <summary>
    /// Empties the slots even when a state did not remove its handlers; a removal that comes
    /// afterwards finds null and does nothing.
    /// </summary>
    public void ClearAll() => m_WeaponShoot = m_AttackOver = m_UseSkill = m_UseSkillOver = m_Move = null;

    public void OnAnimationEvent(string functionName, AnimationEventArgs e)
    {
        // Names are matched exactly, including case; an event with another name is ignored.
        switch (functionName)
        {
            case "WeaponShoot": WeaponShoot(); break;
            case "AttackOver": AttackOver(); break;
            case "UseSkill": UseSkill(); break;
            case "UseSkillOver": UseSkillOver(); break;
            case "Move": Move(); break;
        }
    }
}
