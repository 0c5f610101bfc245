/*
 * Draws and drives three hero views: the level-up form, the property panel and the introduction
 * form, the first two sharing HeroStatsView for stats and the fragment bar. The level-up form
 * takes its hero id in OnOpen, draws through OnUpdate(int), and on a button press reads gold,
 * fragments and level afresh before HeroRules decides whether to level up. The property panel
 * keeps only a hero id and redraws from the player data when a choose-hero or upgrade event
 * arrives. Widgets are looked up by name under a root, so the strings must match the layout.
 * Closing either form fires the secondary-form event with false, on which RoleForm shows its model
 * again.
 */
using System.Globalization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.UI;
using static VexilGame.HeroMenuUi;

namespace VexilGame;

/// <summary>Drawing shared by the level-up form and the property panel: a level row's stats and the fragment progress.</summary>
internal static class HeroStatsView
{
    /// <summary>
    /// Accepts a null row, for a level the table does not hold: the stats then read 0 and the gains
    /// are blank, so nothing stays behind from a hero drawn earlier.
    /// </summary>
    public static void ShowData(Transform root, DRVexilPlayerLevel? row)
    {
        SetText(root, "Damage", Num(row?.Atk ?? 0));
        SetText(root, "Defense", Num(row?.Defen ?? 0));
        SetText(root, "Life", Num(row?.Hp ?? 0));
        // The property pattern also fails on a null row, which makes the row.AtkUpAdd in the true
        // branch safe to read. A gain of 12 gives "(+12)"; a gain of 0 gives an empty text.
        SetText(root, "DamageAdditional", row is { AtkUpAdd: > 0 } ? "(+" + Num(row.AtkUpAdd) + ")" : string.Empty);
        SetText(root, "DefenseAdditional", row is { DefenUpAdd: > 0 } ? "(+" + Num(row.DefenUpAdd) + ")" : string.Empty);
        SetText(root, "LifeAdditional", row is { HpUpAdd: > 0 } ? "(+" + Num(row.HpUpAdd) + ")" : string.Empty);
        // The invariant culture keeps the decimal point on devices whose locale writes a comma:
        // 2.5 reads "2.5%".
        SetText(root, "Crit", (row?.Crit ?? 0f).ToString(CultureInfo.InvariantCulture) + "%");
        SetText(root, "CritAdditional", row is { CritUpAdd: > 0f } ? "(+" + row.CritUpAdd.ToString(CultureInfo.InvariantCulture) + "%)" : string.Empty);
        SetText(root, "DamageLabel", L("Role.Damage"));
        SetText(root, "DefenseLabel", L("Role.Defense"));
        SetText(root, "LifeLabel", L("Role.Life"));
        SetText(root, "CritLabel", L("Role.Crit"));
    }

    /// <summary>The fill bar below the need, the full bar from it on; "have/need".</summary>
    public static void Progress(Transform root, int have, int need)
    {
        // With 30 of 40 the partial bar shows at 0.75; with 40 or 55 of 40 the full bar replaces
        // it. A need of 0, which callers pass when there is no level row, counts as full from 0
        // fragments on.
        bool full = have >= need;
        SetActive(root, "UpgradeProgress", !full);
        SetActive(root, "UpgradeProgress2", full);
        var fill = Find<Image>(root, "UpgradeProgress");
        // The cast comes before the division, since 30 / 40 in integers would be 0; the need <= 0
        // test keeps a zero need away from the division.
        if (fill != null) fill.FillAmount = full || need <= 0 ? 1f : (float)have / need;
        SetText(root, "UpgradeProgressPercent", Num(have) + "/" + Num(need));
    }
}

/// <summary>
/// The hero level-up form (114), opened with the hero id: level, fragment progress, stats with the next level's
/// gains, the level-gated skills and the cost; the button levels the hero up or says what is short.
/// </summary>
public sealed class HeroUpgradeForm : UGuiForm
{
    /// <summary>
    /// Set on opening only; 0 when the form was opened without an int id.
    /// </summary>
    public int HeroID { get; private set; }

