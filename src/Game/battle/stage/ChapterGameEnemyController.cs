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
    private readonly List<VexilEnemy> m_AllEnemyList = new();
    private readonly List<VexilNormalEnemy> m_NormalEnemyList = new();
    private readonly List<VexilSpecialEnemy> m_SpecialEnemyList = new();
    private readonly List<VexilBossEnemy> m_BossList = new();
    private readonly List<VexilBoomObstacle> m_BoomObsList = new();
    private readonly List<VexilEnemy> m_Candidates = new();
    private VexilEnemy? m_LockTarget;
    private int m_LockIndex = -1;

    public ChapterGameEnemyController(ChapterGame game) => m_Game = game;

    public VexilEnemy? LockTarget => m_LockTarget;
    public bool IsEnemyGroupLoaded => m_IsEnemyGroupLoaded;
    public IReadOnlyList<VexilEnemy> AllEnemyList => m_AllEnemyList;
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

    public StageConfigBetterEnemyGroupInfo? ResetConfigs(ChapterStageMode stageMode, StageConfigBetterInfo? stageConfigInfo)
    {
        if (stageConfigInfo == null) throw new Exception("关卡配置为空!");
        m_StageConfigInfo = stageConfigInfo;
        var groups = stageConfigInfo.EnemyInfo.EnemyGroupInfoList;
        if (stageMode == ChapterStageMode.FixedMode)
        {
            int id = stageConfigInfo.EnemyInfo.FixedModeEnemyGroupId;
            m_StageCofigEnemyGroupInfo = groups.Find(g => g.GroupId == id)
                ?? throw new Exception("找不到指定的怪物组配置数据！groupId=" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (stageMode == ChapterStageMode.RandomMode)
        {
            if (groups.Count == 0) throw new Exception("没有怪物组配置！");
            m_StageCofigEnemyGroupInfo = groups[m_Game.Context.Random.Range(0, groups.Count)];
        }
        return m_StageCofigEnemyGroupInfo;
    }

    public void SetCreateEnemyGroupInfo()
    {
        if (m_StageCofigEnemyGroupInfo == null) return;
        foreach (var info in m_StageCofigEnemyGroupInfo.EnemyInfoList)
        {
            if (info.CallType == StageConfigBetterSingleEnemyInfo.SpawnWhenCalled) m_StageCallEnemysInfo.Add(info);
            else m_StageEnemysInfo.Add(info);
        }
    }

    public void CreateEnemyGroup()
    {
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

    /// <summary>Shows one member; only members actually shown are expected to load.</summary>
    private bool CreateSingleEnemy(StageConfigBetterSingleEnemyInfo info)
    {
        var ctx = m_Game.Context;
        var row = ctx.Row<DRVexilEnemy>(info.DataId);
        Type? logic = row?.Type switch
        {
            1 => typeof(VexilBossEnemy),
            2 => typeof(VexilNormalEnemy),
            3 => typeof(VexilSpecialEnemy),
            5 => typeof(VexilBoomObstacle),
            _ => null,
        };
        if (logic == null)
        {
            Log.Warning("Enemy {0} is of a kind without an entity class; it is not shown.", info.DataId);
            return false;
        }
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), info.DataId, row, m_Game.CurrentChapterLevelConfig, m_Game.CurrentChapterInfo)
        {
            Position = info.Position,
            Rotation = Mathf.Euler(info.Rotation),
            Scale = Vector3.One * (info.Scale <= 0f ? 1f : info.Scale),
            IsCallEnemy = info.CallType == StageConfigBetterSingleEnemyInfo.SpawnWhenCalled,
            IsCanUseCall = info.CallType == StageConfigBetterSingleEnemyInfo.SpawnAsCaller,
            GameManager = m_Game,
            AIInfo = ctx.Row<DRAI>(info.AIId),
            RunShowStopPoint = info.StopPoint,
            MovePointList = info.PartrolPointList,
        };
        BattleEntities.ShowVexilEnemy(ctx, logic, data);
        m_ExpectedCount++;
        return true;
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        var s = (ShowEntitySuccessEventArgs)e;
        if (s.Entity.Logic is not VexilEnemy enemy) return;
        m_LoadedEnemyCount += 1;
        switch (enemy)
        {
            case VexilNormalEnemy n: m_NormalEnemyList.Add(n); break;
            case VexilSpecialEnemy sp: m_SpecialEnemyList.Add(sp); break;
            case VexilBossEnemy b: m_BossList.Add(b); break;
            case VexilBoomObstacle o: m_BoomObsList.Add(o); break;
        }
        enemy.Game = m_Game;
        m_AllEnemyList.Add(enemy);
        CheckLoaded();
    }

    private void CheckLoaded()
    {
        if (m_ExpectedCount == 0 || m_LoadedEnemyCount != m_ExpectedCount) return;
        m_IsEnemyGroupLoaded = true;
        ChangeLockMonster(true);
    }

    private void OnEnemyRelevantEvent(object? sender, GameEventArgs e)
    {
        var r = (VexilEnemyRelevantEventArgs)e;
        if (r.EventType == VexilEnemyEventType.EnemyDeath && r.Data1 is VexilEnemy enemy) m_AllEnemyList.Remove(enemy);
    }

    private void OnLockTargetEvent(object? sender, GameEventArgs e)
    {
        var l = (VexilLockTargetEvntArgs)e;
        if (l.EventType == VexilLockTargetEventType.ChangeLockTarget) ChangeLockMonster(l.IsAutoLock);
    }

    public List<VexilEnemy> GetLiveEnemies()
    {
        var list = new List<VexilEnemy>();
        GetLiveEnemies(list);
        return list;
    }

    public void GetLiveEnemies(List<VexilEnemy> results)
    {
        results.Clear();
        foreach (var e in m_AllEnemyList) if (!e.IsDead) results.Add(e);
    }

    public bool IsAllEnemyDead()
    {
        foreach (var e in m_AllEnemyList) if (e is not VexilBoomObstacle && !e.IsDead) return false;
        return true;
    }

    public void ChangeLockMonster(bool isAutoLock)
    {
        if (m_LockTarget != null && m_LockTarget.IsDead) m_LockIndex = -1;
        if (isAutoLock)
        {
            var hero = m_Game.PlayerTransformPosition;
            m_AllEnemyList.Sort((a, b) =>
            {
                bool ao = a is VexilBoomObstacle, bo = b is VexilBoomObstacle;
                if (ao != bo) return ao ? 1 : -1;
                return Vector3.Distance(a.Transform.Position, hero).CompareTo(Vector3.Distance(b.Transform.Position, hero));
            });
            m_LockIndex = -1;
        }
        m_Candidates.Clear();
        foreach (var e in m_AllEnemyList)
        {
            if (e.IsDead) continue;
            if (isAutoLock && e is VexilBoomObstacle) continue;
            m_Candidates.Add(e);
        }
        SelectLockTarget(m_Candidates);
        m_Candidates.Clear();
    }

    private void SelectLockTarget(List<VexilEnemy> candidates)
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
        if (candidates[m_LockIndex] == m_LockTarget) m_LockIndex = (m_LockIndex + 1) % n;
        m_LockTarget?.LockEnemy(false);
        m_LockTarget = candidates[m_LockIndex];
        m_LockTarget.LockEnemy();
        m_Game.Context.SetInt("LockTargetId", m_LockTarget.Id);
    }

    /// <summary>Empties the stage's lists and counters; the lock target goes too, so no re-pooled enemy stays locked.</summary>
    public void Clear()
    {
        m_AddloadEntityCount = 0;
        m_LoadedEnemyCount = 0;
        m_ExpectedCount = 0;
        m_LockIndex = -1;
        m_IsEnemyGroupLoaded = false;
        m_StageEnemysInfo.Clear();
        m_StageCallEnemysInfo.Clear();
        m_AllEnemyList.Clear();
        m_NormalEnemyList.Clear();
        m_SpecialEnemyList.Clear();
        m_BossList.Clear();
        m_BoomObsList.Clear();
        m_LockTarget?.LockEnemy(false);
        m_LockTarget = null;
    }
}
