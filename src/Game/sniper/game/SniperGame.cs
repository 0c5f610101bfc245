using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Tweening;

namespace VexilGame;

/// <summary>Outcome state of the current sniper stage.</summary>
public enum SniperGameStateEnum
{
    GameInit = 0,
    Gaming = 1,
    GameFinishPlayerVictory = 2,
    GameFinishPlayerBeKilled = 3,
    GameFinishNpcBeKilled = 4,
}

/// <summary>The type column of a sniper weapon row.</summary>
public enum SniperWeaponType
{
    SniperGun = 1,
    RPG = 2,
}

/// <summary>
/// The sniper run: the single owner of the current stage's actors, the weapon and bullets, lives, the hold-breath
/// timer, the loaded stage configurations, the camera rig and the six-state machine that plays the stages. Its
/// <see cref="GameBase.GameState"/> stays stand-by while the mode runs (the framework ticks the states) and becomes
/// game over when the player leaves.
/// </summary>
public sealed class SniperGame : GameBase
{
    public const int RifleWeaponId = 10001;
    public const int RocketWeaponId = 10002;
    public const int EnemyWeaponId = 20001;
    public const int MusicId = 15;
    public const float HoldBreathSeconds = 20f;
    public const string EnemyGroup = "Enemy";
    public const string PlayerGroup = "Player";
    public const string WeaponGroup = "Weapon";
    public const string BulletGroup = "Bullet";

    private IFsm<SniperGame>? m_GameStateFsm;
    private GameTimer? m_HoldBreathWaveTimer;
    private readonly TweenManager m_Tweens = new();
    private GameObject? m_DriverGo;
    private AIComponent? m_AI;
    private bool m_OwnsAI;
    private readonly HashSet<int> m_StageShowIds = new();

    public SniperGame()
    {
        EnemyList = new List<SniperEnemy>();
        NPCList = new List<SniperNPC>();
        BombList = new List<SniperBomb>();
        EffectExplodeBrokenList = new List<Entity>();
        EnemyDeadCount = 0;
        IsEnableBreathWave = true;
        Forms = new SniperForms(() => this);
    }

    public SniperCameraController? CameraController { get; set; }
    public SniperPlayer? Player { get; set; }

    /// <summary>The crosshair; every aim ray passes through its screen point (the screen centre while there is none).</summary>
    public Transform? AimTrans { get; set; }

    public List<SniperEnemy> EnemyList { get; set; }
    public List<SniperNPC> NPCList { get; set; }
    public List<SniperBomb> BombList { get; set; }
    public List<Entity> EffectExplodeBrokenList { get; set; }
    public int EnemyDeadCount { get; set; }
    public bool IsTriggerAim { get; set; }
    public SniperGameStateEnum SniperGameState { get; set; }
    public int CurWeaponId { get; set; }
    public int MaxBulletNum { get; set; }
    public int CurBulletNum { get; set; }
    public int CurLifeNum { get; set; }
    public SniperStageConfigData? StageConfigData { get; set; }
    public Dictionary<int, SniperStageConfigData> LoadedStageConfigDataDict { get; set; } = new();
    public GameObject? SniperCMGroupGo { get; set; }
    public bool IsEnableBreathWave { get; set; }

    /// <summary>The forms the states open (201 to 205 and the screen transition), through the run's form service unless a test gives its own.</summary>
    public ISniperForms Forms { get; init; }

    public override GameMode GameMode => GameMode.Sniper;

    /// <summary>
    /// The development switch's keys: F1 locks the camera onto the first living enemy, F12 onto the first
    /// bystander, F2 onto the first bomb that has not gone off (scripts aim with them), Enter swaps rifle and rocket launcher (the HUD's buttons are still to
    /// come). Off in a shipped run.
    /// </summary>
    public bool IsDevAimKeys { get; init; }

    /// <summary>The game-state machine while the run lives.</summary>
    public IFsm<SniperGame>? GameStateFsm => m_GameStateFsm;

    public GameTimer? HoldBreathTimer => m_HoldBreathWaveTimer;

    /// <summary>The run's tweens (shot sequence, aim zooms, slow motion), ticked on scaled time once a frame.</summary>
    public TweenManager Tweens => m_Tweens;

    /// <summary>The AI machines of the stage's enemies and bystanders.</summary>
    public AIComponent AI => m_AI ??= MakeAI();

    /// <summary>A called hook for the development switch: the state machine's current state name.</summary>
    public string CurrentStateName => m_GameStateFsm?.CurrentState?.GetType().Name ?? string.Empty;

    public void SetGameState(GameState state) => GameState = state;

