using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Result;

/// <summary>
/// The real game from a fresh profile: menu, the tutorial chapter won by holding the pointer, the victory window,
/// collect, back to the menu; then the same chapter again, which grants no first-clear drop.
/// </summary>
[Collection("GameEntry")]
public class VictoryCollectRunTests
{
    private const string OneRun = """
        until form MenuBottomForm 30
        wait 1
        until form StageForm 20
        tap StartChapterButton
        """ + "\n" + FightAndCollect;

    // The replayed chapter is started by the test: the chapter page no longer lists a passed tutorial.
    private const string Replay = """
        until form MenuBottomForm 30
        wait 1
        """ + "\n" + FightAndCollect;

    private const string FightAndCollect = """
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

    private sealed record RunSeen(FinishFormData Finish, List<(int Type, int Id, int Amount)> Prop, int GoldBefore, int GoldAfter);

    private static RunSeen PlayOne(GameRun run, Func<bool> done, Action? atMenu = null)
    {
        FinishFormData? finish = null;
        List<(int, int, int)>? prop = null;
        int goldBefore = -1;
        bool fought = false;
        Assert.True(run.RunUntil(() =>
        {
            if (run.Procedure == "ProcedureMenu" && !fought && GameEntry.DataCenter != null && GameEntry.UI.HasUIForm(UIFormId.StageForm))
            {
                atMenu?.Invoke();
                atMenu = null;
                goldBefore = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
            }
            if (run.Procedure == "ProcedureFight") fought = true;
            if (GameEntry.UI?.GetUIForm(UIFormId.FinishForm) is FinishForm { FormData: { } data } form && !form.WinWindow.IsCollected)
            {
                finish = data;
                prop = form.WinWindow.Prop.Select(r => (r.Type, r.Id, r.Amount)).ToList();
            }
            return fought && done();
        }, 40000), "the run did not come back: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + "; " + string.Join(" | ", run.Errors));
        Assert.True(finish != null, "no victory window seen; script: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + "; forms " + string.Join(",", run.OpenFormNames()) + "; " + string.Join(" | ", run.Errors));
        return new RunSeen(finish!, prop!, goldBefore, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
    }

    [Fact]
    public void A_won_chapter_is_collected_into_the_profile_and_a_replay_grants_no_first_clear_drop()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, "until procedure ProcedureMenu 60\n" + OneRun + "\n" + Replay);
        int tutorial = CommonUtility.GuideChapterId;
        var once = new List<RewardItemInfo>();
        int weaponsBefore = 0;

        var first = PlayOne(run, () => run.Procedure == "ProcedureMenu" && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), () =>
        {
            once = CommonUtility.ParseRewardItemInfo(CommonUtility.ChapterGetStage2(tutorial)!.OnceDropId);
            weaponsBefore = GameEntry.DataCenter.GetEquipInfos().Count;
        });
        var dc = GameEntry.DataCenter;
        Assert.True(first.Finish.IsVictory);
        Assert.Equal(tutorial, first.Finish.ChapterId);
        // the victory listed the run's gold and the first-clear drops, and collect granted the listed gold
        int onceGold = once.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount);
        Assert.Equal(first.Finish.GoldNum + onceGold, first.Prop.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount));
        Assert.Equal(first.GoldBefore + first.Finish.GoldNum + onceGold, first.GoldAfter);
        foreach (var r in once) Assert.Contains(first.Prop, p => p.Type == r.Type && p.Id == r.Id && p.Amount >= r.Amount);
        // each listed piece of equipment is a new one in the bag
        Assert.Equal(weaponsBefore + first.Prop.Where(r => r.Type == RewardItemInfo.Equipment).Sum(r => r.Amount), dc.GetEquipInfos().Count);
        // the chapter is passed and the next one unlocked and selected
        Assert.True(dc.GetUnlockChapterInfo(tutorial)!.IsPass);
        int next = CommonUtility.ChapterGetStage2(tutorial)!.NextChapterID;
        Assert.Equal(next, dc.ChapterId);
        Assert.NotNull(dc.GetUnlockChapterInfo(next));
        Assert.True(dc.IsPassGuideStage);
        Assert.Equal("ProcedureMenu", run.Procedure);

        // The tutorial chapter again: the chapter page no longer lists it once it is passed, so the test chooses it
        // and fires the start the page's button fires.
        var second = PlayOne(run, () => run.Host.ScriptRunner!.Finished, () =>
        {
            GameEntry.DataCenter.ChapterId = tutorial;
            GameEntry.Event.Fire(run, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        });
        Assert.Null(run.Host.ScriptRunner!.Failure);
        Assert.True(second.Finish.IsVictory);
        Assert.Equal(tutorial, second.Finish.ChapterId);
        // no first-clear drop: no shop box gives gold, so the only gold listed and granted is the run's own
        Assert.True(onceGold > 0);
        Assert.Equal(second.Finish.GoldNum, second.Prop.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount));
        Assert.Equal(second.GoldBefore + second.Finish.GoldNum, second.GoldAfter);
        Assert.True(GameEntry.DataCenter.GetUnlockChapterInfo(tutorial)!.IsPass);
        Assert.Equal("ProcedureMenu", run.Procedure);
        Assert.Empty(run.Errors);
    }
}
