using System.Numerics;

namespace VexilGame;

/// <summary>The fly-text component of the main scene as the shell's fly-text layer; start-up registers it.</summary>
internal sealed class FlyTextComponentLayer : IFlyTextLayer
{
    private readonly FlyTextComponent m_Component;

    public FlyTextComponentLayer(FlyTextComponent component)
    {
        m_Component = component;
    }

    public void ShowFlyText(int type, string text, Vector2 screenPos, string strokeColor)
    {
        if (m_Component.IsDestroyed) return;
        m_Component.ShowFlyText(type, text, screenPos, strokeColor);
    }
}
