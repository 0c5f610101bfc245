using Vexil.Engine.Core;
using Vexil.Engine.Framework;
using Vexil.Engine.Framework.Data;
using Vexil.Engine.Framework.Entities;
using Vexil.Engine.Framework.Events;
using Vexil.Engine.Framework.Resources;
using Vexil.Engine.Framework.Variables;
using Vexil.Engine.Input;

namespace VexilGame;

/// <summary>Chapter progress that a run reads and writes in the profile.</summary>
public interface IBattleProfile
{
    int ChapterId { get; }
    int StageId { set; }
    int StageNum { set; }
    int StageNumber { set; }
    int TheHighestChapterIndex { get; }
    ChapterInfo? GetUnlockChapterInfo(int chapterId);
    void UpdateChapterInfoProgress(int chapterId, int progressNum);
    bool HasUnlockedResearch { get; }
}

/// <summary>Forms the run opens by form id; opening reports back through <see cref="FormOpened"/>.</summary>
public interface IBattleForms
{
    event Action<UIFormId, object?>? FormOpened;
    void OpenUIForm(UIFormId formId, object? userData);
    void CloseUIForm(UIFormId formId);
    bool HasUIForm(UIFormId formId);
}

/// <summary>Music and world sounds by table id.</summary>
public interface IBattleAudio
{
    void PlayMusic(int musicId);
    void PlayGameSound(int soundId);

    /// <summary>Plays a world sound and returns its serial id for <see cref="StopGameSound"/>; 0 when it cannot be stopped.</summary>
    int PlayStoppableSound(int soundId)
    {
        PlayGameSound(soundId);
        return 0;
    }

    /// <summary>Stops a sound <see cref="PlayStoppableSound"/> started (0 and finished sounds: nothing).</summary>
    void StopGameSound(int serialId) { }
}

/// <summary>The publisher's level analytics.</summary>
public interface IBattleAnalytics
{
    void APILevelEvent(int chapterIndex, int stageNum, int type, int value, string a, string b, string c);
    void StartLevel(int chapterIndex, int stageNum);
    void FinishLevel(int chapterIndex, int stageNum);

    /// <summary>A numbered game event for the web API.</summary>
    void APIOtherEvent(int eventId) { }
}

/// <summary>Rewarded videos of the in-run offers, through the publisher services.</summary>
public interface IBattleAdverts
{
    bool HasRewardedVideo();

    /// <summary>Plays a rewarded video for a placement; exactly one of the actions runs, the failure one with a reason.</summary>
    void FB_Ads(string placement, Action succeed, Action<string> lose);

    /// <summary>Reports how a request ended, under the offer's report name (and the failure reason).</summary>
    void ReportResult(string reportName, bool succeeded, string failCause);

    /// <summary>An analytics event; <paramref name="isAds"/> marks an advert event.</summary>
    void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds);

    /// <summary>The dictionary key of the tip the player sees for a failure reason.</summary>
    string FailureTipKey(string failure);

    /// <summary>Asks for an interstitial advert (collecting a victory, leaving the defeat window); none is shown.</summary>
    void ShowInterstitialAd();
}

/// <summary>
/// Everything a chapter run reaches outside itself, and the one way battle and enemy code reaches services:
/// none of it looks them up for itself (no game slots, framework or engine lookups). The fight procedure
/// builds it from the game's slots (BattleContextFactory in shell/procedures); tests build their own over a
/// private engine. Entities find their run, and so this, by <see cref="ChapterGame.Of"/> or their show data.
/// </summary>
public sealed class BattleContext
{
    private HeroTables? m_HeroTables;
    private HeroProfile? m_HeroProfile;

    public required EventComponent Event { get; init; }
    public required DataNodeComponent DataNode { get; init; }
    public required EntityComponent Entity { get; init; }
    public required ResourceComponent Resource { get; init; }

    /// <summary>The loaded data tables (<see cref="Table{T}"/>, <see cref="Row{T}"/>, <see cref="HeroTables"/>).</summary>
    public required DataTableComponent DataTable { get; init; }

    /// <summary>The engine's clock: pause (<see cref="SetPaused"/>) and game speed.</summary>
    public required TimeState Time { get; init; }

    /// <summary>The engine's pointer, relayed as touch gestures while the run takes input; none in runs without input.</summary>
    public InputState? Input { get; init; }

    /// <summary>The folder of the built assets the run reads model and graph files from.</summary>
    public string ContentDirectory { get; init; } = string.Empty;

