/*
 * Drives a chapter fight from set-up to teardown. Initialize registers the run for its world,
 * builds the controllers and asks for the hero and the combat form, whose arrival is reported
 * later by events. Each of these raises a flag in one dictionary, and Update polls it until all
 * four are true; then StartGame enters the first stage and the stage controller gets the frame
 * time for as long as the state is Gaming. An exit event or a failed load only sets GameOver,
 * while the clean-up waits for Shutdown. The members at the end pass calls on to the controllers,
 * many with a default for the time before the hero exists.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Vexil.Engine.Cameras;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// One chapter run: owns the stage, hero and enemy controllers, waits until data, controllers, hero and
/// combat form are ready, then runs the stages. Everything else in the run reaches the hero, the enemies
/// and the stage through its members.
/// </summary>
public sealed class ChapterGame : GameBase
{
    /// <summary>
    /// The four flag names are the keys of m_InitFlagDictionary. A new loading step needs a key
    /// here, an entry in InitFlags and a place that raises it, or the stages never start.
    /// </summary>
    public const string DataInitFlag = "DataInitFlag";
    public const string ControllerInitFlag = "ControllerInitFlag";
    public const string PlayerInitFlag = "PlayerInitFlag";
    public const string UIInitFlag = "UIInitFlag";
    /// <summary>
    /// Keys are held weakly, so an entry here does not keep a world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, ChapterGame> s_Running = new();

    /// <summary>
    /// The controllers stay null until InitController runs, which is why several members below test
    /// them with ?. although the types say non-null.
    /// </summary>
    private StageController m_StageController = null!;
    private VexilPlayerContorller m_PlayerController = null!;
    private ChapterGameEnemyController m_EnemyController = null!;
    private Dictionary<string, bool> m_InitFlagDictionary = new();
    private ChapterChallengeInfo m_ChallengeInfo = new();
    /// <summary>
    /// Holds the delegate that was added to FormOpened, so that the same one is removed later; null
    /// means nothing was added.
    /// </summary>
    private Action<UIFormId, object?>? m_FormOpened;

    public ChapterGame(BattleContext context) => Context = context;

    /// <summary>The run playing in a world, for entities that need it.</summary>
    public static ChapterGame? Of(World world) => s_Running.TryGetValue(world, out var g) ? g : null;

    public override GameMode GameMode => GameMode.ChapterChallenge;

    public StageController StageController => m_StageController;
    public ChapterGameEnemyController EnemyController => m_EnemyController;
    public VexilPlayerContorller PlayerController => m_PlayerController;
    public ChapterChallengeInfo ChallengeInfo => m_ChallengeInfo;
    public IReadOnlyDictionary<string, bool> InitFlagStates => m_InitFlagDictionary;

    /// <summary>Why the run ended early (a failed load), empty otherwise.</summary>
    public string FailureReason { get; private set; } = string.Empty;

    /// <summary>
    /// The order matters: flags are reset before any step raises one, and the controllers exist
    /// before data, hero and form use them. Gaming is set last because Update ignores the flags in
    /// any other state.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        var ctx = Context;
        // Replaces an entry already there for this world, so Of returns the newest run.
        s_Running.AddOrUpdate(ctx.World, this);
        ctx.BulletHoles.Prepare(ctx.World);
        m_ChallengeInfo = StartChapterChallengeInfo(ctx);
        // A missing chapter row gives 0, and ids of 0 or below start no music.
        int music = ctx.Row<DRVexilChapter>(ctx.Profile.ChapterId)?.Music ?? 0;
        if (music > 0) ctx.Audio.PlayMusic(music);
        InitFlags();
        // Comes before ShowPlayer and ShowUi, so that a hero or form that is ready at once still
        // finds its handler and raises its flag.
        SubscribesEvents();
        // Touches need both this switch and the relay that EnableTouchInput opens below, so
        // gestures are dropped until StartGame sets it back to true.
        IsEnableInput = false;
        InitController();
        InitData();
        m_PlayerController.ShowPlayer();
        ShowUi();
        EnableTouchInput();
        // The shadow has no init flag: the stages start without waiting for it, and a failed load
        // does not hold them up.
        ShowProjectShadow();
        GameState = GameState.Gaming;
    }

    private void InitFlags()
    {
        m_InitFlagDictionary = new Dictionary<string, bool>
        {
            [DataInitFlag] = false, [ControllerInitFlag] = false, [PlayerInitFlag] = false, [UIInitFlag] = false,
        };
        m_IsAllInitComplete = false;
    }

    private void SubscribesEvents()
    {
        Context.Event.Subscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        Context.Event.Subscribe(VexilGameEventArgs.EventId, OnGameEvent);
        m_FormOpened = OnOpenUIFormSuccess;
        Context.Forms.FormOpened += m_FormOpened;
    }

    private void UnsubscribesEvents()
    {
        Context.Event.Unsubscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        Context.Event.Unsubscribe(VexilGameEventArgs.EventId, OnGameEvent);
        if (m_FormOpened != null) Context.Forms.FormOpened -= m_FormOpened;
    }

    private void InitController()
    {
        m_StageController = new StageController(this);
        m_StageController.OnInit();
        m_PlayerController = new VexilPlayerContorller(this);
        m_EnemyController = new ChapterGameEnemyController(this);
        m_EnemyController.SubscribeEvents();
        m_InitFlagDictionary[ControllerInitFlag] = true;
    }

    private void InitData()
    {
        m_StageController.InitData();
        m_InitFlagDictionary[DataInitFlag] = true;
    }

    /// <summary>
    /// Passes this run as the user data, by which OnOpenUIFormSuccess recognises the form as its
    /// own.
    /// </summary>
    private void ShowUi() => Context.Forms.OpenUIForm(UIFormId.CombatForm, this);

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        base.Update(elapseSeconds, realElapseSeconds);
        // Runs before the state check and on real time, so delayed actions still come due after
        // the state has become GameOver.
        Context.Delays.Tick(realElapseSeconds);
        if (GameState != GameState.Gaming) return;
        UpdateCheckInitFlag();
        // On the frame the last flag is found raised, StartGame has already entered the stage, so
        // the first stage update follows in the same call.
        if (m_IsAllInitComplete) m_StageController.OnUpdate(elapseSeconds, realElapseSeconds);
    }

    /// <summary>
    /// Calls StartGame once per InitFlags: after that m_IsAllInitComplete stops the check. An empty
    /// dictionary counts as not ready, since the loop would otherwise find nothing missing and
    /// start the game.
    /// </summary>
    private void UpdateCheckInitFlag()
    {
        if (m_IsAllInitComplete || m_InitFlagDictionary.Count == 0) return;
        foreach (var v in m_InitFlagDictionary.Values)
        {
            if (!v)
            {
                m_IsAllInitComplete = false;
                return;
            }
        }
        m_IsAllInitComplete = true;
        StartGame();
    }

    private void StartGame()
    {
        IsEnableInput = true;
        m_StageController.OnEnter(true);
    }

    /// <summary>
    /// The event is raised for other entities too, so it is narrowed to a VexilPlayer that the
    /// player controller accepts; only then does the hero's flag go up.
    /// </summary>
    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        var s = (ShowEntitySuccessEventArgs)e;
        if (s.Entity.Logic is not VexilPlayer player) return;
        if (!m_PlayerController.OnPlayerLoaded(player)) return;
        m_InitFlagDictionary[PlayerInitFlag] = true;
        // Hero and shadow load independently. If the shadow came first it is attached here,
        // otherwise OnShowProjectShadowSuccess attaches it.
        if (m_projectShadow != null) m_projectShadow.mFollowObj = player.Transform;
    }

    public override void OnShowProjectShadowSuccess(ProjectorShadow projector)
    {
        base.OnShowProjectShadowSuccess(projector);
        if (Player != null) projector.mFollowObj = Player.Transform;
    }

    private void OnOpenUIFormSuccess(UIFormId formId, object? userData)
    {
        // Compares by reference, so forms opened with other user data do not raise the flag.
        if (ReferenceEquals(userData, this)) m_InitFlagDictionary[UIInitFlag] = true;
    }

    /// <summary>
    /// Only ends the play state; the pressed button is left under "ButtonSign" for whoever handles
    /// the end of the run.
    /// </summary>
    private void OnGameEvent(object? sender, GameEventArgs e)
    {
        var g = (VexilGameEventArgs)e;
        if (g.EventType != VexilGameEventType.ExitGame) return;
        Context.SetInt("ButtonSign", (int)g.MyButtonSign);
        GameState = GameState.GameOver;
    }

    /// <summary>The run record the chapter screen started under "ChapterChallengeData"; an empty one is stored when none is there.</summary>
    public static ChapterChallengeInfo GetChapterChallengeInfo(BattleContext ctx)
    {
        const string key = Constant.Game.ChapterChallengeData;
        // The pattern also fails on a node of another type or one with a null Value; both are then
        // overwritten with an empty record, so the result is not null.
        if (ctx.DataNode.HasData(key) && ctx.DataNode.GetData(key) is VarChapterChallenge { Value: { } info }) return info;
        var created = new ChapterChallengeInfo();
        ctx.DataNode.SetData(key, new VarChapterChallenge { Value = created });
        return created;
    }

    /// <summary>
    /// A fresh record for this run, stored under "ChapterChallengeData" in place of the last one: it keeps the
    /// set-up the chapter screen wrote there, and the damage, skills, revives and rewards start from nothing.
    /// </summary>
    public static ChapterChallengeInfo StartChapterChallengeInfo(BattleContext ctx)
    {
        // Reads through GetChapterChallengeInfo, so a run started without any set-up still gets a
        // record. The node is replaced afterwards, so later readers of the key and ChallengeInfo
        // share one object.
        var fresh = GetChapterChallengeInfo(ctx).ForNewRun();
        ctx.DataNode.SetData(Constant.Game.ChapterChallengeData, new VarChapterChallenge { Value = fresh });
        return fresh;
    }

    /// <summary>A load the run cannot do without failed: logged, then the run ends back to the menu.</summary>
    public void EndRunOnFailure(string what)
    {
        Log.Warning("The chapter run cannot go on: {0}", what);
        FailureReason = what;
        // Written as None so that a button sign left from before is not taken for the reason of
        // this ending.
        Context.SetInt("ButtonSign", (int)ButtonSign.None);
        GameState = GameState.GameOver;
    }

    /// <summary>
    /// Expects Initialize to have built the controllers, since they are used here without null
    /// checks. Events are unsubscribed first, so that nothing raised during the teardown reaches a
    /// half-cleared run; the base goes last and destroys the shadow projector.
    /// </summary>
    public override void Shutdown()
    {
        UnsubscribesEvents();
        m_EnemyController.UnsubscribeEvents();
        m_EnemyController.Clear();
        m_StageController.OnDestroy();
        Context.Forms.CloseUIForm(UIFormId.CombatForm);
        Context.CloseAllHpBar();
        m_PlayerController.Clear();
        // Drops the delayed actions still waiting, such as later skill hits, which hold on to
        // entities of this run.
        Context.Delays.Clear();
        Context.BulletHoles.Clear();
        // Removes the entry only while it is still this run's own; a newer run registered for the
        // same world stays.
        if (s_Running.TryGetValue(Context.World, out var g) && g == this) s_Running.Remove(Context.World);
        base.Shutdown();
    }

    // ---- members used by the rest of the run ----

    private VexilPlayer? Player => m_PlayerController?.m_Player;

    public bool IsPlayerNull => Player == null;
    /// <summary>
    /// Before the controller exists the hero counts as dead, as frozen and as able to revive;
    /// callers that must tell this apart should test IsPlayerNull.
    /// </summary>
    public bool IsPlayerDead => m_PlayerController?.IsDead ?? true;
    public bool IsPlayerFreez => m_PlayerController?.IsFreez ?? true;
    public bool IsPlayerCanRevive => m_PlayerController?.IsCanRevive ?? true;
    public int PlayerCurMaxHp => Player?.PlayerData?.MaxHP ?? 0;
    /// <summary>
    /// Without a hero both positions are the world origin, which looks like a real position, so
    /// check IsPlayerNull first where that matters.
    /// </summary>
    public Vector3 PlayerLocalPosition => Player?.Transform.LocalPosition ?? Vector3.Zero;
    public Vector3 PlayerTransformPosition => Player?.Transform.Position ?? Vector3.Zero;
    public DollyCart? GetPlayerDollyCart() => m_PlayerController?.GetDollyCart();
    public VexilPlayerEnum.PLAYERSTATE GetPlayerState => Player?.PlayerState ?? VexilPlayerEnum.PLAYERSTATE.Null;

    /// <summary>An enemy shot fired now is one the hero's bullet dodge may answer: the hero is alive and firing or raising its gun.</summary>
    public bool IsPlayerDodgeCheckable =>
        !IsPlayerNull && !IsPlayerDead && GetPlayerState is VexilPlayerEnum.PLAYERSTATE.Attack or VexilPlayerEnum.PLAYERSTATE.Idle_To_Attack;

    /// <summary>The hero runs between two stand points (enemy skills never hurt a running hero).</summary>
    public bool IsPlayerRunning => GetPlayerState == VexilPlayerEnum.PLAYERSTATE.Run;
    public VexilPlayerData? GetPlayerData() => Player?.PlayerData;
    public Transform? GetPlayerAttackBodyPoint() => Player?.GetAttackBodyPoint();
    public Transform? GetPlayerBodyCenterPoint() => Player?.GetBodyCenterPoint();
    public Transform? GetPlayerHeadPoint() => Player?.GetOverHeadPoint();
    public VexilPlayer? GetPlayer() => Player;

    /// <summary>True while the hero runs (along the camera path, between stages, to a hide point); enemy skills spare a running hero.</summary>
    public bool IsPlayerMove => Player?.IsMove ?? false;

    /// <summary>Whether the entity is this run's hero.</summary>
    public bool IsPlayer(EntityLogic? entity) => entity != null && ReferenceEquals(entity, Player);

    /// <summary>The stand-in enemies shoot back; scripted runs may turn it off.</summary>
    public bool EnemiesShootBack { get; set; } = true;

    /// <summary>The research bonus to hero-side cover HP, in percent; 0 without research.</summary>
    public float AddObstacleHpRate => Context.ResearchBonuses?.AddObstacleHpRate ?? 0f;

    /// <summary>
    /// These calls do nothing when there is no hero, so callers need no check of their own.
    /// SetPlayerIsOverResurrectionTime is the exception: it needs the controller to exist.
    /// </summary>
    public void StartPlayerMove() => Player?.StartMove();
    public void EndPlayerMove(int gcType) => Player?.EndMove(gcType);
    public void PlayerChapterVictory() => Player?.ChapterVictory();
    public void PlayerDeathHandler() => Player?.DeathHandler();
    public void ResetPlayerPos() => Player?.ResetPlayerPos();
    public void PlayerStageOver(bool isVictory) => Player?.StageOver(isVictory);
    public void ApplyPlayerDamage(EntityLogic? attacker, AttackInfo attackInfo) => Player?.ApplyDamage(attacker, attackInfo);
    public void SetPlayerIsOverResurrectionTime(bool isOver) => m_PlayerController.SetIsOverResurrectionTime(isOver);

    /// <summary>
    /// The talent values live in the hero's data; a value set before the hero has loaded is
    /// dropped, not kept for later.
    /// </summary>
    public void SetPlayerTalentMaxExp(int v) { if (GetPlayerData() is { } d) d.MaxTalentExp = v; }
    public void SetPlayerTalentExp(int v) { if (GetPlayerData() is { } d) d.CurTalentExp = v; }
    public void SetPlayerTalentLevel(int v) { if (GetPlayerData() is { } d) d.CurTalentLevel = v; }
    public void SetIsPlayerCanGetTalent(bool v) { if (GetPlayerData() is { } d) d.IsCanGetTalent = v; }

    /// <summary>
    /// Needs an initialized run, unlike GetEnemiesNonAlloc, which fills the caller's list and
    /// leaves it empty when there is no enemy controller yet.
    /// </summary>
    public List<BattleEnemy> GetEnemies => m_EnemyController.GetLiveEnemies();
    public void GetEnemiesNonAlloc(List<BattleEnemy> results)
    {
        // before the run is set up there are no enemies
        if (m_EnemyController == null) results.Clear();
        else m_EnemyController.GetLiveEnemies(results);
    }
    public bool IsEnemyAllDeath => m_EnemyController.IsAllEnemyDead();
    public BattleEnemy? LockTarget => m_EnemyController?.LockTarget;
    public void ClearEnemiesInfo() => m_EnemyController.Clear();
    public bool IsEnemyGroupLoaded() => m_EnemyController.IsEnemyGroupLoaded;
    public StageConfigBetterEnemyGroupInfo? ResetEnemyConfigInfos(ChapterStageMode mode, StageConfigBetterInfo info, int groupId = 0) => m_EnemyController.ResetConfigs(mode, info, groupId);

    /// <summary>
    /// Keeps the two steps together: the group info is set before the group is created.
    /// </summary>
    public void CreateEnemyGroup()
    {
        m_EnemyController.SetCreateEnemyGroupInfo();
        m_EnemyController.CreateEnemyGroup();
    }

    public List<StageConfigBetterSingleEnemyInfo> GetCallEnemyInfoGroup() => m_EnemyController.StageCallEnemysInfo;
    public void CreateDesignatedEnemy(StageConfigBetterSingleEnemyInfo info) => m_EnemyController.CreatDesignatedEnemy(info);

    /// <summary>
    /// The stage members from here on read the stage controller directly, so they may be used only
    /// after InitController.
    /// </summary>
    public StageConfigBetterInfo? CurrentStageConfigInfo => m_StageController.CurrentStageConfigInfo;
    public DRVexilChapter? CurrentChapterInfo => m_StageController.CurrentChapterInfo;
    public DRVexilChapterlevel? CurrentChapterLevelConfig => m_StageController.CurrentChapterlevel;
    public int CurStageNum => m_StageController.CurStageNum;
    public int CurChapterStageNum => m_StageController.CurChapterStageNum;
    public bool IsBeginNewStage => m_StageController.IsBeginNewStage;
    public bool IsLastStage => m_StageController.IsLastStage;
    public bool IsEliteStage() => m_StageController.IsEliteStage();
    public void SetStageCompleteAction(Action action) => m_StageController.SetStageCompleteAction(action);
    public DRVexilCallEnemy? CallEnemyConfig => m_StageController.CallEnemyConfig;
}
