/*
 * Runs the laboratory form inside a whole game and follows research from the button press to the
 * stored record. Start brings the game to the menu on a stepped clock, Open shows the form, and
 * Press fires a button's handlers. Clock time and frames are separate here: Step moves the time,
 * RunUntil runs frames, and the form shows a new time only after both. Game state is reached
 * through the static GameEntry, so the class sits in the "GameEntry" collection, whose tests do
 * not run in parallel with each other.
 */
using VexilGame.Tests.EndToEnd;

namespace VexilGame.Tests.Menus.Home;

/// <summary>The laboratory form in the whole game, on a device clock the test steps (the trusted time follows it).</summary>
[Collection("GameEntry")]
public class TechnologyResearchFormRunTests
{
    private const string AtMenu = "until procedure ProcedureMenu 60\nuntil form MenuBottomForm 20\n";

    /// <summary>
    /// Running frames does not move this time, so a test decides to the second how much of a level
    /// is left.
    /// </summary>
    private sealed class Clock
    {
        public DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
        public void Step(double seconds) => Now = Now.AddSeconds(seconds);
    }

    private static GameRun Start(TempDir dir, Clock clock, IReadOnlyDictionary<string, string>? settings = null)
    {
        // The lambda reads clock.Now at each call, so a later Step reaches the game that is
        // already running.
        var run = new GameRun(dir.Path, AtMenu, clock: () => clock.Now, settings: settings);
        Assert.True(run.RunScript(4000), run.Host.ScriptRunner?.Failure);
        GameEntry.Test!.IsTestTimeStamp = true;
        return run;
    }

    private static TechnologyResearchForm Open(GameRun run)
    {
        GameEntry.UI.OpenUIForm(UIFormId.TechnologyResearchForm);
        Assert.True(run.RunUntil(() => run.OpenForm<TechnologyResearchForm>() != null, 60));
        // A condition that is never true makes RunUntil use up its whole count. Here that gives
        // the new form two more frames to settle; the tests use the same call wherever they only
        // need frames to pass.
        run.RunUntil(() => false, 2);
        return run.OpenForm<TechnologyResearchForm>()!;
    }

    private static void Press(CommonButton button)
    {
        // The handlers are copied first, because one that changes OnClick while it runs would
        // otherwise break the loop. They are called directly, whether or not the button is shown.
        foreach (var a in button.OnClick.ToList()) a();
    }

    private static void Fund(int gold, int attack)
    {
        GameEntry.DataCenter.ChangeCurrency(CurrencyType.Gold, gold, 0);
        GameEntry.DataCenter.AddGeneDebris(GeneDebrisType.Attack, attack, "test");
    }

    [Fact]
    public void A_level_runs_on_the_trusted_clock_opens_the_free_finish_in_its_last_180_seconds_and_ends_by_itself()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var run = Start(dir, clock);
        Fund(5000, 100);
        var form = Open(run);
        Assert.Equal(1, form.CurrentBranch);
        Assert.Equal(101, form.Selected!.Id);
        Assert.Equal("00:01:00", form.TimeText);
        Assert.Equal(CommonUtility.Localize("ResearchNotBegin"), form.Slots[0].Title);
        Assert.True(form.Slots[0].ArrowShown);
        Assert.Equal("icon_0", form.Slots[1].SpriteName); // 102 waits for 101

        // Level 1 (60 s) runs and can be finished for free at once.
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        Press(form.ResearchButton!);
        Assert.True(form.Selected!.IsCurrentResearch);
        Assert.Equal(gold - 500, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
        // The last flag marks the free finish and the middle one the video finish. With 60 s in
        // all, level 1 is under the 180 s limit from its start.
        Assert.Equal((false, false, true), form.ButtonTexts);
        Assert.True(form.QuickenShown);
        // The same button starts a level and, while one is running, finishes it.
        Press(form.ResearchButton!);
        Assert.Equal(1, GameEntry.DataCenter.GetOneResearchData(101)!.Level);
        Assert.Equal("LV.1", form.Slots[0].Title);

        // Level 2 (300 s): a video finish until 180 s are left, then free; at the end it finishes by itself.
        Press(form.ResearchButton!);
        run.RunUntil(() => false, 70);
        Assert.Equal("00:05:00", form.TimeText);
        Assert.Equal((false, true, false), form.ButtonTexts);
        // 300 − 121 leaves 179 s, the first whole second at which the finish is free.
        clock.Step(121);
        run.RunUntil(() => false, 70);
        Assert.Equal("00:02:59", form.TimeText);
        Assert.Equal((false, false, true), form.ButtonTexts);
        // The remaining 179 s pass, so the end is reached exactly and the open form finishes the
        // level without a press.
        clock.Step(179);
        run.RunUntil(() => false, 70);
        Assert.Equal(2, GameEntry.DataCenter.GetOneResearchData(101)!.Level);
        Assert.False(GameEntry.DataCenter.GetOneResearchData(101)!.IsCurrentResearch);
        Assert.Empty(run.Errors);
    }