    public required StageConfigComponent StageConfig { get; init; }
    public required IBattleProfile Profile { get; init; }
    public required IBattleForms Forms { get; init; }

    /// <summary>Shows the stage's enemies and gives the scene's obstacles their logic (the enemies subsystem's own).</summary>
    public required IEnemySpawner Enemies { get; init; }

    /// <summary>The framework's state machines (the special enemies and the sniper run's states); none: each special enemy ticks its own.</summary>
    public Vexil.Engine.Framework.Fsm.FsmComponent? Fsm { get; init; }

    /// <summary>The game timers (the sniper hold breath); none in runs that do not use them.</summary>
    public GameTimerComponent? Timer { get; init; }

    public IBattleAudio Audio { get; init; } = new SilentBattleAudio();
    public IBattleAnalytics Analytics { get; init; } = new NullBattleAnalytics();

    /// <summary>Rewarded videos of the in-run offers; none in runs without the publisher services (every request fails).</summary>
    public IBattleAdverts Adverts { get; init; } = new NoBattleAdverts();

    /// <summary>The special gun's ammo counter while its form is open; null otherwise.</summary>
    public ISpecialGunCounter? SpecialGunCounter { get; set; }
    public GameFightBaseSetting FightSetting { get; init; } = null!;
    public CameraComponent? Camera { get; init; }
    public IRandomSource Random { get; init; } = new SeededRandomSource();
    public Func<string, int> ConfigInt { get; init; } = _ => 0;

    /// <summary>A configuration float, or the default given when there is none.</summary>
    public Func<string, float, float> ConfigFloat { get; init; } = (_, defaultValue) => defaultValue;

    /// <summary>A player setting (the settings file), or the default given when there is none.</summary>
    public Func<string, bool, bool> SettingBool { get; init; } = (_, defaultValue) => defaultValue;

    /// <summary>The text of a dictionary key in the current language; the key itself when there is no dictionary.</summary>
    public Func<string, string> Localize { get; init; } = key => key;

    /// <summary>The device's vibrator for the hero's shots.</summary>
    public IVibrator Vibrator { get; init; } = new DesktopVibrator();

    /// <summary>The player profile the hero's loadout is read from; none in runs without one (tests).</summary>
    public DataCenterComponent? DataCenter { get; init; }

    /// <summary>
    /// The research bonuses of the profile (the run-time data's record, taken when the run starts): the stage reads
    /// the cover-HP rate from it. None in runs without research.
    /// </summary>
    public VexilAdditionalPropData? ResearchBonuses { get; init; }

    /// <summary>The rows and configuration values the hero's, weapons' and talents' data read.</summary>
    public HeroTables HeroTables => m_HeroTables ??= new HeroTables(DataTable, ConfigFloat);

