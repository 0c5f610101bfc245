/*
 * Plays a lost chapter from the menu to the menu again through the real game. Two actors drive the
 * run: a text script waits for procedures and forms and taps buttons, while the callback handed to
 * RunUntil prepares the profile, closes introductions, kills the hero and copies what the defeat
 * window lists. The callback leaves its findings in captured locals, and the assertions read them
 * after the script has finished. The profile has to be prepared in the menu before the script taps
 * StartChapterButton.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Result;

/// <summary>
/// The real game, scripted: a player of the third chapter loses it (the revive's video is not there, so the
/// revive runs out), leaves the defeat window, and takes the power-up advice to the hero or equipment page.
/// </summary>
[Collection("GameEntry")]
public class DefeatRunTests
{
    /// <summary>
    /// Only the tap inside PowerImproveForm varies between cases. The wait for FinishForm has by
    /// far the largest limit because the whole fight happens within it.
    /// </summary>
    private static string Script(string adviceButton) => $"""
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        wait 1
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        until form FinishForm 600
        wait 1
        until widget LoseDepartureBT 30
        tap LoseDepartureBT
        until form PowerImproveForm 20
        wait 0.5
        tap {adviceButton}
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 40
        until form MenuBottomForm 20
        wait 1
        """;

    /// <summary>
    /// Null outside a fight, or when the fight is not a ChapterGame, so the callback can ask at any
    /// point of the run.
    /// </summary>
    private static ChapterGame? Game => (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;

    [Theory]
    [InlineData("Item1Btn", ButtonSign.Hero)]
    [InlineData("Item3Btn", ButtonSign.Equip)]
    public void A_lost_chapter_grants_what_it_earned_once_and_the_advice_opens_the_chosen_page(string adviceButton, ButtonSign page)
    {
        using var dir = new TempDir();
        var settings = new Dictionary<string, string> { [SDKSettings.SimulatedAdvertsKey] = "NoVideo" };
        using var run = new GameRun(dir.Path, Script(adviceButton), settings: settings);
        // Latches for steps that must not repeat while the callback is polled again and again.
        bool prepared = false, killed = false, fought = false;
        int introductions = 0;
        int goldBefore = 0, equipBefore = 0, chapter = 0;
        FinishFormData? finish = null;
        List<RewardItemInfo>? prop = null;
        PowerImproveForm? advice = null;
        Assert.True(run.RunUntil(() =>
        {
            // Runs once because the script returns to ProcedureMenu after the defeat; a second
            // pass would overwrite goldBefore and equipBefore with the balances after the reward.
            if (!prepared && run.Procedure == nameof(ProcedureMenu) && GameEntry.DataCenter != null)
            {
                prepared = true;
                var dc = GameEntry.DataCenter;
                // Indexes count from 0, so index 2 is the third chapter; the table id found for it
                // is what the rest of the test compares with.
                foreach (var row in DataTableExtension.GetTable<DRVexilChapter>()!.GetAllDataRows())
                    if (CommonUtility.GetChapterIndex(row.Id) is >= 1 and <= 2) { dc.AddUnlockChapterInfo(row.Id); if (CommonUtility.GetChapterIndex(row.Id) == 2) chapter = row.Id; }
                run.ChooseChapter(chapter);
                // These two flags make the advice rows visible, without which the script would
                // have no button to tap.
                dc.IsUnlockHeroBT = true;
                dc.IsUnlockEquipBT = true;
                goldBefore = dc.GetCurrency(CurrencyType.Gold);
                equipBefore = dc.GetEquipInfos().Count;
            }
            // The player reads each new special enemy's introduction and taps on.
            if (GameEntry.UI?.GetUIForm(UIFormId.SpecialEnemyIntroduceForm) is SpecialEnemyIntroduceForm { Popup: { } popup } && popup.GameObject.ActiveSelf)
            {
                introductions++;
                popup.OnClose();
            }
            if (Game is { GameState: GameState.Gaming } game)
            {
                fought = true;
                // The kill result is stored, so an attempt that did not work is made again at the
                // next poll.
                if (!killed && game.IsEnemyGroupLoaded() && game.GetPlayer() is { } hero) killed = GameRun.KillHero(hero);
            }
            if (GameEntry.UI?.GetUIForm(UIFormId.FinishForm) is FinishForm { FormData: { } data } form && !form.LoseWindow.IsLeft)
            {
                finish = data;
                // Copies the entries one by one, so later changes to the window's own list cannot
                // alter what the test compares. Repeated until the window is left, the last copy
                // counts.
                prop = form.LoseWindow.Prop.Select(r => new RewardItemInfo { Type = r.Type, Id = r.Id, Amount = r.Amount }).ToList();
            }
            // Keeps the first instance found, so its Chosen value can still be read after the form
            // has closed.
            advice ??= GameEntry.UI?.GetUIForm(UIFormId.PowerImproveForm) as PowerImproveForm;
            return fought && run.Host.ScriptRunner!.Finished;
        }, 60000), "the run did not come back: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + "; " + string.Join(" | ", run.Errors));
        Assert.True(run.Host.ScriptRunner!.Failure is null, "script: " + run.Host.ScriptRunner.Failure + " | " + string.Join(" | ", run.Errors));

        var dc = GameEntry.DataCenter;
        Assert.NotNull(finish);
        Assert.False(finish!.IsVictory);
        Assert.Equal(chapter, finish.ChapterId);
        // the advice was shown and its button chose the page the menu opens on
        Assert.NotNull(advice);
        Assert.Equal(page, advice!.Chosen);
        var menu = run.OpenForm<MenuBottomForm>()!;
        Assert.Equal((int)page, menu.Data!.MyButtonSign);
        // the bottom menu opened on that page
        Assert.True(GameEntry.UI.HasUIForm(page == ButtonSign.Hero ? UIFormId.RoleForm : UIFormId.EquipForm));
        // exactly what the defeat listed reached the profile: its gold and its equipment, once
        Assert.NotNull(prop);
        // With listed gold of 30 and 20 the balance must rise by exactly 50; a second grant would
        // make it 100 and fail.
        Assert.Equal(goldBefore + prop!.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount), dc.GetCurrency(CurrencyType.Gold));
        Assert.Equal(finish.GoldNum, prop!.Where(r => r.Type == RewardItemInfo.Gold && r.Id == 100).Sum(r => r.Amount));
        // Sums Amount instead of counting rows, since one row may stand for several pieces.
        Assert.Equal(equipBefore + prop.Where(r => r.Type == RewardItemInfo.Equipment).Sum(r => r.Amount), dc.GetEquipInfos().Count);
        Assert.Equal(1, dc.PlayerNumberOfOailures);
        Assert.False(dc.GetUnlockChapterInfo(chapter)!.IsPass);
        Assert.Equal(chapter, dc.ChapterId);
        Assert.False(run.Host.Core.Time.IsPaused);
        Assert.Empty(run.Errors);
    }
}
