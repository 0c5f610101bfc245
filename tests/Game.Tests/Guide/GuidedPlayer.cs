using System.Numerics;
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// A brand-new player who only does what the guide shows: taps where its shown step points (read through the
/// guide's shown step), fights sensibly while no step is shown (<see cref="SensibleFighter"/>), and on the result screen takes the
/// collect button (the one thing the guide leaves to the player); with <see cref="TakesAdvice"/> it also follows
/// the power-up advice after a defeat. Everything waits on game state, not on time.
/// </summary>
internal sealed class GuidedPlayer
{
    private const int Second = 60;
    private readonly GameRun m_Run;
    private readonly SensibleFighter m_Fighter = new();
    /// <summary>Whether the fight policy has the hero's trigger (it lets go when a guide step or a screen comes).</summary>
    private bool m_Holding;
    private int m_NextCollect;
    private bool m_Lost;
    private int m_IdleSince = -1;
    private const int RetryIdleFrames = 8 * Second; // longer than a delayed guide step takes to show

    public GuidedPlayer(GameRun run) => m_Run = run;

    /// <summary>The ids of the steps followed, in order.</summary>
    public List<int> Followed { get; } = new();

    /// <summary>How many result screens were left by their collect button.</summary>
    public int Collected { get; private set; }

    /// <summary>Frames the player looks at a ready step before tapping (the step shown then is the one tapped).</summary>
    public int ReactionFrames { get; init; } = Second / 2;

    /// <summary>Plays until <paramref name="done"/> holds; false when the frame budget ran out first.</summary>
    public bool PlayUntil(Func<bool> done, int maxFrames)
    {
        int seenReady = -1;
        m_NextCollect = 0;
        for (int f = 0; f < maxFrames; f++)
        {
            if (done())
            {
                Release();
                return true;
            }
            m_Run.Offers.Enabled = GuideRig.Guide.ShownGuideId == 0;
            if (GuideRig.StepReady())
            {
                Release();
                if (seenReady < 0) seenReady = f;
                if (f - seenReady >= ReactionFrames)
                {
                    Followed.Add(GuideRig.FollowHand(m_Run));
                    seenReady = -1;
                    continue;
                }
            }
            else
            {
                seenReady = -1;
                bool fight = m_Run.Procedure == "ProcedureFight" && GuideRig.Guide.ShownGuideId == 0 && !GameEntry.UI.HasUIForm(UIFormId.FinishForm);
                var hero = fight ? Hero() : null;
                if (hero != null && !hero.IsDead)
                {
                    m_Holding = true;
                    m_Fighter.Act(hero, m_Run.OpenForm<CombatForm>());
                }
                else Release();
                if (!m_Holding && f >= m_NextCollect && GuideRig.Guide.ShownGuideId == 0 && CollectButton() is { } collect)
                {
                    if (collect.GameObject.Name == "GoOnBtn") AdviceLeft++;
                    if (collect.GameObject.Name is "Item1Btn" or "Item2Btn")
                    {
                        AdviceTaken++;
                        m_SpendTaps = 0;
                    }
                    if (collect.GameObject.Name == "LoseDepartureBT")
                    {
                        if (!m_Lost) Defeats++;
                        m_Lost = true;
                    }
                    GuideRig.Tap(m_Run, collect);
                    Collected++;
                    // One tap; the screen takes a moment to close.
                    m_NextCollect = f + Second;
                    continue;
                }
                if (OwnTap(out bool retrying, out int tab) is { } own)
                {
                    if (m_IdleSince < 0) m_IdleSince = f;
                    // the first tap after a screen settles waits out any delayed step; the shopping goes at a reading pace
                    if (f - m_IdleSince >= (m_Buying != Buy.None && m_SpendTaps > 0 ? ReactionFrames : RetryIdleFrames))
                    {
                        GuideRig.Tap(m_Run, own);
                        if (m_Buying == Buy.HeroLevel) HeroLevelsBought++;
                        if (m_Buying == Buy.WeaponLevel) WeaponLevelsBought++;
                        if (m_Buying != Buy.None) m_SpendTaps++;
                        if (tab >= 0)
                        {
                            TabsOpened.Add(tab);
                            m_TabVisits.Add((GameEntry.DataCenter.MapNumber, tab));
                        }
                        if (retrying)
                        {
                            Retries++;
                            m_Lost = false;
                        }
                        m_IdleSince = -1;
                        continue;
                    }
                }
                else m_IdleSince = -1;
            }
            if (!m_Run.Host.Step()) return done();
        }
        Release();
        return done();
    }

