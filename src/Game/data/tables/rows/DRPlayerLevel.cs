namespace VexilGame;

/// <summary>One row of the table "PlayerLevel"; filled by the table reader from <see cref="TableSchemas.PlayerLevel"/>.</summary>
public sealed class DRPlayerLevel : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.PlayerLevel;

    public int PlayerId { get; private set; }

    public int PlayerLevel { get; private set; }

    public int WeaponId { get; private set; }

    public float BulletSizeAdd { get; private set; }

    public int ShootOnceNumAdd { get; private set; }

    public int LevelUp { get; private set; }

    public int LevelUpAdd { get; private set; }

    public string Info { get; private set; } = string.Empty;
}
