using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Guide;

/// <summary>
/// Every step the guide draws is drawn once, in its group's order, and is one the player can follow: a group is
/// not cut short by another group started over it (and so not begun again later).
/// </summary>
[Collection("GameEntry")]
public class GuideShownOnceTests
{
    private const int Second = 60;
    private const int Minute = 60 * Second;

    private static DataCenterComponent Data => GameEntry.DataCenter;

    private static GuideComponent G => GuideRig.Guide;

    private static string Trail(GuidedPlayer p, GameRun run) =>
        " shown " + string.Join(",", G.ShownHistory) + " followed " + string.Join(",", p.Followed) + " proc " + run.Procedure
        + " errors " + string.Join(" | ", run.Errors.Take(5))
        + " log " + string.Join(" / ", run.Logs.Lines.Select(l => l.Message).Where(m => m.Contains("引导")).TakeLast(20));

    private static List<int> Groups(params int[] groups) => groups.SelectMany(g => G.GuideListDic[g]).ToList();

    private static bool InFight(GameRun run) => run.Procedure == "ProcedureFight";

    /// <summary>
    /// A player back in the menu after winning a whole chapter in one run, so that several menu groups became due
    /// at the same time (with their tabs still locked): the first due group runs to its end, alone, and the
    /// later ones are not drawn over it.
    /// </summary>
    [Theory]
    // The main-weapon groups, with the second-weapon and shop groups also due (the rifle is worn, so its three
    // equip steps are skipped).
    [InlineData(2, 11, new[] { 1200, 1300, 1301, 1303, 1304, 1305 })]
    // The second-weapon groups, with the shop group and the hero tab's unlock also due.
    [InlineData(2, 14, new[] { 1400, 1401, 1402, 1403, 1404, 1405, 1406 })]
    // The skin group, with the home group also due.
    [InlineData(3, 23, new[] { 1800, 1801, 1802, 1803 })]
    public void A_chapter_won_in_one_run_leads_through_the_first_due_menu_group_alone(int chapterIndex, int lastGroupDone, int[] expected)
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, GuideMainRoadGroupTests.Reached(chapterIndex, 1, lastGroupDone));
        var player = new GuidedPlayer(run);
        int last = expected[^1];
        bool ended = player.PlayUntil(() => InFight(run) || QuietGuide.Saved(last) && G.ShownGuideId == 0 && GuideRig.InputOn, 90 * Second);
        Assert.True(ended, "the group stopped:" + Trail(player, run));
        // A moment more in the menu: nothing else is drawn over the finished group.
        if (!InFight(run)) GuideRig.Frames(run, 3 * Second);
        Assert.Equal(expected, G.ShownHistory);
        Assert.Equal(expected, player.Followed);
        foreach (int id in expected) Assert.True(QuietGuide.Saved(id), "not saved: " + id + Trail(player, run));
    }

    /// <summary>
    /// The fresh guided run as far as the home group: no step is drawn twice, each group's steps come in table
    /// order, and every drawn step is one the player followed (none was replaced on screen by another group's
    /// step before it could be tapped).
    /// </summary>
    [Fact]
    public void In_the_fresh_guided_run_every_step_is_drawn_once_in_its_groups_order_and_followed()
    {
        using var dir = new TempDir();
        using var run = GuideRig.Start(dir, seed: GuideScriptedRunTests.Seed);
        var player = new GuidedPlayer(run) { RetryAfterDefeat = true, PlaysOn = true, OpensNewTabs = true };
        bool reached = player.PlayUntil(() => QuietGuide.Saved(1906) && G.ShownGuideId == 0 && GuideRig.InputOn, 60 * Minute);
        Assert.True(reached, "the guided run stopped:" + Trail(player, run));

        var shown = G.ShownHistory.ToList();
        var twice = shown.GroupBy(id => id).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "drawn more than once: " + string.Join(",", twice) + Trail(player, run));
        foreach (var (group, ids) in G.GuideListDic)
        {
            var drawn = shown.Where(ids.Contains).ToList();
            Assert.True(drawn.SequenceEqual(ids.Where(drawn.Contains)), "group " + group + " out of order: " + string.Join(",", drawn) + Trail(player, run));
        }
        Assert.Equal(shown, player.Followed);
        // The switch-target step of the tutorial's boss stage and the second-weapon group, both once cut short by
        // a group started over them, are among the steps followed.
        Assert.Contains(700, player.Followed);
        Assert.Equal(Groups(15, 16), shown.SkipWhile(id => id != 1400).Take(Groups(15, 16).Count));
    }
}
