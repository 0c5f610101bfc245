namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// The script suite (EndToEnd/Scripts): each script is played by the real desktop executable, headless, with a
/// fixed seed, on a fresh data folder with the switches its header names; it must end with exit code 0 and log
/// no error. Then the game is started again on that folder and its profile is compared with a baseline run of the
/// same switches that only reached the menu, by what the script proves.
/// </summary>
[Collection("GameEntry")]
public class EndToEndScriptTests
{
    private delegate void Check(SavedProfile before, SavedProfile after, ChildRun run);

    private const int Tutorial = 900;

    private static readonly Dictionary<string, Check> s_Checks = new(StringComparer.Ordinal)
    {
        ["menu-tabs"] = (before, after, run) =>
        {
            Assert.Equal(before.Currencies, after.Currencies);
            Assert.Equal(Describe(before.Chapters), Describe(after.Chapters));
            Assert.Equal(before.Equipment.Count, after.Equipment.Count);
            Assert.Equal(before.Worn, after.Worn);
            Assert.Equal(before.CurrentHero, after.CurrentHero);
        },
        ["chapter-won"] = (before, after, run) =>
        {
            Assert.False(before.PassedTutorial);
            Assert.True(after.PassedTutorial);
            Assert.True(after.Chapters[Tutorial].IsPass, "the tutorial chapter is not passed");
            int opened = Assert.Single(after.Chapters.Keys.Except(before.Chapters.Keys));
            Assert.NotEqual(Tutorial, opened);
            Assert.True(after.Gold > before.Gold, $"no gold from the won run ({before.Gold} → {after.Gold})");
            Assert.True(after.ComicSeen);
            foreach (int step in new[] { 100, 101, 300, 400, 500, 600, 700, 801, 1000 }) Assert.Contains(step, after.Guides);
            // the result line names the chapter that was played, not the one the victory opened
            Assert.Contains($"Run over: chapter {Tutorial} victory, 3/3 stages cleared", string.Join("\n", run.Log));
        },
        ["chapter-lost"] = (before, after, run) =>
        {
            int chapter = before.ChapterId;
            Assert.False(after.Chapters[chapter].IsPass);
            Assert.Equal(before.Chapters.Keys.Order(), after.Chapters.Keys.Order());
            Assert.Equal(before.HighestChapterIndex, after.HighestChapterIndex);
            // the stages the run reached before the hero fell count as the chapter's progress
            Assert.True(after.Chapters[chapter].ProgressNumber > before.Chapters[chapter].ProgressNumber,
                $"progress {before.Chapters[chapter].ProgressNumber} → {after.Chapters[chapter].ProgressNumber}");
            Assert.True(after.Gold > before.Gold, $"the defeat granted no gold ({before.Gold} → {after.Gold})");
            Assert.Contains($"Run over: chapter {chapter} defeat", string.Join("\n", run.Log));
        },
        ["sniper-run"] = (before, after, run) =>
        {
            Assert.Equal(before.SniperTickets - 1, after.SniperTickets);
            Assert.True(after.Gold > before.Gold, $"no gold from the cleared stage ({before.Gold} → {after.Gold})");
            Assert.True(after.Diamonds > before.Diamonds, $"no diamonds from the cleared stage ({before.Diamonds} → {after.Diamonds})");
            Assert.NotEqual(Describe(before.SniperRewards), Describe(after.SniperRewards));
        },
        ["shop-purchases"] = (before, after, run) =>
        {
            Assert.Equal(before.ShopDiamondVideos + 1, after.ShopDiamondVideos);
            Assert.True(after.Gold > before.Gold, $"no gold bought ({before.Gold} → {after.Gold})");
            // the video's diamonds do not cover the gold and the box
            Assert.True(after.Diamonds < before.Diamonds, $"nothing was paid in diamonds ({before.Diamonds} → {after.Diamonds})");
            Assert.True(after.Equipment.Count + after.EquipmentDebris > before.Equipment.Count + before.EquipmentDebris, "the box added no equipment or fragments");
        },
        ["equipment"] = (before, after, run) =>
        {
            int main = before.Worn[0];
            Assert.Equal(main, after.Worn[0]);
            Assert.Equal(Equip(before, main).Level + 1, Equip(after, main).Level);
            Assert.NotEqual(before.Worn[1], after.Worn[1]);
            Assert.Contains(after.Worn[1], before.Equipment.Select(e => e.EquipId).Except(before.Worn));
            Assert.True(after.Gold < before.Gold, $"the level cost no gold ({before.Gold} → {after.Gold})");
            Assert.True(after.EquipmentDebris < before.EquipmentDebris, "the level cost no fragments");
        },
        ["hero"] = (before, after, run) =>
        {
            int unlocked = Assert.Single(after.Heroes.Keys.Except(before.Heroes.Keys));
            // a hero just unlocked is the one in use
            Assert.Equal(unlocked, after.CurrentHero);
            Assert.Equal(1, after.Heroes[unlocked].level);
            foreach (var (id, hero) in before.Heroes) Assert.Equal(hero.level, after.Heroes[id].level);
        },
        ["dispatch"] = (before, after, run) =>
        {
            // the board is dealt when it first opens: one task of it collected, the others still to send
            Assert.Empty(before.DispatchTasks);
            Assert.True(after.DispatchTasks.Count > 1, "tasks " + Tasks(after));
            var collected = Assert.Single(after.DispatchTasks, t => t.TaskPlan == SendTaskPlan.Collected);
            Assert.All(after.DispatchTasks.Where(t => t != collected), t => Assert.Equal(SendTaskPlan.Ready, t.TaskPlan));
            Assert.Equal(before.Dispatched, after.Dispatched);
            Assert.True(Total(after) > Total(before), $"task {collected.TaskID} brought nothing home");
        },
        ["research"] = (before, after, run) =>
        {
            Assert.DoesNotContain(before.Research.Values, r => r.IsCurrentResearch);
            var running = Assert.Single(after.Research.Values, r => r.IsCurrentResearch);
            // it ends after it started, on the trusted clock of the run
            long start = GameApp.SeededClockStart.ToUnixTimeSeconds();
            Assert.InRange(running.ResearchEndTime, start + 1, start + 86400);
            Assert.True(after.Gold < before.Gold, $"the research cost no gold ({before.Gold} → {after.Gold})");
        },
        ["sign-in"] = (before, after, run) =>
        {
            Assert.False(before.SignedInToday);
            Assert.True(after.SignedInToday);
            Assert.Equal(before.SignInDay + 1, after.SignInDay);
            Assert.True(Total(after) > Total(before), "the first day's reward is not in the profile");
        },
        ["skin-wear"] = (before, after, run) =>
        {
            Assert.Empty(before.Skins);
            var skin = Assert.Single(after.Skins);
            Assert.True(after.Heroes.ContainsKey(skin.HeroID), "the skin's hero is not unlocked");
            Assert.Equal(skin.SkinID, after.Heroes[skin.HeroID].SkinID);
        },
        ["new-player-guide"] = (before, after, run) =>
        {
            Assert.False(before.ComicSeen);
            Assert.True(after.ComicSeen);
            Assert.DoesNotContain(100, before.Guides);
            foreach (int step in new[] { 100, 101 }) Assert.Contains(step, after.Guides);
            Assert.False(after.PassedTutorial);
            Assert.Equal(before.Chapters.Keys.Order(), after.Chapters.Keys.Order());
        },
    };

