using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Input;

namespace Vexil.Engine.Hosting;

/// <summary>What a script can ask of the running game; the game supplies it once its procedures and forms exist.</summary>
public interface IScriptContext
{
    /// <summary>Name of the current procedure, or null.</summary>
    string? CurrentProcedureName { get; }

    /// <summary>True when a form with this name (asset or class name) is open.</summary>
    bool IsFormOpen(string name);

    /// <summary>Centre, in design-canvas pixels (origin top-left), of the first visible widget with this name.</summary>
    bool TryFindWidget(string name, out Vector2 designPoint);
}

/// <summary>A context that knows nothing yet: no procedure, no forms, no widgets.</summary>
public sealed class EmptyScriptContext : IScriptContext
{
    public string? CurrentProcedureName => null;
    public bool IsFormOpen(string name) => false;
    public bool TryFindWidget(string name, out Vector2 designPoint)
    {
        designPoint = default;
        return false;
    }
}

/// <summary>
/// Plays a script as the pointer and keyboard. Waits and holds count frame time (the unscaled delta: 1/60 s a
/// frame headless, the frame's length in a window), not the wall clock; an <c>until</c> times out only when both
/// its frame time and the wall clock have passed. A tap presses on one frame and releases on the next. A timed-out <c>until</c> quits with exit code 3; a missing widget also quits with 3.
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1440f;
    public const int TimeoutExitCode = 3;

    private readonly Script m_Script;
    private readonly EngineCore m_Core;
    private readonly Action<string> m_Screenshot;
    private int m_Index;
    private float m_StepTime;
    private long m_WaitStarted;
    private int m_Phase;
    private bool m_Held;
    private Vector2 m_Position;

    public ScriptRunner(Script script, EngineCore core, Action<string> screenshot)
    {
        m_Script = script;
        m_Core = core;
        m_Screenshot = screenshot;
    }

    public IScriptContext Context { get; set; } = new EmptyScriptContext();

    public bool Finished => m_Index >= m_Script.Steps.Count;

    /// <summary>The message of the failure that ended the run, if any.</summary>
    public string? Failure { get; private set; }

    public void Poll(InputState input)
    {
        float dt = m_Core.Time.UnscaledDeltaTime;
        // Several instantaneous steps may complete in one frame; timed ones stop the loop.
        int guard = 0;
        while (!Finished && guard++ < 64)
        {
            bool heldBefore = m_Held;
            if (!RunStep(m_Script.Steps[m_Index], dt, input)) break;
            m_Index++;
            m_StepTime = 0f;
            m_Phase = 0;
            dt = 0f;
            // A press or release must reach the game before the next step can undo it (two taps in a row, down then up).
            if (m_Held != heldBefore) break;
        }
        input.SetPointer(m_Held, m_Position);
    }

    /// <summary>Advances the current step; returns true when it is complete.</summary>
    private bool RunStep(ScriptStep s, float dt, InputState input)
    {
        switch (s.Kind)
        {
            case ScriptStepKind.Wait:
                m_StepTime += dt;
                return m_StepTime >= s.Seconds;
            case ScriptStepKind.TapPoint:
                return Tap(ToScreen(s.X, s.Y));
            case ScriptStepKind.TapName:
                if (m_Phase == 0)
                {
                    if (!Context.TryFindWidget(s.Name!, out var p))
                    {
                        Fail($"{s.Describe()}: no visible widget named '{s.Name}'");
                        return false;
                    }
                    m_Position = ToScreen(p.X, p.Y);
                }
                return Tap(m_Position);
            case ScriptStepKind.Hold:
                if (m_Phase == 0)
                {
                    m_Position = ToScreen(s.X, s.Y);
                    m_Held = true;
                    m_Phase = 1;
                    return false;
                }
                m_StepTime += dt;
                if (m_StepTime >= s.Seconds)
                {
                    m_Held = false;
                    return true;
                }
                return false;
            case ScriptStepKind.Down:
                m_Position = ToScreen(s.X, s.Y);
                m_Held = true;
                return true;
            case ScriptStepKind.Up:
                m_Held = false;
                return true;
            case ScriptStepKind.Key:
                input.TapKey(Enum.Parse<Key>(s.Name!));
                return true;
            case ScriptStepKind.UntilProcedure:
                if (string.Equals(Context.CurrentProcedureName, s.Name, StringComparison.Ordinal)) return true;
                return Timeout(s, dt);
            case ScriptStepKind.UntilForm:
                if (Context.IsFormOpen(s.Name!)) return true;
                return Timeout(s, dt);
            case ScriptStepKind.UntilWidget:
                // A widget that shows after a delay or a load: tap it once it is there.
                if (Context.TryFindWidget(s.Name!, out _)) return true;
                return Timeout(s, dt);
            case ScriptStepKind.Screenshot:
                m_Screenshot(s.Name!);
                return true;
            case ScriptStepKind.Quit:
                m_Core.Quit(s.Code);
                m_Index = m_Script.Steps.Count;
                return false;
            default:
                return true;
        }
    }

    private bool Tap(Vector2 screen)
    {
        if (m_Phase == 0)
        {
            m_Position = screen;
            m_Held = true;
            m_Phase = 1;
            return false;
        }
        m_Held = false;
        return true;
    }

    private bool Timeout(ScriptStep s, float dt)
    {
        // Where loads and web requests finish in real time while the frames race, an until-step gives up only
        // when both its frames and the wall clock have passed the timeout. Frame-locked, loads finish on
        // known frames, so frames alone count and the run repeats.
        if (m_StepTime == 0f) m_WaitStarted = System.Diagnostics.Stopwatch.GetTimestamp();
        m_StepTime += dt;
        if (m_StepTime < s.Seconds) return false;
        if (!m_Core.FrameLockedLoads && System.Diagnostics.Stopwatch.GetElapsedTime(m_WaitStarted).TotalSeconds < s.Seconds) return false;
        Fail($"{s.Describe()}: timed out after {s.Seconds:0.##} s");
        return false;
    }

    private void Fail(string message)
    {
        Failure = message;
        m_Core.Logger.Write(LogLevel.Error, "Script failed at {0}", message);
        m_Core.Quit(TimeoutExitCode);
        m_Index = m_Script.Steps.Count;
    }

    /// <summary>Design-canvas point (top-left origin) to screen pixels (bottom-left origin).</summary>
    private Vector2 ToScreen(float x, float y)
    {
        float sx = x / DesignWidth * m_Core.Screen.Width;
        float sy = (DesignHeight - y) / DesignHeight * m_Core.Screen.Height;
        return new Vector2(sx, sy);
    }
}
