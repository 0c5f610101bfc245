namespace VexilGame;

/// <summary>One row of the table "Shop"; filled by the table reader from <see cref="TableSchemas.Shop"/>.</summary>
public sealed class DRShop : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.Shop;

    public int CommodityLocation { get; private set; }

    public string CommodityName { get; private set; } = string.Empty;

    public string CommodityIcon { get; private set; } = string.Empty;

    public int CommodityType { get; private set; }

    public int CommodityNum { get; private set; }

    public int Price { get; private set; }

    public int Weight { get; private set; }
}
