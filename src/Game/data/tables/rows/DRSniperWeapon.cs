namespace VexilGame;

/// <summary>One row of the table "SniperWeapon"; filled by the table reader from <see cref="TableSchemas.SniperWeapon"/>.</summary>
public sealed class DRSniperWeapon : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.SniperWeapon;

    public string Name { get; private set; } = string.Empty;

    public string WeaponAssetName { get; private set; } = string.Empty;

    public string BulletAssetName { get; private set; } = string.Empty;

    public int OwnType { get; private set; }

    public int Type { get; private set; }

    public string Icom { get; private set; } = string.Empty;

    public int Atk { get; private set; }

    public int BulletNumber { get; private set; }
}
