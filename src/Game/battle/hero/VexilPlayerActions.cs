/*
 * Sets the hero's animator parameters and reads back which state the animator is in. Awake finds
 * the animator and fills in a missing graph and settings; after that, callers change parameters
 * through the Ain_ methods. LateUpdate runs Refresh, which maps the name of the state on layer 0
 * to m_playerstate and writes the speed that state plays at. A change therefore shows in
 * PlayerState after the animator has next advanced, except for Ain_Run and Ain_StopRun, which
 * evaluate the graph at once. Without an animator the operations do nothing.
 */
using Vexil.Engine.Animation;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>Hashed names of the hero animator's parameters.</summary>
public static class VexilPlayerAnimStateHashId
{
    /// <summary>
    /// The text passed to StringToHash, not the field name, ties a constant to a parameter of the
    /// graph: Weapon addresses "ChangeWeapon" and AttackSpeed_To_Idle addresses
    /// "Attack_To_IdleSpeed". Renaming a field is harmless, while changing the text breaks the tie.
    /// </summary>
    public static readonly int Aiming = Animator.StringToHash("Aiming");
    public static readonly int Attack = Animator.StringToHash("Attack");
    public static readonly int ChangeBullet = Animator.StringToHash("ChangeBullet");
    public static readonly int Run = Animator.StringToHash("Run");
    public static readonly int GuoChang = Animator.StringToHash("GuoChang");
    public static readonly int Victory = Animator.StringToHash(" Victory");
    public static readonly int ChangeStage = Animator.StringToHash("ChangeStage");
    public static readonly int Weapon = Animator.StringToHash("ChangeWeapon");
    public static readonly int Death = Animator.StringToHash("Death");
    public static readonly int UseSkill = Animator.StringToHash("UseSkill");
    public static readonly int Hurt = Animator.StringToHash("Hurt");
    public static readonly int GunType = Animator.StringToHash("GunType");
    public static readonly int IdleType = Animator.StringToHash("IdleType");
    public static readonly int PenZiType = Animator.StringToHash("PenZiType");
    public static readonly int GuoChangType = Animator.StringToHash("GuoChangType");
    public static readonly int ChangeType = Animator.StringToHash("ChangeType");
    public static readonly int RunType = Animator.StringToHash("RunType");
    public static readonly int AttackDir = Animator.StringToHash("AttackDir");
    public static readonly int SkillIndex = Animator.StringToHash("SkillIndex");
    public static readonly int AttackSpeed = Animator.StringToHash("AttackSpeed");
    public static readonly int ChangeBulletSpeed = Animator.StringToHash("ChangeBulletSpeed");
    public static readonly int Idle_To_AttackSpeed = Animator.StringToHash("Idle_To_AttackSpeed");
    public static readonly int AttackSpeed_To_Idle = Animator.StringToHash("Attack_To_IdleSpeed");
    public static readonly int ChangeGunSpeed = Animator.StringToHash("ChangeGunSpeed");
    public static readonly int GuoChangSpeed = Animator.StringToHash("GuoChangSpeed");
}

/// <summary>
/// Drives the hero's animator: derives the hero's state from the animator's current state every frame,
/// feeds the speed parameters and offers one operation per animator change the hero needs.
/// </summary>
public sealed class VexilPlayerActions : Component
{
    /// <summary>
    /// Keyed by the combined path, so the same asset under two content folders gives two entries.
    /// Shared by all instances and touched only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, AnimatorController> s_Graphs = new();

    /// <summary>The animator graph under the content folder, loaded when the model has none yet.</summary>
    public string GraphAsset = string.Empty;

    /// <summary>
    /// Null until Awake, and afterwards too when neither the object nor its children have one, so
    /// users of it test for null.
    /// </summary>
    private Animator? animator;
    private AnimatorStateInfo stateinfo;
    /// <summary>
    /// Last state that Refresh recognised. A state name missing from its switch leaves the earlier
    /// value standing.
    /// </summary>
    private VexilPlayerEnum.PLAYERSTATE m_playerstate;

    /// <summary>
    /// A value set before Awake is kept. While this is null, Refresh returns before its switch, so
    /// PlayerState does not follow the animator.
    /// </summary>
    public GameFightBaseSetting? m_AniSet { get; set; }

