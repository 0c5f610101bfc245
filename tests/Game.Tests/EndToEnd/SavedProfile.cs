/*
 * Restarts the game on a data folder and turns the loaded profile into a record that tests can
 * compare. Read plays a short script up to the menu, with a clock fixed at the given moment, and
 * then hands the game's data center to Take. Take copies entries field by field and puts them in
 * new lists and dictionaries. This has to happen while the run is alive, because the data center
 * is reached through the static GameEntry.
 */
namespace VexilGame.Tests.EndToEnd;

/// <summary>
/// What a data folder's profile holds, read by starting the game again on that folder and asking its profile
/// once the menu is up: copies of the values, so they outlive the run.
/// </summary>
internal sealed record SavedProfile(
    IReadOnlyDictionary<CurrencyType, int> Currencies,
    IReadOnlyDictionary<int, ChapterInfo> Chapters,
    int ChapterId,
    int HighestChapterIndex,
    bool PassedTutorial,
    IReadOnlyList<EquipInfo> Equipment,
    IReadOnlyList<int> Worn,
    int EquipmentDebris,
    IReadOnlyDictionary<int, PlayerInfo> Heroes,
    int CurrentHero,
    IReadOnlyList<SkinInfo> Skins,
    IReadOnlyDictionary<int, ResearchInfo> Research,
    IReadOnlyDictionary<GeneDebrisType, int> GeneDebris,
    IReadOnlyList<SendTaskInfo> DispatchTasks,
    int Dispatched,
    int SignInDay,
    bool SignedInToday,
    IReadOnlyList<int> Guides,
    bool ComicSeen,
    int SniperTickets,
    IReadOnlyDictionary<int, int> SniperRewards,
    int ShopDiamondVideos,
    int ShopBoxVideos)
{
    /// <summary>A restart on the same day as a one-day seeded run, a little after it.</summary>
    public static readonly DateTimeOffset RestartTime = GameApp.SeededClockStart.AddMinutes(40);

    private const string ToMenu = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        """;

    public static SavedProfile Read(string dataDirectory) => Read(dataDirectory, RestartTime);

    /// <summary>
    /// After several days of play, pass a moment on the last day: for three days
    /// SuiteScript.RestartTime gives the seeded start plus two days and 40 minutes.
    /// </summary>
    public static SavedProfile Read(string dataDirectory, DateTimeOffset at)
    {
        // The guide stays as the profile has it: the restart changes nothing before it is read.
        using var run = new GameRun(dataDirectory, ToMenu, clock: () => at, guide: true);
        Assert.True(run.RunScript(4000), "the restart did not reach the menu: " + run.Host.ScriptRunner?.Failure + "; " + string.Join(" | ", run.Errors));
        Assert.Null(run.Host.ScriptRunner?.Failure);
        // The return value is evaluated before the using disposes the run, so Take still reads a
        // live game.
        return Take(GameEntry.DataCenter);
    }

    /// <summary>
    /// A null table or null row array becomes an empty array, so the loops in Take add nothing
    /// instead of throwing.
    /// </summary>
    private static TRow[] Rows<TRow>() where TRow : VexilDataRow =>
        DataTableExtension.GetTable<TRow>()?.GetAllDataRows() ?? Array.Empty<TRow>();

    private static SavedProfile Take(DataCenterComponent d)
    {
        var chapters = new Dictionary<int, ChapterInfo>();
        // A chapter without unlock info gets no key at all, so look for a missing key, not a null
        // value; the heroes below follow the same rule.
        foreach (var row in Rows<DRVexilChapter>())
            if (d.GetUnlockChapterInfo(row.Id) is { } c) chapters[row.Id] = new ChapterInfo { ChapterID = c.ChapterID, ProgressNumber = c.ProgressNumber, IsPass = c.IsPass };
        var heroes = new Dictionary<int, PlayerInfo>();
        foreach (var row in Rows<DRVexilPlayer>())
            if (d.GetUnlockedPlayerInfo(row.Id) is { } p) heroes[row.Id] = new PlayerInfo { playerId = p.playerId, level = p.level, SkinID = p.SkinID };
        var research = new Dictionary<int, ResearchInfo>();
        // Research is fetched by type, and Distinct keeps rows that share a type from fetching the
        // same list again.
        foreach (var type in Rows<DRVexilResearch>().Select(r => r.Type).Distinct())
            foreach (var r in d.GetTypeResearchDataList(type))
                research[r.Id] = new ResearchInfo { Id = r.Id, NextId = r.NextId, IsUnLock = r.IsUnLock, Level = r.Level, MaxLevel = r.MaxLevel, Type = r.Type, ResearchEndTime = r.ResearchEndTime, IsCurrentResearch = r.IsCurrentResearch };
        // Arguments go by position and neighbours often share a type: swapping ChapterId and
        // TheHighestChapterIndex would still compile. SignInToday fills SignInDay, while
        // IsSignInDidIt fills SignedInToday.
        return new SavedProfile(
            Enum.GetValues<CurrencyType>().ToDictionary(c => c, d.GetCurrency),
            chapters,
            d.ChapterId,
            d.TheHighestChapterIndex,
            d.IsPassGuideStage,
            d.EquipInfoList.Select(e => new EquipInfo { EquipId = e.EquipId, EquipDeployId = e.EquipDeployId, Quality = e.Quality, EquipType = e.EquipType, Level = e.Level }).ToList(),
            d.WearEquipList.ToList(),
            d.GetEquipDebris().Sum(x => x.Amount),
            heroes,
            d.CurrentPlayerId,
            d.SkinInfoList.Select(s => new SkinInfo { SkinID = s.SkinID, HeroID = s.HeroID }).ToList(),
            research,
            Enum.GetValues<GeneDebrisType>().ToDictionary(g => g, d.GetGeneDebrisAmount),
            d.GetSendTaskInfoList().Select(t => new SendTaskInfo { TaskID = t.TaskID, TaskPlan = t.TaskPlan, FinishTime = t.FinishTime }).ToList(),
            d.NumberDispatched,
            d.SignInToday,
            d.IsSignInDidIt,
            d.AccomplishGuideList.ToList(),
            d.IsPlayCartoon,
            d.SniperTodayTicketNumber,
            d.SniperStageRewardReceiveInfo.ToDictionary(s => s.StageId, s => s.State),
            d.ShopDiamondFree,
            d.ShopBoxFree);
    }

    /// <summary>
    /// The indexer finds its key because Take stores an entry for each CurrencyType value; a record
    /// built another way must do so too.
    /// </summary>
    public int Gold => Currencies[CurrencyType.Gold];

    public int Diamonds => Currencies[CurrencyType.Diamond];
}