    public override void Initialize()
    {
        base.Initialize();
        Context.Audio.PlayMusic(MusicId);
        var stages = Context.Table<DRSniperStage>();
        var first = stages?.GetAllDataRows();
        if (first == null || first.Length == 0)
        {
            // Nothing to play: back to the menu rather than waiting on an empty run.
            Log.Error("The sniper stage table has no row.");
            GameState = GameState.GameOver;
            return;
        }
        Context.SetInt(Constant.DataNodeKey.CurSniperStageId, first[0].Id);
        m_DriverGo = new GameObject(Context.World, "SniperRun");
        m_DriverGo.AddComponent<SniperRunDriver>().Game = this;
        var fsm = Context.Fsm ?? throw new InvalidOperationException("The sniper run needs the framework's state machines.");
        m_GameStateFsm = fsm.CreateFsm(this,
            new SniperGamePreloadState(), new SniperGameInitState(), new SniperGameSearchState(),
            new SniperGameSnipState(), new SniperGameRPGShootState(), new SniperGameFinishState());
        m_GameStateFsm.Start<SniperGamePreloadState>();
        EnableTouchInput();
    }

    public override void EnableTouchInput()
    {
        base.EnableTouchInput();
        IsEnableInput = true;
    }

    public override void DisableTouchInput()
    {
        base.DisableTouchInput();
        IsEnableInput = false;
    }

    public override void Shutdown()
    {
        if (m_GameStateFsm != null) Context.Fsm?.DestroyFsm(m_GameStateFsm);
        m_GameStateFsm = null;
        DisableTouchInput();
        ClearAll();
        StopHoldBreathTimer();
        m_Tweens.KillAll();
        Context.Time.GameSpeed = 1f;
        if (SniperCMGroupGo is { IsDestroyed: false }) SniperCMGroupGo.World.Destroy(SniperCMGroupGo);
        SniperCMGroupGo = null;
        if (CameraController is { GameObject.IsDestroyed: false }) CameraController.GameObject.World.Destroy(CameraController.GameObject);
        CameraController = null;
        Forms.Release();
        // The results may still be up when the mode is left another way (the pause dialog's quit).
        Forms.Close(UIFormId.SniperFinishFailureForm);
        Forms.Close(UIFormId.SniperFinishVictoryForm);
        if (m_DriverGo is { IsDestroyed: false }) m_DriverGo.World.Destroy(m_DriverGo);
        m_DriverGo = null;
        if (m_OwnsAI && m_AI is { GameObject.IsDestroyed: false }) m_AI.GameObject.World.Destroy(m_AI.GameObject);
        m_AI = null;
        base.Shutdown();
    }

    /// <summary>Clears the stage: the sniper forms, bombs, debris, enemies, bystanders, the hero and the camera.</summary>
    public void ClearAll()
    {
        Forms?.Close(UIFormId.SniperAimForm);
        Forms?.Close(UIFormId.SniperCombatForm);
        Forms?.Close(UIFormId.SniperCombatBuffForm);
        var entities = Context.Entity;
        foreach (var b in BombList) entities.HideEntity(b);
        BombList.Clear();
        foreach (var e in EffectExplodeBrokenList) entities.HideEntity(e);
        EffectExplodeBrokenList.Clear();
        foreach (var e in EnemyList) entities.HideEntity(e);
        EnemyList.Clear();
        foreach (var n in NPCList) entities.HideEntity(n);
        NPCList.Clear();
        if (Player != null) entities.HideEntity(Player);
        // Shows still under way for the cleared stage are cancelled, so none of them lands in the next one.
        foreach (int id in m_StageShowIds)
        {
            if (entities.IsLoadingEntity(id)) entities.HideEntity(id);
        }
        m_StageShowIds.Clear();
        CameraController?.Reset();
    }

    /// <summary>Shows an entity of the current stage; its success registers it whatever state is current.</summary>
    internal void ShowStageEntity(int id, Type logic, string asset, string group, object data)
    {
        m_StageShowIds.Add(id);
        Context.Entity.ShowEntity(id, logic, asset, group, 0, data);
    }

    /// <summary>Registers a shown hero, enemy, bystander or bomb of the current stage, and any bomb debris; others are ignored.</summary>
    internal void OnStageEntityShown(Vexil.Engine.Framework.Entities.EntityLogic logic)
    {
        // Debris of an exploding bomb, whoever showed it, is cleared with the stage.
        if (logic is EffectExplodeBroken debris)
        {
            EffectExplodeBrokenList.Add(debris);
            return;
        }
        if (!m_StageShowIds.Remove(logic.Id)) return;
        switch (logic)
        {
            case SniperPlayer player:
                Player = player;
                player.Game = this;
                break;
            case SniperEnemy enemy:
                EnemyList.Add(enemy);
                enemy.Game = this;
                break;
            case SniperNPC npc:
                NPCList.Add(npc);
                npc.Game = this;
                break;
            case SniperBomb bomb:
                BombList.Add(bomb);
                bomb.Game = this;
                break;
        }
    }

    /// <summary>Shows of the current stage that have not completed yet.</summary>
    public int PendingStageShows => m_StageShowIds.Count;

    /// <summary>Changes the weapon in hand; the same weapon keeps its magazine. An unknown id changes nothing.</summary>
    public void ChangeWeapon(int weaponId)
    {
        if (weaponId == CurWeaponId) return;
        // The row first: an unknown weapon must not leave the run holding its id with the old magazine.
        var row = Context.Row<DRSniperWeapon>(weaponId)
            ?? throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SniperWeapon.xlsx 中找不到id={0}对应的数据！", weaponId));
        CurWeaponId = weaponId;
        CurBulletNum = row.BulletNumber;
        MaxBulletNum = row.BulletNumber;
        Player?.ChangeWeapon(weaponId);
        Player?.PlayChangeWeapon();
    }

