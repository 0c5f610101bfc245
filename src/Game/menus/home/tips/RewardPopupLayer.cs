using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;

namespace VexilGame;

/// <summary>
/// The received-rewards popup and the hero / skin showcase of the tips layer: start-up routes
/// <see cref="VexilNewGetRewardEventArgs"/> and <see cref="VexilHeroViewOvGetEventArgs"/> here. It sits on the tips
/// form's object; each popup is made from its UI item the first time it is needed.
/// </summary>
public sealed class RewardPopupLayer : Component
{
    public const string PanelItem = "InPGetRewardPanel";

    private InPGetRewardPanel? m_Panel;

    public InPGetRewardPanel? Panel => m_Panel;

    /// <summary>The tips layer's route for the received-rewards popup: the layer sits on the tips form's object.</summary>
    public static ITipsPanel? RewardRoute(Transform tipsForm) => new Route(Of(tipsForm), hero: false);

    /// <summary>The tips layer's route for the hero / skin showcase.</summary>
    public static ITipsPanel? ShowcaseRoute(Transform tipsForm) => new Route(Of(tipsForm), hero: true);

    private static RewardPopupLayer Of(Transform tipsForm) =>
        tipsForm.GameObject.GetComponent<RewardPopupLayer>() ?? tipsForm.GameObject.AddComponent<RewardPopupLayer>();

    private sealed class Route : ITipsPanel
    {
        private readonly RewardPopupLayer m_Layer;
        private readonly bool m_Hero;

        public Route(RewardPopupLayer layer, bool hero)
        {
            m_Layer = layer;
            m_Hero = hero;
        }

        public void Show(GameEventArgs e)
        {
            if (m_Hero) m_Layer.OnHeroViewOvGet(e);
            else m_Layer.Show(((VexilNewGetRewardEventArgs)e).RewardItemInfo);
        }
    }

    public const string HeroPanelItem = "InPHeroViewOvGetPanel";

    private InPHeroViewOvGetPanel? m_HeroPanel;

    public InPHeroViewOvGetPanel? HeroPanel => m_HeroPanel;

    private void OnHeroViewOvGet(GameEventArgs e)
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

    /// <summary>Development switch (environment variable = 1): in the menu the Up key grants and shows a sample reward list, Down opens
    /// item details of equipment fragments, Right where-to-get for equipment fragments, Left the showcase of skin 80101, Enter a confirmation that does nothing, so that scripts can take screenshots of them.</summary>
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
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Enter))
            GameEntry.Event.Fire(this, VexilTwiceAffirmEventArgs.Create(CommonUtility.Localize("Setting.TwiceAffirm"), null));
        if (input.GetKeyDown(Vexil.Engine.Input.Key.Right))
            GameEntry.UI.OpenUIForm(UIFormId.AccessForm, new AccessFormData { RewardInfo = new RewardItemInfo { Type = RewardItemInfo.EquipFragments, Id = 60700, Amount = 3 } });
    }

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
