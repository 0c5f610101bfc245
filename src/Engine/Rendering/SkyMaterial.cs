namespace Vexil.Engine.Rendering;

/// <summary>
/// The sky material of a scene: named float properties (such as "_Rotation", degrees about the vertical axis)
/// that a sky renderer reads. The desktop renderer still clears to the scene's flat sky colour, so nothing
/// draws the material yet; it carries the values a panoramic sky would use.
/// </summary>
public sealed class SkyMaterial
{
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);

    public bool HasProperty(string name) => m_Floats.ContainsKey(name);

    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => m_Floats[name] = value;
}

/// <summary>Per-world render settings: the sky material (none by default).</summary>
public sealed class RenderSettings
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Core.World, RenderSettings> s_Settings = new();

    public static RenderSettings For(Core.World world) => s_Settings.GetValue(world, static _ => new RenderSettings());

    public SkyMaterial? Skybox { get; set; }
}