    /// <summary>Starts a 20-second hold breath: the scope's sway is off until it completes.</summary>
    public void StartHoldBreathTimer()
    {
        var timers = Context.Timer ?? throw new InvalidOperationException("The sniper run has no timer service.");
        var timer = timers.CreateTimer();
        timer.TotalTime = HoldBreathSeconds;
        timer.IntervalTime = 1f;
        timer.OnUpdateAction = (t, _) =>
        {
            IsEnableBreathWave = false;
            Context.Event.Fire(this, SniperHoldBreathTimerUpdateEventArgs.Create(t, GameTimerEventType.UpdateTimer));
        };
        timer.OnCompleteAction = (t, _) =>
        {
            IsEnableBreathWave = true;
            Context.Event.Fire(this, SniperHoldBreathTimerUpdateEventArgs.Create(t, GameTimerEventType.CompleteTimer));
        };
        m_HoldBreathWaveTimer = timer;
        timer.Start();
        IsEnableBreathWave = false;
    }

    /// <summary>Ends a running or paused hold breath and turns the sway back on (each stage starts breathing).</summary>
    public void StopHoldBreathTimer()
    {
        if (m_HoldBreathWaveTimer != null && !m_HoldBreathWaveTimer.IsDestroyed) m_HoldBreathWaveTimer.Destroy();
        m_HoldBreathWaveTimer = null;
        IsEnableBreathWave = true;
    }

    /// <summary>The screen point every aim ray passes through: the crosshair's, or the screen centre.</summary>
    public Vector2 AimScreenPoint()
    {
        var size = Vexil.Engine.Rendering.Camera.ScreenSize;
        if (AimTrans is { } t && Context.Camera?.UICamera is { } ui)
        {
            var s = ui.WorldToScreenPoint(t.Position);
            return new Vector2(s.X, s.Y);
        }
        return size * 0.5f;
    }

    /// <summary>The ray from the main camera through the aim point, or false when there is no main camera.</summary>
    public bool AimRay(out Vexil.Engine.Rendering.Ray ray)
    {
        var main = Context.Camera?.MainCamera;
        if (main == null)
        {
            ray = default;
            return false;
        }
        ray = main.ScreenPointToRay(AimScreenPoint());
        return true;
    }

    private void PollDevAimKeys(Vexil.Engine.Input.InputState input)
    {
        if (CameraController == null) return;
        if (input.GetKeyDown(Vexil.Engine.Input.Key.F1))
        {
            foreach (var e in EnemyList)
            {
                if (e.IsDead) continue;
                CameraController.LockOn(e.Transform.FindDeep("Head") ?? e.Transform);
                return;
            }
        }
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Enter))
            ChangeWeapon(CurWeaponId == RifleWeaponId ? RocketWeaponId : RifleWeaponId);
        if (input.GetKeyDown(Vexil.Engine.Input.Key.F12) && NPCList.Count > 0)
            CameraController.LockOn(NPCList[0].Transform.FindDeep("Hit") ?? NPCList[0].Transform);
        if (input.GetKeyDown(Vexil.Engine.Input.Key.F2))
        {
            foreach (var b in BombList)
            {
                if (b.IsBombUped) continue;
                CameraController.LockOn(b.Transform.FindDeep("Drum") ?? b.Transform);
                return;
            }
        }
    }

    private AIComponent MakeAI()
    {
        var ai = new GameObject(Context.World, "SniperAI").AddComponent<AIComponent>();
        ai.Time = Context.Time;
        m_OwnsAI = true;
        return ai;
    }

    /// <summary>One frame of the run's own clockwork: the touch relay and the tweens on scaled time.</summary>
    internal void Tick()
    {
        if (TouchRelayEnabled && Context.Input is { } input)
        {
            PollTouchInput(input);
            // The gesture library reports a resting finger every frame, not only on the press.
            if (input.PointerHeld && !input.PointerDown && !input.PointerUp) OnTouchDown(new TouchGesture(input.PointerPosition, input.PointerDelta));
            if (IsDevAimKeys) PollDevAimKeys(input);
        }
        m_Tweens.Tick(Context.Time.DeltaTime, Context.Time.UnscaledDeltaTime);
        Context.Delays.Tick(Context.Time.UnscaledDeltaTime);
    }
}

/// <summary>Ticks the sniper run's touch relay and tweens once a frame.</summary>
public sealed class SniperRunDriver : Component
{
    public SniperGame? Game { get; set; }

    protected override void Update() => Game?.Tick();
}

/// <summary>The forms the sniper states open and close by form id.</summary>
public interface ISniperForms
{
    void Open(UIFormId formId, object? userData);
    void Close(UIFormId formId);
    bool Has(UIFormId formId);

    /// <summary>The run is over: anything the forms made for it goes.</summary>
    void Release() { }
}
