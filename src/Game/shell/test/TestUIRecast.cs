/*
 * Looks at the pointer in each Update and, when it reports a press, raycasts its position and logs
 * the hits' names.
 */
using Vexil.Engine.Core;
using Vexil.Engine.UI;

namespace VexilGame.Test;

/// <summary>Debug script: on every press, logs each UI element under the pointer.</summary>
public sealed class TestUIRecast : Component
{
    /// <summary>
    /// Reused from press to press; Update empties it before each raycast.
    /// </summary>
    private readonly List<RaycastResult> m_Results = new();

    protected override void Update()
    {
        var core = EngineCore.RequireCurrent();
        if (!core.Input.PointerDown) return;
        var events = EventSystem.Current;
        if (events == null) return;
        m_Results.Clear();
        events.RaycastAll(core.Input.PointerPosition, m_Results);
        foreach (var hit in m_Results) Log.Debug("raycastResult:" + hit.GameObject.Name);
    }
}
