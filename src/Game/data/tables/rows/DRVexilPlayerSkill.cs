/*
 * Carries one skill's settings as values that outside code can read but not assign, with effect
 * ids, times and parameters already held as typed lists.
 */
namespace VexilGame;

/// <summary>One row of the table "VexilPlayerSkill"; filled by the table reader from <see cref="TableSchemas.VexilPlayerSkill"/>.</summary>
public sealed class DRVexilPlayerSkill : VexilDataRow
{
    protected override TableSchema Schema => TableSchemas.VexilPlayerSkill;

    public string Name { get; private set; } = string.Empty;

    public string Info { get; private set; } = string.Empty;

    public string Icon { get; private set; } = string.Empty;

    public int SkillAniIndex { get; private set; }

    public int Type { get; private set; }

    public int Level { get; private set; }

    public int WeaponType { get; private set; }

    public int Target { get; private set; }

    public IReadOnlyList<int> EffectId { get; private set; } = Array.Empty<int>();

    /// <summary>
    /// Separate from EffectId, and nothing here keeps the two the same length; with three ids and
    /// two times, index 2 exists only in the first, so compare the counts before pairing by index.
    /// </summary>
    public IReadOnlyList<float> Last_Time { get; private set; } = Array.Empty<float>();

    /// <summary>
    /// Still plain text, although EffectId and Last_Time beside it are lists, so it cannot be
    /// indexed per effect without parsing.
    /// </summary>
    public string EffectScale { get; private set; } = string.Empty;

    /// <summary>
    /// Values are told apart only by position, and no minimum count is set here; the starting list
    /// is empty, so check Count before indexing.
    /// </summary>
    public IReadOnlyList<float> SkillParameter { get; private set; } = Array.Empty<float>();

    public float AtkRadius { get; private set; }

    public float Atk { get; private set; }

    public float Atk_Speed { get; private set; }

    public float Defen { get; private set; }

    public float Hp_Upper { get; private set; }

    public float Hp { get; private set; }

    public float CritValue { get; private set; }

    public float CritRate { get; private set; }

    public float Dodge { get; private set; }

    public float Penetrates { get; private set; }

    public float Miss { get; private set; }

    public float Atk_Interval { get; private set; }

    public float Change_Bullet_Time { get; private set; }

    public float BulletSpeed { get; private set; }

    public int Bullet_Num { get; private set; }

    public float Headshot_Hurt { get; private set; }

    public float Suck_Blood { get; private set; }

    public float Gold { get; private set; }

    public int HeroExp { get; private set; }

    public string SkillSound { get; private set; } = string.Empty;
}
