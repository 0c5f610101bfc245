using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// The enemies' side of a run: shows the members of a stage's enemy group by their row's kind, gives the scene's
/// obstacles their logic, and holds what the enemies of the run share: the AI registry that ticks their machines,
/// the HP bars and the hero's gold bonuses. The fight procedure's context factory puts one into each run's context.
/// </summary>
public sealed class VexilEnemySpawner : IEnemySpawner
{
    public static readonly string EnemyAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Enemy");
    public static readonly string BossAsset = AssetUtility.GetEntityAsset("VexilEntity/StandIn/Boss");
    public const string EffectGroup = "Effect";

    private AIComponent? m_AI;

    // one registry per world, made by the first run there that was given none
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, AIComponent> s_WorldAI = new();

    public VexilEnemySpawner(AIComponent? ai = null) => m_AI = ai;


    /// <summary>The hero's gold bonuses in percent (equipment, skin, talents); none drops the rows' gold.</summary>
    public Func<ChapterGame, (float Equip, float Skin, float Talent)?>? HeroGoldBonus { get; set; }

    /// <summary>The seconds the hero's data adds to every pause between enemy bursts; none adds nothing.</summary>
    public Func<ChapterGame, float>? HeroAttackInterval { get; set; }

    /// <summary>The skill manager a boss casts through, made when the boss is shown; none: bosses cast nothing.</summary>
    public Func<VexilBossEnemy, IBossSkillCaster?>? BossSkills { get; set; }

    /// <summary>The AI registry of the run: the one given, else the one kept for the run's world (made on first use).</summary>
    public AIComponent AI(BattleContext ctx)
    {
        if (m_AI != null && !m_AI.IsDestroyed) return m_AI;
        if (!s_WorldAI.TryGetValue(ctx.World, out var ai) || ai.IsDestroyed)
        {
            ai = new GameObject(ctx.World, "AI").AddComponent<AIComponent>();
            s_WorldAI.AddOrUpdate(ctx.World, ai);
        }
        ai.Time = ctx.Time;
        m_AI = ai;
        return m_AI;
    }

    public bool ShowEnemy(ChapterGame game, StageConfigBetterSingleEnemyInfo info)
    {
        var ctx = game.Context;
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
        var data = new VexilEnemyData(BattleEntities.GenerateSerialId(ctx), info.DataId, row, game.CurrentChapterLevelConfig, game.CurrentChapterInfo)
        {
            Position = info.Position,
            Rotation = Mathf.Euler(info.Rotation),
            Scale = Vector3.One * (info.Scale <= 0f ? 1f : info.Scale),
            IsCallEnemy = info.CallType == 1,
            IsCanUseCall = info.CallType == 2,
            GameManager = game,
            AIInfo = ctx.Row<DRAI>(info.AIId),
            RunShowStopPoint = info.StopPoint,
            MovePointList = info.PartrolPointList,
        };
        ShowVexilEnemy(ctx, logic, data);
        PrepareShots(ctx, row!.WeaponID);
        return true;
    }

    /// <summary>Shots of one enemy's weapon that may fly at once: a burst and the one before it still in the air.</summary>
    public const int ShotsInFlightPerEnemy = 8;

    /// <summary>Most shots of one bullet kind made ahead, however many enemies fire it.</summary>
    public const int MaxShotsMadeAhead = 64;

    // enemies shown in the run, by the bullet their weapon fires
    private readonly Dictionary<int, int> m_Shooters = new();

    /// <summary>
    /// The bullets of the enemy's weapon and their hit effects are made ahead, as many as the run's enemies firing
    /// them may have in flight, so that a new high of shots in the air does not build them in the middle of the fight.
    /// </summary>
    private void PrepareShots(BattleContext ctx, int weaponId)
    {
        int bulletId = ctx.Row<DRVexilWeapon>(weaponId)?.BulletIndex ?? 0;
        if (bulletId <= 0) return;
        m_Shooters.TryGetValue(bulletId, out int shooters);
        m_Shooters[bulletId] = ++shooters;
        BattleEntities.PrepareShots(ctx, bulletId, Math.Min(shooters * ShotsInFlightPerEnemy, MaxShotsMadeAhead));
    }

    public IObstacle GetOrAddObstacle(GameObject sceneObstacle) =>
        sceneObstacle.GetComponent<VexilObstacleStatic>() ?? sceneObstacle.AddComponent<VexilObstacleStatic>();

    /// <summary>Shows an enemy entity of the logic class in the battle's enemy group, on the model <see cref="ModelAsset"/> picks.</summary>
    public static void ShowVexilEnemy(BattleContext ctx, Type logicType, VexilEnemyData data) =>
        ctx.Entity.ShowEntity(data.Id, logicType, ModelAsset(ctx, logicType, data), BattleEntities.EnemyGroup, 60, data);

    /// <summary>
    /// The model an enemy is shown on: its own model, the entity row of its row's MonsterID; an enemy whose row
    /// names no model on the enemy or boss stand-in.
    /// </summary>
    public static string ModelAsset(BattleContext ctx, Type logicType, VexilEnemyData data)
    {
        bool boss = logicType == typeof(VexilBossEnemy);
        string standIn = boss ? BossAsset : EnemyAsset;
        bool ownModel = boss || typeof(VexilNormalEnemy).IsAssignableFrom(logicType) || logicType == typeof(VexilBoomObstacle)
            || logicType == typeof(VexilSpecialEnemy);
        if (!ownModel || data.Fbx_ID <= 0) return standIn;
        var row = ctx.Row<DRVexilEntity>(data.Fbx_ID);
        if (row == null || row.AssetName.Length == 0)
        {
            Log.Warning("Enemy {0}: no entity row {1} for its model; it is shown on the stand-in.", data.TypeId, data.Fbx_ID);
            return standIn;
        }
        return AssetUtility.GetEntityAsset(row.AssetName);
    }

    /// <summary>
    /// Shows the freeze effect over an enemy and returns its entity id; a run without an effect group (or a row
    /// without a model) shows it as a plain effect and returns 0.
    /// </summary>
    public int ShowFreezEffect(VexilEnemy owner, int effectId, float keepTime, float scale)
    {
        var ctx = owner.Game?.Context;
        if (ctx == null) return 0;
        var row = ctx.Row<DRVexilEntity>(effectId);
        if (row == null || !ctx.Entity.HasEntityGroup(EffectGroup))
        {
            ctx.ShowEffect(effectId, keepTime, scale, owner.Transform.Position, owner.Transform.Forward);
            return 0;
        }
        int id = BattleEntities.GenerateSerialId(ctx);
        var data = new FreezEffectData(id, effectId, keepTime, ctx.Entity)
        {
            LocalPosition = owner.Transform.Position,
            LocalScale = Vector3.One * scale,
        };
        ctx.Entity.ShowEntity(id, typeof(FreezEffect), AssetUtility.GetEntityAsset(row.AssetName), EffectGroup, 80, data);
        return id;
    }

    public void HideFreezEffect(VexilEnemy owner, int effectEntityId)
    {
        var entities = owner.Game?.Context.Entity;
        if (entities == null) return;
        if (entities.HasEntity(effectEntityId)) entities.HideEntity(effectEntityId);
        else if (entities.IsLoadingEntity(effectEntityId)) entities.HideEntity(effectEntityId);
    }
}
