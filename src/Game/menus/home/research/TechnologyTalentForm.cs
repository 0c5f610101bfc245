/*
 * Shows one entry per research bonus and holds the game paused while the form is open. OnInit
 * looks up the widgets and hides the entry template; each OnOpen rebuilds the list by cloning that
 * template and arms a delayed pause. Each clone carries a TechnologyTalentItem, whose SetData
 * fills it from a talent row and a research record. The pending tween and the paused flag tell
 * OnClose whether to cancel a pause or to resume.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The research bonuses the hero carries into a run (137), one entry per research above level 0, opened at the
/// run's first stage. Half a second after opening it pauses the game; closing it, however it closes, drops a pause
/// still to come and undoes the one it made.
/// </summary>
public sealed class TechnologyTalentForm : UGuiForm
{
    public const float PauseDelay = 0.5f;
    public const int CloseSound = 11001;

    private Text? m_TalentTitle;
    private GameObject? m_TalentItem;
    private Transform? m_TalentItemParent;
    private CommonButton? m_BtnClose;
    private Tween? m_PauseDelay;
    /// <summary>
    /// True only from this form's own PauseGame until its ResumeGame, so closing before the delay
    /// has run out resumes nothing.
    /// </summary>
    private bool m_Paused;
    private readonly List<TechnologyTalentItem> m_Items = new();

    public IReadOnlyList<TechnologyTalentItem> Items => m_Items;

    public bool HasPaused => m_Paused;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        m_TalentTitle = DialogParts.Text(Transform, "TalentTitle");
        m_TalentItem = Transform.FindChildByName("TalentItemTemplate")?.GameObject;
        m_TalentItemParent = Transform.FindChildByName("TalentItemParent");
        m_BtnClose = DialogParts.Button(Transform, "BtnTalentClose");
        m_TalentItem?.SetActive(false);
        DialogParts.SetText(m_TalentTitle, CommonUtility.Localize("TechnologyTalentShow"));
        m_BtnClose?.AddListener(OnCloseClick);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Emptied before the layout check, so Items holds nothing from an earlier opening even
        // when the template or its parent is missing; the pause is armed in that case too.
        m_Items.Clear();
        if (m_TalentItemParent != null && m_TalentItem != null)
        {
            m_TalentItemParent.LocalPosition = Vector3.Zero;
            // ShowTalent clones the template right after this, so the template has to survive the
            // clearing.
            HomeUi.ClearChildren(m_TalentItemParent, m_TalentItem);
            foreach (var record in GameEntry.DataCenter.GetAllUnlockResearchData1List()) ShowTalent(record);
        }

        // The field holds only the latest tween; one left running from an earlier opening would be
        // out of OnClose's reach.
        m_PauseDelay?.Kill();
        m_PauseDelay = CommonUtility.DelayExecute(PauseDelay, PauseNow);
    }

    /// <summary>
    /// Follows the record's id to its research row and that row's TalentId to the talent row; a
    /// break in either step logs a warning and skips the entry. OnOpen has already checked the
    /// template and parent for null.
    /// </summary>
    private void ShowTalent(ResearchInfo record)
    {
        var row = DataTableExtension.GetRow<DRVexilResearch>(record.Id);
        var talent = row == null ? null : DataTableExtension.GetRow<DRVexilTalent>(row.TalentId);
        if (talent == null)
        {
            Log.Warning("Research {0} has no talent row; no entry shown.", record.Id);
            return;
        }

        var go = HomeUi.Clone(m_TalentItem!, m_TalentItemParent!);
        var item = go.AddComponent<TechnologyTalentItem>();
        item.SetData(talent, record, 1);
        m_Items.Add(item);
    }

    private void PauseNow()
    {
        m_PauseDelay = null;
        // The form may have become unavailable during the delay, and a second pause would have no
        // matching resume, since OnClose resumes once.
        if (!Available || m_Paused) return;
        GameEntry.Base.PauseGame();
        m_Paused = true;
    }

    private void OnCloseClick()
    {
        CommonUtility.PlayUISound(CloseSound);
        Close();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        m_PauseDelay?.Kill();
        m_PauseDelay = null;
        if (m_Paused)
        {
            // Cleared before resuming, so a repeated close cannot resume a second time.
            m_Paused = false;
            GameEntry.Base?.ResumeGame();
        }

        base.OnClose(isShutdown, userData);
    }
}

/// <summary>One research bonus of the overview: the talent's icon and its name coloured by branch.</summary>
public sealed class TechnologyTalentItem : Component
{
    public const int TapSound = 20002;

    private Image? m_SkillBG, m_SkillIcon;
    private Text? m_SkillAmount, m_SkillName;
    private bool m_Wired;

    /// <summary>
    /// Set by SetData even when the image or the atlas is missing.
    /// </summary>
    public string BackgroundSprite { get; private set; } = string.Empty;

    public string NameText => m_SkillName?.TextValue ?? string.Empty;

    public string AmountText => m_SkillAmount?.TextValue ?? string.Empty;

    /// <summary>The name colour tag and background sprite of a branch.</summary>
    public static (string ColorTag, string Background) LookOf(int branch) => branch switch
    {
        3 => ("<color=#71EAD3>", "bg_ky3"),
        2 => ("<color=#86D7FF>", "bg_ky2"),
        1 => ("<color=#FB8B59>", "bg_ky1"),
        _ => ("<color=#67E1FFFF>", "bg_ky1"),
    };

    private void Wire()
    {
        // A second pass would add another click listener, and one tap would play the sound twice.
        if (m_Wired) return;
        m_Wired = true;
        m_SkillBG = GameObject.GetComponent<Image>();
        m_SkillIcon = DialogParts.Image(Transform, "SkillIcon");
        m_SkillAmount = DialogParts.Text(Transform, "SkillAmount");
        m_SkillName = DialogParts.Text(Transform, "SkillName");
        (GameObject.GetComponent<CommonButton>() ?? GameObject.AddComponent<CommonButton>()).AddListener(() => GameEntry.Sound?.PlayUISound(TapSound));
    }

    public void SetData(DRVexilTalent talent, ResearchInfo record, int amount)
    {
        Wire();
        // The record's type selects the branch: 2 gives the blue tag with bg_ky2, while a type
        // outside 1 to 3 gets its own colour but shares bg_ky1 with branch 1.
        var (tag, background) = LookOf(record.Type);
        BackgroundSprite = background;
        var atlas = CommonUtility.FindService<SpriteAtlasComponent>();
        if (m_SkillBG != null && atlas != null) m_SkillBG.Sprite = atlas.GetSprite(TechnologyResearchForm.Atlas, background);
        if (m_SkillIcon != null && atlas != null) m_SkillIcon.Sprite = atlas.GetSprite("TalentAtlas", talent.Icon);
        // LookOf supplies only the opening tag, so the closing one is added here.
        if (m_SkillName != null) m_SkillName.TextValue = tag + CommonUtility.Localize(talent.Name) + "</color>";
        DialogParts.SetText(m_SkillAmount, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
