/*
 * Groups constants with explicit numbers and no logic, so reordering members is harmless but
 * renumbering one changes what a cast from an int gives.
 */
namespace VexilGame;

/// <summary>The hero's enumerations: animation states, heal kinds, hero roles and active skills.</summary>
public static class VexilPlayerEnum
{
    public enum PLAYERSTATE
    {
        Null = 0, Idle = 1, Attack = 2, ChangeBullet = 3, ChangeGun = 4, UseSkill = 5, Run = 6, GuoChang = 7, Idle_To_Attack = 8, Attack_To_Idle = 9,
    }

    public enum ADDHPTYPE
    {
        Null = 0, DodgeAddHp = 1, TalentAddHp = 2, SkillAddHp = 3,
    }

    /// <summary>
    /// No member is 0, so a default value names no role.
    /// </summary>
    public enum RoleType
    {
        JinCha = 1001, ZhiZhu = 1002, BianFu = 1003, WuShi = 1004, JiXie = 1005, SiShi = 1006,
    }

    /// <summary>
    /// A default value is Null; casting 2001 succeeds but matches no member.
    /// </summary>
    public enum SKILLTYPE
    {
        Null = 0,
        UGLYLITTLEGIRL = 2002,
        DEFENSE = 2003,
        WATCHBOOM = 2004,
        ENERGYRAY = 2005,
        FREEZING = 2006,
        HANDGRENADE = 2007,
        RESTOREBLOOD = 2008,
        DARTS = 2009,
        SPIDERWEB = 2010,
        DEATHSKILL = 2011,
        FIERCEWIND = 2012,
    }
}
