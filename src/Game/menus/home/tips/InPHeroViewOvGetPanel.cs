/*
 * Fills the showcase panel for one hero or skin id from the game's data tables and shows or hides
 * it. RewardPopupLayer adds the component and calls SetShow for every request; the first call also
 * runs the one-time setup. Widgets are looked up by name under this object at each use, and a name
 * that is not found is skipped. Hide only deactivates the object, so the same panel serves the
 * next request, and SetShow must therefore overwrite whatever the previous one left.
 */
using System.Globalization;
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Scenes;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The hero and skin showcase of the tips layer: name, level-1 stats, skill (a hero) or the skin's first property,
/// and the 3D model, drawn into the panel by the engine's <see cref="ModelView"/> (its own camera and view over the
/// widget's rectangle, <see cref="MenuModelPreview"/>), so the model stays inside its box and fades with the panel.
/// </summary>
public sealed class InPHeroViewOvGetPanel : Component
{
    public const float ModelYaw = 155.9f;

    private bool m_Started;
    /// <summary>
    /// Stays null when the layout has no "ModelView" child; the panel then works without a model,
    /// as each use is null-conditional.
    /// </summary>
    private MenuModelPreview? m_Preview;

    public bool m_IsHero;

    /// <summary>The model instance under the container, once loaded.</summary>
    public GameObject? Model => m_Preview?.Model;

    /// <summary>
    /// Localized name from the latest SetShow, or empty if its row was not found. Hide does not
    /// reset it.
    /// </summary>
    public string NameText { get; private set; } = string.Empty;

    /// <summary>
    /// Runs its body once, on the first SetShow. A second pass would add another close listener and
    /// pass already localized stat labels to Localize as if they were keys.
    /// </summary>
    private void EnsureStarted()
    {
        if (m_Started) return;
        m_Started = true;
        var t = GameObject.Transform;
        var view = t.FindChildByName("ModelView")?.GameObject;
        if (view != null) m_Preview = MenuModelPreview.Attach(view);

        var close = t.FindChildByName("Close")?.GameObject;
        if (close != null)
            (close.GetComponent<CommonButton>() ?? close.AddComponent<CommonButton>()).AddListener(() =>
            {
                CommonUtility.PlayCollectionSound(11602);
                Hide();
            });

        // The stat labels carry their dictionary keys in the layout.
        foreach (var name in s_StatLabels)
            if (t.FindChildByName(name)?.GameObject.GetComponent<Text>() is { } label) label.TextValue = CommonUtility.Localize(label.TextValue);
    }

    private static readonly string[] s_StatLabels = { "DamageLabel", "DefenseLabel", "LifeLabel", "CritLabel" };

    public void Hide()
    {
        SetActive("CycleEffects", false);
        SetActive("SelectCycleEffects", false);
        m_Preview?.Hide();
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }

    /// <summary>
    /// isHero decides how the id is read, as a hero or a skin; isBuy picks the extra sound, the
    /// purchase tip and which of the two cycle effects is on.
    /// </summary>
    public void SetShow(int heroOvSkinId, bool isBuy, bool isHero)
    {
        EnsureStarted();
        GameObject.SetActive(true);
        if (isBuy) CommonUtility.PlayCollectionSound(10823);
        m_IsHero = isHero;
        SetActive("HeroProperty", isHero);
        SetActive("SkinProperty", !isHero);
        var skin = isHero ? null : CommonUtility.GetSkinData(heroOvSkinId);
        // A skin id without a player row of its own falls back to the hero that owns the skin, so
        // the stats and skill below are that hero's. With isHero true there is no fallback.
        var hero = CommonUtility.GetPlayerData(heroOvSkinId) ?? (skin is null ? null : CommonUtility.GetPlayerData(skin.PlayerId));
        if (isHero)
        {
            SetText("BuyTipsObj", CommonUtility.Localize("InPurchasing.GetHero"));
            NameText = hero is null ? string.Empty : CommonUtility.Localize(hero.Name);
        }
        else
        {
            // Only the first id of the skin's property list is shown; an empty list or unknown
            // talent blanks the text. A talent value of 5 reads as the localized name followed by
            // "+5%".
            var group = CommonUtility.StringsTOListInt(skin?.InitialProperties);
            var talent = group.Count > 0 ? CommonUtility.GetTalent(group[0]) : null;
            SetText("SkinPropertyTxt", talent is null ? string.Empty
                : CommonUtility.Localize(talent.Name) + "+" + talent.Value.ToString(CultureInfo.InvariantCulture) + "%");
            SetText("BuyTipsObj", CommonUtility.Localize("InPurchasing.GetSkin"));
            NameText = skin is null ? string.Empty : CommonUtility.Localize(skin.Namen);
        }

        SetText("NameText", NameText);
        CommonUtility.PlayCollectionSound(11604);
        LoadModel(heroOvSkinId, isHero);
        SetActive("BuyTipsObj", isBuy);
        SetActive("CycleEffects", !isBuy);
        SetActive("SelectCycleEffects", isBuy);

        // Missing hero or level data writes 0, replacing the numbers of the previous request.
        var level = hero is null ? null : CommonUtility.GetPlayerLevelInfo(hero.Id, 1);
        SetText("Damage", (level?.Atk ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText("Defense", (level?.Defen ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText("Life", (level?.Hp ?? 0).ToString(CultureInfo.InvariantCulture));
        SetText("Crit", (level?.Crit ?? 0f).ToString(CultureInfo.InvariantCulture));
        var skill = hero is null ? null : CommonUtility.GetSkill(hero.SkillId);
        SetText("SkillTitle", skill is null ? string.Empty : CommonUtility.Localize("HeroViewOvGet.Skill") + CommonUtility.Localize(skill.Name));
        SetText("SkillDescribe", skill is null ? string.Empty : CommonUtility.Localize(skill.Info));
    }

    /// <summary>Loads the entity model of <paramref name="id"/> into the panel's view (the last request wins).</summary>
    private void LoadModel(int id, bool isHero)
    {
        var row = DataTableExtension.GetRow<DRVexilEntity>(id);
        // An id without an entity row clears the view, so the previous model does not stay beside
        // the new name.
        if (row is null) m_Preview?.Clear();
        else m_Preview?.Show(MenuModelCache.EntityAsset(row.AssetName), ModelYaw);
    }

    private void SetActive(string name, bool on) => GameObject.Transform.FindChildByName(name)?.GameObject.SetActive(on);

    private void SetText(string name, string value)
    {
        var text = GameObject.Transform.FindChildByName(name)?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = value;
    }
}
