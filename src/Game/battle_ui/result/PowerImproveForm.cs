using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The power-up advice (142) after a defeat: rows that send the player to the hero page (row 1) or the
/// equipment page (rows 2 and 3), each shown only while that page's menu button is unlocked, and a continue
/// button. Every button ends the chapter game with its page as the menu's start page; the battle scene keeps
/// running underneath until then. Each opening acts once.
/// </summary>
public sealed class PowerImproveForm : UGuiForm
{
    public const int ButtonSoundId = 15002;

    public Text? m_Title;
    public Text? m_Tips;
    public GameObject? m_Item1;
    public GameObject? m_Item2;
    public GameObject? m_Item3;
    public Text? m_Describe1;
    public Text? m_Describe2;
    public Text? m_Describe3;
    public CommonButton? m_Item1Btn;
    public CommonButton? m_Item2Btn;
    public CommonButton? m_Item3Btn;
    public Text? m_BtTxt1;
    public Text? m_BtTxt2;
    public Text? m_BtTxt3;
    public CommonButton? m_GoOnBtn;
    public Text? m_GoOnTxt;
    private bool m_Chosen;

    /// <summary>The page the player chose at this opening; null until a button is used.</summary>
    public ButtonSign? Chosen { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var t = Transform;
        m_Title = DialogParts.Text(t, "Title");
        m_Tips = DialogParts.Text(t, "Tips");
        m_Item1 = t.FindChildByName("Item1")?.GameObject;
        m_Item2 = t.FindChildByName("Item2")?.GameObject;
        m_Item3 = t.FindChildByName("Item3")?.GameObject;
        m_Describe1 = DialogParts.Text(t, "Describe1");
        m_Describe2 = DialogParts.Text(t, "Describe2");
        m_Describe3 = DialogParts.Text(t, "Describe3");
        m_Item1Btn = DialogParts.Button(t, "Item1Btn");
        m_Item2Btn = DialogParts.Button(t, "Item2Btn");
        m_Item3Btn = DialogParts.Button(t, "Item3Btn");
        m_BtTxt1 = DialogParts.Text(t, "BtTxt1");
        m_BtTxt2 = DialogParts.Text(t, "BtTxt2");
        m_BtTxt3 = DialogParts.Text(t, "BtTxt3");
        m_GoOnBtn = DialogParts.Button(t, "GoOnBtn");
        m_GoOnTxt = DialogParts.Text(t, "GoOnTxt");

        DialogParts.SetText(m_Title, CommonUtility.Localize("PowerImprove.Title"));
        DialogParts.SetText(m_Tips, CommonUtility.Localize("PowerImprove.Tips"));
        DialogParts.SetText(m_Describe1, CommonUtility.Localize("PowerImprove.Describe1"));
        DialogParts.SetText(m_Describe2, CommonUtility.Localize("PowerImprove.Describe2"));
        DialogParts.SetText(m_Describe3, CommonUtility.Localize("PowerImprove.Describe3"));
        DialogParts.SetText(m_GoOnTxt, CommonUtility.Localize("PowerImprove.GoOn"));
        string goTo = CommonUtility.Localize("Access.GoTo");
        DialogParts.SetText(m_BtTxt1, goTo);
        DialogParts.SetText(m_BtTxt2, goTo);
        DialogParts.SetText(m_BtTxt3, goTo);
        m_GoOnBtn?.AddListener(GoOn);
        m_Item1Btn?.AddListener(GoToHero);
        m_Item2Btn?.AddListener(GoToEquip);
        m_Item3Btn?.AddListener(GoToEquip);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_Chosen = false;
        Chosen = null;
        var data = GameEntry.DataCenter;
        m_Item1?.SetActive(data.IsUnlockHeroBT);
        bool equip = data.IsUnlockEquipBT;
        m_Item2?.SetActive(equip);
        m_Item3?.SetActive(equip);
    }

    public void GoOn() => Choose(ButtonSign.None);

    public void GoToHero() => Choose(ButtonSign.Hero);

    public void GoToEquip() => Choose(ButtonSign.Equip);

    private void Choose(ButtonSign sign)
    {
        if (m_Chosen) return;
        m_Chosen = true;
        Chosen = sign;
        PlayUISound(ButtonSoundId);
        Close();
        GameEntry.Event.Fire(this, VexilGameEventArgs.Create(VexilGameEventType.ExitGame, sign));
    }
}
