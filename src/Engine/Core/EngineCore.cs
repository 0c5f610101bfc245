using Vexil.Engine.Input;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.Core;

/// <summary>
/// One running engine: its world, clock, screen, input, draw list, log and frame loop.
/// Static shortcuts (<see cref="Time"/>, <see cref="Log"/>, <see cref="Screen"/>) reach the current one.
/// </summary>
public sealed class EngineCore
{
    [ThreadStatic] private static EngineCore? t_Current;
    private static EngineCore? s_Global;
    private readonly Dictionary<Type, object> m_Services = new();

    public EngineCore()
    {
        Logger = new Logger();
        World = new World();
        World.ExceptionHandler = (e, c, hook) =>
            Logger.Write(LogLevel.Error, "Unhandled exception in {0}.{1} of '{2}': {3}", c.GetType().Name, hook, c.GameObject.Name, e);
        MakeCurrent();
    }

    public static EngineCore? Current => t_Current ?? s_Global;

    public static EngineCore RequireCurrent() => Current ?? throw new EngineException("No engine is running.");

    public Logger Logger { get; }

    public World World { get; }

    public TimeState Time { get; } = new();

    public ScreenState Screen { get; } = new();

    public InputState Input { get; } = new();

    public DrawList DrawList { get; } = new();

    public FrameLoop Loop { get; } = new();

    public TextureStore Textures { get; } = new();

    /// <summary>The current quality level.</summary>
    public QualitySettings Quality { get; } = new();

    /// <summary>Text metrics used by layout; the desktop host replaces it with the real font's.</summary>
    public IFontMetrics FontMetrics { get; set; } = new ApproximateFontMetrics();

    /// <summary>The persistent data folder (saves, logs).</summary>
    public string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "vexil-data");

    /// <summary>Folder holding the built runtime assets (the build copies them to "content" beside the executable).</summary>
    public string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>True when there is no window, sound or real input.</summary>
    public bool IsHeadless { get; set; } = true;

    /// <summary>The run's seed and the per-consumer seeds derived from it (the host sets it from <c>--seed</c>).</summary>
    public SeedStreams Seeds { get; set; } = new(0);

    /// <summary>
    /// Loads and web requests complete on a fixed framework update after they were asked for, and the loop
    /// waits for a worker that is slower, so a run repeats frame for frame. Off by default (results arrive
    /// when the workers finish); the headless host turns it on.
    /// </summary>
    public bool FrameLockedLoads { get; set; }

    /// <summary>Set to ask the host to stop after the current frame.</summary>
    public int? QuitRequested { get; private set; }

    public void Quit(int exitCode = 0) => QuitRequested ??= exitCode;

    public void MakeCurrent()
    {
        t_Current = this;
        s_Global = this;
        World.MakeCurrent();
    }

    /// <summary>Registers a service object reachable by type (framework components, backends).</summary>
    public void SetService<T>(T service) where T : class => m_Services[typeof(T)] = service;

    public T? GetService<T>() where T : class => m_Services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new EngineException($"Service {typeof(T).Name} is not registered.");

    /// <summary>Runs one frame.</summary>
    public void Tick(float realDeltaSeconds) => Loop.RunFrame(this, realDeltaSeconds);
}
