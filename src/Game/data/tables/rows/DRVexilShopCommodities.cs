/*
 * Carries one shop item's settings as values that outside code can read but not assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilShopCommodities"; filled by the table reader from <see cref="TableSchemas.VexilShopCommodities"/>.</summary>
public sealed class DRVexilShopCommodities : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilShopCommodities;

    public int ShopNum { get; private set; }

    /// <summary>
    /// Text here but an int in the enemy and research rows, so comparing it with theirs needs a
    /// conversion first.
    /// </summary>
    public string Chapter { get; private set; } = string.Empty;

    public string CommodityIcon { get; private set; } = string.Empty;

    public string CommodityName { get; private set; } = string.Empty;

    public int CommodityType { get; private set; }

    public int CommodityNum { get; private set; }

    public int Price { get; private set; }

    public int Weight { get; private set; }

    public int ItemType { get; private set; }
}
