using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Offers;

/// <summary>
/// The real game, chapter 1 from the menu: the hero is killed once and revived by the simulated video, the
/// talent pick opens when the bar fills and a talent is taken, the special gun is taken by video half-way and
/// its counter goes when the chapter is won; the profile then holds exactly what the victory listed.
/// </summary>
[Collection("GameEntry")]
public class OfferChapterRunTests
{
    // At the menu the player waits out the tab that the guide check flies in (1 s behind a blocker) once the
    // login popups are done: the profile below has left the tutorial.
    private const string ChapterOne = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 30
        wait 2
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 3
        down 360 900
        until form FinishForm 900
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 30
        """;

    [Fact]
    public void A_chapter_with_a_revive_talents_and_the_special_gun_is_won_and_grants_what_it_listed()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, ChapterOne, seed: 3);
        run.Offers.DeclineSpecialGun = false;
        ChapterGame? game = null;
        bool atMenu = false, killed = false, revTapped = false, gunTapped = false, subscribed = false;
        int goldBefore = -1, diamondsBefore = -1, gunGets = 0, gunEmpties = 0, heroEmpties = 0, revives = 0;
        List<(int Type, int Id, int Amount)>? listed = null;
        bool victory = false;
        string? seenFinish = null;
        var hpTrace = new List<string>();
        int frame = 0;
        var shots = new List<int>();
        int repress = -10;
        Assert.True(run.RunUntil(() =>
        {
            var dc = GameEntry.DataCenter;
            if (!atMenu && run.Procedure == "ProcedureMenu" && dc != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm))
            {
                atMenu = true;
                // The tutorial was played before: chapter 1 is unlocked and chosen.
                run.ChooseChapter(1);
                goldBefore = dc.GetCurrency(CurrencyType.Gold);
                diamondsBefore = dc.GetCurrency(CurrencyType.Diamond);
            }
            if (!subscribed && GameEntry.Event != null)
            {
                subscribed = true;
                GameEntry.Event.Subscribe(VexilSpecialGunGetEventArgs.EventId, (_, _) => gunGets++);
                GameEntry.Event.Subscribe(VexilSpecialGunEmptyEventArgs.EventId, (sender, _) =>
                {
                    if (sender is ASpecialGunForm) gunEmpties++;
                    else if (sender is VexilPlayer) heroEmpties++;
                });
                GameEntry.Event.Subscribe(VexilConsumeSpecialGunAmmoEventArgs.EventId, (_, e) => shots.Add(((VexilConsumeSpecialGunAmmoEventArgs)e).Amount));
                GameEntry.Event.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
                {
                    var p = (VexilPlayerRelevantEventArgs)e;
                    if (p.EventType == VexilPlayerEventType.RevivePlayer) revives++;
                    if (p.EventType == VexilPlayerEventType.ChangeWeapon) repress = frame + 90;
                });
            }
            if (GameEntry.Procedure?.CurrentProcedure is ProcedureFight { CurrentGame: ChapterGame g })
            {
                game = g;
                if (!killed && g.GameState == GameState.Gaming && g.IsEnemyGroupLoaded() && g.GetPlayer() is { } hero && !hero.PlayerData!.IsInvincible)
                    killed = GameRun.KillHero(hero);
            }
            if (killed && !revTapped && run.OpenForm<VexilReviveForm>() is { } offer)
            {
                offer.OnVideoRevive();
                revTapped = true;
            }
            if (!gunTapped && run.OpenForm<ASpecialGunForm>() is { IsCounter: false } gun)
            {
                gun.LookVideo();
                gunTapped = true;
            }
            if (gunGets > 0 && game?.GetPlayerData() is { } hd && hpTrace.Count < 400 && (hpTrace.Count == 0 || !hpTrace[^1].EndsWith("/" + hd.HP, StringComparison.Ordinal))) hpTrace.Add(frame + "/" + hd.HP);
            frame++;
            // A fresh profile's hero is no match for chapter 1 on a held finger alone: after its one revive the
            // test keeps it standing, so that the run reaches its win.
            if (revives > 0 && game?.GetPlayerData() is { HP: > 0 } keep && keep.HP < keep.MaxHP / 2) keep.HP = keep.MaxHP;
            // A weapon change lets go of the held finger (the hero's rule); the test's finger comes down again.
            if (frame == repress && game?.GameState == GameState.Gaming) game.OnTouchStart(new TouchGesture(new System.Numerics.Vector2(360, 900), System.Numerics.Vector2.Zero));
            if (seenFinish == null && game != null && GameEntry.UI?.GetUIForm(UIFormId.FinishForm) is FinishForm)
                seenFinish = $"dead {game.IsPlayerDead} hp {game.GetPlayerData()?.HP} deadNum {game.GetPlayerData()?.DeadNum} over {game.ChallengeInfo.Reason} weapon {game.GetPlayerData()?.CurWeaponIndex}";
            if (GameEntry.UI?.GetUIForm(UIFormId.FinishForm) is FinishForm { FormData: { } data } form && data.IsVictory && !form.WinWindow.IsCollected)
            {
                victory = true;
                listed = form.WinWindow.Prop.Select(r => (r.Type, r.Id, r.Amount)).ToList();
            }
            return atMenu && game != null && run.Host.ScriptRunner!.Finished;
        }, 80000), "the run did not come back: " + run.Host.ScriptRunner!.Failure + " at " + run.Procedure + "; " + string.Join(" | ", run.Errors));

        Assert.NotNull(game);
        Assert.True(victory, "the chapter was not won: shots " + shots.Count + " weapon " + game?.GetPlayerData()?.CurWeaponData?.TypeId + " bullets " + game?.GetPlayer()?.CurWeapon?.WeaponData.CurBulletNum + "/" + game?.GetPlayer()?.CurWeapon?.WeaponData.ClipBulletNum + " " + string.Join(",", hpTrace) + " " + seenFinish + run.Host.ScriptRunner!.Failure + " chapter " + game!.ChallengeInfo.Mission_id + " stage " + game.CurStageNum + " revives " + revives + " gun " + gunTapped + " " + string.Join(" | ", run.Logs.Lines.Where(l => !l.Message.StartsWith("SDK", StringComparison.Ordinal)).TakeLast(60).Select(l => l.Level + ":" + l.Message)));
        Assert.Equal(1, revives);
        Assert.Equal(1, game!.ChallengeInfo.Revive_num);
        Assert.True(run.Offers.TalentPicks > 0, "no talent was picked");
        Assert.Equal(run.Offers.TalentPicks, game.GetPlayerData()?.TalentIdList.Count ?? run.Offers.TalentPicks);
        Assert.True(gunTapped, "the special gun was never offered");
        Assert.Equal(1, gunGets);
        // The counter went with the chapter: spent by the win (or earlier by the shots), and only once.
        Assert.Equal(1, gunEmpties);
        // The revive came before the gun: the hero, revived without a counter, told the HUD once.
        Assert.Equal(1, heroEmpties);
        Assert.Null(run.OpenForm<ASpecialGunForm>());
        var dc = GameEntry.DataCenter;
        int listedGold = listed!.Where(r => r.Type == RewardItemInfo.Gold).Sum(r => r.Amount);
        int listedDiamonds = listed!.Where(r => r.Type == RewardItemInfo.Diamond).Sum(r => r.Amount);
        Assert.Equal(goldBefore + listedGold, dc.GetCurrency(CurrencyType.Gold));
        // The revive was by video: no diamond was spent.
        Assert.Equal(diamondsBefore + listedDiamonds, dc.GetCurrency(CurrencyType.Diamond));
        Assert.Empty(run.Errors);
    }
}
