/*
 * Turns a reward's type and id into what the menus draw: sprite and atlas names, frame, texts and
 * two flags. Of chooses a case by type, reads the matching table row through CommonUtility and
 * localizes its texts with L. A missing row gives empty strings and, where quality picks the
 * frame, quality 1, so callers need no null checks. SetSprite later turns an atlas and sprite name
 * into the picture of an image.
 */
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>How a reward item looks in the menus: icon (and its atlas), quality frame, name and description.</summary>
public readonly record struct RewardLook(string Icon, string IconAtlas, string Frame, string Name, string Detail, bool Debris, bool Accelerator)
{
    public const string IconAtlasName = "IconAtlas";
    /// <summary>
    /// Accelerators and genes take their icons from this atlas, as do the rows of the where-to-get
    /// screen; the other reward types use IconAtlas.
    /// </summary>
    public const string UIAtlasName = "UIAtlas";

    /// <summary>"k" + (quality − 1), the quality frame of atlas "EquipQuality".</summary>
    public static string QualityFrame(int quality) => "k" + (quality - 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The look of a reward of types 1 to 13. <paramref name="heroFragmentFrame"/> is the frame of hero fragments
    /// (the details popup uses "k6", the where-to-get header and the reward cells "k4"). Other types look empty.
    /// </summary>
    public static RewardLook Of(RewardItemInfo r, string heroFragmentFrame = "k4")
    {
        // The meaning of r.Id depends on the type: a prop for fragments, accelerators and genes,
        // but a weapon, skin or hero directly for the other types that have an id.
        switch (r.Type)
        {
            case RewardItemInfo.Gold:
                return new("icon_glod", IconAtlasName, "k6", L("Finish.Gold"), L("Details.Gold"), false, false);
            case RewardItemInfo.Diamond:
                return new("icon_diamond2", IconAtlasName, "k6", L("ASpecialGunForm.Diamond"), L("Details.Diamond"), false, false);
            case RewardItemInfo.EquipFragments:
            {
                var prop = CommonUtility.GetProp(r.Id);
                // For equipment fragments the prop's PlayerId is used as a weapon id.
                var weapon = prop is null ? null : CommonUtility.GetWeapon(prop.PlayerId);
                // Icon and frame come from the weapon, texts from the fragment prop. Quality 5
                // gives "k4"; a missing weapon counts as quality 1 and gives "k0".
                return new(weapon?.Icon1 ?? string.Empty, IconAtlasName, QualityFrame(weapon?.Quality ?? 1), L(prop?.Name), L(prop?.Detail), true, false);
            }
            case RewardItemInfo.HeroFragments:
            {
                var prop = CommonUtility.GetProp(r.Id);
                var hero = prop is null ? null : CommonUtility.GetPlayerData(prop.PlayerId);
                // Two steps lead to the icon: the fragment prop names the hero, and the hero's id
                // then finds the prop row that holds the picture. Name and description still come
                // from the fragment prop.
                var own = hero is null ? null : CommonUtility.GetDRVexilProp(hero.Id);
                return new(own?.Icon ?? string.Empty, IconAtlasName, heroFragmentFrame, L(prop?.Name), L(prop?.Detail), true, false);
            }
            case RewardItemInfo.Equipment:
            {
                var weapon = CommonUtility.GetWeapon(r.Id);
                return new(weapon?.Icon1 ?? string.Empty, IconAtlasName, QualityFrame(weapon?.Quality ?? 1), L(weapon?.WeaponName), L(weapon?.Info), false, false);
            }
            case RewardItemInfo.Skin:
            {
                var skin = CommonUtility.GetSkinData(r.Id);
                return new(skin?.Icon ?? string.Empty, IconAtlasName, "k4", L(skin?.Namen), L(skin?.Info), false, false);
            }
            case RewardItemInfo.Hero:
            {
                var hero = CommonUtility.GetPlayerData(r.Id);
                return new(hero?.Icon ?? string.Empty, IconAtlasName, "k4", L(hero?.Name), L(hero?.Info), false, false);
            }
            case RewardItemInfo.ResearchAccelerator:
            case RewardItemInfo.DispatchAccelerator:
            {
                var prop = CommonUtility.GetProp(r.Id);
                // Localized before the placeholder test, because "{0}" stands in the translated
                // text and not in the key. With Time 30, "{0} min" becomes "30 min".
                string name = L(prop?.Name);
                // Accelerator names carry their minutes as "{0}".
                if (prop != null && name.Contains("{0}", StringComparison.Ordinal))
                    name = string.Format(System.Globalization.CultureInfo.InvariantCulture, name, prop.Time);
                return new(prop?.Icon ?? string.Empty, UIAtlasName, QualityFrame(prop?.Quality ?? 1), name, L(prop?.Detail), false, true);
            }
            case RewardItemInfo.AttackGene:
            case RewardItemInfo.DefenseGene:
            case RewardItemInfo.AuxiliaryGene:
            {
                var prop = CommonUtility.GetProp(r.Id);
                // The last flag is true here too, which puts genes in the accelerator icon object
                // of the details popup. Their names are not formatted.
                return new(prop?.Icon ?? string.Empty, UIAtlasName, QualityFrame(prop?.Quality ?? 1), L(prop?.Name), L(prop?.Detail), false, true);
            }
            default:
                // The empty icon and frame names make SetSprite return without a lookup.
                return new(string.Empty, IconAtlasName, string.Empty, string.Empty, string.Empty, false, false);
        }
    }

    /// <summary>
    /// Accepts null so that the cases above can pass a field of a missing row, such as prop?.Name,
    /// and get an empty text.
    /// </summary>
    private static string L(string? key) => string.IsNullOrEmpty(key) ? string.Empty : CommonUtility.Localize(key);

    /// <summary>
    /// Changes the image only when the sprite is found. With no image, an empty name, no atlas
    /// service or an unknown sprite, the current picture stays.
    /// </summary>
    public static void SetSprite(Image? image, string atlas, string sprite)
    {
        if (image == null || string.IsNullOrEmpty(sprite)) return;
        var found = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(atlas, sprite);
        if (found != null) image.Sprite = found;
    }
}
