/*
 * Fires single bullets in a BattleArena and checks what they touch, whom they hurt and what they
 * leave behind: damage, events, sounds, effects and bullet marks. Most tests place cover or
 * enemies away from the hero at the origin, fire along an axis, tick enough frames for the flight
 * and compare HP. Row 40001 flies 2 units a frame, which the distances and frame counts build on.
 * The last class measures instead what enemy shots on cover allocate once the pools are warm.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using VexilGame;

namespace VexilGame.Tests.Battle;

/// <summary>
/// Enemy data with the maximum HP and defence a test asks for, so that expected damage can be
/// worked out without an enemy's table row.
/// </summary>
public sealed class TestEnemyData : VexilEnemyData
{
    private readonly int m_Max, m_Def;

    public TestEnemyData(int id, int maxHp, int defense, Vector3 position) : base(id, 1001, null, null, null)
    {
        // The base constructor has already run when these are set, so a read of MaxHP or Defense
        // from there gives 0; HP is therefore set here, after them.
        m_Max = maxHp;
        m_Def = defense;
        HP = maxHp;
        Position = position;
    }

    public override int MaxHP => m_Max;
    public override int Defense => m_Def;
}

public class BulletTests
{
    [Theory]
    [InlineData("Obstacle_Player", "Untagged", true, BulletContact.Obstacle)]
    [InlineData("Obstacle", "Enemy", true, BulletContact.Obstacle)]          // the layer test comes first
    [InlineData("Obstacle_Comm1", "Untagged", false, BulletContact.Obstacle)]
    [InlineData("Obstacle_Enemy1", "Untagged", false, BulletContact.Obstacle)]
    [InlineData("Player", "Player", false, BulletContact.Hero)]
    [InlineData("Enemy", "Enemy", true, BulletContact.Enemy)]
    [InlineData("Enemy", "Enemy", false, BulletContact.None)]               // enemies' bullets pass their own
    [InlineData("Default", "Defense", true, BulletContact.HeroShield)]
    [InlineData("Default", "BossDefense", false, BulletContact.BossShield)]
    [InlineData("Default", "ReBoundBossDefense", true, BulletContact.ReboundBossShield)]
    [InlineData("Default", "Grenade", true, BulletContact.BossBomb)]
    [InlineData("Default", "EnemyShield", true, BulletContact.EnemyShield)]
    [InlineData("Default", "Untagged", true, BulletContact.None)]
    public void Dispatch_by_layer_then_tag(string layer, string tag, bool heroBullet, BulletContact expected)
    {
        // Classify needs only a collider and the shooter's side, so a bare engine without tables
        // or entities is enough.
        var core = new EngineCore();
        var go = new GameObject(core.World, "X") { Layer = Constant.Layer.NameToLayer(layer), Tag = tag };
        var c = go.AddComponent<BoxCollider>();
        Assert.Equal(expected, VexilBullet.Classify(c, heroBullet));
    }

    [Theory]
    // cover layer, hero's bullet → passes on, cover HP after (300 before, attack 50, defence 0)
    [InlineData("Obstacle_Player", true, true, 300)]
    [InlineData("Obstacle_Player", false, false, 250)]
    [InlineData("Obstacle_Enemy", false, true, 300)]
    [InlineData("Obstacle_Enemy", true, false, 250)]
    [InlineData("Obstacle", true, false, 250)]
    [InlineData("Obstacle_Comm", true, false, 300)]  // common cover stops the bullet without damage
    public void Cover_stops_the_other_side_only(string layer, bool heroBullet, bool passes, int hpAfter)
    {
        var a = new BattleArena();
        var cover = a.Obstacle(new Vector3(20, 1, 5), layer);
        var b = a.Fire(40001, new Vector3(20, 1, 0), Vector3.UnitZ, heroBullet);
        // Eight frames carry the bullet 16 units, well past cover whose near face is at 4.8 yet
        // far from the end of its 2 s life. Whether it is alive therefore tells only whether the
        // cover stopped it.
        a.Rig.Frames(8);
        Assert.Equal(passes, a.Alive(b));
        Assert.Equal(hpAfter, cover.HP);
    }

    [Theory]
    [InlineData(true, 48)]   // out of cover and shooting: caught by the blast (50 minus defence 2)
    [InlineData(false, 0)]   // idle: the blast of an enemy's shell on cover spares him
    public void An_enemy_explosive_on_cover_hurts_the_hero_only_while_he_attacks(bool attacking, int lost)
    {
        var a = new BattleArena();
        // With 100000 HP the target outlasts the hero's own shots, so the lock checked at the end
        // can still hold.
        var target = a.Enemy(new Vector3(10, 0, 20), maxHp: 100000);
        a.Game.EnemyController.ChangeLockMonster(true);
        // the hero shoots only once the camera stands at the stop, and turns to attack through its animator
        a.Rig.Events.FireNow(null, VexilGameCameraMoveEventArgs.Create(2));
        a.Hero.IsHolding = attacking;
        // An attacking hero ends this wait as soon as he is in his attack state; an idle one runs
        // through all 15 frames.
        for (int i = 0; i < 15 && a.Hero.PlayerState != VexilPlayerEnum.PLAYERSTATE.Attack; i++) a.Rig.Frames(1);
        if (!attacking) a.Rig.Frames(2);
        Assert.Equal(attacking ? VexilPlayerEnum.PLAYERSTATE.Attack : VexilPlayerEnum.PLAYERSTATE.Idle, a.Hero.PlayerState);
        // The shell comes from z = 8 and meets the face at z = 2.7. From there, at height 1, the
        // hero's feet are about 2.9 away, inside the radius of 3, so distance does not decide
        // whether he is spared.
        a.Obstacle(new Vector3(0, 1, 2.5f), "Obstacle", hp: 10000, obstacleId: 2);
        int hp = a.Hero.GetHp;
        a.Fire(40011, new Vector3(0, 1, 8), -Vector3.UnitZ, hero: false, attack: 50); // radius 3
        a.Rig.Frames(8);
        Assert.Equal(hp - lost, a.Hero.GetHp);
        Assert.Same(target, a.Game.LockTarget);
    }

    [Fact]
    public void Cover_shot_to_nothing_disappears()
    {
        var a = new BattleArena();
        // 40 HP against an attack of 50: damage beyond what is left must also count as dead.
        var cover = a.Obstacle(new Vector3(20, 1, 5), "Obstacle_Player", hp: 40);
        a.Fire(40001, new Vector3(20, 1, 0), Vector3.UnitZ, hero: false, attack: 50);
        a.Rig.Frames(8);
        Assert.True(cover.IsDead);
        Assert.False(cover.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_hit_carrier_reports_its_hp_ratio()
    {
        var a = new BattleArena();
        var ratios = new List<float>();
        // Subscribed before the shot, because the event comes while the frames run. Data1 is
        // unboxed as a float, so a ratio sent as another number type would throw.
        a.Rig.Events.Subscribe(VexilPlayerRelevantEventArgs.EventId, (_, e) =>
        {
            var p = (VexilPlayerRelevantEventArgs)e;
            if (p.EventType == VexilPlayerEventType.CarrierHurt) ratios.Add((float)p.Data1!);
        });
        var carrier = a.Obstacle(new Vector3(20, 1, 5), "Obstacle", obstacleId: 3); // 1000 HP, a carrier
        a.Fire(40001, new Vector3(20, 1, 0), Vector3.UnitZ, hero: false, attack: 250);
        a.Rig.Frames(8);
        // (1000 - 250) / 1000 = 0.75, and the list comparison also demands that the hit is
        // reported exactly once.
        Assert.Equal(new[] { 0.75f }, ratios);
        Assert.Equal(750, carrier.HP);
    }

    [Theory]
    [InlineData(10, 2000, 1890)] // special weapon: (int)(50 × 0.001 × 2000) + 10 = 110
    [InlineData(1, 2000, 1950)]
    public void Special_weapons_hurt_enemies_by_per_mille_of_their_hp(int weaponType, int maxHp, int hpAfter)
    {
        var a = new BattleArena();
        var enemy = a.Enemy(new Vector3(20, 0, 8), maxHp);
        a.Fire(40001, new Vector3(20, 1.2f, 0), Vector3.UnitZ, hero: true, attack: 50, weaponType: weaponType);
        a.Rig.Frames(8);
        Assert.Equal(hpAfter, enemy.GetHp);
        // The challenge counts the HP really lost, 110 for the special weapon and 50 for the
        // ordinary one, not the bullet's attack.
        Assert.Equal(maxHp - hpAfter, a.Game.ChallengeInfo.Damage);
    }

    [Fact]
    public void Special_weapons_take_half_an_obstacles_hp_plus_ten()
    {
        var a = new BattleArena();
        var cover = a.Obstacle(new Vector3(20, 1, 5), "Obstacle");
        a.Fire(40001, new Vector3(20, 1, 0), Vector3.UnitZ, hero: true, attack: 50, weaponType: 12);
        a.Rig.Frames(8);
        // Half of 300 plus 10 is 160, which leaves 140.
        Assert.Equal(300 - 160, cover.HP);
    }

    [Fact]
    public void A_refracting_bullet_hits_three_enemies_then_stops_in_the_last()
    {
        var a = new BattleArena();
        var e1 = a.Enemy(new Vector3(20, 0, 8));
        // This enemy and the next stand 3 units to either side of the line of fire, so the bullet
        // reaches them only by changing course after a hit. The far one, about 30 units from the
        // first, must stay untouched.
        var e2 = a.Enemy(new Vector3(23, 0, 9));
        var e3 = a.Enemy(new Vector3(17, 0, 10));
        var far = a.Enemy(new Vector3(40, 0, 30));
        var b = a.Fire(40001, new Vector3(20, 1.2f, 0), Vector3.UnitZ, hero: true, attack: 50, targetNub: 3);
        a.Rig.Frames(20);
        Assert.Equal(new[] { 950, 950, 950, 1000 }, new[] { e1.GetHp, e2.GetHp, e3.GetHp, far.GetHp });
        Assert.False(a.Alive(b));
    }

    [Fact]
    public void An_explosive_bullet_hurts_each_collider_in_its_radius_once()
    {
        var a = new BattleArena();
        var hit = a.Enemy(new Vector3(20, 0, 8));
        // About 1.6 units from the enemy that is hit, so inside the radius of 3; the next one is 6
        // away and outside it.
        var near = a.Enemy(new Vector3(21.5f, 0, 8.5f));
        var far = a.Enemy(new Vector3(26, 0, 8));
        var b = a.Fire(40011, new Vector3(20, 1.2f, 0), Vector3.UnitZ, hero: true, attack: 50); // radius 3
        a.Rig.Frames(10);
        // Only 50 is lost although this enemy is both struck and inside the blast, so the two must
        // not add up.
        Assert.Equal(950, hit.GetHp);
        Assert.Equal(950, near.GetHp);
        Assert.Equal(1000, far.GetHp);
        Assert.False(a.Alive(b));
        Assert.False(b.CanExplode);
    }

    [Fact]
    public void Touching_the_same_collider_again_only_replays_the_hit_sound()
    {
        var a = new BattleArena();
        var pane = a.Box("Window", new Vector3(20, 1, 5), new Vector3(2, 2, 0.1f), "Obstacle");
        var glass = pane.AddComponent<GlassItem>();
        var b = a.Fire(40001, new Vector3(20, 1, 0), Vector3.UnitZ, hero: true);
        a.Rig.Frames(8);
        Assert.True(a.Alive(b));          // glass lets the bullet fly on
        Assert.True(glass.IsBroken);
        int sounds = a.Rig.Sounds.Count(s => s == 52501);
        // The bullet has already flown past the pane, so the second contact is made by hand. The
        // glass must not count it, while the sound plays once more.
        b.OnContact(pane.GetComponent<BoxCollider>()!);
        Assert.Equal(1, glass.HitCount);
        Assert.Equal(sounds + 1, a.Rig.Sounds.Count(s => s == 52501));
    }

    [Fact]
    public void A_bullet_that_outlives_its_lifetime_shows_no_hit_effect_and_a_hit_shows_one()
    {
        var a = new BattleArena();
        var b = a.Fire(40001, new Vector3(20, 1, 0), Vector3.UnitX, hero: true);
        // 70 frames are about 2.33 s, and nothing stands in the bullet's way along x.
        a.Rig.Frames(70); // 2 s lifetime
        Assert.False(a.Alive(b));
        Assert.False(b.IsHit);
        // This must be checked before the second shot adds the effect. The first bullet's state is
        // read by now too, as its pooled instance may serve again.
        Assert.DoesNotContain(60015, a.Rig.Effects);
        a.Obstacle(new Vector3(-20, 1, 5), "Obstacle");
        var c = a.Fire(40001, new Vector3(-20, 1, 0), Vector3.UnitZ, hero: true);
        a.Rig.Frames(8);
        Assert.True(c.IsHit);
        Assert.Contains(60015, a.Rig.Effects);
    }

    [Fact]
    public void The_hit_effect_shows_where_the_shot_met_the_surface_not_where_its_step_ended()
    {
        var a = new BattleArena();
        // a wall whose near face is at z = 9.8; at 60 units a second a frame's step is 2 units
        a.Obstacle(new Vector3(-20, 1, 10), "Obstacle");
        // Starting at 0.5, the steps end at 2.5, 4.5, 6.5, 8.5 and 10.5. The last one ends beyond
        // the face at 9.8, so an effect placed at the step's end would show up as 10.5.
        var b = a.Fire(40001, new Vector3(-20, 1, 0.5f), Vector3.UnitZ, hero: true);
        for (int i = 0; i < 10 && !b.IsHit; i++) a.Rig.Frames(1);
        Assert.True(b.IsHit);
        // The index of the latest hit effect is also the index of its position, as the rig records
        // both together.
        int hit = a.Rig.Effects.LastIndexOf(60015);
        Assert.True(hit >= 0);
        var at = a.Rig.EffectPositions[hit];
        Assert.Equal(9.8f, at.Z, 2);
        Assert.Equal(-20f, at.X, 2);
    }

    [Theory]
    [InlineData(40001, "VexilEntity/Bullet/B_PistolBullet")]
    [InlineData(40004, "VexilEntity/Bullet/B_EnemyBullet")]
    [InlineData(40013, "VexilEntity/Bullet/B_Rocket")]
    public void A_shot_is_shown_with_the_model_its_row_names(int row, string model)
    {
        var a = new BattleArena();
        var b = a.Fire(row, new Vector3(-20, 1, 0), Vector3.UnitZ, hero: row != 40004);
        Assert.Equal(AssetUtility.GetEntityAsset(model), a.Rig.Entities.GetEntity(b.Id)!.EntityAssetName);
        // The object's name is the last part of the model path: "VexilEntity/Bullet/B_Rocket"
        // gives "B_Rocket".
        Assert.Equal(model.Substring(model.LastIndexOf('/') + 1), b.GameObject.Name);
    }

    [Fact]
    public void A_shot_whose_row_names_no_model_is_shown_as_the_stand_in()
    {
        var a = new BattleArena();
        Assert.Equal(BattleEntities.BulletAsset, BattleEntities.BulletModelAsset(a.Rig.Context, null));
        var row = a.Rig.Row<DRVexilBullet>(40001)!;
        Assert.NotEqual(BattleEntities.BulletAsset, BattleEntities.BulletModelAsset(a.Rig.Context, row));
        // Confirms that no entity row has this id, since the last check depends on it.
        Assert.Null(a.Rig.Row<DRVexilEntity>(999999));
        // This alters the loaded row itself, so the check with the row's real model has to come
        // first.
        typeof(DRVexilBullet).GetProperty(nameof(DRVexilBullet.ModelId))!.SetValue(row, 999999);
        Assert.Equal(BattleEntities.BulletAsset, BattleEntities.BulletModelAsset(a.Rig.Context, row));
    }

    [Fact]
    public void A_bullet_reflected_by_a_boss_shield_can_hurt_the_hero()
    {
        var a = new BattleArena();
        a.Rig.Frames(2);
        int hp = a.Hero.GetHp;
        a.Box("Shield", new Vector3(0, 1.2f, 6), new Vector3(2, 2, 0.2f), "Default", "ReBoundBossDefense");
        a.Fire(40001, new Vector3(0, 1.2f, 1.5f), Vector3.UnitZ, hero: true, attack: 50);
        // The bullet flies about 4.4 units to the shield and 5.9 back to the hero, some six frames
        // at 2 units each, so ten are enough.
        a.Rig.Frames(10);
        Assert.Equal(hp - (50 - a.Hero.PlayerData!.Defense), a.Hero.GetHp);
        Assert.Contains(50092, a.Rig.Sounds);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 48)] // 50 minus the hero's defence of 2
    public void An_idle_hero_beside_his_cover_is_not_hurt(bool cover, int lost)
    {
        var a = new BattleArena();
        // The crate covers z from 0.9 to 1.1 and the shot passes along z = 0 above its top, so the
        // crate does not block it. The idle hero is spared only because cover stands next to him.
        if (cover) a.Box("Crate", new Vector3(0, 0.5f, 1.0f), new Vector3(1, 1, 0.2f), "Obstacle_Player");
        int hp = a.Hero.GetHp;
        Assert.Equal(VexilPlayerEnum.PLAYERSTATE.Idle, a.Hero.PlayerState);
        a.Fire(40001, new Vector3(8, 1.2f, 0), -Vector3.UnitX, hero: false, attack: 50);
        a.Rig.Frames(10);
        Assert.Equal(hp - lost, a.Hero.GetHp);
    }

    [Fact]
    public void Bullet_holes_reuse_the_oldest_mark_once_the_ring_is_full()
    {
        var core = new EngineCore();
        var ring = new BulletHoleRing(3);
        var first = ring.Place(core.World, new Vector3(0, 0, 1), new Vector3(0, 0, 2));
        ring.Place(core.World, Vector3.One, Vector3.One * 2);
        ring.Place(core.World, Vector3.One, Vector3.One * 2);
        // The ring holds three marks, so the fourth placing must hand back the first object, moved
        // to the new spot.
        var fourth = ring.Place(core.World, new Vector3(5, 0, 5), new Vector3(5, 0, 6));
        Assert.Same(first, fourth);
        Assert.Equal(3, ring.Count);
        // The mark stands 0.02 short of the first point, on the side away from the second: 5 -
        // 0.02 = 4.98.
        Assert.Equal(4.98f, fourth.Transform.Position.Z, 3);
    }

    [Fact]
    public void Prepared_bullet_holes_are_made_once_and_placing_them_builds_nothing()
    {
        var core = new EngineCore();
        core.MakeCurrent();
        var ring = new BulletHoleRing(8);
        ring.Prepare(core.World);
        core.Tick(1f / 60f);
        // Count covers placed marks only: the eight prepared ones exist in the world but are
        // inactive and not counted.
        Assert.Equal(0, ring.Count);
        var marks = Marks(core.World);
        Assert.Equal(8, marks.Count);
        Assert.All(marks, m => Assert.False(m.ActiveSelf));

        // Each window shows four marks that were never shown before.
        var placed = new List<GameObject>(8);
        // The list above has room for both windows of four marks, so its own growth cannot show up
        // as an allocation.
        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 4; i++) placed.Add(ring.Place(core.World, new Vector3(i, 0, 1), new Vector3(i, 0, 2)));
            core.Tick(1f / 60f);
        }, windows: 2);

        Assert.Equal(0, allocated);
        // The probe stops after the first window that allocated nothing (a first showing may grow the world's lists once).
        Assert.Equal(Math.Min(placed.Count, 8), ring.Count);
        // The same eight objects as before, sorted by hash code because the search need not return
        // them in the same order: placing reused the prepared marks and built none.
        Assert.Equal(marks.OrderBy(m => m.GetHashCode()), Marks(core.World).OrderBy(m => m.GetHashCode()));
        Assert.All(placed, m => Assert.True(m.ActiveSelf));
        Assert.Equal(Math.Min(placed.Count, 8), placed.Distinct().Count());
    }

    /// <summary>
    /// Inactive parts are included, because prepared marks are hidden. Renderers without a parent
    /// drop out through OfType, and Distinct counts a mark with several mesh parts once.
    /// </summary>
    private static List<GameObject> Marks(World world)
    {
        var renderers = new List<Vexil.Engine.Rendering.MeshRenderer>();
        world.FindComponents(renderers, includeInactive: true);
        // A mark is a root named "E_Dankong" whose parts carry the meshes.
        return renderers.Select(r => r.GameObject.Transform.Parent?.GameObject).OfType<GameObject>()
            .Where(g => g.Name == "E_Dankong").Distinct().ToList();
    }
}

/// <summary>
/// Keeps a stream of enemy shots flying at one wall and demands that, after a warm-up, neither
/// passing through it nor stopping on it allocates. The counts taken during the warm-up prove which
/// of the two really happened, so that a zero cannot come from shots that missed.
/// </summary>
public class CoverContactAllocationTests
{
    // Pooled show data, as the enemies fire, so that only what the contact itself makes is counted.
    private static void EnemyShot(BattleArena a, Vector3 from)
    {
        var ctx = a.Rig.Context;
        var data = VexilBulletData.Create(BattleEntities.GenerateSerialId(ctx), 40004, 0, 1001, ctx.Row<DRVexilBullet>(40004));
        data.Attack = 1;
        data.InitPosition = from;
        data.MoveDir = Vector3.UnitZ;
        data.IsOwnPlayer = false;
        BattleEntities.ShowVexilBullet(ctx, data);
    }

    [Theory]
    [InlineData("Obstacle_Enemy", false)]  // the enemies' own cover: their shots pass through it
    [InlineData("Obstacle_Player", true)]  // the hero's cover: their shots stop on it and hurt it
    [InlineData("Obstacle", true)]
    [InlineData("Obstacle_Comm", false)]
    public void Enemy_shots_touching_cover_allocate_nothing_once_the_pools_are_full(string layer, bool destructible)
    {
        var a = new BattleArena();
        // The rig records sounds and effects in these lists; with room made in advance their
        // growth is not measured.
        a.Rig.Sounds.Capacity = 1 << 16;
        a.Rig.Effects.Capacity = 1 << 16;
        a.Rig.EffectPositions.Capacity = 1 << 16;
        a.Rig.EffectLooks.Capacity = 1 << 16;
        // The destructible wall gets enough HP to survive all the shots, as cover shot to nothing
        // would vanish and leave the later windows without contacts.
        var wall = destructible
            ? a.Obstacle(new Vector3(20, 0.5f, 5), layer, hp: int.MaxValue / 2, obstacleId: 2).GameObject // 10000 HP off the hero's side
            : a.Box("Wall", new Vector3(20, 0.5f, 5), new Vector3(2, 1, 0.4f), layer);
        var collider = wall.GetComponent<Vexil.Engine.Physics.BoxCollider>()!;
        var bullets = new List<VexilBullet>();
        int touches = 0;
        void Frame()
        {
            // Three shots a frame start 1.3 units before the wall's near face at 4.8, less than
            // one 2-unit step for row 40001.
            for (int s = 0; s < 3; s++) EnemyShot(a, new Vector3(20, 0.6f, 3.5f));
            a.Rig.Frames(1);
        }
        for (int i = 0; i < 300; i++)
        {
            Frame();
            bullets.Clear();
            a.Rig.Core.World.FindComponents(bullets);
            // Counts a bullet once for each frame in which the wall is its current target, so one
            // shot can add more than one touch.
            foreach (var b in bullets) if (b.BulletData?.OnATarget == wall.Transform) touches++;
        }
        // a shot that stops on the wall shows its hit effect there
        int stops = a.Rig.Effects.Count(e => e == 60015);
        // Exactly one of the two counts must exceed 100: shots either pass this wall or stop on
        // it. The next check says which, with the enemies' own cover as the only wall they pass.
        Assert.True((stops > 100) != (touches > 100), $"{touches} shots passed the wall, {stops} stopped on it");
        Assert.Equal(destructible || layer == "Obstacle_Comm", stops > 100);

        long allocated = Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) Frame();
        }, windows: 5);

        Assert.Equal(0, allocated);
        // The wall is still solid at the end, so the measured frames did include contacts with it.
        Assert.True(collider.Enabled);
        Assert.Equal(0, a.Rig.Logs.Count(LogLevel.Error));
    }
}
