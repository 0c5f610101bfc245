using Vexil.Engine.Framework.Variables;

namespace VexilGame;

/// <summary>The record of one chapter run, filled by several screens and reported to analytics at its end.</summary>
public sealed class ChapterChallengeInfo
{
    public string Mission_mode = string.Empty;
    public int Mission_id;
    public string Mission_name = string.Empty;
    public int Duration;
    public int Eqpt__id1;
    public int Eqpt__lev1;
    public int Eqpt__id2;
    public int Eqpt__lev2;
    public int Eqpt__id3;
    public int Eqpt__lev3;
    public int Eqpt__id4;
    public int Eqpt__lev4;
    public int Eqpt__id5;
    public int Eqpt__lev5;
    public int Eqpt__id6;
    public int Eqpt__lev6;
    public int Damage;
    public int Skill_used;
    public int Revive_num;
    public string Enemy_name1 = string.Empty;
    public string Enemy_name2 = string.Empty;
    public string Reward_id_List = string.Empty;
    public string Reward_num_List = string.Empty;
    public bool Result;
    public string Reason = string.Empty;

    /// <summary>
    /// The record a new run starts with: the set-up the chapter screen wrote (mode, mission, the worn equipment)
    /// and nothing that an earlier run added (duration, damage, skills, revives, kills, rewards, result).
    /// </summary>
    public ChapterChallengeInfo ForNewRun() => new()
    {
        Mission_mode = Mission_mode,
        Mission_id = Mission_id,
        Mission_name = Mission_name,
        Eqpt__id1 = Eqpt__id1,
        Eqpt__lev1 = Eqpt__lev1,
        Eqpt__id2 = Eqpt__id2,
        Eqpt__lev2 = Eqpt__lev2,
        Eqpt__id3 = Eqpt__id3,
        Eqpt__lev3 = Eqpt__lev3,
        Eqpt__id4 = Eqpt__id4,
        Eqpt__lev4 = Eqpt__lev4,
        Eqpt__id5 = Eqpt__id5,
        Eqpt__lev5 = Eqpt__lev5,
        Eqpt__id6 = Eqpt__id6,
        Eqpt__lev6 = Eqpt__lev6,
    };
}

/// <summary>The data-node variable that carries one <see cref="ChapterChallengeInfo"/>.</summary>
public sealed class VarChapterChallenge : Variable<ChapterChallengeInfo?>
{
    public VarChapterChallenge()
    {
    }

    public VarChapterChallenge(ChapterChallengeInfo? value)
    {
        Value = value;
    }
}