    private static string Tasks(SavedProfile p) => string.Join(" ", p.DispatchTasks.Select(t => $"{t.TaskID}:{t.TaskPlan}:{t.FinishTime}"));

    private static EquipInfo Equip(SavedProfile p, int equipId) => p.Equipment.Single(e => e.EquipId == equipId);

    /// <summary>Everything countable the profile holds: currencies, gene and equipment fragments, equipment.</summary>
    private static long Total(SavedProfile p) =>
        p.Currencies.Values.Sum(v => (long)v) + p.GeneDebris.Values.Sum(v => (long)v) + p.EquipmentDebris + p.Equipment.Count;

    private static string Describe<TKey, TValue>(IReadOnlyDictionary<TKey, TValue> map) where TKey : notnull =>
        string.Join(", ", map.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"));

    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var s in ScriptSuite.All()) data.Add(s.Name);
        return data;
    }

    [Fact]
    public void Every_script_says_what_it_proves_and_has_a_profile_check()
    {
        var scripts = ScriptSuite.All();
        Assert.NotEmpty(scripts);
        foreach (var s in scripts)
        {
            Assert.False(string.IsNullOrWhiteSpace(s.Proves), s.Name + " has no first comment line saying what it proves");
            Assert.True(s_Checks.ContainsKey(s.Name), s.Name + " has no profile check");
            foreach (var name in s.Environment.Keys) Assert.StartsWith("VEXIL_DEV_", name);
        }
        Assert.Empty(s_Checks.Keys.Except(scripts.Select(s => s.Name)));
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public async Task The_script_plays_through_and_its_profile_holds_after_a_restart(string name)
    {
        // All scripts and baselines start at the first case and play side by side; each case waits for its own.
        ScriptSuite.StartAll();
        var script = ScriptSuite.All().Single(s => s.Name == name);
        var run = await ScriptSuite.Run(script);
        var baseline = await ScriptSuite.Baseline(script);
        Assert.True(baseline.ExitCode == 0, baseline.LogTail());
        Assert.True(run.ExitCode == 0, run.LogTail());
        Assert.Empty(run.Errors);

        var before = SavedProfile.Read(baseline.DataDirectory);
        var after = SavedProfile.Read(run.DataDirectory, script.RestartTime);
        s_Checks[name](before, after, run);
    }
}
