namespace VexilGame;

/// <summary>One row of the table "VexilSkinRefresh"; filled by the table reader from <see cref="TableSchemas.VexilSkinRefresh"/>.</summary>
public sealed class DRVexilSkinRefresh : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilSkinRefresh;

    public string TrainingRules { get; private set; } = string.Empty;

    public string LockingRules { get; private set; } = string.Empty;

    public int Consume_money { get; private set; }

    public int Consume_Coupons { get; private set; }

    public int BatchSpend_Money { get; private set; }

    public int BatchSpend_Coupons { get; private set; }

    public int LockSpend { get; private set; }
}
