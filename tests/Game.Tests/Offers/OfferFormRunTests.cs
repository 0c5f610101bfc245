/*
 * Drives the revive and special-gun offers inside a whole running game, from the menu into the
 * chapter's fight. InFight plays the ToTheFight script and waits until the fight is under way;
 * KillAndWaitForOffer or OpenGun then brings up the form under test. Game state is reached through
 * the static GameEntry, so a run must exist before these helpers are used. Calls to RunUntil with
 * a condition that is always false just let that many frames pass, which queued events need before
 * they can be checked.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Offers;

/// <summary>The revive and special-gun offers as real forms in a running chapter.</summary>
[Collection("GameEntry")]
public class OfferFormRunTests
{
    private const string ToTheFight = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        """;

    /// <summary>
    /// Null outside ProcedureFight or when the current game is not a ChapterGame, so it can be
    /// polled while procedures change.
    /// </summary>
    private static ChapterGame? Game => (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;

    /// <summary>
    /// The script ends as soon as ProcedureFight is entered, which is too early to act. The second
    /// wait holds until the game is in its Gaming state and the enemy group is loaded.
    /// </summary>
    private static ChapterGame InFight(GameRun run)
    {
        Assert.True(run.RunScript(4000), "script failure: " + run.Host.ScriptRunner?.Failure);
        ChapterGame? game = null;
        Assert.True(run.RunUntil(() => (game = Game) is { GameState: GameState.Gaming } g && g.IsEnemyGroupLoaded(), 3000));
        return game!;
    }

    /// <summary>
    /// Looks for the form after each blow and returns it on the first frame it is open; 600 frames
    /// without one fail the test.
    /// </summary>
    private static VexilReviveForm KillAndWaitForOffer(GameRun run, ChapterGame game)
    {
        // the blow is dealt again while the hero still stands (a hero that cannot be hurt yet, as while it
        // arrives, takes nothing), until it falls
        var hero = game.GetPlayer()!;
        VexilReviveForm? offer = null;
        Assert.True(run.RunUntil(() =>
        {
            if (!hero.IsDead) GameRun.KillHero(hero);
            return (offer = run.OpenForm<VexilReviveForm>()) != null;
        }, 600), "no revive offer");
        return offer!;
    }

    [Fact]
    public void A_diamond_revive_at_exactly_the_price_revives_once_and_leaves_no_diamonds()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToTheFight);
        var game = InFight(run);
        var dc = GameEntry.DataCenter;
        var offer0 = KillAndWaitForOffer(run, game);
        int price = offer0.DiamondPrice;
        Assert.Equal(CommonUtility.GetShopCommodities(VexilReviveForm.PriceCommodityId)!.Price, price);
        // Adds the difference between price and balance, so the profile ends at exactly the price
        // whatever it held before.
        dc.ChangeCurrency(CurrencyType.Diamond, price - dc.GetCurrency(CurrencyType.Diamond), 0);
        Assert.Equal(price, dc.GetCurrency(CurrencyType.Diamond));

        offer0.OnDiamondRevive();
        Assert.Equal(ReviveCountdown.State.Pending, offer0.Countdown.Current);
        // The shop's buy confirmation on the tips layer asks.
        var tips = run.OpenForm<TipsForm>()!;
        ShopPropBuyInquiry? confirm = null;
        Assert.True(run.RunUntil(() => (confirm = tips.GameObject.GetComponentInChildren<ShopPropBuyInquiry>(true)) is { GameObject.ActiveInHierarchy: true }, 120), "no confirmation");
        // The count is compared across 90 frames to show that it stands still while the
        // confirmation is open.
        float held = offer0.Countdown.Count;
        run.RunUntil(() => false, 90);
        Assert.Equal(held, offer0.Countdown.Count);
        var yes = confirm!.AffirmButton!;
        // Two taps with no frame between them stand for a double click; one revive and a balance
        // of 0 are expected.
        OfferPlayer.Tap(yes);
        OfferPlayer.Tap(yes);
        Assert.True(run.RunUntil(() => !game.IsPlayerDead, 120));
        Assert.Equal(0, dc.GetCurrency(CurrencyType.Diamond));
        Assert.Equal(1, game.ChallengeInfo.Revive_num);
        Assert.Null(run.OpenForm<VexilReviveForm>());
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Too_few_diamonds_are_refused_with_a_tip_and_the_count_goes_on()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToTheFight);
        var game = InFight(run);
        var dc = GameEntry.DataCenter;
        var offer = KillAndWaitForOffer(run, game);
        // Leaves the hero one diamond short, the closest balance that must still be refused.
        dc.ChangeCurrency(CurrencyType.Diamond, offer.DiamondPrice - 1 - dc.GetCurrency(CurrencyType.Diamond), 0);
        offer.OnDiamondRevive();
        // A refusal must not leave the offer in Pending, where the count would stand still and the
        // run could not end by itself.
        Assert.Equal(ReviveCountdown.State.Counting, offer.Countdown.Current);
        Assert.True(run.RunUntil(() => run.OpenForm<TipsForm>()?.LastMessage.Length > 0, 120));
        Assert.Equal("Not enough diamonds", run.OpenForm<TipsForm>()!.LastMessage);
        Assert.Null(run.OpenForm<CommonDialogConfirmForm>());
        Assert.Equal(offer.DiamondPrice - 1, dc.GetCurrency(CurrencyType.Diamond));
        // The count runs out: the run is lost, nothing was spent.
        Assert.True(run.RunUntil(() => run.OpenForm<FinishForm>() != null, 2000));
        Assert.Equal(0, game.ChallengeInfo.Revive_num);
        Assert.Equal(offer.DiamondPrice - 1, dc.GetCurrency(CurrencyType.Diamond));
    }

    /// <summary>
    /// Opens the gun offer directly, without waiting for the chapter to make it. Both events are
    /// subscribed before the form opens, and seen collects them with the close callback in order of
    /// arrival. The game is paused by hand here, so a test can check that closing the form lifts
    /// the pause.
    /// </summary>
    private static ASpecialGunForm OpenGun(GameRun run, ChapterGame game, int weaponId, List<string> seen)
    {
        GameEntry.Event.Subscribe(VexilSpecialGunGetEventArgs.EventId, (_, _) => seen.Add("get"));
        GameEntry.Event.Subscribe(VexilSpecialGunEmptyEventArgs.EventId, (_, _) => seen.Add("empty"));
        var row = CommonUtility.Table<DRVexilWeapon>()!.GetDataRow(weaponId)!;
        game.Context.SetPaused(true);
        GameEntry.UI.OpenUIForm(UIFormId.ASpecialGunForm, new ASpecialGunFormData { m_DRVexilWeapon = row, m_CloseCallBack = () => seen.Add("callback") });
        ASpecialGunForm? gun = null;
        Assert.True(run.RunUntil(() => (gun = run.OpenForm<ASpecialGunForm>()) != null, 120));
        return gun!;
    }

    [Fact]
    public void A_declined_special_gun_grants_nothing_and_no_later_ammo_event_fires_anything()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToTheFight);
        // Switches off the run's own handling of offers, so that the test alone answers the form.
        run.Offers.Enabled = false;
        var game = InFight(run);
        var seen = new List<string>();
        var gun = OpenGun(run, game, 20100, seen);
        gun.OnDecline();
        // The second call must do nothing: seen holds a single callback below.
        gun.OnDecline();
        run.RunUntil(() => false, 5);
        GameEntry.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(VexilConsumeSpecialGunAmmoEventArgs.All));
        run.RunUntil(() => false, 5);
        // Neither "get" nor "empty" may appear, although an event for all the ammo was fired after
        // the form had closed.
        Assert.Equal(new[] { "callback" }, seen);
        Assert.False(game.Context.Time.IsPaused);
        Assert.Null(run.OpenForm<ASpecialGunForm>());
    }

    [Fact]
    public void A_taken_special_gun_counts_its_magazine_down_and_reports_empty_once()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ToTheFight);
        run.Offers.Enabled = false;
        var game = InFight(run);
        var seen = new List<string>();
        var gun = OpenGun(run, game, 20100, seen);
        // The size comes from the weapon's row, so the loop below follows the table and not a
        // fixed number.
        int magazine = ASpecialGunForm.MagazineOf(CommonUtility.Table<DRVexilWeapon>()!.GetDataRow(20100)!);
        Assert.Equal(magazine, gun.TheBullet);
        gun.LookVideo();
        Assert.True(run.RunUntil(() => gun.IsCounter, 300), "the video never paid out");
        run.RunUntil(() => false, 3);
        // The callback runs at once; the event is queued.
        Assert.Equal(new[] { "callback", "get" }, seen);
        // Fires one shot fewer than the magazine holds, which must leave one bullet and no
        // "empty".
        for (int i = 0; i < magazine - 1; i++) GameEntry.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(1));
        run.RunUntil(() => false, 3);
        Assert.Equal(1, gun.TheBullet);
        Assert.DoesNotContain("empty", seen);
        GameEntry.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(1));
        // Queued right behind the last shot, so it arrives with the counter already at 0 and must
        // not report empty again.
        GameEntry.Event.Fire(this, VexilConsumeSpecialGunAmmoEventArgs.Create(VexilConsumeSpecialGunAmmoEventArgs.All));
        run.RunUntil(() => false, 5);
        Assert.Single(seen, s => s == "empty");
        Assert.Null(run.OpenForm<ASpecialGunForm>());
    }
}