    private static PropertyUpgradeTipsForm? UpgradeTip(GameRun run)
    {
        // The result of the wait is ignored on purpose: callers also use this to prove that no tip
        // appears, and then get null.
        run.RunUntil(() => run.OpenForm<PropertyUpgradeTipsForm>()?.Data != null, 30);
        return run.OpenForm<PropertyUpgradeTipsForm>();
    }

    [Fact]
    public void A_finished_level_shows_the_banner_and_the_tip_with_the_new_bonus_and_its_increment_also_when_it_ended_while_the_lab_was_closed()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var run = Start(dir, clock);
        Fund(5000, 100);
        var banners = new List<string>();
        GameEntry.Event.Subscribe(VexilUpgradeUnlockTipsEventArgs.EventId, (_, e) => banners.Add(((VexilUpgradeUnlockTipsEventArgs)e).MessageKey));
        var form = Open(run);
        Assert.Null(UpgradeTip(run));
        string name = CommonUtility.Localize("Research.Name101") + ":";

        // level 1 of research 101 (a percent bonus: 3, adding 3) finished for free at once
        Press(form.ResearchButton!);
        Press(form.ResearchButton!);
        var tip = UpgradeTip(run);
        Assert.NotNull(tip);
        Assert.Equal((name, "3", "+ 3%"), (tip!.Data!.Name, tip.Data.Content1, tip.Data.Content2));
        Assert.Equal(new[] { "ResearchSuccessTitle" }, banners);
        // The first tip has to be gone before level 2 ends, or the later UpgradeTip call could
        // return the old one.
        Assert.True(run.RunUntil(() => run.OpenForm<PropertyUpgradeTipsForm>() == null, (int)(60 * (PropertyUpgradeTipsForm.ShowSeconds + 1))), "the tip stayed");

