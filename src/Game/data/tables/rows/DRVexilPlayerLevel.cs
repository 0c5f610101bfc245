/*
 * Carries one player level's stats and costs as values that outside code can read but not assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilPlayerLevel"; filled by the table reader from <see cref="TableSchemas.VexilPlayerLevel"/>.</summary>
public sealed class DRVexilPlayerLevel : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilPlayerLevel;

    /// <summary>
    /// A plain number, not a reference to a DRVexilPlayer object, so the player row has to be
    /// looked up separately.
    /// </summary>
    public int PlayerId { get; private set; }

    public int Level { get; private set; }

    public int Power { get; private set; }

    public int Atk { get; private set; }

    public int AtkUpAdd { get; private set; }

    public int Defen { get; private set; }

    public int DefenUpAdd { get; private set; }

    public int Hp { get; private set; }

    public int HpUpAdd { get; private set; }

    /// <summary>
    /// Crit, CritUpAdd and Dodge are the floats of this row; its other stats are ints, which C#
    /// widens to float when the two are mixed.
    /// </summary>
    public float Crit { get; private set; }

    public float CritUpAdd { get; private set; }

    public float Dodge { get; private set; }

    public int RecoverHp { get; private set; }

    public int ConsumeGold { get; private set; }

    public int ItemNum { get; private set; }
}
