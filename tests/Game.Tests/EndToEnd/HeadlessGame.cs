using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Hosting;
using Vexil.Engine.Input;

namespace VexilGame.Tests.EndToEnd;

/// <summary>A finger the test moves: pressed or not, at a point of the 720 × 1440 design canvas (origin top-left).</summary>
public sealed class TestPointer : IInputSource
{
    private bool m_Held;
    private Vector2 m_Screen;

    public void Press(Vector2 designPoint)
    {
        m_Held = true;
        m_Screen = ToScreen(designPoint);
    }

    public void Release() => m_Held = false;

    public void Poll(InputState input) => input.SetPointer(m_Held, m_Screen);

    // Headless screens are the design size; screen points have their origin at the bottom-left.
    private static Vector2 ToScreen(Vector2 design) => new(design.X, 1440f - design.Y);
}

/// <summary>The game running in-process on the headless backend, with its log in memory and a test finger.</summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly EngineHost m_Host;

    public HeadlessGame(string dataDirectory, IGameApp app)
    {
        m_Host = new EngineHost(new HostOptions { Headless = true, DataDirectory = dataDirectory }, new HeadlessBackend(), app) { LogToConsole = false };
        m_Host.Core.Logger.AddSink(Log);
        m_Host.InputSystem.AddSource(Pointer);
        m_Host.Start();
    }

    public EngineHost Host => m_Host;

    public EngineCore Core => m_Host.Core;

    public MemoryLogSink Log { get; } = new();

    public TestPointer Pointer { get; } = new();

    /// <summary>Lines logged as errors or worse, for assertion messages.</summary>
    public string Errors => string.Join("\n", Log.Lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Message));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) m_Host.Step();
    }

    /// <summary>Steps until the condition holds; false when it still does not after <paramref name="maxFrames"/> frames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            m_Host.Step();
        }
        return condition();
    }

    public void Dispose() => m_Host.Dispose();
}
