namespace VexilGame;

/// <summary>One row of the table "AimInfo"; filled by the table reader from <see cref="TableSchemas.AimInfo"/>.</summary>
public sealed class DRAimInfo : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.AimInfo;

    /// <summary>Carried in the row; the crosshair does not use it.</summary>
    public float MaxNum { get; private set; }

    /// <summary>Gap of every arm from the centre at rest (canvas units).</summary>
    public float MinNum { get; private set; }

    /// <summary>Seconds of a shot's outward kick.</summary>
    public float InTime { get; private set; }

    /// <summary>Seconds of the spring-back after a kick.</summary>
    public float OutTime { get; private set; }

    /// <summary>Distance of one kick.</summary>
    public float offsetNum { get; private set; }
}
