namespace VexilGame;

/// <summary>A special enemy; until its own states land it stands where it was placed and takes hits.</summary>
public sealed class VexilSpecialEnemy : VexilStandingEnemy
{
    public override EnemyKind Kind => EnemyKind.Special;
}
