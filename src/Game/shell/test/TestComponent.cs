using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;

namespace VexilGame.Test;

/// <summary>Development switches set in the scene; a release scene leaves them off.</summary>
public sealed class TestComponent : Component
{
    public bool IsTestTimeStamp;
    public bool IsOpenGuide;
    public bool IsCloseGuideStage;
    public bool IsUnlockAllStage;
    public bool IsUnlockTargetStage;
    public int UnlockTargetStageIndex;
    public bool IsUnlockHom;
    public bool IsUnlockAllHero;
    public bool IsUnlockAllEquip;
    public bool IsUnlockAllSkin;

    /// <summary>The bottom bar's currency counters add currency when tapped (development runs only).</summary>
    public bool IsCurrencyDebugTaps;

    /// <summary>
    /// Sniper shortcuts for development runs and scripts: in a sniper stage F1 turns the camera onto the first living
    /// enemy, F12 onto the first bystander, Enter swaps rifle and rocket launcher. On when the scene sets it or the environment variable <see cref="SniperShortcutVariable"/> is 1.
    /// </summary>
    public bool IsSniperShortcut;

    public const string SniperShortcutVariable = "VEXIL_DEV_SNIPER";

    public bool SniperShortcutsOn => IsSniperShortcut || Environment.GetEnvironmentVariable(SniperShortcutVariable) == "1";

    /// <summary>
    /// There is no payment service: with this switch on (in the scene, or the environment variable
    /// <see cref="OfferPurchaseVariable"/> is 1) an offer panel's buy button obtains the offer at once; off, the buy
    /// buttons are grey and obtain nothing.
    /// </summary>
    public bool IsOfferPurchase;

    public const string OfferPurchaseVariable = "VEXIL_DEV_OFFER_PURCHASE";

    public bool OfferPurchaseOn => IsOfferPurchase || Environment.GetEnvironmentVariable(OfferPurchaseVariable) == "1";

    /// <summary>
    /// The quality-level panel (<see cref="TestQuality"/>): on when the scene sets it or the environment variable
    /// <see cref="TestQualityVariable"/> is 1.
    /// </summary>
    public bool IsTestQuality;

    public const string TestQualityVariable = "VEXIL_DEV_QUALITY";

    public bool TestQualityOn => IsOn(IsTestQuality, Environment.GetEnvironmentVariable(TestQualityVariable));

    /// <summary>
    /// The frame-time label (<see cref="FPSDisplay"/>): on when the scene sets it or the environment variable
    /// <see cref="FPSDisplayVariable"/> is 1.
    /// </summary>
    public bool IsFPSDisplay;

    public const string FPSDisplayVariable = "VEXIL_DEV_FPS";

    public bool FPSDisplayOn => IsOn(IsFPSDisplay, Environment.GetEnvironmentVariable(FPSDisplayVariable));

    /// <summary>A switch is on when the scene sets it or its environment variable is "1".</summary>
    public static bool IsOn(bool sceneSwitch, string? environmentValue) => sceneSwitch || environmentValue == "1";

    protected override void Start()
    {
        // The development panels live beside the switches, and only while their switch is on.
        if (TestQualityOn && GameObject.GetComponent<TestQuality>() == null) GameObject.AddComponent<TestQuality>();
        if (FPSDisplayOn && GameObject.GetComponent<FPSDisplay>() == null) GameObject.AddComponent<FPSDisplay>();
    }

    private static T[] Rows<T>() where T : VexilDataRow =>
        DataTableExtension.GetTable<T>()?.GetAllDataRows() ?? Array.Empty<T>();

    /// <summary>The development unlocks of a first run, each when its switch is on.</summary>
    public void AddTestData()
    {
        var dc = GameEntry.DataCenter;
        if (IsUnlockAllHero) UnlockAllHero(dc);
        if (IsCloseGuideStage) CloseGuideStage(dc);
        if (IsUnlockTargetStage) UnlockTargetStage(dc);
        if (IsUnlockAllStage) UnlockAllStage(dc);
        if (IsUnlockHom) UnlockAllHomeMenu(dc);
        if (IsUnlockAllEquip) UnlockAllEquip(dc);
        if (IsUnlockAllSkin) UnlockAllSkin(dc);
        if (DevStart.ChapterIndex is > 0 and var chapter) StartAtChapter(dc, chapter);
    }