    /// <summary>
    /// The owned record found by the last OnUpdate(int), null when that hero is not unlocked.
    /// OnUpgrade fetches its own record instead of using this one.
    /// </summary>
    public PlayerInfo? playerInfo { get; private set; }

    public CommonButton? UpgradeButton { get; private set; }

    public CommonButton? CloseButton { get; private set; }

    /// <summary>
    /// Filled once in OnInit; entry i shows the i-th skill id of the hero's Additional list.
    /// </summary>
    private readonly List<AttributeMessage> m_AttributeMessageS = new();

    /// <summary>The skill lines, one per slot of the layout.</summary>
    public IReadOnlyList<AttributeMessage> SkillMessages => m_AttributeMessageS;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        CloseButton = Button(Transform, "UpgradeClose");
        CloseButton?.AddListener(() =>
        {
            Sound(10301);
            // Fired ahead of Close so that RoleForm learns the secondary form is going and lifts
            // its block on the model.
            GameEntry.Event.Fire(this, VexilOpenOvCloseEquipSecondaryFormEventArgs.Create(false));
            Close();
        });
        SetText(Transform, "UpgradeTXT", L("Role.HeroLevelUpButton"));
        SetText(Transform, "UpgradeTitleTXT", L("Role.HeroLevelUpButton"));
        SetText(Transform, "Title", L("Role.HeroLevelUpButton"));
        SetText(Transform, "SkillsTitle", L("Role.Skills"));
        // Counts up from SkillLine0 and stops at the first name that is missing, so the slots must
        // be numbered without a gap: with 0, 1 and 3 in the layout, only two lines are made.
        for (int i = 0; ; i++)
        {
            var slot = Child(Transform, "SkillLine" + Num(i));
            if (slot is null) break;
            m_AttributeMessageS.Add(AttributeMessage.Create(slot, "AttributeMessage", System.Numerics.Vector2.Zero));
        }

