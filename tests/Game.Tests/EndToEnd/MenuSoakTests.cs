using System.Text;
using Xunit.Abstractions;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The menu worked for a long time in one process: the real bottom tabs tapped through the five pages, and on each
/// page the popups it opens opened and closed again (the hero's level-up; merge and dismantle; a shop box's
/// confirmation; the laboratory, dispatch and supplies; the activity list and the settings). After each round of
/// five page switches the pools, handlers, UI forms and widgets are counted and the managed heap measured.
/// </summary>
[Collection("GameEntry")]
public class MenuSoakTests
{
    /// <summary>Page switches in the soak: five a round.</summary>
    public const int Switches = 200;
    public const int PagesPerRound = 5;
    private const int WarmUp = 10;

    /// <summary>
    /// From a profile past the tutorial with the tabs open to the chapter page (the test player closes the login
    /// queue's daily sign-in popup as it shows).
    /// </summary>
    public const string ToMenu = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        wait 2
        """;

    /// <summary>One round: every tab once, each page's popups opened and closed, ending on the chapter page.</summary>
    public const string Round = """
        tap TabHero
        until form RoleForm 20
        wait 0.5
        tap BtnUpgrade
        until form HeroUpgradeForm 10
        wait 0.5
        tap UpgradeClose
        wait 0.5
        tap TabEquip
        until form EquipForm 20
        wait 0.5
        tap CompoundButton
        until form EquipCompoundForm 10
        wait 0.5
        tap Exit
        wait 0.5
        tap ResolveButton
        until form EquipResolveForm 10
        wait 0.5
        tap ResolveFormClose
        wait 0.5
        tap TabShop
        until form ShopForm 20
        wait 1
        tap BoxDiamondBT
        until widget InquiryClose 5
        wait 0.5
        tap InquiryClose
        wait 0.5
        tap TabHome
        until form HomeForm 20
        wait 1
        tap ShiYanShi_Title
        until form TechnologyResearchForm 10
        wait 0.5
        tap BtnClose
        wait 0.5
        tap SendBT
        until form SendForm 10
        wait 0.5
        tap CloseBT
        wait 0.5
        tap SupplyBT
        until widget SupplyClose 5
        wait 0.5
        tap SupplyClose
        wait 0.5
        tap TabLevel
        until form StageForm 20
        until form MenuActivityForm 20
        wait 0.5
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        tap BtnClose
        wait 0.5
        tap BtnSetting
        until form CommonSettingForm 10
        wait 0.5
        tap BtnClose
        wait 1.5
        """;

    private readonly ITestOutputHelper m_Output;

    public MenuSoakTests(ITestOutputHelper output) => m_Output = output;

    [SoakFact]
    [Trait("Category", "Soak")]
    public void Two_hundred_page_switches_with_their_popups_log_no_error_and_keep_pools_widgets_and_memory_flat() =>
        Play(Switches / PagesPerRound, WarmUp, Round, m_Output);

    /// <summary>Plays <paramref name="rounds"/> rounds and checks that each switched five pages and that nothing grew.</summary>
    internal static void Play(int rounds, int warmUp, string round, ITestOutputHelper output)
    {
        var script = new StringBuilder(ToMenu).Append('\n');
        for (int i = 0; i < rounds; i++) script.Append(round).Append('\n');
        string? oldChapter = Environment.GetEnvironmentVariable(Test.DevStart.ChapterVariable);
        // Chapter 4 reached: the home base's laboratory opens from chapter 3 on.
        Environment.SetEnvironmentVariable(Test.DevStart.ChapterVariable, "4");
        try
        {
            using var dir = new TempDir();
            using var run = new GameRun(dir.Path, script.ToString());
            var soak = new SoakRecorder(rounds, warmUp, PoolCensus.AllowedWhenRepeated);
            var page = ButtonSign.None;
            int switches = 0, switchesAtRound = 0, quietFrames = 0;
            bool funded = false;
            bool ok = run.RunUntil(() =>
            {
                // Enough diamonds that the shop's diamond box asks for a confirmation (with too few it only shows a toast).
                if (!funded && GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm)
                {
                    GameEntry.DataCenter.ChangeCurrency(CurrencyType.Diamond, 100_000, 0);
                    funded = true;
                }
                if (GameEntry.UI.GetUIForm(UIFormId.MenuBottomForm) is MenuBottomForm menu && menu.CurrentPage != page)
                {
                    if (page != ButtonSign.None) switches++;
                    page = menu.CurrentPage;
                    quietFrames = 0;
                }
                // A round ends on the chapter page, its popups closed again and the page left alone for a
                // second (the script's last wait): no form opening or closing while the census is taken.
                bool popupOpen = GameEntry.UI.HasUIForm(UIFormId.ActivityForm) || GameEntry.UI.HasUIForm(UIFormId.CommonSettingForm);
                quietFrames = popupOpen ? 0 : quietFrames + 1;
                if (page == ButtonSign.Level && quietFrames == 30 && switches >= switchesAtRound + PagesPerRound)
                {
                    switchesAtRound = switches;
                    soak.RoundEnded(run);
                    if (soak.Finished % 10 == 0) output.WriteLine($"round {soak.Finished}: {switches} switches, {soak.MemoryAfter(soak.Finished) / 1024} KiB managed; {soak.Last}");
                }
                return run.Host.ScriptRunner!.Finished && soak.Finished == rounds;
            }, rounds * 2000 + 3000);

            string why = run.Host.ScriptRunner!.Failure ?? (ok ? "" : "the frame budget ran out");
            Assert.True(ok && run.Host.ScriptRunner.Failure == null,
                $"stopped after {soak.Finished} rounds ({switches} switches) on {page}: {why}; errors: {soak.FirstError} {string.Join(" | ", run.Errors.Take(5))}; open: {string.Join(",", run.OpenFormNames())}; last toast: {(GameEntry.UI.GetUIForm(UIFormId.TipsForm) as TipsForm)?.LastMessage}");
            Assert.Equal(rounds * PagesPerRound, switches);
            Assert.Empty(run.Errors);
            soak.AssertBounded(output);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.DevStart.ChapterVariable, oldChapter);
        }
    }
}
