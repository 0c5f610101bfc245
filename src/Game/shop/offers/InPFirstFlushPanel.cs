/*
 * Runs the first-purchase panel and hands out its rewards, with the profile in the data centre as
 * the state that the button, the day cells and the countdown read. OfferPanel.Show calls
 * OnFirstShown once and OnShown at every showing. A tap on the one button fires the obtained event
 * while the offer is not owned, which comes back through OnBuySucceed and marks it owned; later
 * taps go to Claim. Claim counts the day, announces the reward and passes the commodity to
 * FirstFlushGrants, which changes the profile by item type. InPFirstFlushItem holds no claim state
 * and redraws itself from OfferRules.DayCell.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The first-purchase offer: three days of rewards (a hero, hero fragments, a skin), one claim per day once the
/// offer is owned, under the offer's countdown; the three daily diamond gifts sit in the same panel.
/// </summary>
public sealed class InPFirstFlushPanel : OfferPanel
{
    public const string CountdownColor = "#88ff64";

    /// <summary>
    /// Kept in day order, because RefreshDays takes the day from the list position.
    /// </summary>
    private readonly List<InPFirstFlushItem> m_InPFirstFlushItems = new();
    private readonly List<InPADailyRitualItem> m_Gifts = new();
    private Text? m_TimeRemaining, m_BuyText;
    private CommonButton? m_Buy;
    private string m_TimeStr = string.Empty;
    /// <summary>
    /// Both OnFirstShown and RefreshDays call FindCells; this flag keeps the second call from
    /// adding the same cells to the lists again.
    /// </summary>
    private bool m_CellsFound;
    /// <summary>
    /// The seconds last written to the timer text. The start value -1 can't equal a positive
    /// remainder, so the first tick writes.
    /// </summary>
    private int m_ShownSeconds = -1;

    /// <summary>
    /// Cleared by Tick once the zero time is written, after which each further tick returns at
    /// once.
    /// </summary>
    public bool m_IsCountdown = true;

    public override InPBuyType BuyType => InPBuyType.FirstFlush;

    protected override string Prefix => "FirstFlush";

    protected override int CloseSound => 11602;

    /// <summary>The day cells, days 1 to 3.</summary>
    public IReadOnlyList<InPFirstFlushItem> DayCells => m_InPFirstFlushItems;

    /// <summary>The daily gift cells, gifts 1 to 3.</summary>
    public IReadOnlyList<InPADailyRitualItem> Gifts => m_Gifts;

    public CommonButton? ClaimButton => m_Buy;

    public string TimeRemainingText => m_TimeRemaining?.TextValue ?? string.Empty;

    public string BuyText => m_BuyText?.TextValue ?? string.Empty;

    protected override void Awake()
    {
        // The fixed first half of the timer text, localized once here so that Tick only has to
        // append the time.
        m_TimeStr = "<color=#cdfbff>" + L("InPurchasing.RestOfTime") + "：</color>";
        m_IsCountdown = true;
    }

    private void FindCells()
    {
        if (m_CellsFound) return;
        m_CellsFound = true;
        for (int day = 1; day <= OfferRules.FirstFlushDays; day++)
        {
            var go = FindObject("Day" + day.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (go != null) m_InPFirstFlushItems.Add(go.GetComponent<InPFirstFlushItem>() ?? go.AddComponent<InPFirstFlushItem>());
        }

        for (int index = 1; index <= 3; index++)
        {
            var go = FindObject("Gift" + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (go == null) continue;
            var gift = go.GetComponent<InPADailyRitualItem>() ?? go.AddComponent<InPADailyRitualItem>();
            // The number comes from the object's name, not from the list position, so Gift3 keeps
            // index 3 even if Gift2 is absent.
            gift.m_Index = index;
            m_Gifts.Add(gift);
        }
    }

    protected override void OnFirstShown()
    {
        FindCells();
        m_TimeRemaining = Find<Text>("TimeRemaining");
        m_BuyText = Find<Text>("BuyText");
        m_Buy = Button("FirstFlushBuy");
        SetText("TitleText", L("InPurchasing.FirstFlush"));
        // Added here because this method runs once per panel; adding it at every showing would
        // make one tap buy or claim several times.
        m_Buy?.AddListener(OnBuyOrClaim);
        var row = CommonUtility.GetInPurchasing(3);
        // The row's price is a localization key, not an amount. This text stands until the offer
        // is owned, when RefreshBuy replaces it.
        if (m_BuyText != null) m_BuyText.TextValue = row is null || string.IsNullOrEmpty(row.Price) ? string.Empty : L(row.Price);
    }

    protected override void OnShown()
    {
        RewardLook.SetSprite(Find<Image>("Title"), "BossUIAtlas", "icon_bt");
        RefreshBuy();
        RefreshDays();
        foreach (var gift in m_Gifts) gift.OnShown();
        OtherEvent(127);
        Analytics(AnalyticsCatalogue.FirstFlushShow);
        // Writes the time now instead of waiting for the next Update. It works here because Show
        // has already activated the object, and Tick does nothing on a hidden panel.
        Tick();
    }

    /// <summary>
    /// Reached only through the close button; when Claim hides the panel, this event is not sent.
    /// </summary>
    protected override void OnClosedByHand() => OtherEvent(172);

    /// <summary>The buy button before the offer is owned, the claim button after.</summary>
    private void RefreshBuy()
    {
        if (m_Buy == null) return;
        if (Data.IsBuyFirstFlush)
        {
            if (m_BuyText != null) m_BuyText.TextValue = L("Finish.Get");
            // Grey for the rest of the time that today's claim is marked as taken.
            m_Buy.SetEnabledAndGrey(!Data.IsGetFirstFlush);
        }
        else
        {
            RefreshBuyButton(m_Buy);
        }
    }

    private void OnBuyOrClaim()
    {
        // Ownership is read at the tap, so the same listener serves both before and after the
        // purchase.
        if (Data.IsBuyFirstFlush) Claim();
        else OnBuyClick();
    }

    public void RefreshDays()
    {
        FindCells();
        for (int i = 0; i < m_InPFirstFlushItems.Count; i++) m_InPFirstFlushItems[i].SetShow(i + 1);
    }

    protected override void Update() => Tick();

    private void Tick()
    {
        if (!IsShown || !m_IsCountdown || m_TimeRemaining == null) return;
        // The fraction is cut off: 59.9 seconds left reads as 59, and 0.9 reads as 0, which
        // already takes the zero branch below.
        int remaining = OfferRules.RemainingSeconds(Data.FirstFlushCountdown, Now);
        if (remaining > 0)
        {
            // Update calls this each frame; the check rebuilds the string only when the whole
            // second changes.
            if (remaining == m_ShownSeconds) return;
            m_ShownSeconds = remaining;
            m_TimeRemaining.TextValue = m_TimeStr + "<color=" + CountdownColor + ">" + CommonUtility.GetTimeString(remaining, 3) + "</color>";
        }
        else
        {
            m_TimeRemaining.TextValue = m_TimeStr + "<color=" + CountdownColor + ">00:00:00</color>";
            m_IsCountdown = false;
        }
    }

    protected override void OnBuySucceed()
    {
        OtherEvent(129);
        CommonUtility.UploadUserPay();
        Analytics(AnalyticsCatalogue.FirstFlushBuy);
        // Must come before the two refreshes, since both read it: the button turns into the claim
        // button and the next unclaimed day gets its tip. No reward is given here, only in Claim.
        Data.IsBuyFirstFlush = true;
        RefreshBuy();
        RefreshDays();
    }

    /// <summary>Today's claim: the next day's reward, shown and granted, once per day and three times in all.</summary>
    public void Claim()
    {
        var data = Data;
        // A repeated tap on the same day ends here, before any sound or change.
        if (!data.IsBuyFirstFlush || data.IsGetFirstFlush) return;
        PlaySound(11607);
        // With three claims already made there is no day left to grant, so the tap only hides the
        // panel, without running its close action.
        if (data.FirstFlushGetTime >= OfferRules.FirstFlushDays)
        {
            Hide();
            return;
        }

        // Claims made before this one, so the day being claimed is n + 1.
        int n = data.FirstFlushGetTime;
        // The claim count, the reward and today's flag belong together, so they are written in one
        // batch that is committed last.
        using (var batch = data.BeginBatch())
        {
            data.FirstFlushGetTime = n + 1;
            // The second claim has n = 1, so it reads row 2 × 100 = 200, the same row that the
            // cell of day 2 displays.
            var row = CommonUtility.GetInPurchasing((n + 1) * OfferRules.FirstFlushDayRowFactor);
            var commodity = row is null ? null : CommonUtility.GetShopCommodities(row.ShopCommoditiesID);
            if (commodity != null)
            {
                // Days 1 and 3 open the hero view, with the last argument true only for day 1; day
                // 2 uses the common reward popup.
                if (n is 0 or 2)
                {
                    GameEntry.Event.Fire(this, VexilHeroViewOvGetEventArgs.Create(commodity.CommodityType, true, n == 0));
                }
                else
                {
                    // Commodities and rewards number their item types differently, so the type is
                    // converted for the popup.
                    var reward = new RewardItemInfo(CommonUtility.ShopCommoditiesItemType_To_RewardItemInfoType(commodity.ItemType), commodity.CommodityType, commodity.CommodityNum);
                    GameEntry.Event.Fire(this, VexilNewGetRewardEventArgs.Create(new[] { reward }));
                }

                FirstFlushGrants.Grant(data, commodity);
            }
            else
            {
                Log.Error("The first-purchase day {0} has no offer or commodity row; nothing is granted.", n + 1);
            }

            // Set whether or not the rows were found, so either way the day counts as claimed.
            data.IsGetFirstFlush = true;
            batch.Commit();
        }

        m_Buy?.SetEnabledAndGrey(false);
        // Fired after the commit, so that MenuBuyPanel reapplies the first-purchase button's rule
        // to the updated profile.
        GameEntry.Event.Fire(this, VexilRewardGetOverEventArgs.Create());
        // Stays open while claims are left or the countdown has not run out, matching
        // OfferRules.FirstFlushShown. After the third claim, a countdown that ended 5 seconds ago
        // gives -5 and hides the panel.
        if (data.FirstFlushGetTime < OfferRules.FirstFlushDays || OfferRules.RemainingSeconds(data.FirstFlushCountdown, Now) >= 0) RefreshDays();
        else Hide();
    }
}

/// <summary>One day of the first-purchase offer: its reward, the claimed mask and mark, and the claim tip on the next day.</summary>
public sealed class InPFirstFlushItem : Component
{
    /// <summary>The last trigger given to the cell's animation ("Stop" or "Play").</summary>
    public string LastTrigger { get; private set; } = string.Empty;

    /// <summary>
    /// Zero until the first SetShow.
    /// </summary>
    public int Day { get; private set; }

    public bool MaskShown => Active("Mask");

    public bool GotShown => Active("Got");

    public bool TipShown => Active("Tip");

    public string AmountText => GameObject.Transform.FindChildByName("Amount")?.GameObject.GetComponent<Text>()?.TextValue ?? string.Empty;

    /// <summary>
    /// Reads the scene object itself; a missing child counts as not shown.
    /// </summary>
    private bool Active(string name) => GameObject.Transform.FindChildByName(name)?.GameObject.ActiveSelf == true;

    public void SetShow(int day)
    {
        Day = day;
        // Stops first, so a cell that has lost its tip doesn't go on playing; only the cell with
        // the tip is started again below.
        Trigger("Stop");
        var data = GameEntry.DataCenter;
        // For example, with the offer owned, one claim made and today's still open, day 1 is
        // masked and marked, day 2 has the tip and day 3 is plain.
        var look = OfferRules.DayCell(day, data.IsBuyFirstFlush, data.IsGetFirstFlush, data.FirstFlushGetTime);
        var t = GameObject.Transform;
        t.FindChildByName("Mask")?.GameObject.SetActive(look.Mask);
        t.FindChildByName("Got")?.GameObject.SetActive(look.Got);
        t.FindChildByName("Tip")?.GameObject.SetActive(look.Tip);
        if (look.Tip) Trigger("Play");

        var row = CommonUtility.GetInPurchasing(day * OfferRules.FirstFlushDayRowFactor);
        var commodity = row is null ? null : CommonUtility.GetShopCommodities(row.ShopCommoditiesID);
        string dayText = CommonUtility.Localize("InPurchasing.Dey" + day.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText("DayText", dayText);
        SetText("Amount", commodity is null ? string.Empty : "×" + commodity.CommodityNum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The type shown is fixed by the day, while FirstFlushGrants goes by the commodity's item
        // type. A change to the reward rows must keep the two in step.
        int type = day switch { 1 => RewardItemInfo.Hero, 2 => RewardItemInfo.HeroFragments, _ => RewardItemInfo.Skin };
        var reward = new RewardItemInfo(type, commodity?.CommodityType ?? 0, 1);
        var lookOf = RewardLook.Of(reward);
        RewardLook.SetSprite(t.FindChildByName("Icon")?.GameObject.GetComponent<Image>(), lookOf.IconAtlas, lookOf.Icon);
        var preview = t.FindChildByName("Preview")?.GameObject;
        if (preview != null)
        {
            var button = preview.GetComponent<CommonButton>() ?? preview.AddComponent<CommonButton>();
            // SetShow runs again at each refresh; without clearing, listeners would pile up and
            // one tap would open the details several times.
            button.RemoveAllListener();
            button.AddListener(() => CommonUtility.ShowItemDetails(new RewardItemInfo(reward.Type, reward.Id, 1), false));
        }
    }

    private void Trigger(string name)
    {
        // Recorded even when the cell has no animation player.
        LastTrigger = name;
        GameObject.GetComponent<UIAnimationPlayer>()?.Play(name);
    }

    private void SetText(string name, string value)
    {
        var text = GameObject.Transform.FindChildByName(name)?.GameObject.GetComponent<Text>();
        if (text != null) text.TextValue = value;
    }
}

/// <summary>
/// The profile changes of a first-purchase reward by its commodity's item type. A hero or skin the player owns
/// already is not granted again: storing it anew would set the hero back to level 1 or drop the skin's refined
/// properties, so the owned one keeps its progress.
/// </summary>
public static class FirstFlushGrants
{
    /// <summary>
    /// Passed along with equipment, equipment fragments and skins; hero fragments carry their own
    /// text, and unlocking a hero takes none.
    /// </summary>
    public const string Reason = "内购获得";

    /// <summary>Returns whether the profile changed.</summary>
    public static bool Grant(DataCenterComponent data, DRVexilShopCommodities commodity)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(commodity);
        switch (commodity.ItemType)
        {
            // Hero fragments: the commodity names a prop, and the prop's PlayerId names the hero
            // who receives them.
            case 2:
            {
                var prop = CommonUtility.GetProp(commodity.CommodityType);
                if (prop is null) return Missing(commodity, "VexilProp");
                data.PlayerAddDebris(prop.PlayerId, commodity.CommodityNum, "结算胜利奖励", CommonUtility.Localize(prop.Name));
                return true;
            }
            // Equipment fragments: here the prop's PlayerId holds a weapon id. The quality comes
            // from the prop, the equipment type from the weapon.
            case 3:
            {
                var prop = CommonUtility.GetProp(commodity.CommodityType);
                var weapon = prop is null ? null : CommonUtility.GetWeapon(prop.PlayerId);
                if (prop is null || weapon is null) return Missing(commodity, prop is null ? "VexilProp" : "VexilWeapon");
                data.AddEquipDebris(new EquipDebrisInfo
                {
                    EquipDeployId = prop.PlayerId, Quality = prop.Quality, Amount = commodity.CommodityNum, EquipType = weapon.WeaponType,
                }, Reason);
                return true;
            }
            // Whole equipment: the commodity names the weapon directly, with no prop between.
            case 4:
            {
                var weapon = CommonUtility.GetWeapon(commodity.CommodityType);
                if (weapon is null) return Missing(commodity, "VexilWeapon");
                using var batch = data.BeginBatch();
                for (int i = 0; i < commodity.CommodityNum; i++)
                {
                    // Each piece is a separate entry with its own id, so a commodity number of 2
                    // adds two level 1 items.
                    data.AddEquip(new EquipInfo
                    {
                        EquipId = data.GetEquipIDFollow(), EquipDeployId = weapon.Id, EquipType = weapon.WeaponType, Quality = weapon.Quality, Level = 1,
                    }, Reason, CommonUtility.Localize(weapon.WeaponName));
                }

                batch.Commit();
                return true;
            }
            case 5:
            {
                var skin = CommonUtility.GetSkinData(commodity.CommodityType);
                if (skin is null) return Missing(commodity, "VexilSkin");
                if (data.SkinIsUnlock(skin.Id))
                {
                    Log.Warning("Skin {0} is owned already; the first-purchase reward keeps its properties.", skin.Id);
                    return false;
                }

                var group = CommonUtility.StringsTOListInt(skin.AttributeGroup);
                var properties = new Dictionary<int, bool>();
                // Only the first property of the group is stored, with the value false: a group of
                // 7, 8 and 9 gives the single entry 7. An empty group leaves the dictionary empty.
                if (group.Count > 0) properties[group[0]] = false;
                data.UpdateSkinInfo(new SkinInfo { SkinID = skin.Id, HeroID = skin.PlayerId, PrppertyDic = properties }, Reason);
                return true;
            }
            case 6:
            {
                var hero = CommonUtility.GetPlayerData(commodity.CommodityType);
                if (hero is null) return Missing(commodity, "VexilPlayer");
                if (data.IsPlayerUnlock(hero.Id))
                {
                    Log.Warning("Hero {0} is unlocked already; the first-purchase reward keeps its levels.", hero.Id);
                    return false;
                }

                data.UpdateUnlockPlayerInfo(new PlayerInfo
                {
                    playerId = hero.Id, level = 1, bigSkillLevel = 1, bigSkillFragmentNum = 0, currentUpgradeDebris = 0, SkinID = 0,
                });
                return true;
            }
            // Other item types change nothing and, unlike a missing row, are not logged.
            default:
                return false;
        }
    }

    /// <summary>
    /// Returns false so that a case can log the missing row and leave in one statement.
    /// </summary>
    private static bool Missing(DRVexilShopCommodities commodity, string table)
    {
        Log.Error("Commodity {0} is not granted: the {1} table has no row {2}.", commodity.Id, table, commodity.CommodityType);
        return false;
    }
}
