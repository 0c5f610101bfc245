using Vexil.Engine.Core;
using Vexil.Engine.Framework.UIForms;
using Vexil.Engine.Hosting;

namespace VexilGame.Tests.EndToEnd;

/// <summary>The real game in-process on the headless host, with its own data folder and an optional script.</summary>
internal sealed class GameRun : IDisposable
{
    /// <summary>From the menu, into the first chapter, holding fire until the run ends, and back to the menu.</summary>
    public const string PlayOneChapter = """
        until procedure ProcedureMenu 60
        until form MenuBottomForm 20
        until form StageForm 20
        tap StartChapterButton
        until procedure ProcedureFight 30
        wait 3
        down 360 900
        until form FinishForm 400
        up
        wait 4.5
        until widget DepartureBT 30
        tap DepartureBT
        until procedure ProcedureChangeScene 20
        until procedure ProcedureMenu 30
        until form MenuBottomForm 20
        """;

    private readonly string? m_ScriptFile;

    public GameRun(string dataDirectory, string? script = null, Func<DateTimeOffset>? clock = null, string? language = "en",
        string? contentDirectory = null, string? timeServiceUrl = null, int? seed = null, bool workerReads = false,
        IReadOnlyDictionary<string, string>? settings = null, bool guide = false)
    {
        DataDirectory = dataDirectory;
        if (script != null)
        {
            m_ScriptFile = Path.Combine(dataDirectory, "run-" + Guid.NewGuid().ToString("N") + ".script");
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(m_ScriptFile, script);
        }
        App = new GameApp();
        if (clock != null) App.DeviceClock = clock;
        App.TimeServiceUrl = timeServiceUrl;
        var options = new HostOptions { Headless = true, DataDirectory = dataDirectory, ScriptFile = m_ScriptFile, Language = language, ContentDirectory = contentDirectory, Seed = seed };
        if (settings != null)
            foreach (var (name, value) in settings) options.SettingOverrides[name] = value;
        Host = new EngineHost(options, new HeadlessBackend(), App) { LogToConsole = false };
        Logs = new MemoryLogSink();
        Host.Core.Logger.AddSink(Logs);
        Host.Start();
        if (!guide) PlayWithoutGuide();
        Offers = OfferPlayer.Attach(GameEntry.Event);
        // Files are read inside the frames unless asked otherwise; loads are frame-locked either way.
        GameEntry.Resource.UseWorkerThreads = workerReads;
    }

    public string DataDirectory { get; }

    /// <summary>
    /// Runs that do not test the tutorial play as a player who has seen the story comic and whose guide never
    /// steps in (the development switch off), so scripted taps reach the screens they name.
    /// </summary>
    private static void PlayWithoutGuide()
    {
        if (GameEntry.Test != null) GameEntry.Test.IsOpenGuide = false;
        GameEntry.Event.Subscribe(Vexil.Engine.Framework.UIForms.OpenUIFormSuccessEventArgs.EventId, SkipComic);
    }

    /// <summary>The comic is marked as seen and closed as soon as it opens.</summary>
    private static void SkipComic(object? sender, Vexil.Engine.Framework.Events.GameEventArgs e)
    {
        if (((Vexil.Engine.Framework.UIForms.OpenUIFormSuccessEventArgs)e).UIForm.Logic is not CartoonForm comic) return;
        GameEntry.DataCenter.IsPlayCartoon = true;
        comic.Close();
    }

    /// <summary>Answers the in-run offers that open during a scripted run; switch it off to drive them from the test.</summary>
    public OfferPlayer Offers { get; }

    public GameApp App { get; }

    public EngineHost Host { get; }

    public MemoryLogSink Logs { get; }

    public string? Procedure => Host.ScriptContext.CurrentProcedureName;

