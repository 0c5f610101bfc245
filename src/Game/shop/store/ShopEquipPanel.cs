/*
 * Shows a timed roll of three equipment offers and sells each of them once. The panel's Tick runs
 * every frame: it counts down, and at zero it empties the saved roll and claims, then calls
 * UpdateDataShow, which draws new goods because the saved list is empty. Each slot gets its row
 * through SetCommoditiesShow, followed by UpdateShow or SellShow for its look. A tap enters
 * VideoBuy or DiamondBuy, which lock the slot and hand a callback to the ad or dialog; the
 * callback reaches GrantVideo or GrantDiamond, and both use Claim and GrantByItemType.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The equipment offers: a saved roll of slots (slot 0 from shop 10004 for a video, the others from 10005 for
/// diamonds) kept until its timer runs out. Each slot is claimed once per roll; which slots are claimed is the saved
/// list of taken slot indices, so claiming one slot never greys another.
/// </summary>
public sealed class ShopEquipPanel : Component
{
    public const float Height = 430f;
    /// <summary>
    /// Build centres the row for exactly three slots: (i - 1) * 222 gives -222, 0 and 222, a gap of
    /// 12 between cells 210 wide. Another count needs another formula.
    /// </summary>
    public const int SlotCount = 3;

    private Text? m_Describe2;
    private readonly List<ShopEquipItem> m_EquipList = new();

    public IReadOnlyList<ShopEquipItem> Slots => m_EquipList;

    public string TimerText => m_Describe2?.TextValue ?? string.Empty;

    public static ShopEquipPanel Build(Transform parent, float y)
    {
        var node = ShopUi.Node(parent, "ShopEquipPanel", 680f, Height, 0f, y, 0.5f, 1f);
        var panel = node.GameObject.AddComponent<ShopEquipPanel>();
        ShopUi.PanelTitle(node.Transform, Height, CommonUtility.Localize("Shop.Equip"));
        panel.m_Describe2 = ShopUi.Label(node.Transform, "NextRoll", string.Empty, 22f, 620f, 34f, 0f, Height / 2f - 86f);
        for (int i = 0; i < SlotCount; i++)
            panel.m_EquipList.Add(ShopEquipItem.Build(node.Transform, i, (i - 1) * 222f, -45f));
        return panel;
    }

    /// <summary>
    /// Used for both drawing and refilling, so a slot shows the same kind of button after a reload
    /// as when it was rolled.
    /// </summary>
    public static int ShopOfSlot(int index) => index == 0 ? Constant.IntConst.ShopEquip : Constant.IntConst.ShopEquip2;

    /// <summary>Fills the slots from the saved roll, or rolls anew when none is saved.</summary>
    public void UpdateDataShow()
    {
        var data = ShopRules.Data;
        var saved = data.ShopEquipList;
        // An empty list is the signal for a new roll; Tick empties it on purpose before calling
        // this method.
        if (saved.Count == 0)
        {
            Roll();
            return;
        }

        var bought = data.ShopEquipBuyList;
        for (int i = 0; i < m_EquipList.Count; i++)
        {
            var slot = m_EquipList[i];
            // A saved list shorter than the slots, or an id with no row, gives null, and the slot
            // is hidden instead of failing.
            var row = i < saved.Count ? CommonUtility.GetShopCommodities(saved[i]) : null;
            if (row is null)
            {
                slot.GameObject.SetActive(false);
                continue;
            }

            slot.GameObject.SetActive(true);
            slot.SetCommoditiesShow(row, ShopOfSlot(i), i);
            // Claims are looked up by slot index, not commodity id, since a roll may repeat goods:
            // if slots 1 and 2 hold the same id and 2 is claimed, slot 1 stays on sale.
            if (bought.Contains(i)) slot.SellShow();
            else slot.UpdateShow();
        }

        // The video offer's flag follows its own slot (older saves may have set it for any slot).
        bool videoTaken = bought.Contains(0);
        // Written only when it differs, so that a plain refresh does not touch the saved data.
        if (data.GetShowVideoEquip != videoTaken) data.GetShowVideoEquip = videoTaken;
    }

    /// <summary>Draws every slot anew (independent draws, repeats allowed) and saves the roll once.</summary>
    private void Roll()
    {
        var data = ShopRules.Data;
        var ids = new List<int>();
        // Commit is the last step, after the ids and the flag are set, so an exception on the way
        // leaves before the batch is committed.
        using (var batch = data.BeginBatch())
        {
            for (int i = 0; i < m_EquipList.Count; i++)
            {
                var slot = m_EquipList[i];
                var row = CommonUtility.GetRandomShopCommodities(ShopOfSlot(i));
                // A failed draw still adds a 0, which keeps list positions equal to slot indices
                // and keeps the list from being empty, the sign for another roll.
                ids.Add(row?.Id ?? 0);
                if (row is null)
                {
                    // One empty shop costs only its own slot; the loop goes on and fills the
                    // others.
                    Log.Error("Shop {0} has no commodity for equipment slot {1}.", ShopOfSlot(i), i);
                    slot.GameObject.SetActive(false);
                    continue;
                }

                slot.GameObject.SetActive(true);
                slot.SetCommoditiesShow(row, ShopOfSlot(i), i);
                slot.UpdateShow();
            }

            data.ShopEquipList = ids;
            data.GetShowVideoEquip = false;
            batch.Commit();
        }
    }

    protected override void Update() => Tick();

    /// <summary>
    /// Seconds and prefix last written to the label; Tick compares against them to avoid building
    /// the same text each frame.
    /// </summary>
    private int m_ShownRemaining;
    private string? m_ShownPrefix;

    /// <summary>The roll timer: shows the time to the next roll, or rolls when it has passed.</summary>
    public void Tick()
    {
        var data = ShopRules.Data;
        // Whole seconds are cut toward zero, so 59.7 shows as 59 and anything under one second
        // counts as passed. The clamp keeps a far-off or unset time within int before the cast.
        int remaining = (int)Math.Clamp(Math.Truncate(data.ShopEquipListTime - ShopRules.Now), int.MinValue, int.MaxValue);
        if (remaining > 0)
        {
            // The text changes once a second: it is built only then.
            string prefix = CommonUtility.Localize("Shop.NextTimeRefresh2");
            // The prefix is compared by reference, which is cheap enough for every frame and still
            // rebuilds the text when Localize hands back another string.
            if (remaining != m_ShownRemaining || !ReferenceEquals(prefix, m_ShownPrefix))
            {
                m_ShownRemaining = remaining;
                m_ShownPrefix = prefix;
                ShopRules.SetText(m_Describe2, prefix + "<color=#31E22B>" + CommonUtility.GetTimeString(remaining, 2) + "</color>");
            }

            return;
        }

        // Zero can't equal a positive remainder, so the first countdown after the new roll is
        // certain to rewrite the label.
        m_ShownRemaining = 0;

        // The new deadline, the emptied lists and the fresh roll belong together; Roll opens its
        // own batch inside this one.
        using (var batch = data.BeginBatch())
        {
            // RefreshTime is in hours and the deadline in seconds: a value of 8 adds 28800.
            data.ShopEquipListTime = ShopRules.Now + (CommonUtility.GetShop(Constant.IntConst.ShopEquip)?.RefreshTime ?? 0) * 3600d;
            // Both lists must be emptied before UpdateDataShow: the first makes it roll, and old
            // claims left in the second would mark slots of the new roll as taken on the next
            // refresh.
            data.ShopEquipList = new List<int>();
            data.ShopEquipBuyList = new List<int>();
            UpdateDataShow();
            batch.Commit();
        }
    }
}

/// <summary>
/// One equipment offer slot. A tap locks the slot until its grant ran or the purchase failed or was cancelled; the
/// diamonds are debited and the goods granted in one save, and a refused debit grants nothing.
/// </summary>
public sealed class ShopEquipItem : Component
{
    public const string Placement = "FreeEquipmentInTheMall";
    public const int DiamondSource = 7;
    public static readonly Color FreshTint = ShopUi.Hex("#FFFFFFFF");
    public static readonly Color ClaimedTint = ShopUi.Hex("#B3B3B3FF");

    private Image? m_ItemImg, m_Icon, m_IconBG, m_IconAmountBG;
    private GameObject? m_KeepOut, m_SellOut, m_DebrisUI, m_RedDot;
    private Text? m_SellOutTxt, m_ItemName, m_Number, m_VideoBTTxt, m_DiamondBTTxt;
    private CommonButton? m_VideoBT, m_Diamond, m_ItemBT;
    private bool m_RedDotBound;

    /// <summary>
    /// Position in the roll and also the key stored in the list of claimed slots.
    /// </summary>
    public int Index { get; private set; }

    public int ShopId { get; private set; }

    /// <summary>
    /// Null until the first SetCommoditiesShow. The grant methods compare it by reference with the
    /// row they were started for, to notice a roll that changed in the meantime.
    /// </summary>
    public DRVexilShopCommodities? Commodity { get; private set; }

    public RewardItemInfo? RewardItemInfo { get; private set; }

    /// <summary>Set from a tap until the grant ran or the purchase ended without one.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>
    /// The cover's active state is itself the claimed state. SellShow and UpdateShow therefore do
    /// more than change the look: hiding the cover makes the slot purchasable again.
    /// </summary>
    public bool IsClaimed => m_KeepOut?.ActiveSelf ?? false;

    public CommonButton? VideoButton => m_VideoBT;

    public CommonButton? DiamondButton => m_Diamond;

    public string VideoLabel => m_VideoBTTxt?.TextValue ?? string.Empty;

    public string PriceText => m_DiamondBTTxt?.TextValue ?? string.Empty;

    /// <summary>
    /// Reads the cell image, whose colour SetTint maps to its own pair, so a fresh slot gives
    /// ShopUi.CellColor and not FreshTint.
    /// </summary>
    public Color Tint => m_ItemImg?.Color ?? FreshTint;

    public static ShopEquipItem Build(Transform parent, int index, float x, float y)
    {
        var cell = ShopUi.Node(parent, "EquipSlot" + index, 210f, 300f, x, y);
        var item = cell.GameObject.AddComponent<ShopEquipItem>();
        item.Index = index;
        item.m_ItemImg = ShopUi.Image(cell, "UIAtlas/map_cell", ShopUi.CellColor);
        item.m_IconBG = ShopUi.Image(cell.Transform, "IconBG", "EquipQuality/k0", Color.White, 130f, 130f, 0f, 60f);
        item.m_IconBG.RaycastTarget = true;
        item.m_Icon = ShopUi.Image(item.m_IconBG.Transform, "Icon", null, Color.White, 100f, 100f, 0f, 0f);
        item.m_IconAmountBG = ShopUi.Image(item.m_IconBG.Transform, "NumberBG", "EquipQuality/k0", ShopUi.Hex("#000000B0"), 70f, 30f, 28f, -48f);
        item.m_Number = ShopUi.Label(item.m_IconAmountBG.Transform, "Number", string.Empty, 22f, 66f, 28f, 0f, 0f);
        item.m_DebrisUI = ShopUi.Label(item.m_IconBG.Transform, "Debris", "◆", 22f, 30f, 30f, -48f, 48f, color: "#B36BFFFF").GameObject;
        item.m_ItemBT = item.m_IconBG.GameObject.AddComponent<CommonButton>();
        // Reads RewardItemInfo at the moment of the tap, so this one listener serves every later
        // roll.
        item.m_ItemBT.AddListener(() =>
        {
            if (item.RewardItemInfo != null) CommonUtility.ShowItemDetails(item.RewardItemInfo, false);
        });
        item.m_ItemName = ShopUi.Label(cell.Transform, "ItemName", string.Empty, 22f, 200f, 50f, 0f, -40f);
        item.m_VideoBT = ShopUi.Button(cell.Transform, "EquipVideoBT" + index, "UIAtlas/button_green", CommonUtility.Localize("Shop.Free"), 180f, 64f, 0f, -105f, out var videoLabel, 26f);
        item.m_VideoBTTxt = videoLabel;
        // Shares its place with the video button; SetCommoditiesShow activates one and hides the
        // other according to the shop id.
        item.m_Diamond = ShopUi.Button(cell.Transform, "EquipDiamondBT" + index, "UIAtlas/button_blue", string.Empty, 180f, 64f, 0f, -105f, out var priceLabel, 26f);
        ShopUi.Image(item.m_Diamond.Transform, "DiamondMark", "IconAtlas/diamond", Color.White, 34f, 34f, -58f, 0f);
        item.m_DiamondBTTxt = priceLabel;
        item.m_RedDot = ShopUi.RedDot(item.m_VideoBT.Transform, 82f, 24f);
        var keepOut = ShopUi.Image(cell.Transform, "KeepOut", "UIAtlas/map_cell", ShopUi.Hex("#00000080"), 210f, 300f, 0f, 0f);
        item.m_KeepOut = keepOut.GameObject;
        item.m_SellOut = ShopUi.Image(cell.Transform, "SellOut", "UIAtlas/bar_back", ShopUi.Hex("#7A1010E0"), 190f, 56f, 0f, 10f).GameObject;
        item.m_SellOutTxt = ShopUi.Label(item.m_SellOut.Transform, "SellOutTxt", CommonUtility.Localize("Shop.SoldOut2"), 24f, 180f, 50f, 0f, 0f);
        // Starting hidden matters beyond the look, since an active cover would make the slot count
        // as claimed.
        item.m_KeepOut.SetActive(false);
        item.m_SellOut.SetActive(false);
        return item;
    }

    public void SetCommoditiesShow(DRVexilShopCommodities commodity, int shopId, int index)
    {
        Commodity = commodity;
        ShopId = shopId;
        Index = index;
        // New goods release the lock. A purchase still pending for a different row is turned away
        // later by the reference check in the grant methods.
        IsBusy = false;
        RewardItemInfo = CommonUtility.ShopCommodities_To_RewardItemInfo(commodity);
        ShopRules.SetText(m_ItemName, CommonUtility.Localize(commodity.CommodityName));
        var look = CommodityLook.Of(commodity);
        // Without a look the icon, frame and debris mark keep what they showed before.
        if (look != null)
        {
            m_DebrisUI?.SetActive(look.Value.Debris);
            CommodityLook.Apply(look.Value, m_Icon, m_IconBG, m_IconAmountBG);
        }

        ShopRules.SetText(m_Number, commodity.CommodityNum.ToString(CultureInfo.InvariantCulture));
        if (shopId == Constant.IntConst.ShopEquip)
        {
            AnalyticsCatalogue.AdButtonShow(ShopRules.Sdk, AnalyticsCatalogue.ButtonShow.ShopFreeEquipment);
            // The badge object stays the same across rolls, so the flag keeps later calls from
            // subscribing it again.
            if (!m_RedDotBound)
            {
                CommonUtility.FindService<RedTagComponent>()?.Subscribe(RedTagComponent.VideoEquipLeaf, m_RedDot);
                m_RedDotBound = true;
            }

            m_VideoBT?.GameObject.SetActive(true);
            m_Diamond?.GameObject.SetActive(false);
            ShopRules.SetText(m_VideoBTTxt, CommonUtility.Localize("Shop.Free"));
            // SetCommoditiesShow runs again on every refresh and roll; without the removal one tap
            // would call VideoBuy once per run.
            m_VideoBT?.RemoveAllListener();
            m_VideoBT?.AddListener(VideoBuy);
        }
        else
        {
            m_VideoBT?.GameObject.SetActive(false);
            m_Diamond?.GameObject.SetActive(true);
            // The leading spaces push the price away from the diamond mark on the left of the
            // button.
            ShopRules.SetText(m_DiamondBTTxt, "   " + commodity.Price.ToString(CultureInfo.InvariantCulture));
            m_Diamond?.RemoveAllListener();
            m_Diamond?.AddListener(DiamondBuy);
        }
    }

    /// <summary>The fresh look: no cover, buttons live, white tint.</summary>
    public void UpdateShow()
    {
        m_KeepOut?.SetActive(false);
        m_SellOut?.SetActive(false);
        SetButtons(true);
        SetTint(FreshTint);
    }

    /// <summary>The claimed look of this slot: covered, buttons grey and off, grey tint.</summary>
    public void SellShow()
    {
        m_KeepOut?.SetActive(true);
        m_SellOut?.SetActive(true);
        SetButtons(false);
        SetTint(ClaimedTint);
    }

    private void SetButtons(bool live)
    {
        m_VideoBT?.SetEnabledAndGrey(live);
        m_Diamond?.SetEnabledAndGrey(live);
    }

    private void SetTint(Color c)
    {
        // The cell background does not take the passed colour: a fresh tint gives the normal cell
        // colour, any other a dark grey. The buttons below get the colour as passed.
        if (m_ItemImg != null) m_ItemImg.Color = c == FreshTint ? ShopUi.CellColor : ShopUi.Hex("#5A5A5AFF");
        foreach (var b in new[] { m_VideoBT, m_Diamond })
        {
            var image = b?.GameObject.GetComponent<Image>();
            if (image != null) image.Color = c;
        }
    }

    protected override void Update()
    {
        // The claimed check is essential, because the next step hides the cover and would put a
        // sold slot back on sale.
        if (ShopId != Constant.IntConst.ShopEquip || IsBusy || IsClaimed || Commodity is null) return;
        m_KeepOut?.SetActive(false);
        bool ready = ShopRules.HasVideo;
        ShopRules.SetText(m_VideoBTTxt, CommonUtility.Localize(ready ? "Shop.Free" : "Shop.Loading"));
    }

    /// <summary>Slot 0: a rewarded video, then the got-item hint, whose end runs the grant.</summary>
    public void VideoBuy()
    {
        if (IsBusy || IsClaimed || Commodity is null) return;
        CommonUtility.BramtiButtonClick(ShopRules.ClickPosition, "广告获得装备按钮", true);
        ShopRules.Sound(30011);
        // Checked before the lock is set, so the player can tap again once a video has loaded.
        if (!ShopRules.HasVideo)
        {
            CommonUtility.ShowTips(CommonUtility.Localize("Shop.LoadingHint"));
            return;
        }

        // Locked before the ad starts; set afterwards, it would overwrite the release made by a
        // callback that runs at once.
        IsBusy = true;
        m_VideoBT?.SetEnabled(false);
        var sdk = ShopRules.Sdk;
        if (sdk is null)
        {
            OnVideoFailed("no SDK");
            return;
        }

        sdk.FB_Ads(Placement, OnVideoSucceeded, OnVideoFailed);
    }

    private void OnVideoSucceeded()
    {
        SDKUmengUtility.UmengAdsStatisticsEvent("AdsEquip", true, string.Empty);
        ShopRules.Sdk?.APIAds("AdsEquip", true);
        // The row is captured now because the grant waits for the hint to end, and the timer may
        // roll new goods before that. The slot stays locked meanwhile.
        var row = Commodity!;
        CommonUtility.ShowGetPropTips(row, () => GrantVideo(row));
    }

    private void OnVideoFailed(string reason)
    {
        // Also reached without an SDK. Nothing has been claimed yet, so releasing the lock and the
        // button restores the offer.
        IsBusy = false;
        m_VideoBT?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent("AdsEquip", false, reason);
        ShopRules.Sdk?.APIAds("AdsEquip", false);
    }

    /// <summary>The video grant: the slot is claimed and the goods granted in one save.</summary>
    public void GrantVideo(DRVexilShopCommodities row)
    {
        // Goods replaced since the tap, or a slot already claimed, end the purchase with nothing
        // granted; only the lock is released.
        if (!ReferenceEquals(row, Commodity) || IsClaimed)
        {
            IsBusy = false;
            return;
        }

        var data = ShopRules.Data;
        data.RunBatch(() =>
        {
            Claim(data);
            GrantByItemType(row, video: true);
        });
        IsBusy = false;
        ShopRules.Sdk?.APIBuy(1, CommonUtility.Localize(row.CommodityName));
        SDKUmengUtility.Buy(VideoGoodsName(row), 1, row.Price);
    }

    /// <summary>Slots 1 and on: too few diamonds is refused at once; otherwise the buy confirmation.</summary>
    public void DiamondBuy()
    {
        if (IsBusy || IsClaimed || Commodity is null) return;
        CommonUtility.BramtiButtonClick(ShopRules.ClickPosition, "钻石购买装备按钮", true);
        var row = Commodity;
        // An early check that spares the player the dialog; a balance equal to the price passes.
        // The real debit happens in GrantDiamond, as the balance can change while the dialog is
        // open.
        if (ShopRules.Data.GetCurrency(CurrencyType.Diamond) < row.Price)
        {
            ShopRules.Sound(10704);
            CommonUtility.ShowTips(CommonUtility.Localize("Role.TipsNotEnoughDiamond"));
            return;
        }

        // The button itself stays enabled here, so this flag alone stops a second tap from opening
        // another dialog. Both dialog callbacks clear it.
        IsBusy = true;
        ShopRules.Sound(10709);
        CommonUtility.ShowBuyPropInquiryTips(row, CommonUtility.Localize("Shop.BuyHint"), false, () => GrantDiamond(row), () => IsBusy = false);
    }

    /// <summary>The diamond grant: debit, claim and goods in one save; a refused debit claims and grants nothing.</summary>
    public bool GrantDiamond(DRVexilShopCommodities row)
    {
        if (!ReferenceEquals(row, Commodity) || IsClaimed)
        {
            IsBusy = false;
            return false;
        }

        var data = ShopRules.Data;
        // The callback's result tells BuyWithDiamonds whether the goods could be granted, so the
        // claim and the goods must stay inside it and not follow the debit.
        bool bought = ShopRules.BuyWithDiamonds(row.Price, DiamondSource, () =>
        {
            Claim(data);
            return GrantByItemType(row, video: false);
        });
        IsBusy = false;
        if (!bought)
        {
            // If the callback ran before the purchase was refused, Claim has already drawn the
            // sold look; this takes it back and makes the slot purchasable again.
            if (!GameObject.IsDestroyed) UpdateShow();
            ShopRules.Sound(10704);
            CommonUtility.ShowTips(CommonUtility.Localize("Role.TipsNotEnoughDiamond"));
            return false;
        }

        string price = row.Price.ToString(CultureInfo.InvariantCulture);
        SDKQuenlitUtility.CustomEvent(AnalyticsCatalogue.DiamondBuyEquip, new Dictionary<string, string> { [AnalyticsCatalogue.DiamondBuyEquip] = string.Empty }, false);
        SDKQuenlitUtility.CustomEvent("shoptrade", new Dictionary<string, string>
        {
            ["item_type"] = "商城装备出售", ["item_name"] = "钻石装备", ["item_num"] = "1", ["coin_type"] = "钻石", ["coin_num"] = price,
        }, false);
        SDKUmengUtility.Buy("装备" + row.CommodityType.ToString(CultureInfo.InvariantCulture), 1, row.Price);
        ShopRules.Sdk?.APIBuy(2, CommonUtility.Localize(row.CommodityName));
        return true;
    }

    private void Claim(DataCenterComponent data)
    {
        // A destroyed cell skips the drawing, yet the claim below is still recorded.
        if (!GameObject.IsDestroyed) SellShow();
        var bought = data.ShopEquipBuyList;
        if (!bought.Contains(Index)) bought.Add(Index);
        // Assigned back through the property instead of only being changed in place, so that the
        // data center's setter sees the new claim.
        data.ShopEquipBuyList = bought;
        // Follows slot 0 alone, the same rule UpdateDataShow applies when it brings the flag into
        // line with the claimed list.
        if (Index == 0) data.GetShowVideoEquip = true;
    }

    /// <summary>
    /// Builds the name reported for a video purchase from the item type and the commodity type:
    /// types 3 and 12 give 视频购买装备碎片12.
    /// </summary>
    private static string VideoGoodsName(DRVexilShopCommodities row)
    {
        string id = row.CommodityType.ToString(CultureInfo.InvariantCulture);
        return row.ItemType switch
        {
            4 => "视频购买装备" + id,
            3 => "视频购买装备碎片" + id,
            2 => "视频购买英雄碎片" + id,
            _ => "视频购买" + id,
        };
    }

    /// <summary>Grants a slot's goods by item type with the sources of a video or a diamond purchase.</summary>
    public static bool GrantByItemType(DRVexilShopCommodities row, bool video)
    {
        var data = ShopRules.Data;
        switch (row.ItemType)
        {
            // CommodityType is the weapon's id here. One weapon of level 1 is added under a new
            // equip id; CommodityNum is not used.
            case 4:
            {
                var weapon = CommonUtility.GetWeapon(row.CommodityType);
                if (weapon is null) return false;
                data.AddEquip(new EquipInfo
                {
                    EquipId = data.GetEquipIDFollow(), EquipDeployId = weapon.Id, EquipType = weapon.WeaponType, Level = 1, Quality = weapon.Quality,
                }, video ? "商城视频获得" : "商城钻石购买", CommonUtility.Localize(weapon.WeaponName));
                return true;
            }
            // Takes two lookups: CommodityType names a prop, and the prop's PlayerId is then used
            // as the weapon id. A prop with PlayerId 12 gives debris of weapon 12, CommodityNum
            // pieces of it.
            case 3:
            {
                var prop = CommonUtility.GetProp(row.CommodityType);
                var weapon = prop is null ? null : CommonUtility.GetWeapon(prop.PlayerId);
                // Both rows are checked before any data changes, so a false result means that
                // nothing was added.
                if (prop is null || weapon is null) return false;
                data.AddEquipDebris(new EquipDebrisInfo
                {
                    EquipDeployId = prop.PlayerId, Quality = prop.Quality, Amount = row.CommodityNum, EquipType = weapon.WeaponType,
                }, video ? "商城视频获得" : "商城钻石购买获得");
                return true;
            }
            // Here the prop's PlayerId is passed on as the receiver of the debris, without a
            // weapon lookup.
            case 2:
            {
                var prop = CommonUtility.GetProp(row.CommodityType);
                if (prop is null) return false;
                data.PlayerAddDebris(prop.PlayerId, row.CommodityNum, video ? "商城看视频获得" : "商城钻石购买", CommonUtility.Localize(prop.Name));
                return true;
            }
            default:
                return true;
        }
    }
}
