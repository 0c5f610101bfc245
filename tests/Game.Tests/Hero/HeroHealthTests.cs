/*
 * Checks how hits, freezing, shield, healing, death and revival change the health of a real hero
 * in chapter 1. The Fixture runs the chapter until the hero exists, gives it a scripted random
 * source so that chance rolls are fixed, and then records each player event with its data. Tests
 * call the hero directly through Hit, RefreshHp or Revive, and run a frame before they read
 * events. Enemy fire is off, so damage comes from the tests themselves.
 */
using Vexil.Engine.Framework.Events;
using VexilGame.Tests.Battle;

namespace VexilGame.Tests.Hero;

/// <summary>The hero's health rules on the real hero entity of a chapter run (tutorial hero, talent table shipped).</summary>
public sealed class HeroHealthTests
{
    private sealed class Fixture
    {
        public readonly BattleRig Rig;
        public readonly ChapterGame Game;
        public readonly VexilPlayer Hero;
        /// <summary>
        /// A roll of 1 makes the dodge fail, so hits land unless a test sets the value to 0.
        /// </summary>
        public readonly ScriptedRandom Random = new() { DefaultFloat = 1f };
        public readonly List<(VexilPlayerEventType Type, object? D1, object? D2)> Events = new();

        public Fixture()
        {
            Rig = new BattleRig(1);
            Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
            Game.Initialize();
            // Waits up to 600 frames for the hero. If none appears, the lines below fail on the
            // null reference.
            for (int i = 0; i < 600 && Game.GetPlayer() == null; i++) Frame();
            Hero = Game.GetPlayer()!;
            Hero.Random = Random;
            // Subscribed after the hero exists, so the list starts without the events of the
            // chapter's opening.
            Rig.Events.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
            {
                var p = (VexilPlayerRelevantEventArgs)e;
                Events.Add((p.EventType, p.Data1, p.Data2));
            });
        }

        public VexilPlayerData Data => Hero.PlayerData!;

        public void Frame()
        {
            Rig.Core.Tick(BattleRig.Dt);
            if (Game.GameState == GameState.Gaming) Game.Update(BattleRig.Dt, BattleRig.Dt);
        }

        /// <summary>
        /// A time that is not a whole number of frames is rounded up, so at least the time asked
        /// for passes.
        /// </summary>
        public void Seconds(float s)
        {
            for (int i = 0; i < s / BattleRig.Dt; i++) Frame();
        }

        public void Hit(int damage, bool freeze = false, float freezeTime = 0f) =>
            Hero.ApplyDamage(null, new AttackInfo { Damage = damage, IsFreez = freeze, FreezTime = freezeTime });

