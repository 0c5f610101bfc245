namespace VexilGame.Tests.Enemies;

/// <summary>
/// A plain enemy for the skill tests: it stands where it was placed, takes hits and, on its
/// death, goes through the common death steps and leaves after the death delay.
/// </summary>
public abstract class VexilStandingEnemy : VexilEnemy
{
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
