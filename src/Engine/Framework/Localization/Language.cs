/*
 * Names the framework's languages and maps culture information or free text onto them. Parse tries
 * the text as a member name first, then resolves it as a culture and hands that to FromCulture,
 * which settles Chinese by script or region and other languages by their two-letter code. Both
 * methods are stateless and answer Unspecified for input they can't place.
 */
using System.Globalization;

namespace Vexil.Engine.Framework.Localization;

/// <summary>Languages the framework can name; the game decides which it supports.</summary>
public enum Language
{
    /// <summary>
    /// Zero makes this the default value. LocalizationComponent reads it as "not set": its Language
    /// getter falls back to SystemLanguage and its setter refuses it. Later members count up from
    /// here, so inserting one renumbers those after it.
    /// </summary>
    Unspecified = 0,
    Arabic,
    ChineseSimplified,
    ChineseTraditional,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Norwegian,
    Polish,
    Portuguese,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

public static class LanguageCodes
{
    /// <summary>The language of a culture ("zh-CN", "zh-Hant", "de-DE"); Unspecified when unknown.</summary>
    public static Language FromCulture(CultureInfo culture)
    {
        // The invariant culture has an empty name, so it ends here.
        if (culture == null || string.IsNullOrEmpty(culture.Name)) return Language.Unspecified;
        var name = culture.Name;
        // Chinese is handled before the switch because the two-letter code "zh" can't tell the two
        // scripts apart.
        if (name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("MO", StringComparison.OrdinalIgnoreCase))
                return Language.ChineseTraditional;
            // Plain "zh", "zh-CN" and "zh-SG" end up here.
            return Language.ChineseSimplified;
        }
        // The region is ignored: "de-DE" and "de-AT" both give "de".
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => Language.Arabic,
            "cs" => Language.Czech,
            "da" => Language.Danish,
            "nl" => Language.Dutch,
            "en" => Language.English,
            "fi" => Language.Finnish,
            "fr" => Language.French,
            "de" => Language.German,
            "el" => Language.Greek,
            "he" => Language.Hebrew,
            "hu" => Language.Hungarian,
            "id" => Language.Indonesian,
            "it" => Language.Italian,
            "ja" => Language.Japanese,
            "ko" => Language.Korean,
            "nb" or "nn" or "no" => Language.Norwegian,
            "pl" => Language.Polish,
            "pt" => Language.Portuguese,
            "ru" => Language.Russian,
            "es" => Language.Spanish,
            "sv" => Language.Swedish,
            "th" => Language.Thai,
            "tr" => Language.Turkish,
            "uk" => Language.Ukrainian,
            "vi" => Language.Vietnamese,
            _ => Language.Unspecified,
        };
    }

    /// <summary>The language of a code such as "en", "zh-CN" or an enumeration name such as "Korean".</summary>
    public static Language Parse(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return Language.Unspecified;
        // Enum.TryParse also accepts numbers, so "5" would come back as Danish; the int check
        // keeps numeric text from being taken as a member.
        if (Enum.TryParse<Language>(code, true, out var named) && !int.TryParse(code, out _)) return named;
        try
        {
            return FromCulture(CultureInfo.GetCultureInfo(code));
        }
        catch (CultureNotFoundException)
        {
            return Language.Unspecified;
        }
    }
}
