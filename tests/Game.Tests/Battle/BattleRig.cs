/*
 * Assembles an engine with events, tables, entities and stage configurations, and wraps them in
 * the BattleContext that battle code runs on. The constructor works in a fixed order: components,
 * tables and configuration, stages, the optional scene, then the context, with frames ticked in
 * between so that loading finishes before its results are read. The context's audio and effect
 * hooks write into lists on the rig, where tests read what was played and shown. A memory profile
 * and scripted random numbers replace the saved state and chance of a real run.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using VexilGame;

namespace VexilGame.Tests.Battle;

/// <summary>A profile kept in memory.</summary>
internal sealed class MemoryBattleProfile : IBattleProfile
{
    public int ChapterId { get; set; } = 1;
    public int StageId { get; set; }
    public int StageNum { get; set; }
    public int StageNumber { get; set; }
    public int TheHighestChapterIndex { get; set; } = 1;
    public Dictionary<int, ChapterInfo> Chapters { get; } = new();
    public bool HasUnlockedResearch { get; set; }

    public ChapterInfo? GetUnlockChapterInfo(int chapterId) => Chapters.TryGetValue(chapterId, out var c) ? c : null;

    /// <summary>
    /// A chapter missing from Chapters is ignored, not added.
    /// </summary>
    public void UpdateChapterInfoProgress(int chapterId, int progressNum)
    {
        if (Chapters.TryGetValue(chapterId, out var c)) c.ProgressNumber = progressNum;
    }
}

/// <summary>Random numbers from a script, then 0.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> m_Ints;

    public ScriptedRandom(params int[] ints) => m_Ints = new Queue<int>(ints);

    public float Value01() => 0f;

    /// <summary>
    /// Scripted values are clamped into min to max - 1: a scripted 9 for Range(1, 4) gives 3. The
    /// inner Max keeps the upper bound from dropping below min, where Clamp would throw, so
    /// Range(2, 2) gives 2. Once the script is used up the answer is min.
    /// </summary>
    public int Range(int min, int max) => m_Ints.Count > 0 ? Math.Clamp(m_Ints.Dequeue(), min, Math.Max(min, max - 1)) : min;
}

/// <summary>
/// A private engine with the framework pieces a chapter run uses, over the shipped content (tables,
/// configuration, stages, scenes, stand-in models and camera paths).
/// </summary>
internal sealed class BattleRig
{
    /// <summary>
    /// Thirty frames make one second, so a test that must outlast a 2 s lifetime needs more than
    /// 60.
    /// </summary>
    public const float Dt = 1f / 30f;
    /// <summary>
    /// The content is read from beside the test binaries and has to be copied there by the build.
    /// </summary>
    public static readonly string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// The constructor loads only these tables, so the name of a further table must be added here
    /// before Row can find its rows.
    /// </summary>
    private static readonly string[] s_Tables =
    {
        "VexilChapter", "VexilChapterlevel", "VexilEnemy", "VexilObstacleRelation", "VexilObstacle", "VexilBullet",
        "VexilTalent", "VexilWeapon", "AI", "VexilCallEnemy", "VexilScene",
        "VexilPlayer", "VexilPlayerLevel", "VexilPlayerSkill", "VexilWeaponLevel", "VexilEntity", "VexilTalentLevel",
    };

    /// <summary>
    /// <paramref name="enemies"/> replaces the enemies' spawner in the context; <paramref name="pointer"/> false
    /// leaves the context without the engine's pointer.
    /// </summary>
    public BattleRig(int chapterId = 1, bool loadScene = true, IRandomSource? random = null, IEnemySpawner? enemies = null, bool pointer = true,
        IHpBarLayer? hpBar = null)
    {
        Core = new EngineCore { ContentDirectory = ContentRoot };
        // The sink is attached before the components are made, so messages logged during setup are
        // kept as well.
        Core.Logger.AddSink(Logs);
        var fw = new GameObject(Core.World, "Framework");
        Events = fw.AddComponent<EventComponent>();
        Resources = fw.AddComponent<ResourceComponent>();
        // With worker threads off, the fixed numbers of frames below do not have to race
        // background loading.
        Resources.UseWorkerThreads = false;
        Tables = fw.AddComponent<DataTableComponent>();
        DataNode = fw.AddComponent<DataNodeComponent>();
        Config = fw.AddComponent<ConfigComponent>();
        Config.Helper = new CustomConfigHelper();
        Entities = fw.AddComponent<EntityComponent>();
        Entities.EntityHelper = new GameEntityHelper();
        // The groups must exist before anything is shown in them; the arena and the tests show
        // entities by these names.
        foreach (var g in new[] { BattleEntities.PlayerGroup, BattleEntities.EnemyGroup, BattleEntities.BulletGroup })
            Entities.AddEntityGroup(g, 60f, 64, 60f, 0);
        Stages = new GameObject(Core.World, "Stages").AddComponent<StageConfigComponent>();
        foreach (var t in s_Tables) Tables.LoadDataTable(t, AssetUtility.GetDataTableAsset(t, true), null);
        Config.ReadData(AssetUtility.GetConfigAsset("DefaultConfig", false), 100, null);
        Stages.LoadConfigIdList();
        // The stage id list read on the next line, and the table rows used for the scene, are
        // there only after these frames.
        Frames(3);
        foreach (var id in Stages.GetStageConfigIdList()!) Stages.LoadStageConfig(id);
        Frames(3);
        Profile.ChapterId = chapterId;
        Profile.Chapters[chapterId] = new ChapterInfo { ChapterID = chapterId };
        if (loadScene)
        {
            // Goes from the chapter's row to its scene's row and on to the asset name, so a
            // chapter id without a row fails here. With loadScene false this is skipped: Camera
            // stays null and SceneRoots empty.
            string scene = Row<DRVexilScene>(Row<DRVexilChapter>(chapterId)!.SceneID)!.AssetName;
            string json = File.ReadAllText(Path.Combine(ContentRoot, AssetUtility.GetSceneAsset(scene)));
            SceneRoots = new SceneObjectBuilder().Build(Core.World, json, scene);
            Camera = new GameObject(Core.World, "Game").AddComponent<CameraComponent>();
            Camera.BindSceneRig(Core.World);
        }
        Setting = new GameObject(Core.World, "FightSetting").AddComponent<GameFightBaseSetting>();
        // The router needs the context and the context needs the router. The lambda reads this
        // variable when it is called, so it yields null until the assignment below is complete.
        BattleContext? ctx = null;
        Forms = new BattleFormRouter(() => ctx);
        Context = ctx = new BattleContext
        {
            Event = Events,
            DataNode = DataNode,
            Entity = Entities,
            DataTable = Tables,
            Time = Core.Time,
            Input = pointer ? Core.Input : null,
            ContentDirectory = Core.ContentDirectory,
            Resource = Resources,
            StageConfig = Stages,
            Profile = Profile,
            Forms = Forms,
            Enemies = enemies ?? new VexilEnemySpawner(),
            FightSetting = Setting,
            Camera = Camera,
            ConfigInt = key => Config.GetInt(key),
            ConfigFloat = (key, defaultValue) => Config.GetFloat(key, defaultValue),
            Random = random ?? new SeededRandomSource(7),
            NowSeconds = () => Now,
            Audio = new RecordingAudio(Sounds),
            ShowEffect = (id, keep, scale, position, _) =>
            {
                // The three lists grow together, so an index found in Effects also fits
                // EffectPositions and EffectLooks.
                Effects.Add(id);
                EffectPositions.Add(position);
                EffectLooks.Add((keep, scale));
            },
            HpBar = hpBar ?? NullHpBarLayer.Instance,
        };
    }

    /// <summary>
    /// A context over this rig's parts, with configuration integers from <paramref name="configInt"/> (the rig's
    /// configuration when null), the research bonuses given and stand-in forms of its own (they wait on the
    /// context's delays, which the game playing it ticks).
    /// </summary>
    public BattleContext ContextWith(Func<string, int>? configInt = null, VexilAdditionalPropData? research = null, IBattleAudio? audio = null)
    {
        // The new context's router must see the new context, hence the captured variable again.
        // The profile, entities, tables and random source are shared with the rig's own context,
        // so progress or draws made through one show in the other.
        BattleContext? made = null;
        made = new BattleContext
        {
            Event = Events,
            DataNode = DataNode,
            Entity = Entities,
            DataTable = Tables,
            Time = Core.Time,
            Input = Context.Input,
            ContentDirectory = Core.ContentDirectory,
            Resource = Resources,
            StageConfig = Stages,
            Profile = Profile,
            Forms = new BattleFormRouter(() => made),
            Enemies = Context.Enemies,
            FightSetting = Setting,
            Camera = Camera,
            ConfigInt = configInt ?? Context.ConfigInt,
            ConfigFloat = Context.ConfigFloat,
            ResearchBonuses = research,
            Random = Context.Random,
            NowSeconds = Context.NowSeconds,
            Audio = audio ?? Context.Audio,
            ShowEffect = Context.ShowEffect,
            HpBar = Context.HpBar,
        };
        return made;
    }

    /// <summary>Effect ids shown, in order.</summary>
    public List<int> Effects { get; } = new();

    /// <summary>The keep time and scale each effect of <see cref="Effects"/> was shown with.</summary>
    public List<(float Keep, float Scale)> EffectLooks { get; } = new();

    /// <summary>Where each effect of <see cref="Effects"/> was shown.</summary>
    public List<System.Numerics.Vector3> EffectPositions { get; } = new();

    /// <summary>World sounds played, in order.</summary>
    public List<int> Sounds { get; } = new();

    /// <summary>
    /// Keeps the rig's own list and not a copy, so Sounds shows an id as soon as it is played.
    /// Music is dropped.
    /// </summary>
    private sealed class RecordingAudio : IBattleAudio
    {
        private readonly List<int> m_Sounds;
        public RecordingAudio(List<int> sounds) => m_Sounds = sounds;
        public void PlayMusic(int musicId) { }
        public void PlayGameSound(int soundId) => m_Sounds.Add(soundId);
    }

    public EngineCore Core { get; }
    public MemoryLogSink Logs { get; } = new();
    public EventComponent Events { get; }
    public ResourceComponent Resources { get; }
    public DataTableComponent Tables { get; }
    public DataNodeComponent DataNode { get; }
    public ConfigComponent Config { get; }
    public EntityComponent Entities { get; }
    public StageConfigComponent Stages { get; }
    public MemoryBattleProfile Profile { get; } = new();
    public BattleFormRouter Forms { get; }
    /// <summary>
    /// Null when the rig was built without its scene, and the context's camera with it.
    /// </summary>
    public CameraComponent? Camera { get; }
    public GameFightBaseSetting Setting { get; }
    public IReadOnlyList<GameObject> SceneRoots { get; } = Array.Empty<GameObject>();
    public BattleContext Context { get; }
    /// <summary>
    /// The context reads this at the moment it asks, so a test moves the clock by assigning it.
    /// Ticking frames leaves it unchanged.
    /// </summary>
    public double Now { get; set; } = 1000;

    /// <summary>
    /// Null when either the table or the row is missing.
    /// </summary>
    public T? Row<T>(int id) where T : VexilDataRow => Tables.GetDataTable<T>()?.GetDataRow(id);

    /// <summary>
    /// Ticks the engine alone. A test that needs the chapter game to advance has to call its Update
    /// as well.
    /// </summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Core.Tick(Dt);
    }
}
