using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>The boss's jump bomb; a hero bullet defuses it.</summary>
public sealed class BossSkillEntity8 : Component, IBossBomb
{
    public bool IsDefused { get; private set; }

    public void OnHitBoom() => IsDefused = true;
}

/// <summary>Marks a shield effect over an enemy: explosions do not reach it.</summary>
public sealed class EffectShield : Component, IBlastShield { }
