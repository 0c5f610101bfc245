namespace VexilGame;

/// <summary>
/// The custom events the menus, the shop and the guide send, by name, and the screen texts of the advert
/// buttons' events. A screen that is opened or used is counted with <see cref="ScreenEvent"/>: the event
/// named after it with its own name as the only label, empty.
/// </summary>
public static class AnalyticsCatalogue
{
    public const string EquipOpen = "EquipOpen";
    public const string KeyToWearUse = "keyToWearUse";
    public const string WeaponUse = "WeaponUse";
    public const string EquipmentUse = "EquipmentUse";
    public const string CompositeOpen = "CompositeOpen";
    public const string CompositeUse = "CompositeUse";
    public const string ResolveOpen1 = "ResolveOpen1";
    public const string ResolveUse1 = "ResolveUse1";
    public const string ResolveOpen2 = "ResolveOpen2";
    public const string ResolveUse2 = "ResolveUse2";
    public const string HeroUp = "HeroUp";
    public const string HeroOpen = "HeroOpen";
    public const string CutHero = "CutHero";
    public const string SkinOpen = "SkinOpen";
    public const string SkinSophistication = "SkinSophistication";
    public const string SignInShow = "SignInShow";
    public const string SignInBtnClick = "SignInBtnClick";
    public const string OpenSignInClick = "OpenSignInClick";
    public const string ShopOpen = "ShopOpen";
    public const string DiamondBuyBox = "DiamondBuyBox";
    public const string DiamondBuyEquip = "DiamondBuyEquip";
    public const string DiamondBuyGold = "DiamondBuyGold";
    public const string PreferentialClick = "PreferentialClick";
    public const string TimeLimitClick = "TimeLimitClick";
    public const string FirstFlushClick = "FirstFlushClick";
    public const string PreferentialShow = "PreferentialShow";
    public const string TimeLimitShow = "TimeLimitShow";
    public const string FirstFlushShow = "FirstFlushShow";
    public const string PreferentialBuy = "PreferentialBuy";
    public const string TimeLimitBuy = "TimeLimitBuy";
    public const string FirstFlushBuy = "FirstFlushBuy";

    /// <summary>Every event whose only label is its own name.</summary>
    public static readonly IReadOnlyList<string> ScreenEvents = new[]
    {
        EquipOpen, KeyToWearUse, WeaponUse, EquipmentUse, CompositeOpen, CompositeUse, ResolveOpen1, ResolveUse1,
        ResolveOpen2, ResolveUse2, HeroUp, HeroOpen, CutHero, SkinOpen, SkinSophistication, SignInShow,
        SignInBtnClick, OpenSignInClick, ShopOpen, DiamondBuyBox, DiamondBuyEquip, DiamondBuyGold,
        PreferentialClick, TimeLimitClick, FirstFlushClick, PreferentialShow, TimeLimitShow, FirstFlushShow,
        PreferentialBuy, TimeLimitBuy, FirstFlushBuy,
    };

    /// <summary>"ad_postion" texts of "ad_button_show", by advert button.</summary>
    public static class ButtonShow
    {
        public const string SkinSlot = "皮肤界面视频解锁皮肤属性按钮";
        public const string BatchRefineSlot = "皮肤批量洗练界面视频解锁皮肤属性按钮";
        public const string BoxExtra = "获得宝箱奖励后的展示界面的额外奖励视频按钮";
        public const string ShopFreeBox = "商城界面广告开宝箱按钮";
        public const string ShopFreeDiamonds = "商城界面广告获得钻石按钮";
        public const string ShopFreeEquipment = "商城看广告获得装备按钮";
        public const string Victory = "结算界面视频按钮";
        public const string Revive = "复活界面视频复活按钮";
        public const string SpecialGun = "特殊枪界面视频按钮";
        public const string TalentRefresh = "天赋界面天赋刷新按钮";
        public const string TalentDouble = "天赋界面双倍天赋按钮";
    }

    /// <summary>"position" texts of "adsNot".</summary>
    public static class NoVideo
    {
        public const string Revive = "复活按钮展示时无广告";
        public const string TalentRefresh = "天赋刷新按钮展示时无广告";
        public const string TalentDouble = "双倍天赋按钮展示时无广告";
    }

    /// <summary>A screen opened or used: the event <paramref name="name"/> with {name: ""}.</summary>
    public static void ScreenEvent(SDKComponent? sdk, string name) =>
        sdk?.CustomEvent(name, new Dictionary<string, string>(1) { [name ?? string.Empty] = string.Empty }, false);

    /// <summary>An advert button was shown (an advert event: dropped while the no-ads flag is set).</summary>
    public static void AdButtonShow(SDKComponent? sdk, string position) =>
        sdk?.CustomEvent("ad_button_show", new Dictionary<string, string>(2) { ["ad_type"] = SDKQuenlit.AdType, ["ad_postion"] = position ?? string.Empty }, true);

    /// <summary>An advert button was shown while no video was ready.</summary>
    public static void AdsNot(SDKComponent? sdk, string position) =>
        sdk?.CustomEvent("adsNot", new Dictionary<string, string>(1) { ["position"] = position ?? string.Empty }, false);
}
