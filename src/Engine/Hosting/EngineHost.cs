using Vexil.Engine.Core;
using Vexil.Engine.Input;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Hosting;

/// <summary>A window and its devices, or nothing at all when headless.</summary>
public interface IHostBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Opens the window (if any), sets the screen size, registers input sources and font metrics.</summary>
    void Initialize(EngineCore core, HostOptions options);

    /// <summary>Waits for the next frame and returns its real duration in seconds.</summary>
    float BeginFrame(EngineCore core);

    /// <summary>Draws the frame's draw list.</summary>
    void Present(EngineCore core);

    /// <summary>True once the user closed the window.</summary>
    bool CloseRequested { get; }

    /// <summary>
    /// Saves the last presented frame as a PNG; returns false when there is no picture to save. Called once
    /// per requested file, so several calls after one frame each write that same frame's picture.
    /// </summary>
    bool SaveScreenshot(string path);
}

/// <summary>No window, no sound: a fixed 1/60 s step as fast as the machine runs.</summary>
public sealed class HeadlessBackend : IHostBackend
{
    public const float Step = 1f / 60f;

    public bool IsHeadless => true;

    public bool CloseRequested => false;

    public void Initialize(EngineCore core, HostOptions options)
    {
        core.Screen.SetSize(720, 1440);
    }

    public float BeginFrame(EngineCore core) => Step;

    public void Present(EngineCore core) { }

    public bool SaveScreenshot(string path) => false;

    public void Dispose() { }
}

/// <summary>The game, started once the engine stands.</summary>
public interface IGameApp
{
    void Start(EngineHost host);

    void Shutdown();
}

/// <summary>Runs the engine's frames on a backend, with the command-line options, a log file and an optional script.</summary>
public sealed class EngineHost : IDisposable
{
    private readonly IHostBackend m_Backend;
    private readonly IGameApp? m_App;
    private readonly InputSystem m_Input = new();
    private FileLogSink? m_FileLog;
    private ScriptRunner? m_Script;
    // Every screenshot the script asked for during a frame, written after that frame is presented.
    private readonly List<string> m_PendingScreenshots = new();
    private bool m_Started;

    public EngineHost(HostOptions options, IHostBackend backend, IGameApp? app, EngineCore? core = null)
    {
        Options = options;
        m_Backend = backend;
        m_App = app;
        Core = core ?? new EngineCore();
        Core.IsHeadless = backend.IsHeadless;
        // Headless runs repeat frame for frame: loads complete on fixed frames, and every random stream
        // comes from one seed (a fresh one when none is given; the log names it).
        Core.FrameLockedLoads = backend.IsHeadless;
        SeedGiven = options.Seed != null;
        Core.Seeds = new SeedStreams(options.Seed ?? Random.Shared.Next());
    }

    /// <summary>True when the command line fixed the seed.</summary>
    public bool SeedGiven { get; }

    public HostOptions Options { get; }

    public EngineCore Core { get; }

    public InputSystem InputSystem => m_Input;

    public ScriptRunner? ScriptRunner => m_Script;

    /// <summary>Where the script asks the game about procedures, forms and widgets.</summary>
    public IScriptContext ScriptContext
    {
        get => m_Script?.Context ?? m_Context;
        set
        {
            m_Context = value;
            if (m_Script != null) m_Script.Context = value;
        }
    }

    private IScriptContext m_Context = new EmptyScriptContext();

    public long FramesRun { get; private set; }

    /// <summary>Whether to write the log to the console as well as the file.</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>
    /// Prepares everything up to the first frame. Throws <see cref="ScriptParseException"/> for a bad script and
    /// <see cref="HostStartException"/> for a missing or empty content folder or a screenshot path that can not be written.
    /// </summary>
    public void Start()
    {
        if (m_Started) return;
        m_Started = true;
        Core.MakeCurrent();
        // A bad script is refused before anything runs.
        Script? script = Options.ScriptFile != null ? Script.Load(Options.ScriptFile) : null;
        HostStartChecks.Check(Options);

        Core.DataDirectory = Options.ResolveDataDirectory();
        if (Options.ContentDirectory != null) Core.ContentDirectory = Path.GetFullPath(Options.ContentDirectory);
        if (LogToConsole) Core.Logger.AddSink(new ConsoleLogSink());
        OpenFileLog();
        Core.Logger.Write(LogLevel.Info, "Seed {0}{1}", Core.Seeds.Seed, SeedGiven ? string.Empty : " (chosen at random)");

        Core.SetService(m_Input);
        Core.Loop.Register(FramePhase.Input, m_Input, int.MinValue);
        Core.Loop.Register(FramePhase.Draw, new RenderSystem(), 0);
        m_Backend.Initialize(Core, Options);

        if (script != null)
        {
            m_Script = new ScriptRunner(script, Core, m_PendingScreenshots.Add) { Context = m_Context };
            // The script is the last source, so it wins over a real mouse.
            m_Input.AddSource(m_Script);
        }
        m_App?.Start(this);
    }

