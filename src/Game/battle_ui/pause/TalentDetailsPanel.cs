using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The detail of a picked talent: its grade and name, and what it adds for the number of picks.</summary>
public sealed class TalentDetailsPanel : Component
{
    public const int CloseSoundId = 10821;

    public Text? m_TitleName;
    public Text? m_SubTitleName;
    public CommonButton? m_Close;
    public Image? m_SkillBG;
    public Image? m_SkillIcon;
    public Text? m_SkillAmount;
    public Text? m_SkillDescribe;

    internal void Bind()
    {
        var t = Transform;
        m_TitleName = DialogParts.Text(t, "DetailTitleName");
        m_SubTitleName = DialogParts.Text(t, "DetailSubTitleName");
        m_Close = DialogParts.Button(t, "DetailClose");
        m_SkillBG = DialogParts.Image(t, "DetailSkillBG");
        m_SkillIcon = DialogParts.Image(t, "DetailSkillIcon");
        m_SkillAmount = DialogParts.Text(t, "DetailSkillAmount");
        m_SkillDescribe = DialogParts.Text(t, "DetailSkillDescribe");
        DialogParts.SetText(m_SubTitleName, CommonUtility.Localize("Setting.AddExplain"));
        m_Close?.AddListener(Hide);
    }

    public void Hide()
    {
        SoundExtension.PlayUISound(GameEntry.Sound, CloseSoundId);
        GameObject.SetActive(false);
    }

    public void SetShow(DRVexilTalent drVexilTalent, int amount)
    {
        ArgumentNullException.ThrowIfNull(drVexilTalent);
        var (title, describe) = Texts(drVexilTalent, amount, CommonUtility.Localize);
        DialogParts.SetText(m_TitleName, title);
        DialogParts.SetText(m_SkillDescribe, describe);
        TalentItem.SetSprite(m_SkillBG, "bg_skill_" + drVexilTalent.Bg_Type.ToString(CultureInfo.InvariantCulture));
        TalentItem.SetSprite(m_SkillIcon, drVexilTalent.Icon);
        DialogParts.SetText(m_SkillAmount, amount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The title and description: a graded talent shows its grade and name, and its value times the picks as a
    /// green percentage (when it has a value); an ungraded one its name and the text of its effect type.
    /// </summary>
    public static (string Title, string Describe) Texts(DRVexilTalent row, int amount, Func<string, string> localize)
    {
        string name = localize(row.Name);
        if (row.Level_Type != 0)
        {
            string title = localize("Talent.ItemTitle" + row.Level_Type.ToString(CultureInfo.InvariantCulture)) + name;
            string describe = name;
            if (row.Value > 0f) describe += " <color=#1FFF4AFF>+" + (row.Value * amount).ToString(CultureInfo.InvariantCulture) + "%</color>";
            return (title, describe);
        }
        // The key filled with the effect type names the type's own text; without one, the general text takes the type.
        string key = string.Format(CultureInfo.InvariantCulture, "Talent.NotGetType{0}", row.Effect_Type);
        string typeText = localize(key);
        if (typeText == key || typeText == "<NoKey>" + key) typeText = string.Format(CultureInfo.InvariantCulture, localize("Talent.NotGetType{0}"), row.Effect_Type);
        return (name, typeText);
    }
}
