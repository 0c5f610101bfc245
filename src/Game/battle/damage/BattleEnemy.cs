using Vexil.Engine.Framework.Entities;

namespace VexilGame;

/// <summary>The kinds of enemy the battle tells apart.</summary>
public enum EnemyKind
{
    /// <summary>An enemy of none of the kinds below: it is fought and locked, but the hero's skills pass it over.</summary>
    Other,
    Normal,
    Special,
    Boss,

    /// <summary>The explosive obstacle: last in the lock order, never locked automatically, and it does not hold the stage.</summary>
    BoomObstacle,
}

/// <summary>
/// An enemy as the battle sees it: a target with a kind, a lock mark and its run. The enemy classes derive from
/// it (they live in the enemies subsystem, which the battle never names) and the run shows them through its
/// context's <see cref="IEnemySpawner"/>.
/// </summary>
public abstract class BattleEnemy : TargetableObject
{
    public abstract EnemyKind Kind { get; }

    /// <summary>The run: from the show data, and set again by the enemy controller once the enemy is shown.</summary>
    public ChapterGame? Game { get; set; }

    public bool IsLocked { get; private set; }

    /// <summary>A boss, normal or special enemy: what the hero's skills aim at.</summary>
    public bool IsSkillTarget => Kind is EnemyKind.Boss or EnemyKind.Normal or EnemyKind.Special;

    public bool IsBoomObstacle => Kind == EnemyKind.BoomObstacle;

    public void LockEnemy(bool isLock = true) => IsLocked = isLock;

    protected override EntityComponent? OwnerEntities => Game?.Context.Entity ?? base.OwnerEntities;
}