    /// <summary>The profile the hero's data reads and the ids it gives its weapons.</summary>
    public HeroProfile HeroProfile => m_HeroProfile ??= new HeroProfile(DataCenter, Entity);
    public Func<double> NowSeconds { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
    public RealTimeDelays Delays { get; } = new();
    public bool IsGuide { get; init; }

    /// <summary>Shows an effect entity by id (keep time, uniform scale, position, facing); effects are cosmetic.</summary>
    public Action<int, float, float, System.Numerics.Vector3, System.Numerics.Vector3> ShowEffect { get; init; } = (_, _, _, _, _) => { };

    /// <summary>Shows a floating text (item type, text, world point, outline colour) over the battle.</summary>
    public Action<int, string, System.Numerics.Vector3, string> FlyText { get; set; } = (_, _, _, _) => { };

    /// <summary>The enemies' floating HP bars (<see cref="IHpBarLayer.ShowHpBar"/>); none in runs without a battle screen.</summary>
    public IHpBarLayer HpBar { get; init; } = NullHpBarLayer.Instance;

    /// <summary>Hides and returns every enemy HP bar.</summary>
    public void CloseAllHpBar() => HpBar.CloseAllHpBar();

    /// <summary>The hero's bullet holes, the oldest reused once the ring is full.</summary>
    public BulletHoleRing BulletHoles { get; } = new(32);

    /// <summary>Pauses or resumes game time for the pause form and the in-run offers (one shared hold).</summary>
    public void SetPaused(bool paused) => HoldPause(s_SharedPauseHold, paused);

    // Whoever holds the game paused: the pause form and the offers share one hold, an introduction popup has
    // its own, so one of them letting go leaves the game paused while another is still open.
    private readonly HashSet<object> m_PauseHolds = new();
    private static readonly object s_SharedPauseHold = new();

    /// <summary>Takes or lets go of a hold on game time; the game runs only while nobody holds it.</summary>
    public void HoldPause(object holder, bool hold)
    {
        if (hold) m_PauseHolds.Add(holder);
        else m_PauseHolds.Remove(holder);
        if (m_PauseHolds.Count > 0) Time.Pause();
        else Time.Resume();
    }

    public World World => Event.GameObject.World;

    public GameObject? FindSceneObject(string name) => World.Find(name);

    public IDataTable<T>? Table<T>() where T : VexilDataRow => DataTable.GetDataTable<T>();

    public T? Row<T>(int id) where T : VexilDataRow => Table<T>()?.GetDataRow(id);

    public int GetInt(string key, int defaultValue)
    {
        if (DataNode.HasData(key) && DataNode.GetData(key) is VarInt32 v) return v.Value;
        DataNode.SetData(key, new VarInt32 { Value = defaultValue });
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (DataNode.HasData(key) && DataNode.GetData(key) is VarBoolean v) return v.Value;
        DataNode.SetData(key, new VarBoolean { Value = defaultValue });
        return defaultValue;
    }

    public double GetDouble(string key, double defaultValue)
    {
        if (DataNode.HasData(key) && DataNode.GetData(key) is VarDouble v) return v.Value;
        DataNode.SetData(key, new VarDouble { Value = defaultValue });
        return defaultValue;
    }

    public System.Numerics.Vector3 GetVector3(string key)
    {
        if (DataNode.HasData(key) && DataNode.GetData(key) is VarVector3 v) return v.Value;
        return System.Numerics.Vector3.Zero;
    }

    public void SetInt(string key, int value) => DataNode.SetData(key, new VarInt32 { Value = value });

    public void SetBool(string key, bool value) => DataNode.SetData(key, new VarBoolean { Value = value });

    public void SetVector3(string key, System.Numerics.Vector3 value) => DataNode.SetData(key, new VarVector3 { Value = value });

    public void SetObject(string key, object? value) => DataNode.SetData(key, new VarObject { Value = value });

    public object? GetObject(string key) => DataNode.HasData(key) && DataNode.GetData(key) is VarObject v ? v.Value : null;
}

/// <summary>Calls that wait in real time, unaffected by pause and game speed; ticked by the run.</summary>
public sealed class RealTimeDelays
{
    private readonly List<(double At, Action Call)> m_Pending = new();
    private readonly List<Action> m_Due = new();
    private double m_Now;

    public int Count => m_Pending.Count;

    public void DelayExecute(float seconds, Action call) => m_Pending.Add((m_Now + seconds, call));

    public void Tick(float realElapseSeconds)
    {
        m_Now += realElapseSeconds;
        for (int i = m_Pending.Count - 1; i >= 0; i--)
        {
            if (m_Pending[i].At > m_Now) continue;
            m_Due.Add(m_Pending[i].Call);
            m_Pending.RemoveAt(i);
        }
        for (int i = m_Due.Count - 1; i >= 0; i--)
        {
            try { m_Due[i](); }
            catch (Exception e) { Log.Error("Delayed call threw: {0}", e); }
        }
        m_Due.Clear();
    }

    public void Clear() => m_Pending.Clear();
}

public sealed class SilentBattleAudio : IBattleAudio
{
    public void PlayMusic(int musicId) { }
    public void PlayGameSound(int soundId) { }
}

public sealed class NullBattleAnalytics : IBattleAnalytics
{
    public void APILevelEvent(int chapterIndex, int stageNum, int type, int value, string a, string b, string c) { }
    public void StartLevel(int chapterIndex, int stageNum) { }
    public void FinishLevel(int chapterIndex, int stageNum) { }
}

/// <summary>No adverts: every request fails at once.</summary>
public sealed class NoBattleAdverts : IBattleAdverts
{
    public const string NoAdvertsReason = "no adverts in this run";

    public bool HasRewardedVideo() => false;
    public void FB_Ads(string placement, Action succeed, Action<string> lose) => lose?.Invoke(NoAdvertsReason);
    public void ReportResult(string reportName, bool succeeded, string failCause) { }
    public void CustomEvent(string eventId, Dictionary<string, string> labels, bool isAds) { }
    public string FailureTipKey(string failure) => "Ads.Failed";
    public void ShowInterstitialAd() { }
}

/// <summary>The profile through the data centre.</summary>
public sealed class DataCenterBattleProfile : IBattleProfile
{
    private readonly DataCenterComponent m_Data;

