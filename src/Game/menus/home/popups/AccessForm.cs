/*
 * Shows where more of an item can be got and sends the player there. OnOpen takes the item from
 * AccessFormData, fills the header through RewardLook and the rows from AccessWays.For, which
 * returns the ways already sorted. OnInit wires the row buttons by index, while SetShowWay
 * replaces the list those indexes point into, so a tap acts on whatever the row holds at that
 * moment. GoTo then closes the forms and fires the jump event.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>User data of the where-to-get screen: the item (type, id, amount owned) and the form that opened it.</summary>
public sealed class AccessFormData
{
    public RewardItemInfo RewardInfo = new();
    /// <summary>
    /// May be null; GoTo then closes just the where-to-get screen.
    /// </summary>
    public UGuiForm? SourceUGuiForm;
}

/// <summary>
/// Where-to-get screen (139): the item with the amount owned and its ways, open ways first; a way's go-to button
/// closes this screen and the source form and asks the bottom menu to jump to the page that gives the item.
/// </summary>
public sealed class AccessForm : UGuiForm
{
    /// <summary>
    /// Rows are looked up as WayItem0 to WayItem3, and a fifth way would get no cell. The longest
    /// list in AccessWays.WaysOf, the one for equipment fragments, has exactly four.
    /// </summary>
    public const int MaxWays = 4;

    /// <summary>
    /// Refilled in place, so the position in this list is also the row number that GoTo receives.
    /// </summary>
    private readonly List<AccessWay> m_Ways = new();
    private UGuiForm? m_Source;

    /// <summary>The ways shown now, in order.</summary>
    public IReadOnlyList<AccessWay> Ways => m_Ways;

    public string HeaderName { get; private set; } = string.Empty;

    public string HeaderFrame { get; private set; } = string.Empty;

    public string HeaderAmount { get; private set; } = string.Empty;

    private T? Find<T>(Transform root, string name) where T : Component => root.FindChildByName(name)?.GameObject.GetComponent<T>();

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        SetText(Transform, "Title", CommonUtility.Localize("Access.Title"));
        var close = Transform.FindChildByName("Close")?.GameObject;
        if (close != null)
            (close.GetComponent<CommonButton>() ?? close.AddComponent<CommonButton>()).AddListener(() =>
            {
                PlayUISound(15001);
                Close();
            });
        for (int i = 0; i < MaxWays; i++)
        {
            var cell = Transform.FindChildByName("WayItem" + i);
            if (cell == null) continue;
            SetText(cell, "GoToTxt", CommonUtility.Localize("Access.GoTo"));
            SetText(cell, "InactiveTxt", CommonUtility.Localize("Access.NotOpen"));
            // The closures of a for loop share one i, which ends at 4, so capturing it would make
            // each button call GoTo(4) and do nothing. The copy keeps the row's own number.
            int index = i;
            var go = cell.FindChildByName("GoToBnt")?.GameObject;
            if (go != null) (go.GetComponent<CommonButton>() ?? go.AddComponent<CommonButton>()).AddListener(() => GoTo(index));
            var inactive = cell.FindChildByName("InactiveBnt")?.GameObject;
            // The button gets no listener here, so a tap on a way that is not open starts no jump.
            if (inactive != null && inactive.GetComponent<CommonButton>() == null) inactive.AddComponent<CommonButton>();
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var data = userData as AccessFormData ?? new AccessFormData();
        SetShowHeader(data.RewardInfo);
        SetShowWay(data.RewardInfo, data.SourceUGuiForm);
    }

    private void SetShowHeader(RewardItemInfo reward)
    {
        var look = RewardLook.Of(reward, heroFragmentFrame: "k4");
        HeaderName = reward.Type is RewardItemInfo.Gold or RewardItemInfo.EquipFragments or RewardItemInfo.HeroFragments ? look.Name : string.Empty;
        HeaderFrame = look.Frame;
        // Without an AccessItem child the header parts are looked up from the form's root instead.
        var header = Transform.FindChildByName("AccessItem") ?? Transform;
        header.FindChildByName("DebrisAngle")?.GameObject.SetActive(reward.Type is RewardItemInfo.EquipFragments or RewardItemInfo.HeroFragments);
        RewardLook.SetSprite(Find<Image>(header, "IconBG"), "EquipQuality", look.Frame);
        RewardLook.SetSprite(Find<Image>(header, "Icon"), look.IconAtlas, look.Icon);
        SetText(header, "ItemName", HeaderName);
        // The amount is coloured before it goes into the localized text as argument 0, so the
        // colour covers the number and not the words around it.
        HeaderAmount = string.Format(System.Globalization.CultureInfo.InvariantCulture, CommonUtility.Localize("Access.NowOwn"),
            CommonUtility.GetColorString(reward.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), "#FEF04E"));
        SetText(header, "Amount", HeaderAmount);
    }

    public void SetShowWay(RewardItemInfo reward, UGuiForm? sourceUGuiForm)
    {
        m_Source = sourceUGuiForm;
        m_Ways.Clear();
        // Without the data service the list stays empty and the loop below hides each row.
        var data = CommonUtility.FindService<DataCenterComponent>();
        if (data != null) m_Ways.AddRange(AccessWays.For(data, reward));
        for (int i = 0; i < MaxWays; i++)
        {
            var cell = Transform.FindChildByName("WayItem" + i);
            if (cell == null) continue;
            // Gold has three ways, so rows 0 to 2 are shown and row 3 is switched off.
            bool shown = i < m_Ways.Count;
            cell.GameObject.SetActive(shown);
            if (!shown) continue;
            var way = m_Ways[i];
            cell.FindChildByName("ActivateBG")?.GameObject.SetActive(way.Available);
            cell.FindChildByName("InactiveBG")?.GameObject.SetActive(!way.Available);
            RewardLook.SetSprite(Find<Image>(cell, "Icon"), RewardLook.UIAtlasName, way.Icon);
            SetText(cell, "WayName", way.Name);
            SetText(cell, "Describe", way.Describe);
        }
    }

    /// <summary>The go-to button of way <paramref name="index"/>: closes this screen and the source form, then asks for the jump.</summary>
    public void GoTo(int index)
    {
        if (index < 0 || index >= m_Ways.Count) return;
        var way = m_Ways[index];
        // Available is the value worked out when the list was built; it is not checked again at
        // the tap.
        if (!way.Available || way.Page == ButtonSign.None) return;
        PlayUISound(15002);
        // Copied before Close runs, so the next step does not depend on what closing does to the
        // field.
        var source = m_Source;
        Close();
        // The second test keeps this form from being closed twice when it was passed as its own
        // source.
        if (source != null && source != this) source.Close();
        // The chapter is sent for a Chapter way alone, for example 3 for drop chapter 3; other
        // ways send -1. A chapter way with no drop chapter is unavailable and has already returned
        // above.
        GameEntry.Event.Fire(this, VexilJumpPageEventArgs.Create(way.Page, way.Way, way.Way == VexilWayType.Chapter ? way.ChapterIndex : -1));
    }

    private static void SetText(Transform root, string name, string value)
    {
        var text = root.FindChildByName(name)?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = value;
    }
}
