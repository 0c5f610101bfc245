using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Hero;

/// <summary>
/// The skin page covers the bottom tab bar: a scripted player taps where the hidden tabs are, and the taps stop at
/// the page, while the page's own buttons (a skin cell, refine, back) still answer real taps.
/// </summary>
[Collection("GameEntry")]
public class SkinPageTapRunTests
{
    private const int Hero = HeroMenusScriptedRunTests.Hero;
    private const int Skin = HeroMenusScriptedRunTests.Skin;

    private const string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        wait 0.5
        tap TabHero
        until form RoleForm 20
        wait 0.5
        tap RoleItem10400
        wait 0.5
        tap BtnSkin
        until form SkinForm 20
        wait 0.6
        tap TabEquip
        wait 0.6
        tap TabLevel
        wait 0.6
        tap TabShop
        wait 0.6
        tap TabHome
        wait 0.6
        tap TabHero
        wait 0.6
        tap SkinItem80501
        wait 0.6
        tap RefineBT
        wait 0.6
        tap BackBT
        until form RoleForm 20
        wait 0.5
        """;

    private static readonly UIFormId[] s_OtherPages = { UIFormId.EquipForm, UIFormId.StageForm, UIFormId.ShopForm, UIFormId.HomeForm, UIFormId.MenuActivityForm };

    [Fact]
    public void Taps_on_the_hidden_tab_bar_stop_at_the_skin_page_and_its_own_buttons_still_work()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, Script);
        bool prepared = false;
        int ticketsBefore = 0;
        bool skinSeen = false, skinWasOpen = false;
        int skinClosings = 0;
        bool refinedAtClosing = false;
        var leaks = new List<string>();
        bool finished = run.RunUntil(() =>
        {
            var ui = GameEntry.UI;
            if (!prepared && ui?.HasUIForm(UIFormId.StageForm) == true)
            {
                prepared = true;
                HeroMenusScriptedRunTests.Prepare(run);
                GameEntry.DataCenter.UpdateUnlockPlayerInfo(new PlayerInfo { playerId = Hero, level = 1, bigSkillLevel = 1 });
                ticketsBefore = GameEntry.DataCenter.GetCurrency(CurrencyType.Sophistication);
            }

            if (ui != null)
            {
                bool skinOpen = ui.HasUIForm(UIFormId.SkinForm);
                if (skinWasOpen && !skinOpen)
                {
                    // The refine is the tap just before the back button: a close before it came from another tap.
                    if (skinClosings == 0) refinedAtClosing = GameEntry.DataCenter.GetCurrency(CurrencyType.Sophistication) < ticketsBefore;
                    skinClosings++;
                }

                skinWasOpen = skinOpen;
                skinSeen |= skinOpen;

                // From the skin page's opening on, no other page may open and the bar must stay on the hero tab.
                if (skinSeen)
                {
                    foreach (var page in s_OtherPages)
                        if (ui.HasUIForm(page) && !leaks.Contains(page.ToString())) leaks.Add(page.ToString());
                    if (ui.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm bar && bar.CurrentPage != ButtonSign.Hero && !leaks.Contains("page " + bar.CurrentPage))
                        leaks.Add("page " + bar.CurrentPage);
                }
            }

            return run.Host.ScriptRunner!.Finished;
        }, 20000);

        Assert.True(finished, "script: " + run.Host.ScriptRunner!.Failure + " | forms " + string.Join(",", run.OpenFormNames()));
        Assert.True(skinSeen);
        Assert.Empty(leaks);
        // Only the back button closed the skin page, once, handing back to the hero page.
        Assert.True(run.Host.ScriptRunner!.Failure is null, run.Host.ScriptRunner.Failure + " | forms " + string.Join(",", run.OpenFormNames()));
        Assert.Equal(1, skinClosings);
        Assert.True(refinedAtClosing);
        Assert.False(GameEntry.UI.HasUIForm(UIFormId.SkinForm));
        Assert.True(GameEntry.UI.HasUIForm(UIFormId.RoleForm));

        // The skin cell's tap wore the skin and the refine button's tap paid one refine (5 tickets, no lock).
        var d = GameEntry.DataCenter;
        Assert.Equal(Skin, d.GetUnlockedPlayerInfo(Hero)!.SkinID);
        Assert.Equal(ticketsBefore - 5, d.GetCurrency(CurrencyType.Sophistication));
        Assert.Empty(run.Errors);
    }
}
