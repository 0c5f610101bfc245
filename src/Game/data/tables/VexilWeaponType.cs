namespace VexilGame;

/// <summary>The weapon table's weapon types; 10 and up are the special weapons.</summary>
public enum VexilWeaponType
{
    Pistol = 1,
    Rifle = 2,
    Shotgun = 3,
    LaserGun = 10,
    LaserCannon = 11,
    GatlinGun = 12,
    Bazooka = 13,
    SonicGun = 14,
    BowAndArrow = 15,
}

/// <summary>The rules that group weapon types.</summary>
public static class VexilWeaponTypes
{
    /// <summary>The first special weapon type; every type from here on is special.</summary>
    public const int FirstSpecialGun = (int)VexilWeaponType.LaserGun;

    /// <summary>The last of the special guns offered during a run (the bow is special but never offered).</summary>
    public const int LastOfferedSpecialGun = (int)VexilWeaponType.SonicGun;

    /// <summary>
    /// A special weapon (laser gun to bow): it hits an obstacle for half its maximum HP and an enemy for a per-mille
    /// share of its maximum HP, and the hero's laser talent does not apply to it.
    /// </summary>
    public static bool IsSpecialGun(int weaponType) => weaponType >= FirstSpecialGun;

    /// <summary>One of the special guns that a run offers half way (laser gun to sonic gun).</summary>
    public static bool IsOfferedSpecialGun(int weaponType) => weaponType >= FirstSpecialGun && weaponType <= LastOfferedSpecialGun;

    /// <summary>The hero's shots of these weapons leave no bullet hole: the laser cannon, the bazooka and the sonic gun.</summary>
    public static bool LeavesNoBulletHole(int weaponType) =>
        (VexilWeaponType)weaponType is VexilWeaponType.LaserCannon or VexilWeaponType.Bazooka or VexilWeaponType.SonicGun;
}
