/*
 * Carries one playable character's settings, such as display text, unlock data, timings and
 * sounds, as values that outside code can read but not assign.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilPlayer"; filled by the table reader from <see cref="TableSchemas.VexilPlayer"/>.</summary>
public sealed class DRVexilPlayer : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilPlayer;

    public string Name { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public string BigIcon { get; private set; } = string.Empty;

    public string Info { get; private set; } = string.Empty;

    public int UnlockType { get; private set; }

    public int RoleType { get; private set; }

    public int NeedMoney { get; private set; }

    /// <summary>
    /// Starts as an empty string rather than null, as the other text here does, so a reader can
    /// test its length before the row is filled.
    /// </summary>
    public string UnlockInfo { get; private set; } = string.Empty;

    public float Replace_Clip_Time { get; private set; }

    public float Turn_Time { get; private set; }

    public int MaxEnergy { get; private set; }

    public int ConsumeItem { get; private set; }

    public int SkillId { get; private set; }

    public string Additional { get; private set; } = string.Empty;

    public string EffectId { get; private set; } = string.Empty;

    /// <summary>
    /// Kept as text, whereas the player skill rows hold Last_Time as a list of floats; a caller
    /// wanting numbers has to parse it.
    /// </summary>
    public string Last_Time { get; private set; } = string.Empty;

    public string EffectScale { get; private set; } = string.Empty;

    public int UIClick { get; private set; }

    public int RollSound { get; private set; }

    public int RunningSound { get; private set; }

    public int SlidingSound { get; private set; }

    public int DieSound { get; private set; }

    public int DeathFallSound { get; private set; }

    /// <summary>
    /// The one text value among the sound properties of this row; the others are ints, so they
    /// cannot all go through one int-based call.
    /// </summary>
    public string HurtSound { get; private set; } = string.Empty;

    public int HeartBeat1Sound { get; private set; }

    public int HeartBeat2Sound { get; private set; }

    public int RelyonSound { get; private set; }
}
