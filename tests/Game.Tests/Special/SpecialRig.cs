using System.Numerics;
using VexilGame;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Special;

/// <summary>An initialised run (hero at the origin, facing +z) in which special and normal enemies are shown from their rows.</summary>
internal sealed class SpecialRig
{
    public const int Boom = 1004, Splitter = 1005, SplitPiece = 1006, Doctor = 1007, Melee = 1008, Technology = 1009;
    public const int Normal = 1001, Elite = 1002, Shield = 1003;

    public readonly BattleArena Arena;

    /// <summary>With the entity group "Effect" of the game, so skill effects (the ally shields) are entities under their parents.</summary>
    public SpecialRig()
    {
        Arena = new BattleArena();
        if (!Rig.Entities.HasEntityGroup(EnemySkillEntity.EffectGroup)) Rig.Entities.AddEntityGroup(EnemySkillEntity.EffectGroup, 60f, 64, 60f, 0);
        new Vexil.Engine.Core.GameObject(Rig.Core.World, "Delays").AddComponent<RealTimeDelayTicker>().Context = Rig.Context;
    }

    /// <summary>The skill objects shown now, of a class.</summary>
    public IEnumerable<T> Skills<T>() where T : EnemySkillEntity =>
        Rig.Entities.GetAllLoadedEntities().Select(e => e.Logic).OfType<T>().Where(s => s.Available);

    public BattleRig Rig => Arena.Rig;
    public ChapterGame Game => Arena.Game;

    public T Show<T>(int enemyId, Vector3 position, Action<VexilEnemyData>? edit = null) where T : VexilEnemy
    {
        var ctx = Rig.Context;
        var row = Rig.Row<DRVexilEnemy>(enemyId);
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), enemyId, row, null, null)
        {
            Position = position,
            Rotation = Vexil.Engine.Core.Mathf.Euler(0, 180, 0),
            Scale = Vector3.One,
            GameManager = Game,
            AIInfo = Rig.Row<DRAI>(1),
            RunShowStopPoint = position,
            MovePointList = new List<Vector3>(),
        };
        edit?.Invoke(data);
        var logic = row!.Type == 3 ? typeof(VexilSpecialEnemy) : typeof(VexilNormalEnemy);
        VexilEnemySpawner.ShowVexilEnemy(ctx, logic, data);
        for (int i = 0; i < 6 && !Rig.Entities.HasEntity(data.Id); i++) Rig.Frames(1);
        Rig.Frames(1); // the show event reaches the enemy controller
        return (T)Rig.Entities.GetEntity(data.Id)!.Logic;
    }

    public VexilSpecialEnemy Special(int enemyId, Vector3 position, Action<VexilEnemyData>? edit = null) => Show<VexilSpecialEnemy>(enemyId, position, edit);

    public bool Alive(VexilEnemy e) => Rig.Entities.HasEntity(e.Id) && e.Available;

    public string StateOf(VexilSpecialEnemy e) => e.Fsm?.CurrentState?.GetType().Name ?? "none";

    /// <summary>Runs frames until the condition holds; false when it never did.</summary>
    public bool Until(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Rig.Frames(1);
        }
        return done();
    }

    public int HeroHp => Game.GetPlayer()!.TargetableData!.HP;
}

/// <summary>Ticks the run's real-time waits every frame, as the run's own update does in the game.</summary>
internal sealed class RealTimeDelayTicker : Vexil.Engine.Core.Component
{
    public BattleContext? Context;

    protected override void Update() => Context?.Delays.Tick(Context.Time.UnscaledDeltaTime);
}
