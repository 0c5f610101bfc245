/*
 * Popup that explains one reward item. OnOpen gives the reward to DetailsItem.SetShow, which turns
 * the answer of RewardLook into texts, sprite names and visibility flags, and then copies these
 * onto child objects found by name. DetailsItem touches no UI object itself, so SetShow must run
 * before the form reads it.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>What one reward item is: icon in its quality frame, name and description; the frame and icons of the item kinds.</summary>
public sealed class DetailsItem
{
    public string Title { get; private set; } = string.Empty;
    public string Detail { get; private set; } = string.Empty;
    public string Frame { get; private set; } = string.Empty;
    public string Icon { get; private set; } = string.Empty;
    /// <summary>
    /// After SetShow exactly one of this and AcceleratorIconShown is true, because the two icons
    /// are separate child objects.
    /// </summary>
    public bool MainIconShown { get; private set; }
    public bool AcceleratorIconShown { get; private set; }
    public bool DebrisShown { get; private set; }
    /// <summary>
    /// SetShow leaves this and SkinShown false for any reward, so OnOpen hides both groups.
    /// </summary>
    public bool LevelShown { get; private set; }
    public bool SkinShown { get; private set; }

    /// <summary>Fills the popup for a reward; every showing starts from the reset, so nothing of an earlier item stays.</summary>
    public void SetShow(RewardItemInfo reward)
    {
        MainIconShown = true;
        LevelShown = false;
        DebrisShown = false;
        SkinShown = false;
        AcceleratorIconShown = false;
        Title = Detail = Frame = Icon = string.Empty;
        // The "not" covers the whole bracket: types 1 to 5 and 9 to 13 go on, while 0, 6 to 8 and
        // 14 stop here with empty texts and the main icon flagged as shown.
        if (reward.Type is not (>= 1 and <= 5 or >= 9 and <= 13)) return;
        var look = RewardLook.Of(reward, heroFragmentFrame: "k6");
        Title = look.Name;
        Detail = look.Detail;
        Frame = look.Frame;
        Icon = look.Icon;
        DebrisShown = look.Debris;
        // RewardLook sets this flag for the three gene types as well as the two accelerator types,
        // so genes use the second icon object too.
        if (look.Accelerator)
        {
            MainIconShown = false;
            AcceleratorIconShown = true;
        }
    }
}

/// <summary>Item details popup (140); a tap anywhere closes it.</summary>
public sealed class ItemDetailsForm : UGuiForm
{
    public DetailsItem Details { get; } = new();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SetText("Tips", CommonUtility.Localize("InPurchasing.ColseTips"));
        var bt = Transform.FindChildByName("BT")?.GameObject;
        if (bt != null) (bt.GetComponent<CommonButton>() ?? bt.AddComponent<CommonButton>()).AddListener(Close);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // Open data that is null or of another type is replaced by a default reward instead of
        // failing.
        Details.SetShow(userData as RewardItemInfo ?? new RewardItemInfo());
        var d = Details;
        SetText("Telite", d.Title);
        SetText("Detail", d.Detail);
        Active("Icon", d.MainIconShown);
        Active("AcceleratorIcon", d.AcceleratorIconShown);
        Active("DebrisImg", d.DebrisShown);
        Active("LevelParent", d.LevelShown);
        Active("SkinParent", d.SkinShown);
        // DetailsItem keeps the icon's name but not its atlas, so the look is worked out again
        // here for IconAtlas alone.
        var look = RewardLook.Of(userData as RewardItemInfo ?? new RewardItemInfo(), "k6");
        RewardLook.SetSprite(Find("IconBG"), "EquipQuality", d.Frame);
        // The sprite must go to the same icon object that was made visible above.
        RewardLook.SetSprite(Find(d.AcceleratorIconShown ? "AcceleratorIcon" : "Icon"), look.IconAtlas, d.Icon);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Runs at shutdown as well, since isShutdown is not tested, and comes before the base
        // class closes the form.
        CommonUtility.FireSecondaryFormEvent(false);
        base.OnClose(isShutdown, userData);
    }

    private Image? Find(string name) => Transform.FindChildByName(name)?.GameObject.GetComponent<Image>();

    private void Active(string name, bool on) => Transform.FindChildByName(name)?.GameObject.SetActive(on);

    private void SetText(string name, string value)
    {
        var text = Transform.FindChildByName(name)?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = value;
    }
}
