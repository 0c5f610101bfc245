using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// Scrolls the texture of the quad renderer on its object: every frame, while the renderer has a texture, its
/// main texture offset is (game time × <see cref="m_ScrollSpeedX"/>, game time × <see cref="m_ScrollSpeedY"/>).
/// </summary>
public sealed class EffectUVAnimation : Component
{
    public float m_ScrollSpeedX = 0.5f;
    public float m_ScrollSpeedY = 0.5f;

    private QuadRenderer? m_Renderer;

    protected override void Start() => m_Renderer = GetComponent<QuadRenderer>();

    protected override void Update()
    {
        var r = m_Renderer;
        if (r == null || r.ResolvedTexture == 0) return;
        float t = (float)Time.TimeSinceStart;
        r.MainTextureOffset = new Vector2(t * m_ScrollSpeedX, t * m_ScrollSpeedY);
    }
}