    /// <summary>
    /// Used by Refresh in the Attack state unless the settings hold a positive AniBase_AttackSpeed,
    /// which wins.
    /// </summary>
    public float AttackSpeed { get; set; } = 1f;
    public float ChangeClipSpeed { get; set; } = 1f;
    public float Idle_To_AttackSpeed { get; set; } = 1f;
    public float AttackSpeed_To_Idle { get; set; } = 1f;
    /// <summary>
    /// Starts at 0, unlike its neighbours, because Refresh adds it to the settings value instead of
    /// choosing between the two.
    /// </summary>
    public float ChangeGunSpeed { get; set; }

    public Animator? Animator => animator;

    public VexilPlayerEnum.PLAYERSTATE PlayerState => m_playerstate;

    protected override void Awake()
    {
        // the hero is made while its run shows it: the run playing in this world gives the content folder and the settings
        var ctx = ChapterGame.Of(GameObject.World)?.Context;
        animator = GameObject.GetComponent<Animator>() ?? GameObject.GetComponentInChildren<Animator>(true);
        // A controller already on the model is kept. With no run in this world the folder is
        // empty, and Path.Combine then yields the bare asset path, which is looked up relative to
        // the working directory.
        if (animator != null && animator.Controller == null && GraphAsset.Length > 0) animator.Controller = LoadGraph(ctx?.ContentDirectory ?? string.Empty, GraphAsset);
        m_AniSet ??= ctx?.FightSetting;
    }

    /// <summary>Graphs are immutable and shared; each is read once from the content folder.</summary>
    private static AnimatorController? LoadGraph(string contentDirectory, string asset)
    {
        var path = Path.Combine(contentDirectory, asset);
        // The lock also covers reading and parsing, so two heroes made at the same time cannot
        // parse one graph twice.
        lock (s_Graphs)
        {
            if (s_Graphs.TryGetValue(path, out var cached)) return cached;
            if (!File.Exists(path))
            {
                Log.Error("Animator graph '{0}' not found.", asset);
                // The failure is not cached, so a later hero tries the file again.
                return null;
            }
            var graph = AnimatorController.Parse(File.ReadAllText(path), asset);
            s_Graphs[path] = graph;
            return graph;
        }
    }

    /// <summary>
    /// The pooled hero is shown again: the animator keeps its state and parameters while hidden, so a run that
    /// ended in the victory loop (or frozen at speed 0) would hold the next run's hero there. Back to idle.
    /// </summary>
    public void ResetForShow()
    {
        AttackSpeed = ChangeClipSpeed = Idle_To_AttackSpeed = AttackSpeed_To_Idle = 1f;
        ChangeGunSpeed = 0f;
        // Set before the animator test so that a hero without an animator also reads as idle.
        m_playerstate = VexilPlayerEnum.PLAYERSTATE.Idle;
        if (animator == null) return;
        animator.Speed = 1f;
        animator.ResetToDefaults();
        // Comes after the reset so that PlayerState and the speed parameter match the state the
        // animator now has, without waiting for LateUpdate.
        Refresh();
    }

    /// <summary>After the animator has advanced this frame, so the hero's next update sees the state it is in.</summary>
    protected override void LateUpdate() => Refresh();

