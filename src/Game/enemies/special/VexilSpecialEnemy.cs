namespace VexilGame;

/// <summary>A special enemy; until its own states land it stands where it was placed and takes hits.</summary>
public sealed class VexilSpecialEnemy : VexilEnemy
{
    public override EnemyKind Kind => EnemyKind.Special;

    protected override void OnDead(Vexil.Engine.Framework.Entities.EntityLogic? attacker)
    {
        base.OnDead(attacker);
        PlayDeathSound();
        DeathChangeLoakTarget();
        DeathFlyGold();
        DeathFillingExp();
        ResetHpBar();
        UpdateShowAttackCollider(false);
        StartDeathRoutine(m_DeathTime);
    }
}
