using Vexil.Engine.Core;

namespace Vexil.Engine.Input;

/// <summary>Polls the registered sources and derives the frame's input flags; runs first in every frame.</summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly List<IInputSource> m_Sources = new();

    public void AddSource(IInputSource source) => m_Sources.Add(source);

    public void RemoveSource(IInputSource source) => m_Sources.Remove(source);

    public void Tick(EngineCore core)
    {
        foreach (var s in m_Sources) s.Poll(core.Input);
        core.Input.BeginFrame();
    }
}
