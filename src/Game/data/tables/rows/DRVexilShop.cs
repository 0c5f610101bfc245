namespace VexilGame;

/// <summary>One row of the table "VexilShop"; filled by the table reader from <see cref="TableSchemas.VexilShop"/>.</summary>
public sealed class DRVexilShop : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilShop;

    public int ShopNum { get; private set; }

    public int ShopType { get; private set; }

    public int FreeNum { get; private set; }

    public int WinNum { get; private set; }

    public int WinNum1 { get; private set; }

    public int Price { get; private set; }

    public int RefreshTime { get; private set; }
}
