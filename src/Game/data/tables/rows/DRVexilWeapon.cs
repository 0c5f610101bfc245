/*
 * Carries one weapon's settings, such as icons, type codes, costs and sounds, as values that
 * outside code can read but not assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilWeapon"; filled by the table reader from <see cref="TableSchemas.VexilWeapon"/>.</summary>
public sealed class DRVexilWeapon : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilWeapon;

    public string WeaponName { get; private set; } = string.Empty;

    public int WeaponEntityId { get; private set; }

    public int NextQuality { get; private set; }

    public int OwnType { get; private set; }

    public int WeaponType { get; private set; }

    public int SmallType { get; private set; }

    public int BulletIndex { get; private set; }

    public int LvSum { get; private set; }

    public int Quality { get; private set; }

    public string Icon1 { get; private set; } = string.Empty;

    public string Icon2 { get; private set; } = string.Empty;

    public string Icon3 { get; private set; } = string.Empty;

    public int BaseId { get; private set; }

    public string Info { get; private set; } = string.Empty;

    /// <summary>
    /// Text, as is Last_Time, whereas the player skill rows hold both as number lists, so the two
    /// tables need different handling.
    /// </summary>
    public string EffectId { get; private set; } = string.Empty;

    public string Last_Time { get; private set; } = string.Empty;

    /// <summary>
    /// The new keyword marks the deliberate hiding of Object.GetType. Written without parentheses,
    /// the name reads this number; written as a call, C# passes over the property, which cannot be
    /// invoked, and still finds the inherited method.
    /// </summary>
    public new int GetType { get; private set; }

    public int NeedMoney { get; private set; }

    public string UnlockInfo { get; private set; } = string.Empty;

    /// <summary>
    /// Not compared with Send_Max_Num here, so the order of the two depends on the loaded data.
    /// </summary>
    public int Send_Min_Num { get; private set; }

    public int Send_Max_Num { get; private set; }

    public float Atk_Radius { get; private set; }

    public int Energy { get; private set; }

    public int ConsumeItem { get; private set; }

    public string Additional { get; private set; } = string.Empty;

    public int HandsSound { get; private set; }

    public int InPlaySound { get; private set; }

    public int AttackSound { get; private set; }

    public string Detail { get; private set; } = string.Empty;
}
