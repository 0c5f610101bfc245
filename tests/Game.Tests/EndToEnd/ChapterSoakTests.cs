using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.ObjectPool;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using VexilGame.Tests.Battle;
using Xunit.Abstractions;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// One engine that plays chapter runs back to back, as the fight procedure and the scene change do:
/// the chapter scene is built, a run is played to its end with the hero holding fire (enemies firing back
/// or not), the run is shut down, every entity is hidden and the scene is destroyed before the next run.
/// </summary>
internal sealed class ChapterSoakRig
{
    public const float Dt = 1f / 30f;
    private static readonly string[] s_Tables =
    {
        "VexilChapter", "VexilChapterlevel", "VexilEnemy", "VexilObstacleRelation", "VexilObstacle", "VexilBullet",
        "VexilTalent", "VexilWeapon", "AI", "VexilCallEnemy", "VexilScene",
        "VexilPlayer", "VexilPlayerLevel", "VexilPlayerSkill", "VexilWeaponLevel", "VexilEntity", "VexilTalentLevel",
    };

    private readonly int m_ChapterId;
    private List<GameObject> m_SceneRoots = new();

    public ChapterSoakRig(int chapterId)
    {
        m_ChapterId = chapterId;
        Core = new EngineCore { ContentDirectory = BattleRig.ContentRoot };
        Core.Logger.AddSink(Logs);
        var fw = new GameObject(Core.World, "Framework");
        Events = fw.AddComponent<EventComponent>();
        Resources = fw.AddComponent<ResourceComponent>();
        Resources.UseWorkerThreads = false;
        Tables = fw.AddComponent<DataTableComponent>();
        DataNode = fw.AddComponent<DataNodeComponent>();
        Config = fw.AddComponent<ConfigComponent>();
        Config.Helper = new CustomConfigHelper();
        fw.AddComponent<ObjectPoolComponent>();
        Entities = fw.AddComponent<EntityComponent>();
        Entities.EntityHelper = new GameEntityHelper();
        foreach (var g in new[] { BattleEntities.PlayerGroup, BattleEntities.EnemyGroup, BattleEntities.BulletGroup })
            Entities.AddEntityGroup(g, 60f, 64, 60f, 0);
        Stages = new GameObject(Core.World, "Stages").AddComponent<StageConfigComponent>();
        foreach (var t in s_Tables) Tables.LoadDataTable(t, AssetUtility.GetDataTableAsset(t, true), null);
        Config.ReadData(AssetUtility.GetConfigAsset("DefaultConfig", false), 100, null);
        Stages.LoadConfigIdList();
        Frames(3);
        foreach (var id in Stages.GetStageConfigIdList()!) Stages.LoadStageConfig(id);
        Frames(3);
    }

    public EngineCore Core { get; }
    /// <summary>Errors only: a sink that kept every line would itself grow with the runs.</summary>
    public ErrorLogSink Logs { get; } = new();
    public EventComponent Events { get; }
    public ResourceComponent Resources { get; }
    public DataTableComponent Tables { get; }
    public DataNodeComponent DataNode { get; }
    public ConfigComponent Config { get; }
    public EntityComponent Entities { get; }
    public StageConfigComponent Stages { get; }

    /// <summary>How the last run stood when it stopped, for failure messages.</summary>
    public string LastState { get; private set; } = "";

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Core.Tick(Dt);
    }

    /// <summary>
    /// Plays one run to its end; returns the finish the result screen got (null: none within the budget).
    /// <paramref name="onFrame"/> sees the run after every frame.
    /// </summary>
    public (ChapterGame Game, BattleFormRouter Forms, bool Over) PlayOne(float maxSeconds, bool enemiesShootBack, Action<ChapterGame>? onFrame = null)
    {
        var chapter = Tables.GetDataTable<DRVexilChapter>()!.GetDataRow(m_ChapterId)!;
        string scene = Tables.GetDataTable<DRVexilScene>()!.GetDataRow(chapter.SceneID)!.AssetName;
        string json = File.ReadAllText(Path.Combine(BattleRig.ContentRoot, AssetUtility.GetSceneAsset(scene)));
        m_SceneRoots = new SceneObjectBuilder().Build(Core.World, json, scene).ToList();
        var cameraObject = new GameObject(Core.World, "Game");
        var camera = cameraObject.AddComponent<CameraComponent>();
        camera.BindSceneRig(Core.World);
        var settingObject = new GameObject(Core.World, "FightSetting");
        var setting = settingObject.AddComponent<GameFightBaseSetting>();
        m_SceneRoots.Add(cameraObject);
        m_SceneRoots.Add(settingObject);
        var profile = new MemoryBattleProfile { ChapterId = m_ChapterId };
        profile.Chapters[m_ChapterId] = new ChapterInfo { ChapterID = m_ChapterId };
        BattleContext? ctx = null;
        var forms = new BattleFormRouter(() => ctx);
        ctx = new BattleContext
        {
            Event = Events, DataNode = DataNode, Entity = Entities, Resource = Resources, StageConfig = Stages,
            DataTable = Tables, Time = Core.Time, Input = Core.Input, ContentDirectory = Core.ContentDirectory,
            Profile = profile, Forms = forms, Enemies = new VexilEnemySpawner(), FightSetting = setting, Camera = camera,
            ConfigInt = key => Config.GetInt(key), ConfigFloat = (key, defaultValue) => Config.GetFloat(key, defaultValue), Random = new SeededRandomSource(7),
        };
        var game = new ChapterGame(ctx) { EnemiesShootBack = enemiesShootBack };
        game.Initialize();
        int frames = (int)(maxSeconds / Dt);
        for (int i = 0; i < frames && game.GameState != GameState.GameOver; i++)
        {
            Core.Tick(Dt);
            if (game.GameState == GameState.Gaming) game.Update(Dt, Dt);
            if (game.GetPlayer() is { } hero) hero.IsHolding = true;
            onFrame?.Invoke(game);
        }
        bool over = game.GameState == GameState.GameOver;
        LastState = over ? "over" :
            $"stage {game.CurStageNum}, ready {game.IsAllInitComplete} ({string.Join(", ", game.InitFlagStates.Where(f => !f.Value).Select(f => f.Key))} missing), " +
            $"hero {(game.IsPlayerNull ? "none" : game.IsPlayerDead ? "dead" : game.GetPlayerState.ToString())}, group loaded {game.IsEnemyGroupLoaded()}, " +
            $"enemies alive {game.GetEnemies.Count}, forms opened: {string.Join(", ", forms.Opened.Select(f => f.Form))}";
        game.Shutdown();
        // What the scene change does between a fight and the menu.
        Entities.HideAllLoadingEntities();
        Entities.HideAllLoadedEntities();
        foreach (var root in m_SceneRoots) Core.World.Destroy(root);
        m_SceneRoots.Clear();
        Frames(3);
        return (game, forms, over);
    }
}

