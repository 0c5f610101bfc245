/*
 * Carries one SniperEnemy record, filled by the base class through RowBinder; the key is not
 * declared here because Id lives in VexilDataRow.
 */
namespace VexilGame;

/// <summary>One row of the table "SniperEnemy"; filled by the table reader from <see cref="TableSchemas.SniperEnemy"/>.</summary>
public sealed class DRSniperEnemy : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.SniperEnemy;

    /// <summary>
    /// The key is column 0, so this property pairs with column 1 and Fall_Diamond, the thirteenth,
    /// with column 13.
    /// </summary>
    public int Type { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public string AssetName { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public int Hp { get; private set; }

    public int Atk { get; private set; }

    public int MoveSpeed { get; private set; }

    public int WeaponID { get; private set; }

    public float Atk_Speed { get; private set; }

    /// <summary>
    /// Stored as unparsed text, unlike the float Atk_Speed above.
    /// </summary>
    public string Atk_Num { get; private set; } = string.Empty;

    public string Atk_Interval { get; private set; } = string.Empty;

    public int Fall_Gold { get; private set; }

    public int Fall_Diamond { get; private set; }
}
