namespace VexilGame;

/// <summary>The weapon table's weapon types; 10 and up are the special guns.</summary>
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

public static class VexilWeaponTypes
{
    public const int FirstSpecialGun = 10;

    public static bool IsSpecialGun(int weaponType) => weaponType >= FirstSpecialGun;
}