        // level 2 ends while the lab is closed: the next opening finishes it and shows the tip of level 2
        Press(form.ResearchButton!);
        GameEntry.UI.CloseUIForm(UIFormId.TechnologyResearchForm);
        run.RunUntil(() => false, 3);
        // One second past the 300 s of level 2, with no form open that could finish it.
        clock.Step(301);
        run.RunUntil(() => false, 3);
        Open(run);
        tip = UpgradeTip(run);
        Assert.NotNull(tip);
        Assert.Equal((name, "6", "+ 3%"), (tip!.Data!.Name, tip.Data.Content1, tip.Data.Content2));
        // One banner for each finished level, so finishing on opening announces itself just like
        // finishing by button.
        Assert.Equal(2, banners.Count);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Opening_the_lab_without_a_finished_level_shows_no_tip()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var run = Start(dir, clock);
        Fund(5000, 100);
        var form = Open(run);
        Press(form.ResearchButton!); // level 1 runs
        // The clock is not stepped, so level 1 is still running when the lab opens again and there
        // is nothing to finish.
        GameEntry.UI.CloseUIForm(UIFormId.TechnologyResearchForm);
        run.RunUntil(() => false, 3);
        Open(run);
        Assert.Null(UpgradeTip(run));
    }

    [Fact]
    public void A_second_research_anywhere_is_refused_with_the_tip()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var run = Start(dir, clock);
        Fund(5000, 100);
        // The research of branch 2 is paid in defence debris, which Fund does not give.
        GameEntry.DataCenter.AddGeneDebris(GeneDebrisType.Defense, 100, "test");
        var form = Open(run);
        form.ShowBranch(2);
        Assert.Equal(201, form.Selected!.Id);
        Press(form.ResearchButton!);
        Assert.True(form.Selected!.IsCurrentResearch);
        var tips = new List<string>();
        // Subscribed only after the first research has started, so the list holds messages from
        // the refused attempt and later.
        GameEntry.Event.Subscribe(TipsFormShowMessageEventArgs.EventId, (_, e) => tips.Add(((TipsFormShowMessageEventArgs)e).Msg));
        form.ShowBranch(1);
        Assert.Equal(101, form.Selected!.Id);
        int gold = GameEntry.DataCenter.GetCurrency(CurrencyType.Gold);
        // Research 101 is paid for and idle, so the one running in the other branch is the only
        // thing that can stop it.
        Press(form.ResearchButton!);
        run.RunUntil(() => false, 3);
        Assert.Contains(CommonUtility.Localize("Research.Tips1"), tips);
        Assert.False(form.Selected!.IsCurrentResearch);
        Assert.Equal(gold, GameEntry.DataCenter.GetCurrency(CurrencyType.Gold));
    }

    [Fact]
    public void A_video_that_pays_out_after_the_form_closed_still_finishes_the_level()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        // The advert succeeds with a delay, which leaves time to close the form before it pays
        // out.
        using var run = Start(dir, clock, new Dictionary<string, string> { ["Setting.SDK.SimulatedAdverts"] = "DelayedSuccess", ["Setting.SDK.SimulatedAdvertDelay"] = "1" });
        Fund(5000, 100);
        var form = Open(run);
        Press(form.ResearchButton!);
        Press(form.ResearchButton!); // level 1 finished for free
        Press(form.ResearchButton!); // level 2: 300 s
        Assert.Equal((false, true, false), form.ButtonTexts);
        Press(form.ResearchButton!); // the video
        GameEntry.UI.CloseUIForm(UIFormId.TechnologyResearchForm);
        // Only 5 of the 300 s pass, so an end time that is already reached can come only from the
        // video.
        clock.Step(5);
        run.RunUntil(() => false, 180);
        var saved = GameEntry.DataCenter.GetOneResearchData(101)!;
        // The payout moves the end time and no more; the level itself goes up at the next opening,
        // below.
        Assert.True(saved.IsCurrentResearch);
        Assert.True(saved.ResearchEndTime <= clock.Now.ToUnixTimeSeconds(), "the video's finish was not saved");

        form = Open(run);
        Assert.Equal(2, GameEntry.DataCenter.GetOneResearchData(101)!.Level);
        Assert.False(GameEntry.DataCenter.GetOneResearchData(101)!.IsCurrentResearch);
    }

    [Fact]
    public void A_thirty_minute_card_moves_the_end_1800_seconds_earlier_and_the_shown_time_drops_at_once()
    {
        using var dir = new TempDir();
        var clock = new Clock();
        using var run = Start(dir, clock);
        Fund(50000, 500);
        GameEntry.DataCenter.AddAccelerator(new AcceleratorInfo { Id = 93002, Type = 9, Amount = 1 });
        // Level 5 of research 101 lasts an hour.
        GameEntry.DataCenter.UpdateTechnologyResearchData(new ResearchInfo { Id = 101, NextId = 102, Type = 1, IsUnLock = true, Level = 4, MaxLevel = 5 });
        var form = Open(run);
        Press(form.ResearchButton!);
        var record = GameEntry.DataCenter.GetOneResearchData(101)!;
        Assert.True(record.IsCurrentResearch);
        // Copied now, because using the card changes the stored end time.
        int end = record.ResearchEndTime;
        int leftBefore = end - (int)clock.Now.ToUnixTimeSeconds();
        Assert.Equal(3600, leftBefore);

        Press(DialogParts.Button(form.Transform, "QuickenBtn")!);
        var window = form.SpeedUp!;
        Assert.True(window.IsShown);
        var line = Assert.Single(window.Items);
        line.UseBT();
        run.RunUntil(() => false, 70);

        Assert.Equal(end - 1800, GameEntry.DataCenter.GetOneResearchData(101)!.ResearchEndTime);
        // The clock has stood still since the start, so exactly 3600 − 1800 = 1800 s must be
        // shown, with no tolerance for the frames run.
        Assert.Equal(TechnologyResearchForm.Hms(leftBefore - 1800), form.TimeText);
        // Using the last card removes its entry; it does not stay behind with an amount of 0.
        Assert.Null(GameEntry.DataCenter.GetAccelerator(93002));
    }
}
