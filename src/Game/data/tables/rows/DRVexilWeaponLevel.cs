/*
 * Carries one weapon level's stats, costs and returns as values that outside code can read but not
 * assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilWeaponLevel"; filled by the table reader from <see cref="TableSchemas.VexilWeaponLevel"/>.</summary>
public sealed class DRVexilWeaponLevel : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilWeaponLevel;

    public int Type { get; private set; }

    /// <summary>
    /// Only a number, not a reference to a DRVexilWeapon object, so the weapon row must be looked
    /// up separately.
    /// </summary>
    public int WeaponId { get; private set; }

    public int Level { get; private set; }

    public int Power { get; private set; }

    public int Atk { get; private set; }

    /// <summary>
    /// Kept apart from Atk, and no getter here combines the two; the same goes for the other UpAdd
    /// values.
    /// </summary>
    public int AtkUpAdd { get; private set; }

    public float ShootSpeed { get; private set; }

    public float SpeedUpAdd { get; private set; }

    public int Recoil { get; private set; }

    public int Defen { get; private set; }

    public int DefenUpAdd { get; private set; }

    public float ReplyUpAdd { get; private set; }

    public float Reply { get; private set; }

    public int Hp { get; private set; }

    public int HpUpAdd { get; private set; }

    public float Dodge { get; private set; }

    /// <summary>
    /// Named without the "Up" that the similar properties carry, so code that builds names by
    /// adding "UpAdd" would miss it.
    /// </summary>
    public float DodgeAdd { get; private set; }

    public float Crit { get; private set; }

    public float CritUpAdd { get; private set; }

    public float CritValue { get; private set; }

    public float CritValueUpAdd { get; private set; }

    /// <summary>
    /// Text, as is RecoilMin, while Recoil itself is an int, so these two need parsing before any
    /// arithmetic with it.
    /// </summary>
    public string RecoilDis { get; private set; } = string.Empty;

    public string RecoilMin { get; private set; } = string.Empty;

    public int Bullet_Num { get; private set; }

    public float ChangeBulletSpeed { get; private set; }

    public int ConsumeGold { get; private set; }

    public int ReturnGold { get; private set; }

    public int ItemNum { get; private set; }

    public int ReturnMaterials { get; private set; }
}
