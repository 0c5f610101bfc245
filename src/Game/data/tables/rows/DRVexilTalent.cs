/*
 * Carries one talent's settings as values that outside code can read but not assign, with its
 * several type codes kept as plain ints.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilTalent"; filled by the table reader from <see cref="TableSchemas.VexilTalent"/>.</summary>
public sealed class DRVexilTalent : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilTalent;

    public string Name { get; private set; } = string.Empty;

    public string Effect { get; private set; } = string.Empty;

    public int Effect_Type { get; private set; }

    public int Additional_Type { get; private set; }

    public int Algorithm_Type { get; private set; }

    public float Value { get; private set; }

    /// <summary>
    /// Independent of the float Value above: this is unparsed text, and nothing here derives one
    /// from the other, so changing the source of one leaves the other as it was.
    /// </summary>
    public string Values { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public int Level_Type { get; private set; }

    public int Talent_Type { get; private set; }

    public int Bg_Type { get; private set; }

    public int Combat_Value { get; private set; }
}
