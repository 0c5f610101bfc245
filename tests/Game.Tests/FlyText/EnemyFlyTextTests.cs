/*
 * Tests the path from a hit or heal on an enemy, or from a directly fired enemy event, to a
 * floating text. Start builds a rig with a running relay; a test then causes events, steps frames
 * so that the relay can queue and release them, and checks rig.Shown for the requested texts or
 * Showing for the item components they became. Order matters: an event becomes pending only once
 * frames run, and a pending text needs unpaused game time to appear.
 */
using System.Numerics;
using Vexil.Engine.Core;
using VexilGame.Tests.HpBars;

namespace VexilGame.Tests.FlyText;

public class EnemyFlyTextTests
{
    /// <summary>
    /// Pooled items stay in the hierarchy after use, so the search takes in inactive objects and
    /// IsShowing then picks out those on screen.
    /// </summary>
    private static List<FlyTextItemBase> Showing(HpBarRig rig)
    {
        var list = new List<FlyTextItemBase>();
        rig.FlyText.InstanceRoot.GetComponentsInChildren(list, includeInactive: true);
        return list.Where(i => i.IsShowing).ToList();
    }

    /// <summary>
    /// The relay is started before any enemy exists, so no event of a test comes too early for it.
    /// Tests that look at the queue or stop the relay use the second value.
    /// </summary>
    private static (HpBarRig Rig, CombatFlyTextRelay Relay) Start()
    {
        var rig = new HpBarRig();
        var relay = new CombatFlyTextRelay(rig.Context, new ChapterGame(rig.Context));
        relay.Start();
        return (rig, relay);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void An_enemy_hit_shows_its_damage_over_its_head_a_tenth_of_a_second_later_critical_hits_in_digits(bool critical, int type)
    {
        var (rig, _) = Start();
        var enemy = rig.Enemy(new Vector3(1f, 0f, 12f));
        // Read before the hit, so the text is compared with the head position at the moment of the
        // damage.
        var head = enemy.HeadPosition;

        enemy.Hit(37, critical);
        rig.Frames(4); // the event arrives at the next update, then waits 0.1 s of game time
        Assert.Empty(rig.Shown);
        rig.Frames(5);

        var (shownType, text, at, stroke) = Assert.Single(rig.Shown);
        Assert.Equal(type, shownType);
        Assert.Equal("-37", text);
        Assert.Equal(head, at);
        Assert.Equal(CombatFlyTextRelay.DefaultStroke, stroke);
        Assert.Equal(1, rig.FlyText.ShowingCount(type));
    }

    [Fact]
    public void A_critical_hit_of_123_floats_four_digit_sprites()
    {
        var (rig, _) = Start();
        // With 500 HP the enemy survives the hit of 123, which keeps death events out of this
        // case.
        var enemy = rig.Enemy(new Vector3(0f, 0f, 12f), maxHp: 500);

        enemy.Hit(123, critical: true);
        rig.Frames(12);

        var item = Assert.IsType<FlyTextItem2>(Assert.Single(Showing(rig)));
        Assert.Equal(new[] { "icon_sz_-", "icon_sz_1", "icon_sz_2", "icon_sz_3" }, item.Text!.Pieces.Where(p => p.Sprite != null).Select(p => p.Sprite));
    }

    [Fact]
    public void A_heal_shows_its_green_text_plain_with_no_critical_flag()
    {
        var (rig, _) = Start();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 12f));
        enemy.TargetableData!.HP = 40;

        // The text carries the amount applied, 25 with a plus sign, not the HP that results from
        // it.
        enemy.ApplyHp(null, 25);
        rig.Frames(10);

        var (type, text, _, _) = Assert.Single(rig.Shown);
        Assert.Equal(1, type);
        Assert.Equal("<color=#1FFF4AFF>+25</color>", text);
        var item = Assert.IsType<FlyTextItem1>(Assert.Single(Showing(rig)));
        Assert.Equal(text, item.Text!.TextValue);
    }

    [Fact]
    public void The_delay_runs_on_game_time_and_waits_while_the_game_is_paused()
    {
        var (rig, relay) = Start();
        var enemy = rig.Enemy(new Vector3(0f, 0f, 12f));
        enemy.Hit(10);
        rig.Frames(2);
        Assert.Equal(1, relay.PendingCount);

        rig.Core.Time.Pause();
        // The nine frames of the plain hit test are enough for a running delay, so 60 empty frames
        // show that the pause holds it.
        rig.Frames(60);
        Assert.Empty(rig.Shown);
        rig.Core.Time.Resume();
        rig.Frames(8);

        Assert.Single(rig.Shown);
        Assert.Equal(0, relay.PendingCount);
    }

    [Fact]
    public void Several_hits_in_one_frame_each_float_their_own_text_in_order()
    {
        var (rig, _) = Start();
        var enemies = Enumerable.Range(0, 3).Select(i => rig.Enemy(new Vector3(-2f + 2f * i, 0f, 12f), maxHp: 1000)).ToList();
        // Hits of 10, 11 and 12, of which only the second is critical, give the types 1, 2, 1.
        for (int i = 0; i < 3; i++) enemies[i].Hit(10 + i, critical: i == 1);
        rig.Frames(10);

        Assert.Equal(new[] { "-10", "-11", "-12" }, rig.Shown.Select(s => s.Text));
        Assert.Equal(new[] { 1, 2, 1 }, rig.Shown.Select(s => s.Type));
        Assert.Equal(2, rig.FlyText.ShowingCount(1));
        Assert.Equal(1, rig.FlyText.ShowingCount(2));
    }

    [Fact]
    public void Other_enemy_events_and_texts_without_a_point_show_nothing_and_a_stopped_relay_drops_what_waits()
    {
        var (rig, relay) = Start();
        rig.Events.Fire(rig, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.EnemyDeath, Vector3.Zero, "-5", true));
        rig.Events.Fire(rig, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FlyText, null, "-5", true));
        // Only this event has both the FlyText type and a point, so it alone is pending below.
        rig.Events.Fire(rig, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FlyText, new Vector3(0f, 2f, 10f), "-6", false));
        rig.Frames(2);
        Assert.Equal(1, relay.PendingCount);

        relay.Stop();
        // Fired after Stop, so "-7" must not be queued, just as the waiting "-6" must not appear.
        rig.Events.Fire(rig, VexilEnemyRelevantEventArgs.Create(VexilEnemyEventType.FlyText, new Vector3(0f, 2f, 10f), "-7", false));
        rig.Frames(20);

        Assert.Empty(rig.Shown);
        Assert.Equal(0, relay.PendingCount);
        Assert.Null(rig.Core.World.Find("CombatFlyTexts"));
    }
}
