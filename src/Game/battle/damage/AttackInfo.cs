using System.Numerics;

namespace VexilGame;

/// <summary>One hit. <see cref="Damage"/> goes in before defence; the receiver writes back what was taken.</summary>
public sealed class AttackInfo
{
    public int Damage;
    public bool IsBaoJi;
    public bool IsBaoTou;
    public bool IsFreez;
    public float FreezTime;
    public bool IsDizzy;
    public float DizzyTime;
    public bool IsGrenadeHurt;
    public bool IsSelfBoom;
    public bool IsShackles;
    public float ShacklesTime;
    public bool IsDeathGodSkill;
    public Vector3 HitPosition;

    /// <summary>Back to a fresh hit, for a sender that reuses one instance for each of its hits.</summary>
    public void Reset()
    {
        Damage = 0;
        IsBaoJi = false;
        IsBaoTou = false;
        IsFreez = false;
        FreezTime = 0f;
        IsDizzy = false;
        DizzyTime = 0f;
        IsGrenadeHurt = false;
        IsSelfBoom = false;
        IsShackles = false;
        ShacklesTime = 0f;
        IsDeathGodSkill = false;
        HitPosition = default;
    }
}