    public DataCenterBattleProfile(DataCenterComponent data) => m_Data = data;

    public int ChapterId => m_Data.ChapterId;
    public int StageId { set => m_Data.StageId = value; }
    public int StageNum { set => m_Data.StageNum = value; }
    public int StageNumber { set => m_Data.StageNumber = value; }
    public int TheHighestChapterIndex => m_Data.TheHighestChapterIndex;
    public ChapterInfo? GetUnlockChapterInfo(int chapterId) => m_Data.GetUnlockChapterInfo(chapterId);
    public void UpdateChapterInfoProgress(int chapterId, int progressNum) => m_Data.UpdateChapterInfoProgress(chapterId, progressNum);
    public bool HasUnlockedResearch => m_Data.GetAllUnlockResearchData1List().Count > 0;
}

/// <summary>A fixed ring of bullet-hole marks; a new hole reuses the oldest once the ring is full.</summary>
public sealed class BulletHoleRing
{
    private readonly GameObject?[] m_Holes;
    private int m_Next;

    public BulletHoleRing(int capacity) => m_Holes = new GameObject?[Math.Max(1, capacity)];

    public int Capacity => m_Holes.Length;

    public int Count { get; private set; }

    /// <summary>Removes every hole; the run that made them is over.</summary>
    public void Clear()
    {
        for (int i = 0; i < m_Holes.Length; i++)
        {
            var go = m_Holes[i];
            if (go != null && !go.IsDestroyed) go.World.Destroy(go);
            m_Holes[i] = null;
        }
        m_Next = 0;
        Count = 0;
    }

    /// <summary>Makes every mark up front, hidden, so that placing one during the fight builds nothing.</summary>
    public void Prepare(World world)
    {
        for (int i = 0; i < m_Holes.Length; i++)
        {
            if (m_Holes[i] is { IsDestroyed: false }) continue;
            var go = MakeHole(world);
            go.SetActive(false);
            m_Holes[i] = go;
        }
    }

    /// <summary>Width of a hole's scorch mark, in world units: seen across the street at the window's smallest size.</summary>
    public const float RimSize = 0.26f;

    // A black hole in a dark scorch mark, facing along the object's forward (into the surface); made once per
    // slot of the ring. Unlit, so it reads the same on lit and shaded faces.
    private static GameObject MakeHole(World world)
    {
        var go = new GameObject(world, "E_Dankong");
        Part(go, "Scorch", new System.Numerics.Vector3(RimSize, RimSize, 0.006f), 0.004f, new Vexil.Engine.Rendering.Color(0.22f, 0.2f, 0.18f));
        Part(go, "Hole", new System.Numerics.Vector3(RimSize * 0.45f, RimSize * 0.45f, 0.01f), 0f, new Vexil.Engine.Rendering.Color(0.02f, 0.02f, 0.025f));
        return go;
    }

    private static void Part(GameObject hole, string name, System.Numerics.Vector3 size, float depth, Vexil.Engine.Rendering.Color color)
    {
        var part = new GameObject(hole.World, name, hole.Transform);
        part.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, depth);
        part.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 4f);
        part.Transform.LocalScale = size;
        var r = part.AddComponent<Vexil.Engine.Rendering.MeshRenderer>();
        r.Mesh = Vexil.Engine.Rendering.PrimitiveMesh.Box;
        r.Unlit = true;
        r.Color = color;
    }

    public GameObject Place(World world, System.Numerics.Vector3 position, System.Numerics.Vector3 lookAt)
    {
        var go = m_Holes[m_Next];
        if (go == null || go.IsDestroyed)
        {
            go = MakeHole(world);
            m_Holes[m_Next] = go;
            Count = Math.Min(Count + 1, m_Holes.Length);
        }
        else if (!go.ActiveSelf)
        {
            // A mark made by Prepare shows for the first time.
            go.SetActive(true);
            Count = Math.Min(Count + 1, m_Holes.Length);
        }
        var dir = lookAt - position;
        go.Transform.Position = position;
        if (dir.LengthSquared() > 1e-8f) go.Transform.Rotation = Mathf.LookRotation(dir);
        go.Transform.Position = position - go.Transform.Forward * 0.02f;
        m_Next = (m_Next + 1) % m_Holes.Length;
        return go;
    }
}
