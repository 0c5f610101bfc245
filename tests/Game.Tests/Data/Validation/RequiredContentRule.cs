namespace VexilGame.Tests.Data;

/// <summary>What the game needs beyond table rows: the dictionary keys its screens name, and stage configurations at all.</summary>
internal sealed class RequiredContentRule : IContentRule
{
    /// <summary>Keys the game's code asks the dictionary for (the tables' own keys are checked by <see cref="TextKeyRule"/>).</summary>
    public static readonly string[] TextKeys = new[]
    {
        "Stage.Chapter", "Finish.Beat", "Inp.OriginalPrice", "Sniper.StageAchievement",
        SaveFailureTips.MessageKey, ProcedurePrepare.ConfigMissingKey, ProcedurePrepare.StartFailedKey,
        ProcedureChangeScene.FailureTipKey, ProcedureMenu.ChapterMissingTipKey, ProcedureMenu.MenuFormFailedKey,
    }.Concat(CoverTexts.Keys).ToArray();

    public void Check(ContentSet content, List<string> problems)
    {
        if (content.Stages.Count == 0) problems.Add("stages: no stage configuration is built");
        if (content.TextKeys.Count == 0) return;
        foreach (var key in TextKeys)
            if (!content.TextKeys.Contains(key)) problems.Add($"dictionary: the key '{key}' that the game names is missing");
    }
}
