using Vexil.Engine.Framework.Events;

namespace VexilGame;

/// <summary>Event ids of the tip, popup and coin events.</summary>
public static class TipEventIds
{
    public const int VexilUpgradeUnlockTips = 11_1600 + 2;
    public const int VexilGetProp = 11_1600 + 3;
    public const int VexilBuyPropInquiry = 11_1600 + 4;
    public const int VexilOpenReplaceWeaponPanel = 11_1600 + 5;
    public const int VexilCombatUpgradeTips = 11_1600 + 6;
    public const int VexilHeroViewOvGet = 11_1600 + 7;
    public const int VexilSkinReplaceTips = 11_1600 + 8;
    public const int FlyGoldAccomplish = 11_1600 + 9;
    public const int VexilOpenOvCloseEquipSecondaryForm = 11_1600 + 10;
}

/// <summary>The unlock banner, by localisation key.</summary>
public sealed class VexilUpgradeUnlockTipsEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilUpgradeUnlockTips;

    public override int Id => EventId;

    public string MessageKey { get; private set; } = string.Empty;

    public static VexilUpgradeUnlockTipsEventArgs Create(string messageKey)
    {
        var e = ReferencePool.Acquire<VexilUpgradeUnlockTipsEventArgs>();
        e.MessageKey = messageKey ?? string.Empty;
        return e;
    }

    public override void Clear()
    {
        MessageKey = string.Empty;
    }
}

/// <summary>The got-item hint for a shop commodity, with a callback when it closes.</summary>
public sealed class VexilGetPropEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilGetProp;

    public override int Id => EventId;

    public DRVexilShopCommodities? Commodity { get; private set; }

    public Action? Callback { get; private set; }

    public static VexilGetPropEventArgs Create(DRVexilShopCommodities? commodity, Action? callback)
    {
        var e = ReferencePool.Acquire<VexilGetPropEventArgs>();
        e.Commodity = commodity;
        e.Callback = callback;
        return e;
    }

    public override void Clear()
    {
        Commodity = null;
        Callback = null;
    }
}

/// <summary>The buy confirmation of a shop commodity.</summary>
public sealed class VexilBuyPropInquiryEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilBuyPropInquiry;

    public override int Id => EventId;

    public string Describe { get; private set; } = string.Empty;

    public bool IsBuyBox { get; private set; }

    public DRVexilShopCommodities? Commodity { get; private set; }

    public Action? AffirmAction { get; private set; }

    public Action? CancelAction { get; private set; }

    public static VexilBuyPropInquiryEventArgs Create(string describe, bool isBuyBox, DRVexilShopCommodities? commodity, Action? affirmAction, Action? cancelAction)
    {
        var e = ReferencePool.Acquire<VexilBuyPropInquiryEventArgs>();
        e.Describe = describe ?? string.Empty;
        e.IsBuyBox = isBuyBox;
        e.Commodity = commodity;
        e.AffirmAction = affirmAction;
        e.CancelAction = cancelAction;
        return e;
    }

    public override void Clear()
    {
        Describe = string.Empty;
        IsBuyBox = false;
        Commodity = null;
        AffirmAction = null;
        CancelAction = null;
    }
}

/// <summary>Opens the replace-weapon panel for an owned piece of equipment.</summary>
public sealed class VexilOpenReplaceWeaponPanelEventArg : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilOpenReplaceWeaponPanel;

    public override int Id => EventId;

    public EquipInfo? EquipInfo { get; private set; }

    public static VexilOpenReplaceWeaponPanelEventArg Create(EquipInfo? equipInfo)
    {
        var e = ReferencePool.Acquire<VexilOpenReplaceWeaponPanelEventArg>();
        e.EquipInfo = equipInfo;
        return e;
    }

    public override void Clear()
    {
        EquipInfo = null;
    }
}

/// <summary>The combat-power tip: the total, the change and whether it rose.</summary>
public sealed class VexilCombatUpgradeTipsEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilCombatUpgradeTips;

    public override int Id => EventId;

    public int AllCombat { get; private set; }

    public int CombatEnhance { get; private set; }

    public bool IsPromote { get; private set; }

    public static VexilCombatUpgradeTipsEventArgs Create(int allCombat, int combatEnhance, bool isPromote)
    {
        var e = ReferencePool.Acquire<VexilCombatUpgradeTipsEventArgs>();
        e.AllCombat = allCombat;
        e.CombatEnhance = combatEnhance;
        e.IsPromote = isPromote;
        return e;
    }

    public override void Clear()
    {
        AllCombat = 0;
        CombatEnhance = 0;
        IsPromote = false;
    }
}

