/*
 * Sets up a repeatable stage for firing weapons without a running game. WeaponRows fills the
 * config tables and makes a level 1 hero who holds weapon 3000; a test then gives that weapon a
 * FakeWeaponHost as its surroundings and a ScriptedRandom for its draws. The host answers from
 * settable properties and stores what the weapon sends out in lists, which the test reads after
 * firing. Rig must run before Hero, because the hero is built on the rig's tables.
 */
using System.Numerics;
using Vexil.Engine.Core;

namespace VexilGame.Tests.Hero;

/// <summary>Random numbers given by the test: fixed floats and ints, or queued ones first.</summary>
internal sealed class ScriptedRandom : IRandomSource
{
    public Queue<float> Floats { get; } = new();
    public Queue<int> Ints { get; } = new();
    public float DefaultFloat { get; set; } = 0.5f;

    /// <summary>When set, ints default to the top of their range minus one; else the bottom.</summary>
    public bool IntsHigh { get; set; }

    /// <summary>
    /// Queued values leave in the order they were added, so a test must queue them in the order the
    /// code under test draws them.
    /// </summary>
    public float Value01() => Floats.Count > 0 ? Floats.Dequeue() : DefaultFloat;

    /// <summary>
    /// A queued value is returned without a check against min and max. With an empty queue,
    /// Range(4, 7) gives 4, or 6 when IntsHigh is set.
    /// </summary>
    public int Range(int min, int max) => Ints.Count > 0 ? Ints.Dequeue() : (IntsHigh ? max - 1 : min);
}

/// <summary>A weapon's surroundings that records what it asks for.</summary>
internal sealed class FakeWeaponHost : IWeaponHost
{
    public Vector3 MuzzlePosition { get; set; }
    public Vector3 MuzzleForward { get; set; } = Vector3.UnitZ;
    public Vector3 HeroPosition { get; set; }
    public bool Close { get; set; }
    public List<Transform> Enemies { get; } = new();
    public bool IsHeroDodgeCheckable { get; set; }
    public WeaponRecoilSetting RecoilSetting { get; set; }
    public List<WeaponShot> Shots { get; } = new();
    public List<int> Sounds { get; } = new();
    public List<int> AmmoEvents { get; } = new();

    public bool CheckEnemyClose(Transform target) => Close;
    /// <summary>
    /// Appends without clearing, so anything already in the caller's list stays in front of the
    /// enemies.
    /// </summary>
    public void GetLivingEnemyAttackPoints(List<Transform> results) => results.AddRange(Enemies);
    public void ShowBullet(in WeaponShot shot) => Shots.Add(shot);
    public void PlaySound(int soundId) => Sounds.Add(soundId);
    public void FireAmmoEvent(VexilWeaponData data, int bulletNum) => AmmoEvents.Add(bulletNum);
}

internal static class WeaponRows
{
    public const int HeroId = 10100;

    /// <summary>Hero rows with damage 100 at level 1 and a weapon row 3000 of the type, level row 3001.</summary>
    public static HeroRig Rig(int weaponType, int levelAtk = 20, int clip = 30, float crit = 0, int bullet = 700, int sendMin = 1, int sendMax = 1,
        string recoilDis = "", string recoilMin = "", int recoil = 0)
    {
        var rig = new HeroRig();
        // The key of the level row is the base id plus the level, 3000 + 1. The sounds differ, 11
        // on the weapon and 12 on its bullet, so a test can tell which one was played.
        rig.Row<DRVexilPlayer>(HeroId, ("SkillId", 0))
            .Row<DRVexilPlayerLevel>(1, ("PlayerId", HeroId), ("Level", 1), ("Hp", 500), ("Atk", 100), ("Crit", crit))
            .Row<DRVexilWeapon>(3000, ("WeaponType", weaponType), ("BaseId", 3000), ("BulletIndex", bullet), ("AttackSound", 11),
                ("Send_Min_Num", sendMin), ("Send_Max_Num", sendMax), ("Energy", 3))
            .Row<DRVexilWeaponLevel>(3001, ("Atk", levelAtk), ("Bullet_Num", clip), ("RecoilDis", recoilDis), ("RecoilMin", recoilMin), ("Recoil", recoil))
            .Row<DRVexilBullet>(bullet, ("AttackSound", 12))
            .Row<DRVexilBullet>(701, ("AttackSound", 13));
        return rig;
    }

    /// <summary>
    /// The weapon sits in slot 0 of the equipment, which is where the tests pick it up again
    /// through WeaponDatas[0].
    /// </summary>
    public static VexilPlayerData Hero(HeroRig rig) =>
        new(rig.HeroTables, rig.HeroProfile, -1, HeroId, 1, new EquipInfo?[] { new() { EquipId = 1, EquipDeployId = 3000, Level = 1 } }, new VexilAddition(rig.HeroTables, Array.Empty<int>(), _ => null), 0);

    public static Transform Target(World world, Vector3 position)
    {
        var go = new GameObject(world, "Target");
        go.Transform.Position = position;
        return go.Transform;
    }
}

internal sealed class FakeEnemy : IWeaponOwnerEnemy
{
    public int TypeId { get; set; } = 501;
    public int Damage { get; set; } = 40;
    public float Recoil { get; set; } = 5;
    public bool IsBoss { get; set; }
}
