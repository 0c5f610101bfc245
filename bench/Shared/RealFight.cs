using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Hosting;
using Vexil.Engine.Input;
using VexilGame;

namespace Vexil.Bench.Battle;

/// <summary>
/// The whole game as a player runs it: the game app on a host (headless, or a given backend such as the
/// Raylib window), started to the menu, then a chapter fight entered as the menu's start button enters it
/// (the confirm event, the scene change, the fight procedure with its real battle context: effects,
/// floating texts, HP bars, sounds on the host's audio, the combat form and the other forms a fight opens).
/// Before the start the chapter's first stage is widened to the asked number of enemies. Once they stand,
/// they and the hero get hit points they cannot lose, the pointer is held down (the hero fires as a player's
/// held finger makes him), and extra enemy shots aimed at the hero, some of them off by a little, keep about
/// the asked number of bullets in flight, so shots hit the hero, hit cover and fly past.
/// </summary>
internal sealed class RealFight : IDisposable
{
    public const int ChapterId = BenchBattle.ChapterId;

    private readonly EngineHost m_Host;
    private readonly HeldPointer m_Pointer = new();
    private readonly List<BattleEnemy> m_Enemies = new(256);
    private readonly ShotTopUp m_Shots;
    private EntityGroup? m_BulletGroup;

    public RealFight(string dataDirectory, int bullets, IHostBackend? backend = null)
    {
        m_Shots = new ShotTopUp(bullets);
        App = new GameApp();
        m_Host = new EngineHost(new HostOptions { Headless = backend == null, DataDirectory = dataDirectory, Language = "en" }, backend ?? new HeadlessBackend(), App)
        {
            LogToConsole = false,
        };
        m_Host.Core.Logger.AddSink(Log);
        m_Host.InputSystem.AddSource(m_Pointer);
        m_Host.Start();
        PlayPastTheTutorial();
    }

    /// <summary>
    /// The bench plays as a player past the tutorial: the story comic seen and the guide never stepping in (its
    /// development switch off), so its pauses and masks do not stand in the measured frames.
    /// </summary>
    private static void PlayPastTheTutorial()
    {
        if (GameEntry.Test != null) GameEntry.Test.IsOpenGuide = false;
        GameEntry.Event?.Subscribe(Vexil.Engine.Framework.UIForms.OpenUIFormSuccessEventArgs.EventId, (_, e) =>
        {
            if (((Vexil.Engine.Framework.UIForms.OpenUIFormSuccessEventArgs)e).UIForm.Logic is not CartoonForm comic) return;
            GameEntry.DataCenter.IsPlayCartoon = true;
            comic.Close();
        });
    }

    public GameApp App { get; }

    public EngineHost Host => m_Host;

    public EngineCore Core => m_Host.Core;

    public MemoryLogSink Log { get; } = new();

    public ChapterGame? Game { get; private set; }

    public int LiveEnemies => m_Enemies.Count;

    public int LiveBullets => m_BulletGroup?.EntityCount ?? 0;

    public string? Procedure => m_Host.ScriptContext.CurrentProcedureName;

    /// <summary>Bytes this thread allocated inside the bench's own bullet spawns (their data and show requests).</summary>
    public long TopUpBytes { get; private set; }

    /// <summary>
    /// Runs frames until the menu's bottom bar is open; false when it did not come within a minute. Loads run
    /// on worker threads, as in the game, so frames wait a little for them instead of racing through a budget.
    /// </summary>
    public bool ReachMenu()
    {
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + 60 * System.Diagnostics.Stopwatch.Frequency;
        while (System.Diagnostics.Stopwatch.GetTimestamp() < deadline)
        {
            if (Procedure == nameof(ProcedureMenu) && m_Host.ScriptContext.IsFormOpen(nameof(MenuBottomForm))) return true;
            if (Procedure != nameof(ProcedureMenu)) Thread.Sleep(1);
            if (!m_Host.Step()) return false;
        }
        return false;
    }