    /// <summary>
    /// Whether, after a lost fight, the player starts the chapter again from the chapter page once the menu has
    /// settled with no step shown (the guide leaves a retry to the player).
    /// </summary>
    public bool RetryAfterDefeat { get; init; }

    /// <summary>
    /// With <see cref="RetryAfterDefeat"/>: the player also starts the next fight on their own whenever the menu
    /// has settled with nothing shown, not only after a defeat (the chapter is played on).
    /// </summary>
    public bool PlaysOn { get; init; }

    /// <summary>Power-up advice forms (after a defeat from chapter 2 on) left by their continue button.</summary>
    public int AdviceLeft { get; private set; }

    /// <summary>Fights left by the result screen's defeat button.</summary>
    public int Defeats { get; private set; }

    /// <summary>Chapter starts the player made on their own (after a defeat, or playing on).</summary>
    public int Retries { get; private set; }

    /// <summary>
    /// Whether the player looks into each unlocked Hero and Home tab once per chapter reached, when the menu has
    /// settled with no step shown (the guide unlocks those tabs and starts their groups without pointing at them).
    /// </summary>
    public bool OpensNewTabs { get; init; }

    private readonly HashSet<(int Chapter, int Tab)> m_TabVisits = new();

    /// <summary>The menu tabs (Hero, Home) the player opened on their own, in order.</summary>
    public List<int> TabsOpened { get; } = new();

    /// <summary>
    /// The tap the player makes on their own once the menu has settled and nothing else waits for one: a newly
    /// unlocked tab, the close button of the dispatch board a finished home group leaves open, the back button of
    /// the skin page the skin group leaves open, the shopping the power-up advice leads to, or after a defeat
    /// the chapter page's start button.
    /// </summary>
    private RectTransform? OwnTap(out bool retrying, out int tabIndex)
    {
        retrying = false;
        tabIndex = -1;
        m_Buying = Buy.None;
        if (m_Run.Procedure != "ProcedureMenu" || GuideRig.Guide.ShownGuideId != 0 || !GuideRig.InputOn || TaskManager.Instance.m_IsTaskUnderway) return null;
        // The dispatch board the home group leaves open: the player closes it to get back to the menu bar.
        if (GameEntry.UI.GetUIForm(UIFormId.SendForm) is SendForm board && board.Transform.FindChildByName("CloseBT") is { } boardClose && Takes(boardClose) is { } closeRect)
            return closeRect;
        // The skin page the skin group leaves open (a popup over the menu pages): the player goes back from it.
        if (GameEntry.UI.GetUIForm(UIFormId.SkinForm) is SkinForm { Visible: true } skins && skins.Transform.FindChildByName("BackBT") is { } back && Takes(back) is { } backRect)
            return backRect;
        if (OpensNewTabs && GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm menu)
        {
            var data = GameEntry.DataCenter;
            foreach (var (tab, unlocked) in new[] { (0, data.IsUnlockHeroBT), (4, data.IsUnlockHomeBT) })
            {
                if (!unlocked || m_TabVisits.Contains((data.MapNumber, tab)) || menu.Tab(tab)?.GameObject.GetComponent<RectTransform>() is not { } rect) continue;
                if (Takes(rect.Transform) is not { } open) continue;
                tabIndex = tab;
                return open;
            }
        }
        if (TakesAdvice && m_Lost && m_SpendTaps < MaxSpendTaps && NextSpendTap() is { } spend) return spend;
        m_Buying = Buy.None;
        if (!RetryAfterDefeat || !m_Lost && !PlaysOn) return null;
        if (m_Run.OpenForm<StageForm>() is { Visible: true } page && page.Transform.FindChildByName(StageForm.StartButtonName) is { } t && Takes(t) is { } start)
        {
            retrying = true;
            return start;
        }
        // back to the chapter page first
        return GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm bottom && bottom.Tab(2)?.GameObject.GetComponent<RectTransform>() is { } chapters
            ? Takes(chapters.Transform) : null;
    }

