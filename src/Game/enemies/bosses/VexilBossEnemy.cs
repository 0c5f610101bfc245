namespace VexilGame;

/// <summary>A boss; until the boss behaviours land it stands where it was placed, takes hits and dies.</summary>
public sealed class VexilBossEnemy : VexilEnemy
{
    public override EnemyKind Kind => EnemyKind.Boss;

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
