/*
 * Gives profile tests a real profile running against a private folder, a settable clock and
 * in-memory table rows. Constructing ProfileFixture creates the folder, points the engine at it,
 * builds the log, analytics, clock, table and event objects, and then wires the two game
 * components together. Tests act through DataCenter and check the result through Log, Analytics,
 * Events or a reopened settings file. Disposing the fixture deletes the folder, so a reopened
 * helper has to be read before the test's using scope ends.
 */
using Vexil.Engine.Core;
using VexilGame.Setting;

namespace VexilGame.Tests.Profile;

/// <summary>A temporary data folder removed at dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps folders apart when tests run in parallel; a shared name would let one
        // test read or delete another's settings file.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vexil-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A locked or protected file leaves the folder behind instead of failing a test whose
        // assertions have already passed.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Table rows for the profile rules, set per test.</summary>
public sealed class FakeProfileTables : IProfileTables
{
    public Dictionary<int, int> ChapterIndex { get; } = new() { [900] = 0, [0] = 0 };
    public Dictionary<int, int> PropForPlayer { get; } = new();
    public Dictionary<int, (int TalentId, Dictionary<int, float> Levels)> Research { get; } = new();
    public List<int> SendTaskIds { get; } = new() { 1, 2, 3 };
    public int SniperTickets { get; set; } = 4;
    public int DiamondTimes { get; set; } = 3;

    /// <summary>
    /// Chapters without a row fall back to the last two digits of the id, so 2002 gives index 2
    /// while 900 gives 0 from its row.
    /// </summary>
    public int GetChapterIndex(int chapterId) =>
        ChapterIndex.TryGetValue(chapterId, out var i) ? i : chapterId % 100;

    public string GetHeroName(int heroId) => "Hero" + heroId;
    public string GetSkinName(int skinId) => "Skin" + skinId;
    public string GetWeaponName(int weaponId) => "Weapon" + weaponId;
    public int? GetPropIdForPlayer(int id) => PropForPlayer.TryGetValue(id, out var p) ? p : null;
    public string GetPropName(int propId) => "Prop" + propId;
    public int GetSniperTicketNumber() => SniperTickets;
    public IReadOnlyList<int> GetRandomSendTaskIds() => SendTaskIds;
    public int GetDiamondByVideoTimes() => DiamondTimes;

    public int GetResearchTalentId(int researchId) =>
        Research.TryGetValue(researchId, out var r) ? r.TalentId : throw new EngineException("research row " + researchId + " missing");

    /// <summary>
    /// A missing research row and a missing level row both throw, which lets tests provoke a failed
    /// lookup by leaving a row out.
    /// </summary>
    public float GetResearchLevelValue(int researchId, int level) =>
        Research.TryGetValue(researchId, out var r) && r.Levels.TryGetValue(level, out var v) ? v : throw new EngineException("research level row missing");
}

/// <summary>An engine, a data folder and a profile wired to recording stand-ins.</summary>
public sealed class ProfileFixture : IDisposable
{
    private readonly TempFolder m_Folder = new();

    public ProfileFixture(double now = 1_700_000_000, TimeZoneInfo? zone = null)
    {
        Core = new EngineCore { DataDirectory = m_Folder.Path };
        Log = new MemoryLogSink();
        Core.Logger.AddSink(Log);
        Analytics = AnalyticsRecorder.InDataDirectory(Core);
        Core.SetService(Analytics);
        Clock = new ManualGameClock(now, zone ?? TimeZoneInfo.Utc);
        Tables = new FakeProfileTables();
        Events = new QueuedProfileEvents();
        RedTag = new RedTagComponent();
        Setting = CustomSettingHelper.InDataDirectory(Core);
        Main = new GameObject(Core.World, "Main");
        DataCenter = Main.AddComponent<DataCenterComponent>();
        RunTime = Main.AddComponent<RunTimeDataComponent>();
        // Both components exist before either Setup runs because they refer to each other: the
        // services carry RunTime, and RunTime.Setup takes DataCenter.
        DataCenter.Setup(new ProfileServices(Setting, Clock, Tables, new SDKComponent(Analytics), Events) { RedTag = RedTag, RunTimeData = RunTime });
        RunTime.Setup(DataCenter, Tables);
    }

    public EngineCore Core { get; }
    public MemoryLogSink Log { get; }
    public AnalyticsRecorder Analytics { get; }
    public ManualGameClock Clock { get; }
    public FakeProfileTables Tables { get; }
    public QueuedProfileEvents Events { get; }
    public RedTagComponent RedTag { get; }
    public CustomSettingHelper Setting { get; }
    public GameObject Main { get; }
    public DataCenterComponent DataCenter { get; }
    public RunTimeDataComponent RunTime { get; }
    public string DataPath => m_Folder.Path;

    public bool Logged(LogLevel level, string text) => Log.Lines.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>A second settings helper over the same file, loaded fresh (what the next start would see).</summary>
    public CustomSettingHelper Reopen()
    {
        var helper = CustomSettingHelper.InDataDirectory(Core);
        // A failed load stops the test here, so later comparisons cannot run against settings that
        // were not read from disk.
        Assert.True(helper.Load());
        return helper;
    }

    public void Dispose() => m_Folder.Dispose();
}
