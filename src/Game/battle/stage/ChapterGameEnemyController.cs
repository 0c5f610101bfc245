/*
 * Picks a stage's enemy group, asks the spawner to show its members, tracks which have loaded and
 * keeps one enemy as the lock target. A stage runs through ResetConfigs, SetCreateEnemyGroupInfo
 * and CreateEnemyGroup in that order, since each step reads what the one before stored. Loading
 * then goes on through events: each shown enemy joins the shared list, and once the loaded count
 * meets the expected count the group is marked loaded and a target is locked. Death and lock
 * events later shrink that list or move the lock. Clear must come before the next stage's setup,
 * because the setup appends to lists and adds to counters.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>The enemies of the current stage: spawns the group, counts the loads and keeps the lock target.</summary>
public sealed class ChapterGameEnemyController
{
    private readonly ChapterGame m_Game;
    private StageConfigBetterInfo? m_StageConfigInfo;
    private StageConfigBetterEnemyGroupInfo? m_StageCofigEnemyGroupInfo;
    private readonly List<StageConfigBetterSingleEnemyInfo> m_StageEnemysInfo = new();
    private readonly List<StageConfigBetterSingleEnemyInfo> m_StageCallEnemysInfo = new();
    private int m_AddloadEntityCount;
    private int m_LoadedEnemyCount;
    private int m_ExpectedCount;
    private bool m_IsEnemyGroupLoaded;
    private readonly List<BattleEnemy> m_AllEnemyList = new();
    /// <summary>
    /// Scratch list reused by ChangeLockMonster; it holds entries only while that method runs.
    /// </summary>
    private readonly List<BattleEnemy> m_Candidates = new();
    private BattleEnemy? m_LockTarget;
    /// <summary>
    /// Position in the filtered candidate list, not in m_AllEnemyList; -1 makes the next selection
    /// begin at candidate 0.
    /// </summary>
    private int m_LockIndex = -1;

    public ChapterGameEnemyController(ChapterGame game) => m_Game = game;

    public BattleEnemy? LockTarget => m_LockTarget;
    public bool IsEnemyGroupLoaded => m_IsEnemyGroupLoaded;
    public IReadOnlyList<BattleEnemy> AllEnemyList => m_AllEnemyList;
    public List<StageConfigBetterSingleEnemyInfo> StageCallEnemysInfo => m_StageCallEnemysInfo;
    public int ExpectedCount => m_ExpectedCount;

    public void SubscribeEvents()
    {
        var ev = m_Game.Context.Event;
        ev.Subscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        ev.Subscribe(VexilLockTargetEvntArgs.EventId, OnLockTargetEvent);
        ev.Subscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyRelevantEvent);
    }

    public void UnsubscribeEvents()
    {
        var ev = m_Game.Context.Event;
        ev.Unsubscribe(ShowEntitySuccessEventArgs.EventId, OnShowEntitySuccess);
        ev.Unsubscribe(VexilLockTargetEvntArgs.EventId, OnLockTargetEvent);
        ev.Unsubscribe(VexilEnemyRelevantEventArgs.EventId, OnEnemyRelevantEvent);
    }

    /// <summary>Picks the stage's enemy group by the mode; a <paramref name="groupId"/> above 0 (a development start) names it.</summary>
    public StageConfigBetterEnemyGroupInfo? ResetConfigs(ChapterStageMode stageMode, StageConfigBetterInfo? stageConfigInfo, int groupId = 0)
    {
        if (stageConfigInfo == null) throw new Exception("关卡配置为空!");
        m_StageConfigInfo = stageConfigInfo;
        var groups = stageConfigInfo.EnemyInfo.EnemyGroupInfoList;
        if (stageMode == ChapterStageMode.FixedMode || groupId > 0)
        {
            // A positive groupId wins in every mode: RandomMode with groupId 7 looks up group 7
            // and draws nothing at random.
            int id = groupId > 0 ? groupId : stageConfigInfo.EnemyInfo.FixedModeEnemyGroupId;
            m_StageCofigEnemyGroupInfo = groups.Find(g => g.GroupId == id)
                ?? throw new Exception("找不到指定的怪物组配置数据！groupId=" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (stageMode == ChapterStageMode.RandomMode)
        {
            if (groups.Count == 0) throw new Exception("没有怪物组配置！");
            m_StageCofigEnemyGroupInfo = groups[m_Game.Context.Random.Range(0, groups.Count)];
        }
        // With any other mode and no groupId, neither branch runs, so the group chosen by an
        // earlier call is returned, or null if there was none.
        return m_StageCofigEnemyGroupInfo;
    }

    public void SetCreateEnemyGroupInfo()
    {
        if (m_StageCofigEnemyGroupInfo == null) return;
        foreach (var info in m_StageCofigEnemyGroupInfo.EnemyInfoList)
        {
            // Members that wait for a call are kept apart, so CreateEnemyGroup leaves them out of
            // the expected count and the stage can finish loading without them.
            if (info.CallType == StageConfigBetterSingleEnemyInfo.SpawnWhenCalled) m_StageCallEnemysInfo.Add(info);
            else m_StageEnemysInfo.Add(info);
        }
    }

    public void CreateEnemyGroup()
    {
        // every member of the group, those shown when called included, may be hit and show its bar
        if (m_StageCofigEnemyGroupInfo != null) m_Game.Context.HpBar.PrepareBars(m_StageCofigEnemyGroupInfo.EnemyInfoList.Count);
        foreach (var info in m_StageEnemysInfo)
        {
            if (info.CallType != StageConfigBetterSingleEnemyInfo.SpawnWhenCalled) CreateSingleEnemy(info);
        }
        // a group with nothing to show does not hold the stage
        if (m_ExpectedCount == 0)
        {
            m_IsEnemyGroupLoaded = true;
            ChangeLockMonster(true);
        }
    }

    public void CreatDesignatedEnemy(StageConfigBetterSingleEnemyInfo? enemyInfo)
    {
        if (enemyInfo == null)
        {
            Log.Warning("创建的指定怪物信息是空的");
            return;
        }
        if (CreateSingleEnemy(enemyInfo)) m_AddloadEntityCount += 1;
    }

    /// <summary>Shows one member through the enemies' spawner; only members actually shown are expected to load.</summary>
    private bool CreateSingleEnemy(StageConfigBetterSingleEnemyInfo info)
    {
        if (!m_Game.Context.Enemies.ShowEnemy(m_Game, info)) return false;
        m_ExpectedCount++;
        return true;
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        var s = (ShowEntitySuccessEventArgs)e;
        // The event also reports entities that are not enemies; counting those would upset the
        // comparison in CheckLoaded.
        if (s.Entity.Logic is not BattleEnemy enemy) return;
        m_LoadedEnemyCount += 1;
        enemy.Game = m_Game;
        m_AllEnemyList.Add(enemy);
        CheckLoaded();
    }

    private void CheckLoaded()
    {
        // Deaths lower neither counter, so an early kill cannot stall loading. With 3 members
        // shown, loads 1 and 2 return here and load 3 completes the group. An enemy called later
        // raises the expected count to 4, and its load passes again and locks anew.
        if (m_ExpectedCount == 0 || m_LoadedEnemyCount != m_ExpectedCount) return;
        m_IsEnemyGroupLoaded = true;
        ChangeLockMonster(true);
    }

    private void OnEnemyRelevantEvent(object? sender, GameEventArgs e)
    {
        var r = (VexilEnemyRelevantEventArgs)e;
        if (r.EventType == VexilEnemyEventType.EnemyDeath && r.Data1 is BattleEnemy enemy) m_AllEnemyList.Remove(enemy);
    }

    private void OnLockTargetEvent(object? sender, GameEventArgs e)
    {
        var l = (VexilLockTargetEvntArgs)e;
        if (l.EventType == VexilLockTargetEventType.ChangeLockTarget) ChangeLockMonster(l.IsAutoLock);
    }

    public List<BattleEnemy> GetLiveEnemies()
    {
        var list = new List<BattleEnemy>();
        GetLiveEnemies(list);
        return list;
    }

    /// <summary>
    /// Refills the caller's list, which avoids a new allocation per query. Obstacles count as live
    /// here, unlike in IsAllEnemyDead.
    /// </summary>
    public void GetLiveEnemies(List<BattleEnemy> results)
    {
        results.Clear();
        foreach (var e in m_AllEnemyList) if (!e.IsDead) results.Add(e);
    }

    /// <summary>
    /// Obstacles do not hold back the result. An empty list also gives true, even before anything
    /// has loaded, so read it together with IsEnemyGroupLoaded.
    /// </summary>
    public bool IsAllEnemyDead()
    {
        foreach (var e in m_AllEnemyList) if (!e.IsBoomObstacle && !e.IsDead) return false;
        return true;
    }

    public void ChangeLockMonster(bool isAutoLock)
    {
        // A dead target's index no longer fits the shrunken candidate list, so a manual change
        // restarts from the first candidate.
        if (m_LockTarget != null && m_LockTarget.IsDead) m_LockIndex = -1;
        if (isAutoLock)
        {
            var hero = m_Game.PlayerTransformPosition;
            // Sorts the shared list in place: obstacles last, the rest by rising distance to the
            // hero. Manual changes, which do not sort, then step through this same order and reach
            // the obstacles only after the other enemies.
            m_AllEnemyList.Sort((a, b) =>
            {
                bool ao = a.IsBoomObstacle, bo = b.IsBoomObstacle;
                if (ao != bo) return ao ? 1 : -1;
                return Vector3.Distance(a.Transform.Position, hero).CompareTo(Vector3.Distance(b.Transform.Position, hero));
            });
            m_LockIndex = -1;
        }
        m_Candidates.Clear();
        foreach (var e in m_AllEnemyList)
        {
            if (e.IsDead) continue;
            if (isAutoLock && e.IsBoomObstacle) continue;
            m_Candidates.Add(e);
        }
        SelectLockTarget(m_Candidates);
        m_Candidates.Clear();
    }

    private void SelectLockTarget(List<BattleEnemy> candidates)
    {
        int n = candidates.Count;
        if (n == 0)
        {
            m_LockTarget = null;
            m_LockIndex = -1;
            m_Game.Context.SetInt("LockTargetId", -1);
            return;
        }
        m_LockIndex = (m_LockIndex + 1) % n;
        // Skips the enemy already locked so that the target changes when there is a choice. With 3
        // candidates and index 2, the step wraps to 0; if that one is the current target, it moves
        // on to 1. With a single candidate the index stays 0 and the same enemy is locked again.
        if (candidates[m_LockIndex] == m_LockTarget) m_LockIndex = (m_LockIndex + 1) % n;
        m_LockTarget?.LockEnemy(false);
        m_LockTarget = candidates[m_LockIndex];
        m_LockTarget.LockEnemy();
        m_Game.Context.SetInt("LockTargetId", m_LockTarget.Id);
    }

    /// <summary>Empties the stage's lists and counters; the lock target goes too, so no re-pooled enemy stays locked.</summary>
    public void Clear()
    {
        // The chosen group and the event subscriptions outlive this call; only the per-stage
        // lists, counters and lock are reset.
        m_AddloadEntityCount = 0;
        m_LoadedEnemyCount = 0;
        m_ExpectedCount = 0;
        m_LockIndex = -1;
        m_IsEnemyGroupLoaded = false;
        m_StageEnemysInfo.Clear();
        m_StageCallEnemysInfo.Clear();
        m_AllEnemyList.Clear();
        m_LockTarget?.LockEnemy(false);
        m_LockTarget = null;
    }
}
