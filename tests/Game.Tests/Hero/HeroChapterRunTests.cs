/*
 * Plays chapters from start to end on the real game objects and checks how the hero shoots,
 * reloads and stops as the finger goes down and up. Run owns one battle rig and one ChapterGame
 * with enemy fire turned off, and tallies kills, magazine events and reload times from the event
 * manager while its Frame method samples the ammunition. Tests move time only through Until, first
 * waiting for the hero, the camera and a lock target, then touching the screen. Chapter 900 is
 * played until it is cleared; the two shorter tests use chapter 1.
 */
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Events;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hero;

/// <summary>The real hero through whole chapter runs over the shipped content, the finger given as touch events.</summary>
public sealed class HeroChapterRunTests
{
    private sealed class Run
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;
        public int Kills;
        public int AmmoEvents;
        public readonly List<float> ReloadBars = new();
        /// <summary>
        /// Starts at the largest int so that the first magazine sampled replaces it.
        /// </summary>
        public int MinAmmo = int.MaxValue;
        public bool AmmoWentNegative;
        public int StageOfFirstShot = -1;

        /// <summary>
        /// Subscribes before Initialize, so events raised while the chapter starts are counted too.
        /// </summary>
        public Run(int chapterId)
        {
            Rig = new BattleRig(chapterId);
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Rig.Events.Subscribe(VexilEnemyRelevantEventArgs.EventId, (_, e) =>
            {
                if (((VexilEnemyRelevantEventArgs)e).EventType == VexilEnemyEventType.EnemyDeath) Kills++;
            });
            Rig.Events.Subscribe(VexilWeaponEventArgs.EventId, (_, _) => AmmoEvents++);
            Rig.Events.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
            {
                var p = (VexilPlayerRelevantEventArgs)e;
                // The cast unboxes, so Data1 must hold exactly a float; an int or a null would
                // throw here.
                if (p.EventType == VexilPlayerEventType.ChangeBullet) ReloadBars.Add((float)p.Data1!);
            });
            Game.Initialize();
        }

        /// <summary>
        /// Null until the chapter has created the player, so waiting conditions have to allow for
        /// it.
        /// </summary>
        public VexilPlayer? Hero => Game.GetPlayer();

        /// <summary>
        /// The engine ticks first and the game updates second, and only while it is in the Gaming
        /// state. The magazine is sampled after both, so a count that is gone again before the end
        /// of the frame is not seen.
        /// </summary>
        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
            if (Hero?.CurWeapon is { } w)
            {
                MinAmmo = Math.Min(MinAmmo, w.WeaponData.CurBulletNum);
                if (w.WeaponData.CurBulletNum < 0) AmmoWentNegative = true;
            }
        }

        /// <summary>
        /// Checks the condition before each frame and once more after the last, so a condition that
        /// already holds costs no frame. Passing a condition that is always false simply runs the
        /// full time.
        /// </summary>
        public bool Until(Func<bool> done, float seconds)
        {
            for (int i = 0; i < seconds / BattleRig.Dt; i++)
            {
                if (done()) return true;
                Frame();
            }
            return done();
        }

        public void TouchStart() => Game.OnTouchStart(default);

        public void TouchUp() => Game.OnTouchUp(default);
    }

    [Fact]
    public void Holding_the_screen_fires_at_the_lock_target_reloads_when_empty_and_clears_the_chapter()
    {
        var run = new Run(900);
        Assert.True(run.Until(() => run.Game.IsAllInitComplete && run.Hero != null, 10f));
        var hero = run.Hero!;
        Assert.Equal(30700, hero.CurWeapon!.WeaponData.TypeId);
        // Taken before the first shot; firing more than this number later shows that one magazine
        // was not enough.
        int clip = hero.CurWeapon.WeaponData.ClipBulletNum;
        Assert.True(clip > 0);
        Assert.True(run.Until(() => hero.IsCameraMoveOver && run.Game.LockTarget != null, 20f));
        // The finger stays down from here to the end, so every reload and change of target happens
        // without new input.
        run.TouchStart();
        Assert.True(run.Until(() => run.Game.GameState == GameState.GameOver, 400f), "the chapter was not cleared");

        Assert.True(run.Rig.Forms.LastFinish!.IsVictory);
        Assert.Equal("completed", run.Game.ChallengeInfo.Reason);
        // Asks for at least one kill for each stage entered, without fixing the number of enemies.
        Assert.True(run.Kills >= run.Game.StageController.StagesEntered.Count, $"kills {run.Kills}");
        Assert.True(hero.ShotsFired > clip, $"shots {hero.ShotsFired}");
        Assert.True(hero.ReloadsDone >= 1);
        Assert.False(run.AmmoWentNegative);
        // Together with the check above, this shows that the magazine ran down to exactly zero and
        // never below.
        Assert.Equal(0, run.MinAmmo);
        // every shot and every refill reported the magazine
        Assert.True(run.AmmoEvents >= hero.ShotsFired + hero.ReloadsDone);
        // the reload bar is the reload clip's length over the reload speed
        Assert.NotEmpty(run.ReloadBars);
        // Works out the reload time from the animator's clip length and the hero's own rate. Each
        // bar must match it, so the rate read at the end has to hold for the whole run.
        float expected = VexilPlayer.ReloadSeconds(hero.PlayerActions!.GetAnimatorLength(VexilPlayer.ReloadClip(hero.CurWeapon!.WeaponData.WeaponType)),
            hero.PlayerData!.ChangeClipRate);
        Assert.True(expected > 0, "the rifle's reload clip is in the graph");
        Assert.All(run.ReloadBars, b => Assert.Equal(expected, b, 3));
        Assert.DoesNotContain(run.Rig.Logs.Lines, l => l.Level >= LogLevel.Error);
        run.Game.Shutdown();
    }

    [Fact]
    public void Releasing_the_screen_stops_the_shots()
    {
        var run = new Run(1);
        Assert.True(run.Until(() => run.Hero is { IsCameraMoveOver: true } && run.Game.LockTarget != null, 30f));
        var hero = run.Hero!;
        run.TouchStart();
        Assert.True(run.Until(() => hero.ShotsFired >= 3, 10f));
        run.TouchUp();
        // Half a second lets the release take effect before the baseline is read; the 3 s after it
        // must add no shot.
        run.Until(() => false, 0.5f);
        int shots = hero.ShotsFired;
        run.Until(() => false, 3f);
        Assert.Equal(shots, hero.ShotsFired);
        Assert.False(hero.IsTouch);
        Assert.NotEqual(VexilPlayerEnum.PLAYERSTATE.Attack, hero.PlayerState);
        run.Game.Shutdown();
    }

    [Fact]
    public void Without_a_touch_the_hero_never_shoots()
    {
        var run = new Run(1);
        // A lock target is already present, so the missing touch is what keeps the hero from
        // firing.
        Assert.True(run.Until(() => run.Hero is { IsCameraMoveOver: true } && run.Game.LockTarget != null, 30f));
        run.Until(() => false, 5f);
        Assert.Equal(0, run.Hero!.ShotsFired);
        Assert.Equal(0, run.Kills);
        run.Game.Shutdown();
    }
}
