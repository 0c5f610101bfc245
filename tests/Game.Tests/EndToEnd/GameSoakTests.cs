using System.Text;
using Xunit.Abstractions;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The whole game in one process: 50 chapter runs started from the menu, each won by holding the pointer
/// down, each returning to the menu. At every return the pools are counted and the managed heap measured.
/// </summary>
[Collection("GameEntry")]
public class GameSoakTests
{
    private const int Runs = 50;
    private const string OneChapter = """
        until form MenuBottomForm 20
        wait 2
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
        """;

    private readonly ITestOutputHelper m_Output;

    public GameSoakTests(ITestOutputHelper output) => m_Output = output;

    [SoakFact]
    [Trait("Category", "Soak")]
    public void Fifty_chapter_runs_from_the_menu_in_one_process_log_no_error_and_keep_pools_and_memory_flat()
    {
        var script = new StringBuilder("until procedure ProcedureMenu 60\n");
        for (int i = 0; i < Runs; i++) script.Append(OneChapter).Append('\n');
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, script.ToString());

        // Twenty runs of warm-up: what the first runs open once, and the pools a fight fills, are not judged.
        var soak = new SoakRecorder(Runs, 20);
        int analyticsPerRun = 0;
        string? last = null;
        bool ok = run.RunUntil(() =>
        {
            string? p = run.Procedure;
            // Fights are not seeded, and now and then the tutorial's enemies get the better of a hero who only
            // holds fire; the soak measures the runs, not the odds, so its hero is healed after every hit.
            if ((GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame is ChapterGame { } fight
                && fight.GetPlayer()?.PlayerData is { } hero && hero.HP > 0 && hero.HP < hero.MaxHP)
                hero.HP = hero.MaxHP;
            // A return to the menu after a fight: one run done.
            if (p == "ProcedureMenu" && last == "ProcedureChangeScene" && soak.Finished < Runs)
            {
                analyticsPerRun = run.App.Recorder?.Calls.Count ?? 0;
                soak.RoundEnded(run);
                // Collecting the tutorial's victory passes the tutorial, and the chapter page then starts the chapter
                // it shows (chapter 1, not won by holding fire alone). The soak replays the tutorial chapter every time:
                // the profile is put back before the tutorial was passed, before the script taps the start button.
                GameEntry.DataCenter.IsPassGuideStage = false;
                GameEntry.DataCenter.ChapterId = CommonUtility.GuideChapterId;
                if (soak.Finished % 10 == 0) m_Output.WriteLine($"run {soak.Finished}: {soak.MemoryAfter(soak.Finished) / 1024} KiB managed; {soak.Last}");
            }
            last = p;
            return run.Host.ScriptRunner!.Finished;
        }, Runs * 20000);

        string why = run.Host.ScriptRunner!.Failure ?? (ok ? "" : $"the frame budget ran out ({Runs * 20000} frames; a script timeout also waits for real time)");
        Assert.True(ok && run.Host.ScriptRunner.Failure == null,
            $"stopped after {soak.Finished} runs in {run.Procedure}: {why}; errors: {string.Join(" | ", run.Errors.Take(5))}; last lines: {string.Join(" | ", run.Logs.Lines.TakeLast(12).Select(l => l.Message))}");
        Assert.Empty(run.Errors);
        m_Output.WriteLine($"analytics calls recorded in the last run: {analyticsPerRun}");
        soak.AssertBounded(m_Output);
    }
}

/// <summary>
/// Whether a series of heap sizes, one per run, keeps growing. A leak raises the heap run after run; a cache
/// filled once raises it in one step. So the test looks at the share of runs that end above the run before
/// (about half when flat, nearly all with a leak) and at the growth from the first to the last third of the
/// runs after the warm-up.
/// </summary>
internal static class MemoryTrend
{
    public const double MaxRisingShare = 0.8;
    public const long MaxGrowthBytes = 512 * 1024;

    public static double RisingShare(ReadOnlySpan<long> values)
    {
        int rising = 0;
        for (int i = 1; i < values.Length; i++)
            if (values[i] > values[i - 1]) rising++;
        return values.Length < 2 ? 0 : (double)rising / (values.Length - 1);
    }

    /// <summary>
    /// Median of the last third of the values minus the median of the first third (for 30 values: the last ten
    /// against the first ten); 0 for fewer than three values.
    /// </summary>
    public static long Growth(ReadOnlySpan<long> values)
    {
        static long Median(ReadOnlySpan<long> v) { var a = v.ToArray(); Array.Sort(a); return a[a.Length / 2]; }
        int third = values.Length / 3;
        return third == 0 ? 0 : Median(values[^third..]) - Median(values[..third]);
    }

    public static string Check(ReadOnlySpan<long> afterWarmUp)
    {
        double share = RisingShare(afterWarmUp);
        long growth = Growth(afterWarmUp);
        string facts = $"{share:P0} of runs ended above the run before, growth {growth / 1024} KiB";
        return share < MaxRisingShare && growth < MaxGrowthBytes ? "" : "managed memory keeps growing: " + facts;
    }

    public static string Describe(ReadOnlySpan<long> afterWarmUp) =>
        $"{RisingShare(afterWarmUp):P0} of runs ended above the run before, growth {Growth(afterWarmUp) / 1024} KiB";
}
