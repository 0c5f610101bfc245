namespace VexilGame;

/// <summary>A boss; until the boss behaviours land it stands where it was placed, takes hits and dies.</summary>
public sealed class VexilBossEnemy : VexilStandingEnemy
{
    public override EnemyKind Kind => EnemyKind.Boss;
}
