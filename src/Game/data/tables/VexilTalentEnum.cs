namespace VexilGame;

/// <summary>The talent enumerations read by the talent rows, the in-run talent form and the stat sums.</summary>
public static class VexilTalentEnum
{
    /// <summary>The effect of a talent row's <c>Effect_Type</c>: which stat sum it adds into.</summary>
    public enum EFFECT_TYPE
    {
        Attack = 1, CritsRate = 2, CritsHurt = 3, ShootRate = 4, BulletSpeed = 5, LifeLimt = 6, ClipSize = 7, ChangeClipSpeed = 8,
        AddHp = 9, DodgeRate = 10, Exp = 11, AddGold = 12, Rebound = 13, Energy = 14, Define = 15, LevelLimt = 16, AllProp = 17,
        NoHurt = 18, Laser_Bullet = 19, RestoreHp = 50,
        FullyPrepared = 100, FastShuffle = 101, ProtectiveShield = 102, FrozenBullets = 103, Gambler = 104, Fight = 105,
        GainingMomentum = 106, FirePours = 107, PushTheirAttack = 108, Fury = 109, BulletRefraction = 110, EquipFallDown = 111,
        ClothFallDown = 112, AdvertDiamondReward = 113, AddAdvertNum = 114, EquipUpgradeReduce = 115, PlayerUpgradeReduce = 116,
        AddObstacleHp = 117, ResearchTime = 120,
    }

    /// <summary>
    /// How a talent row's <c>Algorithm_Type</c> counts its value, for the effect types that know both: a flat
    /// amount (the <c>…Num</c> sums) or a percentage (the <c>…Rate</c> sums).
    /// </summary>
    public enum ALGORITHM_TYPE { Flat = 1, Percent = 2 }

    public enum LEVEL_TYPE { Special = 0, Normal = 1, Middle = 2, High = 3 }

    public enum TALENTVALUETYPE { Double = 1, Once = 2 }

    public enum BG_TYPE { Normal = 1, Middle = 2, High = 3 }

    public enum ADDATION_TYPE { System = 0, Player = 1, Weapon = 2, Enemy = 3, Obstacle = 4 }
}
