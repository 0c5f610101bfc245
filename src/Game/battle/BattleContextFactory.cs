/*
 * Gathers what a battle run needs from outside itself into one BattleContext: framework services
 * come from GameEntry, scene components from a search of the current world's roots. The stage
 * configuration and the data centre must be in the scene, or an EngineException ends the build.
 * GameBase.Context calls this on first use and keeps the result.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework;

namespace VexilGame;

/// <summary>Builds a run's context from the game's component slots.</summary>
public static class BattleContextFactory
{
    public static BattleContext FromGameEntry()
    {
        var world = World.RequireCurrent();
        // The forms object and the context need each other, so the forms get a lambda that reads
        // this variable when called; until the assignment below it yields null.
        BattleContext? made = null;
        var forms = new StandInBattleForms(() => made);
        var config = FrameworkComponent.Get<Vexil.Engine.Framework.Data.ConfigComponent>();
        var stages = FindComponent<StageConfigComponent>(world) ?? throw new EngineException("No stage configuration component in the scene.");
        var data = FindComponent<DataCenterComponent>(world) ?? throw new EngineException("No data centre in the scene.");
        made = new BattleContext
        {
            Event = GameEntry.Event,
            DataNode = GameEntry.DataNode,
            Entity = GameEntry.Entity,
            Resource = GameEntry.Resource,
            StageConfig = stages,
            Profile = new DataCenterBattleProfile(data),
            Forms = forms,
            FightSetting = FindComponent<GameFightBaseSetting>(world) ?? new GameObject(world, "FightSetting").AddComponent<GameFightBaseSetting>(),
            Camera = FindComponent<CameraComponent>(world),
            ConfigInt = key => config?.GetInt(key) ?? 0,
            Random = new SeededRandomSource(),
        };
        return made;
    }

    private static T? FindComponent<T>(World world) where T : Component
    {
        foreach (var root in world.Roots)
        {
            var c = root.GetComponentInChildren<T>(true);
            if (c != null) return c;
        }
        return null;
    }
}
