using System.Text;
using Xunit.Abstractions;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Sniper mode again and again in one process: from the menu through the chapter page's activity entry into a
/// sniper run, its first stage cleared, the second lost, the results collected and back to the menu. At every
/// return the pools, handlers, UI forms and widgets are counted and the managed heap measured.
/// </summary>
[Collection("GameEntry")]
public class SniperSoakTests
{
    private const int Runs = 20;
    private const int WarmUp = 5;

    /// <summary>One run of the scripted sniper play, starting and ending at the menu.</summary>
    private static readonly string OneRun = SniperScriptedRunTests.Script[SniperScriptedRunTests.Script.IndexOf("until form MenuBottomForm", StringComparison.Ordinal)..];

    private readonly ITestOutputHelper m_Output;

    public SniperSoakTests(ITestOutputHelper output) => m_Output = output;

    [SoakFact]
    [Trait("Category", "Soak")]
    public void Twenty_sniper_runs_from_the_menu_in_one_process_log_no_error_and_keep_pools_and_memory_flat()
    {
        var script = new StringBuilder("until procedure ProcedureMenu 60\n");
        for (int i = 0; i < Runs; i++) script.Append(OneRun).Append('\n');
        using var dir = new TempDir();
        Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, "1");
        try
        {
            using var run = new GameRun(dir.Path, script.ToString());
            var soak = new SoakRecorder(Runs, WarmUp, PoolCensus.AllowedWhenRepeated);
            string? last = null;
            bool inRun = false, cleared = false, lost = false;
            int played = 0, outcomesRight = 0;
            bool ok = run.RunUntil(() =>
            {
                string? p = run.Procedure;
                if ((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame is SniperGame g)
                {
                    inRun = true;
                    if (g.SniperGameState == SniperGameStateEnum.GameFinishPlayerVictory) cleared = true;
                    if (g.SniperGameState == SniperGameStateEnum.GameFinishNpcBeKilled) lost = true;
                }
                // Back at the menu after a sniper run: one round done.
                if (p == "ProcedureMenu" && last == "ProcedureChangeScene" && inRun)
                {
                    played++;
                    if (cleared && lost) outcomesRight++;
                    inRun = cleared = lost = false;
                    soak.RoundEnded(run);
                    // The day's tickets (five) would run out after five runs; the soak's player gets them back each
                    // time, as the next day would.
                    GameEntry.DataCenter.SniperTodayTicketNumber = 5;
                    if (played % 5 == 0) m_Output.WriteLine($"run {played}: {soak.MemoryAfter(played) / 1024} KiB managed; {soak.Last}");
                }
                last = p;
                return run.Host.ScriptRunner!.Finished;
            }, Runs * 6000);

            string why = run.Host.ScriptRunner!.Failure ?? (ok ? "" : $"the frame budget ran out ({Runs * 6000} frames)");
            Assert.True(ok && run.Host.ScriptRunner.Failure == null,
                $"stopped after {played} runs in {run.Procedure}: {why}; errors: {soak.FirstError} {string.Join(" | ", run.Errors.Take(5))}");
            Assert.Equal(Runs, played);
            // Every run cleared the first stage and lost the second, as the script plays it.
            Assert.Equal(Runs, outcomesRight);
            Assert.Empty(run.Errors);
            soak.AssertBounded(m_Output);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Test.TestComponent.SniperShortcutVariable, null);
        }
    }
}
