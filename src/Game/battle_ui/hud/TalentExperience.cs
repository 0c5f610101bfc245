namespace VexilGame;

/// <summary>What one talent-experience addition leaves: the experience, level and maximum, and whether a level was completed.</summary>
public readonly record struct TalentExpStep(bool LevelCompleted, int CompletedLevel, int Exp, int Level, int MaxExp)
{
    /// <summary>The bar's fill: experience over maximum, 0 when there is no maximum.</summary>
    public float Fill => MaxExp <= 0 ? 0f : (float)Exp / MaxExp;
}

/// <summary>
/// The in-run talent experience: an addition that reaches the maximum completes one level (never more per
/// addition) and keeps the whole rest as experience, even when the rest already reaches the next maximum; the
/// next addition (a refresh adds 0) completes that one. The next maximum is the talent-level row of the
/// chapter and level, or <see cref="NoNextLevelMax"/> when there is none.
/// </summary>
public static class TalentExperience
{
    public const int NoNextLevelMax = 100000000;

    /// <summary>The step for an addition of <paramref name="addition"/>; <paramref name="maxOfLevel"/> gives a level's maximum, or null without a row.</summary>
    public static TalentExpStep Add(int exp, int maxExp, int level, int addition, Func<int, int?> maxOfLevel)
    {
        long sum = (long)exp + addition;
        if (sum < maxExp) return new TalentExpStep(false, 0, (int)sum, level, maxExp);
        int rest = (int)Math.Min(sum - maxExp, int.MaxValue);
        int next = level + 1;
        return new TalentExpStep(true, level, rest, next, maxOfLevel(next) ?? NoNextLevelMax);
    }

    /// <summary>The maximum of a level in a chapter (by chapter index) from the talent-level rows, or null when no row has both.</summary>
    public static int? MaxOfLevel(IEnumerable<DRVexilTalentLevel>? rows, int chapterIndex, int level)
    {
        if (rows == null) return null;
        foreach (var r in rows)
            if (r.ChapterIndex == chapterIndex && r.Level == level) return r.ExpNum;
        return null;
    }

    /// <summary>
    /// Adds to the hero's experience in the run and writes the result back; a completed level opens the talent
    /// pick's flags ("Game.TalentIsOpen", "Game.TalentLevel") and lets the hero take a talent. Null without a hero.
    /// </summary>
    public static TalentExpStep? Apply(ChapterGame game, int addition)
    {
        var hero = game.GetPlayerData();
        if (hero == null) return null;
        var ctx = game.Context;
        int chapterIndex = ChapterIndexOf(ctx, ctx.Profile.ChapterId);
        var step = Add(hero.CurTalentExp, hero.MaxTalentExp, hero.CurTalentLevel, addition,
            level => MaxOfLevel(ctx.Table<DRVexilTalentLevel>(), chapterIndex, level));
        if (step.LevelCompleted)
        {
            ctx.SetBool(Constant.Game.TalentIsOpen, true);
            ctx.SetInt(Constant.Game.TalentLevel, step.CompletedLevel);
            game.SetPlayerTalentExp(step.Exp);
            game.SetPlayerTalentLevel(step.Level);
            game.SetIsPlayerCanGetTalent(true);
            game.SetPlayerTalentMaxExp(step.MaxExp);
        }
        else game.SetPlayerTalentExp(step.Exp);
        return step;
    }

    /// <summary>The chapter's order index (the tutorial chapter's is 0); −1 for a chapter without a row, which no talent row holds.</summary>
    public static int ChapterIndexOf(BattleContext ctx, int chapterId) =>
        chapterId == CommonUtility.GuideChapterId ? 0 : ctx.Row<DRVexilChapter>(chapterId)?.OderIndex ?? -1;
}
