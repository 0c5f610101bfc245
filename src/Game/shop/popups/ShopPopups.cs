/*
 * Shows the shop's purchase confirmation, its got-item hint and the got-equipment popup, and
 * declares a pooled event without data. Create or Build makes the widgets once and leaves the
 * popup inactive; a later show call fills and activates it. A confirmed commodity goes from
 * ShopPropBuyInquiry through CommonUtility.ShowGetPropTips to ShopPropGetHint, which carries the
 * confirm action along and runs it when its delay ends. ForEquipment stands apart and is started
 * directly through SetShow. The popups hold the caller's actions as delegates, and the inquiry and
 * the equipment popup clear theirs before running them, so that one request is answered once.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>The last daily gift of the offer panels has been claimed (queued, pooled, no fields).</summary>
public sealed class VexilRewardGetOverEventArgs : GameEventArgs
{
    public static readonly int EventId = EventId<VexilRewardGetOverEventArgs>.Value;

    public override int Id => EventId;

    public static VexilRewardGetOverEventArgs Create() => ReferencePool.Acquire<VexilRewardGetOverEventArgs>();

    /// <summary>
    /// Nothing to reset before the instance is reused, because the event carries only its type's
    /// id.
    /// </summary>
    public override void Clear()
    {
    }
}

/// <summary>
/// The buy confirmation of the tips layer. It keeps only the latest request. Confirming a commodity (not a box)
/// hands the confirm action to the got-item hint, which runs it after showing the item; otherwise the action runs at
/// once. Cancel and the close cross run the cancel action.
/// </summary>
public sealed class ShopPropBuyInquiry : Component, ITipsPanel
{
    private Text? m_DescribeTxt;
    private CommonButton? m_Affirm, m_Cancel, m_Close;

    public DRVexilShopCommodities? DrVexilShopCommodities { get; private set; }

    /// <summary>
    /// Null when no request is pending, as Forget clears it before the action runs.
    /// </summary>
    public Action? MyAffirmAction { get; private set; }

    public Action? MyCancelAction { get; private set; }

    public bool IsBuyBox { get; private set; }

    public string Describe => m_DescribeTxt?.TextValue ?? string.Empty;

    public CommonButton? AffirmButton => m_Affirm;

    public static ShopPropBuyInquiry Create(Transform tipsForm)
    {
        ShopPreview.AttachTo(tipsForm);
        // Builds under the "Root" child when the form has one, otherwise directly under the form.
        var root = tipsForm.FindChildByName("Root") ?? tipsForm;
        var node = ShopUi.Fill(root, "ShopPropBuyInquiry");
        // The dark full-size image takes raycasts, so taps beside the window do not reach what
        // lies behind it.
        ShopUi.Image(node, null, ShopUi.Hex("#00000090"), raycast: true);
        var panel = ShopUi.Image(node.Transform, "Window", "UIAtlas/map_cell", ShopUi.WindowColor, 560f, 380f, 0f, 40f);
        var popup = node.GameObject.AddComponent<ShopPropBuyInquiry>();
        ShopUi.Label(panel.Transform, "Title", CommonUtility.Localize("Shop.TitleHint"), 40f, 400f, 60f, 0f, 140f, color: "#FFE27AFF");
        popup.m_DescribeTxt = ShopUi.Label(panel.Transform, "Describe", string.Empty, 32f, 500f, 120f, 0f, 20f);
        popup.m_Affirm = ShopUi.Button(panel.Transform, "InquiryAffirm", "UIAtlas/button_green", CommonUtility.Localize("Dialog.Confirm"), 200f, 76f, 120f, -120f, out _, 32f);
        popup.m_Cancel = ShopUi.Button(panel.Transform, "InquiryCancel", "UIAtlas/bar_back", CommonUtility.Localize("Dialog.Cancel"), 200f, 76f, -120f, -120f, out _, 32f);
        popup.m_Close = ShopUi.Button(panel.Transform, "InquiryClose", "UIAtlas/button_close", string.Empty, 64f, 64f, 250f, 160f, out _);
        popup.m_Affirm.AddListener(popup.AffirmBT);
        popup.m_Cancel.AddListener(popup.CancelBT);
        popup.m_Close.AddListener(popup.CloseBT);
        node.GameObject.SetActive(false);
        return popup;
    }

    public void Show(GameEventArgs e)
    {
        // Expects the inquiry event; arguments of another type throw InvalidCastException before
        // anything is shown.
        var ask = (VexilBuyPropInquiryEventArgs)e;
        GameObject.SetActive(true);
        // The last sibling is drawn on top, so the inquiry covers the panels opened before it
        // under the same parent.
        Transform.SetAsLastSibling();
        TransferData(ask.Commodity, ask.Describe, ask.IsBuyBox, ask.AffirmAction, ask.CancelAction);
    }

    /// <summary>
    /// Overwrites whatever request is pending. The replaced request's confirm and cancel actions
    /// are dropped without being run.
    /// </summary>
    public void TransferData(DRVexilShopCommodities? commodity, string describe, bool isBuyBox, Action? affirmAction, Action? cancelAction)
    {
        ShopRules.SetText(m_DescribeTxt, describe);
        DrVexilShopCommodities = commodity;
        IsBuyBox = isBuyBox;
        MyAffirmAction = affirmAction;
        MyCancelAction = cancelAction;
    }

    public void AffirmBT()
    {
        // The action and the commodity are copied first because Forget sets both fields to null.
        var action = MyAffirmAction;
        var commodity = DrVexilShopCommodities;
        Forget();
        // With IsBuyBox false and a commodity present, the action is handed to the hint and runs
        // after its delay. A box, or a request without a commodity, has nothing to show there, so
        // its action runs now.
        if (!IsBuyBox && commodity != null) CommonUtility.ShowGetPropTips(commodity, action);
        else action?.Invoke();
        GameObject.SetActive(false);
    }

    public void CancelBT()
    {
        var cancel = MyCancelAction;
        Forget();
        cancel?.Invoke();
        ShopRules.Sound(10812);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Takes the same path as CancelBT and differs only in the sound id, 10813 instead of 10812.
    /// </summary>
    public void CloseBT()
    {
        var cancel = MyCancelAction;
        Forget();
        cancel?.Invoke();
        ShopRules.Sound(10813);
        GameObject.SetActive(false);
    }

    // A request is answered once: a second tap finds nothing to run.
    private void Forget()
    {
        // IsBuyBox is deliberately not among the cleared values: AffirmBT still reads it after
        // this call to choose its branch.
        MyAffirmAction = null;
        MyCancelAction = null;
        DrVexilShopCommodities = null;
    }
}

/// <summary>
/// The got-item hint of the tips layer: shows a shop commodity for 1 s of real time; each request runs its own action
/// when its second is over, and the first to end hides the hint.
/// </summary>
public sealed class ShopPropGetHint : Component, ITipsPanel
{
    public const float ShowSeconds = 1f;

    private Text? m_ItemName, m_Number;
    private Image? m_Icon, m_IconBG, m_NumberBG;

    public string ItemName => m_ItemName?.TextValue ?? string.Empty;

    public bool NumberShown => m_NumberBG?.GameObject.ActiveSelf ?? false;

    public string IconSprite => m_Icon?.Sprite?.Name ?? string.Empty;

    public string FrameSprite => m_IconBG?.Sprite?.Name ?? string.Empty;

    public static ShopPropGetHint Create(Transform tipsForm)
    {
        var root = tipsForm.FindChildByName("Root") ?? tipsForm;
        var node = ShopUi.Fill(root, "ShopPropGetHint");
        var hint = node.GameObject.AddComponent<ShopPropGetHint>();
        var panel = ShopUi.Image(node.Transform, "Window", "UIAtlas/map_cell", ShopUi.WindowColor, 460f, 360f, 0f, 80f);
        ShopUi.Label(panel.Transform, "Title", CommonUtility.Localize("Shop.Felicitate"), 40f, 420f, 60f, 0f, 135f, color: "#FFE27AFF");
        hint.m_IconBG = ShopUi.Image(panel.Transform, "IconBG", "EquipQuality/k6", Vexil.Engine.Rendering.Color.White, 150f, 150f, 0f, 15f);
        // The icon and the number badge are children of the frame image, so they are placed
        // relative to it and move with it.
        hint.m_Icon = ShopUi.Image(hint.m_IconBG.Transform, "Icon", null, Vexil.Engine.Rendering.Color.White, 120f, 120f, 0f, 0f);
        hint.m_NumberBG = ShopUi.Image(hint.m_IconBG.Transform, "NumberBG", "EquipQuality/k0", ShopUi.Hex("#000000B0"), 80f, 32f, 34f, -56f);
        hint.m_Number = ShopUi.Label(hint.m_NumberBG.Transform, "Number", string.Empty, 24f, 76f, 30f, 0f, 0f);
        hint.m_ItemName = ShopUi.Label(panel.Transform, "ItemName", string.Empty, 30f, 420f, 50f, 0f, -120f);
        node.GameObject.SetActive(false);
        return hint;
    }

    public void Show(GameEventArgs e)
    {
        var ask = (VexilGetPropEventArgs)e;
        if (ask.Commodity is null)
        {
            // Without a commodity there is nothing to display, but the request is still answered:
            // its callback runs at once and the hint's state stays untouched.
            ask.Callback?.Invoke();
            return;
        }

        GameObject.SetActive(true);
        Transform.SetAsLastSibling();
        SetPropShow(ask.Commodity, ask.Callback);
    }

    /// <summary>
    /// Fills the hint and starts a delay for this request. The action is captured by the delay's
    /// closure rather than stored in a field, so a later request cannot replace it.
    /// </summary>
    public void SetPropShow(DRVexilShopCommodities row, Action? action)
    {
        ShopRules.Sound(10822);
        var gold = CommonUtility.GetShop(Constant.IntConst.ShopGpld);
        // Gold is recognised by comparing ShopNum with that of the gold shop row. If that row is
        // missing, the commodity takes the ordinary branch.
        if (gold != null && row.ShopNum == gold.ShopNum)
        {
            m_NumberBG?.GameObject.SetActive(false);
            RewardLook.SetSprite(m_Icon, RewardLook.IconAtlasName, row.CommodityIcon);
            RewardLook.SetSprite(m_IconBG, "EquipQuality", "k6");
        }
        else
        {
            // Switched on again explicitly, because an earlier gold request may have hidden the
            // badge of this same reused hint.
            m_NumberBG?.GameObject.SetActive(true);
            ShopRules.SetText(m_Number, row.CommodityNum.ToString(CultureInfo.InvariantCulture));
            var look = CommodityLook.Of(row);
            if (look != null) CommodityLook.Apply(look.Value, m_Icon, m_IconBG, m_NumberBG);
        }

        // The name line carries the amount in both branches; for gold it is the only place the
        // amount appears, as the badge is off.
        ShopRules.SetText(m_ItemName, CommonUtility.Localize(row.CommodityName) + "×" + CommonUtility.GetNumString(row.CommodityNum));
        CommonUtility.DelayExecute(ShowSeconds, () =>
        {
            action?.Invoke();
            // Checked after the action, since the action itself or a change during the delay may
            // have destroyed the object.
            if (!GameObject.IsDestroyed) GameObject.SetActive(false);
        });
    }
}

/// <summary>
/// The got-equipment popup of the compound screen: the new equipment for 3 s of real time or until the background
/// is tapped; then its action runs, once.
/// </summary>
public sealed class ForEquipment : Component
{
    public const float ShowSeconds = 3f;

    private Text? m_EquipName;
    private Image? m_Icon;
    private Action? m_Action;
    /// <summary>
    /// The pending close timer. It is null once the timer has fired or a tap has ended it, which is
    /// what IsTimerRunning reports.
    /// </summary>
    private Tween? m_Tween;

    public string EquipName => m_EquipName?.TextValue ?? string.Empty;

    public bool IsTimerRunning => m_Tween != null;

    public CommonButton? Background { get; private set; }

    public static ForEquipment Build(Transform parent)
    {
        var node = ShopUi.Fill(parent, "ForEquipment");
        ShopUi.Image(node, null, ShopUi.Hex("#000000B0"), raycast: true);
        var popup = node.GameObject.AddComponent<ForEquipment>();
        // The button sits on the full-size root node, so a tap on the dark area closes the popup.
        popup.Background = node.GameObject.AddComponent<CommonButton>();
        popup.Background.AddListener(popup.CloseNow);
        ShopUi.Label(node.Transform, "Title", CommonUtility.Localize("Shop.Felicitate"), 48f, 600f, 70f, 0f, 300f, color: "#FFE27AFF");
        popup.m_Icon = ShopUi.Image(node.Transform, "Icon", null, Vexil.Engine.Rendering.Color.White, 360f, 240f, 0f, 80f);
        popup.m_EquipName = ShopUi.Label(node.Transform, "EquipName", string.Empty, 36f, 600f, 60f, 0f, -90f);
        ShopUi.Label(node.Transform, "Tips", CommonUtility.Localize("InPurchasing.ColseTips"), 26f, 600f, 44f, 0f, -200f, color: "#C8C8C8FF");
        node.GameObject.SetActive(false);
        return popup;
    }

    public void SetShow(EquipInfo equipInfo, Action? action)
    {
        GameObject.SetActive(true);
        // Stops the timer of an earlier showing, which would otherwise close this one early: shown
        // again after 2 s, the popup would vanish 1 s later instead of 3.
        m_Tween?.Kill();
        m_Action = action;
        m_Tween = CommonUtility.DelayExecute(ShowSeconds, () =>
        {
            // Cleared before Finish so that IsTimerRunning is already false when the action runs.
            m_Tween = null;
            Finish();
        });
        var weapon = CommonUtility.GetWeapon(equipInfo.EquipDeployId);
        // The timer is armed before this lookup, so even an unknown weapon id leads to the popup
        // closing and the action running.
        if (weapon is null) return;
        RewardLook.SetSprite(m_Icon, "WeaponBigAtlas", weapon.Icon2);
        string name = CommonUtility.Localize(weapon.WeaponName);
        ShopRules.SetText(m_EquipName, name);
        // The report is skipped when no SDK is set.
        ShopRules.Sdk?.APICompose(weapon.Id, name, 1, 1);
    }

    /// <summary>Background tap: closes at once; the timer is forgotten so it cannot run the action again.</summary>
    public void CloseNow()
    {
        m_Tween?.Kill();
        m_Tween = null;
        Finish();
    }

    /// <summary>
    /// Both the timer and the tap end here. The action is taken out of its field before it is
    /// invoked, so a second call finds null and only hides the popup.
    /// </summary>
    private void Finish()
    {
        var action = m_Action;
        m_Action = null;
        action?.Invoke();
        // The action may have destroyed the popup, so the object is checked before it is
        // deactivated.
        if (!GameObject.IsDestroyed) GameObject.SetActive(false);
    }
}
