/*
 * Moves a run from stage to stage through direct calls, events and a per-frame update. OnInit must
 * come first, because it creates the path controller and subscribes the events, and InitData must
 * choose the first stage before OnEnter can start it. The camera's MoveOver event then schedules
 * the enemy group, and OnUpdate watches for that group to load, for the hero's death and for the
 * clear. A cleared stage goes to OnLeave, which ends the run, waits for the talent pick, or calls
 * OnEnter again. The stage number and the two flags for a begun and an entered stage tie these
 * steps together.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>
/// Runs the stages of one chapter run: picks each stage, prepares its obstacles, path and enemies,
/// decides when it is over, offers the revive, the talent pick and the special gun, and ends the run.
/// </summary>
public sealed class StageController
{
    /// <summary>
    /// Seconds, summed from the frame times, for which the enemies must stay dead and the hero
    /// idle. The test is strictly greater, so with frames of 0.25 the fourth reaches 1.0 without
    /// clearing the stage and the fifth clears it.
    /// </summary>
    public const float StageClearWait = 1.0f;
    /// <summary>
    /// Seconds the hero must stay dead, while a revive is possible, before the revive form opens;
    /// also compared with strictly greater.
    /// </summary>
    public const float ReviveWait = 2.0f;
    private readonly ChapterGame m_Game;
    private VexilGameCMAndPathController m_CMAndPathController = null!;
    private ChapterStageMode m_CurrentStageMode;
    private int m_ChapterId;
    /// <summary>
    /// Stays null when InitData finds no chapter row or no first stage. OnEnter takes null as the
    /// sign to end the run as a failure.
    /// </summary>
    private StageConfigBetterInfo? m_CurrentStageConfigInfo;
    private DRVexilChapter? m_CurrentChapterInfo;
    private DRVexilChapterlevel? m_CurrentChapterLevelInfo;
    /// <summary>
    /// Number of stages in this run, taken from the chapter row; a development start at a boss
    /// stage lowers it to 1.
    /// </summary>
    private int m_CurChapterStageNum;
    /// <summary>
    /// Number of the current stage, counted from 1. It is 0 between InitData and the first OnEnter,
    /// and ResetData reads that 0 as "keep the stage already chosen".
    /// </summary>
    private int m_CurStageNum;
    /// <summary>
    /// Index into the stage's move points; -1 means the hero has not yet left the start point.
    /// </summary>
    private int m_HideIndex = -1;
    private int m_HideDirection = 1;
    /// <summary>
    /// True from the moment the enemy group is loaded until the stage is cleared or the hero dies
    /// without a revive. Clearing is only tested while it is true.
    /// </summary>
    private bool m_IsEnteredStageFlag;
    /// <summary>
    /// True from the end of OnEnter until the enemy group is loaded. It lets ResetEnemies act only
    /// on a camera move that belongs to a stage start.
    /// </summary>
    private bool m_IsBeginNewStage;
    // one counter per wait, each cleared when its condition lapses and at every stage start
    private float m_ClearWaitCount;
    private float m_ReviveWaitCount;
    private Action? m_StageComplete;
    private DRVexilCallEnemy? m_CallEnemyConfig;
    private StageConfigBetterEnemyGroupInfo? m_CurEnemyGroupInfo;
    private bool m_IsGameOver;
    // development start point (DevStart): the enemy group of the run's first stage, 0 for the stage's own choice
    private int m_DevFirstGroupId;

    public StageController(ChapterGame game) => m_Game = game;

    private BattleContext Ctx => m_Game.Context;

    public VexilGameCMAndPathController CMAndPathController => m_CMAndPathController;
    public ChapterStageMode CurrentStageMode => m_CurrentStageMode;
    public StageConfigBetterInfo? CurrentStageConfigInfo => m_CurrentStageConfigInfo;
    /// <summary>
    /// Gives 0 when no stage is set, so callers need no null check but must not treat 0 as a stage
    /// id.
    /// </summary>
    public int CurStageId => m_CurrentStageConfigInfo?.BaseInfo.StageId ?? 0;
    public bool IsBeginNewStage => m_IsBeginNewStage;
    public bool IsEnteredStage => m_IsEnteredStageFlag;
    public bool IsLastStage => m_CurChapterStageNum == m_CurStageNum;
    public int CurStageNum => m_CurStageNum;
    public int CurChapterStageNum => m_CurChapterStageNum;
    public DRVexilChapter? CurrentChapterInfo => m_CurrentChapterInfo;
    public DRVexilChapterlevel? CurrentChapterlevel => m_CurrentChapterLevelInfo;
    public DRVexilCallEnemy? CallEnemyConfig => m_CallEnemyConfig;
    public StageConfigBetterEnemyGroupInfo? CurEnemyGroupInfo => m_CurEnemyGroupInfo;
    public int HideIndex => m_HideIndex;
    public int HideDirection => m_HideDirection;
    public bool IsGameOver => m_IsGameOver;

    public void SetStageCompleteAction(Action? action) => m_StageComplete = action;

    /// <summary>
    /// Looks up the enemy row of each group member and stops at the first with small type 201. A
    /// member without a row does not match, and a missing group counts as not elite.
    /// </summary>
    public bool IsEliteStage()
    {
        if (m_CurEnemyGroupInfo == null) return false;
        foreach (var m in m_CurEnemyGroupInfo.EnemyInfoList)
        {
            if (Ctx.Row<DRVexilEnemy>(m.DataId) is { SmallType: 201 }) return true;
        }
        return false;
    }

    /// <summary>
    /// Each subscription made here is undone in OnDestroy; a new one needs its counterpart there,
    /// or the handler outlives the controller.
    /// </summary>
    public void OnInit()
    {
        Ctx.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, OnVexilPlayerRelevant);
        Ctx.Event.Subscribe(VexilTalentEventArgs.EventId, OnTalentSelectOver);
        Ctx.Event.Subscribe(VexilGameCameraMoveEventArgs.EventId, OnCameraMoveEvent);
        m_CMAndPathController = new VexilGameCMAndPathController();
        m_CMAndPathController.Init(m_Game);
        OpenRain();
    }

    /// <summary>
    /// Falls back to the profile's chapter because OnInit calls OpenRain, which needs the index,
    /// possibly before InitData has loaded the chapter row. The result is 0 when neither row
    /// exists.
    /// </summary>
    private int ChapterIndex => m_CurrentChapterInfo?.OderIndex ?? Ctx.Row<DRVexilChapter>(Ctx.Profile.ChapterId)?.OderIndex ?? 0;

    private void OpenRain()
    {
        var rain = Ctx.FindSceneObject("Rain");
        if (rain == null) return;
        int index = ChapterIndex;
        rain.SetActive(index == 2 || index == 4);
    }

    /// <summary>
    /// Without a chapter row this returns early, so a new controller keeps a null stage and
    /// HasStageConfig stays false.
    /// </summary>
    public void InitData()
    {
        m_ChapterId = Ctx.Profile.ChapterId;
        m_CurrentChapterInfo = Ctx.Row<DRVexilChapter>(m_ChapterId);
        if (m_CurrentChapterInfo == null)
        {
            Log.Error("VexilChapter.xlsx中找不到指定的数据！id=" + m_ChapterId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var record = Ctx.Profile.GetUnlockChapterInfo(m_ChapterId);
        // A chapter already passed is played in random order; one not yet passed, or without a
        // record, follows the fixed order.
        m_CurrentStageMode = record is { IsPass: true } ? ChapterStageMode.RandomMode : ChapterStageMode.FixedMode;
        Log.Info("当前关卡模式:" + m_CurrentStageMode);
        if (m_CurrentStageMode == ChapterStageMode.RandomMode)
        {
            // The random run starts at one of the chapter's born stages. The indexing relies on
            // Range leaving out its upper bound.
            var born = Ctx.StageConfig.GetStageConfigInfosByChapterIdIsBornStage(m_ChapterId);
            m_CurrentStageConfigInfo = born.Count > 0 ? born[Ctx.Random.Range(0, born.Count)] : null;
        }
        else
        {
            var all = Ctx.StageConfig.GetStageConfigInfosByChapterId(m_ChapterId);
            if (!all.TryGetValue(m_CurrentChapterInfo.FirstStageID, out m_CurrentStageConfigInfo))
                Log.Error("章节{0}中找不到对应的关卡id={1}", m_ChapterId, m_CurrentChapterInfo.FirstStageID);
        }
        // Set before ApplyDevStart, which may replace both this total and the stage chosen above.
        // The other way round, the chapter's values would overwrite the development start.
        m_CurChapterStageNum = m_CurrentChapterInfo.TotalStageNum;
        m_DevFirstGroupId = 0;
        ApplyDevStart();
        // Zero makes the first ResetData use the stage chosen here instead of looking for a
        // successor.
        m_CurStageNum = 0;
        Ctx.Profile.StageNum = 0;
        m_IsBeginNewStage = false;
        if (m_CurrentStageConfigInfo != null && Ctx.Camera?.GetMainCamera() is { } main)
        {
            main.Transform.Position = m_CurrentStageConfigInfo.CameraInfo.InitPointInfo.Position;
            main.Transform.EulerAngles = m_CurrentStageConfigInfo.CameraInfo.InitPointInfo.Rotation;
        }
        Ctx.SetInt("LockTargetId", -1);
        // Published after ApplyDevStart, so the special gun check sees the lowered total. With a
        // total of 1 the half is 0, which no running stage has as its number.
        Ctx.SetInt("AllStageNum", m_CurChapterStageNum);
        Ctx.SetInt("PlayerEntityId", -1);
        Ctx.SetInt("Game.TalentLevel", 1);
        Ctx.SetBool("Game.TalentIsOpen", false);
    }

    // A development run may begin at one stage of this chapter; a boss stage is then the run's only stage.
    private void ApplyDevStart()
    {
        var (stageId, groupId) = Test.DevStart.Stage;
        // Stage id 0 means that no development start is asked for, and the normal choice stands.
        if (stageId == 0) return;
        // Only stages of the current chapter are accepted. An id outside it is logged and leaves
        // the normal start in place.
        if (!Ctx.StageConfig.GetStageConfigInfosByChapterId(m_ChapterId).TryGetValue(stageId, out var stage))
        {
            Log.Warning("Development start: chapter {0} has no stage {1}.", m_ChapterId, stageId);
            return;
        }
        m_CurrentStageConfigInfo = stage;
        m_DevFirstGroupId = groupId;
        // With a total of 1, IsLastStage holds as soon as the first stage has its number, so
        // clearing it ends the run instead of looking for a next stage.
        if (stage.BaseInfo.StageType == 2) m_CurChapterStageNum = 1;
    }

    /// <summary>True when the run has a stage to start.</summary>
    public bool HasStageConfig => m_CurrentStageConfigInfo != null;

    /// <summary>
    /// Starts the run's first stage or, from OnLeave and OnTalentSelectOver, the following one. The
    /// steps depend on their order: ResetData settles the stage and its level row, which the
    /// obstacles and the path then read.
    /// </summary>
    public void OnEnter(bool isFirstEnter)
    {
        if (m_CurrentStageConfigInfo == null)
        {
            m_Game.EndRunOnFailure("no stage configuration for chapter " + m_ChapterId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // PickNextStage throws when a stage has no usable successor. Catching it here turns that
        // into a failed run with the message as its reason, rather than an exception inside an
        // update or event handler.
        try
        {
            ResetData();
        }
        catch (Exception e)
        {
            Log.Error("Stage change failed: {0}", e.Message);
            m_Game.EndRunOnFailure(e.Message);
            return;
        }
        ResetObstacles();
        m_CMAndPathController.Start();
        // The second argument is true only for the first stage of the run, whose number ResetData
        // has just raised to 1.
        m_CMAndPathController.ResetCMAndPath(m_CurrentStageConfigInfo, m_CurStageNum == 1);
        m_IsBeginNewStage = true;
        if (!isFirstEnter) Ctx.Analytics.APILevelEvent(ChapterIndex, m_CurStageNum, 2, 0, "", "", "");
        Ctx.Analytics.StartLevel(ChapterIndex, m_CurStageNum);
        StagesEntered.Add(CurStageId);
    }

    /// <summary>Stage ids in the order they were entered during this run.</summary>
    public List<int> StagesEntered { get; } = new();

    private void ResetData()
    {
        // The successor is picked with the old number, before the increment below. In a run of 10,
        // leaving stage 9 gives 10 == 9 + 1, so the boss stage is picked and then becomes number
        // 10.
        if (m_CurStageNum != 0) m_CurrentStageConfigInfo = GetNextStageConfigInfo();
        var config = m_CurrentStageConfigInfo!;
        Ctx.Profile.StageId = config.BaseInfo.StageId;
        m_CurStageNum += 1;
        Ctx.Profile.StageNum = m_CurStageNum;
        Ctx.Profile.StageNumber = m_CurStageNum;
        // Looked up by the stage's number within the run, not by its stage id, so the level values
        // follow how far the hero has come. A missing row gives obstacles 0 HP.
        m_CurrentChapterLevelInfo = Ctx.Row<DRVexilChapterlevel>(m_CurStageNum);
        // The development group applies to the first stage alone; later stages pass 0 and get
        // their own choice.
        m_CurEnemyGroupInfo = m_Game.ResetEnemyConfigInfos(m_CurrentStageMode, config, m_CurStageNum == 1 ? m_DevFirstGroupId : 0);
        var record = Ctx.Profile.GetUnlockChapterInfo(m_ChapterId);
        // Progress only rises, and only while it is below the chapter's total. With progress 6 of
        // 10, stage 4 changes nothing and stage 7 stores 7.
        if (record != null && record.ProgressNumber < m_CurChapterStageNum && record.ProgressNumber < m_CurStageNum)
            Ctx.Profile.UpdateChapterInfoProgress(m_ChapterId, m_CurStageNum);
        var p = config.PlayerInfo.InitPointInfo;
        Ctx.SetVector3("PlayerBronPos", p.Position);
        Ctx.SetVector3("PlayerBronRota", p.Rotation);
        Ctx.SetInt("RotaDir", p.Veer);
        Ctx.SetInt("PlayerStandState", p.StandType);
        // a new stage starts at its start point going forward, with fresh waits
        m_HideIndex = -1;
        m_HideDirection = 1;
        m_ClearWaitCount = 0f;
        m_ReviveWaitCount = 0f;
        m_CallEnemyConfig = FindCallEnemyRow(config.BaseInfo.StageId);
        Log.Info("当前关卡id={0},怪物组id={1}!", config.BaseInfo.StageId, m_CurEnemyGroupInfo?.GroupId ?? 0);
    }

    // The call-enemy row of a stage is the one whose StageId names it and that is open.
    private DRVexilCallEnemy? FindCallEnemyRow(int stageId)
    {
        var table = Ctx.Table<DRVexilCallEnemy>();
        if (table == null) return null;
        foreach (var row in table.GetAllDataRows()) if (row.StageId == stageId && row.IsOpenCall) return row;
        return null;
    }

    /// <summary>
    /// Only picks and changes no stage state. In random mode it draws a new number on each call, so
    /// two calls can give different stages.
    /// </summary>
    public StageConfigBetterInfo GetNextStageConfigInfo() =>
        PickNextStage(Ctx.StageConfig, m_ChapterId, m_CurrentStageMode, m_CurrentStageConfigInfo, m_CurStageNum, m_CurChapterStageNum, Ctx.Random);

    /// <summary>
    /// The stage after <paramref name="current"/>: the boss stage when the next is the chapter's last; else the
    /// fixed next id or a random one of the next ids; without one, another born stage.
    /// </summary>
    public static StageConfigBetterInfo PickNextStage(StageConfigComponent stages, int chapterId, ChapterStageMode mode,
        StageConfigBetterInfo? current, int curStageNum, int chapterStageNum, IRandomSource random)
    {
        if (current == null) throw new Exception("当前关卡配置为空!");
        int nextId;
        // Tested before the mode, so both modes end at the boss stage, even if the current stage
        // names no successor.
        if (chapterStageNum == curStageNum + 1) return stages.GetStageConfigInfoByChapterIdIsBossStage(chapterId);
        if (mode == ChapterStageMode.RandomMode)
        {
            var list = current.BaseInfo.NextStageIdList;
            // An empty list is no error here: the run goes on from another born stage, as it does
            // in fixed mode for a next id of 0 or less.
            if (list.Count == 0) return FromBornStage(stages, chapterId, current, random);
            nextId = list[random.Range(0, list.Count)];
        }
        else if (mode == ChapterStageMode.FixedMode)
        {
            nextId = current.BaseInfo.FixedModeNextStageId;
            if (nextId <= 0) return FromBornStage(stages, chapterId, current, random);
        }
        else throw new Exception("找不到当前关卡配置对应的下一关id! 当前关卡id=" + current.BaseInfo.StageId.ToString(CultureInfo.InvariantCulture));
        return stages.GetStageConfigBetterInfo(nextId);
    }

    /// <summary>
    /// Leaves the current stage out so that it is not played twice in a row. When no other born
    /// stage remains it throws, and OnEnter ends the run.
    /// </summary>
    private static StageConfigBetterInfo FromBornStage(StageConfigComponent stages, int chapterId, StageConfigBetterInfo current, IRandomSource random)
    {
        int currentId = current.BaseInfo.StageId;
        var others = stages.GetStageConfigInfosByChapterIdIsBornStage(chapterId).FindAll(s => s.BaseInfo.StageId != currentId);
        if (others.Count == 0) throw new Exception("除了当前关卡外，找不到其他出生关卡配置！");
        return others[random.Range(0, others.Count)];
    }

    /// <summary>
    /// Activates the scene obstacles that the relation table names for the current stage. Rows
    /// whose object is not found are skipped, and obstacles of other stages are not switched off
    /// here.
    /// </summary>
    private void ResetObstacles()
    {
        var root = Ctx.FindSceneObject("Vexil_Obstacle");
        if (root == null)
        {
            Log.Error("场景中{0}对象不存在！请检查！", "Vexil_Obstacle");
            return;
        }
        var table = Ctx.Table<DRVexilObstacleRelation>();
        if (table == null) return;
        int stageId = CurStageId;
        foreach (var row in table.GetAllDataRows())
        {
            if (row.StageId != stageId) continue;
            var t = TargetableObject.FindChildByName(root.Transform, row.SceneObstacleName);
            if (t == null) continue;
            t.GameObject.SetActive(true);
            var obstacle = Ctx.Enemies.GetOrAddObstacle(t.GameObject);
            obstacle.Record = m_Game.ChallengeInfo;
            obstacle.SetChildColliderState(row.IsEnableBoxCollider == 1 ? 1 : 0);
            float rowHp = m_CurrentChapterLevelInfo?.ObstacleHP ?? 0f;
            // The level row's value is a multiple of the hero's maximum HP. With 0.5 and 301 HP
            // the product 150.5 rounds to 151; a bonus of 20 on hero-side cover then gives 181.2,
            // rounded to 181.
            int hp = (int)MathF.Round(rowHp * m_Game.PlayerCurMaxHp, MidpointRounding.AwayFromZero);
            // the research bonus strengthens the hero's own cover, the obstacles on the hero-side layers
            if (IsHeroSideCover(t.GameObject.Layer)) hp = ObstacleHp(hp, m_Game.AddObstacleHpRate);
            obstacle.Init(row.ObstacleId, row.SoundId, hp, Ctx.Row<DRVexilObstacle>(row.ObstacleId));
        }
    }

    public static bool IsHeroSideCover(int layer) => layer == Constant.Layer.ObstaclePlayer || layer == Constant.Layer.ObstaclePlayer1;

    /// <summary>Hero-side cover HP raised by the obstacle-HP bonus, a percentage.</summary>
    public static int ObstacleHp(int baseHp, float addObstacleHpRate) =>
        (int)MathF.Round(baseHp * (1f + addObstacleHpRate * 0.01f), MidpointRounding.AwayFromZero);

    /// <summary>
    /// Player input is off while the camera moves and comes back when the move is over. The end of
    /// the move also starts the enemies, so they do not appear before the camera has arrived.
    /// </summary>
    private void OnCameraMoveEvent(object? sender, GameEventArgs e)
    {
        var c = (VexilGameCameraMoveEventArgs)e;
        if (c.Type == VexilGameCameraMoveEventArgs.MoveStart)
        {
            m_Game.IsEnableInput = false;
            return;
        }
        if (c.Type != VexilGameCameraMoveEventArgs.MoveOver) return;
        m_Game.IsEnableInput = true;
        ResetEnemies();
        // The special enemy notice follows in either case: as the close callback of the gun form
        // when one opens, otherwise directly.
        if (!OnUpdateSpecialWeaponRelevant(ShowSpecialEnemy2)) ShowSpecialEnemy2();
    }

    private void ResetEnemies()
    {
        // A camera move that ends when no stage is starting must not create a second enemy group.
        if (!m_IsBeginNewStage) return;
        if (!Ctx.IsGuide && m_CurStageNum == 1 && Ctx.Profile.HasUnlockedResearch) Ctx.Forms.OpenUIForm(UIFormId.TechnologyTalentForm, null);
        float delay = IsEliteStage() ? 1.5f : 0.1f;
        // Remembers the stage for the delayed call. If the run has moved to another stage or ended
        // in the meantime, the callback does nothing and no enemies appear in the wrong place.
        int stage = m_CurStageNum;
        Ctx.Delays.DelayExecute(delay, () =>
        {
            if (stage != m_CurStageNum || m_IsGameOver) return;
            m_Game.CreateEnemyGroup();
            Ctx.Audio.PlayGameSound(50004);
        });
    }

    /// <summary>
    /// Returns true when the gun form has opened and taken over the continuation. On false nothing
    /// was opened, and the caller must run the continuation itself.
    /// </summary>
    public bool OnUpdateSpecialWeaponRelevant(Action continuation)
    {
        if (m_ChapterId == CommonUtility.GuideChapterId || (m_CurrentChapterInfo?.OderIndex ?? 0) < 1) return false;
        if (!IsSpecialGunStage(CurStageNum, Ctx.GetInt("AllStageNum", 0))) return false;
        var guns = new List<DRVexilWeapon>();
        var table = Ctx.Table<DRVexilWeapon>();
        if (table != null)
            foreach (var w in table.GetAllDataRows()) if (VexilWeaponTypes.IsOfferedSpecialGun(w.WeaponType)) guns.Add(w);
        if (guns.Count == 0) return false;
        // Pauses the game while the form is shown; this class does not lift the pause again.
        Ctx.SetPaused(true);
        var gun = guns[Ctx.Random.Range(0, guns.Count)];
        Ctx.Forms.OpenUIForm(UIFormId.ASpecialGunForm, new ASpecialGunFormData { m_DRVexilWeapon = gun, m_CloseCallBack = continuation });
        return true;
    }

    /// <summary>The special gun is offered half way: stage 5 of 10, stage 3 of 7, never in a 1-stage chapter.</summary>
    public static bool IsSpecialGunStage(int curStageNum, int allStageNum) => curStageNum == (int)(allStageNum * 0.5f);

    private void ShowSpecialEnemy2()
    {
        if (Ctx.Profile.TheHighestChapterIndex > 1) Ctx.Delays.DelayExecute(0.5f, ShowSpecialEnemy);
    }

    /// <summary>
    /// Collects which of the small types 301, 303 and 305 occur in the group, each once, and fires
    /// the event even when there are none. The group is read when the delay ends, not when it was
    /// started.
    /// </summary>
    private void ShowSpecialEnemy()
    {
        var types = new List<int>();
        if (m_CurEnemyGroupInfo != null)
        {
            foreach (var m in m_CurEnemyGroupInfo.EnemyInfoList)
            {
                if (Ctx.Row<DRVexilEnemy>(m.DataId) is { } r && (r.SmallType == 301 || r.SmallType == 303 || r.SmallType == 305) && !types.Contains(r.SmallType))
                    types.Add(r.SmallType);
            }
        }
        Ctx.Event.Fire(this, VexilSpecialEnemyShowEventArgs.Create(types));
    }

    /// <summary>
    /// Runs in three phases: until the enemy group is loaded only the path controller is updated,
    /// then the hero's death is handled, and only a living hero can clear the stage. The dead
    /// branch returns early, so the path stands still while the hero is dead.
    /// </summary>
    public void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (m_Game.IsEnemyGroupLoaded())
        {
            m_IsEnteredStageFlag = true;
            m_IsBeginNewStage = false;
        }
        else if (!m_IsEnteredStageFlag)
        {
            m_CMAndPathController.OnUpdate(elapseSeconds, realElapseSeconds);
            return;
        }
        if (m_Game.IsPlayerDead)
        {
            // A death breaks off a running clear wait, so a revived hero must wait the full time
            // again.
            m_ClearWaitCount = 0f;
            if (m_Game.IsPlayerCanRevive)
            {
                m_ReviveWaitCount += elapseSeconds;
                if (m_ReviveWaitCount > ReviveWait)
                {
                    // Starts the wait afresh; otherwise the revive form would be opened again on
                    // the next frame if the hero is still dead.
                    m_ReviveWaitCount = 0f;
                    OnRevivePlayer();
                }
            }
            else
            {
                m_IsEnteredStageFlag = false;
                // The entered flag is set again at the top of the method while the group counts as
                // loaded, so this flag is what keeps the defeat from being reported twice.
                if (!m_IsGameOver)
                {
                    m_IsGameOver = true;
                    m_Game.PlayerStageOver(false);
                    OpenFinishForm(false);
                }
            }
            return;
        }
        m_ReviveWaitCount = 0f;
        // All three conditions must hold without a break; one update in which any fails sets the
        // wait back to zero.
        if (m_IsEnteredStageFlag && m_Game.IsEnemyAllDeath && m_Game.GetPlayerState == VexilPlayerEnum.PLAYERSTATE.Idle)
        {
            m_ClearWaitCount += elapseSeconds;
            if (m_ClearWaitCount > StageClearWait)
            {
                m_ClearWaitCount = 0f;
                // Cleared before OnLeave, because OnLeave may enter the next stage at once and
                // that stage must wait for its own enemies.
                m_IsEnteredStageFlag = false;
                OnLeave();
                m_Game.PlayerStageOver(true);
                return;
            }
        }
        else m_ClearWaitCount = 0f;
        m_CMAndPathController.OnUpdate(elapseSeconds, realElapseSeconds);
    }

    private void OnRevivePlayer()
    {
        m_Game.PlayerDeathHandler();
        Ctx.Forms.OpenUIForm(UIFormId.ReviveForm, m_Game);
    }

    /// <summary>
    /// Leaves by one of three ways: the last stage ends the run in victory, an open talent pick
    /// shows its form and returns, and otherwise the next stage starts directly. In the second case
    /// OnTalentSelectOver continues the run.
    /// </summary>
    public void OnLeave()
    {
        Ctx.Analytics.FinishLevel(ChapterIndex, m_CurStageNum);
        m_CMAndPathController.Clear();
        m_Game.ClearEnemiesInfo();
        // Called while the stage number is still that of the finished stage, and before the talent
        // flag is read.
        m_StageComplete?.Invoke();
        if (IsLastStage)
        {
            m_Game.PlayerChapterVictory();
            OpenFinishForm(true);
            return;
        }
        if (Ctx.GetBool("Game.TalentIsOpen", false))
        {
            Ctx.Forms.OpenUIForm(UIFormId.TalentForm, null);
            return;
        }
        OnEnter(false);
    }

    private void OnTalentSelectOver(object? sender, GameEventArgs e)
    {
        if (((VexilTalentEventArgs)e).TalentType == VexilTalentEventType.TalentSelectOver) OnEnter(false);
    }

    /// <summary>
    /// Reacts only to a request for the next hiding point. A stage without move points ignores it
    /// and keeps index and direction.
    /// </summary>
    private void OnVexilPlayerRelevant(object? sender, GameEventArgs e)
    {
        if (((VexilPlayerRelevantEventArgs)e).EventType != VexilPlayerEventType.HideNextPoint) return;
        var points = m_CurrentStageConfigInfo?.PlayerInfo.MovePointInfoList;
        if (points == null || points.Count == 0) return;
        (m_HideIndex, m_HideDirection) = NextHideIndexAndDirection(m_HideIndex, m_HideDirection, points.Count);
        m_CMAndPathController.ResetCMAndPathInCurrentStage(m_HideIndex, m_HideDirection);
    }

    /// <summary>Walks the hiding points forward to the last, then back past the first to the start point.</summary>
    public static (int Index, int Direction) NextHideIndexAndDirection(int index, int direction, int count)
    {
        // With 3 points the results from (-1, 1) are (0, 1), (1, 1), (2, 1), (2, -1), (1, -1), (0,
        // -1), (0, 1). At either end the index repeats once while the direction turns, so the
        // result always lies between 0 and count - 1.
        index += direction == 1 ? 1 : -1;
        if (index > count - 1)
        {
            direction = -1;
            index = count - 1;
        }
        else if (index < 0)
        {
            direction = 1;
            index = 0;
        }
        return (index, direction);
    }

    private void OpenFinishForm(bool isVictory)
    {
        // Without a stored start time the current time stands in for it, which gives a duration of
        // about 0 seconds.
        double start = Ctx.GetDouble("ChapterStartTime", Ctx.NowSeconds());
        var record = m_Game.ChallengeInfo;
        record.Duration = (int)(Ctx.NowSeconds() - start);
        record.Result = isVictory;
        record.Reason = isVictory ? "completed" : "death";
        // The stage number and gold are read now, not when the delayed form opens, so later
        // changes do not reach the form.
        var data = new FinishFormData
        {
            ChapterId = Ctx.Profile.ChapterId,
            IsVictory = isVictory,
            StageNum = m_CurStageNum,
            GoldNum = Ctx.GetInt("CurGoldNum", 0),
        };
        Ctx.Delays.DelayExecute(isVictory ? 1.5f : 0.3f, () => Ctx.Forms.OpenUIForm(UIFormId.FinishForm, data));
    }

    public void OnDestroy()
    {
        m_StageComplete = null;
        m_IsEnteredStageFlag = false;
        m_IsBeginNewStage = false;
        Ctx.Event.Unsubscribe(VexilPlayerRelevantEventArgs.EventId, OnVexilPlayerRelevant);
        Ctx.Event.Unsubscribe(VexilTalentEventArgs.EventId, OnTalentSelectOver);
        Ctx.Event.Unsubscribe(VexilGameCameraMoveEventArgs.EventId, OnCameraMoveEvent);
        // The controller is created in OnInit, so it is still null if OnInit never ran.
        m_CMAndPathController?.Clear();
    }
}