    /// <summary>Runs frames until the condition holds; false when the frame budget ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            // While the time request is on the wire, frames keep pace with real time instead of racing it.
            if (GameEntry.TimeStamp?.IsRequesting == true) Thread.Sleep(1);
            if (!Host.Step()) return condition();
        }
        return condition();
    }

    /// <summary>Runs the script to its end (or the frame budget); false when it did not get there or a step failed.</summary>
    public bool RunScript(int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (ScriptDone) return Host.ScriptRunner!.Failure == null;
            if (!Host.Step()) break;
        }
        return ScriptDone && Host.ScriptRunner!.Failure == null;
    }

    private bool ScriptDone => Host.ScriptRunner?.Finished == true;

    /// <summary>
    /// Waits for the menu, starts the chapter through the menu's start event (unlocked first unless told not to;
    /// <paramref name="beforeStart"/> runs just before the start) and runs until its fight stands: the run in
    /// play, its enemy group loaded, the camera arrived, and <paramref name="alsoUntil"/> when given.
    /// </summary>
    public (ChapterGame Game, CombatForm Hud) EnterChapterFromMenu(int chapterId, bool unlock = true, Action? beforeStart = null, Func<ChapterGame, bool>? alsoUntil = null)
    {
        Assert.True(RunUntil(() => Procedure == nameof(ProcedureMenu) && Host.ScriptContext.IsFormOpen(nameof(MenuBottomForm)), 6000),
            "no menu: " + string.Join(" | ", Errors));
        var dc = GameEntry.DataCenter;
        if (unlock) dc.AddUnlockChapterInfo(chapterId);
        dc.ChapterId = chapterId;
        beforeStart?.Invoke();
        GameEntry.Event.Fire(this, GameUIItemConfirmEventArgs.Create(GameUIItemConfirmEventArgs.StartChapter));
        ChapterGame? game = null;
        CombatForm? hud = null;
        Assert.True(RunUntil(() =>
        {
            game = (GameEntry.Procedure.CurrentProcedure as ProcedureFight)?.CurrentGame as ChapterGame;
            hud = GameEntry.UI.GetUIForm(UIFormId.CombatForm) as CombatForm;
            return game is { GameState: GameState.Gaming } && hud is { IsCameraMoveOver: true } && game.IsEnemyGroupLoaded() && (alsoUntil?.Invoke(game) ?? true);
        }, 6000), "the fight never stood; in " + Procedure + ": " + string.Join(" | ", Errors));
        return (game!, hud!);
    }

    public List<string> OpenFormNames()
    {
        var names = new List<string>();
        foreach (var f in GameEntry.UI.GetAllLoadedUIForms()) names.Add(f.Logic.GetType().Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// A profile whose player already left the tutorial and picked <paramref name="chapterId"/> (unlocked): the
    /// chapter page, if it is open, shows it, so the start button starts it.
    /// </summary>
    public void ChooseChapter(int chapterId)
    {
        var dc = GameEntry.DataCenter;
        dc.AddUnlockChapterInfo(chapterId);
        dc.ChapterId = chapterId;
        dc.IsPassGuideStage = true;
        if (OpenForm<StageForm>() is not { } page) return;
        int index = CommonUtility.GetChapterIndex(0);
        dc.MapNumber = index <= 0 ? 1 : index;
        page.RefreshChapter(true);
    }

    /// <summary>
    /// Deals the hero a lethal hit and says whether it died. The hero dodges a share of hits by chance (and all of
    /// them while moving or invincible), so a caller hits again on later frames until this holds.
    /// </summary>
    public static bool KillHero(VexilPlayer hero)
    {
        hero.ApplyDamage(null, new AttackInfo { Damage = 10_000_000 });
        return hero.IsDead;
    }

    /// <summary>The open form whose logic is of type T, or null.</summary>
    public T? OpenForm<T>() where T : class
    {
        foreach (var f in GameEntry.UI.GetAllLoadedUIForms())
            if (f.Logic is T logic) return logic;
        return null;
    }

    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message);

    public void Dispose() => Host.Dispose();
}

/// <summary>A private copy of the built content, so a test can break one asset.</summary>
internal static class ContentCopy
{
    public static string Make(string root)
    {
        var source = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        var target = System.IO.Path.Combine(root, "content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var dest = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(dest)!);
            File.Copy(file, dest);
        }
        return target;
    }
}

internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vexil-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Tests that start the whole game share the static game slots, so they run one at a time.</summary>
[CollectionDefinition("GameEntry", DisableParallelization = true)]
public sealed class GameEntryCollection
{
}