    /// <summary>
    /// From the menu: widens the chapter's first stage to <paramref name="enemies"/>, presses start (the
    /// menu's confirm event) and runs until the fight stands with that many enemies; false when it did not.
    /// </summary>
    public bool StartFight(int enemies, int maxFrames = 6000, Action<IReadOnlyDictionary<int, StageConfigBetterInfo>, DRVexilChapter>? setStage = null)
    {
        GameEntry.DataCenter.ChapterId = ChapterId;
        // a player past the tutorial has had the dodge lesson the first boss skill gives
        if (!GameEntry.DataCenter.IsAccomplishGuide(CombatForm.DodgeGuideStep)) GameEntry.DataCenter.AddAccomplishGuideID(CombatForm.DodgeGuideStep);
        var chapter = DataTableExtension.GetRow<DRVexilChapter>(ChapterId) ?? throw new InvalidOperationException($"no chapter {ChapterId}");
        var stages = GameEntry.StageConfig.GetStageConfigInfosByChapterId(ChapterId);
        // the first stage widened to the asked count, or set up by the caller (the boss stage's group)
        if (setStage != null) setStage(stages, chapter);
        else BenchBattle.Widen(stages[chapter.FirstStageID], enemies);
        GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        bool stood = RunUntil(() =>
        {
            if ((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame is not ChapterGame game) return false;
            if (!game.IsEnemyGroupLoaded() || game.GetPlayer() is not { } hero || !hero.IsCameraMoveOver) return false;
            game.GetEnemiesNonAlloc(m_Enemies);
            if (m_Enemies.Count < enemies) return false;
            Game = game;
            return true;
        }, maxFrames);
        if (!stood || Game == null) return false;
        foreach (var e in m_Enemies)
            if (e.TargetableData is { } d) d.HP = int.MaxValue / 2;
        if (Game.GetPlayer()!.TargetableData is { } hd) hd.HP = int.MaxValue / 2;
        m_BulletGroup = GameEntry.Entity.GetEntityGroup(BattleEntities.BulletGroup);
        // The player's finger on the screen, below the HUD: the hero fires while it is held.
        m_Pointer.Hold(new Vector2(Core.Screen.Width * 0.5f, Core.Screen.Height * 0.4f));
        return true;
    }

    /// <summary>The player's finger down at a screen point (held until <see cref="Lift"/>).</summary>
    public void Press(Vector2 screenPoint) => m_Pointer.Hold(screenPoint);

    public void Lift() => m_Pointer.Release();

    /// <summary>One frame of the game, after the bullet top-up.</summary>
    public void Frame()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (Game != null && m_BulletGroup != null) m_Shots.Run(Game, m_Enemies, m_BulletGroup);
        // nobody may die while measuring: a bullet dodge heals the hero and clamps its HP to its maximum, so the
        // hero's HP is raised again every frame
        if (Game?.GetPlayer()?.TargetableData is { } hero && hero.HP < int.MaxValue / 4) hero.HP = int.MaxValue / 2;
        TopUpBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        m_Host.Step();
    }

    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            // While the time request is on the wire, frames keep pace with real time instead of racing it.
            if (GameEntry.TimeStamp?.IsRequesting == true) Thread.Sleep(1);
            if (!m_Host.Step()) return condition();
        }
        return condition();
    }

    public void Dispose() => m_Host.Dispose();
}

/// <summary>
/// Extra enemy shots that keep about a given number of bullets in flight: aimed at the hero's body as the
/// enemies' own shots are, every third one off by a little so that it flies past or hits cover.
/// </summary>
internal sealed class ShotTopUp
{
    private readonly Random m_Random = new(5);
    private readonly int m_Target;
    private int m_NextShooter;
    private int m_BulletId;

    public ShotTopUp(int bullets) => m_Target = bullets;

    public void Run(ChapterGame game, List<BattleEnemy> enemies, EntityGroup bullets)
    {
        if (enemies.Count == 0 || m_Target == 0) return;
        var target = game.GetPlayerAttackBodyPoint();
        if (target == null) return;
        int missing = Math.Min(m_Target - bullets.EntityCount, 12);
        for (int i = 0; i < missing; i++)
        {
            var shooter = enemies[m_NextShooter++ % enemies.Count];
            if (shooter is not VexilEnemy { EnemyData: { } d } || shooter.IsDead) continue;
            if (m_BulletId == 0) m_BulletId = game.Context.Row<DRVexilWeapon>(d.WeaponID)?.BulletIndex ?? 0;
            if (m_BulletId <= 0) return;
            var from = (shooter.GetAttackBodyPoint() ?? shooter.Transform).Position;
            var aim = target.Position;
            if (m_NextShooter % 3 == 0) aim += new Vector3((float)m_Random.NextDouble() * 3f - 1.5f, 1.5f + (float)m_Random.NextDouble(), 0f);
            var dir = aim - from;
            if (dir.LengthSquared() < 1e-6f) continue;
            dir = Vector3.Normalize(dir);
            // Pooled like the game's own shots: the bullet hands the data back when it is hidden.
            var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(game.Context), m_BulletId, shooter.Id, d.m_TypeId, game.Context.Row<DRVexilBullet>(m_BulletId));
            data.Attack = 1;
            data.InitPosition = from + dir * 0.6f;
            data.MoveDir = dir;
            data.IsOwnPlayer = false;
            BattleEntities.ShowVexilBullet(game.Context, data);
        }
    }
}

/// <summary>A finger held still on the screen.</summary>
internal sealed class HeldPointer : IInputSource
{
    private bool m_Held;
    private Vector2 m_Position;

    public void Hold(Vector2 position)
    {
        m_Position = position;
        m_Held = true;
    }

    public void Release() => m_Held = false;

    public void Poll(InputState input)
    {
        if (m_Held) input.SetPointer(true, m_Position);
    }
}
