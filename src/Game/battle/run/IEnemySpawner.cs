using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// What the enemies subsystem puts into a run: the members of a stage's enemy group and the logic of the scene's
/// obstacles. The run reaches it through its context (<see cref="BattleContext.Enemies"/>), so the battle never
/// names an enemy class; the fight procedure's context factory and the test rigs set the enemies' own one.
/// </summary>
public interface IEnemySpawner
{
    /// <summary>
    /// Shows one member of the current stage's enemy group (its show-success event reaches the enemy controller);
    /// false, with nothing shown, when its row names no kind of enemy that has an entity class.
    /// </summary>
    bool ShowEnemy(ChapterGame game, StageConfigBetterSingleEnemyInfo info);

    /// <summary>The obstacle logic on a scene obstacle object, added when the object has none yet.</summary>
    IObstacle GetOrAddObstacle(GameObject sceneObstacle);
}