        UpgradeButton = Button(Transform, "UpgradeBT");
        UpgradeButton?.AddListener(OnUpgrade);
        Button(Transform, "AddSuiPian")?.AddListener(() =>
        {
            // Grants 5 fragments only when the test component exists and its flag is on; otherwise
            // the tap does nothing.
            if (CommonUtility.FindService<Test.TestComponent>()?.IsCurrencyDebugTaps ?? false)
                GameEntry.DataCenter.PlayerAddDebris(HeroID, 5, string.Empty, string.Empty);
        });
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        HeroID = userData is int id ? id : 0;
        // The red dot is not part of OnUpdate(int), so it is set here and once more after a
        // level-up.
        SetActive(Transform, "RedDot", CommonUtility.GetHeroUpgrade(HeroID));
        OnUpdate(HeroID);
    }

    /// <summary>Redraws the form for a hero.</summary>
    public void OnUpdate(int heroID)
    {
        var data = GameEntry.DataCenter;
        // Assigned before the check below, so a locked hero leaves playerInfo null and the texts
        // as they were.
        playerInfo = data.GetUnlockedPlayerInfo(heroID);
        var hero = CommonUtility.GetPlayerData(heroID);
        if (playerInfo is null || hero is null) return;
        // The row of the present level holds both the stats and the price of leaving that level.
        // When it is missing, cost and need become 0.
        var row = CommonUtility.GetPlayerLevelInfo(heroID, playerInfo.level);
        SetText(Transform, "Level", Num(playerInfo.level));
        HeroStatsView.Progress(Transform, playerInfo.currentUpgradeDebris, row?.ItemNum ?? 0);
        HeroStatsView.ShowData(Transform, row);
        SetText(Transform, "HeroName", L(hero.Name));
        // SkinID 0 means no skin is worn. A skin id without a table row also falls back to the
        // hero's own icon.
        var skin = playerInfo.SkinID != 0 ? CommonUtility.GetSkinData(playerInfo.SkinID) : null;
        SetSprite(Transform, "HeroIcon", "IconAtlas", skin?.Icon ?? hero.Icon);
        var prop = DataTableExtension.GetRow<DRVexilProp>(hero.ConsumeItem);
        SetSprite(Transform, "DebrisImge", "IconAtlas", prop?.Icon ?? string.Empty);
        int gold = data.GetCurrency(CurrencyType.Gold);
        int cost = row is null ? 0 : CommonUtility.HeroLevelUpGold(row);
        int need = row?.ItemNum ?? 0;
        SetText(Transform, "ConsumeGold", CostText(gold, cost, CommonUtility.GetNumString(gold), CommonUtility.GetNumString(cost)));
        SetText(Transform, "ConsumeDebris", CostText(playerInfo.currentUpgradeDebris, need, Num(playerInfo.currentUpgradeDebris), Num(need)));
        // Slots past the end of the id list, or whose id has no skill row, are hidden: five slots
        // and three ids leave the last two off.
        var skills = CommonUtility.StringsTOListInt(hero.Additional);
        for (int i = 0; i < m_AttributeMessageS.Count; i++)
        {
            var line = m_AttributeMessageS[i];
            var skill = i < skills.Count ? CommonUtility.GetSkill(skills[i]) : null;
            line.GameObject.SetActive(skill != null);
            // Only an owned hero reaches here, so the level alone decides the look.
            if (skill != null) line.SetMessage(playerInfo.level >= skill.Level, skill.Level, L(skill.Info));
        }
    }

    /// <summary>The level-up button.</summary>
    public void OnUpgrade()
    {
        // The figures are read again at the press, because gold and fragments may have changed
        // since the form was drawn.
        var data = GameEntry.DataCenter;
        var hero = CommonUtility.GetPlayerData(HeroID);
        var info = data.GetUnlockedPlayerInfo(HeroID);
        if (hero is null || info is null) return;
        var row = CommonUtility.GetPlayerLevelInfo(HeroID, info.level);
        // The end of the table is the top level: with rows 1 to 30, a hero at 30 finds no row 31
        // and hasNext is false. A missing current row makes it false as well.
        bool hasNext = row != null && CommonUtility.GetPlayerLevelInfo(HeroID, info.level + 1) != null;
        int cost = row is null ? 0 : CommonUtility.HeroLevelUpGold(row);
        int need = row?.ItemNum ?? 0;
        int gold = data.GetCurrency(CurrencyType.Gold);
        // Each refusal below plays a sound, tells the player and returns; a result that matches no
        // case falls through to the level-up.
        switch (HeroRules.Check(hasNext, gold, cost, info.currentUpgradeDebris, need))
        {
            case HeroLevelUpCheck.TopLevel:
                Sound(10303);
                CommonUtility.ShowTips(L("Equip.FullLevel"));
                return;
            case HeroLevelUpCheck.NeedGold:
                Sound(10302);
                // Amount carries the gold the player holds, not the shortfall. SourceUGuiForm
                // hands the access form a reference to this one.
                GameEntry.UI.OpenUIForm(UIFormId.AccessForm, new AccessFormData { RewardInfo = new RewardItemInfo { Type = RewardItemInfo.Gold, Id = 100, Amount = gold }, SourceUGuiForm = this });
                return;
            case HeroLevelUpCheck.NeedFragments:
                Sound(10302);
                GameEntry.UI.OpenUIForm(UIFormId.AccessForm, new AccessFormData
                {
                    RewardInfo = new RewardItemInfo { Type = RewardItemInfo.HeroFragments, Id = CommonUtility.GetDRVexilProp(HeroID)?.Id ?? 0, Amount = info.currentUpgradeDebris },
                    SourceUGuiForm = this,
                });
                return;
        }

        HeroMenuUi.Event("HeroUp");
        Sound(10302);
        var prop = CommonUtility.GetDRVexilProp(HeroID);
        string fragmentName = prop is null ? string.Empty : L(prop.Name);
        // The ! relies on Check answering TopLevel when hasNext is false, as it is for a null row.
        // Power and level are copied here because the reports below compare them with the state
        // after LevelUp.
        int powerBefore = row!.Power;
        int levelBefore = info.level;
        // On false the method stops, so the level-up report, tips, effects and redraw follow only
        // a LevelUp that returned true.
        if (!HeroRules.LevelUp(data, HeroID, cost, need, fragmentName)) return;
        GameEntry.SDK?.APILevelUp(1, levelBefore + 1, L(hero.Name), HeroID);
        SDKUmengUtility.Use("角色碎片" + Num(prop?.Id ?? 0), need, 0);
        CommonUtility.UpgradeUnlockTips("Role.LevelUpSuccess");
        // Reads info.level after LevelUp, so info must be the very record that LevelUp raises.
        // With no row for the new level the old power is used, and the difference shown is 0.
        int powerAfter = CommonUtility.GetPlayerLevelInfo(HeroID, info.level)?.Power ?? powerBefore;
        CommonUtility.CombatUpgradeTipsEvent(Math.Abs(powerAfter - powerBefore), true, -1);
        SDKQuenlitUtility.CustomEvent("upgrade", new Dictionary<string, string>
        {
            ["upgrade_type"] = "角色",
            ["upgrade_item"] = "角色升级",
            ["item_type"] = fragmentName,
            ["cost_num"] = Num(need),
            ["aflev"] = Num(info.level),
        }, false);
        // The three effects are switched on now and off again 0.3 seconds later by the delayed
        // call.
        foreach (var name in new[] { "Effects1", "Effects2", "Effects3" }) SetActive(Transform, name, true);
        CommonUtility.DelayExecute(0.3f, () =>
        {
            // The form can be destroyed during the delay, and its children must not be touched
            // then.
            if (GameObject.IsDestroyed) return;
            foreach (var name in new[] { "Effects1", "Effects2", "Effects3" }) SetActive(Transform, name, false);
        });
        OnUpdate(HeroID);
        SetActive(Transform, "RedDot", CommonUtility.GetHeroUpgrade(HeroID));
    }
}

