using Vexil.Engine.Framework.Entities;

namespace VexilGame;

// What a shot or a blast needs to know of the scene parts it hits that are not targetable entities. The
// enemies subsystem implements them on its components; bullets and skills find them by these types.

/// <summary>A scene part that takes a hit: cover, glass, an enemy's carried shield.</summary>
public interface IHitReceiver
{
    /// <summary>Takes the hit; the receiver writes back what it took into <paramref name="attackInfo"/>.</summary>
    void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo);
}

/// <summary>Scene cover with hit points, set up by the stage from the obstacle-relation rows.</summary>
public interface IObstacle : IHitReceiver
{
    int MaxHP { get; }

    /// <summary>The run record that notes which enemy broke hero-side cover.</summary>
    ChapterChallengeInfo? Record { get; set; }

    /// <summary>Reads its row (null: logged, nothing set); <paramref name="hpValue"/> above 0 replaces the HP of hero-side cover.</summary>
    void Init(int obstacleId, string soundIds, int hpValue, DRVexilObstacle? row);

    /// <summary>Turns every collider under the obstacle on (1) or off (anything else).</summary>
    void SetChildColliderState(int state);
}

/// <summary>A glass prop: any hit breaks it, and the shot flies on.</summary>
public interface IGlass : IHitReceiver
{
}

/// <summary>The shield an enemy carries: it absorbs the hero's shots.</summary>
public interface IEnemyShield : IHitReceiver
{
}

/// <summary>The boss's jump bomb: a hero shot defuses it.</summary>
public interface IBossBomb
{
    void OnHitBoom();
}

/// <summary>Marks a shield effect over an enemy: blasts (explosive shots, grenades) do not reach that enemy.</summary>
public interface IBlastShield
{
}
