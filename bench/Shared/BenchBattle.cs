using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.Hosting;
using VexilGame;

namespace Vexil.Bench.Battle;

/// <summary>A chapter's progress kept in memory, as the run reads and writes it.</summary>
internal sealed class MemoryBattleProfile : IBattleProfile
{
    private readonly Dictionary<int, ChapterInfo> m_Chapters = new();

    public MemoryBattleProfile(int chapterId)
    {
        ChapterId = chapterId;
        m_Chapters[chapterId] = new ChapterInfo { ChapterID = chapterId };
    }

    public int ChapterId { get; }
    public int StageId { get; set; }
    public int StageNum { get; set; }
    public int StageNumber { get; set; }
    public int TheHighestChapterIndex => 1;
    public bool HasUnlockedResearch => false;
    public ChapterInfo? GetUnlockChapterInfo(int chapterId) => m_Chapters.GetValueOrDefault(chapterId);
    public void UpdateChapterInfoProgress(int chapterId, int progressNum)
    {
        if (m_Chapters.TryGetValue(chapterId, out var c)) c.ProgressNumber = progressNum;
    }
}

/// <summary>
/// A chapter run on the headless host (or a given backend, such as the Raylib window) over the shipped content, driven as the fight procedure drives it
/// (engine frame, then the run's update). The first stage's enemy group is widened to the asked number of
/// enemies before the run starts. Once they stand, they and the hero get hit points they cannot lose in a
/// run, the hero holds fire (unless asked not to, when enemies hold fire too), and extra enemy shots at
/// the hero (<see cref="ShotTopUp"/>) keep the bullet count at the asked level.
/// </summary>
internal sealed class BenchBattle : IDisposable
{
    public const int ChapterId = 1;
    private static readonly string[] s_Tables =
    {
        "VexilChapter", "VexilChapterlevel", "VexilEnemy", "VexilObstacleRelation", "VexilObstacle", "VexilBullet",
        "VexilTalent", "VexilWeapon", "AI", "VexilCallEnemy", "VexilScene",
        "VexilPlayer", "VexilPlayerLevel", "VexilPlayerSkill", "VexilWeaponLevel", "VexilEntity", "VexilTalentLevel",
    };

    private readonly EngineHost m_Host;
    private readonly ChapterGame m_Game;
    private readonly EntityGroup m_BulletGroup;
    private readonly List<BattleEnemy> m_Enemies = new(256);
    private readonly ShotTopUp m_Shots;
    private readonly bool m_HeroFires;
    private bool m_Prepared;

    public BenchBattle(string dataDirectory, int enemies, int bullets, bool heroFires = true, IHostBackend? backend = null)
    {
        m_Shots = new ShotTopUp(bullets);
        m_HeroFires = heroFires;
        m_Host = new EngineHost(new HostOptions { Headless = backend == null, DataDirectory = dataDirectory }, backend ?? new HeadlessBackend(), null) { LogToConsole = false };
        m_Host.Core.Logger.AddSink(Log);
        m_Host.Start();
        var core = m_Host.Core;
        var fw = new GameObject(core.World, "Framework");
        var events = fw.AddComponent<EventComponent>();
        var resources = fw.AddComponent<ResourceComponent>();
        resources.UseWorkerThreads = false;
        var tables = fw.AddComponent<DataTableComponent>();
        var dataNode = fw.AddComponent<DataNodeComponent>();
        var config = fw.AddComponent<ConfigComponent>();
        config.Helper = new CustomConfigHelper();
        var entities = fw.AddComponent<EntityComponent>();
        entities.EntityHelper = new GameEntityHelper();
        int capacity = Math.Max(64, 2 * (enemies + bullets));
        foreach (var g in new[] { BattleEntities.PlayerGroup, BattleEntities.EnemyGroup, BattleEntities.BulletGroup })
            entities.AddEntityGroup(g, 60f, capacity, 60f, 0);
        m_BulletGroup = entities.GetEntityGroup(BattleEntities.BulletGroup)!;
        var stages = new GameObject(core.World, "Stages").AddComponent<StageConfigComponent>();
        foreach (var t in s_Tables) tables.LoadDataTable(t, AssetUtility.GetDataTableAsset(t, true), null);
        config.ReadData(AssetUtility.GetConfigAsset("DefaultConfig", false), 100, null);
        stages.LoadConfigIdList();
        Step(3);
        foreach (var id in stages.GetStageConfigIdList()!) stages.LoadStageConfig(id);
        Step(3);

        var chapter = tables.GetDataTable<DRVexilChapter>()!.GetDataRow(ChapterId)!;
        string scene = tables.GetDataTable<DRVexilScene>()!.GetDataRow(chapter.SceneID)!.AssetName;
        string json = File.ReadAllText(Path.Combine(core.ContentDirectory, AssetUtility.GetSceneAsset(scene)));
        new SceneObjectBuilder().Build(core.World, json, scene);
        var camera = new GameObject(core.World, "Game").AddComponent<CameraComponent>();
        camera.BindSceneRig(core.World);
        var setting = new GameObject(core.World, "FightSetting").AddComponent<GameFightBaseSetting>();

        Widen(stages.GetStageConfigInfosByChapterId(ChapterId)[chapter.FirstStageID], enemies);

        BattleContext? ctx = null;
        ctx = new BattleContext
        {
            Event = events,
            DataNode = dataNode,
            Entity = entities,
            DataTable = tables,
            Time = core.Time,
            Input = core.Input,
            ContentDirectory = core.ContentDirectory,
            Resource = resources,
            StageConfig = stages,
            Profile = new MemoryBattleProfile(ChapterId),
            Forms = new BattleFormRouter(() => ctx),
            Enemies = new VexilEnemySpawner(),
            FightSetting = setting,
            Camera = camera,
            ConfigInt = key => config.GetInt(key),
            ConfigFloat = (key, defaultValue) => config.GetFloat(key, defaultValue),
            Random = new SeededRandomSource(7),
        };
        m_Game = new ChapterGame(ctx);
        m_Game.Initialize();
    }

