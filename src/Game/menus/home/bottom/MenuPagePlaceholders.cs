using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame.StandIns;

/// <summary>
/// A menu page that is not built yet: a labelled panel saying which page it is. A real form class of the
/// same name outside this namespace takes precedence when forms are made (see <c>GameUIFormHelper</c>).
/// </summary>
public abstract class MenuPagePlaceholderForm : UGuiForm
{
    /// <summary>Dictionary key of the page's name.</summary>
    protected abstract string TitleKey { get; }

    public Text? Title { get; private set; }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var parent = Transform.FindChildByName("Root") ?? Transform;
        var panel = new GameObject("PlaceholderPanel", parent);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(560f, 260f);
        rect.AnchoredPosition = new Vector2(0f, 120f);
        var back = panel.AddComponent<Image>();
        back.Color = new Vexil.Engine.Rendering.Color(0f, 0f, 0f, 0.55f);
        back.RaycastTarget = false;
        Title = Label(panel.Transform, "PlaceholderTitle", CommonUtility.Localize(TitleKey), 48f, 40f);
        Label(panel.Transform, "PlaceholderBody", CommonUtility.Localize("Tips.ComingSoon"), 32f, -50f);
    }

    private static Text Label(Transform parent, string name, string value, float size, float y)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(520f, 90f);
        rect.AnchoredPosition = new Vector2(0f, y);
        var text = go.AddComponent<Text>();
        text.TextValue = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 16f;
        text.ResizeTextMaxSize = size;
        text.RaycastTarget = false;
        return text;
    }
}

/// <summary>The hero page; stand-in.</summary>
public sealed class RoleForm : MenuPagePlaceholderForm
{
    protected override string TitleKey => "Menu.Hero";
}

/// <summary>The equipment page; stand-in.</summary>
public sealed class EquipForm : MenuPagePlaceholderForm
{
    protected override string TitleKey => "Menu.Equip";
}

/// <summary>The shop page; stand-in.</summary>
public sealed class ShopForm : MenuPagePlaceholderForm
{
    protected override string TitleKey => "Menu.Shop";

    public VexilShopFormData? Data { get; private set; }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Data = userData as VexilShopFormData;
    }
}

/// <summary>Open data of the shop page: how it was reached.</summary>
public sealed class VexilShopFormData
{
    public VexilWayType WayType;
}
