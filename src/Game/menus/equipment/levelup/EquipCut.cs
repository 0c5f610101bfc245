/*
 * Lets the player choose which of the two weapon slots a bag weapon goes into, and performs the
 * swap. Create builds the hidden popup and wires its buttons; Show reacts to the open event and
 * hands the item to SetShow, which stores it and draws both slots. A slot tap leads to Place,
 * which reads the stored item, writes its id into the profile's worn list, announces the change by
 * event and hides the popup. SetShow must therefore run before a tap can have an effect.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The weapon replace popup of the tips layer: shows the worn main and second weapons and puts the bag weapon
/// into the slot the player taps. The second slot does nothing while it is locked.
/// </summary>
public sealed class EquipCut : Component, ITipsPanel
{
    private Image? m_MainWeaponIcon, m_SecondWeaponIcon, m_MainWeaponIconBG, m_SecondWeaponIconBG;
    private GameObject? m_WeaponKeepOut;
    private CommonButton? m_MainWeaponBT, m_SecondWeaponBT;
    private EquipInfo? m_EquipInfo;

    /// <summary>
    /// Reads the cover's own active flag, so it can be true while the whole popup is hidden.
    /// </summary>
    public bool SecondCoverShown => m_WeaponKeepOut != null && m_WeaponKeepOut.ActiveSelf;

    /// <summary>
    /// The item stays set after the popup closes; a non-null value does not mean that the popup is
    /// open.
    /// </summary>
    public EquipInfo? Placing => m_EquipInfo;

    /// <summary>The main-weapon slot button (guide).</summary>
    public RectTransform? GetMainWeaUI() => m_MainWeaponBT?.GameObject.GetComponent<RectTransform>();

    /// <summary>The second-weapon slot button (guide).</summary>
    public RectTransform? GetSecondWeaUI() => m_SecondWeaponBT?.GameObject.GetComponent<RectTransform>();

    /// <summary>Builds the popup (hidden) on the tips form.</summary>
    public static ITipsPanel Create(Transform tipsForm)
    {
        var parent = tipsForm.FindChildByName("Root") ?? tipsForm;
        var back = EquipUi.Backdrop(parent, "EquipCut");
        back.GameObject.GetComponent<RectTransform>()!.Stretch();
        var cut = back.GameObject.AddComponent<EquipCut>();
        back.GameObject.AddComponent<CommonButton>().AddListener(cut.OnBackground);
        var box = EquipUi.Panel(back.Transform, "EquipCutBox", new Vector2(600f, 460f), Vector2.Zero, "#16213AF8", raycast: true).Transform;
        EquipUi.Label(box, "EquipCutTitle", EquipUi.L("Equip.SelectReplace"), 36f, new Vector2(540f, 56f), new Vector2(0f, 170f), color: "#FFD24A");
        (cut.m_MainWeaponBT, cut.m_MainWeaponIconBG, cut.m_MainWeaponIcon) = Slot(box, "MainWeaponSlot", EquipUi.L("Equip.MainWeapon"), -140f);
        (cut.m_SecondWeaponBT, cut.m_SecondWeaponIconBG, cut.m_SecondWeaponIcon) = Slot(box, "SecondWeaponSlot", EquipUi.L("Equip.MinorWeapon"), 140f);
        // The cover has the slot's 180 by 180 size and is added after the icon, so it is drawn
        // over it. It needs the second button as parent, so both slots must be built first.
        var cover = EquipUi.Panel(cut.m_SecondWeaponBT.Transform, "WeaponKeepOut", new Vector2(180f, 180f), Vector2.Zero, "#000000C8");
        EquipUi.Label(cover.Transform, "WeaponNotUnlock", string.Format(System.Globalization.CultureInfo.InvariantCulture, EquipUi.L("Equip.UnlockChapter"), EquipForm.UnlockChapter),
            24f, new Vector2(170f, 120f), Vector2.Zero);
        cut.m_WeaponKeepOut = cover.GameObject;
        cut.m_MainWeaponBT.AddListener(cut.MainWeaponBT);
        cut.m_SecondWeaponBT.AddListener(cut.SecondWeaponBT);
        back.GameObject.SetActive(false);
        return cut;
    }

    private static (CommonButton, Image, Image) Slot(Transform box, string name, string label, float x)
    {
        // The frame carries both the quality picture and the button. With x at -140 and 140 and a
        // width of 180, the slots span -230 to -50 and 50 to 230, leaving a gap of 100.
        var frame = EquipUi.Panel(box, name, new Vector2(180f, 180f), new Vector2(x, 0f), "#FFFFFF", raycast: true);
        var icon = EquipUi.Panel(frame.Transform, "Icon", new Vector2(150f, 150f), Vector2.Zero, "#FFFFFF");
        EquipUi.Label(box, name + "Label", label, 28f, new Vector2(240f, 44f), new Vector2(x, -130f));
        return (frame.GameObject.AddComponent<CommonButton>(), frame, icon);
    }

    public void Show(GameEventArgs e)
    {
        // Matches on the event type and a non-null item together; other events leave the popup as
        // it is.
        if (e is VexilOpenReplaceWeaponPanelEventArg { EquipInfo: { } info })
        {
            GameObject.Transform.SetAsLastSibling();
            SetShow(info);
        }
    }

    public void SetShow(EquipInfo equipInfo)
    {
        GameObject.SetActive(true);
        m_EquipInfo = equipInfo;
        m_WeaponKeepOut?.SetActive(!CommonUtility.IsSecondWeaponUnlock());
        var data = GameEntry.DataCenter;
        var worn = data.WearEquipList;
        Draw(m_MainWeaponIcon, m_MainWeaponIconBG, data.GetEquipInfo(worn[0]));
        // Id 0 marks an empty second slot and is turned into null without a lookup, so that Draw
        // shows the placeholder pictures.
        Draw(m_SecondWeaponIcon, m_SecondWeaponIconBG, worn[1] == 0 ? null : data.GetEquipInfo(worn[1]));
    }

    private static void Draw(Image? icon, Image? frame, EquipInfo? info)
    {
        if (info is null)
        {
            EquipUi.Sprite(icon, "WeaponFightIconAtlas", "icon_wu");
            EquipUi.Sprite(frame, EquipUi.QualityAtlas, "k5");
            return;
        }

        EquipUi.Sprite(icon, EquipUi.IconAtlas, CommonUtility.GetWeapon(info.EquipDeployId)?.Icon1 ?? string.Empty);
        EquipUi.Sprite(frame, EquipUi.QualityAtlas, EquipUi.QualityFrame(info.Quality));
    }

    public void MainWeaponBT() => Place(EquipRules.MainSlot);

    public void SecondWeaponBT()
    {
        // The lock is checked again on the tap, so the rule holds whatever state the cover is in.
        if (!CommonUtility.IsSecondWeaponUnlock()) return;
        Place(EquipRules.SecondSlot);
    }

    private void Place(int slot)
    {
        if (m_EquipInfo is null) return;
        CommonUtility.PlayUISound(10821);
        var data = GameEntry.DataCenter;
        var worn = data.WearEquipList;
        // Both powers are taken before the slot is overwritten, since the old item's id is lost
        // afterwards. An empty slot counts as 0. With 120 for the new weapon and 150 for the worn
        // one, the tip gets 30 and false, a fall; equal powers give no tip.
        int a = CommonUtility.GetEquipLevelCombatVilue(m_EquipInfo, 0);
        int b = worn[slot] == 0 ? 0 : CommonUtility.GetEquipLevelCombatVilue(data.GetEquipInfo(worn[slot]), 0);
        worn[slot] = m_EquipInfo.EquipId;
        data.WearEquipList = worn;
        if (a != b) CommonUtility.CombatUpgradeTipsEvent(Math.Abs(a - b), a > b, -1);
        // Fired after the worn list is written, so listeners that read the list see the new
        // weapon.
        GameEntry.Event.Fire(this, VexilReplaceWeaponEventArg.Create());
        GameObject.SetActive(false);
    }

    private void OnBackground()
    {
        // While a guide is running, a background tap must not close the popup, or the slot the
        // guide points at would vanish.
        if (CommonUtility.IsGuide()) return;
        GameObject.SetActive(false);
    }
}