    /// <summary>
    /// Whether, after a defeat, the player takes the power-up advice: when the hero or a worn weapon can be
    /// levelled with what the profile holds, the advice row for that page rather than its continue button, and
    /// then, back in the menu with no step shown, the level-up buttons until nothing more is affordable.
    /// </summary>
    public bool TakesAdvice { get; init; }

    /// <summary>Advice rows the player took (hero or equipment page).</summary>
    public int AdviceTaken { get; private set; }

    /// <summary>Hero and weapon levels bought through the level-up buttons.</summary>
    public int HeroLevelsBought { get; private set; }
    public int WeaponLevelsBought { get; private set; }

    private int m_SpendTaps = MaxSpendTaps; // nothing to buy until an advice row is taken
    private enum Buy { None, Other, HeroLevel, WeaponLevel }
    /// <summary>What the tap <see cref="OwnTap"/> chose last is for.</summary>
    private Buy m_Buying;
    private const int MaxSpendTaps = 40; // one defeat's shopping: the hero page, the equipment page and back

    private static int CurrentHero => GameEntry.DataCenter.CurrentPlayerId;

    private static bool HeroAffordable() => CommonUtility.GetHeroUpgrade(CurrentHero);

    /// <summary>The worn weapon (main, then second slot) a level of which the profile can pay for, or null.</summary>
    private static EquipInfo? AffordableWeapon()
    {
        var data = GameEntry.DataCenter;
        var worn = data.WearEquipList;
        foreach (int slot in new[] { EquipRules.MainSlot, EquipRules.SecondSlot })
            if (data.GetEquipInfo(worn[slot]) is { } info && EquipRules.CanLevelUp(info)) return info;
        return null;
    }

    /// <summary>The advice row that leads where something can be bought (hero first), shown and taking taps.</summary>
    private RectTransform? AdviceRow(PowerImproveForm advice)
    {
        if (!TakesAdvice) return null;
        if (HeroAffordable() && advice.m_Item1Btn is { } hero && Takes(hero.Transform) is { } heroRow) return heroRow;
        if (AffordableWeapon() != null && advice.m_Item2Btn is { } equip && Takes(equip.Transform) is { } equipRow) return equipRow;
        return null;
    }

    /// <summary>
    /// The next tap of the shopping after a defeat: the level-up button of an open level-up screen while it can be
    /// paid, else its close button; the hero page's level-up button; the worn weapon's slot on the equipment page;
    /// the tab of the page where something can be bought. Null when nothing is left to buy.
    /// </summary>
    private RectTransform? NextSpendTap()
    {
        var ui = GameEntry.UI;
        m_Buying = Buy.Other;
        if (ui.GetUIForm(UIFormId.HeroUpgradeForm) is HeroUpgradeForm heroUp)
        {
            if (heroUp.HeroID == CurrentHero && HeroAffordable() && heroUp.UpgradeButton is { } up && Takes(up.Transform) is { } upRect)
            {
                m_Buying = Buy.HeroLevel;
                return upRect;
            }
            return heroUp.CloseButton is { } close ? Takes(close.Transform) : null;
        }
        if (ui.GetUIForm(UIFormId.EquipUpgradeForm) is EquipUpgradeForm weaponUp)
        {
            if (weaponUp.ShownItem == AffordableWeapon())
                foreach (var b in new[] { weaponUp.UpgradeButton, weaponUp.CentredUpgradeButton })
                    if (b != null && Takes(b.Transform) is { } upRect)
                    {
                        m_Buying = Buy.WeaponLevel;
                        return upRect;
                    }
            return weaponUp.CloseButton is { } close ? Takes(close.Transform) : null;
        }
        if (HeroAffordable() && ui.GetUIForm(UIFormId.RoleForm) is RoleForm { Visible: true } role && role.GetUpgradeBT() is { } roleUp)
            return Takes(roleUp.Transform);
        if (AffordableWeapon() is { } weapon && ui.GetUIForm(UIFormId.EquipForm) is EquipForm { Visible: true } equip && equip.GetEquippedGuideRifle(weapon.EquipDeployId) is { } slot)
            return Takes(slot.Transform);
        if (ui.GetUIForm(UIFormId.MenuBottomForm) is not MenuBottomForm bottom) return null;
        var data = GameEntry.DataCenter;
        int tab = HeroAffordable() && data.IsUnlockHeroBT ? 0 : AffordableWeapon() != null && data.IsUnlockEquipBT ? 1 : -1;
        return tab >= 0 && bottom.Tab(tab)?.GameObject.GetComponent<RectTransform>() is { } rect ? Takes(rect.Transform) : null;
    }

