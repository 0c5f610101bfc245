/*
 * Draws one reward as an icon, a quality frame and a count. Awake fills in the parts that were not
 * assigned already, and SetInfo stores the reward and redraws the cell. The redraw asks
 * GetSpriteNames for the sprite names, which come from the reward type and, for most types, a
 * table row, and then fetches the sprites from two atlases.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The shared reward cell: an icon, a quality frame and an "x" count.</summary>
public sealed class CommonRewardItem : Component
{
    public const string IconAtlas = "IconAtlas";
    public const string QualityAtlas = "EquipQuality";

    public Image? m_RewardBG;
    public Image? m_RewardIcon;
    public Text? m_RewardNum;
    public GameObject? m_RewardNumBg;
    private RewardItemInfo? m_RewardItemInfo;
    private bool m_IsShowNum;

    public RewardItemInfo? RewardItemInfo => m_RewardItemInfo;

    /// <summary>The icon and frame sprite names of the last redraw (empty when the type has none).</summary>
    public (string Icon, string Frame) SpriteNames { get; private set; }

    protected override void Awake()
    {
        // The ??= keeps a reference assigned earlier and searches the layout by name only for what
        // is still null.
        m_RewardBG ??= DialogParts.Image(Transform, "RewardBG");
        m_RewardIcon ??= DialogParts.Image(Transform, "RewardIcon");
        m_RewardNum ??= DialogParts.Text(Transform, "RewardNum");
        m_RewardNumBg ??= Transform.FindChildByName("RewardNumBg")?.GameObject;
    }

    /// <summary>Stores the reward and redraws; a null reward is ignored.</summary>
    public void SetInfo(RewardItemInfo? itemInfo, bool isShowNum)
    {
        // Leaves the previous reward and its picture in place.
        if (itemInfo is null) return;
        m_RewardItemInfo = itemInfo;
        m_IsShowNum = isShowNum;
        Redraw();
    }

    private void Redraw()
    {
        // Not null here, since SetInfo is the only caller and stores the reward first.
        var info = m_RewardItemInfo!;
        if (m_RewardNum != null)
        {
            m_RewardNum.TextValue = "x" + CommonUtility.GetNumString(info.Amount);
            // Hides the count's object but still updates its text, so the text is current even
            // while hidden.
            m_RewardNum.GameObject.SetActive(m_IsShowNum);
        }

        m_RewardNumBg?.SetActive(m_IsShowNum);
        var names = GetSpriteNames(info);
        // A reward without sprite names stops here, after its count has been drawn.
        if (names is not { } n) return;
        // Stored before the atlas lookup, so the names are available even when no atlas service is
        // found.
        SpriteNames = n;
        var atlas = CommonUtility.FindService<SpriteAtlasComponent>();
        if (atlas is null) return;
        if (m_RewardIcon != null) m_RewardIcon.Sprite = atlas.GetSprite(IconAtlas, n.Icon);
        if (m_RewardBG != null) m_RewardBG.Sprite = atlas.GetSprite(QualityAtlas, n.Frame);
    }

    /// <summary>Icon and frame of a reward by type; null for a type without them or a missing row.</summary>
    public static (string Icon, string Frame)? GetSpriteNames(RewardItemInfo info)
    {
        // Frame names count from zero while quality counts from one: quality 1 gives "k0" and
        // quality 5 gives "k4". The invariant culture keeps the name the same under every regional
        // setting.
        static string Frame(int quality) => "k" + (quality - 1).ToString(CultureInfo.InvariantCulture);
        switch (info.Type)
        {
            // Gold and diamonds have fixed sprites and need no table row, so they cannot return
            // null.
            case RewardItemInfo.Gold:
                return ("icon_glod", "k6");
            case RewardItemInfo.Diamond:
                return ("icon_diamond2", "k6");
            case RewardItemInfo.EquipFragments:
            {
                // Two lookups: the reward id finds the prop, and the prop's PlayerId then serves
                // as the weapon id. A miss in either gives null.
                var prop = CommonUtility.GetProp(info.Id);
                var weapon = prop is null ? null : CommonUtility.GetWeapon(prop.PlayerId);
                return weapon is null ? null : (weapon.Icon1, Frame(weapon.Quality));
            }
            case RewardItemInfo.HeroFragments:
            {
                // Also goes through the prop's PlayerId, but into another table, and the frame is
                // fixed at "k4" whatever the quality.
                var prop = CommonUtility.GetProp(info.Id);
                var heroProp = prop is null ? null : CommonUtility.GetDRVexilProp(prop.PlayerId);
                return heroProp is null ? null : (heroProp.Icon, "k4");
            }
            case RewardItemInfo.Equipment:
            {
                // Here the reward id is the weapon id itself, unlike for fragments, so no prop is
                // involved.
                var weapon = CommonUtility.GetWeapon(info.Id);
                return weapon is null ? null : (weapon.Icon1, Frame(weapon.Quality));
            }
            case RewardItemInfo.Skin:
            {
                var skin = CommonUtility.GetSkinData(info.Id);
                return skin is null ? null : (skin.Icon, "k4");
            }
            case RewardItemInfo.Hero:
            {
                var hero = CommonUtility.GetPlayerData(info.Id);
                return hero is null ? null : (hero.Icon, "k4");
            }
            // The three gene types share one path: icon and quality both come from the prop row of
            // the reward id.
            case RewardItemInfo.AttackGene:
            case RewardItemInfo.DefenseGene:
            case RewardItemInfo.AuxiliaryGene:
            {
                // Gene fragments are props of their own; their icons sit in the icon atlas too.
                var prop = CommonUtility.GetProp(info.Id);
                return prop is null ? null : (prop.Icon, Frame(prop.Quality));
            }
            default:
                return null;
        }
    }
}
