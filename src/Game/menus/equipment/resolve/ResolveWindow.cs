/*
 * Previews and carries out the dismantling of one item in a popup that Create builds hidden.
 * SetShow stores the item and fills the gold and debris cells from EquipRules.Returns, without
 * changing the profile. The resolve button runs OnResolve, which dismantles through the same
 * EquipRules.Resolve and Report as the list form, then hides the window and closes the upgrade
 * form.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The single-item resolve of the level-up form: shows what the item gives back and dismantles it. The item is
/// removed and its returns credited at once, in one save; with the bottom menu open the coins only fly to its
/// counter.
/// </summary>
public sealed class ResolveWindow : Component
{
    private ResolveDebrisItem? m_Gold, m_Debris;
    /// <summary>
    /// Set by SetShow and cleared by OnResolve. Hide leaves it alone, so closing with X does not
    /// forget the item.
    /// </summary>
    private EquipInfo? m_EquipInfo;
    private DRVexilWeaponLevel? m_DRVexilWeaponLevel;
    private EquipDebrisInfo? m_EquipDebrisInfo;
    /// <summary>
    /// Only the previewed amount; the coin animation uses the gold of the actual outcome.
    /// </summary>
    private int m_GoldNub;

    public ResolveDebrisItem? GoldCell => m_Gold;

    public ResolveDebrisItem? DebrisCell => m_Debris;

    public int GoldNub => m_GoldNub;

    public static ResolveWindow Create(Transform parent)
    {
        var back = EquipUi.Backdrop(parent, "ResolveWindow");
        // The component sits on the backdrop itself, so switching its GameObject off hides
        // backdrop and box together.
        var window = back.GameObject.AddComponent<ResolveWindow>();
        var box = EquipUi.Panel(back.Transform, "ResolveBox", new Vector2(580f, 560f), Vector2.Zero, "#16213AF8", raycast: true).Transform;
        EquipUi.Label(box, "ResolveTitle", EquipUi.L("Equip.Resolve"), 38f, new Vector2(500f, 56f), new Vector2(0f, 230f), color: "#FFD24A");
        EquipUi.Label(box, "ResolveSecondTitle", EquipUi.L("EquipCompound.Congrats"), 26f, new Vector2(500f, 40f), new Vector2(0f, 170f));
        EquipUi.Label(box, "ResolveDescribe", EquipUi.L("Equip.ResolveEquipDescribe"), 24f, new Vector2(500f, 40f), new Vector2(0f, 120f), color: "#A8B8D8");
        window.m_Gold = ResolveDebrisItem.Create(box);
        window.m_Gold.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-90f, -10f);
        window.m_Debris = ResolveDebrisItem.Create(box);
        window.m_Debris.GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(90f, -10f);
        EquipUi.Button(box, "ResolveWindowButton", EquipUi.L("Equip.Resolve"), new Vector2(220f, 76f), new Vector2(0f, -210f), "#B0483A").AddListener(window.OnResolve);
        EquipUi.Button(box, "ResolveWindowClose", "X", new Vector2(60f, 60f), new Vector2(250f, 240f), "#7A2A2A").AddListener(() =>
        {
            CommonUtility.PlayUISound(11406);
            window.Hide();
        });
        back.GameObject.SetActive(false);
        return window;
    }

    public void Hide() => GameObject.SetActive(false);

    public void SetShow(EquipInfo equipInfo)
    {
        GameObject.SetActive(true);
        SDKQuenlitUtility.CustomEvent("ResolveOpen2", new Dictionary<string, string> { ["ResolveOpen2"] = string.Empty }, false);
        m_EquipInfo = equipInfo;
        m_DRVexilWeaponLevel = EquipRules.LevelRow(equipInfo);
        // Null when the level table has no row for the item. Gold then counts as 0, the debris
        // record is null and both cells stay hidden.
        var returns = EquipRules.Returns(equipInfo);
        m_EquipDebrisInfo = returns?.Debris;
        m_GoldNub = returns?.Gold ?? 0;
        m_Gold?.GameObject.SetActive(m_GoldNub != 0);
        m_Gold?.SetShow(null, m_GoldNub);
        // Tests for a record, not for its amount, so a row that returns 0 debris still shows the
        // cell, whereas the gold cell disappears at 0.
        m_Debris?.GameObject.SetActive(m_EquipDebrisInfo != null);
        if (m_EquipDebrisInfo != null) m_Debris?.SetShow(m_EquipDebrisInfo, 0);
    }

    private void OnResolve()
    {
        // Stops a second click after a resolve, as the item is set to null below.
        if (m_EquipInfo is null) return;
        SDKQuenlitUtility.CustomEvent("ResolveUse2", new Dictionary<string, string> { ["ResolveUse2"] = string.Empty }, false);
        CommonUtility.PlayUISound(11402);
        // Wraps the item in an array to use the batch path of the list form. Removal and credit
        // are finished when this returns, so the steps below only inform and animate.
        var outcome = EquipRules.Resolve(new[] { m_EquipInfo }, EquipResolveForm.Report);
        GameEntry.Event.Fire(this, VexilEquipResolveEventArgs.Create(new List<EquipInfo>()));
        // If the item was not removed, the outcome holds 0 gold and no coins fly. The form check
        // comes first because the target icon is looked up inside the bottom menu.
        if (outcome.Gold > 0 && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm))
        {
            var target = GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)?.Transform.FindChildByName("GoldIcon");
            CommonUtility.UIFlyCoins(m_Gold?.Transform, target, null, CurrencyType.Gold, outcome.Gold, null);
        }

        m_EquipInfo = null;
        Hide();
        // Runs whatever the outcome was, and only if the upgrade form exists.
        if (GameEntry.UI.HasUIForm(UIFormId.EquipUpgradeForm)) GameEntry.UI.CloseUIForm(UIFormId.EquipUpgradeForm);
    }
}