    /// <summary>Dodge taps and cover takes of the fights played so far.</summary>
    public int DodgeTaps => m_Fighter.DodgeTaps;
    public int CoverTakes => m_Fighter.CoverTakes;

    private static VexilPlayer? Hero() =>
        GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g } ? g.GetPlayer() : null;

    private void Release()
    {
        if (!m_Holding) return;
        m_Holding = false;
        if (Hero() is { } hero) hero.IsHolding = false;
    }

    /// <summary>
    /// The button a player takes on the screens the guide leaves to them: the result screen's collect (or leave)
    /// button, the revive offer's tap-through, the compound's refund panel (it stays until tapped) and the close
    /// button of a menu offer popup (the player declines it), the power-up advice's continue button (the battle
    /// runs on under it until the player answers), once it shows and takes taps.
    /// </summary>
    private RectTransform? CollectButton()
    {
        var finish = GameEntry.UI.GetUIForm(UIFormId.FinishForm);
        var revive = finish == null ? GameEntry.UI.GetUIForm(UIFormId.ReviveForm) : null;
        if (finish == null && revive == null)
        {
            if (GameEntry.UI.GetUIForm(UIFormId.InPurchasingForm) is InPurchasingForm offers)
                foreach (var (panel, close) in new (OfferPanel?, string)[] { (offers.FirstFlushPanel, "FirstFlushClose"), (offers.TimeLimitPanel, "TimeLimitClose"), (offers.PreferentialPanel, "PreferentialClose") })
                    if (panel is { IsShown: true } && panel.Transform.FindChildByName(close) is { } c && Takes(c) is { } rect) return rect;
            // The power-up advice after a defeat: the player goes on to the menu.
            if (GameEntry.UI.GetUIForm(UIFormId.PowerImproveForm) is PowerImproveForm { m_GoOnBtn: { } goOn } advice)
                return AdviceRow(advice) ?? Takes(goOn.Transform);
            return GameEntry.UI.GetUIForm(UIFormId.EquipCompoundForm) is EquipCompoundForm { SendBack: { } back } ? Takes(back.Transform) : null;
        }
        var form = (finish ?? revive)!;
        foreach (var name in finish != null ? new[] { "DepartureBT", "LoseDepartureBT" } : new[] { "BT" })
            if (form.Transform.FindChildByName(name) is { } t && Takes(t) is { } rect) return rect;
        return null;
    }

    /// <summary>The rectangle of a shown, enabled button that a tap at its centre reaches.</summary>
    private static RectTransform? Takes(Vexil.Engine.Core.Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return null;
        var rect = t.GameObject.GetComponent<RectTransform>();
        if (rect == null) return null;
        var button = t.GameObject.GetComponent<CommonButton>();
        if (button != null && !button.IsEnabled) return null;
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(GuideRig.Centre(rect), hits);
        return hits.Count > 0 && (hits[0].GameObject == t.GameObject || hits[0].GameObject.Transform.IsChildOf(t)) ? rect : null;
    }
}
