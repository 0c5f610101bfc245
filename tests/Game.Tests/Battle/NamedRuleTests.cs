/*
 * Pins down the weapon-type groups and then what they and the bullet kinds do to a real shot. The
 * first class checks the group predicates as a plain table. The second fires one bullet in a fresh
 * arena, runs enough frames for it to arrive and looks at what it left behind: a hole, a bullet
 * still alive or a frozen hero. Where a result could also come from a miss, a damage check comes
 * first.
 */
using System.Numerics;

namespace VexilGame.Tests.Battle;

public sealed class WeaponTypeGroupTests
{
    /// <summary>
    /// In these rows the groups nest: the types that leave no hole are also offered, and the
    /// offered ones are also special. The bow is the case that is special without being offered.
    /// </summary>
    [Theory]
    [InlineData(VexilWeaponType.Pistol, false, false, false)]
    [InlineData(VexilWeaponType.Rifle, false, false, false)]
    [InlineData(VexilWeaponType.Shotgun, false, false, false)]
    [InlineData(VexilWeaponType.LaserGun, true, true, false)]
    [InlineData(VexilWeaponType.LaserCannon, true, true, true)]
    [InlineData(VexilWeaponType.GatlinGun, true, true, false)]
    [InlineData(VexilWeaponType.Bazooka, true, true, true)]
    [InlineData(VexilWeaponType.SonicGun, true, true, true)]
    [InlineData(VexilWeaponType.BowAndArrow, true, false, false)]
    public void Each_weapon_type_falls_in_its_groups(VexilWeaponType type, bool special, bool offered, bool noHole)
    {
        Assert.Equal(special, VexilWeaponTypes.IsSpecialGun((int)type));
        Assert.Equal(offered, VexilWeaponTypes.IsOfferedSpecialGun((int)type));
        Assert.Equal(noHole, VexilWeaponTypes.LeavesNoBulletHole((int)type));
    }

    /// <summary>
    /// The predicates take a plain int, so an armour kind can be passed where a weapon type is
    /// expected and has to be turned down.
    /// </summary>
    [Theory]
    [InlineData(6)] // clothes
    [InlineData(9)] // shoes
    public void Armour_kinds_are_neither_special_nor_offered(int armour)
    {
        Assert.False(VexilWeaponTypes.IsSpecialGun(armour));
        Assert.False(VexilWeaponTypes.IsOfferedSpecialGun(armour));
    }
}

/// <summary>What the bullet table's kinds and the weapon groups change in flight, on content rows of each kind.</summary>
public sealed class BulletKindTests
{
    /// <summary>
    /// Ids of rows in the game's own bullet table. The plain row is the control in the tests below:
    /// same shot, without the effect.
    /// </summary>
    private const int PlainRow = 40001, StickingRow = 40015, FreezingRow = 40103;

    /// <summary>
    /// The Gatling row shows that being a special gun is not what removes the hole, since it is
    /// special and still leaves one.
    /// </summary>
    [Theory]
    [InlineData(VexilWeaponType.Pistol, 1)]
    [InlineData(VexilWeaponType.GatlinGun, 1)]
    [InlineData(VexilWeaponType.LaserCannon, 0)]
    [InlineData(VexilWeaponType.Bazooka, 0)]
    [InlineData(VexilWeaponType.SonicGun, 0)]
    public void A_hero_shot_into_cover_leaves_a_hole_unless_its_weapon_makes_none(VexilWeaponType weapon, int holes)
    {
        var a = new BattleArena();
        // The HP is far above one shot's damage, so the cover still stands when the holes are
        // counted.
        a.Obstacle(new Vector3(20, 1, 5), "Obstacle", hp: 100000);
        a.Fire(PlainRow, new Vector3(20, 1, 0), Vector3.UnitZ, hero: true, weaponType: (int)weapon);
        a.Rig.Frames(8);
        Assert.Equal(holes, a.Rig.Context.BulletHoles.Count);
    }

    [Theory]
    [InlineData(StickingRow, true)]
    [InlineData(PlainRow, false)]
    public void Only_a_sticking_bullet_stays_in_the_enemy_it_hits(int row, bool stays)
    {
        var a = new BattleArena();
        var enemy = a.Enemy(new Vector3(20, 0, 8));
        var b = a.Fire(row, new Vector3(20, 1.2f, 0), Vector3.UnitZ, hero: true);
        a.Rig.Frames(8);
        // Proves the hit first. A sticking bullet that had missed could also still be alive, and
        // the next check would then mean nothing.
        Assert.True(enemy.GetHp < 1000);
        Assert.Equal(stays, a.Alive(b));
    }

    [Theory]
    [InlineData(FreezingRow, true)]
    [InlineData(PlainRow, false)]
    public void Only_a_freezing_bullet_freezes_the_hero(int row, bool frozen)
    {
        var a = new BattleArena();
        // Checked up front, because with a freeze time of zero the freezing row would fail for a
        // reason that has nothing to do with the bullet.
        Assert.True(a.Rig.Row<DRVexilTalent>(VexilAdditionalPropData.FrozenBulletsTalentId)?.Value > 0, "the freeze time comes from this row");
        int hp = a.Hero.GetHp;
        // The shot starts ten units from the hero along z and flies back along -z, raised by 1.2
        // so that it meets the body and not the ground.
        var from = a.Hero.Transform.Position + new Vector3(0, 1.2f, 10);
        a.Fire(row, from, -Vector3.UnitZ, hero: false, attack: 5);
        a.Rig.Frames(10);
        // An unfrozen hero proves something only if the bullet arrived, so the loss of HP is
        // required in both rows.
        Assert.True(a.Hero.GetHp < hp, "the shot missed the hero");
        Assert.Equal(frozen, a.Hero.IsFreez);
    }
}
