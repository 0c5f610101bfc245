/*
 * Plays a written script against a full game run on an empty profile and watches the menu from
 * outside while it plays. The script does the tapping; the condition passed to RunUntil does the
 * observing, noting the starting gold, the toast shown by a locked tab and the order of pages. It
 * also acts once, granting the tab unlocks as soon as that toast appears, without which the later
 * taps could not open their pages. The assertions afterwards compare these notes with the menu as
 * it stands after the fight.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus;

/// <summary>A scripted player on a fresh profile: the menu's tabs, a chapter won from the chapter page, and back.</summary>
[Collection("GameEntry")]
public class MenuScriptedRunTests
{
    /// <summary>
    /// Each "until" line carries its own limit, so a step that stalls ends as a script failure. The
    /// touch put down at 360 900 is held through the whole fight and lifted only once FinishForm
    /// shows.
    /// </summary>
    private const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        wait 0.5
        tap TabShop
        wait 0.5
        tap TabHero
        until form RoleForm 20
        tap TabEquip
        until form EquipForm 20
        tap TabShop
        until form ShopForm 20
        tap TabHome
        until form HomeForm 20
        tap TabLevel
        until form StageForm 20
        wait 0.3
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 3
        down 360 900
        until form FinishForm 400
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 30
        until form MenuBottomForm 20
        wait 1.5
        """;

    [Fact]
    public void First_start_taps_each_tab_wins_a_chapter_and_comes_back_to_counters_showing_the_new_gold()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        string? lockedToast = null;
        bool unlocked = false;
        int goldAtMenu = -1;
        var pages = new List<string>();
        bool finished = run.RunUntil(() =>
        {
            // Gold is read once, at the first sight of the menu, so the later comparison measures
            // only what was earned after that.
            if (!unlocked && GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm)
            {
                goldAtMenu = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
                unlocked = true;
            }

            // The first tap finds the shop locked (a toast); then the guide's unlocks are granted at once.
            if (unlocked && lockedToast is null && GameEntry.UI!.GetUIForm(UIFormId.TipsForm) is TipsForm { LastMessage.Length: > 0 } tips)
            {
                lockedToast = tips.LastMessage;
                var d = GameEntry.DataCenter;
                d.IsUnlockHeroBT = d.IsUnlockEquipBT = d.IsUnlockShopBT = d.IsUnlockHomeBT = true;
            }

            // A page is added only when it differs from the last one noted, so polling the same
            // page many times leaves one entry.
            if (GameEntry.UI?.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm m && m.CurrentPage != ButtonSign.None
                && (pages.Count == 0 || pages[^1] != m.CurrentPage.ToString()))
                pages.Add(m.CurrentPage.ToString());
            return run.Host.ScriptRunner!.Finished;
        }, 30000);

        Assert.True(finished, "script: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + " | " + string.Join(" | ", run.Errors));
        Assert.Null(run.Host.ScriptRunner!.Failure);
        Assert.Equal(CommonUtility.Localize("Menu.Shop"), lockedToast);
        // Shop comes fourth, not second, which shows that the first tap on the locked tab did not
        // change the page.
        Assert.Equal(new[] { "Level", "Hero", "Equip", "Shop", "Home", "Level" }, pages.Take(6));
        var menu = (MenuBottomForm)GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm)!;
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        Assert.True(gold > goldAtMenu, "the won chapter pays gold: " + goldAtMenu + " → " + gold);
        Assert.Equal(CommonUtility.GetNumString(gold), menu.GoldText);
        Assert.Equal(ButtonSign.Level, menu.CurrentPage);
        Assert.Empty(run.Errors);
    }
}
