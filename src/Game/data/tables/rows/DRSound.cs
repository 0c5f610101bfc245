namespace VexilGame;

/// <summary>One row of the table "Sound"; filled by the table reader from <see cref="TableSchemas.Sound"/>.</summary>
public sealed class DRSound : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.Sound;

    public string AssetName { get; private set; } = string.Empty;

    public int Priority { get; private set; }

    public bool Loop { get; private set; }

    public float Volume { get; private set; }

    public float SpatialBlend { get; private set; }

    public float MaxDistance { get; private set; }

    public float Pitch { get; private set; }
}
