using Vexil.Engine.Core;

namespace VexilGame;

/// <summary>
/// Development switch (environment variable = 1) for scripted screenshots of the shop: in the menu it unlocks the
/// shop tab and tops the diamonds up to 1000 once, and while the shop is open F1, F2 and F12 scroll it to the welfare panel,
/// the box panel and the equipment and gold panels. It sits on the tips layer, which is open throughout the menu.
/// </summary>
public sealed class ShopPreview : Component
{
    public const string PreviewVariable = "VEXIL_DEV_SHOP_PREVIEW";
    public const int Diamonds = 1000;

    private static readonly bool s_On = Environment.GetEnvironmentVariable(PreviewVariable) == "1";
    private bool m_Prepared;

    public static void AttachTo(Transform tipsForm)
    {
        if (s_On && tipsForm.GameObject.GetComponent<ShopPreview>() == null) tipsForm.GameObject.AddComponent<ShopPreview>();
    }

    protected override void Update()
    {
        var data = CommonUtility.FindService<DataCenterComponent>();
        if (data is null || GameEntry.UI is null || !GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm)) return;
        if (!m_Prepared)
        {
            m_Prepared = true;
            data.IsUnlockShopBT = true;
            int diamonds = data.GetCurrency(CurrencyType.Diamond);
            if (diamonds < Diamonds) data.ChangeCurrency(CurrencyType.Diamond, Diamonds - diamonds, 0);
        }

        var input = EngineCore.Current?.Input;
        if (input is null || GameEntry.UI.GetUIForm(UIFormId.ShopForm) is not ShopForm shop) return;
        float y;
        if (input.GetKeyDown(Vexil.Engine.Input.Key.F1)) y = 0f;
        else if (input.GetKeyDown(Vexil.Engine.Input.Key.F2)) y = ShopForm.OffsetFor(VexilWayType.ShopBox, false);
        else if (input.GetKeyDown(Vexil.Engine.Input.Key.F12)) y = ShopForm.OffsetFor(VexilWayType.ShopEquip, false);
        else return;
        shop.ScrollView?.StopMovement();
        shop.ParentLocalY = y;
    }
}