    /// <summary>The tutorial passed, the chapters up to <paramref name="index"/> unlocked and that one chosen.</summary>
    private static void StartAtChapter(DataCenterComponent dc, int index)
    {
        CloseGuideStage(dc);
        var chapters = Rows<DRVexilChapter>();
        int last = Math.Min(index, chapters.Length - 1);
        for (int i = 0; i <= last; i++) dc.AddUnlockChapterInfo(chapters[i].Id);
        // as a player who got there: every guide of the earlier chapters done, and the menu's tabs open
        foreach (var row in Rows<DRGuide>())
            if (row.ChapterIndex < last || (row.ChapterIndex == last && row.StageNum <= 1)) AccomplishGuide(dc, row.Id);
        UnlockAllHomeMenu(dc);
        if (last <= 0) return;
        dc.ChapterId = chapters[last].Id;
        dc.MapNumber = last;
    }

    private static void AccomplishGuide(DataCenterComponent dc, int id)
    {
        dc.AddAccomplishGuideID(id);
        if (id == CommonUtility.MainWeaponGuideId) dc.IsUnlockEquipBT = true;
        if (id == CommonUtility.EquipSlotsGuideId) dc.IsUnlockHeroBT = true;
        if (id == CommonUtility.ShopGuideId) dc.IsUnlockShopBT = true;
    }

    private static void UnlockAllHero(DataCenterComponent dc)
    {
        foreach (var row in Rows<DRVexilPlayer>())
            dc.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = row.Id, level = 1, bigSkillLevel = 1, bigSkillFragmentNum = 0, SkinID = 0 });
    }

    private static void CloseGuideStage(DataCenterComponent dc)
    {
        // as a player past the tutorial: the story comic was seen
        dc.IsPlayCartoon = true;
        dc.IsPassGuideStage = true;
        foreach (var row in Rows<DRGuide>())
            if (row.GuideGroupindex is >= 1 and <= 9) dc.AddAccomplishGuideID(row.Id);
        var chapters = Rows<DRVexilChapter>();
        if (chapters.Length > 1) dc.AddUnlockChapterInfo(chapters[1].Id);
    }

    private void UnlockTargetStage(DataCenterComponent dc)
    {
        var chapters = Rows<DRVexilChapter>();
        for (int i = 0; i <= UnlockTargetStageIndex && i < chapters.Length; i++) dc.AddUnlockChapterInfo(chapters[i].Id);
        foreach (var row in Rows<DRGuide>())
        {
            if (row.ChapterIndex > UnlockTargetStageIndex || row.StageNum > 1) continue;
            AccomplishGuide(dc, row.Id);
        }
    }

    private static void UnlockAllStage(DataCenterComponent dc)
    {
        foreach (var row in Rows<DRVexilChapter>()) dc.AddUnlockChapterInfo(row.Id);
    }

    private static void UnlockAllHomeMenu(DataCenterComponent dc)
    {
        dc.IsUnlockEquipBT = true;
        dc.IsUnlockHeroBT = true;
        dc.IsUnlockShopBT = true;
        dc.IsUnlockHomeBT = true;
    }

    private static void UnlockAllEquip(DataCenterComponent dc)
    {
        foreach (var type in new[] { CurrencyType.Gold, CurrencyType.Diamond, CurrencyType.Sophistication })
            dc.ChangeCurrency(type, 1_000_000_000, 999);
        var selection = Rows<DRVexilWeapon>().Where(r => r.OwnType == 1 && r.WeaponType != 4 && r.Id <= 39999 && r.Id != 20000).ToList();
        for (int n = 0; n < 3; n++)
        {
            foreach (var row in selection)
            {
                dc.AddEquip(new EquipInfo { EquipDeployId = row.Id, Level = 4, Quality = row.Quality, EquipId = dc.GetEquipIDFollow(), EquipType = row.WeaponType },
                    "测试", string.Empty);
            }
        }
    }

    private static void UnlockAllSkin(DataCenterComponent dc)
    {
        foreach (var row in Rows<DRVexilSkin>())
        {
            var attributes = CommonUtility.StringsTOListInt(row.AttributeGroup);
            var info = new SkinInfo { SkinID = row.Id, HeroID = row.PlayerId, PrppertyDic = new Dictionary<int, bool>() };
            if (attributes.Count > 0) info.PrppertyDic[attributes[0]] = false;
            dc.UpdateSkinInfo(info, "测试");
        }
    }
}
