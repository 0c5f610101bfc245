/*
 * Builds a private engine for each test and plays a sniper run on it in fixed steps of 1/30 s. The
 * constructor creates the framework components, loads the tables, optionally builds the scene, and
 * ties it all together in a BattleContext whose sounds, effects and fly texts go into lists.
 * StartStage creates a game over that context and ticks until its first stage stands; tests then
 * steer it through the pointer methods, the camera or the game itself. The shot helpers at the end
 * combine these steps into a whole shot or a first touch. Nothing moves unless Frames, RunUntil or
 * a method that calls them ticks the core, and the rig must be disposed to shut its run down.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Fsm;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Sniper;

/// <summary>
/// A private engine with what a sniper run uses, over the shipped content: the sniper tables, the sniper scene
/// with its cameras, the stage assets, models and rig, the framework's state machines and the game timers.
/// </summary>
internal sealed class SniperRig : IDisposable
{
    /// <summary>
    /// Length of one tick in seconds; the frame counts in the tests turn into time through it, so
    /// 15 frames are half a second.
    /// </summary>
    public const float Dt = 1f / 30f;
    private static readonly string[] s_Tables = { "SniperStage", "SniperEnemy", "SniperNPC", "SniperPlayer", "SniperWeapon", "VexilEntity" };

    public SniperRig(IRandomSource? random = null, bool loadScene = true, string? contentRoot = null, IBattleAdverts? adverts = null)
    {
        Core = new EngineCore { ContentDirectory = contentRoot ?? BattleRig.ContentRoot };
        // Logs is a property initializer, so it exists before this body runs and the sink catches
        // messages from the start of the setup.
        Core.Logger.AddSink(Logs);
        Core.Loop.Register(FramePhase.Input, new Vexil.Engine.Input.InputSystem(), int.MinValue);
        var fw = new GameObject(Core.World, "Framework");
        Events = fw.AddComponent<EventComponent>();
        Resources = fw.AddComponent<ResourceComponent>();
        // Keeps resource work off worker threads, so that loading moves with the ticks and not
        // with thread timing.
        Resources.UseWorkerThreads = false;
        Tables = fw.AddComponent<DataTableComponent>();
        DataNode = fw.AddComponent<DataNodeComponent>();
        Fsm = fw.AddComponent<FsmComponent>();
        Entities = fw.AddComponent<EntityComponent>();
        Entities.EntityHelper = new GameEntityHelper();
        // The groups have to exist before a run shows entities in them, so they are added here and
        // not by the game.
        foreach (var g in new[] { SniperGame.PlayerGroup, SniperGame.WeaponGroup, SniperGame.BulletGroup, SniperGame.EnemyGroup, "Effect" })
            Entities.AddEntityGroup(g, 60f, 64, 60f, 0);
        Stages = new GameObject(Core.World, "Stages").AddComponent<StageConfigComponent>();
        foreach (var t in s_Tables) Tables.LoadDataTable(t, AssetUtility.GetDataTableAsset(t, true), null);
        // Gives the table loads a few frames to finish before a test or the scene setup reads
        // them.
        Frames(3);
        var game = new GameObject(Core.World, "Game");
        Timer = game.AddComponent<GameTimerComponent>();
        // Without the scene, Camera stays null here and in the context. That is enough for tests
        // that read only tables, but not for StartStage or aiming.
        if (loadScene)
        {
            string json = File.ReadAllText(Path.Combine(Core.ContentDirectory, AssetUtility.GetSceneAsset("SniperScene")));
            new SceneObjectBuilder().Build(Core.World, json, "SniperScene");
            Camera = game.AddComponent<CameraComponent>();
            Camera.BindSceneRig(Core.World);
        }
        Setting = new GameObject(Core.World, "FightSetting").AddComponent<GameFightBaseSetting>();
        // The form router needs the context that is still being built. Its lambda captures this
        // local and reads it when called, by which time the assignment is complete.
        BattleContext? ctx = null;
        Context = ctx = new BattleContext
        {
            Event = Events,
            DataNode = DataNode,
            Entity = Entities,
            DataTable = Tables,
            Time = Core.Time,
            Input = Core.Input,
            ContentDirectory = Core.ContentDirectory,
            Resource = Resources,
            StageConfig = Stages,
            Profile = new MemoryBattleProfile(),
            Forms = new BattleFormRouter(() => ctx),
            Enemies = new VexilEnemySpawner(),
            FightSetting = Setting,
            Camera = Camera,
            Fsm = Fsm,
            Timer = Timer,
            Random = random ?? new SeededRandomSource(7),
            Adverts = adverts ?? new NoBattleAdverts(),
            Audio = new RecordingAudio(Sounds),
            ShowEffect = (id, _, _, position, _) => Effects.Add((id, position)),
            FlyText = (kind, text, _, _) => FlyTexts.Add((kind, text)),
        };
        // Reads Game through a lambda because no run exists yet; NewGame sets it later.
        Forms = new SniperStandInForms(() => Game);
    }

    /// <summary>
    /// Writes music and sounds to one list in the order they are played. Music goes in with its id
    /// negated, so counting a sound id does not pick up a music track with the same number.
    /// </summary>
    private sealed class RecordingAudio : IBattleAudio
    {
        private readonly List<int> m_Sounds;
        public RecordingAudio(List<int> sounds) => m_Sounds = sounds;
        public void PlayMusic(int musicId) => m_Sounds.Add(-musicId);
        public void PlayGameSound(int soundId) => m_Sounds.Add(soundId);
    }

    public EngineCore Core { get; }
    public MemoryLogSink Logs { get; } = new();
    public EventComponent Events { get; }
    public ResourceComponent Resources { get; }
    public DataTableComponent Tables { get; }
    public DataNodeComponent DataNode { get; }
    public FsmComponent Fsm { get; }
    public EntityComponent Entities { get; }
    public StageConfigComponent Stages { get; }
    public GameTimerComponent Timer { get; }
    public CameraComponent? Camera { get; }
    public GameFightBaseSetting Setting { get; }
    public BattleContext Context { get; }
    public SniperStandInForms Forms { get; }
    public SniperGame? Game { get; private set; }
    public List<int> Sounds { get; } = new();
    public List<(int Id, Vector3 Position)> Effects { get; } = new();
    public List<(int Kind, string Text)> FlyTexts { get; } = new();

    /// <summary>A sniper run over this rig (not yet initialised).</summary>
    public SniperGame NewGame()
    {
        Game = new SniperGame { Context = Context, Forms = Forms };
        return Game;
    }

    /// <summary>A run initialised and played until its first stage is set up with every actor shown.</summary>
    public SniperGame StartStage(int maxFrames = 120)
    {
        // Initialize only begins the setup. The actors are shown over later frames, so the wait
        // asks for the init state, no pending shows and a player all at once.
        var game = NewGame();
        game.Initialize();
        // On a timeout the message carries the state name and the logged warnings and errors,
        // which usually point to the asset or row that failed.
        Assert.True(RunUntil(() => game.CurrentStateName == nameof(SniperGameInitState) && game.PendingStageShows == 0 && game.Player != null, maxFrames),
            "the first stage was never set up (state " + game.CurrentStateName + "): " + string.Join(" | ", Logs.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)));
        // Two more frames let the newly shown actors update before the test acts.
        Frames(2);
        return game;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Core.Tick(Dt);
    }

    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        // The condition is tested before each tick, so one that already holds costs no frame. It
        // is tested once more after the last tick, so at most maxFrames ticks run.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Core.Tick(Dt);
        }
        return done();
    }

    /// <summary>Presses (and holds) the pointer at a screen point, for one frame.</summary>
    public void Press(Vector2 at)
    {
        // The pointer stays down in later frames until Release, so a hold is a Press followed by
        // Frames.
        Core.Input.SetPointer(true, at);
        Frames(1);
    }

    public void Release(Vector2 at)
    {
        Core.Input.SetPointer(false, at);
        Frames(1);
    }

    public static Vector2 ScreenCentre => Vexil.Engine.Rendering.Camera.ScreenSize * 0.5f;

    /// <summary>Turns the main rig camera to look at a point (the test hook that aims at a named enemy).</summary>
    public void AimAt(Vector3 point)
    {
        // Needs a run whose camera controller is already set up, so call it after StartStage.
        var cm = Game!.CameraController!.MainCM!;
        var dir = point - cm.Transform.Position;
        cm.Transform.Rotation = Mathf.LookRotation(dir);
        Frames(1);
    }

    public void Dispose()
    {
        // A run that is already over is not shut down again, and a rig that never made a game
        // skips this step.
        if (Game != null && Game.GameState != GameState.GameOver) Game.Shutdown();
        Core.Time.GameSpeed = 1f;
    }
}

internal static class SniperRigShots
{
    /// <summary>Raises the scope with a press on the crosshair, aims at the target, holds past the zoom-in and releases.</summary>
    public static void ShootAt(this SniperRig rig, Vexil.Engine.Core.Transform target, int holdFrames = 12)
    {
        // The hold has to outlast the zoom-in, since a release before its end lowers the scope
        // without firing. Press runs one frame itself, so the default of 12 keeps the finger down
        // for 13 frames, about 0.43 s. The camera locks on a frame earlier, so that it already
        // faces the target when the scope goes up.
        var game = rig.Game!;
        game.CameraController!.LockOn(target);
        rig.Frames(1);
        rig.Press(SniperRig.ScreenCentre);
        rig.Frames(holdFrames);
        rig.Release(SniperRig.ScreenCentre);
        rig.Frames(1);
    }

    /// <summary>
    /// Finds the part by name anywhere below the enemy; the model must contain it, as the result is
    /// not checked for null.
    /// </summary>
    public static Vexil.Engine.Core.Transform Head(this SniperEnemy enemy) => enemy.Transform.FindDeep("Head")!;

    public static Vexil.Engine.Core.Transform BodyPart(this SniperEnemy enemy) => enemy.Transform.FindDeep("Body")!;

    /// <summary>The first touch of a stage, away from the crosshair: the stage starts and searching begins.</summary>
    public static void FirstTouch(this SniperRig rig)
    {
        var away = new System.Numerics.Vector2(10f, 10f);
        rig.Press(away);
        rig.Release(away);
        rig.Frames(2);
    }
}
