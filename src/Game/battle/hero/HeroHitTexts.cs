namespace VexilGame;

/// <summary>
/// The hero's hit texts and event flags, made once and reused: a steady fight hits the hero with the same few
/// damage values again and again, and each hit must not build a new string or box a flag.
/// </summary>
internal static class HeroHitTexts
{
    private const int MaxCachedDamages = 256;
    private static readonly Dictionary<int, string> s_Damage = new();
    private static readonly object s_True = true;
    private static readonly object s_False = false;
    private static string? s_InvincibleSource;
    private static string? s_Invincible;

    public static readonly string Miss = CommonUtility.GetColorString("miss", "#6bf4ff");

    /// <summary>"-" and the damage as the number text shows it.</summary>
    public static string Damage(int damage)
    {
        lock (s_Damage)
        {
            if (s_Damage.TryGetValue(damage, out var text)) return text;
            if (s_Damage.Count >= MaxCachedDamages) s_Damage.Clear();
            text = "-" + CommonUtility.GetNumString(damage);
            s_Damage.Add(damage, text);
            return text;
        }
    }

    /// <summary>The coloured "invincible" text for the localised word; rebuilt only when the word changes.</summary>
    public static string Invincible(string localized)
    {
        lock (s_Damage)
        {
            if (!ReferenceEquals(localized, s_InvincibleSource) || s_Invincible == null)
            {
                s_InvincibleSource = localized;
                s_Invincible = CommonUtility.GetColorString(localized, "#ffffb7");
            }
            return s_Invincible;
        }
    }

    public static object Box(bool value) => value ? s_True : s_False;
}
