using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace VexilGame;

/// <summary>
/// Turns the scene's sky: from 0 at its start, every frame while the scene has a sky material it adds
/// <see cref="m_Speed"/> degrees to the running rotation and sets the material's "_Rotation" to it; when the
/// component is destroyed the rotation goes back to 0.
/// </summary>
public sealed class EffectRotateSkyBox : Component
{
    public const string RotationProperty = "_Rotation";

    public float m_Speed = 0.05f;

    private float m_InitRotation;
    private float m_Rotation;

    public float Rotation => m_Rotation;

    protected override void Start()
    {
        m_InitRotation = 0f;
        m_Rotation = 0f;
    }

    protected override void Update()
    {
        var sky = RenderSettings.For(GameObject.World).Skybox;
        if (sky == null) return;
        m_Rotation += m_Speed;
        sky.SetFloat(RotationProperty, m_Rotation);
    }

    protected override void OnDestroy()
    {
        RenderSettings.For(GameObject.World).Skybox?.SetFloat(RotationProperty, m_InitRotation);
    }
}
