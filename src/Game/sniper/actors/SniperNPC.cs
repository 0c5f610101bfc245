/*
 * Runs the bystanders and explosive props of a sniper stage. On show, a bystander takes its data
 * and game, listens for the hero's shots, readies its path follower and starts a state machine; on
 * hide it drops the subscription and the machine. In between, the event and damage methods change
 * flags and HP, which the machine's triggers read, while OnUpdate advances the clip and the
 * movement. A bomb waits for BlowUp, which hides it and hands its range and damage to the blast.
 * Both reach events, effects and other entities through the context of the SniperGame in their
 * show data.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Navigation;

namespace VexilGame;

/// <summary>An actor a blast catches: it takes the blast's damage from the exploding object.</summary>
public interface IBeBlowUp
{
    /// <summary>
    /// The enemy turns towards bombTrans, while the bystander uses only the damage.
    /// </summary>
    void BeBlowUp(Transform bombTrans, int damage);
}

/// <summary>Something that explodes when set off.</summary>
public interface IBlowUp
{
    void BlowUp();
}

/// <summary>Show data of a bystander: HP from its row and the stage entry it came from.</summary>
public sealed class SniperNPCData : EntityData
{
    private readonly int m_MaxHP;
    private int m_HP;
    private readonly DRSniperNPC? m_DRInfo;

    public SniperNPCData(int entityId, int typeId, DRSniperNPC? row, SniperStageNPCData entry) : base(entityId, typeId)
    {
        StageConfigNPCData = entry;
        m_DRInfo = row;
        // Without a row both HP values stay 0, so the bystander reads as dead from the start and
        // ApplyDamage ignores it.
        if (row == null) return;
        m_MaxHP = row.Hp;
        m_HP = row.Hp;
    }

    public int MaxHP => m_MaxHP;
    /// <summary>
    /// Not clamped: 50 HP hit for 200 is stored as -150, which is why the death checks compare with
    /// &lt;= 0.
    /// </summary>
    public int HP { get => m_HP; set => m_HP = value; }
    public DRSniperNPC? DRInfo => m_DRInfo;
    public SniperStageNPCData StageConfigNPCData { get; }
    public SniperGame? Game { get; set; }
}

/// <summary>The bystander's clips.</summary>
public sealed class SniperNPCAnimAction : Component
{
    public List<SniperClip> m_IdleAnimClips = new();
    public List<SniperClip> m_RunAnimClips = new();
    public SniperClip? m_DeadAnimClip;
    public List<SniperClip?> m_BeBombAnimClips = new();

    private SniperClipPlayer? m_Player;

    /// <summary>
    /// The fixed seed serves only until SniperNPC.OnShow puts the game's random source here.
    /// </summary>
    public IRandomSource Random { get; set; } = new SeededRandomSource(2);

    /// <summary>
    /// Looked up on first use and added if the object has none, then kept, so later calls reuse the
    /// same player.
    /// </summary>
    public SniperClipPlayer Player => m_Player ??= GameObject.GetComponent<SniperClipPlayer>() ?? GameObject.AddComponent<SniperClipPlayer>();

    public void PlayIdle()
    {
        var clip = SniperClipPlayer.Random(m_IdleAnimClips, Random);
        if (clip != null) Player.TryPlayFade(clip, 1f, 0.1f);
    }

    public void PlayRun()
    {
        var clip = SniperClipPlayer.Random(m_RunAnimClips, Random);
        if (clip != null) Player.Play(clip, 1f, 0.1f, null, rewind: false);
    }

    public void PlayDead()
    {
        if (m_DeadAnimClip != null) Player.Play(m_DeadAnimClip, 1f, 0.1f, null, rewind: false);
    }

    /// <summary>
    /// Blown-up clips are numbered from 1: type 1 plays entry 0. Type 0, a number past the end or
    /// an empty entry throws, unlike the enemy's version, which then plays nothing.
    /// </summary>
    public void PlayBeBomb(int type)
    {
        int i = type - 1;
        var clip = i >= 0 && i < m_BeBombAnimClips.Count ? m_BeBombAnimClips[i] : null;
        if (clip == null) throw new InvalidOperationException("NPC BeBomb Anim Clip is null.");
        Player.Play(clip, 1f, 0.1f, null, rewind: false);
    }
}

/// <summary>
/// A bystander: idles until the hero fires, then runs about in panic. Any damage to it ends the stage with the
/// bystander-killed outcome.
/// </summary>
public sealed class SniperNPC : Entity, IBeBlowUp, ISniperNPCTarget
{
    private SniperNPCData? m_NpcData;
    private AIFsm? m_AIFsm;
    private NavMeshAgent? m_Agent;
    private SniperNPCAnimAction? m_AnimAction;
    private SniperGame? m_Game;
    private EventHandler<GameEventArgs>? m_OnShoot;

    public bool IsRunning { get; set; }
    public bool IsScared { get; set; }
    public bool IsBeBlowUp { get; set; }

    public SniperGame? Game
    {
        get => m_Game;
        set => m_Game = value;
    }

    public SniperNPCData? NpcData => m_NpcData;
    public int HP => m_NpcData?.HP ?? 0;
    public bool IsDead => HP <= 0;
    public SniperNPCAnimAction? AnimAction => m_AnimAction;
    public AIFsm? AIFsm => m_AIFsm;
    public NavMeshAgent? Agent => m_Agent;

    /// <summary>Deaths this bystander has reported (one at most per show).</summary>
    public int DeathReports { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_AnimAction = GameObject.GetComponentInChildren<SniperNPCAnimAction>(true);
        m_OnShoot = OnPlayerShoot;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_NpcData = userData as SniperNPCData;
        var game = m_NpcData?.Game;
        // Without data or a game there is no subscription, follower or machine for this show.
        if (m_NpcData == null || game == null) return;
        m_Game = game;
        DeathReports = 0;
        Name = "SniperNPC-" + Id.ToString(CultureInfo.InvariantCulture);
        Transform.LocalRotation = m_NpcData.LocalRotation;
        game.Context.Event.Subscribe(SniperPlayerShootEventArgs.EventId, m_OnShoot!);
        // Cleared before the machine starts, because its triggers read these flags and a reused
        // entity still carries those of its last show.
        IsRunning = IsScared = IsBeBlowUp = false;
        if (m_AnimAction != null)
        {
            m_AnimAction.Random = game.Context.Random;
            m_AnimAction.Player.ResetPose();
        }
        // Must come before the machine starts: the move methods do nothing while m_Agent is null.
        InitNavMesh();
        m_AIFsm = SniperAIExtension.CreateSniperAIFsm(game.AI, this, Id.ToString(CultureInfo.InvariantCulture), (int)AIFsmType.SniperNPC);
        m_AIFsm?.Start();
    }

    protected override void OnUpdate(float elapsed, float realElapsed)
    {
        base.OnUpdate(elapsed, realElapsed);
        m_AnimAction?.Player.Tick(elapsed);
        if (m_Agent != null && m_Agent.Enabled) m_Agent.Step(elapsed);
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        var game = m_Game;
        // The game is needed both to unsubscribe and to destroy the machine, so m_Game is cleared
        // only afterwards.
        if (game != null)
        {
            game.Context.Event.Unsubscribe(SniperPlayerShootEventArgs.EventId, m_OnShoot!);
            if (m_AIFsm != null) game.AI.DestroyAIFsm(m_AIFsm);
        }
        m_AIFsm = null;
        m_Game = null;
        base.OnHide(isShutdown, userData);
    }

    /// <summary>
    /// Any hero shot scares the bystander, however far away it lands; within this class only OnShow
    /// lowers the flag again.
    /// </summary>
    private void OnPlayerShoot(object? sender, GameEventArgs e) => IsScared = true;

    /// <summary>Any damage counts as killed, whatever HP remains; nothing on a bystander already at 0.</summary>
    public void ApplyDamage(int damage)
    {
        var data = m_NpcData;
        if (data == null || data.HP <= 0) return;
        data.HP -= damage;
        StopMoveByNavMesh();
        DeathReports++;
        // Carries the entity id, whereas the enemy's death event carries the type id.
        m_Game?.Context.Event.Fire(this, SniperNPCDeadEventArgs.Create(Id));
    }

    public void BeBlowUp(Transform bombTrans, int damage)
    {
        // Checked before the damage, so a bystander already at 0 does not get the flag, while one
        // killed by this very blast does.
        if (HP <= 0) return;
        ApplyDamage(damage);
        IsBeBlowUp = true;
    }

    public void InitNavMesh()
    {
        m_Agent = GameObject.GetComponent<NavMeshAgent>() ?? GameObject.AddComponent<NavMeshAgent>();
        m_Agent.Warp(Transform.Position);
        m_Agent.AvoidancePriority = Math.Abs(Id);
        m_Agent.AngularSpeed = 360f;
        m_Agent.Acceleration = 100f;
        // Stays off until MoveToDestinationByNavMesh, since OnUpdate steps only an enabled
        // follower with the entity's own frame time.
        m_Agent.Enabled = false;
    }

    public void MoveToDestinationByNavMesh(Vector3 destination, float speed, float stoppingDistance)
    {
        if (m_Agent == null) return;
        m_Agent.Enabled = true;
        m_Agent.IsStopped = false;
        m_Agent.Speed = speed;
        m_Agent.StoppingDistance = stoppingDistance;
        // Repeating the same destination keeps the current path, so this can be called again while
        // running without a new path request. A changed target, or a path reset by
        // StopMoveByNavMesh, asks for one.
        if (m_Agent.Destination != destination || !m_Agent.HasPath) m_Agent.SetDestination(destination);
    }

    public void StopMoveByNavMesh()
    {
        if (m_Agent == null) return;
        m_Agent.Speed = 0f;
        m_Agent.ResetPath();
        m_Agent.Enabled = false;
    }

    /// <summary>Where the bystander may run: its own position first, then its patrol points.</summary>
    public List<Vector3> GetMovePosList()
    {
        // A new list on each call, with the position at that moment: callers may change it without
        // touching the stage's patrol points, and it has at least one entry.
        var list = new List<Vector3> { Transform.Position };
        if (m_NpcData != null) list.AddRange(m_NpcData.StageConfigNPCData.PatrolPointList);
        return list;
    }
}

/// <summary>Show data of a bomb: its model, blast radius and damage.</summary>
public sealed class SniperBombData : EntityData
{
    public SniperBombData(int entityId, int typeId) : base(entityId, typeId) { }

    public string BombAssetName = string.Empty;
    public int BombRange;
    public int Damage;
    public SniperGame? Game;
}

/// <summary>
/// An explosive prop: set off by a shot, a rocket or another bomb, it explodes once: it hides, shows its blast,
/// shakes the camera, sets off the bombs in its range and blasts every enemy and bystander there once.
/// </summary>
public sealed class SniperBomb : Entity, IBlowUp
{
    public const int BlastEffectId = 60003;
    public const int DebrisEntityId = 63001;
    public const float DebrisForceRadius = 10f;
    public const int DebrisForce = 10;
    public const int ExplodeSound = 60001;

    private SniperBombData? m_BombData;
    private bool m_IsBombUped;
    private SniperGame? m_Game;

    public SniperGame? Game
    {
        get => m_Game;
        set => m_Game = value;
    }

    public bool IsBombUped => m_IsBombUped;

    /// <summary>Explosions of this bomb (one at most per show).</summary>
    public int Explosions { get; private set; }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        m_BombData = userData as SniperBombData;
        m_Game = m_BombData?.Game;
        Name = "SniperBomb--" + Id.ToString(CultureInfo.InvariantCulture);
        Transform.LocalRotation = m_BombData?.LocalRotation ?? Quaternion.Identity;
        // A reused bomb has to be armed again here, because hiding leaves the flag set.
        m_IsBombUped = false;
        Explosions = 0;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
    }

    public void BlowUp()
    {
        if (m_IsBombUped) return;
        // Set before the blast, which can set off other bombs: if A sets off B and B's blast
        // reaches A again, that second call returns at once instead of recursing forever.
        m_IsBombUped = true;
        Explosions++;
        Log.Info("爆炸了!!!!");
        var ctx = m_Game?.Context;
        var data = m_BombData;
        // Read before the bomb hides, so debris, effect and blast share the point where it stood.
        var position = Transform.Position;
        ctx?.Entity.HideEntity(Id);
        if (ctx != null)
        {
            var debris = new EffectExplodeBrokenData(ctx.Entity.GenerateSerialId(), DebrisEntityId)
            {
                LocalPosition = position,
                LocalScale = Transform.LocalScale,
                Point = position,
                ForceRadius = DebrisForceRadius,
                Force = DebrisForce,
            };
            ctx.Entity.ShowEffectExplodeBroken(debris);
            ctx.ShowEffect(BlastEffectId, 2f, 3f, position, Vector3.Zero);
            var fight = ctx.FightSetting;
            // Entry 2 is the third, so both lists need at least three entries; otherwise the bomb
            // explodes without a shake.
            if (fight != null && fight.ShakeNum.Count > 2 && fight.ShakeTime.Count > 2)
                ctx.Event.Fire(this, CameraShakeEventArgs.Create(fight.ShakeNum[2], fight.ShakeTime[2]));
        }
        // Needs only the show data: a bomb without a game still deals its blast but shows no
        // effects and plays no sound. Passing this bomb and its object along tells the blast where
        // it came from.
        if (data != null) SniperPlayerBullet.Blast(position, data.BombRange, GameObject, this, data.Damage, Transform);
        ctx?.Audio.PlayGameSound(ExplodeSound);
    }
}
