using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>A cell of the pause form's talent list: the talent's frame, icon, name and how often it was picked; a tap asks for its details.</summary>
public sealed class TalentItem : Component
{
    public const string Atlas = "TalentAtlas";
    public const int ClickSoundId = 20002;

    public CommonButton? m_SkillBT;
    public Image? m_SkillBG;
    public Image? m_SkillIcon;
    public Text? m_SkillAmount;
    public Text? m_SkillName;
    public DRVexilTalent? m_DRVexilTalent;
    public int m_Amount;

    /// <summary>Fires the detail request; the pause form gives it the run's event component.</summary>
    internal Action<DRVexilTalent, int>? Clicked;

    internal void Bind()
    {
        var t = Transform;
        m_SkillBT = GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>();
        m_SkillBG = GameObject.GetComponent<Image>();
        m_SkillIcon = t.FindChildByName("SkillIcon")?.GameObject.GetComponent<Image>();
        m_SkillAmount = t.FindChildByName("SkillAmount")?.GameObject.GetComponent<Text>();
        m_SkillName = t.FindChildByName("SkillName")?.GameObject.GetComponent<Text>();
    }

    protected override void Start() => m_SkillBT?.AddListener(OnClick);

    public void SetData(DRVexilTalent dRVexilTalent, int amount)
    {
        ArgumentNullException.ThrowIfNull(dRVexilTalent);
        m_DRVexilTalent = dRVexilTalent;
        m_Amount = amount;
        if (m_SkillName != null) m_SkillName.TextValue = NameColor(dRVexilTalent.Bg_Type) + CommonUtility.Localize(dRVexilTalent.Name) + "</color>";
        SetSprite(m_SkillBG, BackgroundOf(dRVexilTalent.Bg_Type));
        SetSprite(m_SkillIcon, dRVexilTalent.Icon);
        if (m_SkillAmount != null) m_SkillAmount.TextValue = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void OnClick()
    {
        if (m_DRVexilTalent is null) return;
        SoundExtension.PlayUISound(GameEntry.Sound, ClickSoundId);
        Clicked?.Invoke(m_DRVexilTalent, m_Amount);
    }

    /// <summary>The cell frame by the row's <c>Bg_Type</c>: 1 to 3 their own, anything else "bg_skill_0".</summary>
    public static string BackgroundOf(int bgType) => bgType is >= 1 and <= 3 ? "bg_skill_" + bgType : "bg_skill_0";

    public static string NameColor(int bgType) => bgType switch
    {
        3 => "<color=#F0AB60FF>",
        2 => "<color=#FA7FF0FF>",
        _ => "<color=#67E1FFFF>",
    };

    /// <summary>Sets a sprite of the talent atlas; a name the atlas lacks keeps the layout's picture.</summary>
    internal static void SetSprite(Image? image, string spriteName)
    {
        if (image == null || string.IsNullOrEmpty(spriteName)) return;
        var sprite = CommonUtility.FindService<SpriteAtlasComponent>()?.GetSprite(Atlas, spriteName);
        if (sprite != null) image.Sprite = sprite;
    }
}