    public MemoryLogSink Log { get; } = new();

    public EngineCore Core => m_Host.Core;

    public ChapterGame Game => m_Game;

    public int LiveEnemies => m_Enemies.Count;

    public int LiveBullets => m_BulletGroup.EntityCount;

    /// <summary>Bytes this thread allocated inside the bench's own bullet spawns (their data and show requests).</summary>
    public long TopUpBytes { get; private set; }

    /// <summary>Runs until the widened group stands; false when it did not within the frame budget.</summary>
    public bool Prepare(int expectedEnemies, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Frame();
            if (!m_Game.IsEnemyGroupLoaded() || m_Game.GetPlayer() == null) continue;
            m_Game.GetEnemiesNonAlloc(m_Enemies);
            if (m_Enemies.Count < expectedEnemies) continue;
            foreach (var e in m_Enemies)
                if (e.TargetableData is { } d) d.HP = int.MaxValue / 2;
            var hero = m_Game.GetPlayer()!;
            if (hero.TargetableData is { } hd) hd.HP = int.MaxValue / 2;
            hero.IsHolding = m_HeroFires;
            m_Game.EnemiesShootBack = m_HeroFires;
            m_Prepared = true;
            return true;
        }
        return false;
    }

    /// <summary>One frame of the battle, with the bullet top-up.</summary>
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (m_Prepared) m_Shots.Run(m_Game, m_Enemies, m_BulletGroup);
        TopUpBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        m_Host.Step();
        // As the fight procedure does: the run's update after the frame, with the frame's game and real time.
        if (m_Game.GameState == GameState.Gaming) m_Game.Update(Core.Time.DeltaTime, Core.Time.UnscaledDeltaTime);
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++) m_Host.Step();
    }

    /// <summary>Replaces the fixed group's members with <paramref name="count"/> copies of its first normal enemy, on a grid around the group.</summary>
    public static void Widen(StageConfigBetterInfo stage, int count)
    {
        var group = stage.EnemyInfo.EnemyGroupInfoList.Find(g => g.GroupId == stage.EnemyInfo.FixedModeEnemyGroupId)!;
        var template = group.EnemyInfoList.Find(e => e.CallType != 1) ?? group.EnemyInfoList[0];
        var centre = template.Position;
        int side = (int)Math.Ceiling(Math.Sqrt(count));
        group.EnemyInfoList.Clear();
        for (int i = 0; i < count; i++)
        {
            var offset = new Vector3((i % side - (side - 1) / 2f) * 1.6f, 0f, (i / side) * 1.6f);
            group.EnemyInfoList.Add(new StageConfigBetterSingleEnemyInfo
            {
                GroupId = template.GroupId, Index = i, DataId = template.DataId, AIId = template.AIId, CallType = 0,
                BornTimePoint = template.BornTimePoint, Position = centre + offset, Rotation = template.Rotation, Scale = template.Scale,
                StopPoint = template.StopPoint + offset, PartrolPointList = new List<Vector3>(template.PartrolPointList),
            });
        }
    }

    public void Dispose()
    {
        m_Game.Shutdown();
        m_Host.Dispose();
    }
}
