namespace VexilGame;

/// <summary>One row of the table "VexilInPurchasing"; filled by the table reader from <see cref="TableSchemas.VexilInPurchasing"/>.</summary>
public sealed class DRVexilInPurchasing : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilInPurchasing;

    public float InitTime { get; private set; }

    public int Gold { get; private set; }

    public int Diamond { get; private set; }

    public string Price { get; private set; } = string.Empty;

    public int ShopCommoditiesID { get; private set; }
}
