using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// Shows the received-rewards popup on the tips layer when <see cref="VexilNewGetRewardEventArgs"/> arrives. It sits
/// on the tips form's object; the popup is made from the UI item "InPGetRewardPanel" the first time it is needed.
/// </summary>
public sealed class RewardPopupLayer : Component
{
    public const string PanelItem = "InPGetRewardPanel";

    private InPGetRewardPanel? m_Panel;
    private bool m_Subscribed;

    public InPGetRewardPanel? Panel => m_Panel;

    /// <summary>Puts the layer on the open tips form (once).</summary>
    public static RewardPopupLayer? Attach(UGuiForm? tipsForm)
    {
        if (tipsForm == null) return null;
        var layer = tipsForm.GameObject.GetComponent<RewardPopupLayer>() ?? tipsForm.GameObject.AddComponent<RewardPopupLayer>();
        layer.Subscribe();
        return layer;
    }

    private void Subscribe()
    {
        if (m_Subscribed) return;
        m_Subscribed = true;
        GameEntry.Event.Subscribe(VexilNewGetRewardEventArgs.EventId, OnNewGetReward);
        GameEntry.Event.Subscribe(VexilHeroViewOvGetEventArgs.EventId, OnHeroViewOvGet);
    }

    public const string HeroPanelItem = "InPHeroViewOvGetPanel";

    private InPHeroViewOvGetPanel? m_HeroPanel;

    public InPHeroViewOvGetPanel? HeroPanel => m_HeroPanel;

    private void OnHeroViewOvGet(object? sender, GameEventArgs e)
    {
        var h = (VexilHeroViewOvGetEventArgs)e;
        if (m_HeroPanel == null || m_HeroPanel.GameObject.IsDestroyed) m_HeroPanel = Make(HeroPanelItem).AddComponent<InPHeroViewOvGetPanel>();
        m_HeroPanel.GameObject.Transform.SetAsLastSibling();
        m_HeroPanel.SetShow(h.ItemId, h.IsGet, h.IsHero);
    }

    private GameObject Make(string item)
    {
        var parent = GameObject.Transform.FindChildByName("Root") ?? GameObject.Transform;
        var layout = CommonUtility.FindService<LoadUIItemComponent>()?.GetUIAsset(item);
        var go = layout is null ? new GameObject(item, parent) : UILayout.Load(layout, parent);
        go.GetComponent<RectTransform>()?.Stretch();
        return go;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed && GameEntry.Event != null)
        {
            GameEntry.Event.Unsubscribe(VexilNewGetRewardEventArgs.EventId, OnNewGetReward);
            GameEntry.Event.Unsubscribe(VexilHeroViewOvGetEventArgs.EventId, OnHeroViewOvGet);
        }
        m_Subscribed = false;
    }

    /// <summary>Development switch (environment variable = 1): in the menu the Up key grants and shows a sample reward list, Down opens
    /// item details of equipment fragments, Right where-to-get for equipment fragments, Left the showcase of skin 80101, so that scripts can take screenshots of them.</summary>
    public const string PreviewVariable = "VEXIL_DEV_MENU_PREVIEW";

    private static readonly bool s_Preview = Environment.GetEnvironmentVariable(PreviewVariable) == "1";

    protected override void Update()
    {
        if (!s_Preview) return;
        var input = EngineCore.Current?.Input;
        if (input == null || !GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm)) return;
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Up))
            CommonUtility.ShowGetRewards(new List<RewardItemInfo>
            {
                new() { Type = RewardItemInfo.Gold, Id = 100, Amount = 1200 },
                new() { Type = RewardItemInfo.Diamond, Id = 101, Amount = 60 },
                new() { Type = RewardItemInfo.HeroFragments, Id = 91000, Amount = 10 },
                new() { Type = RewardItemInfo.EquipFragments, Id = 60700, Amount = 5 },
                new() { Type = RewardItemInfo.Equipment, Id = 30700, Amount = 1 },
            }, 1);
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Down))
            GameEntry.UI.OpenUIForm(UIFormId.ItemDetailsForm, new RewardItemInfo { Type = RewardItemInfo.EquipFragments, Id = 60700, Amount = 1 });
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Left))
            CommonUtility.ShowItemDetails(new RewardItemInfo { Type = RewardItemInfo.Skin, Id = 80101, Amount = 1 }, true);
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Right))
            GameEntry.UI.OpenUIForm(UIFormId.AccessForm, new AccessFormData { RewardInfo = new RewardItemInfo { Type = RewardItemInfo.EquipFragments, Id = 60700, Amount = 3 } });
    }

    private void OnNewGetReward(object? sender, GameEventArgs e) => Show(((VexilNewGetRewardEventArgs)e).RewardItemInfo);

    public void Show(List<RewardItemInfo> list)
    {
        if (m_Panel == null || m_Panel.GameObject.IsDestroyed)
        {
            m_Panel = Make(PanelItem).AddComponent<InPGetRewardPanel>();
            m_Panel.FindCounter = FindMenuCounter;
        }

        m_Panel.GameObject.Transform.SetAsLastSibling();
        m_Panel.SetShow(new List<RewardItemInfo>(list));
    }

    /// <summary>The bottom menu's counter icon of that name; none without the bottom menu.</summary>
    private static Transform? FindMenuCounter(string name) => GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)?.Transform.FindChildByName(name);
}
