/*
 * Exposes one VexilBullet record as properties that the base class fills in schema order, so a
 * change here needs the same change in the schema.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilBullet"; filled by the table reader from <see cref="TableSchemas.VexilBullet"/>.</summary>
public sealed class DRVexilBullet : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilBullet;

    /// <summary>
    /// The private setter is enough for RowBinder, which writes by reflection; a property without
    /// one is refused.
    /// </summary>
    public int ModelId { get; private set; }

    public int Type { get; private set; }

    public float MaxLifeTime { get; private set; }

    public int Attack { get; private set; }

    public float BulletSpeed { get; private set; }

    public int BulletSpeedRange { get; private set; }

    /// <summary>
    /// A text column despite its name; declaring it int here alone would fail the type check.
    /// </summary>
    public string EffectId { get; private set; } = string.Empty;

    public string Last_Time { get; private set; } = string.Empty;

    public string EffectScale { get; private set; } = string.Empty;

    public float BulletScale { get; private set; }

    public int AttackSound { get; private set; }

    public int HitSound { get; private set; }

    public float ScopeOfDamage { get; private set; }
}
