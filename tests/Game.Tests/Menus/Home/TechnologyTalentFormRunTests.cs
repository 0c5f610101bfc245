/*
 * Plays the game to the research overview and checks its entries, their look and its delayed
 * pause. The two run tests share StartWithResearch, which puts research into the data centre and
 * starts a chapter, while the theory calls the look-up directly and needs no run. GameEntry is
 * static state, so the shared collection keeps these tests from running beside others that use it.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>The research bonuses overview at the first stage of a chapter run.</summary>
[Collection("GameEntry")]
public class TechnologyTalentFormRunTests
{
    /// <summary>
    /// The menu must be up before the event is fired. Of the four records seeded, the branch 2 one
    /// has level 0, so three entries are expected: two of branch 1 and one of branch 3.
    /// </summary>
    private static TechnologyTalentForm StartWithResearch(GameRun run)
    {
        Assert.True(run.RunUntil(() => GameEntry.UI != null && GameEntry.UI.HasUIForm(UIFormId.MenuBottomForm), 4000), string.Join(" | ", run.Errors));
        var dc = GameEntry.DataCenter;
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 101, Type = 1, IsUnLock = true, Level = 3, MaxLevel = 5 });
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 102, Type = 1, IsUnLock = true, Level = 3, MaxLevel = 5 });
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 301, Type = 3, IsUnLock = true, Level = 1, MaxLevel = 5 });
        dc.UpdateTechnologyResearchData(new ResearchInfo { Id = 201, Type = 2, IsUnLock = true, Level = 0, MaxLevel = 5 });
        GameEntry.Event.Fire(null, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        Assert.True(run.RunUntil(() => run.OpenForm<TechnologyTalentForm>() != null, 4000), "the overview did not open: " + string.Join(" | ", run.Errors));
        return run.OpenForm<TechnologyTalentForm>()!;
    }

    [Fact]
    public void One_entry_per_research_above_level_0_coloured_by_branch_and_the_game_paused_half_a_second_later_until_closed()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        var form = StartWithResearch(run);
        // The condition never holds, so this just plays 2 frames, well short of the half second
        // after which the pause is due.
        run.RunUntil(() => false, 2);
        Assert.Equal(new[] { "bg_ky1", "bg_ky1", "bg_ky3" }, form.Items.Select(i => i.BackgroundSprite));
        Assert.All(form.Items, i => Assert.Equal("1", i.AmountText));
        Assert.StartsWith("<color=#FB8B59>", form.Items[0].NameText);
        Assert.StartsWith("<color=#71EAD3>", form.Items[2].NameText);
        var time = Vexil.Engine.Core.EngineCore.RequireCurrent().Time;
        Assert.False(time.IsPaused);
        Assert.True(run.RunUntil(() => time.IsPaused, 120));
        Assert.True(form.HasPaused);

        GameEntry.UI.CloseUIForm(UIFormId.TechnologyTalentForm);
        run.RunUntil(() => false, 3);
        Assert.False(time.IsPaused);
    }

    [Fact]
    public void Closed_within_the_half_second_it_never_pauses_the_run()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        StartWithResearch(run);
        GameEntry.UI.CloseUIForm(UIFormId.TechnologyTalentForm);
        var time = Vexil.Engine.Core.EngineCore.RequireCurrent().Time;
        // At 60 frames a second 90 frames are three times the delay, so a pause left pending by
        // the closed form would show here.
        Assert.False(run.RunUntil(() => time.IsPaused, 90));
    }

    /// <summary>
    /// Branch 7 stands for a branch outside 1 to 3: it has a colour of its own but shares the
    /// background of branch 1.
    /// </summary>
    [Theory]
    [InlineData(1, "<color=#FB8B59>", "bg_ky1")]
    [InlineData(2, "<color=#86D7FF>", "bg_ky2")]
    [InlineData(3, "<color=#71EAD3>", "bg_ky3")]
    [InlineData(7, "<color=#67E1FFFF>", "bg_ky1")]
    public void Each_branch_has_its_colour_and_background(int branch, string tag, string background) =>
        Assert.Equal((tag, background), TechnologyTalentItem.LookOf(branch));
}
