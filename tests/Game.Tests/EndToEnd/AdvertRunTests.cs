using Vexil.Engine.Framework.Web;

namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The whole game headless with the simulated advert backend: the revive offer's video pays out, or fails
/// with a tip the player can read; and a default run sends nothing to the web API.
/// </summary>
[Collection("GameEntry")]
public class AdvertRunTests
{
    private const string ToTheFight = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        """;

    private static ChapterGame? Game => (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;

    /// <summary>
    /// Plays to the first stage, kills the hero once its enemies are in (hitting again while it dodges), taps the revive offer's video button
    /// once it is open, and runs until <paramref name="done"/>.
    /// </summary>
    private static ChapterGame KillTheHeroAndWait(GameRun run, Func<ChapterGame, bool> done)
    {
        bool tapped = false;
        Assert.True(run.RunScript(4000), "script failure: " + run.Host.ScriptRunner?.Failure);
        ChapterGame? game = null;
        bool killed = false;
        Assert.True(run.RunUntil(() =>
        {
            game ??= Game;
            if (game == null || game.GameState != GameState.Gaming) return false;
            if (!killed && game.IsEnemyGroupLoaded() && game.GetPlayer() is { } hero) killed = GameRun.KillHero(hero);
            if (killed && !tapped && run.OpenForm<VexilReviveForm>() is { } offer)
            {
                offer.OnVideoRevive();
                tapped = true;
            }
            return killed && done(game);
        }, 6000), $"the run did not get there: frame {run.Host.FramesRun}, procedure {run.Procedure}, state {game?.GameState}, killed {killed}, "
            + $"tapped {tapped}, revive offer {(run.OpenForm<VexilReviveForm>() != null ? "open" : "closed")}, tip '{run.OpenForm<TipsForm>()?.LastMessage}', "
            + $"script failure '{run.Host.ScriptRunner?.Failure}', errors: " + string.Join(" | ", run.Errors));
        return game!;
    }

    [Fact]
    public void The_revive_offer_revives_through_the_simulated_video_and_reports_it()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToTheFight);
        var game = KillTheHeroAndWait(run, g => g.ChallengeInfo.Revive_num == 1 && !g.IsPlayerDead);
        var sdk = run.App.SDK!;
        Assert.Equal(1, ((LumettoMobileEditor)sdk.Bridge).ShownVideos);
        var calls = run.App.Recorder!.Calls;
        Assert.Contains(calls, c => c.Name == "ad_button_show" && c.Labels["ad_postion"] == VexilReviveForm.ButtonPosition);
        Assert.Contains(calls, c => c.Name == "ad_view" && c.Labels["ad_postion"] == VexilReviveForm.Placement);
        Assert.Contains(calls, c => c.Kind == "api" && c.Name == "ad" && c.Labels["ad"] == VexilReviveForm.ReportName && c.Labels["suc"] == "1");
        Assert.Contains(calls, c => c.Name == "AdsPlaySucceed");
        Assert.DoesNotContain(calls, c => c.Name == "AdsPlayFail");
        Assert.Equal(string.Empty, run.OpenForm<TipsForm>()?.LastMessage ?? string.Empty);
        Assert.Empty(run.Errors);
        _ = game;
    }

    [Theory]
    [InlineData("NoVideo", "en", "The video is not ready yet")]
    [InlineData("NoVideo", "zh-CN", "视频尚未准备好")]
    [InlineData("ClosedBeforeReward", "en", "The video was closed before the end, so there is no reward.")]
    [InlineData("ClosedBeforeReward", "zh-CN", "视频未看完，没有获得奖励。")]
    public void A_failing_video_leaves_the_hero_dead_and_tells_the_player_why_in_their_language(string mode, string language, string tip)
    {
        using var dir = new TempDir();
        var settings = new Dictionary<string, string> { [SDKSettings.SimulatedAdvertsKey] = mode };
        using var run = new GameRun(dir.Path, ToTheFight, language: language, settings: settings);
        var game = KillTheHeroAndWait(run, g => run.OpenForm<TipsForm>()?.LastMessage.Length > 0);
        var tips = run.OpenForm<TipsForm>()!;
        Assert.Equal(tip, tips.LastMessage);
        Assert.DoesNotContain("广告", tips.LastMessage);
        // The countdown then runs out: no revive, the run is lost and ends on the result screen.
        Assert.True(run.RunUntil(() => run.OpenForm<FinishForm>() != null || run.Procedure != "ProcedureFight", 2000));
        Assert.Equal(0, game.ChallengeInfo.Revive_num);
        var calls = run.App.Recorder!.Calls;
        if (mode == "NoVideo")
        {
            // Without a ready video the tap asks for none: nothing to report.
            Assert.DoesNotContain(calls, c => c.Kind == "api" && c.Name == "ad" && c.Labels["ad"] == VexilReviveForm.ReportName);
            return;
        }
        Assert.Contains(calls, c => c.Kind == "api" && c.Name == "ad" && c.Labels["ad"] == VexilReviveForm.ReportName && c.Labels["suc"] == "0");
        Assert.Contains(calls, c => c.Name == VexilReviveForm.ReportName && c.Labels[VexilReviveForm.ReportName].StartsWith("失败原因：", StringComparison.Ordinal));
    }

    [Fact]
    public void A_video_that_pays_out_late_revives_once_because_the_countdown_holds_while_it_plays()
    {
        using var dir = new TempDir();
        // The count is 8 s; the video answers after 10 s, so a countdown that ran meanwhile would have ended the offer.
        var settings = new Dictionary<string, string> { [SDKSettings.SimulatedAdvertsKey] = "DelayedSuccess", [SDKSettings.DelayedSecondsKey] = "10" };
        using var run = new GameRun(dir.Path, ToTheFight, settings: settings);
        float heldAt = -1f;
        var game = KillTheHeroAndWait(run, g =>
        {
            if (run.OpenForm<VexilReviveForm>() is { } offer && offer.Countdown.Current == ReviveCountdown.State.Pending)
            {
                if (heldAt < 0) heldAt = offer.Countdown.Count;
                Assert.Equal(heldAt, offer.Countdown.Count);
            }
            return g.ChallengeInfo.Revive_num > 0 && !g.IsPlayerDead;
        });
        Assert.True(heldAt > 0f, "the offer never waited for the video");
        Assert.True(run.RunUntil(() => false, 120) == false);
        Assert.Equal(1, game.ChallengeInfo.Revive_num);
        Assert.Null(run.OpenForm<FinishForm>());
        Assert.Contains(run.App.Recorder!.Calls, c => c.Kind == "api" && c.Name == "ad" && c.Labels["ad"] == VexilReviveForm.ReportName && c.Labels["suc"] == "1");
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void With_default_settings_a_whole_run_asks_only_the_embedded_time_service()
    {
        using var dir = new TempDir();
        var addresses = new List<string>();
        using var run = new GameRun(dir.Path, GameRun.PlayOneChapter);
        GameEntry.Event.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) => addresses.Add(((WebRequestSuccessEventArgs)e).WebRequestUri));
        GameEntry.Event.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) => addresses.Add(((WebRequestFailureEventArgs)e).WebRequestUri));
        Assert.True(run.RunScript(30000), "script failure: " + run.Host.ScriptRunner?.Failure);
        var sdk = run.App.SDK!;
        Assert.False(sdk.IsEnableAPI);
        Assert.False(sdk.IsApiConnected);
        Assert.Equal(0, sdk.ApiRequestsSent);
        // The reports were still made, and recorded on the machine only.
        Assert.Contains(run.App.Recorder!.Calls, c => c.Kind == "api" && c.Name == "register");
        Assert.Contains(run.App.Recorder!.Calls, c => c.Kind == "api_level");
        // The time service was asked (so the listener saw the requests), and nothing else was.
        Assert.NotEmpty(addresses);
        Assert.All(addresses, a => Assert.Matches(@"^http://127\.0\.0\.1:\d+/ts\.php$", a));
    }

    [Fact]
    public void Switched_on_by_command_line_the_start_up_chain_reaches_the_configured_server()
    {
        using var dir = new TempDir();
        using var server = new VexilGame.Tests.Shop.FakeApiServer();
        var settings = new Dictionary<string, string>
        {
            [SDKSettings.EnableApiKey] = "true",
            [SDKSettings.ApiBaseUrlKey] = server.BaseUrl,
        };
        using var run = new GameRun(dir.Path, ToTheFight, settings: settings);
        Assert.True(run.RunUntil(() => server.Requests.Count >= 3 && GameEntry.DataCenter.APIUserId.Length > 0, 4000));
        var chain = new[] { APIUrl.Register, APIUrl.Login, APIUrl.Launch };
        Assert.True(run.RunUntil(() => server.Paths.Count(chain.Contains) >= 3, 2000));
        // Other reports may go out meanwhile (fire-and-forget); the chain itself keeps its order.
        Assert.Equal(chain, server.Paths.Where(chain.Contains));
        Assert.Equal("u-77", GameEntry.DataCenter.APIUserId);
    }
}
