namespace VexilGame;

/// <summary>A boss; until the boss behaviours land it fights like any other enemy.</summary>
public sealed class VexilBossEnemy : VexilEnemy
{
    public override EnemyKind Kind => EnemyKind.Boss;
}