        public int Count(VexilPlayerEventType type) => Events.Count(e => e.Type == type);
    }

    [Fact]
    public void ALethalHitWithTheShieldReadyIsAbsorbedAndTheShieldLastsItsOwnTime()
    {
        var f = new Fixture();
        // Hands the hero the shield talent, which readies the one shield that the next lethal hit
        // uses up.
        f.Data.AdditionData.GetAdditionValue(VexilPlayer.ShieldTalentId, false, 0);
        int hp = f.Data.HP;
        f.Hit(hp + 10);
        f.Frame();
        Assert.Equal(hp, f.Data.HP);
        Assert.False(f.Data.AdditionData.IsGetProtectiveShield);
        Assert.True(f.Data.IsInvincible);
        Assert.Equal(0, f.Count(VexilPlayerEventType.Hurt));
        // The length of the protection comes from the talent's table row, so the test follows
        // changes to the content. The extra 0.1 s steps past the expiry.
        float shieldTime = f.Rig.Row<DRVexilTalent>(VexilPlayer.ShieldTalentId)!.Value;
        f.Seconds(shieldTime + 0.1f);
        Assert.False(f.Data.IsInvincible);
        f.Hit(50);
        Assert.True(f.Data.HP < hp);
    }

    [Fact]
    public void ShieldAndReviveInvincibilityEndEachOnItsOwnExpiry()
    {
        var f = new Fixture();
        // Must be set before Revive to give its protection a known length of 5 s.
        f.Rig.Setting.m_WuDiTime = 5f;
        f.Data.AdditionData.GetAdditionValue(VexilPlayer.ShieldTalentId, false, 0);
        f.Hit(f.Data.HP + 1);
        Assert.True(f.Hero.IsShieldInvincible);
        // Called on a hero the shield has just saved, so that both protections run at once.
        f.Hero.Revive();
        Assert.True(f.Hero.IsReviveInvincible);
        float shieldTime = f.Rig.Row<DRVexilTalent>(VexilPlayer.ShieldTalentId)!.Value;
        f.Seconds(shieldTime + 0.1f);
        Assert.False(f.Hero.IsShieldInvincible);
        Assert.True(f.Data.IsInvincible);          // the revive's spell still runs
        int hp = f.Data.HP;
        f.Hit(100);
        Assert.Equal(hp, f.Data.HP);
        // With the earlier wait this adds up to 5.1 s since the revive, whatever the shield's
        // length, just past its 5 s.
        f.Seconds(5f - shieldTime);
        Assert.False(f.Data.IsInvincible);
        f.Hit(100);
        Assert.True(f.Data.HP < hp);
    }

    [Fact]
    public void AFreezingHitThatIsDodgedStillFreezesWithoutAHurtEvent()
    {
        var f = new Fixture();
        f.Random.DefaultFloat = 0f;                // the dodge roll always succeeds
        int hp = f.Data.HP;
        f.Hit(80, freeze: true, freezeTime: 1f);
        f.Frame();
        Assert.Equal(hp, f.Data.HP);
        Assert.True(f.Hero.IsFreez);
        Assert.Equal(0, f.Count(VexilPlayerEventType.Hurt));
        // EffectId holds a list of numbers as text; the entry at index 2 is the effect played for
        // a freeze, and the revive test uses index 1.
        Assert.Contains(CommonUtility.StringsTOListInt(f.Data.BaseInfo!.EffectId)[2], f.Rig.Effects);
        f.Seconds(1.2f);
        Assert.False(f.Hero.IsFreez);
    }

    [Fact]
    public void AHitReportsTheDamageAfterDefence()
    {
        var f = new Fixture();
        int hp = f.Data.HP;
        // Adding the defence to the damage leaves exactly 40 to lose, whatever the hero's defence
        // is.
        f.Hit(f.Data.Defense + 40);
        f.Frame();
        Assert.Equal(hp - 40, f.Data.HP);
        var hurt = Assert.Single(f.Events, e => e.Type == VexilPlayerEventType.Hurt);
        // The event carries the loss as signed text, not as a number.
        Assert.Equal("-40", hurt.D1);
        Assert.Equal(true, hurt.D2);
    }

    [Fact]
    public void HealsBelowTwoAreDroppedAndAFullHeroReportsNoGain()
    {
        var f = new Fixture();
        // The hero is at full health here, so the heal gains nothing and must raise no event.
        f.Hero.RefreshHp(VexilPlayerEnum.ADDHPTYPE.SkillAddHp, 50);
        f.Frame();
        Assert.Equal(0, f.Count(VexilPlayerEventType.AddHp));
        f.Data.HP -= 30;
        f.Hero.RefreshHp(VexilPlayerEnum.ADDHPTYPE.SkillAddHp, 1);
        f.Frame();
        Assert.Equal(0, f.Count(VexilPlayerEventType.AddHp));
        // Only 30 points are missing, so a heal of 50 stops at the maximum and the event reports
        // the 30 gained.
        f.Hero.RefreshHp(VexilPlayerEnum.ADDHPTYPE.SkillAddHp, 50);
        f.Frame();
        Assert.Equal(f.Data.AllHP, f.Data.HP);
        var add = Assert.Single(f.Events, e => e.Type == VexilPlayerEventType.AddHp);
        Assert.Contains("+30", (string)add.D1!);
    }

    [Fact]
    public void TheTalentHealIsTakenOncePerPick()
    {
        var f = new Fixture();
        // The rate is a percentage of full health: with 1000 points, 20 would heal 200 and take
        // the hero from 10 to 210. The amount passed to RefreshHp is 0, so the heal comes from the
        // rate alone.
        f.Data.AdditionData.AdditionAddHpRate = 20;
        f.Data.HP = 10;
        f.Hero.RefreshHp(VexilPlayerEnum.ADDHPTYPE.TalentAddHp, 0);
        int after = f.Data.HP;
        Assert.Equal(10 + CommonUtility.GetMathRound(20 * f.Data.AllHP * 0.01f), after);
        // Taking the heal clears the rate, which is why the second call below changes nothing.
        Assert.Equal(0f, f.Data.AdditionData.AdditionAddHpRate);
        f.Hero.RefreshHp(VexilPlayerEnum.ADDHPTYPE.TalentAddHp, 0);
        Assert.Equal(after, f.Data.HP);
    }

    [Fact]
    public void DeathCountsAndTheReviveRestoresMaxHpAndAFullMagazine()
    {
        var f = new Fixture();
        // Leaves the magazine part used, so that the refill on revival can be seen.
        f.Hero.CurWeapon!.WeaponData.CurBulletNum = 3;
        f.Hit(100000);
        Assert.True(f.Hero.IsDead);
        // The death is counted during the hit itself, before any frame runs; the event is checked
        // after one.
        Assert.Equal(1, f.Data.DeadNum);
        f.Frame();
        Assert.Equal(1, f.Count(VexilPlayerEventType.PlayerDeath));
        f.Hero.Revive();
        Assert.False(f.Hero.IsDead);
        Assert.Equal(f.Data.MaxHP, f.Data.HP);
        Assert.Equal(f.Hero.CurWeapon.WeaponData.ClipBulletNum, f.Hero.CurWeapon.WeaponData.CurBulletNum);
        Assert.True(f.Data.IsInvincible);
        Assert.Contains(CommonUtility.StringsTOListInt(f.Data.BaseInfo!.EffectId)[1], f.Rig.Effects);
    }
}
