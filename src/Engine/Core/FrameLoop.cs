namespace Vexil.Engine.Core;

/// <summary>The stages of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input sources are polled (real pointer, keys, or a script).</summary>
    Input = 0,
    /// <summary>
    /// Framework services in priority order: procedure update, then queued events delivered (so an event a
    /// procedure fires is seen this frame), then fsm/entity/form/sound updates and finished loads reported.
    /// </summary>
    Framework = 1,
    /// <summary>Fixed-step updates of components, zero or more times per frame.</summary>
    Fixed = 2,
    /// <summary>Start of newly enabled components, then every component's Update in execution order.</summary>
    Update = 3,
    /// <summary>Every component's LateUpdate.</summary>
    LateUpdate = 4,
    /// <summary>Tweens and delayed calls.</summary>
    Tween = 5,
    /// <summary>Physics trigger contacts are found and reported.</summary>
    Physics = 6,
    /// <summary>Renderers fill the frame's draw list.</summary>
    Draw = 7,
    /// <summary>Objects destroyed during the frame finish their destruction.</summary>
    EndOfFrame = 8,
}

/// <summary>A service ticked once per frame in one phase.</summary>
public interface IFrameSystem
{
    void Tick(EngineCore core);
}

/// <summary>
/// One frame of the engine, in this fixed order:
/// input → framework → fixed updates → starts and updates → late updates → tweens → physics triggers → draw → end of frame.
/// Within a phase, systems run in the order of their <c>order</c> value, then registration.
/// Game rules depend on where a queued event (<c>EventComponent.Fire</c>) is fired:
/// <list type="bullet">
/// <item>from a procedure's update: its handlers run in the same frame, since the framework phase ticks the
///   procedures (priority 0) before the event pool (10) delivers its queue;</item>
/// <item>from a game component's fixed update, Update or LateUpdate (or anything else after the framework phase,
///   or a framework service after the event pool: fsm, entity, form, sound updates): its handlers run in the next
///   frame's framework phase, before that frame's component updates.</item>
/// </list>
/// </summary>
public sealed class FrameLoop
{
    private readonly List<(int Order, long Seq, IFrameSystem System)>[] m_Systems;
    private long m_Seq;
    private float m_FixedAccumulator;

    /// <summary>At most this many fixed steps run in one frame, so a long stall cannot snowball.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public FrameLoop()
    {
        m_Systems = new List<(int, long, IFrameSystem)>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < m_Systems.Length; i++) m_Systems[i] = new();
    }

    public void Register(FramePhase phase, IFrameSystem system, int order = 0)
    {
        var list = m_Systems[(int)phase];
        foreach (var s in list)
        {
            if (ReferenceEquals(s.System, system)) throw new EngineException($"System {system.GetType().Name} is already registered in phase {phase}.");
        }
        list.Add((order, ++m_Seq, system));
        list.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
    }

    public void Unregister(FramePhase phase, IFrameSystem system)
    {
        m_Systems[(int)phase].RemoveAll(s => ReferenceEquals(s.System, system));
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void RunFrame(EngineCore core, float realDeltaSeconds)
    {
        core.MakeCurrent();
        core.Time.Advance(realDeltaSeconds);
        core.DrawList.Clear();

        RunPhase(core, FramePhase.Input);
        // Procedures, then the event pool's delivery, then the other services (FrameworkComponent.Priority):
        // events fired before this point, or by a procedure inside it, reach their handlers now.
        RunPhase(core, FramePhase.Framework);
        // Events fired from here on (fixed updates, updates, late updates, tweens, triggers) wait in the queue
        // for the next frame's framework phase.

        m_FixedAccumulator += core.Time.DeltaTime;
        int steps = 0;
        float fixedDt = core.Time.FixedDeltaTime;
        while (fixedDt > 0f && m_FixedAccumulator >= fixedDt && steps < MaxFixedStepsPerFrame)
        {
            m_FixedAccumulator -= fixedDt;
            steps++;
            core.World.RunFixedUpdates();
            RunPhase(core, FramePhase.Fixed);
        }
        if (steps == MaxFixedStepsPerFrame) m_FixedAccumulator = 0f;

        core.World.RunStarts();
        core.World.RunUpdates();
        RunPhase(core, FramePhase.Update);

        core.World.RunLateUpdates();
        RunPhase(core, FramePhase.LateUpdate);

        RunPhase(core, FramePhase.Tween);
        RunPhase(core, FramePhase.Physics);
        RunPhase(core, FramePhase.Draw);
        RunPhase(core, FramePhase.EndOfFrame);
        core.World.FlushDestroyed();
    }

    private void RunPhase(EngineCore core, FramePhase phase)
    {
        var list = m_Systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            var system = list[i].System;
            try
            {
                system.Tick(core);
            }
            catch (Exception e)
            {
                core.Logger.Write(LogLevel.Error, "Unhandled exception in {0} during {1}: {2}", system.GetType().Name, phase, e);
            }
        }
    }
}
