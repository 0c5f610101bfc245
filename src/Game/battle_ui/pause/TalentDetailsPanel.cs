using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The detail of a picked talent, shown on the tips layer when a talent cell of the pause form is tapped: its grade
/// and name, and what it adds for the number of picks. It covers the screen until its close button is tapped.
/// </summary>
public sealed class TalentDetailsPanel : Component
{
    public const int CloseSoundId = 10821;

    /// <summary>The UI item the panel is made from (preloaded with the other UI items).</summary>
    public const string ItemName = "TalentDetailsPanel";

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
        // A UI item's texts are not localised by a form: the close caption is set here.
        DialogParts.SetText(DialogParts.Text(t, "DetailCloseTxt"), CommonUtility.Localize("Dialog.Confirm"));
        m_Close?.AddListener(Hide);
    }

    /// <summary>The tips layer's route for the talent tap: the panel is made under the tips form the first time it shows.</summary>
    public static ITipsPanel Route(Transform tipsForm) => new TalentDetailsTipsRoute(tipsForm);

    /// <summary>Makes the panel (hidden) under the given parent from its UI item; null when the item is not loaded.</summary>
    public static TalentDetailsPanel? Make(Transform parent)
    {
        var layout = CommonUtility.FindService<LoadUIItemComponent>()?.GetUIAsset(ItemName);
        if (layout is null)
        {
            Log.Warning("The talent details cannot show: the UI item {0} is not loaded.", ItemName);
            return null;
        }
        var go = UILayout.Load(layout, parent);
        go.GetComponent<RectTransform>()?.Stretch();
        var panel = go.GetComponent<TalentDetailsPanel>() ?? go.AddComponent<TalentDetailsPanel>();
        panel.Bind();
        go.SetActive(false);
        return panel;
    }

    /// <summary>Shows the panel on top of its layer.</summary>
    public void Open(DRVexilTalent drVexilTalent, int amount)
    {
        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        SetShow(drVexilTalent, amount);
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

    /// <summary>The grade and the name as one title: written together, with a space between two Latin words ("Basic Power Shot", "初级强力射击").</summary>
    public static string JoinWords(string first, string second)
    {
        if (first.Length == 0 || second.Length == 0) return first + second;
        return char.IsAsciiLetterOrDigit(first[^1]) && char.IsAsciiLetterOrDigit(second[0]) ? first + " " + second : first + second;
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
            string title = JoinWords(localize("Talent.ItemTitle" + row.Level_Type.ToString(CultureInfo.InvariantCulture)), name);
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

/// <summary>Hands the talent tap to the one detail panel of the tips form, made at the first tap.</summary>
public sealed class TalentDetailsTipsRoute : ITipsPanel
{
    private readonly Transform m_TipsForm;
    private TalentDetailsPanel? m_Panel;

    public TalentDetailsTipsRoute(Transform tipsForm) => m_TipsForm = tipsForm;

    /// <summary>The panel, once a tap made it.</summary>
    public TalentDetailsPanel? Panel => m_Panel;

    public void Show(GameEventArgs e)
    {
        if (e is not VexilTalentClickEventArgs { DrVexilTalent: { } row } click) return;
        if (m_Panel == null || m_Panel.GameObject.IsDestroyed) m_Panel = TalentDetailsPanel.Make(m_TipsForm.FindChildByName("Root") ?? m_TipsForm);
        m_Panel?.Open(row, click.Amount);
    }
}
