/*
 * Runs the whole game through GameRun to test the sniper stage reward form against the saved
 * records in GameEntry.DataCenter. A test first runs the AtMenu script to reach the menu, then
 * reads or edits the records, and where it needs the form it opens it with OpenRewards and presses
 * its rows. A record's State decides what its row shows: 1 not reached, 2 claimable, 3 claimed.
 * GameEntry is reached statically, so a GameRun must be alive before the helpers are called, and
 * the shared xUnit collection keeps these tests from running in parallel with others in it.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Sniper;

/// <summary>The sniper stage rewards in the whole game: rows by state, a claim saved before the grant, granted once.</summary>
[Collection("GameEntry")]
public class SniperStageRewardFormTests
{
    private const string AtMenu = "until procedure ProcedureMenu 60\nuntil form MenuBottomForm 20\n";

    /// <summary>
    /// Puts saved records into chosen states without playing the stages. Each stage id must already
    /// have a record: Find returns null for an unknown id, and the assignment then throws.
    /// </summary>
    private static void SetStates(params (int Stage, int State)[] states)
    {
        var list = GameEntry.DataCenter.SniperStageRewardReceiveInfo;
        foreach (var (stage, state) in states) list.Find(e => e.StageId == stage)!.State = state;
        // The entries were changed in place; assigning the list back makes the property's setter
        // run as well.
        GameEntry.DataCenter.SniperStageRewardReceiveInfo = list;
    }

    /// <summary>
    /// Waits for the form instead of reading it straight after the request, and fails the test if
    /// it has not opened within the limit, so callers get a form that is not null.
    /// </summary>
    private static SniperStageRewardForm OpenRewards(GameRun run)
    {
        GameEntry.UI.OpenUIForm(UIFormId.SniperStageRewardForm);
        Assert.True(run.RunUntil(() => run.OpenForm<SniperStageRewardForm>() != null, 60));
        return run.OpenForm<SniperStageRewardForm>()!;
    }

    [Theory]
    [InlineData("en", "Rooftop Watch", "Market Crowd")]
    [InlineData("zh-CN", "楼顶守望", "闹市人群")]
    public void Each_saved_achievement_is_a_row_showing_its_state_and_its_bonus_rewards(string language, string firstName, string currentName)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, AtMenu, language: language);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        // 1003 is left in its initial state 1, so the three rows cover one state each: 1001
        // claimable, 1003 not reached, 1005 claimed.
        SetStates((1001, 2), (1005, 3));
        // The progress text takes its stage name from this id, which is why currentName is the
        // name of stage 1003 and not that of the first row.
        GameEntry.DataCenter.SniperCurrentStageId = 1003;
        var form = OpenRewards(run);

        Assert.Equal(new[] { 1001, 1003, 1005 }, form.Rows.Select(r => r.Info!.StageId));
        Assert.Equal(new[] { (false, true, false), (true, false, false), (false, false, true) },
            form.Rows.Select(r => (r.ShowsNotReached, r.ShowsClaimable, r.ShowsClaimed)));
        Assert.Equal(new[] { 2, 2, 2 }, form.Rows.Select(r => r.RewardCells));
        Assert.Equal(firstName, form.Rows[0].Info!.StageName);
        Assert.Equal(string.Format(CommonUtility.Localize("Sniper.StageAchievement"), currentName), form.ProgressText);
    }

    [Fact]
    public void A_claim_grants_the_stage_once_and_stays_claimed_after_a_restart()
    {
        using var dir = new TempDir();
        // Declared outside the first run because the second run compares its diamonds with the
        // amount from before the claim.
        int diamonds, gene;
        using (var run = new GameRun(dir.Path, AtMenu))
        {
            Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
            SetStates((1001, 2));
            diamonds = GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond);
            gene = GameEntry.DataCenter.GetGeneDebrisAmount(GeneDebrisType.Attack);
            var shown = new List<int>();
            // Keeps the number of rewards in each event. One entry of 2 at the end means a single
            // event that carried both the diamonds and the gene debris.
            GameEntry.Event.Subscribe(VexilNewGetRewardEventArgs.EventId, (_, e) => shown.Add(((VexilNewGetRewardEventArgs)e).RewardItemInfo.Count));
            var form = OpenRewards(run);

            form.Rows[0].OnBtnGetClick();
            // Read after the first claim, only to borrow its reward list for the hand-made info
            // below.
            var stale = form.Infos[0];
            form.Rows[0].OnBtnGetClick(); // the redrawn row is claimed now
            // This info still says state 2 while the saved record is already 3. The totals below
            // rise by one grant only, so the state passed in must not be enough to earn another.
            form.OnListItemGet(new SniperStageListItemInfo { StageId = 1001, State = 2, RewardItemInfoList = stale.RewardItemInfoList });
            // The condition is never true, so this runs to its limit and gives a late second grant
            // or event time to appear before the checks.
            run.RunUntil(() => false, 5);

            Assert.Equal(diamonds + 20, GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond));
            Assert.Equal(gene + 10, GameEntry.DataCenter.GetGeneDebrisAmount(GeneDebrisType.Attack));
            Assert.Equal(new[] { 2 }, shown);
            Assert.True(form.Rows[0].ShowsClaimed);
            Assert.Equal(3, GameEntry.DataCenter.SniperStageRewardReceiveInfo.Find(e => e.StageId == 1001)!.State);
        }

        // The first run is disposed by now and this one opens the same directory, so the claimed
        // state and the diamonds have to come from what was saved.
        using (var again = new GameRun(dir.Path, AtMenu))
        {
            Assert.True(again.RunScript(4000), again.Host.ScriptRunner?.Failure);
            Assert.Equal(3, GameEntry.DataCenter.SniperStageRewardReceiveInfo.Find(e => e.StageId == 1001)!.State);
            Assert.Equal(diamonds + 20, GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond));
            var form = OpenRewards(again);
            Assert.True(form.Rows[0].ShowsClaimed);
        }
    }

    [Fact]
    public void A_row_not_reached_is_not_claimable_and_its_button_only_tells_why()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, AtMenu);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        int diamonds = GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond);
        var form = OpenRewards(run);
        // Tries both ways in, the row's button and the form's handler. With the record in state 1,
        // neither may change the diamonds or the state.
        form.Rows[0].OnBtnGetClick();
        form.OnListItemGet(form.Infos[0]);
        Assert.Equal(diamonds, GameEntry.DataCenter.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(1, GameEntry.DataCenter.SniperStageRewardReceiveInfo[0].State);
    }

    [Fact]
    public void Clearing_a_stage_without_bonus_rewards_changes_no_achievement()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, AtMenu);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        // Copied into value tuples at once with ToList. A lazy query would read the records again
        // at the comparison and could not show a change.
        var before = GameEntry.DataCenter.SniperStageRewardReceiveInfo.Select(e => (e.StageId, e.State)).ToList();
        GameEntry.DataCenter.RefreshSniperStageRewardReceiveState(1002);
        Assert.Equal(before, GameEntry.DataCenter.SniperStageRewardReceiveInfo.Select(e => (e.StageId, e.State)));
        // The first call raises 1001 from state 1 to 2; the second must leave it at 2, so clearing
        // a stage again does not move its record on.
        GameEntry.DataCenter.RefreshSniperStageRewardReceiveState(1001);
        GameEntry.DataCenter.RefreshSniperStageRewardReceiveState(1001);
        Assert.Equal(2, GameEntry.DataCenter.SniperStageRewardReceiveInfo.Find(e => e.StageId == 1001)!.State);
    }
}
