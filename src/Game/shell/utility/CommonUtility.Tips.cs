using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.UIForms;

namespace VexilGame;

// Tips and popups: gameplay code never opens them itself, it fires an event that the tips layer handles.
public static partial class CommonUtility
{
    /// <summary>Fires a tip event, queued, with the UI component as sender; without an event component the tip is dropped and logged.</summary>
    private static void FireTip(GameEventArgs e)
    {
        var events = Events;
        if (events is null)
        {
            Log.Warning("Tip {0} is dropped: no event component is running.", e.GetType().Name);
            ReferencePool.Release(e);
            return;
        }

        events.Fire(FrameworkComponent.Get<UIComponent>(), e);
    }

    public static void ShowTips(string msg) => FireTip(TipsFormShowMessageEventArgs.Create(msg));

    public static void UpgradeUnlockTips(string msg) => FireTip(VexilUpgradeUnlockTipsEventArgs.Create(msg));

    public static void ShowGetPropTips(DRVexilShopCommodities commodity, Action? callback) =>
        FireTip(VexilGetPropEventArgs.Create(commodity, callback));

    public static void ShowBuyPropInquiryTips(DRVexilShopCommodities? commodity, string describe, bool isBuyBox, Action? affirmAction, Action? cancelAction) =>
        FireTip(VexilBuyPropInquiryEventArgs.Create(describe, isBuyBox, commodity, affirmAction, cancelAction));

    public static void ShowReplaceWeapon(EquipInfo equipInfo) => FireTip(VexilOpenReplaceWeaponPanelEventArg.Create(equipInfo));

    /// <summary>The combat-power tip; an <paramref name="allCombat"/> of −1 is replaced by the current total.</summary>
    public static void CombatUpgradeTipsEvent(int combatEnhance, bool isPromote, int allCombat)
    {
        if (allCombat == -1) allCombat = GetSumCombatVilue();
        FireTip(VexilCombatUpgradeTipsEventArgs.Create(allCombat, combatEnhance, isPromote));
    }

    /// <summary>Skins and heroes show in the hero view; every other reward opens the item-details form.</summary>
    public static void ShowItemDetails(RewardItemInfo rewardItemInfo, bool isGet)
    {
        ArgumentNullException.ThrowIfNull(rewardItemInfo);
        if (rewardItemInfo.Type is RewardItemInfo.Skin or RewardItemInfo.Hero)
        {
            FireTip(VexilHeroViewOvGetEventArgs.Create(rewardItemInfo.Id, isGet, rewardItemInfo.Type == RewardItemInfo.Hero));
            return;
        }

        var ui = World.Current is null ? null : FrameworkComponent.Get<UIComponent>();
        if (ui is null)
        {
            Log.Warning("The item details of reward type {0} are not shown: no UI component is running.", rewardItemInfo.Type);
            return;
        }

        ui.OpenUIForm(UIFormId.ItemDetailsForm, rewardItemInfo);
    }

    /// <summary>
    /// Reports the skin properties that changed between <paramref name="removeGroup"/> (before) and
    /// <paramref name="addGrpup"/> (after) with <see cref="SkinPropertyChangeMap"/>; nothing when nothing differs.
    /// Neither argument is modified.
    /// </summary>
    public static void SkinPropertyChange(Dictionary<int, bool>? removeGroup, Dictionary<int, bool>? addGrpup)
    {
        var changed = SkinPropertyChangeMap(removeGroup, addGrpup);
        if (changed is null) return;
        FireTip(VexilSkinReplaceTipsEventArgs.Create(changed));
    }

    /// <summary>
    /// The rows of a skin property change, id → gained: with lost ids, an id both lost and gained cancels out and
    /// the other gained ids join as gained (null when nothing is left); with none lost, the gained ids as they are.
    /// </summary>
    public static Dictionary<int, bool>? SkinPropertyChangeMap(IReadOnlyDictionary<int, bool>? removeGroup, IReadOnlyDictionary<int, bool>? addGrpup)
    {
        if (removeGroup is null || removeGroup.Count == 0)
            return addGrpup?.ToDictionary(p => p.Key, _ => true) ?? new Dictionary<int, bool>();
        var changed = removeGroup.ToDictionary(p => p.Key, _ => false);
        if (addGrpup != null)
            foreach (var id in addGrpup.Keys)
                if (!changed.Remove(id)) changed[id] = true;
        return changed.Count == 0 ? null : changed;
    }

    /// <summary>Tells the equipment menu that a secondary form opened or closed.</summary>
    public static void FireSecondaryFormEvent(bool isOpen) => FireTip(VexilOpenOvCloseEquipSecondaryFormEventArgs.Create(isOpen));
}
