/*
 * Typed holder for one AI record: the inherited ParseDataRow reads the key, then stores each later
 * column into the property of the same name by reflection.
 */
namespace VexilGame;

/// <summary>One row of the table "AI"; filled by the table reader from <see cref="TableSchemas.AI"/>.</summary>
public sealed class DRAI : VexilDataRow
{
    /// <summary>
    /// RowBinder checks the public properties below against this schema before a read; one renamed,
    /// retyped or moved out of column order makes it throw InvalidOperationException.
    /// </summary>
    protected override TableSchema Schema => TableSchemas.AI;

    public int FsmType { get; private set; }

    public float WaitTime { get; private set; }

    public int PatrolSpeed { get; private set; }

    public int PatrolType { get; private set; }

    public int ComeShowSpeed { get; private set; }

    public int OverheadShowEntityId { get; private set; }

    public bool IsFirstTimeImmediatelyAttack { get; private set; }

    public string HPTriggerList { get; private set; } = string.Empty;

    public string AttackTimesTriggerList { get; private set; } = string.Empty;

    public int ChangePointType { get; private set; }

    public int ChangePointSpeed { get; private set; }

    public string EmergencyType { get; private set; } = string.Empty;
}
