/*
 * Plays a special gun inside a real chapter run and checks what ends it. A test enters chapter 1
 * through InFight, creates a Watch to count events from then on, and has TakeGun bring up the
 * gun's counter; then it revives the hero, quits or lets the hero die. Events, forms and tables
 * are reached through the static GameEntry, so forms are looked up again instead of being handed
 * around. Calls of RunUntil with a condition that is never true just let the run go on for a few
 * steps, so that the effects show before they are checked.
 */
using Vexil.Engine.UI;
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Offers;

/// <summary>
/// How a taken special gun leaves the run: spent on a quit and on a defeat, kept through a revive while its
/// counter holds ammunition, and given up by a revive without one.
/// </summary>
[Collection("GameEntry")]
public sealed class SpecialGunRunEndTests
{
    /// <summary>
    /// Row id in the DRVexilWeapon table, not a weapon slot; TakeGun needs this row to exist.
    /// </summary>
    private const int Gun = 20100;

    // a player past the tutorial, in chapter 1
    private static ChapterGame InFight(GameRun run)
    {
        run.Offers.Enabled = false;
        return run.EnterChapterFromMenu(1).Game;
    }

    /// <summary>Counts the special-gun empty events and the hero's weapon changes to slot 0.</summary>
    private sealed class Watch
    {
        public int Empties;
        public int BackToSlot0;

        /// <summary>
        /// Counting starts here, so a Watch has to exist before the action whose events a test
        /// wants to see.
        /// </summary>
        public Watch()
        {
            GameEntry.Event.Subscribe(VexilSpecialGunEmptyEventArgs.EventId, (_, _) => Empties++);
            GameEntry.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
            {
                // Other player events arrive under the same event id, so the pattern lets through
                // only a weapon change whose Data1 is 0.
                if (e is VexilPlayerRelevantEventArgs { EventType: VexilPlayerEventType.ChangeWeapon, Data1: 0 }) BackToSlot0++;
            });
        }
    }

    private static ASpecialGunForm TakeGun(GameRun run, ChapterGame game)
    {
        var row = CommonUtility.Table<DRVexilWeapon>()!.GetDataRow(Gun)!;
        game.Context.SetPaused(true);
        GameEntry.UI.OpenUIForm(UIFormId.ASpecialGunForm, new ASpecialGunFormData { m_DRVexilWeapon = row, m_CloseCallBack = () => { } });
        ASpecialGunForm? gun = null;
        // The form does not have to be there right after the open call, so the condition polls for
        // it and stores it in gun on the way; once the assertion passes, gun is set.
        Assert.True(run.RunUntil(() => (gun = run.OpenForm<ASpecialGunForm>()) != null, 120));
        gun!.LookVideo();
        // LookVideo pays out later; IsCounter turning true marks the change from the offer to the
        // running counter.
        Assert.True(run.RunUntil(() => gun.IsCounter, 300), "the video never paid out");
        run.RunUntil(() => false, 3);
        // The tests need a counter that still holds ammunition, or a revive would not have to keep
        // it.
        Assert.True(gun.TheBullet > 1);
        return gun;
    }

    private static Toggle Slot1 => ((CombatForm)GameEntry.UI.GetUIForm(UIFormId.CombatForm)!).Widget(CombatForm.Weapon1Name)!.GetComponent<Toggle>()!;

    [Fact]
    public void A_revive_keeps_a_gun_whose_counter_holds_ammunition_and_gives_it_up_once_the_counter_is_gone()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = InFight(run);
        var watch = new Watch();
        var gun = TakeGun(run, game);
        // While the gun is held, the toggle of slot 1 must not react; this is the state the first
        // revive has to preserve.
        Assert.False(Slot1.Interactable);
        var hero = game.GetPlayer()!;

        hero.Revive();
        run.RunUntil(() => false, 3);
        Assert.Equal(0, watch.Empties);
        // The same instance is required, so closing the counter and opening a new one would fail
        // here.
        Assert.Same(gun, run.OpenForm<ASpecialGunForm>());
        Assert.False(Slot1.Interactable);

        // spent: the counter reports it once and closes
        GameEntry.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(VexilConsumeSpecialGunAmmoEventArgs.All));
        run.RunUntil(() => false, 3);
        Assert.Equal(1, watch.Empties);
        Assert.Null(run.OpenForm<ASpecialGunForm>());
        // The context must let go of the counter too, since the next revive is meant to find none.
        Assert.Null(game.Context.SpecialGunCounter);

        // a revive without a counter tells the HUD the gun is gone: the toggles react and slot 1 is chosen again
        Slot1.Interactable = false;
        // The count may already have grown when the gun was spent, so the check below looks for
        // growth over this value and not for a fixed number.
        int back = watch.BackToSlot0;
        hero.Revive();
        run.RunUntil(() => false, 3);
        // One event came from spending the gun and the second from the revive without a counter.
        Assert.Equal(2, watch.Empties);
        Assert.True(Slot1.Interactable);
        Assert.True(Slot1.IsOn);
        Assert.True(watch.BackToSlot0 > back);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_confirmed_quit_spends_the_gun_and_closes_its_counter()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = InFight(run);
        var watch = new Watch();
        TakeGun(run, game);
        var hud = (CombatForm)GameEntry.UI.GetUIForm(UIFormId.CombatForm)!;
        hud.Widget(CombatForm.PauseButtonName)!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(run.RunUntil(() => GameEntry.UI.GetUIForm(UIFormId.SettingForm2) is SettingForm2, 120), "no pause form: " + string.Join(" | ", run.Errors));
        ((SettingForm2)GameEntry.UI.GetUIForm(UIFormId.SettingForm2)!).Quit();
        // Looks the form up at each call; a Confirm that is still null compares as not true, so
        // the wait simply goes on.
        TipsForm Tips() => (TipsForm)GameEntry.UI.GetUIForm(UIFormId.TipsForm)!;
        Assert.True(run.RunUntil(() => Tips().Confirm?.GameObject.ActiveSelf == true, 10), "no confirmation");
        Tips().Confirm!.OnAffirm();
        Assert.True(run.RunUntil(() => run.OpenForm<ASpecialGunForm>() == null, 60), "the counter outlived the quit");
        run.RunUntil(() => false, 3);
        // Spending the gun and closing its counter together may report empty once, not twice.
        Assert.Equal(1, watch.Empties);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_lost_run_spends_the_gun_when_the_defeat_window_shows()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var game = InFight(run);
        var watch = new Watch();
        var gun = TakeGun(run, game);
        // Used only in the failure message, to show how much ammunition went between taking the
        // gun and the defeat.
        int left = gun.TheBullet;
        var hero = game.GetPlayer()!;
        // KillHero is itself the condition, so it is called again on each step until it returns
        // true.
        Assert.True(run.RunUntil(() => GameRun.KillHero(hero), 600), "the hero never died");
        // the revive offer runs out: the run is lost
        Assert.True(run.RunUntil(() => run.OpenForm<FinishForm>() is { LoseWindow.GameObject.ActiveSelf: true }, 3000), "no defeat window: " + string.Join(",", run.OpenFormNames()));
        // Ten steps are a tight limit on purpose of the check: the counter has to go along with
        // the defeat window.
        Assert.True(run.RunUntil(() => run.OpenForm<ASpecialGunForm>() == null, 10), "the counter outlived the defeat with " + gun.TheBullet + " of " + left);
        run.RunUntil(() => false, 3);
        Assert.Equal(1, watch.Empties);
        Assert.Empty(run.Errors);
    }
}
