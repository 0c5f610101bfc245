/*
 * Carries one enemy's settings, from movement and attack numbers to drops and sounds, as values
 * that outside code can read but not assign; text is kept unparsed and min/max pairs are not
 * compared here.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilEnemy"; filled by the table reader from <see cref="TableSchemas.VexilEnemy"/>.</summary>
public sealed class DRVexilEnemy : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilEnemy;

    public int Chapter { get; private set; }

    public int WeaponType { get; private set; }

    public string Monster_Icon { get; private set; } = string.Empty;

    public int Type { get; private set; }

    public int MoveSpeed { get; private set; }

    /// <summary>
    /// Text here, whereas the player skill rows hold EffectId and Last_Time as number lists, so
    /// code shared between the two tables cannot treat them alike.
    /// </summary>
    public string EffectId { get; private set; } = string.Empty;

    public string Last_Time { get; private set; } = string.Empty;

    public string EffectScale { get; private set; } = string.Empty;

    public int Active_Area { get; private set; }

    public float Atk_Speed { get; private set; }

    /// <summary>
    /// Stored apart from Atk_Continuous_MaxNum, and nothing in this class keeps the two in order.
    /// </summary>
    public int Atk_Continuous_MinNum { get; private set; }

    public int Atk_Continuous_MaxNum { get; private set; }

    public float Atk_Interval_Min { get; private set; }

    public float Atk_Interval_Max { get; private set; }

    public float Move_Interval_Min { get; private set; }

    public float Move_Interval_Max { get; private set; }

    /// <summary>
    /// Fractional here, while obstacle rows keep Hp as a whole number; putting it in an int needs
    /// an explicit cast that drops the fraction, so 12.5 becomes 12.
    /// </summary>
    public float Hp { get; private set; }

    public float Atk { get; private set; }

    public int Def { get; private set; }

    public int Power { get; private set; }

    public float Dodge { get; private set; }

    public int Fall_Gold { get; private set; }

    public int Fall_Exp { get; private set; }

    public int Fall_Energy { get; private set; }

    public int DivideNum { get; private set; }

    public int DivideId { get; private set; }

    public int SkillType { get; private set; }

    public int SkillId { get; private set; }

    public int MonsterID { get; private set; }

    public int WeaponID { get; private set; }

    public int SmallType { get; private set; }

    /// <summary>
    /// Text, unlike the int DieSound of the obstacle and player rows, so it must be parsed before
    /// use as a number.
    /// </summary>
    public string DieSound { get; private set; } = string.Empty;

    public string HitSound { get; private set; } = string.Empty;

    public string MoveSound { get; private set; } = string.Empty;

    public string CustomCharacter { get; private set; } = string.Empty;

    public string CustomCharacter1 { get; private set; } = string.Empty;

    public string ShieldPriority { get; private set; } = string.Empty;
}