/// <summary>The hero screen's property panel: level, progress, power, stats and skill of the chosen hero.</summary>
public sealed class HeroPropertyShowPanel : Component
{
    /// <summary>
    /// Keeps subscribing and unsubscribing in pairs: a second OnEnable adds no second handler, and
    /// OnDestroy may run OnDisable again without removing one twice.
    /// </summary>
    private bool m_Subscribed;

    /// <summary>
    /// 0 until the first choose-hero event. UpdatePlayerInfo returns without drawing while no hero
    /// row matches it.
    /// </summary>
    public int m_HeroID;

    protected override void OnEnable()
    {
        if (m_Subscribed) return;
        GameEntry.Event.Subscribe(VexilChooseHeroEventArgs.EventId, OnUpdatePlayerInfo);
        GameEntry.Event.Subscribe(VexilUpgradeSucceedEventArgs.EventId, OnUpdateSucceed);
        m_Subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!m_Subscribed) return;
        GameEntry.Event.Unsubscribe(VexilChooseHeroEventArgs.EventId, OnUpdatePlayerInfo);
        GameEntry.Event.Unsubscribe(VexilUpgradeSucceedEventArgs.EventId, OnUpdateSucceed);
        m_Subscribed = false;
    }

    protected override void OnDestroy() => OnDisable();

    public void OnUpdatePlayerInfo(object? sender, GameEventArgs e)
    {
        // The cast holds because this handler is subscribed under the choose-hero event id alone;
        // a direct caller must pass that type too.
        m_HeroID = ((VexilChooseHeroEventArgs)e).HeroID;
        UpdatePlayerInfo();
    }

    /// <summary>
    /// The event's contents are not read: the hero already chosen is drawn again, whichever one was
    /// upgraded.
    /// </summary>
    public void OnUpdateSucceed(object? sender, GameEventArgs e) => UpdatePlayerInfo();

    public void UpdatePlayerInfo()
    {
        if (GameObject.IsDestroyed) return;
        var hero = CommonUtility.GetPlayerData(m_HeroID);
        if (hero is null) return;
        // Null means the hero is still locked, and the two branches below draw quite different
        // progress and power.
        var owned = GameEntry.DataCenter.GetUnlockedPlayerInfo(m_HeroID);
        DRVexilPlayerLevel? row;
        if (owned != null)
        {
            row = CommonUtility.GetPlayerLevelInfo(m_HeroID, owned.level);
            SetText(Transform, "Level", "LV." + Num(owned.level));
            HeroStatsView.Progress(Transform, owned.currentUpgradeDebris, row?.ItemNum ?? 0);
            // Adds the worn skin's combat value to the level's power: 1200 and 80 read 1280. The
            // locked branch shows the level's power alone.
            SetText(Transform, "PowerText", L("Role.Power") + ":<color=#FB892C>" + Num((row?.Power ?? 0) + CommonUtility.GetSkinCombat(owned.SkinID)) + "</color>");
        }
        else
        {
            // A locked hero is previewed with the stats of level 1.
            row = CommonUtility.GetPlayerLevelInfo(m_HeroID, 1);
            SetText(Transform, "Level", "LV.1");
            // Set by hand, not through Progress, which would show the full bar for a need of 0.
            // Here the bar stays empty and the text reads "0/40" for a need of 40, whatever
            // fragments are held.
            SetActive(Transform, "UpgradeProgress", true);
            SetActive(Transform, "UpgradeProgress2", false);
            var fill = Find<Image>(Transform, "UpgradeProgress");
            if (fill != null) fill.FillAmount = 0f;
            SetText(Transform, "UpgradeProgressPercent", "0/" + Num(row?.ItemNum ?? 0));
            SetText(Transform, "PowerText", L("Role.Power") + ":<color=#FB892C>" + Num(row?.Power ?? 0) + "</color>");
        }

        HeroStatsView.ShowData(Transform, row);
        // A missing skill row clears icon, title and description, so the skill of the hero shown
        // before does not remain.
        var skill = CommonUtility.GetSkill(hero.SkillId);
        SetSprite(Transform, "SkillIcon", "IconAtlas", skill?.Icon ?? string.Empty);
        SetText(Transform, "SkillTitle", skill is null ? string.Empty : L(skill.Name));
        SetText(Transform, "SkillDescribe", skill is null ? string.Empty : L(skill.Info));
    }
}

/// <summary>The hero introduction (115), opened with the hero id: name, icon and introduction.</summary>
public sealed class HeroIntroduceForm : UGuiForm
{
    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        Button(Transform, "IntroduceClose")?.AddListener(() =>
        {
            Sound(10201);
            // The same signal the level-up form sends on closing, so RoleForm brings its model
            // back after either form.
            GameEntry.Event.Fire(this, VexilOpenOvCloseEquipSecondaryFormEventArgs.Create(false));
            Close();
        });
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        // User data that is not an int, or an id without a row, leaves hero null and blanks all
        // three widgets.
        var hero = userData is int id ? CommonUtility.GetPlayerData(id) : null;
        SetText(Transform, "HeroName", hero is null ? string.Empty : L(hero.Name));
        SetSprite(Transform, "HeroIcon", "IconAtlas", hero?.Icon ?? string.Empty);
        SetText(Transform, "HeroIntroduce", hero is null ? string.Empty : L(hero.Info));
    }
}
