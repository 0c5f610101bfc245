/*
 * Carries one obstacle's settings as values that outside code can read but not assign, with the
 * effect data kept as unparsed text.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilObstacle"; filled by the table reader from <see cref="TableSchemas.VexilObstacle"/>.</summary>
public sealed class DRVexilObstacle : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilObstacle;

    public int Disappear_Type { get; private set; }

    public int ObsType { get; private set; }

    public int Hp { get; private set; }

    public int Def { get; private set; }

    public int Bear_Bullte_Num { get; private set; }

    public string EffectId { get; private set; } = string.Empty;

    /// <summary>
    /// Spelled with an underscore here but EffectScale in the enemy and player rows, so a lookup by
    /// name must use each row's own form.
    /// </summary>
    public string Effect_Scale { get; private set; } = string.Empty;

    public string EffectTime { get; private set; } = string.Empty;

    public float Smoke_Condition { get; private set; }

    public int DieSound { get; private set; }
}
