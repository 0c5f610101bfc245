/*
 * Shows the items of an opened box and offers one more for a rewarded video. OnInit builds the
 * widgets, then OnOpen clears what an earlier showing left, copies the open data and lays out its
 * cards. The take button runs GetBT, which closes the form; the video button runs VoideBT, whose
 * request ends in OnVideoSucceeded or OnVideoFailed. The pending flag and the flight sequence tie
 * these steps together. The extra item is granted before its card flies, so a cut-off animation
 * costs the player nothing.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Tweening;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>Open data of the box result form.</summary>
public sealed class VexilGetPropsFormData
{
    public List<DRVexilShopCommodities> DRVexilShopCommoditiesS = new();

    /// <summary>Hides the box presentation and its effect.</summary>
    public Action? PlayCloseEffect;

    /// <summary>Shakes the box.</summary>
    public Action? BoxShakeAnim;
}

/// <summary>
/// The box result form (116): the items of the opened box, a button that takes them (they were granted already) and
/// a rewarded video for one more item from the free box's pool, at most five a day and once per form. The extra
/// item and the day's count are saved together when the video has paid out.
/// </summary>
public sealed class GetPropsForm : UGuiForm
{
    public const string Placement = "MallTreasureChestBonus";
    public const int DailyExtraVideos = 5;
    public const int GuideId = 1502;

    private Text? m_Title, m_GetBTTxt, m_VoideBTTxt;
    private Transform? m_Parent, m_VideoParent;
    private CommonButton? m_GetBT, m_VoideBT;
    private List<DRVexilShopCommodities> m_Rows = new();
    private Action? m_Action, m_ShakeAction;
    /// <summary>
    /// Set from the video request until its outcome; VoideBT refuses further taps meanwhile.
    /// </summary>
    private bool m_VideoPending;
    private Sequence? m_Flight;

    /// <summary>
    /// After a flight the extra row is last here, while its card is first in Cards(), so the two
    /// can't be matched by index.
    /// </summary>
    public IReadOnlyList<DRVexilShopCommodities> Shown => m_Rows;

    public CommonButton? GetButton => m_GetBT;

    public CommonButton? VideoButton => m_VoideBT;

    public string VideoLabel => m_VoideBTTxt?.TextValue ?? string.Empty;

    /// <summary>The cards under the item layout, in order.</summary>
    public List<ShopShowPropItem> Cards()
    {
        var list = new List<ShopShowPropItem>();
        if (m_Parent is null) return list;
        foreach (var child in m_Parent.Children)
        {
            var card = child.GameObject.GetComponent<ShopShowPropItem>();
            if (card != null) list.Add(card);
        }

        return list;
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        var root = Transform.FindChildByName("Root") ?? Transform;
        ShopUi.Image(ShopUi.Fill(root, "Shade"), null, ShopUi.Hex("#00000080"), raycast: true);
        var panel = ShopUi.Image(root, "Panel", "UIAtlas/map_cell", ShopUi.WindowColor, 660f, 760f, 0f, 40f);
        m_Title = ShopUi.Label(panel.Transform, "Title", CommonUtility.Localize("Shop.Felicitate"), 44f, 600f, 70f, 0f, 320f, color: "#FFE27AFF");
        m_Parent = ShopUi.Node(panel.Transform, "Parent", 620f, 440f, 0f, 40f).Transform;
        m_VideoParent = ShopUi.Node(root, "VideoParent", 10f, 10f, 0f, -400f).Transform;
        m_GetBT = ShopUi.Button(panel.Transform, "GetPropsGetBT", "UIAtlas/button_green", CommonUtility.Localize("Finish.Get"), 250f, 80f, -150f, -300f, out var getLabel, 34f);
        m_GetBTTxt = getLabel;
        m_VoideBT = ShopUi.Button(panel.Transform, "GetPropsVideoBT", "UIAtlas/button_blue", string.Empty, 270f, 80f, 150f, -300f, out var videoLabel, 26f);
        m_VoideBTTxt = videoLabel;
        m_GetBT.AddListener(GetBT);
        m_VoideBT.AddListener(VoideBT);
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // A flight left running would add its row and card to the new showing.
        m_Flight?.Kill();
        m_Flight = null;
        m_VideoPending = false;
        AnalyticsCatalogue.AdButtonShow(ShopRules.Sdk, AnalyticsCatalogue.ButtonShow.BoxExtra);
        var guide = CommonUtility.GetGuideData(GuideId);
        if (guide != null)
        {
            var data = ShopRules.Data;
            int c = CommonUtility.GetChapterIndex(data.ChapterId);
            // The guide starts once progress has reached its step. With ChapterIndex 2 and
            // StageNum 5, chapter 3 passes at any progress, chapter 2 from 5 on, and chapter 1 not
            // at all.
            if (c > guide.ChapterIndex || (c == guide.ChapterIndex && data.GetChapterProgressNumber(c) >= guide.StageNum))
                CommonUtility.FindService<IGuideState>()?.TriggerGuideGroup(GuideId);
        }

        m_GetBT?.GameObject.SetActive(true);
        m_GetBT?.SetEnabled(true);
        RefreshVideoButton();
        // Checked after the trigger above, so that a guide begun by this opening can hide the
        // button too.
        m_VoideBT?.GameObject.SetActive(!CommonUtility.IsGuide());

        var open = userData as VexilGetPropsFormData ?? new VexilGetPropsFormData();
        if (m_Parent != null) ShopRules.ClearChildren(m_Parent);
        // A copy, because the flight's end adds the extra row and the caller's list must stay as
        // it was.
        m_Rows = new List<DRVexilShopCommodities>(open.DRVexilShopCommoditiesS);
        m_Action = open.PlayCloseEffect;
        m_ShakeAction = open.BoxShakeAnim;
        for (int i = 0; i < m_Rows.Count; i++) AddCard(m_Rows[i], i, false);
        Layout();
    }

    private void RefreshVideoButton()
    {
        int used = ShopRules.Data.ShopAdditionFree;
        // With the limit at 5, a count of 4 leaves the button on and 5 greys it.
        m_VoideBT?.SetEnabledAndGrey(used < DailyExtraVideos);
        ShopRules.SetText(m_VoideBTTxt, ShopRules.L("Shop.Subjoin", used));
    }

    private ShopShowPropItem AddCard(DRVexilShopCommodities row, int index, bool video)
    {
        var card = ShopShowPropItem.Build(m_Parent!, "Card" + index, 0f, 0f, true);
        card.SetPropShow(row, video);
        return card;
    }

    /// <summary>Cards in rows of four, centred.</summary>
    private void Layout()
    {
        var cards = Cards();
        for (int i = 0; i < cards.Count; i++)
        {
            int row = i / 4, col = i % 4;
            // The last row may be short and is centred by its own count. Five cards give x of
            // -232.5, -77.5, 77.5 and 232.5 at y 110, then one card at x 0, y -100.
            int inRow = Math.Min(4, cards.Count - row * 4);
            float x = (col - (inRow - 1) / 2f) * 155f;
            float y = 110f - row * 210f;
            cards[i].Transform.LocalPosition = new Vector3(x, y, 0f);
            // Names follow the sibling order again after the extra card has been put in front.
            cards[i].GameObject.Name = "Card" + i;
        }
    }

    public void GetBT()
    {
        m_GetBT?.SetEnabled(false);
        ShopRules.Sound(20002);
        m_Action?.Invoke();
        GameEntry.UI.CloseUIForm(UIFormId.OpenBoxForm);
        m_GetBT?.SetEnabled(true);
        Close();
    }

    public void VoideBT()
    {
        CommonUtility.BramtiButtonClick("商城宝箱打开后的获得道具展示界面", "广告获得额外奖励按钮", true);
        if (CommonUtility.IsGuide() || m_VideoPending) return;
        if (ShopRules.Data.ShopAdditionFree >= DailyExtraVideos) return;
        if (!ShopRules.HasVideo)
        {
            ShopRules.Sound(10702);
            CommonUtility.ShowTips(CommonUtility.Localize("Shop.LoadingHint"));
            return;
        }

        // Must precede FB_Ads, which can call back before it returns: success at once for a player
        // bought out of adverts, failure when busy or without a video. Set later, the flag would
        // stay on and block the button.
        m_VideoPending = true;
        m_GetBT?.SetEnabled(false);
        m_VoideBT?.SetEnabled(false);
        ShopRules.Sound(10701);
        var sdk = ShopRules.Sdk;
        if (sdk is null)
        {
            OnVideoFailed("no SDK");
            return;
        }

        sdk.FB_Ads(Placement, OnVideoSucceeded, OnVideoFailed);
    }

    /// <summary>Draws and grants the extra item with the day's count in one save; then it flies in.</summary>
    private void OnVideoSucceeded()
    {
        SDKUmengUtility.UmengAdsStatisticsEvent("AdsExtraAward", true, string.Empty);
        ShopRules.Sdk?.APIAds("AdsExtraAward", true);
        m_VideoPending = false;
        m_VoideBT?.SetEnabled(true);
        m_ShakeAction?.Invoke();
        var row = CommonUtility.GetRandomShopCommodities(Constant.IntConst.ShopBoxFree);
        // Nothing was drawn, so the day's count stays as it is and the take button comes back.
        if (row is null)
        {
            m_GetBT?.SetEnabled(true);
            return;
        }

        var data = ShopRules.Data;
        // Runs before the check for a destroyed form, so a form that went away during the video
        // still pays out.
        data.RunBatch(() =>
        {
            CommonUtility.ShopGetGoods(row);
            data.ShopAdditionFree += 1;
        });

        if (m_Parent is null || m_VideoParent is null || GameObject.IsDestroyed) return;
        var cards = Cards();
        // The card flies to the first card's place, or to the layout node when there are no cards.
        var target = cards.Count > 0 ? cards[0].Transform.Position : m_Parent.Position;
        var card = ShopShowPropItem.Build(m_VideoParent, "VideoCard", 0f, 0f, true);
        card.SetPropShow(row, true);
        card.Transform.LocalPosition = new Vector3(0f, 645f, 0f);
        card.Transform.SetAsLastSibling();
        m_GetBT?.SetEnabled(true);
        var t = card.Transform;
        // The target is a world position, but the move works in the video node's local space.
        var end = m_VideoParent.InverseTransformPoint(target);
        m_Flight = Tweens.Sequence().SetUpdate(true)
            .Append(t.DOLocalMove(end, 0.5f))
            .Append(t.DOScale(1.4f, 0.1f))
            .Append(t.DOScale(1f, 0.1f))
            .AppendCallback(() =>
            {
                m_Flight = null;
                // The local position kept here is provisional; Layout below sets the final one for
                // every card.
                t.SetParent(m_Parent, false);
                t.SetAsFirstSibling();
                m_VoideBT?.GameObject.SetActive(false);
                m_Rows.Add(row);
                Layout();
                RefreshVideoButton();
            });
    }

    /// <summary>
    /// Gets the adapter's failure text or "no SDK" and passes it to the statistics. The day's count
    /// is untouched and both buttons return, so the player can try again.
    /// </summary>
    private void OnVideoFailed(string reason)
    {
        m_VideoPending = false;
        m_GetBT?.SetEnabled(true);
        m_VoideBT?.SetEnabled(true);
        SDKUmengUtility.UmengAdsStatisticsEvent("AdsExtraAward", false, reason);
        ShopRules.Sdk?.APIAds("AdsExtraAward", false);
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        // Stops the end callback from moving cards in a closed form; the item itself is already
        // granted.
        m_Flight?.Kill();
        m_Flight = null;
        base.OnClose(isShutdown, userData);
    }
}