/// <summary>Shows a hero or a skin: the id, whether it was just gained, and whether it is a hero.</summary>
public sealed class VexilHeroViewOvGetEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilHeroViewOvGet;

    public override int Id => EventId;

    public int ItemId { get; private set; }

    public bool IsGet { get; private set; }

    public bool IsHero { get; private set; }

    public static VexilHeroViewOvGetEventArgs Create(int id, bool isGet, bool isHero)
    {
        var e = ReferencePool.Acquire<VexilHeroViewOvGetEventArgs>();
        e.ItemId = id;
        e.IsGet = isGet;
        e.IsHero = isHero;
        return e;
    }

    public override void Clear()
    {
        ItemId = 0;
        IsGet = false;
        IsHero = false;
    }
}

/// <summary>The skin properties that changed (talent id to locked flag).</summary>
public sealed class VexilSkinReplaceTipsEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilSkinReplaceTips;

    public override int Id => EventId;

    public Dictionary<int, bool>? Properties { get; private set; }

    public static VexilSkinReplaceTipsEventArgs Create(Dictionary<int, bool>? properties)
    {
        var e = ReferencePool.Acquire<VexilSkinReplaceTipsEventArgs>();
        e.Properties = properties;
        return e;
    }

    public override void Clear()
    {
        Properties = null;
    }
}

/// <summary>Battle gold to add to the run's counter; fired once per drop with exactly the dropped amount.</summary>
public sealed class FlyGoldAccomplishEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.FlyGoldAccomplish;

    public override int Id => EventId;

    public int GoldAmount { get; private set; }

    public static FlyGoldAccomplishEventArgs Create(int goldAmount)
    {
        var e = ReferencePool.Acquire<FlyGoldAccomplishEventArgs>();
        e.GoldAmount = goldAmount;
        return e;
    }

    public override void Clear()
    {
        GoldAmount = 0;
    }
}

/// <summary>An equipment-menu secondary form opened (true) or closed (false).</summary>
public sealed class VexilOpenOvCloseEquipSecondaryFormEventArgs : GameEventArgs
{
    public static readonly int EventId = TipEventIds.VexilOpenOvCloseEquipSecondaryForm;

    public override int Id => EventId;

    public bool IsOpen { get; private set; }

    /// <summary>The data node the hero screen reads: whether a secondary window is open now.</summary>
    public const string IsOpenPopNode = "IsOpenPop";

    /// <summary>Also writes <see cref="IsOpenPopNode"/> at once, before the event is delivered.</summary>
    public static VexilOpenOvCloseEquipSecondaryFormEventArgs Create(bool isOpen)
    {
        var e = ReferencePool.Acquire<VexilOpenOvCloseEquipSecondaryFormEventArgs>();
        e.IsOpen = isOpen;
        CommonUtility.FindService<Vexil.Engine.Framework.Data.DataNodeComponent>()?.SetData(IsOpenPopNode, new Vexil.Engine.Framework.Variables.VarBoolean { Value = isOpen });
        return e;
    }

    public override void Clear()
    {
        IsOpen = false;
    }
}

/// <summary>Event ids of the confirm dialog and the got-rewards popup.</summary>
public static class TipDialogEventIds
{
    public const int VexilTwiceAffirm = 11_1600 + 11;
    public const int VexilNewGetReward = 11_1600 + 12;
}

/// <summary>The confirm dialog of the tips layer: a message and the action run on confirm.</summary>
public sealed class VexilTwiceAffirmEventArgs : GameEventArgs
{
    public static readonly int EventId = TipDialogEventIds.VexilTwiceAffirm;

    public override int Id => EventId;

    public string Describe { get; private set; } = string.Empty;

    public Action? MyAction { get; private set; }

    public static VexilTwiceAffirmEventArgs Create(string describe, Action? action)
    {
        var e = ReferencePool.Acquire<VexilTwiceAffirmEventArgs>();
        e.Describe = describe ?? string.Empty;
        e.MyAction = action;
        return e;
    }

    public override void Clear()
    {
        Describe = string.Empty;
        MyAction = null;
    }
}

