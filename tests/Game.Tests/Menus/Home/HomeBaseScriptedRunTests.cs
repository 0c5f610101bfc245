using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>
/// The home base and the activity page played as a player would, on a device clock the test steps: the home tab,
/// the laboratory's label, a research level started and finished by video; the chapter page's activity button,
/// the sniper entry with a ticket, the first sniper stage cleared; its stage reward claimed; then a restart.
/// </summary>
[Collection("GameEntry")]
public class HomeBaseScriptedRunTests
{
    private static readonly string SniperStages = SniperScriptedRunTests.Script[SniperScriptedRunTests.Script.IndexOf("until procedure ProcedureFight 30", StringComparison.Ordinal)..];

    public static readonly string Script = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        wait 2
        tap TabHome
        until form HomeForm 10
        wait 1
        tap ShiYanShi_Title
        until form TechnologyResearchForm 10
        wait 0.5
        tap ResearchBtn
        wait 1
        tap ResearchBtn
        wait 2
        tap BtnClose
        wait 0.5
        tap TabLevel
        until form MenuActivityForm 20
        wait 0.5
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        tap BtnEnter

        """ + SniperStages + """

        until form MenuBottomForm 20
        until form MenuActivityForm 20
        wait 1
        tap BtnActivity
        until form ActivityForm 10
        wait 0.5
        tap BtnBox
        until form SniperStageRewardForm 10
        wait 0.5
        until widget BtnGet 30
        tap BtnGet
        wait 1
        """;

    [Fact]
    public void A_research_finished_by_video_a_sniper_run_for_a_ticket_and_a_claimed_stage_reward_survive_a_restart()
    {
        using var dir = new TempDir();
        var now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        int diamondsBeforeClaim = -1, geneBeforeClaim = -1, ticketsAtFight = -1, goldWhenRunning = -1, geneWhenRunning = -1;
        Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, "1");
        try
        {
            using var run = new GameRun(dir.Path, Script, clock: () => now);
            Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000), string.Join(" | ", run.Errors));
            GameEntry.Test!.IsTestTimeStamp = true;
            var dc = GameEntry.DataCenter;
            dc.IsUnlockHomeBT = true;
            dc.TheHighestChapterIndex = 3;
            // A player past the tutorial: no guide group waits on the menu.
            dc.IsPassGuideStage = true;
            foreach (var row in DataTableExtension.GetTable<DRGuide>()!.GetAllDataRows()) dc.AddAccomplishGuideID(row.Id);
            dc.ChangeCurrency(CurrencyType.Gold, 5000, 0);
            dc.AddGeneDebris(GeneDebrisType.Attack, 100, "test");
            // Research 101 done to level 1: its level 2 takes 300 s, so it is finished by video.
            dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 101, NextId = 102, Type = 1, IsUnLock = true, Level = 1, MaxLevel = 5 });
            // The bar reads its tab unlocks when it opens (the script is still waiting a second).
            GameEntry.UI.CloseUIForm(UIFormId.MenuBottomForm);
            run.RunUntil(() => false, 2);
            GameEntry.UI.OpenUIForm(UIFormId.MenuBottomForm, new MenuBottomFormData());
            int gold0 = dc.GetCurrency(CurrencyType.Gold), gene0 = dc.GetGeneDebrisAmount(GeneDebrisType.Attack);
            bool runningSeen = false;

            Assert.True(run.RunUntil(() =>
            {
                var r = GameEntry.DataCenter.GetTypeResearchDataList(1).Find(x => x.Id == 101);
                if (r is { IsCurrentResearch: true } && !runningSeen)
                {
                    runningSeen = true;
                    goldWhenRunning = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
                    geneWhenRunning = GameEntry.DataCenter.GetGeneDebrisAmount(GeneDebrisType.Attack);
                }
                if (ticketsAtFight < 0 && GameEntry.Procedure.CurrentProcedure is ProcedureFight) ticketsAtFight = GameEntry.DataCenter.SniperTodayTicketNumber;
                if (diamondsBeforeClaim < 0 && GameEntry.UI.HasUIForm(UIFormId.SniperStageRewardForm))
                {
                    diamondsBeforeClaim = GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond);
                    geneBeforeClaim = GameEntry.DataCenter.GetGeneDebrisAmount(GeneDebrisType.Attack);
                }
                return run.Host.ScriptRunner!.Finished;
            }, 40000), "the script did not finish: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
            Assert.Null(run.Host.ScriptRunner.Failure);
            Assert.True(runningSeen);
            Assert.Equal((gold0 - 1000, gene0 - 20), (goldWhenRunning, geneWhenRunning)); // level 2 of research 101, paid when it started
            Assert.Equal(4, ticketsAtFight);
            Assert.Equal(diamondsBeforeClaim + 20, GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond));
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, null);
        }

        using var again = new GameRun(dir.Path, "until procedure ProcedureMenu 60\nuntil form MenuBottomForm 20\n", clock: () => now);
        Assert.True(again.RunScript(4000), again.Host.ScriptRunner?.Failure);
        var d = GameEntry.DataCenter;
        var research = d.GetTypeResearchDataList(1).Find(x => x.Id == 101)!;
        Assert.Equal(2, research.Level);
        Assert.False(research.IsCurrentResearch);
        Assert.Equal(geneBeforeClaim + 10, d.GetGeneDebrisAmount(GeneDebrisType.Attack)); // the stage reward's gene debris
        Assert.Equal(4, d.SniperTodayTicketNumber);
        Assert.Equal(3, d.SniperStageRewardReceiveInfo.Find(e => e.StageId == 1001)!.State);
        Assert.Equal(1, d.SniperStageRewardReceiveInfo.Find(e => e.StageId == 1003)!.State);
    }
}
