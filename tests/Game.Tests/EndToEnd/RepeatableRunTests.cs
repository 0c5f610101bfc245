using System.Globalization;
using Vexil.Engine.Core;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// Seeded headless runs of the whole game from a fresh data folder: the same seed and script play the same
/// chapter frame for frame (however the files are read), and another seed plays it differently.
/// </summary>
[Collection("GameEntry")]
public class RepeatableRunTests
{
    private sealed record RunDigest(List<string> Frames, List<string> Events, string Profile, string SavedFiles);

    /// <summary>
    /// Plays the script in a fresh folder and records, for every frame of the fight, the frame number, the
    /// stage, the hero's HP and position, the damage dealt and the enemies alive; the kill, stage and result
    /// lines of the log; the profile's currencies and chapter progress after the run; and the saved settings
    /// and analytics files, daily-reset times included.
    /// </summary>
    private static RunDigest Play(int seed, bool workerReads)
    {
        using var dir = new TempDir();
        var digest = PlayIn(dir.Path, seed, workerReads);
        var saved = new System.Text.StringBuilder();
        foreach (var name in new[] { "settings.dat", "analytics.jsonl" })
        {
            var path = Path.Combine(dir.Path, name);
            Assert.True(File.Exists(path), name + " was not written");
            saved.Append(name).Append(' ').Append(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))).Append('\n');
        }
        return digest with { SavedFiles = saved.ToString() };
    }

    private static RunDigest PlayIn(string dataDirectory, int seed, bool workerReads)
    {
        using var run = new GameRun(dataDirectory, GameRun.PlayOneChapter, seed: seed, workerReads: workerReads);
        var frames = new List<string>();
        var enemies = new List<BattleEnemy>();
        ChapterGame? game = null;
        bool finished = run.RunUntil(() =>
        {
            if (GameEntry.Procedure.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                game = g;
                g.GetEnemiesNonAlloc(enemies);
                var hero = g.GetPlayerData();
                var p = g.PlayerTransformPosition;
                frames.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{run.Host.Core.Time.FrameCount} stage {g.CurStageNum} hp {hero?.HP} damage {g.ChallengeInfo.Damage} enemies {enemies.Count} at {p.X:R},{p.Y:R},{p.Z:R}"));
            }
            return run.Host.ScriptRunner!.Finished;
        }, 40000);
        Assert.True(finished, "the script did not finish: " + run.Host.ScriptRunner!.Failure + "; errors: " + string.Join(" | ", run.Errors));
        Assert.Null(run.Host.ScriptRunner.Failure);
        Assert.NotNull(game);
        Assert.True(game!.ChallengeInfo.Result, "the run was lost: " + game.ChallengeInfo.Reason);
        Assert.Empty(run.Errors);

        var events = run.Logs.Lines
            .Where(l => l.Level == LogLevel.Info && (l.Message.StartsWith("Kill ", StringComparison.Ordinal)
                || l.Message.StartsWith("Stage cleared: ", StringComparison.Ordinal) || l.Message.StartsWith("Run over: ", StringComparison.Ordinal)))
            .Select(l => l.Message).ToList();
        var dc = GameEntry.DataCenter;
        string profile = string.Create(CultureInfo.InvariantCulture,
            $"gold {dc.GetCurrency(CurrencyType.Gold)} diamonds {dc.GetCurrency(CurrencyType.Diamond)} progress {dc.GetUnlockChapterInfo(dc.ChapterId)?.ProgressNumber}");
        return new RunDigest(frames, events, profile, string.Empty);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_same_seed_plays_the_same_chapter_frame_for_frame(bool secondRunReadsOnWorkers)
    {
        var first = Play(20260105, workerReads: true);
        var second = Play(20260105, workerReads: secondRunReadsOnWorkers);

        Assert.True(first.Frames.Count > 600, $"only {first.Frames.Count} frames of fighting");
        Assert.Contains(first.Events, e => e.StartsWith("Stage cleared: ", StringComparison.Ordinal));
        Assert.Contains(first.Events, e => e.StartsWith("Kill ", StringComparison.Ordinal));
        Assert.StartsWith("Run over: ", first.Events[^1]);
        Assert.Contains(" victory, ", first.Events[^1]);
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Frames, second.Frames);
        Assert.Equal(first.Profile, second.Profile);
        Assert.Equal(first.SavedFiles, second.SavedFiles);

        // The log's own tally agrees with its kill lines.
        int kills = first.Events.Count(e => e.StartsWith("Kill ", StringComparison.Ordinal));
        Assert.Contains($", kills {kills}, ", first.Events[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seeded_headless_run_keeps_time_from_a_fixed_start_and_an_unseeded_one_the_system_clock(bool seeded)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, seed: seeded ? 5 : null);
        Assert.True(run.RunUntil(() => run.Procedure == "ProcedureMenu", 4000), string.Join(" | ", run.Errors));
        // Ten seconds of frames, far faster than ten seconds of wall clock.
        run.RunUntil(() => false, 600);
        long now = GameEntry.TimeStamp.GetNowTimeStampSeconds();
        if (seeded)
        {
            long start = GameApp.SeededClockStart.ToUnixTimeSeconds();
            Assert.Equal(start + (long)run.Host.Core.Time.UnscaledTime, now);
            Assert.Contains(run.Logs.Lines, l => l.Message == "请求的世界时间戳（精确到秒）:" + start.ToString(CultureInfo.InvariantCulture));
            Assert.Equal(GameEntry.TimeStamp.GetTimeStampFromToday(0), LocalDay.StartOfDay(start, TimeZoneInfo.Local, 0));
        }
        else
        {
            Assert.InRange(now, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1);
        }
    }

    [Fact]
    public void Another_seed_plays_the_chapter_differently()
    {
        var a = Play(1, workerReads: true);
        var b = Play(2, workerReads: true);

        // Aim spread and the hero's dodge rolls change when enemies fall and what the hero takes.
        Assert.NotEqual(a.Frames, b.Frames);
        Assert.NotEqual(a.Events, b.Events);
    }
}
