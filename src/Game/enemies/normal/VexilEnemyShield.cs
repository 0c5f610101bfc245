using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// The shield a shield enemy carries: twice its owner's HP, a damaged look below half, broken once at the hit's
/// position (the owner's break reaction runs, then the shield's object is destroyed).
/// </summary>
public sealed class VexilEnemyShield : Component, IEnemyShield
{
    public static readonly Color DamagedColour = new(0.45f, 0.35f, 0.3f);

    public int m_AllHp;
    public int m_CurrentHp;
    public Color damagedMaterial = DamagedColour;
    public bool IsDead;
    public Action<Vector3>? EffectFunc;
    private readonly List<MeshRenderer> m_Renderers = new();

    public bool IsSkinDamaged { get; private set; }

    public void OnSetShieldInfo(int enemyHp, Action<Vector3>? effectFunc)
    {
        m_AllHp = m_CurrentHp = 2 * enemyHp;
        EffectFunc = effectFunc;
        IsDead = false;
        IsSkinDamaged = false;
    }

    public void ApplyDamage(EntityLogic? attacker, AttackInfo attackInfo)
    {
        if (attackInfo.Damage == 0)
        {
            if (Ratio < 0.5f) SetSkinDamaged();
            return;
        }
        m_CurrentHp -= attackInfo.Damage;
        if (IsDead) return;
        if (m_CurrentHp <= 0)
        {
            m_CurrentHp = 0;
            IsDead = true;
            OnDead(attackInfo.HitPosition);
            return;
        }
        if (attackInfo.Damage > 0 && Ratio < 0.5f) SetSkinDamaged();
    }

    private float Ratio => m_AllHp <= 0 ? 0f : (float)m_CurrentHp / m_AllHp;

    public void OnDead(Vector3 hitPos)
    {
        EffectFunc?.Invoke(hitPos);
        EffectFunc = null;
        if (!GameObject.IsDestroyed) GameObject.World.Destroy(GameObject);
    }

    /// <summary>Shows the damaged look on the shield's first mesh.</summary>
    public void SetSkinDamaged()
    {
        IsSkinDamaged = true;
        m_Renderers.Clear();
        GameObject.GetComponentsInChildren(m_Renderers, true);
        if (m_Renderers.Count > 0) m_Renderers[0].Color = damagedMaterial;
        m_Renderers.Clear();
    }
}
