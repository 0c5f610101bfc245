using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The reward cell of the result windows (and the sniper settlement): an icon in a quality frame, or a portrait for
/// skins and heroes, the amount, and markers for debris, the video bonus and a new skin. A tap shows the reward's details.
/// Markers are only switched on; a fresh cell has them off.
/// </summary>
public sealed class FinishItem : Component
{
    /// <summary>The cell's layout (UI item), preloaded with the other items.</summary>
    public const string ItemAssetName = "FinishItem";
    public const string IconAtlas = "IconAtlas";
    public const string QualityAtlas = "EquipQuality";

    public Image? m_Icon;
    public Text? m_Amount;
    public GameObject? m_DebrisImg;
    public Image? m_IconBG;
    public GameObject? m_VideoUI;
    public GameObject? m_NewHint;
    public GameObject? m_SkinIconBG;
    public Image? m_SkinIcon;
    public CommonButton? m_ItemBT;
    private RewardItemInfo? m_RewardItemInfo;

    public RewardItemInfo? RewardItemInfo => m_RewardItemInfo;

    /// <summary>The picture and frame sprite names of the last fill (empty for a type without them).</summary>
    public (string Picture, string Frame) SpriteNames { get; private set; } = (string.Empty, string.Empty);

    protected override void Awake()
    {
        m_Icon ??= Part<Image>("Icon");
        m_Amount ??= Part<Text>("Amount");
        m_DebrisImg ??= Transform.FindChildByName("DebrisImg")?.GameObject;
        m_IconBG ??= Part<Image>("IconBG");
        m_VideoUI ??= Transform.FindChildByName("VideoUI")?.GameObject;
        m_NewHint ??= Transform.FindChildByName("NewHint")?.GameObject;
        m_SkinIconBG ??= Transform.FindChildByName("SkinIconBG")?.GameObject;
        m_SkinIcon ??= Part<Image>("SkinIcon");
        m_ItemBT ??= GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>();
        if (UGuiForm.MainFont != null && m_Amount != null) m_Amount.Font = UGuiForm.MainFont;
    }

    protected override void Start() => m_ItemBT?.AddListener(OnItemClick);

    private T? Part<T>(string name) where T : Component => Transform.FindChildByName(name)?.GameObject.GetComponent<T>();

    private void OnItemClick()
    {
        if (m_RewardItemInfo != null) CommonUtility.ShowItemDetails(m_RewardItemInfo, false);
    }

    /// <summary>Fills the cell; the video badge shows exactly when <paramref name="isVideo"/>.</summary>
    public void SetShow(RewardItemInfo rewardItemInfo, bool isVideo)
    {
        ArgumentNullException.ThrowIfNull(rewardItemInfo);
        m_VideoUI?.SetActive(isVideo);
        m_RewardItemInfo = rewardItemInfo;
        var look = GetLook(rewardItemInfo);
        if (look is { } l)
        {
            SpriteNames = (l.Picture, l.Frame);
            var atlas = CommonUtility.FindService<SpriteAtlasComponent>();
            var picture = atlas?.GetSprite(IconAtlas, l.Picture);
            if (l.Portrait)
            {
                if (m_SkinIcon != null) m_SkinIcon.Sprite = picture;
                m_SkinIconBG?.SetActive(true);
            }
            else if (m_Icon != null) m_Icon.Sprite = picture;
            if (m_IconBG != null) m_IconBG.Sprite = atlas?.GetSprite(QualityAtlas, l.Frame);
            if (l.Debris) m_DebrisImg?.SetActive(true);
            if (l.New) m_NewHint?.SetActive(true);
        }
        if (m_Amount != null) m_Amount.TextValue = "×" + CommonUtility.GetNumString(rewardItemInfo.Amount);
    }

    /// <summary>What a cell of the reward shows: picture, frame, whether the picture is a portrait, and its markers; null for a type without a look or a missing row.</summary>
    public static (string Picture, string Frame, bool Portrait, bool Debris, bool New)? GetLook(RewardItemInfo info)
    {
        static string Frame(int quality) => "k" + (quality - 1).ToString(CultureInfo.InvariantCulture);
        switch (info.Type)
        {
            case RewardItemInfo.Gold:
                return ("icon_glod", "k6", false, false, false);
            case RewardItemInfo.Diamond:
                return ("icon_diamond2", "k6", false, false, false);
            case RewardItemInfo.EquipFragments:
            {
                var prop = CommonUtility.GetProp(info.Id);
                var weapon = prop is null ? null : CommonUtility.GetWeapon(prop.PlayerId);
                return weapon is null ? null : (weapon.Icon1, Frame(weapon.Quality), false, true, false);
            }
            case RewardItemInfo.HeroFragments:
            {
                var prop = CommonUtility.GetProp(info.Id);
                var hero = prop is null ? null : CommonUtility.GetPlayerData(prop.PlayerId);
                var debris = hero is null ? null : CommonUtility.GetDRVexilProp(hero.Id);
                return debris is null ? null : (debris.Icon, "k0", false, true, false);
            }
            case RewardItemInfo.Equipment:
            {
                var weapon = CommonUtility.GetWeapon(info.Id);
                return weapon is null ? null : (weapon.Icon1, Frame(weapon.Quality), false, false, false);
            }
            case RewardItemInfo.Skin:
            {
                var skin = CommonUtility.GetSkinData(info.Id);
                return skin is null ? null : (skin.Icon, "k4", true, false, true);
            }
            case RewardItemInfo.Hero:
            {
                var hero = CommonUtility.GetPlayerData(info.Id);
                return hero is null ? null : (hero.Icon, "k4", true, false, false);
            }
            default:
                return null;
        }
    }
}