    /// <summary>Reads the current state of layer 0 and feeds the speed parameters of that state.</summary>
    public void Refresh()
    {
        if (animator == null || animator.Controller == null) return;
        stateinfo = animator.GetCurrentAnimatorStateInfo(0);
        var set = m_AniSet;
        if (set == null) return;
        switch (stateinfo.Name)
        {
            case "Idle_To_Attack":
                // One animator state serves both directions: Ain_Attack2(false) writes a negative
                // speed, and the sign tells raising from lowering. For example 1.5 reads as
                // Idle_To_Attack and -1.5 as Attack_To_Idle.
                m_playerstate = animator.GetFloat(VexilPlayerAnimStateHashId.Idle_To_AttackSpeed) < 0
                    ? VexilPlayerEnum.PLAYERSTATE.Attack_To_Idle
                    : VexilPlayerEnum.PLAYERSTATE.Idle_To_Attack;
                break;
            case "Attack_To_Idle":
                m_playerstate = VexilPlayerEnum.PLAYERSTATE.Attack_To_Idle;
                // This sets the speed of the whole animator, not a parameter of one state. No
                // other case here writes it, so the value stays after the state is left, until
                // something sets it again, as ResetForShow does.
                animator.Speed = Time.GameSpeed;
                break;
            case "GuoChang":
                m_playerstate = VexilPlayerEnum.PLAYERSTATE.GuoChang;
                animator.SetFloat(VexilPlayerAnimStateHashId.GuoChangSpeed, set.AniBase_GuoChangSpeed);
                break;
            case "Attack":
                m_playerstate = VexilPlayerEnum.PLAYERSTATE.Attack;
                // A positive settings value replaces the hero's own speed, it does not add to it:
                // settings 0 and AttackSpeed 1.4 give 1.4, settings 2 give 2.
                animator.SetFloat(VexilPlayerAnimStateHashId.AttackSpeed, set.AniBase_AttackSpeed > 0 ? set.AniBase_AttackSpeed : AttackSpeed);
                break;
            case "ChangeBullet":
            case "ChangeBullet_Rifle":
            case "ChangeBullet_Shotgun":
                m_playerstate = VexilPlayerEnum.PLAYERSTATE.ChangeBullet;
                animator.SetFloat(VexilPlayerAnimStateHashId.ChangeBulletSpeed, set.AniBase_ChangeBulletSpeed > 0 ? set.AniBase_ChangeBulletSpeed : ChangeClipSpeed);
                break;
            case "ChangeGun":
            {
                m_playerstate = VexilPlayerEnum.PLAYERSTATE.ChangeGun;
                // A zero speed would hold the weapon change for ever: no table value raises it by default.
                float speed = ChangeGunSpeed + set.AniBase_ChangeGunSpeed;
                // Sums of zero or below become 1: 0 + 0 plays at 1, while 0.3 + 0 plays at 0.3.
                animator.SetFloat(VexilPlayerAnimStateHashId.ChangeGunSpeed, speed > 0 ? speed : 1f);
                break;
            }
            case "Idle": m_playerstate = VexilPlayerEnum.PLAYERSTATE.Idle; break;
            case "Run": m_playerstate = VexilPlayerEnum.PLAYERSTATE.Run; break;
            case "UseSkill": m_playerstate = VexilPlayerEnum.PLAYERSTATE.UseSkill; break;
        }
    }

    /// <summary>Takes the transitions that the parameters just set allow at once, so the state reads fresh.</summary>
    private void ApplyNow()
    {
        if (animator == null || animator.Controller == null) return;
        // A step of zero seconds lets transitions be taken without moving the clips on; Refresh
        // then picks up the new state in the same call.
        animator.Evaluate(0f);
        Refresh();
    }

    /// <summary>The length in seconds of a clip of the graph; 0 when it has none of that name.</summary>
    public float GetAnimatorLength(string clipName) => animator?.GetClipLength(clipName) ?? 0f;

    public void Ain_SetGunType(float type) => animator?.SetFloat(VexilPlayerAnimStateHashId.GunType, type);
    public void Ain_SetPenZiType(float type) => animator?.SetFloat(VexilPlayerAnimStateHashId.PenZiType, type);
    public void Ain_SetAttackDir(float dir) => animator?.SetFloat(VexilPlayerAnimStateHashId.AttackDir, dir);
    public void Ain_SetIdleType(float type) => animator?.SetFloat(VexilPlayerAnimStateHashId.IdleType, type);
    public void Ain_Aiming(bool isAim) => animator?.SetBool(VexilPlayerAnimStateHashId.Aiming, isAim);

