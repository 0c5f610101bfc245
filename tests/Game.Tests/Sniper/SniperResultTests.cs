/*
 * Checks who gets what when a sniper run ends, without playing one. The reward tests read the
 * stage rows of a scene-less SniperRig and compute the last cleared stage, which then bounds both
 * the fixed and the bonus rewards. The flow tests wrap a settlement or failure flow in a small
 * fixture that holds the advert request open and counts the callbacks. Each test drives time with
 * Tick and settles the video by hand through Succeed or Fail, so the order of ticks, presses and
 * video results is what is being tested.
 */
using System.Numerics;

namespace VexilGame.Tests.Sniper;

/// <summary>The sniper settlement and failure forms' rules: reward bounds, locks while a video is pending, once-only grants and exits, the countdown.</summary>
public class SniperResultTests
{
    /// <summary>
    /// The rows stay usable after the rig is disposed at the end of this method, and the tests rely
    /// on that.
    /// </summary>
    private static DRSniperStage[] Rows()
    {
        using var rig = new SniperRig(loadScene: false);
        return rig.Tables.GetDataTable<DRSniperStage>()!.GetAllDataRows();
    }

    /// <summary>
    /// Sums gold entries alone, so a list that also carries a bonus of another type still gives the
    /// fixed amount.
    /// </summary>
    private static int Gold(IEnumerable<RewardItemInfo> list) => list.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount);

    // Shipped rows: fixed gold 300, 400, 500 for stages 1001..1003; bonus of 1001: [2,101,20][11,92001,10], 1002 none.
    [Theory]
    [InlineData(1001, false, 0, 0)]
    [InlineData(1002, false, 1001, 300)]
    [InlineData(1003, false, 1002, 700)]
    [InlineData(1003, true, 1003, 1200)]
    public void Settlement_grants_only_the_stages_cleared_in_this_run(int endedOn, bool won, int lastCleared, int gold)
    {
        // A stage that was lost does not count. Losing on 1003 gives the bound 1002 and 300 + 400
        // = 700 gold, while winning it gives 1003 and 1200. Losing on the first stage gives 0,
        // which matches no row and grants nothing.
        var rows = Rows();
        int bound = SniperSettlementRewards.LastClearedId(endedOn, won, rows);
        Assert.Equal(lastCleared, bound);
        Assert.Equal(gold, Gold(SniperSettlementRewards.Fixed(rows, bound)));
    }

    [Fact]
    public void The_bonus_follows_this_runs_clears_not_the_saved_progress()
    {
        // Losing on 1003 puts the bound at 1002. Stage 1001 then supplies both entries and 1002
        // adds none, so exactly two come back, in row order.
        var rows = Rows();
        Assert.Empty(SniperSettlementRewards.Bonus(rows, SniperSettlementRewards.LastClearedId(1001, false, rows)));
        var two = SniperSettlementRewards.Bonus(rows, SniperSettlementRewards.LastClearedId(1003, false, rows));
        Assert.Equal(new[] { (2, 101, 20), (11, 92001, 10) }, two.Select(r => (r.Type, r.Id, r.Amount)));
    }

    [Fact]
    public void The_bonus_fly_in_lands_at_the_container_when_there_is_no_fixed_cell()
    {
        // The landing point of a fixed cell wins when there is one; null stands for no cell.
        var container = new Vector3(5f, 6f, 0f);
        Assert.Equal(container, SniperSettlementRewards.FirstLanding(null, container));
        Assert.Equal(Vector3.One, SniperSettlementRewards.FirstLanding(Vector3.One, container));
    }

    /// <summary>
    /// Records each grant and counts the exits, so a test can tell a repeated grant from a repeated
    /// exit. The fixed list and the bonus hold one entry each, so the size of a grant shows whether
    /// the bonus was included.
    /// </summary>
    private sealed class Settlement
    {
        public readonly HeldAdverts Adverts = new();
        public readonly List<List<RewardItemInfo>> Grants = new();
        public int Exits;
        public readonly SniperSettlementFlow Flow;

        public Settlement()
        {
            var fixedList = new List<RewardItemInfo> { new(1, 100, 300) };
            var bonus = new List<RewardItemInfo> { new(2, 101, 20) };
            // Each grant is copied with ToList, so the record does not change if the flow later
            // alters its list.
            Flow = new SniperSettlementFlow(fixedList, bonus, Adverts, l => Grants.Add(l.ToList()), () => Exits++);
        }
    }

    [Fact]
    public void Collect_waits_4_seconds_the_video_does_not_and_both_lock_while_the_video_is_pending()
    {
        var s = new Settlement();
        s.Flow.Tick(3.9f);
        Assert.False(s.Flow.Collect());
        Assert.True(s.Flow.CanWatchAdvert);
        Assert.True(s.Flow.WatchAdvert());
        Assert.False(s.Flow.WatchAdvert());
        // The clock is now at 8.9 s, well past the lock, so only the pending video can be holding
        // Collect back.
        s.Flow.Tick(5f);
        Assert.False(s.Flow.CanCollect);
        Assert.False(s.Flow.Collect());
        Assert.Single(s.Adverts.Requests);
        s.Adverts.Succeed();
        Assert.True(s.Flow.IsBonusGranted);
        // A successful video makes a single grant that holds both the fixed and the bonus entry.
        // It does not leave the form; that waits for FinishBonus, which acts only the first time.
        Assert.Equal(new[] { 300 + 0 }, s.Grants.Select(g => Gold(g)));
        Assert.Equal(2, s.Grants[0].Count);
        Assert.False(s.Flow.Collect());
        Assert.Equal(0, s.Exits);
        s.Flow.FinishBonus();
        s.Flow.FinishBonus();
        Assert.Equal(1, s.Exits);
        Assert.Single(s.Grants);
    }

    [Fact]
    public void A_failed_settlement_video_grants_the_fixed_rewards_once_and_leaves_once()
    {
        var s = new Settlement();
        s.Flow.WatchAdvert();
        // The failure itself grants the fixed entry and exits. The tick past the lock and the two
        // calls after it must find the flow finished.
        s.Adverts.Fail("closed");
        Assert.Equal("Ads.Failed", s.Flow.LastTipKey);
        s.Flow.Tick(5f);
        Assert.False(s.Flow.Collect());
        Assert.False(s.Flow.WatchAdvert());
        Assert.Single(s.Grants);
        Assert.Single(s.Grants[0]);
        Assert.Equal(1, s.Exits);
        Assert.Equal((SniperSettlementFlow.Placement, false, "closed"), s.Adverts.Reports.Single());
    }

    [Fact]
    public void Collect_after_the_lock_grants_the_fixed_rewards_once()
    {
        var s = new Settlement();
        // Exactly 4 s is enough, so the bound is inclusive.
        s.Flow.Tick(4f);
        Assert.True(s.Flow.Collect());
        Assert.False(s.Flow.Collect());
        Assert.Single(s.Grants);
        Assert.Equal(1, s.Exits);
    }

    /// <summary>
    /// Counts revives and ends separately, because a finished flow must have called just one of
    /// them, once. The offer flag decides whether the button asks for a video.
    /// </summary>
    private sealed class Failure
    {
        public readonly HeldAdverts Adverts = new();
        public int Revives, Ends;
        public readonly SniperFailureFlow Flow;

        public Failure(bool offer) => Flow = new SniperFailureFlow(offer, Adverts, () => Revives++, () => Ends++);
    }

    [Fact]
    public void Countdown_shows_9_to_1_and_running_out_ends_the_run_instead_of_reviving()
    {
        var f = new Failure(true);
        var shown = new List<int> { f.Flow.SecondsLeft };
        // Eight ticks of one second bring the display from 9 to 1 with the run still open.
        for (int i = 0; i < 8; i++)
        {
            f.Flow.Tick(1f);
            shown.Add(f.Flow.SecondsLeft);
        }
        Assert.Equal(new[] { 9, 8, 7, 6, 5, 4, 3, 2, 1 }, shown);
        Assert.Equal(0, f.Ends);
        f.Flow.Tick(1f);
        f.Flow.Tick(1f);
        Assert.True(f.Flow.IsDone);
        Assert.Equal((0, 1), (f.Revives, f.Ends));
        // A press after the end must not request a video.
        f.Flow.Press();
        Assert.Empty(f.Adverts.Requests);
    }

    [Fact]
    public void Countdown_holds_while_the_revive_video_is_pending_and_a_failed_video_leaves_the_offer_open()
    {
        var f = new Failure(true);
        f.Flow.Tick(5f);
        f.Flow.Press();
        f.Flow.Press();
        Assert.Single(f.Adverts.Requests);
        // These 30 s would use up the countdown many times over, yet it stays at the 4 left when
        // the video was requested.
        f.Flow.Tick(30f);
        Assert.False(f.Flow.IsDone);
        Assert.Equal(4, f.Flow.SecondsLeft);
        f.Adverts.Fail("no fill");
        Assert.Equal("Ads.Failed", f.Flow.LastTipKey);
        Assert.False(f.Flow.IsDone);
        // Pressing again after a failure makes a new request. Failures add up in FailureCount but
        // cost no seconds and do not close the offer.
        f.Flow.Press();
        f.Adverts.Fail("no fill");
        Assert.Equal(2, f.Flow.FailureCount);
        Assert.Equal(4, f.Flow.SecondsLeft);
        f.Flow.Press();
        f.Adverts.Succeed();
        Assert.Equal((1, 0), (f.Revives, f.Ends));
        // After the revive the countdown is dead, so a tick longer than the 4 s left must not end
        // the run as well.
        f.Flow.Tick(10f);
        Assert.Equal((1, 0), (f.Revives, f.Ends));
    }

    [Fact]
    public void Without_an_offer_the_button_continues_at_once_and_only_once()
    {
        var f = new Failure(false);
        // Continuing goes through the same callback as a revive, with no advert request. The
        // second press and the tick find the flow done.
        f.Flow.Press();
        f.Flow.Press();
        f.Flow.Tick(10f);
        Assert.Empty(f.Adverts.Requests);
        Assert.Equal((1, 0), (f.Revives, f.Ends));
    }
}