    /// <summary>The log file of the data folder (logs/vexil.log, the previous run's kept as vexil.log.1).</summary>
    public string LogFilePath => Path.Combine(Core.DataDirectory, "logs", "vexil.log");

    /// <summary>
    /// Creates the data folder and opens the log file. A folder or file the game can not write never stops
    /// the start: the log falls back to the console, with one error that says why.
    /// </summary>
    private void OpenFileLog()
    {
        try
        {
            Directory.CreateDirectory(Core.DataDirectory);
            m_FileLog = new FileLogSink(LogFilePath) { Failed = OnFileLogFailed };
            Core.Logger.AddSink(m_FileLog);
            if (m_FileLog.PreviousKeepError != null)
                Core.Logger.Write(LogLevel.Warning, "The previous log could not be kept as '{0}': {1}", m_FileLog.PreviousPath, m_FileLog.PreviousKeepError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            m_FileLog = null;
            OnFileLogFailed(e.Message);
        }
    }

    private void OnFileLogFailed(string reason)
    {
        if (!LogToConsole && !m_ConsoleFallback)
        {
            m_ConsoleFallback = true;
            Core.Logger.AddSink(new ConsoleLogSink());
        }
        Core.Logger.Write(LogLevel.Error, "The log file '{0}' can not be written ({1}); the log goes to the console only.", LogFilePath, reason);
    }

    private bool m_ConsoleFallback;

    /// <summary>Runs one frame; returns false when the run should end.</summary>
    public bool Step()
    {
        if (!m_Started) Start();
        float dt = m_Backend.BeginFrame(Core);
        Core.Tick(dt);
        m_Backend.Present(Core);
        FramesRun++;
        if (m_PendingScreenshots.Count > 0)
        {
            for (int i = 0; i < m_PendingScreenshots.Count; i++) SaveScreenshot(m_PendingScreenshots[i]);
            m_PendingScreenshots.Clear();
        }
        if (Core.QuitRequested != null || m_Backend.CloseRequested) return false;
        if (Options.Frames is int n && FramesRun >= n) return false;
        if (Options.Frames == null && Options.ScreenshotFile != null && FramesRun >= 120) return false;
        return true;
    }

    /// <summary>Exit code of a run that would have ended with 0 but could not save a screenshot it was asked for.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>Screenshots that were asked for and could not be written.</summary>
    public int ScreenshotFailures { get; private set; }

    /// <summary>Runs until quit, the frame limit or the window closing; returns the exit code.</summary>
    public int Run()
    {
        Start();
        while (Step()) { }
        if (Options.ScreenshotFile != null && !m_Backend.IsHeadless) SaveScreenshot(Options.ScreenshotFile);
        int code = Core.QuitRequested ?? 0;
        return code == 0 && ScreenshotFailures > 0 ? ScreenshotFailedExitCode : code;
    }

    private void SaveScreenshot(string path)
    {
        if (m_Backend.IsHeadless)
        {
            Core.Logger.Write(LogLevel.Warning, "Screenshot '{0}' skipped: headless runs draw nothing.", path);
            return;
        }
        string? problem = null;
        try
        {
            if (!m_Backend.SaveScreenshot(path)) problem = "the picture could not be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
        }
        if (problem == null)
        {
            Core.Logger.Write(LogLevel.Info, "Screenshot saved to {0}", path);
            return;
        }
        ScreenshotFailures++;
        Core.Logger.Write(LogLevel.Error, "Could not save screenshot to {0}: {1}", path, problem);
    }

    public void Dispose()
    {
        try { m_App?.Shutdown(); }
        catch (Exception e) { Core.Logger.Write(LogLevel.Error, "Shutdown failed: {0}", e); }
        m_Backend.Dispose();
        if (m_FileLog != null)
        {
            Core.Logger.RemoveSink(m_FileLog);
            m_FileLog.Dispose();
        }
    }
}
