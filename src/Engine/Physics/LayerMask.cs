using Vexil.Engine.Core;

namespace Vexil.Engine.Physics;

/// <summary>
/// The 32 layer names of one world. Index 0 is "Default"; the engine also fixes
/// "TransparentFX" (1), "Ignore Raycast" (2), "Water" (4) and "UI" (5). The game names the others.
/// </summary>
public sealed class LayerRegistry
{
    public const int LayerCount = 32;
    public const int IgnoreRaycastLayer = 2;
    private readonly string?[] m_Names = new string?[LayerCount];
    private readonly Dictionary<string, int> m_Indices = new(StringComparer.Ordinal);

    public LayerRegistry()
    {
        Define(0, "Default");
        Define(1, "TransparentFX");
        Define(IgnoreRaycastLayer, "Ignore Raycast");
        Define(4, "Water");
        Define(5, "UI");
    }

    /// <summary>Names layer <paramref name="index"/>. Renaming a used index or reusing a name elsewhere is an error.</summary>
    public void Define(int index, string name)
    {
        if ((uint)index >= LayerCount) throw new EngineException($"Layer index {index} is outside 0..31.");
        if (string.IsNullOrEmpty(name)) throw new EngineException("A layer needs a name.");
        var current = m_Names[index];
        if (current == name) return;
        if (current != null) throw new EngineException($"Layer {index} is already named '{current}'; cannot name it '{name}'.");
        if (m_Indices.TryGetValue(name, out int other)) throw new EngineException($"Layer name '{name}' is already used by layer {other}.");
        m_Names[index] = name;
        m_Indices[name] = index;
    }

    /// <summary>Names the first free layer from 8 up (or returns the index the name already has).</summary>
    public int Define(string name)
    {
        if (m_Indices.TryGetValue(name, out int existing)) return existing;
        for (int i = 8; i < LayerCount; i++)
        {
            if (m_Names[i] == null)
            {
                Define(i, name);
                return i;
            }
        }
        throw new EngineException($"No free layer left for '{name}'.");
    }

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public int NameToLayer(string name) => name != null && m_Indices.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The name of a layer, or an empty text when it has none.</summary>
    public string LayerToName(int layer) => (uint)layer < LayerCount ? m_Names[layer] ?? string.Empty : string.Empty;

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>A set of layers as bits. Name look-ups use the current world's <see cref="LayerRegistry"/>.</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < LayerRegistry.LayerCount && (Value & (1 << layer)) != 0;

    private static LayerRegistry Registry => PhysicsWorld.For(World.RequireCurrent()).Layers;

    public static int NameToLayer(string name) => Registry.NameToLayer(name);

    public static string LayerToName(int layer) => Registry.LayerToName(layer);

    public static int GetMask(params string[] names) => Registry.GetMask(names);
}