    public void Ain_Attack2(bool isAttack)
    {
        if (animator == null) return;
        // The absolute value leaves the sign free to carry the direction. With a property of 1 and
        // a setting of 0.5, starting an attack writes 1.5 and ending it writes -1.5. Missing
        // settings count as 0.
        float v = MathF.Abs(Idle_To_AttackSpeed + (m_AniSet?.AniBase_Idle_To_AttackSpeed ?? 0));
        if (isAttack) animator.SetFloat(VexilPlayerAnimStateHashId.Idle_To_AttackSpeed, v);
        else
        {
            animator.SetFloat(VexilPlayerAnimStateHashId.Idle_To_AttackSpeed, -v);
            // Comes from the settings, or 1 without them. Both speeds are in place before the
            // Attack flag changes, so the transition starts with the right ones.
            animator.SetFloat(VexilPlayerAnimStateHashId.AttackSpeed_To_Idle, m_AniSet?.AniBase_AttackSpeed_To_Idle ?? 1f);
        }
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, isAttack);
    }

    public void Ain_Idle()
    {
        if (animator == null) return;
        animator.SetBool(VexilPlayerAnimStateHashId.Aiming, false);
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, false);
        // Beyond clearing the flag again, this writes the negative speed, so a weapon that is
        // still being raised is lowered from where it is.
        Ain_Attack2(false);
    }

    public void Ain_ChangeBullet()
    {
        if (animator == null) return;
        animator.SetBool(VexilPlayerAnimStateHashId.Aiming, false);
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, false);
        // Stays true until Ain_ChangeButtleOver clears it, or a weapon change, run, stop or skill
        // does. Ain_Idle leaves it alone.
        animator.SetBool(VexilPlayerAnimStateHashId.ChangeBullet, true);
        Ain_Aiming(false);
        Ain_Attack2(false);
    }

    public void Ain_ChangeButtleOver() => animator?.SetBool(VexilPlayerAnimStateHashId.ChangeBullet, false);

    public void Ain_ChangeWeapon()
    {
        if (animator == null) return;
        animator.SetBool(VexilPlayerAnimStateHashId.Aiming, false);
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, false);
        animator.SetBool(VexilPlayerAnimStateHashId.ChangeBullet, false);
        // A trigger, unlike the reload flag, so there is no matching call here to end the weapon
        // change. The reload flag is cleared first, which drops a reload in progress.
        animator.SetTrigger(VexilPlayerAnimStateHashId.Weapon);
        Ain_Aiming(false);
        Ain_Attack2(false);
    }

    public void Ain_ChangeWeaponType(float type) => animator?.SetFloat(VexilPlayerAnimStateHashId.ChangeType, type);

    public void Ain_Run()
    {
        if (animator == null) return;
        animator.SetBool(VexilPlayerAnimStateHashId.Run, true);
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, false);
        animator.SetBool(VexilPlayerAnimStateHashId.ChangeBullet, false);
        // Evaluated at once so that a caller reading PlayerState straight after this call can
        // already see Run, if the graph allows the transition.
        ApplyNow();
    }

    public void Ain_RunType(float type) => animator?.SetFloat(VexilPlayerAnimStateHashId.RunType, type);

    public void Ain_StopRun(bool isGC, int gcType)
    {
        if (animator == null) return;
        animator.SetBool(VexilPlayerAnimStateHashId.Run, false);
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, false);
        animator.SetBool(VexilPlayerAnimStateHashId.ChangeBullet, false);
        animator.SetBool(VexilPlayerAnimStateHashId.GuoChang, isGC);
        // The type is written only when the GuoChang flag is raised; otherwise the parameter keeps
        // its earlier value. It must be set before ApplyNow, which may enter that state
        // immediately.
        if (isGC) animator.SetFloat(VexilPlayerAnimStateHashId.GuoChangType, gcType);
        ApplyNow();
    }

    public void Ain_Victory(bool state) => animator?.SetBool(VexilPlayerAnimStateHashId.Victory, state);

    public void Ain_Death() => animator?.SetTrigger(VexilPlayerAnimStateHashId.Death);

    public void Ain_UseSkill(int index)
    {
        if (animator == null) return;
        // Trigger and index are set with no evaluation in between, so the graph sees them
        // together. Attack and reload flags are dropped so that neither pulls the animator back
        // afterwards.
        animator.SetTrigger(VexilPlayerAnimStateHashId.UseSkill);
        animator.SetFloat(VexilPlayerAnimStateHashId.SkillIndex, index);
        animator.SetBool(VexilPlayerAnimStateHashId.Attack, false);
        animator.SetBool(VexilPlayerAnimStateHashId.ChangeBullet, false);
    }
}
