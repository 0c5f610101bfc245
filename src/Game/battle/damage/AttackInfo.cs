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
}
