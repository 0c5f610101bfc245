/*
 * Names the numeric codes that enemy rows and enemy code share, and reads the comma-separated
 * number cells of those rows. The enums give explicit values because other code compares them as
 * plain integers. EnemyCells turns a cell into a list, and its rounding helper gives the
 * whole-number stats and gold in VexilEnemyData.
 */
namespace VexilGame;

/// <summary>The enemy enumerations shared by the enemies and the battle screens.</summary>
public static class VexilEnemyEnum
{
    /// <summary>
    /// VexilEnemySpawner.ShowEnemy switches on these numbers as literals: 1, 2, 3 and 5 get an
    /// entity class, 4 is logged and not shown. Renumbering here does not reach that switch, so
    /// change both together.
    /// </summary>
    public enum ENEMYTYPE
    {
        Boss = 1,
        Normal = 2,
        Special = 3,
        Hostage = 4,
        BoomObstacle = 5,
    }

    /// <summary>
    /// AIEnemyDeadState casts EliteMonster to int to pick the death animation, so the values matter
    /// as well as the names.
    /// </summary>
    public enum ENEMYSMALLTYPE
    {
        BossJiJia = 101,
        BossHanKe = 102,
        BossZhangYuBoShi = 103,
        BossBianYiZhuiZongZhe = 104,
        BossBaoJun = 105,
        BossBianXingJinGang = 106,
        BossHanKe2 = 107,
        BossZhangYuBoShi2 = 108,
        BossHeiWuShi = 109,
        NormalMonster = 200,
        EliteMonster = 201,
        ShieldMonster = 202,
        BoomMonster = 301,
        SplitMonster = 302,
        DoctorMonster = 303,
        MeleeMonster = 304,
        TechnologyMonster = 305,
        RemoteOrdinaryMonster = 306,
    }

    public enum ENEMYSKILLTYPE
    {
        JiJiaSkill = 6002,
        HanKeSkill = 6003,
        ZhangYuBoShiSkill = 6004,
        BianYiZhuiZongZheSkill = 6005,
        BaoJunSkill = 6006,
        BianXingJinGangSkill = 6007,
        JiJiaSkill2 = 6008,
        HanKeSkill2 = 6009,
        ZhangYuBoShiSkill2 = 6010,
        HeiWuShiSkill = 6011,
        AddHpSkill = 6101,
        BoomSkill = 6102,
        TechnologySkill = 8000,
    }

    public enum ENEMYSTATE
    {
        Null = 0,
        Idle = 1,
        Attack = 2,
        ChangeBullet = 3,
        ChangeGun = 4,
        UseSkill = 5,
        Move = 6,
        Idle_To_Attack = 7,
        EmergencyStop = 8,
        Squat = 9,
        Hurt = 10,
        Dizzing = 11,
        Freezzing = 12,
        Shackles = 13,
        Dead = 14,
    }

    public enum ENEMYCALLUPDATETYPE
    {
        None = 0,
        Normal = 1,
        TimeInterval = 2,
        HealthValue = 3,
    }

    /// <summary>
    /// ShowEnemy tests the same numbers as literals: 1 sets IsCallEnemy and 2 sets IsCanUseCall.
    /// </summary>
    public enum ENEMYCALLTYPE
    {
        Normal = 0,
        BeCall = 1,
        UseCall = 2,
    }
}

/// <summary>Comma-list cells of the enemy rows, read once per show.</summary>
public static class EnemyCells
{
    /// <summary>
    /// The target list is cleared first, so a blank cell gives an empty list, not the previous
    /// content. Blank pieces are dropped: "3, ,5" gives 3 and 5. A piece that is not a whole number
    /// throws.
    /// </summary>
    public static void Ints(string? text, List<int> into)
    {
        into.Clear();
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var piece in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            into.Add(int.Parse(piece, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Invariant culture keeps the point as the decimal sign on every system, so "1.5,2" gives 1.5
    /// and 2.
    /// </summary>
    public static void Floats(string? text, List<float> into)
    {
        into.Clear();
        if (string.IsNullOrWhiteSpace(text)) return;
        foreach (var piece in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            into.Add(float.Parse(piece, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Allocates a new list on each call; the overload above refills one the caller keeps.
    /// </summary>
    public static List<int> Ints(string? text)
    {
        var l = new List<int>();
        Ints(text, l);
        return l;
    }

    /// <summary>Nearest whole number, halves away from zero.</summary>
    public static int Nearest(float value) => (int)MathF.Round(value, MidpointRounding.AwayFromZero);
}