/// <summary>Counts lines logged as errors or worse and keeps the first few.</summary>
internal sealed class ErrorLogSink : ILogSink
{
    private readonly List<string> m_First = new();

    public int Count { get; private set; }

    public IReadOnlyList<string> First => m_First;

    public void Write(LogLevel level, string message)
    {
        if (level < LogLevel.Error) return;
        Count++;
        if (m_First.Count < 10) m_First.Add(message);
    }
}

/// <summary>The soak test counts objects in process-wide pools, so nothing else runs beside it.</summary>
[CollectionDefinition("Soak", DisableParallelization = true)]
public sealed class SoakCollection
{
}

[Collection("Soak")]
public class ChapterSoakTests
{
    private const int Runs = 50;
    private const int WarmUp = 20;
    private readonly ITestOutputHelper m_Output;

    public ChapterSoakTests(ITestOutputHelper output) => m_Output = output;

    [SoakFact]
    [Trait("Category", "Soak")]
    public void Fifty_chapter_runs_in_one_engine_are_won_log_no_error_and_keep_pools_and_memory_flat()
    {
        var rig = new ChapterSoakRig(1);
        // Only running maxima are kept, so the test's own records do not grow with the runs it measures.
        var firstHalf = new PoolCensus();
        var secondHalf = new PoolCensus();
        var memory = new long[Runs];
        for (int run = 1; run <= Runs; run++)
        {
            // Enemies hold fire, as in the battle's own run tests, so that every run is won by the hero.
            var (game, forms, over) = rig.PlayOne(400f, enemiesShootBack: false);
            Assert.True(over, $"run {run} did not end within 400 s of game time: {rig.LastState}; errors: {rig.Logs.Count} {string.Join(" | ", rig.Logs.First)}");
            Assert.Equal(string.Empty, game.FailureReason);
            Assert.True(forms.LastFinish?.IsVictory == true, $"run {run} ended without a victory");
            Assert.True(rig.Logs.Count == 0, $"run {run} logged {rig.Logs.Count} errors, the first:\n" + string.Join("\n", rig.Logs.First));
            Assert.Null(ChapterGame.Of(rig.Core.World));
            game = null!;
            forms = null!;
            var census = PoolCensus.Take(rig.Core.World);
            // After every run everything is hidden: no entity is left shown.
            Assert.Equal(0, census.Counts.GetValueOrDefault("entities"));
            // Counts are judged after the same warm-up of 20 runs as the heap: runs 21 to 35 against 36 to 50.
            if (run > WarmUp && run <= WarmUp + (Runs - WarmUp) / 2) firstHalf = PoolCensus.Max(firstHalf, census);
            else if (run > WarmUp) secondHalf = PoolCensus.Max(secondHalf, census);
            if (run % 10 == 0) m_Output.WriteLine($"run {run}: {census}");
            census = null!;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            memory[run - 1] = GC.GetTotalMemory(true);
            if (run % 5 == 0) m_Output.WriteLine($"run {run}: {memory[run - 1] / 1024} KiB managed");
        }

        // Bounded: no count in the second half of the runs after the warm-up goes above what the first half reached.
        var grown = PoolCensus.Exceeding(secondHalf, firstHalf);
        Assert.True(grown.Count == 0, "pools or objects kept growing:\n" + string.Join("\n", grown));

        // Flat memory after a warm-up of 20 runs: no run-after-run rise (a path asset kept per stage, for example,
        // raised the heap after nearly every run).
        m_Output.WriteLine($"managed memory after run 21: {memory[WarmUp] / 1024} KiB, after run {Runs}: {memory[^1] / 1024} KiB; {MemoryTrend.Describe(memory.AsSpan(WarmUp))}");
        string trend = MemoryTrend.Check(memory.AsSpan(WarmUp));
        Assert.True(trend.Length == 0, trend);
    }
}
