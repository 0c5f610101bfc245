/*
 * Holds one VexilCallEnemy record, including list and nested-list columns, filled through the base
 * class's schema-driven read.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilCallEnemy"; filled by the table reader from <see cref="TableSchemas.VexilCallEnemy"/>.</summary>
public sealed class DRVexilCallEnemy : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilCallEnemy;

    public int StageId { get; private set; }

    /// <summary>
    /// The declared type must equal the column's CLR type exactly, so a List of int lists would be
    /// refused; the empty array keeps the property non-null until the row is parsed.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<int>> CallEnemyType { get; private set; } = Array.Empty<IReadOnlyList<int>>();

    public bool IsOpenCall { get; private set; }

    public int CallUpdateType { get; private set; }

    public IReadOnlyList<int> HpLimts { get; private set; } = Array.Empty<int>();

    public float IntervalTime { get; private set; }

    public IReadOnlyList<int> EffectIds { get; private set; } = Array.Empty<int>();

    /// <summary>
    /// Matched to its column by this exact spelling; renaming it here alone stops the table
    /// loading.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<float>> EffectSacles { get; private set; } = Array.Empty<IReadOnlyList<float>>();

    public IReadOnlyList<float> EffectTimes { get; private set; } = Array.Empty<float>();
}
